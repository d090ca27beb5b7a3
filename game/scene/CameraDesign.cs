using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Scene;

/// <summary>The designers' values of the main camera while the game has no camera rig of its own.</summary>
public static class CameraDesign
{
    public static readonly Vector3 Position = new(0f, 5.5f, -10f);
    public static readonly Vector3 Euler = new(11f, 0f, 0f);
    public const float FieldOfView = 60f;
    public const float Near = 0.3f;
    public const float Far = 1000f;
    public static readonly Color Background = new(0.08f, 0.06f, 0.14f);

    /// <summary>The colour the screen's edges darken toward while the rider aims: a deep night blue.</summary>
    public static readonly Color AimVignetteColor = new(0.04f, 0.03f, 0.10f);

    public const float AimVignetteSmoothness = 0.45f;

    /// <summary>
    /// The blend between the rider's cameras when a change names none: short, so that a camera swinging
    /// round the rider (to face it when it is shot) spends little time looking into the city's walls.
    /// </summary>
    public static readonly CameraBlendDefinition DefaultBlend = new(CameraBlendStyle.EaseInOut, 0.8f);
}
