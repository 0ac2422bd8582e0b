using System.Diagnostics;
using Lanebeat.Game.Music;
using Lanebeat.Platform;
using Lanebeat.Sound.Synthesis;

namespace Lanebeat.Tests;

/// <summary>
/// A song's start in a window whose first frame of the song is slow to show: the song's clock
/// stands at its start until the player can see the song and the music plays, and the run is
/// the same as one that never stalled.
/// </summary>
public sealed class SongStartTests
{
    private const int Rate = 48000;
    private const double Stall = 0.6;

    /// <summary>A sound card on the host's clock: given a stream, it takes the stream's frames as the host's time passes.</summary>
    private sealed class ClockedCard(Func<double> now) : IAudioDevice
    {
        public const int Chunk = 480;
        private readonly object gate = new();
        private readonly float[] backing = new float[2 * Chunk], part = new float[2 * Chunk];
        private double last = double.NaN, owed;
        private long taken;

        public long Taken
        {
            get
            {
                lock (gate) return taken;
            }
        }

        /// <summary>Takes the frames the time since the last look owes.</summary>
        public void Catch()
        {
            lock (gate)
            {
                var t = now();
                if (!double.IsNaN(last) && Stream != null && !StreamHeld) owed += (t - last) * Rate;
                last = t;
                while (Stream != null && owed >= Chunk)
                {
                    Array.Clear(backing);
                    Array.Clear(part);
                    Stream.Read(backing, part, taken);
                    taken += Chunk;
                    owed -= Chunk;
                }
            }
        }

        public void Play(AudioClip clip, float volume) { }
        public bool Sounds => true;
        public int SampleRate => Rate;
        public bool RealTime => true;
        public string? Description => "a card on the test's clock";
        public int PeriodFrames => Chunk;
        public long FramesPlayed => Taken;
        public long Underruns => 0;
        public float MasterVolume { get; set; } = 1f;
        public float ClipVolume { get; set; } = 1f;
        public float MusicVolume { get; set; } = 1f;
        public IAudioStream? Stream { get; private set; }
        public bool StreamHeld { get; set; }

        public void PlayStream(IAudioStream? stream)
        {
            lock (gate)
            {
                if (Stream != null && Stream != stream) Stream.Close();
                Stream = stream;
                last = now();
                owed = 0;
            }
        }

        public void Silence() { }
        public void Cue(double pressStamp) { }
    }

    /// <summary>
    /// A window whose first frame of the song, once its steps have begun, takes <see cref="Stall"/> seconds to show. Scripted,
    /// its clock moves only as the loop waits and draws; apart, the steps run on their own thread
    /// on the real clock.
    /// </summary>
    private sealed class StallingWindow(Session session, bool apart) : IHost
    {
        private double clock = 100.0;
        public ClockedCard? Card;

        /// <summary>What stood when the stalled frame was on screen: the steps' clock and the frames the card had taken.</summary>
        public double StepsAtShown = double.NaN;
        public long TakenAtShown = -1;

        public bool Paced => true;
        public double Now() => apart ? Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency : Volatile.Read(ref clock);
        public bool Poll() => true;
        public bool Hidden => false;
        public double DrawInterval => 1.0 / 60;
        public void ReadInput(HostLoop loop) { }
        public bool Changed() => true;
        public void SceneLoaded() { }
        public bool StepsApart => apart;

        public void WaitUntil(double t)
        {
            if (apart)
            {
                var left = t - Now();
                if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
            else clock = Math.Max(clock, t);
            Card!.Catch();
        }

        public void Draw(HostLoop loop)
        {
            double time;
            lock (loop.Gate) time = session.Engine.Time;
            // The first frame once the song has begun to step.
            if (TakenAtShown < 0 && time > 0)
            {
                if (apart) Thread.Sleep(TimeSpan.FromSeconds(Stall));
                else clock += Stall;
                Card!.Catch();
                lock (loop.Gate) StepsAtShown = session.Engine.Time;
                TakenAtShown = Card.Taken;
            }
            Card!.Catch();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slow_first_frame_holds_the_song_until_it_is_seen_and_heard_and_the_run_is_the_same(bool apart)
    {
        var entry = SongFiles.Open(Path.Combine(ShippedSongTests.SongsDir, "greensleeves.mid"), Difficulty.Normal);
        using var dir = new TempDir();
        // The game's own synthesis: no SoundFont to read.
        RunOptions Options(bool headless) => new() { Song = entry, Autoplay = true, Headless = headless, Seconds = 4, SongsFolder = dir.Path("no-songs"), Fonts = new SoundFonts() };
        using var headless = Kit.Run(Options(true));

        using var window = new Session(Options(false), new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var host = new StallingWindow(window, apart);
        var card = host.Card = new ClockedCard(host.Now);
        window.Engine.Audio = card;
        new HostLoop(window, host, new HostStats()).Run();

        // Seen: the song stood at its first step while its first frame took long, and its music had not begun.
        Assert.Equal(0, host.TakenAtShown);
        // Autoplay's steps keep their lead on the music (a step, two periods and a margin) and no more.
        var lead = 1.0 / window.StepRate + 2.0 * ClockedCard.Chunk / Rate + HostLoop.LeadMarginSeconds;
        Assert.True(host.StepsAtShown <= 2.0 / window.StepRate + lead, $"the song ran {host.StepsAtShown:0.000} s before it was seen");
        // Heard: from then on the steps followed the music the card took (on the scripted clock; on
        // the real one a busy machine may hold the steps' thread back a while, and the card goes on
        // as the run ends).
        var heard = card.Taken / (double)Rate;
        if (!apart) Assert.True(Math.Abs(window.Engine.Time - heard) < 0.05, $"steps at {window.Engine.Time:0.000} s, music at {heard:0.000} s");
        // Held, not shifted: the same run as one that never waited.
        var a = Kit.Summary(headless);
        var w = Kit.Summary(window);
        foreach (var field in new[] { "frames", "score", "caught", "missed", "combo", "released" })
            Assert.Equal(a.GetProperty(field).GetInt64(), w.GetProperty(field).GetInt64());
    }
}
