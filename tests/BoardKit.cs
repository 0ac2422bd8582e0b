using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanebeat.Online;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Lanebeat.Tests;

/// <summary>
/// Runs for the boards, made the way a person makes them: autoplay finds the notes, then each
/// press is moved a few steps early by a seeded hand, so every seed is another run with a
/// human spread of offsets; the end record carries the score the game gives that run.
/// </summary>
public static class BoardRuns
{
    public sealed record Run(string Text, int Score, long Steps, IReadOnlyList<ReplayClick> Clicks, string Header);

    /// <param name="hand">Seed of the hand's unsteadiness; two seeds make two different runs.</param>
    /// <param name="lose">Drop every press after the first few, so the level is lost.</param>
    /// <param name="misses">Notes let through (spread over the level), for a lower score that still clears.</param>
    public static Run Player(string scene = "Level_1", int hand = 1, int stepRate = RunOptions.DefaultStepRate, bool lose = false, int misses = 0)
    {
        var (clicks, steps) = Autoplayed(scene, stepRate);
        var rng = new Random(hand);
        var moved = new List<ReplayClick>(clicks.Count);
        foreach (var c in clicks) moved.Add(new ReplayClick(Math.Max(0, c.Step - rng.Next(0, 5)), c.Button));
        moved.Sort((a, b) => a.Step.CompareTo(b.Step));
        if (lose) moved = moved.Take(3).ToList();
        for (var m = 0; m < misses; m++) moved.RemoveAt((m + 1) * moved.Count / (misses + 2));
        var header = Replay.HeaderLine(scene, stepRate, (ulong)hand, Array.Empty<KeyValuePair<string, int>>());
        var score = ScoreOf(Text(header, moved, steps, null));
        return new Run(Text(header, moved, steps, score), score, steps, moved, header);
    }

    public static string Text(string header, IEnumerable<ReplayClick> clicks, long steps, int? score)
    {
        var b = new StringBuilder(header).Append('\n');
        foreach (var c in clicks) b.Append(Replay.ClickLine(c.Step, c.Button)).Append('\n');
        return b.Append(Replay.EndLine(steps, score)).Append('\n').ToString();
    }

    private static readonly Dictionary<(string, int), (List<ReplayClick>, long)> autoplayed = new();

    /// <summary>Autoplay's presses through a level and the step a little after its end.</summary>
    public static (List<ReplayClick> Clicks, long Steps) Autoplayed(string scene, int stepRate)
    {
        lock (autoplayed)
            if (autoplayed.TryGetValue((scene, stepRate), out var known)) return known;
        using var session = new Session(new RunOptions { Scene = scene, Autoplay = true, Headless = true, StepRate = stepRate, Seconds = 900 },
            new Platform.MemorySettings(), TextWriter.Null, TextWriter.Null);
        var admin = session.Engine.Scene!.Find(Game.Scenes.Names.Admin)!.Get<Game.Level.LevelAdmin>()!;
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
        }
        var result = (clicks, session.Engine.Frames);
        lock (autoplayed) autoplayed[(scene, stepRate)] = result;
        return result;
    }

    /// <summary>The score the game gives a replay at its end.</summary>
    public static int ScoreOf(string text)
    {
        var replay = Replay.Parse(text, s => s.StartsWith("Level_", StringComparison.Ordinal), Program.MinStepRate, Program.MaxStepRate);
        using var session = new Session(new RunOptions { Replay = replay, Headless = true }, new Platform.MemorySettings(), TextWriter.Null, TextWriter.Null);
        while (!session.Finished) session.Advance();
        return session.Engine.Scene!.Find(Game.Scenes.Names.Admin)!.Get<Game.Level.LevelAdmin>()!.score;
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

/// <summary>
/// The real server on loopback: in this process (<see cref="Start"/>) or as a process of its own
/// that a test can kill (<see cref="StartProcess"/>), on SQLite in a fresh file or on a fresh
/// PostgreSQL database made for the test.
/// </summary>
public sealed class BoardServer : IAsyncDisposable
{
    public const string PostgresVariable = "LANEBEAT_TEST_POSTGRES";

    private readonly WebApplication? app;
    private readonly Process? process;

    private BoardServer(Uri address, WebApplication? app, Process? process, string database)
    {
        Address = address;
        this.app = app;
        this.process = process;
        Database = database;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(120) };
    }

    public Uri Address { get; }
    public HttpClient Http { get; }
    /// <summary>The SQLite file, or the PostgreSQL connection string.</summary>
    public string Database { get; }
    public Process? Process => process;
    internal Server.Store? Store => app?.Services.GetService(typeof(Server.Store)) as Server.Store;

    /// <summary>The settings the server takes for this database: --database FILE or --postgres CONN.</summary>
    public static string[] DatabaseArgs(string database) =>
        database.Contains('=') ? ["--postgres", database] : ["--database", database];

    public static async Task<BoardServer> Start(string database, params string[] more)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", .. DatabaseArgs(database), .. more];
        var app = Server.Program.Build(args);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        return new BoardServer(address, app, null, database);
    }

    /// <summary>The server as its own process, as <c>dotnet run --project src/Lanebeat.Server</c> starts it.</summary>
    public static async Task<BoardServer> StartProcess(string database, params string[] more)
    {
        var port = FreePort();
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Server.Program).Assembly.Location);
        foreach (var a in (string[])["--urls", $"http://127.0.0.1:{port}", .. DatabaseArgs(database), .. more]) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) ready.TrySetResult(); };
        p.BeginOutputReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return new BoardServer(new Uri($"http://127.0.0.1:{port}"), null, p, database);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A fresh SQLite file in a folder of its own.</summary>
    public static string FreshSqlite() =>
        Path.Combine(Directory.CreateTempSubdirectory("lanebeat-boards-").FullName, "boards.db");

    /// <summary>
    /// Why PostgreSQL tests cannot run here, or null: they need <see cref="PostgresVariable"/>
    /// (the continuous-integration script sets it); on CI its absence is a failure, not a skip.
    /// </summary>
    public static string? PostgresMissing() =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } ? null
        : $"{PostgresVariable} is not set: no PostgreSQL to test against (.ci/run starts one)";

    /// <summary>A fresh database on the test PostgreSQL, dropped with the server.</summary>
    public static async Task<string> FreshPostgres()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresVariable)
            ?? throw new InvalidOperationException(PostgresMissing());
        var name = "lanebeat_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}"; // a name made here, never outside input
            await cmd.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <summary>Kills the process outright, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        process!.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        if (process is { HasExited: false }) Kill();
        process?.Dispose();
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>A test that needs PostgreSQL: skipped with the reason where there is none, but never on CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        var onCi = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LANEBEAT_CI"));
        if (BoardServer.PostgresMissing() is { } why && !onCi) Skip = why;
    }
}
