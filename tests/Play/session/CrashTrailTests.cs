using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>An unexpected error ends the run with a trail beside the settings file, or one line saying why there is none.</summary>
public sealed class CrashTrailTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A store that breaks at the first write: the win's unlock.</summary>
    private sealed class BrokenStore : ISettings
    {
        public int GetInt(string key) => 0;
        public void SetInt(string key, int value) => throw new InvalidOperationException("the store broke");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the settings folder's path is taken by a file
    public void A_crash_leaves_a_trail_or_says_in_one_line_why_it_could_not(bool folderWritable)
    {
        var folder = Path.Combine(dir, "config");
        if (folderWritable) Directory.CreateDirectory(folder);
        else File.WriteAllText(folder, "");
        var options = new RunOptions
        {
            Scene = "Level_1", Headless = true, Autoplay = true, Seconds = 25,
            Clicks = new[] { new ScriptedClick("NextLevelButton", 24) },
        };
        var errors = new StringWriter();
        using var session = new Session(options, new BrokenStore(), TextWriter.Null, errors)
        {
            SettingsPath = Path.Combine(folder, "settings.json"),
        };

        var status = Program.Drive(session, TextWriter.Null, errors);

        Assert.Equal(3, status);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("the store broke", line);
        if (folderWritable)
        {
            var trail = Assert.Single(Directory.GetFiles(folder, "crash-*.replay"));
            Assert.Contains(trail, line);
            Assert.Contains("the store broke", File.ReadAllText(trail));
        }
        else
        {
            Assert.Contains("could not be written", line);
        }
    }
}
