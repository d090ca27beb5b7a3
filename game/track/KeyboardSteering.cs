using Skyrail.Engine.Host;

namespace Skyrail.Game.Track;

/// <summary>
/// Steering by the keys, for players who prefer them: while Left (or A) or Right (or D) is held and
/// no finger is on the screen, the rider's input moves as a finger held on the screen and dragged
/// sideways at <see cref="ViewportPerSecond"/> would (real time, so the slow motion does not slow it).
/// The window reports each side's press and release; replays play the same reports back.
/// </summary>
public static class KeyboardSteering
{
    /// <summary>How fast a held key drags the virtual finger: a fraction of the screen's width a second.</summary>
    public const float ViewportPerSecond = 0.3f;

    private static bool _left;
    private static bool _right;

    static KeyboardSteering() => Host.AddResetHook(static () => _left = _right = false);

    /// <summary>-1 while only the left side is held, 1 while only the right, else 0.</summary>
    public static int Axis => (_right ? 1 : 0) - (_left ? 1 : 0);

    /// <summary>A side's key went down (<paramref name="down"/>) or up.</summary>
    public static void Hold(bool left, bool down)
    {
        if (left)
        {
            _left = down;
        }
        else
        {
            _right = down;
        }
    }
}
