/*
 * Bakes an AnimatorController into arrays and indices, so that names are looked up once and not at
 * each use. The ControllerPlan constructor indexes the parameters first, because the conditions,
 * speeds and blend trees built after them resolve against that index. It then builds each layer:
 * BuildNode flattens a state's motion into nodes and leaves, ChannelsOf gives each animated bone a
 * channel number shared by all layers, and BuildTransition resolves destinations and conditions.
 * Only when the last layer is built is the channel count known, and FinishChannels then sizes each
 * layer's flags. An index of -1 stands for none throughout.
 */
using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Engine.Animation;

/// <summary>
/// The baked form of a controller, shared by its animators: parameters by hash, the bone channels that
/// its clips animate, and per state the flattened motion (leaves and blend nodes) and the resolved
/// transitions. Built once per structural version; problems are reported once, when it is built.
/// </summary>
internal sealed class ControllerPlan
{
    /// <summary>
    /// Bounds the recursion of BuildNode, so a tree that contains itself still ends. Trees at
    /// depths 0 to 15 are expanded; one at depth 16 becomes an empty node.
    /// </summary>
    private const int MaxTreeDepth = 16;
    /// <summary>
    /// Maps the exact bone text to an index into the three lists below, which grow together. The
    /// comparison is ordinal, so "Spine" and "Hips/Spine" get separate channels even if they lead
    /// to the same bone.
    /// </summary>
    private readonly Dictionary<string, int> _channelByBone = new(StringComparer.Ordinal);
    private readonly List<string> _channels = new();
    private readonly List<bool> _channelRotation = new();
    private readonly List<bool> _channelPosition = new();
    private readonly HashSet<string> _functions = new(StringComparer.Ordinal);

    public ControllerPlan(AnimatorController controller, int version)
    {
        Controller = controller;
        Version = version;
        Parameters = [.. controller.Parameters];
        for (var i = 0; i < Parameters.Length; i++)
        {
            // The indexer overwrites, so of two parameters with the same hash the later one is
            // found.
            ParameterByHash[Parameters[i].NameHash] = i;
        }

        Layers = new LayerPlan[controller.Layers.Count];
        for (var li = 0; li < Layers.Length; li++)
        {
            Layers[li] = BuildLayer(controller.Layers[li]);
        }

        ChannelBones = [.. _channels];
        ChannelRotation = [.. _channelRotation];
        ChannelPosition = [.. _channelPosition];
        EventFunctions = [.. _functions];
        foreach (var layer in Layers)
        {
            // Has to wait for the loop above: a later layer can still add channels, and each
            // layer's flag arrays must cover them all.
            layer.FinishChannels(ChannelBones.Length);
        }
    }

    public AnimatorController Controller { get; }

    public int Version { get; }

    public AnimatorControllerParameter[] Parameters { get; }

    public Dictionary<int, int> ParameterByHash { get; } = new();

    public LayerPlan[] Layers { get; }

    /// <summary>Bone name or path of each channel.</summary>
    public string[] ChannelBones { get; }

    /// <summary>Whether any clip animates the channel's rotation.</summary>
    public bool[] ChannelRotation { get; }

    /// <summary>Whether any clip animates the channel's position.</summary>
    public bool[] ChannelPosition { get; }

    /// <summary>The distinct operation names of the clips' events.</summary>
    public string[] EventFunctions { get; }

    /// <summary>The most leaves of any state.</summary>
    public int MaxLeaves { get; private set; } = 1;

