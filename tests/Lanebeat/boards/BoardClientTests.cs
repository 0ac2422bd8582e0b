using Lanebeat.Online;

namespace Lanebeat.Tests;

/// <summary>The game's side of the boards, against the real server on loopback.</summary>
public sealed class BoardClientTests
{
    private static async Task Until(Func<bool> done, string what, int seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, $"waited {seconds} s for {what}");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Offline first: the run waits in the outbox, and play is not held up. The server comes up
    /// and the run goes in with its rank; a run the board refuses is set aside with the reason.
    /// </summary>
    [Fact]
    public async Task A_run_sent_while_the_board_is_away_goes_in_when_it_is_back()
    {
        var folder = TempFolders.Make("lanebeat-client-");
        var settings = Path.Combine(folder, "settings.json");
        var runs = new Dictionary<string, string>
        {
            ["Level_6"] = Path.Combine(folder, "level6.replay"),
            ["Level_3"] = Path.Combine(folder, "level3.replay"),
        };
        var run = BoardRuns.Player(hand: 77);
        File.WriteAllText(runs["Level_6"], run.Text);
        File.WriteAllText(runs["Level_3"], Replay.HeaderLine("Level_3", 240, 0, [], autoplay: true) + "\n" + Replay.EndLine(100, 0) + "\n");
        var told = new List<string>();
        var port = BoardServer.FreePort();
        using var client = new BoardClient(new Uri($"http://127.0.0.1:{port}"), "Offline Ada", settings,
            level => runs.TryGetValue(level, out var f) ? File.ReadAllLines(f) : null, line => { lock (told) told.Add(line); }, retry: TimeSpan.FromMilliseconds(200));

        var t0 = System.Diagnostics.Stopwatch.StartNew();
        client.SubmitLast("Level_6");
        Assert.True(t0.ElapsedMilliseconds < 100, "sending a run waited on the network");
        Assert.Equal("Sending...", client.Status("Level_6"));
        Assert.Equal("", client.Leader("Level_6"));
        await Until(() => client.Status("Level_6") == "Kept; sends later", "the run to be kept for later");
        Assert.Single(Directory.GetFiles(client.Outbox, "*.replay"));

        // The key was made on first use, beside the settings, for its owner alone.
        var key = PlayerKey.PathBeside(settings);
        Assert.True(File.Exists(key));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));

        await using var server = await BoardServer.StartAt($"http://127.0.0.1:{port}", BoardServer.FreshSqlite());
        await Until(() => client.Status("Level_6") == "Rank 1 of 1", "the kept run to reach the board");
        Assert.Empty(Directory.GetFiles(client.Outbox, "*.replay"));
        await Until(() => client.Leader("Level_6") == $"Offline Ada {run.Score}", "the board's leader");

        client.SubmitLast("Level_3");
        await Until(() => client.Status("Level_3") == "Not ranked", "the refusal");
        var reason = File.ReadAllText(Path.Combine(client.Outbox, "refused", Directory.GetFiles(Path.Combine(client.Outbox, "refused"), "*.replay")
            .Select(Path.GetFileNameWithoutExtension).Single() + ".txt"));
        Assert.Contains("autoplay", reason);
        lock (told) Assert.Contains(told, l => l.Contains("autoplay", StringComparison.Ordinal));

        // The same key again next time: the name stays the player's.
        using (var again = PlayerKey.LoadOrCreate(key))
        using (var first = PlayerKey.LoadOrCreate(key))
            Assert.Equal(first.Public, again.Public);
    }

    /// <summary>A song played on the Songs page or from a file: the run the game sends carries the song, and the board takes it.</summary>
    [Fact]
    public async Task A_song_run_from_the_game_carries_its_song_to_the_board()
    {
        var song = BoardRuns.Song("Tiny tune");
        var played = BoardRuns.Player(song: song, hand: 5);
        var clicks = played.Clicks.Where(c => !c.Release).Select(c => new ScriptedClick(c.Button, (c.Step + c.InStep) / 240.0 + 1e-6)).ToList();
        using var session = new Session(new RunOptions { Song = song, Headless = true, Clicks = clicks, Seconds = 200 },
            new Platform.MemorySettings(), TextWriter.Null, TextWriter.Null);
        IReadOnlyList<string>? lines = null;
        while ((lines = session.FinishedRun()) == null && !session.Finished) session.Advance();
        Assert.NotNull(lines);
        Assert.Contains("\"song\":", lines[0]);

        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var player = new BoardPlayer("Singer");
        // The game's own header, with the presses as the window stamps them within their steps
        // (scripted clicks fall on step starts, as a machine's do, and the board refuses those).
        var sent = lines[0] + "\n" + string.Join("\n", played.Text.Split('\n').Skip(1));
        var reply = await player.Submit(server.Http, sent);
        Assert.True(reply.Status == System.Net.HttpStatusCode.Created, reply.Body.ToString());
        Assert.Equal(BoardIds.SongBoard(song.Level!), reply.Body.GetProperty("board").GetString());
        Assert.Equal(played.Score, reply.Body.GetProperty("score").GetInt64());

        // The board has the song now: another run of it may name the level by its id alone.
        var compact = ReplayLevels.Compact(BoardRuns.Player(song: song, hand: 6, misses: 1).Text, out var levelId);
        Assert.NotNull(compact);
        Assert.Equal(BoardIds.SongLevelId(song.Level!), levelId);
        Assert.DoesNotContain("\"level\":", compact);
        var second = await player.Submit(server.Http, compact);
        Assert.True(second.Status == System.Net.HttpStatusCode.Created, second.Body.ToString());
        // It is kept whole: it downloads as a replay the game plays.
        var kept = await server.Http.GetStringAsync($"/api/runs/{second.Body.GetProperty("run").GetString()}/replay");
        Assert.Contains("\"level\":", kept);
        Assert.Equal(second.Body.GetProperty("score").GetInt64(), BoardRuns.ScoreOf(kept));
        // A level the board never saw cannot go by its id.
        var unknown = ReplayLevels.Compact(BoardRuns.Player(song: BoardRuns.Song("Never sent"), hand: 7).Text, out _)!;
        var refused = await player.Submit(server.Http, unknown);
        Assert.Equal((System.Net.HttpStatusCode)422, refused.Status);
        Assert.Contains("does not know the level", refused.Body.GetProperty("reason").GetString());
    }

    [Fact]
    public void Online_settings_are_off_unless_a_server_is_named_and_a_bad_file_says_why()
    {
        var folder = TempFolders.Make("lanebeat-online-");
        var path = Path.Combine(folder, OnlineSettings.FileName);
        var warnings = new List<string>();
        Assert.Null(OnlineSettings.Load(path, warnings.Add).Server);
        var cases = new (string Text, bool On, string? Warning)[]
        {
            ("{\"server\":\"\"}", false, null),
            ("{\"server\":\"http://127.0.0.1:5000\",\"name\":\"Ada\"}", true, null),
            ("{\"server\":\"ftp://example.org\"}", false, "http or https"),
            ("{\"server\":\"http://127.0.0.1:5000\",\"name\":\"<Ada>\"}", false, "name"),
            ("{not json", false, "not usable"),
        };
        foreach (var (text, on, warning) in cases)
        {
            warnings.Clear();
            File.WriteAllText(path, text);
            var s = OnlineSettings.Load(path, warnings.Add);
            Assert.True(on == (s.Server != null), text);
            if (warning == null) Assert.Empty(warnings);
            else Assert.Contains(warning, Assert.Single(warnings));
        }
        // A file that is not a player key is refused, never written over: a name is bound to it.
        var key = Path.Combine(folder, PlayerKey.FileName);
        File.WriteAllText(key, "not a key\n");
        Assert.Throws<PlayerKeyException>(() => PlayerKey.LoadOrCreate(key));
        Assert.Equal("not a key\n", File.ReadAllText(key));
    }
}
