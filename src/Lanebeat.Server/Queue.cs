using System.Collections.Concurrent;
using System.Data.Common;
using Lanebeat.Online;
using Npgsql;

namespace Lanebeat.Server;

/// <summary>
/// Submissions waiting in PostgreSQL for a verifier: a web server queues each signed run (one job
/// per key and nonce, so a retry joins the job it already made) and waits for its outcome, told by
/// a notification the verifier sends as it commits; a web server killed while waiting loses
/// nothing, as the job goes on without it and a retry finds its outcome.
/// </summary>
public sealed class JobQueue : IDisposable
{
    public const string DoneChannel = "lanebeat_done";
    private readonly NpgsqlDataSource pg;
    private readonly NpgsqlDataSource unhurried;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> waiting = new(StringComparer.Ordinal);
    private readonly Thread listener;
    private volatile bool stopping;

    public JobQueue(Store store)
    {
        pg = store.Postgres ?? throw new InvalidOperationException("the queue lives in PostgreSQL");
        unhurried = store.Unhurried!;
        listener = new Thread(Listen) { IsBackground = true, Name = "verified runs" };
        listener.Start();
    }

    /// <summary>Queues a submission; the job's id, and whether a job already made with this nonce came with the same replay.</summary>
    public (string Id, bool SameBody) Enqueue(Submission s, string replay, string? namedLevel, string replayHash, long now)
    {
        // Nothing is acknowledged for a queued job: lost in a crash, the player's retry queues it again,
        // so it does not wait for the disk. One round trip: the job made, or the one this nonce made before.
        using var c = unhurried.OpenConnection();
        var (id, hash) = Store.Query(c, null, """
            WITH made AS (
                INSERT INTO jobs (id, key, nonce, name, replay_hash, replay, named_level, queued)
                VALUES (@id, @k, @n, @name, @h, @r, @l, @t) ON CONFLICT (key, nonce) DO NOTHING RETURNING id, replay_hash)
            SELECT id, replay_hash FROM made
            UNION ALL SELECT id, replay_hash FROM jobs WHERE key = @k AND nonce = @n AND NOT EXISTS (SELECT 1 FROM made)
            """, r => (r.GetString(0), r.GetString(1)), ("id", Guid.NewGuid().ToString("N")), ("k", s.Key), ("n", s.Nonce), ("name", s.Name),
            ("h", replayHash), ("r", replay), ("l", namedLevel), ("t", now)).FirstOrDefault();
        // The same nonce queued at the same moment by another request: its job, once it is there to see.
        if (id == null)
            (id, hash) = Store.Query(c, null, "SELECT id, replay_hash FROM jobs WHERE key = @k AND nonce = @n",
                r => (r.GetString(0), r.GetString(1)), ("k", s.Key), ("n", s.Nonce)).First();
        return (id, hash == replayHash);
    }