    /// <summary>Binding problems already reported for this plan (so ten enemies do not report the same bone ten times).</summary>
    public HashSet<string> ReportedProblems { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds the states first and the transitions in a second pass, which stores them in the state
    /// plans made by the first.
    /// </summary>
    private LayerPlan BuildLayer(AnimatorControllerLayer layer)
    {
        var plan = new LayerPlan(layer);
        var states = layer.States;
        plan.States = new StatePlan[states.Count];
        for (var si = 0; si < states.Count; si++)
        {
            var state = states[si];
            // A state can be found by its short name or its full path. If two states share a hash,
            // the later one replaces the earlier.
            plan.StateByHash[state.NameHash] = si;
            plan.StateByHash[state.FullPathHash] = si;
            var statePlan = new StatePlan(state, si);
            var leaves = new List<LeafPlan>();
            statePlan.Root = BuildNode(state, state.Motion, 1f, leaves, 0);
            statePlan.Leaves = [.. leaves];
            // Grows over the states of all layers, so a weight buffer of this length has room for
            // any state's leaves in BlendTreeWeights.Weigh.
            MaxLeaves = Math.Max(MaxLeaves, statePlan.Leaves.Length);
            foreach (var leaf in statePlan.Leaves)
            {
                plan.AddLeafChannels(leaf);
            }

            statePlan.SpeedParameter = ResolveFloat(state.SpeedParameter, $"state '{state}' speed");
            plan.States[si] = statePlan;
        }

        for (var si = 0; si < states.Count; si++)
        {
            var own = states[si].Transitions;
            plan.States[si].Transitions = new TransitionPlan[own.Count];
            for (var ti = 0; ti < own.Count; ti++)
            {
                plan.States[si].Transitions[ti] = BuildTransition(own[ti]);
            }
        }

        plan.AnyState = new TransitionPlan[layer.AnyStateTransitions.Count];
        for (var ti = 0; ti < plan.AnyState.Length; ti++)
        {
            plan.AnyState[ti] = BuildTransition(layer.AnyStateTransitions[ti]);
        }

        // Without a chosen default the first state is taken, or -1 if the layer is empty. A chosen
        // default that is not among the layer's states also gives -1.
        plan.DefaultState = layer.DefaultState is null ? (states.Count > 0 ? 0 : -1) : IndexOf(states, layer.DefaultState);
        return plan;
    }

    /// <summary>
    /// Compares by reference, so two states with equal names are still told apart. Returns -1 if
    /// the state is not in the list.
    /// </summary>
    private static int IndexOf(IReadOnlyList<AnimatorState> states, AnimatorState state)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (ReferenceEquals(states[i], state))
            {
                return i;
            }
        }

