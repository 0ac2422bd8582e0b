using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Music;
using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Lanebeat.Bench;

/// <summary>Made-up music for stretching: three-note chords with their harmonics, a new one each half second, and a click on each quarter.</summary>
internal static class PracticeMusic
{
    public static (float[] Left, float[] Right) Make(double seconds, int rate)
    {
        var n = (int)(seconds * rate);
        var left = new float[n];
        var right = new float[n];
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)rate;
            var chord = chords[(int)(t * 2) % chords.Length];
            var sinceChord = t % 0.5;
            double v = 0;
            foreach (var key in chord)
            {
                var f = 440 * Math.Pow(2, (key - 69) / 12.0);
                for (var h = 1; h <= 4; h++) v += Math.Sin(2 * Math.PI * f * h * t) / (h * h);
            }
            v *= 0.12 * Math.Exp(-3 * sinceChord);
            var sinceClick = t % 0.25;
            if (sinceClick < 0.01) v += 0.3 * Math.Sin(2 * Math.PI * 2000 * t) * (1 - sinceClick / 0.01);
            left[i] = (float)v;
            right[i] = (float)(0.8 * v);
        }
        return (left, right);
    }

    /// <summary>A 16-bit stereo WAV of the music, its size filled in.</summary>
    public static void WriteWav(string path, double seconds, int rate)
    {
        var (left, right) = Make(Math.Min(seconds, 60), rate);
        using var file = File.Create(path);
        var w = new BinaryWriter(file);
        var frames = (int)(seconds * rate);
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        // A minute made once, played over and over.
        for (var f = 0; f < frames; f++)
        {
            w.Write((short)(left[f % left.Length] * 32767));
            w.Write((short)(right[f % right.Length] * 32767));
        }
    }
}

/// <summary>
/// What keeping a recording's pitch at a practice rate costs: one second of output, stereo at
/// 48 kHz, from the game's own streaming stretch (a block at a time, on the song renderer's
/// thread), beside the kept library's whole-signal stretch of the same second (each channel on
/// its own: it works on one channel and a whole signal at a time).
/// </summary>
[MemoryDiagnoser, MaxIterationCount(20)]
public class StretchRecording
{
    private const int Rate = 48000;

    [Params(0.5, 0.75, 1.5, 2.0)]
    public double PlayRate;

    private float[] left = Array.Empty<float>(), right = Array.Empty<float>();
    private TimeStretch stretch = null!;
    private Looped source = null!;
    private readonly float[] outLeft = new float[512], outRight = new float[512];

    private sealed class Looped(float[] left, float[] right) : TimeStretch.ISource
    {
        private int at;

        public void Pull(Span<float> l, Span<float> r)
        {
            for (var i = 0; i < l.Length; i++, at = (at + 1) % left.Length)
            {
                l[i] = left[at];
                r[i] = right[at];
            }
        }
    }

    [GlobalSetup]
    public void Make()
    {
        (left, right) = PracticeMusic.Make(8, Rate);
        stretch = new TimeStretch(PlayRate, Rate);
        source = new Looped(left, right);
    }

    [Benchmark]
    public void OwnStretch()
    {
        for (var f = 0; f < Rate; f += outLeft.Length) stretch.Render(outLeft, outRight, source);
    }

    [Benchmark]
    public int LibraryStretch()
    {
        // Input enough for one second of output.
        var input = (int)(Rate * PlayRate);
        var l = Operation.TimeStretch(new DiscreteSignal(Rate, left.AsSpan(0, input).ToArray()), 1 / PlayRate, TsmAlgorithm.Wsola);
        var r = Operation.TimeStretch(new DiscreteSignal(Rate, right.AsSpan(0, input).ToArray()), 1 / PlayRate, TsmAlgorithm.Wsola);
        return l.Length + r.Length;
    }
}