    /// <summary>The job's outcome once a verifier has stored it; null if none came within <paramref name="timeout"/>.</summary>
    public async Task<Outcome?> Wait(string id, TimeSpan timeout, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var told = waiting.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            try
            {
                if (Done(id) is { } outcome) return outcome;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                // Told at once by the verifier's notification; looked at again now and then in case one was missed.
                await Task.WhenAny(told.Task, Task.Delay(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1), cancel));
                cancel.ThrowIfCancellationRequested();
            }
            finally { waiting.TryRemove(new KeyValuePair<string, TaskCompletionSource>(id, told)); }
        }
    }

    private Outcome? Done(string id)
    {
        using var c = pg.OpenConnection();
        return Store.Query(c, null, "SELECT status, outcome, kind FROM jobs WHERE id = @id AND status IS NOT NULL", r =>
        {
            var status = r.GetInt32(0);
            var text = r.IsDBNull(1) ? null : r.GetString(1);
            return status < 300 ? new Outcome(status, text, null, r.GetString(2)) : new Outcome(status, null, text, r.GetString(2));
        }, ("id", id)).FirstOrDefault();
    }

    private void Listen()
    {
        while (!stopping)
        {
            try
            {
                using var c = pg.OpenConnection();
                c.Notification += (_, e) =>
                {
                    if (waiting.TryGetValue(e.Payload, out var told)) told.TrySetResult();
                };
                using (var cmd = new NpgsqlCommand($"LISTEN {DoneChannel}", c)) cmd.ExecuteNonQuery();
                while (!stopping) c.Wait(TimeSpan.FromSeconds(1));
            }
            catch (Exception) when (!stopping)
            {
                // The database went away for a moment: the waiters look for themselves meanwhile.
                Thread.Sleep(500);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        listener.Join(TimeSpan.FromSeconds(3));
    }
}

/// <summary>
/// Verifier workers on the queue: each claims the oldest waiting job (<c>FOR UPDATE SKIP LOCKED</c>,
/// so no two take one), plays it, and in the claim's own transaction stores the run, spends its
/// nonce and writes the outcome. A verifier killed mid-play never commits: its claim lapses with
/// its connection and another plays the job; a committed job is never played again.
/// </summary>
public sealed class QueueWorkers : IDisposable
{
    private readonly NpgsqlDataSource pg;
    private readonly Verifier verifier;
    private readonly Thread[] threads;
    private volatile bool stopping;
    private long played;
    private readonly TextWriter log;

    public QueueWorkers(Store store, Verifier verifier, int count, TextWriter log)
    {
        pg = store.Postgres ?? throw new InvalidOperationException("the queue lives in PostgreSQL");
        this.verifier = verifier;
        this.log = log;
        threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"queue worker {i + 1}" };
            threads[i].Start();
        }
    }

    public int Count => threads.Length;
    /// <summary>Jobs played and committed by this process.</summary>
    public long Played => Interlocked.Read(ref played);

    private sealed record Job(string Id, string Key, string Nonce, string Name, string Hash, string Replay, string? NamedLevel);

    private void Work()
    {
        while (!stopping)
        {
            try
            {
                if (!TakeOne()) Thread.Sleep(25);
            }
            catch (Exception e) when (!stopping)
            {
                log.WriteLine($"Lanebeat verifier: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                Thread.Sleep(250);
            }
        }
    }

    /// <summary>Plays one waiting job to its outcome; false when none waits.</summary>
    private bool TakeOne()
    {
        using var c = pg.OpenConnection();
        using var tx = c.BeginTransaction();
        var job = Store.Query(c, tx, """
            SELECT id, key, nonce, name, replay_hash, replay, named_level FROM jobs WHERE status IS NULL
            ORDER BY queued, id LIMIT 1 FOR UPDATE SKIP LOCKED
            """, r => new Job(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                r.IsDBNull(6) ? null : r.GetString(6))).FirstOrDefault();
        if (job == null)
        {
            tx.Commit();
            return false;
        }
        var outcome = Decide(c, tx, job);
        Store.Exec(c, tx, "UPDATE jobs SET status = @s, outcome = @o, kind = @k, done = @t, replay = '' WHERE id = @id",
            ("s", outcome.Status), ("o", outcome.Run ?? outcome.Detail), ("k", outcome.Kind), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
            ("id", job.Id));
        Store.Exec(c, tx, $"SELECT pg_notify('{JobQueue.DoneChannel}', @id)", ("id", job.Id));
        // Outcomes are kept as long as a signature is good, for retries; the nonce keeps the rest.
        if (Random.Shared.Next(256) == 0)
            Store.Exec(c, tx, "DELETE FROM jobs WHERE status IS NOT NULL AND done < @t",
                ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 2000L * Submission.MaxClockSkewSeconds));
        tx.Commit();
        Interlocked.Increment(ref played);
        return true;
    }

    private Outcome Decide(DbConnection c, DbTransaction tx, Job job)
    {
        VerifiedRun run;
        try { run = verifier.Play(job.Replay); }
        catch (RefusedRunException e) { return Outcome.Refused(422, e.Message); }
        catch (Exception e)
        {
            // The game's code failing on a replay is a refused replay, never a dead worker.
            return Outcome.Refused(422, $"the replay could not be played ({e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")})");
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return Api.Keep(run, job.NamedLevel, job.Name, () => Store.CopyOf(c, tx, run),
            () => Store.SaveIn(c, tx, run, job.Key, job.Name, ReplayText.WithoutFolder(job.Replay), now, job.Nonce, job.Hash));
    }

    public void Dispose()
    {
        stopping = true;
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(25));
    }
}