        return -1;
    }

    private TransitionPlan BuildTransition(AnimatorStateTransition transition)
    {
        // The index counts within the destination's own layer and comes from the controller's
        // list, so it does not matter which plans are already built.
        var plan = new TransitionPlan(transition, IndexOf(transition.Destination.Layer.States, transition.Destination));
        var conditions = transition.Conditions;
        plan.Conditions = new ConditionPlan[conditions.Count];
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!ParameterByHash.TryGetValue(Animator.StringToHash(c.Parameter), out var index))
            {
                Log.Warning($"Animator controller '{Controller.Name}': transition '{transition}' on layer '{transition.Destination.Layer.Name}' tests parameter '{c.Parameter}', which does not exist; the transition is never taken.");
                plan.Valid = false;
                // Leaves this condition at its default value, whose parameter index 0 means
                // nothing here. Check Valid before reading Conditions.
                continue;
            }

            var type = Parameters[index].Type;
            // If and IfNot need a bool or trigger parameter; every other mode needs a float or
            // int.
            var fits = c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot
                ? type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
                : type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int;
            if (!fits)
            {
                Log.Warning($"Animator controller '{Controller.Name}': transition '{transition}' tests {type} parameter '{c.Parameter}' with {c.Mode}; the transition is never taken.");
                plan.Valid = false;
            }

            plan.Conditions[i] = new ConditionPlan(index, type, c.Mode, c.Threshold);
        }

        return plan;
    }

    /// <summary>
    /// Gives the index of a float or int parameter. An empty name means none was asked for and
    /// returns -1 silently; a missing name or wrong type also returns -1, but logs a warning.
    /// </summary>
    private int ResolveFloat(string? parameter, string user)
    {
        if (string.IsNullOrEmpty(parameter))
        {
            return -1;
        }

        if (ParameterByHash.TryGetValue(Animator.StringToHash(parameter), out var index)
            && Parameters[index].Type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int)
        {
            return index;
        }

        Log.Warning($"Animator controller '{Controller.Name}': {user} reads parameter '{parameter}', which is not a float or int parameter of the controller; it is left out.");
        return -1;
    }

    /// <summary>
    /// Walks the motion depth first and appends a leaf for each clip it meets, so a clip used twice
    /// in a tree gets two leaves, each with its own time scale and weight. The timeScale argument
    /// is the product of the scales above this motion.
    /// </summary>
    private MotionNode BuildNode(AnimatorState state, Motion? motion, float timeScale, List<LeafPlan> leaves, int depth)
    {
        switch (motion)
        {
            case AnimationClip clip:
            {
                var leaf = new LeafPlan(clip, timeScale, ChannelsOf(clip));
                leaves.Add(leaf);
                foreach (var e in clip.Events)
                {
                    _functions.Add(e.functionName);
                }

                return new MotionNode { Leaf = leaves.Count - 1 };
            }

            case BlendTree tree when depth < MaxTreeDepth:
            {
                // Children without a motion are dropped before weighing; kept, they would take a
                // share of the weight and play nothing.
                var children = new List<ChildMotion>();
                foreach (var child in tree.Children)
                {
                    if (child.motion is not null)
                    {
                        children.Add(child);
                    }
                }

                if (tree.BlendType == BlendTreeType.Simple1D)
                {
                    // Stable sort by threshold: equal thresholds keep their order.
                    var order = new int[children.Count];
                    for (var i = 0; i < order.Length; i++)
                    {
                        order[i] = i;
                    }

                    // Segment1D needs ascending thresholds. Array.Sort alone may reorder equal
                    // items, so ties are settled by index: thresholds 1, 0, 1 give the order 1, 0,
                    // 2.
                    Array.Sort(order, (a, b) =>
                    {
                        var c = children[a].threshold.CompareTo(children[b].threshold);
                        return c != 0 ? c : a.CompareTo(b);
                    });
                    var sorted = new List<ChildMotion>(children.Count);
                    foreach (var i in order)
                    {
                        sorted.Add(children[i]);
                    }

                    children = sorted;
                }

                var node = new MotionNode
                {
                    Type = tree.BlendType,
                    Leaf = -1,
                    ParameterX = ResolveFloat(tree.blendParameter, $"blend tree '{tree.Name}' of state '{state}'"),
                    ParameterY = tree.BlendType == BlendTreeType.FreeformCartesian2D
                        ? ResolveFloat(tree.blendParameterY, $"blend tree '{tree.Name}' of state '{state}'")
                        : -1,
                    Children = new MotionNode[children.Count],
                    Thresholds = new float[children.Count],
                    Positions = new Vector2[children.Count],
                };
                for (var i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    // A scale of zero, below zero or not a number counts as 1, because Weigh
                    // divides the clip length by it. Scales multiply down the tree: a clip at 0.5
                    // inside a tree at 2 ends up with 1.
                    var scale = child.timeScale > 1e-4f ? child.timeScale : 1f;
                    node.Children[i] = BuildNode(state, child.motion, timeScale * scale, leaves, depth + 1);
                    node.Thresholds[i] = child.threshold;
                    node.Positions[i] = child.position;
                }

                return node;
            }

            // Reached only when the depth guard above fails. The empty node stays among its
            // parent's children, so any weight it is given reaches no clip.
            case BlendTree tree:
                Log.Warning($"Animator controller '{Controller.Name}': blend tree '{tree.Name}' of state '{state}' nests deeper than {MaxTreeDepth} levels (does it contain itself?); the rest is left out.");
                return new MotionNode { Leaf = -1 };

            default:
                return new MotionNode { Leaf = -1 };
        }
    }

    /// <summary>
    /// Returns one entry per track, in track order: its channel number, or -1 for a track with
    /// neither rotation nor position. New bones take the next free number.
    /// </summary>
    private int[] ChannelsOf(AnimationClip clip)
    {
        var tracks = clip.TrackArray;
        var map = new int[tracks.Length];
        for (var k = 0; k < tracks.Length; k++)
        {
            var track = tracks[k];
            if (!track.HasRotation && !track.HasPosition)
            {
                map[k] = -1;
                continue;
            }

            if (!_channelByBone.TryGetValue(track.Bone, out var ch))
            {
                ch = _channels.Count;
                _channelByBone.Add(track.Bone, ch);
                _channels.Add(track.Bone);
                _channelRotation.Add(false);
                _channelPosition.Add(false);
            }

            // Flags only ever turn on, so a channel counts as rotated or moved as soon as one
            // track on that bone does it.
            _channelRotation[ch] |= track.HasRotation;
            _channelPosition[ch] |= track.HasPosition;
            map[k] = ch;
        }

        return map;
    }
}

/// <summary>A layer of a plan: its states, any-state transitions and the channels its clips animate.</summary>
internal sealed class LayerPlan(AnimatorControllerLayer layer)
{
    /// <summary>
    /// Collect channel numbers while the total is still unknown; FinishChannels turns them into
    /// arrays.
    /// </summary>
    private readonly HashSet<int> _rotation = new();
    private readonly HashSet<int> _position = new();

