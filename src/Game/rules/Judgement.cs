namespace Lanebeat.Game.Rules;

/// <summary>
/// How well one note was played. The six levels and the first song rules judge catches Perfect,
/// Great or Good; the song rules since health add Okay and Poor. A note not caught is a Miss.
/// The numbers are kept as they were, so what was stored by them reads the same; the order of
/// the tiers is the preset's table, not the numbers.
/// </summary>
public enum Judgement { Perfect = 0, Great = 1, Good = 2, Miss = 3, Okay = 4, Poor = 5 }

public static class JudgementInfo
{
    /// <summary>How many judgements there are: the size of a table by judgement.</summary>
    public const int Count = 6;
}

/// <summary>A catch whose offset lies within <see cref="Within"/> seconds either way earns the judgement and its weight.</summary>
/// <param name="Weight">What the judgement counts towards accuracy, 0 to 100.</param>
public readonly record struct JudgementWindow(Judgement Judgement, double Within, int Weight);

/// <summary>
/// The judgement windows and accuracy weights, as data. Narrowest window first; the last one
/// takes every catch beyond the others, because a catch is never worth less than a miss.
/// </summary>
public sealed class JudgementWindows
{
    /// <summary>
    /// Perfect within 35 ms (eight steps at 240 a second, about two display frames at 60 Hz),
    /// Great within 80 ms, Good for any later or earlier catch the rules still allow.
    /// Weights 100 / 75 / 40 / 0: a run of Greats reads as a solid C, a Good is still
    /// clearly better than letting the note drop.
    /// </summary>
    public static readonly JudgementWindows Standard = new(new JudgementWindow[]
    {
        new(Judgement.Perfect, 0.035, 100),
        new(Judgement.Great, 0.080, 75),
        new(Judgement.Good, double.PositiveInfinity, 40),
    }, missWeight: 0);

    private readonly JudgementWindow[] windows;
    private readonly int[] weights = new int[JudgementInfo.Count];

    public JudgementWindows(JudgementWindow[] windows, int missWeight)
    {
        if (windows.Length == 0) throw new ArgumentException("at least one judgement window is needed");
        var seen = new bool[JudgementInfo.Count];
        var last = 0.0;
        foreach (var w in windows)
        {
            if (w.Judgement == Judgement.Miss || (uint)w.Judgement >= JudgementInfo.Count)
                throw new ArgumentException($"{w.Judgement} cannot be a catch window");
            if (seen[(int)w.Judgement]) throw new ArgumentException($"{w.Judgement} has two windows");
            if (!(w.Within >= last)) throw new ArgumentException("windows must widen from first to last");
            if (w.Weight is < 0 or > 100) throw new ArgumentException($"weight {w.Weight} of {w.Judgement} is outside 0..100");
            seen[(int)w.Judgement] = true;
            weights[(int)w.Judgement] = w.Weight;
            last = w.Within;
        }
        if (!double.IsPositiveInfinity(last)) throw new ArgumentException("the last window must take every catch");
        if (missWeight is < 0 or > 100) throw new ArgumentException($"miss weight {missWeight} is outside 0..100");
        weights[(int)Judgement.Miss] = missWeight;
        this.windows = (JudgementWindow[])windows.Clone();
    }

    public IReadOnlyList<JudgementWindow> Windows => windows;

    /// <summary>The judgement of a catch that many seconds off its note's perfect time (negative: early).</summary>
    public Judgement Judge(double offset)
    {
        var off = Math.Abs(offset);
        for (var i = 0; i < windows.Length; i++)
            if (off <= windows[i].Within) return windows[i].Judgement;
        return windows[^1].Judgement;
    }

    /// <summary>What a judgement counts towards accuracy; a value outside the enum is a fault, not a zero.</summary>
    public int Weight(Judgement judgement)
    {
        if ((uint)judgement >= JudgementInfo.Count) throw new ArgumentOutOfRangeException(nameof(judgement), judgement, "unknown judgement");
        return weights[(int)judgement];
    }
}

/// <summary>Letter grades by accuracy, best first.</summary>
public enum Grade { None = 0, D = 1, C = 2, B = 3, A = 4, S = 5 }

public static class Grades
{
    /// <summary>Lowest accuracy (hundredths of a percent) for each grade, best first.</summary>
    private static readonly (Grade Grade, int From)[] Table =
    {
        (Grade.S, 9500), (Grade.A, 9000), (Grade.B, 8000), (Grade.C, 7000), (Grade.D, 0),
    };

    public static Grade Of(int accuracy)
    {
        for (var i = 0; i < Table.Length; i++)
            if (accuracy >= Table[i].From) return Table[i].Grade;
        return Grade.D;
    }

