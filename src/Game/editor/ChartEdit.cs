using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Sound.Analysis;

namespace Lanebeat.Game.Editor;

/// <summary>A problem the save check found, at a time of the song.</summary>
/// <param name="Blocks">The level file would be refused with it, so the chart is not written until it is mended.</param>
public readonly record struct ChartProblem(double Time, string Text, bool Blocks);

/// <summary>
/// A chart being edited: its notes in onset order, a cursor on the song's beat grid at a snap,
/// a selection, a clipboard, and every change undoable. Pure: keys and drawing live elsewhere.
/// </summary>
public sealed class ChartEdit
{
    /// <summary>The snaps a cursor steps by, as parts of a beat.</summary>
    public static readonly int[] Snaps = { 1, 2, 3, 4, 6, 8, 12, 16 };
    public const double MinZoom = 1, MaxZoom = 16;
    private const double Eps = 1e-4;

    private readonly SongLevel source;
    private readonly List<SongNote> notes;
    private double[] beats;
    private readonly double end;
    private readonly List<double> taps = new();
    private readonly Stack<Change> undo = new();
    private readonly Stack<Change> redo = new();
    private SongNote[] clipboard = Array.Empty<SongNote>();
    private int snapIndex = 3;

    private sealed record Change(SongNote[] Removed, SongNote[] Added);

    /// <param name="level">The chart to start from: the made chart at a difficulty, or an empty one.</param>
    /// <param name="grid">The song's beats (a MIDI file's tempo map, a recording's beat tracker); null: 120 a minute from 0.</param>
    /// <param name="musicSeconds">How long the music lasts, for the check of notes past its end; 0 when unknown.</param>
    public ChartEdit(SongLevel level, BeatGrid? grid = null, double musicSeconds = 0)
    {
        source = level;
        notes = new List<SongNote>(level.Notes);
        Sort(notes);
        MusicSeconds = musicSeconds > 0 ? musicSeconds : level.Seconds;
        end = Math.Max(MusicSeconds, level.Seconds) + 8;
        (beats, var before) = Extend(grid is { Times.Length: >= 2 } ? grid.Times : new[] { 0.0, 0.5 }, end);
        BeatsPerBar = Math.Clamp(grid?.BeatsPerBar ?? 4, 1, 16);
        var first = grid is { Times.Length: >= 2 } ? grid.FirstDownbeat : 0;
        // The grid was extended backwards by whole beats; the first downbeat moves with it.
        FirstDownbeat = (first + before) % BeatsPerBar;
        Zoom = 4;
    }

    public IReadOnlyList<SongNote> Notes => notes;
    public double MusicSeconds { get; }
    public int BeatsPerBar { get; }
    public int FirstDownbeat { get; }
    /// <summary>Beat times, from before the song's start to past its end.</summary>
    public IReadOnlyList<double> Beats => beats;
    public double Cursor { get; private set; }
    public int Snap => Snaps[snapIndex];
    /// <summary>Where the selection being made was begun; null when none is being made.</summary>
    public double? Anchor { get; private set; }
    private (double From, double To)? kept;
    /// <summary>Seconds of the song the timeline shows at once.</summary>
    public double Zoom { get; private set; }
    /// <summary>Seconds the music is moved against the notes (later: positive); saved as the level's music offset.</summary>
    public double MusicShift { get; private set; }
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    /// <summary>Whether anything changed since the chart was opened or last saved.</summary>
    public bool Dirty { get; private set; }

    /// <summary>The stretch of the song the selection covers: from the anchor to the cursor while it is made, then as it was ended.</summary>
    public (double From, double To)? Selection => Anchor is { } a ? (Math.Min(a, Cursor), Math.Max(a, Cursor)) : kept;

    public bool IsDownbeat(int beat) => ((beat - FirstDownbeat) % BeatsPerBar + BeatsPerBar) % BeatsPerBar == 0;

    /// <summary>Moves the cursor by grid steps at the snap (negative: earlier), never before 0.</summary>
    public void Step(int steps)
    {
        for (var i = 0; i < Math.Abs(steps); i++) Cursor = GridPoint(Cursor, Math.Sign(steps));
        if (Cursor < 0) Cursor = 0;
    }

    /// <summary>Moves the cursor a bar at a time.</summary>
    public void StepBars(int bars)
    {
        var beat = BeatAt(Cursor);
        var to = Math.Clamp(beat + bars * BeatsPerBar, 0, beats.Length - 1);
        Cursor = Math.Max(0, beats[to]);
    }

