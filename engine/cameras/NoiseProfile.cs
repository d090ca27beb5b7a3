namespace Skyrail.Engine.Cameras;

/// <summary>One octave of camera noise on one axis: a frequency in Hz and an amplitude.</summary>
public readonly record struct NoiseOctave(float frequency, float amplitude);

/// <summary>
/// A camera-noise shape: octaves of smooth noise on the three position axes (metres) and the three
/// rotation axes (degrees), scaled at run time by the noise component's gains.
/// </summary>
public sealed class NoiseProfile
{
    public NoiseProfile(string name, NoiseOctave[] positionX, NoiseOctave[] positionY, NoiseOctave[] positionZ, NoiseOctave[] pitch, NoiseOctave[] yaw, NoiseOctave[] roll)
    {
        Name = name;
        PositionX = positionX;
        PositionY = positionY;
        PositionZ = positionZ;
        Pitch = pitch;
        Yaw = yaw;
        Roll = roll;
    }

    public string Name { get; }

    public NoiseOctave[] PositionX { get; }

    public NoiseOctave[] PositionY { get; }

    public NoiseOctave[] PositionZ { get; }

    public NoiseOctave[] Pitch { get; }

    public NoiseOctave[] Yaw { get; }

    public NoiseOctave[] Roll { get; }

    /// <summary>A strong, fast handheld jolt, for shakes.</summary>
    public static NoiseProfile Shake { get; } = new(
        "Shake",
        [new(9f, 0.12f), new(21f, 0.05f)],
        [new(11f, 0.12f), new(23f, 0.05f)],
        [new(7f, 0.04f)],
        [new(13f, 1.2f), new(29f, 0.4f)],
        [new(10f, 1.0f), new(25f, 0.3f)],
        [new(8f, 0.8f)]);

    /// <summary>A slow, gentle sway, for idle cameras.</summary>
    public static NoiseProfile Handheld { get; } = new(
        "Handheld",
        [new(0.4f, 0.03f)],
        [new(0.5f, 0.03f)],
        [],
        [new(0.3f, 0.4f)],
        [new(0.35f, 0.4f)],
        [new(0.25f, 0.2f)]);
}
