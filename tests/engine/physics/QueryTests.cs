/*
 * Checks the physics queries (raycast, linecast, sphere overlap, sphere cast and closest point)
 * against colliders whose surfaces can be worked out by hand. A host exists before each test body
 * runs; the fixture helpers then add colliders, and the static query calls find them without being
 * handed a world. Most tests query straight after building, with no step in between. The test of a
 * moved collider is the exception: it steps the host or syncs transforms before it asks again.
 * Expected values are plain geometry, such as a unit box at z = 2 having its near face at 1.5,
 * compared within small tolerances.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Physics;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;
using static Skyrail.Tests.Engine.Physics.PhysicsFixture;
using P = Skyrail.Engine.Physics.Physics;

namespace Skyrail.Tests.Engine.Physics;

public class QueryTests
{
    /// <summary>
    /// Made by the field initialiser, so it is in place before a test adds its first collider.
    /// xunit builds a new instance of the class for each theory row, which gives each row a host of
    /// its own.
    /// </summary>
    private readonly Host _host = TestHost.Create();

    /// <summary>
    /// Picks the collider the ray test builds. OffsetBox has no case label there and is built by
    /// the default branch, so a new value without a case would silently become an offset box.
    /// </summary>
    public enum Shape
    {
        Box,
        RotatedBox,
        TiltedBox,
        ScaledSphere,
        Capsule,
        OffsetBox,
    }

    /// <summary>A ray from z = -10 along +Z meets the shape's near face at the given z.</summary>
    [Theory]
    [InlineData(Shape.Box, -0.5f, 0f, 0f, -1f)]
    [InlineData(Shape.RotatedBox, -0.7071f, -0.7071f, 0f, -0.7071f)] // turned 45° about Y: the ray meets the edge
    [InlineData(Shape.TiltedBox, -0.5774f, -0.5f, 0f, -0.866f)] // turned 30° about Y: its near face leans
    [InlineData(Shape.ScaledSphere, -1f, 0f, 0f, -1f)] // radius 0.5 scaled by 2
    [InlineData(Shape.Capsule, -0.3f, 0f, 0f, -1f)] // lying along X, radius 0.3
    [InlineData(Shape.OffsetBox, 1.5f, 0f, 0f, -1f)] // centre 2 m along local Z
    public void ARayReportsTheNearSurfaceWithItsDistanceAndNormal(Shape shape, float hitZ, float nx, float ny, float nz)
    {
        Collider collider;
        switch (shape)
        {
            case Shape.Box:
                collider = Box("Target", Vector3.Zero, Vector3.One);
                break;
            case Shape.RotatedBox:
                collider = Box("Target", Vector3.Zero, Vector3.One);
                // The eighth of a turn brings a vertical edge round to face the ray. The edge lies
                // half a diagonal from the centre, 0.5 * sqrt(2) = 0.7071, hence the hit at z =
                // -0.7071.
                collider.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                break;
            case Shape.TiltedBox:
                collider = Box("Target", Vector3.Zero, Vector3.One);
                // The near face stays 0.5 from the centre along its own normal, which is now (-sin
                // 30°, 0, -cos 30°) = (-0.5, 0, -0.866). Along the ray that distance stretches to
                // 0.5 / cos 30° = 0.5774.
                collider.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
                break;
            case Shape.ScaledSphere:
                collider = Sphere("Target", Vector3.Zero, 0.5f);
                // The scale differs per axis but the shape stays a sphere: the largest factor, 2,
                // gives radius 1. The Z factor of 0.5 would put the hit at -0.25 instead of the
                // expected -1.
                collider.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
                break;
            case Shape.Capsule:
                // Direction 0 lays the capsule along X, so the ray meets its round side at one
                // radius from the axis and the length of 2 plays no part.
                collider = Capsule("Target", Vector3.Zero, 0.3f, 2f, direction: 0);
                break;
            default:
                var box = Box("Target", Vector3.Zero, Vector3.One);
                // The shape moves while the transform stays at the origin. Its near face is at 2 -
                // 0.5 = 1.5, which makes the distance from the ray's start 11.5.
                box.Center = new Vector3(0f, 0f, 2f);
                collider = box;
                break;
        }

        Assert.True(P.Raycast(new Ray(new Vector3(0f, 0f, -10f), Vector3.UnitZ), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(hitZ, hit.Point.Z, 2e-3f);
        Assert.Equal(10f + hitZ, hit.Distance, 2e-3f);
        // On an edge two faces meet, and the normal of either is a valid answer, (0.7071, 0,
        // -0.7071) as well as the one in the row. The other shapes have a single normal at the hit
        // point.
        if (shape != Shape.RotatedBox)
        {
            Near(new Vector3(nx, ny, nz), hit.Normal, 1e-2f);
        }

        // With no body attached, the hit names the collider's own transform. For a collider that
        // belongs to a body it is the body's transform, as the child collider test below shows.
        Assert.Same(collider.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void ARayThatStartsInsideAShapeHitsItAtDistanceZeroWithAZeroNormal()
    {
        // The box reaches 1 m from the origin on each axis, so the ray's start at (0.2, 0.1, 0) is
        // well inside and its exit face at x = 1 would be the wrong answer.
        var box = Box("Box", Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.True(P.Raycast(new Ray(new Vector3(0.2f, 0.1f, 0f), Vector3.UnitX), out var hit, 10f));
        Assert.Same(box, hit.Collider);
        // Compared without a tolerance: an inside start yields exactly zero for both distance and
        // normal, so callers can recognise it. The hit point is then the ray's own start.
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(Vector3.Zero, hit.Normal);
        Near(new Vector3(0.2f, 0.1f, 0f), hit.Point, 1e-6f);
    }

    [Theory]
    [InlineData(P.AllLayers, "Near")]
    [InlineData(1 << 9, "Far")]
    [InlineData(1 << 8, "Near")]
    [InlineData(1 << 10, null)]
    [InlineData(0, null)]
    public void TheLayerMaskSkipsCollidersOnOtherLayers(int mask, string? expected)
    {
        // Near stands in front of Far on the same ray. A mask holding just bit 9 must therefore
        // look through Near to reach Far, and a mask of 0 selects no layer at all.
        Box("Near", new Vector3(0f, 0f, 2f), Vector3.One, layer: 8);
        Box("Far", new Vector3(0f, 0f, 5f), Vector3.One, layer: 9);
        var found = P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, mask);
        Assert.Equal(expected is not null, found);
        // The hit is read only after a success; on a miss there is no collider to take a name
        // from.
        if (found)
        {
            Assert.Equal(expected, hit.Collider.GameObject.Name);
        }
    }

    [Fact]
    public void TheIgnoreRaycastLayerIsSkippedUnlessTheMaskNamesIt()
    {
        Box("Hidden", new Vector3(0f, 0f, 2f), Vector3.One, layer: P.IgnoreRaycastLayer);
        Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Called without a mask, the query passes through the nearer Hidden box and reaches the
        // wall.
        Assert.True(P.Raycast(ray, out var hit));
        Assert.Equal("Wall", hit.Collider.GameObject.Name);
        // Passing AllLayers explicitly includes the ignored layer's bit, so the same ray now stops
        // at the nearer box.
        Assert.True(P.Raycast(ray, out hit, 100f, P.AllLayers));
        Assert.Equal("Hidden", hit.Collider.GameObject.Name);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Volume")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Wall")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Wall")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Volume")]
    public void TriggersAreHitAsTheQueryOrTheGlobalSettingSays(QueryTriggerInteraction interaction, bool global, string expected)
    {
        // The global setting counts just for UseGlobal. The Ignore and Collide rows set it to the
        // opposite of what they ask for, which shows that the query's own choice wins.
        P.QueriesHitTriggers = global;
        Box("Volume", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true);
        Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, P.AllLayers, interaction));
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        // The segment form takes the same two arguments and must come to the same collider as the
        // ray.
        Assert.True(P.Linecast(Vector3.Zero, new Vector3(0f, 0f, 10f), out hit, P.AllLayers, interaction));
        Assert.Equal(expected, hit.Collider.GameObject.Name);
    }

    [Theory]
    [InlineData(1.4f, false)] // stops short of the face at z = 1.5
    [InlineData(1.6f, true)]
    [InlineData(9f, true)]
    public void ASegmentOnlyReportsWhatLiesBetweenItsEnds(float endZ, bool hits)
    {
        // A unit box centred at z = 2 has its faces at 1.5 and 2.5. An end at 1.4 falls short of
        // it, while 1.6 ends inside it and still counts as a hit.
        Box("Wall", new Vector3(0f, 0f, 2f), Vector3.One);
        var found = P.Linecast(Vector3.Zero, new Vector3(0f, 0f, endZ), out var hit);
        Assert.Equal(hits, found);
        if (hits)
        {
            Assert.Equal(1.5f, hit.Point.Z, 2e-3f);
        }

        // Backwards from the far side the first face met is the other one.
        Assert.True(P.Linecast(new Vector3(0f, 0f, 9f), Vector3.Zero, out hit));
        Assert.Equal(2.5f, hit.Point.Z, 2e-3f);
    }

    [Fact]
    public void AllHitsAlongARayComeNearestFirstAndTheBufferFormKeepsAsManyAsFit()
    {
        // Built from the farthest to the nearest, so that a result in order of creation could not
        // pass for one sorted by distance.
        for (var i = 4; i >= 1; i--)
        {
            Box($"Box{i}", new Vector3(0f, 0f, i * 2f), Vector3.One);
        }

        // Covers x from 2.5 to 3.5 and so lies off the ray; it must not turn up among the hits.
        Box("Beside", new Vector3(3f, 0f, 4f), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Box4's near face is at 8 - 0.5 = 7.5, just beyond the limit of 7.4, which leaves three
        // hits.
        var all = P.RaycastAll(ray, 7.4f);
        Assert.Equal(new[] { "Box1", "Box2", "Box3" }, all.Select(h => h.Collider.GameObject.Name));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, all.Select(h => MathF.Round(h.Distance, 2)));

        var buffer = new RaycastHit[2];
        // Four boxes now lie on the ray but two slots are offered. The return value is the number
        // written, and the two kept are the nearest.
        Assert.Equal(2, P.RaycastNonAlloc(ray, buffer));
        Assert.Equal("Box1", buffer[0].Collider.GameObject.Name);
        Assert.Equal("Box2", buffer[1].Collider.GameObject.Name);
    }

    [Fact]
    public void ASphereOverlapTestsTheShapesExactlyNotTheirBoxes()
    {
        Box("Inside", new Vector3(1f, 0f, 0f), Vector3.One);
        // Its near corner at (1.5, 1.5, 0) lies 2.12 m from the centre: the boxes overlap, the shapes do not.
        Box("Corner", new Vector3(2f, 2f, 0f), Vector3.One);
        // The nearest point is 2.3 - 0.35 = 1.95 m from the centre, just within the query's radius
        // of 2.
        Sphere("Touching", new Vector3(0f, 0f, 2.3f), 0.35f);
        var ball = Sphere("Rolling", new Vector3(0f, -1.5f, 0f), 0.3f);
        // Gives this sphere a body, so that the overlap has to report colliders with a Rigidbody
        // as well as static ones.
        Body(ball).UseGravity = false;
        Box("OtherLayer", new Vector3(-1f, 0f, 0f), Vector3.One, layer: 9);

        var found = new List<Collider>();
        // The mask clears bit 9, which drops OtherLayer. The names are sorted before comparing
        // because the test relies on no order in the results.
        Assert.Equal(3, P.OverlapSphere(Vector3.Zero, 2f, found, ~(1 << 9)));
        Assert.Equal(new[] { "Inside", "Rolling", "Touching" }, found.Select(c => c.GameObject.Name).Order());

        // The same list is passed again, yet the count is 4 and not 3 + 4: it covers this query's
        // results alone.
        Assert.Equal(4, P.OverlapSphere(Vector3.Zero, 2f, found));
        Assert.Contains(found, c => c.GameObject.Name == "OtherLayer");
    }

    [Fact]
    public void TheBufferedSphereOverlapStopsWhenTheBufferIsFull()
    {
        for (var i = 0; i < 11; i++)
        {
            // One radian apart on a circle of radius 0.5, the eleven centres are all different,
            // and each ball reaches no further than 0.6 m from the middle.
            Sphere($"Part{i}", new Vector3(MathF.Cos(i) * 0.5f, 0f, MathF.Sin(i) * 0.5f), 0.1f);
        }

        var buffer = new Collider[10];
        Assert.Equal(10, P.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer));
        // Rules out a buffer filled up by reporting one collider several times.
        Assert.Equal(10, buffer.Distinct().Count());
        Assert.Equal(11, P.OverlapSphere(Vector3.Zero, 1f).Length);
    }

    [Fact]
    public void AStaticColliderMovedByItsTransformIsFoundWhereItIsNow()
    {
        var box = Box("Moving", Vector3.Zero, Vector3.One);
        // Points down at x = 10, where the box is not yet; the first cast has to miss.
        var down = new Ray(new Vector3(10f, 5f, 0f), -Vector3.UnitY);
        Assert.False(P.Raycast(down, out _));

        StepFixed(_host);
        box.Transform.Position = new Vector3(10f, 0f, 0f);
        // The fixed step carries the new pose over to the queries. The top face is then at y = 0 +
        // 0.5.
        StepFixed(_host);
        Assert.True(P.Raycast(down, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 2e-3f);

        // Moved again within one frame: an explicit sync brings the queries up to date.
        box.Transform.Position = new Vector3(10f, 2f, 0f);
        P.SyncTransforms();
        Assert.True(P.Raycast(down, out hit));
        Assert.Equal(2.5f, hit.Point.Y, 2e-3f);

        // Scaling Y by 3 makes the half height 1.5, so the top rises to 2 + 1.5 = 3.5 though the
        // position is unchanged.
        box.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        P.SyncTransforms();
        Assert.True(P.Raycast(down, out hit));
        Assert.Equal(3.5f, hit.Point.Y, 2e-3f);

        box.Enabled = false;
        // Disabling takes the collider out of the queries at once, with neither a step nor a sync.
        Assert.False(P.Raycast(down, out _));
    }

    [Fact]
    public void AHitOnAChildColliderNamesTheBodyAndTheBodysTransform()
    {
        var enemy = Object("Enemy", new Vector3(0f, 0f, 5f));
        var body = enemy.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var head = Sphere("Head", new Vector3(0f, 0f, 5f), 0.2f, enemy.Transform);
        Assert.True(P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(head, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        // Game code that looks up components from the hit's transform therefore starts at the
        // enemy's root, while the hit collider still tells which part was struck.
        Assert.Same(enemy.Transform, hit.Transform);
        Assert.Contains("Head", hit.Collider.GameObject.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void ASphereCastFindsWhatTheRayWouldMiss()
    {
        Box("Post", new Vector3(0.8f, 0f, 5f), Vector3.One);
        // The post's near edge is at x = 0.3: 0.2 m beside the ray, within the sphere's 0.4 m.
        var ray = new Ray(new Vector3(0.1f, 0f, 0f), Vector3.UnitZ);
        Assert.False(P.Raycast(ray, out _));
        Assert.True(P.SphereCast(ray, 0.4f, out var hit));
        Assert.Equal("Post", hit.Collider.GameObject.Name);
        Assert.Equal(4.5f, hit.Point.Z, 0.01f);
        // The distance is how far the sphere's centre travels, not how far away the contact is. At
        // first touch the centre is 0.2 m beside the edge and 0.4 m from it, so it is sqrt(0.16 -
        // 0.04) = 0.346 m short of z = 4.5, about 4.154.
        Assert.Equal(4.5f - MathF.Sqrt(0.4f * 0.4f - 0.2f * 0.2f), hit.Distance, 0.01f);
    }

    [Theory]
    [InlineData(0f, 3f, 0f, 0f, 0.5f, 0f)] // above a unit box: the top face
    [InlineData(0.1f, 0.2f, 0f, 0.1f, 0.2f, 0f)] // inside: the point itself
    [InlineData(3f, 3f, 0f, 0.5f, 0.5f, 0f)] // off a corner
    public void TheClosestPointOfAColliderIsOnItsSurfaceOrThePointItselfWhenInside(float px, float py, float pz, float ex, float ey, float ez)
    {
        var box = Box("Box", new Vector3(0f, 0f, 0f), Vector3.One);
        // For an upright box the answer is the point clamped on each axis to ±0.5: (3, 3, 0)
        // becomes (0.5, 0.5, 0), and (0.1, 0.2, 0) stays as it is.
        Near(new Vector3(ex, ey, ez), box.ClosestPoint(new Vector3(px, py, pz)), 1e-5f);
        var sphere = Sphere("Ball", new Vector3(10f, 0f, 0f), 1f);
        Near(new Vector3(10f, 1f, 0f), sphere.ClosestPoint(new Vector3(10f, 4f, 0f)), 1e-5f);
        var bounds = sphere.Bounds;
        Near(new Vector3(10f, 0f, 0f), bounds.Center, 1e-5f);
        // Extents are half sizes, so a ball of radius 1 has 1 on each axis.
        Near(Vector3.One, bounds.Extents, 1e-5f);
    }
}
