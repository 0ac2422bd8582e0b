using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Editor;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Bench;

/// <summary>
/// The Edit page over a 10-minute, 27,000-note chart: a cursor step, a note placed and taken back,
/// each with the step that draws it (with the song's notes behind the lanes or not), and a 1,000-note paste undone. The window draws a frame
/// in 4 to 17 ms; these must stay well inside that.
/// </summary>
[MemoryDiagnoser, MaxIterationCount(30)]
public class EditLongChart
{
    private Engine engine = null!;
    private ChartEditor editor = null!;
    private ChartEdit edit = null!;

    /// <summary>With the song's 27,000 MIDI notes behind the lanes, as a MIDI song is edited; without, a level file with no music.</summary>
    [Params(false, true)]
    public bool Music { get; set; }

    [GlobalSetup]
    public void Open()
    {
        var entry = SongFiles.Open(Songs.Band(10, 27_000), "band.mid", Difficulty.Hard);
        var level = new SongLevel(entry.Level!.Title, entry.Level.Source, entry.Level.Speed,
            Enumerable.Range(0, 27_000).Select(i => new SongNote(i * 0.0222, (Lane)(i % 3), 60, 0.2, 0.8)).ToArray());
        if (Music) level.Backing = entry.Level.Backing;
        var target = new EditTarget(entry, level, Path.Combine(Path.GetTempPath(), "bench.chart.json"), _ => null, "Songs");
        engine = new Engine();
        GameScenes.Register(engine, edit: target);
        engine.LoadScene(EditorScene.SceneName);
        engine.Step(1f / 240);
        editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        edit = editor.Edit;
        for (var i = 0; i < 4000; i++) edit.Step(1); // mid-song, where a screen is full of notes
        edit.ChangeZoom(-1);
        edit.ChangeZoom(-1);
        edit.ChangeZoom(-1);
    }

    [Benchmark]
    public void StepAndDraw()
    {
        editor.OnKey(GameKey.Up);
        engine.Step(1f / 240);
        editor.OnKey(GameKey.Down);
        engine.Step(1f / 240);
    }

    [Benchmark]
    public void PlaceUndoAndDraw()
    {
        editor.OnKey(GameKey.A);
        engine.Step(1f / 240);
        editor.OnKey(GameKey.Z);
        engine.Step(1f / 240);
    }

    [Benchmark]
    public void PasteAThousandAndUndo()
    {
        edit.Mark();
        for (var i = 0; i < 334; i++) edit.Step(1);
        edit.Copy();
        edit.ClearSelection();
        edit.Paste();
        edit.Undo();
        for (var i = 0; i < 334; i++) edit.Step(-1);
    }
}
