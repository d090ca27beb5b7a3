// How the main renderer uses this file (all on the main thread, with the window open):
//
//     UiRenderer.Initialize(string contentRoot);   // once, after InitWindow: loads content/fonts/DejaVuSans-Bold.ttf
//     UiRenderer.Draw();                            // every frame, inside BeginDrawing, after the 3D pass and the
//                                                   // post-processing (also when there is no camera): draws the
//                                                   // game viewport's UI at WindowLayout.Viewport (the letterbox),
//                                                   // Screen.Width x Screen.Height game pixels mapped onto it
//     UiRenderer.Draw(Rectangle viewport);          // the same, onto any rectangle of the drawing target, in its
//                                                   // pixels (top-left origin), e.g. (0, 0, w, h) of a render texture
//     UiRenderer.Unload();                          // before CloseWindow
//
// Draw() brings every canvas's layout up to date itself (UIDrawList.Rebuild), so nothing else needs calling.
// Image textures come through GpuTextures (unloaded with it).

using System.Numerics;
using Raylib_cs;
using Skyrail.App.Rendering.UI;
using Skyrail.Engine.Core;
using Skyrail.Engine.UI;
using EngineColor = Skyrail.Engine.Core.Color;
using Image = Skyrail.Engine.UI.Image;

namespace Skyrail.App.Rendering;

/// <summary>
/// Draws the UI canvases: images as textured or plain quads, labels as distance-field text through one
/// two-pass shader (underlay first, then face and outline). Everything follows each element's full placement
/// (anchors, scale, rotation) and the alphas of its canvas groups.
/// </summary>
public static unsafe class UiRenderer
{
    public const string FontPath = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Keeps a label's layout from one draw to the next. DrawLabel adds entries, ForgetStaleLayouts
    /// removes them and Unload clears them. The keys are strong references, so a destroyed label
    /// stays in memory until a sweep drops it.
    /// </summary>
    private static readonly Dictionary<TextLabel, TextLayout> _layouts = new();
    /// <summary>
    /// Scratch list for ForgetStaleLayouts, which collects keys here while it walks the dictionary;
    /// it is empty between sweeps.
    /// </summary>
    private static readonly List<TextLabel> _stale = new();
    private static SdfFont? _font;
    private static Shader _shader;
    private static bool _initialized;
    /// <summary>
    /// Counts calls of Draw(Rectangle), not window frames: drawing the UI twice in one frame
    /// advances it by two. Layout ages are measured in it.
    /// </summary>
    private static int _frame;

    /// <summary>
    /// Uniform locations belong to the loaded shader program, so Initialize looks them up again
    /// whenever it loads the shader.
    /// </summary>
    private static int _locPass;
    private static int _locOutlineColor;
    private static int _locOutlineWidth;
    private static int _locFaceDilate;
    private static int _locUnderlayColor;
    private static int _locUnderlayOffset;
    private static int _locUnderlayDilate;
    private static int _locUnderlaySoftness;

    // Per frame: how game screen pixels map onto the drawing target.
    private static float _originX;
    private static float _originY;
    private static float _scaleX = 1f;
    private static float _scaleY = 1f;

    /// <summary>Loads the font atlas and the text shader. Needs an open window.</summary>
    public static void Initialize(string contentRoot)
    {
        // A repeated call does nothing, even with another content root, until Unload has run.
        if (_initialized)
        {
            return;
        }

        _font = SdfFont.Load(Path.Combine(contentRoot, FontPath));
        // With null for the vertex stage raylib uses its own, which fits the quads sent through
        // Rlgl below.
        _shader = Raylib.LoadShaderFromMemory(null, TextShader.Fragment);
        _locPass = Raylib.GetShaderLocation(_shader, "uPass");
        _locOutlineColor = Raylib.GetShaderLocation(_shader, "uOutlineColor");
        _locOutlineWidth = Raylib.GetShaderLocation(_shader, "uOutlineWidth");
        _locFaceDilate = Raylib.GetShaderLocation(_shader, "uFaceDilate");
        _locUnderlayColor = Raylib.GetShaderLocation(_shader, "uUnderlayColor");
        _locUnderlayOffset = Raylib.GetShaderLocation(_shader, "uUnderlayOffset");
        _locUnderlayDilate = Raylib.GetShaderLocation(_shader, "uUnderlayDilate");
        _locUnderlaySoftness = Raylib.GetShaderLocation(_shader, "uUnderlaySoftness");
        // Set last: if loading throws, Draw still does nothing and Initialize can be called again.
        _initialized = true;
    }

