/*
 * Builds the HTML pages for the board list, one board and one player, and routes replay downloads
 * to Api. Map ties each address to a handler, which reads the rows it needs from Store, appends
 * markup to a StringBuilder begun by Start, and hands it to End, which closes the document and
 * wraps it in an HtmlResult. The builder belongs to a single request, so requests share no mutable
 * state here. Appending writes text raw, so the code adding a stored string must pass it through E
 * first. Page numbers count from zero in addresses and code, and from one in what the reader sees.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Lanebeat.Server;

/// <summary>
/// The boards as plain web pages, made on the server: no scripts, so any browser shows them.
/// Every text a player chose (names) and every stored one goes through the HTML encoder.
/// </summary>
public static class Pages
{
    /// <summary>
    /// Both the row limit given to the store and the tests for a further page use this number, so
    /// the two have to change together.
    /// </summary>
    private const int PageSize = 25;
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public static void Map(WebApplication app)
    {
        // A missing page becomes 0 and a negative one is raised to 0. The upper bound keeps page
        // arithmetic far from int overflow: 1,000,000 pages of 25 rows is 25,000,000.
        app.MapGet("/", (Store store, int? page) => Index(store, Math.Clamp(page ?? 0, 0, 1_000_000))).ExcludeFromDescription();
        app.MapGet("/boards/{board}", (Store store, string board, int? page) => Board(store, board, Math.Clamp(page ?? 0, 0, 1_000_000)))
            .ExcludeFromDescription();
        app.MapGet("/players/{key}", (Store store, string key, int? page) => Player(store, key, Math.Clamp(page ?? 0, 0, 1_000_000)))
            .ExcludeFromDescription();
        // The suffix is a literal part of the route, so for /runs/abc.replay the run passed on is
        // "abc".
        app.MapGet("/runs/{run}.replay", (Store store, string run) => Api.Replay(store, run)).ExcludeFromDescription();
    }

    /// <summary>A board's title as the game shows it: a built-in level with its name, a song with its artist.</summary>
    public static string Shown(BoardInfo b)
    {
        // A built-in level is found by matching its SceneName to the board's LevelId; with no
        // match the stored title is used. The result is plain text, so callers encode it before it
        // enters markup.
        if (!b.IsSong)
            return Game.Level.Catalogue.Levels.FirstOrDefault(l => l.SceneName == b.LevelId) is { } level
                ? Game.Scenes.Looks.Of(level.Number).Caption(level.Title) : b.Title;
        // The pattern fails on null facts, a null artist and an empty one alike, and each leaves
        // the bare title without a dangling separator.
        return b.Facts?.Artist is { Length: > 0 } artist ? b.Title + " \u00b7 " + artist : b.Title;
    }

    /// <summary>
    /// Returns finished markup from constants, so callers append it without E; encoding it would
    /// show the tags as text.
    /// </summary>
    private static string Kind(BoardInfo b) => b.IsSong ? "<span class=\"song\">song</span>" : "<span class=\"level\">level</span>";

    private static IResult Index(Store store, int page)
    {
        var boards = store.Boards(page, PageSize);
        var b = Start("Lanebeat boards");
        b.Append("<h1>Lanebeat boards</h1><p class=\"lede\">Every run here was played again by the server with the game's own rules; ")
            .Append("the score is the one it reproduced. Runs with a machine's marks are refused, and runs too short to judge wait for a person to look at them; ")
            .Append("a careful program can still pass for a player.</p>");
        if (boards.Count == 0) b.Append("<p>No runs yet.</p>");
        else
        {
            // A header cell with class j needs the same class on its cells in the rows below:
            // narrow screens hide that class, and a mismatch would shift the columns.
            b.Append("<div class=\"wide\"><table><thead><tr><th>Level</th><th>Kind</th><th>Difficulty</th><th class=\"j\">Judge</th><th class=\"j\">Rate</th><th class=\"j\">Mods</th><th class=\"j\">Steps/s</th>")
                .Append("<th class=\"n\">Players</th><th class=\"n\">Runs</th></tr></thead><tbody>");
            foreach (var x in boards)
            {
                b.Append("<tr><td><a href=\"/boards/").Append(E(x.Id)).Append("\">").Append(E(Shown(x))).Append("</a></td><td>").Append(Kind(x)).Append("</td><td>")
                    .Append(E(x.Difficulty)).Append("</td><td class=\"j\">").Append(E(x.Judge)).Append("</td><td class=\"j\">").Append(E(x.Rate)).Append("</td><td class=\"j\">")
                    .Append(E(x.Mods)).Append("</td><td class=\"j\">").Append(x.StepRate).Append("</td><td class=\"n\">").Append(x.Players)
                    .Append("</td><td class=\"n\">").Append(x.Runs).Append("</td></tr>");
            }
            b.Append("</tbody></table></div>");
        }
        // No total is read here, so a full page stands for "there may be more": 24 rows end the
        // list, while 25 bring a next link even when they are the last.
        Pager(b, "/", page, boards.Count == PageSize);
        return End(b);
    }

    /// <summary>
    /// The body and content type set through End also keep the status-code handler in Program from
    /// replacing this page with problem details.
    /// </summary>
    private static IResult Missing(string what)
    {
        var nf = Start("No such " + what);
        nf.Append("<h1>No such ").Append(E(what)).Append("</h1><p><a href=\"/\">All boards</a></p>");
        return End(nf, 404);
    }

    private static IResult Board(Store store, string id, int page)
    {
        // An unknown id stops here, before the queries for runs.
        if (store.Board(id) is not { } board) return Missing("board");
        var top = store.Top(board, page, PageSize);
        // Recent runs are fixed at the first ten; the page number moves only the top list.
        var recent = store.Recent(id, 0, 10);
        var shown = Shown(board);
        // The title goes in unencoded because Start encodes it; encoding here as well would turn
        // "&" into a visible "&amp;".
        var b = Start(shown + " · Lanebeat boards");
        b.Append("<p><a href=\"/\">All boards</a></p><h1>").Append(E(shown)).Append(' ').Append(Kind(board)).Append("</h1>");
        if (board.IsSong)
        {
            // Anyone can title a song anything: what its file says of itself shows it is one.
            b.Append("<p class=\"facts\">A song from a player's ");
            var f = board.Facts;
            // Null facts and an unlisted kind both fall through to the plain word "file".
            b.Append(f?.Kind switch { "midi" => "MIDI file", "recording" => "recording", "level" => "level file", _ => "file" });
            if (f != null)
            {
                if (f.Source.Length > 0) b.Append(" (").Append(E(f.Source)).Append(')');
                b.Append(" · ").Append(f.Notes).Append(" notes");
                if (f.Holds > 0) b.Append(", ").Append(f.Holds).Append(" held");
                // Rounding to whole seconds comes before the split into minutes, so 119.6 becomes
                // 120 and reads 2:00; rounding the remainder alone could give 1:60.
                var seconds = (int)Math.Round(f.Seconds);
                b.Append(" · ").Append(seconds / 60).Append(':').Append((seconds % 60).ToString("00", CultureInfo.InvariantCulture));
            }
            b.Append(" · level id <code>").Append(E(board.LevelId)).Append("</code> · ranked by score</p>");
        }
        else b.Append("<p class=\"facts\">One of the game's six levels, whose rules fix the score: ranked by accuracy, then score.</p>");
        b.Append("<p class=\"lede\">")
            .Append(board.Difficulty == Online.BoardIds.NoDifficulty ? "" : E(board.Difficulty) + " · ")
            .Append("judge ").Append(E(board.Judge)).Append(" · rate ").Append(E(board.Rate)).Append(" · mods ").Append(E(board.Mods))
            .Append(" · ").Append(board.StepRate).Append(" steps a second · ").Append(board.Players).Append(" players, ")
            .Append(board.Runs).Append(" runs</p>");
        b.Append("<h2>Top runs</h2>");
        Table(b, top, board, ranked: true);
        // The top list is measured against Players, not Runs. With 60 players, page 1 reaches row
        // 50 and offers a next page; page 2 reaches 75 and does not.
        Pager(b, "/boards/" + E(id), page, (long)(page + 1) * PageSize < board.Players);
        b.Append("<h2>Recent runs</h2>");
        Table(b, recent, board, ranked: false);
        b.Append("<p class=\"note\">Download a run and watch it: <code>dotnet run --project src/Lanebeat -- --replay FILE</code></p>");
        return End(b);
    }

    private static IResult Player(Store store, string key, int page)
    {
        if (store.Player(key) is not { } name) return Missing("player");
        var runs = store.PlayerRuns(key, page, PageSize);
        // The rows hold just one page, so the heading and the pager need this separate count.
        var total = store.PlayerRunCount(key);
        var b = Start(name + " · Lanebeat boards");
        b.Append("<p><a href=\"/\">All boards</a></p><h1>").Append(E(name)).Append("</h1><p class=\"lede\">")
            .Append(total).Append(total == 1 ? " run" : " runs").Append(" · key <code>").Append(E(key)).Append("</code></p>");
        if (runs.Count == 0) b.Append("<p>None yet.</p>");
        else
        {
            b.Append("<div class=\"wide\"><table><thead><tr><th>When (UTC)</th><th>Board</th><th class=\"j\">Mods</th><th class=\"n\">Score</th>")
                .Append("<th class=\"n\">Accuracy</th><th class=\"n j\">Max combo</th><th>Replay</th></tr></thead><tbody>");
            // Remembers boards for this one page, so several runs on a board cost one lookup. A
            // null result is stored too, and is not asked for again.
            var boards = new Dictionary<string, BoardInfo?>();
            foreach (var r in runs)
            {
                if (!boards.TryGetValue(r.Board, out var info)) boards[r.Board] = info = store.Board(r.Board);
                // When the board is not found, its id stands in for the title and the mods cell
                // stays empty. Accuracy is held in hundredths of a percent: 9876 prints as 98.76%.
                b.Append("<tr><td>").Append(When(r.Submitted)).Append("</td><td><a href=\"/boards/").Append(E(r.Board)).Append("\">")
                    .Append(E(info == null ? r.Board : Shown(info))).Append("</a></td><td class=\"j\">").Append(E(info?.Mods ?? ""))
                    .Append("</td><td class=\"n\">").Append(r.Score).Append(r.FullCombo ? " <span class=\"fc\">FC</span>" : "")
                    .Append("</td><td class=\"n\">").Append((r.Accuracy / 100.0).ToString("0.00", CultureInfo.InvariantCulture))
                    .Append("%</td><td class=\"n j\">").Append(r.MaxCombo).Append("</td><td><a href=\"/runs/").Append(E(r.Id))
                    .Append(".replay\" download>replay</a></td></tr>");
            }
            b.Append("</tbody></table></div>");
        }
        Pager(b, "/players/" + E(key), page, (long)(page + 1) * PageSize < total);
        return End(b);
    }

    /// <summary>
    /// The offset is zero, which is what the "UTC" column headings promise, and the invariant
    /// culture keeps the output independent of the server's locale.
    /// </summary>
    private static string When(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Serves both lists on a board's page; ranked adds the # column, and its header and cell must
    /// appear or vanish together.
    /// </summary>
    private static void Table(StringBuilder b, IReadOnlyList<BoardEntry> rows, BoardInfo board, bool ranked)
    {
        if (rows.Count == 0)
        {
            b.Append("<p>None yet.</p>");
            return;
        }
        b.Append("<div class=\"wide\"><table><thead><tr>").Append(ranked ? "<th class=\"n\">#</th>" : "")
            .Append("<th>Player</th><th class=\"n\">Score</th><th class=\"n\">Accuracy</th><th class=\"n j\">Perfect</th><th class=\"n j\">Great</th>")
            .Append("<th class=\"n j\">Good</th><th class=\"n j\">Miss</th><th class=\"n j\">Max combo</th><th class=\"j\">Mods</th><th>When (UTC)</th><th>Replay</th></tr></thead><tbody>");
        foreach (var e in rows)
        {
            b.Append("<tr>");
            // The rank comes from the entry and is not counted in this loop, which sees a single
            // page of rows.
            if (ranked) b.Append("<td class=\"n\">").Append(e.Rank).Append("</td>");
            b.Append("<td class=\"who\"><a href=\"/players/").Append(E(e.Player)).Append("\">").Append(E(e.Name)).Append("</a>")
                .Append(e.FullCombo ? " <span class=\"fc\">FC</span>" : "").Append("</td>")
                .Append("<td class=\"n\">").Append(e.Score).Append("</td><td class=\"n\">")
                .Append((e.Accuracy / 100.0).ToString("0.00", CultureInfo.InvariantCulture)).Append("%</td><td class=\"n j\">")
                .Append(e.Perfect).Append("</td><td class=\"n j\">").Append(e.Great).Append("</td><td class=\"n j\">").Append(e.Good)
                .Append("</td><td class=\"n j\">").Append(e.Miss).Append("</td><td class=\"n j\">").Append(e.MaxCombo)
                .Append("</td><td class=\"j\">").Append(E(board.Mods)).Append("</td><td class=\"when\">").Append(When(e.Submitted))
                .Append("</td><td><a href=\"/runs/").Append(E(e.Run)).Append(".replay\" download>replay</a></td></tr>");
        }
        b.Append("</tbody></table></div>");
    }

    /// <summary>
    /// The path is appended as it stands, so callers encode any id inside it.
    /// </summary>
    private static void Pager(StringBuilder b, string path, int page, bool more)
    {
        // A single page needs no pager. A page past the end still gets one, so the reader can step
        // back.
        if (page == 0 && !more) return;
        b.Append("<p class=\"pager\">");
        // Links carry the zero-based number: on page 2 as displayed, page is 1 and this link says
        // ?page=0.
        if (page > 0) b.Append("<a href=\"").Append(path).Append("?page=").Append(page - 1).Append("\">&larr; previous</a> ");
        b.Append("page ").Append(page + 1);
        if (more) b.Append(" <a href=\"").Append(path).Append("?page=").Append(page + 1).Append("\">next &rarr;</a>");
        b.Append("</p>");
    }

    /// <summary>
    /// Quotes are escaped as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used here.
    /// </summary>
    private static string E(string text) => Html.Encode(text);

    /// <summary>
    /// Leaves the body element open for the caller to fill and End to close. The 4096 is a starting
    /// capacity, not a limit.
    /// </summary>
    private static StringBuilder Start(string title) => new StringBuilder(4096)
        .Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
        .Append("<title>").Append(E(title)).Append("</title><style>")
        .Append("body{font:16px/1.45 system-ui,sans-serif;margin:2rem auto;max-width:64rem;padding:0 1rem;color:#1d1d2b;background:#f6f4ee}")
        .Append("h1{font-size:1.8rem;margin:.2rem 0}h2{font-size:1.25rem;margin-top:1.6rem}.lede{color:#555}")
        .Append("table{border-collapse:collapse;width:100%;background:#fff}th,td{padding:.35rem .6rem;border-bottom:1px solid #ddd;text-align:left}")
        .Append("th{background:#2b2d52;color:#fff;font-weight:600}.n{text-align:right;font-variant-numeric:tabular-nums}")
        .Append("a{color:#3340b0}.fc{background:#e8b400;color:#1d1d2b;border-radius:3px;padding:0 .3rem;font-size:.8rem}.note{color:#555}")
        .Append(".song,.level{border-radius:3px;padding:0 .35rem;font-size:.75rem;font-weight:600;vertical-align:middle;text-transform:uppercase;letter-spacing:.04em}")
        .Append(".song{background:#d9e7ff;color:#1c3d8a}.level{background:#e3f2df;color:#245a1c}.facts{background:#fff;border-left:4px solid #2b2d52;padding:.4rem .7rem}")
        .Append(".when,.who{white-space:nowrap}.when{font-variant-numeric:tabular-nums}code{word-break:break-all}")
        // A phone's width: the judgement counts give way, the rest stays on the screen.
        .Append(".wide{overflow-x:auto}@media (max-width:760px){body{margin:1rem auto;font-size:15px}.j{display:none}th,td{padding:.3rem .4rem}}")
        .Append("</style></head><body>");

    /// <summary>
    /// Call this once, after the last append, since it writes the closing tags and copies the text
    /// out.
    /// </summary>
    private static IResult End(StringBuilder b, int status = 200)
    {
        b.Append("</body></html>");
        return new HtmlResult(b.ToString(), status);
    }

    /// <summary>
    /// Holds a page that is already complete, so a store failure while building it reaches the
    /// exception handler before a response has begun. The policy sent below allows the inline style
    /// block from Start; a script, image or outside stylesheet added to a page would be blocked.
    /// </summary>
    private sealed class HtmlResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Status and headers have to be set before the write, because the first write sends
            // them.
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            // Nothing on these pages runs: say so, so nothing injected could either.
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return http.Response.WriteAsync(html);
        }
    }
}
