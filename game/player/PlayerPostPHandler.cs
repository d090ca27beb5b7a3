using OvrinTemplate.Extensions;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Game.Flow;

namespace Skyrail.Game.Player;

/// <summary>
/// Blends the screen's vignette and panini projection in while the rider aims and out afterwards. The
/// two settings belong to the scene's post-processing volume (the first one found when the scene
/// starts, unless one is given). A new blend replaces the one in progress, so the last call decides
/// where both settings end.
/// </summary>
public class PlayerPostPHandler : Behaviour
{
    /// <summary>The volume whose profile holds the vignette and the panini projection.</summary>
    public PostProcessVolume? volume;

    /// <summary>Vignette intensity while aiming.</summary>
    public float vignetteToIntensity = 0.45f;

    /// <summary>Panini projection distance (0 to 1) while aiming.</summary>
    public float paniniToIntensity = 0.35f;

    private Vignette? _vignette;
    private PaniniProjection? _panini;
    private Tween _vignetteTween;
    private Tween _paniniTween;

    // Made once, so that a blend allocates nothing for its getters and setters.
    private readonly Func<float> _getVignette;
    private readonly Action<float> _setVignette;
    private readonly Func<float> _getPanini;
    private readonly Action<float> _setPanini;

    public PlayerPostPHandler()
    {
        _getVignette = () => _vignette != null ? _vignette.intensity : 0f;
        _setVignette = v =>
        {
            if (_vignette != null)
            {
                _vignette.intensity = v;
            }
        };
        _getPanini = () => _panini != null ? _panini.distance : 0f;
        _setPanini = v =>
        {
            if (_panini != null)
            {
                _panini.distance = v;
            }
        };
    }

    /// <summary>The vignette being blended, once the volume is known.</summary>
    public Vignette? VignetteSetting => _vignette;

    /// <summary>The panini projection being blended, once the volume is known.</summary>
    public PaniniProjection? PaniniSetting => _panini;

    protected override void OnStart() => FindSettings();

    protected override void OnDestroy()
    {
        _vignetteTween.Kill();
        _paniniTween.Kill();
    }

    /// <summary>
    /// Blends both effects in (<paramref name="status"/> true) or out over <paramref name="duration"/>
    /// seconds of real time, from where they stand now.
    /// </summary>
    /// <summary>The share of <see cref="vignetteToIntensity"/> that the vignette reaches when the player asked for reduced motion.</summary>
    public const float ReducedMotionVignette = 0.4f;

    public void DoVolume(bool status, float duration, EaseSelection ease)
    {
        FindSettings();
        _vignetteTween.Kill();
        _paniniTween.Kill();
        if (_vignette != null)
        {
            // Reduced motion: a softer vignette and no panini projection.
            var vignette = PlayerSettings.IsReducedMotion ? vignetteToIntensity * ReducedMotionVignette : vignetteToIntensity;
            _vignetteTween = Tweens.To(_getVignette, _setVignette, status ? vignette : 0f, duration)
                .SetEase(ease).SetUpdate(true).SetTarget(this);
        }

        if (_panini != null)
        {
            _paniniTween = Tweens.To(_getPanini, _setPanini, status && !PlayerSettings.IsReducedMotion ? paniniToIntensity : 0f, duration)
                .SetEase(ease).SetUpdate(true).SetTarget(this);
        }
    }

    private void FindSettings()
    {
        if (_vignette != null && _panini != null)
        {
            return;
        }

        volume ??= FindObjectOfType<PostProcessVolume>();
        if (volume?.profile is not { } profile)
        {
            return;
        }

        _vignette = profile.vignette;
        _panini = profile.panini;
    }
}
