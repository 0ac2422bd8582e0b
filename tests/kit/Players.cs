using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;

namespace Lanebeat.Tests;

/// <summary>
/// Made-up players for a chart, and how the song rules judge them: steady ones pressing every
/// note a fixed time off or with a spread, mashers pressing every lane at a steady rate, one who
/// plays a single lane. The tests hold the rules to what these players should come to; the bench
/// prints them for every preset.
/// </summary>
public static class Players
{
    /// <summary>What a run came to: accuracy over the whole chart (played on as if no-fail) and whether the song would have been cleared.</summary>
    public readonly record struct Outcome(int Accuracy, Grade Grade, bool Cleared, int Health, int Misses);

    public static Outcome Play(IReadOnlyList<ChartNote> chart, JudgePreset preset, List<LanePress> presses)
    {
        var rules = new SongRules(chart, preset);
        var headMisses = 0;
        rules.Happened += e =>
        {
            if (e.Kind == SongEventKind.HeadMissed) headMisses++;
        };
        // In time order; a press before a release made at the same moment.
        presses.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : b.Down.CompareTo(a.Down));
        foreach (var p in presses) rules.Apply(p);
        rules.Advance(chart[^1].Tail + 10);
        // The first rules ended a song at its third miss; the rules since health when it runs out.
        var cleared = preset.HasHealth ? !rules.Failed : headMisses < 3;
        return new Outcome(rules.Accuracy, Grades.Of(rules.Accuracy), cleared, rules.Health, rules.Count(Judgement.Miss));
    }

    /// <summary>Every note pressed that many seconds late (early below 0), each hold let go as late past its tail.</summary>
    public static List<LanePress> Steady(IReadOnlyList<ChartNote> chart, double late)
    {
        var presses = new List<LanePress>(chart.Count * 2);
        foreach (var n in chart)
        {
            presses.Add(new LanePress(n.Lane, n.Time + late));
            presses.Add(new LanePress(n.Lane, n.Tail + late + 0.001, Down: false));
        }
        return presses;
    }

    /// <summary>Every note pressed off by a normal spread of that many seconds, the same seed each time.</summary>
    public static List<LanePress> Spread(IReadOnlyList<ChartNote> chart, double sigma, int seed = 30)
    {
        var rng = new Random(seed);
        double Normal()
        {
            var u = 1.0 - rng.NextDouble();
            var v = rng.NextDouble();
            return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v) * sigma;
        }
        var presses = new List<LanePress>(chart.Count * 2);
        var free = new double[LaneInfo.Count];
        foreach (var n in chart)
        {
            // A hand never presses a lane again before letting it go.
            var at = Math.Max(n.Time + Normal(), free[(int)n.Lane] + 0.002);
            var off = Math.Max(at + 0.001, n.Tail + (n.IsHold ? Normal() : 0.03));
            presses.Add(new LanePress(n.Lane, at));
            presses.Add(new LanePress(n.Lane, off, Down: false));
            free[(int)n.Lane] = off;
        }
        return presses;
    }

    /// <summary>Every lane pressed together that many times a second, from a phase of the period, each let go half a period later.</summary>
    public static List<LanePress> Masher(IReadOnlyList<ChartNote> chart, double perSecond, double phase)
    {
        var period = 1 / perSecond;
        var end = chart[^1].Tail + 1;
        var presses = new List<LanePress>();
        for (var t = phase * period; t < end; t += period)
            foreach (var lane in LaneInfo.All)
            {
                presses.Add(new LanePress(lane.Lane, t));
                presses.Add(new LanePress(lane.Lane, t + period / 2, Down: false));
            }
        return presses;
    }

    /// <summary>One lane played perfectly, the others never touched.</summary>
    public static List<LanePress> OneLane(IReadOnlyList<ChartNote> chart, Lane lane) =>
        Steady(chart, 0).FindAll(p => p.Lane == lane);

    /// <summary>The rates the mashers press at, and their phases.</summary>
    public static readonly double[] MashRates = { 1, 2, 3, 4, 5, 6, 8, 10, 12, 15, 20, 25, 30 };
    public static readonly double[] MashPhases = { 0, 0.25, 0.5, 0.75 };
}
