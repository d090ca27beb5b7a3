using System.Numerics;
using Skyrail.Engine.Physics;

namespace OvrinTemplate.Utilities;

public static class RigidbodyUtilities
{
    /// <summary>
    /// The mass-weighted mean of the bodies' world centres of mass. The caller passes at least one body
    /// and a positive total mass.
    /// </summary>
    public static Vector3 GetRbsCenterOfMass(Rigidbody[] bodies) => GetRbsCenterOfMass(bodies.AsSpan());

    /// <inheritdoc cref="GetRbsCenterOfMass(Rigidbody[])"/>
    public static Vector3 GetRbsCenterOfMass(List<Rigidbody> bodies) =>
        GetRbsCenterOfMass((ReadOnlySpan<Rigidbody>)System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies));

    /// <inheritdoc cref="GetRbsCenterOfMass(Rigidbody[])"/>
    public static Vector3 GetRbsCenterOfMass(ReadOnlySpan<Rigidbody> bodies)
    {
        var weighted = Vector3.Zero;
        var totalMass = 0f;
        for (var i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i];
            var mass = body.Mass;
            weighted += body.WorldCenterOfMass * mass;
            totalMass += mass;
        }

        return weighted / totalMass;
    }
}
