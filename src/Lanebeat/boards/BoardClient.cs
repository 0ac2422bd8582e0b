using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Lanebeat.Online;

/// <summary>
/// Where the player's runs go: <c>online.json</c> beside the settings file, written by hand.
/// <code>{ "server": "https://boards.example.org", "name": "Ada" }</code>
/// No file, or no server in it, and the game never talks to a network.
/// </summary>
public sealed record OnlineSettings(Uri? Server, string? Name)
{
    public const string FileName = "online.json";

    public static string PathBeside(string settingsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, FileName);

    /// <summary>The file's settings; a damaged one is told once and means no boards, never a stopped game.</summary>
    public static OnlineSettings Load(string path, Action<string> warn)
    {
        try
        {
            if (!File.Exists(path)) return new OnlineSettings(null, null);
            if (new FileInfo(path).Length > 64 * 1024) throw new FormatException("it is larger than 64 KB");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            Uri? server = null;
            if (root.TryGetProperty("server", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } text)
            {
                if (!Uri.TryCreate(text, UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
                    throw new FormatException($"\"server\" must be an http or https address, not {text}");
            }
            string? name = null;
            if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } given)
            {
                if (Submission.NameProblem(given) is { } why) throw new FormatException($"\"name\": {why}");
                name = given;
            }
            return new OnlineSettings(server, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            warn($"Warning: {path} is not usable ({e.Message}); the online boards are off");
            return new OnlineSettings(null, null);
        }
    }
}

/// <summary>
/// The game's side of the online boards. A run to send is put in the <c>outbox</c> folder beside
/// the settings file first, so nothing is lost to a closed game or an unreachable server; one
/// background thread sends what is there, oldest first, each with a fresh signature, and waits
/// longer between tries while the server does not answer. Refused runs move to
/// <c>outbox/refused</c> with the reason beside them. The boards' leaders are fetched on the same
/// thread. The game thread only reads what was last heard, so play never waits on the network.
/// </summary>
public sealed class BoardClient : Game.Options.IBoards, IDisposable
{
    private readonly TimeSpan firstWait;
    private static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan LeaderAge = TimeSpan.FromMinutes(1);

    private readonly HttpClient http;
    private readonly string keyPath;
    private readonly string name;
    private readonly Func<string, IReadOnlyList<string>?> lastRun;
    private readonly Action<string> tell;
    private readonly Thread thread;
    private readonly AutoResetEvent wake = new(false);
    private readonly ConcurrentQueue<(string Level, IReadOnlyList<string> Lines)> toKeep = new();
    private readonly ConcurrentQueue<string> toFetch = new();
    private readonly ConcurrentDictionary<string, string> status = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Text, DateTime At)> leaders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> fetching = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> levelBoards = new(StringComparer.Ordinal);
    // Songs' levels the board is known to have, so their runs can go by the level's id.
    private readonly ConcurrentDictionary<string, byte> knownLevels = new(StringComparer.Ordinal);
    private volatile bool stopping;
    private PlayerKey? key;

