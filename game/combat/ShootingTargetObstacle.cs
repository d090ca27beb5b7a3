using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Combat;

/// <summary>
/// A moving target standing on the road. When the level starts it begins its looping "Move" animation
/// at a chosen phase, or at a random one so that several targets do not move in step. Its tags and the
/// rider's contact handling decide what touching it does.
/// </summary>
public class ShootingTargetObstacle : Behaviour
{
    public const string MoveState = "Move";

    private static readonly int MoveStateId = Animator.StringToHash(MoveState);

    /// <summary>Start the animation at a random phase.</summary>
    public bool startAnimationRandom;

    /// <summary>The start phase (0..1 of the animation) when <see cref="startAnimationRandom"/> is false.</summary>
    public float startAnimationTime;

    private Animator? _animator;

    /// <summary>The phase the animation was started at; negative before the level starts.</summary>
    public float StartPhase { get; private set; } = -1f;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    protected override void OnStart()
    {
        var phase = startAnimationRandom ? SharedRandom.Range(0f, 1f) : Math.Clamp(startAnimationTime, 0f, 1f);
        if (!float.IsFinite(phase))
        {
            phase = 0f;
        }

        StartPhase = phase;
        if (_animator != null)
        {
            _animator.Play(MoveStateId, 0, phase);
        }
    }
}
