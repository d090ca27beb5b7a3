namespace Skyrail.Engine.Audio;

/// <summary>A sound looping in <see cref="Audio"/> (see <see cref="Audio.StartLoop"/>); the default value names none.</summary>
public readonly record struct SoundLoop(int Value)
{
    public static readonly SoundLoop None = default;

    public bool IsNone => Value <= 0;

    internal int Index => Value - 1;
}
