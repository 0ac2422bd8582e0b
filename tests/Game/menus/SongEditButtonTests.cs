using Lanebeat.Game.Editor;
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The Songs page's rows open the Edit page on the player's own songs, Esc comes back, and a saved chart is listed at once.</summary>
[Collection("Raylib")]
public sealed class SongEditButtonTests
{
    [Fact]
    public void A_file_songs_row_opens_its_chart_on_the_edit_page_and_a_shipped_songs_row_offers_no_edit()
    {
        using var dir = new TempDir();
        var folder = dir.Path("songs");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "band.mid"), Band.Midi(5, 1, new Band.Part("lead", 0), new Band.Part("bass", 33)));
        var shelf = new SongShelf(SongShelf.WithFolder(folder));
        var mine = Enumerable.Range(0, shelf.Count).Single(i => !shelf.Sources[i].Shipped);
        var engine = new Engine(new MemorySettings());
        GameScenes.Register(engine, songs: shelf);
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / 240);

        for (var i = 0; i < shelf.Count; i++)
        {
            Assert.NotNull(engine.Scene!.Find(SongScenes.PlayPrefix + (i + 1)));
            Assert.Equal(i == mine, engine.Scene.Find(SongsPage.EditPrefix + (i + 1)) != null);
        }

        Assert.True(engine.Click(SongsPage.EditPrefix + (mine + 1)));
        engine.Step(1f / 240);
        Assert.Equal(EditorScene.SceneName, engine.Scene!.Name);
        var editor = engine.Scene.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        // It starts from the chart the row plays, and saves beside the song.
        Assert.Equal(shelf.Entry(mine).Level!.Notes.Count, editor.Edit.Notes.Count);
        Assert.True(editor.Strip.IsPiano);
        var before = shelf.Count;
        editor.OnKey(GameKey.Enter);
        Assert.True(File.Exists(Path.Combine(folder, "band.chart.json")));

        // Changed and saved, the chart is one of the page's songs at once, and plays as saved.
        editor.OnKey(GameKey.Three);
        editor.OnKey(GameKey.Enter);
        var notes = editor.Edit.Notes.Count;
        editor.OnKey(GameKey.Escape);
        engine.Step(1f / 240);
        Assert.Equal(SongLevels.Page, engine.Scene!.Name);
        Assert.Equal(before + 1, shelf.Count);
        var chart = shelf.Count - 1;
        Assert.Equal("band.chart.json", shelf.Sources[chart].Name);
        Assert.NotNull(engine.Scene.Find(SongsPage.EditPrefix + (chart + 1)));
        Assert.True(engine.Click(SongScenes.PlayPrefix + (chart + 1)));
        engine.Step(1f / 240);
        Assert.Equal(SongShelf.SceneOf(chart), engine.Scene!.Name);
        Assert.Equal(notes, shelf.Entry(chart).Level!.Notes.Count);

        // Saved again, it is the same row, read afresh.
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / 240);
        Assert.True(engine.Click(SongsPage.EditPrefix + (chart + 1)));
        engine.Step(1f / 240);
        editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        editor.OnKey(GameKey.One);
        editor.OnKey(GameKey.Enter);
        notes = editor.Edit.Notes.Count;
        editor.OnKey(GameKey.Escape);
        engine.Step(1f / 240);
        Assert.Equal(before + 1, shelf.Count);
        Assert.Equal(notes, shelf.Entry(chart).Level!.Notes.Count);
        // A file outside the songs folder (an --edit of a song elsewhere) is not the page's.
        File.WriteAllText(dir.Path("elsewhere.chart.json"), File.ReadAllText(Path.Combine(folder, "band.chart.json")));
        Assert.Equal(-1, shelf.AddFile(dir.Path("elsewhere.chart.json")));
        Assert.Equal(before + 1, shelf.Count);
    }
}
