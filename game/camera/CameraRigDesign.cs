/*
 * Keeps camera tuning as plain numbers, a table of views keyed by camera position and the strength
 * and timing of one shake, and moves no camera itself.
 */
using System.Numerics;

namespace Skyrail.Game.Cameras;

/// <summary>The designers' values of the rider's virtual cameras, one per camera position, in the positions' order.</summary>
public static class CameraRigDesign
{
    /// <summary>
    /// Angles are in degrees. Being a readonly value, an entry read from the table is a copy and
    /// can't be edited in place.
    /// </summary>
    public readonly record struct View(VirtualCameraPos Pos, Vector3 Offset, Vector3 Euler, float FieldOfView, Vector3 Damping, bool IgnoreTimeScale);

    /// <summary>
    /// Offset and yaw must agree: GotShot sits at Z +5.5 and turns 180 to look back, while Player
    /// sits at Z -7.6 with yaw 0 to look forward.
    /// </summary>
    public static readonly View[] Views =
    [
        new(VirtualCameraPos.Player, new Vector3(0f, 4.4f, -7.6f), new Vector3(25f, 0f, 0f), 60f, new Vector3(0.12f, 0.25f, 0.04f), false),
        new(VirtualCameraPos.Shoulder, new Vector3(1.5f, 2.2f, -2.4f), new Vector3(6f, 0f, 0f), 54f, new Vector3(0.1f, 0.1f, 0.1f), true),
        new(VirtualCameraPos.GotShot, new Vector3(0f, 2.6f, 5.5f), new Vector3(15f, 180f, 0f), 55f, new Vector3(0.2f, 0.2f, 0.2f), true),
        new(VirtualCameraPos.Skates, new Vector3(0.55f, 1.15f, 1.5f), new Vector3(44f, 200f, 0f), 45f, new Vector3(0.2f, 0.2f, 0.2f), false),
    ];

    public static ShakeInfo LandingShake() => new(intensity: 1.6f, duration: 0.18f, smoothFinishDuration: 0.2f);
}
