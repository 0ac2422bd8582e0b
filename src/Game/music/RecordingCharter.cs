using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>An onset of a recording's chart: where it was heard, and where it lands on the beat grid.</summary>
/// <param name="Time">Seconds into the recording, on the grid if it lay close to it.</param>
/// <param name="OnBeat">It falls on a beat.</param>
/// <param name="Downbeat">It falls on a bar's first beat.</param>
public readonly record struct ChartedOnset(double Time, FoundOnset Found, bool OnBeat, bool Downbeat);

/// <summary>What was heard in a recording: its onsets on the beat grid, the beats, and a word for the player where little was found.</summary>
public sealed class RecordingAnalysis
{
    public required double Seconds { get; init; }
    public required IReadOnlyList<ChartedOnset> Onsets { get; init; }
    public required BeatGrid Beats { get; init; }
    /// <summary>Every onset heard, before the grid dropped the weak ones that lie off it.</summary>
    public required IReadOnlyList<FoundOnset> Heard { get; init; }
    /// <summary>Why the chart has few notes (noise, a drone, near silence), or null.</summary>
    public string? Remark { get; init; }
}

/// <summary>
/// Charts a recording: finds its onsets, its tune, its bass line and its beat, then makes a level
/// of them at a difficulty: the tune's notes in the star lane, the bass's in the sun lane, the rest
/// in the shuriken lane (where no tune is heard, each onset in the lane where its energy lies),
/// thinned by the rules of every song level. The same recording and difficulty always give the
/// same level.
/// </summary>
public static class RecordingCharter
{
    /// <summary>Changed whenever charting changes, so charts kept beside recordings are made again.</summary>
    public const int Edition = 5;

    // The sound is listened to at a rate of at least this.
    private const int ListeningRate = 16000;
    // An onset this close to a point of the beat grid is moved onto it; one further off is kept only if strong.
    private const double SnapSeconds = 0.035, StrongOffGrid = 0.3;
    // A recording whose every frame changes this much against its loud onsets is taken for noise.
    private const double NoisyAbove = 0.2;
    private const string Silent = "it is silent", Noise = "it sounds like noise or a drone";
    // A clearly pitched onset is a tone.
    private const double ToneClarity = 0.35;

