using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// What a song's keysounds do: a note's sound starts when its head is taken and, for a long
/// note, ends when the lane is let go. The game's own voices play the note's clip and let it
/// ring out; a synthesiser behind the song's sound path can hold a voice for exactly as long.
/// </summary>
public interface ISongVoices
{
    /// <summary>The note has come into sight: anything its sound needs is made now, not at the press.</summary>
    void Ready(int note);
    /// <summary>The note's head was taken by a press: its sound goes where the press puts it.</summary>
    void NoteOn(int note, in SoundAt at);
    void NoteOff(int note);
}

/// <summary>
/// The controller of a song level. Its rules are the song rules (<see cref="SongRules"/>): a
/// press judges a note by the press's own time, there are no contacts. It keeps the level's
/// clock, feeds the rules the presses, moves the notes in sight and keeps lives, combo and score
/// where the rest of the level (display, results, bests) reads them. A step costs the notes in
/// sight: notes are drawn by a small pool of objects per lane, taken as a note comes into view
/// and given back once it is gone.
/// </summary>
public sealed class SongAdmin : LevelAdmin
{
    /// <summary>Where a note's foot meets the top of its zone: the note is due when it is here.</summary>
    public static readonly float TouchY = Layout.TouchY;
    /// <summary>Below this a missed note is out of sight.</summary>
    public const float GoneY = -5.6f;

    private readonly ChartNote[] chart;
    private readonly int[] slotOf;
    private readonly NotePool[] pools = new NotePool[LaneInfo.Count];
    private int nextInView;
    private double clock;
    private readonly double offsetSeconds;
    private bool ended;

    /// <param name="offsetSeconds">The player's judgement offset: a press this late counts as on time.</param>
    public SongAdmin(LevelInfo level, ChartNote[] chart, JudgePreset preset, bool ghostTapsMiss, double offsetSeconds) : base(level)
    {
        this.offsetSeconds = offsetSeconds;
        this.chart = chart;
        Song = new SongRules(chart, preset, ghostTapsMiss);
        Song.Happened += Heard;
        slotOf = new int[chart.Length];
        Array.Fill(slotOf, -1);
        for (var l = 0; l < LaneInfo.Count; l++) Window((Lane)l).Notes = Array.Empty<GameObject>();
    }

    public SongRules Song { get; }
    public JudgePreset Preset => Song.Preset;
    /// <summary>The song is played with a health bar (the rules since health), not three lives.</summary>
    public bool HasHealth => Song.Preset.HasHealth;

    /// <summary>Slices of the song the health graph has, across the results.</summary>
    public const int GraphSlices = 120;
    /// <summary>The lowest health in each slice of the song (-1: nothing judged there yet); the results draw it.</summary>
    public readonly int[] HealthGraph = NewGraph();

    private static int[] NewGraph()
    {
        var g = new int[GraphSlices];
        Array.Fill(g, -1);
        return g;
    }
    /// <summary>The level's clock in double precision: what presses and notes are timed on.</summary>
    public double Clock => clock;
    /// <summary>Notes that have come into sight so far.</summary>
    public int InSight => nextInView;
    /// <summary>Seconds from a note coming into view at the top to its being due.</summary>
    public double FallTime => (Layout.NoteStartY - TouchY) / (Level.SpeedObj * Scroll);

    /// <summary>
    /// The player's scroll speed, 1 at the song's own: notes fall this much faster and come into
    /// sight that much later, due at the same times, so judgements never change with it.
    /// </summary>
    public float Scroll = 1f;

    /// <summary>The practice run this level was made as (a rate, a section, a loop); null for the song as it is.</summary>
    public Music.PracticeRun? Practice;
    /// <summary>The song as it is, before any practice made it over.</summary>
    public Music.SongLevel Played = null!;

    /// <summary>
    /// Ends a practice run here (a loop goes on until the player stops it): the results count
    /// what was played so far. False, and nothing changes, if nothing has been judged yet or
    /// the run is over already.
    /// </summary>
    public bool EndPractice()
    {
        if (ended || Song.Resolved == 0) return false;
        Song.EndHere();
        // Counted again over what was asked for, now only what was played.
        score = Song.Score;
        ended = true;
        WinnerPanel.SetActive(true);
        // The loop stops with it, as a game over stops: no more notes fall behind the results.
        Engine.TimeScale = 0f;
        // Nothing is left to play along with: the backing fades out behind the results. A game over
        // keeps its backing going, as before.
        music?.End();
        return true;
    }

