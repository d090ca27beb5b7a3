using System.Text.RegularExpressions;
using Skyrail.App;
using Skyrail.Showcases;
using Xunit;

namespace Skyrail.Tests.App;

/// <summary>
/// The README's tables of options and of showcase scenes list exactly what the help lists: an option or a
/// showcase added to the program and not to the README (or left in the README after it went) fails here.
/// </summary>
public class ReadmeTablesTests
{
    private static readonly string[] Readme = File.ReadAllLines(Path.Combine(AppProcess.RepositoryRoot, "README.md"));

    /// <summary>The first cell of every row of the table under the heading <paramref name="heading"/>, with the rest of the row.</summary>
    private static List<string[]> Rows(string heading)
    {
        var rows = new List<string[]>();
        var at = Array.FindIndex(Readme, l => l.Trim() == heading);
        Assert.True(at >= 0, $"the README has no \"{heading}\"");
        var inTable = false;
        for (var i = at + 1; i < Readme.Length && !Readme[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            var line = Readme[i].Trim();
            if (!line.StartsWith('|'))
            {
                if (inTable)
                {
                    break;
                }

                continue;
            }

            inTable = true;
            var cells = line.Trim('|').Split(" | ", StringSplitOptions.TrimEntries);
            if (cells[0].StartsWith("---", StringComparison.Ordinal) || cells[0] is "option" or "name")
            {
                continue;
            }

            rows.Add(cells);
        }

        return rows;
    }

    [Fact]
    public void TheOptionsTableNamesEveryOptionOfTheHelpAndNoOther()
    {
        var inReadme = Rows("## Options")
            .Select(cells => Regex.Match(cells[0], @"^`(--[a-z-]+)").Groups[1].Value)
            .ToList();
        var inHelp = AppOptions.Table.Select(o => o.Name)
            .Concat(AppOptions.Standalone.Select(s => s.Usage.Split(',')[0]))
            .ToList();

        Assert.DoesNotContain("", inReadme);
        Assert.True(inHelp.Order(StringComparer.Ordinal).SequenceEqual(inReadme.Order(StringComparer.Ordinal)),
            $"missing from the README: {string.Join(", ", inHelp.Except(inReadme))}; not in the help: {string.Join(", ", inReadme.Except(inHelp))}; rows: {inReadme.Count}");
    }

    [Fact]
    public void TheShowcaseTableNamesEveryShowcaseWithItsNumber()
    {
        var section = Array.FindIndex(Readme, l => l.StartsWith("Showcase scenes", StringComparison.Ordinal));
        Assert.True(section >= 0, "the README has no showcase table");
        var inReadme = Rows(Readme[section].Trim())
            .Select(cells => $"{cells[0].Trim('`')} {cells[1]}")
            .Order(StringComparer.Ordinal);
        var inCatalog = ShowcaseCatalog.Entries.Select(e => $"{e.Name} {e.BuildIndex}").Order(StringComparer.Ordinal);

        Assert.Equal(inCatalog, inReadme);
    }
}
