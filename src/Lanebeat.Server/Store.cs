using System.Data;
using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lanebeat.Server;

public enum SaveStatus { Accepted, Duplicate, OtherPlayersRun, NameTaken, KeyHasOtherName, NonceUsed, MachinePlay }

/// <param name="Ranked">An accepted run joined its board (else it waits for review).</param>
/// <param name="Reason">Why the player's runs together were refused as machine play.</param>
public sealed record SaveResult(SaveStatus Status, string? BoundName = null, string? Owner = null, bool Ranked = false, string? Reason = null);

public sealed record BoardInfo(string Id, string LevelId, string Title, string Difficulty, string Judge, string Rate, string Mods,
    int StepRate, long Runs, long Players, LevelFacts? Facts = null)
{
    /// <summary>A song's board (any file's level), not one of the six built-in levels.</summary>
    public bool IsSong => LevelId.StartsWith("song.", StringComparison.Ordinal);
}

/// <summary>What a song's level file says of itself: how it was made, from what, and its size.</summary>
public sealed record LevelFacts(string Kind, string Source, string? Artist, int Notes, int Holds, double Seconds);

/// <summary>A nonce already spent: the hash of the replay it came with, and the run that replay stored.</summary>
public sealed record SpentNonce(string? ReplayHash, string Run);

/// <summary>
/// Rank comes from the calling query's logic, not from a column. Accuracy is in hundredths of a
/// percent and Submitted in Unix milliseconds.
/// </summary>
public sealed record BoardEntry(long Rank, string Player, string Name, string Run, long Score, int Accuracy, int Perfect, int Great,
    int Good, int Miss, int MaxCombo, bool FullCombo, long Submitted);

public sealed record RunRecord(string Id, string Board, string Player, string Name, long Score, int Accuracy, int Perfect, int Great,
    int Good, int Miss, int MaxCombo, bool FullCombo, long Steps, long Submitted, string Replay, string? Review = null);

/// <summary>
/// The boards' database: SQLite in one file by default, PostgreSQL for a community that runs
/// several servers. One schema, built by the numbered SQL files in migrations/ run in order and
/// recorded in schema_migrations; every query takes its values as parameters. Nothing lives in
/// the server's memory, so any number of servers can share one PostgreSQL.
/// </summary>
public sealed class Store : IDisposable
{
    private readonly NpgsqlDataSource? postgres;
    // The same database for writes a crash may lose (rate counts, queued jobs nobody was told of): they do not wait for the disk.
    private readonly NpgsqlDataSource? unhurried;
    private readonly string? sqlite;
    // SQLite takes one writer at a time; queuing them here spares the busy-wait.
    private readonly SemaphoreSlim? writeGate;

    private Store(NpgsqlDataSource? postgres, string? sqlite, string? postgresText = null)
    {
        if (postgresText != null)
        {
            var b = new NpgsqlConnectionStringBuilder(postgresText);
            b.Options = ((b.Options ?? "") + " -c synchronous_commit=off").Trim();
            unhurried = NpgsqlDataSource.Create(b.ConnectionString);
        }
        this.postgres = postgres;
        this.sqlite = sqlite;
        if (sqlite != null) writeGate = new SemaphoreSlim(1, 1);
    }

    public bool IsPostgres => postgres != null;
    internal NpgsqlDataSource? Postgres => postgres;
    internal NpgsqlDataSource? Unhurried => unhurried;

