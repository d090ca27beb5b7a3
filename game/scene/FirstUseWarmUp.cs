using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Combat;
using Skyrail.Game.Player;
using Skyrail.Game.Scene.Humanoids;

namespace Skyrail.Game.Scene;

/// <summary>
/// Runs the code of the first kill, blast, bullet and effects once while the scene fades in from black,
/// so that none of them stalls a frame the first time it happens in play (code runs slowly the first
/// time it is called). A hidden enemy in front of the camera is shot dead as a ragdoll with its rifle
/// thrown, a blast pushes its bodies, a ray and a bullet with a trail fly at it, and muzzle and blood
/// effects fire; everything is gone before the fade ends.
/// </summary>
public sealed class FirstUseWarmUp : Behaviour
{
    /// <summary>Frames of 1/60 s the warm-up lasts: well inside the scene's fade from black.</summary>
    public const int Frames = 24;

    private const float Distance = 6f;

    private readonly List<Collider> _blast = new(32);
    private GameObject? _enemy;
    private GameObject? _gun;
    private GameObject? _ground;
    private TrailRenderer? _bullet;
    private ParticleSystem? _effect;
    private HumanoidRagdollHandler? _ragdoll;
    private Vector3 _at;
    private int _frame;

    /// <summary>Adds the warm-up to the scene being built.</summary>
    public static void AddTo(Transform? parent = null)
    {
        var go = new GameObject("First Use Warm-Up");
        go.Transform.SetParent(parent, false);
        go.AddComponent<FirstUseWarmUp>();
    }

    protected override void OnStart()
    {
        Physics.WarmUp();
        var camera = Camera.Main;
        var eye = camera?.Transform;
        _at = eye is null ? new Vector3(0f, -50f, 0f) : eye.Position + eye.Forward * Distance - new Vector3(0f, 1.5f, 0f);

        _ground = new GameObject("Warm-Up Ground");
        _ground.Transform.Position = _at - new Vector3(0f, 0.5f, 0f);
        _ground.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);

        _enemy = EngineObject.Instantiate(HumanoidTemplates.Enemy, _at, Quaternion.Identity);
        _ragdoll = _enemy.GetComponent<HumanoidRagdollHandler>();
        _gun = _enemy.GetComponentInChildren<Gun>()?.GameObject;

        var bullet = new GameObject("Warm-Up Bullet");
        _bullet = bullet.AddComponent<TrailRenderer>();
        _bullet.time = 0.1f;
        _bullet.startWidth = 0.05f;

        var effect = new GameObject("Warm-Up Effect");
        _effect = effect.AddComponent<ParticleSystem>();
        _effect.simulationSpace = ParticleSimulationSpace.World;
        _effect.emission.rateOverTime = 0f;
        _effect.startLifetime = FloatRange.Constant(0.1f);
        _effect.startSize = FloatRange.Constant(0.05f);
        _effect.maxParticles = 16;
    }

    protected override void OnUpdate()
    {
        _frame++;
        switch (_frame)
        {
            case 2:
                Kill();
                break;
            case 6:
                Blast();
                break;
            case < Frames:
                Fly();
                break;
            case Frames:
                Remove();
                break;
        }
    }

    /// <summary>A shot in the head: a ray to the hit point, the ragdoll switched on, the hit body pushed, the rifle thrown, blood.</summary>
    private void Kill()
    {
        if (_ragdoll == null)
        {
            return;
        }

        var head = _enemy!.Transform.FindDeep(HumanoidBones.Head)?.Position ?? _at + Vector3.UnitY;
        var from = head - new Vector3(0f, 0f, 3f);
        Physics.Raycast(from, Vector3.UnitZ, out _, 6f);
        _ragdoll.OpenCloseRagdoll(true);
        _ = _ragdoll.CenterOfMass;
        _ragdoll.GetClosestRigidBody(head).Velocity = new Vector3(0f, 1f, 20f);
        _enemy.GetComponentInChildren<Gun>()?.Throw();
        Burst(head);
    }

    /// <summary>An explosion beside the body: every body in reach pushed away.</summary>
    private void Blast()
    {
        var centre = _at + new Vector3(0.5f, 0.3f, 0f);
        Physics.OverlapSphere(centre, 3f, _blast);
        for (var i = 0; i < _blast.Count; i++)
        {
            var body = _blast[i].AttachedRigidbody;
            if (body is not null && !body.IsKinematic)
            {
                var away = body.Position - centre;
                body.Velocity = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) * 6f : Vector3.UnitY * 6f;
            }
        }

        _blast.Clear();
        Burst(centre);
    }

    /// <summary>A bullet with its trail flying at the body, and its hit.</summary>
    private void Fly()
    {
        if (_bullet == null)
        {
            return;
        }

        var p = (_frame % 6) / 6f;
        _bullet.Transform.Position = _at + new Vector3(0f, 1.2f, -3f + 3f * p);
        if (p == 0f)
        {
            _bullet.Clear();
            Burst(_bullet.Transform.Position);
        }
    }

    private void Burst(Vector3 at)
    {
        if (_effect != null)
        {
            _effect.Transform.Position = at;
            _effect.Emit(4);
        }
    }

    private void Remove()
    {
        Destroy(_enemy);
        Destroy(_gun);
        Destroy(_ground);
        Destroy(_bullet?.GameObject);
        Destroy(_effect?.GameObject);
        Destroy(GameObject);
    }

    private static void Destroy(GameObject? go)
    {
        if (go != null)
        {
            EngineObject.Destroy(go);
        }
    }
}
