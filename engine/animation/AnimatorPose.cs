/*
 * Turns the layers' playback states into local bone transforms, using arrays that share one index,
 * the channel number of the controller plan. Bind must run first: it resolves channels to bones,
 * captures rest poses, sizes the buffers and gives each layer the channels it may write.
 * EvaluateAndWrite then starts from the rest pose and takes the layers in array order; SampleState
 * blends the clips of a state, Combine lays the outcome over the running result, and Write copies
 * that to the bones. The accumulation and fade buffers are shared between layers, so their
 * contents are only meaningful for the channels of the layer being sampled.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// The bones an animator moves and the pose it writes to them. Each bone channel of the controller's
/// clips is bound to a bone below the animator (by path or by name) with its rest pose; every step,
/// each layer samples its state (or its cross-fade) into its own pose, the layers are combined from the
/// rest pose up (override or additive, by weight, within their masks) and the result is written to the
/// bones' local rotations and positions. Bones that no clip keys are never written.
/// </summary>
internal sealed class AnimatorPose
{
    /// <summary>
    /// Null until the first Bind; EvaluateAndWrite returns without touching a bone while it is.
    /// </summary>
    private ControllerPlan? _plan;
    /// <summary>
    /// Indexed by channel; a null entry is a channel whose bone was not found, kept so that the
    /// later indices still match the plan.
    /// </summary>
    private Transform?[] _bones = [];
    private Quaternion[] _bindRotation = [];
    private Vector3[] _bindPosition = [];
    /// <summary>
    /// The running result: rest pose first, then changed by each contributing layer. An override
    /// state with nothing to play also reads it as the pose below.
    /// </summary>
    private Quaternion[] _finalRotation = [];
    private Vector3[] _finalPosition = [];
    /// <summary>
    /// Weighted sums and the weight that went into them, per channel, for the one state being
    /// sampled. SampleState clears the entries it uses before adding.
    /// </summary>
    private Quaternion[] _accumulatedRotation = [];
    private float[] _rotationWeight = [];
    private Vector3[] _accumulatedPosition = [];
    private float[] _positionWeight = [];
    /// <summary>
    /// Scratch for the two sides of a cross-fade. A layer that is not fading samples straight into
    /// its own pose instead.
    /// </summary>
    private Quaternion[] _sourceRotation = [];
    private Vector3[] _sourcePosition = [];
    private Quaternion[] _targetRotation = [];
    private Vector3[] _targetPosition = [];

    /// <summary>
    /// Binds the plan's channels to the bones below <paramref name="root"/> and gives each layer its pose
    /// buffers. A bone bound before keeps the rest pose it had then; missing bones and mask entries are
    /// reported once per plan and left out.
    /// </summary>
    public void Bind(Transform root, ControllerPlan plan, LayerPlayer[] layers, string ownerName)
    {
        var n = plan.ChannelBones.Length;
        // The previous arrays are held on to because the fields are replaced below while the loop
        // still needs the old rest poses.
        var oldBones = _bones;
        var oldRotation = _bindRotation;
        var oldPosition = _bindPosition;

        _plan = plan;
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
                if (plan.ReportedProblems.Add("bone:" + name))
                {
                    Log.Warning($"Animator on '{ownerName}': no bone '{name}' below it for the clips of controller '{plan.Controller.Name}'; its keys are skipped.");
                }

                // A default quaternion is all zeros, which is no rotation, so the unused channel
                // gets identity.
                _bindRotation[ch] = Quaternion.Identity;
                continue;
            }

            // By now the bone may hold an animated pose written by Write, and reading that back
            // would make it the new rest pose. The match is by bone rather than channel, since
            // another plan can number its channels differently. Only the binding being replaced is
            // searched; a bone not in it takes its present local pose as rest.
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

        // One list serves all layers; BindLayer empties it on entry. The layers are bound last
        // because BindLayer reads the bones and rest arrays filled above.
        var maskBones = new List<(Transform Bone, bool Descendants)>();
        foreach (var layer in layers)
        {
            layer.BindPose(BindLayer(root, layer.Plan, maskBones, ownerName));
        }
    }

    /// <summary>The channels a layer writes: those its clips key, whose bone exists and that its mask lets through.</summary>
    private LayerPose BindLayer(Transform root, LayerPlan lp, List<(Transform Bone, bool Descendants)> maskBones, string ownerName)
    {
        var n = _bones.Length;
        maskBones.Clear();
        var mask = lp.Layer.AvatarMask;
        if (mask is not null)
        {
            foreach (var (boneName, descendants) in mask.Entries)
            {
                var bone = BoneLookup.Find(root, boneName);
                if (bone is null)
                {
                    if (_plan!.ReportedProblems.Add("mask:" + mask.Name + ":" + boneName))
                    {
                        Log.Warning($"Animator on '{ownerName}': mask '{mask.Name}' of layer '{lp.Layer.Name}' names bone '{boneName}', which is not below it.");
                    }

                    continue;
                }

                maskBones.Add((bone, descendants));
            }
        }

        // The same selection is kept in two forms: flags, to test a channel reached through a
        // clip's track, and index lists, to loop over just the channels the layer writes.
        var rotationIn = new bool[n];
        var positionIn = new bool[n];
        var rotations = new List<int>();
        var positions = new List<int>();
        for (var ch = 0; ch < n; ch++)
        {
            var bone = _bones[ch];
            // No mask lets every found bone through, whereas a mask whose entries are empty or all
            // unresolved lets none through.
            if (bone is null || (mask is not null && !InMask(bone, maskBones)))
            {
                continue;
            }

            if (lp.Rotation[ch])
            {
                rotationIn[ch] = true;
                rotations.Add(ch);
            }

            if (lp.Position[ch])
            {
                positionIn[ch] = true;
                positions.Add(ch);
            }
        }

        return new LayerPose(rotationIn, positionIn, [.. rotations], [.. positions], _bindRotation, _bindPosition);
    }

    /// <summary>
    /// An entry covers its own bone in either case, and the bones below it only with the
    /// descendants flag. An entry for a spine without the flag therefore leaves the arms out.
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

    /// <summary>Samples and combines the layers' poses over the rest pose and writes the result to the bones.</summary>
    public void EvaluateAndWrite(LayerPlayer[] layers)
    {
        var plan = _plan;
        if (plan is null)
        {
            return;
        }

        var n = _bones.Length;
        // Starting again from rest on each call keeps additive layers from piling up from step to
        // step, and returns channels to rest when no layer contributes to them.
        Array.Copy(_bindRotation, _finalRotation, n);
        Array.Copy(_bindPosition, _finalPosition, n);
        foreach (var l in layers)
        {
            var pose = l.Pose;
            var weight = Math.Clamp(l.Weight, 0f, 1f);
            // The negated test also catches a NaN weight, which Math.Clamp passes through. A
            // skipped layer leaves the running result as it was.
            if (l.Current < 0 || !(weight > 0f))
            {
                pose.Valid = false;
                continue;
            }

            var states = l.Plan.States;
            var additive = l.Plan.Layer.blendingMode == AnimatorLayerBlendingMode.Additive;
            if (l.Next >= 0)
            {
                Quaternion[] sourceRotation;
                Vector3[] sourcePosition;
                // When fading from a snapshot, the source side is the stored pose, and the current
                // state is neither weighed nor sampled.
                if (l.FromSnapshot)
                {
                    sourceRotation = pose.SnapshotRotation;
                    sourcePosition = pose.SnapshotPosition;
                }
                else
                {
                    l.WeighCurrent();
                    SampleState(pose, states[l.Current], l.CurrentWeights, l.CurrentTime, _sourceRotation, _sourcePosition, additive);
                    sourceRotation = _sourceRotation;
                    sourcePosition = _sourcePosition;
                }

                // SampleState reads the weights by leaf index, so they are brought up to date just
                // before it.
                l.WeighNext();
                SampleState(pose, states[l.Next], l.NextWeights, l.NextTime, _targetRotation, _targetPosition, additive);
                var t = Math.Clamp(l.Progress, 0f, 1f);
                var rotation = pose.Rotation;
                var targetRotation = _targetRotation;
                foreach (var ch in pose.RotationChannels)
                {
                    // Slerp takes the shorter arc even if the two quaternions have opposite signs.
                    rotation[ch] = Quaternion.Slerp(sourceRotation[ch], targetRotation[ch], t);
                }

                var position = pose.Position;
                var targetPosition = _targetPosition;
                foreach (var ch in pose.PositionChannels)
                {
                    position[ch] = Vector3.Lerp(sourcePosition[ch], targetPosition[ch], t);
                }
            }
            else
            {
                l.WeighCurrent();
                SampleState(pose, states[l.Current], l.CurrentWeights, l.CurrentTime, pose.Rotation, pose.Position, additive);
            }

            pose.Valid = true;
            Combine(pose, weight, additive);
        }

        Write(plan);
    }

    /// <summary>
    /// The plan's flags decide what is written, not the layers' weights: with all layers at weight
    /// 0, keyed bones are still set to their rest pose. A bone destroyed since Bind is passed over.
    /// </summary>
    private void Write(ControllerPlan plan)
    {
        var animatesRotation = plan.ChannelRotation;
        var animatesPosition = plan.ChannelPosition;
        for (var ch = 0; ch < _bones.Length; ch++)
        {
            var bone = _bones[ch];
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

    /// <summary>Lays a layer's pose over what the layers below made: in its place by its weight (override), or its difference from the rest pose (additive).</summary>
    private void Combine(LayerPose pose, float weight, bool additive)
    {
        var rotation = pose.Rotation;
        var position = pose.Position;
        var finalRotation = _finalRotation;
        var finalPosition = _finalPosition;
        if (additive)
        {
            var bindRotation = _bindRotation;
            var bindPosition = _bindPosition;
            foreach (var ch in pose.RotationChannels)
            {
                // The conjugate is the inverse for a unit quaternion, so this is the turn from
                // rest to the sampled pose in the bone's own frame. Multiplying it on the right
                // below gives exactly the sampled rotation when the layers below left the bone at
                // rest.
                var delta = Quaternion.Conjugate(bindRotation[ch]) * rotation[ch];
                if (weight < 1f)
                {
                    // Scales the turn: a 90 degree difference at weight 0.5 becomes 45 degrees.
                    delta = Quaternion.Slerp(Quaternion.Identity, delta, weight);
                }

                // Normalising keeps rounding errors from building up over several multiplied
                // layers.
                finalRotation[ch] = Quaternion.Normalize(finalRotation[ch] * delta);
            }

            foreach (var ch in pose.PositionChannels)
            {
                // With a rest height of 1, a sampled height of 1.4 and weight 0.5, this adds 0.2
                // to whatever the layers below produced.
                finalPosition[ch] += (position[ch] - bindPosition[ch]) * weight;
            }

            return;
        }

        if (weight >= 1f)
        {
            foreach (var ch in pose.RotationChannels)
            {
                finalRotation[ch] = rotation[ch];
            }

            foreach (var ch in pose.PositionChannels)
            {
                finalPosition[ch] = position[ch];
            }

            return;
        }

        foreach (var ch in pose.RotationChannels)
        {
            // The weight blends from the pose below, not from rest: at 0.25, a position of 2 below
            // and 6 here gives 3 in the matching loop for positions.
            finalRotation[ch] = Quaternion.Slerp(finalRotation[ch], rotation[ch], weight);
        }

        foreach (var ch in pose.PositionChannels)
        {
            finalPosition[ch] = Vector3.Lerp(finalPosition[ch], position[ch], weight);
        }
    }

    /// <summary>
    /// Samples a state's weighted clips into a layer pose. A bone that some clips of the state key and
    /// others do not gets the rest pose for the missing share; a state with nothing to play passes the
    /// pose below through (override) or adds nothing (additive).
    /// </summary>
    private void SampleState(LayerPose pose, StatePlan state, float[] weights, double normalizedTime, Quaternion[] outRotation, Vector3[] outPosition, bool additive)
    {
        // The arrays are read into locals once: the loops below run for every key of every clip.
        var rotationChannels = pose.RotationChannels;
        var positionChannels = pose.PositionChannels;
        var rotationIn = pose.RotationIn;
        var positionIn = pose.PositionIn;
        var accumulatedRotation = _accumulatedRotation;
        var rotationWeight = _rotationWeight;
        var accumulatedPosition = _accumulatedPosition;
        var positionWeight = _positionWeight;
        var bindRotation = _bindRotation;
        var bindPosition = _bindPosition;
        foreach (var ch in rotationChannels)
        {
            // The sum has to start at zero; starting at identity would pull the blend towards no
            // rotation.
            accumulatedRotation[ch] = default;
            rotationWeight[ch] = 0f;
        }

        foreach (var ch in positionChannels)
        {
            accumulatedPosition[ch] = Vector3.Zero;
            positionWeight[ch] = 0f;
        }

        var loop = state.State.loop;
        var total = 0f;
        var leaves = state.Leaves;
        for (var i = 0; i < leaves.Length; i++)
        {
            var w = weights[i];
            // Skips zero, negative and NaN weights, so none of them reaches the total.
            if (!(w > 0f))
            {
                continue;
            }

            total += w;
            var clip = leaves[i].Clip;
            var length = clip.Length;
            var time = ClipTime(normalizedTime, length, loop);
            var tracks = clip.TrackArray;
            var map = leaves[i].TrackChannels;
            // The shorter length bounds the loop, so neither array is read past its end if the
            // clip's tracks and the map differ in number.
            var count = Math.Min(tracks.Length, map.Length);
            for (var k = 0; k < count; k++)
            {
                var ch = map[k];
                // A negative entry means the track has no channel here.
                if (ch < 0)
                {
                    continue;
                }

                var track = tracks[k];
                if (track.HasRotation && rotationIn[ch])
                {
                    var q = track.SampleRotation(time, length, loop);
                    // q and -q are the same rotation but cancel when summed. Flipping each sample
                    // to the rest rotation's side keeps the weighted sum meaningful, including the
                    // rest share added later.
                    if (Quaternion.Dot(q, bindRotation[ch]) < 0f)
                    {
                        q = Quaternion.Negate(q);
                    }

                    accumulatedRotation[ch] += q * w;
                    rotationWeight[ch] += w;
                }

                if (track.HasPosition && positionIn[ch])
                {
                    accumulatedPosition[ch] += track.SamplePosition(time, length, loop) * w;
                    positionWeight[ch] += w;
                }
            }
        }

        if (!(total > 0f))
        {
            // Combine has not run yet for this layer, so the final arrays still hold the layers
            // below, and blending them with themselves changes nothing. For an additive layer the
            // rest pose gives a zero difference. In a cross-fade, this makes the layer fade to or
            // from that pose.
            var passRotation = additive ? bindRotation : _finalRotation;
            var passPosition = additive ? bindPosition : _finalPosition;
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
            var q = accumulatedRotation[ch];
            var missing = total - rotationWeight[ch];
            // Weights 0.25 and 0.75 with only the second clip keying the bone leave 0.25 missing,
            // filled from rest. A rest height of 1 and a keyed height of 3 then give 0.25 + 2.25 =
            // 2.5. The threshold ignores rounding differences.
            if (missing > 1e-6f)
            {
                q += bindRotation[ch] * missing;
            }

            var lengthSquared = q.LengthSquared();
            // Opposed rotations can sum to almost nothing, and normalising that would yield NaN or
            // an arbitrary direction, so the rest rotation is used.
            outRotation[ch] = lengthSquared > 1e-12f ? Quaternion.Normalize(q) : bindRotation[ch];
        }

        foreach (var ch in positionChannels)
        {
            var p = accumulatedPosition[ch];
            var missing = total - positionWeight[ch];
            if (missing > 1e-6f)
            {
                p += bindPosition[ch] * missing;
            }

            outPosition[ch] = p / total;
        }
    }

    /// <summary>Clip seconds for a normalised state time: wrapped for a looping state, held at the ends otherwise.</summary>
    private static float ClipTime(double normalizedTime, float length, bool loop)
    {
        if (loop)
        {
            // Floor rounds down for negatives too, so the fraction stays in range: 2.25 gives 0.25
            // and -0.25 gives 0.75. For a 2 second clip those are 0.5 and 1.5 seconds. Exactly 1
            // wraps to the start.
            var fraction = normalizedTime - Math.Floor(normalizedTime);
            return (float)(fraction * length);
        }

        // Without looping, 1.5 on a 2 second clip stays at 2 seconds, the last pose.
        return (float)(Math.Clamp(normalizedTime, 0d, 1d) * length);
    }
}
