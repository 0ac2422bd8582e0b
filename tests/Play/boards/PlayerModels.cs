namespace Lanebeat.Tests;

/// <summary>A note to be played: when it is due (seconds) and its lane.</summary>
public readonly record struct PlayedNote(double Time, int Lane);

/// <summary>Where a player pressed for a note, and for how long.</summary>
public readonly record struct Stroke(double Time, double Length);

/// <summary>Something that plays a chart: a person or a program.</summary>
public interface IPlayer
{
    string Kind { get; }
    Stroke[] Play(IReadOnlyList<PlayedNote> chart);
}

/// <summary>
/// A person as a timing model: an own mean offset; a drift that wanders over a few seconds,
/// so errors run together over a phrase; a bias of each lane (two hands, three lanes); a fresh
/// error on every note, now and then a slip; chords struck a few ms apart; presses held
/// 60-200 ms, no two alike. Seeded: one seed, one person.
/// </summary>
public sealed class Person : IPlayer
{
    private readonly Random rng;
    private readonly double mean, drift, driftSeconds, noise, slips;
    private readonly double[] lane = new double[3];
    private readonly double hold, holdSpread;

    public Person(int seed)
    {
        rng = new Random(seed);
        mean = Uniform(-0.025, 0.010);
        // Sensorimotor timing: the error of one tap runs into the next (lag-one correlations of 0.3 to 0.8).
        drift = Uniform(0.010, 0.020);
        driftSeconds = Uniform(1.5, 6);
        noise = Uniform(0.008, 0.016);
        slips = Uniform(0, 0.03);
        var bias = Uniform(0.002, 0.008);
        for (var l = 0; l < 3; l++) lane[l] = Gauss() * bias;
        hold = Uniform(0.07, 0.14);
        holdSpread = Uniform(0.015, 0.04);
    }

    public string Kind => "person";

    private double Uniform(double a, double b) => a + rng.NextDouble() * (b - a);
    private double Gauss() => Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    public Stroke[] Play(IReadOnlyList<PlayedNote> chart)
    {
        var strokes = new Stroke[chart.Count];
        var d = Gauss() * drift;
        var last = chart.Count > 0 ? chart[0].Time : 0;
        for (var i = 0; i < chart.Count; i++)
        {
            var gap = chart[i].Time - last;
            last = chart[i].Time;
            var keep = Math.Exp(-gap / driftSeconds);
            d = d * keep + Math.Sqrt(1 - keep * keep) * drift * Gauss();
            var error = noise * Gauss() + (rng.NextDouble() < slips ? 0.04 * Gauss() : 0);
            var length = Math.Max(0.03, hold + holdSpread * Gauss());
            strokes[i] = new Stroke(chart[i].Time + mean + d + lane[chart[i].Lane % 3] + error, length);
        }
        return strokes;
    }
}

/// <summary>
/// The cheap machines: autoplay with independent jitter (uniform or Gaussian), a constant offset,
/// presses rounded to a timer's grid or to the steps' starts. They play from autoplay's presses, at the start of the step
/// each note is due in.
/// </summary>
public sealed class Bot(string kind, int seed, double size) : IPlayer
{
    private readonly Random rng = new(seed);
    public string Kind => kind;

    private double Gauss() => Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    public static IEnumerable<Bot> All(int seed)
    {
        foreach (var ms in new[] { 2, 5, 10, 20, 30 }) yield return new Bot($"uniform ±{ms} ms", seed, ms / 1000.0);
        foreach (var ms in new[] { 2, 5, 10, 15 }) yield return new Bot($"gauss σ {ms} ms", seed, ms / 1000.0);
        yield return new Bot("constant offset", seed, 0);
        foreach (var ms in new[] { 1, 5, 10 }) yield return new Bot($"grid {ms} ms", seed, ms / 1000.0);
        // Jittered, then placed on the start of a step (at 240 a second), as a headless script's clicks are.
        yield return new Bot("step starts", seed, 1.0 / 240);
    }

    public Stroke[] Play(IReadOnlyList<PlayedNote> chart)
    {
        var strokes = new Stroke[chart.Count];
        var constant = (rng.NextDouble() - 0.5) * 0.04;
        for (var i = 0; i < chart.Count; i++)
        {
            var t = chart[i].Time;
            // Held a random while, so the lengths give nothing away: the timing must.
            var length = 0.05 + rng.NextDouble() * 0.1;
            strokes[i] = kind switch
            {
                _ when kind.StartsWith("uniform", StringComparison.Ordinal) => new Stroke(t + (rng.NextDouble() * 2 - 1) * size, length),
                _ when kind.StartsWith("gauss", StringComparison.Ordinal) => new Stroke(t + Gauss() * size, length),
                "constant offset" => new Stroke(t + constant, length),
                _ => new Stroke(Math.Round((t + Gauss() * 0.012) / size) * size, length),
            };
        }
        return strokes;
    }
}

/// <summary>Charts made for the bench: notes on a beat grid at a tempo, now and then a chord.</summary>
public static class BenchCharts
{
    public static PlayedNote[] Make(int notes, int seed)
    {
        var rng = new Random(seed);
        var beat = 60.0 / (90 + rng.Next(90));
        var t = 1.0;
        var list = new List<PlayedNote>(notes);
        while (list.Count < notes)
        {
            var lane = rng.Next(3);
            list.Add(new PlayedNote(t, lane));
            if (list.Count < notes && rng.NextDouble() < 0.1) list.Add(new PlayedNote(t, (lane + 1 + rng.Next(2)) % 3));
            t += beat * (rng.NextDouble() < 0.6 ? 0.5 : rng.NextDouble() < 0.7 ? 1 : 0.25);
        }
        return list.ToArray();
    }
}
