/*
 * Keeps players, levels, boards, runs, each player's best runs and used nonces in SQLite or
 * PostgreSQL, through the common ADO.NET classes so that one set of SQL serves both. OpenSqlite
 * and OpenPostgres are the ways in, and both migrate the schema before handing the store out.
 * Reads open a connection of their own for the call; submissions go through Write, which lets one
 * through at a time on SQLite. Save keeps the bests table in step with runs, and the rankings of
 * Top and Standing are read from bests. Command, Exec, Scalar and Query at the end carry the SQL
 * for the rest.
 */
using System.Data;
using System.Data.Common;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lanebeat.Server;

/// <summary>
/// How Save ended. Duplicate is the same key sending a stored run again, OtherPlayersRun is a run
/// id stored under another key, NameTaken is a name whose folded form another key holds, and
/// KeyHasOtherName is a key already bound to a different name.
/// </summary>
public enum SaveStatus { Accepted, Duplicate, OtherPlayersRun, NameTaken, KeyHasOtherName }

/// <summary>
/// BoundName is filled only with KeyHasOtherName, and Owner only with OtherPlayersRun.
/// </summary>
public sealed record SaveResult(SaveStatus Status, string? BoundName = null, string? Owner = null);

/// <summary>
/// Runs counts every stored run of the board, while Players counts its rows in bests, one for each
/// player: three runs by one player give 3 and 1.
/// </summary>
public sealed record BoardInfo(string Id, string LevelId, string Title, string Difficulty, string Judge, string Rate, string Mods,
    int StepRate, long Runs, long Players);

/// <summary>
/// Rank comes from the calling query's logic, not from a column. Accuracy is in hundredths of a
/// percent and Submitted in Unix milliseconds.
/// </summary>
public sealed record BoardEntry(long Rank, string Player, string Name, string Run, long Score, int Accuracy, int Perfect, int Great,
    int Good, int Miss, int MaxCombo, bool FullCombo, long Submitted);

public sealed record RunRecord(string Id, string Board, string Player, string Name, long Score, int Accuracy, int Perfect, int Great,
    int Good, int Miss, int MaxCombo, bool FullCombo, long Steps, long Submitted, string Replay);

/// <summary>
/// The boards' database: SQLite in one file by default, PostgreSQL for a community that runs
/// several servers. One schema, built by the numbered SQL files in migrations/ run in order and
/// recorded in schema_migrations; every query takes its values as parameters. Nothing lives in
/// the server's memory, so any number of servers can share one PostgreSQL.
/// </summary>
public sealed class Store : IDisposable
{
    /// <summary>
    /// Exactly one of postgres and sqlite is set, and that choice decides the branch in Open,
    /// Migrate and Dispose. The second holds a connection string, not a path.
    /// </summary>
    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqlite;
    // SQLite takes one writer at a time; queuing them here spares the busy-wait.
    private readonly SemaphoreSlim? writeGate;

    private Store(NpgsqlDataSource? postgres, string? sqlite)
    {
        this.postgres = postgres;
        this.sqlite = sqlite;
        if (sqlite != null) writeGate = new SemaphoreSlim(1, 1);
    }

