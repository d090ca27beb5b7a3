using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skyrail.App.Input;
using Skyrail.App.Rendering;
using Skyrail.Engine.Host;
using Skyrail.Engine.Scenes;
using Camera = Skyrail.Engine.Cameras.Camera;

namespace Skyrail.App.Bench;

/// <summary>
/// --bench-window: the scene is loaded, and its first frames played while it is still covered (its fade
/// from black and what runs once out of sight under it belong to its loading); then our whole frames
/// (the host's frame with our renderer as its draw step, uncapped, each frame as long as it really took)
/// run 3 s of warm-up and are measured for 10 s, and a plain raylib loop replays what we drew for 10 s.
/// The two take turns in blocks of half a second, so that a machine that speeds up or slows down over
/// the run (other work on it, its clocks) weighs on both medians alike. Every 30th measured frame is
/// recorded (and left out of our timing, since recording costs): its draws and its view; each raw block
/// replays in turn the frames recorded in the block of ours before it (the same vertex arrays, shader,
/// palettes and instance counts, from the same views, into the same target, with no scene, culling or
/// sorting). The first frame of each block is left out of both medians. The last line printed holds the figures.
/// </summary>
internal static class WindowBench
{
    private const double WarmUpSeconds = 3;
    private const double MeasuredSeconds = 10;
    private const double RawSeconds = 10;
    private const double WorstWindowSeconds = 10;

    /// <summary>Every this many measured frames one is recorded for the raw replay (and left out of our timing).</summary>
    private const int SampleEvery = 30;

    /// <summary>How long each turn of ours and of the raw replay lasts.</summary>
    private const double BlockSeconds = 0.5;

    /// <summary>The longest the covered frames of loading are waited for.</summary>
    private const double MaxCoveredSeconds = 10;

    /// <summary>One recorded frame: its draws and the view they were drawn from.</summary>
    private sealed class RecordedFrame
    {
        public readonly List<RecordedDraw> Draws = new(64);
        public Camera3D Camera;
        public Matrix4x4 Projection;
        public Matrix4x4 WindowProjection;
    }

    private sealed class RecordedDraw
    {
        public uint VertexArray;
        public int IndexCount;
        public int Instances;
        public int PartsPerInstance;
        public uint Texture;
        public float Lit;
        public Vector3 Emission;
        public Matrix4x4[] Models = [];
        public Vector4[] Colors = [];
    }

