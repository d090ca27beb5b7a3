using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Rendering;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Effects;

/// <summary>
/// Leaves a ribbon behind its moving object. After every per-frame update (in the late step, once the
/// object has moved) it drops points older than <see cref="time"/> and, while <see cref="emitting"/>,
/// stores the object's world position whenever it is at least <see cref="minVertexDistance"/> from the
/// newest point. The renderer draws the stored points, oldest first, then the live head at the object.
/// Width and colour blend from start to end with a point's age over <see cref="time"/>.
/// Points live in a ring buffer of <see cref="maxPoints"/>; when it is full the oldest point gives way.
/// </summary>
public sealed class TrailRenderer : Behaviour, ISwapBackListItem
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;

    /// <summary>When false, no new points are stored and the head is not drawn; stored points age out.</summary>
    public bool emitting = true;

    /// <summary>Metres the object must move from the newest point before the next is stored.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>Width at the head (age 0), in metres.</summary>
    public float startWidth = 1f;

    /// <summary>Width at the tail (age <see cref="time"/>), in metres.</summary>
    public float endWidth;

    public Color startColor = Color.White;

    public Color endColor = Color.White.WithAlpha(0f);

    /// <summary>Age points in real time, unaffected by the time scale.</summary>
    public bool useUnscaledTime;

    /// <summary>The most points stored at once.</summary>
    public int maxPoints = 256;

    /// <summary>Drawing, optional: its main colour multiplies the trail's colours.</summary>
    public Material? material;

    private int _registrySlot = -1;

    int ISwapBackListItem.ListSlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }

    private TrailPoint[] _ring = [];
    private TrailPoint[] _ordered = [];
    private int _oldest;
    private int _count;
    private bool _reportedMaxPoints;

    /// <summary>The trail's clock now: scaled seconds since start, or unscaled with <see cref="useUnscaledTime"/>.</summary>
    public double Now => useUnscaledTime ? Time.UnscaledTime : Time.ScaledTime;

    /// <summary>Stored points (the live head not counted).</summary>
    public int PointCount => _count;

    /// <summary>True when the renderer should end the ribbon at the object's current position.</summary>
    public bool HasHead => emitting && IsActiveAndEnabled;

    /// <summary>Where the live head is: the object's world position.</summary>
    public Vector3 HeadPosition => Transform.Position;

    /// <summary>The stored points, oldest first. The span is valid until the next call or update.</summary>
    public ReadOnlySpan<TrailPoint> GetPoints()
    {
        if (_oldest + _count <= _ring.Length)
        {
            return new ReadOnlySpan<TrailPoint>(_ring, _oldest, _count);
        }

        var firstRun = _ring.Length - _oldest;
        Array.Copy(_ring, _oldest, _ordered, 0, firstRun);
        Array.Copy(_ring, 0, _ordered, firstRun, _count - firstRun);
        return new ReadOnlySpan<TrailPoint>(_ordered, 0, _count);
    }

    /// <summary>Age over lifetime of a point born at <paramref name="birthTime"/>: 0 new, 1 about to vanish.</summary>
    public float AgeFraction(double birthTime) => time > 0f ? (float)Math.Clamp((Now - birthTime) / time, 0d, 1d) : 1f;

    public float EvaluateWidth(float ageFraction) => startWidth + (endWidth - startWidth) * Math.Clamp(ageFraction, 0f, 1f);

    public Color EvaluateColor(float ageFraction) => Color.Lerp(startColor, endColor, ageFraction);

    /// <summary>Removes every stored point (the head stays with the object).</summary>
    public void Clear()
    {
        _oldest = 0;
        _count = 0;
    }

    protected override void OnCreate() => EnsureCapacity();

    protected override void OnEnable() => EffectsRegistry.Add(this);

    protected override void OnDisable() => EffectsRegistry.Remove(this);

    protected override void OnDestroy() => EffectsRegistry.Remove(this);

    protected override void OnLateUpdate()
    {
        EnsureCapacity();
        var now = Now;
        while (_count > 0 && now - _ring[_oldest].BirthTime >= time)
        {
            _oldest = (_oldest + 1) % _ring.Length;
            _count--;
        }

        if (_count == 0)
        {
            _oldest = 0;
        }

        if (!emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (_count > 0)
        {
            var newest = _ring[(_oldest + _count - 1) % _ring.Length];
            if (Vector3.DistanceSquared(newest.Position, position) < minVertexDistance * minVertexDistance)
            {
                return;
            }
        }

        if (_count == _ring.Length)
        {
            _oldest = (_oldest + 1) % _ring.Length;
            _count--;
        }

        _ring[(_oldest + _count) % _ring.Length] = new TrailPoint(position, now);
        _count++;
    }

    private void EnsureCapacity()
    {
        var wanted = maxPoints;
        if (wanted < 2)
        {
            if (!_reportedMaxPoints)
            {
                _reportedMaxPoints = true;
                Log.Warning($"TrailRenderer on '{Name}': maxPoints must be at least 2 (was {maxPoints}); using 2.");
            }

            wanted = 2;
        }

        if (_ring.Length == wanted)
        {
            return;
        }

        // Keep the newest points that fit, oldest first.
        var kept = Math.Min(_count, wanted);
        var resized = new TrailPoint[wanted];
        for (var i = 0; i < kept; i++)
        {
            resized[i] = _ring[(_oldest + _count - kept + i) % _ring.Length];
        }

        _ring = resized;
        _ordered = new TrailPoint[wanted];
        _oldest = 0;
        _count = kept;
    }
}
