using System.Numerics;

namespace Skyrail.Engine.Effects;

/// <summary>One stored point of a trail: where its object was, in world space, and when (on the trail's clock).</summary>
public readonly record struct TrailPoint(Vector3 Position, double BirthTime);
