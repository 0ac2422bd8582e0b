namespace Lanebeat.Server;

/// <summary>
/// A judged note of a run: when it was due, its lane, and how far off its press was. Caught: a press
/// or release timed it (a miss has no offset, nor a hold kept down to its end).
/// </summary>
public readonly record struct NoteHit(double Due, int Lane, double Offset, bool Caught);

/// <summary>A lane press of a run: its time, lane, place in its step, and how long it was held (null: never let go).</summary>
public readonly record struct Press(double Time, int Lane, double InStep, double? Length);

/// <summary>What the presses say: refused as machine play (and why), kept for a person to look at, or nothing against them.</summary>
public sealed record PlayVerdict(string? Refusal, string? Review)
{
    public static readonly PlayVerdict Clean = new(null, null);
    /// <summary>The run's timing marks, for weighing a short run with the player's others.</summary>
    public TimingMarks? Marks { get; init; }
}

/// <summary>
/// A run's timing marks as the board keeps them, so that a player's short runs can be weighed
/// together: the catches, the drift's z, and the lanes' chi-squared with its degrees of freedom.
/// </summary>
public readonly record struct TimingMarks(int Caught, double Drift, double LaneChi, int LaneDegrees)
{
    public string Text => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Caught} {Drift:R} {LaneChi:R} {LaneDegrees}");

    public static TimingMarks? Parse(string? text)
    {
        var parts = text?.Split(' ');
        if (parts is not { Length: 4 }) return null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return int.TryParse(parts[0], inv, out var n) && double.TryParse(parts[1], inv, out var d) && double.TryParse(parts[2], inv, out var c)
            && int.TryParse(parts[3], inv, out var k) && n > 0 && double.IsFinite(d) && double.IsFinite(c) && k >= 0
            ? new TimingMarks(n, d, c, k) : null;
    }
}

/// <summary>
/// The marks cheap machines leave on a run's presses. Replaying a run proves that it is
/// consistent, not that a person played it; what it can catch is a program's regularity:
/// <list type="bullet">
/// <item>a spread of offsets too small for a hand, or one constant offset;</item>
/// <item>presses on a grid (a handful of places in the step); a run whose presses all stand at
///   their steps' starts (an old replay, a headless script) is judged at the step instead;</item>
/// <item>chord notes struck in the same instant, and lanes pressed together note after note;</item>
/// <item>offsets drawn afresh for every note: a person drifts, so their errors run together over
///   a phrase, and differ from lane to lane; a program adding random jitter does neither;</item>
/// <item>presses held for one and the same time, and holds let go a fixed time after their tails.</item>
/// </list>
/// A run with too few notes for the drift to show is weighed with the player's other runs, and
/// kept for review while they come to too few as well.
/// A careful program that imitates all of this passes; the boards say so.
/// </summary>
public static class MachinePlay
{
    /// <summary>Catches below this and the run's timing cannot be told from a program's: kept for review.</summary>
    public const int JudgedFrom = 250;
    /// <summary>No hand holds its offsets steadier than this over a level (seconds).</summary>
    public const double LeastSpread = 0.003;
    /// <summary>Lags whose correlation is summed for the drift.</summary>
    public const int DriftLags = 16;
    /// <summary>How much each further lag's correlation counts, as a power.</summary>
    public const double DriftWeight = 0.85;
    /// <summary>How many standard errors of independent offsets a person's drift or lane bias stands above.</summary>
    public const double HumanZ = 4.5;

    /// <summary>Below this on both marks, short runs weighed together are no person's: independent offsets stand about here or under.</summary>
    public const double MachineZ = 2.0;

    /// <summary>Holds it takes before their letting go can tell a program's from a hand's.</summary>
    public const int HoldsJudged = 10;