    public static int Run(Host host, FrameRenderer frame, WindowTouchSource touches, Stopwatch sinceWindowOpened)
    {
        Raylib.SetTargetFPS(0);
        var times = new List<double>(8192);
        var rawTimes = new List<double>(8192);
        var frames = new List<RecordedFrame>(64);
        var blockFrames = new List<RecordedFrame>(8);
        RecordedFrame? recording = null;
        frame.Scene.Recorder = (in DrawRecord r) =>
        {
            recording?.Draws.Add(new RecordedDraw
            {
                VertexArray = r.VertexArray, IndexCount = r.IndexCount, Instances = r.Instances, PartsPerInstance = r.PartsPerInstance,
                Texture = r.Texture, Lit = r.Lit, Emission = r.Emission, Models = r.Models.ToArray(), Colors = r.Colors.ToArray(),
            });
        };

        // The load ends with the first frame no cover hides any more.
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var dt = 1f / 60f;
        var covered = 0.0;
        do
        {
            Step(host, touches, Math.Clamp(dt, 1e-4f, 0.1f));
            var now = clock.Elapsed.TotalSeconds;
            dt = (float)(now - last);
            covered += now - last;
            last = now;
        }
        while (SceneManager.IsCovered && covered < MaxCoveredSeconds);

        var loadMs = sinceWindowOpened.Elapsed.TotalMilliseconds;
        var camera = Camera.Main;
        if (camera is null)
        {
            Console.Error.WriteLine("Skyrail: the benchmark needs a main camera in the scene.");
            return 1;
        }

        var played = 0.0;
        var worstMs = 0.0;
        var worstAt = 0.0;
        var measuredFrames = 0;
        var rawPlayed = 0.0;
        while (played < WarmUpSeconds + MeasuredSeconds || rawPlayed < RawSeconds)
        {
            // A block of our frames (the warm-up is one long block)...
            var blockStart = played;
            var firstOfBlock = true;
            blockFrames.Clear();
            last = clock.Elapsed.TotalSeconds;
            while (played - blockStart < BlockSeconds || played < WarmUpSeconds)
            {
                var measured = played >= WarmUpSeconds;
                var sample = measured && measuredFrames++ % SampleEvery == 0;
                recording = sample ? new RecordedFrame() : null;
                Step(host, touches, Math.Clamp(dt, 1e-4f, 0.1f));
                var now = clock.Elapsed.TotalSeconds;
                var seconds = now - last;
                played += seconds;
                if (played <= WorstWindowSeconds && seconds * 1000.0 > worstMs)
                {
                    worstMs = seconds * 1000.0;
                    worstAt = played;
                }

                if (recording is { } recorded && Camera.Main is { } seen)
                {
                    var view = WindowLayout.Viewport;
                    recorded.Camera = SceneRenderer.ToCamera3D(seen);
                    recorded.Projection = SceneRenderer.Projection(seen, view.Width / view.Height);
                    var gl = WindowLayout.GlViewport;
                    recorded.WindowProjection = SceneRenderer.Projection(seen, gl.Width / gl.Height);
                    frames.Add(recorded);
                    blockFrames.Add(recorded);
                }
                else if (measured && !firstOfBlock)
                {
                    times.Add(seconds);
                }

                firstOfBlock = false;
                // The game's clock runs on as if the raw blocks took no time.
                dt = (float)seconds;
                last = now;
            }

            recording = null;

            // ...then a block of the raw replay of the frames it recorded (all recorded so far, when it recorded none).
            if (rawPlayed < RawSeconds && frames.Count > 0)
            {
                frame.Present();
                rawPlayed += Raw(frame, camera, blockFrames.Count > 0 ? blockFrames : frames, BlockSeconds, rawTimes);
            }
        }

        frame.Scene.Recorder = null;
        var ours = Median(times);
        var raw = Median(rawTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {WindowLayout.WindowWidth}x{WindowLayout.WindowHeight}, loaded after {covered:F2} s of covered frames, {times.Count} frames measured, {rawTimes.Count} raw; last frame: {frame.Scene.DrawnCount} renderers in {(frames.Count > 0 ? frames[^1].Draws.Count : 0)} draws, {frames.Count} frames replayed raw, {frame.Scene.DrawnTriangles} triangles, {(frame.DrawsThroughTarget ? "through a render texture" : "into the window")}; the worst frame ended {worstAt:F2} s after loading"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load_ms={loadMs:F0} fps={1.0 / ours:F1} raw={1.0 / raw:F1} ratio={ours / raw:F3} worst_ms={worstMs:F1}"));
        return 0;
    }

    private static void Step(Host host, WindowTouchSource touches, float dt)
    {
        Raylib.PollInputEvents();
        WindowLayout.Update();
        touches.Viewport = WindowLayout.Viewport;
        host.Step(dt);
    }

    /// <summary>
    /// Replays <paramref name="frames"/> in turn, each from its own view, for <paramref name="seconds"/>,
    /// adding each frame's time but the first to <paramref name="times"/>; returns the seconds it took.
    /// </summary>
    private static unsafe double Raw(FrameRenderer frame, Camera camera, List<RecordedFrame> frames, double seconds, List<double> times)
    {
        var scene = frame.Scene;
        var next = 0;
        var first = true;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (last < seconds)
        {
            var recorded = frames[next];
            next = (next + 1) % frames.Count;
            var draws = recorded.Draws;
            WindowLayout.Update();
            var view = WindowLayout.Viewport;
            var throughTarget = frame.DrawsThroughTarget;
            var viewport = throughTarget ? new Rectangle(0, 0, view.Width, view.Height) : WindowLayout.GlViewport;
            var target = frame.ViewTarget((int)view.Width, (int)view.Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (throughTarget)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
            }

            Raylib.BeginMode3D(recorded.Camera);
            Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
            Rlgl.SetMatrixProjection(throughTarget ? recorded.Projection : recorded.WindowProjection);
            scene.DrawSky(camera);
            scene.BeginSurfaces(camera);
            foreach (var d in draws)
            {
                scene.Submit(new DrawRecord(d.VertexArray, d.IndexCount, d.Instances, d.PartsPerInstance, d.Texture, d.Lit, d.Emission, d.Models, d.Colors));
            }

            SceneRenderer.EndSurfaces();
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
            var now = clock.Elapsed.TotalSeconds;
            if (!first)
            {
                times.Add(now - last);
            }

            first = false;
            last = now;
        }

        return last;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        values.Sort();
        var mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : 0.5 * (values[mid - 1] + values[mid]);
    }
}
