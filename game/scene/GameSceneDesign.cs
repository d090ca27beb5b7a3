using Skyrail.Engine.Tweening;

namespace Skyrail.Game.Scene;

/// <summary>The designers' values of the game scene that no record holds, in one place.</summary>
public static class GameSceneDesign
{
    // ---- game manager ----

    /// <summary>Seconds of real time between the end of a run and its panel.</summary>
    public const float DelayBeforeEnd = 0.5f;

    public const int TargetFps = 60;

    /// <summary>A won run plays on at a third of normal speed under its panel.</summary>
    public const float SuccessSlowMotionSlowness = 3f;

    // ---- time manager ----

    public const float ChangeSlowMoDuration = 0.5f;

    public const Ease ChangeSlowMoEase = Ease.OutExpo;

    /// <summary>The death slow motion begins a third of the way into the rider's fail delay.</summary>
    public const float PlayerDeathWhenToPlaySlowMo = 0.3f;

    /// <summary>A dying rider is seen at a quarter of normal speed.</summary>
    public const float PlayerDeathSlowMoSlowness = 4f;

    // ---- UI ----

    /// <summary>Seconds of real time of the fade from and to black.</summary>
    public const float FadeDuration = 0.6f;

    public const Ease FadeEase = Ease.OutQuart;

    // ---- pools ----

    public const string KilledImagePoolerTag = "KilledImage";
    /// <summary>Kill images made when the scene is built: a quick wave's kills flash over each other (up to 6 at once, record 13).</summary>
    public const int KilledImagesAtStart = 8;
    public const int RequestTextsAtStart = 3;
}
