/*
 * Poses the bones below an animator from its layers and calls the components that listen to it.
 * Bind resolves the plan's bones, masks, event receivers and IK handlers and sizes the arrays, so
 * it has to run before a pose is evaluated and again when the plan's channels change.
 * EvaluateAndWrite starts from the rest pose, lets SampleState build each active layer's pose, has
 * Combine fold it into the final pose, and then writes the transforms. Nearly all pose arrays are
 * indexed by the plan's channel number. QueueEvent and DispatchEvents hold and deliver clip
 * events, and RunIKPass calls the handlers layer by layer.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>Bone binding, pose blending and writing, event dispatch and the IK pass.</summary>
public sealed partial class Animator
{
    private bool _bound;
    /// <summary>
    /// One entry per plan channel, null where the bone was not found. The pose arrays below use the
    /// same index.
    /// </summary>
    private Transform?[] _bones = [];
    /// <summary>
    /// The rest pose: the base of every evaluation, the filler for bones a clip does not key, and
    /// the reference that additive layers are measured from.
    /// </summary>
    private Quaternion[] _bindRotation = [];
    private Vector3[] _bindPosition = [];
    /// <summary>
    /// The result so far while the layers are combined. SampleState also reads it as the pose below
    /// the current layer.
    /// </summary>
    private Quaternion[] _finalRotation = [];
    private Vector3[] _finalPosition = [];
    /// <summary>
    /// Scratch sums for SampleState, shared by all layers, so their contents mean nothing once a
    /// call has returned.
    /// </summary>
    private Quaternion[] _accumulatedRotation = [];
    private float[] _rotationWeight = [];
    private Vector3[] _accumulatedPosition = [];
    private float[] _positionWeight = [];
    /// <summary>
    /// Scratch for the two sides of a transition, overwritten by the next layer in transition.
    /// </summary>
    private Quaternion[] _sourceRotation = [];
    private Vector3[] _sourcePosition = [];
    private Quaternion[] _targetRotation = [];
    private Vector3[] _targetPosition = [];
    private Dictionary<string, AnimationEventReceiver[]> _receivers = new(StringComparer.Ordinal);
    private IAnimatorIKHandler[] _ikHandlers = [];
    private AnimationEvent?[] _pending = new AnimationEvent?[8];
    private int _pendingCount;

    private void Bind()
    {
        var plan = _plan!;
        var n = plan.ChannelBones.Length;
        var root = Transform;
        // The old arrays are kept because a bone that was already bound may now stand in an
        // animated pose. Reading its transform again would make that pose the new rest pose.
        var oldBones = _bones;
        var oldRotation = _bindRotation;
        var oldPosition = _bindPosition;

        _bones = new Transform?[n];
        _bindRotation = new Quaternion[n];
        _bindPosition = new Vector3[n];
        for (var ch = 0; ch < n; ch++)
        {
            var name = plan.ChannelBones[ch];
            var bone = BoneLookup.Find(root, name);
            _bones[ch] = bone;
            if (bone is null)
            {
                // Add returns true only the first time, so each missing name is logged once for
                // this plan. The event key further down also holds the owner's name, so there each
                // owner name gets its own warning.
                if (plan.ReportedProblems.Add("bone:" + name))
                {
                    Log.Warning($"Animator on '{OwnerName}': no bone '{name}' below it for the clips of controller '{plan.Controller.Name}'; its keys are skipped.");
                }

                // A default quaternion is all zeros and no rotation, so identity is set by hand.
                // The position may stay at its zero default.
                _bindRotation[ch] = Quaternion.Identity;
                continue;
            }

            // A bone that was at 0 degrees when first bound and has since been animated to 30
            // keeps 0 as its rest rotation, even if its channel number changed.
            var old = Array.IndexOf(oldBones, bone);
            _bindRotation[ch] = old >= 0 ? oldRotation[old] : bone.LocalRotation;
            _bindPosition[ch] = old >= 0 ? oldPosition[old] : bone.LocalPosition;
        }

        _finalRotation = new Quaternion[n];
        _finalPosition = new Vector3[n];
        _accumulatedRotation = new Quaternion[n];
        _rotationWeight = new float[n];
        _accumulatedPosition = new Vector3[n];
        _positionWeight = new float[n];
        _sourceRotation = new Quaternion[n];
        _sourcePosition = new Vector3[n];
        _targetRotation = new Quaternion[n];
        _targetPosition = new Vector3[n];

        var maskBones = new List<(Transform Bone, bool Descendants)>();
        for (var li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            var lp = plan.Layers[li];
            maskBones.Clear();
            var mask = lp.Layer.AvatarMask;
            if (mask is not null)
            {
                foreach (var (boneName, descendants) in mask.Entries)
                {
                    var bone = BoneLookup.Find(root, boneName);
                    if (bone is null)
                    {
                        if (plan.ReportedProblems.Add("mask:" + mask.Name + ":" + boneName))
                        {
                            Log.Warning($"Animator on '{OwnerName}': mask '{mask.Name}' of layer '{lp.Layer.Name}' names bone '{boneName}', which is not below it.");
                        }

                        continue;
                    }

                    maskBones.Add((bone, descendants));
                }
            }

            // The same choice is kept in two forms: flags for SampleState's lookup by a track's
            // channel, and index lists for loops over just the channels this layer drives.
            l.RotationIn = new bool[n];
            l.PositionIn = new bool[n];
            var rotations = new List<int>();
            var positions = new List<int>();
            for (var ch = 0; ch < n; ch++)
            {
                var bone = _bones[ch];
                // No mask lets every found bone through, while a mask with no entry that could be
                // resolved shuts all of them out.
                if (bone is null || (mask is not null && !InMask(bone, maskBones)))
                {
                    continue;
                }

                if (lp.Rotation[ch])
                {
                    l.RotationIn[ch] = true;
                    rotations.Add(ch);
                }

                if (lp.Position[ch])
                {
                    l.PositionIn[ch] = true;
                    positions.Add(ch);
                }
            }

            l.RotationChannels = [.. rotations];
            l.PositionChannels = [.. positions];
            // Each layer needs its own copies. Channels outside its lists are not written later
            // and so stay at the rest pose.
            l.PoseRotation = (Quaternion[])_bindRotation.Clone();
            l.PosePosition = (Vector3[])_bindPosition.Clone();
            l.SnapshotRotation = (Quaternion[])_bindRotation.Clone();
            l.SnapshotPosition = (Vector3[])_bindPosition.Clone();
            // Poses and snapshots from before are laid out by the old channel numbers, so both
            // flags are dropped. A transition that was running from a snapshot goes on from its
            // current state's clips.
            l.PoseValid = false;
            l.FromSnapshot = false;
        }

        var components = new List<Component>();
        _receivers = new Dictionary<string, AnimationEventReceiver[]>(StringComparer.Ordinal);
        foreach (var function in plan.EventFunctions)
        {
            var receivers = AnimationEventReceiver.Resolve(GameObject, function, components);
            _receivers[function] = receivers;
            if (receivers.Length == 0 && plan.ReportedProblems.Add("event:" + OwnerName + ":" + function))
            {
                Log.Warning($"Animator on '{OwnerName}': no component there has an operation '{function}' (no parameter, or one float, int, string or AnimationEvent) for the events of controller '{plan.Controller.Name}'; those events do nothing.");
            }
        }

        var handlers = new List<IAnimatorIKHandler>();
        GameObject.GetComponents(handlers);
        _ikHandlers = [.. handlers];
        _bound = true;
    }

    /// <summary>
    /// An entry matches its own bone, and with the descendants flag also every bone below it: an
    /// entry for Hips covers Hips/Spine only when the flag is set.
    /// </summary>
    private static bool InMask(Transform bone, List<(Transform Bone, bool Descendants)> mask)
    {
        foreach (var (entry, descendants) in mask)
        {
            if (ReferenceEquals(entry, bone) || (descendants && bone.IsChildOf(entry)))
            {
                return true;
            }
        }

        return false;
    }

    private void EvaluateAndWrite()
    {
        var plan = _plan!;
        var n = _bones.Length;
        // Starting from rest each time keeps additive layers from piling up on the previous step's
        // result.
        Array.Copy(_bindRotation, _finalRotation, n);
        Array.Copy(_bindPosition, _finalPosition, n);
        for (var li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            var weight = Math.Clamp(l.Weight, 0f, 1f);
            // Written as a negated comparison so that a NaN weight, which Clamp lets through, also
            // skips the layer.
            if (l.Current < 0 || !(weight > 0f))
            {
                l.PoseValid = false;
                continue;
            }

            var lp = plan.Layers[li];
            var additive = lp.Layer.blendingMode == AnimatorLayerBlendingMode.Additive;
            if (l.Next >= 0)
            {
                Quaternion[] sourceRotation;
                Vector3[] sourcePosition;
                // The source is either a frozen pose, which needs no sampling, or the current
                // state, which keeps playing during the transition.
                if (l.FromSnapshot)
                {
                    sourceRotation = l.SnapshotRotation;
                    sourcePosition = l.SnapshotPosition;
                }
                else
                {
                    var source = lp.States[l.Current];
                    Weigh(source, l.CurrentWeights);
                    SampleState(l, source, l.CurrentWeights, l.CurrentTime, _sourceRotation, _sourcePosition, additive);
                    sourceRotation = _sourceRotation;
                    sourcePosition = _sourcePosition;
                }

                var target = lp.States[l.Next];
                Weigh(target, l.NextWeights);
                SampleState(l, target, l.NextWeights, l.NextTime, _targetRotation, _targetPosition, additive);
                var t = Math.Clamp(l.Progress, 0f, 1f);
                foreach (var ch in l.RotationChannels)
                {
                    // Progress 0 gives the source pose and 1 the target. If the source state of an
                    // override layer has nothing to play, its side is the pose of the layers
                    // below, so at 0.25 the bone is a quarter of the way from there to the target.
                    l.PoseRotation[ch] = Quaternion.Slerp(sourceRotation[ch], _targetRotation[ch], t);
                }

                foreach (var ch in l.PositionChannels)
                {
                    l.PosePosition[ch] = Vector3.Lerp(sourcePosition[ch], _targetPosition[ch], t);
                }
            }
            else
            {
                var state = lp.States[l.Current];
                Weigh(state, l.CurrentWeights);
                SampleState(l, state, l.CurrentWeights, l.CurrentTime, l.PoseRotation, l.PosePosition, additive);
            }

            l.PoseValid = true;
            // Layers must be combined in index order, since the next one blends over, or passes
            // through, what stands in the final arrays now.
            Combine(l, weight, additive);
        }

        var animatesRotation = plan.ChannelRotation;
        var animatesPosition = plan.ChannelPosition;
        // This runs even when every layer was skipped, which puts the animated bones back at rest.
        // Only the parts the plan marks as animated are written, so a bone with rotation keys
        // alone keeps the position other code gave it.
        for (var ch = 0; ch < n; ch++)
        {
            var bone = _bones[ch];
            // A bone may have been destroyed since Bind cached it.
            if (bone is null || bone.IsDestroyed)
            {
                continue;
            }

            if (animatesRotation[ch] && animatesPosition[ch])
            {
                bone.SetLocalPositionAndRotation(_finalPosition[ch], _finalRotation[ch]);
            }
            else if (animatesRotation[ch])
            {
                bone.LocalRotation = _finalRotation[ch];
            }
            else if (animatesPosition[ch])
            {
                bone.LocalPosition = _finalPosition[ch];
            }
        }
    }

    private void Combine(LayerRuntime l, float weight, bool additive)
    {
        if (additive)
        {
            foreach (var ch in l.RotationChannels)
            {
                // The turn from rest to the layer's pose, in the bone's own frame. About one axis,
                // with rest at 30 degrees and the pose at 50, delta is 20; weight 0.5 makes it 10,
                // and a final rotation of 40 becomes 50. The conjugate equals the inverse only for
                // unit quaternions.
                var delta = Quaternion.Conjugate(_bindRotation[ch]) * l.PoseRotation[ch];
                if (weight < 1f)
                {
                    delta = Quaternion.Slerp(Quaternion.Identity, delta, weight);
                }

                // Normalising stops rounding errors from growing over several additive layers.
                _finalRotation[ch] = Quaternion.Normalize(_finalRotation[ch] * delta);
            }

            foreach (var ch in l.PositionChannels)
            {
                // With rest at 1, the pose at 3 and weight 0.5, this adds 1 to whatever the layers
                // below produced.
                _finalPosition[ch] += (l.PosePosition[ch] - _bindPosition[ch]) * weight;
            }

            return;
        }

        // At full weight the layer replaces the channels it drives, so no blending is needed;
        // other channels keep the result from below.
        if (weight >= 1f)
        {
            foreach (var ch in l.RotationChannels)
            {
                _finalRotation[ch] = l.PoseRotation[ch];
            }

            foreach (var ch in l.PositionChannels)
            {
                _finalPosition[ch] = l.PosePosition[ch];
            }

            return;
        }

        foreach (var ch in l.RotationChannels)
        {
            _finalRotation[ch] = Quaternion.Slerp(_finalRotation[ch], l.PoseRotation[ch], weight);
        }

        foreach (var ch in l.PositionChannels)
        {
            _finalPosition[ch] = Vector3.Lerp(_finalPosition[ch], l.PosePosition[ch], weight);
        }
    }

    /// <summary>
    /// Samples a state's weighted clips into a layer pose. A bone that some clips of the state key and
    /// others do not gets the rest pose for the missing share; a state with nothing to play passes the
    /// pose below through (override) or adds nothing (additive).
    /// </summary>
    private void SampleState(LayerRuntime l, StatePlan state, float[] weights, double normalizedTime, Quaternion[] outRotation, Vector3[] outPosition, bool additive)
    {
        var rotationChannels = l.RotationChannels;
        var positionChannels = l.PositionChannels;
        foreach (var ch in rotationChannels)
        {
            // The sum has to start at all zeros; identity would count as an extra share of weight
            // 1.
            _accumulatedRotation[ch] = default;
            _rotationWeight[ch] = 0f;
        }

        foreach (var ch in positionChannels)
        {
            _accumulatedPosition[ch] = Vector3.Zero;
            _positionWeight[ch] = 0f;
        }

        var loop = state.State.loop;
        var total = 0f;
        var leaves = state.Leaves;
        for (var i = 0; i < leaves.Length; i++)
        {
            var w = weights[i];
            if (!(w > 0f))
            {
                continue;
            }

            // Counts each playing clip whether or not it keys a given bone. The gap between this
            // and a channel's own weight is the share filled from the rest pose.
            total += w;
            var clip = leaves[i].Clip;
            var length = clip.Length;
            // All clips share one normalised time, so at 0.5 a 1-second clip is read at 0.5 s and
            // a 2-second clip at 1 s, which keeps blended clips in step.
            var time = ClipTime(normalizedTime, length, loop);
            var tracks = clip.TrackArray;
            var map = leaves[i].TrackChannels;
            // If the clip's track list and the channel map differ in length, only tracks that have
            // a map entry are read.
            var count = Math.Min(tracks.Length, map.Length);
            for (var k = 0; k < count; k++)
            {
                var ch = map[k];
                // A negative entry means the track has no channel.
                if (ch < 0)
                {
                    continue;
                }

                var track = tracks[k];
                if (track.HasRotation && l.RotationIn[ch])
                {
                    var q = track.SampleRotation(time, length, loop);
                    // q and -q are the same rotation, but in a sum they would cancel. Turning each
                    // sample to the rest rotation's side makes the weighted sum meaningful.
                    if (Quaternion.Dot(q, _bindRotation[ch]) < 0f)
                    {
                        q = Quaternion.Negate(q);
                    }

                    _accumulatedRotation[ch] += q * w;
                    _rotationWeight[ch] += w;
                }

                if (track.HasPosition && l.PositionIn[ch])
                {
                    _accumulatedPosition[ch] += track.SamplePosition(time, length, loop) * w;
                    _positionWeight[ch] += w;
                }
            }
        }

        if (!(total > 0f))
        {
            // Either choice makes Combine leave the final pose as it is: the rest pose gives a
            // zero delta, and blending the pose below with itself changes nothing.
            var passRotation = additive ? _bindRotation : _finalRotation;
            var passPosition = additive ? _bindPosition : _finalPosition;
            foreach (var ch in rotationChannels)
            {
                outRotation[ch] = passRotation[ch];
            }

            foreach (var ch in positionChannels)
            {
                outPosition[ch] = passPosition[ch];
            }

            return;
        }

        foreach (var ch in rotationChannels)
        {
            var q = _accumulatedRotation[ch];
            var missing = total - _rotationWeight[ch];
            // With clip weights 0.75 and 0.25 where only the first keys this bone, missing is 0.25
            // and the rest rotation enters with that share.
            if (missing > 1e-6f)
            {
                q += _bindRotation[ch] * missing;
            }

            var lengthSquared = q.LengthSquared();
            // Samples that nearly cancel leave no direction to normalise, so the rest rotation is
            // used instead of dividing by almost zero.
            outRotation[ch] = lengthSquared > 1e-12f ? Quaternion.Normalize(q) : _bindRotation[ch];
        }

        foreach (var ch in positionChannels)
        {
            var p = _accumulatedPosition[ch];
            var missing = total - _positionWeight[ch];
            if (missing > 1e-6f)
            {
                p += _bindPosition[ch] * missing;
            }

            // Dividing by the total means the weights need not add up to 1. With shares of 0.75 at
            // 4 and 0.25 at a rest position of 2, the result is 3.5.
            outPosition[ch] = p / total;
        }
    }

    /// <summary>Clip seconds for a normalised state time: wrapped for a looping state, held at the ends otherwise.</summary>
    private static float ClipTime(double normalizedTime, float length, bool loop)
    {
        if (loop)
        {
            // Floor, unlike truncation, also wraps negative times forward: 2.25 gives 0.25 and
            // -0.25 gives 0.75. Exactly 1 wraps to the clip's start here, but gives its end in a
            // state that does not loop.
            var fraction = normalizedTime - Math.Floor(normalizedTime);
            return (float)(fraction * length);
        }

        return (float)(Math.Clamp(normalizedTime, 0d, 1d) * length);
    }

    private void QueueEvent(AnimationEvent e)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        _pending[_pendingCount++] = e;
    }

    private void DispatchEvents()
    {
        // The count is read anew on each pass, so an event queued by a receiver during this loop
        // is delivered in it too.
        for (var i = 0; i < _pendingCount; i++)
        {
            var e = _pending[i]!;
            _pending[i] = null;
            // Only names that the plan listed at Bind have an entry; an event with any other name
            // is passed over.
            if (!_receivers.TryGetValue(e.functionName, out var receivers))
            {
                continue;
            }

            foreach (var receiver in receivers)
            {
                // Checked just before each call, because an earlier receiver may have destroyed
                // this one.
                if (receiver.Owner.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    receiver.Invoke(e);
                }
                catch (Exception ex)
                {
                    // A failing receiver is reported and the rest still run, unless rethrowing is
                    // switched on.
                    SceneRuntime.ReportException(receiver.Owner, $"Animation event '{e.functionName}'", ex);
                    if (SceneRuntime.RethrowCallbackExceptions)
                    {
                        // Without this reset the next dispatch would begin at slots already set to
                        // null and fail on the first.
                        _pendingCount = 0;
                        throw;
                    }
                }
            }
        }

        _pendingCount = 0;
    }

    private void RunIKPass()
    {
        if (_ikHandlers.Length == 0)
        {
            return;
        }

        var layers = _plan!.Layers;
        // Handlers are called once for each layer with the flag set, with that layer's index, in
        // layer order and then in the order Bind found them. The layer's weight is not looked at.
        for (var li = 0; li < layers.Length; li++)
        {
            if (!layers[li].Layer.iKPass)
            {
                continue;
            }

            foreach (var handler in _ikHandlers)
            {
                try
                {
                    handler.OnAnimatorIK(li);
                }
                catch (Exception e)
                {
                    // The handler is known here only by its interface, so it is cast to name the
                    // component in the report.
                    SceneRuntime.ReportException(handler as Component, "IK pass", e);
                    if (SceneRuntime.RethrowCallbackExceptions)
                    {
                        throw;
                    }
                }
            }
        }
    }
}
