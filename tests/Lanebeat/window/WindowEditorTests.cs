using Lanebeat.Game.Editor;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>The Edit page in the real window, by keys alone: a chart made from nothing, saved, and played.</summary>
[Collection("Raylib")]
public sealed class WindowEditorTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-edit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    [WindowFact]
    public void A_chart_made_by_keys_from_an_empty_song_is_saved_beside_it_and_plays_to_a_full_combo()
    {
        // 110 beats a minute, 4/4: a beat is 0.5455 s, the snap starts at quarter beats.
        var midi = Path.Combine(dir, "band.mid");
        File.WriteAllBytes(midi, Band.Midi(5, 1, new Band.Part("lead", 0), new Band.Part("bass", 33)));
        var settings = Path.Combine(dir, "settings.json");
        using (var game = GameProcess.Start(null, "--edit", midi, "--seconds", "7", "--settings", settings))
        {
            var window = game.Window();
            Thread.Sleep(1500);
            string[] keys =
            {
                "0",                            // an empty chart
                "Up", "Up", "Up", "Up", "a",    // beat 1: star
                "Up", "Up", "s",                // beat 1.5: shuriken
                "Up", "Up", "d", "h",           // beat 2: sun, held a beat
                "Up", "Up", "Up", "Up", "a",    // beat 3: star ...
                "z", "z", "y", "y",             // ... undone with the hold before it, then both redone
                "Up", "Up", "Up", "Up", "Up", "Up", "Up", "Up", "s", // beat 5: shuriken
            };
            foreach (var key in keys)
            {
                Xdo.Run("key", "--window", window, key);
                Thread.Sleep(60);
            }
            // A click on the star lane at the cursor line places a star beside the shuriken at beat 5
            // (the window opens at 1280 x 720, two thirds of the interface's size).
            var (width, height) = Xdo.Size(window);
            var x = (int)Math.Round(ChartEditor.LaneX(Lane.Star) * width / 1920f);
            var y = (int)Math.Round(height - ChartEditor.CursorY * height / 1080f);
            Xdo.Run("mousemove", "--window", window, $"{x}", $"{y}");
            Thread.Sleep(100);
            // Held for a few frames: a press and release inside one poll read as no press at all.
            Xdo.Run("mousedown", "1");
            Thread.Sleep(120);
            Xdo.Run("mouseup", "1");
            Thread.Sleep(150);
            Xdo.Run("key", "--window", window, "Return");
            Thread.Sleep(200);
            var run = game.Finish();
            Assert.True(run.Status == 0, $"{run}");
        }

        var saved = Path.Combine(dir, "band.chart.json");
        Assert.True(File.Exists(saved), "nothing saved beside the song");
        var level = LevelFile.Read(File.ReadAllBytes(saved));
        var beat = 60.0 / 110;
        var expected = new (double Beat, Lane Lane, double HoldBeats)[] { (1, Lane.Star, 0), (1.5, Lane.Shuriken, 0), (2, Lane.Sun, 1), (3, Lane.Star, 0), (5, Lane.Star, 0), (5, Lane.Shuriken, 0) };
        Assert.Equal(expected.Length, level.Notes.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Lane, level.Notes[i].Lane);
            Assert.Equal(expected[i].Beat * beat, level.Notes[i].Onset, 0.002);
            Assert.Equal(expected[i].HoldBeats * beat, level.Notes[i].Hold, 0.002);
        }
        Assert.Equal("band.mid", level.Midi?.File);

        using var play = GameProcess.Start(null, "--headless", "--song", saved, "--autoplay", "--seconds", "8", "--settings", settings);
        var result = play.Finish();
        Assert.True(result.Status == 0, $"{result}");
        Assert.Equal(6, (int)result.Summary["caught"]!);
        Assert.Equal(0, (int)result.Summary["missed"]!);
        Assert.True((bool)result.Summary["full_combo"]!);
    }

    [WindowFact]
    public void A_note_dragged_with_the_mouse_in_the_window_is_saved_where_it_was_let_go()
    {
        // 120 a minute with no music of its own: quarter beats are 0.125 s.
        var song = Path.Combine(dir, "drag.json");
        File.WriteAllText(song, LevelFile.Write(new SongLevel("Drag", "test", 5f, new[] { new SongNote(0, Lane.Star, 76, 0.1, 0.8), new SongNote(2, Lane.Sun, 48, 0.1, 0.8) })));
        var settings = Path.Combine(dir, "settings.json");
        using (var game = GameProcess.Start(null, "--edit", song, "--seconds", "5", "--settings", settings))
        {
            var window = game.Window();
            Thread.Sleep(1500);
            var (width, height) = Xdo.Size(window);
            (int, int) At(Lane lane, double seconds) => ((int)Math.Round(ChartEditor.LaneX(lane) * width / 1920f),
                (int)Math.Round(height - (ChartEditor.CursorY + seconds * (ChartEditor.TopY - ChartEditor.CursorY) / 4) * height / 1080f));
            var (x0, y0) = At(Lane.Star, 0);
            var (x1, y1) = At(Lane.Shuriken, 1.0);
            Xdo.Run("mousemove", "--window", window, $"{x0}", $"{y0}");
            Thread.Sleep(100);
            Xdo.Run("mousedown", "1");
            Thread.Sleep(120);
            Xdo.Run("mousemove", "--window", window, $"{x1}", $"{y1}");
            Thread.Sleep(120);
            Xdo.Run("mouseup", "1");
            Thread.Sleep(150);
            Xdo.Run("key", "--window", window, "Return");
            Thread.Sleep(200);
            var run = game.Finish();
            Assert.True(run.Status == 0, $"{run}");
        }
        var saved = LevelFile.Read(File.ReadAllBytes(Path.Combine(dir, "drag.chart.json")));
        Assert.Equal(new[] { (1.0, Lane.Shuriken), (2.0, Lane.Sun) }, saved.Notes.Select(n => (Math.Round(n.Onset, 3), n.Lane)).ToArray());
    }
}
