using System.Numerics;
using OvrinTemplate.Utilities;
using Skyrail.Engine.Scenes;

namespace Skyrail.Game.Economy;

/// <summary>
/// Something the rider picks up by touching it (tag "Collectable"). The rider's agent calls
/// <see cref="Collected"/>: the pickup effect plays where the object stands and the object goes away.
/// A pickup that is already gone does nothing, so a second touch in the same frame (a second collider
/// of the rider, a second skate) counts for nothing.
/// </summary>
public abstract class Collectable : Behaviour
{
    /// <summary>Uniform scale of the pickup particle effect.</summary>
    public float collectedVfxScaleMultiplier = 2f;

    /// <summary>Pooler tag of the pickup particle effect; none plays when empty or unknown.</summary>
    public string collectedVfxPoolerTag = "";

    private bool _collected;

    /// <summary>True once picked up; stays so until the scene is reloaded.</summary>
    public bool IsCollected => _collected;

    /// <summary>The pickup.</summary>
    public virtual void Collected() => TryCollect();

    /// <summary>Runs the pickup once: false (and nothing happens) when the object is inactive or was already picked up.</summary>
    protected bool TryCollect()
    {
        if (_collected || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            return false;
        }

        _collected = true;
        if (collectedVfxPoolerTag.Length > 0)
        {
            ParticleUtilities.PlayParticle(collectedVfxPoolerTag, Transform, scale: new Vector3(collectedVfxScaleMultiplier));
        }

        Hide();
        return true;
    }

    private void Hide() => GameObject.SetActive(false);
}
