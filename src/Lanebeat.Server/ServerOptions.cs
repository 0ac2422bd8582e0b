using System.Globalization;
using System.Net;

namespace Lanebeat.Server;

/// <summary>
/// The server's settings, from the command line (<c>--database FILE</c>), the environment
/// (<c>LANEBEAT_POSTGRES</c>) or appsettings.json, in ASP.NET's usual order. A bad value is one
/// clear line at start-up, never a server running on a guess.
/// </summary>
public sealed record ServerOptions
{
    public string Database { get; init; } = "lanebeat-boards.db";
    /// <summary>A PostgreSQL connection string; when set, the SQLite file is not used.</summary>
    public string? Postgres { get; init; }
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 8);
    public int Queue { get; init; } = 64;
    public double RunSeconds { get; init; } = 20;
    public int PerKeyPerMinute { get; init; } = 20;
    public int PerAddressPerMinute { get; init; } = 60;
    /// <summary>Balancers whose X-Forwarded-For is believed; nobody else's is.</summary>
    public IReadOnlyList<IPAddress> Proxies { get; init; } = Array.Empty<IPAddress>();
    /// <summary>The bearer token of the admin routes (runs kept for review); unset, they are off.</summary>
    public string? AdminToken { get; init; }
    /// <summary>
    /// What this process does: "all" (answers and plays runs), "web" (answers, and queues runs for
    /// verifiers) or "verifier" (plays queued runs, answers nothing). Apart only on PostgreSQL.
    /// </summary>
    public string Role { get; init; } = "all";

    public static ServerOptions From(IConfiguration config)
    {
        var read = Read(config);
        if (read.Role != "all" && read.Postgres == null)
            throw new ServerOptionsException($"--role {read.Role} needs --postgres: web servers and verifiers meet in one PostgreSQL");
        return read;
    }

    private static ServerOptions Read(IConfiguration config)
    {
        var o = new ServerOptions();
        string? Text(string key) => config[key] is { Length: > 0 } v ? v : null;
        int Whole(string key, int fallback, int min, int max)
        {
            if (Text(key) is not { } v) return fallback;
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
            throw new ServerOptionsException($"--{key} must be a whole number from {min} to {max}, not {v}");
        }
        var proxies = new List<IPAddress>();
        foreach (var p in (Text("proxies") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            proxies.Add(IPAddress.TryParse(p, out var a) ? a : throw new ServerOptionsException($"--proxies takes addresses separated by commas, not {p}"));
        var seconds = o.RunSeconds;
        if (Text("run-seconds") is { } s && (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds is < 1 or > 600))
            throw new ServerOptionsException($"--run-seconds must be a number of seconds from 1 to 600, not {s}");
        return o with
        {
            Database = Text("database") ?? o.Database,
            Postgres = Text("postgres"),
            Workers = Whole("workers", o.Workers, 1, 256),
            Queue = Whole("queue", o.Queue, 1, 100_000),
            RunSeconds = seconds,
            PerKeyPerMinute = Whole("per-key-per-minute", o.PerKeyPerMinute, 1, 1_000_000),
            PerAddressPerMinute = Whole("per-address-per-minute", o.PerAddressPerMinute, 1, 1_000_000),
            Proxies = proxies,
            Role = Text("role") is { } role
                ? role is "all" or "web" or "verifier" ? role : throw new ServerOptionsException($"--role is all, web or verifier, not {role}")
                : "all",
            AdminToken = Text("admin-token") is { } token
                ? token.Length >= 16 ? token : throw new ServerOptionsException("--admin-token must be at least 16 characters")
                : null,
        };
    }
}

public sealed class ServerOptionsException(string message) : Exception(message);
