/*
 * Checks both directions of AnimationClipLoader: JSON text to an AnimationClip, and a clip back to
 * JSON. Parse receives the text with a path that serves for error reports and as a fallback for
 * the clip's name, while Load finds a file below the static ContentRoot. The tests capture the log
 * before the calls whose reports they count, because bad input shows up there and not as an
 * exception. A bad field costs one report and the rest of the clip still loads; text that is not
 * JSON gives null.
 */
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Core;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Animation;

public class AnimationClipLoaderTests
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so a new host is in place
    /// before the test body runs.
    /// </summary>
    public AnimationClipLoaderTests() => TestHost.Create();

    /// <summary>
    /// Besides the values, this text holds syntax that strict JSON forbids: a comment and a
    /// trailing comma after "positions". It also mixes the accepted key forms, arrays led by the
    /// time and objects with "time" or "t", and lists its events out of time order.
    /// </summary>
    private const string Shoot = """
        {
          // the gun's kick and its re-arming
          "name": "Shoot",
          "length": 0.4,
          "loop": false,
          "interpolation": "Smooth",
          "tracks": {
            "Slide": {
              "interpolation": "Step",
              "rotations": [ [0, 0, 0, 0], { "time": 0.1, "euler": [-20, 0, 0] }, { "t": 0.3, "quaternion": [0, 0, 0, 1] } ],
              "positions": [ [0, 0, 0, 0.1], { "time": 0.2, "position": [0, 0, 0] } ],
            },
            "Barrel": { "rotations": [ [0, 0, 0, 0], [0.4, 10, 0, 0] ] }
          },
          "events": [ { "time": 0.35, "function": "SetCanShoot", "int": 1 }, { "time": 0.1, "function": "Flash", "string": "muzzle", "float": 0.5 } ]
        }
        """;

    [Fact]
    public void AFullRecordLoadsEveryField()
    {
        using var log = Log.Capture();
        var clip = AnimationClipLoader.Parse(Shoot, "content/Animations/Shoot.json")!;
        Assert.Empty(log.Lines);
        Assert.Equal("Shoot", clip.Name);
        Assert.Equal(0.4f, clip.Length);
        Assert.False(clip.IsLooping);
        var slide = clip.FindTrack("Slide")!;
        Assert.Equal(KeyInterpolation.Step, slide.Interpolation);
        // Barrel names no interpolation of its own, so it takes the clip's Smooth, while Slide's
        // own Step wins over it.
        Assert.Equal(KeyInterpolation.Smooth, clip.FindTrack("Barrel")!.Interpolation);
        Assert.Equal(3, slide.RotationKeyCount);
        // Step holds the key at 0.1 s until the one at 0.3 s, so 0.15 s still shows the full -20
        // degrees.
        Assert.True(Rotations.Angle(Rotations.FromEuler(-20f, 0f, 0f), slide.SampleRotation(0.15f)) < 1e-3f);
        // The first position key holds until 0.2 s; linear interpolation would give 0.05 here
        // instead of 0.1.
        Assert.Equal(new Vector3(0f, 0f, 0.1f), slide.SamplePosition(0.1f));
        // The text lists SetCanShoot (0.35 s) before Flash (0.1 s), so this order proves that
        // loading sorts events by time.
        Assert.Equal(["Flash", "SetCanShoot"], clip.Events.Select(e => e.functionName));
        Assert.Equal(1, clip.Events[1].intParameter);
        Assert.Equal("muzzle", clip.Events[0].stringParameter);
        Assert.Equal(0.5f, clip.Events[0].floatParameter);
    }

    /// <summary>
    /// Each row holds one fault, the line it stands on counted from 1, the path of the field, and a
    /// piece of the message. Array elements are named by an index counted from 0, as in
    /// rotations[0].
    /// </summary>
    [Theory]
    [InlineData("""{ "length": "long" }""", 1, "length", "expected a number")]
    [InlineData("{\n \"tracks\": {\n  \"Spine\": { \"rotations\": [ [0, 1, 2] ] }\n }\n}", 3, "tracks.Spine.rotations[0]", "[time, x, y, z]")]
    [InlineData("{\n \"tracks\": { \"Spine\": { \"rotations\": [ [-1, 0, 0, 0] ] } }\n}", 2, "tracks.Spine.rotations[0]", "0 or more seconds")]
    [InlineData("{\n\n \"events\": [ { \"time\": 0.2 } ]\n}", 3, "events[0]", "\"function\"")]
    [InlineData("{ \"events\": [ { \"time\": 0.2, \"function\": \"Go\", \"int\": 1.5 } ] }", 1, "events[0].int", "whole number")]
    [InlineData("{\n \"interpolation\": \"Bouncy\" }", 2, "interpolation", "\"Bouncy\"")]
    [InlineData("{\n \"tracks\": { \"Spine\": { \"rotations\": [ { \"time\": 0, \"quaternion\": [0, 0, 0, 0] } ] } } }", 2, "tracks.Spine.rotations[0].quaternion", "zero quaternion")]
    public void BadFieldsAreReportedWithFileLineAndFieldAndTheRestLoads(string json, int line, string field, string problem)
    {
        using var log = Log.Capture();
        var clip = AnimationClipLoader.Parse(json, "content/Animations/Bad.json");
        Assert.NotNull(clip);
        // None of the rows gives a name, so the clip is called after the file, without folder or
        // extension.
        Assert.Equal("Bad", clip!.Name);
        var report = Assert.Single(log.Lines);
        Assert.StartsWith($"content/Animations/Bad.json:{line}: {field}: ", report);
        Assert.Contains(problem, report);
    }

    [Fact]
    public void SoundKeysNextToABadOneStillLoad()
    {
        // Two faults of different kinds: an array element that is no key, and an unknown field.
        // The keys at 0 s and 1 s around the bad one must survive, and the report names its index
        // in the text, 1.
        const string json = """
            { "tracks": { "Spine": { "rotations": [ [0, 0, 0, 0], "oops", [1, 30, 0, 0] ], "wobble": 3 } } }
            """;
        using var log = Log.Capture();
        var clip = AnimationClipLoader.Parse(json, "Mixed.json")!;
        Assert.Equal(2, clip.FindTrack("Spine")!.RotationKeyCount);
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("tracks.Spine.rotations[1]"));
        Assert.Contains(log.Lines, l => l.Contains("tracks.Spine.wobble: unknown field"));
    }

    [Theory]
    [InlineData("{ \"name\": \"A\",\n  \"length\": }", 2)]
    [InlineData("[1, 2", 1)]
    [InlineData("", 1)]
    public void TextThatIsNotJsonGivesNoClipAndSaysWhere(string json, int line)
    {
        using var log = Log.Capture();
        Assert.Null(AnimationClipLoader.Parse(json, "Broken.json"));
        var report = Assert.Single(log.Lines);
        Assert.StartsWith($"Broken.json:{line}: not valid JSON", report);
    }

    [Fact]
    public void ResourcePathsLoadFromTheContentFolderOnceAndMissingFilesAreReported()
    {
        var root = Directory.CreateTempSubdirectory("clips").FullName;
        // ContentRoot is static and outlives this test, so its old value is kept here and put back
        // in the finally block even when an assertion throws.
        var previous = AnimationClipLoader.ContentRoot;
        try
        {
            AnimationClipLoader.ContentRoot = root;
            Directory.CreateDirectory(Path.Combine(root, "Animations"));
            File.WriteAllText(Path.Combine(root, "Animations", "Shoot.json"), Shoot);
            var first = AnimationClipLoader.Load("Animations/Shoot");
            Assert.NotNull(first);
            // The same instance, not an equal one: the second Load answers from a cache, so
            // callers that load one path share one clip.
            Assert.Same(first, AnimationClipLoader.Load("Animations/Shoot"));

            using var log = Log.Capture();
            Assert.Null(AnimationClipLoader.Load("Animations/Missing"));
            Assert.Null(AnimationClipLoader.Load("Animations/Missing"));
            // Both calls return null but only the first is reported, so a missing clip requested
            // repeatedly does not fill the log.
            Assert.Single(log.Lines, l => l.Contains("Missing.json"));
        }
        finally
        {
            AnimationClipLoader.ContentRoot = previous;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AClipWrittenToJsonReadsBackTheSame()
    {
        var clip = new AnimationClip("Trick0", 1.2f)
            .Rotate("Hips", 0f, 0f, 0f, 0f).Rotate("Hips", 0.4f, 0f, 120f, 10f).Rotate("Hips", 0.8f, 0f, 240f, 0f).Rotate("Hips", 1.2f, 0f, 359f, 0f)
            .Move("Hips", 0f, 0f, 0.95f, 0f).Move("Hips", 0.6f, 0f, 1.4f, 0f)
            .Interpolate("Hips", KeyInterpolation.Smooth)
            .Event(1.1f, "Land", 2.5f);
        var copy = AnimationClipLoader.Parse(AnimationClipLoader.ToJson(clip), "copy.json")!;
        Assert.Equal(clip.Name, copy.Name);
        Assert.Equal(clip.Length, copy.Length, 4);
        var a = clip.FindTrack("Hips")!;
        var b = copy.FindTrack("Hips")!;
        Assert.Equal(KeyInterpolation.Smooth, b.Interpolation);
        // Comparing samples across the whole clip covers the times between keys too, so a lost
        // interpolation mode or a shifted key would show. The tolerances leave room for rounding
        // when the numbers pass through text.
        for (var t = 0f; t <= 1.2f; t += 0.05f)
        {
            Assert.True(Rotations.Angle(a.SampleRotation(t), b.SampleRotation(t)) < 0.05f, $"at {t}");
            Assert.True(Vector3.Distance(a.SamplePosition(t), b.SamplePosition(t)) < 1e-3f, $"at {t}");
        }

        Assert.Equal("Land", copy.Events.Single().functionName);
        Assert.Equal(2.5f, copy.Events.Single().floatParameter);
    }
}
