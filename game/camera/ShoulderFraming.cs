using System.Numerics;
using Skyrail.Engine.Cameras;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;
using Skyrail.Game.Enemies;

namespace Skyrail.Game.Cameras;

/// <summary>
/// The shoulder camera's framing of the running wave. The camera stays at its follow offset from the
/// rider; it looks at the centre of the wave's living enemies, and its lens narrows from the view's own
/// field of view by a factor (at most 1) until the farthest of them stands <see cref="TargetShare"/> of the
/// view's height tall, but never so far that one of them would leave the view. The rider, standing a
/// little ahead and to the left below the camera, is left near the lower left corner or out of the view.
/// The level check frames every wave with the same <see cref="Frame"/>.
/// </summary>
public sealed class ShoulderFraming : Behaviour
{
    /// <summary>How tall the farthest living enemy is framed, as a share of the view's height (the check asks for 8 %).</summary>
    public const float TargetShare = 0.095f;

    /// <summary>An enemy's height on its feet, metres: what <see cref="TargetShare"/> measures.</summary>
    public const float EnemyHeight = 1.75f;

    /// <summary>Of each half of the view, the share at its edges that the framing keeps clear of enemies.</summary>
    public const float EdgeMargin = 0.12f;

    /// <summary>The narrowest lens the framing uses, degrees.</summary>
    public const float MinFieldOfView = 8f;

    /// <summary>The most enemies of one wave that are framed; more are left out of the framing (never seen in a record).</summary>
    public const int MaxEnemies = 16;

    /// <summary>The camera's own field of view, degrees, that the lens factor scales.</summary>
    public float baseFieldOfView = 54f;

    /// <summary>How quickly a live camera turns and zooms to a new framing (per second, real time), as when an enemy dies.</summary>
    public float followRate = 6f;

    /// <summary>Width over height of the view.</summary>
    public float aspect = 9f / 16f;

    /// <summary>
    /// Real seconds a live camera keeps its framing after an enemy dies, before it frames the survivors:
    /// the kill image shows at the middle of the view, where the new framing would put a survivor.
    /// </summary>
    public float holdAfterKill = 0.6f;

    private int _lastCount;
    private double _holdUntil = double.NegativeInfinity;

    private readonly Vector3[] _feet = new Vector3[MaxEnemies];
    private VirtualCamera _camera = null!;
    private bool _wasLive;
    private bool _framed;

    /// <summary>The field of view of the last framing over <see cref="baseFieldOfView"/>: the lens factor.</summary>
    public float LensFactor => _framed ? _camera.fieldOfView / baseFieldOfView : 1f;

    /// <summary>
    /// The rotation and field of view (degrees) that frame enemies standing at <paramref name="feet"/> from a
    /// camera at <paramref name="camera"/>, with a lens of at most <paramref name="baseFov"/>.
    /// </summary>
    public static (Quaternion Rotation, float FieldOfView) Frame(Vector3 camera, ReadOnlySpan<Vector3> feet, float baseFov, float aspect)
    {
        var half = Vector3.UnitY * (EnemyHeight * 0.5f);
        var centre = Vector3.Zero;
        foreach (var f in feet)
        {
            centre += f + half;
        }

        centre /= Math.Max(1, feet.Length);
        var look = centre - camera;
        var rotation = Rotations.LookRotation(look.LengthSquared() > 1e-8f ? Vector3.Normalize(look) : Vector3.UnitZ, Vector3.UnitY);
        var inverse = Quaternion.Conjugate(rotation);

        // The lens that makes the farthest enemy as tall as asked, and the one that keeps them all inside.
        var farthest = 0f;
        var spread = 0f;
        foreach (var f in feet)
        {
            for (var k = 0; k < 2; k++)
            {
                var local = Vector3.Transform(f + Vector3.UnitY * (k * EnemyHeight) - camera, inverse);
                var depth = MathF.Max(local.Z, 0.5f);
                farthest = MathF.Max(farthest, depth);
                spread = MathF.Max(spread, MathF.Max(MathF.Abs(local.Y) / depth, MathF.Abs(local.X) / (depth * aspect)));
            }
        }

        var tall = 2f * MathF.Atan(EnemyHeight / (2f * farthest * TargetShare)) * Rotations.Rad2Deg;
        var fit = 2f * MathF.Atan(spread / (1f - EdgeMargin)) * Rotations.Rad2Deg;
        var fov = Math.Clamp(MathF.Max(tall, fit), MinFieldOfView, baseFov);
        return (rotation, fov);
    }

    protected override void OnCreate() => _camera = GetComponent<VirtualCamera>()!;

    protected override void OnLateUpdate()
    {
        var live = VirtualCamera.Live == _camera;
        var count = LivingEnemies();
        var now = Time.UnscaledTime;
        if (live && _wasLive && count > 0 && count < _lastCount)
        {
            _holdUntil = now + holdAfterKill;
        }

        _lastCount = count;
        if (count > 0 && !(live && _wasLive && now < _holdUntil))
        {
            var (rotation, fov) = Frame(Transform.Position, _feet.AsSpan(0, count), baseFieldOfView, aspect);
            if (live && _wasLive && _framed)
            {
                // Frame-rate independent: the same share of the way each second.
                var k = 1f - MathF.Exp(-followRate * Time.UnscaledDeltaTime);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, k);
                _camera.fieldOfView += (fov - _camera.fieldOfView) * k;
            }
            else
            {
                Transform.Rotation = rotation;
                _camera.fieldOfView = fov;
            }

            _framed = true;
        }

        _wasLive = live;
    }

    // The feet of the running wave's living enemies, into the buffer; how many.
    private int LivingEnemies()
    {
        var wave = StageManager.instance?.CurrentStage?.CurrentMiniStageInfo;
        if (wave == null)
        {
            return 0;
        }

        var count = 0;
        var enemies = wave.EnemyAgents;
        for (var i = 0; i < enemies.Count && count < MaxEnemies; i++)
        {
            var enemy = enemies[i];
            if (enemy != null && !enemy.IsDead)
            {
                _feet[count++] = enemy.Transform.Position;
            }
        }

        return count;
    }
}
