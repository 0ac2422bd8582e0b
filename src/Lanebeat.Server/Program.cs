using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Lanebeat.Server;

public static class Program
{
    // The step rates the game itself accepts.
    public const int MinStepRate = Lanebeat.RunOptions.MinStepRate;
    public const int MaxStepRate = Lanebeat.RunOptions.MaxStepRate;

    public static int Main(string[] args)
    {
        WebApplication app;
        try
        {
            if (Verifying(args) is { } verifierOnly) return verifierOnly();
            app = Build(args);
        }
        catch (Exception e) when (e is ServerOptionsException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException
                                      or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Lanebeat boards: {e.Message.ReplaceLineEndings(" ")}");
            return 2;
        }
        app.Run();
        return 0;
    }

    /// <summary>The settings as the server reads them: the command line over LANEBEAT_ variables over appsettings.json.</summary>
    private static IConfiguration Settings(string[] args) => new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory).AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables("LANEBEAT_").AddCommandLine(args).Build();

    /// <summary>
    /// A verifier alone (<c>--role verifier</c>): plays queued runs until stopped, answers nothing.
    /// Null when the settings ask for a web server.
    /// </summary>
    public static Func<int>? Verifying(string[] args)
    {
        var options = ServerOptions.From(Settings(args));
        if (options.Role != "verifier") return null;
        return () =>
        {
            using var store = Store.OpenPostgres(options.Postgres!);
            using var verifier = new Verifier(0, 1, new PlayLimits { MaxWall = TimeSpan.FromSeconds(options.RunSeconds) });
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            using (var workers = new QueueWorkers(store, verifier, options.Workers, Console.Error))
            {
                Console.WriteLine($"Lanebeat verifier on PostgreSQL, {workers.Count} replay workers, playing queued runs");
                stop.Wait();
            }
            return 0;
        };
    }

    /// <summary>The whole server, ready to start: settings read, database open and migrated, workers waiting.</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // LANEBEAT_POSTGRES and the like, with the command line still over them.
        builder.Configuration.AddEnvironmentVariables("LANEBEAT_");
        builder.Configuration.AddCommandLine(args);
        var options = ServerOptions.From(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Every request's work is bounded: a slow or endless client is cut off, not waited for.
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Online.Submission.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 4096, gracePeriod: TimeSpan.FromSeconds(5));
            k.Limits.MaxConcurrentConnections = 4096;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddOpenApi(o => o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info.Title = "Lanebeat boards";
            doc.Info.Version = "1";
            doc.Info.Description = "Online boards of Lanebeat runs. Every run is a replay the server played again with the game's own rules; "
                + "it ranks only the score it reproduced.";
            return Task.CompletedTask;
        }));

        var store = options.Postgres is { } pg ? Store.OpenPostgres(pg) : Store.OpenSqlite(options.Database);
        // On PostgreSQL every run goes through the queue in the database, played by this process's
        // workers (--role all) or by verifiers of their own (--role web); on SQLite by threads here.
        var limits = new PlayLimits { MaxWall = TimeSpan.FromSeconds(options.RunSeconds) };
        var verifier = new Verifier(store.IsPostgres ? 0 : options.Workers, options.Queue, limits);
        var queue = store.IsPostgres ? new JobQueue(store) : null;
        var queueWorkers = store.IsPostgres && options.Role == "all" ? new QueueWorkers(store, verifier, options.Workers, Console.Error) : null;
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(verifier);
        builder.Services.AddSingleton(new Queueing(queue));
        builder.Services.AddSingleton<Limits>();

        var app = builder.Build();
        if (options.Proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var p in options.Proxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        // Every failure is problem details: a thrown fault, and a status with no body (no route, a wrong method or type).
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = http => Api.Fail(500, "the server failed on this request; the fault is in its log", "error").ExecuteAsync(http),
        });
        app.UseStatusCodePages(context =>
        {
            var http = context.HttpContext;
            var status = http.Response.StatusCode;
            var detail = status switch
            {
                404 => $"no such address: {http.Request.Path}",
                405 => $"{http.Request.Path} does not take {http.Request.Method}",
                415 => "the body must be JSON (Content-Type: application/json)",
                400 => "the request could not be read",
                _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant(),
            };
            return Api.Fail(status, detail, status == 404 ? "not-found" : "refused").ExecuteAsync(http);
        });
        app.MapOpenApi("/openapi/v1.json");
        Api.Map(app);
        Admin.Map(app, options);
        Pages.Map(app);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Urls.Count > 0 ? string.Join(", ", app.Urls) : "(no address)";
            var workers = store.IsPostgres ? queueWorkers?.Count ?? 0 : verifier.Workers;
            Console.WriteLine($"Lanebeat boards on {(store.IsPostgres ? "PostgreSQL" : "SQLite " + Path.GetFullPath(options.Database))}, "
                + $"{workers} replay workers{(options.Role == "web" ? " (runs are played by the verifiers)" : "")}, listening on {addresses}");
        });
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            queueWorkers?.Dispose();
            queue?.Dispose();
            verifier.Dispose();
            store.Dispose();
        });
        return app;
    }
}
