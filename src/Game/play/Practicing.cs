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

    public static readonly PracticeChoices None = new();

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

    protected override void OnCreate() => tick = Tick();

    protected override void OnFrame()
    {
        if (admin.Practice is not { } run) return;
        var clock = admin.Clock;
        var left = run.LoopPoint(run.PassAt(clock)) - clock;
        var n = left > 0 && left <= PracticeSongs.CountBeats * PracticeSongs.BeatSeconds && !admin.WinnerPanel.ActiveInHierarchy && !admin.game_over.ActiveInHierarchy
            ? (int)Math.Ceiling(left / PracticeSongs.BeatSeconds - 1e-9)
            : 0;
        if (n == shown) return;
        shown = n;
        digit.Object.SetActive(n > 0);
        if (n <= 0) return;
        digit.SetNumber("", n);
        if (tick != null) source?.PlayOneShot(tick);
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