    public bool IsPostgres => postgres != null;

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
        var store = new Store(NpgsqlDataSource.Create(connectionString), null);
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
            // Asked only once the lock is held: a server that waited for another then sees the row
            // it committed and skips the step, instead of running it twice.
            var done = Scalar(c, tx, "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", ("v", version));
            if (Convert.ToInt64(done) > 0)
            {
                tx.Commit();
                continue;
            }
            foreach (var statement in Statements(sql)) Exec(c, tx, statement);
            // Recorded in the same transaction as the statements, so a step that fails leaves
            // neither its changes nor its row and is tried again at the next start.
            Exec(c, tx, "INSERT INTO schema_migrations (version, name, applied) VALUES (@v, @n, @t)",
                ("v", version), ("n", name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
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

    /// <summary>Records a nonce for a key; false if the key used it before.</summary>
    public bool TakeNonce(string key, string nonce, long now)
    {
        // The insert is itself the check: a new pair changes one row, a known one changes none.
        // With no separate read beforehand, two requests carrying the same nonce cannot both get
        // true. This rests on the table having a unique constraint over the pair.
        return Write(c =>
        {
            using var tx = c.BeginTransaction();
            var n = Exec(c, tx, "INSERT INTO nonces (key, nonce, seen) VALUES (@k, @n, @t) ON CONFLICT DO NOTHING",
                ("k", key), ("n", nonce), ("t", now));
            tx.Commit();
            return n == 1;
        });
    }

    /// <summary>Forgets nonces seen before the given time: their signatures are too old to be accepted anyway.</summary>
    public void ForgetNonces(long before) =>
        Write(c => Exec(c, null, "DELETE FROM nonces WHERE seen < @t", ("t", before)));

    /// <summary>What name a key is bound to, and which key holds a name: for refusing early, before a replay is played.</summary>
    public (string? BoundName, string? NameOwner) Identity(string key, string name)
    {
        // Either part is null when there is no such row. The name is looked up in its folded form,
        // so "Ann" and "ANN" have the same owner. The answer can be out of date by the time the
        // replay has been played, so Save checks the name again inside its transaction.
        using var c = Open();
        var bound = Scalar(c, null, "SELECT name FROM players WHERE key = @k", ("k", key)) as string;
        var owner = Scalar(c, null, "SELECT key FROM players WHERE name_folded = @f", ("f", Fold(name))) as string;
        return (bound, owner);
    }

    /// <summary>
    /// Keeps a verified run: the player (bound on first use), its level and board, the run, and
    /// the player's best, all in one transaction. Only once it has committed is the run acknowledged.
    /// </summary>
    public SaveResult Save(VerifiedRun run, string key, string name, string replay, long now)
    {
        return Write(c =>
        {
            using var tx = c.BeginTransaction();
            Exec(c, tx, "INSERT INTO players (key, name, name_folded, created) VALUES (@k, @n, @f, @t) ON CONFLICT DO NOTHING",
                ("k", key), ("n", name), ("f", Fold(name)), ("t", now));
            var bound = Scalar(c, tx, "SELECT name FROM players WHERE key = @k", ("k", key)) as string;
            // No row for this key means the insert above gave way to another key's row with the
            // same folded name. Neither early return commits, and neither has anything to lose,
            // since the insert added nothing.
            if (bound == null) return new SaveResult(SaveStatus.NameTaken);
            // Compared exactly, case included: a key bound to "Ann" that now sends "ann" is
            // refused and told "Ann".
            if (bound != name) return new SaveResult(SaveStatus.KeyHasOtherName, bound);

            // The first run of a level fixes its title and text; later ones leave the row alone.
            // Level, board and run are inserted in that order so that each row exists before
            // another refers to it.
            Exec(c, tx, "INSERT INTO levels (id, title, level) VALUES (@id, @title, @level) ON CONFLICT DO NOTHING",
                ("id", run.LevelId), ("title", run.Title), ("level", (object?)run.LevelText ?? DBNull.Value));
            Exec(c, tx, """
                INSERT INTO boards (id, level_id, difficulty, judge, rate, mods, step_rate)
                VALUES (@id, @level, @difficulty, @judge, @rate, @mods, @stepRate) ON CONFLICT DO NOTHING
                """,
                ("id", run.Board), ("level", run.LevelId), ("difficulty", run.Difficulty), ("judge", run.Judge), ("rate", run.Rate),
                ("mods", run.Mods), ("stepRate", run.StepRate));
            // The run id decides whether this is new: an id already stored changes no row, whoever
            // sends it. The full combo goes in as 1 or 0, and the readers turn it back with a test
            // against 0.
            var added = Exec(c, tx, """
                INSERT INTO runs (id, board, player, score, accuracy, perfect, great, good, miss, max_combo, full_combo, steps, submitted, replay)
                VALUES (@id, @board, @player, @score, @accuracy, @perfect, @great, @good, @miss, @maxCombo, @fullCombo, @steps, @submitted, @replay)
                ON CONFLICT DO NOTHING
                """,
                ("id", run.RunId), ("board", run.Board), ("player", key), ("score", run.Score), ("accuracy", run.Accuracy),
                ("perfect", run.Perfect), ("great", run.Great), ("good", run.Good), ("miss", run.Miss), ("maxCombo", run.MaxCombo),
                ("fullCombo", run.FullCombo ? 1 : 0), ("steps", run.Steps), ("submitted", now), ("replay", replay));
            // Nothing was added, so the stored owner tells a repeat from another player's run. The
            // commit still keeps a player row bound for the first time above.
            if (added == 0)
            {
                var owner = Scalar(c, tx, "SELECT player FROM runs WHERE id = @id", ("id", run.RunId)) as string;
                tx.Commit();
                return owner == key ? new SaveResult(SaveStatus.Duplicate) : new SaveResult(SaveStatus.OtherPlayersRun, Owner: owner);
            }
            // The best gives way only to a higher score, or to the same score with higher
            // accuracy. Against a stored 900000 at 9800, 900000 at 9850 replaces it and 900000 at
            // 9800 does not, so on a full tie the earlier time stands. The run is Accepted either
            // way.
            Exec(c, tx, """
                INSERT INTO bests (board, player, run, score, accuracy, submitted) VALUES (@board, @player, @run, @score, @accuracy, @submitted)
                ON CONFLICT (board, player) DO UPDATE SET run = excluded.run, score = excluded.score, accuracy = excluded.accuracy, submitted = excluded.submitted
                WHERE excluded.score > bests.score OR (excluded.score = bests.score AND excluded.accuracy > bests.accuracy)
                """,
                ("board", run.Board), ("player", key), ("run", run.RunId), ("score", run.Score), ("accuracy", run.Accuracy), ("submitted", now));
            tx.Commit();
            return new SaveResult(SaveStatus.Accepted);
        });
    }

    // ---- boards -------------------------------------------------------------------------------

    private const string BoardColumns = """
        b.id, b.level_id, l.title, b.difficulty, b.judge, b.rate, b.mods, b.step_rate,
        (SELECT COUNT(*) FROM runs r WHERE r.board = b.id), (SELECT COUNT(*) FROM bests s WHERE s.board = b.id)
        """;

    /// <summary>
    /// Reads by position, so the order must match BoardColumns; the two counts come last, at 8 and
    /// 9.
    /// </summary>
    private static BoardInfo ReadBoard(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt32(7), r.GetInt64(8), r.GetInt64(9));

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

    /// <summary>Each player's best run on the board, best first: score, then accuracy, then who got there first.</summary>
    public IReadOnlyList<BoardEntry> Top(string board, int page, int size)
    {
        using var c = Open();
        // Starts at the number of rows skipped and is raised before each row is read: page 2 of 25
        // starts at 50, so its first row is ranked 51.
        var rank = (long)page * size;
        // The player key ends the ordering so that no two rows tie, which keeps pages from
        // overlapping.
        return Query(c, null, $"""
            SELECT {EntryColumns} FROM bests s JOIN runs r ON r.id = s.run JOIN players p ON p.key = s.player
            WHERE s.board = @board
            ORDER BY s.score DESC, s.accuracy DESC, s.submitted, s.player
            LIMIT @size OFFSET @offset
            """, r => ReadEntry(r, ++rank), ("board", board), ("size", size), ("offset", (long)page * size));
    }

    /// <summary>The board's runs, newest first; rank 0 (a recent run is not ranked as itself).</summary>
    public IReadOnlyList<BoardEntry> Recent(string board, int page, int size)
    {
        // Reads every run, not just bests, so one player can appear several times. The id settles
        // runs with the same time.
        using var c = Open();
        return Query(c, null, $"""
            SELECT {EntryColumns} FROM runs r JOIN players p ON p.key = r.player
            WHERE r.board = @board
            ORDER BY r.submitted DESC, r.id
            LIMIT @size OFFSET @offset
            """, r => ReadEntry(r, 0), ("board", board), ("size", size), ("offset", (long)page * size));
    }

    /// <summary>A player's best on a board and its rank among every player's best; null if they have none there.</summary>
    public BoardEntry? Standing(string board, string player)
    {
        // The rank is one more than the number of bests ahead, so two better ones give 3. The
        // nested comparison spells out Top's ORDER BY and must change with it, or the rank here
        // would disagree with the list. A player with no best counts as 1, but the second query
        // then finds no row and the result is null.
        using var c = Open();
        var rank = Scalar(c, null, """
            SELECT 1 + COUNT(*) FROM bests o, bests m
            WHERE m.board = @board AND m.player = @player AND o.board = m.board AND (
                o.score > m.score OR (o.score = m.score AND (o.accuracy > m.accuracy OR (o.accuracy = m.accuracy AND
                (o.submitted < m.submitted OR (o.submitted = m.submitted AND o.player < m.player))))))
            """, ("board", board), ("player", player));
        return Query(c, null, $"""
            SELECT {EntryColumns} FROM bests s JOIN runs r ON r.id = s.run JOIN players p ON p.key = s.player
            WHERE s.board = @board AND s.player = @player
            """, r => ReadEntry(r, Convert.ToInt64(rank)), ("board", board), ("player", player)).FirstOrDefault();
    }

    public RunRecord? Run(string id)
    {
        using var c = Open();
        // Fifteen columns are read by position, so one added in the middle shifts all those after
        // it. The name is the one bound in players, joined by key.
        return Query(c, null, """
            SELECT r.id, r.board, r.player, p.name, r.score, r.accuracy, r.perfect, r.great, r.good, r.miss, r.max_combo, r.full_combo,
                   r.steps, r.submitted, r.replay
            FROM runs r JOIN players p ON p.key = r.player WHERE r.id = @id
            """, r => new RunRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt32(5),
                r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9), r.GetInt32(10), r.GetInt32(11) != 0, r.GetInt64(12),
                r.GetInt64(13), r.GetString(14)), ("id", id)).FirstOrDefault();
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

    /// <summary>
    /// Names are passed without the @, which is added here, and null becomes DBNull because the
    /// providers do not take a plain null as a value. When a transaction is open on the connection
    /// it has to be passed in, as SQLite's provider refuses a command that leaves it out. The
    /// caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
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

    /// <summary>
    /// Returns the number of rows changed, which TakeNonce and Save use to tell a new row from a
    /// conflict.
    /// </summary>
    private static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a stored NULL both come back as null, so callers have one case to test.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Reads every row into a list before returning, because the callers close the connection as
    /// they leave. The read function runs once for each row, in order, and Top's rank counter
    /// relies on that.
    /// </summary>
    private static List<T> Query<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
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
        // Disposed SQLite connections linger in the pool and keep the file open. Clearing releases
        // it, though it reaches every SQLite pool in the process, not just this store's.
        if (sqlite != null) SqliteConnection.ClearAllPools();
    }
}
