using System.Diagnostics;

namespace Lanebeat;

/// <summary>
/// One backend of the game: where real time comes from, how the player's input arrives, and how
/// a frame is drawn. The loop, the clock and the session are shared (<see cref="HostLoop"/>);
/// the headless runner and the desktop window are two of these, and another backend is another.
/// </summary>
internal interface IHost
{
    /// <summary>False for a host that steps as fast as it can and draws nothing.</summary>
    bool Paced { get; }

    /// <summary>Real time in seconds.</summary>
    double Now();

    /// <summary>Lets the windowing system run; false once the player has closed the window.</summary>
    bool Poll();

    /// <summary>Nobody is watching (the window is minimised): the game holds where it is.</summary>
    bool Hidden { get; }

    /// <summary>Seconds between two drawn frames.</summary>
    double DrawInterval { get; }

    /// <summary>Turns whatever input arrived into game actions and hands them to the loop.</summary>
    void ReadInput(HostLoop loop);

    /// <summary>Draws the session's scene once.</summary>
    void Draw(HostLoop loop);

    /// <summary>
    /// Whether what is on screen may have changed since the last draw. A host that shows a still
    /// scene (a menu nobody touches) says no, and is then drawn at <see cref="HostLoop.StillDrawRate"/>.
    /// </summary>
    bool Changed();

    /// <summary>Waits until real time t, without spinning.</summary>
    void WaitUntil(double t);

    /// <summary>A new scene is up: drop what belonged to the old one.</summary>
    void SceneLoaded();
}

/// <summary>
/// The fixed-step loop every host shares: the engine runs in steps of one fixed length (so the
/// clock, contacts and lane windows never depend on the display), a paced host draws once per
/// display frame, and time lost to a stall is dropped rather than replayed, so notes never jump.
/// </summary>
internal sealed class HostLoop
{
    /// <summary>Owing more than this is a stall: keep a few steps of it and drop the rest.</summary>
    internal const double StallSeconds = 0.25;
    internal const int StallSteps = 4;

    /// <summary>The longest the loop waits between two looks at the input while it is not drawing.</summary>
    internal const double InputSeconds = 0.001;

    /// <summary>A still scene only twinkles: this many draws a second are plenty for it.</summary>
    internal const double StillDrawRate = 15;

    private readonly IHost host;

    public HostLoop(Session session, IHost host, HostStats stats)
    {
        Session = session;
        this.host = host;
        Stats = stats;
    }

    public Session Session { get; }
    public HostStats Stats { get; }
    /// <summary>Set by an action or the host: leave the loop after this frame.</summary>
    public bool Quit { get; set; }

    /// <summary>A game action from the host's input edge: a click of the named button, counted as the game's.</summary>
    public bool Click(string button)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var clicked = Session.Click(button);
        Stats.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - a0);
        return clicked;
    }

    /// <summary>A button let go (a lane ending a long note), counted like a click.</summary>
    public bool Release(string button)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var released = Session.Release(button);
        Stats.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - a0);
        return released;
    }

    public void Run()
    {
        var session = Session;
        if (!host.Paced)
        {
            while (!session.Finished) session.Advance();
            return;
        }
        Action<Platform.Scene> onSceneLoaded = _ => SceneLoaded();
        session.Engine.SceneLoaded += onSceneLoaded;
        try
        {
            RunPaced();
        }
        finally
        {
            session.Engine.SceneLoaded -= onSceneLoaded;
        }
    }

    private void SceneLoaded()
    {
        host.SceneLoaded();
        Stats.SceneLoaded(host.Now());
    }

    private void RunPaced()
    {
        var session = Session;
        var start = host.Now();
        SceneLoaded();
        var step = (double)session.StepLength;
        var last = host.Now();
        var owed = 0.0;
        var nextDraw = last;
        var lastDrawEnd = double.NaN;
        var wasHidden = false;

        while (!Quit && !session.Finished)
        {
            if (!host.Poll()) break;
            if (host.Hidden)
            {
                // Nobody is watching: hold the game where it is and drop the time. (The poll
                // usually sleeps through this itself; then the stall rule below drops it.)
                wasHidden = true;
                Thread.Sleep(20);
                continue;
            }
            if (wasHidden)
            {
                wasHidden = false;
                last = host.Now();
                owed = 0;
                nextDraw = last;
                lastDrawEnd = double.NaN;
            }

            Stats.BeginFrame();
            host.ReadInput(this);

            var now = host.Now();
            owed += now - last;
            last = now;
            if (owed > StallSeconds)
            {
                Stats.DroppedSteps += (long)((owed - StallSteps * step) / step);
                owed = StallSteps * step;
                lastDrawEnd = double.NaN;
            }
            while (owed >= step && !Quit && !session.Finished)
            {
                Advance();
                owed -= step;
            }
            if (Quit || session.Finished) break;

            now = host.Now();
            if (now >= DrawAt(nextDraw, lastDrawEnd))
            {
                host.Draw(this);
                // Drawing polled too, and the next poll would drop the key presses it gathered:
                // take them now.
                host.ReadInput(this);
                var end = host.Now();
                if (!double.IsNaN(lastDrawEnd)) Stats.AddInterval(end - lastDrawEnd);
                lastDrawEnd = end;
                nextDraw += host.DrawInterval;
                if (nextDraw < end) nextDraw = end + host.DrawInterval * 0.5;
            }
            Stats.EndFrame(host.Now());

            // Until the next step or draw, looking at the input every millisecond meanwhile.
            host.WaitUntil(Math.Min(Math.Min(last + (step - owed), DrawAt(nextDraw, lastDrawEnd)), host.Now() + InputSeconds));
        }
        Stats.Seconds = host.Now() - start;
    }

    /// <summary>When the next frame is due: at the display's pace, or later for a still scene.</summary>
    private double DrawAt(double nextDraw, double lastDrawEnd)
    {
        if (double.IsNaN(lastDrawEnd)) return nextDraw;
        return host.Changed() ? nextDraw : Math.Max(nextDraw, lastDrawEnd + 1.0 / StillDrawRate);
    }

    private void Advance()
    {
        var t0 = Stopwatch.GetTimestamp();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        Session.Advance();
        Stats.StepTaken(Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - a0);
    }
}
