namespace Skyrail.Engine.Scenes;

/// <summary>A component with an on/off switch. A disabled behaviour receives no per-frame calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                return;
            }

            _enabled = value;
            SceneRuntime.RefreshComponent(this);
        }
    }

    /// <summary>True when the behaviour is switched on and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override bool EnabledFlag => _enabled;
}
