using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// A keyframed animation of named bones: local rotations (and local positions where needed), plus
/// events at clip times. Authored in code with a small fluent builder:
/// <code>
/// var idle = new AnimationClip("Idle0", 2f, loop: true)
///     .Rotate("Spine", 0f, 0f, 0f, 0f)
///     .Rotate("Spine", 1f, 4f, 0f, 0f)
///     .At(0.5f).Rotate("Head", -5f, 10f, 0f).Rotate("LeftUpperArm", 0f, 0f, 70f)
///     .Clip;
/// </code>
/// Euler angles are degrees in the scene's convention (applied z, then x, then y). Between two rotation
/// keys a bone turns the short way round, so a spin or a flip needs keys less than 180 degrees apart
/// (a full turn: four keys 90 degrees apart).
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly string _name;
    private readonly List<AnimationTrack> _tracks = new();
    private readonly Dictionary<string, AnimationTrack> _trackByBone = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> _events = new();
    private AnimationTrack[]? _trackArray;
    private AnimationEvent[]? _eventArray;
    private float _length;

    /// <param name="name">The clip's name.</param>
    /// <param name="length">Seconds; 0 means "up to the last key".</param>
    /// <param name="loop">Whether states that play this clip loop by default.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        Length = length;
        IsLooping = loop;
    }

    public override string Name => _name;

    /// <summary>
    /// The clip's length in seconds: the value given, or the time of the last key when none was given.
    /// A looping clip whose last key comes before its length moves back to its first key over the gap.
    /// </summary>
    public float Length
    {
        get
        {
            if (_length > 0f)
            {
                return _length;
            }

            var last = 0f;
            for (var i = 0; i < _tracks.Count; i++)
            {
                last = MathF.Max(last, _tracks[i].LastKeyTime);
            }

            for (var i = 0; i < _events.Count; i++)
            {
                last = MathF.Max(last, _events[i].time);
            }

            return last;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A clip length is a finite number of seconds from 0.");
            }

            _length = value;
        }
    }

    /// <summary>The interpolation given to tracks created from now on.</summary>
    public KeyInterpolation DefaultInterpolation { get; set; } = KeyInterpolation.Linear;

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal AnimationTrack[] TrackArray => _trackArray ??= [.. _tracks];

    internal AnimationEvent[] EventArray => _eventArray ??= [.. _events];

    /// <summary>The track of <paramref name="bone"/>, created when missing.</summary>
    public AnimationTrack Track(string bone)
    {
        ArgumentException.ThrowIfNullOrEmpty(bone);
        if (_trackByBone.TryGetValue(bone, out var track))
        {
            return track;
        }

        track = new AnimationTrack(this, bone, DefaultInterpolation);
        _tracks.Add(track);
        _trackByBone.Add(bone, track);
        _trackArray = null;
        return track;
    }

    public AnimationTrack? FindTrack(string bone) => _trackByBone.GetValueOrDefault(bone);

    /// <summary>A rotation key: the bone's local rotation at <paramref name="time"/> as Euler degrees.</summary>
    public AnimationClip Rotate(string bone, float time, Vector3 eulerDegrees)
    {
        Track(bone).AddRotationKey(time, Rotations.FromEuler(eulerDegrees));
        return this;
    }

    public AnimationClip Rotate(string bone, float time, float x, float y, float z) => Rotate(bone, time, new Vector3(x, y, z));

    public AnimationClip Rotate(string bone, float time, Quaternion rotation)
    {
        Track(bone).AddRotationKey(time, rotation);
        return this;
    }

    /// <summary>A position key: the bone's local position at <paramref name="time"/>.</summary>
    public AnimationClip Move(string bone, float time, Vector3 localPosition)
    {
        Track(bone).AddPositionKey(time, localPosition);
        return this;
    }

    public AnimationClip Move(string bone, float time, float x, float y, float z) => Move(bone, time, new Vector3(x, y, z));

    /// <summary>The same rotation at the start and at the end of the clip (set the length first).</summary>
    public AnimationClip Hold(string bone, Vector3 eulerDegrees)
    {
        Rotate(bone, 0f, eulerDegrees);
        if (_length > 0f)
        {
            Rotate(bone, _length, eulerDegrees);
        }

        return this;
    }

    /// <summary>Sets how <paramref name="bone"/>'s keys are joined.</summary>
    public AnimationClip Interpolate(string bone, KeyInterpolation interpolation)
    {
        Track(bone).Interpolation = interpolation;
        return this;
    }

    /// <summary>Joins the keys of every track made so far with smooth curves.</summary>
    public AnimationClip Smooth()
    {
        DefaultInterpolation = KeyInterpolation.Smooth;
        for (var i = 0; i < _tracks.Count; i++)
        {
            _tracks[i].Interpolation = KeyInterpolation.Smooth;
        }

        return this;
    }

    public AnimationClip Event(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public AnimationClip Event(float time, string functionName, float parameter) =>
        AddEvent(new AnimationEvent(time, functionName) { floatParameter = parameter });

    public AnimationClip Event(float time, string functionName, int parameter) =>
        AddEvent(new AnimationEvent(time, functionName) { intParameter = parameter });

    public AnimationClip Event(float time, string functionName, string parameter) =>
        AddEvent(new AnimationEvent(time, functionName) { stringParameter = parameter ?? "" });

    /// <summary>Adds an event, kept in time order (after events at the same time).</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.time) || animationEvent.time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.time, "An event time is a finite number of seconds from 0.");
        }

        ArgumentException.ThrowIfNullOrEmpty(animationEvent.functionName, nameof(animationEvent));
        if (animationEvent.Clip is not null && !ReferenceEquals(animationEvent.Clip, this))
        {
            throw new InvalidOperationException("The event already belongs to another clip.");
        }

        var i = _events.Count;
        while (i > 0 && _events[i - 1].time > animationEvent.time)
        {
            i--;
        }

        _events.Insert(i, animationEvent);
        animationEvent.Clip = this;
        _eventArray = null;
        return this;
    }

    /// <summary>Starts a group of keys at one time: <c>clip.At(0.5f).Rotate("Spine", 10, 0, 0).Rotate("Head", 0, 20, 0)</c>.</summary>
    public ClipKeyBuilder At(float time) => new(this, time);

    /// <summary>
    /// Puts the clip's pose at <paramref name="time"/> on the bones under <paramref name="root"/>, found by
    /// name. For previews and tools: it looks the bones up on every call.
    /// </summary>
    public void SampleOnto(Transform root, float time)
    {
        var length = Length;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            var bone = BoneLookup.Find(root, track.Bone);
            if (bone is null)
            {
                continue;
            }

            if (track.HasRotation)
            {
                bone.LocalRotation = track.SampleRotation(time, length, IsLooping);
            }

            if (track.HasPosition)
            {
                bone.LocalPosition = track.SamplePosition(time, length, IsLooping);
            }
        }
    }

    public override string ToString() => $"{_name} ({Length:0.###} s{(IsLooping ? ", loop" : "")})";
}
