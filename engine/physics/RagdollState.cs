namespace Skyrail.Engine.Physics;

/// <summary>What the physics world keeps for one ragdoll in the budget.</summary>
internal sealed class RagdollState : PhysicsRecord
{
    public readonly List<Rigidbody> Bodies = new(16);

    /// <summary>When the ragdoll last started moving (handed to the simulation, or pushed awake): older ones freeze first.</summary>
    public long Started;

    /// <summary>Frozen as a whole: settled, over the budget, or out of view.</summary>
    public bool Frozen;

    /// <summary>Frozen only because it was out of view: it carries on when it comes back into view.</summary>
    public bool FrozenOutOfView;

    /// <summary>Seconds that every body has moved slower than <see cref="RagdollBudget.SettleSpeed"/>.</summary>
    public float SettledFor;

    /// <summary>Seconds that every body has moved slower than <see cref="RagdollBudget.RestingSpeed"/>.</summary>
    public float RestingFor;

    public void Reset(IReadOnlyList<Rigidbody> bodies, long started)
    {
        Bodies.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            Bodies.Add(bodies[i]);
            bodies[i].InBudget = true;
        }

        Started = started;
        Frozen = FrozenOutOfView = false;
        SettledFor = RestingFor = 0f;
    }

    public void Clear()
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            Bodies[i].InBudget = false;
        }

        Bodies.Clear();
    }
}
