// Draws the live particle systems and trails of EffectsRegistry.
//
// Call it from the main renderer's 3D pass, after the opaque geometry (and the sky), before EndMode3D:
//
//     Raylib.BeginMode3D(camera);
//     ... opaque meshes ...
//     EffectsRenderer.Draw3D(camera);
//     Raylib.EndMode3D();
//
// Signature: public static void Draw3D(Camera3D camera)
//   camera: the raylib camera of this frame's BeginMode3D, already in raylib's space. Effects are kept
//   in our left-handed world; every point goes through Handedness.Point, as the scene renderer's do,
//   and the quads are faced to that camera in raylib's space.
// At shutdown, before CloseWindow: EffectsRenderer.Unload().
// Main thread only, with a window open.
using System.Numerics;
using Raylib_cs;
using Skyrail.Engine.Effects;
using EngineColor = Skyrail.Engine.Core.Color;

namespace Skyrail.App.Rendering;

/// <summary>
/// Draws particles as camera-facing quads (one textured batch per system) and trails as camera-facing
/// ribbons, alpha-blended over the opaque scene, testing depth but not writing it.
/// </summary>
public static class EffectsRenderer
{
    // Quads per Begin/End run: well inside one render batch, so a flush never splits a quad.
    private const int QuadsPerRun = 1024;
    private const int SoftDotSize = 64;

    private static Texture2D _softDot;
    private static bool _loaded;

