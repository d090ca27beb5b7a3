using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Skyrail.Engine.Input;

namespace Skyrail.App.Replay;

/// <summary>
/// A recorded run as a small text file, one fact a line:
/// <code>
/// skyrail-replay 1
/// version 1.0.0+abc...         the program that recorded it
/// seed 5                       the shared random source's seed
/// level 3                      the --level record, or "stored" for the stored progress
/// script ride                  the --script that played (its touches are replayed, not its own), or "none"
/// screen 1080 1920             the screen size the first frame ran at
/// setting 120 coins            each starting setting: value, then its key (escaped as in a URL)
/// wait 0.016666668 120         120 frames of that real duration without a touch
/// frame 0.016666668 sd0@540,960 su0@540,960   one frame and its contact events
/// frame 0.016666668 !escape    one frame and the window's keys before it (escape, focus-lost, mute,
///                              left-down, left-up, right-down, right-up)
/// screen 540 960               the screen size from the next frame on
/// end 300 0123456789abcdef     the frames in all and the hash of the final state
/// </code>
/// An event is s (a script's) or w (the window's), then d, m, u or c (down, move, up, cancel), the
/// contact's number, "@" and its position in screen pixels. Anything else is refused with its line.
/// The lines are written as the run goes, so a program killed before its end line leaves a file that
/// stops after some frame: such a file is read as <see cref="Cut"/>, up to its last whole line.
/// </summary>
internal sealed class ReplayFile
{
    public const string Magic = "skyrail-replay";
    public const int FormatVersion = 1;
    /// <summary>
    /// 864,000 frames. It also bounds how much a single short wait line can make Parse allocate.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 60 * 4;
    public const int MaxContact = 99;
    public const int MaxScreenSide = 16384;
    public const float MaxFrameSeconds = 3600f;

    /// <summary>
    /// Written without escaping, so it must be one word without spaces or Parse refuses the line.
    /// </summary>
    public string ProgramVersion { get; init; } = "";
    public int Seed { get; init; }

    /// <summary>The record played (--level), or null for the stored progress.</summary>
    public int? Level { get; init; }

    /// <summary>The script that played the run (--script), or null.</summary>
    public string? Script { get; init; }

    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>
    /// A list of pairs rather than a dictionary: the order is kept, and Parse accepts a key that
    /// occurs twice.
    /// </summary>
    public List<KeyValuePair<string, int>> Settings { get; init; } = [];
    /// <summary>
    /// The real duration of each frame in seconds; the index is the frame's number.
    /// </summary>
    public List<float> FrameSeconds { get; init; } = [];

    /// <summary>Screen size changes: from <c>Frame</c> on, the screen is <c>Width</c> by <c>Height</c>.</summary>
    public List<(int Frame, int Width, int Height)> ScreenChanges { get; init; } = [];
    /// <summary>
    /// In the order they came. Several touches may name the same frame, and their order within it
    /// is kept.
    /// </summary>
    public List<RecordedTouch> Touches { get; init; } = [];

    /// <summary>The window's keys, each before the frame it names, in the order they came.</summary>
    public List<(int Frame, WindowKey Key)> Keys { get; init; } = [];
    /// <summary>
    /// Parse checks the form of this value but does not compare it with a state.
    /// </summary>
    public string FinalHash { get; init; } = "";

    public int FrameCount => FrameSeconds.Count;

    /// <summary>
    /// True for a recording whose program ended before it wrote its end line (killed, or crashed): it holds
    /// the frames up to its last flush, and no final state.
    /// </summary>
    public bool Cut { get; init; }

