using System.Globalization;
using System.Numerics;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>The results content on one of the end panels: figures, grade, new-best marks and the offset plot.</summary>
public sealed class ResultsView
{
    public const int PlotDots = 120;
    /// <summary>The plot shows offsets up to this far either way; beyond sits on its edge.</summary>
    public const double PlotRange = 0.15;

    public Label Grade = null!;
    public Label FullCombo = null!;
    public Label Accuracy = null!;
    public Label Counts = null!;
    public Label Tally = null!;
    public Label Timing = null!;
    public Label Best = null!;
    public Label NewBest = null!;
    /// <summary>The mods the run was played with, if any.</summary>
    public Label? Mods;
    public GameObject[] Dots = new GameObject[PlotDots];
    /// <summary>A song's health over the song, a bar per slice behind the dots; empty where the song has lives.</summary>
    public GameObject[] HealthBars = Array.Empty<GameObject>();
    public Label? HealthLabel;
    public Vector2 PlotCentre;
    public Vector2 PlotSize;

    /// <summary>Bars of the offsets' histogram, early on the left, late on the right, over <see cref="PlotRange"/> either way.</summary>
    public const int HistogramBins = 41;
    public GameObject[] Bars = new GameObject[HistogramBins];
    public Vector2 HistogramCentre;
    public Vector2 HistogramSize;
    /// <summary>The catches that fell in each bar at the last showing.</summary>
    public readonly int[] BarCounts = new int[HistogramBins];

    public void Show(LevelJudge judge, in RunResult run, in LevelBest before, in NewBests news, bool assisted = false, bool testPlay = false)
    {
        var p = judge.Processor;
        var admin = judge.Admin;
        Grade.SetText(Grades.Letter(run.Grade));
        Grade.Colour = GradeColour(run.Grade);
        FullCombo.SetText(run.FullCombo ? "FULL COMBO" : "");
        Accuracy.SetText($"Accuracy {Percent(run.Accuracy)}");
        Counts.SetText(CountsText(p, admin is SongAdmin s ? s.Preset : null));
        var rating = judge.Level.ChartNumber is { } number ? string.Create(CultureInfo.InvariantCulture, $"   Difficulty {number:0.0}") : "";
        Tally.SetText(string.Create(CultureInfo.InvariantCulture,
            $"Caught {admin.Rules.Caught}   Missed {admin.Rules.Missed}   Max combo {p.MaxCombo}{rating}"));
        Timing.SetText(p.Catches == 0 ? "Timing: nothing caught" : TimingText(p.MeanOffset, p.Spread));
        Best.SetText(before.Any
            ? string.Create(CultureInfo.InvariantCulture, $"Best before: {before.Score} \u00b7 {Percent(before.Accuracy)} \u00b7 {Grades.Letter(before.Grade)}{(before.FullCombo ? " \u00b7 FC" : "")}")
            : testPlay ? "A test play keeps no best" : assisted ? "Autoplay keeps no best" : "First clear of this level");
        if (!run.Cleared) Best.SetText(before.Any ? string.Create(CultureInfo.InvariantCulture, $"Best: {before.Score} \u00b7 {Percent(before.Accuracy)}") : "Not cleared yet");
        NewBest.SetText(news.Score ? "NEW BEST!" : news.Accuracy ? "BEST ACCURACY!" : "");
        var spared = admin is SongAdmin { HasHealth: true } healthSong
            ? healthSong.HealthSpared > 0 ? string.Create(CultureInfo.InvariantCulture, $" \u00b7 health ran out {Times(healthSong.HealthSpared)}") : ""
            : admin.Rules.Spared > 0 ? string.Create(CultureInfo.InvariantCulture, $" \u00b7 {admin.Rules.Spared} lives spared") : "";
        var marks = admin.Mods == Rules.Mods.None ? "" : Rules.ModText.Titles(admin.Mods) + spared;

        if (admin is SongAdmin { Practice: { } practice } song)
        {
            // "Rate 1.25x · Loop 12.0–28.5 s · 3 passes": a practice run's results say what was practised.
            var text = practice.Practice.Text;
            if (practice.Practice.Loop)
            {
                // A pass counted in but not yet reached is not one played.
                var k = practice.PassAt(song.Clock);
                var passes = Math.Max(1, song.Clock >= practice.LoopPoint(k) ? k + 1 : k);
                text += string.Create(CultureInfo.InvariantCulture, $" \u00b7 {passes} pass{(passes == 1 ? "" : "es")}");
            }
            marks = marks.Length == 0 ? text : text + " \u00b7 " + marks;
        }
        // A song names the judge it was judged by, last: another preset is another game.
        if (admin is SongAdmin judged)
            marks = (marks.Length == 0 ? "" : marks + " \u00b7 ") + "Judge " + judged.Preset.Name;
        Mods?.SetText(marks);
        Plot(judge);
        Histogram(judge);
        HealthPlot(admin as SongAdmin);
    }

