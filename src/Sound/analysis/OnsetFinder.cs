namespace Lanebeat.Sound.Analysis;

/// <summary>Where in the spectrum an onset's new energy lies: the bass, the middle, or the top.</summary>
public enum Band { Low, Middle, High }

/// <summary>
/// A note heard starting in a recording.
/// </summary>
/// <param name="Time">Seconds into the recording.</param>
/// <param name="Strength">How sharply the sound grows here, against the recording's own scale (1 is a typical onset).</param>
/// <param name="Band">Where most of the new energy lies.</param>
/// <param name="Low">Share of the new energy in the bass (the three shares add up to 1).</param>
/// <param name="Pitch">The MIDI note the new energy sounds most like.</param>
/// <param name="Clarity">How clearly it is a pitched tone: 0 a noise or a drum, 1 a plain tone.</param>
/// <param name="Sustain">How long the tone keeps sounding, seconds.</param>
/// <param name="Melody">The tune's note that starts here (a MIDI note), or 0 if the tune goes on or is silent.</param>
/// <param name="Bass">The bass line's note that starts here, or 0.</param>
/// <param name="Tuned">A tune is heard around it (whether or not it starts a note of it).</param>
public readonly record struct FoundOnset(double Time, double Strength, Band Band, double Low, double Middle, double High, int Pitch, double Clarity, double Sustain,
    int Melody = 0, int Bass = 0, bool Tuned = false);

/// <summary>
/// Finds note onsets in a recording's sound: a short-time spectrum on semitone bands, log
/// compressed, its growth from one frame to the next measured against the frame before widened
/// by a band each way (so vibrato and slides do not count as new notes), and the peaks of that
/// growth picked against a moving threshold.
/// </summary>
public sealed class OnsetFinder
{
    /// <summary>Frames a second of the onset curve.</summary>
    public const double FrameRate = 100;
    // Highest and lowest semitone bands; the bass band ends and the top band begins here.
    private const int LowestPitch = 26, HighestPitch = 120, BassTop = 56, MiddleTop = 98;
    // Growth is measured this many frames back, past the window's overlap.
    private const int Lag = 1;
    // Peak picking, in frames: a peak is the largest this far either side and stands above the
    // mean of the span around it.
    private const int PreMax = 3, PostMax = 3, PreMean = 5, PostMean = 3, Combine = 3;

    private readonly int size;
    private readonly double rate;
    private readonly double hop;
    private readonly Filter[] filters;
    private readonly int[] filterPitch;
    private readonly double[] window;

    private readonly record struct Filter(int First, float[] Weights, Band Band);

