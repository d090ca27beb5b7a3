using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Cameras;

/// <summary>The noise component of a virtual camera: a profile scaled by an amplitude and a frequency gain.</summary>
public sealed class CameraNoise : Behaviour
{
    public NoiseProfile? noiseProfile;
    public float amplitudeGain = 1f;
    public float frequencyGain = 1f;

    private double _time;
    private readonly float _seed = SharedRandom.Range(0f, 1000f);

    /// <summary>Advances the noise clock and returns this frame's position and rotation offsets (camera space).</summary>
    internal void Sample(float deltaTime, out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        _time += deltaTime * frequencyGain;
        var profile = noiseProfile;
        if (profile is null || amplitudeGain == 0f)
        {
            positionOffset = Vector3.Zero;
            rotationOffset = Quaternion.Identity;
            return;
        }

        var t = (float)_time;
        positionOffset = new Vector3(Sum(profile.PositionX, t, 0), Sum(profile.PositionY, t, 1), Sum(profile.PositionZ, t, 2)) * amplitudeGain;
        var euler = new Vector3(Sum(profile.Pitch, t, 3), Sum(profile.Yaw, t, 4), Sum(profile.Roll, t, 5)) * amplitudeGain;
        rotationOffset = Rotations.FromEuler(euler);
    }

    private float Sum(NoiseOctave[] octaves, float t, int axis)
    {
        var sum = 0f;
        for (var i = 0; i < octaves.Length; i++)
        {
            sum += octaves[i].amplitude * SmoothNoise(t * octaves[i].frequency + _seed + axis * 37.1f + i * 11.3f);
        }

        return sum;
    }

    // Value noise with a smooth fade between hashed lattice points, in -1..1.
    private static float SmoothNoise(float x)
    {
        var i = MathF.Floor(x);
        var f = x - i;
        var u = f * f * (3f - 2f * f);
        return Lattice((int)i) * (1f - u) + Lattice((int)i + 1) * u;
    }

    private static float Lattice(int n)
    {
        unchecked
        {
            var h = (uint)n * 0x9E3779B1u;
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
