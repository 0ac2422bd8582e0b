using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Lanebeat.Game.Level;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Online;

namespace Lanebeat.Server;

/// <summary>What playing a submitted replay gave: the run as the server saw it, ready for its board.</summary>
public sealed record VerifiedRun(
    string RunId, string LevelId, string Title, string? LevelText, string Difficulty, string Judge, string Rate, string Mods,
    int StepRate, long Score, int Accuracy, int Perfect, int Great, int Good, int Miss, int MaxCombo, bool FullCombo, long Steps)
{
    /// <summary>A song's level file's facts; null for a built-in level.</summary>
    public LevelFacts? Facts { get; init; }
    /// <summary>Each judged note's offset in microseconds, for telling a copy.</summary>
    public int[] Offsets { get; init; } = [];
    /// <summary>Why the run is kept for a person to look at instead of ranked; null when it is ranked.</summary>
    public string? Review { get; init; }
    /// <summary>The presses' timing marks, weighed with the player's other runs when this one is short.</summary>
    public TimingMarks? Marks { get; init; }

    public string Board => BoardIds.Board(LevelId, Difficulty, Judge, Rate, Mods, StepRate);
}

/// <summary>A replay the server will not rank, and the one-line reason the player is told.</summary>
public sealed class RefusedRunException(string message) : Exception(message);

/// <summary>The caps on one replay's playing.</summary>
public sealed record PlayLimits
{
    /// <summary>Longer than any level: a song lasts at most 15 minutes.</summary>
    public double MaxPlaySeconds { get; init; } = 20 * 60;
    public TimeSpan MaxWall { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Bytes a replay's playing may allocate; a level's steps allocate next to nothing.</summary>
    public long MaxAllocatedBytes { get; init; } = 1L << 30;
}

/// <summary>
/// Plays submitted replays with the game's own code, headless, on a fixed number of worker
/// threads fed by a bounded queue: however many submissions arrive, at most that many replays
/// play at once and at most the queue's length wait; the rest are told to come back later.
/// Each play is capped in steps (before it starts), wall time and memory.
/// </summary>
public sealed class Verifier : IDisposable
{
    private readonly Channel<Job> queue;
    private readonly Thread[] workers;
    private readonly PlayLimits limits;
    private readonly HashSet<string> levelScenes;

    private sealed record Job(string Replay, TaskCompletionSource<VerifiedRun> Done, CancellationToken Cancel);

