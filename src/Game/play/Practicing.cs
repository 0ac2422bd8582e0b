using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// What practice the run's songs are played as: the command line's (or a replay's) for every
/// song, and what the player set on a song's pause overlay for that song, kept for the run.
/// Changes come only from clicks, so a replay makes the same ones at the same steps.
/// </summary>
public sealed class PracticeChoices
{
    private readonly Dictionary<string, Practice> byScene = new(StringComparer.Ordinal);

    /// <summary>For every song scene the player has not set one of its own.</summary>
    public Practice Default { get; init; } = Practice.None;

    public Practice For(string scene) => byScene.TryGetValue(scene, out var p) ? p : Default;

    public void Set(string scene, Practice practice) => byScene[scene] = practice;
}

/// <summary>
/// The count-in before each pass of a practice run: 3, 2, 1 big over the lanes, each beat with
/// a tick, the last beat ending as the section's first moment reaches the zones.
/// </summary>
public sealed class PracticeCountIn : Behaviour
{
    public SongAdmin admin = null!;
    public Label digit = null!;
    public AudioSource? source;
    private AudioClip? tick;
    private int shown;
    private readonly double[] ticks = new double[PracticeSongs.CountBeats];
    private int ticksOf = -1;

    /// <summary>Ticks sounded so far: clips of the count-in, none of them a catch's.</summary>
    public int Ticks { get; private set; }

    protected override void OnCreate() => tick = Tick();

    protected override void OnFrame()
    {
        if (admin.Practice is not { } run) return;
        var clock = admin.Clock;
        var pass = run.PassAt(clock);
        if (pass != ticksOf)
        {
            run.CountTicks(pass, ticks);
            ticksOf = pass;
        }
        // 3 from the first tick, 2 from the second, 1 from the last, until the loop point.
        var passed = 0;
        foreach (var t in ticks)
            if (clock >= t - 1e-9) passed++;
        var n = passed > 0 && clock < run.LoopPoint(pass) && !admin.WinnerPanel.ActiveInHierarchy && !admin.game_over.ActiveInHierarchy
            ? ticks.Length - passed + 1
            : 0;
        if (n == shown) return;
        shown = n;
        digit.Object.SetActive(n > 0);
        if (n <= 0) return;
        digit.SetNumber("", n);
        if (tick == null || source == null) return;
        source.PlayOneShot(tick);
        Ticks++;
    }

    /// <summary>A short high click, the same for every beat.</summary>
    private static AudioClip Tick()
    {
        const int rate = 44100;
        var samples = new float[rate * 40 / 1000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)rate;
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1760 * t) * Math.Exp(-t * 90));
        }
        return new AudioClip("practice tick", samples, rate);
    }
}

/// <summary>
/// A song's practice controls on its pause overlay: slower and faster, a section's start and end
/// set where the song stands now (in the song's own seconds), the loop on or off, the whole song
/// again, and ending a practice with the results of what was played. Changes are made on the
/// overlay, which stays, the focus on the button pressed; Resume then starts the song once as the
/// practice set, with its count-in. What the player set stays with the song for the run.
/// </summary>
public sealed class PracticeMenu : Behaviour
{
    /// <summary>A section is at least this long.</summary>
    public const double ShortestSection = 0.5;

    public SongAdmin admin = null!;
    /// <summary>The song as it is (before any practice).</summary>
    public SongLevel song = null!;
    public string scene = "";
    public PauseMenu pause = null!;
    public Label where = null!;
    public Label what = null!;
    public Button loop = null!;
    public Button end = null!;

    /// <summary>The run's practice choices, where what is set here stays with the song.</summary>
    public PracticeChoices choices = null!;
    /// <summary>
    /// Each change starts the song again at once, the overlay closed: how practice changed under
    /// the song rules before health, so a replay of those days plays as it was recorded.
    /// </summary>
    public bool restartsAtOnce;
    /// <summary>The practice the song plays as now.</summary>
    private Practice Running => admin.Practice?.Practice ?? Practice.None;
    private Practice? chosen;
    /// <summary>The practice set on the overlay: the one Resume starts, the running one until a change.</summary>
    public Practice Current => chosen ?? Running;
    /// <summary>Whether Resume starts the song again, as a practice set since the pause.</summary>
    public bool Changed => Current != Running;

    /// <summary>Resume, after a change: the song again from its count-in, as practised now. False when nothing changed.</summary>
    public bool Restart()
    {
        if (!Changed) return false;
        Engine.LoadScene(scene);
        return true;
    }

    /// <summary>The second of the song the run stands at.</summary>
    public double SongTime => admin.Practice is { } run
        ? run.SongTime(admin.Clock)
        : Math.Clamp(admin.Clock - LevelFacts.FallTime(admin.Level), 0, song.Seconds);

    /// <summary>Says where the song stands and what is practised; the pause calls it.</summary>
    public void Show()
    {
        where.SetText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"At {Practice.Seconds(SongTime)} s of {Practice.Seconds(song.Seconds)} s"));
        what.SetText((Current.Plain ? "The whole song at its own rate" : Current.Text) + (Changed ? "  (on Resume)" : ""));
        what.Colour = Changed ? new Rgba(255, 236, 170) : Level.Layout.Ink.WithAlpha(220);
        loop.Caption = Current.Loop ? "Loop: on" : "Loop: off";
        end.Interactable = admin.Practice != null;
    }

    public void slower() => Change(Current with { RatePct = Math.Max(Practice.MinRatePct, Current.RatePct - Practice.RateStepPct) });
    public void faster() => Change(Current with { RatePct = Math.Min(Practice.MaxRatePct, Current.RatePct + Practice.RateStepPct) });

    public void set_start()
    {
        var at = Math.Round(SongTime, 1);
        var p = Current with { From = at };
        // A start at or past the end takes the end away: the section runs on to the song's end.
        if (p.To is { } to && to < at + ShortestSection) p = p with { To = null };
        Change(p);
    }

    public void set_end()
    {
        var at = Math.Round(SongTime, 1);
        if (at < Current.From + ShortestSection)
        {
            Say(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The end must come after the start ({Practice.Seconds(Current.From)} s)"));
            return;
        }
        Change(Current with { To = at });
    }

    public void toggle_loop() => Change(Current with { Loop = !Current.Loop });

    public void whole_song() => Change(Practice.None with { RatePct = Current.RatePct });

    /// <summary>Ends the practice: the results of the passes played so far.</summary>
    public void end_practice()
    {
        if (!admin.EndPractice())
        {
            Say("Nothing played yet: resume, or leave the song");
            return;
        }
        pause.resume();
    }

    private void Change(Practice p)
    {
        if (p == Current) return;
        if (!p.Plain && p.ProblemIn(song) is { } problem)
        {
            var said = problem.Replace("--from ", "the start ").Replace("--to ", "the end ");
            Say(char.ToUpperInvariant(said[0]) + said[1..]);
            return;
        }
        // Kept for the run at once (a retry or the song's next start plays it too); Resume starts it.
        chosen = p;
        choices.Set(scene, p);
        if (restartsAtOnce) Engine.LoadScene(scene);
        else Show();
    }

    private void Say(string text)
    {
        what.SetText(text);
        what.Colour = new Rgba(255, 170, 150);
    }
}
