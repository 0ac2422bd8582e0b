namespace Lanebeat.Sound.Analysis;

/// <summary>The beats heard in a recording, and how they group into bars.</summary>
/// <param name="Times">Seconds into the recording, in order.</param>
/// <param name="BeatsPerBar">3 or 4.</param>
/// <param name="FirstDownbeat">The index of the first beat that starts a bar.</param>
public sealed record BeatGrid(double[] Times, int BeatsPerBar, int FirstDownbeat)
{
    public bool IsDownbeat(int beat) => beat >= FirstDownbeat ? (beat - FirstDownbeat) % BeatsPerBar == 0 : (FirstDownbeat - beat) % BeatsPerBar == 0;

    /// <summary>Beats a minute at a time in the recording, from the beats either side of it.</summary>
    public double TempoAt(double time)
    {
        if (Times.Length < 2) return 0;
        var i = Array.BinarySearch(Times, time);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, Times.Length - 1);
        return 60 / (Times[i] - Times[i - 1]);
    }

    /// <summary>The tempo most of the recording keeps: the median beat's.</summary>
    public double Tempo
    {
        get
        {
            if (Times.Length < 2) return 0;
            var gaps = new double[Times.Length - 1];
            for (var i = 0; i < gaps.Length; i++) gaps[i] = Times[i + 1] - Times[i];
            Array.Sort(gaps);
            return 60 / gaps[gaps.Length / 2];
        }
    }
}

/// <summary>
/// Follows the beat of a recording from its onset curve. The tempo is read every second from
/// the curve's self-similarity over the eight seconds around, along the most likely path of
/// tempos (a tempo may change, but a change must be borne out); the beats are then the best
/// chain of strong moments a beat's length apart at the tempo of the moment.
/// </summary>
public static class BeatTracker
{
    private const double Rate = OnsetFinder.FrameRate;
    // Tempos from 40 to 220 beats a minute, in quarters of a frame.
    private const double ShortestLag = Rate * 60 / 220, LongestLag = Rate * 60 / 40, LagStep = 0.25;
    // The tempo people most often tap along to, and how far a tempo may lie from it before it is doubted.
    private const double LikelyLag = Rate * 60 / 115, PriorOctaves = 0.9;
    private const int Window = 800, WindowHop = 100;
    // How dearly a change of tempo costs, and how strictly the beats keep the tempo.
    private const double TempoChangeCost = 10, Tightness = 80;

    public static BeatGrid Track(float[] flux, float[] lowFlux)
    {
        var n = flux.Length;
        var strength = Envelope(flux);
        if (n < Rate * 2 || strength.All(v => v == 0)) return new BeatGrid(Array.Empty<double>(), 4, 0);
        var lags = TempoPath(strength);
        var level = TappedLevel(strength, lags);
        if (level != 1)
            for (var i = 0; i < lags.Length; i++) lags[i] *= level;
        var beats = Beats(strength, lags);
        var times = beats.Select(b => b / Rate).ToArray();
        var (perBar, first) = Meter(beats, strength, Envelope(lowFlux));
        return new BeatGrid(times, perBar, first);
    }

