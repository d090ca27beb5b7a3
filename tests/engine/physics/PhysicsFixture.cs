/*
 * Builds the objects that the physics tests put in their scenes, advances the host by a fixed step
 * and records notifications as text. The shape builders go through Object and return the collider,
 * which Body then takes to add a Rigidbody to the same object. ContactRecorder instances all write
 * to one static list, so its order is the order of calls across objects.
 */
using System.Numerics;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Xunit;

namespace Skyrail.Tests.Engine.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    public static void StepFixed(Host host, int steps = 1) => host.StepFrames(steps, Step);

    /// <summary>
    /// Rounds to whole steps, because a float quotient may fall just under the integer and a plain
    /// cast would lose a step: 1.5 s gives 75.
    /// </summary>
    public static void StepSeconds(Host host, float seconds) => StepFixed(host, (int)MathF.Round(seconds / Step));

    public static GameObject Object(string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        // Set after parenting, so attaching to the parent cannot alter the position asked for.
        go.Transform.Position = position;
        return go;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null, int layer = 0, bool trigger = false)
    {
        var box = Object(name, position, parent, layer).AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, Transform? parent = null, int layer = 0, bool trigger = false)
    {
        var sphere = Object(name, position, parent, layer).AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1, Transform? parent = null, int layer = 0)
    {
        var capsule = Object(name, position, parent, layer).AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return capsule;
    }

    /// <summary>A static ground slab whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(float top = 0f, int layer = 0) =>
        Box("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(40f, 1f, 40f), layer: layer);

    /// <summary>
    /// The body goes on the collider's own object; for a compound body, add the Rigidbody to the
    /// parent instead.
    /// </summary>
    public static Rigidbody Body(Collider collider, bool kinematic = false)
    {
        var body = collider.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        return body;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        // One tolerance for the straight-line distance, not for each axis. A NaN component fails
        // too, since its comparison is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Writes every trigger and contact notification it hears into a shared journal.</summary>
internal sealed class ContactRecorder : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
{
    /// <summary>
    /// Nothing here empties it; a test that compares the whole journal has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Kept per recorder, unlike the journal, so a test can inspect the contacts of one side.
    /// </summary>
    public readonly List<Collision> collisions = new();

    public Action<Collider>? onEnter;

    public void OnTriggerEnter(Collider other)
    {
        Journal.Add($"enter {GameObject.Name}<-{other.GameObject.Name}");
        // Runs after the journal entry, so whatever the callback causes is recorded later than the
        // enter itself.
        onEnter?.Invoke(other);
    }

    public void OnTriggerExit(Collider other) => Journal.Add($"exit {GameObject.Name}<-{other.GameObject.Name}");

    public void OnCollisionEnter(Collision collision)
    {
        Journal.Add($"collide {GameObject.Name}<-{collision.GameObject.Name}");
        collisions.Add(collision);
    }

    /// <summary>
    /// Adds a new recorder on each call; two on one object would write each event twice.
    /// </summary>
    public static ContactRecorder On(Component component) => component.GameObject.AddComponent<ContactRecorder>();
}