    /// <summary>Draws the UI onto the game's view in the window (<see cref="WindowLayout.Viewport"/>).</summary>
    public static void Draw()
    {
        var viewport = WindowLayout.Viewport;
        // With an empty viewport the game screen is mapped one to one from the target's top-left
        // corner.
        Draw(viewport.Width > 0f && viewport.Height > 0f ? viewport : new Rectangle(0f, 0f, Screen.Width, Screen.Height));
    }

    /// <summary>Draws the UI into <paramref name="viewport"/> (window pixels, top-left origin).</summary>
    public static void Draw(Rectangle viewport)
    {
        if (!_initialized)
        {
            return;
        }

        _frame++;
        _originX = viewport.X;
        _originY = viewport.Y;
        // Target pixels per game pixel: a viewport 540 wide for a screen 1080 wide gives 0.5. The
        // axes are scaled separately, so a viewport of another shape stretches the UI.
        _scaleX = viewport.Width / Screen.Width;
        _scaleY = viewport.Height / Screen.Height;

        UIDrawList.Rebuild();
        var items = UIDrawList.Items;
        // Geometry still in raylib's batch is drawn first, because the state changes below would
        // otherwise apply to it too.
        Rlgl.DrawRenderBatchActive();
        // A mirrored element (negative scale) reverses the winding of its quads, and culling would
        // drop them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        // Keeps elements that reach past the viewport out of the rest of the target. The scissor
        // takes whole pixels, so the position is truncated and the size rounded up: a width of
        // 100.2 becomes 101.
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)MathF.Ceiling(viewport.Width), (int)MathF.Ceiling(viewport.Height));
        // The list order is the paint order: with the depth test off, a later item covers an
        // earlier one.
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            // This product only decides whether to skip: 0.002 is about half a step of 8-bit alpha
            // (0.002 × 255 = 0.51). The draw methods get item.Alpha alone and multiply by the
            // colour's alpha themselves, so passing the product would apply that alpha twice. A
            // skipped label does not refresh its layout's age either.
            var alpha = item.Alpha * item.Graphic.color.A;
            if (alpha <= 0.002f)
            {
                continue;
            }

            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Alpha);
                    break;
                case TextLabel label when _font is not null:
                    DrawLabel(label, _font, item.Alpha);
                    break;
            }
        }

        // Ending the scissor also draws what is still batched, so culling may only come back after
        // it.
        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        ForgetStaleLayouts();
    }

    public static void Unload()
    {
        if (!_initialized)
        {
            return;
        }

        _font?.Unload();
        _font = null;
        Raylib.UnloadShader(_shader);
        // The layouts were worked out with the font just unloaded, so they must not outlive it.
        _layouts.Clear();
        _initialized = false;
    }

    /// <summary>
    /// Game y runs up from the bottom and target y down from the top, hence the flip. With a screen
    /// 1920 high, scale 0.5 and origin 40, world y 1920 lands at 40 and world y 0 at 1000.
    /// </summary>
    private static Vector2 ToTarget(Vector3 world) =>
        new(_originX + world.X * _scaleX, _originY + (Screen.Height - world.Y) * _scaleY);

    /// <summary>
    /// Takes a point in the element's own plane through its world matrix first; doing this per
    /// corner is what makes rotation and scale show.
    /// </summary>
    private static Vector2 ToTarget(in Matrix4x4 m, float x, float y) => ToTarget(Vector3.Transform(new Vector3(x, y, 0f), m));

    private static void DrawImage(Image image, float groupAlpha)
    {
        var rt = image.RectTransform;
        var r = rt.Rect;
        var c = image.color;
        var texture = image.texture is { } engineTexture ? GpuTextures.Get(engineTexture) : (Texture2D?)null;
        var u0 = 0f;
        var v0 = 0f;
        var u1 = 1f;
        var v1 = 1f;
        // Fits the texture inside the rectangle, centred, without stretching it. The height checks
        // keep the divisions below from dividing by zero; an image without a texture fills its
        // rectangle.
        if (texture is { } tex && image.preserveAspect && tex.Height > 0 && r.Height > 0f)
        {
            var textureAspect = (float)tex.Width / tex.Height;
            var rectAspect = r.Width / r.Height;
            if (rectAspect > textureAspect)
            {
                // The rectangle is too wide: for a square texture in 200 × 100, w is 100 and x
                // moves by 50.
                var w = r.Height * textureAspect;
                r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                // The rectangle is too tall: for a square texture in 100 × 200, h is 100 and y
                // moves by 50.
                var h = r.Width / textureAspect;
                r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }

        var m = image.Transform.LocalToWorldMatrix;
        // YMax is the upper edge because local y runs up; it is paired with v0, the texture's
        // first row.
        var tl = ToTarget(m, r.X, r.YMax);
        var bl = ToTarget(m, r.X, r.Y);
        var br = ToTarget(m, r.XMax, r.Y);
        var tr = ToTarget(m, r.XMax, r.YMax);
        // The default texture is a white pixel, so an image without a texture shows its plain
        // colour.
        Rlgl.SetTexture(texture is { } t ? t.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * groupAlpha));
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawLabel(TextLabel label, SdfFont font, float groupAlpha)
    {
        var rt = label.RectTransform;
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(label, layout);
        }

        // Stamped before the early return below, so a label with nothing to show keeps its layout
        // too.
        layout.LastUsedFrame = _frame;
        layout.Update(label, font, rt.Rect);
        if (layout.Glyphs.Count == 0 && layout.Bars.Count == 0)
        {
            return;
        }

        var m = label.Transform.LocalToWorldMatrix;
        var material = label.FontMaterial;
        var labelColor = label.color;

        // Quads are batched and meet the uniforms only when the batch is drawn. Beginning and
        // ending shader mode draw it, which keeps one label's uniforms off another's glyphs;
        // within a label, the batch must be drawn before a uniform changes.
        Raylib.BeginShaderMode(_shader);
        var atlas = font.Texture;
        const float range = SdfFont.FieldRange;
        var outlineWidth = label.IsOutlineOn ? Math.Clamp(material.GetFloat(TextLabel.OutlineWidthProperty) * range, 0f, 1.5f) : 0f;
        SetVec4(_locOutlineColor, material.GetColor(TextLabel.OutlineColorProperty));
        SetFloat(_locOutlineWidth, outlineWidth);
        var faceDilate = Math.Clamp(material.GetFloat(TextLabel.FaceDilateProperty) * range, -1.5f, 1.5f);

        if (label.IsUnderlayOn)
        {
            // The material's fraction times the field range gives atlas pixels, and dividing by
            // the atlas size gives texture coordinates: 0.5 with a range of 8 in an atlas 1024
            // wide is 4 / 1024. Only x is negated, since the atlas's v runs down while label y
            // runs up.
            var offset = new Vector2(
                -material.GetFloat(TextLabel.UnderlayOffsetXProperty) * range / atlas.Width,
                material.GetFloat(TextLabel.UnderlayOffsetYProperty) * range / atlas.Height);
            SetInt(_locPass, 0);
            SetVec4(_locUnderlayColor, material.GetColor(TextLabel.UnderlayColorProperty));
            Raylib.SetShaderValue(_shader, _locUnderlayOffset, offset, ShaderUniformDataType.Vec2);
            SetFloat(_locUnderlayDilate, Math.Clamp(material.GetFloat(TextLabel.UnderlayDilateProperty) * range, -1.5f, 1.5f));
            SetFloat(_locUnderlaySoftness, Math.Clamp(material.GetFloat(TextLabel.UnderlaySoftnessProperty) * range, 0f, 2f));
            EmitGlyphs(layout, label, m, atlas, labelColor, groupAlpha, boldPass: null);
            // Without this the underlay's quads would still be waiting when uPass becomes 1, and
            // would be drawn as faces.
            Rlgl.DrawRenderBatchActive();
        }

        SetInt(_locPass, 1);
        // Bold has no atlas of its own: it is the same glyph with a wider face. The dilation is a
        // uniform, so regular and bold glyphs need separate draws.
        if (layout.HasBold)
        {
            SetFloat(_locFaceDilate, faceDilate);
            EmitGlyphs(layout, label, m, atlas, labelColor, groupAlpha, boldPass: false);
            Rlgl.DrawRenderBatchActive();
            // The sum is clamped again: a face dilation of 1.2 gives 1.5 for bold, not 1.7.
            SetFloat(_locFaceDilate, Math.Clamp(faceDilate + 0.5f, -1.5f, 1.5f));
            EmitGlyphs(layout, label, m, atlas, labelColor, groupAlpha, boldPass: true);
        }
        else
        {
            SetFloat(_locFaceDilate, faceDilate);
            EmitGlyphs(layout, label, m, atlas, labelColor, groupAlpha, boldPass: null);
        }

        Raylib.EndShaderMode();

        // Bars are plain quads without a distance field, so they are drawn after the text shader
        // ends, on top of the glyphs.
        if (layout.Bars.Count > 0)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < layout.Bars.Count; i++)
            {
                var bar = layout.Bars[i];
                var c = TextLayout.RunColor(label, bar.Run, labelColor);
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * groupAlpha));
                var tl = ToTarget(m, bar.Min.X, bar.Max.Y);
                var bl = ToTarget(m, bar.Min.X, bar.Min.Y);
                var br = ToTarget(m, bar.Max.X, bar.Min.Y);
                var tr = ToTarget(m, bar.Max.X, bar.Max.Y);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex2f(tl.X, tl.Y);
                Rlgl.TexCoord2f(0f, 1f);
                Rlgl.Vertex2f(bl.X, bl.Y);
                Rlgl.TexCoord2f(1f, 1f);
                Rlgl.Vertex2f(br.X, br.Y);
                Rlgl.TexCoord2f(1f, 0f);
                Rlgl.Vertex2f(tr.X, tr.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Adds the glyphs' quads to the batch with whatever uniforms the caller has set. A null
    /// boldPass takes all glyphs; true or false takes only the bold or only the regular ones.
    /// </summary>
    private static void EmitGlyphs(TextLayout layout, TextLabel label, in Matrix4x4 m, Texture2D atlas, EngineColor labelColor, float groupAlpha, bool? boldPass)
    {
        var glyphs = layout.Glyphs;
        var w = (float)atlas.Width;
        var h = (float)atlas.Height;
        // Makes room for four vertices per glyph before the quads begin, drawing the batch if it
        // is too full. Glyphs the bold filter skips are counted too, so this is an upper bound.
        Rlgl.CheckRenderBatchLimit(glyphs.Count * 4);
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (boldPass is { } bold && g.Bold != bold)
            {
                continue;
            }

            var c = TextLayout.RunColor(label, g.Run, labelColor);
            Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * groupAlpha));
            var s = g.Source;
            // The top and bottom edges get their own shift, so a slanted glyph becomes a
            // parallelogram while its atlas rectangle stays upright.
            var topSlant = TextLayout.Slant(g, g.Max.Y);
            var bottomSlant = TextLayout.Slant(g, g.Min.Y);
            var tl = ToTarget(m, g.Min.X + topSlant, g.Max.Y);
            var bl = ToTarget(m, g.Min.X + bottomSlant, g.Min.Y);
            var br = ToTarget(m, g.Max.X + bottomSlant, g.Min.Y);
            var tr = ToTarget(m, g.Max.X + topSlant, g.Max.Y);
            Rlgl.TexCoord2f(s.X / w, s.Y / h);
            Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(s.X / w, (s.Y + s.Height) / h);
            Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f((s.X + s.Width) / w, (s.Y + s.Height) / h);
            Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f((s.X + s.Width) / w, s.Y / h);
            Rlgl.Vertex2f(tr.X, tr.Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Drops the layouts of labels that were not drawn for a while (destroyed or long hidden).</summary>
    private static void ForgetStaleLayouts()
    {
        // Sweeps only on every 128th draw, when the low seven bits are zero.
        if ((_frame & 127) != 0)
        {
            return;
        }

        foreach (var (label, layout) in _layouts)
        {
            // A label last drawn at 10 survives the sweep at 512 (502 draws old) and goes at 640
            // (630). One that shows up again later just gets a new layout in DrawLabel.
            if (label.IsDestroyed || _frame - layout.LastUsedFrame > 600)
            {
                _stale.Add(label);
            }
        }

        foreach (var label in _stale)
        {
            _layouts.Remove(label);
        }

        _stale.Clear();
    }

    private static void SetFloat(int location, float value) =>
        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);

    private static void SetInt(int location, int value) =>
        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Int);

    private static void SetVec4(int location, EngineColor c) =>
        Raylib.SetShaderValue(_shader, location, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);

    /// <summary>
    /// Clamped before the cast, which would otherwise wrap: 1.2 becomes 306 and then 255, where a
    /// bare cast would give 50.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
