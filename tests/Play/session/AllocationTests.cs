using Lanebeat.Game.Zones;
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// Once a level is warm, its steps allocate nothing: no collection can then land in the middle
/// of play and shift a note's timing. Counted, not timed.
/// </summary>
[Collection(AllocationTests.Alone)]
public class AllocationTests
{
    /// <summary>Runs by itself: other tests' collections would show up in this thread's byte count.</summary>
    public const string Alone = "Counted alone";

    /// <summary>Warm-up: every kind of step (release, catch, miss, burst, combo label) has run by then.</summary>
    private const double WarmUpSeconds = 8;

    [Theory]
    [MemberData(nameof(Kit.LevelNumbers), MemberType = typeof(Kit))]
    public void Steps_of_a_warm_level_allocate_nothing_through_catches_misses_and_stray_presses(int level) =>
        CountWarmSteps(new RunOptions { Scene = $"Level_{level}", Headless = true, Seconds = 600 });

    [Fact]
    public void Steps_of_a_warm_song_allocate_nothing_up_to_its_win()
    {
        var song = Game.Music.SongFiles.Open(Path.Combine(ShippedSongTests.SongsDir, "greensleeves.mid"), Game.Music.Difficulty.Hard);
        CountWarmSteps(new RunOptions { Song = song, Headless = true, Seconds = 600, SongsFolder = Path.Combine(Path.GetTempPath(), "lanebeat-no-songs") });
    }

    [Fact]
    public void Steps_of_the_Songs_page_allocate_nothing_while_the_song_in_focus_previews()
    {
        var fonts = new Sound.Synthesis.SoundFonts();
        fonts.Start(null);
        var session = new Session(new RunOptions { Scene = Game.Music.SongLevels.Page, Headless = true, Seconds = 600, SongsFolder = Path.Combine(Path.GetTempPath(), "lanebeat-no-songs"), Fonts = fonts },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var engine = session.Engine;
        engine.Audio = new Audio.RenderAudio();
        engine.Focus = Kit.Obj(engine, Game.Scenes.SongScenes.PlayPrefix + "1");
        var preview = Game.Music.SongPreview.For(engine, Game.Music.SongLevels.Page, fonts);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (preview.Playing != 0 && DateTime.UtcNow < deadline) engine.Step(session.StepLength);
        Assert.Equal(0, preview.Playing);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++) engine.Step(session.StepLength);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        ((Audio.RenderAudio)engine.Audio).Silence();
    }

