namespace Skyrail.Engine.Physics;

/// <summary>
/// A component's reference to the record the physics world keeps for it: a slot of one of the world's
/// tables and the generation of the record that held the slot when the handle was given out. A slot is
/// reused once its record is released, with a new generation, so a handle kept past its record's release
/// finds nothing instead of the slot's next record. The default handle refers to nothing.
/// </summary>
internal readonly struct PhysicsHandle : IEquatable<PhysicsHandle>
{
    public PhysicsHandle(int index, int generation)
    {
        Index = index;
        Generation = generation;
    }

    public int Index { get; }

    /// <summary>Starts at 1 for a slot's first record; 0 never names a live record.</summary>
    public int Generation { get; }

    public bool Equals(PhysicsHandle other) => Index == other.Index && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is PhysicsHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    public static bool operator ==(PhysicsHandle a, PhysicsHandle b) => a.Equals(b);

    public static bool operator !=(PhysicsHandle a, PhysicsHandle b) => !a.Equals(b);

    public override string ToString() => $"#{Index}.{Generation}";
}

/// <summary>A record kept in a <see cref="HandleTable{T}"/>: it knows its own handle while it is live.</summary>
internal abstract class PhysicsRecord
{
    /// <summary>The handle that names this record; its generation is 0 while the record waits in the pool.</summary>
    public PhysicsHandle Handle { get; internal set; }

    public bool IsLive => Handle.Generation != 0;
}
