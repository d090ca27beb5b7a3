/*
 * Exercises CopyTransform and InverseTransformRotation on a small hierarchy whose two parents
 * differ in position, rotation and scale. Scene builds it through Node, each CopyTransform test
 * makes one call with its own set of flags, and the Near helpers compare the outcome within a
 * tolerance. xUnit constructs the class anew for each test case, so the constructor gives every
 * case a host before any GameObject is made.
 */
using System.Numerics;
using OvrinTemplate.Extensions;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit;

public class TransformExtensionsTests
{
    public TransformExtensionsTests() => TestHost.Create();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 corresponds to about half a degree between the two rotations.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    private static Transform Node(string name, Transform? parent, Vector3 position, Vector3 euler, float scale)
    {
        var t = new GameObject(name).Transform;
        // Parenting comes first, so the local values assigned below are read in the parent's
        // frame.
        t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalRotation = Rotations.FromEuler(euler);
        t.LocalScale = new Vector3(scale);
        return t;
    }

    /// <summary>t under one rotated, scaled parent; the target under another.</summary>
    private static (Transform T, Transform To, Transform ToParent, Transform TParent) Scene()
    {
        // The scales make world and local results differ: t has world scale 2 * 3 = 6, while the
        // target has 0.5 * 1.5 = 0.75.
        var tParent = Node("t parent", null, new Vector3(5f, 0f, 0f), new Vector3(0f, 30f, 0f), 2f);
        var toParent = Node("to parent", null, new Vector3(0f, 3f, -4f), new Vector3(10f, -60f, 5f), 0.5f);
        var t = Node("t", tParent, new Vector3(1f, 1f, 1f), new Vector3(0f, 0f, 20f), 3f);
        var to = Node("to", toParent, new Vector3(2f, -1f, 6f), new Vector3(15f, 40f, 0f), 1.5f);
        return (t, to, toParent, tParent);
    }

    [Fact]
    public void By_default_t_moves_under_the_targets_parent_and_takes_its_world_placement_and_local_scale()
    {
        var (t, to, toParent, _) = Scene();

        t.CopyTransform(to);

        Assert.Same(toParent, t.Parent);
        Near(to.Position, t.Position);
        Near(to.Rotation, t.Rotation);
        Near(to.LocalScale, t.LocalScale);
    }

    [Fact]
    public void Local_copy_under_the_targets_parent_lands_on_the_target()
    {
        var (t, to, _, _) = Scene();

        t.CopyTransform(to, local: true);

        Near(to.LocalPosition, t.LocalPosition);
        Near(to.LocalRotation, t.LocalRotation);
        Near(to.Position, t.Position);
    }

    [Fact]
    public void Local_copy_without_reparenting_keeps_the_old_parent()
    {
        var (t, to, _, tParent) = Scene();

        t.CopyTransform(to, local: true, setParent: false);

        Assert.Same(tParent, t.Parent);
        Near(to.LocalPosition, t.LocalPosition);
        Near(to.LocalRotation, t.LocalRotation);
        // The copied local position is now read through t's own parent, so t does not land on the
        // target.
        Near(tParent.TransformPoint(to.LocalPosition), t.Position);
    }

    [Fact]
    public void Without_the_scale_t_keeps_its_world_size_through_the_reparenting()
    {
        var (t, to, _, _) = Scene();
        // Read before the call, which changes the parent. To stay at 6 under a parent of scale
        // 0.5, the local scale has to become 12.
        var size = t.LossyScale;

        t.CopyTransform(to, useToScale: false);

        Near(size, t.LossyScale);
        Near(to.Position, t.Position);
    }

    [Fact]
    public void World_copy_without_reparenting_still_matches_the_world_placement()
    {
        var (t, to, _, tParent) = Scene();

        t.CopyTransform(to, setParent: false, useToScale: false);

        Assert.Same(tParent, t.Parent);
        Near(to.Position, t.Position);
        Near(to.Rotation, t.Rotation);
    }

    [Fact]
    public void InverseTransformRotation_expresses_a_world_rotation_in_the_transforms_frame()
    {
        var (t, _, _, _) = Scene();
        var local = Rotations.FromEuler(new Vector3(25f, -70f, 12f));
        // The parent rotation stands on the left, so undoing it means multiplying by its inverse
        // on the left. Swapping the order gives another rotation.
        var world = t.Rotation * local;

        var result = t.InverseTransformRotation(world);

        Near(local, result);
        // Given to a child, the result reproduces the world rotation.
        var child = Node("child", t, Vector3.Zero, Vector3.Zero, 1f);
        child.LocalRotation = result;
        Near(world, child.Rotation);
    }
}
