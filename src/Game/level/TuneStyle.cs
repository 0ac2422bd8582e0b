namespace Lanebeat.Game.Level;

/// <summary>A key, a chord loop and the shapes of the melody, bass and inner voice: what makes one level's tune its own.</summary>
public sealed class TuneStyle
{
    internal TuneStyle(int tonic, int[] mode, int[] progression, int cadence, int home, int[] motif, int answerShift, int[] figure, int[] bass)
    {
        Tonic = tonic;
        Mode = mode;
        Progression = progression;
        Cadence = cadence;
        Motif = motif;
        AnswerShift = answerShift;
        Figure = figure;
        Bass = bass;
        foreach (int step in mode) Scale |= 1 << (tonic + step) % 12;
        Chords = new Chord[7];
        for (int d = 0; d < 7; d++) Chords[d] = new Chord(this, d);
        ladders = new int[7 * LaneInfo.Count][];
        for (int d = 0; d < 7; d++)
            foreach (var lane in LaneInfo.All.Select(l => l.Lane))
            {
                var (low, high) = LaneInfo.Of(lane).Register;
                var rungs = new List<int>();
                for (int p = low; p <= high; p++)
                    if (Chords[d].Has(p)) rungs.Add(p);
                ladders[d * LaneInfo.Count + (int)lane] = rungs.ToArray();
            }
        StarAnchor = FindAnchor(home);
    }

    internal int Tonic { get; }          // pitch class of the key note
    internal int[] Mode { get; }         // semitones of the seven degrees above the tonic
    internal int[] Progression { get; }  // scale degrees of the chord loop, 0-based
    internal int Cadence { get; }        // chord before the closing tonic
    internal int[] Motif { get; }        // melody steps in scale degrees, summing to 0
    internal int AnswerShift { get; }    // degrees between the call's anchor and the answer's
    internal int[] Figure { get; }       // inner-voice steps along the chord tones
    internal int[] Bass { get; }         // bass chord-tone offsets from the root (3 = octave)
    internal int Scale { get; }          // the scale's pitch classes as bits
    internal Chord[] Chords { get; }     // the triad on each scale degree
    internal int StarAnchor { get; }     // absolute degree the melody's phrases start from

    private readonly int[][] ladders;

    // A lane's tones of the triad on a degree, low to high.
    internal int[] Ladder(int degree, Lane lane) => ladders[degree * LaneInfo.Count + (int)lane];

    // The degree of the home tone from which the whole motif, call and answer, sits best in the star register.
    private int FindAnchor(int home)
    {
        int low = Math.Min(0, AnswerShift), high = Math.Max(0, AnswerShift), sum = 0;
        int min = 0, max = 0;
        foreach (int step in Motif)
        {
            sum += step;
            min = Math.Min(min, sum);
            max = Math.Max(max, sum);
        }
        int best = home, bestMiss = int.MaxValue;
        for (int d = home; d < 70; d += 7)
        {
            int bottom = Pitch(d + min + low), top = Pitch(d + max + high);
            var (starLow, starHigh) = MelodyRegister();
            int miss = Math.Max(0, starLow - bottom) + Math.Max(0, top - starHigh) + Math.Abs(bottom + top - starLow - starHigh);
            if (miss < bestMiss)
            {
                bestMiss = miss;
                best = d;
            }
        }
        return best;
    }

    internal int PitchClass(int degree) => (Tonic + Mode[((degree % 7) + 7) % 7]) % 12;

    // Degree 0 is the tonic in MIDI octave -1; seven degrees make an octave.
    internal int Pitch(int degree)
    {
        int octave = degree >= 0 ? degree / 7 : (degree - 6) / 7;
        return 12 * (octave + 1) + Tonic + Mode[degree - 7 * octave];
    }

    // The scale degree nearest a pitch (the lower one if it falls between two).
    internal int DegreeOf(int pitch)
    {
        int degree = 7 * (pitch / 12 - 1);
        while (Pitch(degree + 1) <= pitch) degree++;
        while (Pitch(degree) > pitch) degree--;
        return Pitch(degree + 1) - pitch < pitch - Pitch(degree) ? degree + 1 : degree;
    }

    /// <summary>The register of the melody lane: the melody's phrases are placed in it.</summary>
    private static (int Low, int High) MelodyRegister()
    {
        foreach (var lane in LaneInfo.All)
            if (lane.Role == TuneRole.Melody) return lane.Register;
        throw new InvalidOperationException("no lane carries the melody");
    }

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    // G major, a plain I-V-vi-IV, gentle first steps.
    public static readonly TuneStyle GMajor = new(tonic: 7, Major, progression: new[] { 0, 4, 5, 3 }, cadence: 4, home: 4,
        motif: new[] { 2, -1, -1, 3, -1, -2 }, answerShift: -2, figure: new[] { 1, 1, -1, -1 }, bass: new[] { 0, 2, 3, 2 });
    // D major, I-vi-IV-V, walking up.
    public static readonly TuneStyle DMajor = new(tonic: 2, Major, progression: new[] { 0, 5, 3, 4 }, cadence: 4, home: 2,
        motif: new[] { 1, 1, 1, -2, 1, -2 }, answerShift: 2, figure: new[] { 1, -1, 2, -2 }, bass: new[] { 0, 2, 1, 2 });
    // A minor, i-VI-III-VII, slow and dreamy.
    public static readonly TuneStyle AMinor = new(tonic: 9, Minor, progression: new[] { 0, 5, 2, 6 }, cadence: 6, home: 0,
        motif: new[] { -1, 3, -1, -1, 2, -2 }, answerShift: -2, figure: new[] { 1, 1, -2 }, bass: new[] { 0, 2, 3, 1 });
    // F major, a long eight-chord loop for the longest chart.
    public static readonly TuneStyle FMajor = new(tonic: 5, Major, progression: new[] { 0, 4, 5, 2, 3, 0, 3, 4 }, cadence: 4, home: 2,
        motif: new[] { 2, 2, -1, -1, -2, 1, -1 }, answerShift: -2, figure: new[] { 1, 1, -1, -1 }, bass: new[] { 0, 2, 3, 2 });
    // C dorian, i-IV-III-VII, a folk lilt.
    public static readonly TuneStyle CDorian = new(tonic: 0, Dorian, progression: new[] { 0, 3, 2, 6 }, cadence: 6, home: 4,
        motif: new[] { 2, -1, 2, -3, 1, -1 }, answerShift: 2, figure: new[] { -1, 1, 1, -1 }, bass: new[] { 0, 2, 1, 2 });
    // E major, vi-IV-I-V, driving finale.
    public static readonly TuneStyle EMajor = new(tonic: 4, Major, progression: new[] { 5, 3, 0, 4 }, cadence: 4, home: 2,
        motif: new[] { 1, 2, -1, -2, 2, -2 }, answerShift: 2, figure: new[] { 1, 1, -1, -1 }, bass: new[] { 0, 2, 3, 2 });
}

// A diatonic triad on a scale degree of the level's mode, as a set of pitch classes.
internal readonly struct Chord
{
    public Chord(TuneStyle style, int degree)
    {
        Root = style.PitchClass(degree);
        Classes = 1 << Root | 1 << style.PitchClass(degree + 2) | 1 << style.PitchClass(degree + 4);
    }

    public int Root { get; }

    public int Classes { get; }

    public bool Has(int pitch) => (Classes >> (pitch % 12) & 1) != 0;
}
