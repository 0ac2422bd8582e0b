/*
 * Collects the package references of the project files under src, tests and bench with a regular
 * expression and looks each one up in the lines of THIRD-PARTY.md. Faults are gathered, not thrown
 * at once, so one failure lists them together with their project paths.
 */
using System.Text.RegularExpressions;

namespace Lanebeat.Tests;

/// <summary>THIRD-PARTY.md names every package a project references: the game's and the server's with their versions.</summary>
public sealed class ThirdPartyTests
{
    [Fact]
    public void Every_package_the_projects_reference_is_listed_in_the_third_party_notices()
    {
        var root = RoomTests.Root();
        var notices = File.ReadAllLines(Path.Combine(root, "THIRD-PARTY.md"));
        var faults = new List<string>();
        var seen = 0;
        foreach (var dir in new[] { "src", "tests", "bench" })
            foreach (var project in Directory.EnumerateFiles(Path.Combine(root, dir), "*.csproj", SearchOption.AllDirectories))
            {
                var shipped = dir == "src";
                foreach (Match m in Regex.Matches(File.ReadAllText(project), @"<PackageReference\s+Include=""([^""]+)""\s+Version=""([^""]+)"""))
                {
                    seen++;
                    var (name, version) = (m.Groups[1].Value, m.Groups[2].Value);
                    // The lookarounds keep one package from standing in for another: "xunit" is
                    // not found in "xunit.runner", since a dot and a letter follow, but is found
                    // in "xunit." at a sentence's end.
                    var named = notices.Where(l => Regex.IsMatch(l, $@"(?<![\w.-]){Regex.Escape(name)}(?![\w-]|\.\w)", RegexOptions.IgnoreCase)).ToList();
                    var where = Path.GetRelativePath(root, project).Replace('\\', '/');
                    if (named.Count == 0) faults.Add($"{name} ({where}) is not named");
                    // What the game or the server ships says its version, as the package is updated.
                    else if (shipped && !named.Any(l => l.Contains(version, StringComparison.Ordinal)))
                        faults.Add($"{name} ({where}) is named without its version {version}");
                }
            }
        // Without this floor, a pattern that matched nothing would leave no faults and pass.
        Assert.True(seen > 10, "the projects' package references were not found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
