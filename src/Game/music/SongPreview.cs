using Lanebeat.Platform;

namespace Lanebeat.Game.Music;

/// <summary>
/// A few seconds of a song as the Songs page previews it: its busiest stretch, the one whose
/// notes come thickest, so a player hears the song at its most and sees what the chart asks.
/// </summary>
public static class PreviewWindow
{
    /// <summary>How long a preview plays, seconds.</summary>
    public const double Length = 12;

    /// <summary>Seconds the window opens before the busiest passage, so it is heard coming.</summary>
    public const double Before = 2;

    /// <summary>
    /// Where the preview starts in the song (the notes' onsets' time) and how long it plays: from a
    /// little before the chart's fastest passage (the busiest <see cref="ChartFacts.Passage"/>
    /// seconds, the earliest of equals, as the difficulty number counts it), never running past
    /// the song's end; a song no longer than the window plays whole.
    /// </summary>
    public static (double Start, double Length) Of(SongLevel song)
    {
        var notes = song.Notes;
        var seconds = song.Seconds;
        if (notes.Count == 0 || seconds <= Length) return (0, Math.Max(seconds, 0));
        var best = 0;
        var busiest = notes[0].Onset;
        for (int i = 0, j = 0; i < notes.Count; i++)
        {
            // Notes j..i start within one passage that opens at note j.
            while (notes[i].Onset - notes[j].Onset >= ChartFacts.Passage) j++;
            if (i - j + 1 > best)
            {
                best = i - j + 1;
                busiest = notes[j].Onset;
            }
        }
        return (Math.Round(Math.Clamp(busiest - Before, 0, seconds - Length), 3), Length);
    }
}

/// <summary>
/// A preview as the audio device plays it: the song's music from the window's start, faded in
/// and out over a raised cosine so it never clicks, and faded out early when the focus moves on
/// (<see cref="FadeOut"/>). It is heard at the music volume. Once it has faded to nothing it
/// stays silent and stops its renderer.
/// </summary>
public sealed class PreviewStream : IAudioStream
{
    /// <summary>Seconds of the fade in at the start and of the fade out at the window's end.</summary>
    public const double FadeInSeconds = 0.8, FadeOutSeconds = 1.5;
    /// <summary>Seconds of the fade out when the focus moves on or the page is left.</summary>
    public const double StopSeconds = 0.25;

    private readonly SongStream inner;
    private readonly bool realTime;
    private readonly long total, fadeIn, fadeOut, stop;
    private long played;
    // The game thread asks for the stop; the device thread keeps where it began.
    private volatile bool stopAsked;
    private long stoppedAt = -1;
    private volatile bool over;
    private bool closed;

    /// <param name="inner">The song's music, from the window's start on.</param>
    /// <param name="fadeInSeconds">How long it rises from silence: a preview slowly, the editor's listening at once.</param>
    public PreviewStream(SongStream inner, int sampleRate, double seconds, bool realTime, double fadeInSeconds = FadeInSeconds)
    {
        this.inner = inner;
        this.realTime = realTime;
        total = Math.Max(1, (long)Math.Round(seconds * sampleRate));
        fadeIn = Math.Max(1, Math.Min(total / 3, (long)(fadeInSeconds * sampleRate)));
        fadeOut = Math.Max(1, Math.Min(total / 3, (long)(FadeOutSeconds * sampleRate)));
        stop = Math.Max(1, (long)(StopSeconds * sampleRate));
    }

    /// <summary>The preview has faded to nothing: played out or stopped.</summary>
    public bool Over => over;

    /// <summary>Fades the preview out from the next buffer on. Game thread; never blocks.</summary>
    public void FadeOut() => stopAsked = true;

    public void Read(Span<float> backing, Span<float> part)
    {
        if (over) return;
        var frames = backing.Length / 2;
        inner.Read(backing, part);
        if (stopAsked && stoppedAt < 0) stoppedAt = played;
        for (var f = 0; f < frames; f++)
        {
            var at = played + f;
            var g = Rise(at / (double)fadeIn) * Rise((total - at) / (double)fadeOut);
            if (stoppedAt >= 0) g *= Rise(1.0 - (at - stoppedAt) / (double)stop);
            backing[2 * f] *= g;
            backing[2 * f + 1] *= g;
            part[2 * f] = 0;
            part[2 * f + 1] = 0;
        }
        played += frames;
        if (played >= total || (stoppedAt >= 0 && played - stoppedAt >= stop))
        {
            over = true;
            // Its renderer need run no more; a render to a file closes it from the game's side.
            if (realTime) inner.Close();
        }
    }

