namespace Lanebeat.Platform;

/// <summary>
/// A long sound the audio device pulls, buffer by buffer, on its own thread: a song's backing and
/// the player's part of it. <see cref="Read"/> runs on the device thread and must not allocate,
/// lock or wait; a stream that renders ahead does so on a thread of its own.
/// </summary>
public interface IAudioStream
{
    /// <summary>
    /// Fills the next frames, interleaved stereo (left, right), into two buffers of equal length
    /// that arrive cleared: the backing, heard at the music volume, and the player's part (the
    /// notes caught), heard at the clip volume. Device thread only.
    /// </summary>
    void Read(Span<float> backing, Span<float> part);

    /// <summary>
    /// As <see cref="Read(Span{float}, Span{float})"/>, told the output frame (counted as the
    /// mixer counts them) its first frame plays at, so a note cued at a frame starts on it.
    /// </summary>
    void Read(Span<float> backing, Span<float> part, long frame) => Read(backing, part);

    /// <summary>The device will read no more: stop any thread rendering ahead. Game thread.</summary>
    void Close();
}

/// <summary>Something a clip can stand for rather than hold samples: a song's own note, sounded by its stream.</summary>
public interface IClipCue
{
    /// <summary>Sounds cue number <paramref name="cue"/> at a volume of 0 to 1. Game thread; never blocks.</summary>
    void Cue(int cue, float volume);

    /// <summary>
    /// Sounds cue number <paramref name="cue"/> from an output frame of the mixer (a press's own
    /// sample); a frame already played means at once. Game thread; never blocks.
    /// </summary>
    void Cue(int cue, float volume, long frame) => Cue(cue, volume);
}

/// <summary>
/// The audio device the host receives: one-shot clips, one long stream at a time, volumes,
/// silence, what the device is, and the frames it has played, which is the song clock in the
/// window. The game thread calls it; only the device's own thread mixes.
/// </summary>
public interface IAudioDevice : IAudioOutput
{
    /// <summary>False for a device that plays nothing (tests, headless, no sound card): streams are then not made at all.</summary>
    bool Sounds { get; }

    /// <summary>Frames a second the device plays (and streams are made at).</summary>
    int SampleRate { get; }

    /// <summary>Whether the device plays as time passes (a sound card) rather than when asked (a render to a file).</summary>
    bool RealTime { get; }

    /// <summary>Driver, rate and period, for the meter and the log; null when silent.</summary>
    string? Description { get; }

    /// <summary>Frames the device takes at a time.</summary>
    int PeriodFrames { get; }

    /// <summary>Frames mixed and handed to the device since it opened: the song clock.</summary>
    long FramesPlayed { get; }

    /// <summary>
    /// Seconds of the playing stream the device has played by now, on the card's own steady clock
    /// (a constant ahead of the ear: the sound in the card's buffer); NaN where the device keeps no
    /// such clock or before the stream was read. Any thread.
    /// </summary>
    double StreamHeard => double.NaN;

    /// <summary>Times the device ran dry (a gap was heard) since it opened.</summary>
    long Underruns { get; }

    float MasterVolume { get; set; }
    /// <summary>The note clips and the player's part, on top of the master volume.</summary>
    float ClipVolume { get; set; }
    /// <summary>A song's backing, on top of the master volume.</summary>
    float MusicVolume { get; set; }

    /// <summary>Plays a long stream from the next buffer on, in place of the one playing (null: none). Game thread.</summary>
    void PlayStream(IAudioStream? stream);

    /// <summary>The stream playing, or null.</summary>
    IAudioStream? Stream { get; }

    /// <summary>Holds the stream where it is (the game is paused) or lets it go on.</summary>
    bool StreamHeld { get; set; }

    /// <summary>Stops every sound at once (the game is quitting).</summary>
    void Silence();
}

/// <summary>The music a scene plays, as the window paces its steps by it: the song clock.</summary>
public interface IMusicClock
{
    /// <summary>Seconds the steps are ahead of the music (negative: behind); NaN while the music does not lead (not started, held, or silent).</summary>
    double Ahead { get; }

    /// <summary>
    /// Seconds the steps are ahead of the music the device has played by now, on the card's steady
    /// clock (<see cref="IAudioDevice.StreamHeard"/>); NaN where the device keeps none, or as <see cref="Ahead"/>.
    /// </summary>
    double HeardAhead => double.NaN;

    /// <summary>
    /// A frame of <paramref name="scene"/> is on screen now: music that waits to be seen before it
    /// starts may start. The host calls it after every frame it shows, with the steps held.
    /// </summary>
    void Shown(Scene scene) { }
}
