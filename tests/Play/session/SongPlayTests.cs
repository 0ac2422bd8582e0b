/*
 * Takes songs from a file or the shelf to the end of a run, then checks what was heard, scored,
 * shown and stored. Runs start in three ways: through the command line, by stepping a Session or
 * Engine in this process, or, in SongWindowTests, in a game process with a window of its own.
 * Replay tests record a run first, then play the recording and compare the two summaries as whole
 * JSON text. Both classes share one xUnit collection, so their tests do not run in parallel, and
 * each instance works in its own temporary folder. SongWindowTests also borrows HeldSong from
 * SongPlayTests.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lanebeat.Game.Level;
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Songs played: the shipped songs cleared by autoplay at every difficulty, the Songs page, bests by content, replays.</summary>
/// <remarks>
/// Kept apart from the window tests: run beside the window test that opens a window in this
/// process, these runs have seen the test process die of a native crash (not from a test's own
/// code; it reproduces about one run in three).
/// </remarks>
[Collection("Raylib")]
public sealed class SongPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, including each row of a
    /// theory, gets a folder of its own and can reuse names such as level.json.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-songs-").FullName;

    public void Dispose()
    {
        // A file may still be open when the test ends. Such a failure to delete must not fail the
        // test, so the folder is handed to TempFolders.Later; other kinds of exception still
        // surface.
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// A path that is never created. Passing it as the songs folder keeps whatever songs the
    /// machine holds out of the run, so rows and summaries depend on the shipped songs alone.
    /// </summary>
    private string Empty => Path.Combine(dir, "no-songs-here");

    /// <summary>
    /// Crosses each entry of SongScores.All with the three difficulties, so a new entry there gains
    /// three cases of the autoplay test without a change here.
    /// </summary>
    public static TheoryData<string, Difficulty> SongsAndDifficulties()
    {
        var data = new TheoryData<string, Difficulty>();
        foreach (var s in SongScores.All)
            foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
                data.Add(s.File, d);
        return data;
    }

    /// <summary>Long enough for the last note to fall and the winner panel to show.</summary>
    private static double Length(SongLevel level) => level.Seconds + 10.5 / level.Speed + 3;

    /// <summary>
    /// Checks the run twice over: the summary must show every note caught, and the recorded clips
    /// must match, sample by sample, clips rendered afresh from the level's notes.
    /// </summary>
    [Theory]
    [MemberData(nameof(SongsAndDifficulties))]
    public void An_imported_song_is_cleared_by_autoplay_with_a_full_combo_that_plays_its_notes_in_order(string file, Difficulty difficulty)
    {
        // Through the command as a player would: import, then play the level file.
        var levelFile = Path.Combine(dir, "level.json");
        var import = CommandLineTests.Run(Path.Combine(dir, "settings.json"), "import", Path.Combine(ShippedSongTests.SongsDir, file),
            "--difficulty", LevelFile.DifficultyName(difficulty), "--out", levelFile);
        Assert.True(import.Status == 0, import.Errors);
        // The Normal given here does not reset the level: a level file keeps the difficulty it was
        // imported at, so all three cases pass the same argument.
        var entry = SongFiles.Open(levelFile, Difficulty.Normal);
        var level = entry.Level!;

        // Settings live in memory and both writers are null, so the run leaves nothing behind.
        // Seconds comes from Length: at speed 5 that is the level's own seconds plus 10.5 / 5 + 3
        // = 5.1.
        var session = new Session(new RunOptions { Song = entry, Autoplay = true, Headless = true, Seconds = Length(level), SongsFolder = Empty },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var played = new List<(long Step, AudioClip Clip)>();
        // Hooked up before the first Advance so that no clip is missed. Each clip is kept with the
        // engine's frame number, which later gives the order of sounding.
        session.Engine.ClipPlayed = clip => played.Add((session.Engine.Frames, clip));
        while (!session.Finished) session.Advance();

        var summary = Kit.Summary(session);
        Assert.Equal("Song", summary.GetProperty("scene").GetString());
        Assert.True(summary.GetProperty("winner").GetBoolean());
        Assert.Equal(level.Notes.Count, summary.GetProperty("caught").GetInt32());
        Assert.Equal(0, summary.GetProperty("missed").GetInt32());
        // A long note's tail counts in the combo too.
        Assert.Equal(level.Notes.Count + level.Notes.Count(n => n.Hold > 0), summary.GetProperty("combo").GetInt32());
        Assert.Equal(3, summary.GetProperty("health_value").GetInt32());

        // The clips come in the order of the notes; notes of one moment (a chord) may sound a
        // step apart, so within a chord they are compared by lane.
        var heard = played.OrderBy(p => p.Step).Select(p => p.Clip).ToList();
        // Sorted by onset and then lane, to line up with the heard clips once each chord of those
        // has been sorted by lane as well.
        var chosen = level.Notes.OrderBy(n => n.Onset).ThenBy(n => n.Lane).ToList();
        Assert.Equal(chosen.Count, heard.Count);
        var bank = new ClipBank();
        // Walks the notes one chord at a time. With onsets 1.0, 1.0 and 1.5 the first pass takes
        // indices 0 and 1, the second takes index 2. The 0.01 s span is measured from the chord's
        // first note, and that note always fits its own span, so end moves on at least once and
        // the loop cannot stall.
        for (var start = 0; start < chosen.Count;)
        {
            var end = start;
            while (end < chosen.Count && chosen[end].Onset - chosen[start].Onset < 0.01) end++;
            // Two clips of one chord may arrive in either order, so they are sorted by lane before
            // being paired with the notes. The count check above keeps GetRange within the list.
            var chord = heard.GetRange(start, end - start).OrderBy(LaneOf).ToList();
            for (var i = start; i < end; i++)
            {
                var n = chosen[i];
                var clip = chord[i - start];
                Assert.Equal(n.Lane, LaneOf(clip));
                // Rendered by a bank that belongs to the test, from the lane's timbre and the
                // note's own values. The name "expected" plays no part, since only the samples are
                // compared.
                var expected = bank.Clip(level.TimbreOf(n.Lane), n.Pitch, n.Length, n.Loudness, "expected");
                Assert.True(expected.Samples.AsSpan().SequenceEqual(clip.Samples), $"clip {i + 1} is not pitch {n.Pitch} for {n.Length} s");
            }
            start = end;
        }
    }

    /// <summary>
    /// Reads the lane from the second word of the clip's name, so it relies on names in which a
    /// lane tag follows the first space. A name without one fails here rather than in an assertion.
    /// </summary>
    private static Lane LaneOf(AudioClip clip) => LaneInfo.ByTag(clip.Name.Split(' ')[1])!.Lane;

    /// <summary>
    /// Measures the rendered samples instead of trusting the pitch passed in: frequency by counting
    /// zero crossings, length by counting samples, loudness by the highest peak.
    /// </summary>
    [Fact]
    public void Song_clips_sound_at_their_own_pitch_and_length()
    {
        var bank = new ClipBank();
        // MIDI pitch 69 is the A at 440 Hz, and 81 is twelve semitones higher, at 880 Hz.
        var a4 = bank.Clip(Timbre.Bell, 69, 1.0, 1.0, "a");
        var a5 = bank.Clip(Timbre.Bell, 81, 1.0, 1.0, "a'");
        var shortA4 = bank.Clip(Timbre.Bell, 69, 0.25, 1.0, "a short");
        Assert.Equal(ClipBank.SampleRate, a4.Samples.Length);
        Assert.Equal(ClipBank.SampleRate / 4, shortA4.Samples.Length);
        // An octave up crosses zero twice as often.
        Assert.Equal(2.0, Crossings(a5) / (double)Crossings(a4), 1);
        // The bar's fundamental stands far above its partials: 440 crossings each way a second.
        Assert.InRange(Crossings(bank.Clip(Timbre.Bar, 69, 1.0, 1.0, "bar")) / 2.0 / 0.2, 430, 450);
        // Softer is quieter; one note of one pitch and length is rendered once.
        var soft = bank.Clip(Timbre.Bell, 69, 1.0, 0.5, "soft");
        // Loudness scales the peak in proportion: half the loudness gives half the peak, to two
        // decimals.
        Assert.Equal(0.5, soft.Samples.Max() / a4.Samples.Max(), 2);
        // Same compares references, so this proves the samples were reused, not rendered again to
        // equal values. A length of 1.001 s shares the render of 1.0 s, and the differing clip
        // names do not keep them apart.
        Assert.Same(a4.Samples, bank.Clip(Timbre.Bell, 69, 1.001, 1.0, "again").Samples);

        // Zero crossings over the first fifth of a second, where the tone is strongest.
        static int Crossings(AudioClip clip)
        {
            // Counts changes of sign in both directions. A 440 Hz tone gives about 2 × 440 × 0.2 =
            // 176 in the fifth of a second, which the caller turns back into 176 / 2 / 0.2 = 440.
            // The clip must last at least that fifth, or the index runs past its end.
            var n = 0;
            var s = clip.Samples;
            for (var i = 1; i < ClipBank.SampleRate / 5; i++)
                if ((s[i - 1] < 0) != (s[i] < 0)) n++;
            return n;
        }
    }

    [Fact]
    public void A_level_file_sets_a_lanes_timbre_and_each_notes_clip()
    {
        // The sun note leaves out its loudness and its lane names no timbre, so the file tests the
        // defaults too: the clip expected for it below is a Bar at loudness 0.8.
        var text = "{\"format\": \"lanebeat-level\", \"version\": 1, \"title\": \"Two notes\", \"source\": \"us\", \"speed\": 4,"
            + " \"timbres\": {\"star\": \"bar\"}, \"notes\": ["
            + "{\"onset\": 0.5, \"lane\": \"star\", \"pitch\": 81, \"length\": 0.75, \"loudness\": 0.5},"
            + "{\"onset\": 1, \"lane\": \"sun\", \"pitch\": 45, \"length\": 2}]}";
        var entry = SongFiles.Open(Encoding.UTF8.GetBytes(text), "two.json", Difficulty.Normal);
        var engine = new Engine();
        GameScenes.Register(engine, null, new SongShelf(Array.Empty<SongSource>()), entry);
        engine.LoadScene(SongLevels.Scene);
        var admin = Kit.AdminOf(engine);
        Assert.Equal(4f, admin.Level.SpeedObj);
        Assert.Equal(WinRule.EveryNote, admin.Level.WinRule);
        Assert.Equal((1, 0, 1), (admin.Level.NoteCount(Lane.Star), admin.Level.NoteCount(Lane.Shuriken), admin.Level.NoteCount(Lane.Sun)));
        var bank = new ClipBank();
        // The clips are stored among the engine's assets under a key built from the entry's
        // BestsId, and Of takes the note's index in the level, here 0 for star and 1 for sun.
        var clips = (SongClips)engine.Assets[entry.BestsId + " song clips"];
        Assert.Equal(bank.Clip(Timbre.Bar, 81, 0.75, 0.5, "").Samples, clips.Of(0).Samples);
        Assert.Equal(bank.Clip(Timbre.Bar, 45, 2, 0.8, "").Samples, clips.Of(1).Samples);
        // It comes into sight at its own onset, and is due a fall later.
        var star = Kit.Obj(engine, "StarNote_1");
        Assert.Equal(1, engine.Scene!.Objects.Count(o => o.Name.StartsWith("StarNote_", StringComparison.Ordinal)));
        // Brackets the onset of 0.5 s: the note must still be inactive at 0.49 s and active by
        // 0.52 s, which leaves the engine room for a step on either side.
        Kit.RunTo(engine, 0.49);
        Assert.False(star.ActiveSelf);
        Kit.RunTo(engine, 0.52);
        Assert.True(star.ActiveSelf);
        var song = (SongAdmin)admin;
        // Onset is when the note appears, while Time is when it must be pressed, so the two differ
        // by exactly the fall time.
        Assert.Equal(0.5 + song.FallTime, song.Song.Note(0).Time, 9);
    }

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(dir, name), text);

    /// <param name="named">The MIDI file the level names as its backing, as import writes it; null for none.</param>
    private static string Import(string song, Difficulty d, string? named = null)
    {
        // Goes through the same parser and writer as the game but skips the command line, which
        // gives the tests a level text to compare with or to damage. A name for the backing needs
        // a song that has one, because its start is read from the level.
        var level = SongFiles.Parse(File.ReadAllBytes(Path.Combine(ShippedSongTests.SongsDir, song)), song, d);
        return LevelFile.Write(level, named != null ? new SongMidi(named, level.Backing!.Start) : null);
    }

    /// <summary>
    /// The 2400 notes at half-second steps last 1200 s, which makes four parts of five minutes with
    /// 600 notes each. The test goes round the choices of whole song and parts, and plays the
    /// second part.
    /// </summary>
    [Fact]
    public void A_song_past_a_quarter_of_an_hour_is_offered_whole_or_a_part_at_a_time()
    {
        // Twenty minutes, a note every half second, lanes in turn.
        var notes = Enumerable.Range(0, 2400).Select(i => new SongNote(i * 0.5, (Lane)(i % 3), 60, 0.3, 0.8)).ToArray();
        Write("long.json", LevelFile.Write(new SongLevel("Long set", "us", 5f, notes)));
        var shelf = new SongShelf(SongShelf.WithFolder(dir));
        var engine = new Engine();
        GameScenes.Register(engine, null, shelf);
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / Kit.Rate);
        // Rows count from 1 with the shipped songs first, so the only song in the folder comes
        // right after them.
        var row = SongShelf.ShippedSongs().Count + 1;
        // The shipped songs are short: no part to choose.
        Assert.Null(engine.Scene!.FindAny(SongScenes.PartPrefix + 1));
        Assert.Equal("Whole song", Kit.Obj(engine, SongScenes.PartPrefix + row).Button!.Caption);
        // The first click moves from the whole song to the first part, the second to 5:00-10:00. A
        // step follows each click before the page is read or clicked again.
        Assert.True(engine.Click(SongScenes.PartPrefix + row));
        engine.Step(1f / Kit.Rate);
        Assert.True(engine.Click(SongScenes.PartPrefix + row));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("5:00-10:00", Kit.Obj(engine, SongScenes.PartPrefix + row).Button!.Caption);
        Assert.True(engine.Click(SongScenes.PlayPrefix + row));
        engine.Step(1f / Kit.Rate);
        // Rows count from 1 but the shelf's index from 0, hence row - 1. The 2 is the part,
        // counted from 1.
        Assert.Equal(SongShelf.SceneOf(row - 1, 2), engine.Scene!.Name);
        var song = (SongAdmin)Kit.AdminOf(engine);
        // The part's notes, from its first, and its own bests.
        Assert.Equal(600, song.Song.Notes);
        // The first note is due one fall after the start, so the part's onsets are counted from
        // its own first note and not from five minutes into the song.
        Assert.Equal(song.FallTime, song.Song.Note(0).Time, 6);
        // The part's number belongs to the song's id, which is what keeps its bests apart from
        // those of the whole song.
        Assert.EndsWith(".part2", song.Level.SongId);
        Assert.Equal("Long set (5:00-10:00)", Kit.Obj(engine, "LevelTitle").Label!.Text);
        // Four parts and the whole: round again to the whole song.
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / Kit.Rate);
        // The page still remembers part 2 after the song was played, so three clicks lead through
        // parts 3 and 4 back to the whole. Had the choice been reset, they would end on part 3.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(engine.Click(SongScenes.PartPrefix + row));
            engine.Step(1f / Kit.Rate);
        }
        Assert.Equal("Whole song", Kit.Obj(engine, SongScenes.PartPrefix + row).Button!.Caption);
    }

    [Fact]
    public void The_songs_page_lists_good_and_bad_files_and_starts_only_the_good()
    {
        // The leading letters fix the order of the rows: good, cut, fast. The cut file keeps only
        // its first 300 characters, which leaves its JSON unfinished.
        Write("a-good.json", Import("ode-to-joy.mid", Difficulty.Easy));
        Write("b-cut.json", Import("ode-to-joy.mid", Difficulty.Easy)[..300]);
        // A quarter note of 100 microseconds means 60,000,000 / 100 = 600,000 beats a minute, the
        // figure the refusal below must quote.
        File.WriteAllBytes(Path.Combine(dir, "c-fast.mid"), SongFileTests.Midi(micros: 100));
        Write("notes.txt", "not a song, not listed");
        var shelf = new SongShelf(SongShelf.WithFolder(dir));
        var fresh = new Engine();
        GameScenes.Register(fresh, null, shelf);
        fresh.LoadScene(SongLevels.Page);
        fresh.Step(1f / Kit.Rate);
        var shipped = SongShelf.ShippedSongs().Count;
        Assert.Equal(4, shipped);
        // Files that cannot be played still count and get a row, so the player can read why. The
        // text file is left out altogether.
        Assert.Equal(shipped + 3, shelf.Count);

        string Details(int row) => Kit.Obj(fresh, $"SongDetails_{row}").Label!.Text;
        string Title(int row) => Kit.Obj(fresh, $"SongTitle_{row}").Label!.Text;
        Assert.Equal("Frère Jacques", Title(1));
        Assert.Equal("Ode to Joy", Title(shipped + 1));
        Assert.Matches(@"^a-good.json  ·  0:\d\d  ·  easy \d+\.\d  ·  \d+ notes, \d\.\d a second  ·  No best yet$", Details(shipped + 1));
        Assert.Equal("b-cut.json", Title(shipped + 2));
        Assert.StartsWith("it is damaged or cut short", Details(shipped + 2));
        // Click returns false when there is nothing to press, which is how the test sees that a
        // bad song cannot be started.
        Assert.False(fresh.Click(SongScenes.PlayPrefix + (shipped + 2)));
        Assert.Matches("  ·  normal \\d+\\.\\d  ·  ", Details(1));

        Assert.Equal("it asks for an absurd tempo (600000 beats a minute; a song lies from 10 to 1000)", Details(shipped + 3));
        Assert.False(fresh.Click(SongScenes.PlayPrefix + (shipped + 3)));

        // Each MIDI song has its own difficulty, made anew when it changes; a level file keeps its own and has no button.
        Assert.True(fresh.Click(SongsPage.SongDifficultyPrefix + "1"));
        fresh.Step(1f / Kit.Rate);
        Assert.Matches("  ·  hard \\d+\\.\\d  ·  ", Details(1));
        Assert.Matches("  ·  normal \\d+\\.\\d  ·  ", Details(2));
        Assert.Matches("  ·  easy \\d+\\.\\d  ·  ", Details(shipped + 1));
        Assert.Null(fresh.Scene!.Find(SongsPage.SongDifficultyPrefix + (shipped + 1)));

        Assert.True(fresh.Click(SongScenes.PlayPrefix + (shipped + 1)));
        fresh.Step(1f / Kit.Rate);
        Assert.Equal(SongShelf.SceneOf(shipped), fresh.Scene!.Name);
        Assert.Equal("Ode to Joy", Kit.Obj(fresh, "LevelTitle").Label!.Text);
    }

    /// <summary>
    /// The key of a best is the id made from the file's bytes. The test therefore plays once, then
    /// renames the file and expects the best to stay, then edits it and expects the best to be
    /// gone.
    /// </summary>
    [Fact]
    public void Bests_follow_the_file_content_not_its_name()
    {
        var text = Import("greensleeves.mid", Difficulty.Easy);
        Write("greensleeves.json", text);
        var settings = new MemorySettings();
        var shipped = SongShelf.ShippedSongs().Count;
        var row = shipped + 1;

        JsonNode? Play()
        {
            // Single demands exactly one JSON file in the folder, so a second one would fail the
            // test here. The level is opened only to work out how long the run must last.
            var shelfLevel = SongFiles.Open(Directory.GetFiles(dir, "*.json").Single(), Difficulty.Normal).Level!;
            var session = Kit.Run(new RunOptions
            {
                Scene = SongLevels.Page, SongsFolder = dir, Autoplay = true, AutoplayAsPlayer = true, Headless = true,
                Clicks = new[] { new ScriptedClick(SongScenes.PlayPrefix + row, 0.1) }, Seconds = Length(shelfLevel) + 0.5,
            }, settings);
            return JsonNode.Parse(session.SummaryJson());
        }

        var first = Play()!;
        Assert.True(first["winner"]!.GetValue<bool>());
        var id = first["song"]!.GetValue<string>();
        // File.WriteAllText writes UTF-8 without a byte order mark, so encoding the same text
        // gives the very bytes that are on disk.
        Assert.Equal(SongFiles.Id(Encoding.UTF8.GetBytes(text)), id);
        Assert.Equal(first["score"]!.GetValue<int>(), settings.GetInt($"best.{id}.score"));
        Assert.Equal(1, settings.GetInt($"best.{id}.cleared"));
        Assert.Equal(1, settings.GetInt($"best.{id}.fc"));
        // Accuracy is stored in hundredths of a percent: 10000 is the 100.00% the page shows
        // below.
        Assert.Equal(10000, settings.GetInt($"best.{id}.acc"));

        // Renamed: the same song, its best shown.
        File.Move(Path.Combine(dir, "greensleeves.json"), Path.Combine(dir, "my-favourite.json"));
        // A new engine on the same settings object, as if the game had been started again: the
        // best can only come from what the run stored.
        var page = new Engine(settings);
        GameScenes.Register(page, null, new SongShelf(SongShelf.WithFolder(dir)));
        page.LoadScene(SongLevels.Page);
        Assert.EndsWith($"Best {first["score"]!.GetValue<int>()} · 100.00% · S · FC", Kit.Obj(page, $"SongDetails_{row}").Label!.Text);

        // Edited (a new title): a new song, with no best yet.
        File.WriteAllText(Path.Combine(dir, "my-favourite.json"), text.Replace("\"title\": \"Greensleeves\"", "\"title\": \"Greensleeves again\""));
        // The page is loaded again on the same engine and shelf, so the edited file must be read
        // anew at this point for the best to vanish.
        page.LoadScene(SongLevels.Page);
        page.Step(1f / Kit.Rate);
        Assert.EndsWith("No best yet", Kit.Obj(page, $"SongDetails_{row}").Label!.Text);
    }

    /// <summary>
    /// Records through the command line, then takes away both the song and the settings before
    /// replaying, so the second run has only the recording to work from.
    /// </summary>
    [Fact]
    public void A_recorded_song_replays_to_the_same_summary_without_its_file_and_keeps_no_bests()
    {
        var midi = Path.Combine(dir, "minuet.mid");
        File.Copy(Path.Combine(ShippedSongTests.SongsDir, "minuet-in-g.mid"), midi);
        var record = Path.Combine(dir, "run.replay");
        var settings = Path.Combine(dir, "settings.json");
        var recorded = CommandLineTests.Run(settings, "--headless", "--song", midi, "--difficulty", "hard", "--autoplay", "--seconds", "40",
            "--record", record, "--songs", Empty);
        Assert.True(recorded.Status == 0, recorded.Errors);
        File.Delete(midi);
        // Removed so that any best found afterwards must have been written by the replay and not
        // by the recorded run.
        File.Delete(settings);
        var replayed = CommandLineTests.Run(settings, "--headless", "--replay", record, "--songs", Empty);
        Assert.True(replayed.Status == 0, replayed.Errors);
        var a = GameProcess.LastJson(recorded.Output);
        var b = GameProcess.LastJson(replayed.Output);
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
        Assert.True(a["winner"]!.GetValue<bool>());
        Assert.EndsWith(".hard", a["song"]!.GetValue<string>());
        // Holds both when the replay wrote no settings file at all and when it wrote one without a
        // best in it.
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("best."), "a replay kept a best");
    }

    // A long star note from 0.5 s to 2.5 s, a tap on the sun lane under it, and a long sun note after.
    internal const string HeldSong = "{\"format\": \"lanebeat-level\", \"version\": 2, \"title\": \"Held\", \"source\": \"us\", \"speed\": 5, \"notes\": ["
        + "{\"onset\": 0.5, \"lane\": \"star\", \"pitch\": 72, \"length\": 2, \"hold\": 2},"
        + "{\"onset\": 1, \"lane\": \"sun\", \"pitch\": 48, \"length\": 0.5},"
        + "{\"onset\": 3, \"lane\": \"sun\", \"pitch\": 50, \"length\": 1.5, \"hold\": 1.5}]}";

    /// <summary>
    /// Autoplay must press and also let go. The last tail comes at 3 + 1.5 = 4.5 s plus the fall,
    /// so 8 s leaves time for the whole song.
    /// </summary>
    [Fact]
    public void Long_notes_are_held_to_their_tails_and_a_replay_lets_go_where_the_run_did()
    {
        var file = Path.Combine(dir, "held.json");
        File.WriteAllText(file, HeldSong);
        var record = Path.Combine(dir, "held.replay");
        var settings = Path.Combine(dir, "settings.json");
        var recorded = CommandLineTests.Run(settings, "--headless", "--song", file, "--autoplay", "--seconds", "8", "--record", record, "--songs", Empty);
        Assert.True(recorded.Status == 0, recorded.Errors);
        var a = GameProcess.LastJson(recorded.Output);
        Assert.True(a["winner"]!.GetValue<bool>());
        Assert.Equal(2, a["holds"]!.GetValue<int>());
        // Three heads and two tails, all Perfect: a million.
        Assert.Equal(5, a["judgements"]!["perfect"]!.GetValue<int>());
        Assert.Equal(1_000_000, a["score"]!.GetValue<int>());
        // The release has to be recorded as an event of its own. With presses alone a replay could
        // not tell when a long note was let go.
        Assert.Contains("\"release\":\"StarButton\"", File.ReadAllText(record));
        var replayed = CommandLineTests.Run(settings, "--headless", "--replay", record, "--songs", Empty);
        Assert.True(replayed.Status == 0, replayed.Errors);
        Assert.Equal(a.ToJsonString(), GameProcess.LastJson(replayed.Output).ToJsonString());
    }

    /// <summary>
    /// Presses the star on time and lets go after 1 s of its 2 s hold. The sun tap, due 0.5 s after
    /// the star's head, is left alone on purpose and accounts for one of the two misses.
    /// </summary>
    [Fact]
    public void A_long_note_let_go_early_breaks_and_its_sound_ends_with_the_key()
    {
        var entry = SongFiles.Open(Encoding.UTF8.GetBytes(HeldSong), "held.json", Difficulty.Normal);
        var engine = new Engine();
        GameScenes.Register(engine, null, new SongShelf(Array.Empty<SongSource>()), entry);
        engine.LoadScene(SongLevels.Scene);
        var song = (SongAdmin)Kit.AdminOf(engine);
        var voices = new HeardVoices();
        // Swapped in after the scene has loaded but before the first note is due, so the list
        // holds everything from the first press on.
        song.voices = voices;
        var head = song.Song.Note(0);
        Kit.RunTo(engine, head.Time);
        // A Click without a Release leaves the button down, and that is what holds the note until
        // the Release below.
        Assert.True(engine.Click(LaneInfo.Star.ButtonName));
        Kit.RunTo(engine, head.Time + 1.0);
        // Held: its head stays on the zone, its body runs up to the tail.
        var body = Kit.Obj(engine, "StarHold_1");
        // After 1 s of the hold 1 s remains, so at speed 5 the body is 5 units high. A sprite's
        // position is its centre, so its lower end rests on TouchY when the centre lies half a
        // height above.
        Assert.True(body.ActiveSelf);
        Assert.Equal(SongAdmin.TouchY + body.Sprite!.Height / 2, body.Position.Y, 2);
        Assert.Equal((float)(1.0 * song.Level.SpeedObj), body.Sprite.Height, 1);
        Assert.True(engine.Release(LaneInfo.Star.ButtonName));
        Assert.Equal(new[] { "on 0", "off 0" }, voices.Heard);
        Assert.Equal(0, song.combo);
        // The sun tap under it went by unpressed; the hold broke.
        Assert.Equal(2, song.judge.Processor.Count(Judgement.Miss));
        Assert.Equal((Judgement.Miss, (int)Lane.Star), (song.judge.Processor.Last, song.judge.Processor.LastLane));
    }

    /// <summary>
    /// Notes only the order of starts and stops, by note index, so that a test can tell that a
    /// sound was ended and not left to ring out.
    /// </summary>
    private sealed class HeardVoices : ISongVoices
    {
        public readonly List<string> Heard = new();
        public void Ready(int note) { }
        public void NoteOn(int note, in SoundAt at) => Heard.Add($"on {note}");
        public void NoteOff(int note) => Heard.Add($"off {note}");
    }

    /// <summary>
    /// The song is picked by a click on the page, so the options name a difficulty but no song. The
    /// recording must carry that difficulty, since the replay's options leave it out.
    /// </summary>
    [Fact]
    public void A_run_through_the_songs_page_replays_at_the_difficulty_it_began_with()
    {
        var options = new RunOptions
        {
            Scene = SongLevels.Page, Difficulty = Difficulty.Hard, SongsFolder = Empty, Autoplay = true, Headless = true, Seconds = 12,
            Clicks = new[] { new ScriptedClick(SongScenes.PlayPrefix + "2", 0.1) }, RecordPath = Path.Combine(dir, "page.replay"),
        };
        var recorded = Kit.Run(options);
        // Closed before the file is read back, so that the recording is complete when it is
        // parsed.
        recorded.Close();
        var replay = Replay.Parse(File.ReadAllText(options.RecordPath), Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        Assert.Equal(Difficulty.Hard, replay.Difficulty);
        var replayed = Kit.Run(new RunOptions { Replay = replay, Headless = true, SongsFolder = Empty });
        Assert.EndsWith(".hard", Kit.Summary(recorded).GetProperty("song").GetString());
        Assert.Equal(recorded.SummaryJson(), replayed.SummaryJson());
    }

    /// <summary>
    /// Each row pairs the arguments with words the refusal must contain. x.mid does not exist
    /// either, yet its rows expect a complaint about the options, so those must be checked before
    /// the file is looked for.
    /// </summary>
    public static TheoryData<string[], string> BadSongCommands() => new()
    {
        { ["import"], "Required argument 'SONG' missing" },
        { ["import", "nowhere.mid"], "cannot import nowhere.mid: there is no such file" },
        { ["import", "x.mid", "--difficulty", "brutal"], "--difficulty must be easy, normal or hard, not brutal" },
        { ["import", "x.mid", "--out", ""], "--out wants a file name" },
        { ["--song", "nowhere.mid", "--headless", "--seconds", "1"], "cannot play nowhere.mid: there is no such file" },
        { ["--song", "x.mid", "--scene", "Level_1"], "cannot be combined with --scene" },
        { ["--song", ""], "--song wants a file name" },
        { ["--difficulty", "x"], "--difficulty must be easy, normal or hard, not x" },
    };

    [Theory]
    [MemberData(nameof(BadSongCommands))]
    public void A_bad_song_command_is_refused_in_one_line(string[] args, string expected) =>
        CommandLineTests.AssertOneLineRefusal(CommandLineTests.Run(Path.Combine(dir, "settings.json"), args), expected);

    /// <summary>
    /// The first 30 bytes of a MIDI file give a song that breaks off. Import and play must name the
    /// same reason, each after its own opening words.
    /// </summary>
    [Fact]
    public void A_bad_song_file_is_refused_in_one_line_by_import_and_by_play()
    {
        var bad = Path.Combine(dir, "bad.mid");
        File.WriteAllBytes(bad, SongFileTests.Midi()[..30]);
        CommandLineTests.AssertOneLineRefusal(CommandLineTests.Run(Path.Combine(dir, "s.json"), "import", bad), "cannot import " + bad + ": it is damaged or cut short");
        CommandLineTests.AssertOneLineRefusal(CommandLineTests.Run(Path.Combine(dir, "s.json"), "--song", bad), "cannot play " + bad + ": it is damaged or cut short");
        // Import never writes over its own song.
        var level = Path.Combine(dir, "level.json");
        File.WriteAllText(level, Import("ode-to-joy.mid", Difficulty.Normal));
        CommandLineTests.AssertOneLineRefusal(CommandLineTests.Run(Path.Combine(dir, "s.json"), "import", level, "--out", level), "would write over the song itself");
    }

    /// <summary>
    /// With no --out the name is made from the song's and the difficulty, so ode.mid at hard
    /// becomes ode.hard.json in the same folder. A lone dash prints the level instead, at normal
    /// when no difficulty is given.
    /// </summary>
    [Fact]
    public void Import_writes_beside_the_song_by_default_and_to_standard_output_on_request()
    {
        var song = Path.Combine(dir, "ode.mid");
        File.Copy(Path.Combine(ShippedSongTests.SongsDir, "ode-to-joy.mid"), song);
        var run = CommandLineTests.Run(Path.Combine(dir, "s.json"), "import", song, "--difficulty", "hard");
        Assert.Equal(0, run.Status);
        var written = Path.Combine(dir, "ode.hard.json");
        Assert.StartsWith($"wrote {written}: \"Ode to Joy\", hard, ", run.Output);
        // The level names its backing as plain ode.mid, without the folder, though the command was
        // given the full path.
        Assert.Equal(Import("ode-to-joy.mid", Difficulty.Hard, "ode.mid"), File.ReadAllText(written));
        var printed = CommandLineTests.Run(Path.Combine(dir, "s.json"), "import", song, "--out", "-");
        Assert.Equal(Import("ode-to-joy.mid", Difficulty.Normal, "ode.mid"), printed.Output);
    }
}

/// <summary>A song in the window, one window at a time like every window test.</summary>
[Collection("Raylib")]
public sealed class SongWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-song-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// Records while the steps run against a real window and clock, then replays without either.
    /// Equal summaries show that the outcome does not depend on how the frames were drawn.
    /// </summary>
    [WindowFact]
    public void A_song_recorded_in_the_window_replays_headless_to_the_same_summary()
    {
        var record = Path.Combine(dir, "window.replay");
        var settings = Path.Combine(dir, "settings.json");
        var song = Path.Combine(ShippedSongTests.SongsDir, "minuet-in-g.mid");
        var window = GameProcess.Start(null, "--settings", settings, "--song", song, "--difficulty", "easy", "--autoplay",
            "--seconds", "33", "--record", record, "--songs", Path.Combine(dir, "no-songs-here"));
        var run = window.Finish();
        // The window's process is let go before the replay starts, since both use the same
        // settings file.
        window.Dispose();
        Assert.True(run.Status == 0, run.Errors);
        var replayed = CommandLineTests.Run(settings, "--headless", "--replay", record, "--songs", Path.Combine(dir, "no-songs-here"));
        Assert.True(replayed.Status == 0, replayed.Errors);
        var a = run.Summary;
        var b = GameProcess.LastJson(replayed.Output);
        Assert.True(a["winner"]!.GetValue<bool>());
        Assert.Equal(a.ToJsonString(), b.ToJsonString());
    }

    /// <summary>
    /// Runs the game twice with a real key press and reads the star lane's zone from the final
    /// summary: down if the key was still held when the run ended, active if it had been let go.
    /// </summary>
    [WindowFact]
    public void A_lane_key_held_down_holds_the_lane_and_letting_go_lets_it_go()
    {
        var file = Path.Combine(dir, "held.json");
        File.WriteAllText(file, SongPlayTests.HeldSong);
        string Star(bool letGo)
        {
            using var game = GameProcess.Start(null, "--settings", Path.Combine(dir, "settings.json"), "--song", file, "--seconds", "3",
                "--songs", Path.Combine(dir, "no-songs-here"));
            var window = game.Window();
            // Gives the game time to get under way before the key goes down. The later 300 ms keep
            // the key down long enough to count as held.
            Thread.Sleep(800);
            Xdo.Run("keydown", "--window", window, "a");
            Thread.Sleep(300);
            if (letGo) Xdo.Run("keyup", "--window", window, "a");
            var run = game.Finish();
            // Let go only after the game has ended, so the run sees the key held to its last step,
            // yet the key is not left down for the next run.
            if (!letGo) Xdo.Run("keyup", "a");
            Assert.True(run.Status == 0, run.Errors);
            return run.Summary["zones"]!["star"]!.GetValue<string>();
        }
        Assert.Equal("down", Star(letGo: false));
        Assert.Equal("active", Star(letGo: true));
    }
}
