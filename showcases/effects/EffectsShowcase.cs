/*
 * Builds a group of effects entirely in code: Build makes a root object, hangs the effects beneath
 * it through Add, and returns the root. Each particle system gets its settings straight after it
 * is added. The trail depends on movement instead, so its object also carries a ShowcaseOrbit that
 * moves it on every update.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Effects;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;

namespace Skyrail.Showcases.Effects;

/// <summary>
/// A small set of effects for looking at the effects renderer: a fountain of soft dots under gravity,
/// a looping burst of squares that shrink and fade, a puff on a child system, and a trail flying a
/// loop. Build it into any scene; everything hangs under one root object that is returned.
/// </summary>
public static class EffectsShowcase
{
    public static GameObject Build(Vector3 origin, Transform? parent = null)
    {
        var root = new GameObject("Effects Showcase");
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        // Set through Position after parenting, so origin is a world point even when a parent is
        // given.
        root.Transform.Position = origin;

        var fountain = Add(root, "Fountain", new Vector3(-1.5f, 0f, 0f)).AddComponent<ParticleSystem>();
        // The -90 degree turn about x swings local +Z to straight up.
        fountain.Transform.LocalRotation = Rotations.FromEuler(new Vector3(-90f, 0f, 0f));
        fountain.simulationSpace = ParticleSimulationSpace.World;
        // With lifetimes of 1.2 to 1.6 seconds, 120 a second keeps roughly 144 to 192 dots alive.
        fountain.emission.rateOverTime = 120f;
        fountain.shape.angle = 15f;
        fountain.shape.radius = 0.1f;
        fountain.startSpeed = new FloatRange(5f, 7f);
        fountain.startLifetime = new FloatRange(1.2f, 1.6f);
        fountain.startSize = new FloatRange(0.2f, 0.4f);
        fountain.gravityModifier = 1f;
        fountain.startColor = new ColorRange(new Color(0.3f, 0.6f, 1f), new Color(0.85f, 0.95f, 1f));
        fountain.colourOverLifetime = new Gradient([new GradientColorKey(0f, Color.White)], [new GradientAlphaKey(0f, 1f), new GradientAlphaKey(1f, 0f)]);

        var sparks = Add(root, "Sparks", new Vector3(1.5f, 2f, 0f)).AddComponent<ParticleSystem>();
        sparks.duration = 1f;
        sparks.shape.kind = ParticleShapeKind.Sphere;
        sparks.shape.radius = 0.2f;
        sparks.emission.rateOverTime = 0f;
        // With the steady rate at 0, particles come only from this burst. Lifetimes reach 1.6
        // seconds against a 1 second cycle, so late squares of one burst overlap the next.
        sparks.emission.bursts = [new ParticleBurst(0f, 60)];
        sparks.startSpeed = new FloatRange(1f, 3f);
        sparks.startLifetime = new FloatRange(0.8f, 1.6f);
        sparks.startSize = FloatRange.Constant(0.25f);
        sparks.sprite = ParticleSprite.Square;
        sparks.startColor = new ColorRange(Color.Red, Color.Yellow);
        sparks.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        // Alpha holds at 1 until 60% of the lifetime, then falls to 0; a square living 1 second
        // fades during its last 0.4 seconds.
        sparks.colourOverLifetime = new Gradient([new GradientColorKey(0f, Color.White)], [new GradientAlphaKey(0.6f, 1f), new GradientAlphaKey(1f, 0f)]);

        // Parented to the sparks object rather than the root, so it shares that position and moves
        // with it.
        var puff = Add(sparks.GameObject, "Puff", Vector3.Zero).AddComponent<ParticleSystem>();
        puff.duration = 1f;
        puff.shape.kind = ParticleShapeKind.Sphere;
        puff.shape.radius = 0.3f;
        puff.emission.rateOverTime = 0f;
        puff.emission.bursts = [new ParticleBurst(0f, 12)];
        puff.startSpeed = new FloatRange(0.2f, 0.6f);
        puff.startLifetime = FloatRange.Constant(1f);
        puff.startSize = new FloatRange(0.8f, 1.2f);
        puff.startColor = ColorRange.Constant(new Color(1f, 1f, 1f, 0.35f));
        puff.sizeOverLifetime = AnimationCurve.Linear(0f, 0.5f, 1f, 1.5f);

        var flyer = Add(root, "Trail", new Vector3(0f, 3.5f, 0f));
        var trail = flyer.AddComponent<TrailRenderer>();
        trail.time = 1f;
        trail.startWidth = 0.35f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.05f;
        trail.startColor = new Color(0.2f, 1f, 0.35f);
        trail.endColor = new Color(0.2f, 1f, 0.35f, 0f);
        // The orbit takes the local position set by Add as its centre when it starts. At its
        // default 3 radians a second a loop lasts about 2.1 seconds, so the 1 second trail covers
        // just under half of it.
        flyer.AddComponent<ShowcaseOrbit>();
        return root;
    }

    private static GameObject Add(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
