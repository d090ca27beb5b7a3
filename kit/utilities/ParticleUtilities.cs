using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;

namespace OvrinTemplate.Utilities;

/// <summary>Plays particle effects: pooled copies by pool tag or pooler, or an effect object already in the scene.</summary>
public static class ParticleUtilities
{
    // Two vectors are the same when the square of their distance is below this.
    private const float VectorEqualityTolerance = 1e-10f;

    /// <summary>
    /// Takes one copy from the pool tagged <paramref name="poolerTag"/>, places it (see
    /// <see cref="PlayParticle(GameObject, Transform, Vector3?, Vector3?, bool, ParticleStopAction?)"/>)
    /// and plays it. Nothing when there is no such pool or the copy has no particle system.
    /// </summary>
    public static ParticleSystem? PlayParticle(string poolerTag, Transform objTransform, Vector3? pos = null, Vector3? scale = null, bool doParent = false) =>
        PlayParticle(PoolerHandler.GetPooler(poolerTag), objTransform, pos, scale, doParent);

    /// <summary>As the tag overload, with the given pool.</summary>
    public static ParticleSystem? PlayParticle(Pooler? pooler, Transform objTransform, Vector3? pos = null, Vector3? scale = null, bool doParent = false)
    {
        if (pooler == null)
        {
            return null;
        }

        var copy = pooler.GetObject(true);
        if (copy == null)
        {
            return null;
        }

        var system = SetParticle(objTransform, pos, scale, doParent, copy!);
        system?.Play();
        return system;
    }

    /// <summary>
    /// Places the effect object <paramref name="expObj"/> and plays it: at <paramref name="pos"/> when
    /// given, else at the origin of <paramref name="objTransform"/> when <paramref name="doParent"/> (which
    /// also makes it a child of it), else at its world position; scaled by <paramref name="scale"/>
    /// unless that is absent or zero. The system's stop action becomes <paramref name="stopAction"/> when given.
    /// </summary>
    public static ParticleSystem? PlayParticle(GameObject expObj, Transform objTransform, Vector3? pos = null, Vector3? scale = null, bool doParent = false, ParticleStopAction? stopAction = null)
    {
        var system = SetParticle(objTransform, pos, scale, doParent, expObj);
        if (system is null)
        {
            return null;
        }

        system.Play();
        if (stopAction is { } action)
        {
            system.stopAction = action;
        }

        return system;
    }

    private static ParticleSystem? SetParticle(Transform objTransform, Vector3? pos, Vector3? scale, bool doParent, GameObject effect)
    {
        var position = pos ?? (doParent ? Vector3.Zero : objTransform.Position);
        var size = scale ?? effect.Transform.LocalScale;
        if (doParent)
        {
            effect.Transform.SetParent(objTransform, true);
        }

        var system = effect.GetComponent<ParticleSystem>();
        if (system == null)
        {
            Log.Info("object " + effect.Name + " (GameObject) does not contain a ParticleSystem");
            return null;
        }

        if (doParent)
        {
            effect.Transform.LocalPosition = position;
        }
        else
        {
            effect.Transform.Position = position;
        }

        if (size.LengthSquared() >= VectorEqualityTolerance)
        {
            effect.Transform.LocalScale = size;
        }

        return system;
    }
}