    /// <summary>Draws every live particle system and trail. Call inside BeginMode3D, after opaque geometry.</summary>
    public static void Draw3D(Camera3D camera)
    {
        var systems = EffectsRegistry.ParticleSystems;
        var trails = EffectsRegistry.Trails;
        if (systems.Length == 0 && trails.Length == 0)
        {
            return;
        }

        EnsureLoaded();
        var forward = camera.Target - camera.Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, camera.Up);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);

        // State changes take effect only for what is drawn after them: flush what came before.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        for (var i = 0; i < trails.Length; i++)
        {
            DrawTrail(trails[i], camera.Position);
        }

        for (var i = 0; i < systems.Length; i++)
        {
            DrawSystem(systems[i], right, up, camera.Position);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    /// <summary>Frees the textures made for drawing effects. Main thread, before the window closes.</summary>
    public static void Unload()
    {
        if (!_loaded)
        {
            return;
        }

        Raylib.UnloadTexture(_softDot);
        _softDot = default;
        _loaded = false;
    }

    private static void DrawSystem(ParticleSystem system, Vector3 right, Vector3 up, Vector3 cameraPosition)
    {
        var particles = system.GetWorldParticles();
        if (particles.Length == 0)
        {
            return;
        }

        var material = system.material;
        var texture = material?.MainTexture is { } image
            ? GpuTextures.Get(image).Id
            : system.sprite == ParticleSprite.SoftDot ? _softDot.Id : Rlgl.GetTextureIdDefault();
        var tint = material is null ? system.tint : system.tint * material.Color;
        var stretched = system.renderMode == ParticleRenderMode.Stretched;
        for (var start = 0; start < particles.Length; start += QuadsPerRun)
        {
            var end = Math.Min(particles.Length, start + QuadsPerRun);
            Rlgl.CheckRenderBatchLimit(4 * (end - start));
            // A flush resets the batch's texture: set it after the check.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f)
                {
                    continue;
                }

                var half = 0.5f * p.Size;
                var centre = Handedness.Point(p.Position);
                var r = right * half;
                var u = up * half;
                if (stretched)
                {
                    Stretch(p, centre, cameraPosition, system.lengthScale, system.velocityScale, ref r, ref u);
                }

                SetColor(p.Color * tint);
                Rlgl.Normal3f(0f, 0f, 1f);
                Vertex(centre - r - u, 0f, 1f);
                Vertex(centre + r - u, 1f, 1f);
                Vertex(centre + r + u, 1f, 0f);
                Vertex(centre - r + u, 0f, 0f);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Turns a billboard's half axes into a strip's: <paramref name="across"/> (the quad's x) perpendicular
    /// to the velocity and to the view, <paramref name="along"/> (the quad's y) along the velocity. A particle
    /// at rest, or one moving straight at the camera, keeps its billboard.
    /// </summary>
    private static void Stretch(in Particle p, Vector3 centre, Vector3 cameraPosition, float lengthScale, float velocityScale,
        ref Vector3 across, ref Vector3 along)
    {
        var velocity = Handedness.Direction(p.Velocity);
        var speed = velocity.Length();
        if (speed < 1e-5f)
        {
            return;
        }

        var axis = velocity / speed;
        var side = Vector3.Cross(axis, cameraPosition - centre);
        var length = side.Length();
        if (length < 1e-6f)
        {
            return;
        }

        across = side * (0.5f * p.Size / length);
        along = axis * (0.5f * (p.Size * lengthScale + speed * velocityScale));
    }

    private static void DrawTrail(TrailRenderer trail, Vector3 cameraPosition)
    {
        var points = trail.GetPoints();
        var hasHead = trail.HasHead;
        var count = points.Length + (hasHead ? 1 : 0);
        if (count < 2)
        {
            return;
        }

        var head = hasHead ? Handedness.Point(trail.HeadPosition) : default;
        var tint = trail.material is { } material ? material.Color : EngineColor.White;
        for (var start = 0; start < count - 1; start += QuadsPerRun)
        {
            var end = Math.Min(count - 1, start + QuadsPerRun);
            Rlgl.CheckRenderBatchLimit(4 * (end - start));
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i++)
            {
                // Segment i joins point i (older) and point i + 1 (newer).
                Edge(trail, points, head, count, i, cameraPosition, out var a0, out var a1, out var ca);
                Edge(trail, points, head, count, i + 1, cameraPosition, out var b0, out var b1, out var cb);
                SetColor(ca * tint);
                Vertex(a0, 0f, 0f);
                Vertex(a1, 0f, 1f);
                SetColor(cb * tint);
                Vertex(b1, 1f, 1f);
                Vertex(b0, 1f, 0f);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>The two ribbon edge points and the colour at vertex <paramref name="i"/> of the trail (the head last).</summary>
    private static void Edge(
        TrailRenderer trail, ReadOnlySpan<TrailPoint> points, Vector3 head, int count, int i, Vector3 cameraPosition,
        out Vector3 left, out Vector3 right, out EngineColor colour)
    {
        var p = PointAt(points, head, i);
        var before = PointAt(points, head, Math.Max(0, i - 1));
        var after = PointAt(points, head, Math.Min(count - 1, i + 1));
        var age = i < points.Length ? trail.AgeFraction(points[i].BirthTime) : 0f;
        var half = 0.5f * trail.EvaluateWidth(age);
        colour = trail.EvaluateColor(age);

        var tangent = after - before;
        var side = Vector3.Cross(tangent, cameraPosition - p);
        var length = side.Length();
        side = length > 1e-6f ? side * (half / length) : Vector3.Zero;
        left = p - side;
        right = p + side;
    }

    private static Vector3 PointAt(ReadOnlySpan<TrailPoint> points, Vector3 head, int i) =>
        i < points.Length ? Handedness.Point(points[i].Position) : head;

    private static void Vertex(Vector3 v, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void SetColor(EngineColor c) =>
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    private static void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        // A white dot whose alpha falls smoothly from the centre to the rim (white keeps the edges from darkening).
        var image = Raylib.GenImageColor(SoftDotSize, SoftDotSize, new Color(255, 255, 255, 0));
        var centre = (SoftDotSize - 1) * 0.5f;
        for (var y = 0; y < SoftDotSize; y++)
        {
            for (var x = 0; x < SoftDotSize; x++)
            {
                var dx = (x - centre) / centre;
                var dy = (y - centre) / centre;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var fall = Math.Clamp(1f - r, 0f, 1f);
                var alpha = fall * fall * (3f - 2f * fall);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)(alpha * 255f + 0.5f)));
            }
        }

        _softDot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_softDot, TextureFilter.Bilinear);
        _loaded = true;
    }
}
