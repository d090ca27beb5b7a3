namespace Skyrail.Engine.Physics;

/// <summary>
/// How a dynamic body's transform is placed between fixed steps. With <see cref="Interpolate"/> the
/// transform shows a blend of the last two simulated poses, one step behind the simulation, so motion
/// looks smooth when frames and fixed steps do not line up. Kinematic bodies follow their transform and
/// ignore this mode.
/// </summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
}
