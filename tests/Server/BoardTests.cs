using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Lanebeat.Online;

namespace Lanebeat.Tests;

/// <summary>
/// The boards' server, started for real on loopback, against SQLite here and PostgreSQL in
/// <see cref="PostgresBoardTests"/>: the same cases on both.
/// </summary>
public sealed class SqliteBoardTests
{
    [Fact]
    public Task Submissions_are_played_again_and_forgeries_refused() =>
        BoardCases.Submissions(() => Task.FromResult(BoardServer.FreshSqlite()));

    [Fact]
    public Task Boards_rank_page_and_hand_back_replays() =>
        BoardCases.Boards(() => Task.FromResult(BoardServer.FreshSqlite()));

    [Fact]
    public Task A_killed_server_loses_no_acknowledged_run() =>
        BoardCases.KillAndRestart(() => Task.FromResult(BoardServer.FreshSqlite()));

    [Fact]
    public async Task The_server_names_the_game_version_it_replays_runs_with()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        var reply = await server.Http.GetFromJsonAsync<JsonElement>("/api/version");
        Assert.Equal(Lanebeat.Platform.GameVersion.Text, reply.GetProperty("version").GetString());
    }

    [Fact]
    public async Task Slow_and_oversized_requests_are_cut_off()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        // Oversized: refused from its length alone.
        using (var big = new StringContent(new string('x', Submission.MaxBodyBytes + 1), Encoding.UTF8, "application/json"))
        using (var response = await server.Http.PostAsync("/api/runs", big))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        // A body promised and then trickled: the server gives up on it rather than wait.
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        var stream = socket.GetStream();
        var head = $"POST /api/runs HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{{\"key\"";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[4096];
        var read = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60));
        var answer = Encoding.ASCII.GetString(buffer, 0, read);
        Assert.True(read == 0 || answer.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), answer);

        // Headers that never end are cut off too.
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: 1"));
        read = await slow.GetStream().ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(60));
        answer = Encoding.ASCII.GetString(buffer, 0, read);
        Assert.True(read == 0 || answer.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), answer);
    }

    /// <summary>
    /// A song is titled by whoever made it: its title reaches the pages escaped, and the board page
    /// shows in a real browser with no script to run.
    /// </summary>
    [Fact]
    public async Task The_board_page_escapes_what_players_wrote_and_shows_in_a_browser()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        var song = BoardRuns.Song("<script>alert(1)</script> & \"Ümlaut\"");
        using var zoe = new BoardPlayer("Zoë_the.First");
        using var max = new BoardPlayer("Max Power");
        var first = await zoe.Submit(server.Http, BoardRuns.Player(song: song, hand: 7).Text);
        Assert.True(first.Status == HttpStatusCode.Created, first.Body.ToString());
        Assert.Equal(HttpStatusCode.Created, (await max.Submit(server.Http, BoardRuns.Player(song: song, hand: 8, misses: 1).Text)).Status);
        var board = first.Body.GetProperty("board").GetString()!;
        // The board is the song's content: the game names it the same way.
        Assert.Equal(BoardIds.SongBoard(song.Level!), board);

        foreach (var path in new[] { "/", $"/boards/{board}" })
        {
            var html = await server.Http.GetStringAsync(path);
            Assert.DoesNotContain("<script", html);
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; &amp; &quot;", html);
        }

        var png = Path.Combine(Path.GetDirectoryName(server.Database)!, "board.png");
        var shot = Browser.Screenshot(new Uri(server.Address, $"/boards/{board}"), png, 1280, 720);
        if (shot is { } missing)
        {
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LANEBEAT_CI")), missing);
            return;
        }
        var image = Png.Read(png);
        // The header row's dark band and the players' rows both show.
        Assert.True(image.Count(p => p.R < 60 && p.G < 60 && p.B > 60) > 2000, "no table header on the page");
        Assert.True(image.Count(p => p.R == 255 && p.G == 255 && p.B == 255) > 20000, "no white table rows on the page");
    }

    [Fact]
    public async Task A_flood_from_one_key_or_one_address_is_turned_away()
    {
        var run = BoardRuns.Player(hand: 60);
        await using (var server = await BoardServer.Start(BoardServer.FreshSqlite(), "--per-key-per-minute", "2"))
        {
            using var ada = new BoardPlayer("Ada");
            using var bo = new BoardPlayer("Bo");
            Assert.Equal(HttpStatusCode.Created, (await ada.Submit(server.Http, run.Text)).Status);
            Assert.Equal(HttpStatusCode.OK, (await ada.Submit(server.Http, run.Text)).Status);
            var third = await ada.Submit(server.Http, run.Text);
            Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
            Assert.Contains("too many submissions from this player", Reason(third.Body));
            // Another player is not held up by Ada's flood.
            Assert.Equal(HttpStatusCode.Created, (await bo.Submit(server.Http, BoardRuns.Player(hand: 61).Text)).Status);
        }
        await using (var server = await BoardServer.Start(BoardServer.FreshSqlite(), "--per-address-per-minute", "1"))
        {
            using var cy = new BoardPlayer("Cy");
            Assert.Equal(HttpStatusCode.Created, (await cy.Submit(server.Http, run.Text)).Status);
            var second = await cy.Submit(server.Http, run.Text);
            Assert.Equal(HttpStatusCode.TooManyRequests, second.Status);
            Assert.Contains("from this address", Reason(second.Body));
        }
    }

    private static string Reason(JsonElement body) => body.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";

    [Fact]
    public async Task The_schema_is_built_by_its_migrations_once()
    {
        var file = BoardServer.FreshSqlite();
        using (var store = Server.Store.OpenSqlite(file)) Assert.Equal(Server.Store.Migrations().Select(m => m.Version), store.AppliedMigrations());
        // Opening again, as a second server would, applies nothing twice.
        using (var again = Server.Store.OpenSqlite(file)) Assert.Equal(Server.Store.Migrations().Count, again.AppliedMigrations().Count);
        await Task.CompletedTask;
    }
}