    /// <param name="holdLets">For each hold, how long after its tail its lane was let go (seconds); a song's, when it has holds.</param>
    public static PlayVerdict Judge(IReadOnlyList<NoteHit> notes, IReadOnlyList<Press> presses, IReadOnlyList<double>? holdLets = null)
    {
        if (holdLets is { Count: >= HoldsJudged } && StdDev(holdLets) < 0.002)
            return Refuse($"every one of {holdLets.Count} holds is let go {holdLets.Average() * 1000:0.0} ms from its tail");
        var caught = notes.Where(n => n.Caught).OrderBy(n => n.Due).ToArray();
        if (caught.Length < 20) return new PlayVerdict(null, $"only {caught.Length} notes caught: too few to tell a person's timing from a program's");
        var offsets = caught.Select(n => n.Offset).ToArray();
        var spread = StdDev(offsets);
        if (spread < LeastSpread)
            return Refuse($"every press lands within {spread * 1000:0.0} ms of the same offset from its note");

        // Presses known to their step only: a replay recorded before presses were placed within
        // their steps, or a headless run's scripted clicks. Nothing in them tells of a timer's grid
        // or of an instant shared within a step; the rest of the marks are judged at the step.
        var stepped = StepsOnly(presses);
        if (presses.Count >= 20)
        {
            var places = presses.Select(p => Math.Round(p.InStep * 1000)).Distinct().Count();
            if (!stepped && presses.Count >= 40 && places <= 12)
                return Refuse($"the presses fall at only {places} places within their steps: on a timer's grid");
            var together = Together(presses);
            if (together >= 10 && together * 2 > presses.Count)
                return Refuse($"{together} of {presses.Count} presses come in the same instant as another lane's");
            var lengths = presses.Where(p => p.Length is > 0).Select(p => p.Length!.Value).ToArray();
            if (lengths.Length >= 20 && StdDev(lengths) < 0.001)
                return Refuse($"every press is held for the same {lengths.Average() * 1000:0.0} ms");
        }

        // Chords: notes due together in other lanes, pressed in the very same instant.
        var pairs = 0;
        var same = 0;
        for (var i = 0; i < caught.Length; i++)
            for (var j = i + 1; j < caught.Length && caught[j].Due - caught[i].Due < 1e-6; j++)
            {
                if (caught[j].Lane == caught[i].Lane) continue;
                pairs++;
                if (Math.Abs(caught[j].Offset - caught[i].Offset) < 0.0005) same++;
            }
        if (!stepped && pairs >= 5 && same >= 0.8 * pairs)
            return Refuse($"{same} of {pairs} chords are struck in the same instant in every lane");

        var marks = Marks(caught);
        if (caught.Length < JudgedFrom)
            return new PlayVerdict(null, ShortReview(caught.Length)) { Marks = marks };
        return (Weigh([marks]) ?? PlayVerdict.Clean) with { Marks = marks };
    }

    /// <summary>Why a short run waits: the words the keeper's list shows.</summary>
    public static string ShortReview(int caught) =>
        $"{caught} notes caught: fewer than the {JudgedFrom} it takes to tell a person's drift from a program's jitter";

    /// <summary>
    /// Runs' marks weighed as one run of all their notes: the drift's z by Stouffer's sum (each
    /// run's z grows with the root of its notes), the lanes' chi-squared summed. A long run alone
    /// is ranked or refused on its own (null: ranked). Short runs together are ranked once they
    /// show a person as surely as a long run must, refused once they come to enough notes and show
    /// nothing of one, and otherwise wait for the player's next run (a verdict with a review).
    /// </summary>
    public static PlayVerdict? Weigh(IReadOnlyCollection<TimingMarks> runs)
    {
        var notes = runs.Sum(r => (long)r.Caught);
        var drift = notes == 0 ? 0 : runs.Sum(r => Math.Sqrt(r.Caught) * r.Drift) / Math.Sqrt(notes);
        var lanes = LaneZ(runs.Sum(r => r.LaneChi), runs.Sum(r => r.LaneDegrees));
        var human = drift >= HumanZ || lanes >= HumanZ;
        const string missing = "the offsets are drawn afresh note after note, the same in every lane: a person's drift over a phrase is missing";
        if (runs.Count == 1 && notes >= JudgedFrom) return human ? null : Refuse(missing);
        if (human && notes >= JudgedFrom) return null;
        if (notes >= JudgedFrom && drift < MachineZ && lanes < MachineZ)
            return Refuse($"over this player's {runs.Count} runs, {notes} notes, {missing}");
        return new PlayVerdict(null, notes < JudgedFrom
            ? ShortReview((int)notes) + (runs.Count > 1 ? $" (over this player's {runs.Count} runs)" : "")
            : $"this player's {runs.Count} runs, {notes} notes, do not yet tell a person's drift from a program's jitter");
    }

