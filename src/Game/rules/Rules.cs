using Lanebeat.Game.Level;

namespace Lanebeat.Game.Rules;

/// <summary>What the rules decided in a step.</summary>
public enum PlayEventKind
{
    /// <summary>A note of the zone's lane was caught: <see cref="PlayEvent.Note"/> and its place in its part are set.</summary>
    Caught,
    /// <summary>A note reached the miss line uncaught.</summary>
    Missed,
    /// <summary>Something of another kind entered a lane's zone and cleared the combo.</summary>
    WrongKind,
    /// <summary>A life went; <see cref="PlayEvent.Lives"/> is what is left.</summary>
    LifeLost,
    /// <summary>The level is won (once).</summary>
    Won,
    /// <summary>The last life is gone and the game stops (once).</summary>
    Lost,
}

/// <summary>
/// One decision of the rules. Lane is the zone's lane for a catch or a wrong-kind contact and
/// the note's lane for a miss; Note is the note's number within its lane (0 when no note of the
/// lane is meant); Part and PlaceInPart (both from 1) say where the note stands in the chart;
/// Lives is what is left once the decision is applied (it may dip below 0 until the loss test).
/// </summary>
public readonly record struct PlayEvent(PlayEventKind Kind, Lane Lane, int Note, int Part, int PlaceInPart, int Lives);

/// <summary>What a hit zone has to do about something that entered it.</summary>
/// <param name="Note">The lane's note number caught (from 1), or 0.</param>
/// <param name="WrongKind">Not of the zone's kind: the zone hides, the thing goes and the combo clears.</param>
/// <param name="Extra">What the catch does beyond scoring.</param>
public readonly record struct ZoneVerdict(int Note, bool WrongKind, ZoneExtra Extra);

/// <summary>
/// The rules of play, kept apart from the scene: catch, miss, wrong-kind contact, lives and the
/// loss, the win tests, the combo and the score. The controller's play fields (lives, combo,
/// score) live here; behaviours ask what to do and apply it to their objects. Anything that
/// wants to know what happened (feedback, results) listens to <see cref="Happened"/>; it never
/// changes the rules.
/// </summary>
public sealed class PlayRules
{
    private readonly LevelInfo level;
    private readonly float part2LastOnset;
    private bool won;
    private bool lost;

    public PlayRules(LevelInfo level)
    {
        this.level = level;
        if (level.Parts.Length > 1) part2LastOnset = Schedule.Onsets(level.Parts[1].Intervals)[^1];
    }

    /// <summary>Every decision, as it is taken.</summary>
    public event Action<PlayEvent>? Happened;

    public int Lives;
    public int Combo;
    public int Score;
    /// <summary>Notes caught so far.</summary>
    public int Caught;
    /// <summary>Notes that reached the miss line.</summary>
    public int Missed;
    /// <summary>Notes taken by a zone of another kind.</summary>
    public int Spoiled;

    public bool IsWon => won;

    /// <summary>The no-fail mod: the last life is never taken, so no loss ends the run.</summary>
    public bool NoFail { get; set; }

    /// <summary>Lives no-fail kept from going.</summary>
    public int Spared { get; private set; }

    /// <summary>A life goes; under no-fail the last one stays.</summary>
    public void LoseLife()
    {
        if (NoFail && Lives <= 1)
        {
            Spared++;
            return;
        }
        Lives -= 1;
    }
    public bool IsLost => lost;

    /// <summary>A note met the miss line: the combo clears and a life goes, caught or not being the zone's business.</summary>
    public void Miss(Lane lane, int note)
    {
        Combo = 0;
        LoseLife();
        Missed++;
        Raise(PlayEventKind.Missed, lane, note);
        Raise(PlayEventKind.LifeLost, lane, note);
    }

    /// <summary>
    /// Something named name with tag tag entered the lane's armed zone. A note of the lane's list
    /// is caught by its number; anything whose tag is not the lane's note tag is the wrong kind.
    /// </summary>
    public ZoneVerdict Touch(Lane lane, string name, string tag)
    {
        var names = level.NoteNames(lane);
        var note = 0;
        for (var k = 1; k <= names.Length; k++)
            if (name == names[k - 1]) note = k;
        var extra = note != 0 && level.Extra.Lane == lane && level.Extra.Note == note ? level.Extra.Extra : ZoneExtra.None;
        return new ZoneVerdict(note, tag != LaneInfo.Of(lane).NoteTag, extra);
    }

    /// <summary>The zone took the lane's note number k (its clip has played).</summary>
    public void Catch(Lane lane, int note, ZoneExtra extra)
    {
        Caught++;
        Raise(PlayEventKind.Caught, lane, note);
        if (extra == ZoneExtra.ShowWinnerThenHideScore) Win();
    }

    /// <summary>The zone took something of another kind.</summary>
    public void WrongKind(Lane lane, string tag)
    {
        if (LaneInfo.ByTag(tag) != null) Spoiled++;
        Combo = 0;
        Raise(PlayEventKind.WrongKind, lane, 0);
    }

    /// <summary>A catch counts one more in the combo.</summary>
    public void AddCombo() => Combo += 1;

    /// <summary>A catch scores by the combo that counts it.</summary>
    public void ScoreCatch() => Score += Scoring.Points(Combo);

    /// <summary>The controller's win test at the level clock; true while the winner panel is due.</summary>
    public bool WinTest(float clock)
    {
        var due = level.WinRule switch
        {
            WinRule.FixedTime => clock > level.WinTime && Lives >= 1,
            WinRule.AfterPart2 => clock > (float)(part2LastOnset + level.WinTime) && Lives >= 1,
            WinRule.EveryNote => Caught + Missed + Spoiled >= level.TotalNotes && Lives >= 1,
            WinRule.None => false,
            _ => throw new InvalidOperationException($"unknown win rule {level.WinRule}"),
        };
        if (due) Win();
        return due;
    }

    /// <summary>No life left: lives stop at 0 and the game is lost. True every step from then on.</summary>
    public bool LossTest()
    {
        if (Lives > 0) return false;
        Lives = 0;
        if (!lost)
        {
            lost = true;
            Raise(PlayEventKind.Lost, default, 0);
        }
        return true;
    }

    private void Win()
    {
        if (won) return;
        won = true;
        Raise(PlayEventKind.Won, default, 0);
    }

    private void Raise(PlayEventKind kind, Lane lane, int note)
    {
        var handler = Happened;
        if (handler == null) return;
        var (part, place) = note > 0 ? level.PlaceOf(lane, note) : (0, 0);
        handler(new PlayEvent(kind, lane, note, part, place, Lives));
    }
}
