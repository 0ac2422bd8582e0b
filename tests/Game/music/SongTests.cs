/*
 * Checks the shipped MIDI files against their written scores, and the levels that are arranged
 * from them. The first class compares each file byte for byte with what SongScores.Midi makes, and
 * lends its folder and its list of files to the second. The second passes MIDI bytes, from disk or
 * built in memory, through SongFiles.Parse at a chosen difficulty, then checks lanes, pitches,
 * spacing and timing. Its expected numbers come from the scores, so editing a tune can mean
 * editing a test too.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>The shipped songs: the files are their scores, and each makes a good level at every difficulty.</summary>
public class ShippedSongTests
{
    /// <summary>
    /// Found by climbing from the test binaries to the folder that holds Lanebeat.slnx, so the
    /// tests must run from somewhere beneath it.
    /// </summary>
    internal static string SongsDir
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lanebeat.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "songs");
        }
    }

    /// <summary>
    /// One case per score: a song added to SongScores.All is tested here and in ArrangerTests
    /// without further work.
    /// </summary>
    public static TheoryData<string> Files => new(SongScores.All.Select(s => s.File));

    [Theory]
    [MemberData(nameof(Files))]
    public void The_shipped_file_is_its_score(string file)
    {
        var score = SongScores.All.Single(s => s.File == file);
        var bytes = SongScores.Midi(score);
        var path = Path.Combine(SongsDir, file);
        // Set this to write the files anew after changing a score.
        if (Environment.GetEnvironmentVariable("LANEBEAT_WRITE_SONGS") == "1") File.WriteAllBytes(path, bytes);
        // Any change to a score or to how Midi orders its events fails here until the file is
        // written anew.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }
}


/// <summary>How a MIDI song becomes a level: lanes by voice and register, thinning by difficulty, always the same.</summary>
public class ArrangerTests
{
    /// <summary>
    /// Easiest first: the note counts are compared by position in this order.
    /// </summary>
    private static readonly Difficulty[] Difficulties = { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard };

    /// <summary>
    /// Reads and arranges the file afresh on each call, so two calls can be compared to show the
    /// result is repeatable.
    /// </summary>
    private static SongLevel Shipped(string file, Difficulty d) =>
        SongFiles.Parse(File.ReadAllBytes(Path.Combine(ShippedSongTests.SongsDir, file)), file, d);

    [Theory]
    [MemberData(nameof(ShippedSongTests.Files), MemberType = typeof(ShippedSongTests))]
    public void Every_difficulty_keeps_its_limits_and_the_same_song_gives_the_same_level(string file)
    {
        var counts = new List<int>();
        foreach (var d in Difficulties)
        {
            var level = Shipped(file, d);
            var limits = Arranger.For(d);
            Assert.Equal(LevelFile.Write(level), LevelFile.Write(Shipped(file, d)));
            // The written level is a valid level file.
            Assert.Equal(level.Notes, LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(level))).Notes);
            var notes = level.Notes;
            for (var i = 0; i < notes.Count; i++)
            {
                var inSecond = 0;
                var together = 0;
                // Needs notes sorted by onset. The window starts at note i and counts it, but a
                // note exactly one second later falls outside; the small margin absorbs rounding.
                for (var j = i; j < notes.Count && notes[j].Onset - notes[i].Onset < 1.0 - 1e-6; j++)
                {
                    inSecond++;
                    if (notes[j].Onset - notes[i].Onset < 0.01) together++;
                    if (j > i && notes[j].Lane == notes[i].Lane)
                        Assert.True(notes[j].Onset - notes[i].Onset >= limits.LaneGap - 1e-6, $"{d}: lane gap at {notes[i].Onset}");
                }
                Assert.True(inSecond <= limits.PerSecond, $"{d}: {inSecond} notes in the second from {notes[i].Onset}");
                Assert.True(together <= limits.Together);
            }
            counts.Add(notes.Count);
            Assert.Equal(limits.Speed, level.Speed);
            Assert.StartsWith(SongScores.All.Single(s => s.File == file).Title, level.Title);
            Assert.Contains("public domain", level.Source);
        }
        // Easy must drop notes that Normal keeps, while Normal and Hard may tie.
        Assert.True(counts[0] < counts[1] && counts[1] <= counts[2], string.Join(", ", counts));
    }

    [Fact]
    public void The_melody_goes_to_the_star_lane_the_bass_to_the_sun_lane_and_the_middle_between()
    {
        // Ode to Joy's first bar: melody E5 E5 F5 G5 over G4 in the middle and C3 in the bass.
        var level = Shipped("ode-to-joy.mid", Difficulty.Hard);
        var first = level.Notes.Where(n => n.Onset < 0.01).OrderBy(n => n.Lane).ToArray();
        // Pitches follow 12 * (octave + 1) + step: E5 is 12 * 6 + 4 = 76, G4 is 67 and C3 is 48.
        Assert.Equal(new[] { (Lane.Star, 76), (Lane.Shuriken, 67), (Lane.Sun, 48) }, first.Select(n => (n.Lane, n.Pitch)));
        var star = level.Notes.Where(n => n.Lane == Lane.Star).Take(4).Select(n => n.Pitch);
        Assert.Equal(new[] { 76, 76, 77, 79 }, star);
    }

    [Fact]
    public void One_voice_of_chords_splits_by_register_and_every_lane_has_one_note_at_a_time()
    {
        var level = SongFiles.Parse(MidiFiles.PianoChords(), "chords.mid", Difficulty.Hard);
        Assert.Equal(24, level.Notes.Count);
        foreach (var chord in level.Notes.GroupBy(n => n.Onset))
        {
            // The group is not sorted first, so this also fixes the order of notes that share an
            // onset.
            Assert.Equal(new[] { Lane.Star, Lane.Shuriken, Lane.Sun }, chord.Select(n => n.Lane));
            // Chords are half a second apart and the top note cycles through three pitches: at 1.0
            // s the index is 2, giving 74, and at 1.5 s it is back to 72.
            Assert.Equal(new[] { 72 + (int)Math.Round(chord.Key / 0.5) % 3, 67, 48 }, chord.Select(n => n.Pitch));
        }
    }

    [Fact]
    public void Tempo_changes_and_time_signatures_are_honoured()
    {
        // The minuet slows to 92 and then 76 beats a minute in its last two bars (3/4 throughout).
        var song = MidiSong.Read(File.ReadAllBytes(Path.Combine(ShippedSongTests.SongsDir, "minuet-in-g.mid")), "m");
        var bar = 3 * 60.0 / 104;
        var last = song.Notes[^1];
        // Fourteen bars at 104, bar 15 at 92, then two beats of bar 16 at 76, where the bass's
        // closing G2 falls.
        Assert.Equal(14 * bar + 3 * 60.0 / 92 + 2 * 60.0 / 76, last.Onset, 4);
        Assert.Equal(60.0 / 76, last.Length, 4);
        // Downbeats every three beats, not four.
        var downbeats = song.Notes.Where(n => n.Downbeat).Select(n => Math.Round(n.Onset / bar, 3)).Distinct().Take(4);
        Assert.Equal(new[] { 0.0, 1, 2, 3 }, downbeats);
    }

    [Fact]
    public void Format_0_and_format_1_give_the_same_level()
    {
        var score = SongScores.All.Single(s => s.Format == 0);
        // The same voices, now on a track each instead of sharing one track by channel.
        var one = SongScores.Midi(score with { Format = 1 });
        var zero = SongScores.Midi(score);
        Assert.NotEqual(one, zero);
        foreach (var d in Difficulties)
            Assert.Equal(LevelFile.Write(SongFiles.Parse(zero, "x.mid", d)), LevelFile.Write(SongFiles.Parse(one, "x.mid", d)));
    }

    [Fact]
    public void Thinning_keeps_the_downbeats()
    {
        foreach (var score in SongScores.All)
        {
            var song = MidiSong.Read(SongScores.Midi(score), score.File);
            var easy = SongFiles.Parse(SongScores.Midi(score), score.File, Difficulty.Easy);
            // Every bar's first melody note survives even the easiest thinning.
            var downbeats = song.Notes.Where(n => n.Downbeat).Select(n => n.Onset).Distinct();
            // Matches on time alone, to within a millisecond, so a note in any lane will do.
            foreach (var t in downbeats)
                Assert.Contains(easy.Notes, n => Math.Abs(n.Onset - t) < 1e-3);
        }
    }
}
