/*
 * Runs a song shelf over a scratch folder several times, with one cards file between the runs, and
 * counts how many songs each run really reads. Every run builds a new shelf and a new card store
 * from the same path, so only what was saved to disk can spare a read. A test therefore has to
 * save one run's cards before it starts the next. What a run shows is compared as lines of text,
 * so a card taken from the file must look the same as one made by reading.
 */
using System.Text;
using Lanebeat.Game.Music;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The songs' cards kept between runs: a second run lists, sorts and shows a folder without reading its songs, and reads again only what changed.</summary>
public sealed class SongCardTests
{
    // A level file with all a card holds: an artist, a judge preset, a long silence.
    private const string Level = """
        {"format": "lanebeat-level", "version": 2, "title": "Quiet Middle", "artist": "Léonard", "source": "us", "speed": 5, "judge": "lenient", "notes": [
          {"onset": 0, "lane": "star", "pitch": 72, "length": 0.5, "loudness": 0.8},
          {"onset": 0.5, "lane": "sun", "pitch": 60, "length": 0.5, "loudness": 0.8},
          {"onset": 12, "lane": "shuriken", "pitch": 64, "length": 0.5, "loudness": 0.8}]}
        """;

    /// <summary>
    /// The broken file starts like a MIDI file and then fails, so the folder also holds a song
    /// whose card can only tell of a problem.
    /// </summary>
    private static string Folder(ScratchDir dir)
    {
        var songs = Path.Combine(dir.Path, "songs");
        Directory.CreateDirectory(Path.Combine(songs, "mine"));
        foreach (var name in new[] { "ode-to-joy.mid", "minuet-in-g.mid" })
            File.Copy(Path.Combine(ShippedSongTests.SongsDir, name), Path.Combine(songs, name));
        File.WriteAllText(Path.Combine(songs, "mine", "quiet.json"), Level);
        File.WriteAllText(Path.Combine(songs, "broken.mid"), "MThd but not really");
        return songs;
    }

    // A run's shelf of the folder, sorted by title, counting the songs it reads.
    private static (SongShelf, Func<int>) Run(string folder, string cards, Difficulty difficulty = Difficulty.Normal)
    {
        // The counter is shared by the wrapped sources, and Interlocked keeps it right even if
        // songs are read on several threads. The caller gets a function, not a number, so later
        // reads count too.
        var reads = 0;
        var sources = SongShelf.WithFolder(folder).Select(s => s with { Read = () => { Interlocked.Increment(ref reads); return s.Read(); } }).ToArray();
        var shelf = new SongShelf(sources, difficulty) { Cards = new SongCards(cards), Sort = SongSort.Title };
        // Sorting by title needs each title, so arranging makes the shelf fetch its cards here,
        // before the caller looks at the count.
        shelf.Arrange(_ => 0);
        return (shelf, () => reads);
    }

    /// <summary>
    /// Follows the view's order, so comparing two results checks the sorting as well as the text.
    /// </summary>
    private static string[] Lines(SongShelf shelf) =>
        shelf.View.Select(i => shelf.Card(i).Title + " | " + SongScenes.SecondLine(shelf.Card(i), shelf.Sources[i], new MemorySettings()) + " | " + shelf.Card(i).BestsId).ToArray();

    [Fact]
    public void A_second_run_sorts_and_shows_the_folder_from_the_cards_and_reads_again_only_a_changed_file()
    {
        using var dir = new ScratchDir();
        var folder = Folder(dir);
        var cards = Path.Combine(dir.Path, "song-cards.json");
        var (first, firstReads) = Run(folder, cards);
        Assert.Equal(first.Count, firstReads());
        Assert.True(first.Cards.Save());
        var shown = Lines(first);
        // The last note ends at 12.5 s, shown as 0:13. The wait from the onset at 0.5 s to the one
        // at 12 s is 11.5 s, shown as 12 s from 0:00.
        Assert.Contains(shown, l => l.StartsWith("Quiet Middle | Léonard  ·  mine  ·  quiet.json  ·  0:13  ·  level file ", StringComparison.Ordinal) && l.Contains("silent 12 s from 0:00", StringComparison.Ordinal));
        Assert.Contains(shown, l => l.StartsWith("broken.mid | ", StringComparison.Ordinal));

        var (second, secondReads) = Run(folder, cards);
        Assert.Equal(0, secondReads());
        Assert.Equal(shown, Lines(second));
        Assert.Equal(first.View, second.View);

        // Edited since: that song alone is read again; another difficulty is a card of its own.
        File.SetLastWriteTimeUtc(Path.Combine(folder, "minuet-in-g.mid"), DateTime.UtcNow.AddMinutes(1));
        // Only the write time moved, not the bytes, so the time alone is enough to make a card
        // stale.
        var (third, thirdReads) = Run(folder, cards);
        Assert.Equal(1, thirdReads());
        third.Cards.Save();
        var (hard, hardReads) = Run(folder, cards, Difficulty.Hard);
        // The file now holds a fresh Normal card for each song, yet none of them serves a Hard
        // run.
        Assert.Equal(hard.Count, hardReads());
        Assert.Contains(Lines(hard), l => l.Contains("  ·  hard ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("cut short")]
    [InlineData("another build")]
    [InlineData("a card damaged")]
    public void A_damaged_or_foreign_cards_file_is_read_as_none_and_written_anew(string damage)
    {
        using var dir = new ScratchDir();
        var folder = Folder(dir);
        var cards = Path.Combine(dir.Path, "song-cards.json");
        var (first, _) = Run(folder, cards);
        first.Cards.Save();
        var text = File.ReadAllText(cards);
        // The last case puts an unknown difficulty name into the cards but leaves the JSON well
        // formed, so the values have to be checked as well as the syntax.
        File.WriteAllText(cards, damage switch
        {
            "garbage" => "\u0001\u0002 not json",
            "cut short" => text[..(text.Length / 2)],
            "another build" => text.Replace(SongCards.Build, "0123", StringComparison.Ordinal),
            _ => text.Replace("\"at\":\"Normal\"", "\"at\":\"Sideways\"", StringComparison.Ordinal),
        }, Encoding.UTF8);

        var (again, reads) = Run(folder, cards);
        Assert.Equal(again.Count, reads());
        Assert.Equal(Lines(first), Lines(again));
        Assert.True(again.Cards.Save());
        var (_, none) = Run(folder, cards);
        // No reads here proves that the save replaced the damaged file with one that loads.
        Assert.Equal(0, none());
    }

    [Fact]
    public void A_cards_file_that_cannot_be_written_loses_nothing_but_the_time()
    {
        using var dir = new ScratchDir();
        var folder = Folder(dir);
        // Its folder is a file.
        var blocked = Path.Combine(folder, "ode-to-joy.mid", "song-cards.json");
        // A path below a regular file cannot be created, whatever rights the test runs with.
        var (shelf, _) = Run(folder, blocked);
        Assert.False(shelf.Cards.Save());
        Assert.Equal(Lines(shelf), Lines(Run(folder, blocked).Item1));
    }
}
