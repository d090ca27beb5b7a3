using System.Numerics;

namespace Skyrail.Game.Track;

/// <summary>
/// A record that receives the finger's movement from <see cref="PlayerInput"/> and keeps it, scaled by
/// its own <see cref="speed"/>, for its owner to read.
/// </summary>
public abstract class InputInfo
{
    /// <summary>The record is set to zero when the touch ends.</summary>
    public bool canGetReset;

    /// <summary>Factor applied to movements when asked to.</summary>
    public float speed;

    /// <summary>Incremental movements are taken only while true.</summary>
    protected internal bool update = true;

    /// <summary>Adds <paramref name="difference"/> to the value (scaled by <see cref="speed"/> when <paramref name="useSpeed"/>), while <see cref="update"/> is on.</summary>
    public abstract void SetIncrementalValue(Vector2 difference, bool useSpeed = true);

    /// <summary>Sets the value to <paramref name="addedVector"/> (scaled by <see cref="speed"/> when <paramref name="useSpeed"/>), whatever <see cref="update"/> says.</summary>
    public abstract void SetForcedValue(Vector2 addedVector, bool useSpeed = true);

    public void HandleUpdate(bool status) => update = status;

    protected float Scale(bool useSpeed) => useSpeed ? speed : 1f;
}

/// <summary>A one-axis record: x (or y) of the movement, scaled.</summary>
public sealed class FInputInfo : InputInfo
{
    /// <summary>The value follows the x component (else the y component).</summary>
    public bool xAxis = true;

    /// <summary>The scaled movement along the chosen axis.</summary>
    public float Value { get; private set; }

    /// <summary>The last raw movement given.</summary>
    public Vector2 Direction { get; private set; }

    public override void SetIncrementalValue(Vector2 difference, bool useSpeed = true)
    {
        if (!update)
        {
            return;
        }

        Direction = difference;
        Value += (xAxis ? difference.X : difference.Y) * Scale(useSpeed);
    }

    public override void SetForcedValue(Vector2 addedVector, bool useSpeed = true)
    {
        Direction = addedVector;
        Value = (xAxis ? addedVector.X : addedVector.Y) * Scale(useSpeed);
    }
}

/// <summary>A two-axis record.</summary>
public sealed class VInputInfo : InputInfo
{
    public float x { get; private set; }

    public float y { get; private set; }

    public override void SetIncrementalValue(Vector2 difference, bool useSpeed = true)
    {
        if (!update)
        {
            return;
        }

        var s = Scale(useSpeed);
        x += difference.X * s;
        y += difference.Y * s;
    }

    public override void SetForcedValue(Vector2 addedVector, bool useSpeed = true)
    {
        var s = Scale(useSpeed);
        x = addedVector.X * s;
        y = addedVector.Y * s;
    }
}
