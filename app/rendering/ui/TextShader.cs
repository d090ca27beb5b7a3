namespace Skyrail.App.Rendering.UI;

/// <summary>
/// The distance-field text shader. One program, two passes per label: pass 0 draws the underlay (a shifted,
/// dilated and softened copy of the glyphs in the underlay colour), pass 1 the face with its outline.
/// Distances are in atlas pixels (inside positive), read from the atlas alpha: 128 is the edge and 64 steps
/// make one pixel, so the field spans 2 pixels each way. Anti-aliasing follows the screen-space rate of
/// change of the distance, which keeps edges sharp at every size.
/// </summary>
internal static class TextShader
{
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int uPass;
        uniform vec4 uOutlineColor;
        uniform float uOutlineWidth;
        uniform float uFaceDilate;
        uniform vec4 uUnderlayColor;
        uniform vec2 uUnderlayOffset;
        uniform float uUnderlayDilate;
        uniform float uUnderlaySoftness;
        out vec4 finalColor;

        float field(vec2 uv) { return (texture(texture0, uv).a * 255.0 - 128.0) / 64.0; }

        void main()
        {
            float rate = max(fwidth(field(fragTexCoord)), 0.0001);
            if (uPass == 0)
            {
                float d = field(fragTexCoord + uUnderlayOffset) + uUnderlayDilate;
                float soft = uUnderlaySoftness + rate;
                float a = clamp(d / soft + 0.5, 0.0, 1.0);
                finalColor = vec4(uUnderlayColor.rgb, uUnderlayColor.a * a * fragColor.a);
                return;
            }

            float d = field(fragTexCoord) + uFaceDilate;
            float faceAlpha = clamp(d / rate + 0.5, 0.0, 1.0);
            float outlineAlpha = uOutlineWidth > 0.0 ? clamp((d + uOutlineWidth) / rate + 0.5, 0.0, 1.0) : 0.0;
            vec4 face = vec4(fragColor.rgb, fragColor.a * faceAlpha);
            vec4 outline = vec4(uOutlineColor.rgb, uOutlineColor.a * fragColor.a * outlineAlpha);
            float a = face.a + outline.a * (1.0 - face.a);
            vec3 rgb = a > 0.0 ? (face.rgb * face.a + outline.rgb * outline.a * (1.0 - face.a)) / a : fragColor.rgb;
            finalColor = vec4(rgb, a);
        }
        """;
}
