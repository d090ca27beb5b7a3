using System.Numerics;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;
using Skyrail.Game.Enemies;

namespace Skyrail.Game.Scene.UI;

/// <summary>
/// The kill image's display: each time the image is handed out it pops in, holds and fades, in real
/// time, then sends the image back to its pool.
/// </summary>
public sealed class KilledImageAnimation : Behaviour
{
    // Short, so that the image covers what stands behind it (a living enemy of the wave) for under half
    // a second at full strength: 0.27 s of pop, 0.15 s held, then 0.2 s of fading.
    public float popDuration = 0.18f;
    public float holdDuration = 0.15f;
    public float fadeDuration = 0.2f;
    public float popScale = 1.25f;

    private CanvasGroup? _group;
    private KilledImage? _image;
    private Tween _sequence;
    private readonly Action _done;
    private readonly Func<float> _getAlpha;
    private readonly Action<float> _setAlpha;

    public KilledImageAnimation()
    {
        // Made once and reused by each enable. They read the fields when called, so it does not
        // matter that both are still null here.
        _done = () => _image?.BackToPool();
        _getAlpha = () => _group!.alpha;
        _setAlpha = a => _group!.alpha = a;
    }

    protected override void OnCreate()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _group.blocksRaycasts = false;
        _image = GetComponent<KilledImage>();
    }

    protected override void OnEnable()
    {
        _sequence.Kill(false);
        // The last full run left alpha at 0 and scale at 1, so both are set back.
        _group!.alpha = 1f;
        Transform.LocalScale = Vector3.Zero;
        // Steps run in turn. With the defaults: 0.18 s up to 1.25, 0.09 s back to 1, 0.35 s held,
        // 0.3 s fading, so the callback comes after 0.92 s.
        _sequence = Tweens.Sequence()
            .Append(Transform.TweenScale(popScale, popDuration).SetEase(Ease.OutBack))
            .Append(Transform.TweenScale(1f, popDuration * 0.5f).SetEase(Ease.OutQuad))
            .AppendInterval(holdDuration)
            .Append(Tweens.To(_getAlpha, _setAlpha, 0f, fadeDuration).SetEase(Ease.InQuad))
            .AppendCallback(_done)
            .SetUpdate(true)
            .SetTarget(Transform);
    }

    protected override void OnDisable() => _sequence.Kill(false);
}
