using Lanebeat.Game.Editor;
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The Songs page's rows open the Edit page on the player's own songs, and Esc comes back.</summary>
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
        editor.OnKey(GameKey.Enter);
        Assert.True(File.Exists(Path.Combine(folder, "band.chart.json")));

        editor.OnKey(GameKey.Escape);
        engine.Step(1f / 240);
        Assert.Equal(SongLevels.Page, engine.Scene!.Name);
    }
}