    /// <param name="rate">The sample rate of the mono sound it will be given.</param>
    public OnsetFinder(double rate)
    {
        this.rate = rate;
        size = rate >= 14000 ? 1024 : 512;
        hop = rate / FrameRate;
        window = new double[size];
        for (var i = 0; i < size; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
        (filters, filterPitch) = Filters(size, rate, LowestPitch, HighestPitch);
    }

    /// <summary>The onset curve and what is kept of each frame for reading the onsets.</summary>
    public sealed class Curve
    {
        public required float[] Flux;
        public required float[] LowFlux, MiddleFlux, HighFlux;
        /// <summary>The log spectrum on the semitone bands, frame after frame.</summary>
        public required float[] Spectrum;
        public required int Bands;
        public required int[] BandPitch;
        /// <summary>The bass register on finer semitone bands (a longer window on the sound brought down to a few kHz), frame after frame; empty if not measured.</summary>
        public float[] BassSpectrum = Array.Empty<float>();
        public int BassBands;
        public int[] BassBandPitch = Array.Empty<int>();
        public int Frames => Flux.Length;
    }

    // The bass register is heard on the sound brought down to about this rate, through a window this long.
    private const double BassRate = 2756;
    private const int BassSize = 1024, BassLowest = 28, BassHighest = 66;

    /// <summary>The onset curve of a mono sound, one frame every 1/<see cref="FrameRate"/> s, a frame's window centred on its time.</summary>
    public Curve Measure(ReadOnlySpan<float> mono, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var frames = (int)(mono.Length / hop) + 1;
        var bands = filters.Length;
        var spectrum = new float[(long)frames * bands];
        var flux = new float[frames];
        var low = new float[frames];
        var middle = new float[frames];
        var high = new float[frames];
        var fft = new NWaves.Transforms.RealFft(size);
        var frame = new float[size];
        var re = new float[size];
        var im = new float[size];
        var magnitude = new double[size / 2 + 1];
        var widened = new float[bands];
        // Magnitudes to the scale of a sine's amplitude, then compressed so quiet notes count beside loud ones.
        var scale = 4.0 / size;
        const double Compress = 1000;
        int lowCount = 0, middleCount = 0, highCount = 0;
        foreach (var f in filters)
        {
            if (f.Band == Band.Low) lowCount++;
            else if (f.Band == Band.Middle) middleCount++;
            else highCount++;
        }

        for (var j = 0; j < frames; j++)
        {
            if ((j & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke((double)j / frames);
            }
            var start = (long)Math.Round(j * hop) - size / 2;
            for (var i = 0; i < size; i++)
            {
                var at = start + i;
                var s = at >= 0 && at < mono.Length ? mono[(int)at] : 0f;
                frame[i] = (float)(s * window[i]);
            }
            fft.Direct(frame, re, im);
            for (var k = 0; k < magnitude.Length; k++) magnitude[k] = Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]) * scale;

            var row = spectrum.AsSpan((int)((long)j * bands), bands);
            for (var b = 0; b < bands; b++)
            {
                var f = filters[b];
                double sum = 0;
                for (var k = 0; k < f.Weights.Length; k++) sum += f.Weights[k] * magnitude[f.First + k];
                row[b] = (float)Math.Log(1 + Compress * sum);
            }
            if (j < Lag) continue;
            var before = spectrum.AsSpan((int)((long)(j - Lag) * bands), bands);
            for (var b = 0; b < bands; b++)
            {
                var m = before[b];
                if (b > 0 && before[b - 1] > m) m = before[b - 1];
                if (b + 1 < bands && before[b + 1] > m) m = before[b + 1];
                widened[b] = m;
            }
            double l = 0, mid = 0, h = 0;
            for (var b = 0; b < bands; b++)
            {
                var grow = row[b] - widened[b];
                if (grow <= 0) continue;
                switch (filters[b].Band)
                {
                    case Band.Low: l += grow; break;
                    case Band.Middle: mid += grow; break;
                    default: h += grow; break;
                }
            }
            flux[j] = (float)(l + mid + h);
            low[j] = (float)(l / Math.Max(1, lowCount));
            middle[j] = (float)(mid / Math.Max(1, middleCount));
            high[j] = (float)(h / Math.Max(1, highCount));
        }
        var curve = new Curve { Flux = flux, LowFlux = low, MiddleFlux = middle, HighFlux = high, Spectrum = spectrum, Bands = bands, BandPitch = filterPitch };
        MeasureBass(mono, curve);
        progress?.Invoke(1);
        return curve;
    }

