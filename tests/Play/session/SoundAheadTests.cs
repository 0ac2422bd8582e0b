using Lanebeat.Audio;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// A press the run makes itself (autoplay, a replay) is sounded on its own frame of the song's
/// music: the steps run ahead of the music the device takes, so the note is placed before the
/// device comes to it. A player's press is judged where the music was when it was made, so for
/// the player the steps keep to the music.
/// </summary>
public sealed class SoundAheadTests
{
    private const int Period = 72;
    private const int Rate = 48000;

    /// <summary>Music playing on the window's clock, at the song's own seconds, from the moment its first step ran.</summary>
    private sealed class FakeMusic(Engine engine, Func<double> now) : IMusicClock
    {
        private double start = double.NaN;

        public double Position => now() - start;

        public double Ahead
        {
            get
            {
                if (engine.Scene?.FindAny("Admin")?.Get<LevelAdmin>() is not SongAdmin { music: { } music } || music.StepsAt <= 0) return double.NaN;
                if (double.IsNaN(start)) start = now() - music.StepsAt;
                return music.StepsAt - Position;
            }
        }

        public double HeardAhead => Ahead;
    }

    /// <summary>A sound card that plays as time passes, with a short period; it keeps where each caught note was to sound and where the music stood then.</summary>
    private sealed class FakeCard : IAudioDevice
    {
        public FakeMusic? Music;
        public readonly List<(SoundAt At, double MusicThen)> Sounded = new();

        public void Play(AudioClip clip, float volume) { }
        public void Play(AudioClip clip, float volume, in SoundAt at) => Sounded.Add((at, Music!.Position));
        public bool Sounds => false;
        public int SampleRate => Rate;
        public bool RealTime => true;
        public string? Description => "fake card";
        public int PeriodFrames => Period;
        public long FramesPlayed => 0;
        public long Underruns => 0;
        public float MasterVolume { get; set; } = 1f;
        public float ClipVolume { get; set; } = 1f;
        public float MusicVolume { get; set; } = 1f;
        public IAudioStream? Stream => null;
        public bool StreamHeld { get; set; }
        public void PlayStream(IAudioStream? stream) => stream?.Close();
        public void Silence() { }
    }

    /// <summary>A window whose clock moves only when the loop waits (a microsecond at the least, as a real clock would) or draws (2 ms a frame).</summary>
    private sealed class ClockHost : IHost
    {
        private double clock = 50.0;
        public bool Paced => true;
        public double Now() => clock;
        public bool Poll() => true;
        public bool Hidden => false;
        public double DrawInterval => 1.0 / 60;
        public void ReadInput(HostLoop loop) { }
        public void Draw(HostLoop loop) => clock += 0.002;
        public bool Changed() => true;
        public void WaitUntil(double t) => clock = Math.Max(clock + 1e-6, t);
        public void SceneLoaded() { }
    }

    private static RunOptions Song(TempDir dir, bool headless) => new()
    {
        Song = SongFiles.Open(MidiFiles.PianoChords(), "chords.mid", Difficulty.Normal),
        Autoplay = true,
        Headless = headless,
        Seconds = 6,
        SongsFolder = dir.Path("no-songs"),
    };

    [Fact]
    public void Under_autoplay_each_note_is_asked_for_at_its_own_music_frame_before_the_device_comes_to_it_and_the_run_is_the_same()
    {
        using var dir = new TempDir();
        using var headless = Kit.Run(Song(dir, headless: true));

        using var window = new Session(Song(dir, headless: false), new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var host = new ClockHost();
        var card = new FakeCard();
        window.Engine.Audio = card;
        card.Music = new FakeMusic(window.Engine, host.Now);
        window.Engine.MusicClock = card.Music;
        new HostLoop(window, host, new HostStats()).Run();

        // Every note caught was asked for once.
        Assert.Equal(Kit.Summary(headless).GetProperty("caught").GetInt64(), card.Sounded.Count);
        Assert.True(card.Sounded.Count >= 8);
        var step = 1.0 / RunOptions.DefaultStepRate;
        foreach (var (at, then) in card.Sounded)
        {
            Assert.False(at.Stamped);
            // At the press's own moment of the music, which the device had not reached: at least
            // two periods to spare (the piece being mixed and the next).
            Assert.True(at.Music - then >= 2.0 * Period / Rate, $"asked {(at.Music - then) * 1e3:0.00} ms ahead of the music");
            Assert.True(at.Music - then <= step + 2.0 * Period / Rate + HostLoop.LeadMarginSeconds + 1e-9);
        }
        // Ahead of the music or not, the rules saw the run as the headless one did.
        var a = Kit.Summary(headless);
        var w = Kit.Summary(window);
        foreach (var field in new[] { "frames", "score", "caught", "missed", "combo", "holds" })
            Assert.Equal(a.GetProperty(field).GetInt64(), w.GetProperty(field).GetInt64());
    }

    private sealed class QuietStream : IAudioStream
    {
        public void Read(Span<float> backing, Span<float> part) { }
        public void Close() { }
    }

    [Fact]
    public void A_music_frame_maps_onto_the_output_frame_the_stream_plays_it_on()
    {
        var mixer = new Mixer(Rate, 2);
        Assert.Equal(-1, mixer.OutputFrameOf(10));
        // 100 output frames before the stream starts, then two pieces of it.
        mixer.Mix(new float[200]);
        mixer.Stream = new QuietStream();
        mixer.Mix(new float[2 * 96]);
        mixer.Mix(new float[2 * 96]);
        Assert.Equal(100 + 250, mixer.OutputFrameOf(250));
        Assert.Equal(250, mixer.StreamFrameAt(mixer.OutputFrameOf(250)));
        mixer.Stream = new QuietStream();
        Assert.Equal(-1, mixer.OutputFrameOf(250));
    }
}