    /// <summary>The onset curve less its moving mean, never below zero, in units of its spread.</summary>
    private static double[] Envelope(float[] flux)
    {
        var n = flux.Length;
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        var e = new double[n];
        const int half = 15;
        for (var i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n, i + half + 1);
            e[i] = Math.Max(0, flux[i] - (prefix[b] - prefix[a]) / (b - a));
        }
        double sum = 0, squares = 0;
        foreach (var v in e)
        {
            sum += v;
            squares += v * v;
        }
        var spread = Math.Sqrt(Math.Max(squares / n - sum * sum / n / n, 0));
        if (spread < 1e-9) return new double[n];
        for (var i = 0; i < n; i++) e[i] /= spread;
        return e;
    }

    /// <summary>The beat's length in frames at every frame, from the likeliest path of tempos.</summary>
    private static double[] TempoPath(double[] strength)
    {
        var n = strength.Length;
        var states = (int)((LongestLag - ShortestLag) / LagStep) + 1;
        var maxLag = (int)Math.Ceiling(LongestLag * 4) + 2;
        var windows = Math.Max(1, (n - Window) / WindowHop + 1);
        var prior = new double[states];
        for (var s = 0; s < states; s++)
        {
            var octaves = Math.Log2((ShortestLag + s * LagStep) / LikelyLag) / PriorOctaves;
            prior[s] = Math.Exp(-0.5 * octaves * octaves);
        }
        var score = new double[windows][];
        var ac = new double[maxLag + 1];
        for (var w = 0; w < windows; w++)
        {
            var from = Math.Min(w * WindowHop, Math.Max(0, n - Window));
            var to = Math.Min(n, from + Window);
            for (var lag = 0; lag <= maxLag; lag++)
            {
                double sum = 0;
                for (var i = from + lag; i < to; i++) sum += strength[i] * strength[i - lag];
                // Fewer pairs at a long lag: counted as if the window had as many.
                ac[lag] = sum / Math.Max(1, to - from - lag);
            }
            var row = new double[states];
            double best = 0;
            for (var s = 0; s < states; s++)
            {
                var lag = ShortestLag + s * LagStep;
                // A beat's length repeats at its multiples; half and double lengths share the evidence
                // and the prior between them decides.
                // Two beats and a bar of four weigh more than three beats, which a slower tempo's beat
                // can share with a faster one's; a beat usually splits in two, rarely in three.
                var sum = At(ac, lag) + 0.7 * At(ac, 2 * lag) + 0.3 * At(ac, 3 * lag) + 0.5 * At(ac, 4 * lag) + 0.5 * At(ac, lag / 2);
                row[s] = Math.Max(sum, 0) * prior[s];
                best = Math.Max(best, row[s]);
            }
            for (var s = 0; s < states; s++) row[s] = Math.Log(best > 0 ? row[s] / best + 1e-3 : 1);
            score[w] = row;
        }

        // The likeliest path: each window's evidence, less the cost of every change of tempo.
        var total = (double[])score[0].Clone();
        var from2 = new int[windows][];
        // A change of tempo from one second to the next is at most this many steps of lag.
        const int reach = 64;
        for (var w = 1; w < windows; w++)
        {
            var next = new double[states];
            var back = new int[states];
            for (var s = 0; s < states; s++)
            {
                var lag = ShortestLag + s * LagStep;
                double best = double.NegativeInfinity;
                var arg = s;
                for (var t = Math.Max(0, s - reach); t < Math.Min(states, s + reach + 1); t++)
                {
                    var change = Math.Log2(lag / (ShortestLag + t * LagStep));
                    var v = total[t] - TempoChangeCost * change * change;
                    if (v > best)
                    {
                        best = v;
                        arg = t;
                    }
                }
                next[s] = best + score[w][s];
                back[s] = arg;
            }
            total = next;
            from2[w] = back;
        }
        var path = new int[windows];
        path[windows - 1] = Array.IndexOf(total, total.Max());
        for (var w = windows - 1; w > 0; w--) path[w - 1] = from2[w][path[w]];

        var lags = new double[n];
        for (var i = 0; i < n; i++)
        {
            // Each window speaks for its middle; between middles the lag runs straight.
            var x = (i - Window / 2.0) / WindowHop;
            var w0 = (int)Math.Floor(Math.Clamp(x, 0, windows - 1));
            var w1 = Math.Min(windows - 1, w0 + 1);
            var f = Math.Clamp(x - w0, 0, 1);
            lags[i] = ShortestLag + LagStep * (path[w0] * (1 - f) + path[w1] * f);
        }
        return lags;
    }

    // The beats a minute a player taps along to; a level of the beat outside them is doubted by
    // how many octaves it lies outside.
    private const double TapSlowest = 90, TapFastest = 180, TapOctaves = 0.3;
    // A level of the beat is heard only if the sound repeats at it at least this much, against the level found.
    private const double HeardLevel = 0.6;

    /// <summary>
    /// The level of the beat a player taps, against the one the tempo path found: that, its double
    /// or half, or three against two (a piece in three is tapped in threes). Each level is weighed
    /// by how much the sound repeats at its beat over the whole recording, and by how near it lies
    /// to the tempos players tap.
    /// </summary>
    private static double TappedLevel(double[] strength, double[] lags)
    {
        var sorted = (double[])lags.Clone();
        Array.Sort(sorted);
        var lag = sorted[sorted.Length / 2];
        double Repeats(double l)
        {
            // The whole recording's self-similarity at a beat's length, the best within a frame of it.
            var n = strength.Length;
            var best = 0.0;
            for (var d = -1.0; d <= 1.0; d += 0.5)
            {
                var at = l + d;
                var whole = (int)Math.Floor(at);
                var f = at - whole;
                if (whole < 1 || whole + 1 >= n) continue;
                double sum = 0;
                for (var i = whole + 1; i < n; i++) sum += strength[i] * (strength[i - whole] * (1 - f) + strength[i - whole - 1] * f);
                best = Math.Max(best, sum / (n - whole));
            }
            return best;
        }
        double Likely(double l)
        {
            var bpm = Rate * 60 / l;
            var outside = bpm < TapSlowest ? Math.Log2(TapSlowest / bpm) : bpm > TapFastest ? Math.Log2(bpm / TapFastest) : 0;
            return Math.Exp(-0.5 * (outside / TapOctaves) * (outside / TapOctaves));
        }
        var found = Repeats(lag);
        if (found <= 0) return 1;
        var best = 1.0;
        var bestScore = found * Likely(lag);
        foreach (var level in new[] { 0.5, 2, 2.0 / 3, 1.5 })
        {
            var l = lag * level;
            if (l < ShortestLag / 1.5 || l > LongestLag * 1.5) continue;
            var repeats = Repeats(l);
            if (repeats < HeardLevel * found) continue;
            var score = repeats * Likely(l);
            if (score > bestScore * 1.05)
            {
                best = level;
                bestScore = score;
            }
        }
        return best;
    }

    private static double At(double[] values, double x)
    {
        var i = (int)x;
        if (i + 1 >= values.Length) return 0;
        var f = x - i;
        return values[i] * (1 - f) + values[i + 1] * f;
    }

    /// <summary>The chain of frames a beat apart with the most onset strength on it.</summary>
    private static int[] Beats(double[] strength, double[] lags)
    {
        var n = strength.Length;
        var score = new double[n];
        var back = new int[n];
        for (var j = 0; j < n; j++)
        {
            var p = lags[j];
            double best = 0;
            var arg = -1;
            var lo = Math.Max(0, j - (int)Math.Round(2 * p));
            var hi = j - (int)Math.Round(p / 2);
            for (var t = lo; t <= hi; t++)
            {
                var d = Math.Log((j - t) / p);
                var v = score[t] - Tightness * d * d;
                if (v > best)
                {
                    best = v;
                    arg = t;
                }
            }
            score[j] = strength[j] + best;
            back[j] = arg;
        }
        // The chain ends at the best frame within the last beat's length.
        var lastLag = (int)Math.Round(lags[n - 1]);
        var end = n - 1;
        for (var j = Math.Max(0, n - lastLag); j < n; j++)
            if (score[j] > score[end]) end = j;
        var beats = new List<int>();
        for (var j = end; j >= 0; j = back[j]) beats.Add(j);
        beats.Reverse();
        return beats.ToArray();
    }

    /// <summary>Three or four beats a bar, and which beat starts one: where the bass lands hardest.</summary>
    private static (int PerBar, int First) Meter(int[] beats, double[] strength, double[] low)
    {
        if (beats.Length < 8) return (4, 0);
        var accent = new double[beats.Length];
        for (var i = 0; i < beats.Length; i++)
        {
            var j = beats[i];
            for (var k = Math.Max(0, j - 3); k <= Math.Min(strength.Length - 1, j + 3); k++)
                accent[i] = Math.Max(accent[i], 2 * low[k] + strength[k]);
        }
        (int, int) best = (4, 0);
        var bestScore = double.NegativeInfinity;
        foreach (var perBar in new[] { 4, 3 })
            for (var phase = 0; phase < perBar; phase++)
            {
                double on = 0, off = 0;
                int onCount = 0, offCount = 0;
                for (var i = 0; i < accent.Length; i++)
                {
                    if ((i - phase + perBar * 1000) % perBar == 0) { on += accent[i]; onCount++; }
                    else { off += accent[i]; offCount++; }
                }
                // Four to a bar unless three is clearly heard.
                var s = on / Math.Max(1, onCount) - off / Math.Max(1, offCount) - (perBar == 3 ? 0.15 : 0);
                if (s > bestScore)
                {
                    bestScore = s;
                    best = (perBar, phase);
                }
            }
        return best;
    }
}
