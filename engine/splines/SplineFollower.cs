using System.Numerics;
using Skyrail.Engine.Core;
using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Splines;

/// <summary>
/// Carries its object along a <see cref="SplinePath"/> at <see cref="followSpeed"/> world units per
/// second of scaled time, by distance, so the speed is the same whatever the spacing of the control
/// points. The object sits at the sample's position moved by <see cref="motionOffset"/> (x along the
/// sample's right, y along its up) and takes the sample's rotation. Passing a junction node with a
/// target carries on along the target; reaching the end stops there and raises
/// <see cref="EndReached"/> once, with the last percent.
/// </summary>
public sealed class SplineFollower : Behaviour
{
    public SplinePath? spline;
    public Vector2 motionOffset;
    public float followSpeed = 1f;
    public bool follow = true;

    /// <summary>Where the follower starts when the scene starts (0..1).</summary>
    public double startPercent;

    private double _percent;
    private bool _atEnd;
    private SplinePath? _built;

    /// <summary>Raised once when the follower reaches the end of its spline, with the last percent.</summary>
    public event Action<double>? EndReached;

    /// <summary>The percent of the spline the follower is at.</summary>
    public double Percent => _percent;

    /// <summary>The sample the follower was last placed at (before its offset).</summary>
    public SplineSample Result { get; private set; }

    protected override void OnStart()
    {
        if (spline != null)
        {
            RebuildImmediate();
            SetPercent(startPercent);
        }
    }

    /// <summary>Measures the spline again now (after it or its points changed) and keeps the follower's percent.</summary>
    public void RebuildImmediate()
    {
        if (spline != null)
        {
            spline.Rebuild();
        }

        _built = spline;
        _atEnd = false;
    }

    /// <summary>Places the object at <paramref name="percent"/> without taking junctions or raising the end.</summary>
    public void SetPercent(double percent)
    {
        _percent = double.IsFinite(percent) ? Math.Clamp(percent, 0.0, 1.0) : 0.0;
        _atEnd = false;
        Place();
    }

    protected override void OnUpdate()
    {
        if (!follow || spline == null)
        {
            return;
        }

        if (!ReferenceEquals(_built, spline))
        {
            _built = spline;
            _atEnd = false;
        }

        var length = spline.Length;
        var step = (double)followSpeed * Time.DeltaTime;
        if (!(length > 0) || !double.IsFinite(step))
        {
            Place();
            return;
        }

        var from = _percent;
        var to = Math.Clamp(from + step / length, 0.0, 1.0);
        if (step > 0 && TakeJunction(from, to, length))
        {
            return;
        }

        _percent = to;
        Place();
        if (_percent >= 1.0 && step > 0)
        {
            if (!_atEnd)
            {
                _atEnd = true;
                EndReached?.Invoke(_percent);
            }
        }
        else
        {
            _atEnd = false;
        }
    }

    // Moves onto the first junction target passed between `from` (excluded) and `to` (included).
    private bool TakeJunction(double from, double to, double length)
    {
        var nodes = spline!.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.percent <= from || node.percent > to || node.target is not { } target)
            {
                continue;
            }

            // The distance left after the node is travelled on the target.
            var left = (to - node.percent) * length;
            spline = target;
            RebuildImmediate();
            var targetLength = target.Length;
            _percent = Math.Clamp(node.targetPercent + (targetLength > 0 ? left / targetLength : 0), 0.0, 1.0);
            Place();
            return true;
        }

        return false;
    }

    private void Place()
    {
        if (spline == null)
        {
            return;
        }

        var sample = spline.Evaluate(_percent);
        Result = sample;
        var position = sample.position + sample.right * motionOffset.X + sample.up * motionOffset.Y;
        Transform.SetPositionAndRotation(position, sample.rotation);
    }
}
