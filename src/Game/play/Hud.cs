using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// What the player is told during play, on top of what the rules show: the judgement at each
/// lane's foot, a flash of the lane and a burst at the heart on a miss, the armed zone's ring
/// lighting up, running accuracy, the count-in before the first note and the progress bar.
/// Drawing only: it reads the judge and the controller and decides nothing.
/// </summary>
public sealed class Hud : Behaviour
{
    /// <summary>How long a judgement stays at the lane's foot, and a miss flash on the lane.</summary>
    public const double JudgementSeconds = 0.6;
    public const double FlashSeconds = 0.35;

    // By the judgement's number: Perfect, Great, Good, Miss, then the songs' Okay and Poor.
    private static readonly string[] Words = { "PERFECT", "GREAT", "GOOD", "MISS", "OKAY", "POOR" };
    private static readonly string[] EarlyWords = { "PERFECT", "GREAT \u00b7 early", "GOOD \u00b7 early", "MISS", "OKAY \u00b7 early", "POOR \u00b7 early" };
    private static readonly string[] LateWords = { "PERFECT", "GREAT \u00b7 late", "GOOD \u00b7 late", "MISS", "OKAY \u00b7 late", "POOR \u00b7 late" };
    public static readonly Rgba[] Colours =
    {
        new(120, 240, 255), new(130, 255, 150), new(255, 214, 100), new(255, 90, 110), new(255, 160, 80), new(210, 130, 200),
    };

    private readonly int[] seenVersion = new int[LaneInfo.Count];
    private readonly double[] shownAt = new double[LaneInfo.Count];
    private readonly double[] flashAt = new double[LaneInfo.Count];
    private readonly bool[] showing = new bool[LaneInfo.Count];
    private readonly bool[] flashing = new bool[LaneInfo.Count];
    private readonly bool[] lit = new bool[LaneInfo.Count];
    private int seenHealth = LevelAdmin.Lives;
    private int seenMisses;
    private int seenJudged = -1;
    private bool seenPanel;

    // Wired by the scene.
    public LevelJudge judge = null!;
    public readonly Label[] judgements = new Label[LaneInfo.Count];
    public readonly GameObject[] flashes = new GameObject[LaneInfo.Count];
    public readonly Sprite[] rings = new Sprite[LaneInfo.Count];
    public readonly Rgba[] ringColours = new Rgba[LaneInfo.Count];
    public readonly ParticleEffect[] heartBursts = new ParticleEffect[LevelAdmin.Lives];
    public Label accuracy = null!;
    public Label countIn = null!;
    public GameObject progress = null!;
    public float progressLeft;
    public float progressWidth;
    public Button pauseButton = null!;
    public Rgba comboColour;
    public Results results = null!;
    /// <summary>A song's health bar, under the rules since health; null with lives.</summary>
    public GameObject? health;
    public float healthLeft;
    public float healthWidth;
    /// <summary>The bar's caption: dark on the bright bar, light on the empty track once the bar is short.</summary>
    public Label? healthLabel;
    private static readonly Rgba OnBar = new(36, 30, 60);
    private int seenHealthBar = -1;

    /// <summary>Green when full, through yellow, to red near empty.</summary>
    public static Rgba HealthColour(int health)
    {
        var f = Math.Clamp(health / (float)SongRules.FullHealth, 0f, 1f);
        return f >= 0.5f
            ? new Rgba((byte)(90 + (1f - f) * 2f * 165f), 230, 110)
            : new Rgba(255, (byte)(70 + f * 2f * 160f), 90);
    }

    protected override void OnFrame()
    {
        var admin = judge.Admin;
        // Fades run on unscaled time, so the last miss still fades out once a loss freezes play.
        var now = Engine.Time;
        var p = judge.Processor;

        // Everything below changes only now and then: each piece is redone only when it does.
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            if (judge.LaneVersion[l] != seenVersion[l]) ShowJudgement(l, now);
            if (showing[l]) showing[l] = Fade(judgements[l], shownAt[l], now, JudgementSeconds);
            if (flashing[l]) flashing[l] = Flash(l, now);

            // The ring lights up while its zone is armed, and only then.
            var zone = admin.Window((Lane)l).Toggle;
            var armed = zone.ActiveInHierarchy && zone.Area is { Enabled: true };
            if (armed != lit[l]) Light(l, armed);
        }