    private static void CountWarmSteps(RunOptions options)
    {
        var session = new Session(options, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var engine = session.Engine;
        var admin = Kit.AdminOf(engine);
        // Session.Advance is the player's presses and then the step; they are taken apart here so
        // that only the step is counted (a press writes the replay record, which is text).
        var player = new Autoplay(session);
        var star = new SitOut(admin, Kit.Obj(engine, LaneInfo.Star.ButtonName).Button!);

        star.Begin();
        while (engine.Time < WarmUpSeconds)
        {
            star.BeforeStep();
            player.BeforeStep();
            engine.Step(session.StepLength);
        }
        Assert.True(admin.Rules.Missed == 1 && admin.Rules.Caught > 0, $"the warm-up missed {admin.Rules.Missed} and caught {admin.Rules.Caught}");

        var (caught, missed) = (admin.Rules.Caught, admin.Rules.Missed);
        // Start counting on a settled heap, with no collection of the warm-up still under way.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        star.Begin();
        var allocated = 0L;
        var steps = 0;
        var strays = 0;
        var disturbed = 0;
        var nextStray = engine.Frames;
        while (!admin.WinnerPanel.ActiveSelf && !session.Finished)
        {
            star.BeforeStep();
            player.BeforeStep();
            // Now and then a press on a lane with nothing near: its zone opens and shuts for nothing.
            var lane = LaneInfo.All[strays % 3];
            if (strays < 12 && engine.Frames >= nextStray && Quiet(admin, lane.Lane))
            {
                session.Click(lane.ButtonName);
                strays++;
                nextStray = engine.Frames + 480;
            }
            var collections = Collections();
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(session.StepLength);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            steps++;
            // A collection started by another test's thread can retire this thread's allocation
            // buffer mid-step, and the counter then shows the buffer's unused rest as allocated.
            // The step itself allocates nothing, so it started no collection: such steps don't count.
            if (Collections() != collections)
            {
                disturbed++;
                continue;
            }
            allocated += bytes;
        }

        Assert.True(admin.WinnerPanel.ActiveSelf, "the level was not won");
        Assert.True(steps > 2000, $"only {steps} steps were counted");
        Assert.True(admin.Rules.Caught - caught > 10, "the counted steps caught too little");
        Assert.Equal(missed + 1, admin.Rules.Missed);
        Assert.True(strays > 0, "no stray press was made");
        Assert.True(disturbed < steps / 10, $"{disturbed} of {steps} steps shared their time with a collection");
        Assert.Equal(0, allocated);
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(2);

    /// <summary>No note of the lane in its zone or arriving within half a second, so a press now helps none and harms none.</summary>
    private static bool Quiet(LevelAdmin admin, Lane lane)
    {
        if (admin is Game.Play.SongAdmin song)
        {
            var next = song.Song.NextNote(lane);
            return next < 0 || song.Song.Note(next).Time - song.Clock > 0.5;
        }
        foreach (var note in admin.Notes(lane))
        {
            if (!note.ActiveInHierarchy) continue;
            var gap = Layout.AboveZone(note.Position.Y);
            if (gap > Layout.PastZone && gap < admin.speed_obj * 0.5f) return false;
        }
        return true;
    }

    /// <summary>
    /// A lane button that stops answering until one note of the lane has been missed, and a
    /// little longer, so that the player does not press late for the note just lost.
    /// </summary>
    private sealed class SitOut(LevelAdmin admin, Button button)
    {
        private const int StepsAfterMiss = 24;
        private int missedBefore = -1;
        private int wait;

        public void Begin()
        {
            missedBefore = admin.Rules.Missed;
            wait = StepsAfterMiss;
            button.Interactable = false;
        }

        public void BeforeStep()
        {
            if (missedBefore < 0 || admin.Rules.Missed == missedBefore || --wait > 0) return;
            button.Interactable = true;
            missedBefore = -1;
        }
    }
}

[CollectionDefinition(AllocationTests.Alone, DisableParallelization = true)]
public sealed class CountedAloneCollection;

/// <summary>
/// The whole run through the session, as the window drives it: autoplay's presses (each writes
/// its replay line to the file), a lane held shut until the level is lost, the restart, and play
/// again. A restart builds the scene's objects anew, but not its clips.
/// </summary>
[Collection(AllocationTests.Alone)]
public class SessionAllocationTests
{
    /// <summary>A level's objects, wiring and lists; its clips alone were megabytes.</summary>
    // A level also carries its settings page now (opened from the pause), some sixty objects more,
    // and on each results panel the offsets' histogram, some fifty more each.
    private const long ReloadBudget = 448 * 1024;

    [Fact]
    public void Presses_and_misses_of_a_warm_level_allocate_nothing_and_a_restart_only_its_objects()
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-alloc-").FullName;
        try
        {
            using var session = new Session(new RunOptions { Scene = "Level_1", Headless = true, Seconds = 100_000, Autoplay = true, RecordPath = Path.Combine(dir, "run.replay") },
                new MemorySettings(), TextWriter.Null, TextWriter.Null);
            var clip = Kit.AdminOf(session.Engine).Window(Lane.Star).Toggle.Get<HitZone>()!.clips[0];

            // The first round warms everything: the level, a loss and a restart.
            var warm = Round(session);
            Assert.True(warm.Presses > 5 && warm.Misses == 3, $"warm-up: {warm}");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var counted = Round(session);
            Assert.True(counted.Presses > 5 && counted.Misses == 3, $"counted: {counted}");
            Assert.True(counted.Play == 0, $"{counted.Play} bytes over {counted.Presses} presses and {counted.Misses} misses");
            Assert.True(counted.Reload is > 0 and < ReloadBudget, $"a restart took {counted.Reload} bytes");
            Assert.Same(clip, Kit.AdminOf(session.Engine).Window(Lane.Star).Toggle.Get<HitZone>()!.clips[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private readonly record struct Tally(int Presses, int Misses, long Play, long Reload);

    /// <summary>
    /// Plays with the star lane shut until the level is lost, restarts, and plays six seconds of
    /// the new one. Bytes are counted apart for the losing step and the restart, which make and
    /// show new objects, and for all the rest.
    /// </summary>
    private static Tally Round(Session session)
    {
        var engine = session.Engine;
        var admin = Kit.AdminOf(engine);
        var lines = session.RecordedLines;
        Kit.Obj(engine, LaneInfo.Star.ButtonName).Button!.Interactable = false;
        long play = 0, reload = 0;
        var misses = 0;
        var until = double.MaxValue;
        while (engine.Time < until)
        {
            // (The panel stands until the controller's first frame hides it: the lives say it is real.)
            var restart = until == double.MaxValue && admin.game_over.ActiveSelf && admin.health_value <= 0;
            if (restart) misses = admin.Rules.Missed;
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (restart) Assert.True(session.Click("RestartButton"));
            var missedBefore = admin.Rules.Missed;
            session.Advance();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var lost = !restart && until == double.MaxValue && admin.health_value <= 0 && admin.Rules.Missed != missedBefore;
            if (restart || lost) reload += bytes;
            else play += bytes;
            if (restart)
            {
                admin = Kit.AdminOf(engine);
                until = engine.Time + 6;
            }
        }
        return new Tally(session.RecordedLines - lines - 1, misses, play, reload);
    }
}
