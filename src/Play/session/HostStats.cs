namespace Lanebeat;

/// <summary>
/// Figures a paced run collects: what the loop did, and the bytes the host itself allocated
/// (drawing, input) apart from the game's steps and clicks; the frame meter shows some of them
/// live, tests read the rest.
/// </summary>
internal sealed class HostStats
{
    /// <summary>The first second of a scene fills caches; the host's bytes count after that.</summary>
    private const double WarmSeconds = 1.0;

    private long frameFrom;
    private long gameInFrame;
    private long sceneAllocBase;
    private double steadyFrom;

    public const int IntervalCapacity = 1 << 14;

    /// <summary>Times the input was read, each right after a poll of the window system.</summary>
    public long InputReads;
    /// <summary>Times the keyboard's own thread looked for keys, when the host has one.</summary>
    public long InputThreadReads;
    public const int StampCapacity = 4096;
    /// <summary>The stamps (timestamp seconds) of the first <see cref="StampCapacity"/> stamped presses.</summary>
    public readonly double[] PressStamps = new double[StampCapacity];
    public int StampCount;
    /// <summary>How long each of the first <see cref="StampCapacity"/> stamped presses waited for its step to run, in seconds.</summary>
    public readonly double[] PressWaits = new double[StampCapacity];
    public int WaitCount;
    public long Draws;
    public long Steps;
    /// <summary>Steps dropped after stalls instead of being replayed.</summary>
    public long DroppedSteps;
    /// <summary>Seconds between the ends of consecutive draws, the first <see cref="IntervalCapacity"/> of them.</summary>
    public readonly double[] DrawIntervals = new double[IntervalCapacity];
    public int IntervalCount;
    /// <summary>Bytes the host itself allocated once warmed up in the current scene.</summary>
    public long SteadyHostBytes;
    public double Seconds;
    public string? AudioDevice;
    /// <summary>The device the window plays through, for the song clock and the underrun count.</summary>
    public Platform.IAudioDevice? Audio;
    /// <summary>The F3 overlay, when the host shows one.</summary>
    public IHostMeter? Meter;

    public void SceneLoaded(double now)
    {
        sceneAllocBase = GC.GetAllocatedBytesForCurrentThread();
        steadyFrom = now + WarmSeconds;
        SteadyHostBytes = 0;
    }

    public void BeginFrame()
    {
        frameFrom = GC.GetAllocatedBytesForCurrentThread();
        gameInFrame = 0;
    }

