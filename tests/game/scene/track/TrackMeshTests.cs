/*
 * Checks the road, ramp and speed lane meshes built along splines: their geometry, how they follow
 * distance, and the keys and cache that let equal inputs share one mesh. Splines come from Path
 * and PathAt or from the named table of curves, go through a builder, and the result is measured
 * directly or handed to AssertSound for the rules the pieces share. Theory data carries names,
 * which the test bodies turn into curves, sizes or changes. Splines are components on engine
 * objects, so the constructor sets up a test host before a test body runs.
 */
using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Splines;
using Skyrail.Game.Scene.Track;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Game.Scene.Track;

public class TrackMeshTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts on a fresh host. Creating one
    /// also empties TrackMeshCache.Shared, as the cache test below asserts, so meshes cached by one
    /// case don't reach the next.
    /// </summary>
    public TrackMeshTests() => TestHost.Create();

    internal static SplinePath Path(params Vector3[] points) => PathAt(Vector3.Zero, points);

    /// <summary>
    /// Puts the spline on an object at a chosen position. The key and cache tests use it to show
    /// that the same points on a moved object still count as the same input.
    /// </summary>
    internal static SplinePath PathAt(Vector3 at, params Vector3[] points)
    {
        var go = new GameObject("Spline");
        go.Transform.Position = at;
        var path = go.AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    private static Vector3 P(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The values are functions, not finished splines, because a spline needs a game object and
    /// this table is filled before a constructor has made the host. Listing the keys for theory
    /// data therefore creates no engine objects, and each test gets a spline of its own that it may
    /// change.
    /// </summary>
    private static readonly Dictionary<string, Func<SplinePath>> Curves = new()
    {
        ["straight 300 m"] = () => Path(P(0, 0, 0), P(0, 0, 300)),
        ["gentle S"] = () => Path(P(0, 0, 0), P(0, 0, 60), P(6, 0, 120), P(6, -2, 170)),
        ["hairpin tighter than the road"] = () => Path(P(0, 0, 0), P(0, 0, 20), P(3, 0, 23), P(6, 0, 20), P(6, 0, 0)),
        ["tight zigzag"] = () => Path(P(0, 0, 0), P(2, 0, 1), P(0, 0, 2), P(2, 0, 3), P(0, 0, 4)),
        ["no points"] = () => Path(),
        ["one point"] = () => Path(P(1, 2, 3)),
        ["two coincident points"] = () => Path(P(4, 0, 4), P(4, 0, 4)),
        ["a point repeated midway"] = () => Path(P(0, 0, 0), P(0, 0, 30), P(0, 0, 30), P(10, 0, 60)),
        ["climbing straight up"] = () => Path(P(0, 0, 0), P(0, 20, 0), P(0, 40, 0)),
        ["rising to a lip"] = () => Path(P(0, 0, 0), P(0, 0.5f, 6), P(0, 2.5f, 11), P(0, 4, 13)),
        ["banked turn"] = () =>
        {
            // Starts from an empty path because Path takes bare positions, while this curve needs
            // SplinePoint values with a second argument of 25 on the two middle points.
            var path = Path();
            path.SetPoints([new SplinePoint(P(0, 0, 0)), new SplinePoint(P(0, 0, 40), 25f), new SplinePoint(P(30, 0, 70), 25f), new SplinePoint(P(60, 0, 70))]);
            return path;
        },
    };

    /// <summary>
    /// One builder for each kind of piece, with fixed sizes, so that a curve added above is tried
    /// on all three kinds without a new test.
    /// </summary>
    private static readonly Dictionary<string, Func<SplinePath, TrackMesh>> Pieces = new()
    {
        ["road"] = path => RoadMesh.Build(path, 8f),
        ["ramp"] = path => RampMesh.Build(path, 3f),
        ["speed lane"] = path => SpeedLaneMesh.Build(path, 0.1, 0.9, -2f, 1.6f),
    };

    public static TheoryData<string, string> CurvesAndPieces()
    {
        // Crosses the two tables: 11 curves by 3 pieces give 33 cases. Only names are passed, and
        // the test looks them up again, so a renamed entry needs no change here.
        var data = new TheoryData<string, string>();
        foreach (var curve in Curves.Keys)
        {
            foreach (var piece in Pieces.Keys)
            {
                data.Add(curve, piece);
            }
        }

        return data;
    }

    /// <summary>Finite numbers, unit normals, no triangle without area, and every face turned the way its normals say.</summary>
    internal static void AssertSound(TrackMesh built)
    {
        foreach (var part in built.Parts)
        {
            var mesh = part.Mesh;
            // A piece that needs more vertices than one mesh may hold has to be split into several
            // parts, so the limit is checked on each part.
            Assert.True(mesh.VertexCount <= Mesh.MaxVertices);
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                // Adding the coordinates tests all three at once: a NaN or an infinity in one of
                // them leaves the sum not finite, and opposite infinities add up to NaN.
                Assert.True(float.IsFinite(positions[i].X + positions[i].Y + positions[i].Z), $"{part.Name}: vertex {i} at {positions[i]}");
                // A NaN normal fails here too, since a comparison with NaN is false.
                Assert.True(MathF.Abs(normals[i].Length() - 1f) < 1e-3f, $"{part.Name}: normal {i} is {normals[i]}");
                Assert.True(float.IsFinite(mesh.Uvs[i].X + mesh.Uvs[i].Y), $"{part.Name}: uv {i} is {mesh.Uvs[i]}");
            }

            var triangles = mesh.Triangles;
            for (var t = 0; t < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                // The cross product points to the side from which the corners' order gives the
                // face its front, and its length is twice the area. The floor of 1e-7 below thus
                // stands for an area of 5e-8.
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                Assert.True(face.Length() >= 1e-7f, $"{part.Name}: triangle {t / 3} has no area");
                // The sum of the corner normals serves as their average direction, as only the
                // sign of the dot product matters. A triangle wound the wrong way gives a negative
                // value and would be drawn from the wrong side.
                var said = normals[a] + normals[b] + normals[c];
                Assert.True(Vector3.Dot(face, said) > 0f, $"{part.Name}: triangle {t / 3} at {positions[a]} faces against its normals");
            }
        }
    }

    [Theory]
    [MemberData(nameof(CurvesAndPieces))]
    public void Every_piece_on_every_spline_is_sound_and_present_where_the_spline_has_length(string curve, string piece)
    {
        var path = Curves[curve]();
        var built = Pieces[piece](path);

        AssertSound(built);
        // The curves with no points, one point or two coincident points have no length to build
        // along. They must give no parts at all, not parts with empty meshes.
        if (path.Length > 0.5)
        {
            Assert.NotEmpty(built.Parts);
            Assert.All(built.Parts, p => Assert.True(p.Mesh.TriangleCount > 0, p.Name));
        }
        else
        {
            Assert.Empty(built.Parts);
        }
    }

    /// <summary>
    /// The least and most share of the ideal area, width times length, that the surface may cover.
    /// The hairpin's lower bound is loose because its inner edge has no room for the full width.
    /// </summary>
    public static TheoryData<string, float, float> Coverage => new()
    {
        { "straight 300 m", 0.99f, 1.01f },
        { "gentle S", 0.98f, 1.02f },
        { "banked turn", 0.97f, 1.03f },
        { "hairpin tighter than the road", 0.5f, 1.05f },
    };

    [Theory]
    [MemberData(nameof(Coverage))]
    public void The_asphalt_covers_the_width_of_the_road_along_its_length(string curve, float least, float most)
    {
        var path = Curves[curve]();
        var surface = RoadMesh.Build(path, 8f).Find(RoadMesh.SurfacePart)!.Value.Mesh;
        var positions = surface.Positions;
        var triangles = surface.Triangles;
        var area = 0f;
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Vector3 a = positions[triangles[t]], b = positions[triangles[t + 1]], c = positions[triangles[t + 2]];
            // Projecting the triangle's centre onto the spline gives the road's own position and
            // up direction there, so the test below also works on the banked curve, where up is
            // not the world's Y.
            var on = path.Project((a + b + c) / 3f);
            var face = Vector3.Cross(b - a, c - a);
            // The flat steps between sections cut a bend short by a few centimetres.
            var height = Vector3.Dot((a + b + c) / 3f - on.position, on.up);
            // Keeps only triangles near the spline's height and tilted less than about 26 degrees
            // from its up direction (cosine 0.9). The road's sides and its underside, which faces
            // down, would otherwise be added to the area.
            if (MathF.Abs(height) < 0.08f && Vector3.Dot(Vector3.Normalize(face), on.up) > 0.9f)
            {
                area += face.Length() * 0.5f;
            }
        }

        // For the 300 m straight the ideal is 8 * 300 = 2400 square metres, so bounds of 0.99 and
        // 1.01 allow 2376 to 2424. Overlapping triangles would push the share up, and gaps would
        // pull it down.
        var share = area / (8f * (float)path.Length);
        Assert.InRange(share, least, most);
    }

    public static TheoryData<string> BadSizes => new() { "width NaN", "width negative", "width huge", "style sizes NaN", "style sizes negative" };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void Sizes_that_are_no_number_or_out_of_reason_still_give_sound_meshes(string bad)
    {
        var path = Curves["gentle S"]();
        // These names must match BadSizes exactly: an unknown name falls through to the ordinary
        // width of 6 here and to style sizes of 1 below, and the case would then test nothing bad.
        var width = bad switch { "width NaN" => float.NaN, "width negative" => -5f, "width huge" => 1e9f, _ => 6f };
        var n = bad == "style sizes NaN" ? float.NaN : bad == "style sizes negative" ? -1f : 1f;
        var road = new RoadStyle { thickness = n, kerbWidth = n, kerbHeight = n, kerbStripeLength = n, markingWidth = n, laneWidth = n, dashLength = n, dashGap = n, uvTile = n };
        var ramp = new RampStyle { thickness = n, plateLength = n, lipBandLength = n, edgeLineWidth = n, railHeight = n, railThickness = n, postSpacing = n, uvTile = n };
        var lane = new SpeedLaneStyle { chevronSpacing = n, chevronThickness = n, chevronPoint = n, edgeLineWidth = n };

        AssertSound(RoadMesh.Build(path, width, road));
        AssertSound(RampMesh.Build(path, width, ramp));
        // The width is passed as the sideways offset as well, so NaN, -5 and 1e9 are tried in both
        // places.
        AssertSound(SpeedLaneMesh.Build(path, 0.2, 0.6, float.IsFinite(width) ? width : float.NaN, width, lane));
        // A percent that is no number leaves no stretch to build on, so the result is an empty
        // mesh and not an exception.
        Assert.Empty(SpeedLaneMesh.Build(path, double.NaN, 0.6, 0f, 1.6f).Parts);
    }

    [Fact]
    public void Straight_roads_take_long_steps_and_turns_short_ones_that_each_turn_little()
    {
        var straight = TrackFrames.Sample(Path(P(0, 0, 0), P(0, 0, 300)), TrackSampling.Default);
        // At most 31 sections means at most 30 steps over 300 m, so a step averages 10 m or more.
        Assert.InRange(straight.Frames.Count, 2, 31);

        // A quarter turn of about 15 m radius, between two straights.
        var bend = TrackFrames.Sample(Path(P(0, 0, 0), P(0, 0, 50), P(4.4f, 0, 60.6f), P(15, 0, 65), P(60, 0, 65)), TrackSampling.Default);
        var frames = bend.Frames;
        var mostTurn = 0f;
        for (var i = 0; i + 1 < frames.Count; i++)
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, so it is clamped first.
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(frames[i].Forward, frames[i + 1].Forward), -1f, 1f)) * 180f / MathF.PI;
            mostTurn = MathF.Max(mostTurn, turn);
        }

        Assert.True(mostTurn <= 4f, $"the road turns {mostTurn:0.0} degrees between two sections");
        // The division is between integers and gives 22. A quarter turn in steps of at most 4
        // degrees needs 22.5 steps, so fewer sections could not meet the limit above.
        Assert.True(frames.Count >= 90 / 4, $"{frames.Count} sections for a quarter turn");
        Assert.True(frames.Count < 80, $"{frames.Count} sections for 120 m with one bend");
    }

    [Theory]
    [InlineData("hairpin tighter than the road")]
    [InlineData("tight zigzag")]
    [InlineData("gentle S")]
    [InlineData("banked turn")]
    public void Both_edges_of_a_wide_surface_move_forward_from_each_section_to_the_next(string curve)
    {
        var frames = TrackFrames.Sample(Curves[curve](), TrackSampling.Default).Frames;
        for (var i = 0; i + 1 < frames.Count; i++)
        {
            var a = frames[i];
            var b = frames[i + 1];
            var along = Vector3.Normalize(a.Forward + b.Forward);
            // Five metres is more than the hairpin's radius of about 3 m, so a plain sideways
            // offset on the inner side would land beyond the turning centre and run backwards. The
            // sections must hold the inner edge back there.
            foreach (var x in new[] { -5f, 5f })
            {
                Assert.True(Vector3.Dot(b.At(x, 0f) - a.At(x, 0f), along) > 0f, $"the edge at {x} m runs backwards after {a.Distance:0.00} m");
            }
        }
    }

    [Fact]
    public void Markings_kerbs_and_texture_follow_the_distance_not_the_control_points()
    {
        var style = new RoadStyle();
        var even = RoadMesh.Build(Path(P(0, 0, 0), P(0, 0, 100)), 8f, style);
        // The same straight 100 m as the even road, cut by control points at 5, 6 and 31 m. A
        // pattern that restarted at a control point or stretched with its segment would differ
        // between the two.
        var uneven = RoadMesh.Build(Path(P(0, 0, 0), P(0, 0, 5), P(0, 0, 6), P(0, 0, 31), P(0, 0, 100)), 8f, style);

        // The centre line's dashes: the stretches of z that its triangles cover, merged, by where each starts.
        List<float> DashStarts(TrackMesh road)
        {
            var mesh = road.Find(RoadMesh.MarkingsPart)!.Value.Mesh;
            var spans = new List<(float From, float To)>();
            var positions = mesh.Positions;
            var triangles = mesh.Triangles;
            for (var t = 0; t < triangles.Length; t += 3)
            {
                Vector3 a = positions[triangles[t]], b = positions[triangles[t + 1]], c = positions[triangles[t + 2]];
                // Only triangles near x = 0 belong to the centre line. Markings near the road's
                // edges, about 4 m out, are left out.
                if (MathF.Abs(a.X) < 0.5f)
                {
                    spans.Add((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z))));
                }
            }

            // Tuples sort by start and then by end, the order that the merge below relies on.
            spans.Sort();
            var starts = new List<float>();
            var reached = float.NegativeInfinity;
            foreach (var (from, to) in spans)
            {
                // A span opens a new dash only if it starts more than 1 cm past everything covered
                // so far. Spans 0 to 2, 0 to 2, 2 to 3 and 7 to 9 thus give the starts 0 and 7.
                if (from > reached + 0.01f)
                {
                    starts.Add(from);
                }

                reached = MathF.Max(reached, to);
            }

            return starts;
        }

        var period = style.dashLength + style.dashGap;
        // Dashes start at 0 and repeat each period. With a period of 9 m, for example, (int)(100 /
        // 9) + 1 gives 12 starts, from 0 to 99.
        var expected = Enumerable.Range(0, (int)(100 / period) + 1).Select(k => k * period).ToList();
        foreach (var road in new[] { even, uneven })
        {
            var starts = DashStarts(road);
            Assert.Equal(expected.Count, starts.Count);
            for (var k = 0; k < starts.Count; k++)
            {
                Assert.InRange(starts[k], expected[k] - 0.05f, expected[k] + 0.05f);
            }

            var surface = road.Find(RoadMesh.SurfacePart)!.Value.Mesh;
            for (var i = 0; i < surface.VertexCount; i++)
            {
                var p = surface.Positions[i];
                // Picks the vertices of the flat road top, just inside its half width of 4 m.
                // There the texture's V times the tile length must equal the distance, which on
                // this straight road is simply z.
                if (MathF.Abs(p.Y) < 1e-4f && MathF.Abs(p.X) < 3.9f)
                {
                    Assert.InRange(surface.Uvs[i].Y * style.uvTile, p.Z - 0.05f, p.Z + 0.05f);
                }
            }

            // Each triangle of a kerb's top, on either side, in its stripe's colour by distance.
            var kerbTops = 0;
            var triangles = surface.Triangles;
            for (var t = 0; t < triangles.Length; t += 3)
            {
                var centre = (surface.Positions[triangles[t]] + surface.Positions[triangles[t + 1]] + surface.Positions[triangles[t + 2]]) / 3f;
                if (MathF.Abs(centre.Y - style.kerbHeight) < 1e-4f && MathF.Abs(centre.X) > 4.2f)
                {
                    kerbTops++;
                    // Stripe 0 runs from the start to one stripe length and has the main colour,
                    // stripe 1 the other, and so on in turn. As all three corners must have the
                    // stripe's colour, neighbouring stripes can't share vertices.
                    var stripe = (int)MathF.Floor(centre.Z / style.kerbStripeLength);
                    for (var v = 0; v < 3; v++)
                    {
                        Assert.Equal(stripe % 2 == 0 ? style.kerbColor : style.kerbAltColor, surface.Colors[triangles[t + v]]);
                    }
                }
            }

            // Two sides, two triangles for each stripe, times the whole stripes in 100 m. Without
            // this count the colour check would pass even if the filter above found no kerb at
            // all.
            Assert.True(kerbTops >= 2 * 2 * (int)(100 / style.kerbStripeLength), $"{kerbTops} kerb-top triangles");
        }
    }

    public static TheoryData<string, float, float> Ramps => new()
    {
        { "short", 12f, 3f },
        { "long", 40f, 5f },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void A_ramp_rises_to_its_lip_on_a_body_down_to_its_foot_with_a_rail_on_each_side(string name, float length, float height)
    {
        var path = Path(P(0, 0, 0), P(0, height * 0.15f, length * 0.5f), P(0, height, length));
        var style = new RampStyle();
        var ramp = RampMesh.Build(path, 3f, style);
        AssertSound(ramp);

        var body = ramp.Find(RampMesh.BodyPart)!.Value.Mesh;
        var deck = new List<Vector3>();
        foreach (var part in ramp.Parts)
        {
            foreach (var p in part.Mesh.Positions)
            {
                // Vertices on the centre line trace the deck's profile, gathered from all parts
                // because the deck may be divided among them. A vertex at x = 0 below the deck
                // would show up as a drop in the check that follows.
                if (MathF.Abs(p.X) < 1e-3f)
                {
                    deck.Add(p);
                }
            }
        }

        deck.Sort((a, b) => a.Z.CompareTo(b.Z));
        for (var i = 1; i < deck.Count; i++)
        {
            Assert.True(deck[i].Y >= deck[i - 1].Y - 1e-3f, $"{name}: the deck drops at z = {deck[i].Z}");
        }

        Assert.InRange(deck[^1].Y, height - 0.01f, height + 0.01f);
        Assert.InRange(body.Bounds.Min.Y, -style.thickness - 0.01f, -style.thickness + 0.01f);
        Assert.InRange(body.Bounds.Max.Y, height + style.railHeight * 0.8f, height + style.railHeight + 0.2f);

        // Half of the ramp's 3 m width, less the inset, is where a rail's middle should stand on
        // either side.
        var railX = 1.5f - style.railInset;
        foreach (var side in new[] { -1f, 1f })
        {
            Assert.Contains(body.Positions.ToArray(), p =>
                MathF.Abs(p.X - side * railX) < style.railThickness && p.Z > length - 1f && p.Y > height + style.railHeight - 0.2f);
        }

        Assert.NotNull(ramp.Find(RampMesh.TrimPart));
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(-2.5f, 4f)]
    public void Ramp_points_follow_the_road_beside_it_and_rise_from_flat_to_the_lip(float x, float height)
    {
        var road = Curves["gentle S"]();
        var points = TrackLayout.RampPoints(road, 60f, x, 16f, height);

        var rise = float.NegativeInfinity;
        for (var i = 0; i < points.Length; i++)
        {
            var t = (float)i / (points.Length - 1);
            // Takes away the lift and the rise that the point should have, height times t squared,
            // before projecting, so that the projection starts close to the road. Halfway up a 3 m
            // ramp that rise is 0.75 m.
            var on = road.Project(points[i] - Vector3.UnitY * (TrackLayout.FootLift + height * t * t));
            // Percent times length is the distance along the road. The ramp starts at 60 m and is
            // 16 m long, so its midpoint, t = 0.5, must lie at 68 m, give or take 0.3.
            Assert.InRange(on.percent * road.Length, 60 + 16 * t - 0.3, 60 + 16 * t + 0.3);
            Assert.InRange(Vector3.Dot(points[i] - on.position, on.right), x - 0.05f, x + 0.05f);
            Assert.True(Vector3.Dot(points[i] - on.position, on.up) >= TrackLayout.FootLift - 1e-3f, "the deck stands over the road");
            // The first point has no step and counts as 0, so the next one may not go down by more
            // than the 1 mm tolerance. From then on each step must be at least as high as the one
            // before.
            var step = i > 0 ? points[i].Y - points[i - 1].Y : 0f;
            Assert.True(step >= rise - 1e-3f, "the ramp steepens all the way to its lip");
            rise = step;
        }

        Assert.InRange(points[^1].Y - points[0].Y, height - 0.3f, height + 0.3f);
    }

    public static TheoryData<string, double, double, float> Lanes => new()
    {
        { "left of the middle", 0.2, 0.5, -2f },
        { "given backwards", 0.5, 0.2, 2f },
        { "past both ends", -1, 2, 0f },
    };

    [Theory]
    [MemberData(nameof(Lanes))]
    public void A_speed_lane_lies_on_the_road_between_its_percents_and_glows(string name, double from, double to, float x)
    {
        var road = Curves["gentle S"]();
        var style = SpeedLaneStyle.Orange;
        var lane = SpeedLaneMesh.Build(road, from, to, x, 1.6f, style);
        AssertSound(lane);

        // The expected stretch puts the two percents in order and clamps them to the spline: 0.5
        // and 0.2 become 0.2 to 0.5, and -1 and 2 become the whole road.
        var lo = Math.Clamp(Math.Min(from, to), 0, 1) * road.Length;
        var hi = Math.Clamp(Math.Max(from, to), 0, 1) * road.Length;
        foreach (var part in lane.Parts)
        {
            foreach (var p in part.Mesh.Positions)
            {
                var on = road.Project(p);
                var along = on.percent * road.Length;
                var offset = p - on.position;
                // Within a few centimetres: the lane lies on the road's flat steps, not on its curve.
                Assert.InRange(along, lo - 0.05, hi + 0.05);
                // Half of the 1.6 m width is 0.8, with 5 cm to spare.
                Assert.InRange(Vector3.Dot(offset, on.right), x - 0.85f, x + 0.85f);
                Assert.InRange(Vector3.Dot(offset, on.up), SpeedLaneMesh.BaseLift - 0.03f, SpeedLaneMesh.GlowLift + 0.03f);
            }
        }

        var glow = lane.Find(SpeedLaneMesh.GlowPart);
        Assert.NotNull(glow);
        Assert.Equal(style.idleEmission, glow.Value.Material.GetColor("_EmissionColor"));
        // Asks for more than one triangle for each chevron spacing along the lane, so a glow that
        // stops partway is noticed.
        Assert.True(glow.Value.Mesh.TriangleCount > (hi - lo) / style.chevronSpacing, $"{name}: too few chevrons");
        Assert.NotNull(lane.Find(SpeedLaneMesh.BasePart));
    }

    public static TheoryData<string, bool> KeyChanges => new()
    {
        { "the same points on another object elsewhere", true },
        { "a point moved by a centimetre", false },
        { "another width", false },
        { "another style value", false },
        { "another sampling", false },
        { "the object turned", false },
        { "a ramp of the same spline", false },
    };

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void Keys_are_equal_exactly_when_the_inputs_are(string change, bool same)
    {
        Vector3[] points = [P(0, 0, 0), P(0, 0, 60), P(6, 0, 120)];
        var key = RoadMesh.KeyOf(Path(points), 8f);
        // The second spline stands elsewhere in each case, so a key that took in the object's
        // position would fail the case that expects equality.
        var other = PathAt(P(50, 3, -20), points);
        var width = 8f;
        var style = RoadStyle.Default;
        // Two changes have no branch: the plain move is already made above, and the ramp is chosen
        // where the key is taken. A misspelt name would change nothing, and its case would fail
        // because the keys stay equal.
        switch (change)
        {
            case "a point moved by a centimetre":
                other.SetPoints([P(0, 0, 0), P(0, 0, 60.01f), P(6, 0, 120)]);
                break;
            case "another width":
                width = 8.5f;
                break;
            case "another style value":
                style = new RoadStyle { kerbColor = new Color(0.2f, 0.3f, 0.9f) };
                break;
            case "another sampling":
                other.samplesPerSegment = 8;
                break;
            case "the object turned":
                other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
                break;
        }

        // The ramp gets the same spline and width, so only the kind of piece and its style can set
        // its key apart.
        var changed = change == "a ramp of the same spline" ? RampMesh.KeyOf(other, width) : RoadMesh.KeyOf(other, width, style);
        Assert.Equal(same, key == changed);
        // Points given anew on another object must give an equal key, so keys compare by value.
        // The next line ties the key of a built mesh to KeyOf, which lets a key be worked out
        // without building.
        Assert.Equal(key, RoadMesh.KeyOf(Path(points), 8f));
        Assert.Equal(key, RoadMesh.Build(Path(points), 8f).Key);
    }

    [Fact]
    public void The_cache_builds_a_piece_once_for_equal_inputs()
    {
        var cache = new TrackMeshCache();
        Vector3[] points = [P(0, 0, 0), P(0, 0, 60), P(6, 0, 120)];

        var first = cache.Road(Path(points), 8f);
        // Same checks the instance, not just equal content: a second request for equal inputs
        // hands back the mesh already built, even for a spline on a moved object.
        Assert.Same(first, cache.Road(PathAt(P(10, 0, 0), points), 8f));
        Assert.Equal(1, cache.Builds);

        Assert.NotSame(first, cache.Road(Path(points), 7f));
        var lane = cache.SpeedLane(Path(points), 0.1, 0.3, 0f, 1.6f);
        Assert.Same(lane, cache.SpeedLane(Path(points), 0.1, 0.3, 0f, 1.6f));
        // The three builds are the 8 m road, the 7 m road and the lane. The repeated requests add
        // none.
        Assert.Equal(3, cache.Builds);

        TrackMeshCache.Shared.Road(Path(points), 8f);
        // A count of exactly 1 also shows that the shared cache was empty when this test began.
        // Creating a host again then clears it.
        Assert.Equal(1, TrackMeshCache.Shared.Count);
        TestHost.Create();
        Assert.Equal(0, TrackMeshCache.Shared.Count);
    }

    [Fact]
    public void A_road_too_big_for_one_mesh_is_split_into_sound_parts()
    {
        var points = new Vector3[40];
        for (var i = 0; i < points.Length; i++)
        {
            // Forty points 25 m apart in z make a winding road of more than 975 m, long enough to
            // pass the limit of 2000 vertices.
            points[i] = P(MathF.Sin(i * 0.7f) * 15f, 0, i * 25f);
        }

        var whole = RoadMesh.Build(Path(points), 8f);
        var split = RoadMesh.Build(Path(points), 8f, vertexLimit: 2000);

        AssertSound(split);
        var surfaces = split.Parts.Where(p => p.Name == RoadMesh.SurfacePart).ToList();
        Assert.True(surfaces.Count > 1);
        Assert.All(split.Parts, p => Assert.True(p.Mesh.VertexCount <= 2000, $"{p.Mesh.Name} has {p.Mesh.VertexCount} vertices"));
        // Splitting may repeat vertices where two parts meet, but no triangle may be lost or
        // doubled, so triangles are compared and vertices are not. Summing over the parts also
        // holds if the first road is itself split.
        Assert.Equal(whole.Parts.Sum(p => p.Mesh.TriangleCount), split.Parts.Sum(p => p.Mesh.TriangleCount));
    }
}
