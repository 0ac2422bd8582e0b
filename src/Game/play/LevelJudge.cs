using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// Judges every note of a level as it is played, from the step clock alone. A note's perfect
/// time is the start of the step in which it first touches its hit zone: built after the notes,
/// the judge sees each step's moves before the contact pass. What was caught or missed it
/// hears from the rules as they decide it; a catch is judged by the press that opened its
/// lane's window. It reads what the rules did and changes none of it.
/// </summary>
public sealed class LevelJudge : Behaviour
{
    private readonly LevelInfo level;
    private readonly GameObject[][] notes = new GameObject[LaneInfo.Count][];
    private readonly double[][] perfect = new double[LaneInfo.Count][];
    private readonly bool[][] touched = new bool[LaneInfo.Count][];
    // Per lane, the lowest note number not yet at its zone: a lane's notes are released, and
    // reach their zone, in number order, so each step looks at the few now falling.
    private readonly int[] firstWaiting = new int[LaneInfo.Count];
    private readonly double[] openedAt = new double[LaneInfo.Count];
    private double clock;
    // The player's judgement offset (display or sound lag), read once as the level is built.
    private readonly double offsetSeconds;
    private double stepStart;

    /// <param name="offsetSeconds">The player's judgement offset: a press this late counts as on time.</param>
    public LevelJudge(LevelInfo level, LevelAdmin admin, double offsetSeconds)
        : this(level, admin, offsetSeconds, JudgementWindows.Standard, level.TotalNotes) { }

    /// <summary>A judge over other windows and a count of judgements (a song's: every head and every hold's tail).</summary>
    public LevelJudge(LevelInfo level, LevelAdmin admin, double offsetSeconds, JudgementWindows windows, int judgements)
    {
        this.level = level;
        this.offsetSeconds = offsetSeconds;
        Admin = admin;
        Facts = LevelFacts.Of(level);
        Processor = new JudgementProcessor(windows, judgements);
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            var n = level.NoteCount((Lane)l);
            perfect[l] = new double[n];
            touched[l] = new bool[n];
        }
        admin.Rules.Happened += Heard;
    }

    public LevelAdmin Admin { get; }
    public LevelFacts Facts { get; }
    public JudgementProcessor Processor { get; }
    public LevelInfo Level => level;

    /// <summary>The level's step clock: seconds of play stepped so far (frozen with the time scale).</summary>
    public double Clock => clock;

    /// <summary>Each lane's latest judgement and offset, and a count that moves with every new one.</summary>
    public readonly Judgement[] LaneLast = new Judgement[LaneInfo.Count];
    public readonly double[] LaneOffset = new double[LaneInfo.Count];
    public readonly int[] LaneVersion = new int[LaneInfo.Count];

    /// <summary>Misses so far; the display flashes the lane and drops a heart on each.</summary>
    public int Misses { get; private set; }

    protected override void OnCreate()
    {
        for (var l = 0; l < LaneInfo.Count; l++) notes[l] = Admin.Notes((Lane)l);
    }

    /// <summary>
    /// A lane button press, heard before the controller opens the window: only a press that
    /// finds the window closed opens it, and that press is what the lane's next catch is judged by.
    /// </summary>
    public void Press(Lane lane, in ButtonPress press)
    {
        if (Admin.Window(lane).In) return;
        // At the press's own moment inside the coming step, which lasts as long as the last one.
        openedAt[(int)lane] = clock + press.InStep * Engine.DeltaTime;
    }

    /// <summary>A press at the step's start.</summary>
    public void Press(Lane lane) => Press(lane, default);

    protected override void OnFrame()
    {
        stepStart = clock;
        clock += DeltaTime;
        Processor.SeeCombo(Admin.combo);
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            var lane = notes[l];
            var seen = touched[l];
            for (var k = firstWaiting[l]; k < lane.Length; k++)
            {
                if (seen[k]) continue;
                var note = lane[k];
                // Not released yet: neither is any later note of the lane.
                if (!note.EverActive) break;
                if (!note.ActiveInHierarchy || Layout.AboveZone(note.Position.Y) > 0f) continue;
                perfect[l][k] = stepStart;
                seen[k] = true;
            }
            var first = firstWaiting[l];
            while (first < lane.Length && (seen[first] || lane[first].IsDestroyed)) first++;
            firstWaiting[l] = first;
        }
    }

    /// <summary>What the rules decided: a catch is judged by its lane's opening press, a miss is a Miss.</summary>
    private void Heard(PlayEvent e)
    {
        if (e.Note <= 0) return;
        var l = (int)e.Lane;
        var k = e.Note - 1;
        if ((uint)l >= LaneInfo.Count || k >= perfect[l].Length) return;
        // A note caught before this judge saw it touch (dropped into its zone) was due this step.
        var due = touched[l][k] ? perfect[l][k] : stepStart;
        switch (e.Kind)
        {
            case PlayEventKind.Caught:
                // The player's offset moves the judgement only: a press counts as made that much earlier.
                var pressed = openedAt[l] - offsetSeconds;
                Show(l, Processor.Catch(l, due, pressed), pressed - due);
                break;
            case PlayEventKind.Missed:
                Processor.Miss(l, due);
                Misses++;
                Show(l, Judgement.Miss, 0.0);
                break;
        }
    }

    /// <summary>
    /// A judgement the song rules made themselves (from the press's own time): shown and counted
    /// as it is. Offset is the press's time less the note's; a miss has none.
    /// </summary>
    public void Record(int lane, Judgement j, double due, double offset, bool timed = true)
    {
        if (j == Judgement.Miss)
        {
            Processor.Miss(lane, due);
            Misses++;
            Show(lane, Judgement.Miss, 0.0);
            return;
        }
        if (!timed)
        {
            // A hold kept down to its end: counted as the rules judged it, with no offset of its own.
            Processor.Untimed(lane, due, j);
            Show(lane, j, 0.0);
            return;
        }
        Processor.Catch(lane, due, due + offset);
        Show(lane, j, offset);
    }

    private void Show(int lane, Judgement j, double offset)
    {
        LaneLast[lane] = j;
        LaneOffset[lane] = offset;
        LaneVersion[lane]++;
    }

    /// <summary>How far through the level the clock is, 0 to 1.</summary>
    public float Progress => Facts.Length <= 0 ? 1f : (float)Math.Clamp(clock / Facts.Length, 0.0, 1.0);

    /// <summary>Seconds until the first note reaches its zone; 0 once it has.</summary>
    public double UntilFirstNote => Math.Max(0.0, Facts.FirstArrival - clock);
}