    /// <summary>The file's text, as the recorder writes it (a cut recording has no end line).</summary>
    public string Write()
    {
        using var text = new MemoryStream();
        var writer = new ReplayWriter(text);
        writer.Header(ProgramVersion, Seed, Level, Script, ScreenWidth, ScreenHeight, Settings);
        var touch = 0;
        var key = 0;
        var change = 0;
        var keys = new List<WindowKey>();
        for (var frame = 0; frame < FrameSeconds.Count; frame++)
        {
            for (; change < ScreenChanges.Count && ScreenChanges[change].Frame <= frame; change++)
            {
                writer.Screen(ScreenChanges[change].Width, ScreenChanges[change].Height);
            }

            keys.Clear();
            for (; key < Keys.Count && Keys[key].Frame == frame; key++)
            {
                keys.Add(Keys[key].Key);
            }

            var first = touch;
            while (touch < Touches.Count && Touches[touch].Frame == frame)
            {
                touch++;
            }

            writer.Frame(FrameSeconds[frame], CollectionsMarshal.AsSpan(keys), CollectionsMarshal.AsSpan(Touches)[first..touch]);
        }

        if (!Cut)
        {
            writer.End(FinalHash);
        }

        writer.Flush();
        return Encoding.UTF8.GetString(text.ToArray());
    }

