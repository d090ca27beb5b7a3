namespace Skyrail.Engine.Rendering;

/// <summary>
/// Chooses between two ways of drawing a frame by timing both: after a few frames to settle, short
/// turns of each way take each other's place for a while, and the way whose frames took less time (the
/// median, so that one stray slow frame decides nothing) is kept until the next round. A round runs
/// when the probe starts, when <see cref="Restart"/> is called (a new scene) and again every
/// <c>keepFrames</c> frames, since what is drawn changes. The backend asks <see cref="UseSecond"/>
/// before a frame and reports the frame's duration after it. Allocation-free.
/// </summary>
public sealed class DrawPathProbe
{
    private readonly int _settleFrames;
    private readonly int _turnFrames;
    private readonly int _turns;
    private readonly int _keepFrames;
    private readonly double[] _first;
    private readonly double[] _second;
    private readonly double[] _scratch;
    private int _firstCount;
    private int _secondCount;
    private int _frame;
    private bool _chosen;

    /// <param name="settleFrames">Frames left untimed before a round.</param>
    /// <param name="turnFrames">Frames of one way before switching to the other; the first frame of each turn is not counted.</param>
    /// <param name="turns">Turns in a round, shared between the two ways.</param>
    /// <param name="keepFrames">Frames the choice is kept before the next round.</param>
    public DrawPathProbe(int settleFrames = 10, int turnFrames = 5, int turns = 8, int keepFrames = 900)
    {
        _settleFrames = Math.Max(0, settleFrames);
        _turnFrames = Math.Max(2, turnFrames);
        _turns = Math.Max(2, turns + turns % 2);
        _keepFrames = Math.Max(1, keepFrames);
        var room = _turns / 2 * (_turnFrames - 1);
        _first = new double[room];
        _second = new double[room];
        _scratch = new double[room];
    }

    /// <summary>True when the next frame is to be drawn the second way.</summary>
    public bool UseSecond
    {
        get
        {
            var timed = _frame - _settleFrames;
            if (timed < 0 || timed >= _turns * _turnFrames)
            {
                return _chosen;
            }

            return timed / _turnFrames % 2 == 1;
        }
    }

    /// <summary>True while a round is timing the two ways.</summary>
    public bool IsProbing => _frame >= _settleFrames && _frame - _settleFrames < _turns * _turnFrames;

    /// <summary>The way chosen by the last round (false: the first way, before any round has ended).</summary>
    public bool ChoseSecond => _chosen;

    /// <summary>Starts a new round after the settling frames.</summary>
    public void Restart()
    {
        _frame = 0;
        _firstCount = 0;
        _secondCount = 0;
    }

    /// <summary>Reports how long the frame just drawn took, drawn the way <see cref="UseSecond"/> said.</summary>
    public void FrameEnded(double seconds)
    {
        var timed = _frame - _settleFrames;
        var span = _turns * _turnFrames;
        if (timed >= 0 && timed < span && timed % _turnFrames != 0 && double.IsFinite(seconds))
        {
            if (timed / _turnFrames % 2 == 1)
            {
                _second[_secondCount++] = seconds;
            }
            else
            {
                _first[_firstCount++] = seconds;
            }
        }

        _frame++;
        if (_frame - _settleFrames == span)
        {
            if (_firstCount > 0 && _secondCount > 0)
            {
                _chosen = Median(_second, _secondCount) < Median(_first, _firstCount);
            }
        }
        else if (_frame - _settleFrames >= span + _keepFrames)
        {
            Restart();
        }
    }

    private double Median(double[] values, int count)
    {
        Array.Copy(values, _scratch, count);
        Array.Sort(_scratch, 0, count);
        return count % 2 == 1 ? _scratch[count / 2] : 0.5 * (_scratch[count / 2 - 1] + _scratch[count / 2]);
    }
}
