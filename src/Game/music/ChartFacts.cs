namespace Lanebeat.Game.Music;

/// <summary>
/// What a player wants to know of a chart before playing it: how hard it is, as one number, and
/// where it goes quiet for long. The number is worked out from the notes alone (see
/// docs/level-files.md), so a level file and a MIDI import of one chart get the same.
/// </summary>
public sealed record ChartFacts(double Number, IReadOnlyList<(double Start, double Length)> Silences)
{
    /// <summary>A gap between notes at least this long is a silence worth telling.</summary>
    public const double LongSilence = 8;
    /// <summary>The fastest passage is the busiest stretch of this many seconds.</summary>
    public const double Passage = 5;
    private const double Together = 0.03, JumpGap = 0.4;

    public static ChartFacts Of(SongLevel level)
    {
        var notes = level.Notes;
        if (notes.Count == 0) return new ChartFacts(0, Array.Empty<(double, double)>());
        var silences = new List<(double, double)>();
        var quiet = 0.0;
        for (var i = 1; i < notes.Count; i++)
        {
            var gap = notes[i].Onset - (notes[i - 1].Onset + notes[i - 1].Hold);
            if (gap < LongSilence) continue;
            silences.Add((notes[i - 1].Onset + notes[i - 1].Hold, gap));
            quiet += gap;
        }
        var span = notes[^1].Onset + notes[^1].Hold - notes[0].Onset;
        var playing = Math.Max(Passage, span - quiet);
        var density = notes.Count / playing;

        var fastest = 0;
        for (int i = 0, j = 0; i < notes.Count; i++)
        {
            while (notes[i].Onset - notes[j].Onset >= Passage) j++;
            fastest = Math.Max(fastest, i - j + 1);
        }
        var passage = fastest / Passage;

        var inChords = 0;
        var holds = 0;
        var moments = 0;
        var jumps = 0;
        var lastLane = -1;
        var lastAt = double.NegativeInfinity;
        for (var i = 0; i < notes.Count;)
        {
            var j = i;
            while (j < notes.Count && notes[j].Onset - notes[i].Onset < Together) j++;
            if (j - i > 1) inChords += j - i;
            for (var k = i; k < j; k++)
                if (notes[k].Hold > 0) holds++;
            if (j - i == 1)
            {
                // From one edge lane straight to the other, quickly: the hand crosses the middle.
                var lane = (int)notes[i].Lane;
                moments++;
                if (lastLane >= 0 && Math.Abs(lane - lastLane) == 2 && notes[i].Onset - lastAt < JumpGap) jumps++;
                lastLane = lane;
                lastAt = notes[i].Onset;
            }
            else lastLane = -1;
            i = j;
        }
        var chords = inChords / (double)notes.Count;
        var held = holds / (double)notes.Count;
        var jumped = moments == 0 ? 0 : jumps / (double)moments;
        var number = 0.6 * density + 0.4 * passage + 3 * chords + 1.5 * held + 2 * jumped;
        return new ChartFacts(Math.Round(number, 1), silences);
    }
}