    public void Home() => Cursor = 0;
    public void End() => Cursor = Math.Max(0, Snapped(Math.Max(MusicSeconds, notes.Count > 0 ? notes[^1].Onset : 0)));

    /// <summary>A finer snap (positive) or a coarser one; the cursor keeps its place.</summary>
    public void ChangeSnap(int by) => snapIndex = Math.Clamp(snapIndex + by, 0, Snaps.Length - 1);

    public void ChangeZoom(int by) => Zoom = Math.Clamp(by > 0 ? Zoom / 1.5 : Zoom * 1.5, MinZoom, MaxZoom);

    /// <summary>Puts the cursor at a time (a pointer's), on the nearest grid point.</summary>
    public void PutCursor(double time) => Cursor = StepNear(time);

    /// <summary>The step of the snap nearest a time, as the cursor would be put there.</summary>
    public double StepNear(double time) => Math.Max(0, Snapped(time));

    /// <summary>A note on the lane at the cursor, placed if there is none, taken away if there is.</summary>
    public void Toggle(Lane lane)
    {
        var at = FindAt(lane, Cursor);
        if (at >= 0) Do(new[] { notes[at] }, Array.Empty<SongNote>());
        else Do(Array.Empty<SongNote>(), new[] { NewNote(lane, Cursor) });
    }

    /// <summary>
    /// The note on a lane at a time, dragged to a lane at the cursor: as one change, and only where
    /// nothing of that lane stands there already. On another lane it sings that lane's pitch.
    /// </summary>
    public bool Drag(Lane lane, double time, Lane to)
    {
        var at = FindAt(lane, time);
        if (at < 0) return false;
        var note = notes[at];
        var moved = note with { Onset = Math.Round(Cursor, 4), Lane = to, Pitch = to == note.Lane ? note.Pitch : NewNote(to, Cursor).Pitch };
        if (moved == note || !Fits(new[] { note }, new[] { moved })) return false;
        Do(new[] { note }, new[] { moved });
        return true;
    }

    /// <summary>The notes starting at the cursor become holds of a beat, or holds become taps again.</summary>
    public void ToggleHold()
    {
        var here = At(Cursor);
        if (here.Length == 0) return;
        var beat = BeatLength(Cursor);
        var changed = new SongNote[here.Length];
        for (var i = 0; i < here.Length; i++)
            changed[i] = here[i].Hold > 0 ? here[i] with { Hold = 0 } : here[i] with { Hold = Math.Clamp(beat, LevelFile.MinHold, LevelFile.MaxHold) };
        Do(here, changed);
    }

    /// <summary>Makes the holds starting at the cursor a grid step longer (positive) or shorter.</summary>
    public void Stretch(int by)
    {
        var here = At(Cursor).Where(n => n.Hold > 0).ToArray();
        if (here.Length == 0) return;
        var changed = new SongNote[here.Length];
        for (var i = 0; i < here.Length; i++)
        {
            var tail = here[i].Onset + here[i].Hold;
            var moved = GridPoint(tail, Math.Sign(by));
            changed[i] = here[i] with { Hold = Math.Clamp(Math.Round(moved - here[i].Onset, 4), LevelFile.MinHold, LevelFile.MaxHold) };
        }
        Do(here, changed);
    }

    /// <summary>Begins a selection at the cursor, or ends the one being made there (the cursor's moves then leave it).</summary>
    public void Mark()
    {
        if (Anchor is { } a)
        {
            kept = (Math.Min(a, Cursor), Math.Max(a, Cursor));
            Anchor = null;
        }
        else
        {
            kept = null;
            Anchor = Cursor;
        }
    }

    public void ClearSelection()
    {
        Anchor = null;
        kept = null;
    }

    /// <summary>The notes the selection holds, or those at the cursor when there is none.</summary>
    public SongNote[] Chosen()
    {
        if (Selection is not { } s) return At(Cursor);
        var list = new List<SongNote>();
        for (var i = FirstFrom(s.From - Eps); i < notes.Count && notes[i].Onset <= s.To + Eps; i++) list.Add(notes[i]);
        return list.ToArray();
    }

    public int Copy()
    {
        var chosen = Chosen();
        if (chosen.Length == 0) return 0;
        var from = Selection?.From ?? Cursor;
        clipboard = chosen.Select(n => n with { Onset = n.Onset - from }).ToArray();
        return clipboard.Length;
    }