    /// <summary>The bass register's spectrum: the sound averaged down twice over to a few kHz, a long window every frame.</summary>
    private void MeasureBass(ReadOnlySpan<float> mono, Curve curve)
    {
        var factor = Math.Max(1, (int)Math.Round(rate / BassRate));
        var low = rate / factor;
        var once = new float[mono.Length / factor];
        for (var i = 0; i < once.Length; i++)
        {
            double sum = 0;
            for (var k = 0; k < factor; k++) sum += mono[i * factor + k];
            once[i] = (float)(sum / factor);
        }
        // A second, shifted average: what lies above the new rate's half is left far quieter.
        var down = new float[once.Length];
        for (var i = 0; i < down.Length; i++) down[i] = 0.5f * (once[i] + once[Math.Max(0, i - 1)]);
        var (bassFilters, bassPitch) = Filters(BassSize, low, BassLowest, BassHighest);
        var bands = bassFilters.Length;
        var frames = curve.Frames;
        var spectrum = new float[(long)frames * bands];
        var fft = new NWaves.Transforms.RealFft(BassSize);
        var frame = new float[BassSize];
        var re = new float[BassSize];
        var im = new float[BassSize];
        var window = new double[BassSize];
        for (var i = 0; i < BassSize; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / BassSize);
        var scale = 4.0 / BassSize;
        var magnitude = new double[BassSize / 2 + 1];
        // Every second frame is measured and the one between takes it: the bass moves slowly.
        for (var j = 0; j < frames; j += 2)
        {
            var start = (long)Math.Round(j * hop / factor) - BassSize / 2;
            for (var i = 0; i < BassSize; i++)
            {
                var at = start + i;
                frame[i] = (float)((at >= 0 && at < down.Length ? down[at] : 0f) * window[i]);
            }
            fft.Direct(frame, re, im);
            for (var k = 0; k < magnitude.Length; k++) magnitude[k] = Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]) * scale;
            var row = spectrum.AsSpan((int)((long)j * bands), bands);
            for (var b = 0; b < bands; b++)
            {
                var f = bassFilters[b];
                double sum = 0;
                for (var k = 0; k < f.Weights.Length; k++) sum += f.Weights[k] * magnitude[f.First + k];
                row[b] = (float)Math.Log(1 + 1000 * sum);
            }
            if (j + 1 < frames) row.CopyTo(spectrum.AsSpan((int)((long)(j + 1) * bands), bands));
        }
        curve.BassSpectrum = spectrum;
        curve.BassBands = bands;
        curve.BassBandPitch = bassPitch;
    }

    /// <summary>
    /// The curve's peaks: each the largest in its neighbourhood, above the local mean by a margin
    /// set from the recording's own loudness of change, and apart from the one before.
    /// </summary>
    public static List<FoundOnset> Pick(Curve curve, double sensitivity = 1)
    {
        var flux = curve.Flux;
        var n = flux.Length;
        var result = new List<FoundOnset>();
        if (n < 3) return result;
        var (typical, median) = Levels(flux);
        if (typical <= 0) return result;
        // The margin: a share of the recording's loud onsets, so a quiet or a loud song picks alike
        // and the ripple of a held chord is not taken for a note. Noise grows and shrinks all the
        // time and evenly: a peak must also stand well above the change every frame has.
        var floor = Math.Max(Math.Max(typical * 0.06, median * 1.5) / sensitivity, 0.5);
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        var last = -Combine - 1;
        for (var j = 1; j < n - 1; j++)
        {
            var v = flux[j];
            if (v < floor) continue;
            var isMax = true;
            for (var k = Math.Max(0, j - PreMax); k <= Math.Min(n - 1, j + PostMax) && isMax; k++)
                if (flux[k] > v || (flux[k] == v && k < j)) isMax = false;
            if (!isMax) continue;
            int a = Math.Max(0, j - PreMean), b = Math.Min(n, j + PostMean + 1);
            var mean = (prefix[b] - prefix[a]) / (b - a);
            if (v < mean + floor) continue;
            if (j - last <= Combine) continue;
            last = j;
            // The peak's own place between frames, from the parabola through it and its neighbours.
            double y0 = flux[j - 1], y1 = v, y2 = flux[j + 1];
            var denominator = y0 - 2 * y1 + y2;
            var shift = denominator < 0 ? Math.Clamp(0.5 * (y0 - y2) / denominator, -0.5, 0.5) : 0;
            result.Add(Describe(curve, j, Math.Max(0, (j + shift) / FrameRate), (v - mean) / Math.Max(typical, 1e-3)));
        }
        return result;
    }

    /// <summary>
    /// How loud the recording's loud onsets are (as loud as the loudest one in two seconds), and the
    /// change of a typical frame: near nothing in music, where the sound grows only at its notes.
    /// </summary>
    private static (float Typical, float Median) Levels(float[] flux)
    {
        var n = flux.Length;
        var peaks = new List<float>();
        for (var j = 1; j < n - 1; j++)
            if (flux[j] > flux[j - 1] && flux[j] >= flux[j + 1]) peaks.Add(flux[j]);
        if (peaks.Count == 0) return (0, 0);
        peaks.Sort((a, b) => b.CompareTo(a));
        var typical = peaks[Math.Min(peaks.Count - 1, (int)(n / FrameRate / 2))];
        var every = (float[])flux.Clone();
        Array.Sort(every);
        return (typical, every[n / 2]);
    }

    /// <summary>How much the recording is like noise: its typical frame's change against its loud onsets' (music near 0, noise about 0.3).</summary>
    public static double Noisiness(Curve curve)
    {
        var (typical, median) = Levels(curve.Flux);
        return typical > 0 ? median / typical : 0;
    }

    /// <summary>What is heard at a frame taken for an onset.</summary>
    public static FoundOnset Describe(Curve curve, int j, double time, double strength)
    {
        var n = curve.Frames;
        // The change over the onset's first frames, by region.
        double l = 0, m = 0, h = 0;
        for (var k = j; k < Math.Min(n, j + 2); k++)
        {
            l += curve.LowFlux[k];
            m += curve.MiddleFlux[k];
            h += curve.HighFlux[k];
        }
        var total = Math.Max(l + m + h, 1e-9);
        l /= total;
        m /= total;
        h /= total;
        var band = l >= m && l >= h ? Band.Low : h > m ? Band.High : Band.Middle;
        var (pitch, clarity, fundamental) = PitchOf(curve, j);
        return new FoundOnset(time, strength, band, l, m, h, pitch, clarity, SustainOf(curve, j, fundamental));
    }

    /// <summary>
    /// The pitch whose harmonics gained most energy just after the onset, and how much it stands
    /// above the other candidates (a drum's energy is spread, a tone's stacked on its harmonics).
    /// </summary>
    private static (int Pitch, double Clarity, int Band) PitchOf(Curve curve, int j)
    {
        var bands = curve.Bands;
        var n = curve.Frames;
        var after = Math.Min(n - 1, j + 3);
        var before = Math.Max(0, j - 2);
        var gain = new double[bands];
        for (var b = 0; b < bands; b++)
            gain[b] = Math.Max(0, curve.Spectrum[(long)after * bands + b] - curve.Spectrum[(long)before * bands + b]);
        // Harmonics 1 to 6 lie this many semitones above the fundamental.
        ReadOnlySpan<int> steps = [0, 12, 19, 24, 28, 31];
        var pitchBand = new Dictionary<int, int>();
        for (var b = 0; b < bands; b++) pitchBand.TryAdd(curve.BandPitch[b], b);
        double best = 0, sum = 0;
        var count = 0;
        var bestPitch = 60;
        var bestBand = 0;
        for (var p = 36; p <= 96; p++)
        {
            if (!pitchBand.TryGetValue(NearestBandPitch(curve.BandPitch, p), out var home)) continue;
            double s = 0, weight = 1;
            foreach (var step in steps)
            {
                var q = NearestBandPitch(curve.BandPitch, p + step);
                if (pitchBand.TryGetValue(q, out var hb)) s += weight * gain[hb];
                weight *= 0.8;
            }
            sum += s;
            count++;
            if (s > best)
            {
                best = s;
                bestPitch = p;
                bestBand = home;
            }
        }
        var mean = count > 0 ? sum / count : 0;
        var clarity = best > 1e-6 ? Math.Clamp((best / Math.Max(mean, 1e-6) - 1.5) / 3.0, 0, 1) : 0;
        return (bestPitch, clarity, bestBand);
    }

    private static int NearestBandPitch(int[] bandPitch, int p)
    {
        // Bands run low to high; a low band may stand for several semitones.
        var last = bandPitch[0];
        foreach (var q in bandPitch)
        {
            if (q > p) return p - last <= q - p ? last : q;
            last = q;
        }
        return last;
    }

    /// <summary>How long the onset's fundamental band keeps at least half its loudness, up to 8 s.</summary>
    private static double SustainOf(Curve curve, int j, int band)
    {
        var bands = curve.Bands;
        var n = curve.Frames;
        double peak = 0;
        for (var k = j; k < Math.Min(n, j + 6); k++) peak = Math.Max(peak, curve.Spectrum[(long)k * bands + band]);
        var before = curve.Spectrum[(long)Math.Max(0, j - 2) * bands + band];
        // Half way in the compressed scale between what sounded before and the peak.
        var hold = before + (peak - before) * 0.5;
        var end = Math.Min(n, j + (int)(8 * FrameRate));
        var k2 = j + 1;
        while (k2 < end && curve.Spectrum[(long)k2 * bands + band] >= hold) k2++;
        return (k2 - j) / FrameRate;
    }

    /// <summary>Triangular filters a semitone apart, each wide enough to hold at least one bin of the spectrum.</summary>
    private static (Filter[], int[]) Filters(int size, double rate, int lowest, int highest)
    {
        var binHz = rate / size;
        var list = new List<Filter>();
        var pitches = new List<int>();
        var lastFirst = -1;
        var lastWidth = -1;
        for (var p = lowest; p <= highest; p++)
        {
            double Freq(double q) => 440 * Math.Pow(2, (q - 69) / 12.0);
            if (Freq(p + 1) >= rate / 2 * 0.95) break;
            double lo = Freq(p - 1) / binHz, mid = Freq(p) / binHz, hi = Freq(p + 1) / binHz;
            var first = (int)Math.Ceiling(lo);
            var last = (int)Math.Floor(hi);
            float[] weights;
            if (last - first < 1)
            {
                // Narrower than a bin: the nearest bin alone.
                first = (int)Math.Round(mid);
                weights = [1f];
            }
            else
            {
                weights = new float[last - first + 1];
                double total = 0;
                for (var k = first; k <= last; k++)
                {
                    var w = k <= mid ? (k - lo) / (mid - lo) : (hi - k) / (hi - mid);
                    weights[k - first] = (float)Math.Max(0, w);
                    total += weights[k - first];
                }
                for (var k = 0; k < weights.Length; k++) weights[k] = (float)(weights[k] / total);
            }
            // Low bands that would read the same bins as the band below are one band.
            if (first == lastFirst && weights.Length == lastWidth) continue;
            lastFirst = first;
            lastWidth = weights.Length;
            var band = p < BassTop ? Band.Low : p < MiddleTop ? Band.Middle : Band.High;
            list.Add(new Filter(first, weights, band));
            pitches.Add(p);
        }
        return (list.ToArray(), pitches.ToArray());
    }
}
