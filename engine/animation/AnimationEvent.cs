namespace Skyrail.Engine.Animation;

/// <summary>
/// A call that a clip makes at a time: the operation named <see cref="functionName"/> on the components
/// of the animator's object. The operation may take no parameter, or one float, int, string or
/// <see cref="AnimationEvent"/> parameter; it receives the matching field of this record.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;

    public string functionName = "";

    public float floatParameter;

    public int intParameter;

    public string stringParameter = "";

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    /// <summary>The clip the event belongs to (set when it is added to one).</summary>
    public AnimationClip? Clip { get; internal set; }

    public override string ToString() => $"{functionName} at {time:0.###} s";
}
