/*
 * Turns JSON animation records into AnimationClip objects and writes clips back out as JSON. Load
 * checks a static cache and falls through to LoadFile, which reads the bytes and passes them to
 * the private Parse; the public Parse joins there with text. Parse collects the top-level fields
 * first, builds the clip from them, then lets ReadTracks and ReadEvents fill it. A Reader made for
 * each parse checks field types and logs problems with the source name and line, so bad entries
 * are skipped instead of throwing. ToJson goes the other way and writes keys in the array form
 * that ReadKeys accepts.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyrail.Engine.Core;
using EngineHost = Skyrail.Engine.Host.Host;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Reads clips from JSON records. A record looks like this (every field but the keys is optional):
/// <code>
/// {
///   "name": "Shoot", "length": 0.4, "loop": false, "interpolation": "Linear",
///   "tracks": {
///     "RightUpperArm": { "interpolation": "Smooth",
///                        "rotations": [ [0, 0, 0, 80], [0.1, -25, 0, 80], [0.4, 0, 0, 80] ] },
///     "Hips":          { "positions": [ [0, 0, 0.95, 0], { "time": 0.2, "position": [0, 0.9, 0] } ] },
///     "Spine":         { "rotations": [ { "time": 0, "quaternion": [0, 0, 0, 1] } ] }
///   },
///   "events": [ { "time": 0.35, "function": "SetCanShoot", "int": 1 } ]
/// }
/// </code>
/// A rotation key is [time, x, y, z] in Euler degrees, or an object with "time" and "euler" or
/// "quaternion"; a position key is [time, x, y, z] or an object with "time" and "position". Bad
/// data is reported once per file with its file, line and field, and left out; the rest of the clip
/// loads. A file that is not JSON at all gives no clip.
/// </summary>
public static class AnimationClipLoader
{
    /// <summary>
    /// Keyed by the resource path exactly as the caller wrote it, so "Idle0" and "Idle0.json" are
    /// two entries holding two clips of one file. A null value records a failed load. ContentRoot
    /// is not part of the key, so changing it does not affect paths already cached. There is no
    /// lock, so calls to Load must not overlap.
    /// </summary>
    private static readonly Dictionary<string, AnimationClip?> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Set on the first Load and not cleared here, so the reset hook is added once and not on each
    /// call.
    /// </summary>
    private static bool _hooked;

    /// <summary>The folder that resource paths are relative to (the content/ folder beside the program by default).</summary>
    public static string ContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The clip of a resource path such as "Animations/Rider/Idle0" (the ".json" is added), loaded once
    /// and shared; null (reported) when the file is missing or not JSON.
    /// </summary>
    public static AnimationClip? Load(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (!_hooked)
        {
            _hooked = true;
            // After a reset the next Load of a path reads its file again and returns a new clip;
            // clips handed out earlier stay as they are with their holders.
            EngineHost.AddResetHook(() => _cache.Clear());
        }

        // A hit may be a stored null: a path that failed before returns null at once, with no
        // second read and no second report, until the cache is cleared.
        if (_cache.TryGetValue(resourcePath, out var cached))
        {
            return cached;
        }

        // The extension test ignores case, so "Idle0" becomes "Idle0.json" while "Idle0.JSON" is
        // kept as it is.
        var file = Path.Combine(ContentRoot, resourcePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".json");
        var clip = LoadFile(file);
        _cache[resourcePath] = clip;
        return clip;
    }

    /// <summary>Reads a clip file; null (reported) when it is missing or not JSON.</summary>
    public static AnimationClip? LoadFile(string path)
    {
        byte[] bytes;
        // IOException covers a missing file or folder, and ArgumentException a null or empty path.
        // These are logged and become null; other exceptions reach the caller.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{path}: cannot read the animation clip: {e.Message}");
            return null;
        }

        return Parse(bytes, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads a clip from JSON text; <paramref name="source"/> names it in reports.</summary>
    public static AnimationClip? Parse(string json, string source) =>
        Parse(Encoding.UTF8.GetBytes(json ?? ""), source, Path.GetFileNameWithoutExtension(source));

    /// <summary>
    /// Both ways in end here with UTF-8 bytes. Null means the text could not be parsed or its root
    /// is not an object; any other problem still gives a clip, possibly one with no tracks or
    /// events.
    /// </summary>
    private static AnimationClip? Parse(byte[] utf8, string source, string fallbackName)
    {
        var root = JsonTree.Parse(utf8, out var error, out var errorLine);
        if (root is null)
        {
            Log.Error($"{source}:{errorLine}: not valid JSON: {error}; no clip loaded.");
            return null;
        }

        // Made only after the syntax check, because its reports take their line from a parsed
        // node, while a syntax error brings its own errorLine.
        var reader = new Reader(source);
        if (root.Kind != JsonValueKind.Object)
        {
            reader.Error(root, "(file)", $"expected an object, found {root.KindName}; no clip loaded");
            return null;
        }

        // A source such as ".json" has nothing before its extension, so the name falls back to
        // "Clip".
        var name = fallbackName.Length > 0 ? fallbackName : "Clip";
        var length = 0f;
        var loop = false;
        var interpolation = KeyInterpolation.Linear;
        // Tracks and events are only remembered during the loop, since members can come in any
        // order and the clip cannot be built until length, loop and interpolation are known.
        JsonTree? tracks = null;
        JsonTree? events = null;
        foreach (var (key, value) in root.Members)
        {
            switch (key)
            {
                case "name":
                    // An empty name is passed over without a report and the fallback name stays.
                    if (reader.String(value, "name", out var n) && n.Length > 0)
                    {
                        name = n;
                    }

                    break;
                case "length":
                    // Number turns down values that are not finite and Check turns down negative
                    // ones. Both are needed because the Length setter, run by the clip's
                    // constructor, throws on them. After a bad value length stays 0, which makes
                    // the clip end at its last key or event.
                    if (reader.Number(value, "length", out var l) && reader.Check(l >= 0f, value, "length", "must be 0 or more seconds"))
                    {
                        length = l;
                    }

                    break;
                case "loop":
                    // The result can be ignored because Bool sets loop to false when the value is
                    // not a boolean.
                    reader.Bool(value, "loop", out loop);
                    break;
                case "interpolation":
                    reader.Interpolation(value, "interpolation", ref interpolation);
                    break;
                case "tracks":
                    tracks = value;
                    break;
                case "events":
                    events = value;
                    break;
                default:
                    reader.Unknown(value, key);
                    break;
            }
        }

        // DefaultInterpolation must be set before ReadTracks runs: clip.Track copies it into each
        // new track, and a later change would not reach tracks already made.
        var clip = new AnimationClip(name, length, loop) { DefaultInterpolation = interpolation };
        if (tracks is not null)
        {
            ReadTracks(reader, clip, tracks);
        }

        if (events is not null)
        {
            ReadEvents(reader, clip, events);
        }

        return clip;
    }

    /// <summary>
    /// Fills the clip one bone at a time. A bad track is reported and skipped, and the loop goes on
    /// with the next bone.
    /// </summary>
    private static void ReadTracks(Reader reader, AnimationClip clip, JsonTree tracks)
    {
        if (tracks.Kind != JsonValueKind.Object)
        {
            reader.Error(tracks, "tracks", $"expected an object of bone name to track, found {tracks.KindName}");
            return;
        }

        foreach (var (bone, value) in tracks.Members)
        {
            var path = $"tracks.{bone}";
            // Caught here because clip.Track throws on an empty name, which would end the whole
            // load.
            if (bone.Length == 0)
            {
                reader.Error(value, path, "a track needs a bone name");
                continue;
            }

            if (value.Kind != JsonValueKind.Object)
            {
                reader.Error(value, path, $"expected an object with \"rotations\" and/or \"positions\", found {value.KindName}");
                continue;
            }

            // The track exists from here on, so a bone whose keys all turn out bad still leaves a
            // track in the clip.
            var track = clip.Track(bone);
            foreach (var (key, field) in value.Members)
            {
                switch (key)
                {
                    case "interpolation":
                    {
                        // Starts from the clip's default, which the track received when it was
                        // created. A property cannot be passed by ref, so the value goes through a
                        // local and is stored only when it was read correctly.
                        var mode = track.Interpolation;
                        if (reader.Interpolation(field, path + ".interpolation", ref mode))
                        {
                            track.Interpolation = mode;
                        }

                        break;
                    }

                    case "rotations":
                        ReadKeys(reader, track, field, path + ".rotations", rotation: true);
                        break;
                    case "positions":
                        ReadKeys(reader, track, field, path + ".positions", rotation: false);
                        break;
                    default:
                        reader.Unknown(field, path + "." + key);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Reads rotation or position keys into one track, bringing both key forms to a time and a
    /// Vector4 before the shared range checks. A bad key is reported by its index, for example
    /// "tracks.Hips.positions[1].time", and the others are kept.
    /// </summary>
    private static void ReadKeys(Reader reader, AnimationTrack track, JsonTree keys, string path, bool rotation)
    {
        if (keys.Kind != JsonValueKind.Array)
        {
            reader.Error(keys, path, $"expected an array of keys, found {keys.KindName}");
            return;
        }

        var shape = rotation ? "[time, x, y, z] (Euler degrees) or {\"time\", \"euler\"|\"quaternion\"}" : "[time, x, y, z] or {\"time\", \"position\"}";
        for (var i = 0; i < keys.Items.Count; i++)
        {
            var key = keys.Items[i];
            var at = $"{path}[{i}]";
            float time;
            Vector4 value;
            var quaternion = false;
            if (key.Kind == JsonValueKind.Array)
            {
                // The count is tested before the values are read. [0.1, -25, 0, 80] gives time 0.1
                // and value (-25, 0, 80, 0). The array form has no quaternion variant, so five
                // numbers are an error.
                if (key.Items.Count != 4 || !AllNumbers(key.Items))
                {
                    reader.Error(key, at, $"expected {shape}");
                    continue;
                }

                time = (float)key.Items[0].Number;
                value = new Vector4((float)key.Items[1].Number, (float)key.Items[2].Number, (float)key.Items[3].Number, 0f);
            }
            else if (key.Kind == JsonValueKind.Object)
            {
                // "t" is a short form, looked at only when "time" is absent; a "time" of the wrong
                // type is an error even if "t" is present.
                var timeNode = key["time"] ?? key["t"];
                // When a key has both, "quaternion" is used and "euler" is not read. With neither,
                // the name is "euler", and the report below asks for that field.
                var valueName = rotation ? (key["quaternion"] is not null ? "quaternion" : "euler") : "position";
                var valueNode = key[valueName];
                quaternion = valueName == "quaternion";
                var count = quaternion ? 4 : 3;
                if (timeNode is null || !timeNode.IsNumber)
                {
                    reader.Error(key, at + ".time", "expected a number of seconds");
                    continue;
                }

                if (valueNode is null || valueNode.Kind != JsonValueKind.Array || valueNode.Items.Count != count || !AllNumbers(valueNode.Items))
                {
                    // An absent value has no line of its own, so the report then points at the
                    // key.
                    reader.Error(valueNode ?? key, $"{at}.{valueName}", $"expected {count} numbers");
                    continue;
                }

                time = (float)timeNode.Number;
                value = new Vector4(
                    (float)valueNode.Items[0].Number, (float)valueNode.Items[1].Number, (float)valueNode.Items[2].Number,
                    quaternion ? (float)valueNode.Items[3].Number : 0f);
            }
            else
            {
                reader.Error(key, at, $"expected {shape}, found {key.KindName}");
                continue;
            }

            // The numbers were narrowed from double to float, so 1e300 has become infinity by now.
            // This check and the next stop such values before they reach the track.
            if (!float.IsFinite(time) || time < 0f)
            {
                reader.Error(key, at, $"the time {time.ToString(CultureInfo.InvariantCulture)} is not 0 or more seconds");
                continue;
            }

            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            {
                reader.Error(key, at, "a value is too large");
                continue;
            }

            if (!rotation)
            {
                track.AddPositionKey(time, new Vector3(value.X, value.Y, value.Z));
            }
            else if (quaternion)
            {
                var q = new Quaternion(value.X, value.Y, value.Z, value.W);
                // The limit is on the squared length, so a quaternion must be longer than 0.0001:
                // [0, 0, 0, 0.00005] has a squared length of 2.5e-9 and is left out. One that
                // passes is handed on as read, without being normalised here.
                if (!(q.LengthSquared() > 1e-8f))
                {
                    reader.Error(key, at + ".quaternion", "a zero quaternion is no rotation");
                    continue;
                }

                track.AddRotationKey(time, q);
            }
            else
            {
                track.AddRotationKey(time, Rotations.FromEuler(value.X, value.Y, value.Z));
            }
        }
    }

    /// <summary>
    /// Builds each event in full before adding it, so the clip receives whole events or none. File
    /// order is free, because AddEvent sorts by time.
    /// </summary>
    private static void ReadEvents(Reader reader, AnimationClip clip, JsonTree events)
    {
        if (events.Kind != JsonValueKind.Array)
        {
            reader.Error(events, "events", $"expected an array of events, found {events.KindName}");
            return;
        }

        for (var i = 0; i < events.Items.Count; i++)
        {
            var node = events.Items[i];
            var at = $"events[{i}]";
            if (node.Kind != JsonValueKind.Object)
            {
                reader.Error(node, at, $"expected an object with \"time\" and \"function\", found {node.KindName}");
                continue;
            }

            var e = new AnimationEvent();
            // Stays true while no field has failed. The &= operator evaluates its right side even
            // after a failure, so each bad field of an event gets its own report.
            var sound = true;
            var hasTime = false;
            foreach (var (key, value) in node.Members)
            {
                switch (key)
                {
                    case "time":
                        // hasTime takes the combined result first, then sound takes hasTime. A
                        // time of -1 is written to e.time, but hasTime is false, so the event is
                        // dropped below.
                        sound &= hasTime = reader.Number(value, at + ".time", out e.time) && reader.Check(e.time >= 0f, value, at + ".time", "must be 0 or more seconds");
                        break;
                    case "function":
                        sound &= reader.String(value, at + ".function", out e.functionName) && reader.Check(e.functionName.Length > 0, value, at + ".function", "must name an operation");
                        break;
                    case "float":
                        sound &= reader.Number(value, at + ".float", out e.floatParameter);
                        break;
                    case "int":
                        sound &= reader.Integer(value, at + ".int", out e.intParameter);
                        break;
                    case "string":
                        sound &= reader.String(value, at + ".string", out e.stringParameter);
                        break;
                    default:
                        reader.Unknown(value, at + "." + key);
                        break;
                }
            }

            // Covers absent and rejected fields alike, as functionName is "" in both cases. Only
            // an event whose fields were all sound is reported here: {"function": "Step"} gets
            // this message, while one with a time of -1 was already reported by Check.
            if (!hasTime || e.functionName.Length == 0)
            {
                if (sound)
                {
                    reader.Error(node, at, "an event needs a \"time\" and a \"function\"");
                }

                continue;
            }

            // A bad optional parameter drops the event too, so the operation is not called with a
            // default in its place. AddEvent's own checks on time and name cannot throw for an
            // event that gets this far.
            if (sound)
            {
                clip.AddEvent(e);
            }
        }
    }

    /// <summary>
    /// True for an empty list, so callers check the count as well.
    /// </summary>
    private static bool AllNumbers(List<JsonTree> items)
    {
        foreach (var item in items)
        {
            if (!item.IsNumber)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Writes a clip as a JSON record that <see cref="Parse(string, string)"/> reads back (rotations as Euler degrees).</summary>
    public static string ToJson(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it; the stream is complete only after
        // that, so it must be read outside the block.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", clip.Name);
            // Length is the effective value, so a clip made with length 0 is written with the time
            // of its last key or event and has a fixed length when read back.
            w.WriteNumber("length", clip.Length);
            w.WriteBoolean("loop", clip.IsLooping);
            w.WriteString("interpolation", clip.DefaultInterpolation.ToString());
            w.WriteStartObject("tracks");
            foreach (var track in clip.Tracks)
            {
                w.WriteStartObject(track.Bone);
                w.WriteString("interpolation", track.Interpolation.ToString());
                if (track.HasRotation)
                {
                    w.WriteStartArray("rotations");
                    for (var i = 0; i < track.RotationKeyCount; i++)
                    {
                        // Keys are held as quaternions, so those first given as quaternions also
                        // come out as Euler angles. A rotation read back can differ slightly
                        // through the conversion and the rounding in WriteKey.
                        var e = Rotations.ToEuler(track.GetRotationKey(i));
                        WriteKey(w, track.GetRotationKeyTime(i), new Vector3(Rotations.Wrap180(e.X), Rotations.Wrap180(e.Y), Rotations.Wrap180(e.Z)));
                    }

                    w.WriteEndArray();
                }

                if (track.HasPosition)
                {
                    w.WriteStartArray("positions");
                    for (var i = 0; i < track.PositionKeyCount; i++)
                    {
                        WriteKey(w, track.GetPositionKeyTime(i), track.GetPositionKey(i));
                    }

                    w.WriteEndArray();
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteStartArray("events");
            foreach (var e in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.time);
                w.WriteString("function", e.functionName);
                w.WriteNumber("float", e.floatParameter);
                w.WriteNumber("int", e.intParameter);
                w.WriteString("string", e.stringParameter);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes [time, x, y, z], the order ReadKeys expects. Times are rounded to 5 decimals and
    /// values to 4, so 79.99999 is written as 80.
    /// </summary>
    private static void WriteKey(Utf8JsonWriter w, float time, Vector3 value)
    {
        w.WriteStartArray();
        w.WriteNumberValue(MathF.Round(time, 5));
        w.WriteNumberValue(MathF.Round(value.X, 4));
        w.WriteNumberValue(MathF.Round(value.Y, 4));
        w.WriteNumberValue(MathF.Round(value.Z, 4));
        w.WriteEndArray();
    }

    /// <summary>Reads typed fields and reports problems as "file:line: field: problem".</summary>
    private sealed class Reader(string source)
    {
        public void Error(JsonTree at, string field, string problem) => Log.Error($"{source}:{at.Line}: {field}: {problem}.");

        /// <summary>
        /// A warning, not an error: an unknown field does not cause the entry around it to be
        /// dropped.
        /// </summary>
        public void Unknown(JsonTree at, string field) => Log.Warning($"{source}:{at.Line}: {field}: unknown field, ignored.");

        /// <summary>
        /// Returns ok unchanged so that it can follow a typed read with &amp;&amp;; when the read
        /// fails, Check does not run and the field is reported once.
        /// </summary>
        public bool Check(bool ok, JsonTree at, string field, string problem)
        {
            if (!ok)
            {
                Error(at, field, problem);
            }

            return ok;
        }

        /// <summary>
        /// The finite test is made after the cast, because 1e300 is a valid double but infinite as
        /// a float. On failure value is 0.
        /// </summary>
        public bool Number(JsonTree node, string field, out float value)
        {
            value = 0f;
            if (!node.IsNumber || !float.IsFinite((float)node.Number))
            {
                Error(node, field, node.IsNumber ? "the number is too large" : $"expected a number, found {node.KindName}");
                return false;
            }

            value = (float)node.Number;
            return true;
        }

        /// <summary>
        /// Whole numbers are recognised by value, so 3.0 passes and 2.5 does not. A double holds
        /// the whole int range exactly, so 2147483648 is rejected and the cast loses nothing.
        /// </summary>
        public bool Integer(JsonTree node, string field, out int value)
        {
            value = 0;
            if (!node.IsNumber || node.Number != Math.Floor(node.Number) || node.Number < int.MinValue || node.Number > int.MaxValue)
            {
                Error(node, field, $"expected a whole number, found {(node.IsNumber ? node.Number.ToString(CultureInfo.InvariantCulture) : node.KindName)}");
                return false;
            }

            value = (int)node.Number;
            return true;
        }

        /// <summary>
        /// The out value is never null: it is "" on failure, which lets ReadEvents test its length
        /// afterwards.
        /// </summary>
        public bool String(JsonTree node, string field, out string value)
        {
            value = "";
            if (node.Kind != JsonValueKind.String)
            {
                Error(node, field, $"expected a string, found {node.KindName}");
                return false;
            }

            value = node.Text ?? "";
            return true;
        }

        public bool Bool(JsonTree node, string field, out bool value)
        {
            value = node.Kind == JsonValueKind.True;
            if (node.Kind is JsonValueKind.True or JsonValueKind.False)
            {
                return true;
            }

            Error(node, field, $"expected true or false, found {node.KindName}");
            return false;
        }

        /// <summary>
        /// Unlike the other readers, it leaves value untouched on failure, so the caller's starting
        /// mode stays in force. Case is ignored, so "smooth" works. TryParse also accepts numeric
        /// text that matches no member, which IsDefined then rejects.
        /// </summary>
        public bool Interpolation(JsonTree node, string field, ref KeyInterpolation value)
        {
            if (node.Kind == JsonValueKind.String && Enum.TryParse<KeyInterpolation>(node.Text, true, out var parsed) && Enum.IsDefined(parsed))
            {
                value = parsed;
                return true;
            }

            Error(node, field, $"expected \"Linear\", \"Smooth\" or \"Step\", found {(node.Kind == JsonValueKind.String ? "\"" + node.Text + "\"" : node.KindName)}");
            return false;
        }
    }
}
