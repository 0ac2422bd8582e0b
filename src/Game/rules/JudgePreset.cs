
namespace Lanebeat.Game.Rules;

/// <summary>
/// One hit tier of a judge preset: a press within <see cref="Within"/> seconds either way of its
/// note earns it; it weighs <see cref="Weight"/> towards accuracy, in hundredths of a percent
/// (10000 for a whole note's worth), and moves the song's health by <see cref="Health"/> (out
/// of <see cref="SongRules.FullHealth"/>).
/// </summary>
public readonly record struct JudgeTier(Judgement Judgement, string Title, double Within, int Weight, int Health);

/// <summary>
/// How tightly a song level is judged: its hit tiers, narrowest first, as a table (the HUD,
/// the results and the hit-error bar read it), the reach of a press, and what a miss costs.
/// A press within the reach of a note but beyond its last tier judges the note a miss (an
/// early miss); one further off reaches no note. Carried by the level file or chosen by the
/// player, and named by the replay with the song rules' version, so a run is judged again
/// exactly as it was played.
/// </summary>
public sealed class JudgePreset
{
    private readonly JudgeTier[] tiers;
    private readonly int[] weights = new int[JudgementInfo.Count];
    private readonly int[] health = new int[JudgementInfo.Count];
    private readonly bool[] has = new bool[JudgementInfo.Count];

    private JudgePreset(string name, int rules, JudgeTier[] tiers, double reach, int missHealth = 0, int missWeight = 0)
    {
        if (tiers.Length == 0) throw new ArgumentException("a preset needs a tier");
        var last = 0.0;
        foreach (var t in tiers)
        {
            if (t.Judgement == Judgement.Miss || has[(int)t.Judgement]) throw new ArgumentException($"{t.Judgement} cannot be a tier here");
            if (!(t.Within > last)) throw new ArgumentException("tiers must widen from first to last");
            has[(int)t.Judgement] = true;
            weights[(int)t.Judgement] = t.Weight;
            health[(int)t.Judgement] = t.Health;
            last = t.Within;
        }
        if (reach < last) throw new ArgumentException("a press reaches at least its last tier");
        has[(int)Judgement.Miss] = true;
        health[(int)Judgement.Miss] = missHealth;
        weights[(int)Judgement.Miss] = missWeight;
        Name = name;
        Rules = rules;
        this.tiers = tiers;
        Reach = reach;
    }

    public string Name { get; }
    /// <summary>The version of the song rules the preset belongs to.</summary>
    public int Rules { get; }
    /// <summary>The hit tiers, narrowest first.</summary>
    public IReadOnlyList<JudgeTier> Tiers => tiers;
    /// <summary>Seconds either way a press reaches a note; beyond the last tier and within this, a press early misses it.</summary>
    public double Reach { get; }
    /// <summary>The last tier's width: a note unpressed this long after its time is missed, and a hold let go sooner than this short of its tail breaks.</summary>
    public double Late => tiers[^1].Within;
    /// <summary>True when a press beyond the last tier but in reach misses its note.</summary>
    public bool EarlyMiss => Reach > Late + 1e-12;
    /// <summary>True when the song's health is kept by the tiers (else it has three lives, as the first song rules did).</summary>
    public bool HasHealth => Rules >= SongRules.HealthRules;

    // The first three tiers' widths, as the first rules named them.
    public double Perfect => WithinOf(Judgement.Perfect);
    public double Great => WithinOf(Judgement.Great);
    public double Good => WithinOf(Judgement.Good);

    private double WithinOf(Judgement j)
    {
        foreach (var t in tiers)
            if (t.Judgement == j) return t.Within;
        return 0;
    }

    /// <summary>True when the preset judges with that tier (Miss always).</summary>
    public bool Has(Judgement j) => (uint)j < (uint)has.Length && has[(int)j];

    /// <summary>The judgement of a press that many seconds off its note's time, or Miss beyond the last tier.</summary>
    public Judgement Judge(double offset)
    {
        // A hair of slack, so a press on a tier's edge is not lost to rounding of the clock.
        var off = Math.Abs(offset) - 1e-9;
        for (var i = 0; i < tiers.Length; i++)
            if (off <= tiers[i].Within) return tiers[i].Judgement;
        return Judgement.Miss;
    }

    /// <summary>
    /// Tiers of someone else's making, for comparing (the bench puts published windows beside
    /// ours): judged by the rules since health, weights in hundredths of a percent and allowed
    /// below nothing, as some published tables have them.
    /// </summary>
    public static JudgePreset Compare(string name, JudgeTier[] tiers, double reach, int missHealth, int missWeight) =>
        new(name, SongRules.HealthRules, tiers, reach, missHealth, missWeight);