public sealed class PostgresBoardTests
{
    [PostgresFact]
    public Task Submissions_are_played_again_and_forgeries_refused() => BoardCases.Submissions(BoardServer.FreshPostgres);

    [PostgresFact]
    public Task Boards_rank_page_and_hand_back_replays() => BoardCases.Boards(BoardServer.FreshPostgres);

    [PostgresFact]
    public Task A_killed_server_loses_no_acknowledged_run() => BoardCases.KillAndRestart(BoardServer.FreshPostgres);

    /// <summary>
    /// Two web servers and two verifiers apart on one PostgreSQL, under load; one of each killed
    /// outright mid-way. Players send each signed run again, to the other server, when theirs is
    /// gone or busy, as the game does. Every run ends acknowledged, each is stored once, and
    /// every queued submission has exactly one outcome.
    /// </summary>
    [PostgresFact]
    public async Task Web_servers_and_verifiers_killed_mid_load_lose_no_run_and_play_none_twice()
    {
        var db = await BoardServer.FreshPostgres();
        var runs = Enumerable.Range(0, 40).AsParallel().Select(i => BoardRuns.Player(hand: 300 + i)).ToArray();
        var players = Enumerable.Range(0, 8).Select(i => new BoardPlayer($"Runner {i}")).ToArray();
        string[] open = ["--role", "web", "--per-address-per-minute", "100000", "--per-key-per-minute", "100000"];
        var webs = new[] { await BoardServer.StartProcess(db, open), await BoardServer.StartProcess(db, open) };
        var verifiers = new[] { await BoardServer.StartVerifier(db, 2), await BoardServer.StartVerifier(db, 2) };
        try
        {
            var acknowledged = new string?[runs.Length];
            var done = 0;
            var killed = false;
            var tasks = runs.Select(async (run, i) =>
            {
                var body = players[i % players.Length].Sign(run.Text).ToJson();
                for (var attempt = 0; attempt < 200; attempt++)
                {
                    var web = webs[(i + attempt) % 2];
                    try
                    {
                        var (status, reply) = await BoardPlayer.Send(web.Http, body);
                        if (status is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.Accepted)
                        {
                            acknowledged[i] = reply.GetProperty("run").GetString();
                            if (Interlocked.Increment(ref done) == runs.Length / 3 && !killed)
                            {
                                killed = true;
                                webs[0].Kill();
                                verifiers[0].Kill(entireProcessTree: true);
                            }
                            return;
                        }
                        Assert.True(status == HttpStatusCode.ServiceUnavailable, $"run {i}: {(int)status} {reply}");
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
                    await Task.Delay(100);
                }
            }).ToArray();
            await Task.WhenAll(tasks);
            Assert.True(killed, "nothing was killed mid-way");
            Assert.All(acknowledged, id => Assert.NotNull(id));

            var http = webs[1].Http;
            foreach (var id in acknowledged) Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"/api/runs/{id}")).StatusCode);
            var board = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{BoardIds.LevelBoard("Level_6")}");
            Assert.Equal(acknowledged.Distinct().Count(), board.GetProperty("runs").GetInt64());
            await using var c = new Npgsql.NpgsqlConnection(db);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*), COUNT(status), COUNT(DISTINCT outcome) FROM jobs";
            await using var r = await cmd.ExecuteReaderAsync();
            Assert.True(await r.ReadAsync());
            Assert.Equal(runs.Length, r.GetInt64(0));
            Assert.Equal(runs.Length, r.GetInt64(1));
            Assert.Equal(runs.Length, r.GetInt64(2));
        }
        finally
        {
            foreach (var w in webs) await w.DisposeAsync();
            foreach (var v in verifiers)
            {
                if (!v.HasExited) v.Kill(entireProcessTree: true);
                v.WaitForExit(10_000);
                v.Dispose();
            }
            foreach (var p in players) p.Dispose();
        }
    }

    /// <summary>Two web servers on one database: one key's allowance is the same on either.</summary>
    [PostgresFact]
    public async Task Rate_limits_are_shared_by_every_server()
    {
        var db = await BoardServer.FreshPostgres();
        await using var a = await BoardServer.Start(db, "--per-key-per-minute", "2");
        await using var b = await BoardServer.Start(db, "--per-key-per-minute", "2");
        using var ada = new BoardPlayer("Ada");
        Assert.Equal(HttpStatusCode.Created, (await ada.Submit(a.Http, BoardRuns.Player(hand: 71).Text)).Status);
        Assert.Equal(HttpStatusCode.Created, (await ada.Submit(b.Http, BoardRuns.Player(hand: 72).Text)).Status);
        var third = await ada.Submit(a.Http, BoardRuns.Player(hand: 73).Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ada.Submit(b.Http, BoardRuns.Player(hand: 73).Text)).Status);
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_share_its_boards()
    {
        var db = await BoardServer.FreshPostgres();
        await using var a = await BoardServer.Start(db);
        await using var b = await BoardServer.Start(db);
        using var ada = new BoardPlayer("Ada");
        var run = BoardRuns.Player(hand: 11);
        var first = await ada.Submit(a.Http, run.Text);
        Assert.Equal(HttpStatusCode.Created, first.Status);
        // The other server knows the run, and the nonce: nothing is held in one server's memory.
        var again = await ada.Submit(b.Http, run.Text);
        Assert.Equal("duplicate", again.Body.GetProperty("status").GetString());
        var board = first.Body.GetProperty("board").GetString();
        var top = await b.Http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/top");
        Assert.Equal(1, top.GetProperty("items").GetArrayLength());
    }
}