    /// <summary>Decodes and listens to a whole recording, piece by piece: what is kept grows with its frames' figures, not its samples.</summary>
    /// <param name="progress">Told how far it has got, 0 to 1, from time to time.</param>
    public static RecordingAnalysis Analyse(AudioStream stream, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var channels = stream.Channels;
        // Mixed to one channel and brought down to a rate for listening (16 to 32 kHz, or the file's own below that).
        var step = Math.Max(1, stream.SampleRate / ListeningRate);
        var rate = (double)stream.SampleRate / step;
        var expected = Math.Max(1, stream.Frames);
        var listening = new OnsetFinder(rate).Begin(expected / step);
        var block = new float[channels * 8192];
        var mono = new float[8192 / step + 1];
        double sum = 0;
        var inSum = 0;
        long frames = 0, heard = 0;
        var gain = 1.0 / (channels * step);
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var n = stream.Read(block);
            if (n == 0) break;
            var count = 0;
            for (var i = 0; i < n; i += channels)
            {
                for (var c = 0; c < channels; c++) sum += block[i + c];
                if (++inSum < step) continue;
                mono[count++] = (float)(sum * gain);
                sum = 0;
                inSum = 0;
            }
            listening.Add(mono.AsSpan(0, count));
            heard += count;
            frames += n / channels;
            progress?.Invoke(0.8 * Math.Min(1, (double)frames / expected));
        }
        var curve = listening.Finish();
        var analysis = Analyse(curve, heard / rate);
        progress?.Invoke(1);
        return analysis;
    }

    /// <summary>Listens to mono sound already decoded.</summary>
    public static RecordingAnalysis Analyse(ReadOnlySpan<float> mono, double rate, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var curve = new OnsetFinder(rate).Measure(mono, p => progress?.Invoke(0.8 * p), cancel);
        var analysis = Analyse(curve, mono.Length / rate);
        progress?.Invoke(1);
        return analysis;
    }

    private static RecordingAnalysis Analyse(OnsetFinder.Curve curve, double seconds)
    {
        var lines = MelodyTracker.Track(curve);
        // Noise has no onsets of its own: only what stands far out of it is kept. A recording that
        // changes all the time but holds a tune most of it (a flute's breath over bowed strings) is music.
        var noisy = OnsetFinder.Noisiness(curve) > NoisyAbove && MelodyTracker.VoicedShare(lines) < 0.5;
        var busy = !noisy && OnsetFinder.Noisiness(curve) > BusyAbove;
        var heard = OnsetFinder.Pick(curve, noisy ? 0.3 : busy ? 0.6 : 1);
        if (!noisy) heard = WithSoftOnsets(heard, curve, lines);
        // Nothing starts in a silence or in the tail of a fade.
        var loudness = Loudness.Of(curve.Loudness);
        heard.RemoveAll(o => !loudness.Audible(o.Time));
        for (var i = 0; i < heard.Count; i++)
        {
            var t = heard[i].Time;
            heard[i] = heard[i] with { Melody = MelodyTracker.StartsAt(lines, true, t), Bass = MelodyTracker.StartsAt(lines, false, t), Tuned = MelodyTracker.Voiced(lines, t) };
        }
        var beats = BeatTracker.Track(curve.Flux, curve.LowFlux);
        var onsets = Snap(heard, beats);
        return new RecordingAnalysis { Seconds = seconds, Onsets = onsets, Beats = beats, Heard = heard, Remark = RemarkOn(curve.Peak, onsets, seconds, noisy) };
    }

    // A tonal recording that changes this much all the time (breath, bowing, vibrato) is picked
    // more strictly: its soft notes come from where its lines move instead.
    private const double BusyAbove = 0.12;
    // A line's move this close to a sharp onset is that onset.
    private const double SameOnset = 0.06;

    /// <summary>The sharp onsets, and where the tune or the bass moves to a new note with none near.</summary>
    private static List<FoundOnset> WithSoftOnsets(List<FoundOnset> sharp, OnsetFinder.Curve curve, MelodyTracker.Lines lines)
    {
        var soft = MelodyTracker.Changes(lines);
        if (soft.Count == 0) return sharp;
        var result = new List<FoundOnset>(sharp.Count + soft.Count);
        var i = 0;
        foreach (var t in soft)
        {
            while (i < sharp.Count && sharp[i].Time < t - SameOnset) result.Add(sharp[i++]);
            var near = (i < sharp.Count && sharp[i].Time <= t + SameOnset) || (result.Count > 0 && result[^1].Time >= t - SameOnset);
            if (near) continue;
            var j = Math.Clamp((int)Math.Round(t * OnsetFinder.FrameRate), 1, curve.Frames - 1);
            result.Add(OnsetFinder.Describe(curve, j, t, SoftStrength));
        }
        while (i < sharp.Count) result.Add(sharp[i++]);
        return result;
    }

    // A soft onset counts as a typical onset's half.
    private const double SoftStrength = 0.5;

    /// <summary>Onsets near the grid moved onto it; weak onsets far from it dropped.</summary>
    private static List<ChartedOnset> Snap(List<FoundOnset> heard, BeatGrid grid)
    {
        var result = new List<ChartedOnset>(heard.Count);
        var beats = grid.Times;
        ReadOnlySpan<double> points = [0, 0.5, 0.25, 0.75, 1.0 / 3, 2.0 / 3];
        foreach (var o in heard)
        {
            if (beats.Length < 4)
            {
                result.Add(new ChartedOnset(o.Time, o, false, false));
                continue;
            }
            var i = Array.BinarySearch(beats, o.Time);
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, beats.Length - 2);
            double start = beats[i], length = beats[i + 1] - beats[i];
            // Before the first beat and after the last, the grid runs on at the tempo of its ends.
            if (o.Time < beats[0]) start = beats[0] - length * Math.Ceiling((beats[0] - o.Time) / length);
            else if (o.Time >= beats[^1]) start = beats[^1] + length * Math.Floor((o.Time - beats[^1]) / length);
            var best = double.MaxValue;
            var bestPoint = 0.0;
            for (var k = 0; k <= points.Length; k++)
            {
                var f = k < points.Length ? points[k] : 1.0;
                var d = Math.Abs(o.Time - (start + f * length));
                // Plainer points first: a beat before an eighth before a sixteenth before a triplet.
                if (d < best - 0.004)
                {
                    best = d;
                    bestPoint = f;
                }
            }
            var tolerance = Math.Min(SnapSeconds, 0.3 * length / 4);
            if (best <= tolerance)
            {
                var at = start + bestPoint * length;
                var onBeat = bestPoint is 0 or 1.0;
                var beatIndex = bestPoint == 1.0 ? i + 1 : i;
                var downbeat = onBeat && o.Time >= beats[0] && o.Time < beats[^1] + length && grid.IsDownbeat(beatIndex);
                // Two onsets snapped to one point are one.
                if (result.Count > 0 && Math.Abs(result[^1].Time - at) < 1e-9)
                {
                    if (o.Strength > result[^1].Found.Strength) result[^1] = new ChartedOnset(at, o, onBeat, downbeat);
                    continue;
                }
                result.Add(new ChartedOnset(at, o, onBeat, downbeat));
            }
            else if (o.Strength >= StrongOffGrid)
                result.Add(new ChartedOnset(o.Time, o, false, false));
        }
        return result;
    }

    private static string? RemarkOn(float peak, List<ChartedOnset> onsets, double seconds, bool noisy)
    {
        if (peak < 1e-4f) return Silent;
        if (noisy) return $"{Noise}: few onsets stand out of it ({onsets.Count} in {Math.Round(seconds)} s)";
        var perMinute = seconds > 0 ? onsets.Count / seconds * 60 : 0;
        if (onsets.Count < 4 || perMinute < 6)
            return $"few clear onsets were heard in it ({onsets.Count} in {Math.Round(seconds)} s): it may be very quiet or very still";
        return null;
    }

    // A level's first note is released this long after it starts, however late in the recording the music begins.
    private const double IntroLeadIn = 2.0;

    /// <summary>
    /// The level of a recording at a difficulty. Its notes are released at the recording's onset
    /// times (less a long silent intro), and the recording starts as the first of them could reach
    /// its zone: its offset is less the fall time, so each note touches its zone as its sound is heard.
    /// </summary>
    /// <param name="fallSeconds">How long a note takes from its release to its zone, at the difficulty's speed.</param>
    /// <param name="artist">Who the recording is by, from its tags, or null.</param>
    public static SongLevel Level(RecordingAnalysis analysis, Difficulty difficulty, string title, string source, string audioFile, Func<float, double> fallSeconds, string? artist = null)
    {
        if (analysis.Onsets.Count == 0)
            throw new AudioException(analysis.Remark == Silent ? "it is silent: there is nothing in it to catch"
                : analysis.Remark != null && analysis.Remark.StartsWith(Noise, StringComparison.Ordinal) ? Noise + ": no onset stands out of it, so there is nothing to catch"
                : "no onsets were heard in it: there is nothing in it to catch");
        var notes = Lanes(analysis.Onsets);
        var level = Arranger.Arrange(title, source, notes, difficulty);
        var fall = fallSeconds(level.Speed);
        // A long silent intro is skipped: the level starts a short lead-in before the first note,
        // its clock that much into the recording.
        var skip = level.Notes.Count > 0 ? Math.Max(0, Math.Round(level.Notes[0].Onset - IntroLeadIn, 3)) : 0;
        var placed = skip > 0 ? level.Notes.Select(n => n with { Onset = Math.Round(n.Onset - skip, 4) }).ToArray() : level.Notes;
        return new SongLevel(level.Title, level.Source, level.Speed, placed, level.Timbres, difficulty)
        {
            Audio = new SongAudio(audioFile, Math.Round(skip - fall, 4)),
            Artist = artist,
            Beats = BeatsOf(analysis.Beats, skip),
            // Why a recording gave few notes comes before what the thinning found.
            Remark = analysis.Remark ?? level.Remark,
        };
    }

    /// <summary>The beat grid in the level's time (a note at a beat's onset lands on it), from the level's start on.</summary>
    private static SongBeats? BeatsOf(BeatGrid grid, double skip)
    {
        var times = new List<double>();
        var firstKept = -1;
        for (var i = 0; i < grid.Times.Length && times.Count < LevelFile.MaxBeats; i++)
        {
            var t = Math.Round(grid.Times[i] - skip, 4);
            if (t < 0 || t > LevelFile.MaxSeconds || (times.Count > 0 && t <= times[^1])) continue;
            if (firstKept < 0) firstKept = i;
            times.Add(t);
        }
        if (times.Count < 2) return null;
        var first = 0;
        while (first < grid.BeatsPerBar - 1 && !grid.IsDownbeat(firstKept + first)) first++;
        return new SongBeats(times.ToArray(), grid.BeatsPerBar, first);
    }

    /// <summary>
    /// Each onset's lane: where a tune is heard, by the line it starts a note of (see
    /// <see cref="FoundOnset.Melody"/>); elsewhere from where its energy lies: the bass to the sun
    /// lane, the top to the star lane, the middle between. A pitched onset above the bass follows the tune: above the
    /// recent run of tones to the star lane, below it to the shuriken lane, so the line's rises
    /// and falls show. A strong onset whose energy is spread also sounds in a second lane.
    /// </summary>
    internal static List<(MidiNote, Lane)> Lanes(IReadOnlyList<ChartedOnset> onsets)
    {
        var result = new List<(MidiNote, Lane)>();
        // Where an onset's energy lies, against where this recording's usually does: a band's bass
        // under every note does not send every note to the sun lane.
        var usual = new[] { Usual(onsets, f => f.Low), Usual(onsets, f => f.Middle), Usual(onsets, f => f.High) };
        var bands = new Band[onsets.Count];
        for (var i = 0; i < onsets.Count; i++)
        {
            var f = onsets[i].Found;
            double low = f.Low / usual[0], middle = f.Middle / usual[1], high = f.High / usual[2];
            bands[i] = low >= middle && low >= high ? Band.Low : high > middle ? Band.High : Band.Middle;
        }
        var tones = new List<(double Time, int Pitch)>();
        for (var i = 0; i < onsets.Count; i++)
            if (onsets[i].Found.Clarity >= ToneClarity && bands[i] != Band.Low) tones.Add((onsets[i].Time, onsets[i].Found.Pitch));
        var toneIndex = 0;
        for (var i = 0; i < onsets.Count; i++)
        {
            var o = onsets[i];
            var f = o.Found with { Band = bands[i] };
            var gap = i + 1 < onsets.Count ? onsets[i + 1].Time - o.Time : 1.0;
            var velocity = (int)Math.Clamp(Math.Round(40 + 80 * f.Strength), 1, 127);
            if (f.Tuned)
            {
                // Where a tune is heard, the star lane follows it and the sun lane the bass, each
                // note carrying the pitch it follows; what starts neither is the inner voice's.
                var sounds = Math.Clamp(Math.Max(f.Sustain, Math.Min(gap, 0.25)), 0.08, LevelFile.MaxNoteLength);
                void Add(Lane lane, int pitch) =>
                    result.Add((new MidiNote(o.Time, sounds, pitch, velocity, (int)lane, o.Downbeat, o.OnBeat), lane));
                if (f.Melody > 0) Add(MelodyLane, f.Melody);
                if (f.Bass > 0) Add(BassLane, f.Bass);
                if (f.Melody == 0 && f.Bass == 0) Add(InnerLane, PitchFor(InnerLane, f.Pitch));
                continue;
            }
            var lane = f.Band switch { Band.Low => BassLane, Band.High => MelodyLane, _ => InnerLane };
            if (f.Clarity >= ToneClarity && f.Band != Band.Low)
            {
                while (toneIndex < tones.Count && tones[toneIndex].Time < o.Time) toneIndex++;
                var around = RecentMedian(tones, toneIndex, 4.0);
                lane = f.Pitch >= around ? MelodyLane : InnerLane;
            }
            // A tone sounds as long as it is heard, and one held long enough is held by the
            // arranger's rule for long notes; a drum or a noise is a tap.
            var length = f.Clarity >= ToneClarity ? Math.Max(f.Sustain, Math.Min(gap, 0.25)) : Math.Min(Math.Max(gap, 0.08), 0.25);
            length = Math.Clamp(length, 0.08, LevelFile.MaxNoteLength);
            result.Add((new MidiNote(o.Time, length, PitchFor(lane, f.Pitch), velocity, (int)lane, o.Downbeat, o.OnBeat), lane));
            // The second lane of a strong, wide onset (a kick under a cymbal, a chord over the bass).
            if (f.Strength >= 0.5)
            {
                var second = Second(f, lane, usual);
                if (second is { } other)
                    result.Add((new MidiNote(o.Time, length, PitchFor(other, f.Pitch), velocity, (int)other, o.Downbeat, o.OnBeat), other));
            }
        }
        result.Sort((a, b) => a.Item1.Onset != b.Item1.Onset ? a.Item1.Onset.CompareTo(b.Item1.Onset) : a.Item2.CompareTo(b.Item2));
        return result;
    }

    // The lanes by their part in the tune, from the lane table: the top of a recording to the
    // melody's lane, the bass to the bass lane, what lies between to the inner voice's.
    private static readonly Lane MelodyLane = LaneInfo.ByRole(TuneRole.Melody);
    private static readonly Lane InnerLane = LaneInfo.ByRole(TuneRole.Inner);
    private static readonly Lane BassLane = LaneInfo.ByRole(TuneRole.Bass);

    private static Lane? Second(FoundOnset f, Lane first, double[] usual)
    {
        var shares = new[] { (f.High / usual[2], MelodyLane), (f.Middle / usual[1], InnerLane), (f.Low / usual[0], BassLane) };
        Array.Sort(shares, (a, b) => b.Item1.CompareTo(a.Item1));
        var most = shares[0].Item1;
        foreach (var (share, lane) in shares)
            if (lane != first && share >= 0.7 * most && share >= 0.7) return lane;
        return null;
    }

    // The median share of a band over the recording's onsets, kept from nothing.
    private static double Usual(IReadOnlyList<ChartedOnset> onsets, Func<FoundOnset, double> share)
    {
        if (onsets.Count == 0) return 1;
        var values = onsets.Select(o => share(o.Found)).OrderBy(v => v).ToArray();
        return Math.Max(values[values.Length / 2], 0.05);
    }

    private static double RecentMedian(List<(double Time, int Pitch)> tones, int index, double span)
    {
        var near = new List<int>();
        var time = index < tones.Count ? tones[index].Time : tones.Count > 0 ? tones[^1].Time : 0;
        for (var k = index - 1; k >= 0 && time - tones[k].Time <= span; k--) near.Add(tones[k].Pitch);
        for (var k = index; k < tones.Count && tones[k].Time - time <= span; k++) near.Add(tones[k].Pitch);
        if (near.Count == 0) return 0;
        near.Sort();
        return near[near.Count / 2];
    }

    // The catch sounds in the lane's register, at the heard pitch where it fits.
    private static int PitchFor(Lane lane, int heard)
    {
        var (lo, hi) = LaneInfo.Of(lane).Role switch { TuneRole.Bass => (36, 60), TuneRole.Inner => (55, 79), _ => (67, 96) };
        while (heard < lo) heard += 12;
        while (heard > hi) heard -= 12;
        return heard;
    }
}
