using Lanebeat.Audio;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// A run played headless into samples: each step, then the frames that step's time holds, mixed
/// by the game's own mixer and synthesis as the window's device would, and written out as WAV.
/// </summary>
public static class SongRender
{
    public const int DefaultRate = RenderAudio.DefaultRate;

    /// <summary>A render of a loop plays it this many times, not for as long as a loop may go on.</summary>
    public const int LoopPasses = 2;

    /// <summary>Sound after the last note or step at the least; then on while the song still sounds.</summary>
    public const double TailSeconds = 2.0;
    /// <summary>The render ends once a tenth of a second stays under this (-60 dBFS), or this long after its tail at the most.</summary>
    public const float QuietLevel = 0.001f;
    public const double MaxRingSeconds = 30;

    /// <summary>Plays the run headless, mixing each step's share of frames, and writes them as 16-bit stereo WAV. Wall seconds and frames.</summary>
    /// <param name="log">Where the game's log goes (what the run says of its sound among it).</param>
    /// <param name="ended">Shown the run once it has played (how it was judged).</param>
    /// <param name="settings">The player's settings the run plays with (its volumes, even loudness); a fresh game's when null.</param>
    public static (double Seconds, long Frames) Render(RunOptions options, Stream wav, TextWriter errors, int sampleRate = DefaultRate, SoundFonts? fonts = null, TextWriter? log = null,
        Action<Session>? ended = null, ISettings? settings = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var device = new RenderAudio(sampleRate);
        using var session = new Session(fonts != null ? options with { Fonts = fonts } : options, settings ?? new MemorySettings(), log ?? TextWriter.Null, errors);
        session.Engine.Audio = device;
        // The volumes the window applies, from the settings the run plays with.
        Volumes.Apply(device, Game.Options.GameOptions.Load(session.Engine.Settings));
        var steps = EndStep(session, options);
        var writer = new WavWriter(wav, sampleRate);
        var buffer = new float[4096];
        double owed = 0;
        var perStep = sampleRate / (double)session.StepRate;
        var quiet = 0L;
        var ring = (long)(MaxRingSeconds * session.StepRate);
        // To the song's end and its tail, then on while it still rings (a long release, a held pedal).
        for (long s = 0; s < steps || (quiet < sampleRate / 10 && s < steps + ring); s++)
        {
            device.Step(device.FramesPlayed, perStep);
            session.Advance();
            owed += perStep;
            var n = (int)owed;
            owed -= n;
            while (n > 0)
            {
                var k = Math.Min(n, buffer.Length / 2);
                var piece = buffer.AsSpan(0, k * 2);
                device.Mix(piece);
                writer.Write(piece);
                var loud = false;
                foreach (var x in piece)
                    if (Math.Abs(x) >= QuietLevel) { loud = true; break; }
                quiet = loud ? 0 : quiet + k;
                n -= k;
            }
        }
        device.Silence();
        writer.Finish();
        ended?.Invoke(session);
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
        // A practice run ends where its transform does; a loop's render plays it twice.
        var practice = session.Practices.For(SongLevels.Scene);
        if (!practice.Plain) level = PracticeSongs.Make(level, practice, Game.Level.Layout.AboveZone(Game.Level.Layout.NoteStartY) / level.Speed, LoopPasses).Level;
        var info = SongLevels.ToLevel(level, "");
        var end = level.Seconds;
        if (level.Backing is { } midi && midi.Messages.Length > 0) end = Math.Max(end, midi.Messages[^1].Seconds);
        var until = end + Game.Play.LevelFacts.FallTime(info);
        // A practice run's recording sounds until its plan's last piece is over.
        if (level.Audio?.Plan is { Rate: > 0 } plan)
            foreach (var p in plan.Pieces)
                until = Math.Max(until, p.LevelStart + p.Length / plan.Rate);
        return (long)Math.Ceiling(until * rate) + tail;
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
