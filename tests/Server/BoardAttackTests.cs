/*
 * Builds replays of machines, people and thieves, sends them signed to a server started for each
 * scenario on a fresh database, and checks the HTTP status together with a phrase of the reason. A
 * replay is written twice: once without a score, so that the score can be worked out from it, then
 * again with that score. The server keeps what it took, so the order of submissions within a test
 * matters: a copy, a taken name or a sum of short runs exists only after earlier runs went in.
 * Fixed seeds make each run come out the same.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Lanebeat.Online;

namespace Lanebeat.Tests;

/// <summary>
/// The boards attacked from outside, as a cheat would, against the real server on loopback:
/// machines passing for players, stolen runs, look-alike names, titles that pass for the
/// built-in levels, and requests made to break the server.
/// </summary>
public sealed class BoardAttackTests
{
    /// <summary>
    /// A missing or null reason becomes empty text, so a check for a phrase fails as an assertion
    /// that can show the body, not as a lookup error. The body itself must be a JSON object.
    /// </summary>
    private static string Reason(JsonElement body) => body.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";

    /// <summary>Autoplay's presses, each moved by <paramref name="jitter"/> and placed within its step as the window would.</summary>
    private static string Jittered(string scene, Func<Random, double> jitter, int seed)
    {
        // The clicks come at the default step rate, while the sums below and the header count 240
        // steps a second; the two have to agree.
        var (clicks, steps) = BoardRuns.Autoplayed(scene, RunOptions.DefaultStepRate);
        var rng = new Random(seed);
        // The list is made once because it is written out twice below: a lazy query would draw new
        // jitter the second time, and the score would belong to other presses. Sorting is needed
        // since jitter can carry one press past its neighbour.
        var moved = clicks.Select(c =>
        {
            // A press at step 480 is at 2.0 s; moved by +0.010 s it is at 2.010 s, which is 482.4
            // steps: step 482, with 0.4 handed on as its place within the step. Times before the
            // start are held at 0.
            var t = Math.Max(0, c.Step / 240.0 + jitter(rng));
            var step = (long)Math.Floor(t * 240);
            return new ReplayClick(step, c.Button, false, Replay.InStep(t * 240 - step));
        }).OrderBy(c => c.Step).ThenBy(c => c.InStep).ToList();
        var header = Replay.HeaderLine(scene, 240, (ulong)seed, new Dictionary<string, int>());
        // The inner text has no score; ScoreOf works it out, and the outer text carries it.
        // Header, clicks and steps must be the same in both, or the claimed score would not be
        // that of the presses sent.
        return BoardRuns.Text(header, moved, steps, BoardRuns.ScoreOf(BoardRuns.Text(header, moved, steps, null)));
    }

    /// <summary>
    /// Sends five machine-made runs that must be refused, then one that must wait, and follows that
    /// one through the keeper's review onto the board. The refused runs go first, so the review
    /// list below also shows that they left nothing there.
    /// </summary>
    [Fact]
    public async Task Machines_are_refused_and_short_runs_wait_for_review()
    {
        // The token given here is the one the review requests below must carry as their Bearer
        // credential.
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite(), "--admin-token", "keeper-of-the-boards-0001");
        var http = server.Http;
        using var bot = new BoardPlayer("Bot");

        // Mashing every lane every 7 steps through level 1: the top score, half the accuracy.
        var (_, steps1) = BoardRuns.Autoplayed("Level_1", 240);
        // Seven steps at 240 a second are about 29 ms, so each of the three lanes is pressed some
        // 34 times a second, from step 10 until a quarter of a second before the end.
        var mash = new List<ReplayClick>();
        for (long s = 10; s < steps1 - 60; s += 7)
            foreach (var b in new[] { "StarButton", "ShurikenButton", "SunButton" }) mash.Add(new ReplayClick(s, b, false, 0.5));
        var header1 = Replay.HeaderLine("Level_1", 240, 1, new Dictionary<string, int>());
        var mashed = BoardRuns.Text(header1, mash, steps1, BoardRuns.ScoreOf(BoardRuns.Text(header1, mash, steps1, null)));

        var (autoClicks, autoSteps) = BoardRuns.Autoplayed("Level_6", 240);
        var header6 = Replay.HeaderLine("Level_6", 240, 1, new Dictionary<string, int>());
        var autoplay = BoardRuns.Text(header6, autoClicks, autoSteps, BoardRuns.ScoreOf(BoardRuns.Text(header6, autoClicks, autoSteps, null)));
        // The song goes both to the autoplay and into the header: all songs share one scene name,
        // so the scene alone does not say which notes were played.
        var song = BoardRuns.Song("Autoplayed");
        var (songClicks, songSteps) = BoardRuns.Autoplayed(Game.Music.SongLevels.Scene, 240, song);
        var songHeader = Replay.HeaderLine(Game.Music.SongLevels.Scene, 240, 1, new Dictionary<string, int>(), song: song);
        var songAuto = BoardRuns.Text(songHeader, songClicks, songSteps, BoardRuns.ScoreOf(BoardRuns.Text(songHeader, songClicks, songSteps, null)));

        // The jitter cases differ in size and in the reason expected. The first picks a side, then
        // 5 to 30 ms, so no press lies nearer than 5 ms to autoplay's; the second stays within 2
        // ms, under half a step of 4.17 ms, and must be refused in the same words as bare
        // autoplay.
        var cases = new (string What, string Replay, string Why)[]
        {
            ("mashing every lane", mashed, "a machine played this run"),
            ("level 6 autoplay without its flag", autoplay, "a machine played this run"),
            ("a song's autoplay without its flag", songAuto, "a machine played this run"),
            ("level 6 autoplay, ±5-30 ms uniform jitter", Jittered("Level_6", r => (r.NextDouble() < 0.5 ? -1 : 1) * (0.005 + r.NextDouble() * 0.025), 3), "drawn afresh"),
            ("level 6 autoplay, ±0.5-2 ms jitter", Jittered("Level_6", r => (r.NextDouble() < 0.5 ? -1 : 1) * (0.0005 + r.NextDouble() * 0.0015), 4), "a machine played this run"),
        };
        foreach (var (what, replay, why) in cases)
        {
            var (status, body) = await bot.Submit(http, replay);
            Assert.True(status == (HttpStatusCode)422, $"{what}: {(int)status} {body}");
            Assert.True(Reason(body).Contains(why, StringComparison.Ordinal), $"{what}: {body}");
        }

        // Level 1 is too short to tell a careful jitter from a person: kept, not ranked, listed for the keeper.
        var shortBot = await bot.Submit(http, Jittered("Level_1", r => (r.NextDouble() * 2 - 1) * 0.03, 5));
        Assert.True(shortBot.Status == HttpStatusCode.Accepted, shortBot.Body.ToString());
        Assert.Equal("review", shortBot.Body.GetProperty("status").GetString());
        // The answer may leave the rank out or give it as null; only a number would mean that the
        // waiting run was ranked.
        Assert.False(shortBot.Body.TryGetProperty("rank", out var rank) && rank.ValueKind == JsonValueKind.Number);
        var board = shortBot.Body.GetProperty("board").GetString();
        var top = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/top");
        Assert.Equal(0, top.GetProperty("items").GetArrayLength());
        // Asked without the token first: the list of waiting runs must be closed to an ordinary
        // client.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/api/admin/review")).StatusCode);
        using var ask = new HttpRequestMessage(HttpMethod.Get, "/api/admin/review");
        ask.Headers.Authorization = new("Bearer", "keeper-of-the-boards-0001");
        using var listed = await http.SendAsync(ask);
        var review = JsonDocument.Parse(await listed.Content.ReadAsStringAsync()).RootElement;
        // The waiting run must head the list, and its review text must say that it was held for
        // having too few of something, not for a machine's timing.
        Assert.Equal(shortBot.Body.GetProperty("run").GetString(), review.GetProperty("items")[0].GetProperty("id").GetString());
        Assert.Contains("fewer than", review.GetProperty("items")[0].GetProperty("review").GetString());
        using var rankIt = new HttpRequestMessage(HttpMethod.Post, $"/api/admin/review/{shortBot.Body.GetProperty("run").GetString()}?verdict=rank");
        rankIt.Headers.Authorization = new("Bearer", "keeper-of-the-boards-0001");
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(rankIt)).StatusCode);
        // The earlier answer is only a snapshot, so the board is read again: the keeper's verdict
        // must have moved the run from waiting to ranked, taking the board from 0 items to 1.
        top = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/top");
        Assert.Equal(1, top.GetProperty("items").GetArrayLength());
    }

    /// <summary>
    /// Levels 1 to 5 are too short alone for a person's drift to show, so a player's short runs are
    /// weighed together: a person's wait until they show it, then rank, and the ones that waited
    /// rank with them; a jittering program's are refused once they come to enough notes.
    /// </summary>
    [Fact]
    public Task A_players_short_runs_are_weighed_together() => ShortRunsWeighed(BoardServer.FreshSqlite());

    /// <summary>
    /// Plays the same scenario on Postgres, so both databases must give the same statuses in the
    /// same order.
    /// </summary>
    [PostgresFact]
    public async Task A_players_short_runs_are_weighed_together_by_the_verifiers() => await ShortRunsWeighed(await BoardServer.FreshPostgres());

    /// <summary>
    /// Needs a fresh database, because runs already stored could change both the sums and who
    /// stands first. Ada's four runs show a person's waiting runs being ranked; the second player's
    /// two show a program's being refused.
    /// </summary>
    private static async Task ShortRunsWeighed(string database)
    {
        await using var server = await BoardServer.Start(database);
        var http = server.Http;
        using var ada = new BoardPlayer("Ada");
        var statuses = new List<HttpStatusCode>();
        string? firstBoard = null;
        // Level_1 comes twice with different hands, so the fourth run is not a copy of the first.
        // Its 37 notes take the sum from 237 to 274.
        foreach (var (scene, hand) in new[] { ("Level_1", 61), ("Level_2", 62), ("Level_3", 63), ("Level_1", 64) })
        {
            var (status, body) = await ada.Submit(http, BoardRuns.Player(scene: scene, hand: hand).Text);
            statuses.Add(status);
            // Keeps the board of the first run, Level_1's; the answer names a board for a waiting
            // run as well.
            firstBoard ??= body.GetProperty("board").GetString();
            if (status == HttpStatusCode.Accepted) Assert.Equal("review", body.GetProperty("status").GetString());
        }
        // 37 + 83 + 117 notes wait; the fourth run brings them past 250, and they show a person.
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Created], statuses);
        var top = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{firstBoard}/top");
        Assert.Equal("Ada", top.GetProperty("items")[0].GetProperty("name").GetString());
        // The top list alone would not prove that the waiting runs were ranked, as the fourth run
        // is on Level_1's board too. The player's own list shows the state of each run. The key is
        // escaped because it goes into the path.
        var player = await http.GetFromJsonAsync<JsonElement>($"/api/players/{Uri.EscapeDataString(ada.Key.Public)}");
        Assert.All(player.GetProperty("items").EnumerateArray(), r => Assert.Equal("ranked", r.GetProperty("state").GetString()));

        // A second player, so that these notes are summed apart from Ada's. The Level_4 run waits
        // by itself; Level_2's 83 notes then bring the pair to enough, and the reason must speak
        // of both runs, not of the last alone.
        using var bot = new BoardPlayer("Jitter");
        var jittered = await bot.Submit(http, Jittered("Level_4", r => (r.NextDouble() * 2 - 1) * 0.03, 71));
        Assert.True(jittered.Status == HttpStatusCode.Accepted, jittered.Body.ToString());
        var more = await bot.Submit(http, Jittered("Level_2", r => (r.NextDouble() * 2 - 1) * 0.03, 72));
        Assert.True(more.Status == (HttpStatusCode)422, more.Body.ToString());
        Assert.Contains("over this player's 2 runs", Reason(more.Body));
        // Refusing the second run must not let the first one through: the Level_4 run stays off
        // its board.
        var level4 = jittered.Body.GetProperty("board").GetString();
        Assert.Equal(0, (await http.GetFromJsonAsync<JsonElement>($"/api/boards/{level4}/top")).GetProperty("items").GetArrayLength());
    }

    /// <summary>
    /// Presses known to their step only (a replay from before presses were placed within their
    /// steps, a headless script): a person's run is judged at the step and ranks; a program's
    /// jitter on the steps' starts is still caught.
    /// </summary>
    [Fact]
    public async Task Presses_at_step_starts_are_judged_at_the_step()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var ada = new BoardPlayer("Ada");
        var played = BoardRuns.Player(hand: 91);
        // Dropping the place within the step moves a press earlier by up to one step, 4.17 ms,
        // which can change how it is judged. The score is therefore worked out again from the
        // stepped clicks, not taken from the played run.
        var stepped = played.Clicks.Select(c => c with { InStep = 0 }).ToList();
        var old = BoardRuns.Text(played.Header, stepped, played.Steps, BoardRuns.ScoreOf(BoardRuns.Text(played.Header, stepped, played.Steps, null)));
        var person = await ada.Submit(server.Http, old);
        Assert.True(person.Status == HttpStatusCode.Created, person.Body.ToString());

        using var bot = new BoardPlayer("Bot");
        var (clicks, steps) = BoardRuns.Autoplayed("Level_6", 240);
        var rng = new Random(92);
        // The upper bound of Next is exclusive, so a press moves by -5 to +5 whole steps, about 21
        // ms either way. The list is made once for the same reason as in Jittered: it is written
        // out twice.
        var onSteps = clicks.Select(c => c with { Step = Math.Max(0, c.Step + rng.Next(-5, 6)), InStep = 0 })
            .OrderBy(c => c.Step).ToList();
        var header = Replay.HeaderLine("Level_6", 240, 92, new Dictionary<string, int>());
        var machine = await bot.Submit(server.Http, BoardRuns.Text(header, onSteps, steps, BoardRuns.ScoreOf(BoardRuns.Text(header, onSteps, steps, null))));
        Assert.True(machine.Status == (HttpStatusCode)422, machine.Body.ToString());
        // The refusal must give the same reason as the 5 to 30 ms jitter placed within its steps,
        // so losing the finer timing does not hide the program.
        Assert.Contains("drawn afresh", Reason(machine.Body));
    }

    /// <summary>
    /// A song with long notes: presses moved as a person's, but every hold let go where autoplay let
    /// it go, a fixed time from its tail. A person's lets go wander with their timing.
    /// </summary>
    [Fact]
    public async Task Holds_let_go_a_fixed_time_after_their_tails_are_a_machine()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var bot = new BoardPlayer("Holder");
        var song = BoardRuns.Song("Long notes", holds: true);
        var scene = Game.Music.SongLevels.Scene;
        var (clicks, steps) = BoardRuns.Autoplayed(scene, 240, song);
        var header = Replay.HeaderLine(scene, 240, 1, new Dictionary<string, int>(), song: song);
        // Only the presses of this person's run are used. Its releases are swapped for autoplay's
        // own, so the releases are the one thing left that gives the machine away.
        var person = BoardRuns.Played(new Person(81), clicks, 240);
        var releases = clicks.Where(c => c.Release).ToList();
        // Concat puts every release after the last press, so the sort is what brings them back
        // among the presses in the order of time.
        var machine = person.Where(c => !c.Release).Concat(releases).OrderBy(c => c.Step).ThenBy(c => c.InStep).ToList();
        var text = BoardRuns.Text(header, machine, steps, BoardRuns.ScoreOf(BoardRuns.Text(header, machine, steps, null)));
        var (status, body) = await bot.Submit(server.Http, text);
        Assert.True(status == (HttpStatusCode)422, body.ToString());
        Assert.Contains("holds is let go", Reason(body));

        // The counterpart: the same song with presses and releases both from a person must rank,
        // which shows that long notes as such are not what gets refused.
        using var player = new BoardPlayer("Player");
        var played = BoardRuns.Player(song: song, hand: 82);
        var taken = await player.Submit(server.Http, played.Text);
        Assert.True(taken.Status == HttpStatusCode.Created, taken.Body.ToString());
    }

    /// <summary>
    /// Holds kept down past their tails are Perfect by the rules, but nobody pressed or let go at a
    /// tail: the board weighs no offset for them (a 0 there would pass for a machine's timing, and
    /// match every other player's), and still ranks the run.
    /// </summary>
    [Fact]
    public async Task Holds_kept_past_their_tails_carry_no_offset()
    {
        var song = BoardRuns.Song("Held on", holds: true);
        // The releases below are moved by 48 steps, which is 48 / 240 = 0.2 s, and held to the
        // last step but never past it, so a late one still falls within the run.
        var played = BoardRuns.Player(song: song, hand: 83);
        // Every hold let go 200 ms after it was let go before, well past its 0.4 s tail (and before its lane's next note).
        var kept = played.Clicks.Select(c => c.Release ? c with { Step = Math.Min(played.Steps - 1, c.Step + 48) } : c)
            .OrderBy(c => c.Step).ThenBy(c => c.InStep).ToList();
        // Moving the releases can change the judgements, so the score is taken from the moved
        // clicks.
        var text = BoardRuns.Text(played.Header, kept, played.Steps, BoardRuns.ScoreOf(BoardRuns.Text(played.Header, kept, played.Steps, null)));
        // The run is first played by a verifier in the test itself, where its offsets can be read
        // one by one; the same text then goes to the server.
        using (var verifier = new Server.Verifier(0, 1, new Server.PlayLimits()))
        {
            var run = verifier.Play(text);
            Assert.Equal(0, run.Miss);
            // int.MinValue stands for "no offset" and must appear once for each hold, so code that
            // averages or compares offsets has to leave it out.
            Assert.Equal(song.Level!.Notes.Count(n => n.Hold > 0), run.Offsets.Count(o => o == int.MinValue));
            // A hold is judged twice, at its head and at its tail: ten notes of which three are
            // holds would give 13 judgements. With no misses, the three grades must add up to that
            // sum.
            Assert.Equal(song.Level!.Notes.Count + song.Level!.Notes.Count(n => n.Hold > 0), run.Perfect + run.Great + run.Good);
        }
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var ada = new BoardPlayer("Ada");
        var taken = await ada.Submit(server.Http, text);
        Assert.True(taken.Status == HttpStatusCode.Created, taken.Body.ToString());
    }

    /// <summary>
    /// Shows that a copy is known by its presses, not by the run's id or the key that signed it.
    /// The first run must be taken before the altered one is sent, or there would be nothing to
    /// match it with.
    /// </summary>
    [Fact]
    public async Task A_stolen_run_is_a_copy_whatever_key_signs_it()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var ada = new BoardPlayer("Ada");
        using var thief = new BoardPlayer("Thief");
        var first = await ada.Submit(server.Http, BoardRuns.Player(hand: 31).Text);
        Assert.Equal(HttpStatusCode.Created, first.Status);
        // The thief's text is what the server gives back for the run's id, not the text Ada sent.
        var replay = await server.Http.GetStringAsync(first.Body.GetProperty("run").GetString() is { } id ? $"/api/runs/{id}/replay" : "");
        // One press's place in its step nudged: another run id, the same presses.
        var lines = replay.TrimEnd('\n').Split('\n');
        var k = Array.FindIndex(lines, l => l.Contains("\"in_step\"", StringComparison.Ordinal));
        using (var doc = JsonDocument.Parse(lines[k]))
        {
            var r = doc.RootElement;
            // A ten-thousandth of a step is about 0.4 microseconds, enough to change the text but
            // not the play. The cap keeps the value below 1, so the press stays in its own step.
            lines[k] = Replay.ClickLine(r.GetProperty("step").GetInt64(), r.GetProperty("click").GetString()!, false,
                Math.Min(0.999999, r.GetProperty("in_step").GetDouble() + 0.0001));
        }
        // The last newline was trimmed before the split to avoid an empty last line, and is put
        // back here.
        var stolen = await thief.Submit(server.Http, string.Join('\n', lines) + "\n");
        Assert.True(stolen.Status == (HttpStatusCode)422, stolen.Body.ToString());
        Assert.Contains("a copy", Reason(stolen.Body));
        // A run of one's own, played again, is no copy.
        Assert.Equal(HttpStatusCode.Created, (await thief.Submit(server.Http, BoardRuns.Player(hand: 32).Text)).Status);
    }

    /// <summary>
    /// Bea's run has to be taken first, since that is what binds her name; the conflicts expected
    /// below depend on it. The second half shows the other side: a refused run binds nothing.
    /// </summary>
    [Fact]
    public async Task Names_that_look_alike_are_one_name_and_only_a_taken_run_binds_one()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var bea = new BoardPlayer("Bea");
        var run = BoardRuns.Player(hand: 41);
        Assert.Equal(HttpStatusCode.Created, (await bea.Submit(server.Http, run.Text)).Status);
        // The names that mix scripts must be refused whoever holds them, with 400. The others keep
        // to one script and are refused with 409 only because they come down to the name Bea
        // already holds.
        var cases = new (string Name, HttpStatusCode Status, string Why)[]
        {
            ("B\u0435a", HttpStatusCode.BadRequest, "one script"),          // Cyrillic е among Latin letters
            ("\u0392ea", HttpStatusCode.BadRequest, "one script"),          // Greek Beta
            ("\uFF22\uFF45\uFF41", HttpStatusCode.Conflict, "belongs to another player"), // fullwidth
            ("\u0412\u0435\u0430", HttpStatusCode.Conflict, "belongs to another player"), // all Cyrillic, drawn as "Bea"
            ("BEA", HttpStatusCode.Conflict, "belongs to another player"),
        };
        foreach (var (name, status, why) in cases)
        {
            // Every look-alike sends the same run, one that no earlier player had taken, so the
            // reason has to be about the name and not about a copy.
            using var other = new BoardPlayer(name);
            var (got, body) = await other.Submit(server.Http, BoardRuns.Player(hand: 42).Text);
            Assert.True(got == status, $"{name}: {(int)got} {body}");
            Assert.Contains(why, Reason(body));
        }

        // Bea's very run sent by another key under a new name: refused, and the name stays free.
        using var zed = new BoardPlayer("Zed");
        var (refused, _) = await zed.Submit(server.Http, run.Text);
        // The very same text gives 409, while the nudged copy in the stolen run test gives 422: a
        // run already on the server and a run too like another are told apart.
        Assert.Equal(HttpStatusCode.Conflict, refused);
        // Sends a run of its own under the name the refused player tried. Had that refusal bound
        // "Zed", this would be a conflict.
        using var realZed = new BoardPlayer("Zed");
        var taken = await realZed.Submit(server.Http, BoardRuns.Player(hand: 43).Text);
        Assert.True(taken.Status == HttpStatusCode.Created, taken.Body.ToString());
        var html = await server.Http.GetStringAsync($"/boards/{taken.Body.GetProperty("board").GetString()}");
        foreach (var lookalike in new[] { "\uFF22\uFF45\uFF41", "\u0412\u0435\u0430", "B\u0435a", "BEA" }) Assert.DoesNotContain(lookalike, html);
    }

    /// <summary>
    /// Covers what a song may call itself and what the server keeps of it. The replay with a music
    /// folder is put together by hand from a played run, as text, before it is signed and sent.
    /// </summary>
    [Fact]
    public async Task Songs_cannot_pass_for_a_built_in_level_and_keep_no_folder()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        using var ada = new BoardPlayer("Ada");
        // The same title in three spellings: plain, in capitals with a hyphen, and in fullwidth
        // letters and digit. Comparing titles letter by letter would catch only the first.
        foreach (var title in new[] { "Level 1", "LEVEL-1", "\uFF2C\uFF45\uFF56\uFF45\uFF4C \uFF11" })
        {
            var (status, body) = await ada.Submit(server.Http, BoardRuns.Player(song: BoardRuns.Song(title), hand: 51).Text);
            Assert.True(status == (HttpStatusCode)422, $"{title}: {body}");
            Assert.Contains("built-in", Reason(body));
        }

        // A song's replay names the folder its music lay in; the board keeps the digest and drops the folder.
        var song = BoardRuns.Song("Folder song");
        var run = BoardRuns.Player(song: song, hand: 54);
        var lines = run.Text.Split('\n');
        var music = ",\"music\":{\"sha256\":\"" + new string('a', 64) + "\",\"folder\":\"/home/someone/Music/secret\"}";
        // Were the song missing, IndexOf would give -1 and this would come to 7, which the check
        // for more than 10 below turns into a failure.
        var at = lines[0].IndexOf("\"song\":{", StringComparison.Ordinal) + "\"song\":{".Length;
        // The last brace closes the header and the one before it closes the song, which holds only
        // while the song is the header's last field. The music goes in before that inner brace,
        // with a leading comma as the song already has fields.
        var close = lines[0].LastIndexOf('}', lines[0].LastIndexOf('}') - 1);
        lines[0] = lines[0][..close] + music + lines[0][close..];
        Assert.True(at > 10);
        var sent = await ada.Submit(server.Http, string.Join('\n', lines));
        Assert.True(sent.Status == HttpStatusCode.Created, sent.Body.ToString());
        // Read back as any client would get it: the folder must be gone, while the digest must
        // still be there.
        var kept = await server.Http.GetStringAsync($"/api/runs/{sent.Body.GetProperty("run").GetString()}/replay");
        Assert.DoesNotContain("secret", kept);
        Assert.Contains(new string('a', 64), kept);

        var board = await server.Http.GetFromJsonAsync<JsonElement>($"/api/boards/{sent.Body.GetProperty("board").GetString()}");
        Assert.Equal("song", board.GetProperty("kind").GetString());
        Assert.Equal(300, board.GetProperty("song").GetProperty("notes").GetInt32());
        var page = await server.Http.GetStringAsync($"/boards/{sent.Body.GetProperty("board").GetString()}");
        Assert.Contains("class=\"song\"", page);
        Assert.Contains("A song from a player's level file", page);
    }

    /// <summary>
    /// Goes from malformed bodies to bad addresses, then paging, the API's description and the
    /// pages. The error cases come before any run is taken, so the totals checked later count just
    /// the two runs sent here.
    /// </summary>
    [Fact]
    public async Task Every_failure_is_problem_details_and_no_input_makes_a_500()
    {
        await using var server = await BoardServer.Start(BoardServer.FreshSqlite());
        var http = server.Http;
        using var ada = new BoardPlayer("Ada");
        // One valid signed body serves as the pattern, and With swaps one field in its text, so a
        // refusal comes from that field. Quotes inside the replay are escaped in JSON, so a field
        // of the same name in there is not touched.
        var good = ada.Sign(BoardRuns.Player(hand: 61).Text);
        // The body as text with one field's value put in raw, as a hostile client writes it.
        string With(string field, string json) => System.Text.RegularExpressions.Regex.Replace(good.ToJson(),
            $"\"{field}\":(\"(?:[^\"\\\\]|\\\\.)*\"|-?[0-9]+)", m => $"\"{field}\":" + json.Replace("$", "$$"));
        // The time past 9999, read as milliseconds since 1970, is the first instant of the year
        // 10000; the one below zero is the smallest long. A lone surrogate is half of a pair and
        // no valid text. A hundred nested arrays go beyond the 64 levels System.Text.Json allows
        // by default.
        var bodies = new (string What, string Body, int Status)[]
        {
            ("time as text", With("time", "\"1766556000\""), 400),
            ("time past 9999", With("time", "253402300800000"), 400),
            ("time below zero", With("time", "-9223372036854775808"), 400),
            ("time as a fraction", With("time", "1.5"), 400),
            ("a lone surrogate in the name", With("name", "\"Ad\\ud800a\""), 400),
            ("a lone surrogate in the replay", With("replay", "\"\\udc00\""), 400),
            ("name as a number", With("name", "7"), 400),
            ("an array", "[1,2]", 400),
            ("deep", new string('[', 100) + new string(']', 100), 400),
        };
        foreach (var (what, body, status) in bodies)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await http.PostAsync("/api/runs", content);
            Assert.True((int)response.StatusCode == status, $"{what}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
            var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            // The status inside the body must repeat the one on the response, and the detail must
            // say something.
            Assert.Equal(status, problem.GetProperty("status").GetInt32());
            Assert.False(string.IsNullOrEmpty(problem.GetProperty("detail").GetString()), what);
        }

        // Statuses the framework gives, with a body too; every board route knows an unknown board.
        var gets = new (string Path, int Status)[]
        {
            ("/api/nothing", 404), ("/api/boards/nosuch", 404), ("/api/boards/nosuch/top", 404), ("/api/boards/nosuch/recent", 404),
            ("/api/boards/nosuch/players/abc", 404), ("/api/runs/nosuch", 404), ("/api/runs/nosuch/replay", 404), ("/api/players/nosuch", 404),
            ("/api/boards?page=abc", 400), ("/api/boards?size=0", 400), ("/api/boards?page=-1", 400),
        };
        foreach (var (path, status) in gets)
        {
            using var response = await http.GetAsync(path);
            Assert.True((int)response.StatusCode == status, $"{path}: {(int)response.StatusCode}");
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        }
        using (var put = await http.PutAsync("/api/runs", new StringContent("{}")))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, put.StatusCode);
            Assert.Contains("does not take PUT", await put.Content.ReadAsStringAsync());
        }

        // Pages carry their total and the next page's address, and say when a size was cut.
        Assert.Equal(HttpStatusCode.Created, (await ada.Submit(http, BoardRuns.Player(hand: 62).Text)).Status);
        using var bo = new BoardPlayer("Bo");
        Assert.Equal(HttpStatusCode.Created, (await bo.Submit(http, BoardRuns.Player(hand: 63).Text)).Status);
        // The board both runs went to, as BoardRuns.Player plays Level_6 when no scene is given.
        var board = BoardIds.LevelBoard("Level_6");
        var first = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/top?size=1");
        Assert.Equal(2, first.GetProperty("total").GetInt64());
        // The address is followed just as the server gave it. On the last page the field is still
        // present but null, and the rank there is 2, counted over the whole board and not from the
        // top of the page.
        var next = first.GetProperty("next").GetString()!;
        var second = await http.GetFromJsonAsync<JsonElement>(next);
        Assert.Equal(JsonValueKind.Null, second.GetProperty("next").ValueKind);
        Assert.Equal(2, second.GetProperty("items")[0].GetProperty("rank").GetInt64());
        var big = await http.GetFromJsonAsync<JsonElement>($"/api/boards/{board}/recent?size=500");
        Assert.Equal(100, big.GetProperty("size").GetInt32());
        Assert.Contains("100 a page", big.GetProperty("note").GetString());

        // Every route and status is in the API's description, each answer with its schema.
        var doc = await http.GetFromJsonAsync<JsonElement>("/openapi/v1.json");
        foreach (var path in doc.GetProperty("paths").EnumerateObject())
            foreach (var op in path.Value.EnumerateObject())
                foreach (var answer in op.Value.GetProperty("responses").EnumerateObject())
                {
                    // 204 has no body, so there is no schema to ask for. Answers in ndjson are let
                    // off the schema below, but must still list their content.
                    if (answer.Name == "204") continue;
                    Assert.True(answer.Value.TryGetProperty("content", out var content), $"{op.Name} {path.Name} {answer.Name} has no schema");
                    Assert.All(content.EnumerateObject(), c => Assert.True(c.Value.TryGetProperty("schema", out _) || c.Name.Contains("ndjson"), $"{path.Name} {answer.Name}"));
                }
        // The loop sees only the statuses that are listed and cannot miss one left out, so this
        // 404 is asked for by name.
        Assert.True(doc.GetProperty("paths").GetProperty("/api/boards/{board}/top").GetProperty("get").GetProperty("responses").TryGetProperty("404", out _));

        // The page: framed by no one, dated rows, a page for each player.
        using var boardPage = await http.GetAsync($"/boards/{board}");
        Assert.Contains("frame-ancestors 'none'", boardPage.Headers.GetValues("Content-Security-Policy").Single());
        var html = await boardPage.Content.ReadAsStringAsync();
        // The runs were sent moments ago, so today's date in UTC must be in a row. The invariant
        // culture keeps the calendar of the machine running the test out of the expected text.
        Assert.Contains(DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), html);
        Assert.Contains($"/players/{ada.Key.Public}", html);
        // The title comes from the page's own function and is HTML-encoded, since the page holds
        // it in that form; comparing the bare text could fail on any character that gets escaped.
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(Server.Pages.Shown(new Server.BoardInfo(board, "Level_6", "Level 6", "-", "standard", "1", "none", 240, 0, 0))), html);
        var player = await http.GetStringAsync($"/players/{ada.Key.Public}");
        Assert.Contains("Ada", player);
        // The links go both ways: the board leads to the player's page, and that page leads back
        // to the board.
        Assert.Contains($"/boards/{board}", player);
    }
}
