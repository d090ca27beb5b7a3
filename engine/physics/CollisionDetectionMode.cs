namespace Skyrail.Engine.Physics;

/// <summary>
/// How a body's contacts are found. Every continuous mode turns on the library's continuous collision
/// detection (speculative contacts found ahead of the motion within each step); discrete finds contacts
/// only where shapes already overlap at the start of a step.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}
