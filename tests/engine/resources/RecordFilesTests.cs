/*
 * Covers three linked services: listing the files behind a record, forgetting cached records whose
 * files changed, and watching files until a change settles. Records are chained through
 * ResourcesTests.LinkRecord, whose converter loads the next record while the current one is read,
 * so one load can touch several files. Write sets a chosen modification time, and FileStamp is
 * what tells an old version of a file from a new one. The content root and the record cache are
 * static, so Dispose resets them before the temporary folder is deleted.
 */
using Skyrail.Engine.Resources;
using Skyrail.Tests.Support;
using Xunit;
using Res = Skyrail.Engine.Resources.Resources;

namespace Skyrail.Tests.Engine.Resources;

/// <summary>The files a record was read from, forgetting records whose files changed, and watching files for a settled change.</summary>
public sealed class RecordFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "skyrail-files-" + Guid.NewGuid().ToString("N"));

    public RecordFilesTests()
    {
        TestHost.Create();
        Directory.CreateDirectory(_root);
        Res.ContentRoot = _root;
    }

    public void Dispose()
    {
        Res.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private string FileOf(string resourcePath) => Path.Combine(_root, resourcePath + ".json");

    /// <summary>Writes a record and gives it a write time of its own, so a rewrite always shows however fast it follows.</summary>
    private string Write(string resourcePath, string json, int second = 0)
    {
        var file = FileOf(resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        // The number goes into the seconds of a date, so it must stay within 0 to 59. A rewrite
        // needs a different number from the write before it to get a new time.
        File.SetLastWriteTimeUtc(file, new DateTime(2026, 1, 1, 0, 0, second, DateTimeKind.Utc));
        return file;
    }

    private static List<string> FilesOf(string path)
    {
        var files = new List<RecordFile>();
        // GetFiles fills the given list and returns false for a path that was never read.
        Assert.True(Res.GetFiles<ResourcesTests.LinkRecord>(path, files), $"{path} was never read");
        var names = new List<string>();
        foreach (var file in files)
        {
            // Compares the stamp kept from reading with one taken now, so this helper fits only
            // files left unchanged since the load. A missing file must give equal stamps too.
            Assert.Equal(FileStamp.Of(file.Path), file.Stamp);
            names.Add(Path.GetFileName(file.Path));
        }

        return names;
    }

    [Fact]
    public void A_record_lists_its_own_file_and_those_of_the_records_it_led_to_read_now_or_before()
    {
        Write("a", """{ "next": "b" }""");
        Write("b", """{ "next": "c" }""");
        Write("c", """{ "next": null }""");
        Write("d", """{ "next": "c" }""");
        Write("e", """{ "next": "missing" }""");

        Assert.NotNull(Res.Load<ResourcesTests.LinkRecord>("a"));
        Assert.NotNull(Res.Load<ResourcesTests.LinkRecord>("d"));
        // The failed inner load makes the converter throw, so "e" fails along with "missing".
        Assert.Null(Res.Load<ResourcesTests.LinkRecord>("e"));

        Assert.Equal(["a.json", "b.json", "c.json"], FilesOf("a"));
        // "c" came from the cache while "d" was read: its file still counts.
        Assert.Equal(["d.json", "c.json"], FilesOf("d"));
        // A record that failed keeps its files, the one that is missing included.
        Assert.Equal(["e.json", "missing.json"], FilesOf("e"));
        Assert.False(Res.GetFiles<ResourcesTests.LinkRecord>("never", new List<RecordFile>()));
    }

    [Fact]
    public void A_change_to_a_file_forgets_every_record_read_from_it_and_no_other()
    {
        Write("a", """{ "next": "b" }""");
        Write("b", """{ "next": null }""");
        Write("z", """{ "next": null }""");
        var a = Res.Load<ResourcesTests.LinkRecord>("a")!;
        var z = Res.Load<ResourcesTests.LinkRecord>("z")!;
        Assert.Equal(0, Res.ForgetChanged());

        Write("b", """{ "next": "z" }""", second: 5);

        // The two are "a" and "b": both were read from b.json, "a" by way of its link. "z" keeps
        // its cached record.
        Assert.Equal(2, Res.ForgetChanged());
        var again = Res.Load<ResourcesTests.LinkRecord>("a")!;
        Assert.NotSame(a, again);
        // The new "b" now links to "z", which must come from the cache as the same instance.
        Assert.Same(z, again.next!.next);
        Assert.Same(z, Res.Load<ResourcesTests.LinkRecord>("z"));

        // A missing record that appears is read anew as well.
        Assert.Null(Res.Load<ResourcesTests.LinkRecord>("late"));
        Write("late", """{ "next": null }""");
        // The failed load was remembered as well, so the file's appearance counts as one change.
        Assert.Equal(1, Res.ForgetChanged());
        Assert.NotNull(Res.Load<ResourcesTests.LinkRecord>("late"));
    }

    /// <summary>What is done to the watched file at a time in seconds: "write", "delete", or "poll" (nothing).</summary>
    public static TheoryData<string, string[], double?> Watches => new()
    {
        // Steps "time:what", and the time at which the watch tells of the change (null: never).
        { "untouched", ["0:poll", "1:poll", "2:poll"], null },
        { "one save", ["0:poll", "1:write", "1.25:poll", "1.5:poll", "1.75:poll"], 1.5 },
        { "a save in three writes", ["0:poll", "1:write", "1.25:write", "1.5:write", "1.75:poll", "2:poll", "2.25:poll"], 2 },
        { "removed", ["0:poll", "1:delete", "1.25:poll", "1.5:poll"], 1.5 },
        { "between polls", ["0:poll", "0.1:write", "0.2:poll", "0.25:poll", "0.5:poll", "0.75:poll"], 0.75 },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public void A_watch_tells_of_a_change_once_when_it_has_settled(string what, string[] steps, double? toldAt)
    {
        var file = Write("watched", """{ "next": null }""");
        // A change first seen at 1 is 0.25 old at 1.25, too young for 0.4, and 0.5 old at 1.5,
        // when it is told. A write at 0.1 is not seen before the poll at 0.25, so it is told at
        // 0.75.
        var watch = new FileWatch(pollSeconds: 0.25f, settleSeconds: 0.4f);
        watch.Add(new RecordFile(file, FileStamp.Of(file)));
        // Adding the same file again must not make a second entry.
        watch.Add(new RecordFile(file, FileStamp.Of(file)));
        Assert.Equal(1, watch.Count);
        var told = new List<double>();
        var second = 0;
        foreach (var step in steps)
        {
            // The steps use a decimal point, which a culture with decimal commas would misread.
            var at = double.Parse(step[..step.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            switch (step[(step.IndexOf(':') + 1)..])
            {
                case "write":
                    // Each write changes both length and time, so successive writes always differ
                    // and restart the settling.
                    Write("watched", """{ "next": "x" }""" + new string(' ', ++second), second: second);
                    break;
                case "delete":
                    File.Delete(file);
                    break;
            }

            // The watch is updated after each step, writes and deletions included, not just at
            // "poll".
            if (watch.Update(at))
            {
                told.Add(at);
            }
        }

        Assert.True(toldAt is null ? told.Count == 0 : told.Count == 1 && told[0] == toldAt, $"{what}: told at [{string.Join(", ", told)}]");
    }

    [Fact]
    public void A_watch_started_from_a_stamp_taken_at_reading_sees_a_write_made_before_it_began()
    {
        var file = Write("early", """{ "next": null }""");
        Assert.NotNull(Res.Load<ResourcesTests.LinkRecord>("early"));
        var files = new List<RecordFile>();
        Res.GetFiles<ResourcesTests.LinkRecord>("early", files);
        Write("early", """{ "next": "gone" }""", second: 9);

        var watch = new FileWatch(pollSeconds: 0.25f, settleSeconds: 0.4f);
        watch.Add(files[0]);

        // The first update already finds the file different from the stamp taken at reading, but
        // must still wait 0.4 seconds. A stamp taken when the watch began would have hidden this
        // write.
        Assert.False(watch.Update(0));
        Assert.True(watch.Pending);
        Assert.False(watch.Update(0.25));
        Assert.True(watch.Update(0.5));
        Assert.Equal(file, files[0].Path);
    }
}