    // Wired by the scene.
    public LevelJudge judge = null!;
    public ISongVoices? voices;
    public Music.SongMusic? music;
    public readonly ParticleEffect?[] particles = new ParticleEffect?[LaneInfo.Count];

    /// <summary>The lane's pool: heads and bodies (a long note's length) of the notes in sight.</summary>
    public void SetPool(Lane lane, GameObject[] heads, GameObject[] bodies) => pools[(int)lane] = new NotePool(heads, bodies);

    /// <summary>How many notes of the lane can be in sight at once: the pool the scene makes.</summary>
    public static int InSightAtOnce(IReadOnlyList<ChartNote> chart, Lane lane, double fall, double after)
    {
        var starts = new List<double>();
        var ends = new List<double>();
        foreach (var n in chart)
        {
            if (n.Lane != lane) continue;
            starts.Add(n.Time - fall);
            ends.Add(n.Tail + after);
        }
        ends.Sort();
        var most = 0;
        var gone = 0;
        for (var i = 0; i < starts.Count; i++)
        {
            while (gone < ends.Count && ends[gone] < starts[i]) gone++;
            most = Math.Max(most, i + 1 - gone);
        }
        return most;
    }

    /// <summary>Seconds a missed note falls from its zone until it is out of sight.</summary>
    public static double FallAfter(float speed) => (TouchY - GoneY) / speed;

    protected override void OnCreate() { }

    protected override void OnStart()
    {
        score_txt.Object.SetActive(true);
        game_over.SetActive(false);
        health_value = Lives;
        combo = 0;
        score = 0;
        game_time = 0f;
        clock = 0;
        speed_obj = Level.SpeedObj * Scroll;
        Engine.TimeScale = 1f;
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            Window((Lane)l).Toggle.SetActive(true);
            Window((Lane)l).Toggle.Area!.Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        clock += DeltaTime;
        game_time = (float)clock;
        if (!ended) Song.Advance(clock);
        BringIntoView();
        for (var l = 0; l < pools.Length; l++) Place(l);
        LifeIcons();
        if (combo > 0) combo_txt.SetNumber("x", combo);
        score_txt.SetNumber("", score);
        score_txt_1.SetNumber("", score);
        score_txt_2.SetNumber("", score);
        if (!ended && Song.Finished && (HasHealth ? !Song.Failed || Rules.NoFail : health_value >= 1))
        {
            ended = true;
            WinnerPanel.SetActive(true);
        }
    }

    /// <summary>The press seam: a press or a release of a lane at its own time on the level's clock.</summary>
    public void Handle(in LanePress press) => Handle(press, new SoundAt(0, 0, double.NaN));

    /// <summary>As <see cref="Handle(in LanePress)"/>, with where the note the press takes is to sound.</summary>
    private void Handle(in LanePress press, in SoundAt at)
    {
        if (ended) return;
        // The rules decide at once; what they take is heard where this press puts it.
        sounding = at;
        // The player's offset (display or sound lag) moves the press, as it moves a judgement in the levels.
        Song.Apply(press with { Time = press.Time - offsetSeconds });
        Window(press.Lane).Toggle.Area!.Enabled = Song.IsDown(press.Lane);
    }

    // Where the press being judged sounds what it takes; the rules' events come within its judging.
    private SoundAt sounding;

    /// <summary>
    /// A lane button pressed now: before the step, at the clock as the last step left it, and as
    /// far into the coming step as the press's stamp puts it. What it takes sounds from the
    /// player's stamp, or else from its own moment of the music.
    /// </summary>
    public void Press(Lane lane, in ButtonPress press)
    {
        var music = this.music?.StepsAt + press.InStep * Engine.UnscaledDeltaTime ?? double.NaN;
        Handle(new LanePress(lane, clock + press.InStep * Engine.DeltaTime), new SoundAt(press.InStep, press.Stamp, music));
    }

    /// <summary>A press at the step's start.</summary>
    public void Press(Lane lane) => Press(lane, default);

    public void Let(Lane lane) => Handle(new LanePress(lane, clock, Down: false));

