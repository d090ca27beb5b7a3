namespace Skyrail.Engine.Animation;

/// <summary>What a layer's current (or next) state is doing. The default value means "no state".</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        TagHash = tagHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state name alone.</summary>
    public int ShortNameHash { get; }

    public int TagHash { get; }

    /// <summary>Time in the state in units of its length; the whole part counts completed loops (it grows past 1 in a state that does not loop).</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of the state's motion at speed 1 (for a blend, the weighted mean of its children).</summary>
    public float Length { get; }

    /// <summary>The state's speed times its multiplier parameter.</summary>
    public float Speed { get; }

    /// <summary>The value of the state's speed multiplier parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>True when <paramref name="name"/> is the state's name or "layer.state" path.</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return (hash == FullPathHash || hash == ShortNameHash) && (FullPathHash != 0 || ShortNameHash != 0);
    }

    public bool IsTag(string tag) => FullPathHash != 0 && Animator.StringToHash(tag) == TagHash;
}
