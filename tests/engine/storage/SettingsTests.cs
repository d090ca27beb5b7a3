using System.Text.Json;
using Skyrail.Engine.Core;
using Skyrail.Engine.Storage;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Engine.Storage;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyrail-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => TestHost.Create();

    private string SettingsFile => Path.Combine(_folder, Settings.FileName);

    public void Dispose()
    {
        Settings.Reset();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_reopen_and_keys_are_case_sensitive()
    {
        Settings.Open(_folder);
        Settings.SetInt("next_levelSc", 4);
        Settings.SetInt("Coins", 120);
        Settings.SetInt("coins", -7);
        Settings.SetInt("Coins", 130);

        Settings.Open(_folder);

        Assert.Equal(4, Settings.GetInt("next_levelSc"));
        Assert.Equal(130, Settings.GetInt("Coins"));
        Assert.Equal(-7, Settings.GetInt("coins"));
        Assert.False(Settings.HasKey("COINS"));
        using var document = JsonDocument.Parse(File.ReadAllText(SettingsFile));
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
        Settings.SetInt("level", 0);
        Assert.True(Settings.HasKey("level"));
        Assert.Equal(0, Settings.GetInt("level", 42));
    }

    [Fact]
    public void Deletes_reach_the_file()
    {
        Settings.Open(_folder);
        Settings.SetInt("a", 1);
        Settings.SetInt("b", 2);
        Settings.SetInt("c", 3);

        Settings.DeleteKey("b");
        Settings.DeleteKey("not there");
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
        { "{\n  \"coins\": 12,\n  \"level\": 1.5\n}", "line 3, key $.level" },
        { "{\n  \"coins\": \"twelve\"\n}", "line 2, key $.coins" },
        { "{ \"coins\": 99999999999 }", "key $.coins" },
        { "{ \"coins\": { \"x\": 1 } }", "key $.coins" },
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
        Assert.Matches(@"settings\.corrupt-\d{8}-\d{6}\.json$", aside);
        Assert.Contains(aside, error.Message);
        Assert.Equal(contents, File.ReadAllText(aside));

        // The store carries on, and the moved file is left alone.
        Settings.SetInt("coins", 5);
        Settings.Open(_folder);
        Assert.Equal(5, Settings.GetInt("coins"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Comments_trailing_commas_and_a_byte_order_mark_are_accepted()
    {
        Directory.CreateDirectory(_folder);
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

        var moved = Assert.Single(Directory.GetFiles(_folder, "settings.corrupt-*-2.json"));
        Assert.Equal("not json", File.ReadAllText(moved));
        Assert.Single(log.Lines);
        Assert.Equal(4, Directory.GetFiles(_folder, "settings.corrupt-*.json").Length);
    }

    [Fact]
    public void A_failing_write_is_logged_once_never_thrown_and_saved_later()
    {
        Settings.Open(_folder);
        Settings.SetInt("kept", 1);
        // A folder where the temporary file must go makes every write fail, even for root.
        var blocker = Path.Combine(_folder, Settings.TempFileName);
        Directory.CreateDirectory(blocker);
        using var log = Log.Capture();

        Settings.SetInt("coins", 10);
        Settings.SetInt("coins", 11);
        Settings.Save();

        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SettingsFile, error.Message);
        Assert.Equal(11, Settings.GetInt("coins"));

        Directory.Delete(blocker);
        Settings.Save();
        Settings.Open(_folder);

        Assert.Equal(11, Settings.GetInt("coins"));
        Assert.Equal(1, Settings.GetInt("kept"));
        Assert.Single(log.Entries);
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
        Settings.Open(_folder);
        Assert.Equal(1, Settings.GetInt("coins"));
    }

    [Theory]
    [InlineData("/given", "/env", "/xdg", "/given")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/skyrail")]
    [InlineData(null, null, "relative/xdg", "~/.local/share/skyrail")]
    [InlineData(null, null, null, "~/.local/share/skyrail")]
    public void The_data_folder_is_the_given_one_then_the_environment_then_the_user_data_folder(
        string? given, string? dataDir, string? xdgDataHome, string expected)
    {
        var savedDataDir = Environment.GetEnvironmentVariable(Settings.DataDirectoryVariable);
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(Settings.DataDirectoryVariable, dataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);

            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("~", home), Settings.ResolveDirectory(given));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Settings.DataDirectoryVariable, savedDataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }
}
