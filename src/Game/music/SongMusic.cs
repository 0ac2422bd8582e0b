using Lanebeat.Platform;

namespace Lanebeat.Game.Music;

/// <summary>
/// Stands for the cues of a song scene's clips until its stream exists: a caught note's clip is a
/// cue, sounded by whatever stream the scene is playing.
/// </summary>
public sealed class SongCues : IClipCue
{
    public SongStream? Stream { get; set; }
    public void Cue(int cue, float volume) => Stream?.Cue(cue, volume);
    /// <summary>Sounds the note from an output frame: the press's own sample.</summary>
    public void Cue(int cue, float volume, long frame) => Stream?.Cue(cue, volume, frame);
    /// <summary>Lets a held note go before its written end.</summary>
    public void Release(int cue) => Stream?.Release(cue);
}

/// <summary>
/// A song's music in its scene: the backing and the player's part start with the level's first
/// step on the audio device (a device that sounds nothing gets no stream at all), and stop when
/// another scene is loaded. The music starts the notes' fall time late, so a note is heard as it
/// reaches its zone. On a sound card the music waits until a frame of its scene is on screen, and
/// the steps wait for the music: a slow start (a first frame that takes long to show, a device
/// that takes long to open) holds the song rather than running it unseen or unheard.
/// </summary>
public sealed class SongMusic : Behaviour, IMusicClock
{
    private readonly SongLevel song;
    private readonly SongCues? cues;
    private readonly double lead;
    private readonly string? recording;
    private RecordingBacking? recorded;
    private bool told;
    private IAudioDevice? device;
    private IAudioStream? stream;
    private Action<Scene>? leave;
    // Made, and waiting for its scene to be seen before the device plays it.
    private bool unseen;

    /// <summary>A song made from MIDI: the arrangement as backing, the player's part through the cues.</summary>
    public SongMusic(SongLevel song, SongCues cues, double lead)
    {
        this.song = song;
        this.cues = cues;
        this.lead = lead;
    }

    /// <summary>A song played over a recording: the file's path, started at the level file's offset.</summary>
    public SongMusic(SongLevel song, string recording)
    {
        this.song = song;
        this.recording = recording;
    }

    /// <summary>The stream started, or null.</summary>
    public IAudioStream? Stream => stream;

    /// <summary>Whether the song plays at the one loudness every song plays at (the player's option; the scene sets it).</summary>
    public bool evenLoudness = true;

    /// <summary>The SoundFont a MIDI song sounds through (the scene hands the run's).</summary>
    public SoundFonts fonts = null!;

    /// <summary>
    /// Over a recording: the catches a flawless run sounds, each note's clip at its time and volume
    /// (the scene hands them), so the recording and its catches together play at the songs' loudness;
    /// and what the catches are made from, as a key to keep that by.
    /// </summary>
    public Func<IReadOnlyList<SongLoudness.Catch>>? catches;
    public string? catchesKey;

    /// <summary>Set with the recording's gain: what the catches are turned down by.</summary>
    public Action<float>? trimCatches;

    private double stepped;

    /// <summary>Seconds of the music the steps have run so far: the music's frame a press at the coming step's start falls on.</summary>
    public double StepsAt => stepped;

    public double Ahead => stream is SongStream s && device is { RealTime: true, StreamHeld: false }
        ? stepped - s.Position(device.SampleRate)
        : double.NaN;

    public double HeardAhead => stream is SongStream && device is { RealTime: true, StreamHeld: false } d && d.Stream == stream
        ? stepped - d.StreamHeard
        : double.NaN;

    // The song's time as the steps have run it, pauses left out, as the music's frames leave them out.
    protected override void OnFrame()
    {
        stepped += Engine.UnscaledDeltaTime;
        // A recording that breaks part-way goes silent; it is told once.
        if (recorded?.Problem is { } problem && !told)
        {
            told = true;
            Engine.Log.Write($"Lanebeat: the recording {Path.GetFileName(recording)} stops here: {problem}");
        }
    }

