/*
 * Checks the shelf's search and sorting directly, then the page's choice of keys and the focus
 * after coming back from a song. For the shelf, Query and Sort are only inputs: Arrange must run
 * before View shows their effect, and View then holds shelf indices. The focus tests run whole
 * scenes and reset an input map after each change of scene, since the map picks its focus from the
 * scene it is given.
 */
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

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

    /// <summary>
    /// The expected titles are compared in order as well as in content, so a search must not
    /// reorder the shelf.
    /// </summary>
    [Theory]
    [MemberData(nameof(Searches))]
    public void Search_finds_titles_and_file_names_forgiving_typos_accents_and_case(string query, string[] titles)
    {
        var shelf = new SongShelf(SongShelf.ShippedSongs()) { Query = query };
        // The function gives each chart's best score; a constant 0 keeps scores out of the result.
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
        // Compared with its own sorted copy, so the test holds no lengths that would change with
        // the songs.
        Assert.Equal(lengths.OrderBy(x => x), lengths);

        shelf.Sort = SongSort.Difficulty;
        shelf.Arrange(_ => 0);
        var numbers = shelf.View.Select(i => shelf.Entry(i).Level!.Facts.Number).ToArray();
        Assert.Equal(numbers.OrderBy(x => x), numbers);

        shelf.Sort = SongSort.Best;
        // One song scores 900 and the others 0, so the highest score comes first, the opposite
        // direction to length and difficulty.
        shelf.Arrange(c => c.Title == "Minuet in G" ? 900 : 0);
        Assert.Equal("Minuet in G", shelf.Entry(shelf.View[0]).Level!.Title);

        // Hard for one song changes that song only.
        var before = shelf.Entry(1).Level!.Notes.Count;
        // The 0 is an index on the shelf, not a place in the view, where sorting by best has just
        // put Minuet in G first.
        shelf.Choose(0, Difficulty.Hard);
        Assert.Equal(Difficulty.Hard, shelf.DifficultyOf(0));
        Assert.Equal(Difficulty.Normal, shelf.DifficultyOf(1));
        Assert.Equal(before, shelf.Entry(1).Level!.Notes.Count);
        // A song's scene name leads back to the same choice, so a scene can be asked for its
        // difficulty by name alone.
        Assert.Equal(Difficulty.Hard, shelf.DifficultyOfScene(SongShelf.SceneOf(0)));
    }

    [Fact]
    public void Typing_takes_letters_but_leaves_the_menu_keys_until_there_is_a_search()
    {
        // No engine or scene is needed: Takes answers from the key and the shelf's query.
        var page = new SongsPage { shelf = new SongShelf(SongShelf.ShippedSongs()) };
        Assert.True(page.Takes(GameKey.G));
        Assert.True(page.Takes(GameKey.Seven));
        // With no search typed these keys are left to the menu.
        foreach (var key in new[] { GameKey.Enter, GameKey.Escape, GameKey.Space, GameKey.Backspace, GameKey.Tab, GameKey.Down, GameKey.F11 })
            Assert.False(page.Takes(key));
        // The same keys get another answer once there is text: Space can be part of a title, and
        // Backspace has something to delete.
        page.shelf.Query = "ode";
        Assert.True(page.Takes(GameKey.Space));
        Assert.True(page.Takes(GameKey.Backspace));
        Assert.True(page.Takes(GameKey.Escape));   // clears the search, the next one goes back
        Assert.False(page.Takes(GameKey.Enter));   // plays the song in focus
    }

    public static TheoryData<string, bool> WaysBack => new()
    {
        // the way back to the page, and whether it is the results' (the panel shown first)
        { "BackButton", false },   // the HUD's Songs, mid-song
        { "SongsButton", true },   // More songs, on the results
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void Back_from_a_song_the_focus_is_on_its_Play_with_the_search_and_sort_kept(string way, bool results)
    {
        // All four shipped titles contain an "e", so the search hides nothing and is there only to
        // be kept.
        var shelf = new SongShelf(SongShelf.ShippedSongs()) { Sort = SongSort.Length, Query = "e" };
        var engine = new Engine();
        GameScenes.Register(engine, null, shelf);
        engine.LoadScene(SongLevels.Page);
        Kit.Steps(engine, 1);
        var map = new InputMap();
        map.Reset(engine.Scene);
        // The second song in view, because the first is where the focus starts anyway and would
        // prove nothing; the check below makes sure of that.
        var song = shelf.View[1];
        Assert.NotEqual(SongScenes.PlayPrefix + (song + 1), map.Focused?.Name);
        Assert.True(engine.Click(SongScenes.PlayPrefix + (song + 1)));
        Kit.Steps(engine, 1);
        // The results' button is on the winner panel, which is shown here without playing the
        // song.
        if (results) Kit.AdminOf(engine).WinnerPanel.SetActive(true);
        Assert.True(engine.Click(way));
        Kit.Steps(engine, 1);
        Assert.Equal(SongLevels.Page, engine.Scene!.Name);
        map.Reset(engine.Scene);
        Assert.Equal(SongScenes.PlayPrefix + (song + 1), map.Focused?.Name);
        Assert.Equal((SongSort.Length, "e"), (shelf.Sort, shelf.Query));
        // Only once: the page made again by the search starts at its top again.
        engine.Scene!.Find(IKeyListener.ObjectName)!.Get<SongsPage>()!.OnKey(GameKey.Escape);
        // Escape cleared the search, so the list is arranged again before View[0] is read.
        Kit.Steps(engine, 1);
        map.Reset(engine.Scene);
        Assert.Equal(SongScenes.PlayPrefix + (shelf.View[0] + 1), map.Focused?.Name);
    }

    [Fact]
    public void A_song_played_straight_from_its_file_is_focused_on_its_row_and_the_list_turned_to_it()
    {
        var shipped = SongShelf.ShippedSongs();
        var greensleeves = shipped.Select((s, i) => (s, i)).Single(x => x.s.Name == "greensleeves.mid").i;
        // The extra entries make the list long enough to start two screens down, with
        // Greensleeves, at index 1, out of sight. They repeat the first song, so its title stays
        // unique.
        var shelf = new SongShelf(shipped.Concat(Enumerable.Repeat(shipped[0], 3 * SongList.Rows)).ToArray()) { Top = 2 * SongList.Rows };
        var direct = SongFiles.Open(shipped[greensleeves].Read(), "greensleeves.mid", Difficulty.Hard);
        var engine = new Engine();
        // The song is registered as the direct one and started through its own scene, so no row
        // was clicked that the page could remember.
        GameScenes.Register(engine, null, shelf, direct);
        engine.LoadScene(SongLevels.Scene);
        Kit.Steps(engine, 1);
        Assert.True(engine.Click("BackButton"));
        Kit.Steps(engine, 1);
        var map = new InputMap();
        map.Reset(engine.Scene);
        // The list must have turned back from two screens down until the song's place is among the
        // rows in sight.
        Assert.InRange(greensleeves, shelf.Top, shelf.Top + SongList.Rows - 1);
        Assert.Equal(SongScenes.PlayPrefix + (greensleeves + 1), map.Focused?.Name);
    }
}
