using System.Numerics;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// The live bar under the lanes: the judgement windows as coloured bands, early on the left and
/// late on the right, a tick at each judged press's offset that fades as newer ones come, and a
/// moving mean of the last presses, so a player sees at a glance whether they run early or late.
/// Reads the judge and changes nothing; its objects are made by the scene, so a step allocates nothing.
/// </summary>
public sealed class HitErrorBar : Behaviour
{
    /// <summary>A tick shows this long.</summary>
    public const double TickSeconds = 3.0;
    /// <summary>How much each new press moves the mean (the last ten or so count).</summary>
    public const double MeanWeight = 0.2;

    // Wired by the scene.
    public LevelJudge judge = null!;
    public GameObject[] ticks = Array.Empty<GameObject>();
    public GameObject mean = null!;
    public float centreX;
    public float halfWidth;
    /// <summary>Seconds off either way at the bar's ends; a press further off sits on its end.</summary>
    public double range = 0.15;

    private readonly double[] shownAt = new double[64];
    private int seen;
    private int next;
    private double meanOffset;
    private bool anyMean;

    /// <summary>The bar's reach: half as far again as the widest window that has an edge.</summary>
    public static double RangeOf(JudgementWindows windows)
    {
        var widest = 0.0;
        foreach (var w in windows.Windows)
            if (!double.IsPositiveInfinity(w.Within) && w.Within > widest) widest = w.Within;
        return Math.Max(0.15, widest * 1.5);
    }

    public float XOf(double offset) => centreX + (float)(Math.Clamp(offset / range, -1.0, 1.0) * halfWidth);

    /// <summary>The moving mean of the presses' offsets so far, in seconds.</summary>
    public double Mean => meanOffset;

    protected override void OnFrame()
    {
        var p = judge.Processor;
        var now = Engine.Time;
        var judged = Math.Min(p.Judged, p.Notes);
        for (; seen < judged; seen++)
        {
            if (!p.PointTimed[seen]) continue;
            var offset = p.PointOffset[seen];
            var tick = ticks[next];
            tick.Position = new Vector2(XOf(offset), tick.Position.Y);
            tick.Sprite!.Colour = Hud.Colours[(int)p.PointJudgement[seen]];
            tick.SetActive(true);
            shownAt[next] = now;
            next = (next + 1) % ticks.Length;
            meanOffset = anyMean ? meanOffset + (offset - meanOffset) * MeanWeight : offset;
            anyMean = true;
            mean.Position = new Vector2(XOf(meanOffset), mean.Position.Y);
            mean.SetActive(true);
        }
        for (var i = 0; i < ticks.Length; i++)
        {
            var tick = ticks[i];
            if (!tick.ActiveSelf) continue;
            var left = 1.0 - (now - shownAt[i]) / TickSeconds;
            if (left <= 0 || now < shownAt[i])
            {
                tick.SetActive(false);
                continue;
            }
            tick.Sprite!.Colour = tick.Sprite.Colour.WithAlpha((byte)(230 * left));
        }
    }
}
