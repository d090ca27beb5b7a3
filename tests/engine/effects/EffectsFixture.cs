/*
 * Builds particle systems and trails for the effects tests, reads burst lists from text and
 * records stop notifications. Each Make method puts its set-up inside a Template and instantiates
 * that, then returns the component found on the instance. For particle systems Quiet runs before
 * the caller's callback, so a test states only the settings it cares about and these override the
 * quiet ones.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;

namespace Skyrail.Tests.Engine.Effects;

/// <summary>Builds effects with their fields set before their creation steps run, as a template would.</summary>
internal static class EffectsFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>A system that emits nothing by itself, sends particles straight ahead at rest and keeps them long.</summary>
    public static void Quiet(ParticleSystem ps)
    {
        // The rate and the bursts are separate sources of particles, so both must be emptied to
        // keep the system silent.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [];
        ps.shape.kind = ParticleShapeKind.None;
        ps.startSpeed = FloatRange.Constant(0f);
        ps.startLifetime = FloatRange.Constant(100f);
        // As long as the particles' lifetime, so that neither runs out during a test of less than
        // 100 seconds unless the test shortens it.
        ps.duration = 100f;
    }

    /// <summary>
    /// The position is given to Instantiate and not set in the template, so the instance is placed
    /// there when it is created.
    /// </summary>
    public static ParticleSystem MakeSystem(Action<ParticleSystem> configure, Vector3 position = default)
    {
        var template = new Template("fx", () =>
        {
            var go = new GameObject("fx");
            var ps = go.AddComponent<ParticleSystem>();
            Quiet(ps);
            configure(ps);
            return go;
        });
        return EngineObject.Instantiate(template, position, Quaternion.Identity).GetComponent<ParticleSystem>()!;
    }

    /// <summary>A parent system with one child system; both quiet, then configured.</summary>
    public static (ParticleSystem Parent, ParticleSystem Child) MakeFamily(Action<ParticleSystem> parent, Action<ParticleSystem> child)
    {
        var template = new Template("fx", () =>
        {
            var root = new GameObject("parent");
            var ps = root.AddComponent<ParticleSystem>();
            Quiet(ps);
            parent(ps);
            var sub = new GameObject("child");
            sub.Transform.SetParent(root.Transform, false);
            var cs = sub.AddComponent<ParticleSystem>();
            Quiet(cs);
            child(cs);
            return root;
        });
        var go = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The child is found by its index, so a parent callback that attaches an object of its own
        // would take place 0 and break this lookup.
        return (go.GetComponent<ParticleSystem>()!, go.Transform.GetChild(0).GetComponent<ParticleSystem>()!);
    }

    /// <summary>
    /// Nothing is quietened here: the trail keeps its default fields except for those the callback
    /// sets.
    /// </summary>
    public static TrailRenderer MakeTrail(Action<TrailRenderer> configure)
    {
        var template = new Template("trail", () =>
        {
            var go = new GameObject("trail");
            configure(go.AddComponent<TrailRenderer>());
            return go;
        });
        return EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<TrailRenderer>()!;
    }

    /// <summary>Parses "t:c,t:c" into bursts.</summary>
    public static ParticleBurst[] Bursts(string spec)
    {
        if (string.IsNullOrWhiteSpace(spec))
        {
            return [];
        }

        var parts = spec.Split(',');
        var bursts = new ParticleBurst[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var pair = parts[i].Split(':');
            // For example, "0:5,0.5:10" gives 5 particles at time 0 and 10 at 0.5. The invariant
            // culture keeps the dot a decimal point on any machine, and a part without a colon
            // throws.
            bursts[i] = new ParticleBurst(float.Parse(pair[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        return bursts;
    }
}

/// <summary>Writes down the frame of every stop notification it gets.</summary>
internal sealed class StopListener : Component, IParticleSystemStoppedHandler
{
    public readonly List<int> frames = new();

    /// <summary>Particles alive (self, not children) at the moment of each notification.</summary>
    public readonly List<int> countsAtCall = new();

    /// <summary>
    /// Runs after both lists have been written, so a callback can read the current notification
    /// from them.
    /// </summary>
    public Action? onStopped;

    public void OnParticleSystemStopped()
    {
        frames.Add(Time.FrameCount);
        // Needs a ParticleSystem on the same object as this listener.
        countsAtCall.Add(GetComponent<ParticleSystem>()!.ParticleCount);
        onStopped?.Invoke();
    }
}
