using System.CommandLine;
using System.Globalization;
using Lanebeat.Audio;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The `render` command: what a player hears of a song or a replay, written to a WAV file through
/// the game's own mixer and synthesis, step by step as fast as the machine goes. The same run in
/// the window sounds the same: the backing, and each caught note of the player's part.
/// </summary>
public static class RenderCommand
{
    /// <summary>Sound after the last note or step, so the last notes ring out.</summary>
    public const double TailSeconds = 2.0;

    public static Option<string?> SoundFontOption() => new("--soundfont")
    {
        Description = "Play songs through this General MIDI SoundFont (.sf2) instead of the one found.",
        HelpName = "FILE",
    };

    public sealed record Parts(Argument<string?> Song, Option<string?> Replay, Option<string?> Out, Option<bool> Autoplay, Option<Difficulty?> Difficulty, Option<bool> Percussion, Option<string?> SoundFont);

    public static Command Build(out Parts parts)
    {
        parts = new Parts(
            new Argument<string?>("SONG") { Description = "The song (MIDI or level file) to render.", Arity = ArgumentArity.ZeroOrOne },
            new Option<string?>("--replay") { Description = "Render this replay instead of a song.", HelpName = "FILE" },
            new Option<string?>("--out") { Description = "The WAV file to write.", HelpName = "FILE.wav", Required = true },
            new Option<bool>("--autoplay") { Description = "A flawless player presses every note (without it nobody presses)." },
            SongCommand.DifficultyOption(),
            SongCommand.PercussionOption(),
            SoundFontOption());
        return new Command("render", "Write what a player hears of a song or a replay to a WAV file, faster than real time.")
        {
            parts.Song, parts.Replay, parts.Out, parts.Autoplay, parts.Difficulty, parts.Percussion, parts.SoundFont,
        };
    }

