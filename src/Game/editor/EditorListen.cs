using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Game.Editor;

/// <summary>
/// The song heard from the editor's cursor: its arrangement or its recording (a level file with no
/// music of its own: its chart's catches), with a tick on every beat when the metronome is on.
/// Made off the game's thread; the cursor follows what the card has played.
/// </summary>
public sealed class EditorListen
{
    private readonly Engine engine;
    private readonly Sound.Synthesis.SoundFonts fonts;
    private Task<PreviewStream?>? making;
    private PreviewStream? playing;
    private double from;

    /// <param name="fonts">The SoundFont a MIDI song is heard through.</param>
    public EditorListen(Engine engine, Sound.Synthesis.SoundFonts fonts)
    {
        this.engine = engine;
        this.fonts = fonts;
    }

    public bool Metronome { get; set; } = true;

    /// <summary>The speed the song is heard at, in hundredths, at the practice rates (its pitch kept).</summary>
    public int RatePct { get; private set; } = 100;

    /// <summary>A practice step slower (negative) or faster, within the practice rates.</summary>
    public void ChangeRate(int steps) =>
        RatePct = Math.Clamp(RatePct + steps * Practice.RateStepPct, Practice.MinRatePct, Practice.MaxRatePct);
    public bool Playing => playing != null || making != null;

    /// <summary>Starts the music at a time of the song; false where nothing can sound (no sound device).</summary>
    public bool Start(EditTarget target, ChartEdit edit, double at)
    {
        if (engine.Audio is not IAudioDevice { Sounds: true } device) return false;
        Stop();
        from = at;
        var beats = Metronome ? edit.Beats.Where(b => b >= at).ToArray() : Array.Empty<double>();
        var downbeats = Metronome ? beats.Select(b => edit.IsDownbeat(edit.BeatAt(b))).ToArray() : Array.Empty<bool>();
        var level = edit.ToLevel();
        var shift = edit.MusicShift;
        var speed = RatePct / 100.0;
        making = Task.Run(() => Make(fonts, target, level, at, shift, speed, beats, downbeats, device));
        return true;
    }

    /// <summary>Each frame while listening: hands the stream to the card once made; the song time heard now, or NaN.</summary>
    public double Follow()
    {
        if (engine.Audio is not IAudioDevice device) return double.NaN;
        if (making is { IsCompleted: true } done)
        {
            making = null;
            if (done.IsCompletedSuccessfully && done.Result is { } stream)
            {
                playing = stream;
                device.PlayStream(stream);
            }
        }
        if (playing == null || playing.Over || device.Stream != playing)
        {
            playing = null;
            return double.NaN;
        }
        // Until the card has read the stream, the music stands at its start.
        var heard = device.StreamHeard;
        return double.IsNaN(heard) ? from : from + heard * RatePct / 100.0;
    }

    public void Stop()
    {
        // Faded out on the device's thread, which closes it once silent.
        playing?.FadeOut();
        playing = null;
        if (making is { } unheard)
        {
            making = null;
            unheard.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) t.Result?.Close();
            }, TaskScheduler.Default);
        }
    }

    /// <param name="speed">The song's seconds heard in a second: the song's times are divided by it, a recording stretched with its pitch kept.</param>
    private static PreviewStream? Make(Sound.Synthesis.SoundFonts fonts, EditTarget target, SongLevel chart, double at, double shift, double speed, double[] beats, bool[] downbeats, IAudioDevice device)
    {
        var rate = device.SampleRate;
        var song = target.Level;
        // Seconds of the song from the cursor, and how long they take to hear.
        var length = Math.Max(1, Math.Max(song.Seconds, chart.Seconds) + 4 - at);
        var heard = length / speed;
        try
        {
            IBacking backing;
            if (song.Backing is { } midi)
            {
                var font = fonts.Font();
                // At another speed the synthesiser plays the same messages at moved times: the pitch stays.
                var messages = speed == 1 ? midi.Messages : midi.Messages.Select(m => m with { Seconds = m.Seconds / speed }).ToArray();
                var arranged = new MidiBacking(messages, Array.Empty<int>(), SongStream.Synth(font, rate), rate, 0);
                // Moved later against the notes, the music heard at the cursor is from that much before.
                arranged.Seek(Math.Max(0, at - shift) / speed, sounding: true);
                backing = arranged;
            }
            else if (song.Audio is { } audio && SongPreview.RecordingOf(target.Entry, audio) is { } path)
            {
                // Heard where the notes are: a note released at t sounds t + its fall + the offset into the file.
                var start = at + Recordings.FallSeconds(song.Speed) + audio.Offset - shift;
                backing = speed == 1
                    ? new RecordingBacking(AudioDecoder.Open(path), rate, start)
                    : new RecordingBacking(AudioDecoder.Open(path), rate, new RecordingPlan(speed, new[] { new RecordingPiece(0, start, length) }));
            }
            // Mixed whole ahead: a minute of the chart at a time.
            else
            {
                var moved = speed == 1 ? chart
                    : new SongLevel(chart.Title, chart.Source, chart.Speed, chart.Notes.Select(n => n with { Onset = at + (n.Onset - at) / speed }).ToArray(), chart.Timbres);
                backing = new CatchesBacking(moved, at, Math.Min(heard, 60), rate);
            }
            if (beats.Length > 0) backing = new Ticks(backing, beats.Select(b => at + (b - at) / speed).ToArray(), downbeats, at, rate);
            return new PreviewStream(new SongStream(backing, null, Array.Empty<SongStream.CueNote>(), device.RealTime), rate, heard, device.RealTime, fadeInSeconds: 0.01);
        }
        catch (Exception e) when (e is AudioException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A short tick on every beat over the music, higher on the bar's first; on the rendering thread, nothing allocated.</summary>
    private sealed class Ticks : IBacking
    {
        private const double Length = 0.03;
        private readonly IBacking inner;
        private readonly long[] at;
        private readonly bool[] high;
        private readonly int rate;
        private long frame;
        private int next;

        public Ticks(IBacking inner, double[] beats, bool[] downbeats, double from, int rate)
        {
            this.inner = inner;
            this.rate = rate;
            at = beats.Select(b => (long)Math.Round((b - from) * rate)).ToArray();
            high = downbeats;
        }

        public void Render(Span<float> left, Span<float> right)
        {
            inner.Render(left, right);
            var frames = Math.Min(left.Length, right.Length);
            var tick = (long)(Length * rate);
            for (var f = 0; f < frames; f++, frame++)
            {
                while (next < at.Length && frame >= at[next] + tick) next++;
                if (next >= at.Length || frame < at[next]) continue;
                var t = (frame - at[next]) / (double)rate;
                var pitch = high[next] ? 1760.0 : 1320.0;
                var v = (float)(0.12 * Math.Sin(2 * Math.PI * pitch * t) * (1 - t / Length));
                left[f] += v;
                right[f] += v;
            }
        }
    }
}
