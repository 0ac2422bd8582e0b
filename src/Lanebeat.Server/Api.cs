/*
 * Serves the boards' data over HTTP and takes in signed runs. Map ties the read routes to lambdas
 * that fetch rows from the store, shape them with the View overloads and, for lists, go through
 * Paged. Submit takes a body through ordered checks, then has the replay played by this server's
 * verifier or through the queue. Either way the result is an Outcome, which Render turns into a
 * reply by reading the stored run back. Failures share one body, built by Fail. State between
 * requests lives in the store, limits, verifier and queue passed in, not in these classes.
 */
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

/// <summary>
/// The four counts are copied from a stored run's own columns, so building a reply does not judge
/// the run again.
/// </summary>
public sealed record Judgements(int Perfect, int Great, int Good, int Miss);

/// <summary>The game version the server was built with, as the game's --version prints it.</summary>
public sealed record VersionReply(string Version);

/// <summary>What a submission got: accepted (or already there, or kept for review), with the board and rank.</summary>
public sealed record SubmitReply(string Status, string? Reason = null, string? Run = null, string? Board = null, long? Score = null,
    double? Accuracy = null, Judgements? Judgements = null, int? MaxCombo = null, bool? FullCombo = null, long? Rank = null, long? Players = null,
    string? Level = null);

/// <summary>
/// Every failure's body (RFC 9457 problem details, <c>application/problem+json</c>). <c>reason</c>
/// repeats the detail for clients of the first API; <c>kind</c> is "refused", "busy" or "not-found".
/// </summary>
public sealed record Problem(string Type, string Title, int Status, string Detail, string Reason, string Kind);

/// <summary>A board: its level, the rules it was played by, and for a song the facts of its level file.</summary>
public sealed record BoardView(string Id, string Level, string Title, string Kind, string Difficulty, string Judge, string Rate, string Mods,
    int StepRate, long Runs, long Players, string RankedBy, SongFacts? Song);

/// <summary>What a song board's level file says of itself: not a built-in level, whoever titled it.</summary>
public sealed record SongFacts(string Source, int Notes, int Holds, double Seconds);

/// <summary>
/// Replay holds the path to fetch the replay from, not its text, which keeps a page of entries
/// small. Accuracy is already divided by 100 here, unlike in the stored row.
/// </summary>
public sealed record EntryView(long Rank, string Player, string Name, string Run, long Score, double Accuracy, Judgements Judgements,
    int MaxCombo, bool FullCombo, DateTimeOffset Submitted, string Replay);

/// <summary>A page of a list: its total, and the next page's address while there is one.</summary>
public sealed record Paged<T>(int Page, int Size, long Total, string? Next, string? Note, IReadOnlyList<T> Items);

/// <summary>
/// State is derived from Review: "ranked" when Review is null, else "review" with Review giving
/// why. As in EntryView, Replay is a path.
/// </summary>
public sealed record RunView(string Id, string Board, string Player, string Name, long Score, double Accuracy, Judgements Judgements,
    int MaxCombo, bool FullCombo, long Steps, DateTimeOffset Submitted, string Replay, string State, string? Review);

/// <summary>What a played submission came to: a run kept (201, 202 for review, 200 already there), or refused with the detail.</summary>
public sealed record Outcome(int Status, string? Run, string? Detail, string Kind)
{
    /// <summary>
    /// Leaves Run null, which is what Render tests to tell a failure from a kept run.
    /// </summary>
    public static Outcome Refused(int status, string detail) => new(status, null, detail, "refused");
}

/// <summary>The queue of submissions in the database, when the boards run scaled out (null on SQLite).</summary>
public sealed record Queueing(JobQueue? Queue);

