using System.Numerics;
using Skyrail.Engine.Core;

namespace Skyrail.Game.Cameras;

/// <summary>
/// Where the shoulder camera looks from while the rider aims, from the camera rig's design values: at
/// its follow offset from the rider's track parent, turned with the parent's heading (the world's up
/// kept), on the 9:16 screen. Where it looks and through which lens is the wave's framing
/// (<see cref="ShoulderFraming.Frame"/>).
/// </summary>
public static class ShoulderView
{
    public static CameraRigDesign.View View
    {
        get
        {
            foreach (var view in CameraRigDesign.Views)
            {
                if (view.Pos == VirtualCameraPos.Shoulder)
                {
                    return view;
                }
            }

            return CameraRigDesign.Views[(int)VirtualCameraPos.Shoulder];
        }
    }

    public static float FieldOfView => View.FieldOfView;

    /// <summary>Width over height of the game's view.</summary>
    public static float Aspect => (float)Screen.ReferenceWidth / Screen.ReferenceHeight;

    /// <summary>The camera's position for the track parent at <paramref name="parent"/> heading <paramref name="parentYaw"/> degrees.</summary>
    public static Vector3 PositionAt(Vector3 parent, float parentYaw) =>
        parent + Vector3.Transform(View.Offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, parentYaw * Rotations.Deg2Rad));

    /// <summary>Viewport coordinates (x, y across 0..1; z the depth along the view) of <paramref name="world"/> seen from the pose.</summary>
    public static Vector3 ToViewport(Vector3 position, Quaternion rotation, Vector3 world) => ToViewport(position, rotation, FieldOfView, world);

    /// <summary>The same through a lens of <paramref name="fieldOfView"/> degrees.</summary>
    public static Vector3 ToViewport(Vector3 position, Quaternion rotation, float fieldOfView, Vector3 world)
    {
        var local = Vector3.Transform(world - position, Quaternion.Conjugate(rotation));
        var ty = MathF.Tan(fieldOfView * 0.5f * Rotations.Deg2Rad);
        var tx = ty * Aspect;
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(0.5f + 0.5f * local.X / (z * tx), 0.5f + 0.5f * local.Y / (z * ty), local.Z);
    }
}
