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

    /// <summary>
    /// Whether the steps run on a thread of their own (<see cref="HostLoop.Gate"/>), never waiting
    /// for a frame to be drawn; the host then copies each frame before it paints it.
    /// </summary>
    bool StepsApart => false;

    /// <summary>Copies what the next frame shows, from the steps' state, before <see cref="Draw"/> paints it.</summary>
    void Capture(HostLoop loop) { }

    /// <summary>Whether presses the host stamped on a thread of its own wait for the steps (looked at without the gate).</summary>
    bool PressesWaiting => false;

    /// <summary>Hands the steps the presses stamped on the host's own input thread. Steps' thread, under the gate.</summary>
    void TakePresses(HostLoop loop) { }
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
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            // The stamp goes with the press: what it catches sounds from the player's own moment.
            Session.Click(stampedButtons[i], inStep, at);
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
        onSceneLoaded = _ => SceneLoaded();
        session.Engine.SceneLoaded += onSceneLoaded;
        try
        {
            if (host.StepsApart) RunApart();
            else RunPaced();
        }
        finally
        {
            session.Engine.SceneLoaded -= onSceneLoaded;
        }
    }

    private Action<Platform.Scene> onSceneLoaded = null!;

    private void SceneLoaded()
    {
        host.SceneLoaded();
        Stats.SceneLoaded(host.Now());
    }

    // The steps' own clock: the real time the next step stands for is from last - owed.
    private double last;
    private double owed;

    /// <summary>
    /// Runs the steps real time owes (or a song's music: the steps wait for it, and after a stall
    /// catch up with it a little at a time rather than shift it), each with the presses made in
    /// its stretch. True when a stall was dropped.
    /// </summary>
    private bool RunDue()
    {
        var session = Session;
        var step = (double)session.StepLength;
        var now = host.Now();
        var lead = MusicLead();
        var ahead = session.Engine.MusicClock?.Ahead - lead ?? double.NaN;
        if (!double.IsNaN(ahead)) owed = Math.Min(-ahead, CatchUpSeconds);
        else owed += now - last;
        last = now;
        var stalled = false;
        if (double.IsNaN(ahead) && owed > StallSeconds)
        {
            Stats.DroppedSteps += (long)((owed - StallSteps * step) / step);
            owed = StallSteps * step;
            stalled = true;
        }
        while (owed >= step && !Quit && !session.Finished)
        {
            // This step stands for the real time from last - owed to a step later.
            var from = last - owed;
            if (stampedCount > 0) ApplyStamped(from, step, from + step);
            Advance();
            owed -= step;
            // A song's music started with that step: the next steps wait for it.
            if (double.IsNaN(ahead) && !double.IsNaN(ahead = session.Engine.MusicClock?.Ahead ?? double.NaN)) break;
        }
        // What the player sees against what they hear: the steps just run against the music (and the lead they keep on it).
        if (!double.IsNaN(ahead) && !Quit && !session.Finished) Stats.MusicAhead(session.Engine.MusicClock?.Ahead - lead ?? double.NaN);
        return stalled;
    }

    /// <summary>Besides a step and the device's period, the steps keep this much ahead of the music for the device thread's own lateness.</summary>
    internal const double LeadMarginSeconds = 0.0015;

    /// <summary>
    /// How far the steps run ahead of the music the device takes: for a run that presses its own
    /// lanes, a step (a step runs once its time is over), two device periods (the piece being
    /// mixed and the next) and a margin, so what a press in that step sounds is placed on its own
    /// frame of the music before the device comes to it. A player's press cannot be known ahead:
    /// with the player at the lanes the steps keep to the music, so it is judged where it was heard.
    /// </summary>
    private double MusicLead()
    {
        if (!Session.PressesOwnLanes || Session.Engine.Audio is not Platform.IAudioDevice { RealTime: true, PeriodFrames: > 0 } device) return 0;
        return (double)Session.StepLength + 2.0 * device.PeriodFrames / device.SampleRate + LeadMarginSeconds;
    }

    /// <summary>When the next step is due, in real time.</summary>
    private double NextStepAt => last + ((double)Session.StepLength - owed);

    /// <summary>Resets the steps' clock to now: a hold (hidden, watching) is not owed.</summary>
    private void StepsFromNow()
    {
        last = host.Now();
        owed = 0;
    }

    private void RunPaced()
    {
        var session = Session;
        var start = host.Now();
        SceneLoaded();
        StepsFromNow();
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
                StepsFromNow();
                nextDraw = last;
                lastDrawEnd = double.NaN;
            }

            Stats.BeginFrame();
            host.ReadInput(this);
            if (RunDue()) lastDrawEnd = double.NaN;
            if (Quit || session.Finished) break;

            if (host.Now() >= DrawAt(nextDraw, lastDrawEnd))
            {
                DrawFrame(ref nextDraw, ref lastDrawEnd, null);
                // Drawing polled too, and the next poll would drop the key presses it gathered:
                // take them now.
                host.ReadInput(this);
            }
            Stats.EndFrame(host.Now());

            // Until the next step or draw, looking at the input every millisecond meanwhile.
            host.WaitUntil(Math.Min(Math.Min(NextStepAt, DrawAt(nextDraw, lastDrawEnd)), host.Now() + InputSeconds));
        }
        Stats.Seconds = host.Now() - start;
    }

    /// <summary>
    /// One frame: what the steps left is copied (under <paramref name="gate"/> when the steps run
    /// apart), with a song's falling notes where they will be as it shows, then painted and shown.
    /// </summary>
    private void DrawFrame(ref double nextDraw, ref double lastDrawEnd, object? gate)
    {
        var session = Session;
        double heardBefore, stepsBefore;
        var music = session.Engine.MusicClock;
        Platform.Scene? shown;
        if (gate != null) Monitor.Enter(gate);
        try
        {
            shown = session.Engine.Scene;
            // A song's falling notes are drawn where they will be when the frame shows.
            heardBefore = music?.HeardAhead ?? double.NaN;
            stepsBefore = session.Engine.Time;
            // Music that stood still through the last draw (the device is not taking sound) will not move in this one.
            DrawLead = LeadFor(heardBefore, musicMoves ? PresentSeconds() : 0);
            var song = DrawLead != 0 ? SongOf(session) : null;
            song?.ShowAhead(DrawLead);
            try
            {
                host.Capture(this);
            }
            finally
            {
                song?.ShowSteps();
            }
        }
        finally
        {
            if (gate != null) Monitor.Exit(gate);
        }
        var drawFrom = host.Now();
        host.Draw(this);
        var took = host.Now() - drawFrom;
        DrawTook(took);
        double heardAfter, stepped;
        if (gate != null) Monitor.Enter(gate);
        try
        {
            heardAfter = music?.HeardAhead ?? double.NaN;
            // Apart from drawing, the steps went on meanwhile: the frame shows the steps as they were.
            stepped = session.Engine.Time - stepsBefore;
            // A song's music starts once the player can see its scene.
            if (shown != null && ReferenceEquals(shown, session.Engine.Scene)) music?.Shown(shown);
        }
        finally
        {
            if (gate != null) Monitor.Exit(gate);
        }
        musicMoves = !(heardBefore - (heardAfter - stepped) < took / 4);
        // The frame is on screen now: its notes against the music the device has played by now.
        Stats.Presented(DrawLead + heardAfter - stepped);
        var end = host.Now();
        if (!double.IsNaN(lastDrawEnd)) Stats.AddInterval(end - lastDrawEnd);
        lastDrawEnd = end;
        nextDraw += host.DrawInterval;
        if (nextDraw < end) nextDraw = end + host.DrawInterval * 0.5;
    }

    // ---- steps on a thread of their own ----

    /// <summary>
    /// Held by the steps while they run and by the window while it reads input or copies a frame;
    /// never across painting or showing a frame.
    /// </summary>
    public object Gate { get; } = new();

    /// <summary>How often the steps' thread looks for presses and due steps while it waits.</summary>
    internal const double StepLookSeconds = 0.0005;

    private volatile bool stopSteps;
    private volatile bool holdSteps;
    private volatile bool sceneChanged;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? stepFault;

    /// <summary>
    /// The window's loop with the steps apart: the steps (session, rules, song clock, sound cues)
    /// run on a thread of their own that never waits for drawing, and take each press the moment
    /// it comes; this thread polls the window, reads its input and draws from a copy of what the
    /// steps left.
    /// </summary>
    private void RunApart()
    {
        var session = Session;
        var start = host.Now();
        Stats.StepsApart = true;
        Stats.WindowThread = Environment.CurrentManagedThreadId;
        // Scene loads happen in the steps; the window takes them up on its own thread.
        Action<Platform.Scene> onLoad = _ => sceneChanged = true;
        session.Engine.SceneLoaded -= onSceneLoaded;
        session.Engine.SceneLoaded += onLoad;
        lock (Gate)
        {
            SceneLoaded();
            StepsFromNow();
        }
        var steps = new Thread(StepThread) { IsBackground = true, Name = "Lanebeat steps", Priority = ThreadPriority.AboveNormal };
        steps.Start();
        try
        {
            var nextDraw = host.Now();
            var lastDrawEnd = double.NaN;
            var wasHidden = false;
            while (true)
            {
                if (!host.Poll()) break;
                bool over;
                lock (Gate) over = Quit || session.Finished || stepFault != null;
                if (over) break;
                if (host.Hidden)
                {
                    holdSteps = wasHidden = true;
                    Thread.Sleep(20);
                    continue;
                }
                if (wasHidden)
                {
                    wasHidden = false;
                    lock (Gate)
                    {
                        StepsFromNow();
                        holdSteps = false;
                    }
                    nextDraw = host.Now();
                    lastDrawEnd = double.NaN;
                }
                Stats.BeginFrame();
                ReadInputApart();
                bool draw;
                lock (Gate) draw = !Quit && host.Now() >= DrawAt(nextDraw, lastDrawEnd);
                if (draw)
                {
                    DrawFrame(ref nextDraw, ref lastDrawEnd, Gate);
                    ReadInputApart();
                }
                Stats.EndFrame(host.Now());
                double due;
                lock (Gate) due = DrawAt(nextDraw, lastDrawEnd);
                host.WaitUntil(Math.Min(due, host.Now() + InputSeconds));
            }
        }
        finally
        {
            stopSteps = true;
            steps.Join();
            session.Engine.SceneLoaded -= onLoad;
            session.Engine.SceneLoaded += onSceneLoaded;
            Stats.Seconds = host.Now() - start;
        }
        stepFault?.Throw();
    }

    private void ReadInputApart()
    {
        lock (Gate)
        {
            if (sceneChanged)
            {
                sceneChanged = false;
                SceneLoaded();
            }
            host.ReadInput(this);
        }
    }

    private void StepThread()
    {
        try
        {
            var session = Session;
            var wasHeld = false;
            while (!stopSteps)
            {
                var wait = StepLookSeconds;
                // Minimised, the window's thread may sleep inside its poll until it is restored:
                // the steps see it themselves.
                if (holdSteps || host.Hidden)
                {
                    wasHeld = true;
                    host.WaitUntil(host.Now() + 0.005);
                    continue;
                }
                // Nothing to do until a press comes or a step is due: looked at without the gate.
                if (host.Now() < NextStepAt && Volatile.Read(ref stampedCount) == 0 && !host.PressesWaiting)
                {
                    host.WaitUntil(Math.Min(host.Now() + wait, NextStepAt));
                    continue;
                }
                lock (Gate)
                {
                    if (Quit || session.Finished) break;
                    if (wasHeld)
                    {
                        wasHeld = false;
                        StepsFromNow();
                    }
                    host.TakePresses(this);
                    RunDue();
                    // Presses made in the step to come act now, so what they catch sounds from
                    // their own moment; the step itself runs when its time is over.
                    if (stampedCount > 0 && !Quit && !session.Finished)
                    {
                        var step = (double)session.StepLength;
                        var from = last - owed;
                        ApplyStamped(from, step, from + step);
                    }
                }
                host.WaitUntil(Math.Min(host.Now() + wait, NextStepAt));
            }
        }
        catch (Exception e)
        {
            stepFault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
        }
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
