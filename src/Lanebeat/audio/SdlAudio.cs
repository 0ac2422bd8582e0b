using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lanebeat.Platform;
using SDL;
using static SDL.SDL3;

namespace Lanebeat.Audio;

/// <summary>
/// The sound card, fed by the game's own <see cref="Mixer"/> through SDL's audio part alone (the
/// window stays Raylib's). The device asks for a few milliseconds at a time and the mixer fills
/// exactly that, so a catch is heard one short period after its step. Without a device it says
/// so once and stays silent. The device thread also counts the times it came too late, when the
/// card must have run dry: those are the gaps heard as crackle.
/// </summary>
internal sealed unsafe class SdlAudio : IAudioDevice, IDisposable
{
    public const string NoDevice = "Lanebeat: no audio device; playing silently";

    /// <summary>
    /// The buffer asked of the device at first: 96 frames, 2 ms at 48 kHz, for the stream's whole
    /// target length (what the sound server keeps queued), not only the period it asks for at a
    /// time. The device may round it; what it grants is measured and shown.
    /// </summary>
    public const int AskedPeriodFrames = 96;

    /// <summary>Largest piece mixed at once; a device asking for more gets it in several pieces.</summary>
    private const int ChunkFrames = 1024;

    private const int Channels = 2;

    private SDL_AudioStream* stream;
    private readonly string? driver;
    private readonly TextWriter errors;
    private int asked = AskedPeriodFrames;
    private long tendedAt;
    private long tendedUnderruns;

    /// <summary>The longest period the device is grown to: 43 ms at 48 kHz, still in time with a song.</summary>
    public const int MaxPeriodFrames = 2048;
    /// <summary>This many underruns within one look (every two seconds), two looks running, grow the period between songs.</summary>
    public const int GrowAfter = 2;
    /// <summary>
    /// This many within a look, two looks running, and the sound is more gap than music: the period
    /// grows at once, in play too, with the one short silence of opening the device again.
    /// </summary>
    public const int GrowNowAfter = 25;
    /// <summary>A grown period shrinks back by half after this long without an underrun.</summary>
    public const double QuietSeconds = 60;
    private long quietSince;
    // The period the device is to be opened with next, between songs; 0: as it is.
    private int wantedPeriod;
    private int recentUnderruns;
    private int badLooks;
    private int severeLooks;
    private long badCount;
    private readonly GCHandle self;
    private readonly float* chunk;
    private bool disposed;
    private long underruns;
    // The card's own steady clock, from the device's requests.
    private readonly CardClock? card;

    public SdlAudio(TextWriter errors, string? driver = null)
    {
        this.driver = driver;
        this.errors = errors;
        AlsaHush.Install();
        SDL_AudioSpec format;
        int period;
        bool opened;
        try
        {
            opened = Open(driver, AskedPeriodFrames, out stream, out format, out period);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No sound library for this system: the same as no sound card.
            opened = false;
            stream = null;
            format = default;
            period = 0;
        }
        if (!opened)
        {
            errors.WriteLine(NoDevice);
            return;
        }
        Mixer = new Mixer(format.freq, Channels);
        card = new CardClock(format.freq, System.Diagnostics.Stopwatch.Frequency) { HeadroomFrames = Headroom(asked) };
        PeriodFramesActual = period;
        chunk = (float*)NativeMemory.AlignedAlloc((nuint)(ChunkFrames * Channels * sizeof(float)), 64);
        self = GCHandle.Alloc(this);
        Device = Describe(format.freq, period, asked);
        // The callback needs the handle, so it is attached after the stream exists and before it runs.
        if (!SDL_SetAudioStreamGetCallback(stream, &Feed, GCHandle.ToIntPtr(self)) || !SDL_ResumeAudioStreamDevice(stream))
        {
            Close();
            Mixer = null;
            Device = null;
            errors.WriteLine(NoDevice);
            return;
        }
        RaiseThreads();
    }

    /// <summary>Whether the sound's threads run in the realtime class (<see cref="SoundPriority"/>).</summary>
    public bool Realtime { get; private set; }

    private void RaiseThreads()
    {
        Realtime = SoundPriority.Raise() > 0;
        if (Realtime) Device += ", realtime";
    }

    /// <summary>False without a sound card: every play is then a no-op.</summary>
    public bool Ready => Mixer != null;

    /// <summary>The mixer behind the device, for volumes and the meter; null when silent.</summary>
    public Mixer? Mixer { get; private set; }

    /// <summary>Driver, rate and period of the open device, or null.</summary>
    public string? Device { get; private set; }

