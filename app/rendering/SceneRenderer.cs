using System.Numerics;
using Raylib_cs;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Color = Skyrail.Engine.Core.Color;
using EngineMaterial = Skyrail.Engine.Rendering.Material;
using EngineMesh = Skyrail.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrail.App.Rendering;

/// <summary>
/// The 3D pass: the sky gradient sphere first (no depth, no culling), then the draw list's batches
/// (opaque ones by material, then the transparent ones farthest first, blended without writing depth),
/// then the particles and trails. One lit shader does lit, unlit and transparent surfaces; each batch is
/// one instanced draw whose parts take their world matrix and colour from a uniform palette, and the
/// surfaces reach the driver in parts as they are submitted (see <see cref="TrianglesPerFlush"/>).
/// Main thread only, with a window open.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Palette sizes tried in turn: the first whose shader compiles is used.</summary>
    private static readonly int[] PaletteSizes = [256, 48];

    private readonly GpuMeshes _meshes;
    private readonly Shader _surface;
    private readonly Shader _sky;
    private RlMaterial _skyMaterial;
    private readonly SurfaceLocations _loc;
    private readonly int _skyTop;
    private readonly int _skyHorizon;
    private readonly int _skyBottom;
    private readonly int _skyExponent;
    private readonly EngineMesh _skyMesh = EngineMesh.CreateSphere(1f, 24);
    private readonly DrawList _list;
    private readonly DrawList _overlayList;
    private readonly Matrix4x4[] _palette;
    private readonly Vector4[] _paletteColors;

    /// <summary>
    /// Triangles submitted between two hand-overs of the commands to the driver. A software GL shades
    /// vertices on this thread while its rasterizer threads wait for a flush; handing the surfaces over in
    /// parts lets the rasterizers fill the first parts while the next ones are being submitted, instead of
    /// starting on the whole view at the end of the frame. Measured in the stress level: the wait before
    /// the view is shown went from about 3.5 ms to none, the frame from about 14 ms to about 11 ms.
    /// </summary>
    internal const int TrianglesPerFlush = 10_000;

    private int _trianglesSinceFlush;

    // The uniforms last sent, so unchanged ones are not sent again.
    private Vector3 _lastEmission;
    private float _lastLit;
    private uint _lastTexture;
    private int _lastPartsPerInstance;

    public SceneRenderer(GpuMeshes meshes)
    {
        _meshes = meshes;
        var size = PaletteSizes[^1];
        _surface = default;
        foreach (var candidate in PaletteSizes)
        {
            var shader = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex.Replace("PARTS", candidate.ToString(System.Globalization.CultureInfo.InvariantCulture)), ShaderSources.SurfaceFragment);
            size = candidate;
            _surface = shader;
            if (shader.Id != Rlgl.GetShaderIdDefault() || candidate == PaletteSizes[^1])
            {
                break;
            }
        }

        _sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        ReportIfDefault(_surface, "surface", "surfaces are drawn unlit and without fog");
        ReportIfDefault(_sky, "sky", "the sky is drawn flat");
        _loc = new SurfaceLocations(_surface);
        _skyTop = Raylib.GetShaderLocation(_sky, "topColor");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _skyBottom = Raylib.GetShaderLocation(_sky, "bottomColor");
        _skyExponent = Raylib.GetShaderLocation(_sky, "exponent");
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _list = new DrawList(size);
        _overlayList = new DrawList(size);
        _palette = new Matrix4x4[size];
        _paletteColors = new Vector4[size];
    }

    /// <summary>Renderers drawn in the last frame (opaque and transparent).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Draw calls of the last frame's scene (the sky included, the effects not).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles drawn in the last frame, the sky included.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>The last frame's draw list.</summary>
    public DrawList List => _list;

    /// <summary>When set, every batch drawn is also handed to it, as submitted (the benchmark's raw mode replays them).</summary>
    public DrawRecorder? Recorder { get; set; }

    /// <summary>raylib's camera for an engine camera: the same view in raylib's space.</summary>
    public static Camera3D ToCamera3D(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = Handedness.Point(position),
            Target = Handedness.Point(position + t.Forward),
            Up = Handedness.Direction(t.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>The OpenGL perspective of the camera in raylib's matrix layout (depth -1..1).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var near = MathF.Max(1e-4f, camera.nearClipPlane);
        var far = MathF.Max(near + 1e-3f, camera.farClipPlane);
        var f = 1f / MathF.Tan(Math.Clamp(camera.fieldOfView, 1e-3f, 179f) * 0.5f * Rotations.Deg2Rad);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = -(far + near) / (far - near);
        m.M34 = -2f * far * near / (far - near);
        m.M43 = -1f;
        return m;
    }

    /// <summary>
    /// Draws the scene from <paramref name="camera"/> into the bound target, whose area for the view is
    /// <paramref name="viewport"/> (OpenGL pixels, origin bottom-left); the area must be cleared already.
    /// </summary>
    public void Draw(Camera camera, Rectangle viewport)
    {
        var camera3D = ToCamera3D(camera);
        Raylib.BeginMode3D(camera3D);
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        Rlgl.SetMatrixProjection(Projection(camera, viewport.Width / MathF.Max(1f, viewport.Height)));
        DrawnTriangles = 0;
        DrawCalls = 0;

        DrawSky(camera);
        _list.Build(camera, viewport.Height);

        // After the list, which binds what it draws (a rebuilt level finds the copies of the one it
        // replaced), the copies nothing uses any more are released.
        MeshCache.Flush();
        DrawSurfaces(camera, _list);
        EffectsRenderer.Draw3D(camera3D);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        DrawnCount = _list.VisibleRenderers;
    }

    /// <summary>
    /// Draws what an overlay camera sees over the view already in the bound target at
    /// <paramref name="viewport"/> (OpenGL pixels, origin bottom-left): the depth is cleared first, and
    /// there is no sky and no particles, only its layers' surfaces.
    /// </summary>
    public void DrawOverlay(Camera camera, Rectangle viewport)
    {
        var camera3D = ToCamera3D(camera);
        Raylib.BeginMode3D(camera3D);
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        Rlgl.SetMatrixProjection(Projection(camera, viewport.Width / MathF.Max(1f, viewport.Height)));
        GlCommands.ClearDepth();
        _overlayList.Build(camera, viewport.Height);
        DrawSurfaces(camera, _overlayList);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        DrawnCount += _overlayList.VisibleRenderers;
    }

    /// <summary>The list's surfaces: the opaque batches, then the transparent ones without writing depth.</summary>
    private void DrawSurfaces(Camera camera, DrawList list)
    {
        BeginSurfaces(camera);
        var models = list.Models;
        var colors = list.Colors;
        foreach (ref readonly var batch in list.Opaque)
        {
            DrawBatch(batch, models, colors);
        }

        if (list.Transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (ref readonly var batch in list.Transparent)
            {
                DrawBatch(batch, models, colors);
            }

            Rlgl.EnableDepthMask();
        }

        EndSurfaces();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_surface);
        Raylib.UnloadShader(_sky);
    }

    /// <summary>Draws the sky sphere around the camera (inside BeginMode3D), when the scene has a sky.</summary>
    public void DrawSky(Camera camera)
    {
        var sky = RenderSettings.Skybox;
        if (sky is null || !_meshes.TryGet(_skyMesh, out var mesh))
        {
            return;
        }

        SetVec3(_sky, _skyTop, sky.GetColor(EngineMaterial.TopColorProperty));
        SetVec3(_sky, _skyHorizon, sky.GetColor(EngineMaterial.HorizonColorProperty));
        SetVec3(_sky, _skyBottom, sky.GetColor(EngineMaterial.BottomColorProperty));
        var exponent = sky.HasProperty(EngineMaterial.ExponentProperty) ? sky.GetFloat(EngineMaterial.ExponentProperty) : 1f;
        SetFloat(_sky, _skyExponent, MathF.Max(0.01f, exponent));

        // Inside the far plane; drawn first, without depth, so everything else covers it.
        var radius = 0.5f * (camera.nearClipPlane + camera.farClipPlane);
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camera.Transform.Position);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.DrawMesh(mesh, _skyMaterial, Handedness.Matrix(model));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawnTriangles += mesh.TriangleCount;
        DrawCalls++;
    }

    /// <summary>Binds the surface shader with this frame's light, fog and camera (inside BeginMode3D).</summary>
    public void BeginSurfaces(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_surface.Id);
        var light = Light.Main;
        var direction = light is not null ? Handedness.Direction(light.Direction) : -Vector3.UnitY;
        var lightColor = light is not null ? light.color * light.intensity : Color.Black;
        SetVec3(_loc.LightDirection, Vector3.Normalize(direction));
        SetVec3(_loc.LightColor, lightColor);
        SetVec3(_loc.AmbientColor, RenderSettings.AmbientColor);
        SetVec3(_loc.ViewPosition, Handedness.Point(camera.Transform.Position));
        SetVec3(_loc.FogColor, RenderSettings.FogColor);
        var fog = RenderSettings.Fog
            ? new Vector2(RenderSettings.FogStartDistance, MathF.Max(RenderSettings.FogEndDistance, RenderSettings.FogStartDistance + 1e-3f))
            : Vector2.Zero;
        Rlgl.SetUniform(_loc.FogRange, &fog, (int)ShaderUniformDataType.Vec2, 1);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_loc.ViewProjection, viewProjection);
        var slot = 0;
        Rlgl.SetUniform(_loc.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);

        // Force every per-batch uniform to be sent for the first batch.
        _lastEmission = new Vector3(float.NaN);
        _lastLit = float.NaN;
        _lastTexture = uint.MaxValue;
        _lastPartsPerInstance = -1;
        _trianglesSinceFlush = 0;
    }

    /// <summary>Unbinds what <see cref="BeginSurfaces"/> bound.</summary>
    public static void EndSurfaces()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void DrawBatch(in DrawList.Batch batch, ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Color> colors)
    {
        var handle = MeshCache.HandleOf(batch.Mesh);
        var mesh = _meshes.Get(handle);
        if (mesh.VaoId == 0)
        {
            return;
        }

        var material = DrawMaterials.Get(batch.Material);
        var texture = GpuTextures.Get(material.Texture).Id;
        var lit = material.Lit ? 1f : 0f;
        for (var i = 0; i < batch.PartCount; i++)
        {
            _palette[i] = Handedness.Matrix(models[batch.FirstPart + i]);
            _paletteColors[i] = colors[batch.FirstPart + i].ToVector4();
        }

        var record = new DrawRecord(mesh.VaoId, mesh.TriangleCount * 3, batch.Instances, batch.PartsPerInstance, texture, lit, material.Emission,
            _palette.AsSpan(0, batch.PartCount), _paletteColors.AsSpan(0, batch.PartCount));
        Submit(record);
        Recorder?.Invoke(record);
        DrawnTriangles += mesh.TriangleCount * batch.Instances;
        DrawCalls++;
    }

    /// <summary>
    /// Sends one draw (between <see cref="BeginSurfaces"/> and <see cref="EndSurfaces"/>) and hands the
    /// commands to the driver once <see cref="TrianglesPerFlush"/> triangles have gathered since the last
    /// hand-over. Our frames and the benchmark's raw replay both come through here, so both flush alike.
    /// </summary>
    public void Submit(in DrawRecord record)
    {
        if (record.Emission != _lastEmission)
        {
            _lastEmission = record.Emission;
            SetVec3(_loc.Emission, record.Emission);
        }

        if (record.Lit != _lastLit)
        {
            _lastLit = record.Lit;
            var lit = record.Lit;
            Rlgl.SetUniform(_loc.Lit, &lit, (int)ShaderUniformDataType.Float, 1);
        }

        if (record.Texture != _lastTexture)
        {
            _lastTexture = record.Texture;
            Rlgl.EnableTexture(record.Texture);
            var textured = record.Texture == Rlgl.GetTextureIdDefault() ? 0f : 1f;
            Rlgl.SetUniform(_loc.Textured, &textured, (int)ShaderUniformDataType.Float, 1);
        }

        if (record.PartsPerInstance != _lastPartsPerInstance)
        {
            _lastPartsPerInstance = record.PartsPerInstance;
            var parts = record.PartsPerInstance;
            Rlgl.SetUniform(_loc.PartsPerInstance, &parts, (int)ShaderUniformDataType.Int, 1);
        }

        fixed (Matrix4x4* palette = record.Models)
        fixed (Vector4* paletteColors = record.Colors)
        {
            Rlgl.SetUniformMatrices(_loc.Models, palette, record.Models.Length);
            Rlgl.SetUniform(_loc.Colors, paletteColors, (int)ShaderUniformDataType.Vec4, record.Colors.Length);
        }

        if (Rlgl.EnableVertexArray(record.VertexArray))
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, record.IndexCount, null, record.Instances);
        }

        _trianglesSinceFlush += record.IndexCount / 3 * record.Instances;
        if (_trianglesSinceFlush >= TrianglesPerFlush)
        {
            _trianglesSinceFlush = 0;
            GlCommands.Flush();
        }
    }

    /// <summary>raylib hands out its default shader when one fails to compile; say so once, plainly.</summary>
    internal static void ReportIfDefault(Shader shader, string name, string consequence)
    {
        if (shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"The {name} shader did not compile (it needs OpenGL 3.3): {consequence}.");
        }
    }

    private static void SetVec3(Shader shader, int location, Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Vec3);
    }

    private static void SetFloat(Shader shader, int location, float v) =>
        Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Float);

    private static void SetVec3(int location, Color c) => SetVec3(location, new Vector3(c.R, c.G, c.B));

    private static void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    private readonly struct SurfaceLocations(Shader shader)
    {
        public readonly int ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection");
        public readonly int Models = Raylib.GetShaderLocation(shader, "models");
        public readonly int Colors = Raylib.GetShaderLocation(shader, "colors");
        public readonly int PartsPerInstance = Raylib.GetShaderLocation(shader, "partsPerInstance");
        public readonly int Texture = Raylib.GetShaderLocation(shader, "texture0");
        public readonly int Textured = Raylib.GetShaderLocation(shader, "textured");
        public readonly int Emission = Raylib.GetShaderLocation(shader, "emission");
        public readonly int Lit = Raylib.GetShaderLocation(shader, "lit");
        public readonly int LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        public readonly int LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int AmbientColor = Raylib.GetShaderLocation(shader, "ambientColor");
        public readonly int ViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        public readonly int FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(shader, "fogRange");
    }
}

/// <summary>Takes one draw as it was submitted.</summary>
internal delegate void DrawRecorder(in DrawRecord record);

/// <summary>One draw of the surface shader as submitted: which vertex array, how many instances, the material's uniforms and the palette.</summary>
internal readonly ref struct DrawRecord(uint vertexArray, int indexCount, int instances, int partsPerInstance, uint texture, float lit, Vector3 emission,
    ReadOnlySpan<Matrix4x4> models, ReadOnlySpan<Vector4> colors)
{
    public readonly uint VertexArray = vertexArray;
    public readonly int IndexCount = indexCount;
    public readonly int Instances = instances;
    public readonly int PartsPerInstance = partsPerInstance;
    public readonly uint Texture = texture;
    public readonly float Lit = lit;
    public readonly Vector3 Emission = emission;
    public readonly ReadOnlySpan<Matrix4x4> Models = models;
    public readonly ReadOnlySpan<Vector4> Colors = colors;
}
