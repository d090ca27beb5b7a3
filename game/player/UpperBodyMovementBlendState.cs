using Skyrail.Engine.Animation;
using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Player;

/// <summary>
/// Put on a state of an animation layer: entering the state fades that layer's weight from where it is
/// to 0 over the transition that brought the layer in, and leaving the state sets the weight to
/// <see cref="toWeight"/> at once.
/// <para>
/// The fade keeps the animator's own clock (real time for an animator that ignores the time scale, so
/// slow motion does not stretch it, and the animator's speed), and it ends with its state: leaving the
/// state early kills it, so it never writes the weight after <see cref="toWeight"/> was set.
/// </para>
/// </summary>
public sealed class UpperBodyMovementBlendState : StateMachineBehaviour
{
    /// <summary>The layer's weight once the state is left.</summary>
    public float toWeight;

    private Animator? _animator;
    private int _layer;
    private Tween _fade;
    private Action<float>? _setWeight;

    /// <summary>The running fade, or an empty handle.</summary>
    public Tween Fade => _fade;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _fade.Kill();
        _animator = animator;
        _layer = layerIndex;
        _setWeight ??= SetWeight;

        var speed = animator.speed;
        var duration = animator.GetAnimatorTransitionInfo(layerIndex).Duration;
        duration = speed > 0f && float.IsFinite(speed) ? duration / speed : duration;
        _fade = Tweens.FromTo(animator.GetLayerWeight(layerIndex), 0f, duration, _setWeight)
            .SetUpdate(animator.updateMode == AnimatorUpdateMode.UnscaledTime)
            .SetTarget(animator);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        _fade.Kill();
        _fade = default;
        animator.SetLayerWeight(layerIndex, toWeight);
    }

    private void SetWeight(float weight)
    {
        if (_animator != null)
        {
            _animator.SetLayerWeight(_layer, weight);
        }
    }
}
