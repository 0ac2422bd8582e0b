using Lanebeat.Game.Level;

namespace Lanebeat.Game.Rules;

/// <summary>A note as the song rules see it: when it is due at its zone, its lane, and how long it is held (0: a tap).</summary>
public readonly record struct ChartNote(double Time, Lane Lane, double Hold)
{
    public double Tail => Time + Hold;
    public bool IsHold => Hold > 0;
}

/// <summary>A press or a release of a lane, at the time it was made on the level's clock.</summary>
public readonly record struct LanePress(Lane Lane, double Time, bool Down = true);

public enum SongEventKind
{
    /// <summary>A press took a note's head: its judgement and offset are set.</summary>
    Head,
    /// <summary>A note's window ran out unpressed, or a press in its reach came before its tiers (an early miss, with its offset).</summary>
    HeadMissed,
    /// <summary>A hold's tail: held to the end (Perfect) or let go just short of it.</summary>
    Tail,
    /// <summary>A hold let go too early, or whose head was missed.</summary>
    TailMissed,
    /// <summary>A press with no note in reach; a miss only when ghost taps count.</summary>
    GhostTap,
}

/// <summary>
/// One decision of the song rules. Note is the note's place in the chart (-1 for a ghost tap); Time
/// the moment judged against. Timed is false for a hold kept down to its end: it is Perfect by the
/// rules, but no press or release was made at its tail, so it has no offset to show or to weigh.
/// </summary>
public readonly record struct SongEvent(SongEventKind Kind, int Note, Lane Lane, Judgement Judgement, double Offset, double Time, bool Timed = true);

/// <summary>
/// The rules of a song level, pure: fed the chart and the presses, it decides every judgement.
/// A press judges the earliest unjudged note of its lane whose time lies within the preset's
/// reach of the press; a press with nothing in reach is a ghost tap, free unless the
/// player asked for ghost taps to count as misses. Under the rules since health, a press in
/// reach but outside the hit tiers judges the note a miss (an early miss), so pressing blindly
/// costs notes. A note still unpressed once its last tier has passed is a miss. A hold is
/// judged at its head like a tap and again at its tail: kept down to the tail it is Perfect,
/// let go within the last tier before it is judged by how early, let go sooner it breaks.
/// Each step costs the notes in reach, not the chart: every lane keeps the place of its next
/// unjudged note.
/// <para>
/// The rules have versions, and a replay names the one it was played under: version 1 judged
/// three tiers and gave three lives; version 2 (<see cref="HealthRules"/>) judges five tiers
/// with the early miss and keeps a health bar that every judgement moves by its tier's amount.
/// The version is the preset's.
/// </para>
/// </summary>
public sealed class SongRules
{
    /// <summary>The first version with health, five tiers and the early miss.</summary>
    public const int HealthRules = 2;
    /// <summary>The version a new run is played under.</summary>
    public const int Current = HealthRules;
    /// <summary>Health at the start, and the most there is.</summary>
    public const int FullHealth = 10000;

    /// <summary>Combo counted towards the score up to this many: past it a long run scores no faster.</summary>
    public const int ComboCap = 100;
    public const int AccuracyPoints = 900_000;
    public const int ComboPoints = 100_000;
    public const int MaxScore = AccuracyPoints + ComboPoints;

    private readonly ChartNote[] notes;
    private readonly int[][] byLane = new int[LaneInfo.Count][];
    private readonly int[] next = new int[LaneInfo.Count];
    private readonly int[] holding = Enumerable.Repeat(-1, LaneInfo.Count).ToArray();
    private readonly bool[] down = new bool[LaneInfo.Count];
    private readonly int[] counts = new int[JudgementInfo.Count];
    private long comboMaxSum;
    private long weightSum;
    private long comboSum;