    public Verifier(int workerCount, int queueLength, PlayLimits limits)
    {
        this.limits = limits;
        levelScenes = new HashSet<string>(Catalogue.Levels.Select(l => l.SceneName), StringComparer.Ordinal);
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(queueLength)
        {
            FullMode = BoundedChannelFullMode.Wait, SingleReader = false, SingleWriter = false,
        });
        workers = new Thread[workerCount];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"replay worker {i + 1}" };
            workers[i].Start();
        }
    }

    public int Workers => workers.Length;

    /// <summary>Queues a replay to be played; null when the queue is full.</summary>
    public Task<VerifiedRun>? TryVerify(string replay, CancellationToken cancel)
    {
        var job = new Job(replay, new TaskCompletionSource<VerifiedRun>(TaskCreationOptions.RunContinuationsAsynchronously), cancel);
        return queue.Writer.TryWrite(job) ? job.Done.Task : null;
    }

    private void Work()
    {
        var reader = queue.Reader;
        while (true)
        {
            Job job;
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out job!)) continue;
            }
            catch (ChannelClosedException) { return; }
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetCanceled();
                continue;
            }
            try { job.Done.TrySetResult(Play(job.Replay, job.Cancel)); }
            catch (RefusedRunException e) { job.Done.TrySetException(e); }
            catch (OperationCanceledException) { job.Done.TrySetCanceled(); }
            catch (Exception e)
            {
                // The game's code failing on a replay is a refused replay, never a dead worker.
                job.Done.TrySetException(new RefusedRunException($"the replay could not be played ({e.GetType().Name}: {OneLine(e.Message)})"));
            }
        }
    }

    /// <summary>Plays one replay to its end, on the calling thread, and says what the run was.</summary>
    public VerifiedRun Play(string text, CancellationToken cancel = default)
    {
        Replay replay;
        try { replay = Replay.Parse(text, levelScenes.Contains, Program.MinStepRate, Program.MaxStepRate); }
        catch (ReplayException e) { throw new RefusedRunException($"not a replay the game can play: {e.Message}"); }
        if (replay.Autoplay) throw new RefusedRunException("autoplay played this run; boards rank players' runs only");
        if (replay.Score is not { } claimed)
            throw new RefusedRunException("the replay does not say its score (its end record has none): only a finished level's run can be ranked");
        var maxSteps = (long)(limits.MaxPlaySeconds * replay.StepRate);
        if (replay.Steps > maxSteps)
            throw new RefusedRunException($"the run lasts {replay.Steps} steps, longer than any level ({maxSteps} at {replay.StepRate} a second)");
        // What the level reads of the player's options must be a value the game itself offers.
        foreach (var (key, value) in replay.Settings)
            foreach (var row in Game.Options.OptionTable.Rows)
                if (row.Play && row.Key == key && (value < row.Min || value > row.Max))
                    throw new RefusedRunException($"the option {row.Label.ToLowerInvariant()} is {value}, outside the game's {row.Min} to {row.Max}");
        foreach (var (key, value) in replay.Settings)
            if (Game.Play.SongOffsets.IsKey(key) && Math.Abs(value) > Game.Play.SongOffsets.Max)
                throw new RefusedRunException($"the song's own offset is {value} ms, outside the game's -{Game.Play.SongOffsets.Max} to {Game.Play.SongOffsets.Max}");

        string levelId, title, difficulty, judgePreset = BoardIds.StandardJudge;
        string? levelText = null;
        LevelFacts? facts = null;
        if (replay.Song?.Level is { } song)
        {
            levelId = BoardIds.SongLevelId(song);
            title = song.Title;
            if (BuiltInTitle(title) is { } taken)
                throw new RefusedRunException($"the song is titled \"{title}\", which reads as the built-in \"{taken}\": retitle the song's level file to send its runs");
            facts = new LevelFacts(song.Audio != null ? "recording" : song.Midi != null ? "midi" : "level", song.Source, song.Artist,
                song.Notes.Count, song.Notes.Count(n => n.Hold > 0), song.Seconds);
            difficulty = BoardIds.DifficultyOf(song);
            // Set once the run has played: the preset its replay's rules and settings chose.
            judgePreset = "";
            levelText = Game.Music.LevelFile.Write(song);
        }
        else
        {
            var level = Catalogue.Levels.First(l => l.SceneName == replay.Scene);
            levelId = level.SceneName;
            title = level.Title;
            difficulty = BoardIds.NoDifficulty;
        }

        var missed = new CountingWriter();
        var options = new RunOptions
        {
            Replay = replay, Headless = true, SeeksMusic = false,
            // The server's own songs folder, which does not exist: a replay sees only what it carries.
            SongsFolder = Path.Combine(AppContext.BaseDirectory, "no songs"),
        };
        var wall = Stopwatch.StartNew();
        var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        using var session = new Session(options, new Platform.MemorySettings(), TextWriter.Null, missed);
        var steps = 0L;
        while (!session.Finished)
        {
            session.Advance();
            if ((++steps & 255) != 0) continue;
            cancel.ThrowIfCancellationRequested();
            if (wall.Elapsed > limits.MaxWall)
                throw new RefusedRunException($"the replay took longer than {limits.MaxWall.TotalSeconds:0} s to play; refused rather than kept waiting");
            if (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart > limits.MaxAllocatedBytes)
                throw new RefusedRunException("the replay needed more memory than any level's run does");
            if (steps > maxSteps + 1) throw new RefusedRunException("the replay does not end");
        }
        session.Close();

        if (missed.Lines > 0)
            throw new RefusedRunException($"the replay presses a button that was not there ({missed.First}): it was not recorded from this level, or it was edited");
        var scene = session.Engine.Scene;
        if (scene?.Name != replay.Scene)
            throw new RefusedRunException($"the run left its level for \"{scene?.Name}\": a board ranks one level's run");
        if (session.Engine.Frames != replay.Steps)
            throw new RefusedRunException($"the replay says it ends at step {replay.Steps} but its run stops at step {session.Engine.Frames}");
        var admin = scene.Find(Game.Level.Names.Admin)?.Get<LevelAdmin>()
            ?? throw new RefusedRunException("the run is not in a level");
        if (!admin.WinnerPanel.ActiveInHierarchy)
            throw new RefusedRunException(admin.game_over.ActiveInHierarchy
                ? "the run lost the level: boards rank cleared levels"
                : "the run ends before its level is won");
        if (admin.score != claimed)
            throw new RefusedRunException($"the replay says its score is {claimed}, but playing it scores {admin.score}");
        var judge = scene.Find(Game.Level.Names.Judge)?.Get<LevelJudge>()?.Processor
            ?? throw new RefusedRunException("the level keeps no judgements");
        // The song was judged by the rules its replay names (an old one's by the first) and the
        // preset it chose: its board is that preset's under those rules.
        if (admin is SongAdmin songAdmin) judgePreset = BoardIds.JudgeName(songAdmin.Preset);
        var hits = Hits(judge);
        var presses = Presses(replay);
        var verdict = MachinePlay.Judge(hits, presses, replay.Song?.Level is { } held ? HoldLets(held, hits, presses) : null);
        if (verdict.Refusal is { } machine) throw new RefusedRunException(machine);

        if ((admin.Mods & Game.Rules.Mods.Autoplay) != 0) throw new RefusedRunException("autoplay played this run; boards rank players' runs only");
        // Mods, rates and stricter rules are boards of their own: no fail, mirror, ghost taps that
        // miss, a slowed or sped-up song; as the run marked itself when the server played it.
        var runMarks = session.Services.Marks;
        // A board ranks the whole song; a section or a loop of it is practice.
        if (runMarks.Section.Length > 0) throw new RefusedRunException("the run practised a section of the song; boards rank the song whole");
        var marks = runMarks.Mods;
        var rate = Math.Abs(runMarks.Rate - 1.0) > 1e-9 ? runMarks.Rate.ToString("0.###", CultureInfo.InvariantCulture) : BoardIds.FullRate;
        if (replay.Song != null && replay.Settings.TryGetValue(Game.Options.OptionTable.GhostTaps.Key, out var ghosts) && ghosts == 1)
            marks = marks.Length == 0 ? "ghosttapsmiss" : marks + "+ghosttapsmiss";
        var mods = marks.Length == 0 ? BoardIds.NoMods : marks;
        var offset = replay.Settings.TryGetValue(Game.Options.GameOptions.OffsetKey, out var o) ? o : 0;
        // A song's own offset moves its judgements as the player's does.
        if (replay.Song != null)
            foreach (var (key, value) in replay.Settings)
                if (Game.Play.SongOffsets.IsKey(key)) offset += value;
        // Under the rules since health the preset is the player's choice: another one is another run.
        var judged = judgePreset.Contains('/') ? "\n" + judgePreset : "";
        var runId = RunId(levelId, difficulty + "\n" + mods + "\n" + rate + judged, replay.StepRate, offset, replay.Clicks, replay.Steps);
        return new VerifiedRun(runId, levelId, title, levelText, difficulty, judgePreset, rate, mods,
            replay.StepRate, admin.score, judge.Accuracy, judge.Count(Judgement.Perfect), judge.Count(Judgement.Great),
            // The board's columns are the first rules' three tiers: the tiers below Good count with it.
            judge.Count(Judgement.Good) + judge.Count(Judgement.Okay) + judge.Count(Judgement.Poor), judge.Count(Judgement.Miss),
            judge.MaxCombo, judge.FullCombo, replay.Steps)
        {
            Facts = facts, Offsets = Copies.Offsets(hits), Review = verdict.Review, Marks = verdict.Marks,
        };
    }

    private static readonly (string Skeleton, string Title)[] BuiltInTitles =
        Catalogue.Levels.Select(l => (Plain(l.Title), l.Title)).ToArray();

    /// <summary>The built-in level a song's title would pass for, or null.</summary>
    public static string? BuiltInTitle(string title)
    {
        var plain = Plain(title);
        foreach (var (skeleton, level) in BuiltInTitles)
            if (plain == skeleton) return level;
        return null;
    }

    // Its skeleton's letters and digits only: "LEVEL-1", "Ｌｅｖｅｌ １" and "level1" all read as "Level 1".
    private static string Plain(string title) => new(Names.Skeleton(title).Where(char.IsLetterOrDigit).ToArray());

    /// <summary>The run's judged notes, in judging order.</summary>
    private static NoteHit[] Hits(JudgementProcessor judge)
    {
        var n = Math.Min(judge.Judged, judge.Notes);
        var hits = new NoteHit[n];
        for (var i = 0; i < n; i++)
            hits[i] = new NoteHit(judge.PointTime[i], judge.PointLane[i], judge.PointOffset[i], judge.PointTimed[i]);
        return hits;
    }

    /// <summary>
    /// For each hold whose head was caught, how long after its tail the lane was let go. The song's
    /// clock and the replay's steps differ by one constant (the count-in, the offsets): it is the
    /// shift that puts a press on the most caught heads' own moments.
    /// </summary>
    private static List<double>? HoldLets(Game.Music.SongLevel level, NoteHit[] hits, Press[] presses)
    {
        var holds = level.Notes.Where(n => n.Hold > 0).ToArray();
        if (holds.Length < MachinePlay.HoldsJudged) return null;
        // The rules' clock runs ahead of the level's onsets by the lead-in: the first note judged is the first due.
        if (hits.Length == 0) return null;
        var lead = hits.Min(h => h.Due) - level.Notes.Min(n => n.Onset);
        // A caught head's press, in the rules' clock: due plus offset, on its lane.
        var headAt = new HashSet<(int, long)>();
        foreach (var n in level.Notes) headAt.Add(((int)n.Lane, (long)Math.Round((n.Onset + lead) * 1e4)));
        var heads = hits.Where(h => h.Caught && headAt.Contains((h.Lane, (long)Math.Round(h.Due * 1e4)))).ToArray();
        if (heads.Length < MachinePlay.HoldsJudged) return null;
        var byLane = Enumerable.Range(0, LaneInfo.Count).Select(l => presses.Where(p => p.Lane == l).Select(p => p.Time).Order().ToArray()).ToArray();
        bool Near(int lane, double t) =>
            Array.BinarySearch(byLane[lane], t - 0.0005) is var i && (i < 0 ? ~i : i) is var k && k < byLane[lane].Length && byLane[lane][k] <= t + 0.0005;
        var first = heads[0];
        var shift = double.NaN;
        var best = 0;
        foreach (var r in byLane[first.Lane].Take(64))
        {
            var s = r - (first.Due + first.Offset);
            var fits = heads.Count(h => Near(h.Lane, h.Due + h.Offset + s));
            if (fits > best) (best, shift) = (fits, s);
        }
        if (best < heads.Length * 0.8) return null;
        var lets = new List<double>();
        foreach (var n in holds)
        {
            var head = heads.FirstOrDefault(h => h.Lane == (int)n.Lane && Math.Abs(h.Due - (n.Onset + lead)) < 1e-4);
            if (head.Due == 0 && head.Offset == 0 && !head.Caught) continue;
            var at = head.Due + head.Offset + shift;
            var press = presses.FirstOrDefault(p => p.Lane == (int)n.Lane && Math.Abs(p.Time - at) <= 0.0005);
            if (press.Length is not { } length) continue;
            lets.Add(press.Time + length - (n.Onset + lead + n.Hold + shift));
        }
        return lets;
    }

    /// <summary>The replay's lane presses, each with how long it was held.</summary>
    private static Press[] Presses(Replay replay)
    {
        var list = new List<Press>();
        var down = new int[LaneInfo.Count];
        Array.Fill(down, -1);
        foreach (var c in replay.Clicks)
        {
            var lane = Array.FindIndex(LaneInfo.All, l => l.ButtonName == c.Button);
            if (lane < 0) continue;
            var time = (c.Step + c.InStep) / replay.StepRate;
            if (c.Release)
            {
                if (down[lane] >= 0) list[down[lane]] = list[down[lane]] with { Length = time - list[down[lane]].Time };
                down[lane] = -1;
                continue;
            }
            down[lane] = list.Count;
            list.Add(new Press(time, lane, c.InStep, null));
        }
        return list.ToArray();
    }

    /// <summary>
    /// A run is what was played: the level, the step rate, the judgement offset and every press
    /// and release, with its place in its step.
    /// Two submissions of it are one entry however their headers differ (seed, bests, start).
    /// </summary>
    public static string RunId(string levelId, string difficulty, int stepRate, int offset, IReadOnlyList<ReplayClick> clicks, long steps)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Put(string s) => hash.AppendData(Encoding.UTF8.GetBytes(s + "\n"));
        Put(levelId);
        Put(difficulty);
        Put(stepRate.ToString(CultureInfo.InvariantCulture));
        Put(offset.ToString(CultureInfo.InvariantCulture));
        foreach (var c in clicks)
            Put(c.Step.ToString(CultureInfo.InvariantCulture) + "+" + c.InStep.ToString("R", CultureInfo.InvariantCulture)
                + (c.Release ? " let go " : " ") + c.Button);
        Put("end " + steps.ToString(CultureInfo.InvariantCulture));
        return "r" + Convert.ToHexStringLower(hash.GetHashAndReset())[..31];
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    public void Dispose()
    {
        queue.Writer.TryComplete();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>Counts the lines the session writes about clicks that reached no button.</summary>
    private sealed class CountingWriter : TextWriter
    {
        public int Lines;
        public string? First;
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            if (Lines++ == 0) First = value;
        }
        public override void Write(char value) { }
    }
}
