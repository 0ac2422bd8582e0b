using System.Collections.Concurrent;
using Lanebeat.Sound.Analysis;
using MeltySynth;

namespace Lanebeat.Game.Music;

/// <summary>
/// How loud a song is (integrated loudness, LUFS), so every song plays at one loudness: a MIDI
/// song from a fast render of its whole arrangement through the synthesiser it plays with, a
/// recording from its samples. Each is measured once and kept, for the run and on disk
/// (<see cref="LoudnessStore"/>).
/// </summary>
public static class SongLoudness
{
    /// <summary>The rate of the measuring render: fast, and wide enough for the ear's weighting.</summary>
    public const int MeasureRate = 24000;

    private static readonly ConcurrentDictionary<string, double> Known = new();

    /// <summary>The whole arrangement's loudness, every note in it (the player's part too), through this synthesiser.</summary>
    public static double Of(MidiSong song, SoundFont? font) => Kept(KeyOf(song, font), () => Measure(song, font));

    /// <summary>The loudness if it was measured already, this run or before (then no wait), else NaN.</summary>
    public static double Measured(MidiSong song, SoundFont? font)
    {
        var key = KeyOf(song, font);
        if (Known.TryGetValue(key, out var v)) return v;
        return LoudnessStore.Shared.TryGet(key, out v) ? Known.GetOrAdd(key, v) : double.NaN;
    }

    /// <summary>What is known by the key, this run or on disk; else measured and kept in both.</summary>
    private static double Kept(string key, Func<double> measure) => Known.GetOrAdd(key, k =>
    {
        var store = LoudnessStore.Shared;
        if (store.TryGet(k, out var v)) return v;
        v = measure();
        store.Put(k, v);
        return v;
    });

    private static string KeyOf(MidiSong song, SoundFont? font) =>
        "midi:" + Digest(song) + ":" + (font == null ? "own" : font.Info.BankName + "." + font.WaveData.Length);

