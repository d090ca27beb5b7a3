using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Splines;

namespace Skyrail.Game.Scene.Track;

/// <summary>What a piece of track is.</summary>
public enum TrackPieceKind
{
    Road,
    Ramp,
    SpeedLane,
}

/// <summary>
/// Names a piece of track by everything it is built from: its kind, the spline's control points (in
/// the spline's own space), its sampling and the shape of its object's transform (rotation and scale,
/// not position), the sizes and the style. Equal inputs give equal keys in every run of the program,
/// so a road laid twice is built once.
/// </summary>
public readonly record struct TrackMeshKey(TrackPieceKind Kind, ulong Hash)
{
    public override string ToString() => $"{Kind}:{Hash:x16}";
}

/// <summary>A 64-bit FNV-1a digest of numbers, the same in every run (unlike <see cref="HashCode"/>).</summary>
internal struct StableHash
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _value;

    public StableHash(TrackPieceKind kind)
    {
        _value = 0xCBF29CE484222325UL;
        Add((int)kind);
    }

    public readonly ulong Value => _value;

    public void Add(int value) => Add((uint)value);

    public void Add(uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            _value = (_value ^ (value & 0xFF)) * Prime;
            value >>= 8;
        }
    }

    public void Add(float value)
    {
        // One digest for every NaN and for both zeros, so equal-looking inputs agree.
        if (float.IsNaN(value))
        {
            value = float.NaN;
        }
        else if (value == 0f)
        {
            value = 0f;
        }

        Add(BitConverter.SingleToUInt32Bits(value));
    }

    public void Add(double value) => Add((float)value);

    public void Add(bool value) => Add(value ? 1 : 0);

    public void Add(Vector3 value)
    {
        Add(value.X);
        Add(value.Y);
        Add(value.Z);
    }

    public void Add(Color value)
    {
        Add(value.R);
        Add(value.G);
        Add(value.B);
        Add(value.A);
    }

    /// <summary>The spline's points, its sampling and its object's rotation and scale.</summary>
    public void Add(SplinePath path)
    {
        Add(path.samplesPerSegment);
        Add(path.PointCount);
        for (var i = 0; i < path.PointCount; i++)
        {
            var point = path.GetPoint(i);
            Add(point.position);
            Add(point.up);
            Add(point.roll);
        }

        var m = path.Transform.LocalToWorldMatrix;
        Add(new Vector3(m.M11, m.M12, m.M13));
        Add(new Vector3(m.M21, m.M22, m.M23));
        Add(new Vector3(m.M31, m.M32, m.M33));
    }
}
