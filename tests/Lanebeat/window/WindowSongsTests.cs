using Lanebeat.Game.Menus;

namespace Lanebeat.Tests;

/// <summary>The Songs list in the real window: the keys and the wheel scroll it, and its rows stay inside the list.</summary>
[Collection("Raylib")]
public sealed class WindowSongsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-songs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    [WindowFact]
    public void End_and_the_wheel_scroll_the_list_and_the_screenshot_shows_it_scrolled()
    {
        var songs = Directory.CreateDirectory(Path.Combine(dir, "songs")).FullName;
        for (var i = 0; i < 40; i++)
            File.Copy(Path.Combine(ShippedSongTests.SongsDir, "minuet-in-g.mid"), Path.Combine(songs, $"minuet {i:00}.mid"));
        var png = Path.Combine(dir, "scrolled.png");
        using var game = GameProcess.Start(null, "--scene", "Songs", "--songs", songs, "--seconds", "5", "--settings", Path.Combine(dir, "settings.json"), "--screenshot", png);
        var window = game.Window();
        Thread.Sleep(1500);
        Xdo.Run("key", "--window", window, "End");
        Thread.Sleep(400);
        // Three notches up from the end: the list stands nine rows above its last.
        Xdo.Run("mousemove", "--window", window, "400", "360");
        for (var i = 0; i < 3; i++)
        {
            Xdo.Run("click", "--window", window, "4");
            Thread.Sleep(60);
        }
        var run = game.Finish();
        Assert.True(run.Status == 0, $"{run}");
        var buttons = run.Summary["buttons"]!.AsObject();
        // 44 songs, eight rows in sight: the last rows were made by End, the first are gone.
        Assert.False(buttons.ContainsKey("PlaySong_1"));
        Assert.True(buttons.ContainsKey("PlaySong_30"), string.Join(" ", buttons.Select(b => b.Key)));
        var image = Png.Read(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 300, $"only {image.DistinctColours()} colours");
        // Nothing of a row is drawn below the list's band, over the Back button's row (between it and the list's hint).
        var below = (int)Math.Ceiling(720 - SongList.BottomEdge * 720 / 1080f) + 2;
        var rowBlue = 0;
        for (var y = below; y < 720 - 70; y++)
            for (var x = 300; x < 1180; x++)
                if (image[x, y] is var p && p.B > 120 && p.R < 90 && p.G < 100 && p.B - p.R > 50) rowBlue++;
        Assert.True(rowBlue < 50, $"{rowBlue} row-coloured pixels under the list");
    }
}