    private void Heard(SongEvent e)
    {
        var l = (int)e.Lane;
        combo = Song.Combo;
        score = Song.Score;
        judge.Processor.SeeCombo(combo);
        switch (e.Kind)
        {
            case SongEventKind.Head:
                Rules.Caught++;
                voices?.NoteOn(e.Note, sounding);
                particles[l]?.Play();
                PlaceComboLabel();
                // A tap is gone once taken; a long note stays, its head on the zone, while held.
                if (!chart[e.Note].IsHold) GiveBack(e.Note);
                break;
            case SongEventKind.Tail:
                voices?.NoteOff(e.Note);
                GiveBack(e.Note);
                PlaceComboLabel();
                break;
            case SongEventKind.TailMissed:
                voices?.NoteOff(e.Note);
                Dim(e.Note);
                break;
            case SongEventKind.HeadMissed:
                Rules.Missed++;
                // Under health a miss drains the bar (the rules did it); the first rules took a life.
                if (!HasHealth) Rules.LoseLife();
                Dim(e.Note);
                break;
            case SongEventKind.GhostTap:
                if (!Song.GhostTapsMiss) return;
                break;
        }
        judge.Record(l, e.Judgement, e.Time, e.Offset, e.Timed);
        if (HasHealth) Chart(e.Time);
    }

    /// <summary>The health as it stands, into the slice of the song the judged moment falls in.</summary>
    private void Chart(double time)
    {
        var length = Math.Max(judge.Facts.Length, 1e-3);
        var from = 0.0;
        if (Practice is { } practice)
        {
            from = practice.LoopPoint(0);
            length = Math.Max(length - from, 1e-3);
        }
        var k = (int)Math.Clamp((time - from) / length * GraphSlices, 0, GraphSlices - 1);
        var h = Song.Health;
        if (HealthGraph[k] < 0 || h < HealthGraph[k]) HealthGraph[k] = h;
    }

    private void BringIntoView()
    {
        var fall = FallTime;
        while (nextInView < chart.Length && chart[nextInView].Time - clock <= fall)
        {
            var i = nextInView++;
            voices?.Ready(i);
            var pool = pools[(int)chart[i].Lane];
            if (pool == null) continue;
            var slot = pool.Take(i, chart[i].IsHold);
            slotOf[i] = slot;
        }
    }

    private void Place(int l)
    {
        var pool = pools[l];
        if (pool == null) return;
        var held = Song.Holding((Lane)l);
        for (var s = 0; s < pool.Notes.Length; s++)
        {
            var i = pool.Notes[s];
            if (i < 0) continue;
            if (!Set(pool, s, i, clock, held == i)) GiveBack(i);
        }
    }

    /// <summary>Places note <paramref name="i"/>'s objects as they stand at <paramref name="at"/> on the level's clock; false once it is out of sight.</summary>
    private bool Set(NotePool pool, int s, int i, double at, bool held)
    {
        var speed = Level.SpeedObj * Scroll;
        var n = chart[i];
        var x = LaneInfo.All[(int)n.Lane].X;
        var head = TouchY + (float)((n.Time - at) * speed);
        var tail = TouchY + (float)((n.Tail - at) * speed);
        // Held, the head stays on the zone and the body runs down into it.
        if (held) head = TouchY;
        if (tail < GoneY && head < GoneY) return false;
        pool.Heads[s].Position = new Vector2(x, head);
        if (!n.IsHold) return true;
        var body = pool.Bodies[s];
        var length = Math.Max(0f, tail - head);
        body.Position = new Vector2(x, head + length / 2f);
        body.Sprite!.Height = length;
        return true;
    }

    /// <summary>
    /// Drawing only: puts the notes in sight where they stand <paramref name="seconds"/> of music
    /// past the steps (the music the player will hear as the frame shows), until <see cref="ShowSteps"/>
    /// puts them back exactly. The rules, the clock and what is in sight are left as the steps made them.
    /// </summary>
    public void ShowAhead(double seconds)
    {
        if (showing) ShowSteps();
        showing = true;
        var at = clock + seconds * Engine.TimeScale;
        for (var l = 0; l < pools.Length; l++)
        {
            var pool = pools[l];
            if (pool == null) continue;
            pool.Keep();
            var held = Song.Holding((Lane)l);
            for (var s = 0; s < pool.Notes.Length; s++)
                if (pool.Notes[s] is var i and >= 0) Set(pool, s, i, at, held == i);
        }
    }

