namespace Skyrail.Engine.Tweening;

/// <summary>What a tween record animates.</summary>
internal enum TweenKind : byte
{
    /// <summary>No value: a delayed call, or a plain wait.</summary>
    Delay,

    /// <summary>A callback placed on a sequence's timeline.</summary>
    Callback,

    Sequence,
    Float,
    Vector2,
    Vector3,
    Color,
    Rotation,
    Path,
}

/// <summary>Where a tween reads its start value from and writes its values to.</summary>
internal enum TweenChannel : byte
{
    /// <summary>Through the getter and setter delegates given by the caller (or a fixed start and a setter).</summary>
    Delegates,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
}

[Flags]
internal enum TweenFlags : ushort
{
    None = 0,
    Alive = 1 << 0,
    Playing = 1 << 1,
    AutoKill = 1 << 2,
    IgnoreTimeScale = 1 << 3,
    Started = 1 << 4,
    Complete = 1 << 5,
    HasFrom = 1 << 6,
    SpeedBased = 1 << 7,

    /// <summary>A sequence callback that the playback has passed in the current forward pass.</summary>
    Passed = 1 << 8,
}