        if (p.Version != seenJudged)
        {
            seenJudged = p.Version;
            // Once the results show, the run's figure is final: the corner says what the panel says.
            accuracy.SetFixed("", results.Shown ? results.Run.Accuracy : p.Accuracy, 2, "%");
            // The heart that goes bursts.
            if (judge.Misses != seenMisses)
            {
                seenMisses = judge.Misses;
                var h = Math.Max(admin.health_value, 0);
                for (var i = h; i < Math.Min(seenHealth, heartBursts.Length); i++) heartBursts[i].Play();
                seenHealth = h;
            }
        }

        if (countIn.Object.ActiveSelf)
        {
            var until = judge.UntilFirstNote;
            if (until <= 0 || admin.game_over.ActiveInHierarchy) countIn.Object.SetActive(false);
            else countIn.SetFixed("First note in ", (int)Math.Ceiling(until * 10.0), 1, " s");
        }

        if (health != null && admin is SongAdmin song && song.Song.Health != seenHealthBar)
        {
            seenHealthBar = song.Song.Health;
            var w = MathF.Round(healthWidth * seenHealthBar / SongRules.FullHealth);
            var sprite = health.Sprite!;
            sprite.Width = w;
            sprite.Colour = HealthColour(seenHealthBar);
            health.Position = new System.Numerics.Vector2(healthLeft + w / 2f, health.Position.Y);
            // The caption's letters take about the first 150 px, a small window's larger text included.
            if (healthLabel != null) healthLabel.Colour = w >= 160f ? OnBar : Layout.Ink;
        }

        var width = MathF.Round(progressWidth * Progress(admin));
        var bar = progress.Sprite!;
        if (bar.Width != width)
        {
            bar.Width = width;
            progress.Position = new System.Numerics.Vector2(progressLeft + width / 2f, progress.Position.Y);
        }

        // Keep the combo label off the results; pause only while there is a level to pause.
        var panelUp = admin.WinnerPanel.ActiveInHierarchy || admin.game_over.ActiveInHierarchy;
        if (panelUp) results.Check();
        if (panelUp != seenPanel)
        {
            seenPanel = panelUp;
            admin.combo_txt.Colour = panelUp ? comboColour.WithAlpha(0) : comboColour;
            pauseButton.Interactable = !panelUp;
        }
    }

    /// <summary>How far the run is: through a loop's pass as it plays (a loop has no end to go by), else through the level.</summary>
    private float Progress(LevelAdmin admin)
    {
        if (admin is not SongAdmin { Practice: { Practice.Loop: true } run } song) return judge.Progress;
        var clock = song.Clock;
        var into = clock - run.LoopPoint(run.PassAt(clock));
        return into <= 0 ? 0f : (float)Math.Clamp(into / run.PassSeconds, 0.0, 1.0);
    }

    private void ShowJudgement(int l, double now)
    {
        seenVersion[l] = judge.LaneVersion[l];
        var j = judge.LaneLast[l];
        var off = judge.LaneOffset[l];
        var words = j == Judgement.Perfect || j == Judgement.Miss ? Words : off < 0 ? EarlyWords : LateWords;
        judgements[l].SetText(words[(int)j]);
        judgements[l].Colour = Colours[(int)j];
        judgements[l].Object.SetActive(true);
        shownAt[l] = now;
        showing[l] = true;
        if (j != Judgement.Miss) return;
        flashAt[l] = now;
        flashes[l].SetActive(true);
        flashing[l] = true;
    }

    private bool Flash(int l, double now)
    {
        var flash = flashes[l];
        var left = 1.0 - (now - flashAt[l]) / FlashSeconds;
        if (left <= 0 || now < flashAt[l])
        {
            flash.SetActive(false);
            return false;
        }
        flash.Sprite!.Colour = flash.Sprite.Colour.WithAlpha((byte)(150 * left));
        return true;
    }

    private void Light(int l, bool armed)
    {
        lit[l] = armed;
        var c = ringColours[l];
        rings[l].Colour = armed ? new Rgba((byte)Math.Min(255, c.R + 40), (byte)Math.Min(255, c.G + 40), (byte)Math.Min(255, c.B + 40)) : c.WithAlpha(110);
        rings[l].Width = rings[l].Height = armed ? 1.35f : 1.2f;
    }

    /// <summary>Fades a label out over its time; false once it is gone.</summary>
    private static bool Fade(Label label, double since, double now, double seconds)
    {
        var left = 1.0 - (now - since) / seconds;
        if (left <= 0 || now < since)
        {
            label.Object.SetActive(false);
            return false;
        }
        // Full for most of its time, then fading.
        var a = Math.Min(1.0, left * 3.0);
        label.Colour = label.Colour.WithAlpha((byte)(255 * a));
        return true;
    }
}
