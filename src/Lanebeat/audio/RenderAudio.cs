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

    /// <summary>
    /// A clip played by a click goes where the click fell in its step: the step's first frame,
    /// plus the click's place in the step (<see cref="InStep"/>) of the frames the step holds.
    /// </summary>
    public void Play(AudioClip clip, float volume)
    {
        var inStep = InStep?.Invoke() ?? 0;
        Mixer.PlayAt(clip, volume, inStep > 0 ? stepStart + (long)Math.Round(inStep * stepFrames) : 0);
    }

    private long stepStart;
    private double stepFrames;

    /// <summary>The click being made now, as far into its step as it was pressed (0 to below 1); null: at the step's start.</summary>
    public Func<double>? InStep { get; set; }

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

    // A render has no clock but its own steps: a clip starts with the mix after its step.
    public void Cue(double pressStamp) { }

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