    /// <param name="lastRun">The replay of the level's run just finished, as its lines; null if there is none.</param>
    /// <param name="tell">Where a refused run's reason is written for the player.</param>
    public BoardClient(Uri server, string? name, string settingsPath, Func<string, IReadOnlyList<string>?> lastRun, Action<string> tell,
        TimeSpan? retry = null)
    {
        firstWait = retry ?? TimeSpan.FromSeconds(5);
        Server = server;
        this.lastRun = lastRun;
        this.tell = tell;
        keyPath = PlayerKey.PathBeside(settingsPath);
        Outbox = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, "outbox");
        this.name = name ?? "";
        // Short timeouts: a server that does not answer soon is treated as away, and tried later.
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(3) }, disposeHandler: true)
        {
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(15),
        };
        thread = new Thread(Run) { IsBackground = true, Name = "online boards" };
        thread.Start();
    }

    public Uri Server { get; }
    public string Outbox { get; }

    // ---- the game thread's side: never waits ----

    public void SubmitLast(string levelScene)
    {
        if (lastRun(levelScene) is not { } lines) { status[levelScene] = "No run to send"; return; }
        status[levelScene] = "Sending...";
        toKeep.Enqueue((levelScene, lines));
        wake.Set();
    }

    public string Status(string levelScene) => status.TryGetValue(levelScene, out var s) ? s : "";

    public string Leader(string levelScene, Game.Music.SongLevel? song = null)
    {
        var board = song == null ? levelBoards.GetOrAdd(levelScene, static s => BoardIds.LevelBoard(s)) : BoardIds.SongBoard(song);
        var known = leaders.TryGetValue(board, out var l);
        if ((!known || DateTime.UtcNow - l.At > LeaderAge) && fetching.TryAdd(board, 0))
        {
            toFetch.Enqueue(board);
            wake.Set();
        }
        return known ? l.Text : "";
    }

    // ---- the network's side, on its own thread ----

    private void Run()
    {
        var wait = firstWait;
        while (!stopping)
        {
            try
            {
                while (toKeep.TryDequeue(out var job)) Keep(job.Level, job.Lines);
                while (toFetch.TryDequeue(out var board)) FetchLeader(board);
                wait = SendAll() ? firstWait : Min(wait * 2, LongestWait);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlayerKeyException)
            {
                tell($"Warning: the online boards: {e.Message}");
                wait = LongestWait;
            }
            wake.WaitOne(Directory.Exists(Outbox) && Directory.EnumerateFiles(Outbox, "*.replay").Any() ? wait : Timeout.InfiniteTimeSpan);
        }
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>Copies the run into the outbox, whole or not at all, named by its level.</summary>
    private void Keep(string level, IReadOnlyList<string> lines)
    {
        Directory.CreateDirectory(Outbox);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture);
        var temp = Path.Combine(Outbox, $".{Guid.NewGuid():N}.tmp");
        using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(f) { NewLine = "\n" })
        {
            foreach (var line in lines) w.WriteLine(line);
            w.Flush();
            f.Flush(true);
        }
        File.Move(temp, Path.Combine(Outbox, $"{level}~{stamp}.replay"));
    }

    /// <summary>Sends every waiting run; false if the server could not be reached or was busy, so the rest wait.</summary>
    private bool SendAll()
    {
        if (!Directory.Exists(Outbox)) return true;
        foreach (var file in Directory.EnumerateFiles(Outbox, "*.replay").Order(StringComparer.Ordinal).ToList())
        {
            if (stopping) return false;
            var level = Path.GetFileName(file).Split('~')[0];
            key ??= PlayerKey.LoadOrCreate(keyPath);
            var who = name.Length > 0 ? name : "Player " + key.Public[..6];
            var whole = File.ReadAllText(file);
            // A song the board already has goes by its level's id rather than the whole level.
            var compact = ReplayLevels.Compact(whole, out var levelId);
            var sent = compact != null && knownLevels.ContainsKey(levelId) ? compact : whole;
            HttpResponseMessage response;
            string text;
            try
            {
                (response, text) = Post(who, sent);
                if (sent != whole && response.StatusCode == HttpStatusCode.UnprocessableEntity && text.Contains("does not know the level", StringComparison.Ordinal))
                {
                    response.Dispose();
                    knownLevels.TryRemove(levelId, out _);
                    (response, text) = Post(who, whole);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                status[level] = "Kept; sends later";
                return false;
            }
            using (response)
            {
                var code = (int)response.StatusCode;
                if (code is 408 or 429 || code >= 500)
                {
                    status[level] = "Kept; sends later";
                    return false;
                }
                var (rank, players, reason) = Read(text);
                if (response.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK or HttpStatusCode.Accepted)
                {
                    if (compact != null) knownLevels[levelId] = 0;
                    File.Delete(file);
                    // 202: the board keeps the run but ranks it only once a person has looked at it.
                    status[level] = response.StatusCode == HttpStatusCode.Accepted ? "Kept for review"
                        : rank is { } r ? $"Rank {r} of {players}" : "On the board";
                    leaders.TryRemove(BoardIds.LevelBoard(level), out _);
                    continue;
                }
                // Refused for good: kept aside with the reason, never sent again.
                var refused = Path.Combine(Outbox, "refused");
                Directory.CreateDirectory(refused);
                File.Move(file, Path.Combine(refused, Path.GetFileName(file)), overwrite: true);
                File.WriteAllText(Path.Combine(refused, Path.GetFileNameWithoutExtension(file) + ".txt"), (reason ?? $"status {code}") + "\n");
                status[level] = "Not ranked";
                tell(Platform.LogText.Escape($"The online board did not take the run of {level}: {reason ?? $"status {code}"}"));
            }
        }
        return true;
    }

    /// <summary>One signed submission, signed afresh with a new nonce.</summary>
    private (HttpResponseMessage Response, string Text) Post(string who, string replay)
    {
        var body = key!.Sign(who, replay).ToJson();
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        var response = http.PostAsync("/api/runs", content).GetAwaiter().GetResult();
        try { return (response, response.Content.ReadAsStringAsync().GetAwaiter().GetResult()); }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static (long? Rank, long? Players, string? Reason) Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            long? Num(string p) => r.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : null;
            var reason = r.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null;
            return (Num("rank"), Num("players"), reason);
        }
        catch (JsonException) { return (null, null, "the board's answer was not JSON"); }
    }

    private void FetchLeader(string board)
    {
        try
        {
            using var response = http.GetAsync($"/api/boards/{board}/top?size=1").GetAwaiter().GetResult();
            if (response.StatusCode == HttpStatusCode.NotFound) leaders[board] = ("", DateTime.UtcNow);
            if (!response.IsSuccessStatusCode) return;
            using var doc = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            var items = doc.RootElement.GetProperty("items");
            var who = items.GetArrayLength() == 0 ? "" : items[0].GetProperty("name").GetString() ?? "";
            // A long name is cut, so a line of leaders fits between the level select's buttons.
            if (who.Length > 12) who = who[..11] + "...";
            var text = items.GetArrayLength() == 0 ? "" : $"{who} {items[0].GetProperty("score").GetInt64().ToString(CultureInfo.InvariantCulture)}";
            leaders[board] = (text, DateTime.UtcNow);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException) { }
        finally { fetching.TryRemove(board, out _); }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(2));
        http.Dispose();
        key?.Dispose();
    }
}