/// <summary>Debian's chromium, headless, for a picture of a page.</summary>
internal static class Browser
{
    /// <summary>Saves the page as PNG; returns why it could not, or null.</summary>
    public static string? Screenshot(Uri page, string png, int width, int height)
    {
        var exe = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        if (exe == null) return "no chromium to look at the page with";
        var profile = Directory.CreateTempSubdirectory("lanebeat-chromium-").FullName;
        var info = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", $"--user-data-dir={profile}",
                     $"--window-size={width},{height}", $"--screenshot={png}", page.ToString() })
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); return "chromium did not finish"; }
        try { Directory.Delete(profile, true); } catch (IOException) { }
        return File.Exists(png) ? null : $"chromium made no screenshot (exit {p.ExitCode})";
    }
}

internal static class BoardCases
{
    private static string Status(JsonElement body) => body.GetProperty("status").GetString()!;
    private static string Reason(JsonElement body) => body.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";

    /// <summary>Replay lines with one line changed.</summary>
    private static string Edit(string replay, Func<string, string> line)
    {
        var lines = replay.TrimEnd('\n').Split('\n');
        return string.Join('\n', lines.Select(line)) + "\n";
    }

    public static async Task Submissions(Func<Task<string>> database)
    {
        await using var server = await BoardServer.Start(await database());
        var http = server.Http;
        using var ada = new BoardPlayer("Ada");
        using var bo = new BoardPlayer("Bo");
        var run = BoardRuns.Player(hand: 1);

        var accepted = await ada.Submit(http, run.Text);
        Assert.True(accepted.Status == HttpStatusCode.Created, accepted.Body.ToString());
        Assert.Equal("accepted", Status(accepted.Body));
        Assert.Equal(run.Score, accepted.Body.GetProperty("score").GetInt64());
        Assert.Equal(1, accepted.Body.GetProperty("rank").GetInt64());
        var judgements = accepted.Body.GetProperty("judgements");
        Assert.Equal(308, judgements.GetProperty("perfect").GetInt32() + judgements.GetProperty("great").GetInt32()
            + judgements.GetProperty("good").GetInt32() + judgements.GetProperty("miss").GetInt32());

        // The same run again, signed afresh: one entry, not two.
        var twice = await ada.Submit(http, run.Text);
        Assert.Equal(HttpStatusCode.OK, twice.Status);
        Assert.Equal("duplicate", Status(twice.Body));
        // Even with another header (seed, settings): it is the same run.
        var reheadered = Edit(run.Text, l => l.StartsWith("{\"format\"", StringComparison.Ordinal) ? l.Replace("\"seed\":1", "\"seed\":99") : l);
        Assert.Equal("duplicate", Status((await ada.Submit(http, reheadered)).Body));
        // The same signed submission sent twice (a retry after a lost answer): the run it stored, once.
        var second = BoardRuns.Player(hand: 2);
        var signed = ada.Sign(second.Text);
        var firstTime = await BoardPlayer.Send(http, signed.ToJson());
        Assert.Equal(HttpStatusCode.Created, firstTime.Status);
        var replayed = await BoardPlayer.Send(http, signed.ToJson());
        Assert.Equal(HttpStatusCode.OK, replayed.Status);
        Assert.Equal("duplicate", Status(replayed.Body));
        Assert.Equal(firstTime.Body.GetProperty("run").GetString(), replayed.Body.GetProperty("run").GetString());
        // Its nonce with another replay is refused: a nonce counts once.
        var reused = ada.Key.Sign(ada.Name, BoardRuns.Player(hand: 9).Text, nonce: signed.Nonce);
        var refusedNonce = await BoardPlayer.Send(http, reused.ToJson());
        Assert.Equal(HttpStatusCode.Conflict, refusedNonce.Status);
        Assert.Contains("nonce", Reason(refusedNonce.Body));

        var wrongKey = ada.Sign(run.Text) with { Key = bo.Key.Public };
        var stale = ada.Key.Sign(ada.Name, BoardRuns.Player(hand: 3).Text, DateTimeOffset.UtcNow.AddHours(-2));
        var tampered = ada.Sign(run.Text) with { Replay = Edit(run.Text, l => l.Replace("\"score\":", "\"score\":1")) };
        var autoplay = Edit(run.Text, l => l.StartsWith("{\"format\"", StringComparison.Ordinal) ? l[..^1] + ",\"autoplay\":true}" : l);
        var (autoClicks, autoSteps) = BoardRuns.Autoplayed("Level_6", RunOptions.DefaultStepRate);
        var machine = BoardRuns.Text(run.Header, autoClicks, autoSteps, run.Score);
        var lost = BoardRuns.Player(hand: 4, lose: true);
        var missing = Edit(run.Text, l => l.Replace("SunButton", "MoonButton"));
        var fewer = BoardRuns.Text(run.Header, run.Clicks.Where((_, i) => i % 2 == 0), run.Steps, run.Score);
        var endless = BoardRuns.Text(run.Header, run.Clicks, run.Steps + 240L * 4000, run.Score);
        var overlong = BoardRuns.Text(run.Header, run.Clicks, run.Steps + 240L * 1500, run.Score);
        var cut = string.Join('\n', run.Text.Split('\n').SkipLast(2)) + "\n";

        var cases = new (string What, string Body, HttpStatusCode Status, string Why)[]
        {
            ("not JSON", "{\"key\":", HttpStatusCode.BadRequest, "not JSON"),
            ("a field missing", "{\"key\":\"abc\"}", HttpStatusCode.BadRequest, "\"name\" is missing"),
            ("a bad name", ada.Key.Sign("<b>Ada</b>", run.Text).ToJson(), HttpStatusCode.BadRequest, "name"),
            ("signed by another key", wrongKey.ToJson(), HttpStatusCode.Unauthorized, "signature"),
            ("edited after signing", tampered.ToJson(), HttpStatusCode.Unauthorized, "signature"),
            ("signed hours ago", stale.ToJson(), HttpStatusCode.BadRequest, "clock"),
            ("another player's name", bo.Key.Sign("ada", BoardRuns.Player(hand: 5).Text).ToJson(), HttpStatusCode.Conflict, "belongs to another player"),
            ("this key under a new name", ada.Key.Sign("Ada2", BoardRuns.Player(hand: 5).Text).ToJson(), HttpStatusCode.Conflict, "bound to the name \"Ada\""),
            ("another player's run", bo.Sign(run.Text).ToJson(), HttpStatusCode.Conflict, "another player's"),
            ("score edited", ada.Sign(Edit(run.Text, l => l.Replace($"\"score\":{run.Score}", $"\"score\":{run.Score + 100}"))).ToJson(),
                (HttpStatusCode)422, $"playing it scores {run.Score}"),
            ("presses edited", ada.Sign(fewer).ToJson(), (HttpStatusCode)422, ""),
            ("a button not in the level", ada.Sign(missing).ToJson(), (HttpStatusCode)422, "button that was not there"),
            ("autoplay said so", ada.Sign(autoplay).ToJson(), (HttpStatusCode)422, "autoplay"),
            ("autoplay's presses", ada.Sign(machine).ToJson(), (HttpStatusCode)422, "machine"),
            ("the level lost", ada.Sign(lost.Text).ToJson(), (HttpStatusCode)422, "lost the level"),
            ("without its end", ada.Sign(cut).ToJson(), (HttpStatusCode)422, "cut short"),
            ("no end in sight", ada.Sign(endless).ToJson(), (HttpStatusCode)422, "more than an hour"),
            ("longer than any level", ada.Sign(overlong).ToJson(), (HttpStatusCode)422, "longer than any level"),
            ("not a replay", ada.Sign("hello\n").ToJson(), (HttpStatusCode)422, "not a replay"),
        };
        foreach (var (what, body, status, why) in cases)
        {
            var (got, reply) = await BoardPlayer.Send(http, body);
            Assert.True(got == status, $"{what}: {(int)got} {reply}");
            Assert.True(Reason(reply).Contains(why, StringComparison.Ordinal), $"{what}: {reply}");
        }

        // Another step rate is another board.
        var slow = BoardRuns.Player(hand: 6, stepRate: 120);
        var other = await ada.Submit(http, slow.Text);
        Assert.Equal(HttpStatusCode.Created, other.Status);
        Assert.NotEqual(accepted.Body.GetProperty("board").GetString(), other.Body.GetProperty("board").GetString());

        // A run with a mod is on a board of its own, named for the mod.
        var mirrored = BoardRuns.Player(hand: 8, settings: new Dictionary<string, int> { [Game.Options.OptionTable.Mirror.Key] = 1 });
        var modded = await ada.Submit(http, mirrored.Text);
        Assert.True(modded.Status == HttpStatusCode.Created, modded.Body.ToString());
        var modBoard = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{modded.Body.GetProperty("board").GetString()}");
        Assert.Equal("mirror", modBoard.GetProperty("mods").GetString());
        var wild = BoardRuns.Text(run.Header.Replace("\"settings\":{}", "\"settings\":{\"opt.scroll_pct\":100000}"), run.Clicks, run.Steps, run.Score);
        var outside = await ada.Submit(http, wild);
        Assert.Equal((HttpStatusCode)422, outside.Status);
        Assert.Contains("outside the game's", Reason(outside.Body));

        // Only what was accepted is on the board.
        var top = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{accepted.Body.GetProperty("board").GetString()}/recent");
        Assert.Equal(2, top.GetProperty("items").GetArrayLength());
    }