    /// <summary>0 below 0, 1 above 1, a raised cosine between: no corner for the ear to hear.</summary>
    private static float Rise(double x) => x <= 0 ? 0f : x >= 1 ? 1f : (float)(0.5 - 0.5 * Math.Cos(Math.PI * x));

    public void Close()
    {
        if (closed) return;
        closed = true;
        inner.Close();
    }
}

/// <summary>
/// The Songs page's preview: the song in focus starts after the focus has rested on it a moment
/// (running the focus down the list plays nothing), is prepared off the game's thread, and is
/// dropped if the focus has moved on by the time it is ready. It fades out when the focus moves,
/// the page is left or a song starts. Only a device that sounds gets one: headless runs and
/// tests without a sound device hear nothing and make nothing.
/// </summary>
public sealed class SongPreview
{
    /// <summary>How long the focus rests on a song before it previews, seconds.</summary>
    public const double Pause = 0.5;

    private readonly Engine engine;
    private readonly string page;
    private int focused = -1;
    private double rested;
    private int playingIndex = -1;
    private PreviewStream? playing;
    private int loadingIndex = -1;
    private Task<PreviewStream?>? loading;

    /// <summary>Makes a song's preview stream; off the game's thread. Tests stand in their own.</summary>
    internal Func<SongEntry, IAudioDevice, PreviewStream?> Make { get; set; }

    /// <param name="page">The page's scene: another scene loaded ends the preview.</param>
    /// <param name="fonts">The SoundFont a MIDI song's preview sounds through, as the song would.</param>
    public SongPreview(Engine engine, string page, SoundFonts fonts)
    {
        this.engine = engine;
        this.page = page;
        Make = (entry, device) => MakeStream(fonts, entry, device);
        engine.SceneLoaded += scene =>
        {
            if (scene.Name != page) Leave();
        };
    }

    /// <summary>The preview the engine keeps for the page, made at its first showing.</summary>
    public static SongPreview For(Engine engine, string page, SoundFonts fonts)
    {
        var key = "song preview " + page;
        if (engine.Assets.TryGetValue(key, out var kept)) return (SongPreview)kept;
        var made = new SongPreview(engine, page, fonts);
        engine.Assets[key] = made;
        return made;
    }

    /// <summary>The song whose preview sounds (or is being prepared), by shelf index; -1 for none.</summary>
    public int Playing => playing is { Over: false } ? playingIndex : -1;

    /// <summary>The song whose preview is being made off the game's thread; -1 for none.</summary>
    public int Preparing => loadingIndex;

    /// <summary>Previews made but dropped unheard because the focus had moved on.</summary>
    public int Dropped { get; private set; }

    /// <summary>
    /// Each step of the page: the song in focus (by shelf index, -1 for none) and how to read it.
    /// </summary>
    public void Follow(int song, Func<int, SongEntry?> entryOf, double seconds)
    {
        if (engine.Audio is not IAudioDevice { Sounds: true } device) return;
        if (song != focused)
        {
            focused = song;
            rested = 0;
            if (playingIndex != song) StopPlaying();
        }
        else rested += seconds;

        if (loading is { IsCompleted: true } done)
        {
            var stream = done.IsCompletedSuccessfully ? done.Result : null;
            var index = loadingIndex;
            loading = null;
            loadingIndex = -1;
            if (stream == null) { }
            else if (index != focused || engine.Scene?.Name != page)
            {
                // The focus moved on while it was made: never heard.
                stream.Close();
                Dropped++;
            }
            else
            {
                StopPlaying();
                playing = stream;
                playingIndex = index;
                device.PlayStream(stream);
            }
        }

        // Played out with the focus still on it: again, after the pause.
        if (playing is { Over: true })
        {
            playing = null;
            playingIndex = -1;
            rested = 0;
        }
        if (focused < 0 || rested < Pause || playingIndex == focused || loading != null) return;
        if (entryOf(focused) is not { Level: not null } entry) return;
        Prepare(focused, entry, device);
    }

    // Apart from Follow, so the closure is made only when a preview is: a step of the page allocates nothing.
    private void Prepare(int index, SongEntry entry, IAudioDevice device)
    {
        var make = Make;
        loadingIndex = index;
        loading = Task.Run(() => make(entry, device));
    }

    private void StopPlaying()
    {
        playing?.FadeOut();
        playing = null;
        playingIndex = -1;
    }

