using Skyrail.Engine.Core;

namespace Skyrail.Engine.Animation;

/// <summary>
/// The warnings of one animator about what it was asked for and cannot do (no controller, an unknown
/// parameter, state or layer, a value of the wrong kind): each problem is written once, naming the
/// animator's object, and its message is built only then.
/// </summary>
internal sealed class AnimatorReports(Animator animator)
{
    private const int Parameter = 1;
    private const int State = 2;
    private const int Layer = 3;
    private const int MissingController = 4;

    private HashSet<long>? _reported;

    /// <summary>The name of the animator's object (its own name once it is destroyed).</summary>
    public string OwnerName => animator.IsDestroyed ? animator.Name : animator.GameObject.Name;

    public void NoController()
    {
        if (First(MissingController, 0))
        {
            Log.Warning($"Animator on '{OwnerName}' has no controller; its parameters, states and layers do nothing.");
        }
    }

    public void UnknownParameter(ControllerPlan plan, int id, string? name)
    {
        if (First(Parameter, id))
        {
            Log.Warning($"Animator on '{OwnerName}': controller '{plan.Controller.Name}' has no parameter '{name ?? id.ToString()}'.");
        }
    }

    public void WrongKind(ControllerPlan plan, int id, int index, string what)
    {
        if (First(Parameter, id))
        {
            var p = plan.Parameters[index];
            Log.Warning($"Animator on '{OwnerName}': parameter '{p.Name}' is a {p.Type}, not {what}.");
        }
    }

    public void NotFinite(ControllerPlan plan, int id, int index, float value, float kept)
    {
        if (First(Parameter, id))
        {
            Log.Warning($"Animator on '{OwnerName}': parameter '{plan.Parameters[index].Name}' cannot be set to {value}; it keeps {kept}.");
        }
    }

    public void UnknownLayer(ControllerPlan plan, int layer)
    {
        if (First(Layer, layer))
        {
            Log.Warning($"Animator on '{OwnerName}': controller '{plan.Controller.Name}' has no layer {layer}.");
        }
    }

    /// <summary>A state missing on <paramref name="layer"/> (-1: on every layer).</summary>
    public void UnknownState(ControllerPlan plan, int hash, string? name, int layer)
    {
        if (First(State, hash))
        {
            var where = layer < 0 ? "any layer" : $"layer '{plan.Layers[layer].Layer.Name}'";
            Log.Warning($"Animator on '{OwnerName}': controller '{plan.Controller.Name}' has no state '{name ?? hash.ToString()}' on {where}.");
        }
    }

    /// <summary>True the first time a problem of this kind and id comes up.</summary>
    private bool First(int kind, int id)
    {
        _reported ??= new HashSet<long>();
        return _reported.Add(((long)kind << 32) | (uint)id);
    }
}
