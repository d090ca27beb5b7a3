using Skyrail.Engine.Host;

namespace Skyrail.Engine.Rigging;

/// <summary>Evaluates every enabled rig builder once per frame in the host's rigging phase, after the animators.</summary>
internal static class RigSystem
{
    private static readonly BehaviourFrameSystem<RigBuilder> _system = new(FrameOrder.RigBuilders, "Rigging", static b => b.StepFrame());

    public static int Count => _system.Count;

    public static void Register(RigBuilder builder) => _system.Register(builder);

    public static void Unregister(RigBuilder builder) => _system.Unregister(builder);
}
