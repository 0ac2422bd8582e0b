using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Music;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Bench;

/// <summary>
/// A shipped song made a level and loaded, as the Songs page's Play does: the MIDI read, lanes and
/// thinning at hard, then a new engine, the scenes registered and the song's scene built with a
/// clip per note.
/// </summary>
[MemoryDiagnoser, MaxIterationCount(30)]
public class ImportSong
{
    private SongShelf shelf = null!;
    private byte[] midi = Array.Empty<byte>();

    [GlobalSetup]
    public void Read()
    {
        var source = SongShelf.ShippedSongs().Single(s => s.Name == "greensleeves.mid");
        midi = source.Read();
        shelf = new SongShelf(new[] { source }, Difficulty.Hard);
    }

    [Benchmark]
    public int Import() => SongFiles.Parse(midi, "greensleeves.mid", Difficulty.Hard).Notes.Count;

    [Benchmark]
    public Scene LoadSong()
    {
        shelf.Refresh();
        var engine = new Engine();
        GameScenes.Register(engine, null, shelf);
        engine.LoadScene(SongShelf.SceneOf(0));
        return engine.Scene!;
    }
}
