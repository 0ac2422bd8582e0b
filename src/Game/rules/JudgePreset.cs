
namespace Lanebeat.Game.Rules;

/// <summary>
/// How tightly a song level is judged: the three hit windows (either side of a note's time)
/// and what each judgement weighs towards accuracy. A press further off than the Good window
/// reaches no note. Carried by the level file and by the replay, so a run is judged again
/// exactly as it was played.
/// </summary>
public sealed class JudgePreset
{
    private JudgePreset(string name, double perfect, double great, double good)
    {
        Name = name;
        Perfect = perfect;
        Great = great;
        Good = good;
    }

    public string Name { get; }
    /// <summary>Seconds either way of a note's time for each judgement; <see cref="Good"/> is the widest reach of a press.</summary>
    public double Perfect { get; }
    public double Great { get; }
    public double Good { get; }

    /// <summary>Accuracy weights, the same for every preset: a Good is worth far less than a Perfect, so a run has to be in time to grade well.</summary>
    public const int PerfectWeight = 100, GreatWeight = 70, GoodWeight = 30, MissWeight = 0;

    /// <summary>Forgiving windows for a first play or a high-latency screen.</summary>
    public static readonly JudgePreset Lenient = new("lenient", 0.023, 0.070, 0.180);
    /// <summary>The default.</summary>
    public static readonly JudgePreset Standard = new("standard", 0.022, 0.055, 0.150);
    /// <summary>Tight windows for players who want every millisecond to count.</summary>
    public static readonly JudgePreset Strict = new("strict", 0.016, 0.040, 0.127);

    public static JudgePreset Default => Standard;

    public static IReadOnlyList<JudgePreset> All { get; } = new[] { Lenient, Standard, Strict };

    /// <summary>The preset of that name, or null.</summary>
    public static JudgePreset? Find(string? name)
    {
        foreach (var p in All)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>"lenient, standard or strict", for a reason shown to the player.</summary>
    public static string Names => string.Join(", ", All.Take(All.Count - 1).Select(p => p.Name)) + " or " + All[^1].Name;

    /// <summary>The judgement of a press that many seconds off its note's time, or Miss beyond the widest window.</summary>
    public Judgement Judge(double offset)
    {
        // A hair of slack, so a press on a window's edge is not lost to rounding of the clock.
        var off = Math.Abs(offset) - 1e-9;
        if (off <= Perfect) return Judgement.Perfect;
        if (off <= Great) return Judgement.Great;
        if (off <= Good) return Judgement.Good;
        return Judgement.Miss;
    }

    public static int Weight(Judgement j) => j switch
    {
        Judgement.Perfect => PerfectWeight,
        Judgement.Great => GreatWeight,
        Judgement.Good => GoodWeight,
        Judgement.Miss => MissWeight,
        _ => throw new ArgumentOutOfRangeException(nameof(j), j, "unknown judgement"),
    };

    /// <summary>The same windows and weights for the play display and results (its last window takes whatever the rules let through).</summary>
    public JudgementWindows ToWindows() => new(new JudgementWindow[]
    {
        new(Judgement.Perfect, Perfect, PerfectWeight),
        new(Judgement.Great, Great, GreatWeight),
        new(Judgement.Good, double.PositiveInfinity, GoodWeight),
    }, MissWeight);

    public override string ToString() => Name;
}
