/*
 * Times four ways of drawing one scene and prints frames per second for each, plus one ratio. Run
 * first steps the host for a few untimed frames, because Collect can only copy the draw list that
 * those frames leave in the scene renderer. Ours then measures full host steps, while Raw replays
 * the copied items without stepping the host, so its picture stays frozen as the game moves on.
 * Both return wall-clock seconds, which Run adds up per mode before it prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skyrail.App.Input;
using Skyrail.App.Rendering;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rendering;
using Camera = Skyrail.Engine.Cameras.Camera;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrail.App.Bench;

/// <summary>
/// --bench-raw: frames per second of the whole frame (the host's frame with our renderer as its draw
/// step) against raw raylib drawing the same meshes our renderer drew (same GPU meshes, same shader,
/// matrices and colours worked out beforehand, the sky sphere first), uncapped, in the same window:
/// raw both straight into the window and through a render texture as ours does. The modes take short
/// turns so that a busy machine slows them alike; one line is printed per mode.
/// </summary>
internal static unsafe class RawBench
{
    /// <summary>
    /// Frames in one turn of a mode; the frames asked for are rounded down to whole turns, with one
    /// turn as the least.
    /// </summary>
    private const int Chunk = 50;

    /// <summary>
    /// The position is the mode number: the switch in Run, the test for screen effects and the
    /// final ratio all rely on this order, so reordering the names would mislabel results.
    /// </summary>
    private static readonly string[] Modes =
    [
        "ours (whole frame, no screen effects)",
        "ours with the screen effects",
        "raw through a render texture",
        "raw into the window",
    ];

    private struct RawItem
    {
        public RlMesh Mesh;
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    public static int Run(Host host, FrameRenderer frame, int frames, WindowTouchSource touches)
    {
        Raylib.SetTargetFPS(0);
        var volumes = new List<PostProcessVolume>();
        Skyrail.Engine.Scenes.EngineObject.FindObjectsOfType(volumes, includeInactive: true);

        // Warm up: meshes and textures uploaded, shaders compiled; the mesh list is what was drawn.
        SetVolumes(volumes, false);
        Ours(host, touches, 30);
        // Both counts are read now because later host steps draw again; the printed figures
        // describe the last warm-up frame.
        var drawn = frame.Scene.DrawnCount;
        var triangles = frame.Scene.DrawnTriangles;
        var items = Collect(frame);
        var camera = Camera.Main;
        if (camera is null)
        {
            Console.Error.WriteLine("Skyrail: the benchmark needs a main camera in the scene.");
            return 1;
        }

        // An untimed run of the raw path, its result dropped, so first-use costs stay out of the
        // first measured turn.
        Raw(frame, camera, items, 30, throughTarget: true);

        // Short turns of each mode, in a rotating order, so that a busy machine slows all of them alike.
        var chunks = Math.Max(1, frames / Chunk);
        var seconds = new double[Modes.Length];
        for (var c = 0; c < chunks; c++)
        {
            for (var k = 0; k < Modes.Length; k++)
            {
                // The starting mode shifts by one each round: round 0 runs 0, 1, 2, 3 and round 1
                // runs 1, 2, 3, 0.
                var mode = (c + k) % Modes.Length;
                // Switched before the turn's clock starts, so the change itself is not timed.
                SetVolumes(volumes, mode == 1);
                seconds[mode] += mode switch
                {
                    0 or 1 => Ours(host, touches, Chunk),
                    2 => Raw(frame, camera, items, Chunk, throughTarget: true),
                    _ => Raw(frame, camera, items, Chunk, throughTarget: false),
                };
            }
        }

        SetVolumes(volumes, true);
        // Frames each mode really ran: 120 asked for gives 2 turns and 100 frames, 30 gives 1 turn
        // and 50.
        var total = chunks * Chunk;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {WindowLayout.WindowWidth}x{WindowLayout.WindowHeight}, {total} frames a mode in turns of {Chunk}; {drawn} of {RenderRegistry.Renderers.Length} renderers drawn, {triangles} triangles a frame"));
        for (var m = 0; m < Modes.Length; m++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {Modes[m]}: {total / seconds[m]:F1} fps ({1000.0 * seconds[m] / total:F2} ms a frame)"));
        }

        // Every mode ran the same number of frames, so total seconds compare directly: 3.0 s
        // against a faster raw of 2.5 s prints 1.200, and above 1 means ours is slower.
        var faster = Math.Min(seconds[2], seconds[3]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench: ours / the faster raw, frame time: {seconds[0] / faster:F3}"));
        return 0;
    }

    /// <summary>
    /// The game advances 1/60 s a frame however long the frame really took, so a turn of 50 always
    /// covers about 0.83 s of game time.
    /// </summary>
    private static double Ours(Host host, WindowTouchSource touches, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            WindowLayout.Update();
            touches.Viewport = WindowLayout.Viewport;
            host.Step(1f / 60f);
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static List<RawItem> Collect(FrameRenderer frame)
    {
        var renderers = new List<MeshRenderer>();
        frame.Scene.GetLastDrawn(renderers);
        var items = new List<RawItem>(renderers.Count);
        foreach (var renderer in renderers)
        {
            // A renderer without a mesh, or whose mesh has no GPU copy, is left out, so the raw
            // modes may draw fewer items than the printed count.
            if (renderer.Mesh is null || !GpuMeshes.TryGet(renderer.Mesh, out var mesh))
            {
                continue;
            }

            items.Add(new RawItem
            {
                Mesh = mesh,
                Model = Handedness.Matrix(renderer.Transform.LocalToWorldMatrix),
                Color = (renderer.DrawMaterial?.Color ?? Skyrail.Engine.Core.Color.White).ToVector4(),
            });
        }

        return items;
    }

    private static double Raw(FrameRenderer frame, Camera camera, List<RawItem> items, int frames, bool throughTarget)
    {
        var scene = frame.Scene;
        var shader = scene.SurfaceShader;
        var material = scene.SurfaceMaterial;
        // Set once before the clock starts; all items share this texture and differ only in mesh,
        // matrix and colour.
        material.Maps[0].Texture = GpuTextures.White;
        var baseColor = Raylib.GetShaderLocation(shader, "baseColor");
        var camera3D = SceneRenderer.ToCamera3D(camera);
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            WindowLayout.Update();
            var view = WindowLayout.Viewport;
            // The texture holds only the view, so drawing starts at its corner; straight into the
            // window, the viewport must carry the letterbox offset.
            var viewport = throughTarget ? new Rectangle(0, 0, view.Width, view.Height) : WindowLayout.GlViewport;
            var target = frame.ViewTarget((int)view.Width, (int)view.Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (throughTarget)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }

            Raylib.BeginMode3D(camera3D);
            Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            // BeginMode3D loads a projection of its own, so this one has to be set after it.
            Rlgl.SetMatrixProjection(SceneRenderer.Projection(camera, viewport.Width / viewport.Height));
            scene.DrawSky(camera);
            for (var i = 0; i < items.Count; i++)
            {
                // A local copy, because the address of its colour is passed to raylib below.
                var item = items[i];
                Raylib.SetShaderValue(shader, baseColor, &item.Color, ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(item.Mesh, material, item.Model);
            }

            Raylib.EndMode3D();
            if (throughTarget)
            {
                Raylib.EndTextureMode();
                // The negative source height flips the picture, since OpenGL stores render
                // textures bottom row first.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), view, Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            else
            {
                // Restores the full window viewport, which EndTextureMode does in the other
                // branch.
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }

            Raylib.EndDrawing();
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static void SetVolumes(List<PostProcessVolume> volumes, bool enabled)
    {
        foreach (var volume in volumes)
        {
            volume.Enabled = enabled;
        }
    }
}
