using System.Numerics;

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

    /// <summary>
    /// The first onset at index from or later that is due at the clock, or -1. The controller
    /// tests every onset every step; this is the same test, done a row of onsets at a time.
    /// </summary>
    public static int NextDue(float[] onsets, float clock, int from)
    {
        var i = from;
        var width = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && onsets.Length - i >= width)
        {
            var c = new Vector<float>(clock);
            var window = new Vector<float>(ActivationWindow);
            for (; i <= onsets.Length - width; i += width)
            {
                var onset = new Vector<float>(onsets, i);
                var due = Vector.GreaterThanOrEqual(c, onset) & Vector.LessThan(c, onset + window);
                if (due == Vector<int>.Zero) continue;
                for (var k = i; k < i + width; k++)
                    if (IsDue(clock, onsets[k])) return k;
            }
        }
        for (; i < onsets.Length; i++)
            if (IsDue(clock, onsets[i])) return i;
        return -1;
    }

    /// <summary>The log's number form: general format, at most seven significant digits.</summary>
    public static string Format(float value) => value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);
}