    public SongRules(IReadOnlyList<ChartNote> chart, JudgePreset preset, bool ghostTapsMiss = false)
    {
        Preset = preset;
        GhostTapsMiss = ghostTapsMiss;
        notes = new ChartNote[chart.Count];
        var perLane = new int[LaneInfo.Count];
        for (var i = 0; i < notes.Length; i++)
        {
            var n = chart[i];
            if (i > 0 && n.Time < notes[i - 1].Time) throw new ArgumentException("the chart's notes go in time order");
            if (!(n.Hold >= 0)) throw new ArgumentException($"note {i + 1} is held for {n.Hold} s");
            notes[i] = n;
            perLane[(int)n.Lane]++;
            if (n.IsHold) Holds++;
        }
        for (var l = 0; l < LaneInfo.Count; l++) byLane[l] = new int[perLane[l]];
        Array.Clear(perLane);
        for (var i = 0; i < notes.Length; i++)
        {
            var l = (int)notes[i].Lane;
            byLane[l][perLane[l]++] = i;
        }
        Items = notes.Length + Holds;
        comboMaxSum = ComboMaxSum(Items);
        FirstNote = notes.Length > 0 ? notes[0].Time : 0;
    }

    /// <summary>When the first note is due.</summary>
    public double FirstNote { get; }

    /// <summary>The song's health, 0 to <see cref="FullHealth"/>; it stays full under rules without health.</summary>
    public int Health { get; private set; } = FullHealth;
    /// <summary>How often the health ran out (the song ends at the first, unless no-fail keeps it going).</summary>
    public int HealthOuts { get; private set; }
    /// <summary>The health ran out at least once.</summary>
    public bool Failed => HealthOuts > 0;

    private static long ComboMaxSum(int items)
    {
        long sum = 0;
        for (var i = 1; i <= items; i++) sum += Math.Min(i, ComboCap);
        return sum;
    }