    private static TimingMarks Marks(NoteHit[] caught)
    {
        var (drift, chi, degrees) = Statistics(caught);
        return new TimingMarks(caught.Length, drift, chi, degrees);
    }

    /// <summary>Most presses at a step's very start: the run's times are known to the step, not within it.</summary>
    public static bool StepsOnly(IReadOnlyList<Press> presses) => presses.Count > 0 && presses.Count(p => p.InStep == 0) * 2 > presses.Count;

    private static PlayVerdict Refuse(string why) => new($"a machine played this run: {why}", null);

    /// <summary>
    /// How far a run's offsets stand from independent draws, in standard errors: by the summed
    /// correlation of each offset with the next few (drift), and by how the lanes' means differ
    /// beyond what their spread explains (a hand's bias per lane).
    /// </summary>
    private static (double Drift, double LaneChi, int LaneDegrees) Statistics(IReadOnlyList<NoteHit> caught)
    {
        var n = caught.Count;
        // Each lane's own mean taken out first, so a lane bias does not pass for drift, nor hide it.
        var laneSum = new double[8];
        var laneCount = new int[8];
        foreach (var c in caught)
        {
            laneSum[c.Lane & 7] += c.Offset;
            laneCount[c.Lane & 7]++;
        }
        var x = new double[n];
        for (var i = 0; i < n; i++) x[i] = caught[i].Offset - laneSum[caught[i].Lane & 7] / laneCount[caught[i].Lane & 7];
        var variance = x.Sum(v => v * v) / n;
        if (variance <= 0) return (0, 0, 0);
        // Nearer lags weigh more: they are what a drift over a few seconds shows most surely in a short run.
        var sum = 0.0;
        var weights = 0.0;
        for (var lag = 1; lag <= DriftLags && lag < n; lag++)
        {
            var c = 0.0;
            for (var i = lag; i < n; i++) c += x[i] * x[i - lag];
            var w = Math.Pow(DriftWeight, lag);
            // Independent offsets: each lag's correlation is about N(-1/n, 1/n).
            sum += w * (c / n / variance + 1.0 / n);
            weights += w * w;
        }
        var drift = sum / Math.Sqrt(weights / n);

        // Lanes: how far apart the lanes' means are.
        var groups = 0;
        var mean = caught.Average(c => c.Offset);
        var between = 0.0;
        for (var l = 0; l < 8; l++)
        {
            if (laneCount[l] < 2) continue;
            groups++;
            var m = laneSum[l] / laneCount[l];
            between += laneCount[l] * (m - mean) * (m - mean);
        }
        var within = x.Sum(v => v * v);
        if (groups < 2 || within <= 0 || n <= groups) return (drift, 0, 0);
        return (drift, between / (within / (n - groups)), groups - 1);
    }

    // Between the lanes, in units of the spread within them: chi-squared with a degree per lane
    // less one, as a z by Wilson and Hilferty's cube root.
    private static double LaneZ(double chi, int degrees)
    {
        if (degrees <= 0) return 0;
        var k = (double)degrees;
        return (Math.Cbrt(chi / k) - (1 - 2 / (9 * k))) / Math.Sqrt(2 / (9 * k));
    }

    /// <summary>Presses that share their instant (to a tenth of a millisecond) with another lane's.</summary>
    private static int Together(IReadOnlyList<Press> presses)
    {
        var sorted = presses.OrderBy(p => p.Time).ToArray();
        var count = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            var with = (i > 0 && sorted[i].Time - sorted[i - 1].Time < 0.0001 && sorted[i - 1].Lane != sorted[i].Lane)
                || (i + 1 < sorted.Length && sorted[i + 1].Time - sorted[i].Time < 0.0001 && sorted[i + 1].Lane != sorted[i].Lane);
            if (with) count++;
        }
        return count;
    }

    private static double StdDev(IReadOnlyList<double> v)
    {
        if (v.Count == 0) return 0;
        var m = v.Average();
        return Math.Sqrt(v.Sum(x => (x - m) * (x - m)) / v.Count);
    }
}
