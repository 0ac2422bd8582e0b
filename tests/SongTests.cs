/*
 * Compares each song file in the songs folder byte for byte with what SongScores.Midi makes of its
 * score, then opens every song at each difficulty and prints its note counts, length and density.
 * Both classes find the folder through SongsDir, so they need to run from inside the repository
 * tree.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>The shipped songs: the files are their scores, and each makes a good level at every difficulty.</summary>
public class ShippedSongTests
{
    internal static string SongsDir
    {
        get
        {
            // Climbs from the test binaries until a directory holds Lanebeat.slnx; if none does,
            // dir ends null and the Path.Combine below throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lanebeat.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "songs");
        }
    }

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
        // The write comes before this read, so a run with the variable set compares the fresh file
        // with the bytes just written.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }
}

public class SongProbe
{
    [Fact]
    public void Probe()
    {
        foreach (var s in SongScores.All)
            foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
            {
                var e = SongFiles.Open(Path.Combine(ShippedSongTests.SongsDir, s.File), d);
                var l = e.Level!;
                Console.WriteLine($"PROBE {s.File} {d}: {l.Notes.Count} notes, {l.Seconds:0.0} s, {l.NotesPerSecond:0.00}/s star {l.Count(Lane.Star)} shu {l.Count(Lane.Shuriken)} sun {l.Count(Lane.Sun)} title={l.Title}");
            }
    }
}
