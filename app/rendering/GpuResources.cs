using Skyrail.Engine.Rendering;

namespace Skyrail.App.Rendering;

/// <summary>
/// Everything the window holds on the GPU, in one place: the meshes (through <see cref="MeshCache"/>),
/// the textures, the UI's fonts, the effects' textures, and the frame renderer's shaders and render
/// texture. Made once the window is open; <see cref="Dispose"/> releases each of them once, before the
/// window closes. Main thread only.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private bool _disposed;

    public GpuResources()
    {
        Meshes = new GpuMeshes();
        MeshCache.Uploader = Meshes;
        Frame = new FrameRenderer(Meshes);
    }

    public GpuMeshes Meshes { get; }

    public FrameRenderer Frame { get; }

    /// <summary>Loads what the UI draws with (the font atlas) from <paramref name="contentRoot"/>.</summary>
    public static void LoadUi(string contentRoot) => UiRenderer.Initialize(contentRoot);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EffectsRenderer.Unload();
        UiRenderer.Unload();
        MeshCache.Uploader = null;
        Meshes.UnloadAll();
        GpuTextures.UnloadAll();
        Frame.Dispose();
    }
}