    /// <summary>
    /// The run ends here, before the chart does (a practice loop the player stops): what is still
    /// to come is no longer asked for, so the score and the finish count what was played.
    /// </summary>
    public void EndHere()
    {
        Items = Resolved;
        comboMaxSum = ComboMaxSum(Items);
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            next[l] = byLane[l].Length;
            holding[l] = -1;
        }
    }

    public JudgePreset Preset { get; }
    public bool GhostTapsMiss { get; }
    public int Notes => notes.Length;
    public int Holds { get; }
    /// <summary>Everything judged in a clean run: every head, and every hold's tail.</summary>
    public int Items { get; private set; }
    public ChartNote Note(int i) => notes[i];

    /// <summary>Every decision, as it is taken.</summary>
    public event Action<SongEvent>? Happened;

    public int Judged { get; private set; }
    /// <summary>Heads and tails decided so far (ghost taps aside).</summary>
    public int Resolved { get; private set; }
    public int Combo { get; private set; }
    public int MaxCombo { get; private set; }
    /// <summary>Ghost taps so far (counted as misses only when the player asked for that).</summary>
    public int GhostTaps { get; private set; }
    public int Count(Judgement j) => counts[(int)j];
    /// <summary>Everything judged, with no miss and no ghost tap counted as one.</summary>
    public bool Finished => Resolved >= Items;
    public bool FullCombo => Finished && counts[(int)Judgement.Miss] == 0;
    public bool IsDown(Lane lane) => down[(int)lane];
    /// <summary>The hold the lane is in, or -1.</summary>
    public int Holding(Lane lane) => holding[(int)lane];

    /// <summary>The lane's next note still to be pressed, or -1 once the lane is done.</summary>
    public int NextNote(Lane lane)
    {
        var l = (int)lane;
        return next[l] < byLane[l].Length ? byLane[l][next[l]] : -1;
    }

    /// <summary>Accuracy in hundredths of a percent, 0..10000; 10000 before anything is judged.</summary>
    public int Accuracy => Judged == 0 ? 10000 : (int)Math.Max(0, weightSum / Judged);

    /// <summary>
    /// Out of a million: nine tenths from the judgements' weights over everything the chart asks
    /// for, one tenth from the combo each judgement stood at. A better judgement anywhere never
    /// lowers either part, so a run with more Perfects and nothing worse always scores more.
    /// </summary>
    public int Score
    {
        get
        {
            // Over what the chart asks for: a ghost tap counted as a miss costs its combo, and
            // never takes away what the score already holds.
            if (Items == 0) return 0;
            var accuracy = AccuracyPoints * Math.Max(0, weightSum) / (10000L * Items);
            var combo = comboMaxSum == 0 ? 0 : ComboPoints * comboSum / comboMaxSum;
            return (int)(accuracy + combo);
        }
    }

    public void Apply(in LanePress press)
    {
        if (press.Down) Press(press.Lane, press.Time);
        else Release(press.Lane, press.Time);
    }

    /// <summary>A lane pressed at that time: judges the earliest unjudged note of the lane in reach.</summary>
    public void Press(Lane lane, double time)
    {
        Advance(time);
        var l = (int)lane;
        down[l] = true;
        var i = NextNote(lane);
        if (i >= 0 && notes[i].Time - time <= Preset.Reach + 1e-9 && holding[l] < 0)
        {
            next[l]++;
            var offset = time - notes[i].Time;
            var j = Preset.Judge(offset);
            if (j == Judgement.Miss)
            {
                // In reach but before every tier: the note is gone, and a hold's tail with it.
                Judge(Judgement.Miss);
                Raise(SongEventKind.HeadMissed, i, lane, Judgement.Miss, offset, notes[i].Time);
                if (notes[i].IsHold)
                {
                    Judge(Judgement.Miss, drains: false);
                    Raise(SongEventKind.TailMissed, i, lane, Judgement.Miss, 0, notes[i].Tail);
                }
                return;
            }
            Judge(j);
            if (notes[i].IsHold) holding[l] = i;
            Raise(SongEventKind.Head, i, lane, j, offset, notes[i].Time);
            return;
        }
        GhostTaps++;
        if (GhostTapsMiss) Judge(Judgement.Miss, ghost: true);
        Raise(SongEventKind.GhostTap, -1, lane, GhostTapsMiss ? Judgement.Miss : Judgement.Perfect, 0, time);
    }

    /// <summary>A lane let go at that time: ends the hold it was in, judged by how early.</summary>
    public void Release(Lane lane, double time)
    {
        Advance(time);
        var l = (int)lane;
        down[l] = false;
        var i = holding[l];
        if (i < 0) return;
        holding[l] = -1;
        var offset = time - notes[i].Tail;
        if (-offset <= Preset.Late + 1e-9)
        {
            var j = Preset.Judge(offset);
            Judge(j);
            Raise(SongEventKind.Tail, i, lane, j, offset, notes[i].Tail);
            return;
        }
        Judge(Judgement.Miss);
        Raise(SongEventKind.TailMissed, i, lane, Judgement.Miss, 0, notes[i].Tail);
    }

    /// <summary>
    /// The clock moved on to that time: a note whose window has passed unpressed is a miss (a
    /// hold's tail with it), and a hold kept down to its tail is complete.
    /// </summary>
    public void Advance(double clock)
    {
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            var h = holding[l];
            if (h >= 0 && clock >= notes[h].Tail)
            {
                holding[l] = -1;
                Judge(Judgement.Perfect);
                Raise(SongEventKind.Tail, h, (Lane)l, Judgement.Perfect, 0, notes[h].Tail, timed: false);
            }
            var lane = byLane[l];
            while (next[l] < lane.Length)
            {
                var i = lane[next[l]];
                if (clock - notes[i].Time <= Preset.Late + 1e-9) break;
                next[l]++;
                Judge(Judgement.Miss);
                Raise(SongEventKind.HeadMissed, i, (Lane)l, Judgement.Miss, 0, notes[i].Time);
                if (!notes[i].IsHold) continue;
                // The tail goes with its head: a hold missed whole drains the health once.
                Judge(Judgement.Miss, drains: false);
                Raise(SongEventKind.TailMissed, i, (Lane)l, Judgement.Miss, 0, notes[i].Tail);
            }
        }
    }

    private void Judge(Judgement j, bool ghost = false, bool drains = true)
    {
        if (!ghost) Resolved++;
        counts[(int)j]++;
        Judged++;
        weightSum += Preset.Weight(j);
        if (Preset.HasHealth && drains)
        {
            // Kept going past empty (no-fail), it fills again from nothing and can run out again.
            var was = Health;
            Health = Math.Clamp(Health + Preset.HealthOf(j), 0, FullHealth);
            if (was > 0 && Health == 0) HealthOuts++;
        }
        Combo = j == Judgement.Miss ? 0 : Combo + 1;
        if (Combo > MaxCombo) MaxCombo = Combo;
        comboSum += Math.Min(Combo, ComboCap);
    }

    private void Raise(SongEventKind kind, int note, Lane lane, Judgement j, double offset, double time, bool timed = true) =>
        Happened?.Invoke(new SongEvent(kind, note, lane, j, offset, time, timed));
}
