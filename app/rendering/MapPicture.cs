/*
 * Turns a LevelMap into one PNG. Save has Lay choose the scales and cut the level into bands, then
 * draws the title, each band and the legend into a render texture, reads the pixels back and hands
 * them to PictureFile.Export. DrawBand builds two projections, from above and from the side, and
 * passes them to the shared helpers, so the same drawing code serves both views. Each band draws
 * the whole map without clipping, and the margins painted afterwards hide what ran past its ends,
 * so the order of drawing matters. Apart from constants and colours nothing is kept between calls:
 * the Layout carries the numbers that the steps share.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skyrail.Game.Flow;
using Skyrail.Game.Track;

namespace Skyrail.App.Rendering;

/// <summary>
/// Draws a level's map into a picture and saves it as a PNG. The level is cut into bands of the road's
/// length, one under another, read left to right: each band shows the level from above (the rider rides
/// to the right, its right is down) and under it the same stretch from the side, heights to the same
/// scale, so a jump's arcs at the lowest and the highest speed part where they differ. A legend closes
/// the picture. Needs an open window (the GL context); draws into a render texture of its own size.
/// </summary>
internal static class MapPicture
{
    /// <summary>
    /// What the title line shows beyond the map itself. Problems also picks the wording and the
    /// colour: 0 reads "ok" in the dim colour, anything else gives the count in red.
    /// </summary>
    public readonly record struct Title(int Record, string Environment, int Problems);

    public const int Width = 1600;
    /// <summary>
    /// Wide enough for the height labels and the words "left" and "right", which start at x = 14.
    /// With the right margin it leaves 1600 - 76 - 24 = 1500 pixels for a band's length.
    /// </summary>
    private const int MarginLeft = 76;
    private const int MarginRight = 24;
    private const int TitleHeight = 70;
    private const int HeaderHeight = 24;
    private const int ViewGap = 8;
    private const int BandGap = 26;
    /// <summary>
    /// DrawLegend must fit in this: its last line of text starts 120 pixels below the legend's top
    /// and is 16 high, so it ends at 136.
    /// </summary>
    private const int LegendHeight = 150;
    /// <summary>
    /// The tallest picture allowed. Lay makes the bands longer, and so fewer and flatter, until the
    /// height fits.
    /// </summary>
    private const int MaxHeight = 8000;
    private const int MaxSideHeight = 230;
    /// <summary>
    /// The band length Lay starts from, giving 1500 / 150 = 10 pixels a metre; a long level ends up
    /// with longer bands and a smaller scale.
    /// </summary>
    private const float BandMetres = 150f;
    private const float MinSideMetres = 12f;

    private static readonly Color Background = new(24, 26, 34, 255);
    private static readonly Color Street = new(34, 37, 48, 255);
    private static readonly Color Blocks = new(46, 40, 56, 255);
    private static readonly Color Grid = new(52, 56, 70, 255);
    private static readonly Color Text = new(222, 226, 236, 255);
    private static readonly Color Dim = new(140, 146, 164, 255);
    private static readonly Color RoadFill = new(92, 98, 112, 255);
    private static readonly Color RoadEdge = new(170, 176, 190, 255);
    private static readonly Color LandingFill = new(70, 170, 96, 255);
    private static readonly Color LandingEdge = new(130, 240, 150, 255);
    private static readonly Color LaneFill = new(40, 200, 250, 255);
    private static readonly Color RampFill = new(246, 196, 48, 255);
    private static readonly Color RampLip = new(255, 240, 170, 255);
    private static readonly Color SlowArc = new(90, 170, 255, 255);
    private static readonly Color FastArc = new(255, 80, 220, 255);
    private static readonly Color BarrierRed = new(232, 52, 52, 255);
    private static readonly Color BarrierWhite = new(250, 250, 250, 255);
    private static readonly Color CoinGold = new(255, 210, 40, 255);
    private static readonly Color BarrelRed = new(200, 30, 24, 255);
    private static readonly Color BarrelRim = new(255, 150, 120, 255);
    private static readonly Color TargetRing = new(255, 255, 255, 255);
    /// <summary>
    /// Picked by a wave's index modulo the array's length, so W4 has the colour of W0 again. The
    /// legend reads the first three entries directly.
    /// </summary>
    private static readonly Color[] WaveColors = [new(190, 110, 255, 255), new(255, 130, 70, 255), new(80, 230, 210, 255), new(255, 90, 140, 255)];

    /// <summary>Where a band lies on the picture: its stretch of the level and its two views.</summary>
    private readonly record struct Band(float Z0, float Z1, Rectangle Above, Rectangle Side);

    /// <summary>The bands and the scales they share.</summary>
    private sealed record Layout(Band[] Bands, float Scale, float SideScale, float HalfX, float MinY, int Height, float Metres);

    /// <summary>Draws <paramref name="map"/> and writes it to <paramref name="path"/>; false when it cannot be written.</summary>
    public static bool Save(LevelMap map, Title title, string path)
    {
        // The height of the render texture depends on the layout, so this comes before anything is
        // created on the GPU.
        var layout = Lay(map);
        var target = Raylib.LoadRenderTexture(Width, layout.Height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Background);
            DrawTitle(map, title, layout);
            foreach (var band in layout.Bands)
            {
                DrawBand(map, layout, band);
            }

            DrawLegend(layout.Height - LegendHeight);
            // Ending texture mode makes raylib submit the draws it has batched, so the texture may
            // only be read back after this.
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // OpenGL keeps a render texture's rows from the bottom up, while a PNG starts at
                // the top; without the flip the picture would be upside down.
                Raylib.ImageFlipVertical(ref image);
                if (PictureFile.Export(image, path, out var error))
                {
                    return true;
                }

                Console.Error.WriteLine($"Skyrail: the map {error}.");
                return false;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Skyrail: the map \"{path}\" cannot be written: {e.Message}");
            return false;
        }
        finally
        {
            // Runs on each way out, early returns included, so the render texture is released
            // whether or not the file was written.
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static Layout Lay(LevelMap map)
    {
        // The view from above is symmetrical about x = 0, so the farther side of the map sets the
        // half width for both. It is at least the street's half width, with a metre to spare in
        // either case.
        var halfX = MathF.Max(LevelCheck.StreetHalfWidth + 1f, MathF.Max(MathF.Abs(map.Min.X), MathF.Abs(map.Max.X)) + 1f);
        // Height 0 stays in view even when the whole map lies above it, and a map that goes below
        // 0 extends the view downwards.
        var minY = MathF.Min(0f, map.Min.Y);
        // Leaves headroom for an enemy standing at the map's highest point, as DrawBand draws
        // enemies at this same height. The lower limit of MinSideMetres keeps a flat level's side
        // view readable and the division by maxY - minY away from zero.
        var maxY = MathF.Max(map.Max.Y + LevelCheck.EnemyHeights[^1] + 1f, minY + MinSideMetres);
        // Starts at a multiple of 10 m with at least 5 m of run-in: a map beginning at z = 0 gives
        // floor(-0.5) * 10 = -10, one beginning at z = 12 gives 0.
        var z0 = MathF.Floor((map.Min.Z - 5f) / 10f) * 10f;
        var z1 = map.Max.Z + 5f;
        var metres = BandMetres;
        while (true)
        {
            var scale = (Width - MarginLeft - MarginRight) / metres;
            var above = 2f * halfX * scale;
            // Heights share the scale of lengths only while the side view fits in MaxSideHeight.
            // At 10 pixels a metre that holds up to 23 m; a span of 46 m is squeezed to 230 / 46 =
            // 5 pixels a metre.
            var sideScale = MathF.Min(scale, MaxSideHeight / (maxY - minY));
            var side = (maxY - minY) * sideScale;
            // The last band is usually only partly used: from z0 = -10 to z1 = 405 is 415 m, which
            // takes three bands of 150 m.
            var count = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / metres));
            var bandHeight = HeaderHeight + above + ViewGap + side + BandGap;
            var height = (int)MathF.Ceiling(TitleHeight + count * bandHeight + LegendHeight);
            // With a half width of 10 m and a 12 m side view, a band is 24 + 200 + 8 + 120 + 26 =
            // 378 pixels high, so 21 of them need 70 + 7938 + 150 = 8158, over the limit. The next
            // try has bands of 187.5 m at 8 pixels a metre, each 314 high. The bound on metres
            // guarantees that the loop ends; Math.Min below then caps the height.
            if (height > MaxHeight && metres < 1e5f)
            {
                metres *= 1.25f;
                continue;
            }

            var bands = new Band[count];
            for (var b = 0; b < count; b++)
            {
                var y = TitleHeight + b * bandHeight + HeaderHeight;
                bands[b] = new Band(z0 + b * metres, z0 + (b + 1) * metres,
                    new Rectangle(MarginLeft, y, Width - MarginLeft - MarginRight, above),
                    new Rectangle(MarginLeft, y + above + ViewGap, Width - MarginLeft - MarginRight, side));
            }

            return new Layout(bands, scale, sideScale, halfX, minY, Math.Min(height, MaxHeight), metres);
        }
    }

    private static void DrawTitle(LevelMap map, Title title, Layout layout)
    {
        var enemies = 0;
        foreach (var wave in map.Waves)
        {
            enemies += wave.Enemies.Length;
        }

        // Four entries of map.Jumps count as one jump, so 12 entries are shown as 3. This has to
        // change along with the number of flights the map holds for each ramp.
        var jumps = map.Jumps.Count / 4;
        var check = title.Problems == 0 ? "level check: ok" : $"level check: {title.Problems} problem{(title.Problems == 1 ? "" : "s")} (printed with the map)";
        Raylib.DrawText($"Level record {title.Record}  -  {title.Environment}", 20, 14, 30, Text);
        Raylib.DrawText(
            $"{map.Roads.Count} stage{(map.Roads.Count == 1 ? "" : "s")}, {jumps} jump{(jumps == 1 ? "" : "s")}, {map.Waves.Count} wave{(map.Waves.Count == 1 ? "" : "s")}, {enemies} enem{(enemies == 1 ? "y" : "ies")}   |   {check}   |   bands of {F(layout.Metres)} m, left to right",
            20, 48, 18, title.Problems == 0 ? Dim : BarrierRed);
    }

    private static void DrawBand(LevelMap map, Layout layout, Band band)
    {
        var above = band.Above;
        var side = band.Side;
        var s = layout.Scale;
        // Distance along the level runs to the right and x runs down the picture, with x = -HalfX
        // on the view's top edge. In a band from 140 m at 10 pixels a metre, z = 150 lands at 76 +
        // 100 = 176.
        Vector2 Top(Vector3 p) => new(above.X + (p.Z - band.Z0) * s, above.Y + (p.X + layout.HalfX) * s);
        // Uses the same horizontal mapping as Top, so a point stands at the same x in both views.
        // Screen y grows downwards, hence the subtraction: MinY lies on the view's bottom edge.
        Vector2 Side(Vector3 p) => new(side.X + (p.Z - band.Z0) * s, side.Y + side.Height - (p.Y - layout.MinY) * layout.SideScale);

        // The street between the city's blocks, and a grid every 10 m along.
        Raylib.DrawRectangleRec(above, Blocks);
        var streetTop = above.Y + (layout.HalfX - LevelCheck.StreetHalfWidth) * s;
        Raylib.DrawRectangleRec(new Rectangle(above.X, streetTop, above.Width, 2f * LevelCheck.StreetHalfWidth * s), Street);
        Raylib.DrawRectangleRec(side, Street);
        // Starts at the first multiple of 10 inside the band, so the lines fall on round metres
        // even when the band does not: a band from 177.5 m has its first line at 180.
        for (var z = MathF.Ceiling(band.Z0 / 10f) * 10f; z <= band.Z1; z += 10f)
        {
            var x = above.X + (z - band.Z0) * s;
            Raylib.DrawLineV(new Vector2(x, above.Y), new Vector2(x, above.Y + above.Height), Grid);
            Raylib.DrawLineV(new Vector2(x, side.Y), new Vector2(x, side.Y + side.Height), Grid);
        }

        // Dividing the view's pixel height by SideScale gives back the span in metres that Lay
        // chose. The steps are whole multiples of 5, which a float holds exactly, so the test for
        // h == 0 that brightens the ground line can be exact.
        for (var h = MathF.Ceiling(layout.MinY / 5f) * 5f; h <= layout.MinY + side.Height / layout.SideScale; h += 5f)
        {
            var y = Side(new Vector3(0f, h, 0f)).Y;
            Raylib.DrawLineV(new Vector2(side.X, y), new Vector2(side.X + side.Width, y), h == 0f ? Dim : Grid);
        }

        // From above.
        foreach (var road in map.Roads)
        {
            Fill(road.Surface, Top, RoadFill);
        }

        foreach (var landing in map.Landings)
        {
            Fill(landing.Range, Top, LandingFill);
            Line(landing.Range.Left, Top, 2f, LandingEdge);
            Line(landing.Range.Right, Top, 2f, LandingEdge);
        }

        // A second pass over the roads, after the landings, so that a landing's fill does not hide
        // the road's edges and centre line.
        foreach (var road in map.Roads)
        {
            Line(road.Surface.Left, Top, 2f, RoadEdge);
            Line(road.Surface.Right, Top, 2f, RoadEdge);
            Dashed(road.Centre, Top, Dim);
        }

        foreach (var strip in map.Bands)
        {
            Fill(strip.Surface, Top, Look(strip.Style).Fill);
        }

        foreach (var ramp in map.Ramps)
        {
            Quad(Top(ramp.FootLeft), Top(ramp.FootRight), Top(ramp.LipRight), Top(ramp.LipLeft), RampFill);
            Raylib.DrawLineEx(Top(ramp.LipLeft), Top(ramp.LipRight), 3f, RampLip);
        }

        foreach (var bar in map.Bars)
        {
            // A bar in its fill, striped with its edge colour.
            var (fill, edge) = Look(bar.Style);
            var a = Top(bar.Left);
            var b = Top(bar.Right);
            Raylib.DrawLineEx(a, b, MathF.Max(5f, 0.6f * s), fill);
            // Splits the bar into six equal parts and paints the second, fourth and sixth (k = 1,
            // 3, 5) in the edge colour, leaving the fill between them.
            for (var k = 1; k < 6; k += 2)
            {
                Raylib.DrawLineEx(Vector2.Lerp(a, b, k / 6f), Vector2.Lerp(a, b, (k + 1) / 6f), MathF.Max(5f, 0.6f * s), edge);
            }
        }

        foreach (var jump in map.Jumps)
        {
            // Only flights at the top of the speed range get the fast look; slower ones all share
            // the other colour, whatever their speed.
            Line(jump.Arc, Top, jump.Speed >= RideDesign.SpeedRange.Y ? 4f : 2f, jump.Speed >= RideDesign.SpeedRange.Y ? FastArc : SlowArc);
        }

        // Sizes follow the scale but have a floor, so they stay visible in long bands: at 10
        // pixels a metre a coin has a radius of 3.5 and a barrel 6, at 5 pixels a metre they stop
        // at 3 and 5.
        DrawPlaces(map, Top, MathF.Max(3f, 0.35f * s), MathF.Max(5f, 0.6f * s));
        foreach (var wave in map.Waves)
        {
            var color = WaveColors[wave.Index % WaveColors.Length];
            var holder = Top(wave.Holder);
            Raylib.DrawRectangleV(holder - new Vector2(4f, 4f), new Vector2(8f, 8f), color);
            foreach (var enemy in wave.Enemies)
            {
                var p = Top(enemy);
                // A slightly larger disc in the background colour first, which leaves a dark rim
                // that parts enemies standing close together.
                Raylib.DrawCircleV(p, MathF.Max(5f, 0.5f * s) + 1.5f, Background);
                Raylib.DrawCircleV(p, MathF.Max(5f, 0.5f * s), color);
            }

            Raylib.DrawText($"W{wave.Index}", (int)holder.X + 8, (int)holder.Y - 22, 18, color);
        }

        foreach (var ramp in map.Ramps)
        {
            var at = Top(ramp.FootLeft);
            Raylib.DrawText($"R{ramp.Index}", (int)at.X, (int)at.Y - 20, 18, RampFill);
        }

        foreach (var mark in map.StageMarks)
        {
            // Moved 16 pixels along the ride so that the disc, 15 in radius, sits just past the
            // marked point instead of covering it.
            var at = Top(mark.Position) + new Vector2(16f, 0f);
            Raylib.DrawCircleV(at, 15f, Text);
            var label = $"S{mark.Stage}";
            Raylib.DrawText(label, (int)(at.X - Raylib.MeasureText(label, 18) / 2f), (int)at.Y - 8, 18, Background);
        }

        // From the side.
        foreach (var road in map.Roads)
        {
            Line(road.Centre, Side, 4f, RoadFill);
        }

        foreach (var landing in map.Landings)
        {
            // One edge is enough here: seen from the side, the strip's two edges differ only where
            // their heights do.
            Line(landing.Range.Left, Side, 6f, LandingEdge);
        }

        foreach (var strip in map.Bands)
        {
            Line(strip.Surface.Left, Side, 4f, Look(strip.Style).Fill);
        }

        foreach (var ramp in map.Ramps)
        {
            var foot = (ramp.FootLeft + ramp.FootRight) * 0.5f;
            // Giving the foot twice collapses the quad to a triangle: the foot, the lip, and the
            // point under the lip at the foot's height. That shows the ramp as a solid wedge.
            Quad(Side(foot), Side(foot), Side(ramp.Lip), Side(new Vector3(ramp.Lip.X, foot.Y, ramp.Lip.Z)), RampFill);
        }

        foreach (var bar in map.Bars)
        {
            var foot = Side(bar.Left);
            Raylib.DrawLineEx(foot, foot - new Vector2(0f, bar.Height * layout.SideScale), 5f, Look(bar.Style).Fill);
        }

        foreach (var jump in map.Jumps)
        {
            var fast = jump.Speed >= RideDesign.SpeedRange.Y;
            Line(jump.Arc, Side, fast ? 3f : 2f, fast ? FastArc : SlowArc);
        }

        DrawPlaces(map, Side, 3f, 5f);
        foreach (var wave in map.Waves)
        {
            var color = WaveColors[wave.Index % WaveColors.Length];
            foreach (var enemy in wave.Enemies)
            {
                Raylib.DrawLineEx(Side(enemy), Side(enemy + new Vector3(0f, LevelCheck.EnemyHeights[^1], 0f)), 5f, color);
            }
        }

        // Comes before the margins are painted, so DrawAirTimes has to keep its labels inside the
        // view itself.
        DrawAirTimes(map, Side, side);

        // What spilled past the band's ends is covered by the margins, and the labels go on them.
        var top = above.Y - HeaderHeight;
        var bottom = side.Y + side.Height;
        Raylib.DrawRectangleRec(new Rectangle(0f, top, MarginLeft, bottom - top + 3f), Background);
        Raylib.DrawRectangleRec(new Rectangle(above.X + above.Width, top, MarginRight + 1f, bottom - top + 3f), Background);
        // These labels must follow the margins: one centred on the band's first metre reaches into
        // the left margin and would be painted over. They stand on multiples of 25 m, so a band
        // from 140 m starts with 150.
        for (var z = MathF.Ceiling(band.Z0 / 25f) * 25f; z <= band.Z1; z += 25f)
        {
            var label = $"{F(z)} m";
            var x = above.X + (z - band.Z0) * s;
            Raylib.DrawText(label, (int)(x - Raylib.MeasureText(label, 16) / 2f), (int)top + 4, 16, Dim);
        }

        Raylib.DrawText("left", 14, (int)above.Y + 4, 16, Dim);
        Raylib.DrawText("right", 14, (int)(above.Y + above.Height) - 20, 16, Dim);
        for (var h = MathF.Ceiling(layout.MinY / 5f) * 5f; h <= layout.MinY + side.Height / layout.SideScale; h += 5f)
        {
            var y = Side(new Vector3(0f, h, 0f)).Y;
            Raylib.DrawText($"{F(h)} m", 14, (int)y - 8, 16, Dim);
        }
    }

    /// <summary>The fill and edge colours of a style; every style has its own, and one without is a slip that this throws on.</summary>
    internal static (Color Fill, Color Edge) Look(MapStyle style) => style switch
    {
        MapStyle.Boost => (LaneFill, LaneFill),
        MapStyle.Barrier => (BarrierRed, BarrierWhite),
        MapStyle.Coin => (CoinGold, CoinGold),
        MapStyle.Explosive => (BarrelRed, BarrelRim),
        MapStyle.Target => (TargetRing, TargetRing),
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, "This map style has no look."),
    };

    private static void DrawPlaces(LevelMap map, Func<Vector3, Vector2> project, float coin, float barrel)
    {
        foreach (var place in map.Places)
        {
            var p = project(place.Position);
            var (fill, edge) = Look(place.Style);
            switch (place.Style)
            {
                case MapStyle.Coin:
                    Raylib.DrawCircleV(p, coin, fill);
                    break;
                case MapStyle.Target:
                    // The ring straddles the given radius: with barrel = 6 it runs from 4 to 7,
                    // around a dot of radius 2.
                    Raylib.DrawRing(p, barrel - 2f, barrel + 1f, 0f, 360f, 24, fill);
                    Raylib.DrawCircleV(p, 2f, edge);
                    break;
                default:
                    // A dot in its fill with a rim in its edge colour.
                    Raylib.DrawCircleV(p, barrel + 2f, edge);
                    Raylib.DrawCircleV(p, barrel, fill);
                    break;
            }
        }
    }

    // Each jump's shortest and longest time in the air, over its highest arc.
    private static void DrawAirTimes(LevelMap map, Func<Vector3, Vector2> project, Rectangle side)
    {
        for (var i = 0; i < map.Jumps.Count; i++)
        {
            var jump = map.Jumps[i];
            // The first entry of each stage and ramp stands for its whole group and later ones are
            // skipped. This compares only with the entry just before, so a group's entries must be
            // adjacent in map.Jumps, or its label is drawn more than once.
            if (i > 0 && map.Jumps[i - 1].Stage == jump.Stage && map.Jumps[i - 1].Ramp == jump.Ramp)
            {
                continue;
            }

            float shortest = float.MaxValue, longest = 0f;
            // The search for the highest point starts from the arc's first point, so an arc must
            // not be empty.
            var apex = jump.Arc[0];
            foreach (var other in map.Jumps)
            {
                if (other.Stage != jump.Stage || other.Ramp != jump.Ramp)
                {
                    continue;
                }

                shortest = MathF.Min(shortest, other.AirTime);
                longest = MathF.Max(longest, other.AirTime);
                foreach (var p in other.Arc)
                {
                    apex = p.Y > apex.Y ? p : apex;
                }
            }

            var at = project(apex);
            var label = $"air {F(shortest)} to {F(longest)} s";
            var width = Raylib.MeasureText(label, 16);
            // Keeps the label 4 pixels inside the view: a label 120 wide may start between 80 and
            // 1452, so one centred on 90 moves from 30 to 80. The inner Max keeps the upper bound
            // from falling below the lower one, on which Math.Clamp would throw.
            var x = Math.Clamp(at.X - width / 2f, side.X + 4f, MathF.Max(side.X + 4f, side.X + side.Width - width - 4f));
            // Each band runs through the jumps, but only the one that contains the apex writes the
            // label.
            if (at.X >= side.X && at.X <= side.X + side.Width)
            {
                Raylib.DrawText(label, (int)x, (int)MathF.Max(side.Y + 2f, at.Y - 20f), 16, Text);
            }
        }
    }

    private static void DrawLegend(int y)
    {
        Raylib.DrawLineV(new Vector2(20f, y), new Vector2(Width - 20f, y), Grid);
        (string Label, Color Color, int Kind)[] items =
        [
            ("road (S0, S1...: stages[0], stages[1]...)", RoadFill, 0),
            ("landing range of a jump", LandingFill, 0),
            ("speed lane", LaneFill, 0),
            ("ramp (R0...: ramps[0]...)", RampFill, 0),
            ($"jump at the lowest speed, {F(RideDesign.SpeedRange.X)} m/s", SlowArc, 1),
            ($"jump at the highest speed, {F(RideDesign.SpeedRange.Y)} m/s", FastArc, 1),
            ("barrier", BarrierRed, 1),
            ("coin", CoinGold, 2),
            ("red barrel", BarrelRed, 2),
            ("shooting target", TargetRing, 3),
            ("enemies of wave W0 (square: its holder)", WaveColors[0], 2),
            ("enemies of wave W1", WaveColors[1], 2),
            ("enemies of wave W2", WaveColors[2], 2),
        ];
        const int columns = 4;
        var columnWidth = (Width - 40) / columns;
        for (var i = 0; i < items.Length; i++)
        {
            var (label, color, kind) = items[i];
            var x = 20 + i % columns * columnWidth;
            // Integer division gives the row: item 5 goes to column 1, row 1, at x = 410 and y +
            // 42. Thirteen items fill four rows; a fifth row would land on the sentence below,
            // which is placed at 4 * 26.
            var row = y + 16 + i / columns * 26;
            var middle = new Vector2(x + 16, row + 8);
            switch (kind)
            {
                case 0:
                    Raylib.DrawRectangle(x, row, 32, 16, color);
                    break;
                case 1:
                    Raylib.DrawLineEx(middle - new Vector2(16f, 0f), middle + new Vector2(16f, 0f), 4f, color);
                    break;
                case 2:
                    Raylib.DrawCircleV(middle, 7f, color);
                    break;
                default:
                    Raylib.DrawRing(middle, 5f, 8f, 0f, 360f, 24, color);
                    break;
            }

            Raylib.DrawText(label, x + 42, row, 18, Text);
        }

        Raylib.DrawText("Above: seen from above, the rider rides to the right and its right is down. Below: the same stretch from the side, heights to scale. Air: a jump's shortest and longest flight, in game seconds.",
            20, y + 16 + 4 * 26, 16, Dim);
    }

    private static void Fill(LevelMap.Strip strip, Func<Vector3, Vector2> project, Color color)
    {
        // Joins each pair of cross sections with a quad, so Left and Right must match point for
        // point; a strip with fewer than two points draws nothing.
        for (var k = 0; k + 1 < strip.Left.Length; k++)
        {
            Quad(project(strip.Left[k]), project(strip.Right[k]), project(strip.Right[k + 1]), project(strip.Left[k + 1]), color);
        }
    }

    // A quad of any winding: each triangle is given both ways round, so the one facing the view is drawn.
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        // The two halves share the diagonal from a to c, so the corners must follow the outline in
        // either direction; a crossed order would not fill the shape.
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
        Raylib.DrawTriangle(a, c, d, color);
        Raylib.DrawTriangle(a, d, c, color);
    }

    private static void Line(Vector3[] points, Func<Vector3, Vector2> project, float thick, Color color)
    {
        for (var k = 0; k + 1 < points.Length; k++)
        {
            Raylib.DrawLineEx(project(points[k]), project(points[k + 1]), thick, color);
        }
    }

    private static void Dashed(Vector3[] points, Func<Vector3, Vector2> project, Color color)
    {
        // Stepping by two draws every other segment (0 to 1, 2 to 3), so the length of the dashes
        // follows the spacing of the points.
        for (var k = 0; k + 1 < points.Length; k += 2)
        {
            Raylib.DrawLineEx(project(points[k]), project(points[k + 1]), 1f, color);
        }
    }

    // Rounded to a tenth, never "-0".
    private static string F(float value) => (MathF.Round(value, 1) + 0f).ToString("0.#", CultureInfo.InvariantCulture);
}
