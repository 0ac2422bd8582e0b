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
        public required FrameStore Spectrum;
        public int Bands => Spectrum.Bands;
        public required int[] BandPitch;
        /// <summary>The bass register on finer semitone bands (a longer window on the sound brought down to a few kHz), frame after frame; null if not measured.</summary>
        public FrameStore? BassSpectrum;
        public int[] BassBandPitch = Array.Empty<int>();
        /// <summary>Each frame's loudness (the mean power of its hop), dB of full scale.</summary>
        public float[] Loudness = Array.Empty<float>();
        /// <summary>The largest sample heard.</summary>
        public float Peak;
        public int Frames => Flux.Length;
    }

    // The bass register is heard on the sound brought down to about this rate, through a window this long.
    private const double BassRate = 2756;
    private const int BassSize = 1024, BassLowest = 28, BassHighest = 66, BassEvery = 4;

    /// <summary>The onset curve of a mono sound, one frame every 1/<see cref="FrameRate"/> s, a frame's window centred on its time.</summary>
    public Curve Measure(ReadOnlySpan<float> mono, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var listening = Begin(mono.Length);
        for (var at = 0; at < mono.Length; at += 1 << 16)
        {
            cancel.ThrowIfCancellationRequested();
            progress?.Invoke((double)at / Math.Max(1, mono.Length));
            listening.Add(mono[at..Math.Min(mono.Length, at + (1 << 16))]);
        }
        progress?.Invoke(1);
        return listening.Finish();
    }

    /// <summary>Starts measuring a sound given piece by piece, so nothing of it but the frames' figures is kept.</summary>
    /// <param name="expected">About how many samples will come, to size the figures; more or fewer may.</param>
    public Listening Begin(long expected = 0) => new(this, expected);

    /// <summary>A sound being measured piece by piece.</summary>
    public sealed class Listening
    {
        private readonly OnsetFinder finder;
        private readonly int size, bands;
        private readonly double hop;
        // The last samples heard, by their place in the sound modulo the ring's length.
        private readonly float[] ring;
        private readonly int mask;
        private long heard;
        private int next;
        private readonly FrameStore spectrum;
        private readonly List<float> flux, low, middle, high, loudness;
        private readonly NWaves.Transforms.RealFft fft;
        private readonly float[] frame, re, im, row, before, widened;
        private readonly double[] magnitude;
        private readonly int lowCount, middleCount, highCount;
        private float peak;

        // The bass's own path: the sound averaged down to a few kHz, and a long window on it.
        private readonly int factor;
        private readonly float[] bassRing;
        private readonly int bassMask;
        private long bassHeard;
        private int bassNext;
        private double bassSum;
        private int bassIn;
        private float lastOnce;
        private readonly FrameStore bassSpectrum;
        private readonly Filter[] bassFilters;
        private readonly int[] bassPitch;
        private readonly NWaves.Transforms.RealFft bassFft;
        private readonly float[] bassFrame, bassRe, bassIm, bassRow;
        private readonly double[] bassWindow, bassMagnitude;

        internal Listening(OnsetFinder finder, long expected)
        {
            this.finder = finder;
            size = finder.size;
            hop = finder.hop;
            bands = finder.filters.Length;
            // Rings a power of two long, so a place in the sound finds its slot by a mask.
            ring = new float[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(4 * size))];
            mask = ring.Length - 1;
            var frames = (int)Math.Min(expected / hop + 2, 1 << 24);
            spectrum = new FrameStore(bands);
            flux = new List<float>(frames);
            low = new List<float>(frames);
            middle = new List<float>(frames);
            high = new List<float>(frames);
            loudness = new List<float>(frames);
            fft = new NWaves.Transforms.RealFft(size);
            frame = new float[size];
            re = new float[size];
            im = new float[size];
            row = new float[bands];
            before = new float[bands];
            widened = new float[bands];
            magnitude = new double[size / 2 + 1];
            foreach (var f in finder.filters)
            {
                if (f.Band == Band.Low) lowCount++;
                else if (f.Band == Band.Middle) middleCount++;
                else highCount++;
            }

            factor = Math.Max(1, (int)Math.Round(finder.rate / BassRate));
            (bassFilters, bassPitch) = Filters(BassSize, finder.rate / factor, BassLowest, BassHighest);
            bassRing = new float[4 * BassSize];
            bassMask = bassRing.Length - 1;
            bassSpectrum = new FrameStore(bassFilters.Length);
            bassFft = new NWaves.Transforms.RealFft(BassSize);
            bassFrame = new float[BassSize];
            bassRe = new float[BassSize];
            bassIm = new float[BassSize];
            bassRow = new float[bassFilters.Length];
            bassWindow = new double[BassSize];
            for (var i = 0; i < BassSize; i++) bassWindow[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / BassSize);
            bassMagnitude = new double[BassSize / 2 + 1];
        }

        /// <summary>The next samples of the sound.</summary>
        public void Add(ReadOnlySpan<float> samples)
        {
            // In pieces the ring can hold, each measured as soon as its frames are whole.
            var piece = ring.Length / 4;
            for (var at = 0; at < samples.Length; at += piece)
            {
                var part = samples[at..Math.Min(samples.Length, at + piece)];
                foreach (var x in part)
                {
                    ring[(int)(heard++ & mask)] = x;
                    var a = Math.Abs(x);
                    if (a > peak) peak = a;
                    // Averaged twice over, a second time shifted by one, so what lies above the bass's rate is left far quieter.
                    bassSum += x;
                    if (++bassIn == factor)
                    {
                        var once = (float)(bassSum / factor);
                        bassRing[(int)(bassHeard++ & bassMask)] = 0.5f * (once + (bassHeard == 1 ? once : lastOnce));
                        lastOnce = once;
                        bassSum = 0;
                        bassIn = 0;
                    }
                }
                while (FrameEnd(next) <= heard) Measure(next++);
                while (BassEnd(bassNext) <= bassHeard && bassNext < next) MeasureBass(bassNext++);
            }
        }

        private long FrameEnd(int j) => (long)Math.Round(j * hop) - size / 2 + size;
        private long BassEnd(int j) => (long)Math.Round(j * hop / factor) - BassSize / 2 + BassSize;

        /// <summary>The curve of all the sound given: the last frames read past its end as silence.</summary>
        public Curve Finish()
        {
            var frames = (int)(heard / hop) + 1;
            while (next < frames) Measure(next++);
            while (bassNext < frames) MeasureBass(bassNext++);
            return new Curve
            {
                Flux = flux.ToArray(), LowFlux = low.ToArray(), MiddleFlux = middle.ToArray(), HighFlux = high.ToArray(),
                Spectrum = spectrum, BandPitch = finder.filterPitch,
                BassSpectrum = bassSpectrum, BassBandPitch = bassPitch,
                Loudness = loudness.ToArray(), Peak = peak,
            };
        }

        private float Sample(long at) => at >= 0 && at < heard && at >= heard - ring.Length ? ring[(int)(at & mask)] : 0f;

        private void Measure(int j)
        {
            var window = finder.window;
            var start = (long)Math.Round(j * hop) - size / 2;
            if (start >= 0 && start + size <= heard)
                for (var i = 0; i < size; i++) frame[i] = (float)(ring[(int)((start + i) & mask)] * window[i]);
            else
                for (var i = 0; i < size; i++) frame[i] = (float)(Sample(start + i) * window[i]);
            fft.Direct(frame, re, im);
            // Magnitudes to the scale of a sine's amplitude, then compressed so quiet notes count beside loud ones.
            var scale = 4.0 / size;
            for (var k = 0; k < magnitude.Length; k++) magnitude[k] = Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]) * scale;
            var filters = finder.filters;
            for (var b = 0; b < bands; b++)
            {
                var f = filters[b];
                double sum = 0;
                for (var k = 0; k < f.Weights.Length; k++) sum += f.Weights[k] * magnitude[f.First + k];
                row[b] = (float)Math.Log(1 + Compress * sum);
            }
            spectrum.Add(row);

            // The frame's loudness: the mean power of its hop.
            long from = (long)Math.Round(j * hop), to = Math.Min(heard, (long)Math.Round((j + 1) * hop));
            double power = 0;
            for (var at = from; at < to; at++)
            {
                var x = ring[(int)(at & mask)];
                power += (double)x * x;
            }
            loudness.Add((float)(10 * Math.Log10(Math.Max(to > from ? power / (to - from) : 0, 1e-20))));

            if (j < Lag)
            {
                flux.Add(0);
                low.Add(0);
                middle.Add(0);
                high.Add(0);
                row.CopyTo(before, 0);
                return;
            }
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
            flux.Add((float)(l + mid + h));
            low.Add((float)(l / Math.Max(1, lowCount)));
            middle.Add((float)(mid / Math.Max(1, middleCount)));
            high.Add((float)(h / Math.Max(1, highCount)));
            row.CopyTo(before, 0);
        }

        /// <summary>The bass register's frame: every fourth frame is measured and the three after take it, as the bass moves slowly.</summary>
        private void MeasureBass(int j)
        {
            if (j % BassEvery != 0)
            {
                bassSpectrum.Add(bassRow);
                return;
            }
            var start = (long)Math.Round(j * hop / factor) - BassSize / 2;
            for (var i = 0; i < BassSize; i++)
            {
                var at = start + i;
                var x = at >= 0 && at < bassHeard && at >= bassHeard - bassRing.Length ? bassRing[(int)(at & bassMask)] : 0f;
                bassFrame[i] = (float)(x * bassWindow[i]);
            }
            bassFft.Direct(bassFrame, bassRe, bassIm);
            var scale = 4.0 / BassSize;
            for (var k = 0; k < bassMagnitude.Length; k++) bassMagnitude[k] = Math.Sqrt((double)bassRe[k] * bassRe[k] + (double)bassIm[k] * bassIm[k]) * scale;
            for (var b = 0; b < bassRow.Length; b++)
            {
                var f = bassFilters[b];
                double sum = 0;
                for (var k = 0; k < f.Weights.Length; k++) sum += f.Weights[k] * bassMagnitude[f.First + k];
                bassRow[b] = (float)Math.Log(1 + Compress * sum);
            }
            bassSpectrum.Add(bassRow);
        }
    }

    private const double Compress = 1000;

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
            gain[b] = Math.Max(0, curve.Spectrum[after, b] - curve.Spectrum[before, b]);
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
        for (var k = j; k < Math.Min(n, j + 6); k++) peak = Math.Max(peak, curve.Spectrum[k, band]);
        var before = curve.Spectrum[Math.Max(0, j - 2), band];
        // Half way in the compressed scale between what sounded before and the peak.
        var hold = before + (peak - before) * 0.5;
        var end = Math.Min(n, j + (int)(8 * FrameRate));
        var k2 = j + 1;
        while (k2 < end && curve.Spectrum[k2, band] >= hold) k2++;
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

/// <summary>
/// A spectrum's rows, frame after frame, kept at half precision in chunks: a long recording's
/// figures grow by a chunk at a time and are never copied whole.
/// </summary>
public sealed class FrameStore(int bands)
{
    private const int ChunkFrames = 4096;
    private readonly List<Half[]> chunks = new();

    public int Bands { get; } = bands;
    public int Frames { get; private set; }

    public void Add(ReadOnlySpan<float> row)
    {
        var within = Frames % ChunkFrames;
        if (within == 0) chunks.Add(new Half[ChunkFrames * Bands]);
        var chunk = chunks[^1];
        for (var b = 0; b < Bands; b++) chunk[within * Bands + b] = (Half)row[b];
        Frames++;
    }

    public float this[int frame, int band] => (float)chunks[frame / ChunkFrames][frame % ChunkFrames * Bands + band];

    /// <summary>A frame's row into the span given.</summary>
    public void Read(int frame, Span<float> row)
    {
        var chunk = chunks[frame / ChunkFrames];
        var at = frame % ChunkFrames * Bands;
        for (var b = 0; b < Bands; b++) row[b] = (float)chunk[at + b];
    }
}
