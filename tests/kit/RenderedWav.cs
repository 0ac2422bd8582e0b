namespace Lanebeat.Tests;

/// <summary>The samples of a render's WAV (16-bit stereo behind a plain 44-byte header), for measuring it.</summary>
internal static class RenderedWav
{
    public static (float[] Left, float[] Right) Stereo(byte[] wav)
    {
        var frames = (wav.Length - 44) / 4;
        var left = new float[frames];
        var right = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            left[f] = BitConverter.ToInt16(wav, 44 + f * 4) / 32768f;
            right[f] = BitConverter.ToInt16(wav, 46 + f * 4) / 32768f;
        }
        return (left, right);
    }

    /// <summary>The largest sample of either side from frame <paramref name="from"/> on.</summary>
    public static float Peak(float[] left, float[] right, int from = 0)
    {
        var peak = 0f;
        for (var f = Math.Max(0, from); f < left.Length; f++) peak = Math.Max(peak, Math.Max(Math.Abs(left[f]), Math.Abs(right[f])));
        return peak;
    }
}