    private static string Times(int n) => n == 1 ? "once" : n == 2 ? "twice" : n.ToString(CultureInfo.InvariantCulture) + " times";

    /// <summary>"Perfect 410   Great 30   Good 6   Miss 2" (a song's five tiers two spaces apart): the counts in the order of the preset's tiers (the levels' three when there is none).</summary>
    public static string CountsText(JudgementProcessor p, JudgePreset? preset)
    {
        var text = "";
        if (preset == null)
            foreach (var w in p.Windows.Windows) text += Title(w.Judgement) + " " + p.Count(w.Judgement).ToString(CultureInfo.InvariantCulture) + "   ";
        else
            // Five tiers and the misses take the panel's width: closer together.
            foreach (var t in preset.Tiers) text += t.Title + " " + p.Count(t.Judgement).ToString(CultureInfo.InvariantCulture) + "  ";
        return text + "Miss " + p.Count(Judgement.Miss).ToString(CultureInfo.InvariantCulture);
    }

    private static string Title(Judgement j) => j switch
    {
        Judgement.Perfect => "Perfect",
        Judgement.Great => "Great",
        Judgement.Good => "Good",
        Judgement.Okay => "Okay",
        Judgement.Poor => "Poor",
        _ => "Miss",
    };

    /// <summary>The song's health across the plot, a bar per slice standing as high as the lowest health in it.</summary>
    private void HealthPlot(SongAdmin? song)
    {
        if (HealthBars.Length == 0) return;
        var graph = song is { HasHealth: true } ? song.HealthGraph : null;
        HealthLabel?.Object.SetActive(graph != null);
        var last = SongRules.FullHealth;
        var width = PlotSize.X / HealthBars.Length;
        var floor = PlotCentre.Y - PlotSize.Y / 2f;
        for (var i = 0; i < HealthBars.Length; i++)
        {
            var bar = HealthBars[i];
            if (graph == null)
            {
                bar.SetActive(false);
                continue;
            }
            // A slice where nothing was judged holds the health the last one left.
            var k = (int)((long)i * graph.Length / HealthBars.Length);
            if (graph[k] >= 0) last = graph[k];
            var h = Math.Max(2f, (PlotSize.Y - 4f) * last / SongRules.FullHealth);
            bar.Position = new Vector2(PlotCentre.X - PlotSize.X / 2f + (i + 0.5f) * width, floor + 2f + h / 2f);
            bar.Sprite!.Height = h;
            bar.Sprite.Colour = Hud.HealthColour(last).WithAlpha(55);
            bar.SetActive(true);
        }
    }

    /// <summary>The bar an offset falls in; one beyond the range goes in the edge's bar.</summary>
    public static int BinOf(double offset)
    {
        var k = (int)Math.Floor((offset + PlotRange) / (2 * PlotRange) * HistogramBins);
        return Math.Clamp(k, 0, HistogramBins - 1);
    }

    /// <summary>The offset at the middle of a bar.</summary>
    public static double BinCentre(int bin) => -PlotRange + (bin + 0.5) * (2 * PlotRange / HistogramBins);

    /// <summary>
    /// How the catches' offsets fall, a bar for each slice of time either side of the note, each
    /// in the colour of the tier its offsets are judged (the rules' own table of windows, so new
    /// tiers show as they come); the tiers' edges are marked on the builder's side.
    /// </summary>
    private void Histogram(LevelJudge judge)
    {
        if (Bars.Length == 0 || Bars[0] == null) return;
        var p = judge.Processor;
        Array.Clear(BarCounts);
        var n = Math.Min(p.Judged, p.Notes);
        for (var i = 0; i < n; i++)
            if (p.PointTimed[i]) BarCounts[BinOf(p.PointOffset[i])]++;
        var most = 0;
        foreach (var c in BarCounts) most = Math.Max(most, c);
        var bottom = HistogramCentre.Y - HistogramSize.Y / 2f + 8f;
        var tallest = HistogramSize.Y - 40f;
        for (var b = 0; b < Bars.Length; b++)
        {
            var bar = Bars[b];
            if (BarCounts[b] == 0)
            {
                bar.SetActive(false);
                continue;
            }
            var h = Math.Max(3f, tallest * BarCounts[b] / most);
            bar.Sprite!.Height = h;
            bar.Sprite.Colour = Hud.Colours[(int)p.Windows.Judge(BinCentre(b))];
            bar.Position = new Vector2(bar.Position.X, bottom + h / 2f);
            bar.SetActive(true);
        }
    }

    public static string Percent(int hundredths) =>
        string.Create(CultureInfo.InvariantCulture, $"{hundredths / 100}.{hundredths % 100:00}%");