    public AnimatorControllerLayer Layer { get; } = layer;

    public StatePlan[] States { get; set; } = [];

    public TransitionPlan[] AnyState { get; set; } = [];

    public Dictionary<int, int> StateByHash { get; } = new();

    public int DefaultState { get; set; } = -1;

    /// <summary>Per channel: whether some clip of this layer animates its rotation.</summary>
    public bool[] Rotation { get; private set; } = [];

    public bool[] Position { get; private set; } = [];

    /// <summary>
    /// Called for each leaf of the layer, before FinishChannels. TrackChannels and the clip's
    /// tracks share the index k. Repeated clips do no harm, since the sets ignore duplicates.
    /// </summary>
    public void AddLeafChannels(LeafPlan leaf)
    {
        var tracks = leaf.Clip.TrackArray;
        for (var k = 0; k < leaf.TrackChannels.Length; k++)
        {
            var ch = leaf.TrackChannels[k];
            if (ch < 0)
            {
                continue;
            }

            if (tracks[k].HasRotation)
            {
                _rotation.Add(ch);
            }

            if (tracks[k].HasPosition)
            {
                _position.Add(ch);
            }
        }
    }

    public void FinishChannels(int channelCount)
    {
        Rotation = new bool[channelCount];
        Position = new bool[channelCount];
        foreach (var ch in _rotation)
        {
            Rotation[ch] = true;
        }

        foreach (var ch in _position)
        {
            Position[ch] = true;
        }
    }
}

/// <summary>
/// The baked form of one state. Index is its place in LayerPlan.States, and the Leaf numbers in the
/// nodes under Root point into Leaves.
/// </summary>
internal sealed class StatePlan(AnimatorState state, int index)
{
    public AnimatorState State { get; } = state;

    public int Index { get; } = index;

    public MotionNode Root { get; set; } = new() { Leaf = -1 };

    public LeafPlan[] Leaves { get; set; } = [];

    public TransitionPlan[] Transitions { get; set; } = [];

    /// <summary>Index of the speed multiplier parameter; -1 for none.</summary>
    public int SpeedParameter { get; set; } = -1;
}

/// <summary>A clip at the end of a state's motion, with the channel of each of its tracks.</summary>
internal sealed class LeafPlan(AnimationClip clip, float timeScale, int[] trackChannels)
{
    public AnimationClip Clip { get; } = clip;

    /// <summary>Product of the blend-tree time scales above the clip.</summary>
    public float TimeScale { get; } = timeScale;

    public int[] TrackChannels { get; } = trackChannels;
}

/// <summary>A node of a state's motion: a leaf (a clip), a blend of child nodes, or nothing.</summary>
internal sealed class MotionNode
{
    /// <summary>
    /// Null for a leaf or an empty node. A node with Leaf at -1 and no children adds no weight to
    /// any clip.
    /// </summary>
    public BlendTreeType? Type;
    public int Leaf = -1;
    /// <summary>
    /// At -1 the blend reads the value 0 for this axis.
    /// </summary>
    public int ParameterX = -1;
    public int ParameterY = -1;
    public MotionNode[] Children = [];
    /// <summary>
    /// Runs parallel to Children, as does Positions. Ascending only in a Simple1D node; a 2D node
    /// keeps the order in which its children were added.
    /// </summary>
    public float[] Thresholds = [];
    public Vector2[] Positions = [];
}

internal sealed class TransitionPlan(AnimatorStateTransition transition, int destination)
{
    public AnimatorStateTransition Transition { get; } = transition;

    /// <summary>
    /// Index into the states of the destination's layer, or -1 if it was not found there.
    /// </summary>
    public int Destination { get; } = destination;

    public ConditionPlan[] Conditions { get; set; } = [];

    /// <summary>False when a condition names a missing parameter or tests it the wrong way.</summary>
    public bool Valid { get; set; } = true;
}

/// <summary>
/// One resolved test of a transition. Parameter is an index into ControllerPlan.Parameters, not a
/// hash, and Type is copied from there.
/// </summary>
internal readonly record struct ConditionPlan(int Parameter, AnimatorControllerParameterType Type, AnimatorConditionMode Mode, float Threshold);
