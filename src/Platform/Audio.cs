namespace Lanebeat.Platform;

/// <summary>A short sound: mono samples in -1..1 at a sample rate. Clips may share one sample buffer.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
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
