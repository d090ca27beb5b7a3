namespace Skyrail.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step.</summary>
    Force = 0,

    /// <summary>An acceleration in m/s², applied over the next fixed step whatever the mass.</summary>
    Acceleration = 5,

    /// <summary>An impulse in N·s: the velocity changes at once by impulse / mass.</summary>
    Impulse = 1,

    /// <summary>A velocity change in m/s, at once, whatever the mass.</summary>
    VelocityChange = 2,
}
