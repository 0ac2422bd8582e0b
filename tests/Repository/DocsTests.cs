/*
 * Compares the flag table in docs/command-line.md with the long flags Program.Run prints for
 * --help, failing on a repeated, missing or extra row; both sides are read by pattern, so their
 * line layout matters too.
 */
using System.Text.RegularExpressions;

namespace Lanebeat.Tests;

/// <summary>The command line's page (docs/command-line.md) has the flag table: every flag once, none it lacks.</summary>
public sealed class DocsTests
{
    [Fact]
    public void The_command_line_page_lists_every_flag_once_in_one_table()
    {
        var readme = File.ReadAllLines(Path.Combine(Root(), "docs", "command-line.md"));
        // The header must match to the letter; rows begin two lines below it, past the separator
        // line.
        var start = Array.IndexOf(readme, "| Flag | Meaning |");
        Assert.True(start >= 0, "docs/command-line.md has no flag table");
        var rows = readme.Skip(start + 2).TakeWhile(l => l.StartsWith('|')).ToList();
        // The table ends at its first line that is not a row: nothing of it may follow a gap.
        var after = readme.Skip(start + 2 + rows.Count).SkipWhile(string.IsNullOrWhiteSpace).FirstOrDefault() ?? "";
        Assert.False(after.StartsWith("| `--", StringComparison.Ordinal), "the flag table is split by a blank line");
        // A row that does not open with a long flag gives "", which the last assertion reports.
        var listed = rows.Select(r => Regex.Match(r, @"^\| `(--[a-z-]+)").Groups[1].Value).ToList();
        Assert.Equal(listed.Distinct().Count(), listed.Count);

        var help = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], help, new StringWriter()));
        // A help line "  -h, --help" gives --help, its aliases skipped. As --version is dropped
        // here, a row for it on the page would fail the last assertion.
        var flags = Regex.Matches(help.ToString(), @"^\s+(?:-\S+, )*(--[a-z-]+)", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Where(f => f != "--version").ToList();
        Assert.NotEmpty(flags);
        Assert.Empty(flags.Except(listed));
        Assert.Empty(listed.Except(flags));
    }

    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanebeat.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's top (Lanebeat.slnx) is not above the tests");
    }
}
