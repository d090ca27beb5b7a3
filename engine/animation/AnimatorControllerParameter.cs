namespace Skyrail.Engine.Animation;

/// <summary>A named parameter of a controller, with its kind and default value.</summary>
public sealed class AnimatorControllerParameter
{
    public float defaultFloat;

    public int defaultInt;

    public bool defaultBool;

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int NameHash { get; }

    public AnimatorControllerParameterType Type { get; }

    public override string ToString() => $"{Name} ({Type})";
}
