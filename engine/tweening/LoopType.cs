namespace Skyrail.Engine.Tweening;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Odd loops play backwards, retracing the forward loop.</summary>
    Yoyo = 1,

    /// <summary>Every loop continues from where the previous one ended, by the same change (sequences restart).</summary>
    Incremental = 2,
}
