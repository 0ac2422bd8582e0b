/*
 * Runs the game's command line headless with scripted clicks that open a demo or a kept replay,
 * then checks what was watched against what was played. Standard output carries two JSON
 * summaries: one after "Replay over: " for the watched run, and the last line for the player's own
 * run. The settings file sits in a temporary folder made for the test, and kept replays land in a
 * folder beside it. A later command line given the same settings path can therefore find a replay
 * that an earlier one kept.
 */
using System.Text.Json;

namespace Lanebeat.Tests;

/// <summary>Watching a demo or a kept run is the session's, so a headless run has it as the window does.</summary>
public sealed class WatchingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the counts of kept replays below see only that
    /// test's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-watch-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted yet is handed to TempFolders.Later, so that cleaning up
        // does not fail a test that passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    [Fact]
    public void A_demo_asked_for_headless_plays_its_level_to_the_end_and_keeps_nothing()
    {
        var settings = Path.Combine(dir, "settings.json");
        // The run lasts one second and the click comes at half of it, yet the demo must still
        // reach its own end: its time is not taken from the run's.
        var (status, output, errors) = CommandLineTests.Run(settings,
            "--headless", "--scene", "Levels", "--click", "DemoButton_1@0.5", "--seconds", "1");
        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single throws when the line is absent or appears twice, so this also checks that exactly
        // one replay was watched.
        var watched = lines.Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal));
        var demo = JsonDocument.Parse(watched["Replay over: ".Length..]).RootElement;
        Assert.Equal("Level_1", demo.GetProperty("scene").GetString());
        Assert.Equal(0, demo.GetProperty("missed").GetInt32());
        // The player's run went on where it was, on the level select, with nothing unlocked by the demo.
        var run = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.Equal("Levels", run.GetProperty("scene").GetString());
        // No settings file is written beforehand, and none need exist afterwards: an absent file
        // counts as empty text.
        Assert.DoesNotContain("LevelButton_2", File.Exists(settings) ? File.ReadAllText(settings) : "");
    }

    [Fact]
    public void The_run_just_played_is_watched_headless_from_its_results_panel()
    {
        var settings = Path.Combine(dir, "settings.json");
        // Level 1 without a press: three misses end it early, and the run is kept as it ends.
        var (status, output, errors) = CommandLineTests.Run(settings,
            "--headless", "--scene", "Level_1", "--click", "GameOverWatchButton@40", "--seconds", "41");
        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var watched = JsonDocument.Parse(lines.Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal))["Replay over: ".Length..]).RootElement;
        var run = JsonDocument.Parse(lines[^1]).RootElement;
        // The figures come from two separate plays, the live one and its replay, so they agree
        // only if the replay took the same course. GetInt32 also throws if a figure is missing or
        // not whole.
        foreach (var figure in new[] { "score", "missed", "caught", "health_value" })
            Assert.Equal(run.GetProperty(figure).GetInt32(), watched.GetProperty(figure).GetInt32());
        Assert.True(watched.GetProperty("game_over").GetBoolean());
    }

    [Fact]
    public void A_songs_run_is_kept_and_watched_from_its_results_and_from_its_row_on_the_Songs_page()
    {
        var settings = Path.Combine(dir, "settings.json");
        // The later command line below is given this folder as its song list, so the copied file
        // is played by path first and then found again as a row.
        var songs = Directory.CreateDirectory(Path.Combine(dir, "songs")).FullName;
        var file = Path.Combine(songs, "ode.mid");
        File.Copy(Path.Combine(ShippedSongTests.SongsDir, "ode-to-joy.mid"), file);
        // No press: the misses end the song early, and its run is kept as it ends.
        var (status, output, errors) = CommandLineTests.Run(settings,
            "--headless", "--song", file, "--click", "GameOverWatchButton@10", "--seconds", "11");
        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var watched = JsonDocument.Parse(lines.Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal))["Replay over: ".Length..]).RootElement;
        var run = JsonDocument.Parse(lines[^1]).RootElement;
        Assert.Equal("Song", watched.GetProperty("scene").GetString());
        foreach (var figure in new[] { "score", "released", "caught" })
            Assert.Equal(run.GetProperty(figure).GetInt32(), watched.GetProperty(figure).GetInt32());
        Assert.True(watched.GetProperty("game_over").GetBoolean());
        // Watching the run must not keep a second copy of it, so one play leaves one file.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FolderName), "song_*" + ReplayLibrary.Extension));

        // In a later run the same song on the Songs page (the fifth row, after the shipped four) offers it.
        (status, output, errors) = CommandLineTests.Run(settings,
            "--headless", "--scene", "Songs", "--songs", songs, "--click", "SongWatchBest_5@0.5", "--seconds", "1");
        Assert.True(status == 0, errors);
        lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var fromRow = JsonDocument.Parse(lines.Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal))["Replay over: ".Length..]).RootElement;
        // An equal score ties the row's replay to the run kept by the first command line, since
        // nothing was played in this one.
        Assert.Equal(watched.GetProperty("score").GetInt32(), fromRow.GetProperty("score").GetInt32());
        Assert.Equal("Songs", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void A_long_songs_part_is_kept_as_a_run_of_its_own_and_watched_as_it_was_played()
    {
        var settings = Path.Combine(dir, "settings.json");
        var songs = Directory.CreateDirectory(Path.Combine(dir, "songs")).FullName;
        // Past a quarter of an hour: offered in parts of five minutes.
        var notes = string.Join(",\n", Enumerable.Range(0, 2000).Select(i => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"onset\": {i * 0.5}, \"lane\": \"{(i % 3 == 0 ? "star" : i % 3 == 1 ? "sun" : "shuriken")}\", \"pitch\": {60 + i % 12}, \"length\": 0.25, \"loudness\": 0.8}}")));
        // The notes are half a second apart, so the last starts at 1999 * 0.5 = 999.5 s, past the
        // 900 s that make a quarter of an hour. Note 1, for example, has onset 0.5, lane "sun" and
        // pitch 61. The invariant culture above keeps the decimal point, without which the JSON
        // would not parse on some machines.
        File.WriteAllText(Path.Combine(songs, "long.json"),
            "{\"format\": \"lanebeat-level\", \"version\": 1, \"title\": \"Long Set\", \"source\": \"us\", \"speed\": 5, \"notes\": [" + notes + "]}");
        // The fifth row's part button twice (its second part), Play, no press: the misses end it early.
        var (status, output, errors) = CommandLineTests.Run(settings, "--headless", "--scene", "Songs", "--songs", songs,
            "--click", "SongPart_5@0.3", "--click", "SongPart_5@0.6", "--click", "PlaySong_5@1", "--click", "GameOverWatchButton@30", "--seconds", "31");
        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var watched = JsonDocument.Parse(lines.Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal))["Replay over: ".Length..]).RootElement;
        var run = JsonDocument.Parse(lines[^1]).RootElement;
        // The scene's name carries the row and then the part. Part 2 covers 300 s to 600 s of the
        // song, which is the 5:00-10:00 in the watched title.
        Assert.Equal("Song_5_2", run.GetProperty("scene").GetString());
        Assert.Equal("Long Set (5:00-10:00)", watched.GetProperty("title").GetString());
        foreach (var figure in new[] { "score", "released", "caught", "missed" })
            Assert.Equal(run.GetProperty(figure).GetInt32(), watched.GetProperty(figure).GetInt32());
        Assert.True(watched.GetProperty("game_over").GetBoolean());
        Assert.Single(Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FolderName), "song_*" + ReplayLibrary.Extension));
    }
}
