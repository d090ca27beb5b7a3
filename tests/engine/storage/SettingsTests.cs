/*
 * Drives the static Settings store through its public calls and checks four results of each: the
 * file on disk, the values in memory, the log and the notice for the player. A test usually
 * prepares a folder by hand, starts a log capture, calls Settings.Open, changes values, and then
 * either reads the file itself through StoredFile or opens the folder again to force a reload.
 * Disk faults are brought in by passing Open a subclass of SettingsFiles that overrides the
 * operation under test and leaves the rest to the base class. Where the capture starts matters:
 * messages logged before it are not counted. Because the store is static, state would carry over
 * from test to test without the new host in the constructor and the Reset in Dispose.
 */
using System.Text.Json;
using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;
using Skyrail.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Skyrail.Tests.Engine.Storage;

/// <summary>
/// xUnit builds a new instance for each test case, every row of a theory included, so the
/// constructor and Dispose bracket each case and no two cases share a folder.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. A test that needs a file in place creates the folder first; the
    /// others leave that to Settings.Open.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Used by MakeUnreadable to record which of its two ways refused the read, since that depends
    /// on the user running the tests.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public SettingsTests(ITestOutputHelper output)
    {
        _output = output;
        // A new host leaves the store empty and in memory only, so values from an earlier test
        // cannot show through.
        TestHost.Create();
    }

    private string SettingsFile => Path.Combine(_folder, Settings.FileName);

    public void Dispose()
    {
        // Reset comes first so that the store has let go of the folder before it is deleted.
        Settings.Reset();
        // A test that fails midway can leave the file with no permissions at all, so the owner's
        // are put back. File.Exists is false for a folder of that name, and setting a Unix mode
        // throws on Windows, hence both conditions.
        if (File.Exists(SettingsFile) && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>A disk whose reads are refused, as they are to a player without permission (even when the tests run as root).</summary>
    private sealed class RefusedReads : SettingsFiles
    {
        /// <summary>
        /// Throws before touching the disk, whatever the limit. The log is expected to say
        /// "permission denied", which is not this message, so the store must go by the exception's
        /// type here.
        /// </summary>
        public override byte[] Read(string path, int limit) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    /// <summary>A disk whose reads fail as a failing disk's do.</summary>
    private sealed class FailingReads : SettingsFiles
    {
        /// <summary>
        /// This message, unlike the one for refused permission, is expected word for word in the
        /// log, in brackets after "cannot be read".
        /// </summary>
        public override byte[] Read(string path, int limit) => throw new IOException("Input/output error");
    }

    /// <summary>A disk whose writes always go to one temporary name.</summary>
    private sealed class OneTempName(string name) : SettingsFiles
    {
        /// <summary>
        /// A fixed name lets a test put a folder in the way of the temporary file; the names the
        /// base class gives differ from write to write.
        /// </summary>
        public override string TempPath(string folder) => Path.Combine(folder, name);
    }

    /// <summary>The disk, with a list of the steps of every write.</summary>
    private sealed class Recorded : SettingsFiles
    {
        /// <summary>
        /// A completed write adds three entries in order: write, rename, flush. The tests count and
        /// index the list on that basis.
        /// </summary>
        public readonly List<string> Steps = new();

        public override void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            // Noted before the base call, so a step that then fails is still listed.
            Steps.Add("write " + path);
            base.WriteNew(path, bytes);
        }

        public override void Replace(string source, string target)
        {
            Steps.Add($"rename {source} -> {target}");
            base.Replace(source, target);
        }

        public override void FlushDirectory(string folder)
        {
            Steps.Add("flush " + folder);
            base.FlushDirectory(folder);
        }
    }

    /// <summary>A full disk: each new file is made, then its bytes do not fit (the real layer removes such a file itself; this one leaves it).</summary>
    private sealed class FullDisk : SettingsFiles
    {
        /// <summary>
        /// Counts attempts, not successes, so a store that gave up trying after the first failure
        /// would be noticed.
        /// </summary>
        public int Writes;

        public override void WriteNew(string path, ReadOnlySpan<byte> bytes)
        {
            Writes++;
            // The empty file is left behind on purpose: with the exception following, clearing it
            // away falls to the caller.
            File.WriteAllBytes(path, []);
            throw new IOException("No space left on device");
        }
    }

    /// <summary>
    /// A child process being started shares this process's descriptors until its exec, so a lock just let
    /// go can be held a moment longer: a lock freed within a moment is had, not taken for another copy.
    /// </summary>
    [Fact]
    public void A_lock_let_go_a_moment_later_is_had_and_not_taken_for_another_copy()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsFile, """{ "coins": 3 }""");
        // FileShare.None makes this stream hold the lock file exclusively, as another copy of the
        // game would, although it lives in the same process.
        var holder = new FileStream(Path.Combine(_folder, Settings.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Fires once, after 60 ms, with no repeat. Open is called straight away and meets the held
        // lock, so it succeeds only if it keeps trying for longer than that.
        using var letGo = new Timer(_ => holder.Dispose(), null, 60, Timeout.Infinite);
        using var log = Log.Capture();

        Settings.Open(_folder);

        Assert.Empty(log.Entries);
        // A store that had taken the holder for another copy would have a null FilePath and a line
        // in the log.
        Assert.Equal(SettingsFile, Settings.FilePath);
        Assert.Equal(3, Settings.GetInt("coins"));
    }

    [Fact]
    public void On_a_full_disk_every_failed_write_leaves_no_temporary_file_and_the_values_stay_in_memory()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsFile, "{ \"coins\": 3 }");
        var files = new FullDisk();
        // The file found is sound, so opening needs no write; the capture starts afterwards and
        // sees only what the failed saves log.
        Settings.Open(_folder, files);
        using var log = Log.Capture();

        for (var i = 1; i <= 26; i++)
        {
            Settings.SetInt("coins", i);
            // Checked inside the loop, so a leftover is caught at the write that made it and not
            // hidden by a later clean-up.
            Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        }

        // Each SetInt must try the disk again even though the last one failed; the comparison
        // allows more than one attempt per call.
        Assert.True(files.Writes >= 26);
        Assert.Equal(26, Settings.GetInt("coins"));
        // The failure comes before the rename, so the old file still holds 3 while memory holds
        // 26.
        Assert.Equal(3, StoredFile()["coins"]);
        // Twenty-six failures with the same cause give one log line, not twenty-six.
        Assert.Single(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal) && l.Contains("No space left", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the file without going through Settings, so a test can tell what is on disk from what
    /// is only in memory. It is strict: a missing file, a comment, a trailing comma or a value that
    /// is not a 32-bit whole number throws and fails the test.
    /// </summary>
    private Dictionary<string, int> StoredFile()
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        var values = new Dictionary<string, int>();
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            values[entry.Name] = entry.Value.GetInt32();
        }

        return values;
    }

    [Fact]
    public void Values_survive_a_reopen_and_keys_are_case_sensitive()
    {
        Settings.Open(_folder);
        Settings.SetInt("next_levelSc", 4);
        Settings.SetInt("Coins", 120);
        Settings.SetInt("coins", -7);
        Settings.SetInt("Coins", 130);

        // Opening again loads from the file, so the checks below are on what was saved and not on
        // what was still in memory.
        Settings.Open(_folder);

        Assert.Equal(4, Settings.GetInt("next_levelSc"));
        Assert.Equal(130, Settings.GetInt("Coins"));
        Assert.Equal(-7, Settings.GetInt("coins"));
        Assert.False(Settings.HasKey("COINS"));
        using var document = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        // Four calls but three entries: the second "Coins" replaces the first, while "coins" is a
        // key of its own.
        Assert.Equal(3, document.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Missing_keys_give_the_default_and_a_missing_folder_is_created()
    {
        var nested = Path.Combine(_folder, "a", "b");

        Settings.Open(nested);

        Assert.True(Directory.Exists(nested));
        Assert.False(Settings.HasKey("level"));
        Assert.Equal(0, Settings.GetInt("level"));
        Assert.Equal(42, Settings.GetInt("level", 42));
        // A stored zero is not the same as a missing key: once it is set, the default of 42 no
        // longer applies.
        Settings.SetInt("level", 0);
        Assert.True(Settings.HasKey("level"));
        Assert.Equal(0, Settings.GetInt("level", 42));
    }

    [Fact]
    public void Deletes_reach_the_file()
    {
        var files = new Recorded();
        Settings.Open(_folder, files);
        Settings.SetInt("a", 1);
        Settings.SetInt("b", 2);
        Settings.SetInt("c", 3);

        // Each delete is on disk before anything else is written; a key that is not there writes nothing.
        Settings.DeleteKey("b");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 }, StoredFile());
        // The recorded steps are compared, not the file's contents, because a needless rewrite
        // would leave the contents equal.
        var writes = files.Steps.Count;
        Settings.DeleteKey("not there");
        Assert.Equal(writes, files.Steps.Count);
        Settings.Open(_folder);

        Assert.True(Settings.HasKey("a"));
        Assert.False(Settings.HasKey("b"));
        Assert.Equal(3, Settings.GetInt("c"));

        Settings.DeleteAll();
        Settings.Open(_folder);

        Assert.False(Settings.HasKey("a"));
        Assert.False(Settings.HasKey("c"));
    }

    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "{ \"coins\": 12, ", "line 1" },
        { "[1, 2, 3]", "not an object" },
        { "{\n  \"coins\": 12,\n  \"level\": 1.5 oops\n}", "line 3" },
        { "{ \"coins\": 12 } { \"more\": 1 }", "line 1" },
        { "{ \"coins\": [1, 2 }", "line 1" },
        { "null", "not an object" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_moved_aside_reported_once_and_defaults_are_used(string contents, string problem)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsFile, contents);
        using var log = Log.Capture();

        Settings.Open(_folder);

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SettingsFile, error.Message);
        Assert.Contains(problem, error.Message);
        Assert.False(Settings.HasKey("coins"));
        Assert.False(File.Exists(SettingsFile));
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*.json"));
        // Eight digits of date and six of time, with no counter, because the plain name is free in
        // a new folder.
        Assert.Matches(@"settings\.corrupt-\d{8}-\d{6}\.json$", aside);
        Assert.Contains(aside, error.Message);
        Assert.Equal(contents, File.ReadAllText(aside));

        // The player hears of the fresh start once.
        Assert.Equal("Saved progress was damaged: starting afresh.", Settings.TakeNotice());
        // TakeNotice hands the text over and clears it, so a second call gives null.
        Assert.Null(Settings.TakeNotice());

        // The store carries on, and the moved file is left alone.
        Settings.SetInt("coins", 5);
        Settings.Open(_folder);
        Assert.Equal(5, Settings.GetInt("coins"));
        Assert.Equal(contents, File.ReadAllText(aside));
        // The capture has run since before the first Open, so the count of one also shows that the
        // save and the second Open logged nothing.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Comments_trailing_commas_and_a_byte_order_mark_are_accepted()
    {
        Directory.CreateDirectory(_folder);
        // The mark is written as a character and the encoder is told to add none, so the file
        // starts with exactly one.
        File.WriteAllText(SettingsFile, "\uFEFF{\n  // hand edited\n  \"coins\": 3,\n}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        using var log = Log.Capture();

        Settings.Open(_folder);

        Assert.Empty(log.Entries);
        Assert.Equal(3, Settings.GetInt("coins"));
    }

    [Fact]
    public void A_taken_corrupt_name_gets_a_counter()
    {
        Directory.CreateDirectory(_folder);
        // Occupy the plain name for this second and the next two, so the clock cannot slip past them.
        var now = DateTime.Now;
        for (var s = 0; s < 3; s++)
        {
            File.WriteAllText(Path.Combine(_folder, $"settings.corrupt-{now.AddSeconds(s):yyyyMMdd-HHmmss}.json"), "old");
        }

        File.WriteAllText(SettingsFile, "not json");
        using var log = Log.Capture();

        Settings.Open(_folder);

        // The first counter is 2, not 1: the plain name counts as the first.
        var moved = Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*-2.json"));
        Assert.Equal("not json", File.ReadAllText(moved));
        Assert.Single(log.Lines);
        // The three files made above and the one just moved; none of the old ones was overwritten.
        Assert.Equal(4, Directory.GetFiles(_folder, "settings.corrupt-*.json").Length);
    }

    [Theory]
    [InlineData("temporary")]
    [InlineData("settings")]
    public void A_folder_where_a_write_goes_is_named_as_such_once_never_thrown_and_saved_later(string blocked)
    {
        // One value is saved before the way is blocked. In the "settings" case its file is then
        // deleted, so "kept" can only come back from memory when the later save succeeds.
        Settings.Open(_folder, new OneTempName("settings.json.blocked.tmp"));
        Settings.SetInt("kept", 1);
        // A folder makes every write fail, even for root.
        var blocker = blocked == "temporary" ? Path.Combine(_folder, "settings.json.blocked.tmp") : SettingsFile;
        if (blocked == "settings")
        {
            File.Delete(SettingsFile);
        }

        Directory.CreateDirectory(blocker);
        using var log = Log.Capture();

        Settings.SetInt("coins", 10);
        Settings.SetInt("coins", 11);
        Settings.Save();

        // Two sets and a save all fail for the same reason, and the log mentions it once.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"Settings could not be saved to \"{SettingsFile}\": \"{blocker}\" is a folder, not a file.", error.Message);
        // The system can report a folder in a file's place as denied access, which would send the
        // reader looking at permissions instead.
        Assert.DoesNotContain("denied", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(11, Settings.GetInt("coins"));

        // This delete is not recursive, so it would throw if a failed write had left anything
        // inside the folder.
        Directory.Delete(blocker);
        // No value changes here: Save alone must know that 11 has not reached the disk.
        Settings.Save();
        Settings.Open(_folder);

        Assert.Equal(11, Settings.GetInt("coins"));
        Assert.Equal(1, Settings.GetInt("kept"));
        Assert.Single(log.Entries);
    }

    [Theory]
    [InlineData("one key")]
    [InlineData("all keys")]
    public void A_delete_that_could_not_be_written_is_written_by_the_next_save(string what)
    {
        Settings.Open(_folder, new OneTempName("settings.json.blocked.tmp"));
        Settings.SetInt("a", 1);
        Settings.SetInt("b", 2);
        var blocker = Path.Combine(_folder, "settings.json.blocked.tmp");
        // Blocked only after both values are saved, so the delete is the one write that fails.
        Directory.CreateDirectory(blocker);
        using var log = Log.Capture();

        if (what == "one key")
        {
            Settings.DeleteKey("b");
        }
        else
        {
            Settings.DeleteAll();
        }

        Assert.Contains("could not be saved", Assert.Single(log.Lines));
        // The file still has the deleted key, so a restart at this point would bring it back; the
        // delete must stay pending until a save gets through.
        Assert.Equal(2, StoredFile()["b"]);

        Directory.Delete(blocker);
        Settings.Save();

        Assert.False(StoredFile().ContainsKey("b"));
        // Deleting one key must leave "a" in the file, and deleting all keys must remove it too,
        // so the pending change is the right one in each case.
        Assert.Equal(what == "one key", StoredFile().ContainsKey("a"));
    }

    /// <summary>The disk with one operation failing as the named fault makes it fail.</summary>
    private sealed class Failing(string fault) : SettingsFiles
    {
        public override void CreateDirectory(string path)
        {
            if (fault == "folder cannot be made")
            {
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            }

            base.CreateDirectory(path);
        }

        public override IDisposable? TryLock(string path, out bool heldElsewhere, out string? error)
        {
            if (fault == "lock fails")
            {
                // No lock, an error and heldElsewhere false together mean that locking itself does
                // not work, as opposed to another copy holding the lock.
                heldElsewhere = false;
                error = "no locks on this file system";
                return null;
            }

            return base.TryLock(path, out heldElsewhere, out error);
        }

        public override void SetAside(string source, string target, bool copy)
        {
            // Both names fail the same way; the file found decides which is met. One that cannot
            // be parsed is moved aside, and one with some sound entries is copied.
            if (fault == "file cannot be moved aside" || fault == "file cannot be copied aside")
            {
                throw new IOException("Read-only file system");
            }

            base.SetAside(source, target, copy);
        }
    }

    /// <summary>
    /// An empty second column means that no folder or file is prepared. In the last row "coins" is
    /// sound, but dropping "level" means rewriting the file, and that must not happen when the
    /// original cannot be copied first.
    /// </summary>
    public static TheoryData<string, string, string, string> FaultsThatKeepTheSessionInMemory => new()
    {
        // The fault, the file found, the log line and the notice.
        { "folder cannot be made", "", "cannot be created (Access to the path", "Save folder can't be made: this session won't be saved." },
        { "file cannot be moved aside", "not json", "could not be moved aside (Read-only file system)", "Saved progress is damaged: this session won't be saved." },
        { "file cannot be copied aside", "{ \"coins\": 3, \"level\": 1.5 }", "the original could not be copied aside (Read-only file system)", "Saved progress is damaged: this session won't be saved." },
    };

    [Theory]
    [MemberData(nameof(FaultsThatKeepTheSessionInMemory))]
    public void A_fault_that_would_lose_or_overwrite_progress_keeps_the_session_in_memory_and_says_so(string fault, string file, string logged, string notice)
    {
        if (file.Length > 0)
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(SettingsFile, file);
        }

        using var log = Log.Capture();

        Settings.Open(_folder, new Failing(fault));
        Settings.SetInt("coins", 5);
        Settings.Save();

        // The SetInt and Save after the fault add nothing to the log: with no file behind the
        // store they are not failed writes.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(logged, error.Message);
        Assert.Equal(notice, Settings.TakeNotice());
        Assert.Null(Settings.FilePath);
        Assert.Equal(5, Settings.GetInt("coins"));

        // Nothing reached the folder: what was there is as it was, and nothing was added.
        if (file.Length > 0)
        {
            Assert.Equal(file, File.ReadAllText(SettingsFile));
            // The lock file is left out because opening the folder may create it. A temporary file
            // or a copy set aside would still fail this check.
            Assert.Equal([SettingsFile], Directory.GetFiles(_folder).Where(f => !f.EndsWith(Settings.LockFileName, StringComparison.Ordinal)));
        }
        else
        {
            Assert.False(Directory.Exists(_folder));
        }
    }

    /// <summary>The disk whose first temporary name is one an earlier process left behind.</summary>
    private sealed class FirstTempNameTaken : SettingsFiles
    {
        public string? Taken;

        public override string TempPath(string folder)
        {
            if (Taken is null)
            {
                Taken = Path.Combine(folder, "settings.json.left-by-another.tmp");
                // The file is created before its name is returned, so the write finds it already
                // there.
                File.WriteAllText(Taken, "{ \"half\": ");
                return Taken;
            }

            return base.TempPath(folder);
        }
    }

    [Fact]
    public void A_lock_that_cannot_be_had_for_want_of_locks_is_warned_of_once_and_the_settings_are_still_saved()
    {
        using var log = Log.Capture();

        // The capture starts before Open because the warning is raised while opening, not at the
        // first save.
        Settings.Open(_folder, new Failing("lock fails"));
        Settings.SetInt("coins", 5);

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("cannot be locked (no locks on this file system); saving without the lock", warning.Message);
        // The player is told nothing, since progress is still being saved.
        Assert.Null(Settings.Notice);
        Assert.Equal(5, StoredFile()["coins"]);
    }

    [Fact]
    public void A_temporary_name_already_taken_is_passed_over_for_the_next()
    {
        var files = new FirstTempNameTaken();
        Settings.Open(_folder, files);
        using var log = Log.Capture();

        Settings.SetInt("coins", 5);

        // Shows that the taken name really was handed out; without this the test could pass with
        // no clash at all.
        Assert.NotNull(files.Taken);
        Assert.Empty(log.Lines);
        Assert.Equal(5, StoredFile()["coins"]);
    }

    /// <summary>
    /// Dropped entries are written key@line, in the order they are logged. 99999999999 is dropped
    /// because it is above 2147483647, the top of the 32-bit range, while both ends of that range
    /// are kept. In the row with "a" twice, the bad second value drops the key altogether, and the
    /// earlier 1 is not brought back.
    /// </summary>
    public static TheoryData<string, string[], string> PartlyDamagedFiles => new()
    {
        // The file, the entries that are not whole numbers with the line each is on, and what is kept.
        { "{\n  \"coins\": 12,\n  \"level\": 1.5\n}", ["level@3"], "coins=12" },
        { "{ \"next_level\": 47, \"coin_amount\": 300, \"bonus\": 1.5 }", ["bonus@1"], "coin_amount=300 next_level=47" },
        { "{\n  \"coins\": \"twelve\",\n  \"a\": -1\n}", ["coins@2"], "a=-1" },
        { "{ \"big\": 99999999999, \"small\": -2147483648, \"top\": 2147483647 }", ["big@1"], "small=-2147483648 top=2147483647" },
        { "{\n \"o\": { \"x\": [1, { \"y\": 2 }] },\n \"l\": [3],\n \"n\": null,\n \"t\": true,\n \"a\": 1\n}", ["o@2", "l@3", "n@4", "t@5"], "a=1" },
        { "{ \"a\": 1, \"a\": 2.5, \"b\": 2 }", ["a@1"], "b=2" },
        { "{ \"only\": \"text\" }", ["only@1"], "" },
    };

    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void Entries_that_are_not_whole_numbers_are_dropped_one_line_each_and_the_rest_kept(string contents, string[] dropped, string kept)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(SettingsFile, contents);
        using var log = Log.Capture();

        Settings.Open(_folder);

        var expected = new Dictionary<string, int>();
        // Removing empty pieces turns the empty string of the last row into no pairs at all,
        // rather than one blank pair that could not be split.
        foreach (var pair in kept.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            expected[parts[0]] = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }

        foreach (var (key, value) in expected)
        {
            // No row keeps -999, so a missing key cannot pass for a kept one.
            Assert.Equal(value, Settings.GetInt(key, -999));
        }

        // The original is copied aside whole; the settings file keeps only the sound entries.
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*.json"));
        Assert.Equal(contents, File.ReadAllText(aside));
        // Nothing has been set since Open, so it is Open itself that rewrote the file. The
        // comparison is of whole dictionaries, so an extra entry fails as well as a missing one.
        Assert.Equal(expected, StoredFile());
        Assert.Null(Settings.Notice);

        // Checked before the loop because entry i of the log is matched with dropped item i.
        Assert.Equal(dropped.Length, log.Entries.Count);
        for (var i = 0; i < dropped.Length; i++)
        {
            var key = dropped[i].Split('@')[0];
            var line = dropped[i].Split('@')[1];
            var entry = log.Entries[i];
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.False(Settings.HasKey(key));
            Assert.Contains($"\"{SettingsFile}\", line {line}:", entry.Message);
            Assert.Contains($"dropped \"{key}\"", entry.Message);
            Assert.Contains(aside, entry.Message);
        }

        // Once cleaned, the file loads without a word.
        log.Clear();
        Settings.Open(_folder);
        Assert.Empty(log.Entries);
        // Still one copy: loading the cleaned file does not set it aside again.
        Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*.json"));
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxFileBytes loads, and one byte more does not.
    /// </summary>
    [Theory]
    [InlineData(Settings.MaxFileBytes, true)]
    [InlineData(Settings.MaxFileBytes + 1, false)]
    public void A_file_over_one_megabyte_is_moved_aside_as_damaged(int size, bool kept)
    {
        Directory.CreateDirectory(_folder);
        var head = "{ \"coins\": 12";
        // Pads with spaces to the exact size: the head is 13 characters and the brace 1, so size -
        // 14 spaces go between. The text is ASCII, one byte per character, and valid JSON at both
        // sizes, so only its length can have it refused.
        File.WriteAllText(SettingsFile, head + new string(' ', size - head.Length - 1) + "}");
        using var log = Log.Capture();

        Settings.Open(_folder);

        Assert.Equal(kept ? 12 : 0, Settings.GetInt("coins"));
        Assert.Equal(kept, File.Exists(SettingsFile));
        if (!kept)
        {
            var error = Assert.Single(log.Lines);
            Assert.Contains("larger than 1 MB", error);
            var aside = Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*.json"));
            // The full length shows that the file was moved whole and not cut at the limit.
            Assert.Equal(size, new FileInfo(aside).Length);
        }
        else
        {
            Assert.Empty(log.Lines);
        }
    }

    /// <summary>Makes the settings file unreadable: by its permissions where they hold, else through the store's file layer.</summary>
    private SettingsFiles MakeUnreadable()
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(SettingsFile, UnixFileMode.None);
            try
            {
                // A trial read, because root can read a file whatever its mode. If it is refused,
                // the real disk gives the fault; if it succeeds, control falls through to the
                // class that refuses reads.
                File.ReadAllBytes(SettingsFile);
            }
            catch (UnauthorizedAccessException)
            {
                _output.WriteLine("The file's permissions refuse the read.");
                return SettingsFiles.Disk;
            }
        }

        // Windows comes here too, having skipped the block above.
        _output.WriteLine("Permissions do not stop this user (root): the store's file layer refuses the read instead.");
        return new RefusedReads();
    }

    [Theory]
    [InlineData("unreadable", "cannot be read (permission denied)", "No permission")]
    [InlineData("folder", "is a folder, not a file", "Save file is a folder")]
    [InlineData("failing disk", "cannot be read (Input/output error)", "Saved progress can't be read")]
    public void A_file_that_cannot_be_read_is_left_alone_told_once_and_the_session_runs_in_memory(string kind, string logged, string notice)
    {
        Directory.CreateDirectory(_folder);
        var files = SettingsFiles.Disk;
        var original = "{ \"next_level\": 47, \"coins\": 300 }";
        if (kind == "folder")
        {
            Directory.CreateDirectory(SettingsFile);
            // The file inside gives the test something to compare afterwards, showing that the
            // folder was not moved or emptied.
            File.WriteAllText(Path.Combine(SettingsFile, "inside"), original);
        }
        else
        {
            File.WriteAllText(SettingsFile, original);
            files = kind == "failing disk" ? new FailingReads() : MakeUnreadable();
        }

        using var log = Log.Capture();

        Settings.Open(_folder, files);
        Settings.SetInt("coins", 5);
        Settings.Save();

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"\"{SettingsFile}\" {logged}", error.Message);
        Assert.Contains("not be kept this session", error.Message);
        Assert.Null(Settings.FilePath);
        Assert.Equal(5, Settings.GetInt("coins"));

        // The player hears of it once.
        Assert.Contains(notice, Settings.Notice);
        // Notice only looks at the text and leaves it in place; TakeNotice returns the same text
        // and clears it.
        Assert.Equal(Settings.Notice, Settings.TakeNotice());
        Assert.Null(Settings.TakeNotice());

        // Nothing was moved, copied or written over.
        Settings.Reset();
        Assert.Empty(Directory.GetFiles(_folder, "settings.corrupt-*"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        var stays = kind == "folder" ? Path.Combine(SettingsFile, "inside") : SettingsFile;
        // Without its permissions back, the file could not be read by an ordinary user in the
        // comparison below.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(stays, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Assert.Equal(original, File.ReadAllText(stays));
    }

    /// <summary>
    /// The order is what protects the file: the new contents are complete under another name before
    /// the rename puts them in place, so a reader finds the old file or the new one and never half
    /// of one. Flushing the folder last is what makes the rename itself last through a power cut.
    /// </summary>
    [Fact]
    public void A_write_goes_to_a_new_temporary_file_then_is_renamed_over_and_the_folder_is_flushed()
    {
        var files = new Recorded();
        Settings.Open(_folder, files);

        Settings.SetInt("coins", 1);
        Settings.SetInt("coins", 2);

        // Two writes of three steps each; opening a folder with no file in it writes nothing.
        Assert.Equal(6, files.Steps.Count);
        var temps = new HashSet<string>();
        for (var write = 0; write < 2; write++)
        {
            // Write 0 has steps 0 to 2 and write 1 has steps 3 to 5. Cutting off the leading
            // "write " leaves the temporary path, which the rename step must then name as its
            // source.
            var temp = files.Steps[3 * write]["write ".Length..];
            // The temporary file must be in the same folder, since a rename can replace a file in
            // one step only within one file system.
            Assert.Equal(_folder, Path.GetDirectoryName(temp));
            Assert.NotEqual(SettingsFile, temp);
            Assert.True(temps.Add(temp), "a temporary name was used twice");
            Assert.Equal($"rename {temp} -> {SettingsFile}", files.Steps[3 * write + 1]);
            Assert.Equal("flush " + _folder, files.Steps[3 * write + 2]);
        }

        Assert.Equal(2, StoredFile()["coins"]);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void After_reset_the_store_lives_in_memory_only()
    {
        Settings.Open(_folder);
        Settings.SetInt("coins", 1);

        Settings.Reset();
        Settings.SetInt("coins", 2);

        Assert.Null(Settings.FilePath);
        Assert.Equal(2, Settings.GetInt("coins"));
        Settings.Open(_folder);
        // The 2 set after Reset was never written, so the file still gives 1.
        Assert.Equal(1, Settings.GetInt("coins"));
    }

    [Fact]
    public void A_new_host_starts_with_an_empty_store_in_memory_only()
    {
        Settings.Open(_folder);
        Settings.SetInt("coins", 1);

        TestHost.Create();

        Assert.Null(Settings.FilePath);
        Assert.False(Settings.HasKey("coins"));
        Settings.SetInt("coins", 2);
        // Opening replaces what memory held: the 2 set on the new host gives way to the 1 in the
        // file.
        Settings.Open(_folder);
        Assert.Equal(1, Settings.GetInt("coins"));
    }

    /// <summary>
    /// Each row removes the stronger source to show the next one. The given folder and the
    /// environment's are used as they are, while "skyrail" is added below XDG_DATA_HOME. A relative
    /// XDG_DATA_HOME is ignored, as if it were not set.
    /// </summary>
    [Theory]
    [InlineData("/given", "/env", "/xdg", "/given")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/skyrail")]
    [InlineData(null, null, "relative/xdg", "~/.local/share/skyrail")]
    [InlineData(null, null, null, "~/.local/share/skyrail")]
    public void The_data_folder_is_the_given_one_then_the_environment_then_the_user_data_folder(
        string? given, string? dataDir, string? xdgDataHome, string expected)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block, even when the assertion fails. Setting one to null removes
        // it, which covers both the null rows and a variable that was not set before.
        var savedDataDir = Environment.GetEnvironmentVariable(Settings.DataDirectoryVariable);
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(Settings.DataDirectoryVariable, dataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);

            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The "~" is only the rows' notation for the home folder and is replaced before
            // comparing; the store is expected to return a full path.
            Assert.Equal(expected.Replace("~", home), Settings.ResolveDirectory(given));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Settings.DataDirectoryVariable, savedDataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }
}
