namespace Skyrail.App.Rendering;

/// <summary>
/// GLSL 330 sources of the window's shaders. Attribute and matrix names are the ones raylib binds
/// and fills itself (vertexPosition, vertexTexCoord, vertexNormal, vertexColor; mvp, matModel,
/// matNormal; texture0). All positions and directions are in raylib's right-handed space.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The surface shader's vertex stage for one draw of many parts: each vertex finds its part's world
    /// matrix and colour in the palette at (instance × parts per instance + the vertex's part index, which a
    /// merged mesh carries in its second texture coordinate and any other mesh leaves at 0). Normals go
    /// through the inverse transpose of the part's matrix, worked out from its columns (exact for rotations
    /// and scales). PARTS is replaced by the palette's size when the shader is compiled.
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 viewProjection;
        uniform mat4 models[PARTS];
        uniform vec4 colors[PARTS];
        uniform int partsPerInstance;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
            int part = gl_InstanceID * partsPerInstance + int(vertexTexCoord2.x + 0.5);
            mat4 model = models[part];
            vec4 world = model * vec4(vertexPosition, 1.0);
            mat3 m = mat3(model);
            vec3 inverseSquares = 1.0 / max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-12));
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = m * (vertexNormal * inverseSquares);
            fragColor = vertexColor * colors[part];
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Lit (lit = 1) or unlit (lit = 0) surfaces: base map (when textured = 1; plain white otherwise, which
    /// is not sampled) times base colour times vertex colour, one
    /// directional light plus ambient per pixel, emission added, then linear distance fog.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform float textured;
        uniform vec3 emission;
        uniform float lit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        void main()
        {
            vec4 albedo = textured > 0.5 ? texture(texture0, fragTexCoord) * fragColor : fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 light = mix(vec3(1.0), ambientColor + lightColor * diffuse, lit);
            vec3 rgb = albedo.rgb * light + emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((distance(viewPosition, fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }

            finalColor = vec4(min(rgb, vec3(1.0)), albedo.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDirection;

        void main()
        {
            fragDirection = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A vertical gradient: horizon to top above, horizon to bottom below, shaped by the exponent.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragDirection;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform float exponent;
        out vec4 finalColor;

        void main()
        {
            float y = normalize(fragDirection).y;
            float t = pow(abs(y), exponent);
            vec3 rgb = y >= 0.0 ? mix(horizonColor, topColor, t) : mix(horizonColor, bottomColor, t);
            finalColor = vec4(min(rgb, vec3(1.0)), 1.0);
        }
        """;

    /// <summary>The full-screen pass's vertex stage: raylib's 2D batch as it is.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The screen effects over the rendered scene. Panini: each output point, taken on the view plane
    /// (scaled so the edge of the view stays the edge of the picture), is traced back through the inverse
    /// cylindrical projection to the rectilinear picture; then a radial term pulls the samples toward the
    /// centre (corners fixed) so the centre grows, which shows even on a narrow portrait view. Vignette:
    /// the picture is pulled toward the vignette colour with distance from the centre.
    /// </summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec2 tanHalf;
        uniform float paniniDistance;
        uniform float vignetteIntensity;
        uniform float vignetteSmoothness;
        uniform vec3 vignetteColor;

        out vec4 finalColor;

        void main()
        {
            vec2 ndc = fragTexCoord * 2.0 - 1.0;
            vec2 uv = fragTexCoord;
            if (paniniDistance > 0.0)
            {
                float d = paniniDistance;
                float phiEdge = atan(tanHalf.x);
                float edgeOut = (d + 1.0) * sin(phiEdge) / (d + cos(phiEdge));
                vec2 p = ndc * tanHalf * (edgeOut / tanHalf.x);
                float k = p.x * p.x / ((d + 1.0) * (d + 1.0));
                float disc = k * k * d * d - (k + 1.0) * (k * d * d - 1.0);
                float c = (-k * d + sqrt(max(disc, 0.0))) / (k + 1.0);
                float s = (d + 1.0) / (d + c);
                vec2 q = p / (s * c) / tanHalf;
                float a = 0.3 * d;
                q *= (1.0 - a) + a * dot(q, q) * 0.5;
                uv = q * 0.5 + 0.5;
            }

            vec4 color = texture(texture0, uv);
            if (vignetteIntensity > 0.0)
            {
                float r = length(ndc) * 0.70710678;
                float falloff = mix(5.0, 1.0, vignetteSmoothness);
                float amount = clamp(vignetteIntensity * 1.6 * pow(r, falloff), 0.0, 1.0);
                color.rgb = mix(color.rgb, vignetteColor, amount);
            }

            finalColor = vec4(color.rgb, 1.0) * fragColor;
        }
        """;
}