    /// <summary>The copied notes again from the cursor on; a note already there in the same lane gives way.</summary>
    public int Paste()
    {
        if (clipboard.Length == 0) return 0;
        var added = clipboard.Select(n => n with { Onset = Math.Round(Cursor + n.Onset, 4) }).ToArray();
        var removed = new List<SongNote>();
        foreach (var n in added)
        {
            var at = FindAt(n.Lane, n.Onset);
            if (at >= 0) removed.Add(notes[at]);
        }
        Do(removed.ToArray(), added);
        return added.Length;
    }

    public int Delete()
    {
        var chosen = Chosen();
        if (chosen.Length > 0) Do(chosen, Array.Empty<SongNote>());
        return chosen.Length;
    }

    /// <summary>Star and sun swap places over the chosen notes; the middle lane stays.</summary>
    public void Mirror() => Relane(n => (Lane)(LaneInfo.Count - 1 - (int)n.Lane));

    /// <summary>The chosen notes one lane to the right (positive) or left, where the lane exists.</summary>
    public void Shift(int by) => Relane(n => (Lane)Math.Clamp((int)n.Lane + by, 0, LaneInfo.Count - 1));

    /// <summary>The chosen notes a grid step later (positive) or earlier; the selection goes with them.</summary>
    public void Move(int by)
    {
        var chosen = Chosen();
        if (chosen.Length == 0) return;
        var delta = GridPoint(Cursor, Math.Sign(by)) - Cursor;
        if (chosen[0].Onset + delta < 0) return;
        var moved = chosen.Select(n => n with { Onset = Math.Round(n.Onset + delta, 4) }).ToArray();
        if (!Fits(chosen, moved)) return;
        Do(chosen, moved);
        Cursor = Math.Max(0, Cursor + delta);
        if (Anchor is { } a) Anchor = a + delta;
        if (kept is { } k) kept = (k.From + delta, k.To + delta);
    }

    /// <summary>Every note at once: the made chart at a difficulty, or none. One change, so one undo brings the old chart back.</summary>
    public void ReplaceAll(IReadOnlyList<SongNote> chart)
    {
        var fresh = chart.ToArray();
        Do(notes.ToArray(), fresh);
        ClearSelection();
    }

    /// <summary>The music a step later (positive) or earlier against the notes, 5 ms a step, within a second.</summary>
    public void ShiftMusic(int steps)
    {
        MusicShift = Math.Clamp(Math.Round(MusicShift + steps * 0.005, 3), -1, 1);
        Dirty = true;
    }

    /// <summary>The whole beat grid moved by 10 ms a step (its first beat was heard late or early).</summary>
    public void ShiftGrid(int steps)
    {
        var by = steps * 0.01;
        for (var i = 0; i < beats.Length; i++) beats[i] = Math.Round(beats[i] + by, 4);
    }

    /// <summary>
    /// A tap of the tempo at a time of the song: from the fourth tap in a row on, the grid from
    /// the first of them on beats at the taps' median gap. Taps more than two seconds apart start anew.
    /// </summary>
    /// <returns>The tempo set, beats a minute, or 0 while there are too few taps.</returns>
    public double Tap(double at)
    {
        if (taps.Count > 0 && (at - taps[^1] > 2 || at <= taps[^1])) taps.Clear();
        taps.Add(at);
        if (taps.Count < 4) return 0;
        var gaps = new double[taps.Count - 1];
        for (var i = 0; i < gaps.Length; i++) gaps[i] = taps[i + 1] - taps[i];
        Array.Sort(gaps);
        var gap = gaps[gaps.Length / 2];
        if (gap < 0.15) return 0;
        var kept = beats.Where(b => b < taps[0] - Eps).ToList();
        for (var t = taps[0]; t < end; t += gap) kept.Add(Math.Round(t, 4));
        beats = kept.ToArray();
        return 60 / gap;
    }

    /// <summary>The notes of a stretch of the song made again from another chart (the made one at another difficulty); one change. False with no selection.</summary>
    public bool ReplaceSelection(IReadOnlyList<SongNote> chart)
    {
        if (Selection is not { } s) return false;
        var gone = Chosen();
        var fresh = chart.Where(n => n.Onset >= s.From - Eps && n.Onset <= s.To + Eps).ToArray();
        Do(gone, fresh);
        return true;
    }

    public bool Undo() => Swap(undo, redo, back: true);
    public bool Redo() => Swap(redo, undo, back: false);

