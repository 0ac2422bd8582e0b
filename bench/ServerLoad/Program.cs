using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Lanebeat.Tests;

namespace Lanebeat.ServerLoad;

/// <summary>
/// The boards under load, on loopback only, bounded in runs and time. Many players submit many
/// runs of level 6 at once; it reports the throughput, the latency percentiles and whether every
/// acknowledged run is on its board.
/// <code>
/// dotnet run -c Release --project bench/ServerLoad -- [--runs 2000] [--players 200] [--parallel 64] [--seconds 180]
///     [--postgres CONN | --url http://127.0.0.1:PORT[,URL…] | --scale CONN] [--verifier-workers 2] [--song NOTES | --levels-1-and-3] [--step-rate 240]
///     [--warmup 400] [--rounds 1]
/// </code>
/// Alone, the real server starts in this process on a fresh SQLite file (or the given PostgreSQL
/// database). <c>--url</c> loads servers already running (round robin over the list).
/// <c>--scale</c> starts, on fresh databases of the given PostgreSQL, 1 and 3 web servers with 1
/// and 3 verifiers as processes of their own and loads each set in turn, after a warm-up of
/// <c>--warmup</c> other runs (fresh processes spend their first seconds compiling), <c>--rounds</c> times.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var runs = Arg(args, "--runs", 2000, 1, 20_000);
        var playerCount = Arg(args, "--players", 200, 1, 10_000);
        var parallel = Arg(args, "--parallel", 64, 1, 1024);
        var seconds = Arg(args, "--seconds", 180, 5, 3600);
        var verifierWorkers = Arg(args, "--verifier-workers", 2, 1, 64);
        var postgres = Text(args, "--postgres");
        var urls = Text(args, "--url");
        var scale = Text(args, "--scale");
        var songNotes = Text(args, "--song") != null ? Arg(args, "--song", 1000, 50, 5000) : 0;
        // The runs the bench sent before boards judged presses: levels 1 and 3, kept for review now, for a like-for-like figure.
        var shortLevels = args.Contains("--levels-1-and-3");
        // A run at a higher step rate takes as many more steps to play again, in a replay no longer.
        var stepRate = Arg(args, "--step-rate", 240, 24, 2000);
        var warmup = Arg(args, "--warmup", 400, 0, 20_000);
        var rounds = Arg(args, "--rounds", 1, 1, 20);

        // Level 6 plays in a few ms a run; a long song in a good deal more, so that playing is most of a run's cost.
        var song = songNotes > 0 ? BoardRuns.Song($"Load song of {songNotes} notes", songNotes) : null;
        Console.WriteLine($"Making {runs} runs of {(song != null ? $"a song of {songNotes} notes" : shortLevels ? "levels 1 and 3" : "level 6")} for {playerCount} players...");
        BoardRuns.Run[] Make(int count, int firstHand) => Enumerable.Range(0, count).AsParallel().AsOrdered()
            .Select(i => song != null ? BoardRuns.Player(song: song, hand: firstHand + i, stepRate: stepRate)
                : BoardRuns.Player(scene: shortLevels ? (i % 4 == 3 ? "Level_3" : "Level_1") : "Level_6", hand: firstHand + i, stepRate: stepRate)).ToArray();
        var made = Make(runs, 1000);

        if (scale != null)
        {
            // Other players' runs, so that none of the timed ones is a copy of one sent to warm up.
            var warm = Make(warmup, 1_000_000);
            return await Scale(scale, made, warm, playerCount, parallel, seconds, verifierWorkers, rounds);
        }
        if (urls != null)
        {
            var targets = urls.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u)).ToArray();
            var result = await Load(targets, made, playerCount, parallel, seconds, "the servers given");
            return result.Ok ? 0 : 1;
        }

        var folder = Directory.CreateTempSubdirectory("lanebeat-load-").FullName;
        string[] serverArgs =
        [
            "--urls", "http://127.0.0.1:0", .. (postgres != null ? new[] { "--postgres", postgres } : ["--database", Path.Combine(folder, "boards.db")]),
            .. Open,
        ];
        var app = Server.Program.Build(serverArgs);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        var outcome = await Load([address], made, playerCount, parallel, seconds,
            $"{(postgres != null ? "PostgreSQL" : "SQLite")}, one server in this process");
        await app.StopAsync();
        await app.DisposeAsync();
        if (postgres == null) Directory.Delete(folder, recursive: true);
        return outcome.Ok ? 0 : 1;
    }

    // Limits no load run should meet: the load is many players from one address.
    private static readonly string[] Open = ["--per-address-per-minute", "1000000", "--per-key-per-minute", "1000000", "--queue", "256"];

    private sealed record Result(bool Ok, double RunsPerSecond, string Latency);

    /// <summary>Every run sent once (busy answers sent again, the same body), then every acknowledged run looked for.</summary>
    private static async Task<Result> Load(Uri[] servers, BoardRuns.Run[] made, int playerCount, int parallel, int seconds, string what,
        string playerNames = "Load", bool quiet = false)
    {
        foreach (var s in servers)
            if (!IPAddress.IsLoopback(IPAddress.Parse(s.Host == "localhost" ? "127.0.0.1" : s.Host)))
                throw new InvalidOperationException("the load run talks to loopback only");
        var players = Enumerable.Range(0, playerCount).Select(i => new BoardPlayer($"{playerNames} {i}")).ToArray();
        var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = parallel })
            { BaseAddress = s, Timeout = TimeSpan.FromSeconds(120) }).ToArray();
        // What the boards held before: a warm-up's runs.
        var before = (await clients[0].GetFromJsonAsync<JsonElement>("/api/boards?size=100"))
            .GetProperty("items").EnumerateArray().Sum(b => b.GetProperty("runs").GetInt64());
        var runs = made.Length;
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
                var body = players[i % players.Length].Sign(run.Text).ToJson();
                var t0 = Stopwatch.GetTimestamp();
                for (var attempt = 0; ; attempt++)
                {
                    if (deadline.Elapsed.TotalSeconds > seconds) { statuses[i] = -1; return; }
                    HttpStatusCode status;
                    JsonElement reply;
                    try { (status, reply) = await BoardPlayer.Send(clients[(i + attempt) % clients.Length], body); }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // A server gone: the game's own way, the same signed run again, here to the next server.
                        Interlocked.Increment(ref busyRetries);
                        await Task.Delay(50);
                        continue;
                    }
                    if (status == HttpStatusCode.ServiceUnavailable)
                    {
                        Interlocked.Increment(ref busyRetries);
                        await Task.Delay(50);
                        continue;
                    }
                    latencies[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    statuses[i] = (int)status;
                    if (status is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.Accepted) ids[i] = reply.GetProperty("run").GetString();
                    else if (!quiet) Console.WriteLine($"run {i}: {(int)status} {reply}");
                    return;
                }
            }
            finally { gate.Release(); }
        }).ToArray();
        await Task.WhenAll(tasks);
        var elapsed = wall.Elapsed.TotalSeconds;

        // Every acknowledged run is on its board, and the boards hold nothing else.
        var http = clients[0];
        var acknowledged = ids.Where(id => id != null).ToArray();
        var missing = 0;
        // Waiting for review as the load ends: a short run kept at first ranks once the player's runs together show a person.
        var held = 0;
        foreach (var id in acknowledged)
            using (var r = await http.GetAsync($"/api/runs/{id}"))
            {
                if (r.StatusCode != HttpStatusCode.OK) missing++;
                else if ((await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("state").GetString() == "review") held++;
            }
        var boards = await http.GetFromJsonAsync<JsonElement>("/api/boards?size=100");
        var onBoards = boards.GetProperty("items").EnumerateArray().Sum(b => b.GetProperty("runs").GetInt64()) - before;

        var done = latencies.Where((_, i) => ids[i] != null).OrderBy(x => x).ToArray();
        string P(double p) => done.Length == 0 ? "-" : done[Math.Clamp((int)Math.Ceiling(p / 100 * done.Length) - 1, 0, done.Length - 1)].ToString("0", CultureInfo.InvariantCulture);
        var rate = acknowledged.Length / elapsed;
        var refused = statuses.Count(s => s is >= 400 and not 503);
        var ok = missing == 0 && onBoards + held == acknowledged.Length && acknowledged.Length + refused == runs;
        foreach (var p in players) p.Dispose();
        foreach (var c in clients) c.Dispose();
        if (quiet) return new Result(ok, rate, "");
        Console.WriteLine();
        Console.WriteLine($"servers         {what}; {Environment.ProcessorCount} processors");
        Console.WriteLine($"submitted       {runs} runs from {playerCount} players, {parallel} at once, over loopback");
        Console.WriteLine($"acknowledged    {acknowledged.Length} ({statuses.Count(s => s == 201)} new, {statuses.Count(s => s == 200)} already there), "
            + $"{statuses.Count(s => s is not (200 or 201 or 202 or -1))} refused, {statuses.Count(s => s == -1)} out of time; {busyRetries} busy or lost answers sent again");
        Console.WriteLine($"wall            {elapsed.ToString("0.00", CultureInfo.InvariantCulture)} s");
        Console.WriteLine($"throughput      {rate.ToString("0.0", CultureInfo.InvariantCulture)} runs a second");
        Console.WriteLine($"latency ms      p50 {P(50)}  p90 {P(90)}  p99 {P(99)}  max {P(100)}");
        Console.WriteLine($"on the boards   {acknowledged.Length - missing} of {acknowledged.Length} acknowledged runs found; the boards hold {onBoards}");
        // A refusal is an answer, not a loss: the modelled people are now and then taken for machines (see bench/MachinePlay).
        Console.WriteLine(ok ? $"every acknowledged run on its board ({held} kept for review; {refused} refused)" : "LOST RUNS");
        return new Result(ok, rate, $"p50 {P(50)} p90 {P(90)} p99 {P(99)}");
    }

    /// <summary>
    /// 1 and 3 web servers with 1 and 3 verifiers, each set on a fresh database of one PostgreSQL and
    /// timed once warm, the sets taken in turn each round so that the machine's load falls on all alike.
    /// </summary>
    private static async Task<int> Scale(string admin, BoardRuns.Run[] made, BoardRuns.Run[] warm, int playerCount, int parallel, int seconds,
        int verifierWorkers, int rounds)
    {
        var table = new List<(int Round, int Web, int Verifiers, Result R)>();
        for (var round = 1; round <= rounds; round++)
        foreach (var (web, verifiers) in new[] { (1, 1), (1, 3), (3, 1), (3, 3) })
        {
            var database = await FreshDatabase(admin);
            var processes = new List<Process>();
            try
            {
                var urls = new List<Uri>();
                for (var i = 0; i < web; i++)
                {
                    var port = FreePort();
                    processes.Add(await Start(["--urls", $"http://127.0.0.1:{port}", "--postgres", database, "--role", "web", .. Open], "listening on"));
                    urls.Add(new Uri($"http://127.0.0.1:{port}"));
                }
                for (var i = 0; i < verifiers; i++)
                    processes.Add(await Start(["--postgres", database, "--role", "verifier", "--workers", verifierWorkers.ToString(CultureInfo.InvariantCulture)], "playing queued runs"));
                if (warm.Length > 0)
                {
                    var w = await Load(urls.ToArray(), warm, playerCount, parallel, seconds, "", playerNames: "Warm", quiet: true);
                    Console.WriteLine($"round {round}, {web} web and {verifiers} verifier(s): warmed up with {warm.Length} runs ({w.RunsPerSecond.ToString("0.0", CultureInfo.InvariantCulture)} a second)");
                }
                var r = await Load(urls.ToArray(), made, playerCount, parallel, seconds,
                    $"PostgreSQL, {web} web server(s) and {verifiers} verifier(s) of {verifierWorkers} workers, each a process");
                table.Add((round, web, verifiers, r));
            }
            finally
            {
                foreach (var p in processes)
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.WaitForExit(10_000);
                    p.Dispose();
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"{"round",5} {"web",4} {"verifiers",10} {"runs/s",8}   latency ms");
        foreach (var (n, w, v, r) in table)
            Console.WriteLine($"{n,5} {w,4} {v,10} {r.RunsPerSecond.ToString("0.0", CultureInfo.InvariantCulture),8}   {r.Latency}");
        Console.WriteLine($"machine: {Environment.ProcessorCount} processors, load average {LoadAverage()}");
        foreach (var w in new[] { 1, 3 })
        {
            var ratios = Enumerable.Range(1, rounds).Select(n =>
                table.First(t => t.Round == n && t.Web == w && t.Verifiers == 3).R.RunsPerSecond
                / table.First(t => t.Round == n && t.Web == w && t.Verifiers == 1).R.RunsPerSecond).ToArray();
            var median = ratios.Order().ElementAt((ratios.Length - 1) / 2); // the lower middle: an even count flatters nothing
            Console.WriteLine($"{w} web: 3 verifiers play {median.ToString("0.00", CultureInfo.InvariantCulture)} times the runs a second of 1"
                + (rounds > 1 ? $" (middle of {rounds} rounds: {string.Join(", ", ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))})" : ""));
        }
        return table.All(t => t.R.Ok) ? 0 : 1;
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static async Task<string> FreshDatabase(string admin)
    {
        var name = "lanebeat_load_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}"; // a name made here, never outside input
            await cmd.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    private static async Task<Process> Start(string[] args, string ready)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Server.Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var up = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains(ready, StringComparison.Ordinal) == true) up.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        await up.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return p;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name, whatever it is, or null if the
    /// name is absent or comes last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A missing option, or one with no value after it, gives the fallback. A value that isn't a
    /// whole number in the range, such as --runs 0, ends the process with code 2 before any work
    /// starts.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback, int min, int max)
    {
        if (Text(args, name) is not { } v) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        Console.Error.WriteLine($"{name} must be a whole number from {min} to {max}, not {v}");
        Environment.Exit(2);
        // Not reached, as Exit doesn't return, but the compiler needs a value on this path.
        return 0;
    }
}