    /// <summary>
    /// Reads a replay file's text. Anything wrong is one line in <paramref name="error"/> naming
    /// <paramref name="name"/> and the line: another program version, a line cut short or garbled, a file
    /// that ends before its end line. <paramref name="programVersion"/> is the running program's.
    /// </summary>
    public static ReplayFile? Parse(string text, string name, string programVersion, out string error)
    {
        var lines = text.Split('\n');
        var count = lines.Length;
        if (count > 0 && lines[^1].Length == 0)
        {
            count--;
        }
        else if (count > 1 && !IsEndLine(lines[^1]))
        {
            // The last write of a killed recorder stopped inside this line: the file ends with the one before.
            count--;
        }

        string Fail(int line, string why) => $"{name}, line {line}: {why}";

        if (count == 0)
        {
            error = $"{name}: the file is empty, not a replay.";
            return null;
        }

        var header = Words(lines[0]);
        if (header.Length != 2 || header[0] != Magic)
        {
            error = Fail(1, $"not a replay file (it should begin \"{Magic} {FormatVersion}\").");
            return null;
        }

        if (header[1] != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            error = Fail(1, $"a replay of format {Shown(header[1])}; this program reads format {FormatVersion}.");
            return null;
        }

        string version = "";
        int? seed = null;
        int? level = null;
        var levelGiven = false;
        string? script = null;
        var scriptGiven = false;
        (int W, int H)? screen = null;
        var settings = new List<KeyValuePair<string, int>>();
        var frames = new List<float>();
        var changes = new List<(int, int, int)>();
        var touches = new List<RecordedTouch>();
        var keys = new List<(int, WindowKey)>();
        var inBody = false;
        for (var i = 1; i < count; i++)
        {
            var line = i + 1;
            var words = Words(lines[i]);
            var head = words.Length > 0 ? words[0] : "";
            if (!inBody && head is "wait" or "frame")
            {
                var missing = version.Length == 0 ? "version" : seed is null ? "seed" : !levelGiven ? "level" : !scriptGiven ? "script" : screen is null ? "screen" : null;
                if (missing is not null)
                {
                    error = Fail(line, $"the frames begin before the \"{missing}\" line.");
                    return null;
                }

                inBody = true;
            }

            switch (head)
            {
                case "version" when !inBody && version.Length == 0 && words.Length == 2:
                    version = words[1];
                    if (version != programVersion)
                    {
                        error = Fail(line, $"recorded by Skyrail {Shown(version)}; this is Skyrail {programVersion}, and a replay plays only on the version that recorded it.");
                        return null;
                    }

                    break;
                case "seed" when !inBody && seed is null && words.Length == 2 && Int(words[1], int.MinValue, int.MaxValue) is { } s:
                    seed = s;
                    break;
                case "level" when !inBody && !levelGiven && words.Length == 2 && (words[1] == "stored" || Int(words[1], 1, AppOptions.MaxLevel) is not null):
                    level = words[1] == "stored" ? null : Int(words[1], 1, AppOptions.MaxLevel);
                    levelGiven = true;
                    break;
                case "script" when !inBody && !scriptGiven && words.Length == 2 && (words[1] is "none" or Skyrail.Game.Automation.ScriptedRun.AutoPlay || Skyrail.Game.Automation.ScriptedRun.Names.Contains(words[1])):
                    script = words[1] == "none" ? null : words[1];
                    scriptGiven = true;
                    break;
                case "setting" when !inBody && words.Length == 3 && Int(words[1], int.MinValue, int.MaxValue) is { } value && Key(words[2]) is { } key:
                    settings.Add(new(key, value));
                    break;
                case "screen" when words.Length == 3 && Int(words[1], 1, MaxScreenSide) is { } w && Int(words[2], 1, MaxScreenSide) is { } h:
                    if (!inBody)
                    {
                        if (screen is not null)
                        {
                            error = Fail(line, "a second starting \"screen\" line.");
                            return null;
                        }

                        screen = (w, h);
                    }
                    else
                    {
                        changes.Add((frames.Count, w, h));
                    }

                    break;
                case "wait" when words.Length == 3 && Seconds(words[1]) is { } dt && Int(words[2], 1, MaxFrames) is { } run:
                    if (frames.Count + run > MaxFrames)
                    {
                        error = Fail(line, $"more than {MaxFrames} frames.");
                        return null;
                    }

                    for (var f = 0; f < run; f++)
                    {
                        frames.Add(dt);
                    }

                    break;
                case "frame" when words.Length >= 3 && Seconds(words[1]) is { } dt:
                    if (frames.Count + 1 > MaxFrames)
                    {
                        error = Fail(line, $"more than {MaxFrames} frames.");
                        return null;
                    }

                    for (var t = 2; t < words.Length; t++)
                    {
                        if (words[t].StartsWith('!'))
                        {
                            if (WindowKeys.FromWord(words[t][1..]) is not { } windowKey)
                            {
                                error = Fail(line, $"'{Shown(words[t])}' is not a key of the window (!escape, !focus-lost, !mute).");
                                return null;
                            }

                            keys.Add((frames.Count, windowKey));
                            continue;
                        }

                        if (Event(words[t]) is not { } e)
                        {
                            error = Fail(line, $"'{Shown(words[t])}' is not a touch event (like sd0@540,960).");
                            return null;
                        }

                        touches.Add(new RecordedTouch(frames.Count, e.Scripted, e.Event));
                    }

                    frames.Add(dt);
                    break;
                case "end" when inBody || screen is not null:
                    if (words.Length != 3 || Int(words[1], 0, MaxFrames) is not { } total || !IsHash(words[2]))
                    {
                        error = Fail(line, "the end line should give the frames in all and the final state's hash.");
                        return null;
                    }

                    if (total != frames.Count)
                    {
                        error = Fail(line, $"the end line counts {total} frames, but the file holds {frames.Count}: the file is damaged.");
                        return null;
                    }

                    if (i + 1 < count)
                    {
                        error = Fail(line + 1, "lines after the end line: the file is damaged.");
                        return null;
                    }

                    if (screen is not { } start || seed is not { } seeded)
                    {
                        error = Fail(line, "the file ends before its frames begin.");
                        return null;
                    }

                    error = "";
                    return new ReplayFile
                    {
                        ProgramVersion = version,
                        Seed = seeded,
                        Level = level,
                        Script = script,
                        ScreenWidth = start.W,
                        ScreenHeight = start.H,
                        Settings = settings,
                        FrameSeconds = frames,
                        ScreenChanges = changes,
                        Touches = touches,
                        Keys = keys,
                        FinalHash = words[2],
                    };
                default:
                    error = Fail(line, head.Length == 0 ? "an empty line." : $"'{Shown(lines[i].TrimEnd('\r'))}' is not a line a replay holds here.");
                    return null;
            }
        }

        if (!inBody)
        {
            // The recorder writes its header with the first frame, so a file without one is cut inside it.
            error = Fail(count + 1, "the file ends before its first frame: it was cut short.");
            return null;
        }

        error = "";
        return new ReplayFile
        {
            ProgramVersion = version,
            Seed = seed!.Value,
            Level = level,
            Script = script,
            ScreenWidth = screen!.Value.W,
            ScreenHeight = screen.Value.H,
            Settings = settings,
            FrameSeconds = frames,
            ScreenChanges = changes,
            Touches = touches,
            Keys = keys,
            Cut = true,
        };
    }

