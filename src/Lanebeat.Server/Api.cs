using System.Text.Json.Serialization;
using Lanebeat.Online;
using Microsoft.AspNetCore.Http.Features;

namespace Lanebeat.Server;

/// <summary>A submission as the API documents it (the body is read by <see cref="Submission.Parse"/>).</summary>
public sealed record SubmissionBody(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("nonce")] string Nonce,
    [property: JsonPropertyName("time")] long Time,
    [property: JsonPropertyName("replay")] string Replay,
    [property: JsonPropertyName("signature")] string Signature);

public sealed record Judgements(int Perfect, int Great, int Good, int Miss);

/// <summary>What a submission got: accepted (or already there), with the board and rank; or refused, with why.</summary>
/// <summary>The game version the server was built with, as the game's --version prints it.</summary>
public sealed record VersionReply(string Version);

public sealed record SubmitReply(string Status, string? Reason = null, string? Run = null, string? Board = null, long? Score = null,
    double? Accuracy = null, Judgements? Judgements = null, int? MaxCombo = null, bool? FullCombo = null, long? Rank = null, long? Players = null,
    string? Level = null);

public sealed record BoardView(string Id, string Level, string Title, string Difficulty, string Judge, string Rate, string Mods,
    int StepRate, long Runs, long Players);

public sealed record EntryView(long Rank, string Player, string Name, string Run, long Score, double Accuracy, Judgements Judgements,
    int MaxCombo, bool FullCombo, DateTimeOffset Submitted, string Replay);

public sealed record Paged<T>(int Page, int Size, IReadOnlyList<T> Items);

public sealed record RunView(string Id, string Board, string Player, string Name, long Score, double Accuracy, Judgements Judgements,
    int MaxCombo, bool FullCombo, long Steps, DateTimeOffset Submitted, string Replay);

