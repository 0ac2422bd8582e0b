using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Lanebeat.Tests;

namespace Lanebeat.ServerLoad;

/// <summary>
/// The boards under load, on loopback only: the real server starts in this process on a fresh
/// database, and many players submit many runs at once. It reports the throughput, the latency
/// percentiles and whether every acknowledged run is on its board. Bounded in runs and time.
/// <code>
/// dotnet run -c Release --project bench/ServerLoad -- [--runs 2000] [--players 200] [--parallel 64] [--seconds 180] [--postgres CONN]
/// </code>
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var runs = Arg(args, "--runs", 2000, 1, 20_000);
        var playerCount = Arg(args, "--players", 200, 1, 10_000);
        var parallel = Arg(args, "--parallel", 64, 1, 1024);
        var seconds = Arg(args, "--seconds", 180, 5, 3600);
        var postgres = Text(args, "--postgres");
        var folder = Directory.CreateTempSubdirectory("lanebeat-load-").FullName;
        var database = postgres ?? Path.Combine(folder, "boards.db");

        Console.WriteLine($"Making {runs} runs of level 6 for {playerCount} players...");
        var made = Enumerable.Range(0, runs).AsParallel().AsOrdered()
            .Select(i => BoardRuns.Player(scene: "Level_6", hand: 1000 + i)).ToArray();
        var players = Enumerable.Range(0, playerCount).Select(i => new BoardPlayer($"Load {i}")).ToArray();

        string[] serverArgs =
        [
            "--urls", "http://127.0.0.1:0", .. (postgres != null ? new[] { "--postgres", postgres } : ["--database", database]),
            "--per-address-per-minute", "1000000", "--per-key-per-minute", "1000000", "--queue", "256",
        ];
        var app = Server.Program.Build(serverArgs);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        if (!IPAddress.IsLoopback(IPAddress.Parse(address.Host))) throw new InvalidOperationException("the load run talks to loopback only");
        var workers = ((Server.Verifier)app.Services.GetService(typeof(Server.Verifier))!).Workers;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = parallel }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(120) };

        var latencies = new double[runs];
        var statuses = new int[runs];
        var ids = new string?[runs];
        var busyRetries = 0;
        var deadline = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(parallel);
        var wall = Stopwatch.StartNew();
        var tasks = made.Select(async (run, i) =>
        {
            await gate.WaitAsync();
            try
            {
                var player = players[i % players.Length];
                var t0 = Stopwatch.GetTimestamp();
                while (true)
                {
                    if (deadline.Elapsed.TotalSeconds > seconds) { statuses[i] = -1; return; }
                    var (status, body) = await BoardPlayer.Send(http, player.Sign(run.Text).ToJson());
                    if (status == HttpStatusCode.ServiceUnavailable)
                    {
                        // The game's own way: the run is kept and sent again a little later.
                        Interlocked.Increment(ref busyRetries);
                        await Task.Delay(50);
                        continue;
                    }
                    latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    statuses[i] = (int)status;
                    if (status is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.Accepted) ids[i] = body.GetProperty("run").GetString();
                    else Console.WriteLine($"run {i}: {(int)status} {body}");
                    return;
                }
            }
            finally { gate.Release(); }
        }).ToArray();
        await Task.WhenAll(tasks);
        var elapsed = wall.Elapsed.TotalSeconds;

        // Every acknowledged run is on its board, and the boards hold nothing else.
        var acknowledged = ids.Where(id => id != null).ToArray();
        var missing = 0;
        foreach (var id in acknowledged)
            using (var r = await http.GetAsync($"/api/runs/{id}"))
                if (r.StatusCode != HttpStatusCode.OK) missing++;
        var boards = await http.GetFromJsonAsync<JsonElement>("/api/boards?size=100");
        var onBoards = boards.GetProperty("items").EnumerateArray().Sum(b => b.GetProperty("runs").GetInt64());

        var done = latencies.Where((_, i) => ids[i] != null).OrderBy(x => x).ToArray();
        string P(double p) => done.Length == 0 ? "-" : done[Math.Clamp((int)Math.Ceiling(p / 100 * done.Length) - 1, 0, done.Length - 1)].ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"database        {(postgres != null ? "PostgreSQL" : "SQLite")}, {workers} replay workers, {Environment.ProcessorCount} processors");
        Console.WriteLine($"submitted       {runs} runs from {playerCount} players, {parallel} at once, over loopback");
        Console.WriteLine($"acknowledged    {acknowledged.Length} ({statuses.Count(s => s == 201)} new, {statuses.Count(s => s == 200)} already there), "
            + $"{statuses.Count(s => s is not (200 or 201 or -1))} refused, {statuses.Count(s => s == -1)} out of time; {busyRetries} busy replies retried");
        Console.WriteLine($"wall            {elapsed.ToString("0.00", CultureInfo.InvariantCulture)} s");
        Console.WriteLine($"throughput      {(acknowledged.Length / elapsed).ToString("0.0", CultureInfo.InvariantCulture)} runs a second");
        Console.WriteLine($"latency ms      p50 {P(50)}  p90 {P(90)}  p99 {P(99)}  max {P(100)}");
        Console.WriteLine($"on the boards   {acknowledged.Length - missing} of {acknowledged.Length} acknowledged runs found; the boards hold {onBoards}");

        await app.StopAsync();
        await app.DisposeAsync();
        foreach (var p in players) p.Dispose();
        if (postgres == null) Directory.Delete(folder, recursive: true);
        var ok = missing == 0 && onBoards == acknowledged.Length && acknowledged.Length == runs;
        Console.WriteLine(ok ? "every run acknowledged and every acknowledged run on its board" : "LOST OR REFUSED RUNS");
        return ok ? 0 : 1;
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Arg(string[] args, string name, int fallback, int min, int max)
    {
        if (Text(args, name) is not { } v) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        Console.Error.WriteLine($"{name} must be a whole number from {min} to {max}, not {v}");
        Environment.Exit(2);
        return 0;
    }
}
