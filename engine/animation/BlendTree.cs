using System.Numerics;

namespace Skyrail.Engine.Animation;

/// <summary>
/// A motion that blends child motions (clips or other trees) by float parameters. All children share
/// the state's normalised time, so cycles of different lengths stay in step.
/// <code>
/// var ride = BlendTree.Simple1D("MovementBlend", (standClip, 0f), (rideClip, 1f));
/// var lean = BlendTree.Freeform2D("MovementBlend", "RotationBlend",
///     (rideLeft, new Vector2(1, 0)), (ride, new Vector2(1, 0.5f)), (rideRight, new Vector2(1, 1)));
/// </code>
/// </summary>
public sealed class BlendTree : Motion
{
    private readonly string _name;
    private readonly List<ChildMotion> _children = new();

    public BlendTree(string name = "Blend Tree", BlendTreeType blendType = BlendTreeType.Simple1D)
    {
        _name = name ?? "Blend Tree";
        BlendType = blendType;
        IsLooping = true;
    }

    public override string Name => _name;

    public BlendTreeType BlendType { get; set; }

    /// <summary>The float parameter of a 1D tree, or the X parameter of a 2D tree.</summary>
    public string blendParameter = "";

    /// <summary>The Y parameter of a 2D tree.</summary>
    public string blendParameterY = "";

    public IReadOnlyList<ChildMotion> Children => _children;

    public BlendTree AddChild(Motion motion, float threshold, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(motion);
        _children.Add(new ChildMotion { motion = motion, threshold = threshold, position = new Vector2(threshold, 0f), timeScale = timeScale });
        return this;
    }

    public BlendTree AddChild(Motion motion, Vector2 position, float timeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(motion);
        _children.Add(new ChildMotion { motion = motion, threshold = position.X, position = position, timeScale = timeScale });
        return this;
    }

    public static BlendTree Simple1D(string parameter, params (Motion Motion, float Threshold)[] children)
    {
        var tree = new BlendTree(parameter, BlendTreeType.Simple1D) { blendParameter = parameter };
        foreach (var (motion, threshold) in children)
        {
            tree.AddChild(motion, threshold);
        }

        return tree;
    }

    public static BlendTree Freeform2D(string parameterX, string parameterY, params (Motion Motion, Vector2 Position)[] children)
    {
        var tree = new BlendTree($"{parameterX}/{parameterY}", BlendTreeType.FreeformCartesian2D)
        {
            blendParameter = parameterX,
            blendParameterY = parameterY,
        };
        foreach (var (motion, position) in children)
        {
            tree.AddChild(motion, position);
        }

        return tree;
    }
}