    /// <summary>The period the device settled on, in frames.</summary>
    public int PeriodFramesActual { get; private set; }

    /// <summary>
    /// Looked at now and then from the game thread: each time the card keeps running dry, the
    /// device is opened again with twice the period (said each time), up to <see cref="MaxPeriodFrames"/>,
    /// so the sound has room rather than crackle. The mixer, its voices and the song stream go on
    /// as they were; the music waits while the device opens (the steps wait with it).
    /// </summary>
    /// <param name="inPlay">A level or a song is on: the device is not opened again until it is over.</param>
    public void Tend(bool inPlay = false)
    {
        if (!Ready || disposed) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var f = System.Diagnostics.Stopwatch.Frequency;
        if (quietSince == 0) quietSince = now;
        // Between songs (no music playing) the device may be opened again: its sound stops
        // meanwhile, which is heard as nothing.
        if (wantedPeriod != 0 && !inPlay && Mixer!.Stream == null && Mixer.Outgoing == null)
        {
            Reopen(wantedPeriod);
            return;
        }
        if (tendedAt != 0 && now - tendedAt < 2 * f) return;
        var count = Underruns;
        var recent = count - tendedUnderruns;
        tendedAt = now;
        tendedUnderruns = count;
        var late = card!.TakeWorstLate();
        if (recent > 0) quietSince = now;
        // One bad look can be the machine catching its breath; two in a row is a period too short for it.
        if (recent >= GrowAfter)
        {
            badLooks++;
            badCount += recent;
        }
        else
        {
            badLooks = 0;
            badCount = 0;
        }
        severeLooks = recent >= GrowNowAfter ? severeLooks + 1 : 0;
        if (badLooks >= 2 && asked < MaxPeriodFrames)
        {
            // Room for the latest the device came in that look (the headroom is three quarters of
            // the period), at least twice the period: one reopening rather than several.
            var wanted = Math.Max(asked * 2, (int)Math.Ceiling(late * Mixer!.OutputRate * 4 / 3));
            var next = asked;
            while (next < wanted && next < MaxPeriodFrames) next *= 2;
            next = Math.Min(next, MaxPeriodFrames);
            if (next > wantedPeriod)
            {
                wantedPeriod = next;
                recentUnderruns = (int)badCount;
            }
            badLooks = 0;
            badCount = 0;
            if (severeLooks >= 2)
            {
                severeLooks = 0;
                Reopen(wantedPeriod);
            }
            return;
        }
        // A quiet minute: the period goes back towards the one asked at first.
        if (wantedPeriod == 0 && asked > AskedPeriodFrames && now - quietSince >= QuietSeconds * f)
        {
            wantedPeriod = Math.Max(AskedPeriodFrames, asked / 2);
            recentUnderruns = 0;
            quietSince = now;
        }
    }

    /// <summary>The device opened again with another period; the mixer, its voices and the next song go on as they were.</summary>
    private void Reopen(int period)
    {
        var grows = period > asked;
        var recent = recentUnderruns;
        asked = period;
        wantedPeriod = 0;
        SDL_DestroyAudioStream(stream);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        // The old device's thread is gone: the new one starts a line of its own.
        card!.HeadroomFrames = Headroom(asked);
        card.Restart();
        if (!Open(driver, asked, out stream, out var format, out var granted)
            || !SDL_SetAudioStreamGetCallback(stream, &Feed, GCHandle.ToIntPtr(self)) || !SDL_ResumeAudioStreamDevice(stream))
        {
            // The card went away while reopening: silent from here, as with no card.
            Mixer = null;
            Device = null;
            errors.WriteLine(NoDevice);
            return;
        }
        PeriodFramesActual = granted;
        Device = Describe(format.freq, granted, asked);
        // The reopened device has threads of its own.
        RaiseThreads();
        var ms = (granted * 1000.0 / format.freq).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        if (grows)
        {
            Grown++;
            errors.WriteLine($"Lanebeat: the sound ran dry {recent} times in four seconds; the audio period grows to {granted} frames ({ms} ms) to keep it whole");
        }
        else
        {
            Shrunk++;
            errors.WriteLine($"Lanebeat: a quiet minute; the audio period shrinks back to {granted} frames ({ms} ms)");
        }
        tendedAt = quietSince = System.Diagnostics.Stopwatch.GetTimestamp();
        tendedUnderruns = Underruns;
    }

    /// <summary>Times the period shrank back.</summary>
    public int Shrunk { get; private set; }

    /// <summary>The period asked of the device now (the stream's target length), in frames.</summary>
    public int AskedFrames => asked;

    /// <summary>Times the period grew.</summary>
    public int Grown { get; private set; }