    /// <summary>What would stop the chart playing, or a player would stumble on, in time order.</summary>
    public IReadOnlyList<ChartProblem> Check()
    {
        var found = new List<ChartProblem>();
        var last = new double[LaneInfo.Count];
        var free = new double[LaneInfo.Count];
        Array.Fill(last, double.NegativeInfinity);
        foreach (var n in notes)
        {
            var lane = (int)n.Lane;
            var name = LevelFile.LaneName(n.Lane);
            if (n.Onset - last[lane] < LevelFile.MinLaneGap - 1e-9)
                found.Add(new(n.Onset, $"{Clock(n.Onset)}: two {name} notes closer than {LevelFile.MinLaneGap} s", true));
            else if (n.Onset < free[lane] - 1e-9)
                found.Add(new(n.Onset, $"{Clock(n.Onset)}: a {name} note while its lane is still held", true));
            if (n.Hold > 0 && (n.Hold < LevelFile.MinHold || n.Hold > LevelFile.MaxHold))
                found.Add(new(n.Onset, $"{Clock(n.Onset)}: a {name} hold of {n.Hold:0.##} s, not {LevelFile.MinHold} to {LevelFile.MaxHold} s", true));
            if (MusicSeconds > 0 && n.Onset > MusicSeconds + 0.05)
                found.Add(new(n.Onset, $"{Clock(n.Onset)}: a {name} note after the music ends", false));
            last[lane] = n.Onset;
            free[lane] = n.Onset + n.Hold + (n.Hold > 0 ? LevelFile.MinLaneGap : 0);
        }
        if (notes.Count == 0) found.Add(new(0, "the chart has no notes yet", true));
        return found;
    }

    /// <summary>The chart as a level: the source's title, music and voices with the edited notes.</summary>
    public SongLevel ToLevel(SongMidi? midi = null)
    {
        // The music later against the notes: its offset into the file is that much smaller.
        var music = midi ?? source.Midi;
        return new(source.Title, source.Source, source.Speed, notes.ToArray(), (Timbre?[])source.Timbres.Clone(), null)
        {
            Artist = source.Artist,
            Audio = source.Audio is { } a && MusicShift != 0 ? new SongAudio(a.File, Math.Round(a.Offset - MusicShift, 4)) : source.Audio,
            Midi = music is { } m && MusicShift != 0 ? new SongMidi(m.File, Math.Round(m.Offset - MusicShift, 4)) : music,
            Judge = source.Judge,
            // A recording's grid goes with its chart, as the player left it (taps and moves too).
            Beats = source.Beats != null ? KeptBeats() : null,
        };
    }

    private SongBeats KeptBeats()
    {
        var from = 0;
        while (from < beats.Length && beats[from] < 0) from++;
        var times = beats[from..];
        return new SongBeats(times, BeatsPerBar, ((FirstDownbeat - from) % BeatsPerBar + BeatsPerBar) % BeatsPerBar);
    }

    /// <summary>The editor wrote the chart: changes after this one make it dirty again.</summary>
    public void Saved() => Dirty = false;

