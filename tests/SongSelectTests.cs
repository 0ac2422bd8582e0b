using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;

namespace Lanebeat.Tests;

/// <summary>The Songs page's search and sort, and what typing on it does.</summary>
[Collection("Raylib")]
public sealed class SongSelectTests
{
    public static TheoryData<string, string[]> Searches => new()
    {
        // typed -> the shipped songs found, in the shelf's order
        { "", ["Frère Jacques", "Greensleeves", "Minuet in G", "Ode to Joy"] },
        { "frere", ["Frère Jacques"] },            // no accent needed
        { "GREEN", ["Greensleeves"] },             // nor the case
        { "gren", ["Greensleeves"] },              // a letter short still finds it
        { "minuet-in", ["Minuet in G"] },          // the file's name
        { "j", ["Frère Jacques", "Ode to Joy"] },  // one letter: plain containment only
        { "zzz", [] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Search_finds_titles_and_file_names_forgiving_typos_accents_and_case(string query, string[] titles)
    {
        var shelf = new SongShelf(SongShelf.ShippedSongs()) { Query = query };
        // Arrange has to follow the query and come before View is read. Its argument supplies each
        // entry's best result, which plays no part here.
        shelf.Arrange(_ => 0);
        var found = shelf.View.Select(i => shelf.Entry(i).Level!.Title).ToArray();
        Assert.Equal(titles, found);
    }

    [Fact]
    public void Sorts_order_by_length_difficulty_and_best_and_each_song_keeps_its_own_difficulty()
    {
        var shelf = new SongShelf(SongShelf.ShippedSongs()) { Sort = SongSort.Length };
        shelf.Arrange(_ => 0);
        var lengths = shelf.View.Select(i => shelf.Entry(i).Level!.Seconds).ToArray();
        // Compared with a sorted copy of itself, so songs of equal length pass in either order.
        Assert.Equal(lengths.OrderBy(x => x), lengths);

        shelf.Sort = SongSort.Difficulty;
        shelf.Arrange(_ => 0);
        var numbers = shelf.View.Select(i => shelf.Entry(i).Level!.Facts.Number).ToArray();
        Assert.Equal(numbers.OrderBy(x => x), numbers);

        shelf.Sort = SongSort.Best;
        // Minuet in G alone has a best above 0, so it comes first only if the highest best does.
        shelf.Arrange(e => e.Level!.Title == "Minuet in G" ? 900 : 0);
        Assert.Equal("Minuet in G", shelf.Entry(shelf.View[0]).Level!.Title);

        // Hard for one song changes that song only.
        var before = shelf.Entry(1).Level!.Notes.Count;
        shelf.Choose(0, Difficulty.Hard);
        Assert.Equal(Difficulty.Hard, shelf.DifficultyOf(0));
        Assert.Equal(Difficulty.Normal, shelf.DifficultyOf(1));
        Assert.Equal(before, shelf.Entry(1).Level!.Notes.Count);
        Assert.Equal(Difficulty.Hard, shelf.DifficultyOfScene(SongShelf.SceneOf(0)));
    }

    [Fact]
    public void Typing_takes_letters_but_leaves_the_menu_keys_until_there_is_a_search()
    {
        var page = new SongsPage { shelf = new SongShelf(SongShelf.ShippedSongs()) };
        Assert.True(page.Takes(GameKey.G));
        Assert.True(page.Takes(GameKey.Seven));
        foreach (var key in new[] { GameKey.Enter, GameKey.Escape, GameKey.Space, GameKey.Backspace, GameKey.Tab, GameKey.Down, GameKey.F11 })
            Assert.False(page.Takes(key));
        // Set without going through OnKey, so Takes has to go by the shelf's present query, not by
        // keys it has seen.
        page.shelf.Query = "ode";
        Assert.True(page.Takes(GameKey.Space));
        Assert.True(page.Takes(GameKey.Backspace));
        Assert.True(page.Takes(GameKey.Escape));   // clears the search, the next one goes back
        Assert.False(page.Takes(GameKey.Enter));   // plays the song in focus
    }
}