    public static async Task Boards(Func<Task<string>> database)
    {
        await using var server = await BoardServer.Start(await database());
        var http = server.Http;
        var players = new[] { "Ada", "Bo", "Cy", "Di" }.Select(n => new BoardPlayer(n)).ToArray();
        try
        {
            // Ada plays cleanest; Bo lets one note through, Cy and Di two (three would lose the level).
            var runs = new List<BoardRuns.Run>();
            string? board = null;
            for (var i = 0; i < players.Length; i++)
            {
                var run = BoardRuns.Player(hand: 20 + i, misses: Math.Min(i, 2));
                runs.Add(run);
                var reply = await players[i].Submit(http, run.Text);
                Assert.True(reply.Status == HttpStatusCode.Created, reply.Body.ToString());
                board = reply.Body.GetProperty("board").GetString();
            }
            // Di comes back and does better than before: her best moves, her old run stays among the recent.
            var better = BoardRuns.Player(hand: 40);
            Assert.Equal(HttpStatusCode.Created, (await players[3].Submit(http, better.Text)).Status);

            // A built-in level's board goes by accuracy first: its rules fix the score.
            var top = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/top");
            var names = top.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
            var order = top.GetProperty("items").EnumerateArray()
                .Select(e => (Accuracy: e.GetProperty("accuracy").GetDouble(), Score: e.GetProperty("score").GetInt64())).ToList();
            Assert.Equal(4, names.Count);
            Assert.Equal(order.OrderByDescending(x => x.Accuracy).ThenByDescending(x => x.Score), order);
            Assert.Equal(4, top.GetProperty("total").GetInt64());
            Assert.Equal(Enumerable.Range(1, 4).Select(i => (long)i), top.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));

            // Paged: two at a time, the second page goes on where the first stopped.
            var page1 = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/top?page=1&size=2");
            Assert.Equal(names.Skip(2), page1.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            var recent = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/recent");
            Assert.Equal(5, recent.GetProperty("items").GetArrayLength());
            Assert.Equal("Di", recent.GetProperty("items")[0].GetProperty("name").GetString());

            // A player's own best and rank.
            var bo = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/players/{players[1].Key.Public}");
            Assert.Equal(names.IndexOf("Bo") + 1, bo.GetProperty("rank").GetInt64());

            // The replay handed back is the one sent, and the game plays it to the same score.
            var run0 = top.GetProperty("items")[0];
            var replay = await http.GetStringAsync(run0.GetProperty("replay").GetString());
            Assert.Equal(run0.GetProperty("score").GetInt64(), BoardRuns.ScoreOf(replay));

            // The page: plain HTML, the board's runs on it, a page that runs nothing.
            using var index = await http.GetAsync("/");
            var html = await index.Content.ReadAsStringAsync();
            Assert.Contains($"/boards/{board}", html);
            Assert.DoesNotContain("<script", html);
            using var page = await http.GetAsync($"/boards/{board}");
            var boardHtml = await page.Content.ReadAsStringAsync();
            Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
            foreach (var p in players) Assert.Contains(p.Name, boardHtml);
            Assert.Contains($"/runs/{run0.GetProperty("run").GetString()}.replay", boardHtml);
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/boards/nosuch")).StatusCode);

            // The API describes itself.
            var doc = await http.GetFromJsonAsync<JsonElement>("/openapi/v1.json");
            Assert.True(doc.GetProperty("paths").TryGetProperty("/api/runs", out _));
            Assert.True(doc.GetProperty("paths").TryGetProperty("/api/boards/{board}/top", out _));
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    /// <summary>
    /// Runs go in from several players at once; the server is killed outright while they do and
    /// started again. Every run it acknowledged is there, whole; nothing half-written is.
    /// </summary>
    /// <summary>Waits until no queued submission waits for a verifier (PostgreSQL's queue; SQLite has none).</summary>
    private static async Task Drained(string db)
    {
        if (!db.Contains('=')) return;
        await using var c = new Npgsql.NpgsqlConnection(db);
        await c.OpenAsync();
        for (var i = 0; i < 600; i++)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM jobs WHERE status IS NULL";
            if (Convert.ToInt64(await cmd.ExecuteScalarAsync()) == 0) return;
            await Task.Delay(100);
        }
        Assert.Fail("the queue did not drain in a minute");
    }

    public static async Task KillAndRestart(Func<Task<string>> database)
    {
        var db = await database();
        var runs = Enumerable.Range(0, 48).AsParallel().Select(i => BoardRuns.Player(hand: 100 + i)).ToArray();
        var players = Enumerable.Range(0, 8).Select(i => new BoardPlayer($"Runner {i}")).ToArray();
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            var server = await BoardServer.StartProcess(db, "--workers", "2", "--per-address-per-minute", "100000");
            var sent = 0;
            var killed = false;
            var tasks = runs.Select(async (run, i) =>
            {
                try
                {
                    var (status, body) = await players[i % players.Length].Submit(server.Http, run.Text);
                    if (status is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.Accepted) acknowledged.Add(body.GetProperty("run").GetString()!);
                    if (Interlocked.Increment(ref sent) == runs.Length / 3 && !killed)
                    {
                        killed = true;
                        server.Kill();
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
            }).ToArray();
            await Task.WhenAll(tasks);
            Assert.True(killed, "the server was not killed mid-way");
            Assert.NotEmpty(acknowledged);
            Assert.True(acknowledged.Count < runs.Length, "every run was in before the kill: it killed nothing mid-way");
            await server.DisposeAsync();

            await using var again = await BoardServer.StartProcess(db);
            // On PostgreSQL the runs queued when it died are played now, by the server started again.
            await Drained(db);
            foreach (var id in acknowledged)
            {
                var run = await again.Http.GetFromJsonAsync<JsonElement>($"/api/runs/{id}");
                var replay = await again.Http.GetStringAsync(run.GetProperty("replay").GetString());
                Assert.Equal(run.GetProperty("score").GetInt64(), BoardRuns.ScoreOf(replay));
            }
            // Whatever got in is whole: each run on its board, each player's best among them.
            var boards = await again.Http.GetFromJsonAsync<JsonElement>("/api/boards");
            foreach (var b in boards.GetProperty("items").EnumerateArray())
            {
                var recent = await again.Http.GetFromJsonAsync<JsonElement>($"/api/boards/{b.GetProperty("id").GetString()}/recent?size=100");
                Assert.Equal(b.GetProperty("runs").GetInt64(), recent.GetProperty("items").GetArrayLength());
                var top = await again.Http.GetFromJsonAsync<JsonElement>($"/api/boards/{b.GetProperty("id").GetString()}/top?size=100");
                var withRuns = recent.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("player").GetString()).Distinct().Count();
                Assert.Equal(withRuns, top.GetProperty("items").GetArrayLength());
            }
            // The runs not acknowledged can be sent again and are taken (or found already there).
            var rest = runs.Select((r, i) => (r, i)).Take(6);
            foreach (var (r, i) in rest)
            {
                var (status, _) = await players[i % players.Length].Submit(again.Http, r.Text);
                Assert.True(status is HttpStatusCode.Created or HttpStatusCode.OK, $"{status}");
            }
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }
}
