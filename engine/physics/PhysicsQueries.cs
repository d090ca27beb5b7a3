/*
 * Answers ray, sphere-cast and overlap queries against the simulation's dynamic tree. A query
 * first rejects unusable sizes, then has the world's sync prepare, stores its layer mask and
 * trigger flag in fields, and only then reads the tree. Raycast and SphereCast give the tree a
 * filter delegate and take its single result, while RaycastAll and OverlapSphere collect
 * candidates by line or box, then filter and test each shape themselves. The filter fields and
 * scratch lists are shared between calls, so one query must finish before another starts on the
 * same instance.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Skyrail.Engine.Physics;

/// <summary>Ray, sphere-cast and overlap queries: the dynamic tree with a layer and trigger pre-filter, then the exact shape test.</summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    /// <summary>
    /// Both filters are bound once in the constructor, because converting an instance method to a
    /// delegate on each query would allocate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// RaycastAll returns this list itself, so its contents last only until the next call; a caller
    /// that keeps hits must copy them.
    /// </summary>
    private readonly List<RaycastHit> _hits = new(32);
    private int _queryMask;
    private bool _queryTriggers;

    public PhysicsQueries(PhysicsWorld world)
    {
        _world = world;
        _rayPre = AcceptRayProxy;
        _sweepPre = AcceptSweepProxy;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        // Rejecting other proxy types here is what makes the direct casts to ColliderShape in the
        // candidate loops valid.
        if (proxy is not ColliderShape shape)
        {
            return false;
        }

        var collider = shape.Owner;
        // Layer 2 tests bit value 4, which a mask of ~4 lacks, so that collider is skipped. A
        // trigger must pass the layer test and also needs the trigger flag.
        return (_queryMask & (1 << collider.GameObject.Layer)) != 0 && (_queryTriggers || !collider.IsTrigger);
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy) => Accepts(proxy);

    private bool AcceptSweepProxy(IDynamicTreeProxy proxy) => Accepts(proxy);

    /// <summary>The nearest hit along a unit direction, closer than <paramref name="maxDistance"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison rejects NaN as well as zero and negative lengths.
        if (!(maxDistance > 0f))
        {
            return false;
        }

        _world.Sync.PrepareForQuery();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var tree = _world.Simulation.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, direction, _rayPre, null, out proxy, out normal, out lambda)
            : tree.RayCast(origin, direction, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        // Lambda counts multiples of the direction, so it equals the distance only when the
        // direction has unit length.
        hit = new RaycastHit(shape.Owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Every hit along a unit direction closer than <paramref name="maxDistance"/>, nearest first, into
    /// <see cref="_hits"/>. A finite length looks only at what lies in the box around the segment.
    /// </summary>
    internal List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        _hits.Clear();
        if (!(maxDistance > 0f))
        {
            return _hits;
        }

        _world.Sync.PrepareForQuery();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        JVector o = origin;
        JVector d = direction;
        _candidates.Clear();
        if (float.IsPositiveInfinity(maxDistance))
        {
            _world.Simulation.DynamicTree.Query(_candidates, in o, in d);
        }
        else
        {
            // A short segment (a bullet's step) only meets what lies in its own box, however long the line beyond it runs.
            var end = origin + direction * maxDistance;
            // Min and Max order the corners on each axis: from (0,0,0) along (-1,0,0) for 3, the
            // box runs from (-3,0,0) to (0,0,0).
            var box = new JBoundingBox(Vector3.Min(origin, end), Vector3.Max(origin, end));
            _world.Simulation.DynamicTree.Query(_candidates, in box);
        }
        for (var i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accepts(proxy))
            {
                continue;
            }

            var shape = (ColliderShape)proxy;
            // Lying in the box or near the line doesn't prove a hit, so the shape is tested
            // exactly. A hit at precisely the maximum distance is dropped.
            if (shape.RayCast(o, d, out var normal, out var lambda) && lambda < maxDistance)
            {
                InsertByDistance(new RaycastHit(shape.Owner, origin + direction * lambda, normal, lambda));
            }
        }

        _candidates.Clear();
        return _hits;
    }

    private void InsertByDistance(in RaycastHit hit)
    {
        // Searches from the end and stops at an equal distance, so ties keep the order they were
        // found in. With 1, 3, 3 stored, a 2 goes in at index 1.
        var index = _hits.Count;
        while (index > 0 && _hits[index - 1].Distance > hit.Distance)
        {
            index--;
        }

        _hits.Insert(index, hit);
    }

    /// <summary>The first collider met by a sphere swept along a unit direction.</summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0f) || !(radius > 0f))
        {
            return false;
        }

        _world.Sync.PrepareForQuery();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        JVector position = origin;
        JVector d = direction;
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.Simulation.DynamicTree.SweepCastSphere(radius, in position, in d, limit, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not ColliderShape shape)
        {
            return false;
        }

        Vector3 n = normal;
        // Turns the normal against the sweep: moving along (0,0,1), a normal of (0,0,1) becomes
        // (0,0,-1).
        if (Vector3.Dot(n, direction) > 0f)
        {
            n = -n;
        }

        hit = new RaycastHit(shape.Owner, pointB, n, lambda);
        return true;
    }

    /// <summary>The colliders that overlap a sphere, in the tree's order, into a list and/or an array (up to its length).</summary>
    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider>? list, Collider[]? array)
    {
        // Cleared before the radius check, so a rejected query leaves an empty list, not old
        // results. Array entries past the returned count are left untouched.
        list?.Clear();
        // Zero is allowed here, unlike in SphereCast; negative and NaN radii are not.
        if (!(radius >= 0f))
        {
            return 0;
        }

        _world.Sync.PrepareForQuery();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        _candidates.Clear();
        _world.Simulation.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, PhysicsWorld.MinimumExtent));
        var identity = JQuaternion.Identity;
        JVector c = center;
        var count = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var proxy = _candidates[i];
            if (!Accepts(proxy))
            {
                continue;
            }

            var shape = (ColliderShape)proxy;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            // The box reaches past the sphere at its corners, so each candidate gets an exact test
            // at its body's current pose.
            if (!NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
            {
                continue;
            }

            if (array is not null)
            {
                // Checked before storing, so a full array ends the search and the count can't
                // exceed its length; an empty array gives 0.
                if (count >= array.Length)
                {
                    break;
                }

                array[count] = shape.Owner;
            }

            list?.Add(shape.Owner);
            count++;
        }

        _candidates.Clear();
        return count;
    }
}
