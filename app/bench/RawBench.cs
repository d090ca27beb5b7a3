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
/// matrices and colours worked out beforehand, the sky sphere first), uncapped, in the same window.
/// The two alternate twice so that drift affects both alike; the result is printed as one line each.
/// </summary>
internal static unsafe class RawBench
{
    private const int Rounds = 3;

    private struct RawItem
    {
        public RlMesh Mesh;
        public Matrix4x4 Model;
        public Vector4 Color;
    }

    public static int Run(Host host, FrameRenderer frame, int frames, WindowTouchSource touches)
    {
        Raylib.SetTargetFPS(0);
        // Warm up: meshes and textures uploaded, shaders compiled.
        Ours(host, touches, 30);
        var drawn = frame.Scene.DrawnCount;
        var triangles = frame.Scene.DrawnTriangles;
        var items = Collect(frame);
        var camera = Camera.Main;
        if (camera is null)
        {
            Console.Error.WriteLine("Skyrail: the benchmark needs a main camera in the scene.");
            return 1;
        }

        Raw(frame, camera, items, 30, throughTarget: true);

        var withPost = new List<double>();
        var ours = new List<double>();
        var raw = new List<double>();
        var rawTarget = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            withPost.Add(Ours(host, touches, frames));
            SetVolumes(false);
            ours.Add(Ours(host, touches, frames));
            SetVolumes(true);
            raw.Add(Raw(frame, camera, items, frames, throughTarget: false));
            rawTarget.Add(Raw(frame, camera, items, frames, throughTarget: true));
        }

        var oursFps = Median(ours);
        var rawFps = Math.Max(Median(raw), Median(rawTarget));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {WindowLayout.WindowWidth}x{WindowLayout.WindowHeight}, {frames} frames a phase, {Rounds} rounds; {drawn} of {RenderRegistry.Renderers.Length} renderers drawn, {triangles} triangles a frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: ours {oursFps:F1} fps ({1000.0 / oursFps:F2} ms); with the screen effects {Median(withPost):F1} fps ({1000.0 / Median(withPost):F2} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: raw into the window {Median(raw):F1} fps ({1000.0 / Median(raw):F2} ms); raw through a render texture {Median(rawTarget):F1} fps ({1000.0 / Median(rawTarget):F2} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: our frame time / the faster raw's: {rawFps / oursFps:F3}; medians of rounds ours [{Join(ours)}] effects [{Join(withPost)}] raw [{Join(raw)}] raw-rt [{Join(rawTarget)}]"));
        return 0;
    }

    private static double Ours(Host host, WindowTouchSource touches, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            WindowLayout.Update();
            touches.Viewport = WindowLayout.Viewport;
            host.Step(1f / 60f);
        }

        return frames / clock.Elapsed.TotalSeconds;
    }

    private static List<RawItem> Collect(FrameRenderer frame)
    {
        var renderers = new List<MeshRenderer>();
        frame.Scene.GetLastDrawn(renderers);
        var items = new List<RawItem>(renderers.Count);
        foreach (var renderer in renderers)
        {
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
        material.Maps[0].Texture = GpuTextures.White;
        var baseColor = Raylib.GetShaderLocation(shader, "baseColor");
        var camera3D = SceneRenderer.ToCamera3D(camera);
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            WindowLayout.Update();
            var view = WindowLayout.Viewport;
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
            Rlgl.SetMatrixProjection(SceneRenderer.Projection(camera, viewport.Width / viewport.Height));
            scene.DrawSky(camera);
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                Raylib.SetShaderValue(shader, baseColor, &item.Color, ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(item.Mesh, material, item.Model);
            }

            Raylib.EndMode3D();
            if (throughTarget)
            {
                Raylib.EndTextureMode();
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), view, Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            else
            {
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }

            Raylib.EndDrawing();
        }

        return frames / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Switches every post-processing volume in the scene on or off.</summary>
    private static void SetVolumes(bool enabled)
    {
        var volumes = new List<PostProcessVolume>();
        Skyrail.Engine.Scenes.EngineObject.FindObjectsOfType(volumes, includeInactive: true);
        foreach (var volume in volumes)
        {
            volume.Enabled = enabled;
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = new List<double>(values);
        sorted.Sort();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
    }

    private static string Join(List<double> values)
    {
        var parts = new string[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            parts[i] = values[i].ToString("F1", CultureInfo.InvariantCulture);
        }

        return string.Join(", ", parts);
    }
}