    private static bool IsEndLine(string line)
    {
        var words = Words(line);
        return words.Length == 3 && words[0] == "end" && IsHash(words[2]);
    }

    /// <summary>
    /// Drops a trailing '\r', so files with Windows line ends can be read, and treats several
    /// spaces as one.
    /// </summary>
    private static string[] Words(string line) => line.TrimEnd('\r').Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Gives null for anything but a whole number within the bounds, both included. A sign is
    /// accepted; spaces, separators and values too large for an int are not.
    /// </summary>
    private static int? Int(string word, int min, int max) =>
        int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    /// <summary>
    /// The range test also refuses NaN, because comparisons with it are false, and infinity,
    /// because it is above the maximum. Zero is a valid duration.
    /// </summary>
    private static float? Seconds(string word) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && s <= MaxFrameSeconds ? s : null;

    /// <summary>
    /// Undoes the escaping Write applies to setting names. It is needed because lines are split at
    /// spaces: "music volume" has to travel as "music%20volume".
    /// </summary>
    private static string? Key(string word)
    {
        try
        {
            var key = Uri.UnescapeDataString(word);
            return key.Length > 0 ? key : null;
        }
        catch (UriFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Accepts the form FinalState.Hash produces: 16 digits with lower-case letters. Upper-case
    /// letters are refused.
    /// </summary>
    private static bool IsHash(string word)
    {
        if (word.Length != 16)
        {
            return false;
        }

        foreach (var c in word)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads one event word, the reverse of AppendEvent, or gives null when any part is wrong.
    /// Positions may be negative or outside the screen; they only have to be finite.
    /// </summary>
    private static (bool Scripted, TouchEvent Event)? Event(string word)
    {
        if (word.Length < 6 || word[0] is not ('s' or 'w'))
        {
            return null;
        }

        TouchEventKind? kind = word[1] switch
        {
            'd' => TouchEventKind.Down,
            'm' => TouchEventKind.Move,
            'u' => TouchEventKind.Up,
            'c' => TouchEventKind.Cancel,
            _ => null,
        };
        var at = word.IndexOf('@');
        // IndexOf throws on a negative start, so a word without '@' is searched from 0 and refused
        // just below.
        var comma = word.IndexOf(',', Math.Max(at, 0));
        // The position of '@' has to be tested before the slice: below 3 there is no contact
        // number, as in "sd@1,2", and with no '@' at all the range would throw.
        if (kind is null || at < 3 || comma < 0 || Int(word[2..at], 0, MaxContact) is not { } contact)
        {
            return null;
        }

        // A further comma ends up in the second number and makes it fail. The parser accepts "NaN"
        // and "Infinity", hence the separate test for finite values.
        if (!float.TryParse(word[(at + 1)..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(word[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
            !float.IsFinite(x) || !float.IsFinite(y))
        {
            return null;
        }

        return (word[0] == 's', new TouchEvent(kind.Value, contact, new Vector2(x, y)));
    }

    /// <summary>
    /// Prepares a piece of the file for an error message: at most 40 characters, then "...", with
    /// control characters shown as '?' so that the message stays on one line.
    /// </summary>
    private static string Shown(string value)
    {
        var text = new StringBuilder();
        foreach (var c in value.Length > 40 ? value[..40] : value)
        {
            text.Append(char.IsControl(c) ? '?' : c);
        }

        return value.Length > 40 ? text.Append("...").ToString() : text.ToString();
    }
}
