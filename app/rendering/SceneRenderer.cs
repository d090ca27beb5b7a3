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
/// The 3D pass: the sky gradient sphere first (no depth, no culling), then every enabled mesh renderer
/// that passes the camera's frustum and lies within the fog's end (opaque ones nearest first, then the
/// transparent ones farthest first, blended without writing depth), then the particles and trails.
/// One lit shader does lit, unlit and transparent surfaces; per-object uniforms carry the material's
/// colours. Main thread only, with a window open.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public float Distance;
    }

    private static readonly EngineMaterial _fallbackMaterial = new("Default");
    private static readonly Comparison<DrawItem> _nearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> _farthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly Shader _surface;
    private readonly Shader _sky;
    private RlMaterial _surfaceMaterial;
    private RlMaterial _skyMaterial;
    private readonly SurfaceLocations _loc;
    private readonly int _skyTop;
    private readonly int _skyHorizon;
    private readonly int _skyBottom;
    private readonly int _skyExponent;
    private readonly EngineMesh _skyMesh = EngineMesh.CreateSphere(1f, 24);

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[32];
    private int _opaqueCount;
    private int _transparentCount;

    // The uniforms last sent, so unchanged ones are not sent again.
    private Vector4 _lastBase;
    private Vector3 _lastEmission;
    private float _lastLit;
    private uint _lastTexture;

    public SceneRenderer()
    {
        _surface = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment);
        _sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        ReportIfDefault(_surface, "surface", "surfaces are drawn unlit and without fog");
        ReportIfDefault(_sky, "sky", "the sky is drawn flat");
        _loc = new SurfaceLocations(_surface);
        _skyTop = Raylib.GetShaderLocation(_sky, "topColor");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _skyBottom = Raylib.GetShaderLocation(_sky, "bottomColor");
        _skyExponent = Raylib.GetShaderLocation(_sky, "exponent");
        _surfaceMaterial = Raylib.LoadMaterialDefault();
        _surfaceMaterial.Shader = _surface;
        _skyMaterial = Raylib.LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
    }

    /// <summary>Renderers drawn in the last frame (opaque and transparent).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Triangles drawn in the last frame, the sky included.</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>The surface shader, for drawing the same meshes without the engine (the benchmark's raw mode).</summary>
    public Shader SurfaceShader => _surface;

    public RlMaterial SurfaceMaterial => _surfaceMaterial;

    /// <summary>Fills <paramref name="results"/> with the renderers drawn in the last frame, in the order drawn.</summary>
    public void GetLastDrawn(List<MeshRenderer> results)
    {
        results.Clear();
        for (var i = 0; i < _opaqueCount; i++)
        {
            results.Add(_opaque[i].Renderer);
        }

        for (var i = 0; i < _transparentCount; i++)
        {
            results.Add(_transparent[i].Renderer);
        }
    }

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
        GpuMeshes.BeginFrame();
        var camera3D = ToCamera3D(camera);
        Raylib.BeginMode3D(camera3D);
        Rlgl.Viewport((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        Rlgl.SetMatrixProjection(Projection(camera, viewport.Width / MathF.Max(1f, viewport.Height)));
        DrawnTriangles = 0;

        DrawSky(camera);
        Collect(camera);
        SetFrameUniforms(camera);

        for (var i = 0; i < _opaqueCount; i++)
        {
            DrawRenderer(_opaque[i].Renderer);
        }

        if (_transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparentCount; i++)
            {
                DrawRenderer(_transparent[i].Renderer);
            }

            Rlgl.EnableDepthMask();
        }

        EffectsRenderer.Draw3D(camera3D);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        DrawnCount = _opaqueCount + _transparentCount;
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
        if (sky is null || !GpuMeshes.TryGet(_skyMesh, out var mesh))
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
    }

    private void Collect(Camera camera)
    {
        Span<System.Numerics.Plane> planes = stackalloc System.Numerics.Plane[6];
        camera.GetFrustumPlanes(planes);
        var eye = camera.Transform.Position;
        var reach = RenderSettings.Fog ? RenderSettings.FogEndDistance : float.PositiveInfinity;
        _opaqueCount = 0;
        _transparentCount = 0;

        var renderers = RenderRegistry.Renderers;
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            if (renderer is not MeshRenderer meshRenderer || meshRenderer.Mesh is null)
            {
                renderer.IsVisible = false;
                continue;
            }

            var bounds = meshRenderer.Bounds;
            var nearest = Vector3.Max(Vector3.Abs(eye - bounds.Center) - bounds.Extents, Vector3.Zero).Length();
            var visible = nearest <= reach && Camera.TestPlanesAabb(planes, bounds);
            renderer.IsVisible = visible;
            if (!visible)
            {
                continue;
            }

            var material = meshRenderer.DrawMaterial ?? _fallbackMaterial;
            var item = new DrawItem { Renderer = meshRenderer, Distance = Vector3.Distance(eye, bounds.Center) };
            if (material.IsTransparent)
            {
                Add(ref _transparent, ref _transparentCount, item);
            }
            else
            {
                Add(ref _opaque, ref _opaqueCount, item);
            }
        }

        _opaque.AsSpan(0, _opaqueCount).Sort(_nearestFirst);
        _transparent.AsSpan(0, _transparentCount).Sort(_farthestFirst);
    }

    private static void Add(ref DrawItem[] items, ref int count, DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count++] = item;
    }

    private void SetFrameUniforms(Camera camera)
    {
        var light = Light.Main;
        var direction = light is not null ? Handedness.Direction(light.Direction) : -Vector3.UnitY;
        var lightColor = light is not null ? light.color * light.intensity : Color.Black;
        SetVec3(_surface, _loc.LightDirection, Vector3.Normalize(direction));
        SetVec3(_surface, _loc.LightColor, lightColor);
        SetVec3(_surface, _loc.AmbientColor, RenderSettings.AmbientColor);
        SetVec3(_surface, _loc.ViewPosition, Handedness.Point(camera.Transform.Position));
        SetVec3(_surface, _loc.FogColor, RenderSettings.FogColor);
        var fog = RenderSettings.Fog
            ? new Vector2(RenderSettings.FogStartDistance, MathF.Max(RenderSettings.FogEndDistance, RenderSettings.FogStartDistance + 1e-3f))
            : Vector2.Zero;
        Raylib.SetShaderValue(_surface, _loc.FogRange, &fog, ShaderUniformDataType.Vec2);

        // Force every per-object uniform to be sent for the first object.
        _lastBase = new Vector4(float.NaN);
        _lastEmission = new Vector3(float.NaN);
        _lastLit = float.NaN;
        _lastTexture = uint.MaxValue;
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        if (!GpuMeshes.TryGet(renderer.Mesh!, out var mesh))
        {
            return;
        }

        var material = renderer.DrawMaterial ?? _fallbackMaterial;
        var baseColor = material.Color.ToVector4();
        if (baseColor != _lastBase)
        {
            _lastBase = baseColor;
            Raylib.SetShaderValue(_surface, _loc.BaseColor, &baseColor, ShaderUniformDataType.Vec4);
        }

        var e = material.EmissionColor;
        var emission = new Vector3(e.R, e.G, e.B);
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Raylib.SetShaderValue(_surface, _loc.Emission, &emission, ShaderUniformDataType.Vec3);
        }

        var lit = material.Shader == ShaderKind.Lit ? 1f : 0f;
        if (lit != _lastLit)
        {
            _lastLit = lit;
            Raylib.SetShaderValue(_surface, _loc.Lit, &lit, ShaderUniformDataType.Float);
        }

        var texture = GpuTextures.Get(material.MainTexture);
        if (texture.Id != _lastTexture)
        {
            _lastTexture = texture.Id;
            _surfaceMaterial.Maps[0].Texture = texture;
        }

        Raylib.DrawMesh(mesh, _surfaceMaterial, Handedness.Matrix(renderer.Transform.LocalToWorldMatrix));
        DrawnTriangles += mesh.TriangleCount;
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

    private static void SetVec3(Shader shader, int location, Vector3 v) =>
        Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Vec3);

    private static void SetFloat(Shader shader, int location, float v) =>
        Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Float);

    private readonly struct SurfaceLocations(Shader shader)
    {
        public readonly int BaseColor = Raylib.GetShaderLocation(shader, "baseColor");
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
