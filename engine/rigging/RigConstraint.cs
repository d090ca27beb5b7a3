using System.Diagnostics.CodeAnalysis;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Rigging;

/// <summary>
/// A constraint of a <see cref="Rig"/>: a component on the rig's object or below it that moves bones
/// after the animator has posed them. Its effect is blended by <see cref="weight"/> times the rig's
/// weight; a disabled constraint does nothing.
/// </summary>
public abstract class RigConstraint : Behaviour
{
    /// <summary>How much of the constraint's result is applied (0..1).</summary>
    public float weight = 1f;

    private bool _reported;

    /// <summary>The transforms whose rotation the constraint writes.</summary>
    internal abstract void CollectDriven(List<Transform> driven);

    /// <summary>Takes the offsets to keep from the pose at build time; false (reported once) when the data is incomplete.</summary>
    internal abstract bool Bind();

    /// <summary>Applies the constraint with the effective weight in (0, 1].</summary>
    internal abstract void Solve(float effectiveWeight);

    /// <summary>Reports a data problem once per constraint.</summary>
    internal void ReportOnce(string problem)
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        Skyrail.Engine.Core.Log.Warning($"{GetType().Name} on '{(IsDestroyed ? Name : GameObject.Name)}': {problem}; it does nothing.");
    }

    internal static bool Alive([NotNullWhen(true)] Transform? t) => t is not null && !t.IsDestroyed;
}
