using System.Numerics;
using System.Runtime.InteropServices;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Cameras;

/// <summary>
/// A perspective view of the scene from its object's transform, looking along the object's +Z axis
/// (left-handed, +Y up). The view fills the game's screen (<see cref="Screen"/>): screen points are
/// pixels with the origin at the bottom-left and y up; viewport points run 0..1 across the same area,
/// with z the distance along the view direction. The transform's scale is ignored.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> _cameras = new(4);
    private static Camera? _main;
    private static bool _mainStale = true;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    /// <summary>The colour behind everything where no sky is drawn.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The layers whose renderers this camera draws (bit n = layer n): all of them unless told.</summary>
    public int cullingMask = ~0;

    /// <summary>
    /// An overlay camera draws over the main camera's finished view (screen effects included), into a
    /// fresh depth buffer, with no sky and no background: what it draws always stands in front. Overlays
    /// are drawn in the order they were enabled; a camera tagged "MainCamera" is never one.
    /// </summary>
    public bool overlay;

    static Camera() => Host.Host.AddResetHook(static () =>
    {
        _cameras.Clear();
        _main = null;
        _mainStale = true;
    });

    /// <summary>The first enabled camera tagged "MainCamera" (in the order they were enabled), or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!_mainStale && _main is not null && !_main.IsDestroyed && _main.CompareTag(MainCameraTag))
            {
                return _main;
            }

            _main = null;
            foreach (var camera in _cameras)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    _main = camera;
                    break;
                }
            }

            _mainStale = _main is null;
            return _main;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static ReadOnlySpan<Camera> AllCameras => CollectionsMarshal.AsSpan(_cameras);

    /// <summary>Whether this camera draws renderers on <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of the view.</summary>
    public float Aspect => Screen.Aspect;

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    /// <summary>World to camera space: the camera at the origin looking along +Z (row-vector convention, p * M).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
    }

    /// <summary>
    /// Camera space to clip space for a left-handed view (row-vector convention): x and y land in
    /// -1..1 across the view and depth in 0..1 from the near to the far plane after the divide by w.
    /// </summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * Rotations.Deg2Rad, Aspect, NearPlane, FarPlane);

    /// <summary>The world point at viewport (0.5, 0.5, z): centre of the view, z along it.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (tx, ty) = HalfTangents();
        var z = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * tx * z, (viewport.Y * 2f - 1f) * ty * z, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Viewport coordinates of a world point: x and y 0..1 across the view, z its distance along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        var (tx, ty) = HalfTangents();
        var z = MathF.Abs(local.Z) < 1e-7f ? (local.Z < 0f ? -1e-7f : 1e-7f) : local.Z;
        return new Vector3(0.5f + 0.5f * local.X / (z * tx), 0.5f + 0.5f * local.Y / (z * ty), local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Pixels (origin bottom-left) to 0..1; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    public Vector2 ScreenToViewportPoint(Vector2 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height);

    /// <summary>0..1 to pixels (origin bottom-left); z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    public Vector2 ViewportToScreenPoint(Vector2 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height);

    /// <summary>The ray from the near plane through a screen pixel (origin bottom-left), away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (tx, ty) = HalfTangents();
        var local = new Vector3((viewport.X * 2f - 1f) * tx, (viewport.Y * 2f - 1f) * ty, 1f);
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(local, rotation);
        return new Ray(Transform.Position + direction * NearPlane, direction);
    }

    /// <summary>
    /// The six planes around the view in world space (left, right, bottom, top, near, far), normals
    /// pointing inward: a point p is inside when Plane.DotCoordinate(plane, p) ≥ 0 for all six.
    /// </summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("The frustum has six planes.", nameof(planes));
        }

        var (tx, ty) = HalfTangents();
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        planes[0] = WorldPlane(new Vector3(1f, 0f, tx), 0f, rotation, position);
        planes[1] = WorldPlane(new Vector3(-1f, 0f, tx), 0f, rotation, position);
        planes[2] = WorldPlane(new Vector3(0f, 1f, ty), 0f, rotation, position);
        planes[3] = WorldPlane(new Vector3(0f, -1f, ty), 0f, rotation, position);
        planes[4] = WorldPlane(Vector3.UnitZ, -NearPlane, rotation, position);
        planes[5] = WorldPlane(-Vector3.UnitZ, FarPlane, rotation, position);
    }

    /// <summary>True when the box is at least partly inside the view frustum (conservative near the frustum's edges).</summary>
    public bool IsVisible(Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GetFrustumPlanes(planes);
        return TestPlanesAabb(planes, bounds);
    }

    /// <summary>True unless the box lies wholly on the outer side of one of the planes (normals pointing inward).</summary>
    public static bool TestPlanesAabb(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + planes[i].D + reach < 0f)
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnEnable()
    {
        if (!_cameras.Contains(this))
        {
            _cameras.Add(this);
        }

        _mainStale = true;
    }

    protected override void OnDisable()
    {
        _cameras.Remove(this);
        _mainStale = true;
    }

    protected override void OnDestroy()
    {
        _cameras.Remove(this);
        _mainStale = true;
    }

    private float NearPlane => MathF.Max(1e-4f, nearClipPlane);

    private float FarPlane => MathF.Max(NearPlane + 1e-3f, farClipPlane);

    /// <summary>Tangents of half the horizontal and half the vertical field of view.</summary>
    private (float X, float Y) HalfTangents()
    {
        var ty = MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * Rotations.Deg2Rad);
        return (ty * Aspect, ty);
    }

    private static Plane WorldPlane(Vector3 localNormal, float localD, Quaternion rotation, Vector3 position)
    {
        var n = Vector3.Normalize(localNormal);
        var scale = localNormal.Length();
        var normal = Vector3.Transform(n, rotation);
        return new Plane(normal, localD / scale - Vector3.Dot(normal, position));
    }
}
