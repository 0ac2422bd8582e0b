namespace Lanebeat.Sound.Analysis;

/// <summary>
/// How loud a recording is from moment to moment, and where it is silent or has faded: far below
/// its own loud level, or far below what it was playing over the seconds just before.
/// </summary>
public sealed class Loudness
{
    /// <summary>Frames a second, as the onset curve's.</summary>
    public const double FrameRate = OnsetFinder.FrameRate;
    // A moment this far below the recording's loud level, or below what it played in the seconds
    // before, or below this at all, is silence or a fade: nothing starts there.
    private const double BelowLoud = 32, BelowRunning = 30, Floor = -70;
    // What it played before: the loudest second of the last ten.
    private const int RunningSeconds = 10;
    // An onset is heard by the loudest of its frames this far either side.
    private const int Around = 20;

    private readonly float[] frames;
    private readonly float[] seconds;
    private readonly double loud;

    private Loudness(float[] frames, float[] seconds, double loud)
    {
        this.frames = frames;
        this.seconds = seconds;
        this.loud = loud;
    }

    /// <summary>From each frame's loudness in dB of full scale (the onset curve's <see cref="OnsetFinder.Curve.Loudness"/>).</summary>
    public static Loudness Of(float[] frames)
    {
        var perSecond = (int)FrameRate;
        var seconds = new float[frames.Length / perSecond + 1];
        double sum = 0;
        for (var j = 0; j < frames.Length; j++)
        {
            sum += Math.Pow(10, frames[j] / 10);
            if ((j + 1) % perSecond == 0 || j == frames.Length - 1)
            {
                seconds[j / perSecond] = Db(sum / perSecond);
                sum = 0;
            }
        }
        // The loud level: the loud seconds' (the upper tenth), among those that are not silent.
        var sounding = seconds.Where(s => s > -100).OrderBy(s => s).ToArray();
        var loud = sounding.Length > 0 ? sounding[(int)(0.9 * (sounding.Length - 1))] : -200;
        return new Loudness(frames, seconds, loud);
    }

    private static float Db(double power) => (float)(10 * Math.Log10(Math.Max(power, 1e-20)));

    /// <summary>The recording's loud level, dB.</summary>
    public double Loud => loud;

    /// <summary>Whether something that starts at this time is heard: not in a silence, not in a fade's tail.</summary>
    public bool Audible(double time)
    {
        var j = (int)Math.Round(time * FrameRate);
        var level = float.NegativeInfinity;
        for (var k = Math.Max(0, j - Around); k <= Math.Min(frames.Length - 1, j + Around); k++) level = Math.Max(level, frames[k]);
        if (level < Floor || level < loud - BelowLoud) return false;
        var s = Math.Clamp((int)(time), 0, seconds.Length - 1);
        var running = float.NegativeInfinity;
        for (var k = Math.Max(0, s - RunningSeconds); k <= s; k++) running = Math.Max(running, seconds[k]);
        return level >= running - BelowRunning;
    }
}