    /// <summary>
    /// What the card holds past a request that comes on time: the sound server keeps a stream's
    /// buffer at the period asked and asks for more once a quarter of it has played.
    /// </summary>
    private static int Headroom(int askedFrames) => askedFrames * 3 / 4;

    /// <summary>
    /// Seconds of the playing stream's frames the card has played by now, on its steady clock
    /// (the frames given to it, so its own buffer and the server's are a constant ahead of the
    /// ear); NaN before the stream was read. Any thread.
    /// </summary>
    public double StreamHeard
    {
        get
        {
            if (Mixer is not { } mixer || card == null || disposed) return double.NaN;
            var at = card.FramesAt(System.Diagnostics.Stopwatch.GetTimestamp());
            // The line runs the card's buffer ahead of what it plays; more than that past what it
            // was given, it is playing silence, and the music stands.
            at = Math.Min(at, mixer.FramesMixed + card.HeadroomFrames);
            // The master limiter's look-ahead holds every frame back a little on its way out.
            return mixer.StreamFrameAt(at - mixer.Delay) / mixer.OutputRate;
        }
    }

    /// <summary>Frames handed to the device and not yet taken by it.</summary>
    public int QueuedFrames => Ready && !disposed ? SDL_GetAudioStreamQueued(stream) / (Channels * sizeof(float)) : 0;

    public void Play(AudioClip clip, float volume)
    {
        if (disposed || Mixer is not { } mixer) return;
        mixer.Play(clip, volume);
    }

    /// <summary>
    /// A clip a press caught. The player's press sounds <see cref="PressLead"/> after its own stamp.
    /// A press the run made itself (autoplay, a script, a replay) sounds on its own frame of the
    /// song's music, which the steps reach ahead of the device for such a run; one that comes too
    /// late for that frame sounds a period after it, and one later still at once.
    /// </summary>
    public void Play(AudioClip clip, float volume, in SoundAt at)
    {
        if (disposed || Mixer is not { } mixer) return;
        if (at.Stamped)
        {
            mixer.PlayAtTime(clip, volume, at.Stamp + PressLead);
            return;
        }
        var frame = double.IsFinite(at.Music) ? mixer.OutputFrameOf(at.Music * mixer.OutputRate) : -1;
        if (frame < 0)
        {
            mixer.Play(clip, volume);
            return;
        }
        if (frame < mixer.FramesMixed) frame += PeriodFramesActual;
        mixer.PlayAt(clip, volume, frame);
    }

    /// <summary>
    /// How long after its press a catch's clip starts: one device period, the least that lets
    /// the mixer place it inside the next buffer at the press's own place in its period. A clip
    /// asked for later than that (the press waited for its step) starts at once.
    /// </summary>
    public double PressLead => Mixer is { } m ? PeriodFramesActual / (double)m.OutputRate : 0;

    public bool Sounds => Ready;
    public int SampleRate => Mixer?.OutputRate ?? 48000;
    public bool RealTime => true;
    public string? Description => Device;
    public int PeriodFrames => PeriodFramesActual;
    public long FramesPlayed => Mixer?.FramesMixed ?? 0;
    public long Underruns => Volatile.Read(ref underruns);
    private float silentMaster = 1f, silentClips = 1f, silentMusic = 1f;
    public float MasterVolume { get => Mixer?.MasterVolume ?? silentMaster; set { if (Mixer != null) Mixer.MasterVolume = value; else silentMaster = value; } }
    public float ClipVolume { get => Mixer?.ClipVolume ?? silentClips; set { if (Mixer != null) Mixer.ClipVolume = value; else silentClips = value; } }
    public float MusicVolume { get => Mixer?.MusicVolume ?? silentMusic; set { if (Mixer != null) Mixer.MusicVolume = value; else silentMusic = value; } }
    public IAudioStream? Stream => Mixer?.Stream;
    public bool StreamHeld { get => Mixer?.StreamHeld ?? false; set { if (Mixer != null) Mixer.StreamHeld = value; } }

    public void PlayStream(IAudioStream? next)
    {
        var mixer = Mixer;
        if (mixer == null || disposed)
        {
            next?.Close();
            return;
        }
        var old = mixer.Stream;
        mixer.Stream = next;
        // The device thread may still be inside the old stream's read: closing only stops its renderer.
        if (old != null && old != next) old.Close();
    }

