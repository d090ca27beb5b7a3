using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rigging;

/// <summary>
/// A group of constraints with one overall weight: the constraint components on the rig's object and
/// below it, in hierarchy order. A <see cref="RigBuilder"/> evaluates it after the animator each frame.
/// </summary>
public sealed class Rig : Component
{
    /// <summary>Multiplies every constraint's weight (0..1); 0 stops them all at once.</summary>
    public float weight = 1f;

    private readonly List<RigConstraint> _constraints = new();
    private bool _collected;

    /// <summary>The constraints, collected the first time they are asked for (see <see cref="Refresh"/>).</summary>
    public IReadOnlyList<RigConstraint> Constraints
    {
        get
        {
            if (!_collected)
            {
                _collected = true;
                GameObject.GetComponentsInChildren(_constraints, includeInactive: true);
            }

            return _constraints;
        }
    }

    /// <summary>Collects the constraints again at the next use (after constraints were added or removed).</summary>
    public void Refresh() => _collected = false;
}
