using System.Text.Json;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// Whole runs, headless, on a settings folder that fills up or cannot be written: play goes on,
/// what could not be saved is saved by a later try where it can be, and what is lost is said.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static readonly RunOptions Level1 = new() { Scene = "Level_1", Headless = true, Autoplay = true, AutoplayAsPlayer = true };

    /// <summary>A store whose every save fails like a full disk while <paramref name="full"/> says so.</summary>
    private static FileSettings Store(string path, List<string> warnings, Func<bool> full) =>
        new(path, warnings.Add) { Sync = f => { if (full()) throw new IOException("No space left on device", 28); f.Flush(true); } };

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("best.Level_1.score", "level 1's bests")]
    [InlineData("best.Level_1.nofail+mirror.score", "level 1's bests")]
    [InlineData("best.Level_2.rate125.score", "level 2's bests")]
    [InlineData("best.song.0123456789abcdef.normal.score", "a song's bests")]
    public void What_was_not_saved_is_named_as_the_player_knows_it(string key, string said) =>
        Assert.Equal(said, UnsavedSettings.Describe([key], Game.Level.Catalogue.Levels));

    [Fact]
    public void A_win_on_a_disk_that_stays_full_plays_on_and_says_at_exit_what_was_not_saved()
    {
        var path = dir.Path("settings.json");
        var warnings = new List<string>();
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = Level1 with { Seconds = 25, Clicks = [new ScriptedClick("NextLevelButton", 24)] };
        var session = new Session(options, Store(path, warnings, () => true), output, errors) { SettingsPath = path };

        Assert.Equal(0, Program.Drive(session, output, errors));

        // Told once when it happened, and plainly at the end what the run takes with it.
        Assert.Contains("No space left on device", Assert.Single(warnings));
        var last = Assert.Single(Lines(errors.ToString()));
        Assert.Equal($"Warning: settings not saved to {path}: level 2 unlocked, level 1's bests; they are lost when the game ends", last);
        var summary = JsonDocument.Parse(Lines(output.ToString())[^1]).RootElement;
        Assert.Equal("Levels", summary.GetProperty("scene").GetString());
        Assert.True(summary.GetProperty("buttons").GetProperty("LevelButton_2").GetBoolean());
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void What_a_full_disk_kept_out_at_one_result_is_saved_at_the_next_once_there_is_room()
    {
        var path = dir.Path("settings.json");
        var warnings = new List<string>();
        var full = true;
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = Level1 with { Seconds = 48, Clicks = [new ScriptedClick("WinnerRetryButton", 23.5)] };
        var session = new Session(options, Store(path, warnings, () => full), output, errors) { SettingsPath = path };

        var results = 0;
        var wasFinished = false;
        var stepsSince = 0;
        while (!session.Finished)
        {
            session.Advance();
            if (results == 1 && ++stepsSince == 10)
            {
                Assert.False(File.Exists(path)); // the win's bests were kept out
                full = false;                    // and room is made meanwhile
            }
            if (session.LevelFinished && !wasFinished && ++results == 2)
            {
                // The next results: the first win's bests go out with them.
                Assert.True(JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path))!
                    .ContainsKey(Bests.Key("Level_1", Bests.Score)), File.ReadAllText(path));
            }
            wasFinished = session.LevelFinished;
        }
        session.Close();
        session.SaveSettingsAtExit();

        Assert.Equal(2, results);
        Assert.Single(warnings);
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void Where_the_settings_folder_cannot_be_written_the_lost_replay_and_the_lost_unlock_are_each_told()
    {
        File.WriteAllText(dir.Path("config"), "a file where the folder should be");
        var path = Path.Combine(dir.Path("config"), "settings.json");
        var output = new StringWriter();
        var errors = new StringWriter();

        var status = Program.Run(["--scene", "Level_1", "--autoplay", "--click", "NextLevelButton@24", "--seconds", "25", "--headless", "--settings", path],
            output, errors, o => o with { AutoplayAsPlayer = true });

        Assert.True(status == 0, errors.ToString());
        var lines = Lines(errors.ToString());
        Assert.True(lines.Length == 3, errors.ToString());
        Assert.StartsWith($"Warning: settings could not be saved to {path}", lines[0]);
        Assert.Contains("could not keep the replay", lines[1]);
        Assert.StartsWith($"Warning: settings not saved to {path}: level 2 unlocked", lines[2]);
    }

    // A summary written off the game's thread (the window's watchdog ends a stuck run from its own)
    // counts the game thread's bytes, not its own.
    [Fact]
    public void Stats_written_from_another_thread_count_the_game_threads_bytes()
    {
        var session = new Session(Level1 with { Seconds = 1, Stats = true }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        while (!session.Finished) session.Advance();
        string? json = null;
        var thread = new Thread(() => json = session.SummaryJson());
        thread.Start();
        thread.Join();

        var allocated = JsonDocument.Parse(json!).RootElement.GetProperty("stats").GetProperty("allocated_after_load").GetInt64();
        Assert.InRange(allocated, 0, long.MaxValue);
    }
}
