namespace Lanebeat.Audio;

/// <summary>
/// The sound card's own steady clock, read from the times the device asks for sound. The card
/// plays at its rate without a break, so the requests that come on time lie on one line of frames
/// against time; a request that comes late only finds the card playing what it was given before,
/// until it is later than all the card holds (the headroom): then the card ran dry, and the line
/// moves on by the silence it played. The line says which frame the card is at now, however late
/// the device thread is scheduled, and the requests off it count the underruns.
/// The device thread calls <see cref="Request"/> (arithmetic only: no allocation, lock or wait);
/// any thread reads <see cref="FramesAt"/>, published under a sequence count.
/// </summary>
internal sealed class CardClock
{
    /// <summary>How fast the line may slip later with no request on it (a card slower than the stopwatch), in seconds a second.</summary>
    public const double Slip = 0.002;

    private readonly int rate;
    private readonly double tick;
    // The line: a request for the frames after `frames` is due at `due` (timestamp ticks), slipping
    // by Slip from then on; written by the device thread only.
    private long lineTicks;
    private long lineFrames;
    private long sequence;
    private bool started;
    private long startTicks;

    /// <summary>
    /// The device's first requests after it opens fill its buffer in a burst, and a song's first
    /// reads come while its stream warms up: none of them, for this long, counts as late.
    /// </summary>
    public const double SettleSeconds = 1.0;

    public CardClock(int rate, long ticksPerSecond)
    {
        this.rate = rate;
        tick = 1.0 / ticksPerSecond;
    }

    /// <summary>Frames the card holds past a request that is on time: later than this, it has run dry.</summary>
    public int HeadroomFrames { get; set; }

    private double worstLate;

    /// <summary>The latest an underrun's request came past the line since the last call, in seconds; starts the next look. Any thread.</summary>
    public double TakeWorstLate() => Interlocked.Exchange(ref worstLate, 0);

    /// <summary>Forgets the line (the device was opened again): the next request starts a new one.</summary>
    public void Restart() => started = false;

    /// <summary>A stream starts: its first requests settle as the device's first do. Device thread only.</summary>
    public void Settle(long ticks) => startTicks = ticks;

    /// <summary>
    /// The device asks for sound at <paramref name="ticks"/>, the frames before <paramref name="framesBefore"/>
    /// already given: true when the card ran dry before this request (an underrun heard). Device thread only.
    /// </summary>
    public bool Request(long ticks, long framesBefore)
    {
        if (!started)
        {
            started = true;
            startTicks = ticks;
            Publish(ticks, framesBefore);
            return false;
        }
        // How late this request is against the line, in seconds (negative: early).
        var late = Late(ticks, framesBefore);
        if (late <= 0)
        {
            // On time or early: this request is the line now.
            Publish(ticks, framesBefore);
            return false;
        }
        var headroom = HeadroomFrames / (double)rate;
        if (late <= headroom) return false;
        // The card played silence from the end of what it held until these frames came, and
        // starts again with them: the line goes through this request.
        Publish(ticks, framesBefore);
        if ((ticks - startTicks) * tick < SettleSeconds) return false;
        if (late > worstLate) worstLate = late;
        return true;
    }

    private double Late(long ticks, long frames)
    {
        var due = lineTicks * tick + (frames - lineFrames) / (double)rate;
        var slipped = due + (ticks - lineTicks) * tick * Slip;
        return ticks * tick - slipped;
    }

    private void Publish(long ticks, long frames)
    {
        Volatile.Write(ref sequence, sequence + 1);
        Volatile.Write(ref lineTicks, ticks);
        Volatile.Write(ref lineFrames, frames);
        Volatile.Write(ref sequence, sequence + 1);
    }

    /// <summary>
    /// The frame the card is at at <paramref name="ticks"/>, by the line (counted like the frames
    /// given to it, so the card's own buffer is a constant ahead of what is heard); NaN before the
    /// first request. Any thread.
    /// </summary>
    public double FramesAt(long ticks)
    {
        for (var tries = 0; tries < 16; tries++)
        {
            var s = Volatile.Read(ref sequence);
            if ((s & 1) != 0) continue;
            var t = Volatile.Read(ref lineTicks);
            var f = Volatile.Read(ref lineFrames);
            if (Volatile.Read(ref sequence) != s) continue;
            if (s == 0) return double.NaN;
            var since = (ticks - t) * tick;
            return f + since * (1 - Slip) * rate;
        }
        return double.NaN;
    }
}
