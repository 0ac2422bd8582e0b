using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// Practice runs: a song made over at a rate, a section and a loop, its bests kept apart, its
/// replays exact, its flags checked, and its backing heard at the moved times. The fixture is the
/// sound tests' song: a melody on the whole seconds 0 to 5 (every note charted at easy), drums on
/// the halves, a program change before it all.
/// </summary>
public sealed class PracticeTests
{
    private static SongEntry Entry() => SongFiles.Open(SongSoundTests.Song(), "beat.mid", Difficulty.Easy);
    private static readonly double[] Melody = { 0, 1, 2, 3, 4, 5 };
    private static readonly double[] Drums = { 0.5, 1.5, 2.5, 3.5, 4.5 };

    private static double Fall(SongLevel song) => Layout.AboveZone(Layout.NoteStartY) / song.Speed;

    public static TheoryData<int, double, double?, bool, int> Sections => new()
    {
        { 100, 0, null, false, 1 },
        { 150, 0, null, false, 1 },
        { 50, 1.0, 3.5, false, 1 },
        { 200, 2.0, 4.0, true, 3 },
        { 125, 0.9, 2.6, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Sections))]
    public void A_practice_run_moves_the_sections_notes_and_backing_by_the_rate_pass_after_pass(int pct, double from, double? to, bool loop, int passes)
    {
        var song = Entry().Level!;
        var practice = new Practice(pct, from, to, loop);
        var run = PracticeSongs.Make(song, practice, Fall(song), mostPasses: passes);
        var rate = pct / 100.0;
        var end = to ?? double.MaxValue;
        Assert.Equal(passes, run.Passes);
        // At least the count-in, and room for the notes' fall, before every pass.
        Assert.True(run.Gap >= PracticeSongs.CountBeats * PracticeSongs.BeatSeconds && run.Gap >= Fall(song));

        var expected = new List<double>();
        var drums = new List<double>();
        for (var k = 0; k < passes; k++)
        {
            var start = run.PassStart(k);
            expected.AddRange(Melody.Where(s => s >= from && s < end).Select(s => Math.Round(start + (s - from) / rate, 4)));
            drums.AddRange(Drums.Where(s => s >= from && s < end).Select(s => Math.Round(start + (s - from) / rate, 4)));
        }
        var notes = run.Level.Notes;
        Assert.Equal(expected.Count, notes.Count);
        for (var i = 0; i < notes.Count; i++)
        {
            Assert.Equal(expected[i], notes[i].Onset, 3);
            // Lengths go by the rate too (the fixture's notes are a quarter of a second).
            Assert.Equal(0.25 / rate, notes[i].Length, 2);
        }

        var backing = run.Level.Backing!;
        var onsets = backing.Messages.Where(m => m.Command == 0x90 && m.Data2 > 0).ToList();
        // The drums are backing: each at its moved time; the melody is the player's part, each
        // chart note cued by the backing note at its own time.
        Assert.Equal(drums, onsets.Where(m => m.Channel == 9).Select(m => Math.Round(m.Seconds, 4)).ToList());
        var charted = run.Level.BackingNotes!;
        for (var i = 0; i < notes.Count; i++) Assert.Equal(notes[i].Onset, backing.Notes[charted[i]].Onset, 3);
        Assert.Equal(expected, onsets.Where(m => m.Channel == 0).Select(m => Math.Round(m.Seconds, 4)).ToList());
        // The instrument chosen before the section is set again at each pass's start.
        var programs = backing.Messages.Where(m => m.Command == 0xC0 && m.Channel == 0).ToList();
        Assert.Equal(Enumerable.Range(0, passes).Select(k => run.PassStart(k)), programs.Select(m => m.Seconds));
        Assert.All(programs, m => Assert.Equal(24, m.Data1));
        Assert.True(backing.Messages.Zip(backing.Messages.Skip(1)).All(p => p.First.Seconds <= p.Second.Seconds));

        // The song's own second, told from the run's clock: the section's start while counting in.
        var last = passes - 1;
        Assert.Equal(from, run.SongTime(run.LoopPoint(last) - 1.0), 6);
        Assert.Equal(from + 0.4 * rate, run.SongTime(run.LoopPoint(last) + 0.4), 6);
        Assert.Equal(last, run.PassAt(run.LoopPoint(last) + 0.4));
    }

    [Fact]
    public void A_recordings_plan_places_the_section_once_a_pass_at_the_rate()
    {
        var plain = Entry().Level!;
        var song = new SongLevel(plain.Title, plain.Source, plain.Speed, plain.Notes) { Audio = new SongAudio("beat.ogg", 0.5) };
        var run = PracticeSongs.Make(song, new Practice(150, 1.0, 3.0, true), Fall(song), mostPasses: 3);
        var plan = run.Level.Audio!.Plan!;
        Assert.Equal(1.5, plan.Rate);
        Assert.Equal(3, plan.Pieces.Count);
        for (var k = 0; k < 3; k++)
        {
            // Heard from the loop point: the song's second 1.0 is the recording's offset + fall + 1.0.
            Assert.Equal(run.LoopPoint(k), plan.Pieces[k].LevelStart, 5);
            Assert.Equal(0.5 + run.Fall + 1.0, plan.Pieces[k].RecordingStart, 5);
            Assert.Equal(2.0, plan.Pieces[k].Length, 5);
        }
        Assert.Null(run.Level.Backing);
    }

    public static TheoryData<string[], string> BadPractice => new()
    {
        { ["--rate", "2.5"], "--rate must be from 0.5 to 2.0, not 2.5" },
        { ["--rate", "0.45"], "--rate must be from 0.5 to 2.0, not 0.45" },
        { ["--rate", "1.23"], "--rate goes in steps of 0.05 (such as 1.2 or 1.25), not 1.23" },
        { ["--rate", "fast"], "--rate must be a number from 0.5 to 2.0, not fast" },
        { ["--from", "-1"], "--from must be a number of seconds from 0" },
        { ["--from", "4", "--to", "2"], "--to must come after --from (4.0 s), not 2.0 s" },
        { ["--from", "4", "--to", "4"], "--to must come after --from" },
        { ["--from", "90"], "--from 90.0 s is past the song's end (0:06)" },
        { ["--from", "4.3", "--to", "4.9"], "no note starts between 4.3 s and 4.9 s" },
        { ["--scene", "Level_2", "--rate", "1.5"], "Level_2 is a built-in level" },
        { ["--scene", "Level_2", "--loop"], "Level_2 is a built-in level" },
    };

    [Theory]
    [MemberData(nameof(BadPractice))]
    public void Practice_flags_that_cannot_be_played_get_one_line(string[] args, string expected)
    {
        using var dir = new ScratchDir();
        var song = Path.Combine(dir.Path, "beat.mid");
        File.WriteAllBytes(song, SongSoundTests.Song());
        var withSong = args.Contains("--scene") ? args : [.. args, "--song", song, "--difficulty", "easy"];
        CommandLineTests.AssertOneLineRefusal(CommandLineTests.Run(Path.Combine(dir.Path, "s.json"), [.. withSong, "--headless", "--seconds", "1"]), expected);
        // The render takes the same flags and the same checks.
        if (!args.Contains("--scene"))
            CommandLineTests.AssertOneLineRefusal(CommandLineTests.Run(Path.Combine(dir.Path, "s.json"),
                ["render", song, "--difficulty", "easy", "--out", Path.Combine(dir.Path, "out.wav"), .. args]), expected);
    }

    private static Session Play(Practice practice, ISettings store) =>
        Kit.Run(new RunOptions { Song = Entry(), Headless = true, Autoplay = true, AutoplayAsPlayer = true, Seconds = 40, Practice = practice }, store);

    [Fact]
    public void A_practice_runs_bests_are_its_own_and_never_the_plain_ones()
    {
        var store = new MemorySettings();
        var id = Entry().BestsId;
        var marked = new[] { (new Practice(150), id + ".rate150"), (new Practice(100, 1.0, 3.5), id + ".sec1000-3500"), (new Practice(75, 2.0), id + ".rate75.sec2000-end") };
        foreach (var (practice, key) in marked)
        {
            var run = Play(practice, store);
            Assert.True(Kit.Summary(run).GetProperty("winner").GetBoolean(), practice.ToString());
            Assert.True(Bests.Read(store, key).Cleared, key);
        }
        // Nothing of them reached the song's own bests.
        Assert.False(Bests.Read(store, id).Any);
        Play(Practice.None, store);
        Assert.Equal(SongRulesMax, Bests.Read(store, id).Score);
    }

    private const int SongRulesMax = Game.Rules.SongRules.MaxScore;

    private static float[] Sound(Practice practice) => Sound(new RunOptions { Song = Entry(), Headless = true, Practice = practice });

    private static float[] Sound(RunOptions options)
    {
        var fonts = new SoundFonts();
        fonts.Start(null);
        var wav = new MemoryStream();
        SongRender.Render(options, wav, TextWriter.Null, 48000, fonts);
        var bytes = wav.ToArray();
        var left = new float[(bytes.Length - 44) / 4];
        for (var f = 0; f < left.Length; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;
        return left;
    }

    [Theory]
    [InlineData(75)]
    [InlineData(150)]
    public void A_render_at_a_rate_sounds_the_backing_at_the_moved_times(int pct)
    {
        // Nobody presses: what sounds is the backing, the drums, each where the rate puts it.
        var song = Entry().Level!;
        var run = PracticeSongs.Make(song, new Practice(pct), Fall(song));
        var onsets = SongSoundTests.Onsets(Sound(new Practice(pct)));
        foreach (var d in Drums)
        {
            var t = run.LoopPoint(0) + d / run.Practice.Rate;
            Assert.True(onsets.Any(o => Math.Abs(o - t) <= 0.03), $"drum at {t:0.00}: onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
        }
        // Before the loop point only the count-in's ticks, a beat apart, each heard.
        var ticks = Enumerable.Range(1, PracticeSongs.CountBeats).Select(b => run.LoopPoint(0) - b * PracticeSongs.BeatSeconds).ToList();
        foreach (var t in ticks) Assert.Contains(onsets, o => Math.Abs(o - t) <= 0.03);
        Assert.All(onsets.Where(o => o < run.LoopPoint(0) - 0.05), o => Assert.Contains(ticks, t => Math.Abs(o - t) <= 0.03));
    }

    [Theory]
    [InlineData(125, 1.0, 4.0, false)]
    [InlineData(75, 0.0, null, false)]
    public void A_practice_replay_plays_its_run_again_exactly(int pct, double from, double? to, bool loop)
    {
        using var dir = new ScratchDir();
        var file = Path.Combine(dir.Path, "run.replay");
        var played = Kit.Run(new RunOptions { Song = Entry(), Headless = true, Autoplay = true, AutoplayAsPlayer = true, Seconds = 30, RecordPath = file, Practice = new Practice(pct, from, to, loop) });
        played.Close();
        var replay = Replay.Load(file, _ => true, Program.MinStepRate, Program.MaxStepRate);
        Assert.Equal(new Practice(pct, from, to, loop), replay.Practice);
        var again = Kit.Run(new RunOptions { Replay = replay, Headless = true });
        Assert.False(again.ReplayBroken);
        var a = Kit.Summary(played);
        var b = Kit.Summary(again);
        foreach (var key in new[] { "score", "judgements", "caught", "notes", "winner" })
            Assert.Equal(a.GetProperty(key).ToString(), b.GetProperty(key).ToString());
    }

    [Fact]
    public void A_section_set_and_looped_on_the_pause_overlay_ends_with_its_passes_and_replays_exactly()
    {
        using var dir = new ScratchDir();
        var file = Path.Combine(dir.Path, "loop.replay");
        var song = Entry().Level!;
        var fall = Fall(song);
        var gap = PracticeSongs.GapFor(fall);
        // Paused where the song stands at 3.5 s of play: the start goes there, and Resume starts the run over.
        var clicks = new List<ScriptedClick> { new("PauseButton", 3.5), new("PracticeStartButton", 3.55), new("ResumeButton", 3.6) };
        var from = Math.Round(3.5 - fall, 1);
        // 1.5 s of the song after the count-in: the end goes there.
        var t = 3.6 + gap + fall + 1.5;
        clicks.Add(new("PauseButton", t));
        clicks.Add(new("PracticeEndButton", t + 0.05));
        clicks.Add(new("ResumeButton", t + 0.1));
        // The loop on; then two passes and part of a third played before the practice is ended.
        t += 0.1 + 1.0;
        clicks.Add(new("PauseButton", t));
        clicks.Add(new("PracticeLoopButton", t + 0.05));
        clicks.Add(new("ResumeButton", t + 0.1));
        t += 0.1 + gap + fall + 2 * (gap + 1.5) + 0.7;
        clicks.Add(new("PauseButton", t));
        clicks.Add(new("PracticeOverButton", t + 0.05));
        var store = new MemorySettings();
        var played = Kit.Run(new RunOptions { Song = Entry(), Headless = true, Autoplay = true, AutoplayAsPlayer = true, Seconds = t + 1.0, RecordPath = file, Clicks = clicks }, store);
        played.Close();

        var admin = Assert.IsType<SongAdmin>(Kit.AdminOf(played.Engine));
        Assert.Equal(new Practice(100, from, Math.Round(from + 1.5, 1), true), admin.Practice!.Practice);
        Assert.True(admin.WinnerPanel.ActiveInHierarchy);
        // The loop stops behind the results, as a game over does.
        Assert.Equal(0f, played.Engine.TimeScale);
        var marks = Kit.Obj(played.Engine, "WinnerMods").Label!.Text;
        Assert.Equal($"Loop {Practice.Seconds(from)}\u2013{Practice.Seconds(from + 1.5)} s \u00b7 3 passes \u00b7 Autoplay \u00b7 Judge standard", marks);
        // Only what was played is asked for: the passes so far, every note caught.
        Assert.Equal(Game.Rules.SongRules.MaxScore, admin.score);
        var key = Entry().BestsId + RunMarks.SectionOf(admin.Practice.Practice).Insert(0, ".");
        Assert.True(Bests.Read(store, key).Cleared, key);
        Assert.False(Bests.Read(store, Entry().BestsId).Any);

        // The replay starts from the song as it was and makes the same changes at the same steps.
        var replay = Replay.Load(file, _ => true, Program.MinStepRate, Program.MaxStepRate);
        Assert.True(replay.Practice.Plain);
        var again = Kit.Run(new RunOptions { Replay = replay, Headless = true });
        Assert.False(again.ReplayBroken);
        Assert.Equal(admin.Practice.Practice, Assert.IsType<SongAdmin>(Kit.AdminOf(again.Engine)).Practice!.Practice);
        var a = Kit.Summary(played);
        var b = Kit.Summary(again);
        foreach (var k in new[] { "score", "judgements", "caught", "notes", "winner", "frames" })
            Assert.Equal(a.GetProperty(k).ToString(), b.GetProperty(k).ToString());
        Assert.Equal(marks, Kit.Obj(again.Engine, "WinnerMods").Label!.Text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_replay_from_before_health_restarts_on_a_practice_change_as_it_did_when_recorded(int rules, bool atOnce)
    {
        // Paused at 1 s and Slower on the overlay (in the pause's step: a pause steps nothing), then nothing until 3 s.
        var header = Replay.HeaderLine(SongLevels.Scene, 240, 0, new Dictionary<string, int>(), song: Entry(), difficulty: Difficulty.Easy, rules: rules);
        var text = string.Join("\n", header, Replay.ClickLine(240, "PauseButton"), Replay.ClickLine(240, "PracticeSlowerButton"), Replay.EndLine(720, null)) + "\n";
        var replay = Replay.Parse(text, _ => false, Program.MinStepRate, Program.MaxStepRate);
        var session = Kit.Run(new RunOptions { Replay = replay, Headless = true });
        var run = Kit.Summary(session);
        // Then: the song again at once at 0.95x, playing. Since: still paused, the change waiting for Resume.
        Assert.Equal(!atOnce, run.GetProperty("paused").GetBoolean());
        Assert.Equal(atOnce, run.TryGetProperty("practice", out var practice));
        if (atOnce) Assert.Equal(0.95, practice.GetProperty("rate").GetDouble(), 3);
        else Assert.EndsWith("(on Resume)", Kit.Obj(session.Engine, "PracticeWhat").Label!.Text);
    }

    [Fact]
    public void Practice_changes_stay_on_the_overlay_and_Resume_starts_the_song_once_as_set()
    {
        var session = new Session(new RunOptions { Song = Entry(), Headless = true, Seconds = 60 }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var loads = 0;
        session.Engine.SceneLoaded += _ => loads++;
        for (var i = 0; i < 240; i++) session.Advance();
        Assert.True(session.Click("PauseButton"));
        var overlay = session.Engine.Scene!;
        // 0.75x in one visit: five presses of Slower, the overlay still there and the song not restarted.
        for (var i = 0; i < 5; i++) Assert.True(session.Click("PracticeSlowerButton"));
        var capture = overlay.Find(Game.Options.IKeyListener.ObjectName)!;
        var menu = capture.Get<PracticeMenu>()!;
        // The keys do as the buttons: [ sets the start where the song stands.
        var keys = capture.Get<Game.Menus.PracticeKeys>()!;
        Assert.True(keys.Takes(Game.Menus.PracticeKeys.StartKey));
        keys.OnKey(Game.Menus.PracticeKeys.StartKey);
        Assert.Same(overlay, session.Engine.Scene);
        Assert.Equal(0, loads);
        Assert.True(session.Engine.Paused);
        Assert.Equal(75, menu.Current.RatePct);
        Assert.EndsWith("(on Resume)", Kit.Obj(session.Engine, "PracticeWhat").Label!.Text);
        Assert.Null(Assert.IsType<SongAdmin>(Kit.AdminOf(session.Engine)).Practice);

        Assert.True(session.Click("ResumeButton"));
        session.Advance();
        Assert.Equal(1, loads);
        var admin = Assert.IsType<SongAdmin>(Kit.AdminOf(session.Engine));
        Assert.Equal(75, admin.Practice!.Practice.RatePct);
        Assert.Equal(menu.Current, admin.Practice.Practice);
        // The HUD says what is practised while it plays.
        Assert.Equal(admin.Practice.Practice.Text, Kit.Obj(session.Engine, "PracticeHud").Label!.Text);
        Assert.StartsWith("Rate 0.75x", admin.Practice.Practice.Text);
        // Resume with nothing changed is a plain resume.
        for (var i = 0; i < 240; i++) session.Advance();
        Assert.True(session.Click("PauseButton"));
        Assert.True(session.Click("ResumeButton"));
        session.Advance();
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_practice_ended_on_the_overlay_fades_its_backing_out_in_its_render()
    {
        // A song whose backing plays on between the charted notes, looped, ended on the overlay.
        var song = SongFiles.Open(Path.Combine(ShippedSongTests.SongsDir, "greensleeves.mid"), Difficulty.Easy);
        const double end = 12.05;
        var clicks = new List<ScriptedClick> { new("PauseButton", end - 0.05), new("PracticeOverButton", end) };
        var sound = Sound(new RunOptions { Song = song, Headless = true, Autoplay = true, Practice = new Practice(100, 2, 8, true), Clicks = clicks });
        var at = (int)(end * 48000);
        float Peak(int from, int frames) => sound.AsSpan(from, frames).ToArray().Max(Math.Abs);
        Assert.True(Peak(at - 48000 * 2, 48000 * 2) > 0.01f, "the loop sounded before its end");
        // Past the mixer's short fade, nothing sounds behind the results.
        var after = Peak(at + 4800, 48000 * 3);
        Assert.True(after < 1e-3f, $"peak {after} after the end");
    }

    [Fact]
    public void A_practice_replay_renders_as_its_run_sounded()
    {
        using var dir = new ScratchDir();
        var file = Path.Combine(dir.Path, "run.replay");
        var practice = new Practice(150, 1.0, 4.0, true);
        Kit.Run(new RunOptions { Song = Entry(), Headless = true, Autoplay = true, Seconds = 12, RecordPath = file, Practice = practice }).Close();
        var replay = Replay.Load(file, _ => true, Program.MinStepRate, Program.MaxStepRate);
        var fromReplay = Sound(new RunOptions { Replay = replay, Headless = true });
        // A replay carries its song as a level file (the MIDI arrangement stays with the file), so
        // it sounds as that song practised the same way: sample for sample, as far as both go.
        var fromSong = Sound(new RunOptions { Song = replay.Song, Headless = true, Autoplay = true, Practice = practice });
        var n = Math.Min(fromReplay.Length, fromSong.Length);
        Assert.True(n > 48000 * 8, $"{n} frames");
        Assert.Equal(fromSong.AsSpan(0, n).ToArray(), fromReplay.AsSpan(0, n).ToArray());
    }

    [Fact]
    public void A_practised_recording_sounds_its_section_at_the_rate_each_pass()
    {
        using var dir = new ScratchDir();
        double[] beats = { 1.5, 2.5, 3.5, 4.5 };
        // As the sound tests' recording: the song's second s is the recording's second s.
        var entry = SongSoundTests.BeatLevel(dir.Path, beats);
        var practice = new Practice(150, 2.0, 4.0, true);
        var run = PracticeSongs.Make(entry.Level!, practice, Layout.AboveZone(Layout.NoteStartY) / entry.Level!.Speed, RenderCommand.LoopPasses);
        var onsets = SongSoundTests.Onsets(Sound(new RunOptions { Song = entry, Headless = true, Practice = practice }));
        // A render of a loop plays it twice: each pass's beats of the section where the rate puts them, and no other.
        for (var k = 0; k < RenderCommand.LoopPasses; k++)
            foreach (var b in new[] { 2.5, 3.5 })
            {
                var t = run.LoopPoint(k) + (b - 2.0) / 1.5;
                Assert.True(onsets.Any(o => Math.Abs(o - t) <= 0.03), $"beat {b} of pass {k + 1} at {t:0.00}: onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
            }
        var ticks = Enumerable.Range(0, RenderCommand.LoopPasses).SelectMany(k => Enumerable.Range(1, PracticeSongs.CountBeats).Select(n => run.LoopPoint(k) - n * PracticeSongs.BeatSeconds)).ToList();
        var beatTimes = Enumerable.Range(0, RenderCommand.LoopPasses).SelectMany(k => new[] { 2.5, 3.5 }.Select(b => run.LoopPoint(k) + (b - 2.0) / 1.5)).ToList();
        // Nobody presses, and a song's health outlasts two passes: the loop goes on into the render's
        // tail, where the next pass's count-in may begin.
        var next = run.LoopPoint(RenderCommand.LoopPasses) - PracticeSongs.CountBeats * PracticeSongs.BeatSeconds - 0.03;
        Assert.All(onsets.Where(o => o < next), o => Assert.True(ticks.Concat(beatTimes).Any(t => Math.Abs(o - t) <= 0.03), $"onset at {o:0.00} is neither a beat of the section nor a tick"));
    }

    [Theory]
    // rate, section start: the count's ticks before the loop point, in seconds
    [InlineData(1.0, 2.0, new[] { 1.5, 1.0, 0.5 })]        // 120 a minute: the three beats before the section
    [InlineData(0.75, 2.0, new[] { 2.0, 1.333, 0.667 })]   // slower: the same beats, further apart
    [InlineData(1.5, 3.0, new[] { 1.667, 1.0, 0.333 })]    // faster than a player counts: every second beat
    [InlineData(1.5, 2.0, new[] { 2.4, 1.6, 0.8 })]        // no second beats enough before the start: the steady count
    public void The_count_in_ticks_on_the_songs_own_beats_at_the_rate(double rate, double from, double[] before)
    {
        var song = Entry().Level!;
        Assert.NotNull(song.Backing?.Beats);
        var run = PracticeSongs.Make(song, new Practice((int)Math.Round(rate * 100), from), Fall(song));
        var ticks = new double[PracticeSongs.CountBeats];
        for (var k = 0; k < 2; k++)
        {
            run.CountTicks(k, ticks);
            for (var i = 0; i < ticks.Length; i++) Assert.Equal(run.LoopPoint(k) - before[i], ticks[i], 2);
        }
    }
}
