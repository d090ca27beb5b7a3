namespace Skyrail.Engine.Audio;

/// <summary>A sound added to <see cref="Audio"/>; the default value names no sound and plays nothing.</summary>
public readonly record struct SoundId(int Value)
{
    public static readonly SoundId None = default;

    public bool IsNone => Value <= 0;

    /// <summary>The backend's slot of the sound.</summary>
    internal int Slot => Value - 1;
}
