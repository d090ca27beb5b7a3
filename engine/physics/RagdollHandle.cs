namespace Skyrail.Engine.Physics;

/// <summary>A ragdoll that the <see cref="RagdollBudget"/> keeps within budget; the default handle names none.</summary>
public readonly struct RagdollHandle : IEquatable<RagdollHandle>
{
    internal RagdollHandle(PhysicsHandle value) => Value = value;

    internal PhysicsHandle Value { get; }

    public bool Equals(RagdollHandle other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is RagdollHandle other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode();

    public static bool operator ==(RagdollHandle a, RagdollHandle b) => a.Equals(b);

    public static bool operator !=(RagdollHandle a, RagdollHandle b) => !a.Equals(b);
}
