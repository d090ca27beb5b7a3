using Skyrail.Engine.Core;
using Skyrail.Engine.Host;
using Skyrail.Engine.Input;
using Skyrail.Engine.Storage;

namespace Skyrail.App.Replay;

/// <summary>
/// Plays a recorded run back (--replay FILE): the recorded settings in memory only (a replay never writes
/// the player's settings), then each frame with its recorded duration, screen size and contact events,
/// and the window's recorded keys (Esc, the focus lost, M), whatever the window measures, the mouse or the
/// keyboard does meanwhile.
/// </summary>
internal sealed class RunReplay : IFrameFeed
{
    private readonly ReplayFile _file;
    private readonly ReplayTouches _touches;
    private int _frame;
    private int _change;
    private int _key;

    public RunReplay(ReplayFile file)
    {
        _file = file;
        _touches = new ReplayTouches(file.Touches);
    }

    public ReplayFile File => _file;

    /// <summary>Frames played so far.</summary>
    public int Played => _frame;

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Done => _frame >= _file.FrameCount;

    /// <summary>Puts the recorded settings and screen in place (in place of opening the settings) and takes over the frames and touches.</summary>
    public void Begin(Host host)
    {
        Settings.Reset();
        foreach (var (key, value) in _file.Settings)
        {
            Settings.SetInt(key, value);
        }

        Screen.SetSize(_file.ScreenWidth, _file.ScreenHeight);
        host.FrameFeed = this;
        Touchscreen.Source = _touches;

        // A recorded script plays again to see the scene as it did, but its touches are the recorded ones.
        ScriptedTouches.Muted = true;
    }

    public float BeginFrame(float realSeconds)
    {
        if (Done)
        {
            return realSeconds;
        }

        var changes = _file.ScreenChanges;
        while (_change < changes.Count && changes[_change].Frame <= _frame)
        {
            _change++;
        }

        if (_change > 0)
        {
            Screen.SetSize(changes[_change - 1].Width, changes[_change - 1].Height);
        }
        else
        {
            Screen.SetSize(_file.ScreenWidth, _file.ScreenHeight);
        }

        var keys = _file.Keys;
        while (_key < keys.Count && keys[_key].Frame <= _frame)
        {
            WindowKeys.Perform(keys[_key++].Key);
        }

        _touches.BeginFrame(_frame);
        return _file.FrameSeconds[_frame++];
    }
}