    public static string TimingText(double mean, double spread)
    {
        var ms = (int)Math.Round(mean * 1000);
        var side = ms > 0 ? $"{ms} ms late" : ms < 0 ? $"{-ms} ms early" : "on time";
        return string.Create(CultureInfo.InvariantCulture, $"Timing: {side} on average, spread {(int)Math.Round(spread * 1000)} ms");
    }

    public static Rgba GradeColour(Grade g) => g switch
    {
        Rules.Grade.S => new Rgba(255, 220, 90),
        Rules.Grade.A => new Rgba(130, 255, 150),
        Rules.Grade.B => new Rgba(120, 220, 255),
        Rules.Grade.C => new Rgba(220, 180, 255),
        _ => new Rgba(255, 130, 140),
    };

    /// <summary>One dot per judged note, or per run of notes where there are more notes than dots: time across, offset up (late) and down (early).</summary>
    private void Plot(LevelJudge judge)
    {
        var p = judge.Processor;
        var n = Math.Min(p.Judged, p.Notes);
        // A practice spans what was played, from its first pass (not the count-in) to where it ended.
        double from = 0, to = judge.Facts.Length;
        if (judge.Admin is SongAdmin { Practice: { } practice } song)
        {
            from = practice.LoopPoint(0);
            to = Math.Min(to, song.Clock);
        }
        var length = Math.Max(to - from, 1e-3);
        var per = Math.Max(1, (n + PlotDots - 1) / PlotDots);
        var d = 0;
        for (var start = 0; start < n && d < Dots.Length; start += per, d++)
        {
            var end = Math.Min(n, start + per);
            double t = 0, off = 0;
            var caught = 0;
            var missed = false;
            for (var i = start; i < end; i++)
            {
                t += p.PointTime[i];
                if (p.PointJudgement[i] == Judgement.Miss) { missed = true; continue; }
                if (!p.PointTimed[i]) continue;
                off += p.PointOffset[i];
                caught++;
            }
            t /= end - start;
            var dot = Dots[d];
            // Only holds kept down to their ends: nothing timed to plot.
            if (caught == 0 && !missed)
            {
                dot.SetActive(false);
                continue;
            }
            var x = PlotCentre.X - PlotSize.X / 2f + (float)Math.Clamp((t - from) / length, 0, 1) * PlotSize.X;
            float y;
            Judgement shown;
            if (caught == 0)
            {
                // A note never pressed is as late as can be: on the late edge, in the miss colour.
                y = PlotCentre.Y + PlotSize.Y / 2f - 6f;
                shown = Judgement.Miss;
            }
            else
            {
                var mean = off / caught;
                y = PlotCentre.Y + (float)(Math.Clamp(mean / PlotRange, -1, 1) * (PlotSize.Y / 2f - 6f));
                shown = missed ? Judgement.Miss : judge.Processor.Windows.Judge(mean);
            }
            dot.Position = new Vector2(x, y);
            dot.Sprite!.Colour = Hud.Colours[(int)shown];
            dot.SetActive(true);
        }
        for (; d < Dots.Length; d++) Dots[d].SetActive(false);
    }
}

/// <summary>
/// Turns an end panel into a results screen the moment it shows: works out the run, keeps
/// what it beat as bests (a replay plays on a store of its own, so it never writes one) and
/// fills the panel. The play display calls it, after the judge, while an end panel shows.
/// </summary>
public sealed class Results : Behaviour
{
    public LevelJudge judge = null!;
    public ResultsView winner = null!;
    public ResultsView gameOver = null!;
    /// <summary>What the run is marked with as the panel shows: whether it keeps bests, and under which key.</summary>
    public Func<RunMarks> marks = null!;

    private bool panelSeen;

    public bool Shown { get; private set; }
    public RunResult Run { get; private set; }
    public NewBests News { get; private set; }

    /// <summary>Called by the play display each step while an end panel shows.</summary>
    public void Check()
    {
        if (Shown) return;
        var admin = judge.Admin;
        var won = admin.WinnerPanel.ActiveInHierarchy;
        if (!won && !admin.game_over.ActiveInHierarchy) return;
        // Filled a step after the panel shows: the step that ends the play stays a play step,
        // and the judge has seen the last catch by then.
        if (!panelSeen)
        {
            panelSeen = true;
            return;
        }
        Shown = true;
        var p = judge.Processor;
        Run = new RunResult(admin.score, p.Accuracy, p.Grade, p.FullCombo, won, RunCounts.Of(p));
        // A song's bests follow its file's content; a level's, its scene. Autoplay keeps none.
        var marks = this.marks();
        var id = marks.BestsId(judge.Level.SongId ?? judge.Level.SceneName);
        var before = Bests.Read(Engine.Settings, id);
        News = marks.Assisted || marks.TestPlay ? default : Bests.Submit(Engine.Settings, id, Run);
        (won ? winner : gameOver).Show(judge, Run, before, News, marks.Assisted || marks.TestPlay, marks.TestPlay);
    }
}
