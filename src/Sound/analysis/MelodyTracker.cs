namespace Lanebeat.Sound.Analysis;

/// <summary>
/// The tune and the bass line of a recording, frame by frame: on the onset finder's semitone
/// spectrum, each pitch's salience is the sum of its harmonics standing above their
/// surroundings (a drum's spread energy stands above nothing), and the likeliest line through
/// the salient pitches is followed, a leap costing more than a step and a silence more than
/// either, so a held tune keeps its pitch through the chords and the kit around it.
/// </summary>
public static class MelodyTracker
{
    // Where the tune and the bass are looked for, as MIDI notes.
    public const int MelodyLow = 55, MelodyHigh = 96, BassLow = 28, BassHigh = 54;
    // Harmonics 1 to 8, in semitones above the fundamental, and what each counts for.
    private static readonly int[] Steps = { 0, 12, 19, 24, 28, 31, 34, 36 };
    private static readonly double[] Weights = { 1, 0.8, 0.64, 0.51, 0.41, 0.33, 0.26, 0.21 };
    // A band stands out by how far it lies above the mean of the bands this far either side.
    private const int Surround = 5;
    // The cost of moving a semitone, the most a leap costs, and of starting or stopping the line,
    // all against a salience of 1 (the recording's typical voiced frame).
    private const double StepCost = 0.04, LeapCost = 0.5, VoicingCost = 0.8;
    // A frame whose best pitch is this weak, against the recording's typical voiced frame, is
    // unvoiced; and so is one whose pitch stands less than this far above its surroundings at all
    // (noise's best pitch is about 1.3, a tone's 5 or more).
    private const double VoicedFrom = 0.35, Tonal = 2.0;

    /// <summary>The lines heard: a MIDI note a frame (0 where none sounds), and how salient each frame's note is.</summary>
    public sealed class Lines
    {
        public required byte[] Melody;
        public required byte[] Bass;
        /// <summary>The salience of a typical voiced frame of each line.</summary>
        public required double MelodyTypical, BassTypical;
        public required Plane Tune, Low;
    }

    /// <summary>A semitone spectrum frame after frame, and the band each MIDI note falls in.</summary>
    public sealed record Plane(FrameStore Spectrum, int[] BandOfPitch)
    {
        public int Bands => Spectrum.Bands;
        public int Frames => Spectrum.Frames;
    }

    // The harmonics the bass is heard by: its upper ones are the tune's register.
    private const int BassHarmonics = 4;

    public static Lines Track(OnsetFinder.Curve curve)
    {
        var tune = new Plane(curve.Spectrum, BandOfPitch(curve.BandPitch));
        // The bass on its own finer bands where they were measured.
        var low = curve.BassSpectrum is { Frames: > 0 } finer ? new Plane(finer, BandOfPitch(curve.BassBandPitch)) : tune;
        var (melody, melodyTypical) = Follow(tune, MelodyLow, MelodyHigh, Steps.Length);
        var (bass, bassTypical) = Follow(low, BassLow, BassHigh, BassHarmonics);
        return new Lines { Melody = melody, Bass = bass, MelodyTypical = melodyTypical, BassTypical = bassTypical, Tune = tune, Low = low };
    }

    /// <summary>Each band of a frame by how far it stands above the bands around it.</summary>
    private static void Peaks(Plane plane, int frame, Span<float> peaks, Span<double> prefix)
    {
        var bands = plane.Bands;
        // The row is read into the peaks' own room, then each band is set from the sums before it.
        var row = peaks;
        plane.Spectrum.Read(frame, row);
        prefix[0] = 0;
        for (var b = 0; b < bands; b++) prefix[b + 1] = prefix[b] + row[b];
        for (var b = 0; b < bands; b++)
        {
            int lo = Math.Max(0, b - Surround), hi = Math.Min(bands, b + Surround + 1);
            var mean = (prefix[hi] - prefix[lo]) / (hi - lo);
            peaks[b] = (float)Math.Max(0, row[b] - mean);
        }
    }

