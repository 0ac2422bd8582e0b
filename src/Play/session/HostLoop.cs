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
    /// <summary>Following a song's music, a stall is caught up this much per frame at most.</summary>
    internal const double CatchUpSeconds = 0.1;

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

    /// <summary>Stamped presses waiting for the step they were made in; more than this at once are applied at once.</summary>
    internal const int StampedCapacity = 64;

    private readonly string[] stampedButtons = new string[StampedCapacity];
    private readonly double[] stampedAt = new double[StampedCapacity];
    private readonly bool[] stampedRelease = new bool[StampedCapacity];
    private int stampedCount;

    /// <summary>
    /// Told each stamped press's stamp just before it is clicked, and NaN after every step: a
    /// host sounds what the press catches from its stamp rather than from the step.
    /// </summary>
    public Action<double>? PressStamped { get; set; }

    /// <summary>
    /// A press from the host's input edge stamped with its own time (timestamp seconds): it is
    /// clicked just before the step whose stretch of real time holds the stamp, with its place in
    /// that step, so a press read late (the loop was drawing) still acts in the step it was made
    /// in. A NaN stamp is a plain <see cref="Click"/>.
    /// </summary>
    public bool ClickAt(string button, double stamp)
    {
        if (double.IsNaN(stamp)) return Click(button);
        Stats.PressStamp(stamp);
        return Queue(button, stamp, release: false);
    }

    /// <summary>A button let go at a moment (timestamp seconds): after every press queued before it, in its own step.</summary>
    public bool ReleaseAt(string button, double stamp)
    {
        if (stampedCount == 0) return Release(button);
        return Queue(button, stamp, release: true);
    }

    private bool Queue(string button, double stamp, bool release)
    {
        if (stampedCount == StampedCapacity) ApplyStamped(double.NegativeInfinity, 1);
        stampedButtons[stampedCount] = button;
        stampedAt[stampedCount] = stamp;
        stampedRelease[stampedCount] = release;
        stampedCount++;
        return true;
    }

    /// <summary>Clicks the stamped presses made before <paramref name="until"/>, each at its place in the step starting at <paramref name="from"/>.</summary>
    private void ApplyStamped(double from, double step, double until = double.PositiveInfinity)
    {
        var kept = 0;
        for (var i = 0; i < stampedCount; i++)
        {
            var at = stampedAt[i];
            // Not yet due, or behind something that is not: kept, in order.
            if (at >= until || (kept > 0 && stampedRelease[i]))
            {
                stampedButtons[kept] = stampedButtons[i];
                stampedRelease[kept] = stampedRelease[i];
                stampedAt[kept++] = at;
                continue;
            }
            if (stampedRelease[i])
            {
                var r0 = GC.GetAllocatedBytesForCurrentThread();
                Session.Release(stampedButtons[i]);
                Stats.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - r0);
                stampedButtons[i] = null!;
                continue;
            }
            var inStep = double.IsFinite(from) ? Math.Clamp((at - from) / step, 0, 0.999999) : 0;
            Stats.PressWaited(host.Now() - at);
            PressStamped?.Invoke(at);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            Session.Click(stampedButtons[i], inStep);
            Stats.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - a0);
            stampedButtons[i] = null!;
        }
        stampedCount = kept;
    }

    /// <summary>A game action from the host's input edge: a click of the named button, counted as the game's.</summary>
    public bool Click(string button)
    {
        // Whatever was pressed before it acts before it.
        if (stampedCount > 0) ApplyStamped(double.NegativeInfinity, 1);
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var clicked = Session.Click(button);
        Stats.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - a0);
        return clicked;
    }

    /// <summary>A button let go (a lane ending a long note), counted like a click.</summary>
    public bool Release(string button)
    {
        // A release never comes before the press it ends.
        if (stampedCount > 0) ApplyStamped(double.NegativeInfinity, 1);
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var released = Session.Release(button);
        Stats.GameAllocated(GC.GetAllocatedBytesForCurrentThread() - a0);
        return released;
    }

    /// <summary>Seconds of song time past the steps at which a song's falling notes are drawn.</summary>
    public double DrawLead { get; private set; }

    /// <summary>The notes are never drawn further than this from where the steps have them.</summary>
    internal const double MaxLead = CatchUpSeconds;

    /// <summary>
    /// Where a frame's notes are drawn, in seconds past the steps: at the music the player will
    /// hear as the frame shows, that is the music played now (<paramref name="heardAhead"/>: how far the
    /// steps are ahead of it) and the time a frame takes to reach the screen. 0 without music.
    /// </summary>
    internal static double LeadFor(double heardAhead, double presentSeconds) =>
        double.IsNaN(heardAhead) ? 0 : Math.Clamp(presentSeconds - heardAhead, -MaxLead, MaxLead);

    // How long the last draws took, from the notes' placing to the frame on screen.
    private const int DrawTimes = 15;
    private readonly double[] drawTimes = new double[DrawTimes];
    private readonly double[] drawSorted = new double[DrawTimes];
    private int drawTimeCount;
    private int drawTimeNext;
    private bool musicMoves = true;

    private void DrawTook(double seconds)
    {
        drawTimes[drawTimeNext] = seconds;
        drawTimeNext = (drawTimeNext + 1) % DrawTimes;
        if (drawTimeCount < DrawTimes) drawTimeCount++;
    }

    /// <summary>What the next frame will take to reach the screen: the median of the last draws (a stray slow one moves it little).</summary>
    internal double PresentSeconds()
    {
        if (drawTimeCount == 0) return 0;
        Array.Copy(drawTimes, drawSorted, drawTimeCount);
        Array.Sort(drawSorted, 0, drawTimeCount);
        return drawSorted[drawTimeCount / 2];
    }

    private Game.Play.SongAdmin? songAdmin;
    private Platform.Scene? songScene;

    private static Game.Play.SongAdmin? FindSong(Session session) =>
        session.Engine.Scene?.Find(Game.Level.Names.Admin)?.Get<LevelAdmin>() as Game.Play.SongAdmin;

    /// <summary>The scene's song controller, found once a scene.</summary>
    private Game.Play.SongAdmin? SongOf(Session session)
    {
        var scene = session.Engine.Scene;
        if (!ReferenceEquals(scene, songScene))
        {
            songScene = scene;
            songAdmin = FindSong(session);
        }
        return songAdmin;
    }

    public void Run()
    {
        var session = Session;
        if (!host.Paced)
        {
            while (!session.Finished)
            {
                session.Advance();
                host.ReadInput(this);
            }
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
            var ahead = session.Engine.Service<Platform.IMusicClock>()?.Ahead ?? double.NaN;
            // While a song plays the steps follow its music: they wait for it, and after a stall
            // they catch up with it, a little at a time, rather than shift it.
            if (!double.IsNaN(ahead)) owed = Math.Min(-ahead, CatchUpSeconds);
            else owed += now - last;
            last = now;
            if (double.IsNaN(ahead) && owed > StallSeconds)
            {
                Stats.DroppedSteps += (long)((owed - StallSteps * step) / step);
                owed = StallSteps * step;
                lastDrawEnd = double.NaN;
            }
            while (owed >= step && !Quit && !session.Finished)
            {
                // This step stands for the real time from last - owed to a step later.
                var from = last - owed;
                if (stampedCount > 0) ApplyStamped(from, step, from + step);
                Advance();
                PressStamped?.Invoke(double.NaN);
                owed -= step;
                // A song's music started with that step: the next steps wait for it.
                if (double.IsNaN(ahead) && !double.IsNaN(ahead = session.Engine.Service<Platform.IMusicClock>()?.Ahead ?? double.NaN)) break;
            }
            if (Quit || session.Finished) break;
            // What the player sees against what they hear: the steps just run against the music.
            if (!double.IsNaN(ahead)) Stats.MusicAhead(session.Engine.Service<Platform.IMusicClock>()!.Ahead);

            now = host.Now();
            if (now >= DrawAt(nextDraw, lastDrawEnd))
            {
                var music = session.Engine.Service<Platform.IMusicClock>();
                // A song's falling notes are drawn where they will be when the frame shows.
                var heardBefore = music?.HeardAhead ?? double.NaN;
                // Music that stood still through the last draw (the device is not taking sound) will not move in this one.
                DrawLead = LeadFor(heardBefore, musicMoves ? PresentSeconds() : 0);
                var song = DrawLead != 0 ? SongOf(session) : null;
                song?.ShowAhead(DrawLead);
                var drawFrom = host.Now();
                try
                {
                    host.Draw(this);
                }
                finally
                {
                    song?.ShowSteps();
                }
                var took = host.Now() - drawFrom;
                DrawTook(took);
                var heardAfter = music?.HeardAhead ?? double.NaN;
                musicMoves = !(heardBefore - heardAfter < took / 4);
                // The frame is on screen now: its notes against the music the device has played by now.
                Stats.Presented(DrawLead + heardAfter);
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
