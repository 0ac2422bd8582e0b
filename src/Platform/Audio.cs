namespace Lanebeat.Platform;

/// <summary>
/// A short sound: mono samples in -1..1 at a sample rate. Clips may share one sample buffer, and
/// a clip may be made before its samples are: they are rendered the first time something asks
/// for them, so a run that is never heard (headless, a test) never renders a note.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private Func<float[]>? render;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples come from <paramref name="render"/> when first asked for, once.</summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate)
    {
        Name = name;
        this.render = render;
        SampleRate = sampleRate;
    }

    /// <summary>A clip that stands for a cue of a song's stream (a note of the player's part): it holds no samples.</summary>
    public AudioClip(string name, IClipCue cue, int index)
    {
        Name = name;
        samples = Array.Empty<float>();
        SampleRate = 1;
        CueTarget = cue;
        CueIndex = index;
    }

    public string Name { get; }
    public float[] Samples => samples ?? Render();
    /// <summary>What sounds this clip instead of its samples, or null.</summary>
    public IClipCue? CueTarget { get; }
    public int CueIndex { get; }
    public int SampleRate { get; }
    /// <summary>Whether the samples exist yet.</summary>
    public bool Rendered => samples != null;

    private float[] Render()
    {
        lock (this)
        {
            if (samples == null)
            {
                samples = render!();
                render = null;
            }
            return samples;
        }
    }
    public double Seconds => (double)Samples.Length / SampleRate;
}

/// <summary>Where one-shots go: the window's audio device, or nothing in tests and headless runs.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the clip once, over whatever is already sounding.</summary>
    void Play(AudioClip clip, float volume);

    /// <summary>Starts the clip where a press puts it (<see cref="SoundAt"/>); an output with no clock of its own starts it at once.</summary>
    void Play(AudioClip clip, float volume, in SoundAt at) => Play(clip, volume);
}

/// <summary>
/// Where a press's sound goes, carried from the press to the device: its place in its step (0 to
/// below 1: a render places it there), the player's own stamp (timestamp seconds, 0 for none: the
/// window sounds it one device period after it), and its moment in the song's music (seconds of
/// the music's frames, NaN for none: the window sounds a press the run made itself on that frame).
/// </summary>
public readonly record struct SoundAt(double InStep, double Stamp, double Music)
{
    public bool Stamped => Stamp > 0 && double.IsFinite(Stamp);
}

/// <summary>Plays nothing; counts what it was asked to play. Tests and headless runs: no stream is made for it.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public int Played { get; private set; }
    public void Play(AudioClip clip, float volume) => Played++;

    public bool Sounds => false;
    public int SampleRate => 48000;
    public bool RealTime => false;
    public string? Description => null;
    public int PeriodFrames => 0;
    public long FramesPlayed => 0;
    public long Underruns => 0;
    public float MasterVolume { get; set; } = 1f;
    public float ClipVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public IAudioStream? Stream { get; private set; }
    public bool StreamHeld { get; set; }

    public void PlayStream(IAudioStream? stream)
    {
        if (Stream != null && Stream != stream) Stream.Close();
        Stream = stream;
    }

    public void Silence() { }
}

/// <summary>An audio source on an object: plays clips once, overlapping, at its own volume.</summary>
public sealed class AudioSource
{
    internal AudioSource(GameObject owner) => Object = owner;

    public GameObject Object { get; }
    public float Volume { get; set; } = 1f;

    /// <summary>Clips played through this source since the scene was built.</summary>
    public int Played { get; private set; }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => PlayOneShot(clip, AtOnce, volumeScale);

    /// <summary>Plays the clip once where the press that caught it puts it.</summary>
    public void PlayOneShot(AudioClip clip, in SoundAt at, float volumeScale = 1f)
    {
        Played++;
        var engine = Object.Scene.Engine;
        engine.ClipsPlayed++;
        engine.Audio.Play(clip, Volume * volumeScale, at);
        engine.ClipPlayed?.Invoke(clip);
    }

    private static readonly SoundAt AtOnce = new(0, 0, double.NaN);
}