    /// <summary>m:ss.mmm, the way the editor names a place of the song.</summary>
    public static string Clock(double seconds)
    {
        var ms = (long)Math.Round(Math.Max(0, seconds) * 1000);
        return $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}";
    }

    /// <summary>Which beat a time falls in (the last at or before it).</summary>
    public int BeatAt(double time)
    {
        var i = Array.BinarySearch(beats, time + Eps);
        return Math.Clamp(i < 0 ? ~i - 1 : i, 0, beats.Length - 2);
    }

    /// <summary>The first note at or after the time, by index.</summary>
    public int FirstFrom(double time)
    {
        int lo = 0, hi = notes.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (notes[mid].Onset < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private double BeatLength(double time)
    {
        var b = BeatAt(time);
        return beats[b + 1] - beats[b];
    }

    /// <summary>The next grid point after the time (direction +1) or before it (-1), at the snap.</summary>
    private double GridPoint(double time, int direction)
    {
        if (direction == 0) return time;
        var b = BeatAt(time);
        // Look in this beat and the neighbour the move may cross into.
        for (var k = 0; k < 3; k++)
        {
            var beat = b + (direction > 0 ? k : -k);
            if (beat < 0 || beat >= beats.Length - 1) break;
            double start = beats[beat], length = beats[beat + 1] - beats[beat];
            if (direction > 0)
            {
                for (var j = 0; j <= Snap; j++)
                {
                    var t = Math.Round(start + length * j / Snap, 4);
                    if (t > time + Eps) return t;
                }
            }
            else
            {
                for (var j = Snap; j >= 0; j--)
                {
                    var t = Math.Round(start + length * j / Snap, 4);
                    if (t < time - Eps) return t;
                }
            }
        }
        return time;
    }

    private double Snapped(double time)
    {
        var b = BeatAt(time);
        double start = beats[b], length = beats[b + 1] - beats[b];
        var j = Math.Round((time - start) / length * Snap);
        return Math.Round(start + length * j / Snap, 4);
    }

    private SongNote NewNote(Lane lane, double onset)
    {
        // A new note sings the pitch of its lane's nearest note in the chart, so a catch sounds in key.
        var pitch = -1;
        var best = double.MaxValue;
        var from = FirstFrom(onset - 8);
        for (var i = from; i < notes.Count && notes[i].Onset < onset + 8; i++)
            if (notes[i].Lane == lane && Math.Abs(notes[i].Onset - onset) < best)
            {
                best = Math.Abs(notes[i].Onset - onset);
                pitch = notes[i].Pitch;
            }
        if (pitch < 0)
        {
            var range = LaneInfo.Of(lane).Register;
            pitch = (range.Low + range.High) / 2;
        }
        return new SongNote(Math.Round(onset, 4), lane, pitch, 0.25, 0.8);
    }

    private SongNote[] At(double time)
    {
        var list = new List<SongNote>();
        for (var i = FirstFrom(time - Eps); i < notes.Count && notes[i].Onset <= time + Eps; i++) list.Add(notes[i]);
        return list.ToArray();
    }

    private int FindAt(Lane lane, double time)
    {
        for (var i = FirstFrom(time - Eps); i < notes.Count && notes[i].Onset <= time + Eps; i++)
            if (notes[i].Lane == lane) return i;
        return -1;
    }

    private void Relane(Func<SongNote, Lane> to)
    {
        var chosen = Chosen();
        if (chosen.Length == 0) return;
        var moved = chosen.Select(n => n with { Lane = to(n) }).ToArray();
        if (moved.SequenceEqual(chosen) || !Fits(chosen, moved)) return;
        Do(chosen, moved);
    }

    // Notes moved must not land on a note left where it was.
    private bool Fits(SongNote[] leaving, SongNote[] arriving)
    {
        var gone = new HashSet<SongNote>(leaving);
        foreach (var n in arriving)
        {
            var at = FindAt(n.Lane, n.Onset);
            if (at >= 0 && !gone.Contains(notes[at])) return false;
        }
        var keys = new HashSet<(long, Lane)>();
        foreach (var n in arriving)
            if (!keys.Add(((long)Math.Round(n.Onset / Eps), n.Lane))) return false;
        return true;
    }

    private void Do(SongNote[] removed, SongNote[] added)
    {
        Apply(removed, added);
        undo.Push(new Change(removed, added));
        redo.Clear();
        Dirty = true;
    }

    private bool Swap(Stack<Change> from, Stack<Change> to, bool back)
    {
        if (from.Count == 0) return false;
        var change = from.Pop();
        if (back) Apply(change.Added, change.Removed);
        else Apply(change.Removed, change.Added);
        to.Push(change);
        Dirty = true;
        return true;
    }

    // One pass whatever the change's size, so a thousand-note paste undoes at once.
    private void Apply(SongNote[] removed, SongNote[] added)
    {
        if (removed.Length > 0)
        {
            var gone = new HashSet<SongNote>(removed);
            notes.RemoveAll(gone.Contains);
        }
        if (added.Length == 0) return;
        if (added.Length < 16)
        {
            foreach (var n in added)
            {
                var i = FirstFrom(n.Onset);
                while (i < notes.Count && Math.Abs(notes[i].Onset - n.Onset) < 1e-9 && notes[i].Lane < n.Lane) i++;
                notes.Insert(i, n);
            }
            return;
        }
        notes.AddRange(added);
        Sort(notes);
    }

    private static void Sort(List<SongNote> list) =>
        list.Sort((a, b) => a.Onset != b.Onset ? a.Onset.CompareTo(b.Onset) : a.Lane.CompareTo(b.Lane));

    // Beats go on at the last tempo past the end of what was found, and back before its start.
    private static (double[] Beats, int Before) Extend(double[] found, double end)
    {
        var list = new List<double>();
        var firstGap = found[1] - found[0];
        var before = (int)Math.Ceiling(found[0] / firstGap) + 1;
        for (var k = before; k > 0; k--) list.Add(Math.Round(found[0] - k * firstGap, 4));
        list.AddRange(found);
        var gap = found[^1] - found[^2];
        if (gap <= 0) gap = 0.5;
        while (list[^1] < end) list.Add(Math.Round(list[^1] + gap, 4));
        return (list.ToArray(), before);
    }
}
