/*
 * Adds rotation, position and event keys to an AnimationClip at one fixed time, in a chain of
 * calls. Each Rotate, Move and Event call writes straight into the clip and returns the same
 * builder, so there is no closing step and a chain dropped halfway keeps the keys it has already
 * written. At gives a builder for another time that shares the clip.
 */
using System.Numerics;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Keys at one time of a clip, written one after another:
/// <c>clip.At(0.25f).Rotate("Spine", 10, 0, 0).Move("Hips", 0, 0.9f, 0).At(0.5f).Rotate(...)</c>.
/// Converts to the clip, or use <see cref="Clip"/>.
/// </summary>
public readonly struct ClipKeyBuilder
{
    internal ClipKeyBuilder(AnimationClip clip, float time)
    {
        Clip = clip;
        Time = time;
    }

    public AnimationClip Clip { get; }

    public float Time { get; }

    public ClipKeyBuilder Rotate(string bone, Vector3 eulerDegrees)
    {
        Clip.Rotate(bone, Time, eulerDegrees);
        return this;
    }

    public ClipKeyBuilder Rotate(string bone, float x, float y, float z)
    {
        Clip.Rotate(bone, Time, x, y, z);
        return this;
    }

    /// <summary>
    /// Takes the rotation as a quaternion and passes it on unchanged, where the other two overloads
    /// take angles.
    /// </summary>
    public ClipKeyBuilder Rotate(string bone, Quaternion rotation)
    {
        Clip.Rotate(bone, Time, rotation);
        return this;
    }

    public ClipKeyBuilder Move(string bone, Vector3 localPosition)
    {
        Clip.Move(bone, Time, localPosition);
        return this;
    }

    public ClipKeyBuilder Move(string bone, float x, float y, float z)
    {
        Clip.Move(bone, Time, x, y, z);
        return this;
    }

    public ClipKeyBuilder Event(string functionName)
    {
        Clip.Event(Time, functionName);
        return this;
    }

    public ClipKeyBuilder Event(string functionName, float parameter)
    {
        Clip.Event(Time, functionName, parameter);
        return this;
    }

    public ClipKeyBuilder Event(string functionName, int parameter)
    {
        Clip.Event(Time, functionName, parameter);
        return this;
    }

    public ClipKeyBuilder Event(string functionName, string parameter)
    {
        Clip.Event(Time, functionName, parameter);
        return this;
    }

    /// <summary>Moves on to another time of the same clip.</summary>
    public ClipKeyBuilder At(float time) => new(Clip, time);

    /// <summary>
    /// Hands out the clip being written, not a copy, so keys added later through a builder still
    /// show up in it.
    /// </summary>
    public static implicit operator AnimationClip(ClipKeyBuilder builder) => builder.Clip;
}