    /// <summary>The page was left: a song started (its own music takes over) or another screen.</summary>
    private void Leave()
    {
        focused = -1;
        rested = 0;
        StopPlaying();
        if (loading is not { } unheard) return;
        loading = null;
        loadingIndex = -1;
        Dropped++;
        unheard.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) t.Result?.Close();
        }, TaskScheduler.Default);
    }

    /// <summary>The stream of a song's preview (its arrangement, its recording, or else its notes as their catches sound), or null for a song that cannot be played. Off the game's thread.</summary>
    public static PreviewStream? MakeStream(SoundFonts fonts, SongEntry entry, IAudioDevice device)
    {
        if (entry.Level is not { } song) return null;
        var (start, length) = PreviewWindow.Of(song);
        var rate = device.SampleRate;
        try
        {
            SongStream inner;
            if (song.Backing is { } midi)
            {
                // The whole arrangement, the player's part with it, through the synthesiser songs play through.
                var font = fonts.Font();
                var backing = new MidiBacking(midi.Messages, Array.Empty<int>(), SongStream.Synth(font, rate), rate, 0);
                backing.Seek(start);
                inner = new SongStream(backing, null, Array.Empty<SongStream.CueNote>(), device.RealTime);
            }
            else if (song.Audio is { } audio && RecordingOf(entry, audio) is { } path)
            {
                // The recording from where the window's first note sounds: its onset, its fall, the file's offset.
                var fall = (Level.Layout.NoteStartY - Level.Layout.TouchY) / song.Speed;
                var file = AudioDecoder.Open(path);
                inner = new SongStream(new RecordingBacking(file, rate, start + fall + audio.Offset), null, Array.Empty<SongStream.CueNote>(), device.RealTime);
            }
            else
            {
                // A level file with no music of its own: its notes as a full combo sounds them.
                inner = new SongStream(new CatchesBacking(song, start, length, rate), null, Array.Empty<SongStream.CueNote>(), device.RealTime);
            }
            return new PreviewStream(inner, rate, length, device.RealTime);
        }
        catch (Exception e) when (e is AudioException or IOException or UnauthorizedAccessException)
        {
            // The song itself says what is wrong with its recording when it is played.
            return null;
        }
    }

    /// <summary>The recording a song's level names, beside its file and never through a link out of its folder; null where there is none.</summary>
    internal static string? RecordingOf(SongEntry entry, SongAudio audio)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(entry.Path));
            if (!File.Exists(entry.Path) || folder == null) return null;
            var path = Path.Combine(folder, audio.File);
            // As the song plays it: never through a link out of the level's folder.
            return Platform.PlainFile.LiesInside(path, folder) ? path : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>
/// A song's notes sounding as their catches do, each its lane's clip at its onset, for the seconds
/// of a preview: what a full combo of a level file with no music of its own plays. Mixed whole
/// when made (off the game's thread), then only read.
/// </summary>
public sealed class CatchesBacking : IBacking
{
    /// <summary>
    /// A third of a caught clip's loudness in a level (0.75): heard at the music volume, bare clips
    /// would come out about four times as loud as the arrangements previewed in the rows around them.
    /// </summary>
    public const float Gain = 0.25f;

    private readonly float[] mix;
    private int at;

    public CatchesBacking(SongLevel song, double start, double length, int sampleRate)
    {
        mix = new float[(int)Math.Ceiling(length * sampleRate)];
        var bank = new ClipBank();
        foreach (var n in song.Notes)
        {
            if (n.Onset < start) continue;
            if (n.Onset >= start + length) break;
            var clip = bank.Clip(song.TimbreOf(n.Lane), n.Pitch, n.Length, n.Loudness, "preview");
            var samples = clip.Samples;
            var step = clip.SampleRate / (double)sampleRate;
            var first = (int)Math.Round((n.Onset - start) * sampleRate);
            for (var f = first; f < mix.Length; f++)
            {
                var x = (f - first) * step;
                var i = (int)x;
                if (i + 1 >= samples.Length) break;
                mix[f] += (float)(samples[i] + (samples[i + 1] - samples[i]) * (x - i)) * Gain;
            }
        }
    }

    public void Render(Span<float> left, Span<float> right)
    {
        var frames = Math.Min(left.Length, right.Length);
        for (var f = 0; f < frames; f++, at++)
        {
            var v = at < mix.Length ? mix[at] : 0f;
            left[f] = v;
            right[f] = v;
        }
    }
}