    /// <summary>Stops the sound at once, so a quit is silent however long the device takes to close.</summary>
    public void Silence()
    {
        if (Ready && !disposed) SDL_PauseAudioStreamDevice(stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (Ready) Close();
    }

    private void Close()
    {
        SDL_DestroyAudioStream(stream);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (self.IsAllocated) self.Free();
        if (chunk != null) NativeMemory.AlignedFree(chunk);
    }

    private static bool Open(string? driver, int askedPeriod, out SDL_AudioStream* stream, out SDL_AudioSpec format, out int period)
    {
        stream = null;
        format = default;
        period = 0;
        Hint("SDL_AUDIO_DEVICE_SAMPLE_FRAMES", askedPeriod.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AskTargetLength(askedPeriod);
        Hint("SDL_AUDIO_DEVICE_STREAM_NAME", "Lanebeat");
        Hint("SDL_APP_NAME", "Lanebeat");
        Hint("SDL_AUDIO_DRIVER", driver);
        // Only sound: SDL must not start a video or input part beside Raylib's window.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return false;

        // Mix at the device's own rate so nothing resamples after the mixer.
        SDL_AudioSpec device = default;
        int frames;
        if (!SDL_GetAudioDeviceFormat(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &device, &frames) || device.freq < 8000) device.freq = 48000;
        format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = Channels, freq = device.freq };
        var s = format;
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &s, null, IntPtr.Zero);
        if (stream == null)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return false;
        }
        var id = SDL_GetAudioStreamDevice(stream);
        SDL_AudioSpec opened = default;
        if (SDL_GetAudioDeviceFormat(id, &opened, &frames) && frames > 0) period = frames;
        else period = askedPeriod;
        if (opened.freq >= 8000) format.freq = opened.freq;
        // The stream converts from our rate to the device's; keep them the same.
        s = format;
        SDL_SetAudioStreamFormat(stream, &s, null);
        return true;
    }

    private static string Describe(int rate, int period, int asked)
    {
        var driver = SDL_GetCurrentAudioDriver() ?? "?";
        var ms = period * 1000.0 / rate;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{driver}, {rate} Hz, {period}-frame period ({ms:0.0} ms, {asked} asked)");
    }

    // The player's own choice of the sound server's latency, if they made one, is left alone.
    private static readonly bool latencyChosen = Environment.GetEnvironmentVariable(PulseLatency) != null;
    private const string PulseLatency = "PULSE_LATENCY_MSEC";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The sound server's client takes only a period from SDL and keeps a longer buffer of its
    /// own; told the stream's whole target length (its one setting for it), it keeps no more than
    /// that. Set in the process's own environment, where the client library reads it at each open.
    /// </summary>
    private static void AskTargetLength(int frames)
    {
        if (latencyChosen || !OperatingSystem.IsLinux()) return;
        // Whole milliseconds, at 48 kHz; never under one.
        var ms = Math.Max(1, (int)Math.Round(frames / 48.0));
        try
        {
            SetEnv(PulseLatency, ms.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static void Hint(string name, string? value)
    {
        var n = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* pn = n)
        {
            if (value == null)
            {
                // Back to what the environment says, so one run's choice doesn't stick to the next.
                SDL_ResetHint(pn);
                return;
            }
            var v = Encoding.UTF8.GetBytes(value + "\0");
            fixed (byte* pv = v) SDL_SetHint(pn, pv);
        }
    }

    /// <summary>
    /// The device asks for sound: its time goes on the card's clock, and a request later than all
    /// the card held is an underrun, a gap heard. Device thread only; a read of the stopwatch and
    /// some arithmetic, nothing else.
    /// </summary>
    private void Keep()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var mixer = Mixer!;
        var playing = mixer.Stream;
        if (!ReferenceEquals(playing, fed))
        {
            fed = playing;
            if (playing != null) card!.Settle(now);
        }
        if (card!.Request(now, mixer.FramesMixed)) Interlocked.Increment(ref underruns);
    }

    // The stream the device thread last fed; device thread only.
    private IAudioStream? fed;

    /// <summary>
    /// SDL's device thread asks for more sound: mix exactly what it wants, in pieces that fit the
    /// buffer made at start. Nothing here allocates, locks or waits on the game.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Feed(IntPtr user, SDL_AudioStream* stream, int additional, int total)
    {
        var audio = (SdlAudio)GCHandle.FromIntPtr(user).Target!;
        var mixer = audio.Mixer;
        if (mixer == null) return;
        var frameBytes = Channels * sizeof(float);
        var frames = additional / frameBytes;
        audio.Keep();
        while (frames > 0)
        {
            var n = Math.Min(frames, ChunkFrames);
            mixer.Mix(new Span<float>(audio.chunk, n * Channels));
            SDL_PutAudioStreamData(stream, (IntPtr)audio.chunk, n * frameBytes);
            frames -= n;
        }
    }
}
