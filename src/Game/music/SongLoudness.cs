using System.Collections.Concurrent;
using Lanebeat.Sound.Analysis;
using MeltySynth;

namespace Lanebeat.Game.Music;

/// <summary>
/// How loud a song is (integrated loudness, LUFS), so every song plays at one loudness: a MIDI
/// song from a fast render of its whole arrangement through the synthesiser it plays with, a
/// recording from its samples. Each is measured once a run and kept.
/// </summary>
public static class SongLoudness
{
    /// <summary>The rate of the measuring render: fast, and wide enough for the ear's weighting.</summary>
    public const int MeasureRate = 24000;

    private static readonly ConcurrentDictionary<string, double> Known = new();

    /// <summary>The whole arrangement's loudness, every note in it (the player's part too), through this synthesiser.</summary>
    public static double Of(MidiSong song, SoundFont? font) => Known.GetOrAdd(KeyOf(song, font), _ => Measure(song, font));

    /// <summary>The loudness if it was measured already this run (then no wait), else NaN.</summary>
    public static double Measured(MidiSong song, SoundFont? font) => Known.TryGetValue(KeyOf(song, font), out var v) ? v : double.NaN;

    private static string KeyOf(MidiSong song, SoundFont? font) => "midi:" + Digest(song) + ":" + (font?.Info.BankName ?? "own");

    /// <summary>A recording's loudness; NaN when it cannot be read to its end.</summary>
    public static double Of(string path)
    {
        string key;
        try
        {
            var info = new FileInfo(path);
            key = "file:" + info.FullName + ":" + info.Length + ":" + info.LastWriteTimeUtc.Ticks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return double.NaN;
        }
        return Known.GetOrAdd(key, _ => Measure(path));
    }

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

    private static double Measure(string path)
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
            return meter.Integrated;
        }
        catch (AudioException)
        {
            return double.NaN;
        }
    }

    /// <summary>What the arrangement holds, folded to a number: the same song gives the same one.</summary>
    private static string Digest(MidiSong song)
    {
        var hash = new HashCode();
        foreach (var m in song.Messages)
        {
            hash.Add(m.Seconds);
            hash.Add(m.Channel << 24 | m.Command << 16 | m.Data1 << 8 | m.Data2);
        }
        return song.Messages.Length + "." + hash.ToHashCode().ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }
}
