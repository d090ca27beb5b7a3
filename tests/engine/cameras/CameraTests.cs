/*
 * Checks how a Camera maps points between world, viewport and screen space, which camera
 * Camera.Main gives, and which boxes the frustum keeps. xUnit builds the class anew for each test
 * case, so the constructor starts each one with a fresh host and a 1000 by 1000 screen. Tests that
 * need another aspect set the screen size before they call Make. In a viewport point, x and y run
 * from 0 to 1 starting at the bottom left, and z is the distance ahead of the camera; a screen
 * point has the same z with x and y in pixels.
 */
using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Cameras;

public class CameraTests
{
    private const float Tolerance = 1e-3f;

    public CameraTests()
    {
        // A new host leaves no main camera behind, so cameras made by one test can't be picked in
        // the next.
        TestHost.Create();
        Screen.SetSize(1000, 1000);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The default 90 degree view makes tan(45) = 1, so on the square screen the view reaches as
    /// far sideways as it does ahead. The frustum cases count on this and on the planes at 0.5 and
    /// 100. The tag is set before the component is added, so the camera starts out under it.
    /// </summary>
    private static Camera Make(string tag = Camera.MainCameraTag, Vector3 position = default, Vector3 euler = default, float fov = 90f)
    {
        var go = new GameObject("camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = fov;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100f;
        return camera;
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledOneTaggedMainCamera()
    {
        Assert.Null(Camera.Main);
        Make(tag: "Untagged");
        var first = Make();
        var second = Make();
        Assert.Same(first, Camera.Main);

        // Three ways of dropping out are tried in turn: a disabled component, an inactive object
        // and a changed tag. Enabling the first camera again must put it back in front of the
        // second.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        first.Enabled = true;
        second.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        first.GameObject.Tag = "Untagged";
        Assert.Null(Camera.Main);

        EngineObject.DestroyImmediate(first.GameObject);
        second.GameObject.SetActive(true);
        Assert.Same(second, Camera.Main);

        TestHost.Create();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ACameraTaggedAfterItWasEnabledBecomesMainOnceNoOtherIs()
    {
        // The camera is added while untagged, so a choice made only from the tag at that moment
        // would miss it later.
        var camera = Make(tag: "Untagged");
        Assert.Null(Camera.Main);

        camera.GameObject.Tag = Camera.MainCameraTag;

        Assert.Same(camera, Camera.Main);
    }

    // A camera at the origin looking along +Z with a 90 degree view on a square screen: the view's edges
    // lie where |x| = z and |y| = z.
    [Theory]
    [InlineData(0f, 0f, 5f, 0.5f, 0.5f, 5f)]
    [InlineData(5f, 0f, 5f, 1f, 0.5f, 5f)]
    [InlineData(-2.5f, 0f, 5f, 0.25f, 0.5f, 5f)]
    [InlineData(0f, -5f, 5f, 0.5f, 0f, 5f)]
    [InlineData(1f, 2f, 4f, 0.625f, 0.75f, 4f)]
    public void WorldPointsLandInTheViewportLeftHanded(float x, float y, float z, float vx, float vy, float vz)
    {
        // For (1, 2, 4) the view reaches 4 to each side at depth 4, so x is 0.5 + 1 / 8 = 0.625
        // and y is 0.5 + 2 / 8 = 0.75.
        var camera = Make();

        Near(new Vector3(vx, vy, vz), camera.WorldToViewportPoint(new Vector3(x, y, z)));
        // Pixels are up to a thousand times larger than viewport units, so the allowed rounding
        // error is larger too.
        Near(new Vector3(vx * 1000f, vy * 1000f, vz), camera.WorldToScreenPoint(new Vector3(x, y, z)), 0.05f);
    }

    [Fact]
    public void TheViewportFollowsTheCamerasPoseAndTheScreensAspect()
    {
        Screen.SetSize(500, 1000);
        // Turned to look along +X from (0, 0, 10), 60 degrees high: the view is half as wide.
        var camera = Make(position: new Vector3(0f, 0f, 10f), euler: new Vector3(0f, 90f, 0f), fov: 60f);
        // The field of view is the full vertical angle, so half of it gives the half height: 0.577
        // * 10 = 5.77 at depth 10. The aspect of 0.5 makes the half width 2.89.
        var tan = MathF.Tan(30f * Rotations.Deg2Rad);

        // 10 ahead and tan * 10 * 0.5 to the camera's right (-Z in the world): the right edge.
        var point = new Vector3(10f, 0f, 10f - tan * 10f * 0.5f);
        Near(new Vector3(1f, 0.5f, 10f), camera.WorldToViewportPoint(point));
        Assert.Equal(0.5f, camera.Aspect);
    }

    /// <summary>
    /// A point added here must lie further ahead of its camera than the near plane, since the ray
    /// test asks for a positive distance from the ray's origin.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(1f, -2f, 7f) },
        { new Vector3(3f, 4f, -5f), new Vector3(20f, 135f, 0f), new Vector3(-4f, 1f, -12f) },
        { new Vector3(-1f, 10f, 2f), new Vector3(60f, -30f, 15f), new Vector3(2f, 0f, 6f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ConversionsRoundTrip(Vector3 position, Vector3 euler, Vector3 world)
    {
        Screen.SetSize(540, 960);
        var camera = Make(position: position, euler: euler, fov: 60f);

        var viewport = camera.WorldToViewportPoint(world);
        Near(world, camera.ViewportToWorldPoint(viewport));

        var screen = camera.WorldToScreenPoint(world);
        Near(viewport, camera.ScreenToViewportPoint(screen));
        Near(world, camera.ScreenToWorldPoint(screen));
        Near(screen, camera.ViewportToScreenPoint(viewport));
        // The overload for a flat point has no depth to give back, so only x and y are compared.
        var flat = camera.ScreenToViewportPoint(new Vector2(screen.X, screen.Y));
        Assert.Equal(viewport.X, flat.X, 1e-4f);
        Assert.Equal(viewport.Y, flat.Y, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheRayThroughAPointsScreenPositionPassesThroughThePoint(Vector3 position, Vector3 euler, Vector3 world)
    {
        Screen.SetSize(540, 960);
        var camera = Make(position: position, euler: euler, fov: 60f);
        var screen = camera.WorldToScreenPoint(world);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // Projecting onto the unit direction finds the ray's closest approach to the point, and
        // that spot equals the point only if the ray passes through it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along));
        Assert.True(along > 0f);
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // The ray starts on the near plane.
        var forward = camera.Transform.Forward;
        // Measured along the forward axis, because an origin away from the centre of the view is
        // further than the near distance from the camera itself.
        Assert.Equal(camera.nearClipPlane, Vector3.Dot(ray.Origin - position, forward), 1e-3f);
    }

    [Fact]
    public void TheCentreOfTheScreenLooksStraightAhead()
    {
        var camera = Make(position: new Vector3(1f, 2f, 3f), euler: new Vector3(30f, 45f, 0f));

        var ray = camera.ScreenPointToRay(new Vector2(500f, 500f));

        Near(camera.Transform.Forward, ray.Direction);
    }

    [Fact]
    public void TheViewAndProjectionMatricesFollowTheSameConventions()
    {
        Screen.SetSize(540, 960);
        var camera = Make(position: new Vector3(2f, 3f, 4f), euler: new Vector3(10f, 70f, 0f), fov: 60f);
        var near = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, camera.nearClipPlane));
        var far = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, camera.farClipPlane));
        // Vectors are rows here, so the view matrix comes first in the product.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;

        Near(Vector3.Zero, Vector3.Transform(camera.Transform.Position, camera.ViewMatrix));
        Near(new Vector3(0f, 0f, 5f), Vector3.Transform(camera.Transform.Position + camera.Transform.Forward * 5f, camera.ViewMatrix));
        // After the division by W, the right edge at the near plane must give x = 1 and depth 0,
        // and the bottom edge at the far plane y = -1 and depth 1.
        var n = Vector4.Transform(new Vector4(near, 1f), viewProjection);
        Near(new Vector3(1f, 0f, 0f), new Vector3(n.X, n.Y, n.Z) / n.W);
        var f = Vector4.Transform(new Vector4(far, 1f), viewProjection);
        Near(new Vector3(0f, -1f, 1f), new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    /// <summary>
    /// At depth 20 the view reaches 20 to each side, so a box centred at -20.5 still reaches in
    /// while one at -25 does not. The wide, thin box has all its corners outside, so testing
    /// corners alone would lose it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "ahead", new Vector3(0f, 0f, 20f), new Vector3(1f), true },
        { "behind", new Vector3(0f, 0f, -5f), new Vector3(1f), false },
        { "around the camera", Vector3.Zero, new Vector3(1f), true },
        { "past the far plane", new Vector3(0f, 0f, 102f), new Vector3(1f), false },
        { "across the far plane", new Vector3(0f, 0f, 100.5f), new Vector3(1f), true },
        { "left of the view", new Vector3(-25f, 0f, 20f), new Vector3(1f), false },
        { "across the left edge", new Vector3(-20.5f, 0f, 20f), new Vector3(1f), true },
        { "right of the view", new Vector3(25f, 0f, 20f), new Vector3(1f), false },
        { "above the view", new Vector3(0f, 25f, 20f), new Vector3(1f), false },
        { "below the view", new Vector3(0f, -25f, 20f), new Vector3(1f), false },
        { "wide and thin across the view", new Vector3(0f, 0f, 20f), new Vector3(100f, 0.1f, 0.1f), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void TheFrustumTestKeepsBoxesThatReachIntoTheView(string name, Vector3 center, Vector3 extents, bool visible)
    {
        var camera = Make();
        Assert.True(visible == camera.IsVisible(new Bounds(center, extents)), name);
    }

    [Fact]
    public void TheFrustumTurnsWithTheCamera()
    {
        var camera = Make(position: new Vector3(0f, 0f, 0f), euler: new Vector3(0f, 180f, 0f));
        var box = new Bounds(new Vector3(0f, 0f, -20f), Vector3.One);
        Assert.True(camera.IsVisible(box));
        Assert.False(camera.IsVisible(new Bounds(new Vector3(0f, 0f, 20f), Vector3.One)));

        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);
        foreach (var plane in planes)
        {
            // Plane normals point into the view, so a point inside is on the positive side of all
            // six.
            Assert.True(Plane.DotCoordinate(plane, new Vector3(0f, 0f, -20f)) > 0f);
            Assert.Equal(1f, plane.Normal.Length(), 1e-4f);
        }
    }
}
