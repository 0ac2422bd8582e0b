using System.Numerics;
using System.Text;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// A song's falling notes are drawn at the music the player hears as the frame shows, not where
/// the last step left them; the steps, the rules and the run stay as they were.
/// </summary>
public sealed class DrawClockTests
{
    private const double Step = 1f / Kit.Rate;

    private static (Engine Engine, SongAdmin Song) HeldSong()
    {
        var entry = SongFiles.Open(Encoding.UTF8.GetBytes(SongPlayTests.HeldSong), "held.json", Difficulty.Normal);
        var engine = new Engine();
        GameScenes.Register(engine, null, new SongShelf(Array.Empty<SongSource>()), entry);
        engine.LoadScene(SongLevels.Scene);
        return (engine, (SongAdmin)Kit.AdminOf(engine));
    }

    /// <summary>Where every note object of the scene stands and how long its body is.</summary>
    private static Dictionary<string, (bool Active, Vector2 At, float Length)> Notes(Engine engine) =>
        engine.Scene!.Objects.Where(o => o.Name.Contains("Note_") || o.Name.Contains("Hold_"))
            .ToDictionary(o => o.Name, o => (o.ActiveSelf, o.Position, o.Sprite?.Height ?? 0f));

    [Fact]
    public void Drawn_ahead_the_notes_stand_where_the_steps_will_put_them_and_go_back_exactly()
    {
        var (engine, song) = HeldSong();
        // The long star note held, a sun tap and a long sun note in sight.
        Kit.RunTo(engine, song.Song.Note(0).Time);
        Assert.True(engine.Click(LaneInfo.Star.ButtonName));
        Kit.RunTo(engine, song.Song.Note(0).Time + 0.3);
        var stepped = Notes(engine);
        var clock = song.Clock;
        var score = song.score;

        const int ahead = 5;
        song.ShowAhead(ahead * Step);
        var drawn = Notes(engine);
        song.ShowSteps();
        // Put back bit for bit; nothing of the run moved.
        Assert.Equal(stepped, Notes(engine));
        Assert.Equal(clock, song.Clock);
        Assert.Equal(score, song.score);
        Assert.NotEqual(stepped, drawn);

        Kit.Steps(engine, ahead);
        var later = Notes(engine);
        foreach (var (name, (active, at, length)) in drawn)
        {
            if (!active || !later[name].Active) continue;
            Assert.Equal(at.X, later[name].At.X, 4);
            Assert.Equal(at.Y, later[name].At.Y, 4);
            Assert.Equal(length, later[name].Length, 4);
        }
    }

    /// <summary>Music playing on the window's clock from the moment the song's first step ran.</summary>
    private sealed class FakeMusic(Engine engine, Func<double> now) : IMusicClock
    {
        private double start = double.NaN;

        public double Ahead
        {
            get
            {
                if (engine.Time <= 0) return double.NaN;
                if (double.IsNaN(start)) start = now() - engine.Time;
                return engine.Time - (now() - start);
            }
        }

        public double HeardAhead => Ahead;
    }

    /// <summary>A window whose clock moves only when the loop waits or draws; every draw takes 12 ms, about three steps.</summary>
    private sealed class SlowDrawHost(Action<HostLoop> drawn) : IHost
    {
        public const double DrawCost = 0.012;
        private double clock = 50.0;

        public bool Paced => true;
        public double Now() => clock;
        public bool Poll() => true;
        public bool Hidden => false;
        public double DrawInterval => 1.0 / 60;
        public void ReadInput(HostLoop loop) { }
        public void Draw(HostLoop loop)
        {
            drawn(loop);
            clock += DrawCost;
        }
        public bool Changed() => true;
        public void WaitUntil(double t) => clock = Math.Max(clock, t);
        public void SceneLoaded() { }
    }

    [Fact]
    public void In_a_window_whose_frames_take_a_while_to_show_the_notes_shown_are_at_the_music_and_the_run_is_the_same()
    {
        var entry = SongFiles.Open(Encoding.UTF8.GetBytes(SongPlayTests.HeldSong), "held.json", Difficulty.Normal);
        using var dir = new TempDir();
        RunOptions Options(bool headless) => new() { Song = entry, Autoplay = true, Headless = headless, Seconds = 6, SongsFolder = dir.Path("no-songs") };

        using var headless = Kit.Run(Options(true));

        using var window = new Session(Options(false), new MemorySettings(), TextWriter.Null, TextWriter.Null);
        SlowDrawHost? host = null;
        var leads = new List<double>();
        host = new SlowDrawHost(loop => leads.Add(loop.DrawLead));
        window.Engine.MusicClock = new FakeMusic(window.Engine, () => host.Now());
        var stats = new HostStats();
        new HostLoop(window, host, stats).Run();

        // Each frame showed its notes where the music was as it showed, not three steps behind.
        Assert.True(stats.PresentedLooks > 100, $"{stats.PresentedLooks} looks");
        Assert.True(stats.PresentedWorst < 0.0005, $"worst {stats.PresentedWorst * 1e3:0.000} ms");
        Assert.Contains(leads, l => l >= SlowDrawHost.DrawCost);
        // Drawing ahead touched nothing the rules see: the same run as without a window.
        var a = Kit.Summary(headless);
        var w = Kit.Summary(window);
        foreach (var field in new[] { "frames", "score", "caught", "missed", "combo", "holds" })
            Assert.Equal(a.GetProperty(field).GetInt64(), w.GetProperty(field).GetInt64());
    }

    [Theory]
    [InlineData(double.NaN, 0.008, 0)]       // no music: where the steps are
    [InlineData(0.0, 0.008, 0.008)]          // in step with the music: the frame's way to the screen
    [InlineData(-0.003, 0.008, 0.011)]       // steps behind the music: that much further
    [InlineData(0.002, 0.0, -0.002)]         // steps ahead: drawn back to the music
    [InlineData(-1.0, 0.008, HostLoop.MaxLead)] // a stall: no further than the catch-up
    public void The_lead_is_the_music_heard_as_the_frame_shows(double heardAhead, double present, double lead) =>
        Assert.Equal(lead, HostLoop.LeadFor(heardAhead, present), 9);
}
