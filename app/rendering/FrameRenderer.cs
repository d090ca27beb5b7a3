using Raylib_cs;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Rendering;
using Camera = Skyrail.Engine.Cameras.Camera;

namespace Skyrail.App.Rendering;

/// <summary>
/// The draw step of every windowed frame: black bars around the game's view, the 3D pass from the main
/// camera (through the screen effects when a post-processing volume asks for them), then the UI, and the
/// screenshot when one was asked for (read back before the frame is shown). Main thread only.
/// A frame is handed to the driver at its end but shown at the start of the next draw step: a software GL
/// fills in the last part of the picture on its own threads while the next frame's update runs, instead of
/// holding this thread until it is done. Whoever runs the frames polls the input before each one.
/// </summary>
internal sealed class FrameRenderer : IFrameSystem, IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly PostProcessPass _post = new();

    public FrameRenderer(GpuMeshes meshes) => _scene = new SceneRenderer(meshes);

    public SceneRenderer Scene => _scene;

    /// <summary>The render texture the view is drawn into (the benchmark's raw mode draws into it too).</summary>
    public RenderTexture2D ViewTarget(int width, int height) => _post.Target(width, height);

    /// <summary>
    /// Times drawing straight into the window (the second way) against drawing through a render texture:
    /// which one is faster under the software GL depends on what is drawn (a heavy city gains from the
    /// texture, a light scene loses to it), so it is measured while the game runs.
    /// </summary>
    private readonly DrawPathProbe _probe = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrameStart = double.NaN;
    private bool _drewDirect;
    private int _loadCount = -1;
    private bool _warmDrawPaths;

    // A frame drawn and handed to the driver but not shown yet.
    private bool _unshown;

    /// <summary>True when the last frame's view was drawn into a render texture and then into the window.</summary>
    public bool DrawsThroughTarget => !_drewDirect;


    /// <summary>When set, the next frame is saved to this PNG path and the path cleared.</summary>
    public string? CapturePath { get; set; }

    /// <summary>The outcome of the last capture: null while none was made, else whether the file was written.</summary>
    public bool? CaptureSucceeded { get; private set; }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.Draw)
        {
            return;
        }

        // A frame lasts from one draw step to the next; the probe hears how long the last one took.
        var now = _clock.Elapsed.TotalSeconds;
        if (!double.IsNaN(_lastFrameStart))
        {
            _probe.FrameEnded(now - _lastFrameStart);
        }

        _lastFrameStart = now;
        if (Skyrail.Engine.Scenes.SceneManager.LoadCount != _loadCount)
        {
            _loadCount = Skyrail.Engine.Scenes.SceneManager.LoadCount;
            _probe.Restart();
            _warmDrawPaths = true;
        }

        Present();
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawView();
            UiRenderer.Draw();
            if (CapturePath is { } path)
            {
                CapturePath = null;
                CaptureSucceeded = Capture(path);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            GlCommands.Flush();
            _unshown = true;
        }
    }

    /// <summary>Shows the last frame drawn, if it is not shown yet (waiting for the driver to finish it).</summary>
    public void Present()
    {
        if (_unshown)
        {
            _unshown = false;
            Raylib.SwapScreenBuffer();
        }
    }

    public void Dispose()
    {
        _scene.Dispose();
        _post.Dispose();
    }

    private void DrawView()
    {
        var viewport = WindowLayout.Viewport;
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        if (_warmDrawPaths)
        {
            _warmDrawPaths = false;
            WarmDrawPaths(camera, viewport);
        }

        // The screen effects need the view in a texture; otherwise the faster way, as measured, is taken.
        var post = PostProcessVolume.Evaluate();
        _drewDirect = !post.IsActive && _probe.UseSecond;
        if (_drewDirect)
        {
            DrawDirect(camera);
        }
        else
        {
            DrawIntoTarget(camera, viewport);
            _post.Draw(post, camera, viewport);
        }

        DrawOverlays();
    }

    /// <summary>The overlay cameras, each over the finished view (after its screen effects), straight into the window.</summary>
    private void DrawOverlays()
    {
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Length; i++)
        {
            var overlay = cameras[i];
            if (overlay.overlay && overlay.IsActiveAndEnabled && !overlay.CompareTag(Camera.MainCameraTag))
            {
                var gl = WindowLayout.GlViewport;
                Rlgl.DrawRenderBatchActive();
                _scene.DrawOverlay(overlay, gl);
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
        }
    }

    /// <summary>
    /// The software GL makes ready the code for each pairing of shader, state and target the first time
    /// it draws it, which can stall that frame by tens of milliseconds. So the first frame of a scene
    /// draws its view every way once (straight into the window, into the render texture, and that texture
    /// into the window as it is and through the screen effects), each covered by the next and all by the
    /// frame's own drawing; later turns of the other way and the first screen effect then cost no more
    /// than any frame.
    /// </summary>
    private void WarmDrawPaths(Camera camera, Rectangle viewport)
    {
        DrawDirect(camera);
        DrawIntoTarget(camera, viewport);
        _post.Draw(PostProcessState.None, camera, viewport);
        _post.Draw(new PostProcessState(0.01f, Skyrail.Engine.Core.Color.Black, 0.4f, 0.01f), camera, viewport);
    }

    private void DrawDirect(Camera camera)
    {
        var gl = WindowLayout.GlViewport;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)gl.X, (int)gl.Y, (int)gl.Width, (int)gl.Height);
        Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
        Rlgl.DisableScissorTest();
        _scene.Draw(camera, gl);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawIntoTarget(Camera camera, Rectangle viewport)
    {
        var target = _post.Target((int)viewport.Width, (int)viewport.Height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
        _scene.Draw(camera, new Rectangle(0, 0, viewport.Width, viewport.Height));
        Raylib.EndTextureMode();
    }

    /// <summary>Reads back what has been drawn this frame and writes it to <paramref name="path"/> as a PNG.</summary>
    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (PictureFile.Export(image, path, out var error))
            {
                return true;
            }

            Log.Error($"Screenshot {error}.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Raylib_cs.Color ToRaylib(Skyrail.Engine.Core.Color c) =>
        new((byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)255);
}
