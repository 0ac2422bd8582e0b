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
    public void Cue(double pressStamp) { }
}

/// <summary>An audio source on an object: plays clips once, overlapping, at its own volume.</summary>
public sealed class AudioSource
{
    internal AudioSource(GameObject owner) => Object = owner;

    public GameObject Object { get; }
    public float Volume { get; set; } = 1f;

    /// <summary>Clips played through this source since the scene was built.</summary>
    public int Played { get; private set; }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Played++;
        var engine = Object.Scene.Engine;
        engine.ClipsPlayed++;
        engine.Audio.Play(clip, Volume * volumeScale);
        engine.ClipPlayed?.Invoke(clip);
    }
}
