using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate;

/// <summary>
/// Owns every copy of one template that it ever made, hands out free copies, makes new ones when none
/// is free and takes copies back. The pool grows on demand, never shrinks and destroys nothing.
/// A free copy is inactive, a child of the pooler at local position zero, with the template's local
/// scale and world rotation.
/// </summary>
public class Pooler : Behaviour
{
    /// <summary>The tag by which <see cref="PoolerHandler.GetPooler"/> finds this pooler.</summary>
    public string poolerTag = "";

    /// <summary>Parent of handed-out copies; when unset they stay children of the pooler.</summary>
    public Transform? makeChildOf;

    /// <summary>What the copies are made from.</summary>
    public Template? objectToPool;

    /// <summary>Copies made when the pooler is created; 0 or less makes none.</summary>
    public int spawnAtAwake;

    /// <summary>Every copy made by this pooler, in order of creation.</summary>
    public List<Poolable> pooledObjects = new();

    private readonly List<GameObject> _handOut = new(4);
    private readonly List<GameObject> _free = new(8);
    private bool _templatePlacementKnown;
    private Quaternion _templateRotation = Quaternion.Identity;
    private Vector3 _templateScale = Vector3.One;

    /// <summary>The world rotation of the template's root (known once the first copy is made).</summary>
    public Quaternion TemplateRotation => _templateRotation;

    /// <summary>The local scale of the template's root (known once the first copy is made).</summary>
    public Vector3 TemplateScale => _templateScale;

    protected override void OnCreate()
    {
        if (spawnAtAwake <= 0)
        {
            return;
        }

        var made = GetObjects(spawnAtAwake, true, false);
        pooledObjects.Clear();
        for (var i = 0; i < made.Count; i++)
        {
            pooledObjects.Add(made[i].GetComponent<Poolable>()!);
        }

        ClearObjects();
    }

    /// <summary>
    /// Hands out <paramref name="amount"/> copies: free ones first (in pool order, or shuffled with
    /// <paramref name="selectRandom"/>), then as many new ones as are missing.
    /// </summary>
    public List<GameObject> GetObjects(int amount, bool worldPositionStays = true, bool selectRandom = false)
    {
        var result = new List<GameObject>(Math.Max(0, amount));
        HandOut(amount, worldPositionStays, selectRandom, result);
        return result;
    }

    /// <summary>One copy, as the first of <see cref="GetObjects"/> with one element (without allocating a list).</summary>
    public GameObject? GetObject(bool worldPositionStays = true)
    {
        _handOut.Clear();
        HandOut(1, worldPositionStays, false, _handOut);
        var copy = _handOut.Count > 0 ? _handOut[0] : null;
        _handOut.Clear();
        return copy;
    }

    /// <summary>The component T on the copy that <see cref="GetObject"/> hands out (none when the copy has no T).</summary>
    public T? GetObject<T>(bool worldPositionStays = true) where T : class
    {
        var copy = GetObject(worldPositionStays);
        return copy == null ? null : copy.GetComponent<T>();
    }

    /// <summary>Takes one copy back: under the pooler, the template's scale and rotation, local position zero, free, inactive.</summary>
    public void ClearObject(Poolable poolable)
    {
        if (poolable == null)
        {
            return;
        }

        var t = poolable.Transform;
        t.SetParent(Transform, true);
        t.LocalScale = _templateScale;
        t.Rotation = _templateRotation;
        t.LocalPosition = Vector3.Zero;
        poolable.Taken(false);
        poolable.GameObject.SetActive(false);
    }

    /// <summary>Takes back every copy, handed out or not, in pool order.</summary>
    public void ClearObjects()
    {
        for (var i = 0; i < pooledObjects.Count; i++)
        {
            ClearObject(pooledObjects[i]);
        }
    }

    private void HandOut(int amount, bool worldPositionStays, bool selectRandom, List<GameObject> result)
    {
        if (amount <= 0)
        {
            return;
        }

        _free.Clear();
        for (var i = 0; i < pooledObjects.Count; i++)
        {
            var p = pooledObjects[i];
            if (p != null && !p.ImTaken)
            {
                _free.Add(p.GameObject);
                if (!selectRandom && _free.Count == amount)
                {
                    break;
                }
            }
        }

        // Even one free copy is shuffled: it draws its key from the shared random source like any other.
        var free = selectRandom ? _free.OrderByRandom() : _free;
        var kept = Math.Min(amount, free.Count);
        for (var i = 0; i < kept; i++)
        {
            result.Add(free[i]);
        }

        _free.Clear();
        for (var i = kept; i < amount; i++)
        {
            result.Add(MakeCopy());
        }

        var parent = makeChildOf != null ? makeChildOf! : Transform;
        for (var i = 0; i < result.Count; i++)
        {
            var copy = result[i];
            copy.SetActive(true);
            var poolable = copy.GetComponent<Poolable>()!;
            poolable.Init(this, true);
            copy.Transform.SetParent(parent, worldPositionStays);
        }
    }

    private GameObject MakeCopy()
    {
        if (objectToPool is null)
        {
            throw new InvalidOperationException($"The pooler '{GameObject.Name}' has no template to copy.");
        }

        if (!_templatePlacementKnown)
        {
            _templatePlacementKnown = true;
            return Register(Instantiate(new Template(objectToPool.Name, BuildFirstCopy)));
        }

        return Register(Instantiate(objectToPool, Transform.Position, _templateRotation));
    }

    /// <summary>
    /// Builds the first copy inside an outer build, so that it is still unborn when read: its rotation
    /// and scale are the template's own (which returned copies are reset to), not what its creation
    /// steps may make of them. It is placed at the pooler before those steps run.
    /// </summary>
    private GameObject BuildFirstCopy()
    {
        var copy = Instantiate(objectToPool!);
        _templateRotation = copy.Transform.Rotation;
        _templateScale = copy.Transform.LocalScale;
        copy.Transform.Position = Transform.Position;
        return copy;
    }

    private GameObject Register(GameObject copy)
    {
        var poolable = copy.GetComponent<Poolable>();
        if (poolable == null)
        {
            poolable = HasParticleSystem(copy) ? copy.AddComponent<ParticlePoolable>() : copy.AddComponent<Poolable>();
        }

        pooledObjects.Add(poolable!);
        return copy;
    }

    private static bool HasParticleSystem(GameObject copy) => ParticlePoolable.FindParticleSystem(copy) != null;
}