    /// <summary>What a judgement weighs towards accuracy, in hundredths of a percent; an unknown one is a fault.</summary>
    public int Weight(Judgement j)
    {
        if (!Has(j)) throw new ArgumentOutOfRangeException(nameof(j), j, "not a judgement of this preset");
        return weights[(int)j];
    }

    /// <summary>What a judgement does to the song's health.</summary>
    public int HealthOf(Judgement j)
    {
        if (!Has(j)) throw new ArgumentOutOfRangeException(nameof(j), j, "not a judgement of this preset");
        return health[(int)j];
    }

    /// <summary>"Perfect", "Great"...: the tier's name as shown, or "Miss".</summary>
    public string Title(Judgement j)
    {
        foreach (var t in tiers)
            if (t.Judgement == j) return t.Title;
        return "Miss";
    }

    /// <summary>The same tiers for the play display and results (its last window takes whatever the rules let through).</summary>
    public JudgementWindows ToWindows()
    {
        var w = new JudgementWindow[tiers.Length];
        for (var i = 0; i < tiers.Length; i++)
            w[i] = new JudgementWindow(tiers[i].Judgement, i == tiers.Length - 1 ? double.PositiveInfinity : tiers[i].Within,
                Math.Clamp((tiers[i].Weight + 50) / 100, 0, 100));
        return new JudgementWindows(w, 0);
    }

    public override string ToString() => Name;

    // The first song rules: three tiers, a press reaching no further than the last, three lives.
    private static JudgePreset First(string name, double perfect, double great, double good) => new(name, 1, new JudgeTier[]
    {
        new(Judgement.Perfect, "Perfect", perfect, 10000, 0),
        new(Judgement.Great, "Great", great, 7000, 0),
        new(Judgement.Good, "Good", good, 3000, 0),
    }, good);

    private static readonly JudgePreset[] FirstRules =
    {
        First("lenient", 0.023, 0.070, 0.180),
        First("standard", 0.022, 0.055, 0.150),
        First("strict", 0.016, 0.040, 0.127),
    };

    /// <summary>
    /// The song rules since health: five hit tiers and the early miss. The weights give a press
    /// 30 ms off nearly all of a Perfect (the tier reaches about 40 ms, as the common published
    /// windows do), one 60 ms off about two thirds, and the last two tiers little; the health
    /// amounts refill a steady player and drain one who presses blindly. docs/judging.md gives
    /// the reasons and the published windows compared.
    /// </summary>
    private static JudgePreset Tiered(string name, double perfect, double great, double good, double okay, double poor, double reach) =>
        new(name, SongRules.HealthRules, new JudgeTier[]
        {
            new(Judgement.Perfect, "Perfect", perfect, 10000, 100),
            new(Judgement.Great, "Great", great, 9700, 80),
            new(Judgement.Good, "Good", good, 6500, 10),
            new(Judgement.Okay, "Okay", okay, 3000, -300),
            new(Judgement.Poor, "Poor", poor, 1000, -800),
        }, reach, missHealth: -1000);

    private static readonly JudgePreset[] HealthRules =
    {
        Tiered("lenient", 0.022, 0.050, 0.090, 0.120, 0.145, 0.180),
        Tiered("standard", 0.016, 0.040, 0.075, 0.105, 0.130, 0.160),
        Tiered("strict", 0.013, 0.032, 0.060, 0.085, 0.110, 0.135),
    };

    /// <summary>The presets of the rules in force.</summary>
    public static readonly JudgePreset Lenient = HealthRules[0];
    /// <summary>The default.</summary>
    public static readonly JudgePreset Standard = HealthRules[1];
    public static readonly JudgePreset Strict = HealthRules[2];

    public static JudgePreset Default => Standard;

    /// <summary>The presets of the rules in force, most lenient first.</summary>
    public static IReadOnlyList<JudgePreset> All => HealthRules;

    /// <summary>The presets of a version of the song rules (an old replay's); null for a version this build does not know.</summary>
    public static IReadOnlyList<JudgePreset>? Of(int rules) => rules switch
    {
        1 => FirstRules,
        SongRules.HealthRules => HealthRules,
        _ => null,
    };

    /// <summary>The preset of that name under the rules in force, or null.</summary>
    public static JudgePreset? Find(string? name) => Find(name, SongRules.Current);

    /// <summary>The preset of that name under a version of the rules, or null.</summary>
    public static JudgePreset? Find(string? name, int rules)
    {
        if (Of(rules) is not { } presets) return null;
        foreach (var p in presets)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The default preset under a version of the rules.</summary>
    public static JudgePreset DefaultOf(int rules) => Find(Default.Name, rules) ?? Default;

    /// <summary>"lenient, standard or strict", for a reason shown to the player.</summary>
    public static string Names => string.Join(", ", All.Take(All.Count - 1).Select(p => p.Name)) + " or " + All[^1].Name;
}
