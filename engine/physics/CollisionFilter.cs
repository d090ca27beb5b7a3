using Jitter2.Collision;

namespace Skyrail.Engine.Physics;

/// <summary>
/// The broad phase's pair filter: trigger pairs are left to the trigger pass, and pairs on layers that
/// ignore each other or of one ragdoll never make a solid contact; nor, unless <see cref="RagdollBudget.RagdollsCollide"/>,
/// do the bodies of two different ragdolls that the budget keeps.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var sa = a.State;
        var sb = b.State;
        var ca = sa.Owner;
        var cb = sb.Owner;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            return false;
        }

        if (Physics.LayersIgnore(ca.GameObject.Layer, cb.GameObject.Layer))
        {
            return false;
        }

        var ra = sa.Body;
        var rb = sb.Body;
        if (ra is null || rb is null)
        {
            return true;
        }

        if (BodyState.SameRagdoll(ra, rb))
        {
            return false;
        }

        return RagdollBudget.RagdollsCollide || !BodyState.TwoRagdolls(ra, rb);
    }
}