/// <summary>The JSON API; /openapi/v1.json describes it.</summary>
public static class Api
{
    public const int MaxPageSize = 100;
    public const int DefaultPageSize = 20;
    private static readonly TimeSpan BodyTime = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan PlayTime = TimeSpan.FromSeconds(60);

    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api");
        api.MapPost("/runs", Submit)
            .WithName("SubmitRun")
            .WithSummary("Submit a finished run")
            .WithDescription("The body is a signed replay. The server plays the replay again headless with the game's own rules and keeps "
                + "the run only if it ends where the replay says, with the score the server computed. 201: accepted; 200: the same run "
                + "was already there. A song's replay may name its level by content id (\"level_id\" in the header's song) once the board "
                + "has the level from an earlier run; 400: malformed; 401: signature wrong; 409: nonce used, name taken, or another player's run; "
                + "413: too large; 422: the replay was refused (the reason says why); 429: too many submissions; 503: busy, try later.")
            .Accepts<SubmissionBody>("application/json")
            .Produces<SubmitReply>(201).Produces<SubmitReply>(200).Produces<SubmitReply>(400).Produces<SubmitReply>(401)
            .Produces<SubmitReply>(409).Produces<SubmitReply>(413).Produces<SubmitReply>(422).Produces<SubmitReply>(429).Produces<SubmitReply>(503);
        api.MapGet("/version", () => Results.Ok(new VersionReply(Lanebeat.Platform.GameVersion.Text)))
            .WithName("Version")
            .WithSummary("The game version whose rules this server replays runs with")
            .Produces<VersionReply>(200);
        api.MapGet("/boards", (Store store, int? page, int? size, string? level) =>
                Paged(page, size, (p, s) => store.Boards(p, s, level).Select(View).ToList()))
            .WithName("ListBoards").WithSummary("Every board, by level; ?level= narrows to one level (a scene name, or a song's content id)");
        api.MapGet("/boards/{board}", (Store store, string board) => store.Board(board) is { } b ? Results.Ok(View(b)) : NotFound("board"))
            .WithName("GetBoard").WithSummary("One board").Produces<BoardView>();
        api.MapGet("/boards/{board}/top", (Store store, string board, int? page, int? size) =>
                Paged(page, size, (p, s) => store.Top(board, p, s).Select(View).ToList()))
            .WithName("TopRuns").WithSummary("Each player's best run, best first: score, then accuracy, then who got there first");
        api.MapGet("/boards/{board}/recent", (Store store, string board, int? page, int? size) =>
                Paged(page, size, (p, s) => store.Recent(board, p, s).Select(View).ToList()))
            .WithName("RecentRuns").WithSummary("The board's runs, newest first (rank 0: not ranked as themselves)");
        api.MapGet("/boards/{board}/players/{key}", (Store store, string board, string key) =>
                store.Standing(board, key) is { } e ? Results.Ok(View(e)) : NotFound("run of this player on this board"))
            .WithName("PlayerStanding").WithSummary("A player's best run on a board and its rank").Produces<EntryView>();
        api.MapGet("/runs/{run}", (Store store, string run) => store.Run(run) is { } r ? Results.Ok(View(r)) : NotFound("run"))
            .WithName("GetRun").WithSummary("One run").Produces<RunView>();
        api.MapGet("/runs/{run}/replay", (Store store, string run) => Replay(store, run))
            .WithName("GetReplay").WithSummary("The run's replay, to watch with: dotnet run --project src/Lanebeat -- --replay FILE")
            .Produces(200, contentType: "application/x-ndjson");
    }

    internal static IResult Replay(Store store, string run)
    {
        if (store.Run(run) is not { } r) return NotFound("run");
        var bytes = System.Text.Encoding.UTF8.GetBytes(r.Replay);
        return Results.File(bytes, "application/x-ndjson", $"{r.Id}.replay");
    }

    private static IResult NotFound(string what) => Results.Json(new SubmitReply("not-found", $"no such {what}"), statusCode: 404);

    private static IResult Paged<T>(int? page, int? size, Func<int, int, IReadOnlyList<T>> read)
    {
        var p = Math.Clamp(page ?? 0, 0, 1_000_000);
        var s = Math.Clamp(size ?? DefaultPageSize, 1, MaxPageSize);
        return Results.Ok(new Paged<T>(p, s, read(p, s)));
    }

    internal static BoardView View(BoardInfo b) => new(b.Id, b.LevelId, b.Title, b.Difficulty, b.Judge, b.Rate, b.Mods, b.StepRate, b.Runs, b.Players);

    internal static EntryView View(BoardEntry e) => new(e.Rank, e.Player, e.Name, e.Run, e.Score, e.Accuracy / 100.0,
        new Judgements(e.Perfect, e.Great, e.Good, e.Miss), e.MaxCombo, e.FullCombo, DateTimeOffset.FromUnixTimeMilliseconds(e.Submitted),
        $"/api/runs/{e.Run}/replay");

    private static RunView View(RunRecord r) => new(r.Id, r.Board, r.Player, r.Name, r.Score, r.Accuracy / 100.0,
        new Judgements(r.Perfect, r.Great, r.Good, r.Miss), r.MaxCombo, r.FullCombo, r.Steps, DateTimeOffset.FromUnixTimeMilliseconds(r.Submitted),
        $"/api/runs/{r.Id}/replay");

    private static IResult Reply(int status, string reason, string kind = "refused") =>
        Results.Json(new SubmitReply(kind, reason), statusCode: status);

    /// <summary>
    /// One submission, cheapest checks first: the address's rate, the size, the form, the clock,
    /// the signature, the key's rate, the name, the nonce, and only then the replay's playing.
    /// </summary>
    private static async Task<IResult> Submit(HttpContext http, Store store, Verifier verifier, Limits limits)
    {
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!limits.TakeAddress(address))
        {
            http.Response.Headers.RetryAfter = "10";
            return Reply(429, "too many submissions from this address; try again in a little while", "busy");
        }
        if (http.Request.ContentLength is > Submission.MaxBodyBytes)
            return Reply(413, $"the body is larger than {Submission.MaxBodyBytes / 1024} KB");

        byte[] body;
        using (var readTime = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted))
        {
            readTime.CancelAfter(BodyTime);
            try { body = await ReadBody(http.Request, readTime.Token); }
            catch (BodyTooLargeException) { return Reply(413, $"the body is larger than {Submission.MaxBodyBytes / 1024} KB"); }
            catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
            {
                return Reply(408, $"the body took longer than {BodyTime.TotalSeconds:0} s to arrive");
            }
            catch (BadHttpRequestException e) { return Reply(e.StatusCode, $"the body could not be read: {e.Message}"); }
        }

        Submission s;
        try { s = Submission.Parse(body); }
        catch (SubmissionException e) { return Reply(400, e.Message); }

        var now = DateTimeOffset.UtcNow;
        if (Math.Abs(now.ToUnixTimeSeconds() - s.Time) > Submission.MaxClockSkewSeconds)
            return Reply(400, $"the submission was signed at {DateTimeOffset.FromUnixTimeSeconds(s.Time):u}, but the server's clock says {now:u}; "
                + $"a signature is good for {Submission.MaxClockSkewSeconds / 60} minutes (set the clock right and submit again)");
        if (!PlayerKey.Verify(s.Key, s.SignedBytes(), Submission.Bytes(s.Signature, "signature")))
            return Reply(401, "the signature is not this key's over this submission");
        if (!limits.TakeKey(s.Key))
        {
            http.Response.Headers.RetryAfter = "30";
            return Reply(429, "too many submissions from this player; try again in a little while", "busy");
        }
        var (bound, owner) = store.Identity(s.Key, s.Name);
        if (bound != null && bound != s.Name) return Reply(409, $"this key is bound to the name \"{bound}\"");
        if (bound == null && owner != null) return Reply(409, $"the name \"{s.Name}\" belongs to another player");
        if (!store.TakeNonce(s.Key, s.Nonce, now.ToUnixTimeSeconds()))
            return Reply(409, "this submission was sent before (its nonce is used): a signed submission counts once");
        if (Random.Shared.Next(64) == 0) store.ForgetNonces(now.ToUnixTimeSeconds() - 2 * Submission.MaxClockSkewSeconds);

        // A song named by its level's id: the board puts back the level it keeps.
        var replay = ReplayLevels.Expand(s.Replay, store.LevelText, out var namedLevel);
        if (replay == null)
            return Reply(422, $"the board does not know the level {namedLevel}; send the replay with its level");

        VerifiedRun run;
        using (var playTime = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted))
        {
            playTime.CancelAfter(PlayTime);
            var job = verifier.TryVerify(replay, playTime.Token);
            if (job == null)
            {
                http.Response.Headers.RetryAfter = "5";
                return Reply(503, "every replay worker is busy and the queue is full; submit again shortly", "busy");
            }
            try { run = await job.WaitAsync(playTime.Token); }
            catch (RefusedRunException e) { return Reply(422, e.Message); }
            catch (OperationCanceledException)
            {
                http.Response.Headers.RetryAfter = "30";
                return Reply(503, "the replay waited too long for a worker; submit again later", "busy");
            }
        }

        if (namedLevel != null && namedLevel != run.LevelId)
            return Reply(422, $"the replay names the level {namedLevel} but plays {run.LevelId}");
        // Kept whole, so it downloads as a replay the game plays.
        var saved = store.Save(run, s.Key, s.Name, replay, now.ToUnixTimeMilliseconds());
        switch (saved.Status)
        {
            case SaveStatus.NameTaken: return Reply(409, $"the name \"{s.Name}\" belongs to another player");
            case SaveStatus.KeyHasOtherName: return Reply(409, $"this key is bound to the name \"{saved.BoundName}\"");
            case SaveStatus.OtherPlayersRun: return Reply(409, "this very run is already on the board as another player's");
        }
        var standing = store.Standing(run.Board, s.Key);
        var players = store.Board(run.Board)?.Players;
        var reply = new SubmitReply(saved.Status == SaveStatus.Accepted ? "accepted" : "duplicate", null, run.RunId, run.Board, run.Score,
            run.Accuracy / 100.0, new Judgements(run.Perfect, run.Great, run.Good, run.Miss), run.MaxCombo, run.FullCombo, standing?.Rank, players,
            run.LevelId);
        return Results.Json(reply, statusCode: saved.Status == SaveStatus.Accepted ? 201 : 200);
    }

    private sealed class BodyTooLargeException : Exception;

    /// <summary>The body into memory, never more than a submission may be.</summary>
    private static async Task<byte[]> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = Submission.MaxBodyBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > Submission.MaxBodyBytes) throw new BodyTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
