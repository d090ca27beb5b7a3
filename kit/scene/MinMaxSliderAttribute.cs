/// <summary>
/// Marks a range field (a pair of floats: minimum, maximum) with the limits of its slider in the
/// designer tools. It has no effect while the game runs.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class MinMaxSliderAttribute : Attribute
{
    public readonly float min;
    public readonly float max;
    public readonly bool dataFields = true;
    public readonly bool flexibleFields = true;
    public readonly bool bound = true;
    public readonly bool round;

    public MinMaxSliderAttribute()
        : this(0f, 1f)
    {
    }

    public MinMaxSliderAttribute(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
