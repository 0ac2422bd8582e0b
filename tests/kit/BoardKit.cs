using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanebeat.Online;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Lanebeat.Tests;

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

    public static Task<BoardServer> Start(string database, params string[] more) => StartAt("http://127.0.0.1:0", database, more);

    public static async Task<BoardServer> StartAt(string url, string database, params string[] more)
    {
        string[] args = ["--urls", url, .. DatabaseArgs(database), .. more];
        var app = Server.Program.Build(args);
        await app.StartAsync();
        var address = new Uri(app.Urls.First());
        return new BoardServer(address, app, null, database);
    }

    /// <summary>The server as its own process, as <c>dotnet run --project src/Lanebeat.Server</c> starts it.</summary>
    public static async Task<BoardServer> StartProcess(string database, params string[] more)
    {
        var port = FreePort();
        var p = await Launch(["--urls", $"http://127.0.0.1:{port}", .. DatabaseArgs(database), .. more], "listening on");
        return new BoardServer(new Uri($"http://127.0.0.1:{port}"), null, p, database);
    }

    /// <summary>A verifier of its own (<c>--role verifier</c>) on a PostgreSQL database, playing queued runs; killed or stopped with <see cref="Process.Kill()"/>.</summary>
    public static Task<Process> StartVerifier(string database, int workers) =>
        Launch(["--postgres", database, "--role", "verifier", "--workers", workers.ToString(System.Globalization.CultureInfo.InvariantCulture)], "playing queued runs");

    private static async Task<Process> Launch(string[] args, string readyText)
    {
        var info = new ProcessStartInfo(Kit.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Server.Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var ready = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains(readyText, StringComparison.Ordinal) == true) ready.TrySetResult(); };
        p.BeginOutputReadLine();
        await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return p;
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A fresh SQLite file in a folder of its own.</summary>
    public static string FreshSqlite() =>
        Path.Combine(TempFolders.Make("lanebeat-boards-"), "boards.db");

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