    /// <summary>The notes back where the steps put them.</summary>
    public void ShowSteps()
    {
        if (!showing) return;
        showing = false;
        foreach (var pool in pools) pool?.Restore();
    }

    private bool showing;

    private void GiveBack(int note)
    {
        var slot = slotOf[note];
        if (slot < 0) return;
        slotOf[note] = -1;
        pools[(int)chart[note].Lane].Give(slot);
    }

    private void Dim(int note)
    {
        var slot = slotOf[note];
        if (slot >= 0) pools[(int)chart[note].Lane].Dim(slot);
    }

    private void LifeIcons()
    {
        if (HasHealth)
        {
            // The bar ran out: the song ends, unless no-fail keeps it going (counted as spared).
            if (Song.HealthOuts > healthOutsSeen)
            {
                healthOutsSeen = Song.HealthOuts;
                if (!ended && !Rules.NoFail)
                {
                    ended = true;
                    ShowGameOver();
                }
            }
            return;
        }
        ShowLives();
        if (ended || !Rules.LossTest()) return;
        ended = true;
        ShowGameOver();
    }

    private int healthOutsSeen;

    /// <summary>Times no-fail kept the song going when its health ran out.</summary>
    public int HealthSpared => Rules.NoFail ? Song.HealthOuts : 0;

    /// <summary>The objects that draw one lane's notes in sight; a free one is taken for each note coming into view.</summary>
    private sealed class NotePool
    {
        public readonly GameObject[] Heads;
        public readonly GameObject[] Bodies;
        /// <summary>The note each object draws, or -1.</summary>
        public readonly int[] Notes;
        private readonly int[] free;
        private readonly Rgba[] headColour;
        private readonly Rgba[] bodyColour;
        private int freeCount;
        // Where the steps left each object while a frame draws them elsewhere.
        private readonly Vector2[] keptHead;
        private readonly Vector2[] keptBody;
        private readonly float[] keptLength;

        public NotePool(GameObject[] heads, GameObject[] bodies)
        {
            Heads = heads;
            Bodies = bodies;
            Notes = new int[heads.Length];
            Array.Fill(Notes, -1);
            free = new int[heads.Length];
            headColour = new Rgba[heads.Length];
            bodyColour = new Rgba[heads.Length];
            keptHead = new Vector2[heads.Length];
            keptBody = new Vector2[heads.Length];
            keptLength = new float[heads.Length];
            for (var s = 0; s < heads.Length; s++)
            {
                free[freeCount++] = heads.Length - 1 - s;
                headColour[s] = heads[s].Sprite!.Colour;
                bodyColour[s] = bodies[s].Sprite!.Colour;
            }
        }

        public int Take(int note, bool hold)
        {
            // A pool is made for the most notes ever in sight; should it run short, the note goes undrawn but not unjudged.
            if (freeCount == 0) return -1;
            var s = free[--freeCount];
            Notes[s] = note;
            Heads[s].Sprite!.Colour = headColour[s];
            Bodies[s].Sprite!.Colour = bodyColour[s];
            Heads[s].Position = new Vector2(Heads[s].Position.X, Layout.NoteStartY);
            Heads[s].SetActive(true);
            Bodies[s].SetActive(hold);
            return s;
        }

        public void Keep()
        {
            for (var s = 0; s < Heads.Length; s++)
            {
                keptHead[s] = Heads[s].Position;
                keptBody[s] = Bodies[s].Position;
                keptLength[s] = Bodies[s].Sprite!.Height;
            }
        }

        public void Restore()
        {
            for (var s = 0; s < Heads.Length; s++)
            {
                Heads[s].Position = keptHead[s];
                Bodies[s].Position = keptBody[s];
                Bodies[s].Sprite!.Height = keptLength[s];
            }
        }

        public void Give(int s)
        {
            if (Notes[s] < 0) return;
            Notes[s] = -1;
            Heads[s].SetActive(false);
            Bodies[s].SetActive(false);
            free[freeCount++] = s;
        }

        public void Dim(int s)
        {
            Heads[s].Sprite!.Colour = headColour[s].WithAlpha(90);
            Bodies[s].Sprite!.Colour = bodyColour[s].WithAlpha(60);
        }
    }
}
