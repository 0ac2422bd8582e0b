using System.Globalization;

namespace Lanebeat.Game.Music;

/// <summary>
/// What a practice run asks of a song: a rate (in hundredths, 50 to 200 in steps of 5), a
/// section of the song in its own seconds, and whether the section loops. The plain song is
/// rate 100 from 0 to the end, once.
/// </summary>
/// <param name="To">The section's end in the song's seconds; null for the song's end.</param>
public sealed record Practice(int RatePct = 100, double From = 0, double? To = null, bool Loop = false)
{
    public const int MinRatePct = 50, MaxRatePct = 200, RateStepPct = 5;

    public static readonly Practice None = new();

    /// <summary>Seconds of the song played in a second of the run.</summary>
    public double Rate => RatePct / 100.0;

    public bool Plain => RatePct == 100 && From == 0 && To == null && !Loop;

    /// <summary>Whether the run plays only part of the song (or loops it).</summary>
    public bool Sectioned => From > 0 || To != null || Loop;

    /// <summary>A rate as typed ("1.25"), in hundredths, or the one-line reason it is not one.</summary>
    public static bool TryRate(string text, out int pct, out string problem)
    {
        pct = 100;
        problem = "";
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            problem = $"--rate must be a number from 0.5 to 2.0, not {text}";
            return false;
        }
        if (v < MinRatePct / 100.0 - 1e-9 || v > MaxRatePct / 100.0 + 1e-9)
        {
            problem = $"--rate must be from 0.5 to 2.0, not {text}";
            return false;
        }
        var steps = v * 100 / RateStepPct;
        if (Math.Abs(steps - Math.Round(steps)) > 1e-6)
        {
            var below = Math.Floor(steps) * RateStepPct / 100.0;
            problem = string.Create(CultureInfo.InvariantCulture, $"--rate goes in steps of 0.05 (such as {below:0.0#} or {below + 0.05:0.0#}), not {text}");
            return false;
        }
        pct = (int)Math.Round(steps) * RateStepPct;
        return true;
    }

    /// <summary>What is wrong with the section itself, before any song is known; null if nothing.</summary>
    public string? Problem()
    {
        if (RatePct < MinRatePct || RatePct > MaxRatePct || RatePct % RateStepPct != 0)
            return string.Create(CultureInfo.InvariantCulture, $"--rate must be from 0.5 to 2.0 in steps of 0.05, not {Rate}");
        if (!(From >= 0) || !double.IsFinite(From)) return string.Create(CultureInfo.InvariantCulture, $"--from must be a number of seconds from 0, not {From}");
        if (To is { } to && (!double.IsFinite(to) || to <= From))
            return string.Create(CultureInfo.InvariantCulture, $"--to must come after --from ({Seconds(From)} s), not {Seconds(to)} s");
        return null;
    }

    /// <summary>What keeps the section from being played in this song; null if nothing.</summary>
    public string? ProblemIn(SongLevel song)
    {
        if (Problem() is { } p) return p;
        var end = song.Seconds;
        if (From >= end) return $"--from {Seconds(From)} s is past the song's end ({Clock(end)})";
        var to = Math.Min(To ?? end, end);
        foreach (var n in song.Notes)
            if (n.Onset >= From - 1e-9 && n.Onset < to) return null;
        return $"no note starts between {Seconds(From)} s and {Seconds(to)} s";
    }

    /// <summary>"Rate 1.25x · Loop 12.0–28.5 s", as results and a replay's banner show it; "" for the plain song.</summary>
    public string Text
    {
        get
        {
            var parts = new List<string>(2);
            if (RatePct != 100) parts.Add(string.Create(CultureInfo.InvariantCulture, $"Rate {Rate:0.0#}x"));
            if (Sectioned)
            {
                var span = To is { } to ? $"{Seconds(From)}\u2013{Seconds(to)} s" : From > 0 ? $"from {Seconds(From)} s" : "of the whole song";
                parts.Add((Loop ? "Loop " : "Section ") + span);
            }
            return string.Join(" \u00b7 ", parts);
        }
    }

    /// <summary>Seconds as the game shows a section's ends: to the tenth.</summary>
    public static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Clock(double seconds)
    {
        var s = (int)Math.Ceiling(seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}

/// <summary>
/// A song made a practice run: the level itself (notes, backing, recording plan), and where each
/// pass of the section lies on it, so the song's own time can be told from the run's clock.
/// Each pass is preceded by a count-in gap of <see cref="Gap"/> seconds.
/// </summary>
public sealed class PracticeRun
{
    internal PracticeRun(SongLevel song, SongLevel level, Practice practice, double from, double to, double gap, int passes, double fall)
    {
        Song = song;
        Level = level;
        Practice = practice;
        From = from;
        To = to;
        Gap = gap;
        Passes = passes;
        Fall = fall;
    }

    /// <summary>The song as it is, which the practice was made from.</summary>
    public SongLevel Song { get; }
    /// <summary>The song made the practice run.</summary>
    public SongLevel Level { get; }
    public Practice Practice { get; }
    /// <summary>The section, in the song's seconds.</summary>
    public double From { get; }
    public double To { get; }
    /// <summary>Seconds of count-in before each pass.</summary>
    public double Gap { get; }
    public int Passes { get; }
    /// <summary>The notes' fall: a note of the level is due this long after its onset.</summary>
    public double Fall { get; }
    /// <summary>Seconds one pass of the section takes at the rate.</summary>
    public double PassSeconds => (To - From) / Practice.Rate;

    /// <summary>The onset (level time before the fall) at which pass k (from 0) starts.</summary>
    public double PassStart(int k) => Gap + k * (Gap + PassSeconds);

    /// <summary>On the run's clock: when pass k's first moment reaches the zones, the loop point its count-in counts to.</summary>
    public double LoopPoint(int k) => PassStart(k) + Fall;

    /// <summary>
    /// When the count-in before pass k ticks, on the run's clock, in order (<see cref="PracticeSongs.CountBeats"/>
    /// of them): on the song's own beats that lead into the section (every second or fourth beat
    /// when they come faster than a player counts), as the rate moves them; a song with no beats
    /// known, or whose beats do not fit the gap, counts at <see cref="PracticeSongs.BeatSeconds"/>.
    /// </summary>
    public void CountTicks(int k, Span<double> ticks)
    {
        var loop = LoopPoint(k);
        var beats = Song.Backing?.Beats?.Times ?? Song.Beats?.Times;
        var rate = Practice.Rate;
        if (beats is { Length: > 0 } && rate > 0)
        {
            // The beats before the section's start (one on it starts the section, after the count).
            var last = Array.BinarySearch(beats, From - SameBeat);
            last = (last < 0 ? ~last : last) - 1;
            for (var stride = 1; stride <= 4; stride *= 2)
            {
                var first = last - (ticks.Length - 1) * stride;
                if (first < 0) break;
                if ((beats[last] - beats[last - stride]) / rate < ShortestTick) continue;
                var earliest = loop - (From - beats[first]) / rate;
                if (earliest <= loop - Gap + ShortestTick || loop - (From - beats[last]) / rate >= loop - ShortestTick / 2) break;
                for (var i = 0; i < ticks.Length; i++) ticks[i] = loop - (From - beats[first + i * stride]) / rate;
                return;
            }
        }
        for (var i = 0; i < ticks.Length; i++) ticks[i] = loop - (ticks.Length - i) * PracticeSongs.BeatSeconds;
    }

    // A beat this near the section's start is on it; ticks closer than this are too fast to count.
    private const double SameBeat = 0.02, ShortestTick = 0.35;

    /// <summary>The song's own second the run's clock stands at (the section's start during a count-in).</summary>
    public double SongTime(double clock)
    {
        var k = PassAt(clock);
        var into = clock - Fall - PassStart(k);
        return into <= 0 ? From : Math.Min(To, From + into * Practice.Rate);
    }

    /// <summary>The pass the run's clock is in or counting in to (from 0).</summary>
    public int PassAt(double clock)
    {
        var onset = clock - Fall;
        return (int)Math.Clamp(Math.Floor(onset / (Gap + PassSeconds)), 0, Passes - 1);
    }
}

/// <summary>
/// Makes practice runs from songs: a pure, deterministic transform of the song and what the
/// practice asks. Onsets, lengths and holds are divided by the rate and only the section's notes
/// are kept; the MIDI backing is moved the same way (the channel state before the section is
/// set at each pass's start, the notes sounding into it dropped, notes sounding past its end let
/// go there), so it plays faster or slower with nothing else changed; a recording gets a plan of
/// its pieces at the rate. Judgement windows are untouched: they stay in real time.
/// </summary>
public static class PracticeSongs
{
    /// <summary>Count-in beats before each pass, and how long each lasts.</summary>
    public const int CountBeats = 3;
    public const double BeatSeconds = 0.8;
    /// <summary>A loop goes on for this long at most (the player ends it sooner).</summary>
    public const double LoopSeconds = 30 * 60;

    /// <summary>The gap before a pass: the count-in, with room for the pass's first notes to fall from the top and the last pass's to be judged.</summary>
    public static double GapFor(double fall) => Math.Round(Math.Max(CountBeats * BeatSeconds + 0.6, fall + 0.5), 3);

    /// <param name="fall">Seconds a note of the song takes to fall to its zone.</param>
    /// <param name="mostPasses">Fewer passes of a loop than the loop's time would allow (a render plays two).</param>
    public static PracticeRun Make(SongLevel song, Practice practice, double fall, int mostPasses = int.MaxValue)
    {
        if (practice.ProblemIn(song) is { } problem) throw new SongException(problem);
        var rate = practice.Rate;
        var end = song.Seconds;
        var from = practice.From;
        var to = Math.Min(practice.To ?? end, end);
        // A section running to the song's end keeps the backing's last bars too.
        if (practice.To == null && song.Backing is { Messages.Length: > 0 } midi) to = Math.Max(to, midi.Messages[^1].Seconds + 1e-6);
        var gap = GapFor(fall);
        var passSeconds = (to - from) / rate;

        var inSection = new List<int>();
        for (var i = 0; i < song.Notes.Count; i++)
            if (In(song.Notes[i].Onset, from, to)) inSection.Add(i);

        var passes = 1;
        if (practice.Loop)
        {
            passes = (int)Math.Floor(LoopSeconds / (gap + passSeconds));
            passes = Math.Min(passes, LevelFile.MaxNotes / Math.Max(1, inSection.Count));
            if (song.Backing is { } b)
            {
                // Each pass holds the section's messages and the channel state before it.
                var perPass = 16 * 8;
                foreach (var msg in b.Messages)
                    if (msg.Seconds >= from && msg.Seconds < to) perPass++;
                passes = Math.Min(passes, MidiSong.MaxMessages / perPass);
            }
            passes = Math.Clamp(passes, 1, Math.Max(1, mostPasses));
        }

        var run = new PracticeRun(song, song, practice, from, to, gap, passes, fall);
        var notes = new List<SongNote>(inSection.Count * passes);
        for (var k = 0; k < passes; k++)
        {
            var start = run.PassStart(k);
            foreach (var i in inSection)
            {
                var n = song.Notes[i];
                var hold = Math.Min(n.Hold, to - n.Onset) / rate;
                if (hold < LevelFile.MinHold) hold = 0;
                notes.Add(n with
                {
                    Onset = Math.Round(start + (n.Onset - from) / rate, 4),
                    Length = Math.Round(Math.Min(n.Length, to - n.Onset) / rate, 4),
                    Hold = Math.Round(hold, 4),
                });
            }
        }

        MidiSong? backing = null;
        int[]? backingNotes = null;
        if (song.Backing is { } m && song.BackingNotes is { } charted)
            (backing, backingNotes) = Backing(m, charted, inSection, run);

        var level = new SongLevel(song.Title, song.Source, song.Speed, notes, song.Timbres, song.Difficulty)
        {
            Artist = song.Artist,
            Judge = song.Judge,
            Remark = song.Remark,
            Backing = backing,
            BackingNotes = backingNotes,
            Audio = song.Audio is { } audio ? audio with { Plan = Plan(audio, run) } : null,
        };
        return new PracticeRun(song, level, practice, from, to, gap, passes, fall);
    }

    private static bool In(double onset, double from, double to) => Math.Round(onset, 4) >= from - 1e-9 && Math.Round(onset, 4) < to;

    /// <summary>The recording's pieces: the section once a pass, each from its loop point on.</summary>
    private static RecordingPlan Plan(SongAudio audio, PracticeRun run)
    {
        var rate = run.Practice.Rate;
        var pieces = new RecordingPiece[run.Passes];
        for (var k = 0; k < run.Passes; k++)
        {
            // The level's time t falls at the recording's offset + t, so the song's second s is heard at offset + fall + s.
            var levelStart = run.LoopPoint(k);
            var recordingStart = audio.Offset + run.Fall + run.From;
            var length = run.To - run.From;
            if (recordingStart < 0)
            {
                // Before the recording begins there is nothing to play: the piece starts where it does.
                levelStart += -recordingStart / rate;
                length += recordingStart;
                recordingStart = 0;
            }
            pieces[k] = new RecordingPiece(Math.Round(levelStart, 6), Math.Round(recordingStart, 6), Math.Round(Math.Max(0, length), 6));
        }
        return new RecordingPlan(rate, pieces);
    }

    /// <summary>The arrangement moved onto the run's clock, pass after pass; by chart note, its note in the new backing.</summary>
    private static (MidiSong, int[]) Backing(MidiSong song, int[] charted, List<int> chartInSection, PracticeRun run)
    {
        var rate = run.Practice.Rate;
        double from = run.From, to = run.To;
        // The section's notes of the arrangement, by their index in the song: their index in a pass.
        var local = new int[song.Notes.Count];
        Array.Fill(local, -1);
        var sectionNotes = new List<MidiNote>();
        for (var i = 0; i < song.Notes.Count; i++)
        {
            if (!In(song.Notes[i].Onset, from, to)) continue;
            local[i] = sectionNotes.Count;
            sectionNotes.Add(song.Notes[i]);
        }

        // The channel state the section starts with: the last of each controller, program and bend before it.
        var lastOf = new Dictionary<(byte, byte, byte), int>();
        var state = new List<int>();
        var section = new List<MidiMessage>();
        for (var i = 0; i < song.Messages.Length; i++)
        {
            var msg = song.Messages[i];
            var isNote = msg.Command is 0x80 or 0x90;
            if (isNote)
            {
                if (msg.Note >= 0)
                {
                    // A note belongs to the section by its onset; sounding past the end, it is let go there.
                    if (local[msg.Note] < 0) continue;
                    section.Add(msg.Seconds >= to ? msg with { Seconds = to } : msg);
                }
                else if (msg.Seconds >= from && msg.Seconds < to) section.Add(msg);
                continue;
            }
            if (msg.Seconds < from)
            {
                var key = (msg.Channel, msg.Command, msg.Command == 0xB0 ? msg.Data1 : (byte)0);
                lastOf[key] = i;
            }
            else if (msg.Seconds < to) section.Add(msg);
        }
        state.AddRange(lastOf.Values);
        state.Sort();

        var notes = new List<MidiNote>(sectionNotes.Count * run.Passes);
        var messages = new List<MidiMessage>((state.Count + section.Count) * run.Passes);
        for (var k = 0; k < run.Passes; k++)
        {
            var start = run.PassStart(k);
            var baseIndex = k * sectionNotes.Count;
            foreach (var n in sectionNotes)
                notes.Add(n with
                {
                    Onset = start + (n.Onset - from) / rate,
                    Length = Math.Min(n.Length, to - n.Onset) / rate,
                    Index = notes.Count,
                });
            foreach (var s in state) messages.Add(song.Messages[s] with { Seconds = start, Note = -1 });
            foreach (var msg in section)
                messages.Add(msg with
                {
                    Seconds = start + (Math.Max(msg.Seconds, from) - from) / rate,
                    Note = msg.Note >= 0 ? baseIndex + local[msg.Note] : -1,
                });
        }
        // Made in time order already (each pass's state at its start, then its section in its own
        // order); sorted, stably, only should that ever not hold.
        var ordered = messages.ToArray();
        for (var i = 1; i < ordered.Length; i++)
            if (ordered[i].Seconds < ordered[i - 1].Seconds)
            {
                ordered = messages.Select((msg, at) => (msg, at)).OrderBy(x => x.msg.Seconds).ThenBy(x => x.at).Select(x => x.msg).ToArray();
                break;
            }

        var backingNotes = new int[chartInSection.Count * run.Passes];
        for (var k = 0; k < run.Passes; k++)
            for (var j = 0; j < chartInSection.Count; j++)
            {
                var source = charted[chartInSection[j]];
                backingNotes[k * chartInSection.Count + j] = (uint)source < (uint)local.Length && local[source] >= 0
                    ? k * sectionNotes.Count + local[source]
                    : -1;
            }
        return (MidiSong.Moved(song, notes, ordered), backingNotes);
    }
}