/// <summary>The JSON API; /openapi/v1.json describes it.</summary>
public static class Api
{
    /// <summary>
    /// A larger ?size= is cut to this with a note rather than refused. The admin review list uses
    /// it as its fixed page size.
    /// </summary>
    public const int MaxPageSize = 100;
    /// <summary>
    /// Used when the request has no ?size=.
    /// </summary>
    public const int DefaultPageSize = 20;
    public const string ProblemType = "application/problem+json";
    /// <summary>
    /// Covers the arrival of the whole body, not a single read, so a client sending a few bytes at
    /// a time still runs out of time.
    /// </summary>
    private static readonly TimeSpan BodyTime = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Covers waiting for a worker and the playing together. With the queue in use, it bounds how
    /// long the request waits for the answer.
    /// </summary>
    private static readonly TimeSpan PlayTime = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The list routes take page and size as text, so that a bad value reaches Paged and gets its
    /// worded problem reply instead of failing in parameter binding.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var api = app.MapGroup("/api");
        api.MapPost("/runs", Submit)
            .WithName("SubmitRun")
            .WithSummary("Submit a finished run")
            .WithDescription("The body is a signed replay. The server plays the replay again headless with the game's own rules and keeps "
                + "the run only if it ends where the replay says, with the score the server computed. 201: accepted; 200: the same run "
                + "was already there (also the answer to a retry of a stored submission); 202: kept but not ranked until a person has looked "
                + "at it (the run is too short for the board to judge its presses). A song's replay may name its level by content id "
                + "(\"level_id\" in the header's song) once the board has the level from an earlier run; 400: malformed; 401: signature wrong; "
                + "409: nonce used, name taken, or another player's run; 413: too large; 422: the replay was refused (machine-played, a copy "
                + "of another run, or not the run it says; the detail says why); 429: too many submissions; 503: busy, try later. Every "
                + "failure is a problem-details body.")
            .Accepts<SubmissionBody>("application/json")
            .Produces<SubmitReply>(201).Produces<SubmitReply>(200).Produces<SubmitReply>(202)
            .Produces<Problem>(400, ProblemType).Produces<Problem>(401, ProblemType).Produces<Problem>(408, ProblemType)
            .Produces<Problem>(409, ProblemType).Produces<Problem>(413, ProblemType).Produces<Problem>(415, ProblemType)
            .Produces<Problem>(422, ProblemType).Produces<Problem>(429, ProblemType).Produces<Problem>(503, ProblemType);
        api.MapGet("/version", () => Results.Ok(new VersionReply(Lanebeat.Platform.GameVersion.Text)))
            .WithName("Version")
            .WithSummary("The game version whose rules this server replays runs with")
            .Produces<VersionReply>(200);
        // The level filter goes to both the count and the read, so the total and the next link
        // match the rows listed.
        api.MapGet("/boards", (HttpContext http, Store store, string? page, string? size, string? level) =>
                Paged(http, page, size, () => store.BoardCount(level), (p, s) => store.Boards(p, s, level).Select(View).ToList()))
            .WithName("ListBoards").WithSummary("Every board, by level; ?level= narrows to one level (a scene name, or a song's content id)")
            .Produces<Paged<BoardView>>().Produces<Problem>(400, ProblemType);
        api.MapGet("/boards/{board}", (Store store, string board) => store.Board(board) is { } b ? Results.Ok(View(b)) : NotFound("board"))
            .WithName("GetBoard").WithSummary("One board").Produces<BoardView>().Produces<Problem>(404, ProblemType);
        // The board is looked up before the page text is parsed, so an unknown board is a 404 even
        // with a bad ?page=. The total is the board's player count, because a player has one row
        // here.
        api.MapGet("/boards/{board}/top", (HttpContext http, Store store, string board, string? page, string? size) =>
                store.Board(board) is { } b
                    ? Paged(http, page, size, () => b.Players, (p, s) => store.Top(b, p, s).Select(View).ToList())
                    : NotFound("board"))
            .WithName("TopRuns")
            .WithSummary("Each player's best run, best first: a song's by score, a built-in level's by accuracy (its score is fixed by its rules), "
                + "then the other, then who got there first")
            .Produces<Paged<EntryView>>().Produces<Problem>(400, ProblemType).Produces<Problem>(404, ProblemType);
        // The total is the run count, not the player count, since one player can appear here
        // several times.
        api.MapGet("/boards/{board}/recent", (HttpContext http, Store store, string board, string? page, string? size) =>
                store.Board(board) is { } b
                    ? Paged(http, page, size, () => b.Runs, (p, s) => store.Recent(board, p, s).Select(View).ToList())
                    : NotFound("board"))
            .WithName("RecentRuns").WithSummary("The board's ranked runs, newest first (rank 0: not ranked as themselves)")
            .Produces<Paged<EntryView>>().Produces<Problem>(400, ProblemType).Produces<Problem>(404, ProblemType);
        // Two different 404s: the board may be unknown, or known but without a run of this player.
        // The detail text tells them apart.
        api.MapGet("/boards/{board}/players/{key}", (Store store, string board, string key) =>
                store.Board(board) is not { } b ? NotFound("board")
                : store.Standing(b, key) is { } e ? Results.Ok(View(e)) : NotFound("run of this player on this board"))
            .WithName("PlayerStanding").WithSummary("A player's best run on a board and its rank").Produces<EntryView>().Produces<Problem>(404, ProblemType);
        // The name lookup decides whether the key is known, so a key the store does not know gives
        // a 404 rather than an empty page.
        api.MapGet("/players/{key}", (HttpContext http, Store store, string key, string? page, string? size) =>
                store.Player(key) is { } name
                    ? Paged(http, page, size, () => store.PlayerRunCount(key), (p, s) => store.PlayerRuns(key, p, s).Select(View).ToList())
                    : NotFound("player"))
            .WithName("PlayerRuns").WithSummary("A player's runs on every board, newest first")
            .Produces<Paged<RunView>>().Produces<Problem>(400, ProblemType).Produces<Problem>(404, ProblemType);
        api.MapGet("/runs/{run}", (Store store, string run) => store.Run(run) is { } r ? Results.Ok(View(r)) : NotFound("run"))
            .WithName("GetRun").WithSummary("One run").Produces<RunView>().Produces<Problem>(404, ProblemType);
        api.MapGet("/runs/{run}/replay", (Store store, string run) => Replay(store, run))
            .WithName("GetReplay").WithSummary("The run's replay, to watch with: dotnet run --project src/Lanebeat -- --replay FILE")
            .Produces<string>(200, "application/x-ndjson").Produces<Problem>(404, ProblemType);
    }

    /// <summary>
    /// Sends the stored replay text as UTF-8 bytes with a download name made from the run's id.
    /// </summary>
    internal static IResult Replay(Store store, string run)
    {
        if (store.Run(run) is not { } r) return NotFound("run");
        var bytes = System.Text.Encoding.UTF8.GetBytes(r.Replay);
        return Results.File(bytes, "application/x-ndjson", $"{r.Id}.replay");
    }

    /// <summary>
    /// The kind "not-found" marks these apart from the default "refused", so a client need not read
    /// the detail text.
    /// </summary>
    internal static IResult NotFound(string what) => Fail(404, $"no such {what}", "not-found");

    /// <summary>A failure as problem details, with the reason the game shows its player.</summary>
    public static IResult Fail(int status, string detail, string kind = "refused") =>
        Results.Json(new Problem("about:blank", Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status), status, detail, detail, kind),
            statusCode: status, contentType: ProblemType);

    /// <summary>
    /// Answers one page of a list, counted from page 0. The total and the rows come as functions so
    /// that a bad page or size is refused before either is called.
    /// </summary>
    private static IResult Paged<T>(HttpContext http, string? pageText, string? sizeText, Func<long> total, Func<int, int, IReadOnlyList<T>> read)
    {
        var page = 0;
        // NumberStyles.None takes digits alone, so "-1", "+1" and " 1" are refused, as is a number
        // too big for an int. The cap of 1000000 also keeps page + 1 below from overflowing.
        // Without ?page= the page stays 0.
        if (pageText != null && (!int.TryParse(pageText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out page) || page > 1_000_000))
            return Fail(400, $"?page= is a page number from 0 to 1000000, not \"{Clip(pageText)}\"");
        var size = DefaultPageSize;
        // Zero is refused here, while a size above the maximum passes and is cut below. A number
        // too long for an int does not parse, so it is refused rather than cut.
        if (sizeText != null && (!int.TryParse(sizeText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size) || size < 1))
            return Fail(400, $"?size= is a number of rows from 1 to {MaxPageSize}, not \"{Clip(sizeText)}\"");
        string? note = null;
        // The note tells the client why it got fewer rows than it asked for; the reply's Size
        // carries the cut value.
        if (size > MaxPageSize)
        {
            note = $"size {size} is more than a page holds: {MaxPageSize} a page";
            size = MaxPageSize;
        }
        var count = total();
        var items = read(page, size);
        string? next = null;
        // (page + 1) * size is the number of rows up to the end of this page. With 45 rows and
        // size 20, page 0 gives 20 and page 1 gives 40, both below 45, so a next link follows;
        // page 2 gives 60, so next stays null.
        if ((long)(page + 1) * size < count)
        {
            // Other parameters, such as ?level=, are carried over so the next page lists the same
            // rows' continuation. Page and size are left out and written anew: the size is the one
            // in force after the cut, which keeps the page boundaries in step.
            var query = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(http.Request.QueryString.Value);
            var b = new Dictionary<string, string?>();
            foreach (var (k, v) in query) if (k is not ("page" or "size")) b[k] = v.ToString();
            b["page"] = (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            b["size"] = size.ToString(System.Globalization.CultureInfo.InvariantCulture);
            next = Microsoft.AspNetCore.WebUtilities.QueryHelpers.AddQueryString(http.Request.Path.Value ?? "/", b);
        }
        return Results.Ok(new Paged<T>(page, size, count, next, note, items));
    }

    /// <summary>
    /// Limits how much of a caller's text an error repeats: 40 characters pass unchanged, and
    /// longer text keeps its first 40 plus an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// RankedBy tells the client which figure orders the board. Song facts are given when the board
    /// is a song's and the store has them; otherwise Song is null.
    /// </summary>
    internal static BoardView View(BoardInfo b) => new(b.Id, b.LevelId, b.Title, b.IsSong ? "song" : "level", b.Difficulty, b.Judge, b.Rate, b.Mods,
        b.StepRate, b.Runs, b.Players, b.IsSong ? "score" : "accuracy",
        b.IsSong && b.Facts is { } f ? new SongFacts(f.Source, f.Notes, f.Holds, f.Seconds) : null);

    /// <summary>
    /// Accuracy is stored in hundredths, so 9876 becomes 98.76. Submitted is stored as Unix
    /// milliseconds, unlike a submission's signed time, which is in seconds.
    /// </summary>
    internal static EntryView View(BoardEntry e) => new(e.Rank, e.Player, e.Name, e.Run, e.Score, e.Accuracy / 100.0,
        new Judgements(e.Perfect, e.Great, e.Good, e.Miss), e.MaxCombo, e.FullCombo, DateTimeOffset.FromUnixTimeMilliseconds(e.Submitted),
        $"/api/runs/{e.Run}/replay");

    /// <summary>
    /// A null Review means the run is ranked; any text there is the reason it waits for a person.
    /// </summary>
    internal static RunView View(RunRecord r) => new(r.Id, r.Board, r.Player, r.Name, r.Score, r.Accuracy / 100.0,
        new Judgements(r.Perfect, r.Great, r.Good, r.Miss), r.MaxCombo, r.FullCombo, r.Steps, DateTimeOffset.FromUnixTimeMilliseconds(r.Submitted),
        $"/api/runs/{r.Id}/replay", r.Review == null ? "ranked" : "review", r.Review);

    /// <summary>
    /// Answers 429 and 503 alike with the kind "busy", meaning the same request may succeed later.
    /// The header gives the wait in seconds.
    /// </summary>
    private static IResult Busy(HttpContext http, int retryAfter, int status, string reason)
    {
        http.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Fail(status, reason, "busy");
    }

    /// <summary>
    /// Builds the success reply for a run now in the store, whether it is new, waiting for review
    /// or sent before. The status word also picks the HTTP code: 201, 202 or 200.
    /// </summary>
    private static IResult Stored(RunRecord r, string status, Store store)
    {
        var board = store.Board(r.Board);
        // The rank is that of the player's best run on the board, which need not be this run. A
        // run under review gets no rank, even if the player has another ranked run there.
        var standing = board != null && r.Review == null ? store.Standing(board, r.Player) : null;
        var reply = new SubmitReply(status, r.Review, r.Id, r.Board, r.Score, r.Accuracy / 100.0, new Judgements(r.Perfect, r.Great, r.Good, r.Miss),
            r.MaxCombo, r.FullCombo, standing?.Rank, board?.Players, board?.LevelId);
        return Results.Json(reply, statusCode: status switch { "accepted" => 201, "review" => 202, _ => 200 });
    }

    /// <summary>
    /// One submission, cheapest checks first: the address's rate, the size, the body's form and
    /// types, the signature, the clock, the key's rate, the name, the nonce, and only then the
    /// replay's playing. The nonce is spent with the run, in one transaction.
    /// </summary>
    private static async Task<IResult> Submit(HttpContext http, Store store, Verifier verifier, Limits limits, Queueing queueing)
    {
        // Connections without a remote address share the one allowance kept under "unknown".
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // Taken before the body is looked at, so malformed submissions count against the address
        // too.
        if (!limits.TakeAddress(address))
            return Busy(http, 10, 429, "too many submissions from this address; try again in a little while");
        // Refuses by the declared length without reading. A body sent without a length gives null,
        // which passes this test, and ReadBody then counts the bytes itself.
        if (http.Request.ContentLength is > Submission.MaxBodyBytes)
            return Fail(413, $"the body is larger than {Submission.MaxBodyBytes / 1024} KB");

        byte[] body;
        using (var readTime = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted))
        {
            // The linked token fires on the time limit or when the client goes away. The filter
            // below tells them apart: the time limit gives a 408, while a departed client's
            // cancellation passes up, as nobody is left to answer.
            readTime.CancelAfter(BodyTime);
            try { body = await ReadBody(http.Request, readTime.Token); }
            catch (BodyTooLargeException) { return Fail(413, $"the body is larger than {Submission.MaxBodyBytes / 1024} KB"); }
            catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
            {
                return Fail(408, $"the body took longer than {BodyTime.TotalSeconds:0} s to arrive");
            }
            catch (BadHttpRequestException e) { return Fail(e.StatusCode, $"the body could not be read: {e.Message}"); }
        }

        Submission s;
        try { s = Submission.Parse(body); }
        catch (SubmissionException e) { return Fail(400, e.Message); }
        // Checked before the key's allowance is taken and before the store is asked about the
        // name, so a body that merely mentions someone's key cannot use up that player's
        // allowance.
        if (!PlayerKey.Verify(s.Key, s.SignedBytes(), Submission.Bytes(s.Signature, "signature")))
            return Fail(401, "the signature is not this key's over this submission");

        // Read once, after the body has arrived, and used for the clock check, the nonce cutoff
        // and the run's submission time, so these agree.
        var now = DateTimeOffset.UtcNow;
        // The difference is absolute, so a clock running ahead is refused like one running behind;
        // a difference of exactly the limit passes.
        if (Math.Abs(now.ToUnixTimeSeconds() - s.Time) > Submission.MaxClockSkewSeconds)
            return Fail(400, $"the submission was signed at {DateTimeOffset.FromUnixTimeSeconds(s.Time):u}, but the server's clock says {now:u}; "
                + $"a signature is good for {Submission.MaxClockSkewSeconds / 60} minutes (set the clock right and submit again)");
        if (!limits.TakeKey(s.Key))
            return Busy(http, 30, 429, "too many submissions from this player; try again in a little while");
        if (Names.MixedScripts(s.Name) is { } mixed) return Fail(400, mixed);
        // bound is the name this key already has, and owner tells whether someone holds the wanted
        // name. A bound key must use its own name; an unbound key needs a name without an owner.
        // Two new players could both pass here with one name, so the save reports name conflicts
        // again.
        var (bound, owner) = store.Identity(s.Key, s.Name);
        if (bound != null && bound != s.Name) return Fail(409, $"this key is bound to the name \"{bound}\"");
        if (bound == null && owner != null) return Fail(409, $"the name \"{s.Name}\" belongs to another player (or one that looks like it)");
        // Hashed as sent, before the level is put back, so that a retry of the same body gives the
        // same hash.
        var replayHash = Store.Hash(s.Replay);
        // A null nonce is new and falls through to the playing. A used one returns its stored run
        // if the replay is the same; with another replay, or once that run is gone from the store,
        // it is a 409.
        switch (store.Nonce(s.Key, s.Nonce))
        {
            // The same signed body again (a retry after a lost answer): the run it stored.
            case { } used when used.ReplayHash == replayHash && store.Run(used.Run) is { } stored:
                return Stored(stored, "duplicate", store);
            case not null:
                return Fail(409, "this submission was sent before (its nonce is used): a signed submission counts once");
        }
        // Clears old nonces on about one submission in 64. The cutoff is two skews back because a
        // body signed one skew ahead of the server's clock stays valid until one skew behind it; a
        // nonce forgotten sooner could let the same body count again.
        if (Random.Shared.Next(64) == 0) store.ForgetNonces(now.ToUnixTimeSeconds() - 2 * Submission.MaxClockSkewSeconds);

        // A song named by its level's id: the board puts back the level it keeps.
        var replay = ReplayLevels.Expand(s.Replay, store.LevelText, out var namedLevel);
        // Null means the replay named a level the store lacks. The client can recover by sending
        // the level along.
        if (replay == null)
            return Fail(422, $"the board does not know the level {namedLevel}; send the replay with its level");

        if (queueing.Queue is { } queue)
        {
            // Scaled out: any verifier plays it; the answer is what it stored, however long this server lives.
            var (job, sameBody) = queue.Enqueue(s, replay, namedLevel, replayHash, now.ToUnixTimeMilliseconds());
            if (!sameBody) return Fail(409, "this submission was sent before (its nonce is used): a signed submission counts once");
            // The time limit ends this request's waiting. Null becomes a 503 asking for the same
            // submission again, whose unchanged nonce and replay let the queue match it to the
            // job.
            var done = await queue.Wait(job, PlayTime, http.RequestAborted);
            return done == null
                ? Busy(http, 10, 503, "the run is queued and no verifier has played it yet; send the same submission again shortly (it is played once)")
                : Render(done, store);
        }

        VerifiedRun run;
        using (var playTime = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted))
        {
            playTime.CancelAfter(PlayTime);
            // Null means there was no room to take the replay, and the client is told to come back
            // soon. This differs from a replay that was taken but ran out of time, which gets the
            // longer wait below.
            var play = verifier.TryVerify(replay, playTime.Token);
            if (play == null) return Busy(http, 5, 503, "every replay worker is busy and the queue is full; submit again shortly");
            // Unlike the body's reading, a cancellation here is caught without a filter, so a
            // client that left and a time limit that passed both end as a 503.
            try { run = await play.WaitAsync(playTime.Token); }
            catch (RefusedRunException e) { return Fail(422, e.Message); }
            catch (OperationCanceledException) { return Busy(http, 30, 503, "the replay waited too long for a worker; submit again later"); }
        }
        // The copy search and the save are handed over as functions, so Keep runs the search first
        // and saves only a run that passes. The text saved is the replay with its level put back,
        // while the hash is of the text as sent, which is what a retry is compared with.
        var outcome = Keep(run, namedLevel, s.Name, () => store.CopyOf(run),
            () => store.Save(run, s.Key, s.Name, ReplayText.WithoutFolder(replay), now.ToUnixTimeMilliseconds(), s.Nonce, replayHash));
        return Render(outcome, store);
    }

    /// <summary>
    /// What becomes of a run once played: refused if it is not the level it named or copies
    /// another run, else kept (<paramref name="save"/>), and the answer for it.
    /// </summary>
    internal static Outcome Keep(VerifiedRun run, string? namedLevel, string name, Func<string?> copyOf, Func<SaveResult> save)
    {
        // A null name means there is no claim to check. Otherwise the level found by playing must
        // be the one named, or the run would land on a different board from the one the player
        // meant.
        if (namedLevel != null && namedLevel != run.LevelId)
            return Outcome.Refused(422, $"the replay names the level {namedLevel} but plays {run.LevelId}");
        // Comes before the save, so a refused copy stores no run and spends no nonce.
        if (copyOf() is { } original)
            return Outcome.Refused(422, $"the run's presses are those of the run {original} on this board, each within {Copies.WithinMs} ms: a copy is not ranked, whoever signs it");
        // The save decides on name and nonce again, because another submission may have been
        // stored while this one was being played. An accepted run gives 201 if ranked and 202 if
        // it awaits review; a status not listed is taken as the same run already there, 200.
        var saved = save();
        return saved.Status switch
        {
            SaveStatus.NameTaken => Outcome.Refused(409, $"the name \"{name}\" belongs to another player (or one that looks like it)"),
            SaveStatus.KeyHasOtherName => Outcome.Refused(409, $"this key is bound to the name \"{saved.BoundName}\""),
            SaveStatus.OtherPlayersRun => Outcome.Refused(409, "this very run is already on the board as another player's"),
            SaveStatus.NonceUsed => Outcome.Refused(409, "this submission was sent before (its nonce is used): a signed submission counts once"),
            SaveStatus.MachinePlay => Outcome.Refused(422, saved.Reason ?? "a machine played this run"),
            SaveStatus.Accepted => new Outcome(saved.Ranked ? 201 : 202, run.RunId, null, "accepted"),
            _ => new Outcome(200, run.RunId, null, "duplicate"),
        };
    }

    /// <summary>
    /// Shared by runs played here and runs answered through the queue: an Outcome carries a run's
    /// id, and the figures are read from the store.
    /// </summary>
    internal static IResult Render(Outcome outcome, Store store)
    {
        if (outcome.Run == null) return Fail(outcome.Status, outcome.Detail ?? "refused", outcome.Kind);
        // A run can be dropped in review between its saving and this read, so a missing record is
        // a 410 rather than an unknown run.
        if (store.Run(outcome.Run) is not { } record) return Fail(410, "the run was kept, and has since been dropped from the board", "refused");
        // Turns the code back into the status word, from which Stored derives the same code again.
        // The two mappings must be changed together.
        return Stored(record, outcome.Status switch { 201 => "accepted", 202 => "review", _ => "duplicate" }, store);
    }

    /// <summary>
    /// Lets Submit tell the count kept in ReadBody from the web server's own read errors, which
    /// arrive as BadHttpRequestException with their own status.
    /// </summary>
    private sealed class BodyTooLargeException : Exception;

    /// <summary>The body into memory, never more than a submission may be.</summary>
    private static async Task<byte[]> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        // Lowers the web server's own limit as well, where it has one that can still be changed;
        // it becomes read-only once reading has begun. The count in the loop holds either way.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = Submission.MaxBodyBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        // A read of 0 bytes marks the end of the body; a short read does not, so the loop goes on.
        while ((n = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the write, so the buffer does not grow past the limit. A body of
            // exactly the limit is accepted.
            if (buffer.Length + n > Submission.MaxBodyBytes) throw new BodyTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
