using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Keeps dead bodies cheap. A tracked ragdoll is frozen (its bodies held still, see
/// <see cref="Rigidbody.Freeze"/>) once it has settled, and while it is out of the main camera's view
/// (it carries on where it was when it comes back into view); at most <see cref="MaxSimulated"/> tracked
/// ragdolls are simulated at once, the oldest resting one frozen first when there are more. A ragdoll in
/// view that is still moving (falling, tumbling) is never frozen: the budget may be exceeded for the
/// moment instead. A push on any body of a frozen ragdoll hands the whole ragdoll back to the
/// simulation as the newest one. Decided after every fixed step; every new host starts with the defaults.
/// </summary>
public static class RagdollBudget
{
    static RagdollBudget()
    {
        ResetSettings();
        EngineHost.AddResetHook(ResetSettings);
    }

    /// <summary>Tracked ragdolls simulated at once (default 6).</summary>
    public static int MaxSimulated { get; set; }

    /// <summary>A ragdoll whose bodies all move slower than this for <see cref="SettleTime"/> has settled and is frozen (m/s, default 0.25; 20 rad/s counts as 1 m/s).</summary>
    public static float SettleSpeed { get; set; }

    /// <summary>Seconds below <see cref="SettleSpeed"/> before a ragdoll counts as settled (default 0.5).</summary>
    public static float SettleTime { get; set; }

    /// <summary>A ragdoll slower than this (m/s, default 1) for <see cref="RestingTime"/> lies on something and may be frozen to keep within the budget.</summary>
    public static float RestingSpeed { get; set; }

    /// <summary>Seconds below <see cref="RestingSpeed"/> before a ragdoll counts as resting (default 0.25).</summary>
    public static float RestingTime { get; set; }

    /// <summary>Whether ragdolls out of the main camera's view are frozen (default true; without a main camera everything is in view).</summary>
    public static bool FreezeOutOfView { get; set; }

    /// <summary>
    /// Whether the bodies of two different tracked ragdolls collide (default false: the dead fall through
    /// each other, which costs less and rarely shows; the living always collide).
    /// </summary>
    public static bool RagdollsCollide { get; set; }

    /// <summary>Tracked ragdolls being simulated (not frozen) after the last fixed step.</summary>
    public static int SimulatedCount => PhysicsWorld.Existing?.Ragdolls.SimulatedCount ?? 0;

    /// <summary>Tracked ragdolls.</summary>
    public static int TrackedCount => PhysicsWorld.Existing?.Ragdolls.Count ?? 0;

    /// <summary>Starts keeping <paramref name="bodies"/> (one ragdoll, just handed to the simulation) within budget, as the newest ragdoll.</summary>
    public static RagdollHandle Track(IReadOnlyList<Rigidbody> bodies) => new(PhysicsWorld.Instance.Ragdolls.Add(bodies));

    /// <summary>Stops keeping the ragdoll within budget and thaws its bodies (at rest). Does nothing to a handle that names none.</summary>
    public static void Untrack(RagdollHandle handle) => PhysicsWorld.Existing?.Ragdolls.Remove(handle.Value);

    /// <summary>True while the handle names a tracked ragdoll.</summary>
    public static bool IsTracked(RagdollHandle handle) => PhysicsWorld.Existing?.Ragdolls.Get(handle.Value) is not null;

    /// <summary>True while the tracked ragdoll is frozen.</summary>
    public static bool IsFrozen(RagdollHandle handle) => PhysicsWorld.Existing?.Ragdolls.Get(handle.Value) is { Frozen: true };

    private static void ResetSettings()
    {
        MaxSimulated = 6;
        SettleSpeed = 0.25f;
        SettleTime = 0.5f;
        RestingSpeed = 1f;
        RestingTime = 0.25f;
        FreezeOutOfView = true;
        RagdollsCollide = false;
    }
}