    /// <summary>
    /// Where a line starts a note at an onset: the pitch it takes just after, if it was silent or
    /// on another pitch just before, or if that pitch's harmonics grew sharply (a note struck
    /// again); 0 if the line goes on unchanged.
    /// </summary>
    public static int StartsAt(Lines lines, bool melody, double time)
    {
        var line = melody ? lines.Melody : lines.Bass;
        var n = line.Length;
        var j = (int)Math.Round(time * OnsetFinder.FrameRate);
        if (j < 0 || j >= n) return 0;
        // The bass is heard through a longer window, so it is looked at further either side.
        var reach = melody || lines.Low == lines.Tune ? 1 : 4;
        var after = Commonest(line, j + 1, j + 2 + 4 * reach);
        if (after == 0) return 0;
        var before = Commonest(line, j - 2 - 4 * reach, j - 1 - 2 * (reach - 1));
        if (before != after) return after;
        var harmonics = melody ? Steps.Length : BassHarmonics;
        var typical = melody ? lines.MelodyTypical : lines.BassTypical;
        var plane = melody ? lines.Tune : lines.Low;
        var grew = Salience(plane, Math.Min(n - 1, j + 3 * reach), after, harmonics) - Salience(plane, Math.Max(0, j - 3 * reach), after, harmonics);
        return grew >= StruckAgain * typical ? after : 0;
    }

    /// <summary>
    /// Where the tune or the bass moves to a new note without a sharp attack (a slur, a bowed or
    /// blown note): each time a line takes a new pitch and holds it a tenth of a second, timed where
    /// that pitch's harmonics first rose a quarter of the way to what they reach.
    /// </summary>
    public static List<double> Changes(Lines lines)
    {
        var result = new List<double>();
        // The bass's window is too long to time a note by; its notes come from the sharp onsets.
        foreach (var melody in new[] { true })
        {
            var line = melody ? lines.Melody : lines.Bass;
            var harmonics = melody ? Steps.Length : BassHarmonics;
            var plane = melody ? lines.Tune : lines.Low;
            var n = line.Length;
            int held = 0, heldSince = 0;
            var j = 0;
            while (j < n)
            {
                var p = line[j];
                var k = j;
                while (k < n && line[k] == p) k++;
                // A new pitch held long enough; a line that only dropped out for a moment and came back is the same note.
                if (p != 0 && k - j >= 10 && (p != held || j - heldSince > 12))
                {
                    var from = Math.Max(0, j - 10);
                    var to = Math.Min(n - 1, j + 3);
                    var low = Salience(plane, from, p, harmonics);
                    var high = Salience(plane, to, p, harmonics);
                    var at = j;
                    // A pitch that only came to the fore as another stopped is no new note: the new one grows.
                    var grew = high - low >= Rises * (melody ? lines.MelodyTypical : lines.BassTypical);
                    if (grew)
                        for (var f = from; f <= to; f++)
                            if (Salience(plane, f, p, harmonics) >= low + 0.25 * (high - low))
                            {
                                at = f;
                                break;
                            }
                    if (grew) result.Add(at / OnsetFinder.FrameRate);
                }
                if (p != 0 && k - j >= 10)
                {
                    held = p;
                    heldSince = k;
                }
                j = k;
            }
        }
        result.Sort();
        return result;
    }

    // How much of a typical voiced frame's salience a pitch must gain to be a new note.
    private const double Rises = 0.35;

    /// <summary>The share of the recording in which a tune is heard.</summary>
    public static double VoicedShare(Lines lines)
    {
        var voiced = 0;
        foreach (var p in lines.Melody)
            if (p != 0) voiced++;
        return lines.Melody.Length > 0 ? (double)voiced / lines.Melody.Length : 0;
    }

    /// <summary>Whether the tune sounds around a time: voiced in most of the second about it.</summary>
    public static bool Voiced(Lines lines, double time)
    {
        var j = (int)Math.Round(time * OnsetFinder.FrameRate);
        int voiced = 0, all = 0;
        for (var k = Math.Max(0, j - 50); k <= Math.Min(lines.Melody.Length - 1, j + 50); k++)
        {
            all++;
            if (lines.Melody[k] != 0) voiced++;
        }
        return all > 0 && voiced * 2 >= all;
    }

    // A pitch's salience grows by this much of a typical voiced frame's when its note is struck again.
    private const double StruckAgain = 0.35;

    private static int Commonest(byte[] line, int from, int to)
    {
        Span<int> count = stackalloc int[128];
        int best = 0, most = 0;
        for (var k = Math.Max(0, from); k <= Math.Min(line.Length - 1, to); k++)
        {
            var p = line[k];
            if (++count[p] > most || (count[p] == most && p != 0 && best == 0))
            {
                most = count[p];
                best = p;
            }
        }
        return best;
    }

