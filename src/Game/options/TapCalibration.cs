namespace Lanebeat.Game.Options;

/// <summary>
/// Tap along to a steady beat; the typical distance of the taps from the beats is the offset to
/// suggest. The first taps are the player finding the beat and are not counted; the median keeps
/// one stray tap from moving the result, and taps spread too widely give no suggestion at all.
/// </summary>
public sealed class TapCalibration
{
    public const int WarmUpTaps = 2;
    public const int TapsNeeded = 8;
    /// <summary>Taps whose typical distance from their own median is more than this are guessing.</summary>
    public const double MaxSpreadMs = 45;

    private readonly List<double> offsets = new();
    private int taps;

    /// <param name="interval">Seconds between beats.</param>
    /// <param name="firstBeat">When the first beat sounds, on the same clock as the taps.</param>
    public TapCalibration(double interval, double firstBeat = 0)
    {
        if (!(interval > 0) || !double.IsFinite(interval)) throw new ArgumentOutOfRangeException(nameof(interval));
        Interval = interval;
        FirstBeat = firstBeat;
    }

    public double Interval { get; }
    public double FirstBeat { get; }

    /// <summary>Counted taps so far.</summary>
    public int Counted => offsets.Count;

    /// <summary>The beat time nearest a moment.</summary>
    public double NearestBeat(double time) => FirstBeat + Math.Round((time - FirstBeat) / Interval) * Interval;

    public void Tap(double time)
    {
        if (!double.IsFinite(time)) return;
        // After "too uneven" the next tap starts a new round, warm-up taps and all.
        if (uneven) Clear();
        taps++;
        if (taps <= WarmUpTaps) return;
        offsets.Add((time - NearestBeat(time)) * 1000.0);
    }

    public void Clear()
    {
        offsets.Clear();
        taps = 0;
        uneven = false;
    }

    private bool uneven;

    /// <summary>The offset to suggest in whole milliseconds, or null with what is still needed.</summary>
    public int? Suggest(out string message)
    {
        if (offsets.Count < TapsNeeded)
        {
            var left = TapsNeeded - offsets.Count + Math.Max(0, WarmUpTaps - taps);
            message = $"Tap along with the beat: {left} more";
            return null;
        }
        var median = Median(offsets);
        var spread = new List<double>(offsets.Count);
        foreach (var o in offsets) spread.Add(Math.Abs(o - median));
        if (Median(spread) > MaxSpreadMs)
        {
            message = "The taps were too uneven to tell; tap again for a new round";
            uneven = true;
            return null;
        }
        var ms = (int)Math.Clamp(Math.Round(median), -GameOptions.MaxOffsetMs, GameOptions.MaxOffsetMs);
        message = ms switch
        {
            0 => "Your taps land on the beat: 0 ms",
            > 0 => $"Your taps land {ms} ms late: suggested offset {ms} ms",
            _ => $"Your taps land {-ms} ms early: suggested offset {ms} ms",
        };
        return ms;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
