using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skyrail.Engine.Animation;

/// <summary>
/// How much each clip of a state plays for the parameter values of the moment. A 1D tree shares the
/// weight between the two children whose thresholds enclose the parameter (the first or last child
/// alone outside them); a 2D freeform tree weighs its children by gradient bands. The weights of a
/// tree's children always sum to 1, and nested trees split their share the same way down to the clips.
/// Pure: the same tree and values give the same weights, and nothing is allocated for trees of up to
/// <see cref="MaxStackChildren"/> children.
/// </summary>
internal static class BlendTreeWeights
{
    /// <summary>Trees with more children than this weigh them in a heap buffer.</summary>
    public const int MaxStackChildren = 64;

    /// <summary>Where an infinite 2D parameter is taken to be: far outside any layout, with room for its distances.</summary>
    private const float Far = 1e18f;

    /// <summary>
    /// Weighs a state's clips (its plan's leaves) into <paramref name="leafWeights"/> and returns the
    /// state's length in seconds at speed 1: the weighted mean of its clips' lengths, each over its time scale.
    /// </summary>
    public static float Weigh(StatePlan state, AnimatorParameters parameters, float[] leafWeights)
    {
        var leaves = state.Leaves;
        Array.Clear(leafWeights, 0, leaves.Length);
        WeighNode(state.Root, 1f, parameters, leafWeights);
        var length = 0f;
        for (var i = 0; i < leaves.Length; i++)
        {
            var w = leafWeights[i];
            if (w > 0f)
            {
                length += w * leaves[i].Clip.Length / leaves[i].TimeScale;
            }
        }

        return length;
    }

    /// <summary>
    /// The children of a 1D tree with <paramref name="thresholds"/> (sorted, ascending) that play at
    /// <paramref name="value"/>: child <c>i</c> (the return value) with weight 1 - <paramref name="toNext"/>,
    /// and child <c>i + 1</c> with <paramref name="toNext"/>. Outside the thresholds the nearest end plays
    /// alone; on a threshold inside the range that several children share the last of them plays, at
    /// or below the first threshold the first child. A value that is not a number plays the first child.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Segment1D(ReadOnlySpan<float> thresholds, float value, out float toNext)
    {
        toNext = 0f;
        var n = thresholds.Length;
        if (n <= 1 || !(value > thresholds[0]))
        {
            return 0;
        }

        if (value >= thresholds[n - 1])
        {
            return n - 1;
        }

        for (var i = 0; i < n - 1; i++)
        {
            if (value < thresholds[i + 1])
            {
                var span = thresholds[i + 1] - thresholds[i];
                toNext = span > 1e-6f ? (value - thresholds[i]) / span : 1f;
                return i;
            }
        }

        return n - 1;
    }

    /// <summary>The weight of each child of a 1D tree at <paramref name="value"/> (see <see cref="Segment1D"/>).</summary>
    public static void Weigh1D(ReadOnlySpan<float> thresholds, float value, Span<float> weights)
    {
        weights[..thresholds.Length].Clear();
        if (thresholds.Length == 0)
        {
            return;
        }

        var i = Segment1D(thresholds, value, out var toNext);
        weights[i] = 1f - toNext;
        if (toNext > 0f)
        {
            weights[i + 1] = toNext;
        }
    }

    /// <summary>
    /// The weight of each child of a 2D freeform tree at <paramref name="value"/>. Each child's influence
    /// falls off linearly toward every other child (gradient bands), and the influences are scaled to sum
    /// to 1; where none is left (far outside the layout) the nearest child plays alone. Children at the
    /// same position share its weight. An infinite value counts as very far out in its direction; a value
    /// that is not a number plays the first child alone.
    /// </summary>
    public static void Weigh2D(ReadOnlySpan<Vector2> positions, Vector2 value, Span<float> weights)
    {
        var n = positions.Length;
        value = Vector2.Clamp(value, new Vector2(-Far), new Vector2(Far));
        if (float.IsNaN(value.X) || float.IsNaN(value.Y))
        {
            weights[..n].Clear();
            if (n > 0)
            {
                weights[0] = 1f;
            }

            return;
        }

        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            var pi = positions[i];
            var hi = 1f;
            for (var j = 0; j < n; j++)
            {
                if (j == i)
                {
                    continue;
                }

                var pij = positions[j] - pi;
                var lengthSquared = pij.LengthSquared();
                if (lengthSquared < 1e-8f)
                {
                    continue;
                }

                var v = 1f - Vector2.Dot(value - pi, pij) / lengthSquared;
                if (v < hi)
                {
                    hi = v;
                }
            }

            weights[i] = MathF.Max(hi, 0f);
            sum += weights[i];
        }

        if (sum > 1e-6f)
        {
            for (var i = 0; i < n; i++)
            {
                weights[i] /= sum;
            }

            return;
        }

        var nearest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            weights[i] = 0f;
            var d = Vector2.DistanceSquared(value, positions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        if (n > 0)
        {
            weights[nearest] = 1f;
        }
    }

    private static void WeighNode(MotionNode node, float weight, AnimatorParameters parameters, float[] leafWeights)
    {
        if (!(weight > 0f))
        {
            return;
        }

        if (node.Leaf >= 0)
        {
            leafWeights[node.Leaf] += weight;
            return;
        }

        var children = node.Children;
        var n = children.Length;
        if (n == 0)
        {
            return;
        }

        var x = node.ParameterX >= 0 ? parameters.AsFloat(node.ParameterX) : 0f;
        if (node.Type != BlendTreeType.FreeformCartesian2D)
        {
            var i = Segment1D(node.Thresholds, x, out var toNext);
            WeighNode(children[i], weight * (1f - toNext), parameters, leafWeights);
            if (toNext > 0f)
            {
                WeighNode(children[i + 1], weight * toNext, parameters, leafWeights);
            }

            return;
        }

        var y = node.ParameterY >= 0 ? parameters.AsFloat(node.ParameterY) : 0f;
        Span<float> childWeights = n <= MaxStackChildren ? stackalloc float[n] : new float[n];
        Weigh2D(node.Positions, new Vector2(x, y), childWeights);
        for (var i = 0; i < n; i++)
        {
            if (childWeights[i] > 0f)
            {
                WeighNode(children[i], weight * childWeights[i], parameters, leafWeights);
            }
        }
    }
}
