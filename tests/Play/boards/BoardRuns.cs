using System.Net;
using System.Text;
using Lanebeat.Online;

namespace Lanebeat.Tests;

/// <summary>
/// Runs for the boards, made the way a person makes them: autoplay finds the notes, then each
/// press is moved as a modelled person would have made it (<see cref="Person"/>: drift, a bias
/// per lane, spread, slips, placed within its step), so every seed is another run; the end record
/// carries the score the game gives that run.
/// </summary>
public static class BoardRuns
{
    public sealed record Run(string Text, int Score, long Steps, IReadOnlyList<ReplayClick> Clicks, string Header);

    /// <param name="hand">Seed of the hand's unsteadiness; two seeds make two different runs.</param>
    /// <param name="lose">Drop every press after the first few, so the level is lost.</param>
    /// <param name="misses">Notes let through (spread over the level), for a lower score that still clears.</param>
    /// <param name="song">A song to play instead of a built-in level; its replay carries it.</param>
    /// <param name="settings">The player's options the run is played with (mods, say), carried in its header.</param>
    public static Run Player(string scene = "Level_6", int hand = 1, int stepRate = RunOptions.DefaultStepRate, bool lose = false, int misses = 0,
        Game.Music.SongEntry? song = null, IReadOnlyDictionary<string, int>? settings = null)
    {
        if (song != null) scene = Game.Music.SongLevels.Scene;
        var options = settings ?? new Dictionary<string, int>();
        var (clicks, steps) = Autoplayed(scene, stepRate, song, options);
        // A late letting go of the last hold still falls within the run.
        var moved = Played(new Person(hand), clicks, stepRate).Select(c => c.Step < steps ? c : c with { Step = steps - 1, InStep = 0.5 }).ToList();
        if (lose) moved = moved.Take(3).ToList();
        for (var m = 0; m < misses; m++) moved.RemoveAt((m + 1) * moved.Count / (misses + 2));
        var header = Replay.HeaderLine(scene, stepRate, (ulong)hand, options, song: song);
        var score = ScoreOf(Text(header, moved, steps, null));
        return new Run(Text(header, moved, steps, score), score, steps, moved, header);
    }