    /// <summary>A recording by where it is, its size and when it last changed; null when it cannot be looked at.</summary>
    private static string? FileKey(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return "file:" + info.FullName + ":" + info.Length + ":" + info.LastWriteTimeUtc.Ticks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A recording's loudness; NaN when it cannot be read to its end.</summary>
    public static double Of(string path) => FileKey(path) is { } key ? Kept(key, () => Measure(path)) : double.NaN;

    private static double Measure(MidiSong song, SoundFont? font)
    {
        var charted = new int[song.Notes.Count];
        Array.Fill(charted, -1);
        var backing = new MidiBacking(song.Messages, charted, SongStream.Synth(font, MeasureRate), MeasureRate, 0);
        var end = song.Messages.Length == 0 ? 0 : song.Messages[^1].Seconds;
        foreach (var n in song.Notes) end = Math.Max(end, n.Onset + n.Length);
        var frames = (long)Math.Ceiling((Math.Min(end, AudioDecoder.MaxSeconds) + 2) * MeasureRate);
        var meter = new LoudnessMeter(MeasureRate);
        var left = new float[4096];
        var right = new float[4096];
        for (long done = 0; done < frames; done += left.Length)
        {
            var n = (int)Math.Min(left.Length, frames - done);
            backing.Render(left.AsSpan(0, n), right.AsSpan(0, n));
            meter.Add(left.AsSpan(0, n), right.AsSpan(0, n));
        }
        return meter.Integrated;
    }

    /// <summary>A catch as a flawless run sounds it over a recording: when (seconds of the recording), its clip and its volume.</summary>
    public readonly record struct Catch(double At, Platform.AudioClip Clip, float Volume);

    /// <summary>
    /// The gains that bring a recording with its catches to the target: the recording is first
    /// brought there alone, as it plays with nobody pressing, and then it and every catch are
    /// trimmed together by what a flawless run's catches add on top (a dense chart of loud
    /// keysounds over a quiet recording adds two or three dB). Without catches, or when they
    /// cannot be made, the trim is 1.
    /// </summary>
    /// <param name="chart">What the catches are made from (the chart, its sounds, where they fall), as a key to keep the trim by.</param>
    public static (float Recording, float Trim) Even(string path, string chart, Func<IReadOnlyList<Catch>> catches)
    {
        if (FileKey(path) is not { } file) return (1f, 1f);
        // Read once for both, when neither is known yet.
        IReadOnlyList<double>? tenths = null;
        var read = false;
        IReadOnlyList<double>? Tenths()
        {
            if (!read) (tenths, read) = (TenthsOf(path), true);
            return tenths;
        }
        var gain = Sound.Analysis.LoudnessMeter.GainFor(Kept(file, () => Tenths() is { } t ? Sound.Analysis.LoudnessMeter.Together(t, 1, Array.Empty<double>(), 0) : double.NaN));
        var trim = (float)Kept("catches:" + file + ":" + chart, () => Trim(Tenths(), gain, catches));
        return (gain * trim, trim);
    }

    private static double Trim(IReadOnlyList<double>? alone, float gain, Func<IReadOnlyList<Catch>> catches)
    {
        if (alone == null) return 1;
        IReadOnlyList<double> caught;
        try
        {
            caught = CatchTenths(catches());
        }
        catch (InvalidOperationException)
        {
            // The song's sounds could not be made: it plays with no catches to allow for.
            return 1;
        }
        var together = Sound.Analysis.LoudnessMeter.Together(alone, gain, caught, 1);
        // Only ever down: catches too few to reach the target leave the recording where it stands.
        return double.IsFinite(together) ? Math.Min(1.0, Math.Pow(10, (Sound.Analysis.LoudnessMeter.Target - together) / 20)) : 1.0;
    }

    /// <summary>A chart's catches as a key: every note's time, lane, pitch, length and loudness, the lanes' sounds, and where the notes fall.</summary>
    public static string ChartKey(SongLevel song, double fall, double offset, float volume)
    {
        var bytes = new List<byte>();
        void Add(double v) => bytes.AddRange(BitConverter.GetBytes(v));
        Add(fall);
        Add(offset);
        Add(volume);
        foreach (var n in song.Notes)
        {
            Add(n.Onset);
            Add((int)n.Lane);
            Add(n.Pitch);
            Add(n.Length);
            Add(n.Loudness);
        }
        foreach (var lane in Level.LaneInfo.All) bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(song.TimbreOf(lane.Lane) + ";"));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes.ToArray()))[..32];
    }

    /// <summary>The catches alone, each clip at its moment, as the mixer sounds a clip: the same on both sides.</summary>
    private static IReadOnlyList<double> CatchTenths(IReadOnlyList<Catch> catches)
    {
        if (catches.Count == 0) return Array.Empty<double>();
        var sorted = new Catch[catches.Count];
        for (var i = 0; i < sorted.Length; i++) sorted[i] = catches[i];
        Array.Sort(sorted, (a, b) => a.At.CompareTo(b.At));
        const int rate = MeasureRate;
        double end = 0;
        foreach (var c in sorted) end = Math.Max(end, Math.Max(0, c.At) + c.Clip.Seconds);
        var frames = (long)Math.Ceiling(Math.Min(end, AudioDecoder.MaxSeconds) * rate);
        var meter = new Sound.Analysis.LoudnessMeter(rate);
        var buffer = new float[4096];
        var sounding = new List<Catch>();
        var next = 0;
        for (long done = 0; done < frames; done += buffer.Length)
        {
            var n = (int)Math.Min(buffer.Length, frames - done);
            Array.Clear(buffer, 0, n);
            var until = (done + n) / (double)rate;
            while (next < sorted.Length && sorted[next].At < until) sounding.Add(sorted[next++]);
            for (var k = sounding.Count - 1; k >= 0; k--)
            {
                var c = sounding[k];
                var samples = c.Clip.Samples;
                // Read at the clip's own rate, nearest sample: close enough for how loud it is.
                var step = c.Clip.SampleRate / (double)rate;
                var from = Math.Max(0, c.At) * rate;
                var over = true;
                for (var f = 0; f < n; f++)
                {
                    var j = (long)((done + f - from) * step);
                    if (j < 0) continue;
                    if (j >= samples.Length) break;
                    buffer[f] += samples[j] * c.Volume;
                    over = false;
                }
                if (over && (done + n - from) * step >= samples.Length) sounding.RemoveAt(k);
            }
            meter.Add(buffer.AsSpan(0, n), buffer.AsSpan(0, n));
        }
        return meter.Tenths;
    }

    private static double Measure(string path)
    {
        var tenths = TenthsOf(path);
        return tenths == null ? double.NaN : Sound.Analysis.LoudnessMeter.Together(tenths, 1, Array.Empty<double>(), 0);
    }

    /// <summary>A recording's tenths of a second, as the loudness meter weighs them; null when it cannot be read to its end.</summary>
    private static IReadOnlyList<double>? TenthsOf(string path)
    {
        try
        {
            using var file = AudioDecoder.Open(path);
            var c = file.Channels;
            var meter = new LoudnessMeter(file.SampleRate);
            var block = new float[4096 * c];
            var left = new float[4096];
            var right = new float[4096];
            while (true)
            {
                var n = file.Read(block) / c;
                if (n == 0) break;
                for (var f = 0; f < n; f++)
                {
                    left[f] = block[f * c];
                    right[f] = c > 1 ? block[f * c + 1] : left[f];
                }
                meter.Add(left.AsSpan(0, n), right.AsSpan(0, n));
            }
            return meter.Tenths;
        }
        catch (AudioException)
        {
            return null;
        }
    }

    /// <summary>What the arrangement holds, digested: the same song gives the same one, in every run.</summary>
    private static string Digest(MidiSong song)
    {
        var bytes = new byte[song.Messages.Length * 16];
        for (var i = 0; i < song.Messages.Length; i++)
        {
            var m = song.Messages[i];
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16), m.Seconds);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 8), m.Channel << 24 | m.Command << 16 | m.Data1 << 8 | m.Data2);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 12), m.Note);
        }
        return song.Messages.Length + "." + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))[..32];
    }
}
