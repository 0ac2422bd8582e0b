namespace Lanebeat.Game.Level;

/// <summary>Onset arithmetic shared by the controller and everything that needs to know when notes are due.</summary>
public static class Schedule
{
    /// <summary>How long after its onset a note may still be released.</summary>
    public const float ActivationWindow = 0.05f;

    /// <summary>
    /// Onset i is intervals 0..i added left to right, every sum rounded to single precision:
    /// the clock is single precision too, and the due test compares the two.
    /// </summary>
    public static float[] Onsets(float[] intervals)
    {
        var onsets = new float[intervals.Length];
        Accumulate(intervals, onsets);
        return onsets;
    }

    public static void Accumulate(float[] intervals, float[] onsets)
    {
        var sum = 0f;
        for (var i = 0; i < intervals.Length; i++)
        {
            sum += intervals[i];
            onsets[i] = sum;
        }
    }

    /// <summary>A note is due while the clock lies in [onset, onset + window).</summary>
    public static bool IsDue(float clock, float onset) => clock >= onset && clock < (float)(onset + ActivationWindow);

    /// <summary>The log's number form: general format, at most seven significant digits.</summary>
    public static string Format(float value) => value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);
}
