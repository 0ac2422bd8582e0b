/*
 * Runs the Songs page in an engine with shelves from four to a couple of hundred songs, and checks
 * scrolling, keys, sorting, grouping and what is remembered. The shelf holds the state that
 * outlives a page, such as the scroll place, focus, sort and search, while the page and its rows
 * belong to the scene and are made again when it loads. Input goes either through a click by name
 * or straight to the page's key and wheel methods, and frames must then be stepped before the
 * scroll place is read. Names of rows count from one, places and indices from zero.
 */
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The Songs list with many songs: only the rows in sight are made, and the keys and the wheel reach every song.</summary>
[Collection("Raylib")]
public sealed class SongListTests
{
    // The four shipped songs and many copies of them, as a large folder lists.
    private static SongShelf Shelf(int copies)
    {
        // The copies repeat the shipped songs in turn and keep their contents, only the name
        // changes. The four shipped songs take indices 0 to 3, so copy 1 stands at index 5 and has
        // the title of index 1.
        var shipped = SongShelf.ShippedSongs();
        var all = shipped.Concat(Enumerable.Range(0, copies).Select(i => shipped[i % shipped.Count] with { Name = $"copy {i:000}.mid" })).ToArray();
        return new SongShelf(all);
    }

    /// <summary>
    /// Hands back the page together with its engine; the shelf stays with the caller, who reads the
    /// results from it.
    /// </summary>
    private static (Engine, SongsPage) Open(SongShelf shelf)
    {
        var engine = new Engine();
        GameScenes.Register(engine, null, shelf);
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / 60f);
        return (engine, Page(engine));
    }

    private static SongsPage Page(Engine engine) => engine.Scene!.Find(IKeyListener.ObjectName)!.Get<SongsPage>()!;

    /// <summary>
    /// Sixty frames of a sixtieth make one second, enough for the scroll to come to rest exactly on
    /// its target.
    /// </summary>
    private static void Settle(Engine engine)
    {
        for (var i = 0; i < 60; i++) engine.Step(1f / 60f);
    }

    [Fact]
    public void Only_the_rows_in_sight_are_made_and_the_wheel_scrolls_them_smoothly()
    {
        var shelf = Shelf(200);
        var (engine, page) = Open(shelf);
        // Up to two rows more than fit are allowed, for those cut by the band's edges.
        Assert.InRange(page.list.Made.Count, SongList.Rows, SongList.Rows + 2);
        Assert.NotNull(engine.Scene!.Find(SongScenes.PlayPrefix + 1));
        Assert.Null(engine.Scene.FindAny(SongScenes.PlayPrefix + 100));

        // A negative turn scrolls down. Only the target changes at once; the shelf's Top follows
        // it frame by frame.
        page.OnWheel(-2f);
        Assert.Equal(2 * SongsPage.WheelRows, page.list.Target);
        // Between two frames the list stands between the two places: it moves, it does not jump.
        engine.Step(1f / 60f);
        Assert.InRange(shelf.Top, 0.01f, 2 * SongsPage.WheelRows - 0.01f);
        Settle(engine);
        Assert.Equal(2 * SongsPage.WheelRows, shelf.Top);
        // The rows that scrolled away are gone; those in sight stand in the list's band.
        Assert.Null(engine.Scene.Find(SongScenes.PlayPrefix + 1));
        // Two notches make six rows, so the song at index 6, which is row 7, now leads the list,
        // its centre half a row below the top edge.
        var first = engine.Scene.Find("SongRow_7")!;
        Assert.Equal(SongList.TopEdge - SongList.Pitch / 2f, first.Position.Y, 0.01f);
        Assert.Equal(new ClipBand(SongList.BottomEdge, SongList.TopEdge), engine.Scene.Find(SongScenes.PlayPrefix + 7)!.ClipInHierarchy);
        // Up past the top stops there.
        page.OnWheel(10f);
        // Ten notches up from place 6 would lead far below zero, so this shows that the target is
        // held at the first row.
        Settle(engine);
        Assert.Equal(0f, shelf.Top);
    }

    /// <summary>
    /// Places count from zero in a list of 204 songs, hence 203 for End. Home on the first song
    /// stays where it is.
    /// </summary>
    public static TheoryData<GameKey, int> Walks => new()
    {
        // key pressed with the focus on the first song -> the place of the list it lands on
        { GameKey.Down, 1 },
        { GameKey.PageDown, 8 },
        { GameKey.End, 203 },
        { GameKey.Home, 0 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_keys_walk_the_list_and_scroll_it_to_the_song_in_focus(GameKey key, int to)
    {
        var shelf = Shelf(200);
        var (engine, page) = Open(shelf);
        engine.Focus = engine.Scene!.Find(SongScenes.PlayPrefix + 1);
        Assert.True(page.Takes(key));
        page.OnKey(key);
        // Focus has moved before any frame is stepped, so the row it lands on must already be
        // made, even for End, where the list has yet to scroll there.
        Assert.Equal(SongScenes.PlayPrefix + (to + 1), engine.FocusHint);
        Assert.Equal(SongScenes.PlayPrefix + (to + 1), engine.Focus?.Name);
        Settle(engine);
        // The song in focus must lie among the rows in sight, the last of which is Top + Rows - 1.
        Assert.InRange(to, shelf.Top, shelf.Top + SongList.Rows - 1);
        // Up from the first row is the menu's own: it goes on to the sort buttons.
        engine.Focus = engine.Scene.Find(SongScenes.PlayPrefix + 1);
        // Checked only while the list still stands at its top. After End the first row is no
        // longer made, so there is nothing there to focus.
        if (shelf.Top == 0) Assert.False(page.Takes(GameKey.Up));
    }

    [Fact]
    public void Shift_and_a_letter_jump_to_the_next_title_with_it_and_the_column_is_kept()
    {
        var (engine, page) = Open(Shelf(40));
        // Starts on the difficulty column instead of Play, so that a jump which fell back to the
        // Play column would show.
        engine.Focus = engine.Scene!.Find(SongsPage.SongDifficultyPrefix + 1);
        // "g" alone types a search; with Shift it jumps.
        Assert.True(page.Takes(GameKey.G, shift: true));
        page.OnKey(GameKey.G, shift: true);
        Assert.Equal(SongsPage.SongDifficultyPrefix + 2, engine.Focus?.Name);   // Greensleeves, on its difficulty as before
        page.OnKey(GameKey.G, shift: true);
        Assert.Equal(SongsPage.SongDifficultyPrefix + 6, engine.Focus?.Name);   // the next copy of it
        page.OnKey(GameKey.Z, shift: true);
        Assert.Equal(SongsPage.SongDifficultyPrefix + 6, engine.Focus?.Name);   // no title with z: it stays
        // An empty query shows that the shifted letters only moved the focus and did not also type
        // a search.
        Assert.Equal("", engine.Scene.Find(IKeyListener.ObjectName)!.Get<SongsPage>()!.shelf.Query);
    }

    [Fact]
    public void Leaving_the_page_and_coming_back_keeps_its_place_and_the_focus()
    {
        var shelf = Shelf(200);
        var (engine, page) = Open(shelf);
        engine.Focus = engine.Scene!.Find(SongScenes.PlayPrefix + 1);
        // Each press moves eight songs: from place 0 to 8, then to 16, which is row 17.
        page.OnKey(GameKey.PageDown);
        page.OnKey(GameKey.PageDown);
        Settle(engine);
        // Taken after the list has settled, since a place read in mid-scroll could not be compared
        // with the one after the return.
        var top = shelf.Top;
        Assert.Equal(SongScenes.PlayPrefix + 17, shelf.FocusName);
        Assert.True(engine.Click("BackButton"));
        engine.Step(1f / 60f);
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / 60f);
        // The page is a new one here, so its place can only have come from the shelf.
        Assert.Equal(top, shelf.Top);
        Assert.Equal(SongScenes.PlayPrefix + 17, engine.FocusHint);
    }

    [Fact]
    public void Each_sort_goes_both_ways_round_and_a_third_press_back_to_the_shelfs()
    {
        var shelf = new SongShelf(SongShelf.ShippedSongs());
        var (engine, _) = Open(shelf);
        // View holds shelf indices in the order shown, so each is looked up through Entry. A local
        // function, because the order must be read afresh after each press.
        string[] Titles() => shelf.View.Select(i => shelf.Entry(i).Level!.Title).ToArray();
        Assert.True(engine.Click(SongsPage.SortPrefix + "Title"));
        engine.Step(1f / 60f);
        Assert.Equal(["Frère Jacques", "Greensleeves", "Minuet in G", "Ode to Joy"], Titles());
        Assert.True(engine.Click(SongsPage.SortPrefix + "Title"));
        engine.Step(1f / 60f);
        Assert.Equal(["Ode to Joy", "Minuet in G", "Greensleeves", "Frère Jacques"], Titles());
        // The arrow in the caption tells the direction: descending ends in the upward one.
        Assert.EndsWith("\u2191", Kit.Obj(engine, SongsPage.SortPrefix + "Title").Button!.Caption);
        Assert.True(engine.Click(SongsPage.SortPrefix + "Title"));
        engine.Step(1f / 60f);
        Assert.Equal((SongSort.Shelf, false), (shelf.Sort, shelf.Descending));
    }

    [Fact]
    public void A_file_is_read_again_only_once_it_changed()
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, "song.mid");
        File.Copy(Path.Combine(ShippedSongTests.SongsDir, "ode-to-joy.mid"), path);
        var reads = 0;
        // The folder's songs come after the shipped ones, so the last source is the file just
        // copied.
        var source = SongShelf.WithFolder(dir.Path).Last();
        // Wraps the reader to count its calls, and leaves the rest of the source as it was, so
        // that the shelf still sees the file's changes.
        var counted = source with { Read = () => { reads++; return source.Read(); } };
        var shelf = new SongShelf([counted]);
        Assert.NotNull(shelf.Entry(0).Level);
        // Refreshing with the file untouched must keep the chart already read, so the count stays
        // at 1.
        shelf.Refresh();
        shelf.Entry(0);
        Assert.Equal(1, reads);
        // Only the write time moves and the bytes stay the same: the new time alone is enough to
        // have the file read again.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        shelf.Refresh();
        shelf.Entry(0);
        Assert.Equal(2, reads);
    }

    [Fact]
    public void The_sort_grouping_search_and_each_songs_difficulty_are_kept_for_the_next_run()
    {
        var store = new MemorySettings();
        var shelf = new SongShelf(SongShelf.ShippedSongs());
        var engine = new Engine(store);
        GameScenes.Register(engine, null, shelf);
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / 60f);
        // The first press sorts by length ascending and the second turns it round, which gives the
        // true expected below.
        Assert.True(engine.Click(SongsPage.SortPrefix + "Length"));
        engine.Step(1f / 60f);
        Assert.True(engine.Click(SongsPage.SortPrefix + "Length"));
        engine.Step(1f / 60f);
        Assert.True(engine.Click(SongsPage.GroupButton));
        engine.Step(1f / 60f);
        // The number is the song's index on the shelf plus one, not its place in the view, so it
        // names the same song after sorting and grouping.
        Assert.True(engine.Click(SongsPage.SongDifficultyPrefix + 3));   // Minuet in G: hard
        engine.Step(1f / 60f);
        // Looked up at this point, since the page may have been made again since the earlier
        // clicks.
        Page(engine).OnKey(GameKey.N);
        engine.Step(1f / 60f);

        // The next run: a new shelf, the same store.
        var next = new SongShelf(SongShelf.ShippedSongs());
        var again = new Engine(store);
        GameScenes.Register(again, null, next);
        again.LoadScene(SongLevels.Page);
        again.Step(1f / 60f);
        // Nothing but the store links the two runs, so each of these values must have been written
        // to it and read back.
        Assert.Equal((SongSort.Length, true, SongGroup.Folder, "n"), (next.Sort, next.Descending, next.Group, next.Query));
        Assert.Equal(Difficulty.Hard, next.DifficultyOf(2));
        // A song whose difficulty was never chosen keeps the default.
        Assert.Equal(Difficulty.Normal, next.DifficultyOf(1));
        Assert.Equal("Hard", Kit.Obj(again, SongsPage.SongDifficultyPrefix + 3).Button!.Caption);
    }

    [Fact]
    public void Grouped_by_folder_the_list_has_a_heading_for_each_and_the_keys_step_over_them()
    {
        using var dir = new ScratchDir();
        // Four copies of one tune, so the songs differ only in file name and folder. The empty
        // folder name leaves a file at the top, and Bach comes twice to give a group of two.
        foreach (var (folder, file) in new[] { ("", "top.mid"), ("Bach", "minuet.mid"), ("Bach", "air.mid"), ("Folk/Old", "greensleeves.mid") })
        {
            var at = Path.Combine(dir.Path, folder);
            Directory.CreateDirectory(at);
            File.Copy(Path.Combine(ShippedSongTests.SongsDir, "minuet-in-g.mid"), Path.Combine(at, file));
        }
        var shelf = new SongShelf(SongShelf.WithFolder(dir.Path)) { Group = SongGroup.Folder, Recalled = true };
        var (engine, page) = Open(shelf);
        Assert.Equal([SongShelf.ShippedGroup + "  (4)", SongShelf.TopGroup + "  (1)", "Bach  (2)", "Folk/Old  (1)"], shelf.Headings);
        // A heading stands in Rows as the complement of its number: heading 0 is ~0, which is -1
        // and cannot be taken for a song's index.
        Assert.Equal(~0, shelf.Rows[0]);
        Assert.Equal("Bach  (2)", Kit.Obj(engine, "SongGroup_3").Label!.Text);
        // Home goes to the first song, past the first heading; Down from the shipped songs' last steps over the next heading.
        engine.Focus = engine.Scene!.Find(SongScenes.PlayPrefix + 3);
        page.OnKey(GameKey.Home);
        Assert.Equal(SongScenes.PlayPrefix + 1, engine.Focus?.Name);
        Assert.False(page.Takes(GameKey.Up));
        // Song 4 is the last shipped one and song 5 is top.mid, with a heading between them in the
        // list. Up has to skip the same heading on the way back.
        engine.Focus = engine.Scene.Find(SongScenes.PlayPrefix + 4);
        page.OnKey(GameKey.Down);
        Assert.Equal(SongScenes.PlayPrefix + 5, engine.Focus?.Name);
        page.OnKey(GameKey.Up);
        Assert.Equal(SongScenes.PlayPrefix + 4, engine.Focus?.Name);
        // At the end, the last folder's song, its folder on its second line.
        page.OnKey(GameKey.End);
        Assert.Equal(SongScenes.PlayPrefix + 8, engine.Focus?.Name);
        Assert.StartsWith("Folk/Old  \u00b7  ", Kit.Obj(engine, "SongDetails_8").Label!.Text);
    }
}