    private static double Salience(Plane plane, int frame, int pitch, int harmonics)
    {
        Span<float> peaks = stackalloc float[plane.Bands];
        Span<double> prefix = stackalloc double[plane.Bands + 1];
        Peaks(plane, frame, peaks, prefix);
        return Salience(peaks, plane.BandOfPitch, pitch, harmonics);
    }

    private static double Salience(ReadOnlySpan<float> row, int[] bandOf, int pitch, int harmonics)
    {
        double s = 0;
        var last = -1;
        for (var h = 0; h < harmonics; h++)
        {
            var p = pitch + Steps[h];
            if (p >= bandOf.Length) break;
            var b = bandOf[p];
            // Low bands hold several semitones: a band counts once.
            if (b == last) continue;
            last = b;
            s += Weights[h] * row[b];
        }
        return s;
    }

    /// <summary>The likeliest line through a register: one pitch or none a frame.</summary>
    private static (byte[] Line, double Typical) Follow(Plane plane, int low, int high, int harmonics)
    {
        var frames = plane.Frames;
        var bandOf = plane.BandOfPitch;
        var line = new byte[frames];
        if (frames == 0) return (line, 0);
        var states = high - low + 1;
        var peaks = new float[plane.Bands];
        var prefix = new double[plane.Bands + 1];
        var salience = new float[states];
        void Frame(int j)
        {
            Peaks(plane, j, peaks, prefix);
            for (var s = 0; s < states; s++) salience[s] = (float)Salience(peaks, bandOf, low + s, harmonics);
        }
        // The recording's typical voiced frame: the upper quartile of the frames' best.
        var best = new float[frames];
        for (var j = 0; j < frames; j++)
        {
            Frame(j);
            float top = 0;
            foreach (var v in salience) top = Math.Max(top, v);
            best[j] = top;
        }
        Array.Sort(best);
        var typical = best[(int)(0.75 * (frames - 1))];
        if (typical <= 1e-6) return (line, 0);
        var scale = 1 / typical;
        var voicedFrom = Math.Max(VoicedFrom, Tonal / typical);
        Frame(0);

        // Viterbi over the pitches and silence (the last state): what a frame is worth less what moving to it costs.
        var score = new double[states + 1];
        var next = new double[states + 1];
        var back = new byte[(long)frames * (states + 1)];
        for (var s = 0; s < states; s++) score[s] = salience[s] * scale - voicedFrom;
        score[states] = 0;
        for (var j = 1; j < frames; j++)
        {
            Frame(j);
            // The best state to come from at a leap's full cost, and silence.
            var bestAny = 0;
            for (var s = 1; s < states; s++)
                if (score[s] > score[bestAny]) bestAny = s;
            var row = (long)j * (states + 1);
            for (var s = 0; s < states; s++)
            {
                var from = states;
                var v = score[states] - VoicingCost;
                if (score[bestAny] - LeapCost > v)
                {
                    v = score[bestAny] - LeapCost;
                    from = bestAny;
                }
                var reach = (int)(LeapCost / StepCost);
                for (var t = Math.Max(0, s - reach); t <= Math.Min(states - 1, s + reach); t++)
                {
                    var c = score[t] - StepCost * Math.Abs(t - s);
                    if (c > v)
                    {
                        v = c;
                        from = t;
                    }
                }
                next[s] = v + salience[s] * scale - voicedFrom;
                back[row + s] = (byte)from;
            }
            {
                var from = states;
                var v = score[states];
                if (score[bestAny] - VoicingCost > v)
                {
                    v = score[bestAny] - VoicingCost;
                    from = bestAny;
                }
                next[states] = v;
                back[row + states] = (byte)from;
            }
            (score, next) = (next, score);
        }
        var at = 0;
        for (var s = 1; s <= states; s++)
            if (score[s] > score[at]) at = s;
        for (var j = frames - 1; j >= 0; j--)
        {
            line[j] = at == states ? (byte)0 : (byte)(low + at);
            if (j > 0) at = back[(long)j * (states + 1) + at];
        }
        return (line, typical);
    }

    /// <summary>For every MIDI note, the semitone band nearest it.</summary>
    private static int[] BandOfPitch(int[] bandPitch)
    {
        var map = new int[140];
        var b = 0;
        for (var p = 0; p < map.Length; p++)
        {
            while (b + 1 < bandPitch.Length && Math.Abs(bandPitch[b + 1] - p) <= Math.Abs(bandPitch[b] - p)) b++;
            map[p] = b;
        }
        return map;
    }
}
