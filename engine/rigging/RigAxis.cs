namespace Skyrail.Engine.Rigging;

/// <summary>A local axis of a bone, with its sign.</summary>
public enum RigAxis
{
    X = 0,
    NegativeX = 1,
    Y = 2,
    NegativeY = 3,
    Z = 4,
    NegativeZ = 5,
}
