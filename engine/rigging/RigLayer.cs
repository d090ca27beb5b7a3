namespace Skyrail.Engine.Rigging;

/// <summary>A rig of a <see cref="RigBuilder"/> and whether it is evaluated.</summary>
public sealed class RigLayer
{
    public Rig? rig;

    public bool active = true;

    public RigLayer()
    {
    }

    public RigLayer(Rig rig, bool active = true)
    {
        this.rig = rig;
        this.active = active;
    }
}
