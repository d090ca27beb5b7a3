namespace Skyrail.Engine.Animation;

/// <summary>
/// The parameter values of one animator, by the parameter's index in its controller's plan: floats,
/// integers, and bools (which also hold triggers). Floats and integers read each other (an integer
/// set as a float is rounded); bools and triggers only read as bools. The animator reports unknown
/// names and wrong kinds; this store only says whether a value fits.
/// </summary>
internal sealed class AnimatorParameters
{
    private readonly ControllerPlan _plan;
    private readonly float[] _floats;
    private readonly int[] _ints;
    private readonly bool[] _bools;

    /// <summary>
    /// The defaults of the plan's parameters; with <paramref name="keep"/> (the values of an earlier
    /// version of the same controller) a parameter of the same name and kind keeps its value.
    /// </summary>
    public AnimatorParameters(ControllerPlan plan, AnimatorParameters? keep)
    {
        _plan = plan;
        var parameters = plan.Parameters;
        var count = parameters.Length;
        _floats = new float[count];
        _ints = new int[count];
        _bools = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var p = parameters[i];
            if (keep is not null && keep._plan.ParameterByHash.TryGetValue(p.NameHash, out var old) && keep._plan.Parameters[old].Type == p.Type)
            {
                _floats[i] = keep._floats[old];
                _ints[i] = keep._ints[old];
                _bools[i] = keep._bools[old];
                continue;
            }

            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.Type == AnimatorControllerParameterType.Bool && p.defaultBool;
        }
    }

    public AnimatorControllerParameterType TypeOf(int index) => _plan.Parameters[index].Type;

    /// <summary>A float or integer parameter as a float (what blend trees, speeds and conditions read).</summary>
    public float AsFloat(int index) => _plan.Parameters[index].Type == AnimatorControllerParameterType.Int ? _ints[index] : _floats[index];

    /// <summary>Sets a float (or rounds it into an integer); false for a bool or trigger.</summary>
    public bool TrySetFloat(int index, float value)
    {
        switch (TypeOf(index))
        {
            case AnimatorControllerParameterType.Float:
                _floats[index] = value;
                return true;
            case AnimatorControllerParameterType.Int:
                _ints[index] = (int)MathF.Round(value);
                return true;
            default:
                return false;
        }
    }

    public bool TryGetFloat(int index, out float value)
    {
        switch (TypeOf(index))
        {
            case AnimatorControllerParameterType.Float:
                value = _floats[index];
                return true;
            case AnimatorControllerParameterType.Int:
                value = _ints[index];
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    /// <summary>Sets an integer (or a float); false for a bool or trigger.</summary>
    public bool TrySetInteger(int index, int value)
    {
        switch (TypeOf(index))
        {
            case AnimatorControllerParameterType.Int:
                _ints[index] = value;
                return true;
            case AnimatorControllerParameterType.Float:
                _floats[index] = value;
                return true;
            default:
                return false;
        }
    }

    /// <summary>An integer, or a float cut toward zero; false for a bool or trigger.</summary>
    public bool TryGetInteger(int index, out int value)
    {
        switch (TypeOf(index))
        {
            case AnimatorControllerParameterType.Int:
                value = _ints[index];
                return true;
            case AnimatorControllerParameterType.Float:
                value = (int)_floats[index];
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>
    /// Sets a bool, or sets or resets a trigger. A trigger takes both kinds of call, a bool only the
    /// bool one (<paramref name="asTrigger"/> false); false for a float or integer.
    /// </summary>
    public bool TrySetBool(int index, bool value, bool asTrigger)
    {
        var type = TypeOf(index);
        if (type == AnimatorControllerParameterType.Trigger || (type == AnimatorControllerParameterType.Bool && !asTrigger))
        {
            _bools[index] = value;
            return true;
        }

        return false;
    }

    /// <summary>A bool's value or whether a trigger is set; false for a float or integer.</summary>
    public bool TryGetBool(int index, out bool value)
    {
        if (TypeOf(index) is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)
        {
            value = _bools[index];
            return true;
        }

        value = false;
        return false;
    }

    /// <summary>Whether a transition's condition holds now (the plan checked its kind when it was built).</summary>
    public bool Holds(in ConditionPlan c)
    {
        var i = c.Parameter;
        switch (c.Mode)
        {
            case AnimatorConditionMode.If:
                return _bools[i];
            case AnimatorConditionMode.IfNot:
                return !_bools[i];
        }

        var value = AsFloat(i);
        return c.Mode switch
        {
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equals => value == c.Threshold,
            AnimatorConditionMode.NotEqual => value != c.Threshold,
            _ => false,
        };
    }

    /// <summary>Resets the triggers that a transition tested, once it is taken.</summary>
    public void ConsumeTriggers(TransitionPlan transition)
    {
        foreach (var c in transition.Conditions)
        {
            if (c.Type == AnimatorControllerParameterType.Trigger && c.Mode == AnimatorConditionMode.If)
            {
                _bools[c.Parameter] = false;
            }
        }
    }
}