/// <summary>The ten-minute recording of <see cref="PracticeMusic"/> in each kind.</summary>
internal static class LongRecording
{
    /// <summary>
    /// Made once in the temporary folder: Ogg and FLAC by sox (its FLAC has a seek table, a
    /// point every ten seconds), MP3 by lame; "flac-bare" is the FLAC with its table made padding.
    /// </summary>
    public static string Make(string format)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lanebeat-bench-long-recording");
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "long.wav");
        if (!File.Exists(wav)) PracticeMusic.WriteWav(wav, 600, 44100);
        var path = Path.Combine(folder, "long." + format);
        if (File.Exists(path)) return path;
        if (format == "flac-bare")
        {
            var bytes = File.ReadAllBytes(Make("flac"));
            for (var p = 4; ; p += 4 + (bytes[p + 1] << 16 | bytes[p + 2] << 8 | bytes[p + 3]))
            {
                if ((bytes[p] & 0x7F) == 3) bytes[p] = (byte)((bytes[p] & 0x80) | 1);
                if ((bytes[p] & 0x80) != 0) break;
            }
            File.WriteAllBytes(path, bytes);
            return path;
        }
        var (tool, arguments) = format == "mp3" ? ("lame", $"--quiet \"{wav}\" \"{path}\"") : ("sox", $"\"{wav}\" \"{path}\"");
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { UseShellExecute = false })
            ?? throw new InvalidOperationException($"{tool} did not start");
        process.WaitForExit();
        if (process.ExitCode != 0 || !File.Exists(path)) throw new InvalidOperationException($"{tool} could not write the {format} recording");
        return path;
    }
}

/// <summary>
/// Starting a practice piece nine minutes into a ten-minute recording (44.1 kHz stereo, played at
/// 48 kHz and rate 0.75), up to its first block of sound. Cold: the file opened (its container
/// walked) and the plan made, as at a level's start. Open: the file already open and its index
/// warm, as each later piece starts on the song renderer's thread.
/// </summary>
[MemoryDiagnoser, WarmupCount(3), IterationCount(10)]
public class StartDeepPiece
{
    [Params("wav", "ogg", "mp3", "flac")]
    public string Format = "wav";

    private string path = "";
    private AudioStream open = null!;
    private readonly float[] left = new float[512], right = new float[512];
    private int turn;

    [GlobalSetup]
    public void Make()
    {
        path = LongRecording.Make(Format);
        open = AudioDecoder.Open(path);
        open.Seek(open.Frames - open.SampleRate);
    }

    [GlobalCleanup]
    public void Close() => open.Dispose();

    private static RecordingPlan Deep(double at) => new(0.75, new[] { new RecordingPiece(0, at, 20) });

    [Benchmark]
    public float Cold()
    {
        using var backing = new RecordingBacking(AudioDecoder.Open(path), 48000, Deep(540));
        backing.Render(left, right);
        return left[^1];
    }

    [Benchmark]
    public float Open()
    {
        // Two places in turn, so each start is a real jump.
        var recording = new PlannedRecording(open, 48000, Deep(turn++ % 2 == 0 ? 540 : 545));
        recording.Render(left, right);
        return left[^1];
    }
}

/// <summary>
/// Jumping nine minutes into the ten-minute FLAC recording, freshly opened, up to its first block
/// of sound: the reader's jump (from its seek table, or by halving the bytes without one) beside
/// decoding every frame before the place, which is how the reader found a place before.
/// </summary>
[MemoryDiagnoser, WarmupCount(2), IterationCount(8)]
public class JumpIntoFlac
{
    [Params("flac", "flac-bare")]
    public string File = "flac";

    private string path = "";
    private readonly float[] buffer = new float[1024];
    private const long Place = 540 * 44100L;

    [GlobalSetup]
    public void Make() => path = LongRecording.Make(File);

    [Benchmark(Baseline = true)]
    public float DecodeEveryFrame()
    {
        using var flac = AudioDecoder.Open(path);
        for (var left = Place * 2; left > 0;)
        {
            var n = flac.Read(buffer.AsSpan(0, (int)Math.Min(buffer.Length, left)));
            if (n == 0) break;
            left -= n;
        }
        flac.Read(buffer);
        return buffer[^1];
    }

    [Benchmark]
    public float Jump()
    {
        using var flac = AudioDecoder.Open(path);
        flac.Seek(Place);
        flac.Read(buffer);
        return buffer[^1];
    }
}
