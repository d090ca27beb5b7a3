using Raylib_cs;
using Skyrail.Engine.Core;
using EngineTexture = Skyrail.Engine.Rendering.Texture2D;
using EngineFilter = Skyrail.Engine.Rendering.TextureFilter;
using EngineWrap = Skyrail.Engine.Rendering.TextureWrap;

namespace Skyrail.App.Rendering;

/// <summary>
/// The textures on the GPU: an engine texture is loaded when first drawn (a PNG read from its file, or
/// its pixel data uploaded) and uploaded again when its pixel data is applied. A file that raylib
/// cannot read is reported once and drawn as plain white. Anything that draws engine textures in the
/// window (materials, the UI) gets them here. Main thread only, with a window open.
/// </summary>
public static unsafe class GpuTextures
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Failed;
    }

    private static readonly Dictionary<EngineTexture, Entry> _entries = new();

    /// <summary>raylib's 1x1 white texture, drawn where there is no texture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture of <paramref name="texture"/> (white for none or for a file that failed to load).</summary>
    public static Texture2D Get(EngineTexture? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Version = texture.Version };
            entry.Texture = Load(texture, out entry.Failed);
            _entries.Add(texture, entry);
        }
        else if (!entry.Failed && entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            fixed (byte* pixels = texture.Pixels)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }
        }

        return entry.Failed ? White : entry.Texture;
    }

    public static void UnloadAll()
    {
        foreach (var entry in _entries.Values)
        {
            if (!entry.Failed)
            {
                Raylib.UnloadTexture(entry.Texture);
            }
        }

        _entries.Clear();
    }

    private static Texture2D Load(EngineTexture texture, out bool failed)
    {
        Texture2D gpu;
        if (texture.FilePath is { } path)
        {
            gpu = Raylib.LoadTexture(path);
            if (gpu.Id == 0)
            {
                Log.Error($"Texture \"{texture.Name}\" ({path}) could not be read as an image; it is drawn white.");
                failed = true;
                return default;
            }
        }
        else
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }

        Raylib.SetTextureFilter(gpu, texture.filter == EngineFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.wrap == EngineWrap.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        failed = false;
        return gpu;
    }
}
