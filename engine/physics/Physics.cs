using System.Numerics;
using Skyrail.Engine.Core;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Physics;

/// <summary>
/// Scene queries (rays, segments, sphere casts and overlaps), world settings, and the layer collision
/// matrix. Layer masks are bit masks (bit n = layer n). Queries see the physics as of the last fixed
/// step, brought up to date once per frame (at the first query of the frame) with transforms moved since;
/// call <see cref="SyncTransforms"/> to catch moves made later in the same frame, or set
/// <see cref="AutoSyncTransforms"/>. Every new host starts with the default settings.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except "Ignore Raycast": the mask ray and segment tests use when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int DefaultSubstepCount = 4;

    private static readonly uint[] _ignoreMatrix = new uint[LayerMask.LayerCount];
    private static Vector3 _gravity;
    private static int _substepCount;

    static Physics()
    {
        ResetSettings();
        EngineHost.AddResetHook(ResetSettings);
    }

    /// <summary>Gravity in m/s² (default (0, -9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            PhysicsWorld.Existing?.SetGravity(value);
        }
    }

    /// <summary>Rigidbodies in the world now (0 before the world exists).</summary>
    public static int BodyCount => PhysicsWorld.Existing is { } world ? world.Registry.Bodies.Count : 0;

    /// <summary>Substeps of each fixed step (default 4, which jointed bodies need to hold together at a 0.02 s step).</summary>
    public static int SubstepCount
    {
        get => _substepCount;
        set
        {
            _substepCount = Math.Max(1, value);
            PhysicsWorld.Existing?.SetSubstepCount(_substepCount);
        }
    }

    /// <summary>
    /// A dynamic body in a continuous mode is swept only while it moves faster than this, in m/s
    /// (default 3: 6 cm a step, about a limb's radius), or for <see cref="ContinuousStepsAfterPush"/>
    /// steps after its velocity was set.
    /// </summary>
    public static float ContinuousCollisionSpeed { get; set; }

    /// <summary>Fixed steps a body stays swept after game code set its velocity (default 10).</summary>
    public static int ContinuousStepsAfterPush { get; set; }

    /// <summary>Whether queries report triggers when they are asked to follow the global setting (default true).</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>When true, every query first brings the physics up to date with moved transforms.</summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>
    /// Runs the physics library's contacts, joints, swept bodies, sleeping and ray casts once in a world
    /// of its own, so that their first use in play does not stall a frame; the scene's world is not
    /// touched. Only the first call of a process does anything.
    /// </summary>
    public static void WarmUp() => PhysicsWarmUp.RunOnce();

    /// <summary>Brings the physics up to date with every transform moved since the last sync.</summary>
    public static void SyncTransforms()
    {
        var sync = PhysicsWorld.Instance.Sync;
        sync.PrepareForQuery();
        sync.SyncFromTransforms();
    }

    // ---- layer collision matrix ----

    /// <summary>Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other (and not trigger each other).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignoreMatrix[layer1] |= 1u << layer2;
            _ignoreMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoreMatrix[layer1] &= ~(1u << layer2);
            _ignoreMatrix[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return LayersIgnore(layer1, layer2);
    }

    internal static bool LayersIgnore(int layer1, int layer2) => (_ignoreMatrix[layer1] & (1u << layer2)) != 0;

    // ---- rays and segments ----

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Queries.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first (allocates the result; prefer <see cref="RaycastNonAlloc"/> in per-frame code).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var hits = PhysicsWorld.Instance.Queries.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction));
        return [.. hits];
    }

    /// <summary>The hits along the ray, nearest first, into <paramref name="results"/> (as many as fit); returns how many were stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var hits = PhysicsWorld.Instance.Queries.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction));
        var count = Math.Min(hits.Count, results.Length);
        for (var i = 0; i < count; i++)
        {
            results[i] = hits[i];
        }

        return count;
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var delta = end - start;
        var length = delta.Length();
        if (!(length > 1e-7f))
        {
            hit = default;
            return false;
        }

        return PhysicsWorld.Instance.Queries.Raycast(start, delta / length, length, layerMask, HitsTriggers(queryTriggerInteraction), out hit);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first collider met by a sphere of <paramref name="radius"/> swept along the ray.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Queries.SphereCast(ray.Origin, radius, ray.Direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hit);

    // ---- overlaps ----

    /// <summary>The colliders overlapping the sphere (allocates the result; prefer the list or array forms in per-frame code).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        PhysicsWorld.Instance.Queries.OverlapSphere(center, radius, layerMask, HitsTriggers(queryTriggerInteraction), list, null);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere; returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Instance.Queries.OverlapSphere(center, radius, layerMask, HitsTriggers(queryTriggerInteraction), results, null);
    }

    /// <summary>
    /// Stores the colliders overlapping the sphere into <paramref name="results"/>: when more overlap than
    /// fit, only the first ones found are stored. Returns how many were stored.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Instance.Queries.OverlapSphere(center, radius, layerMask, HitsTriggers(queryTriggerInteraction), null, results);
    }

    private static bool HitsTriggers(QueryTriggerInteraction interaction) => interaction switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }
    }

    private static void ResetSettings()
    {
        Array.Clear(_ignoreMatrix);
        _gravity = new Vector3(0f, -9.81f, 0f);
        _substepCount = DefaultSubstepCount;
        QueriesHitTriggers = true;
        AutoSyncTransforms = false;
        ContinuousCollisionSpeed = 3f;
        ContinuousStepsAfterPush = 10;
    }
}
