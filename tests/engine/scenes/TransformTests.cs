/*
 * Checks transform mathematics and hierarchy: Euler angles, world and local placement,
 * reparenting, LookAt and lookup by name. The constructor makes a fresh host for each test, Node
 * builds the objects, and Near compares vectors within a tolerance. No frame is ever stepped, so a
 * changed value must be readable straight after it was set.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Scenes;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    public TransformTests() => TestHost.Create();

    /// <summary>
    /// Compares by distance, not by component. A NaN in either vector also fails, since no
    /// comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Joins the parent with its local placement kept, so a new node sits exactly on its parent. A
    /// null parent leaves it at the top level.
    /// </summary>
    private static Transform Node(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // yaw right: forward turns to +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)] // pitch down: forward turns to -Y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // roll leaves forward alone
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesFollowTheLeftHandedConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = Node("t");
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void RollIsAppliedFirstThenPitchThenYaw()
    {
        var t = Node("t");
        t.EulerAngles = new Vector3(0f, 90f, 90f);
        // Roll 90 turns up into -X; yaw 90 then turns -X into +Z.
        Near(new Vector3(0f, 0f, 1f), t.Up);
        // Roll turns about the forward axis and leaves it alone, so only the yaw shows here: +Z
        // goes to +X.
        Near(new Vector3(1f, 0f, 0f), t.Forward);
    }

    /// <summary>
    /// Each row gives the angles set and the angles expected back, wrapped into range: -90 becomes
    /// 270, 400 becomes 40, 360 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(10f, -30f, 400f, 10f, 330f, 40f)]
    [InlineData(30f, 200f, 45f, 30f, 200f, 45f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    public void EulerAnglesReadBackWithinZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = Node("t");
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        // The upper bound lies just under 360 so that a full turn cannot be reported as 360 in
        // place of 0.
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);
        // Angles in degrees get a wider tolerance than unit vectors. It is still a plain distance,
        // so 359.999 read back for 0 would fail.
        Near(new Vector3(ex, ey, ez), e, 1e-2f);
    }

    [Fact]
    public void WorldPlacementComposesParentRotationScaleAndTranslation()
    {
        var parent = Node("parent");
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = Node("child", parent);
        child.LocalPosition = new Vector3(0f, 0f, 1f);

        // Scale, then rotation, then translation: (0, 0, 1) grows to (0, 0, 2), yaw 90 turns it to
        // (2, 0, 0), and the parent's position gives (12, 0, 0).
        Near(new Vector3(12f, 0f, 0f), child.Position);
        Near(new Vector3(2f, 2f, 2f), child.LossyScale);
        // Two world units forward are one local unit, because the child inherits the scale of 2.
        Near(new Vector3(0f, 0f, 1f), child.InverseTransformPoint(child.Position + child.Forward * 2f));

        var world = new Vector3(3f, -4f, 7f);
        Near(world, parent.TransformPoint(parent.InverseTransformPoint(world)));
        // A direction is only rotated and keeps its length of 1. TransformVector below also
        // applies the scale, giving 2, and neither adds the parent's position.
        Near(new Vector3(1f, 0f, 0f), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(new Vector3(1f, 0f, 0f)));
        Near(new Vector3(2f, 0f, 0f), parent.TransformVector(Vector3.UnitZ));

        // Moving the parent moves the cached world placement of the child.
        parent.Position = Vector3.Zero;
        Near(new Vector3(2f, 0f, 0f), child.Position);
    }

    [Fact]
    public void SetParentKeepsWorldOrLocalPlacementAsAsked()
    {
        var parent = Node("parent");
        parent.Position = new Vector3(0f, 5f, 0f);
        parent.EulerAngles = new Vector3(0f, 0f, 90f);

        var kept = Node("kept");
        kept.Position = new Vector3(1f, 1f, 1f);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1f, 1f, 1f), kept.Position);
        // The parent is rolled by 90 degrees, so the kept node needs a local counter-rotation for
        // its world rotation to remain the identity.
        Assert.True(Rotations.Angle(Quaternion.Identity, kept.Rotation) < 0.01f);

        var local = Node("local");
        local.LocalPosition = new Vector3(1f, 0f, 0f);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1f, 0f, 0f), local.LocalPosition);
        // The roll turns local +X into +Y, so the point lies one unit above the parent's height of
        // 5.
        Near(new Vector3(0f, 6f, 0f), local.Position);

        Assert.Equal(new[] { kept, local }, new[] { parent.GetChild(0), parent.GetChild(1) });
        // Moving one child to the front shifts the other from index 0 to 1.
        local.SetSiblingIndex(0);
        Assert.Equal(0, local.GetSiblingIndex());
        Assert.Equal(1, kept.GetSiblingIndex());

        // A node cannot go under its own child, as that would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(local));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = Node("eye");
        t.Position = new Vector3(1f, 1f, 1f);
        t.LookAt(new Vector3(1f, 1f, -9f));
        Near(new Vector3(0f, 0f, -1f), t.Forward);
        Near(Vector3.UnitY, t.Up);

        // The target is (3, 4, 0) away, a distance of 5, so forward becomes (0.6, 0.8, 0).
        t.LookAt(new Vector3(4f, 5f, 1f));
        Near(Vector3.Normalize(new Vector3(3f, 4f, 0f)), t.Forward);
    }

    [Fact]
    public void FindWalksChildNamesAndPaths()
    {
        var root = Node("root");
        var arm = Node("Arm", root);
        var hand = Node("Hand", arm);
        Assert.Same(hand, root.Find("Arm/Hand"));
        Assert.Same(arm, root.Find("Arm"));
        // Find with a bare name looks at direct children only. Hand is a grandchild, so it takes
        // the path "Arm/Hand" or FindDeep.
        Assert.Null(root.Find("Hand"));
        Assert.Same(hand, root.FindDeep("Hand"));
        // A path whose last part is missing gives null, not the part that did match.
        Assert.Null(root.Find("Arm/Leg"));
    }
}
