using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>A song's own offset: kept beside its bests, judged on top of the player's, carried by replays, never read by the six levels.</summary>
public sealed class SongOffsetTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-song-offset-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    private static Session Run(RunOptions options, ISettings settings)
    {
        var session = Kit.Run(options with { Headless = true, SongsFolder = options.SongsFolder ?? Path.Combine(Path.GetTempPath(), "lanebeat-no-such-folder") }, settings);
        session.Close();
        return session;
    }

    [Fact]
    public void The_Songs_page_keeps_it_beside_the_songs_bests_for_every_difficulty_and_the_row_shows_it()
    {
        var settings = new MemorySettings();
        var session = Run(new RunOptions
        {
            Scene = SongLevels.Page, Seconds = 1,
            Clicks = new[]
            {
                new ScriptedClick("SongOffsetUp_1", 0.1), new ScriptedClick("SongOffsetUp_1", 0.2), new ScriptedClick("SongOffsetUp_1", 0.3),
                new ScriptedClick("SongOffsetDown_2", 0.4), new ScriptedClick("SongOffsetUp_3", 0.5), new ScriptedClick("SongOffset_3", 0.6),
            },
        }, settings);
        var shelf = session.Shelf;
        var first = shelf.Entry(0);
        // Beside the bests of the song, one for all its difficulties, and free to go down (a best never does).
        Assert.Equal("offset." + first.Id, SongOffsets.Key(first.BestsId));
        Assert.False(FileSettings.KeepsHigher(SongOffsets.Key(first.BestsId)));
        Assert.Equal(15, settings.GetInt(SongOffsets.Key(first.BestsId)));
        Assert.Equal(-5, settings.GetInt(SongOffsets.Key(shelf.Entry(1).BestsId)));
        Assert.Equal(0, settings.GetInt(SongOffsets.Key(shelf.Entry(2).BestsId)));
        Assert.Equal("+15 ms", Kit.Obj(session.Engine, "SongOffset_1").Button!.Caption);
        Assert.Equal("-5 ms", Kit.Obj(session.Engine, "SongOffset_2").Button!.Caption);
        shelf.Choose(0, Difficulty.Hard);
        Assert.Equal(15, SongOffsets.Read(settings, shelf.Entry(0).BestsId));
        // Kept to its range and step, however it got there.
        Assert.Equal(SongOffsets.Max, SongOffsets.Write(settings, first.BestsId, 999));
        Assert.Equal(10, SongOffsets.Write(settings, first.BestsId, 12));
    }

    [Fact]
    public void It_is_judged_on_top_of_the_players_offset_a_replay_judges_alike_and_the_six_levels_never_read_it()
    {
        var song = SongFiles.Open(Path.Combine(ShippedSongTests.SongsDir, "ode-to-joy.mid"), Difficulty.Normal);
        var seconds = song.Level!.Seconds + 6;
        double Mean(Session s) => Kit.Summary(s).GetProperty("offset_mean_ms").GetDouble();
        // Autoplay pressing 40 ms late: judged late, unless the song's own offset (kept or this run's) takes it back.
        var late = new RunOptions { Song = song, Autoplay = true, AutoplayOffset = 0.040, AutoplayAsPlayer = true, Seconds = seconds };
        var plain = Mean(Run(late, new MemorySettings()));
        // 15 ms of the player's and 25 of the song's judge as 40 of the player's alone would, kept or for this run.
        var global = Mean(Run(late, new MemorySettings().With(Game.Options.GameOptions.OffsetKey, 40)));
        Assert.True(plain - global > 20, $"the offsets move the judgements: {plain} ms, then {global} ms");
        var kept = new MemorySettings().With(Game.Options.GameOptions.OffsetKey, 15);
        SongOffsets.Write(kept, song.BestsId, 25);
        var file = Path.Combine(dir, "song.replay");
        var recorded = Run(late with { RecordPath = file }, kept);
        Assert.Equal(global, Mean(recorded));
        Assert.Equal(global, Mean(Run(late with { SongOffsetMs = 25 }, new MemorySettings().With(Game.Options.GameOptions.OffsetKey, 15))));

        // The replay carries it: played with a store that has none, it judges as its run did.
        var replay = Replay.Parse(File.ReadAllText(file), Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        Assert.Equal(25, replay.Settings[SongOffsets.Key(song.BestsId)]);
        // (A song's bests are not the replay's to know, so only "new best" may differ.)
        Assert.Equal(recorded.SummaryJson().Replace("\"new_best\":true", "\"new_best\":false"),
            Run(new RunOptions { Replay = replay }, new MemorySettings()).SummaryJson());
        // So does the song's run as it goes to a board.
        using var again = new Session(late with { Headless = true }, kept, TextWriter.Null, TextWriter.Null);
        IReadOnlyList<string>? lines;
        while ((lines = again.FinishedRun()) == null && !again.Finished) again.Advance();
        Assert.Contains($"\"{SongOffsets.Key(song.BestsId)}\":25", lines![0]);

        // A level of the six: this run's song offset changes nothing.
        var level = new RunOptions { Scene = "Level_1", Autoplay = true, AutoplayOffset = 0.040, AutoplayAsPlayer = true, Seconds = 8 };
        Assert.Equal(Mean(Run(level, new MemorySettings())), Mean(Run(level with { SongOffsetMs = 100 }, new MemorySettings())));
    }
}

internal static class SettingsWith
{
    public static MemorySettings With(this MemorySettings settings, string key, int value)
    {
        settings.SetInt(key, value);
        return settings;
    }
}