    /// <summary>
    /// Autoplay's clicks as the player plays them: each press where the player makes it (to the
    /// note's moment, halfway into autoplay's step), each release moved with its press.
    /// </summary>
    public static List<ReplayClick> Played(IPlayer player, IReadOnlyList<ReplayClick> clicks, int stepRate)
    {
        var presses = clicks.Where(c => !c.Release).ToList();
        var chart = presses.Select(c => new PlayedNote((c.Step + 0.5) / stepRate, Array.FindIndex(Game.Level.LaneInfo.All, l => l.ButtonName == c.Button))).ToArray();
        var strokes = player.Play(chart);
        var moved = new List<ReplayClick>(clicks.Count);
        var pressed = new Dictionary<string, (long Step, double At, double Shift, double Length)>();
        var k = 0;
        foreach (var c in clicks)
        {
            double t;
            if (!c.Release)
            {
                t = Math.Max(0, strokes[k].Time);
                pressed[c.Button] = (c.Step, t, t - chart[k].Time, strokes[k].Length);
                k++;
            }
            else if (pressed.TryGetValue(c.Button, out var p) && c.Step - p.Step <= 2)
                t = p.At + p.Length; // a tap: let go when the player's hand lets go
            else
            {
                // A hold: let go near its tail, as late or early as the press was, and a hand's unsteadiness more.
                p = pressed.GetValueOrDefault(c.Button);
                t = Math.Max(0, (c.Step + 0.5) / stepRate + p.Shift + (p.Length - 0.1) * 0.5);
            }
            var step = (long)Math.Floor(t * stepRate);
            moved.Add(new ReplayClick(step, c.Button, c.Release, Replay.InStep(t * stepRate - step)));
        }
        moved.Sort((a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.InStep.CompareTo(b.InStep));
        return moved;
    }

    public static string Text(string header, IEnumerable<ReplayClick> clicks, long steps, int? score)
    {
        var b = new StringBuilder(header).Append('\n');
        foreach (var c in clicks) b.Append(Replay.ClickLine(c.Step, c.Button, c.Release, c.InStep)).Append('\n');
        return b.Append(Replay.EndLine(steps, score)).Append('\n').ToString();
    }

    private static readonly Dictionary<(string, int, string?, string), (List<ReplayClick>, long)> autoplayed = new();

    /// <summary>Autoplay's presses through a level and the step a little after its end.</summary>
    public static (List<ReplayClick> Clicks, long Steps) Autoplayed(string scene, int stepRate, Game.Music.SongEntry? song = null,
        IReadOnlyDictionary<string, int>? settings = null)
    {
        var with = string.Join(",", (settings ?? new Dictionary<string, int>()).Select(p => $"{p.Key}={p.Value}"));
        lock (autoplayed)
            if (autoplayed.TryGetValue((scene, stepRate, song?.Id, with), out var known)) return known;
        var options = new RunOptions { Scene = song == null ? scene : null, Song = song, Autoplay = true, Headless = true, StepRate = stepRate, Seconds = 900 };
        var store = new Platform.MemorySettings();
        foreach (var (key, value) in settings ?? new Dictionary<string, int>()) store.SetInt(key, value);
        using var session = new Session(options, store, TextWriter.Null, TextWriter.Null);
        var admin = session.Engine.Scene!.Find(Game.Level.Names.Admin)!.Get<LevelAdmin>()!;
        // The game-over panel is up until the level's first step hides it.
        do session.Advance();
        while (!admin.WinnerPanel.ActiveInHierarchy && !admin.game_over.ActiveInHierarchy);
        for (var i = 0; i < stepRate / 4; i++) session.Advance();
        var clicks = new List<ReplayClick>();
        foreach (var line in session.TrailLines.Skip(1))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("click", out var b))
                clicks.Add(new ReplayClick(doc.RootElement.GetProperty("step").GetInt64(), b.GetString()!));
            else if (doc.RootElement.TryGetProperty("release", out var let))
                clicks.Add(new ReplayClick(doc.RootElement.GetProperty("step").GetInt64(), let.GetString()!, Release: true));
        }
        var result = (clicks, session.Engine.Frames);
        lock (autoplayed) autoplayed[(scene, stepRate, song?.Id, with)] = result;
        return result;
    }

    /// <summary>
    /// A song titled as given (a player can title a song anything), long enough by default for
    /// the board to judge its presses.
    /// </summary>
    /// <param name="holds">Every fourth note a long note, held 0.4 s.</param>
    public static Game.Music.SongEntry Song(string title, int count = 300, bool holds = false)
    {
        var notes = string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{\"onset\":{(0.5 + i * 0.3).ToString(System.Globalization.CultureInfo.InvariantCulture)},\"lane\":\"{(i % 3) switch { 0 => "star", 1 => "shuriken", _ => "sun" }}\",\"pitch\":{60 + i % 12},\"length\":0.3"
            + (holds && i % 4 == 0 ? ",\"hold\":0.4}" : "}")));
        var level = $"{{\"format\":\"lanebeat-level\",\"version\":{(holds ? 2 : 1)},\"title\":{System.Text.Json.JsonSerializer.Serialize(title)},\"source\":\"test\",\"speed\":5,\"notes\":[{notes}]}}";
        return Game.Music.SongFiles.Open(Encoding.UTF8.GetBytes(level), "song.json", Game.Music.Difficulty.Normal);
    }

    /// <summary>The score the game gives a replay at its end.</summary>
    public static int ScoreOf(string text)
    {
        var replay = Replay.Parse(text, s => s.StartsWith("Level_", StringComparison.Ordinal), RunOptions.MinStepRate, RunOptions.MaxStepRate);
        using var session = new Session(new RunOptions { Replay = replay, Headless = true }, new Platform.MemorySettings(), TextWriter.Null, TextWriter.Null);
        while (!session.Finished) session.Advance();
        return session.Engine.Scene!.Find(Game.Level.Names.Admin)!.Get<LevelAdmin>()!.score;
    }
}

/// <summary>A player of the boards: a key, a name, and a way to send signed runs.</summary>
public sealed class BoardPlayer(string name) : IDisposable
{
    public PlayerKey Key { get; } = PlayerKey.Create();
    public string Name { get; } = name;

    public Submission Sign(string replay) => Key.Sign(Name, replay);

    public static async Task<(HttpStatusCode Status, System.Text.Json.JsonElement Body)> Send(HttpClient http, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync("/api/runs", content);
        var text = await response.Content.ReadAsStringAsync();
        using var doc = System.Text.Json.JsonDocument.Parse(text.Length == 0 ? "{}" : text);
        return (response.StatusCode, doc.RootElement.Clone());
    }

    public Task<(HttpStatusCode Status, System.Text.Json.JsonElement Body)> Submit(HttpClient http, string replay) =>
        Send(http, Sign(replay).ToJson());

    public void Dispose() => Key.Dispose();
}
