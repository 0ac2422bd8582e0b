using Lanebeat.Platform;

namespace Lanebeat.Audio;

/// <summary>
/// The game's mixer with no sound card behind it: frames are mixed when asked for, as fast as
/// the machine goes. The render command writes them to a file; tests listen to them sample by sample.
/// </summary>
public sealed class RenderAudio : IAudioDevice
{
    public const int DefaultRate = 48000;

    public RenderAudio(int sampleRate = DefaultRate) => Mixer = new Mixer(sampleRate, 2);

    public Mixer Mixer { get; }
    public bool Sounds => true;
    public int SampleRate => Mixer.OutputRate;
    public bool RealTime => false;
    public string? Description => $"render, {SampleRate} Hz";
    public int PeriodFrames => 0;
    public long FramesPlayed => Mixer.FramesMixed;
    public long Underruns => 0;
    public float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }
    public float ClipVolume { get => Mixer.ClipVolume; set => Mixer.ClipVolume = value; }
    public float MusicVolume { get => Mixer.MusicVolume; set => Mixer.MusicVolume = value; }
    public IAudioStream? Stream => Mixer.Stream;
    public bool StreamHeld { get => Mixer.StreamHeld; set => Mixer.StreamHeld = value; }

    /// <summary>A render has no clock but its own steps: a clip starts with the mix after its step.</summary>
    public void Play(AudioClip clip, float volume) => Mixer.Play(clip, volume);

    /// <summary>
    /// A clip a press caught goes where the press fell in its step: the step's first frame, plus
    /// the press's place in the step of the frames the step holds, as the window sounds it from the
    /// press's own moment.
    /// </summary>
    public void Play(AudioClip clip, float volume, in SoundAt at) =>
        Mixer.PlayAt(clip, volume, at.InStep > 0 ? stepStart + (long)Math.Round(at.InStep * stepFrames) : 0);

    private long stepStart;
    private double stepFrames;

    /// <summary>The coming step's frames start at <paramref name="first"/> and number <paramref name="frames"/>.</summary>
    public void Step(long first, double frames)
    {
        stepStart = first;
        stepFrames = frames;
    }

    // Replaced streams the mixer may still read as they fade out; closed once it lets them go,
    // as a render's stream renders as it is read and may hold a file.
    private readonly List<IAudioStream> retiring = new();

    public void PlayStream(IAudioStream? stream)
    {
        var old = Mixer.Stream;
        Mixer.Stream = stream;
        if (old != null && old != stream) retiring.Add(old);
    }

    public void Silence()
    {
        var old = Mixer.Stream;
        Mixer.DropStreams();
        foreach (var s in retiring) s.Close();
        retiring.Clear();
        old?.Close();
    }

    /// <summary>Mixes the next frames, interleaved stereo.</summary>
    public void Mix(Span<float> stereo)
    {
        Mixer.Mix(stereo);
        for (var i = retiring.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(retiring[i], Mixer.Outgoing) || ReferenceEquals(retiring[i], Mixer.Stream)) continue;
            retiring[i].Close();
            retiring.RemoveAt(i);
        }
    }
}