    /// <summary>Renders; 0 when written, 2 with one line when the song, the replay or the file cannot be.</summary>
    public static int Run(ParseResult parsed, Parts p, Func<string, bool> sceneExists, TextWriter output, TextWriter errors)
    {
        var song = parsed.GetValue(p.Song);
        var replayPath = parsed.GetValue(p.Replay);
        var outPath = parsed.GetValue(p.Out)!;
        if ((song == null) == (replayPath == null))
        {
            errors.WriteLine("Lanebeat: render wants a song or --replay FILE, one of the two (see --help)");
            return 2;
        }
        if (replayPath != null && (parsed.GetValue(p.Autoplay) || parsed.GetResult(p.Difficulty) is { Implicit: false }))
        {
            errors.WriteLine("Lanebeat: a replay plays its own presses at its own difficulty; --autoplay and --difficulty go with a song (see --help)");
            return 2;
        }
        RunOptions options;
        if (song != null)
        {
            var entry = SongFiles.Open(song, parsed.GetValue(p.Difficulty) ?? Difficulty.Normal, parsed.GetValue(p.Percussion));
            if (entry.Level == null)
            {
                errors.WriteLine($"Lanebeat: cannot render {song}: {entry.Problem}");
                return 2;
            }
            options = new RunOptions { Song = entry, Headless = true, Autoplay = parsed.GetValue(p.Autoplay) };
        }
        else
        {
            try
            {
                options = new RunOptions { Replay = Replay.Load(replayPath!, sceneExists, Program.MinStepRate, Program.MaxStepRate), Headless = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Lanebeat: cannot read replay {replayPath}: {e.Message}");
                return 2;
            }
            catch (ReplayException e)
            {
                errors.WriteLine($"Lanebeat: refusing replay {replayPath}: {e.Message}");
                return 2;
            }
        }
        SoundFonts.Shared.Start(SoundFonts.Choose(parsed.GetValue(p.SoundFont), 0), line => errors.WriteLine(line));
        try
        {
            var temp = outPath + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var (seconds, frames) = Render(options, file, errors);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"wrote {outPath}: {frames / (double)RenderAudio.DefaultRate:0.0} s of sound in {seconds:0.00} s, through {SoundFonts.Shared.InUse}"));
            }
            File.Move(temp, outPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Lanebeat: cannot write {outPath}: {e.Message.ReplaceLineEndings(" ")}");
            return 2;
        }
        return 0;
    }

    /// <summary>Plays the run headless, mixing each step's share of frames, and writes them as 16-bit stereo WAV. Wall seconds and frames.</summary>
    public static (double Seconds, long Frames) Render(RunOptions options, Stream wav, TextWriter errors, int sampleRate = RenderAudio.DefaultRate, SoundFonts? fonts = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var device = new RenderAudio(sampleRate);
        using var session = new Session(options, new MemorySettings(), TextWriter.Null, errors);
        session.Engine.Audio = device;
        if (fonts != null) session.Engine.Provide(fonts);
        var steps = EndStep(session, options);
        var writer = new WavWriter(wav, sampleRate);
        var buffer = new float[4096];
        double owed = 0;
        var perStep = sampleRate / (double)session.StepRate;
        for (long s = 0; s < steps; s++)
        {
            session.Advance();
            owed += perStep;
            var n = (int)owed;
            owed -= n;
            while (n > 0)
            {
                var k = Math.Min(n, buffer.Length / 2);
                device.Mix(buffer.AsSpan(0, k * 2));
                writer.Write(buffer.AsSpan(0, k * 2));
                n -= k;
            }
        }
        device.Silence();
        writer.Finish();
        return (clock.Elapsed.TotalSeconds, writer.Frames);
    }

    /// <summary>A replay's steps; a song's until its backing and its notes have sounded; then the tail.</summary>
    private static long EndStep(Session session, RunOptions options)
    {
        var rate = session.StepRate;
        var tail = (long)(TailSeconds * rate);
        if (options.Replay is { } r) return r.Steps + tail;
        var level = session.Song?.Level;
        if (level == null) return tail;
        var info = SongLevels.ToLevel(level, "");
        var end = level.Seconds;
        if (level.Backing is { } midi && midi.Messages.Length > 0) end = Math.Max(end, midi.Messages[^1].Seconds);
        return (long)Math.Ceiling((end + Game.Play.LevelFacts.FallTime(info)) * rate) + tail;
    }

    /// <summary>16-bit PCM stereo, the header's sizes filled in at the end.</summary>
    private sealed class WavWriter
    {
        private readonly Stream stream;
        private readonly byte[] bytes = new byte[8192 * 2];
        public long Frames { get; private set; }

        public WavWriter(Stream stream, int rate)
        {
            this.stream = stream;
            Span<byte> h = stackalloc byte[44];
            "RIFF"u8.CopyTo(h);
            "WAVEfmt "u8.CopyTo(h[8..]);
            BitConverter.TryWriteBytes(h[16..], 16);
            BitConverter.TryWriteBytes(h[20..], (short)1);
            BitConverter.TryWriteBytes(h[22..], (short)2);
            BitConverter.TryWriteBytes(h[24..], rate);
            BitConverter.TryWriteBytes(h[28..], rate * 4);
            BitConverter.TryWriteBytes(h[32..], (short)4);
            BitConverter.TryWriteBytes(h[34..], (short)16);
            "data"u8.CopyTo(h[36..]);
            stream.Write(h);
        }

        public void Write(ReadOnlySpan<float> interleaved)
        {
            var n = 0;
            foreach (var x in interleaved)
            {
                var v = (short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f);
                bytes[n++] = (byte)v;
                bytes[n++] = (byte)(v >> 8);
                if (n == bytes.Length)
                {
                    stream.Write(bytes, 0, n);
                    n = 0;
                }
            }
            stream.Write(bytes, 0, n);
            Frames += interleaved.Length / 2;
        }

        public void Finish()
        {
            var data = Frames * 4;
            Span<byte> b = stackalloc byte[4];
            stream.Position = 4;
            BitConverter.TryWriteBytes(b, (int)Math.Min(int.MaxValue, data + 36));
            stream.Write(b);
            stream.Position = 40;
            BitConverter.TryWriteBytes(b, (int)Math.Min(int.MaxValue, data));
            stream.Write(b);
            stream.Flush();
        }
    }
}
