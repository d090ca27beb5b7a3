/*
 * Pulls every fenced json block out of docs/levels.md by regex and turns each into one theory
 * case. A case copies the shipped environments and levels into a ContentFixture, points the static
 * Resources.ContentRoot at it, picks the record kind by a telltale field name and writes the block
 * there as a record. The result is reduced to a verdict string, where only "ok" passes. The
 * content root has to be set before anything is loaded, because the records are read by paths
 * relative to it.
 */
using System.Text.RegularExpressions;
using Skyrail.Engine.Resources;
using Skyrail.Game.Flow;
using Skyrail.Tests.Game.Support;
using Xunit;

namespace Skyrail.Tests.Game.Flow;

/// <summary>
/// Every JSON example in docs/levels.md is a whole record that the game accepts as it is written: a level
/// record gets the checker's "ok" in a copy of the shipped content folder, an environment and the game
/// record read without a problem. An example of any other kind fails, so the doc shows no fragment as JSON.
/// </summary>
public sealed partial class LevelDocTests
{
    public static TheoryData<int, string> Examples()
    {
        var data = new TheoryData<int, string>();
        var blocks = JsonBlock().Matches(File.ReadAllText(DocPath()));
        for (var i = 0; i < blocks.Count; i++)
        {
            // Numbered from 1, so a failure names the example as a reader counts it; group 1 is
            // the body without its fences.
            data.Add(i + 1, blocks[i].Groups[1].Value);
        }

        return data;
    }

    [Fact]
    public void The_doc_has_its_examples()
    {
        // Catches a changed fence style or lost examples, which would otherwise only shrink the
        // theory.
        Assert.True(Examples().Count() >= 4);
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Every_example_in_the_doc_passes_the_checker(int example, string json)
    {
        using var content = new ContentFixture();
        CopyShipped(content.Root);
        Resources.ContentRoot = content.Root;
        string verdict;
        // The level test must come first: a level with an inline environment also holds
        // "skyBoxMat" and would be taken for an environment.
        if (json.Contains("\"levelPf\"", StringComparison.Ordinal))
        {
            // The example's own number decides which file it replaces. Without one the group is
            // empty and int.Parse throws, which fails the case.
            var number = int.Parse(RecordNumber().Match(json).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            content.Write(LevelInfo.PathOf(number), json);
            var level = LevelVerdict.Of(number);
            // Stricter than being playable: a level that only draws a warning fails here too.
            verdict = level.Playable && level.Warnings.Count == 0 ? "ok" : string.Join("; ", [.. level.Problems, .. level.Warnings]);
        }
        else if (json.Contains("\"skyBoxMat\"", StringComparison.Ordinal))
        {
            content.Write("Environments/Doc Example", json);
            verdict = Read<EnvironmentInfo>("Environments/Doc Example");
        }
        else if (json.Contains("\"maxLevel\"", StringComparison.Ordinal))
        {
            content.Write(GameInfo.ResourcePath, json);
            verdict = Read<GameInfo>(GameInfo.ResourcePath);
        }
        else
        {
            verdict = "not a whole record the game reads (a level, an environment or the game record)";
        }

        Assert.True(verdict == "ok", $"example {example} of docs/levels.md: {verdict}\n{json}");
    }

    private static string Read<T>(string path)
        where T : class
    {
        var warnings = new List<string>();
        var read = Resources.TryLoad<T>(path, out _, out var error) && error is null;
        Resources.GetWarnings<T>(path, warnings);
        return read && warnings.Count == 0 ? "ok" : string.Join("; ", [error ?? "", .. warnings]);
    }

    private static void CopyShipped(string root)
    {
        foreach (var folder in new[] { "Environments", "Levels" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(Resources.DefaultContentRoot, folder)))
            {
                // Overwriting lets a shipped file replace one of the same name already in the
                // fixture, where File.Copy would otherwise throw.
                File.Copy(file, Path.Combine(root, folder, Path.GetFileName(file)), overwrite: true);
            }
        }
    }

    private static string DocPath()
    {
        // Climbs from the test binaries' folder towards the drive root, so the depth of the build
        // output doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "levels.md");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("docs/levels.md is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The lazy group with Singleline spans lines but stops at the first closing fence, so two
    /// examples never merge into one.
    /// </summary>
    [GeneratedRegex("```json\\n(.*?)\\n```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    [GeneratedRegex("\"recordNumber\":\\s*(\\d+)")]
    private static partial Regex RecordNumber();
}