    public void EndFrame(double now)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Meter?.Update(now, allocated - sceneAllocBase);
        if (now >= steadyFrom) SteadyHostBytes += allocated - frameFrom - gameInFrame;
    }

    /// <summary>The steps run on a thread of their own: the window thread's bytes are the host's alone.</summary>
    public bool StepsApart;
    public int WindowThread;

    public void StepTaken(long ticks, long bytes)
    {
        Steps++;
        if (!StepsApart) gameInFrame += bytes;
        Meter?.CountStep(ticks);
    }

    public void GameAllocated(long bytes)
    {
        if (!StepsApart || Environment.CurrentManagedThreadId == WindowThread) gameInFrame += bytes;
    }

    /// <summary>The worst gap between the steps and a song's music once they have run, in seconds, after its first second.</summary>
    public double MusicDrift;
    private long musicSamples;
    // The gaps seen, in whole milliseconds (the last bin: that many or more).
    private readonly long[] driftBins = new long[101];

    public void MusicAhead(double ahead)
    {
        if (double.IsNaN(ahead)) return;
        // The first second settles the start: the device's first requests come in a burst.
        if (++musicSamples < 60) return;
        var gap = Math.Abs(ahead);
        MusicDrift = Math.Max(MusicDrift, gap);
        driftBins[Math.Min(driftBins.Length - 1, (int)(gap * 1000))]++;
    }

    /// <summary>The gap between steps and music that this share of the looks stayed under, in ms (whole ms, rounded up); NaN before any.</summary>
    public double MusicDriftPercentile(double p)
    {
        long total = 0;
        foreach (var n in driftBins) total += n;
        if (total == 0) return double.NaN;
        return BinsTo(driftBins, (long)Math.Ceiling(p / 100.0 * total));
    }

    /// <summary>Whole draws that showed a song after its first second: the looks <see cref="PresentedPercentile"/> counts.</summary>
    public long PresentedLooks;
    /// <summary>The worst gap between a presented frame's notes and the music played at that moment, in seconds.</summary>
    public double PresentedWorst;
    /// <summary>The gaps' signed sum (notes ahead of the music positive), for their mean.</summary>
    public double PresentedSum;
    private long presentedSeen;
    /// <summary>The presented gaps by tenths of a millisecond (the last bin: that many or more).</summary>
    private readonly long[] presentedBins = new long[1001];

    /// <summary>
    /// A frame has just been presented: <paramref name="gap"/> is how far the song time its notes
    /// were drawn at stands ahead of the music the device has played by now.
    /// </summary>
    public void Presented(double gap)
    {
        if (double.IsNaN(gap)) return;
        // As for the steps: the first second settles the start.
        if (++presentedSeen < 60) return;
        PresentedLooks++;
        PresentedSum += gap;
        var size = Math.Abs(gap);
        PresentedWorst = Math.Max(PresentedWorst, size);
        presentedBins[Math.Min(presentedBins.Length - 1, (int)(size * 10_000))]++;
    }

    /// <summary>The presented gap this share of the looks stayed under, in ms (to the tenth above); NaN before any.</summary>
    public double PresentedPercentile(double p)
    {
        if (PresentedLooks == 0) return double.NaN;
        return BinsTo(presentedBins, Math.Max(1, (long)Math.Ceiling(p / 100.0 * PresentedLooks))) / 10.0;
    }

    /// <summary>How many bins, from the first, hold <paramref name="want"/> of the counts (all of them if fewer).</summary>
    private static int BinsTo(long[] bins, long want)
    {
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
            if ((seen += bins[i]) >= want) return i + 1;
        return bins.Length;
    }

    /// <summary>The share of the looks whose gap was within <paramref name="seconds"/> (to the tenth of a millisecond below); NaN before any.</summary>
    public double PresentedWithin(double seconds)
    {
        if (PresentedLooks == 0) return double.NaN;
        long seen = 0;
        var bins = Math.Min(presentedBins.Length, (int)(seconds * 10_000));
        for (var i = 0; i < bins; i++) seen += presentedBins[i];
        return seen / (double)PresentedLooks;
    }

    public void AddInterval(double seconds)
    {
        if (IntervalCount < DrawIntervals.Length) DrawIntervals[IntervalCount++] = seconds;
    }

    /// <summary>The p-th percentile of the draw intervals so far, or NaN before two draws.</summary>
    public double Percentile(double p) => Nearest(DrawIntervals.AsSpan(0, IntervalCount), p);

    /// <summary>The value nearest the p-th percentile of these, or NaN of none.</summary>
    private static double Nearest(ReadOnlySpan<double> values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Round(p / 100.0 * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    public void PressWaited(double seconds)
    {
        if (WaitCount < PressWaits.Length) PressWaits[WaitCount++] = seconds;
    }

    /// <summary>The p-th percentile of the presses' waits for their steps, or NaN before any.</summary>
    public double WaitPercentile(double p) => Nearest(PressWaits.AsSpan(0, WaitCount), p);

    public void PressStamp(double stamp)
    {
        if (StampCount < PressStamps.Length) PressStamps[StampCount++] = stamp;
    }

    public void InputRead()
    {
        InputReads++;
        Meter?.CountPoll();
    }

    public void Drawn()
    {
        Draws++;
        Meter?.CountDraw();
    }
}

/// <summary>A live view of the loop's figures (the window's F3 overlay); the loop feeds it as it goes.</summary>
internal interface IHostMeter
{
    void Update(double now, long allocatedSinceScene);
    void CountStep(long ticks);
    void CountPoll();
    void CountDraw();
}
