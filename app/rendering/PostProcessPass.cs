using System.Numerics;
using Raylib_cs;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using TextureFilter = Raylib_cs.TextureFilter;
using TextureWrap = Raylib_cs.TextureWrap;

namespace Skyrail.App.Rendering;

/// <summary>
/// The screen effects as one full-screen pass: the scene is drawn into a render texture of the view's
/// size, which is then drawn into the window through the vignette and panini shader. raylib keeps
/// render textures upside down, so the texture is drawn with a negative source height.
/// </summary>
internal sealed unsafe class PostProcessPass : IDisposable
{
    private readonly Shader _shader;
    private readonly int _tanHalf;
    private readonly int _panini;
    private readonly int _vignetteIntensity;
    private readonly int _vignetteSmoothness;
    private readonly int _vignetteColor;
    private RenderTexture2D _target;

    public PostProcessPass()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.PostFragment);
        SceneRenderer.ReportIfDefault(_shader, "screen effects", "the vignette and panini projection are not drawn");
        _tanHalf = Raylib.GetShaderLocation(_shader, "tanHalf");
        _panini = Raylib.GetShaderLocation(_shader, "paniniDistance");
        _vignetteIntensity = Raylib.GetShaderLocation(_shader, "vignetteIntensity");
        _vignetteSmoothness = Raylib.GetShaderLocation(_shader, "vignetteSmoothness");
        _vignetteColor = Raylib.GetShaderLocation(_shader, "vignetteColor");
    }

    /// <summary>The render texture for a view of this size (made again when the size changes).</summary>
    public RenderTexture2D Target(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }

        return _target;
    }

    /// <summary>
    /// Draws the render texture into <paramref name="windowViewport"/> (window pixels, top-left origin),
    /// through the effects when <paramref name="state"/> has any, else as it is.
    /// </summary>
    public void Draw(PostProcessState state, Camera camera, Rectangle windowViewport)
    {
        var texture = _target.Texture;
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        if (!state.IsActive)
        {
            Raylib.DrawTexturePro(texture, source, windowViewport, Vector2.Zero, 0f, Raylib_cs.Color.White);
            return;
        }

        var ty = MathF.Tan(Math.Clamp(camera.fieldOfView, 1e-3f, 179f) * 0.5f * Rotations.Deg2Rad);
        var tanHalf = new Vector2(ty * windowViewport.Width / MathF.Max(1f, windowViewport.Height), ty);
        var panini = state.PaniniDistance;
        var intensity = state.VignetteIntensity;
        var smoothness = state.VignetteSmoothness;
        var colour = new Vector3(state.VignetteColor.R, state.VignetteColor.G, state.VignetteColor.B);
        Raylib.SetShaderValue(_shader, _tanHalf, &tanHalf, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _panini, &panini, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _vignetteIntensity, &intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _vignetteSmoothness, &smoothness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _vignetteColor, &colour, ShaderUniformDataType.Vec3);

        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexturePro(texture, source, windowViewport, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        Raylib.UnloadShader(_shader);
    }
}