    public static string Letter(Grade g) => g switch
    {
        Grade.S => "S",
        Grade.A => "A",
        Grade.B => "B",
        Grade.C => "C",
        Grade.D => "D",
        _ => "-",
    };
}

/// <summary>
/// Judges a run from the note's perfect time and the time of the press that opened the lane
/// window it was caught in, both read off the step clock, so a replay judges the same. Keeps
/// the counts, accuracy, offsets and one point per judged note for the results plot. Reads
/// what the rules decided and never changes it; allocates nothing once made.
/// </summary>
public sealed class JudgementProcessor
{
    private readonly int[] counts = new int[JudgementInfo.Count];
    private double offsetSum;
    private double offsetSquares;
    private int timed;
    private int weightSum;

    public JudgementProcessor(JudgementWindows windows, int notes)
    {
        Windows = windows;
        Notes = notes;
        PointTime = new double[notes];
        PointOffset = new double[notes];
        PointJudgement = new Judgement[notes];
        PointLane = new int[notes];
        PointTimed = new bool[notes];
    }

    public JudgementWindows Windows { get; }
    /// <summary>Notes in the level: the most that can be judged.</summary>
    public int Notes { get; }
    public int Judged { get; private set; }
    public int Catches => Judged - counts[(int)Judgement.Miss];
    public int MaxCombo { get; private set; }

    /// <summary>The latest judgement, its offset and lane, for the lane-foot display.</summary>
    public Judgement Last { get; private set; }
    public double LastOffset { get; private set; }
    public int LastLane { get; private set; } = -1;
    /// <summary>Counts up with every judgement, so a display can tell a new one from the last.</summary>
    public int Version { get; private set; }

    // One point per judged note, in judging order: when it was due, and how far off it was.
    public double[] PointTime { get; }
    public double[] PointOffset { get; }
    public Judgement[] PointJudgement { get; }
    public int[] PointLane { get; }
    /// <summary>Whether a press or release timed the point: a miss has no offset, nor a hold kept down to its end.</summary>
    public bool[] PointTimed { get; }

    public int Count(Judgement j)
    {
        Windows.Weight(j); // refuses an unknown judgement
        return counts[(int)j];
    }

    /// <summary>A catch: offset = press time − perfect time.</summary>
    public Judgement Catch(int lane, double perfectTime, double pressTime)
    {
        var offset = pressTime - perfectTime;
        var j = Windows.Judge(offset);
        offsetSum += offset;
        offsetSquares += offset * offset;
        timed++;
        Apply(j, lane, perfectTime, offset, true);
        return j;
    }

    public void Miss(int lane, double perfectTime) => Apply(Judgement.Miss, lane, perfectTime, 0.0, false);

    /// <summary>A judgement no press timed (a hold kept down to its end): counted, with no offset for the timing figures.</summary>
    public void Untimed(int lane, double perfectTime, Judgement j) => Apply(j, lane, perfectTime, 0.0, false);

    /// <summary>The rules' combo as it stands; the best of it is the run's max combo.</summary>
    public void SeeCombo(int combo)
    {
        if (combo > MaxCombo) MaxCombo = combo;
    }

    private void Apply(Judgement j, int lane, double time, double offset, bool isTimed)
    {
        weightSum += Windows.Weight(j);
        if (Judged < Notes)
        {
            PointTime[Judged] = time;
            PointOffset[Judged] = offset;
            PointJudgement[Judged] = j;
            PointLane[Judged] = lane;
            PointTimed[Judged] = isTimed;
        }
        counts[(int)j]++;
        Judged++;
        Last = j;
        LastOffset = offset;
        LastLane = lane;
        Version++;
    }

    /// <summary>Accuracy so far in hundredths of a percent, 0..10000; 10000 before anything is judged.</summary>
    /// <remarks>Rounded to the nearest hundredth: two notes of three show 66.67%.</remarks>
    public int Accuracy => Judged == 0 ? 10000 : (int)(((long)weightSum * 200 + Judged) / (2L * Judged));

    public Grade Grade => Grades.Of(Accuracy);

    /// <summary>Every note judged and none missed.</summary>
    public bool FullCombo => Judged == Notes && counts[(int)Judgement.Miss] == 0 && Notes > 0;

    /// <summary>Mean offset of the timed catches in seconds (negative: early on average).</summary>
    public double MeanOffset => timed == 0 ? 0.0 : offsetSum / timed;

    /// <summary>Standard deviation of the catches' offsets in seconds: how steady the timing was.</summary>
    public double Spread
    {
        get
        {
            var n = timed;
            if (n == 0) return 0.0;
            var mean = offsetSum / n;
            return Math.Sqrt(Math.Max(0.0, offsetSquares / n - mean * mean));
        }
    }
}
