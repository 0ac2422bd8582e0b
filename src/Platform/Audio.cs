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

    public string Name { get; }
    public float[] Samples => samples ?? Render();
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

/// <summary>Plays nothing; counts what it was asked to play.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public int Played { get; private set; }
    public void Play(AudioClip clip, float volume) => Played++;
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