    /// <summary>
    /// Counts one use of a shared allowance (a key's or an address's submissions) and says whether
    /// it is within <paramref name="perMinute"/>: this minute's uses and the last minute's, weighed
    /// by how much of it still lies within the past sixty seconds. Kept in the database, so every
    /// web server on it counts against the same allowance.
    /// </summary>
    public bool TakeRate(string who, int perMinute, DateTimeOffset now)
    {
        var ms = now.ToUnixTimeMilliseconds();
        var minute = ms / 60_000;
        var into = (ms % 60_000) / 60_000.0;
        // One round trip, and no waiting for the disk: a count lost in a crash costs nothing.
        using var c = unhurried!.OpenConnection();
        var (used, before) = Query(c, null, """
            WITH up AS (
                INSERT INTO rates (who, minute, used) VALUES (@w, @m, 1)
                ON CONFLICT (who, minute) DO UPDATE SET used = rates.used + 1 RETURNING used)
            SELECT (SELECT used FROM up), COALESCE((SELECT used FROM rates WHERE who = @w AND minute = @m - 1), 0)
            """, r => (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1))), ("w", who), ("m", minute)).First();
        if (Random.Shared.Next(256) == 0) Exec(c, null, "DELETE FROM rates WHERE minute < @m", ("m", minute - 2));
        return used + before * (1 - into) <= perMinute;
    }

    public static Store OpenSqlite(string path)
    {
        // Made absolute first: a bare file name has an empty directory part, which CreateDirectory
        // would refuse.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var conn = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        var store = new Store(null, conn);
        // WAL lets readers carry on while a write is under way. The mode is stored in the database
        // file, so setting it once here is enough, unlike the settings in Open, which belong to a
        // connection and are repeated for each one.
        using (var c = store.Open())
            Exec(c, null, "PRAGMA journal_mode=WAL");
        store.Migrate();
        return store;
    }

    public static Store OpenPostgres(string connectionString)
    {
        var store = new Store(NpgsqlDataSource.Create(connectionString), null, connectionString);
        store.Migrate();
        return store;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the provider's
    /// pool.
    /// </summary>
    private DbConnection Open()
    {
        if (postgres != null) return postgres.OpenConnection();
        var c = new SqliteConnection(sqlite);
        c.Open();
        // A commit is on the disk before the player hears of it; another process writing waits its turn.
        Exec(c, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000");
        return c;
    }

    // ---- migrations -------------------------------------------------------------------------

    public static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var assembly = typeof(Store).Assembly;
        var list = new List<(int, string, string)>();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith("migrations/", StringComparison.Ordinal)) continue;
            var file = name["migrations/".Length..];
            // The digits before the first underscore are the version: a file named 0002_x.sql is
            // version 2. A name without an underscore, or with anything but a number before it,
            // throws and stops start-up.
            var version = int.Parse(file[..file.IndexOf('_')], System.Globalization.CultureInfo.InvariantCulture);
            using var s = assembly.GetManifestResourceStream(name)!;
            using var r = new StreamReader(s);
            list.Add((version, file, r.ReadToEnd()));
        }
        // Resources come in no promised order, so they are sorted by number; as numbers, 10
        // follows 9 even without leading zeros.
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>Brings the schema up to date; servers starting together take turns, and each step is all or nothing.</summary>
    public void Migrate()
    {
        using var c = Open();
        foreach (var (version, name, sql) in Migrations())
        {
            // SQLite's transactions take the write lock at once; PostgreSQL's take the boards' own lock first.
            using var tx = c.BeginTransaction();
            if (IsPostgres) Exec(c, tx, "SELECT pg_advisory_xact_lock(2501)");
            Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied BIGINT NOT NULL)");
            var done = Scalar(c, tx, "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", ("v", version));
            if (Convert.ToInt64(done) > 0)
            {
                tx.Commit();
                continue;
            }
            foreach (var statement in Statements(sql)) Exec(c, tx, statement);
            Exec(c, tx, "INSERT INTO schema_migrations (version, name, applied) VALUES (@v, @n, @t)",
                ("v", version), ("n", name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
        }
        FillSkeletons(c);
    }

    /// <summary>
    /// Players from before names were kept by their look get their skeleton, oldest first; a later
    /// player whose name looks like an older one's keeps it, but no new player can take either.
    /// </summary>
    private void FillSkeletons(DbConnection c)
    {
        var missing = Query(c, null, "SELECT key, name FROM players WHERE skeleton IS NULL ORDER BY created, key", r => (r.GetString(0), r.GetString(1)));
        foreach (var (key, name) in missing)
        {
            using var tx = c.BeginTransaction();
            var skeleton = Names.Skeleton(name);
            if (Scalar(c, tx, "SELECT COUNT(*) FROM players WHERE skeleton = @s", ("s", skeleton)) is { } n && Convert.ToInt64(n) == 0)
                Exec(c, tx, "UPDATE players SET skeleton = @s WHERE key = @k", ("s", skeleton), ("k", key));
            tx.Commit();
        }
    }

    public IReadOnlyList<int> AppliedMigrations()
    {
        using var c = Open();
        return Query(c, null, "SELECT version FROM schema_migrations ORDER BY version", r => r.GetInt32(0));
    }

    /// <summary>A migration file's statements: split at semicolons that end a line, comments dropped.</summary>
    private static IEnumerable<string> Statements(string sql)
    {
        var current = new System.Text.StringBuilder();
        foreach (var raw in sql.Split('\n'))
        {
            var line = raw.TrimEnd();
            // Only lines that are wholly a comment are dropped. A comment after a semicolon stays,
            // and as the line then no longer ends in one, the statement runs on into the next.
            if (line.TrimStart().StartsWith("--", StringComparison.Ordinal)) continue;
            current.AppendLine(line);
            // The split looks at line ends alone: "a; b;" on one line goes out as a single
            // command, and a semicolon ending a line inside a longer body, such as a trigger's,
            // would cut it in two.
            if (line.EndsWith(';'))
            {
                var s = current.ToString().Trim().TrimEnd(';');
                if (s.Length > 0) yield return s;
                current.Clear();
            }
        }
        // A last statement with no closing semicolon is still run.
        if (current.ToString().Trim().Length > 0) yield return current.ToString().Trim();
    }

    // ---- submissions --------------------------------------------------------------------------

    /// <summary>The nonce as this key spent it, or null while it is unused.</summary>
    public SpentNonce? Nonce(string key, string nonce)
    {
        using var c = Open();
        return Query(c, null, "SELECT replay_hash, run FROM nonces WHERE key = @k AND nonce = @n",
            r => new SpentNonce(r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1)), ("k", key), ("n", nonce)).FirstOrDefault();
    }

    public static string Hash(string text) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Forgets nonces seen before the given time: their signatures are too old to be accepted anyway.</summary>
    public void ForgetNonces(long before) =>
        Write(c => Exec(c, null, "DELETE FROM nonces WHERE seen < @t", ("t", before)));

    /// <summary>What name a key is bound to, and which key holds a name: for refusing early, before a replay is played.</summary>
    public (string? BoundName, string? NameOwner) Identity(string key, string name)
    {
        using var c = Open();
        var bound = Scalar(c, null, "SELECT name FROM players WHERE key = @k", ("k", key)) as string;
        var owner = Scalar(c, null, "SELECT key FROM players WHERE skeleton = @s OR name_folded = @f",
            ("s", Names.Skeleton(name)), ("f", Fold(name))) as string;
        return (bound, owner);
    }

    /// <summary>
    /// Keeps a verified run: the player (bound on first use), its level and board, the run, the
    /// nonce it came with, and the player's best, all in one transaction. Only once it has
    /// committed is the run acknowledged; a run refused here binds no name and spends no nonce.
    /// </summary>
    public SaveResult Save(VerifiedRun run, string key, string name, string replay, long now, string nonce, string replayHash)
    {
        return Write(c =>
        {
            using var tx = c.BeginTransaction();
            var saved = SaveIn(c, tx, run, key, name, replay, now, nonce, replayHash);
            tx.Commit();
            return saved;
        });
    }

    /// <summary>
    /// <see cref="Save"/> inside the caller's transaction (a verifier's, with its claim on the
    /// queued submission): a refused run takes back everything it wrote there, the caller commits.
    /// </summary>
    internal static SaveResult SaveIn(DbConnection c, DbTransaction tx, VerifiedRun run, string key, string name, string replay, long now,
        string nonce, string replayHash)
    {
        Exec(c, tx, "SAVEPOINT keep_run");
        var saved = SaveSteps(c, tx, run, key, name, replay, now, nonce, replayHash);
        Exec(c, tx, saved.Status is SaveStatus.Accepted or SaveStatus.Duplicate && saved.Owner == null
            ? "RELEASE SAVEPOINT keep_run" : "ROLLBACK TO SAVEPOINT keep_run");
        return saved;
    }

    private static SaveResult SaveSteps(DbConnection c, DbTransaction tx, VerifiedRun run, string key, string name, string replay, long now,
        string nonce, string replayHash)
    {
        {
            var skeleton = Names.Skeleton(name);
            // A name that looks like a held one is refused, even one held before skeletons were kept.
            var holder = Scalar(c, tx, "SELECT key FROM players WHERE skeleton = @s OR name_folded = @f", ("s", skeleton), ("f", Fold(name))) as string;
            if (holder == null)
                Exec(c, tx, "INSERT INTO players (key, name, name_folded, skeleton, created) VALUES (@k, @n, @f, @s, @t) ON CONFLICT DO NOTHING",
                    ("k", key), ("n", name), ("f", Fold(name)), ("s", skeleton), ("t", now));
            var bound = Scalar(c, tx, "SELECT name FROM players WHERE key = @k", ("k", key)) as string;
            if (bound == null) return new SaveResult(SaveStatus.NameTaken);
            if (bound != name) return new SaveResult(SaveStatus.KeyHasOtherName, bound);

            var spent = Exec(c, tx, "INSERT INTO nonces (key, nonce, seen, replay_hash, run) VALUES (@k, @n, @t, @h, @r) ON CONFLICT DO NOTHING",
                ("k", key), ("n", nonce), ("t", now / 1000), ("h", replayHash), ("r", run.RunId));
            if (spent == 0)
            {
                // The same body sent twice at once: the other one stored it.
                var other = Scalar(c, tx, "SELECT replay_hash FROM nonces WHERE key = @k AND nonce = @n", ("k", key), ("n", nonce)) as string;
                return other == replayHash ? new SaveResult(SaveStatus.Duplicate) : new SaveResult(SaveStatus.NonceUsed);
            }

            // A short run is weighed with the player's other runs: together they may show a person, or a program.
            var review = run.Review;
            if (review != null && run.Marks is { } marks)
            {
                var all = Query(c, tx, "SELECT marks FROM runs WHERE player = @k AND marks IS NOT NULL AND id <> @id",
                    r => TimingMarks.Parse(r.GetString(0)), ("k", key), ("id", run.RunId)).OfType<TimingMarks>().Append(marks).ToList();
                var verdict = MachinePlay.Weigh(all);
                if (verdict?.Refusal is { } machine) return new SaveResult(SaveStatus.MachinePlay, Reason: machine);
                review = verdict?.Review;
            }
            var quartiles = Copies.Quartiles(run.Offsets);
            Exec(c, tx, """
                INSERT INTO levels (id, title, level, kind, source, artist, notes, holds, seconds)
                VALUES (@id, @title, @level, @kind, @source, @artist, @notes, @holds, @seconds) ON CONFLICT DO NOTHING
                """,
                ("id", run.LevelId), ("title", run.Title), ("level", (object?)run.LevelText ?? DBNull.Value),
                ("kind", run.Facts?.Kind), ("source", run.Facts?.Source), ("artist", run.Facts?.Artist), ("notes", run.Facts?.Notes),
                ("holds", run.Facts?.Holds), ("seconds", run.Facts?.Seconds));
            Exec(c, tx, """
                INSERT INTO boards (id, level_id, difficulty, judge, rate, mods, step_rate)
                VALUES (@id, @level, @difficulty, @judge, @rate, @mods, @stepRate) ON CONFLICT DO NOTHING
                """,
                ("id", run.Board), ("level", run.LevelId), ("difficulty", run.Difficulty), ("judge", run.Judge), ("rate", run.Rate),
                ("mods", run.Mods), ("stepRate", run.StepRate));
            var added = Exec(c, tx, """
                INSERT INTO runs (id, board, player, score, accuracy, perfect, great, good, miss, max_combo, full_combo, steps, submitted, replay, review, offsets, q1, q2, q3, marks)
                VALUES (@id, @board, @player, @score, @accuracy, @perfect, @great, @good, @miss, @maxCombo, @fullCombo, @steps, @submitted, @replay, @review, @offsets, @q1, @q2, @q3, @marks)
                ON CONFLICT DO NOTHING
                """,
                ("id", run.RunId), ("board", run.Board), ("player", key), ("score", run.Score), ("accuracy", run.Accuracy),
                ("perfect", run.Perfect), ("great", run.Great), ("good", run.Good), ("miss", run.Miss), ("maxCombo", run.MaxCombo),
                ("fullCombo", run.FullCombo ? 1 : 0), ("steps", run.Steps), ("submitted", now), ("replay", replay),
                ("review", review), ("offsets", Copies.Encode(run.Offsets)), ("q1", quartiles.Q1), ("q2", quartiles.Q2), ("q3", quartiles.Q3),
                ("marks", run.Marks?.Text));
            if (added == 0)
            {
                var owner = Scalar(c, tx, "SELECT player FROM runs WHERE id = @id", ("id", run.RunId)) as string;
                // Nothing of a refused run stays: no name bound, no nonce spent.
                return owner == key ? new SaveResult(SaveStatus.Duplicate) : new SaveResult(SaveStatus.OtherPlayersRun, Owner: owner ?? "");
            }
            if (review != null) return new SaveResult(SaveStatus.Accepted);
            Best(c, tx, run.Board, key, run.RunId, run.Score, run.Accuracy, now);
            // Shown to be a person's hand together: the player's short runs that waited for it rank too.
            if (run.Review != null)
                foreach (var (id, board, score, accuracy, submitted) in Query(c, tx,
                             "SELECT id, board, score, accuracy, submitted FROM runs WHERE player = @k AND marks IS NOT NULL AND review IS NOT NULL",
                             r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4)), ("k", key)).ToList())
                {
                    Exec(c, tx, "UPDATE runs SET review = NULL WHERE id = @id", ("id", id));
                    Best(c, tx, board, key, id, score, accuracy, submitted);
                }
            return new SaveResult(SaveStatus.Accepted, Ranked: true);
        }
    }

    private static void Best(DbConnection c, DbTransaction tx, string board, string key, string runId, long score, int accuracy, long now)
    {
        // A built-in level's score is fixed by its rules, so its bests go by accuracy first.
        var song = board.Length > 0 && Scalar(c, tx, "SELECT level_id FROM boards WHERE id = @b", ("b", board)) is string level
            && level.StartsWith("song.", StringComparison.Ordinal);
        var better = song
            ? "excluded.score > bests.score OR (excluded.score = bests.score AND excluded.accuracy > bests.accuracy)"
            : "excluded.accuracy > bests.accuracy OR (excluded.accuracy = bests.accuracy AND excluded.score > bests.score)";
        Exec(c, tx, $"""
            INSERT INTO bests (board, player, run, score, accuracy, submitted) VALUES (@board, @player, @run, @score, @accuracy, @submitted)
            ON CONFLICT (board, player) DO UPDATE SET run = excluded.run, score = excluded.score, accuracy = excluded.accuracy, submitted = excluded.submitted
            WHERE {better}
            """,
            ("board", board), ("player", key), ("run", runId), ("score", score), ("accuracy", accuracy), ("submitted", now));
    }

    /// <summary>Another run of the board whose presses this run's copy, or null.</summary>
    public string? CopyOf(VerifiedRun run)
    {
        if (run.Offsets.Length < Copies.LeastNotes) return null;
        using var c = Open();
        return CopyOf(c, null, run);
    }

    internal static string? CopyOf(DbConnection c, DbTransaction? tx, VerifiedRun run)
    {
        if (run.Offsets.Length < Copies.LeastNotes) return null;
        var (q1, q2, q3) = Copies.Quartiles(run.Offsets);
        using var cmd = Command(c, tx, """
            SELECT id, offsets FROM runs WHERE board = @board AND id <> @id AND offsets IS NOT NULL
            AND q2 BETWEEN @q2 - @slack AND @q2 + @slack AND q1 BETWEEN @q1 - @slack AND @q1 + @slack AND q3 BETWEEN @q3 - @slack AND @q3 + @slack
            """, [("board", run.Board), ("id", run.RunId), ("q1", q1), ("q2", q2), ("q3", q3), ("slack", Copies.QuartileSlack)]);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (Copies.Same(run.Offsets, Copies.Decode(r.GetString(1)))) return r.GetString(0);
        return null;
    }

    // ---- boards -------------------------------------------------------------------------------

    private const string BoardColumns = """
        b.id, b.level_id, l.title, b.difficulty, b.judge, b.rate, b.mods, b.step_rate,
        (SELECT COUNT(*) FROM runs r WHERE r.board = b.id AND r.review IS NULL), (SELECT COUNT(*) FROM bests s WHERE s.board = b.id),
        l.kind, l.source, l.artist, l.notes, l.holds, l.seconds
        """;

    private static BoardInfo ReadBoard(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7), r.GetInt64(8), r.GetInt64(9),
        r.IsDBNull(10) ? null : new LevelFacts(r.GetString(10), r.IsDBNull(11) ? "" : r.GetString(11), r.IsDBNull(12) ? null : r.GetString(12),
            r.IsDBNull(13) ? 0 : r.GetInt32(13), r.IsDBNull(14) ? 0 : r.GetInt32(14), r.IsDBNull(15) ? 0 : r.GetDouble(15)));

    public long BoardCount(string? levelId = null)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM boards b WHERE (@level = '' OR b.level_id = @level)", ("level", levelId ?? "")));
    }

    /// <summary>Boards by level, a page at a time; a level id narrows them to one level's.</summary>
    public IReadOnlyList<BoardInfo> Boards(int page, int size, string? levelId = null)
    {
        // A null level id is sent as an empty string, which the WHERE clause takes as no filter.
        // The offset is worked out as a long because page 100,000,000 of 25 rows would overflow an
        // int.
        using var c = Open();
        return Query(c, null, $"""
            SELECT {BoardColumns} FROM boards b JOIN levels l ON l.id = b.level_id
            WHERE (@level = '' OR b.level_id = @level)
            ORDER BY l.title, b.level_id, b.difficulty, b.judge, b.rate, b.mods, b.step_rate
            LIMIT @size OFFSET @offset
            """, ReadBoard, ("level", levelId ?? ""), ("size", size), ("offset", (long)page * size));
    }

    public BoardInfo? Board(string id)
    {
        using var c = Open();
        return Query(c, null, $"SELECT {BoardColumns} FROM boards b JOIN levels l ON l.id = b.level_id WHERE b.id = @id",
            ReadBoard, ("id", id)).FirstOrDefault();
    }

    /// <summary>
    /// A query using these columns must name runs r and players p, and ReadEntry takes them by
    /// position, so the two change together.
    /// </summary>
    private const string EntryColumns = """
        r.player, p.name, r.id, r.score, r.accuracy, r.perfect, r.great, r.good, r.miss, r.max_combo, r.full_combo, r.submitted
        """;

    private static BoardEntry ReadEntry(DbDataReader r, long rank) => new(rank, r.GetString(0), r.GetString(1), r.GetString(2),
        r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10) != 0, r.GetInt64(11));

    /// <summary>
    /// Each player's best run on the board, best first, then who got there first: a song's by
    /// score then accuracy; a built-in level's by accuracy then score, as its rules fix the score
    /// (pressing every lane over and over reaches the top score with half the accuracy).
    /// </summary>
    public IReadOnlyList<BoardEntry> Top(BoardInfo board, int page, int size)
    {
        using var c = Open();
        var rank = (long)page * size;
        var order = board.IsSong ? "s.score DESC, s.accuracy DESC" : "s.accuracy DESC, s.score DESC";
        return Query(c, null, $"""
            SELECT {EntryColumns} FROM bests s JOIN runs r ON r.id = s.run JOIN players p ON p.key = s.player
            WHERE s.board = @board
            ORDER BY {order}, s.submitted, s.player
            LIMIT @size OFFSET @offset
            """, r => ReadEntry(r, ++rank), ("board", board.Id), ("size", size), ("offset", (long)page * size));
    }

    /// <summary>The board's runs, newest first; rank 0 (a recent run is not ranked as itself).</summary>
    public IReadOnlyList<BoardEntry> Recent(string board, int page, int size)
    {
        using var c = Open();
        return Query(c, null, $"""
            SELECT {EntryColumns} FROM runs r JOIN players p ON p.key = r.player
            WHERE r.board = @board AND r.review IS NULL
            ORDER BY r.submitted DESC, r.id
            LIMIT @size OFFSET @offset
            """, r => ReadEntry(r, 0), ("board", board), ("size", size), ("offset", (long)page * size));
    }

    /// <summary>A player's best on a board and its rank among every player's best; null if they have none there.</summary>
    public BoardEntry? Standing(BoardInfo info, string player)
    {
        using var c = Open();
        var board = info.Id;
        var (first, second) = info.IsSong ? ("score", "accuracy") : ("accuracy", "score");
        var rank = Scalar(c, null, $"""
            SELECT 1 + COUNT(*) FROM bests o, bests m
            WHERE m.board = @board AND m.player = @player AND o.board = m.board AND (
                o.{first} > m.{first} OR (o.{first} = m.{first} AND (o.{second} > m.{second} OR (o.{second} = m.{second} AND
                (o.submitted < m.submitted OR (o.submitted = m.submitted AND o.player < m.player))))))
            """, ("board", board), ("player", player));
        return Query(c, null, $"""
            SELECT {EntryColumns} FROM bests s JOIN runs r ON r.id = s.run JOIN players p ON p.key = s.player
            WHERE s.board = @board AND s.player = @player
            """, r => ReadEntry(r, Convert.ToInt64(rank)), ("board", board), ("player", player)).FirstOrDefault();
    }

    private const string RunColumns = """
        r.id, r.board, r.player, p.name, r.score, r.accuracy, r.perfect, r.great, r.good, r.miss, r.max_combo, r.full_combo,
        r.steps, r.submitted, r.replay, r.review
        """;

    private static RunRecord ReadRun(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4),
        r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11) != 0, r.GetInt64(12),
        r.GetInt64(13), r.GetString(14), r.IsDBNull(15) ? null : r.GetString(15));

    public RunRecord? Run(string id)
    {
        using var c = Open();
        return Query(c, null, $"SELECT {RunColumns} FROM runs r JOIN players p ON p.key = r.player WHERE r.id = @id", ReadRun, ("id", id)).FirstOrDefault();
    }

    /// <summary>The name a key is bound to, or null for a key that never had a run taken.</summary>
    public string? Player(string key)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT name FROM players WHERE key = @k", ("k", key)) as string;
    }

    public long PlayerRunCount(string key)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM runs WHERE player = @k AND review IS NULL", ("k", key)));
    }

    /// <summary>A player's ranked runs on every board, newest first.</summary>
    public IReadOnlyList<RunRecord> PlayerRuns(string key, int page, int size)
    {
        using var c = Open();
        return Query(c, null, $"""
            SELECT {RunColumns} FROM runs r JOIN players p ON p.key = r.player WHERE r.player = @k AND r.review IS NULL
            ORDER BY r.submitted DESC, r.id LIMIT @size OFFSET @offset
            """, ReadRun, ("k", key), ("size", size), ("offset", (long)page * size));
    }

    public long ReviewCount()
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM runs WHERE review IS NOT NULL"));
    }

    /// <summary>Runs kept for a person to look at, oldest first.</summary>
    public IReadOnlyList<RunRecord> Reviews(int page, int size)
    {
        using var c = Open();
        return Query(c, null, $"""
            SELECT {RunColumns} FROM runs r JOIN players p ON p.key = r.player WHERE r.review IS NOT NULL
            ORDER BY r.submitted, r.id LIMIT @size OFFSET @offset
            """, ReadRun, ("size", size), ("offset", (long)page * size));
    }

    /// <summary>A reviewed run ranked (it joins its board and the player's best) or dropped; false if no such run waits.</summary>
    public bool Decide(string id, bool rank)
    {
        return Write(c =>
        {
            using var tx = c.BeginTransaction();
            var row = Query(c, tx, "SELECT board, player, score, accuracy, submitted FROM runs WHERE id = @id AND review IS NOT NULL",
                r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetInt64(4)), ("id", id)).FirstOrDefault();
            if (row.Item1 == null) return false;
            if (rank)
            {
                Exec(c, tx, "UPDATE runs SET review = NULL WHERE id = @id", ("id", id));
                Best(c, tx, row.Item1, row.Item2, id, row.Item3, row.Item4, row.Item5);
            }
            else Exec(c, tx, "DELETE FROM runs WHERE id = @id", ("id", id));
            tx.Commit();
            return true;
        });
    }

    /// <summary>A song's level as the board keeps it, by its content id; null if no run of it came yet.</summary>
    public string? LevelText(string id)
    {
        using var c = Open();
        // Also null when the level's row exists but its run came without level text.
        return Scalar(c, null, "SELECT level FROM levels WHERE id = @id", ("id", id)) as string;
    }

    public long RunCount()
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM runs"));
    }

    // ---- plumbing -----------------------------------------------------------------------------

    public static string Fold(string name) => name.ToLowerInvariant();

    /// <summary>
    /// The gate is taken before the connection is opened and released after it is closed, even when
    /// the body throws. It does not let the same caller in twice, so a body that called Write again
    /// would wait forever on SQLite. PostgreSQL has no gate here, and its writes run side by side.
    /// </summary>
    private T Write<T>(Func<DbConnection, T> body)
    {
        writeGate?.Wait();
        try
        {
            using var c = Open();
            return body(c);
        }
        finally
        {
            writeGate?.Release();
        }
    }

    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.CommandTimeout = 30;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    internal static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    internal static List<T> Query<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    public void Dispose()
    {
        postgres?.Dispose();
        unhurried?.Dispose();
        if (sqlite != null) SqliteConnection.ClearAllPools();
    }
}
