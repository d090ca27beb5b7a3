/*
 * Checks how blend trees turn parameter values into one weight per child, and how nested trees
 * pass weights down to their clips. The two theories feed tables of positions, a parameter and
 * expected weights to Weigh1D and Weigh2D, which write into an array the caller supplies. The last
 * test goes through a controller's plan instead, where Weigh fills one weight per leaf clip and
 * returns the length of the state.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Xunit;
using static Skyrail.Tests.Engine.Animation.TestBody;

namespace Skyrail.Tests.Engine.Animation;

public class BlendTreeWeightsTests
{
    private const float NaN = float.NaN;

    /// <summary>Thresholds (sorted, as the plan keeps them), the parameter, and each child's weight.</summary>
    public static TheoryData<string, float[], float, float[]> OneDimension => new()
    {
        { "between two", [0f, 1f], 0.25f, [0.75f, 0.25f] },
        { "between negative and positive", [-1f, 1f], 0f, [0.5f, 0.5f] },
        { "in the upper segment", [0f, 1f, 2f], 1.5f, [0f, 0.5f, 0.5f] },
        { "on an inner threshold", [0f, 1f, 2f], 1f, [0f, 1f, 0f] },
        { "on the first threshold", [0f, 1f, 2f], 0f, [1f, 0f, 0f] },
        { "on the last threshold", [0f, 1f, 2f], 2f, [0f, 0f, 1f] },
        { "below the range", [0f, 1f, 2f], -3f, [1f, 0f, 0f] },
        { "above the range", [0f, 1f, 2f], 5f, [0f, 0f, 1f] },
        { "far above the range", [0f, 1f], float.PositiveInfinity, [0f, 1f] },
        { "one child", [0.7f], 3f, [1f] },
        { "below a shared threshold", [0f, 1f, 1f, 2f], 0.5f, [0.5f, 0.5f, 0f, 0f] },
        { "on a shared threshold", [0f, 1f, 1f, 2f], 1f, [0f, 0f, 1f, 0f] },
        { "above a shared threshold", [0f, 1f, 1f, 2f], 1.5f, [0f, 0f, 0.5f, 0.5f] },
        { "on a threshold all share", [1f, 1f], 1f, [1f, 0f] },
        { "above a threshold all share", [1f, 1f], 2f, [0f, 1f] },
        { "not a number", [0f, 1f, 2f], NaN, [1f, 0f, 0f] },
        { "no children", [], 0.5f, [] },
    };

    /// <summary>
    /// A value between two thresholds is split by distance: 0.25 between 0 and 1 gives 0.75 and
    /// 0.25. Values outside the range go wholly to the nearest end, and NaN goes to the first
    /// child. Where inner children share a threshold, the first takes weight from below and the
    /// second takes it on the threshold and above.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneDimension))]
    public void OneDimensionalTreesShareTheWeightBetweenTheEnclosingThresholds(string name, float[] thresholds, float value, float[] expected)
    {
        // The array has one slot more than there are children, and each slot starts at a value no
        // weight can have. That exposes both a child left unwritten and a write past the end.
        var weights = Enumerable.Repeat(-9f, thresholds.Length + 1).ToArray();
        BlendTreeWeights.Weigh1D(thresholds, value, weights);
        AssertWeights(name, expected, weights);
        Assert.Equal(-9f, weights[^1]); // nothing written past the children
    }

    /// <summary>Three riding poses on a line, as the rider's lean uses them (lean left, straight, lean right).</summary>
    private static readonly float[] Lean = [1f, 0f, 1f, 0.5f, 1f, 1f];

    /// <summary>Child positions as x, y pairs, the parameter pair, and each child's weight.</summary>
    public static TheoryData<string, float[], float, float, float[]> TwoDimensions => new()
    {
        { "on a child", Lean, 1f, 0.5f, [0f, 1f, 0f] },
        { "between two children", Lean, 1f, 0.25f, [0.5f, 0.5f, 0f] },
        { "off the line of the children", Lean, 0f, 0.75f, [0f, 0.5f, 0.5f] },
        { "beyond the first child", Lean, 1f, -10f, [1f, 0f, 0f] },
        { "beyond the last child", Lean, 3f, 4f, [0f, 0f, 1f] },
        { "on a corner of a square", [0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f], 1f, 0f, [0f, 1f, 0f, 0f] },
        { "in the middle of a square", [0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f], 0.5f, 0.5f, [0.25f, 0.25f, 0.25f, 0.25f] },
        { "two children in one place", [0f, 0f, 0f, 0f, 1f, 0f], 0f, 0f, [0.5f, 0.5f, 0f] },
        { "one child", [2f, 3f], -5f, 7f, [1f] },
        { "not a number", Lean, NaN, 0.5f, [1f, 0f, 0f] },
        { "infinitely beyond the last child", Lean, 1f, float.PositiveInfinity, [0f, 0f, 1f] },
        { "infinitely far on both axes", [0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f], float.NegativeInfinity, float.PositiveInfinity, [0f, 0f, 1f, 0f] },
        { "no children", [], 0f, 0f, [] },
    };

    /// <summary>
    /// The Lean children differ only in y, so moving the parameter along x changes nothing: (0,
    /// 0.75) still lies half-way between the last two. Children in one place share their weight
    /// equally. Each expected row with children adds up to 1, so comparing child by child checks
    /// the sum as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwoDimensions))]
    public void FreeformTreesWeighByGradientBandsAndSumToOne(string name, float[] xy, float x, float y, float[] expected)
    {
        var positions = new Vector2[xy.Length / 2];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }

        var weights = Enumerable.Repeat(-9f, positions.Length + 1).ToArray();
        BlendTreeWeights.Weigh2D(positions, new Vector2(x, y), weights);
        AssertWeights(name, expected, weights);
        Assert.Equal(-9f, weights[^1]);
    }

    [Fact]
    public void NestedTreesSplitTheirShareDownToTheClipsAndTheStateLastsTheirWeightedLength()
    {
        var stand = Hold("stand", 1f, loop: true, pitch: 0f);
        var left = Hold("left", 2f, loop: true, pitch: 10f);
        var right = Hold("right", 4f, loop: true, pitch: 20f);
        // Speed steers both trees: it splits turn from stand, and it is the y of the turn tree.
        // Both turn clips lie at y = 0 and equally far from a Turn of 0, so a Speed of 0.5 favours
        // neither.
        var turn = BlendTree.Freeform2D("Turn", "Speed", (left, new Vector2(-1f, 0f))).AddChild(right, new Vector2(1f, 0f), timeScale: 2f);
        var ride = BlendTree.Simple1D("Speed", (turn, 1f), (stand, 0f)); // the plan sorts the thresholds
        var controller = new AnimatorController("Ride").AddFloat("Speed").AddFloat("Turn");
        controller.AddLayer("Base").AddState("Ride", ride);
        var plan = controller.GetPlan();
        var parameters = new AnimatorParameters(plan, null);
        parameters.TrySetFloat(plan.ParameterByHash[Animator.StringToHash("Speed")], 0.5f);
        var state = plan.Layers[0].States[0];
        var weights = new float[state.Leaves.Length];

        // Half the weight stands; the turn tree's half goes evenly to its two clips at a Turn of 0.
        var length = BlendTreeWeights.Weigh(state, parameters, weights);
        // Sorting by clip name keeps the check independent of the order in which the plan lists
        // its leaves.
        var byClip = state.Leaves.Select((leaf, i) => (leaf.Clip.Name, weights[i])).OrderBy(p => p.Name).ToArray();
        // The tuples compare floats exactly, which works because a half and a quarter have exact
        // binary forms.
        Assert.Equal([("left", 0.25f), ("right", 0.25f), ("stand", 0.5f)], byClip);
        // 0.5 x 1 s + 0.25 x 2 s + 0.25 x 4 s at twice the speed.
        Assert.Equal(1.5f, length, 5);

        // Weighing again for other values replaces the earlier weights rather than adding to them.
        parameters.TrySetFloat(plan.ParameterByHash[Animator.StringToHash("Speed")], 0f);
        // Speed 0 lies on the threshold of stand, so its 1 s clip takes the full weight. Left-over
        // weights would push the sum above 1.
        Assert.Equal(1f, BlendTreeWeights.Weigh(state, parameters, weights), 5);
        Assert.Equal(1f, weights.Sum(), 5);
    }

    /// <summary>
    /// Compares only as many entries as expected holds, so callers check the extra last slot
    /// themselves. A NaN weight fails too, since its comparison with the tolerance is false.
    /// </summary>
    private static void AssertWeights(string name, float[] expected, float[] weights)
    {
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i] - weights[i]) < 1e-5f, $"{name}: child {i} weighs {weights[i]}, not {expected[i]}");
        }
    }
}
