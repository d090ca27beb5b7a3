using Skyrail.Engine.Host;

namespace Skyrail.Engine.Animation;

/// <summary>Steps every enabled animator once per frame in the host's animation phase.</summary>
internal static class AnimatorSystem
{
    private static readonly BehaviourFrameSystem<Animator> _system = new(FrameOrder.Animators, "Animation", static a => a.StepFrame());

    public static int Count => _system.Count;

    public static void Register(Animator animator) => _system.Register(animator);

    public static void Unregister(Animator animator) => _system.Unregister(animator);
}
