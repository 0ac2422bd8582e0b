namespace Lanebeat.Game.Level;

/// <summary>One part of a chart: its interval table and which lane each note is in.</summary>
public sealed class ChartPart
{
    public ChartPart(float[] intervals, Lane lane)
    {
        Intervals = intervals;
        Release = Release.Direct;
        Lanes = Enumerable.Repeat(lane, intervals.Length).ToArray();
    }

    /// <summary>A part from data: intervals, the lane of each note and, if the tune is given rather than composed, its pitches.</summary>
    public ChartPart(float[] intervals, Lane[] lanes, int[]? pitches = null)
    {
        if (lanes.Length != intervals.Length) throw new ArgumentException("lanes and interval table differ in length");
        if (pitches != null && pitches.Length != intervals.Length) throw new ArgumentException("pitches and interval table differ in length");
        Intervals = intervals;
        Lanes = lanes;
        Pitches = pitches;
        Release = Array.TrueForAll(lanes, l => l == lanes[0]) ? Release.Direct : Release.Flagged;
    }

    /// <summary>A mixed sun-and-shuriken part, from its lane sequence (U a sun, H a shuriken).</summary>
    public ChartPart(float[] intervals, string laneSequence)
    {
        if (laneSequence.Length != intervals.Length)
            throw new ArgumentException("lane sequence and interval table differ in length");
        Intervals = intervals;
        Release = Release.Flagged;
        Lanes = laneSequence.Select(LaneInfo.FromLetter).ToArray();
    }

    public float[] Intervals { get; }
    public Release Release { get; }
    /// <summary>Lane of each note, in chart order.</summary>
    public Lane[] Lanes { get; }
    /// <summary>The pitch (MIDI note number) of each note, or null for a tune composed from the level's style.</summary>
    public int[]? Pitches { get; }
    /// <summary>How long each note's clip sounds, in seconds, or null for the timbre's own length.</summary>
    public double[]? Lengths { get; init; }
    /// <summary>Each note's loudness, 0 to 1, where lengths are given.</summary>
    public double[]? Loudness { get; init; }
    public int Count => Intervals.Length;
    /// <summary>The lane of a directly released part.</summary>
    public Lane Lane => Lanes[0];
}
