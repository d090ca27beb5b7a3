using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Xunit;

namespace Skyrail.Tests.Engine.Rendering;

public class MeshTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The tolerance is an absolute distance. A NaN in either vector fails, as the comparison is
    /// then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Case, size asked for, half extents expected. How the size is read depends on the shape: a
    /// sphere takes X as its radius, a capsule or cylinder takes X as radius and Y as height. The
    /// short capsule asks for height 0.2 at radius 0.5 and must come out as high as its two caps,
    /// so its half height is 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        { "box", new Vector3(2f, 4f, 6f), new Vector3(1f, 2f, 3f) },
        { "sphere", new Vector3(1.5f, 0f, 0f), new Vector3(1.5f, 1.5f, 1.5f) },
        { "capsule", new Vector3(0.5f, 3f, 0f), new Vector3(0.5f, 1.5f, 0.5f) },
        { "short capsule", new Vector3(0.5f, 0.2f, 0f), new Vector3(0.5f, 0.5f, 0.5f) },
        { "cylinder", new Vector3(1f, 2f, 0f), new Vector3(1f, 1f, 1f) },
        { "quad", new Vector3(2f, 3f, 0f), new Vector3(1f, 1.5f, 0f) },
    };

    private static Mesh Create(string shape, Vector3 size) => shape switch
    {
        "box" => Mesh.CreateBox(size),
        "sphere" => Mesh.CreateSphere(size.X),
        "capsule" or "short capsule" => Mesh.CreateCapsule(size.X, size.Y),
        "cylinder" => Mesh.CreateCylinder(size.X, size.Y),
        "quad" => Mesh.CreateQuad(size.X, size.Y),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesAreCentredWithTheAskedSize(string shape, Vector3 size, Vector3 extents)
    {
        var mesh = Create(shape, size);

        Near(Vector3.Zero, mesh.Bounds.Center);
        Near(extents, mesh.Bounds.Extents);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesWindClockwiseFromOutsideWithOutwardNormals(string shape, Vector3 size, Vector3 extents)
    {
        // The table is shared with the size test, and this test has no use for its third column.
        _ = extents;
        if (shape == "quad")
        {
            // A quad is flat and has no outside; its facing has a test of its own.
            return;
        }

        var mesh = Create(shape, size);
        var p = mesh.Positions;
        var t = mesh.Triangles;
        var faces = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            // With clockwise winding this cross product points out of the shape. Its length is
            // twice the triangle's area, so a collapsed triangle gives nearly zero and has no
            // direction to test.
            var n = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (n.LengthSquared() < 1e-12f)
            {
                continue; // a pole of a sphere
            }

            // The shapes are convex and centred on the origin, so the way from the origin to the
            // triangle's centre is outward, and a positive dot product means the face looks out.
            var centroid = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0f, $"{shape}: triangle {i / 3} faces inward");
            faces++;
        }

        // Twelve is what a box has, the fewest of these shapes. The check also stops a mesh
        // without triangles from passing because the loop never ran.
        Assert.True(faces >= 12);
        for (var i = 0; i < p.Length; i++)
        {
            Assert.True(Vector3.Dot(mesh.Normals[i], p[i]) > 0f, $"{shape}: normal {i} points inward");
            Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
        }
    }

    [Fact]
    public void TheQuadFacesACameraLookingAlongPlusZ()
    {
        // A camera looking along +Z sees faces whose normal is -Z. Both the winding and the stored
        // normals are checked, since either could be right without the other.
        var quad = Mesh.CreateQuad(1f, 1f);
        var p = quad.Positions;
        var t = quad.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]));
            Near(-Vector3.UnitZ, n);
        }

        foreach (var normal in quad.Normals)
        {
            Near(-Vector3.UnitZ, normal);
        }
    }

    [Fact]
    public void ShapesAreSharedPerSizeAndReadOnly()
    {
        var a = Mesh.CreateBox(new Vector3(1f, 2f, 3f));
        var b = Mesh.CreateBox(new Vector3(1f, 2f, 3f));
        var c = Mesh.CreateBox(new Vector3(1f, 2f, 4f));

        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // The segment count is part of what makes two shapes the same, not just the size.
        Assert.NotSame(Mesh.CreateSphere(1f, 8), Mesh.CreateSphere(1f, 16));
        Assert.True(a.IsReadOnly);
        // An edit to a shared shape would change it for every holder, so editing is refused with
        // an exception.
        Assert.Throws<InvalidOperationException>(() => a.SetData([Vector3.Zero], []));
        Assert.Throws<InvalidOperationException>(() => a.RecalculateNormals());
    }

    public static TheoryData<string, int, int?> StandIns => new()
    {
        // shape, segments asked, segments of its stand-in (null: none)
        { "sphere", 14, 8 },
        { "sphere", 9, 8 },
        { "sphere", 8, null },
        { "capsule", 10, 6 },
        { "capsule", 6, null },
        { "cylinder", 20, 10 },
        { "cylinder", 10, 6 },
        { "cylinder", 6, null },
    };

    [Theory]
    [MemberData(nameof(StandIns))]
    public void RoundShapesHaveACoarserSharedStandInWithTheSameBoundsAndItsOutlineError(string shape, int segments, int? standIn)
    {
        const float radius = 0.3f;
        // Only the segment count varies, so calling it again with the same count must return the
        // same shared mesh.
        Mesh Make(int n) => shape switch
        {
            "sphere" => Mesh.CreateSphere(radius, n),
            "capsule" => Mesh.CreateCapsule(radius, 1.2f, n),
            _ => Mesh.CreateCylinder(radius, 0.8f, n),
        };

        var mesh = Make(segments);
        if (standIn is not { } coarse)
        {
            Assert.Null(mesh.LowDetail);
            Assert.Equal(0f, mesh.LowDetailError);
            return;
        }

        // The stand-in is the shared shape of that many segments, however the two were first asked for.
        var low = Assert.IsType<Mesh>(mesh.LowDetail);
        Assert.Same(Make(coarse), low);
        Assert.True(low.IsReadOnly);
        Assert.True(low.TriangleCount < mesh.TriangleCount);
        // Fewer segments can pull the outline in along an axis, so the bounds may differ, but by
        // no more than the stated error.
        var gap = Vector3.Abs(mesh.Bounds.Extents - low.Bounds.Extents);
        Assert.True(MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z)) <= mesh.LowDetailError + Tolerance, $"bounds {mesh.Bounds.Extents} against {low.Bounds.Extents}");

        // Its widest ring has that many segments round, and the error is how far the middle of one of
        // its edges falls inside the circle.
        var ring = low.Positions.ToArray().Where(p => MathF.Abs(new Vector2(p.X, p.Z).Length() - radius) < 1e-4f)
            .GroupBy(p => MathF.Round(p.Y, 4)).First().Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Z, 4))).Distinct().ToArray();
        // Positions were rounded and made distinct, so this counts the corners of the ring and not
        // the vertices that meet there.
        Assert.Equal(coarse, ring.Length);
        // The closest other corner is next to it on the ring, so the two bound one edge.
        var neighbour = ring.Where(p => p != ring[0]).MinBy(p => Vector2.Distance(p, ring[0]));
        // For n segments this is radius * (1 - cos(180° / n)): at radius 0.3, about 0.023 for 8
        // segments and 0.040 for 6.
        Assert.Equal(radius - ((ring[0] + neighbour) * 0.5f).Length(), mesh.LowDetailError, 1e-4f);
    }

    [Fact]
    public void ACloneIsEditableAndLeavesTheSharedShapeAlone()
    {
        var shared = Mesh.CreateQuad(2f, 2f);
        var clone = shared.Clone("Mine");
        // Read after cloning and before the edit, so only SetColors can account for the change.
        var version = clone.Version;

        clone.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]);

        Assert.False(clone.IsReadOnly);
        Assert.NotEqual(version, clone.Version);
        Assert.True(clone.HasColors);
        Assert.False(shared.HasColors);
        Assert.Equal(shared.TriangleCount, clone.TriangleCount);
    }

    [Fact]
    public void ACustomRibbonGetsItsBoundsAndUpwardNormals()
    {
        // Two segments of a flat road along +Z, clockwise seen from above.
        Vector3[] positions = [new(-1, 0, 0), new(1, 0, 0), new(-1, 0, 2), new(1, 0, 2), new(-1, 0.5f, 4), new(1, 0.5f, 4)];
        // Each four vertices form a quad of two triangles, and the middle pair is shared by both
        // quads.
        int[] triangles = [0, 2, 3, 0, 3, 1, 2, 4, 5, 2, 5, 3];

        var mesh = new Mesh("Road", positions, triangles);

        Near(new Vector3(0f, 0.25f, 2f), mesh.Bounds.Center);
        Near(new Vector3(1f, 0.25f, 2f), mesh.Bounds.Extents);
        Assert.Equal(4, mesh.TriangleCount);
        // Filling the mesh in the constructor counts as its first version; a mesh without data is
        // at 0.
        Assert.Equal(1, mesh.Version);
        foreach (var normal in mesh.Normals)
        {
            // No normals were passed, so these were computed. The second quad rises 0.5 over 2 m,
            // which gives a normal with Y about 0.97, still above the limit.
            Assert.True(normal.Y > 0.9f, $"normal {normal} should point up");
        }
    }

    [Fact]
    public void EditingAMeshChangesItsVersionAndBounds()
    {
        var mesh = new Mesh("m", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1]);
        var version = mesh.Version;

        mesh.SetData([Vector3.Zero, new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 5f)], [0, 2, 1]);

        Assert.NotEqual(version, mesh.Version);
        // The points now span 0 to 5 in X and Z, so half of that, where the old triangle would
        // have given 0.5.
        Near(new Vector3(2.5f, 0f, 2.5f), mesh.Bounds.Extents);
    }

    /// <summary>
    /// Each case breaks one rule and is otherwise valid, so a refusal can only come from the rule
    /// it names.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[]?> BadData => new()
    {
        { "index past the vertices", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3], null },
        { "negative index", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, -1, 2], null },
        { "indices not in threes", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1], null },
        { "normals of another count", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], [Vector3.UnitY] },
        { "too many vertices", new Vector3[Mesh.MaxVertices + 1], [0, 1, 2], null },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void BadGeometryIsRefused(string reason, Vector3[] positions, int[] triangles, Vector3[]? normals)
    {
        var mesh = new Mesh(reason);
        Assert.Throws<ArgumentException>(() => mesh.SetData(positions, triangles, normals));
        // A refused call must leave the mesh untouched, so the data has to be checked before any
        // of it is stored.
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.Version);
    }

    /// <summary>A flat strip of <paramref name="quads"/> one-metre quads along +Z, coloured by their index.</summary>
    private static Mesh Strip(int quads)
    {
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (var q = 0; q <= quads; q++)
        {
            positions.Add(new Vector3(-1f, 0f, q));
            positions.Add(new Vector3(1f, 0f, q));
            colors.Add(new Color(q / (float)quads, 0f, 0f));
            colors.Add(new Color(q / (float)quads, 1f, 0f));
        }

        for (var q = 0; q < quads; q++)
        {
            // Row q holds vertex 2q on the left and 2q + 1 on the right, so a quad joins a and a +
            // 1 with a + 2 and a + 3 of the next row.
            var a = 2 * q;
            triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }

        return new Mesh("Strip", positions.ToArray(), triangles.ToArray(), colors: colors.ToArray());
    }

    [Theory]
    [InlineData(100, 30f, 4)]
    [InlineData(100, 49f, 3)]
    [InlineData(100, 50f, 1)]
    [InlineData(10, 30f, 1)]
    [InlineData(100, 0f, 1)]
    public void A_long_mesh_splits_into_runs_along_its_length_that_draw_exactly_its_triangles(int quads, float length, int runs)
    {
        // The strip is as many metres long as it has quads. At length 30, 100 m gives three full
        // runs and one of 10 m; at 49 it gives two and a rest of 2 m. At 50 it is just two lengths
        // and stays whole, as it does for a length of zero.
        var mesh = Strip(quads);

        var split = mesh.SplitAlong(length);

        Assert.Equal(runs, split.Length);
        if (runs == 1)
        {
            Assert.Same(mesh, split[0]);
            return;
        }

        // Every triangle of the whole, with its corners' colours, is in exactly one run, and in the run its centre lies in.
        var whole = Triangles(mesh);
        var pieces = split.SelectMany((run, k) => Triangles(run).Select(t => (Run: k, Triangle: t))).ToList();
        // Sorting both sides compares them whatever their order, so a lost, doubled or altered
        // triangle shows.
        Assert.Equal(whole.Order(), pieces.Select(p => p.Triangle).Order());
        // The text begins with the centre's z, which is read back to find the run: 30.33 at length
        // 30 gives run 1. The minimum keeps the far end in the last run.
        Assert.All(pieces, p => Assert.Equal(Math.Min(runs - 1, (int)(float.Parse(p.Triangle.Split(';')[0], System.Globalization.CultureInfo.InvariantCulture) / length)), p.Run));
        // A run may hold at most three vertices per triangle, so it cannot simply carry along the
        // whole mesh's vertices.
        Assert.All(split, run => Assert.True(run.VertexCount <= 3 * run.TriangleCount));
    }

    [Fact]
    public void A_merged_mesh_is_not_split()
    {
        var strip = Strip(100);
        var merged = Mesh.Merge("Merged", [strip, strip]);

        // The strip is ten times the length asked for and would be split if it were not merged.
        Assert.Same(merged, Assert.Single(merged.SplitAlong(10f)));
    }

    /// <summary>Each triangle as text: its centre's z first, then its corners' positions and colours in order.</summary>
    private static List<string> Triangles(Mesh mesh)
    {
        // The mesh must have colours, as they are read by vertex index. Corners keep their order,
        // so a triangle wound the other way gives another text.
        var list = new List<string>();
        var p = mesh.Positions;
        var c = mesh.Colors;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var centre = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f;
            list.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{centre.Z};{p[t[i]]}{c[t[i]]}|{p[t[i + 1]]}{c[t[i + 1]]}|{p[t[i + 2]]}{c[t[i + 2]]}"));
        }

        return list;
    }
}