    /// <summary>
    /// Brings the song to the one loudness every song plays at (unless the player turned that
    /// off): measured once a run, before the render for a file; in the window off the game's
    /// thread, the gain ramping in when known (the song's first notes are still falling).
    /// </summary>
    private void Level(SongStream made, SongLevel song)
    {
        if (!evenLoudness) return;
        var path = recording;
        var midi = song.Backing;
        var fonts = this.fonts;
        double Measure() => path != null ? SongLoudness.Of(path) : midi != null ? SongLoudness.Of(midi, fonts.Font()) : double.NaN;
        if (path != null && catches != null && catchesKey != null)
        {
            var (catchesOf, key, trimmed) = (catches, catchesKey, trimCatches);
            void Even()
            {
                var (gain, trim) = SongLoudness.Even(path, key, catchesOf);
                trimmed?.Invoke(trim);
                made.Gain = gain;
            }
            if (!made.RealTimeRing) Even();
            else Task.Run(Even);
            return;
        }
        if (!made.RealTimeRing)
        {
            made.Gain = Sound.Analysis.LoudnessMeter.GainFor(Measure());
            return;
        }
        // Measured already this run (played before), it starts at its loudness.
        if (midi != null && fonts.Ready && SongLoudness.Measured(midi, fonts.Font()) is var known && double.IsFinite(known))
        {
            made.Gain = Sound.Analysis.LoudnessMeter.GainFor(known);
            return;
        }
        Task.Run(() => made.Gain = Sound.Analysis.LoudnessMeter.GainFor(Measure()));
    }

    protected override void OnStart()
    {
        if (Engine.Audio is not IAudioDevice { Sounds: true } d) return;
        SongStream made;
        if (recording != null)
        {
            AudioStream file;
            try
            {
                // The level names a file beside it; a link there that leads elsewhere is not followed.
                if (!Platform.PlainFile.LiesInside(recording, Path.GetDirectoryName(Path.GetFullPath(recording))!))
                    throw new IOException("it is a link that leads out of the level file's folder");
                file = AudioDecoder.Open(recording);
            }
            catch (Exception e) when (e is AudioException or IOException or UnauthorizedAccessException)
            {
                // One line, and the song plays on without its recording.
                Engine.Log.Write($"Lanebeat: cannot play the recording {Path.GetFileName(recording)}: {e.Message.ReplaceLineEndings(" ")}; the song plays without it");
                return;
            }
            recorded = song.Audio?.Plan is { } plan
                ? new RecordingBacking(file, d.SampleRate, plan)
                : new RecordingBacking(file, d.SampleRate, song.Audio?.Offset ?? 0);
            made = new SongStream(recorded, null, Array.Empty<SongStream.CueNote>(), d.RealTime);
        }
        else
        {
            if (song.Backing is not { } midi || song.BackingNotes is not { } charted || cues == null) return;
            var font = fonts.Font();
            // Said once a run, at the first song that sounds.
            if (Engine.Assets.TryAdd("soundfont said", true)) Engine.Log.Write(fonts.Said);
            var onsets = new double[song.Notes.Count];
            for (var i = 0; i < onsets.Length; i++) onsets[i] = song.Notes[i].Onset;
            made = SongStream.ForMidi(midi, charted, font, d.SampleRate, d.RealTime, lead, onsets);
            cues.Stream = made;
        }
        Level(made, song);
        device = d;
        stream = made;
        // On a sound card the music starts with the first frame shown (Shown); until then it
        // stands at its start and the steps wait for it.
        if (d.RealTime)
        {
            unseen = true;
            Engine.MusicClock = this;
        }
        else d.PlayStream(made);
        var scene = Object.Scene;
        leave = s =>
        {
            if (s == scene) return;
            Stop();
        };
        Engine.SceneLoaded += leave;
    }

    public void Shown(Scene scene)
    {
        if (!unseen || stream == null || device == null || scene != Object.Scene) return;
        unseen = false;
        device.PlayStream(stream);
    }

    /// <summary>
    /// Ends the music before the scene does (a practice ended on its overlay): the device fades
    /// the stream out over its swap fade, so it stops with no click.
    /// </summary>
    public void End()
    {
        if (stream != null) Stop();
    }

    private void Stop()
    {
        if (leave != null) Engine.SceneLoaded -= leave;
        if (Engine.MusicClock == this) Engine.MusicClock = null;
        leave = null;
        unseen = false;
        if (device != null && device.Stream == stream) device.PlayStream(null);
        else stream?.Close();
        if (cues != null) cues.Stream = null;
        stream = null;
        recorded = null;
    }
}
