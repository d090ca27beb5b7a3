using System.Numerics;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Combat;

/// <summary>
/// What one hit carries: who dealt it, how hard it pushes and what it hit. A dealer keeps one and fills
/// it for each hit; whoever keeps a hit beyond the call copies it (<see cref="CopyFrom"/>), so that the
/// dealer's next hit does not change it.
/// </summary>
public class DamageInfo
{
    private const float SamePointDistance = 0.00001f;

    /// <summary>What dealt the hit: the bullet, or the exploding barrel.</summary>
    public Transform? killer;

    /// <summary>Strength of the push in units per second.</summary>
    public float forcePower;

    /// <summary>The body part or object that was hit.</summary>
    public Transform? hitPart;

    /// <summary>True: push along the killer's forward direction; false: push away from the killer towards the hit part.</summary>
    public bool useMyForward = true;

    /// <summary>Takes over every field of <paramref name="other"/>.</summary>
    public void CopyFrom(DamageInfo other)
    {
        killer = other.killer;
        forcePower = other.forcePower;
        hitPart = other.hitPart;
        useMyForward = other.useMyForward;
    }

    /// <summary>Fills in a hit and returns this record.</summary>
    public DamageInfo Set(Transform killer, float forcePower, Transform? hitPart, bool useMyForward)
    {
        this.killer = killer;
        this.forcePower = forcePower;
        this.hitPart = hitPart;
        this.useMyForward = useMyForward;
        return this;
    }

    /// <summary>The velocity to give to the hit body.</summary>
    public Vector3 GetHitDirectionPower
    {
        get
        {
            if (useMyForward)
            {
                return killer!.Forward * forcePower;
            }

            var from = killer!.Position;
            var to = hitPart!.GetComponent<Collider>()!.ClosestPoint(from);
            var offset = to - from;
            var length = offset.Length();
            return length <= SamePointDistance ? Vector3.Zero : offset / length * forcePower;
        }
    }
}
