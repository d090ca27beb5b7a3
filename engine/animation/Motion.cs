namespace Skyrail.Engine.Animation;

/// <summary>What a state plays: an <see cref="AnimationClip"/> or a <see cref="BlendTree"/> of motions.</summary>
public abstract class Motion
{
    public abstract string Name { get; }

    /// <summary>Whether a state made for this motion loops (the state's own <c>loop</c> starts from this).</summary>
    public bool IsLooping { get; set; }
}
