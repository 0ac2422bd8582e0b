using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Music;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;
using NAudio.Midi;

namespace Lanebeat.Bench;

/// <summary>A songs folder as a player with a large library has one: many MIDI songs of one to four minutes, some with generic names.</summary>
internal static class SongLibrary
{
    private static readonly string[] Words = "moon river star night dance blue fire rain city light summer dream heart road ocean wind gold silver echo".Split(' ');

    /// <summary>Writes count songs into the folder (made if missing) and returns it.</summary>
    public static string Write(string folder, int count)
    {
        Directory.CreateDirectory(folder);
        var rng = new Random(36);
        for (var i = 0; i < count; i++)
        {
            var words = rng.Next(1, 4);
            var title = string.Join(' ', Enumerable.Range(0, words).Select(_ => Words[rng.Next(Words.Length)]).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
            // One in ten carries the sequencer's name for a track rather than the song's.
            var name = i % 10 == 0 ? "Track 1" : title;
            File.WriteAllBytes(Path.Combine(folder, $"{i:0000} {title.ToLowerInvariant()}.mid"), Song(name, rng));
        }
        return folder;
    }

    private static byte[] Song(string name, Random rng)
    {
        const int ticks = 480;
        var events = new MidiEventCollection(1, ticks);
        var head = events.AddTrack();
        head.Add(new TextEvent(name, MetaEventType.SequenceTrackName, 0));
        head.Add(new TempoEvent(60_000_000 / rng.Next(80, 161), 0));
        var beats = rng.Next(120, 480);
        int[] scale = { 0, 2, 4, 5, 7, 9, 11, 12 };
        foreach (var (program, channel) in new[] { (rng.Next(0, 80), 1), (33, 2) })
        {
            var track = events.AddTrack();
            track.Add(new PatchChangeEvent(0, channel, program));
            for (var b = 0; b < beats; b++)
            {
                var per = channel == 1 ? 2 : 1;
                for (var k = 0; k < per; k++)
                {
                    var pitch = (channel == 1 ? 64 : 40) + scale[rng.Next(scale.Length)];
                    var on = new NoteOnEvent((long)b * ticks + k * ticks / per, channel, pitch, 90, ticks / per - 20);
                    track.Add(on);
                    track.Add(on.OffEvent!);
                }
            }
        }
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }
}

/// <summary>
/// The Songs page with a thousand songs in the folder: opened the first time in a run (every file
/// read, or every song's card read from the cards an earlier run kept), opened again on the way
/// back from a song (the files as read), and one step of the wheel's smooth scroll drawn as a
/// frame (the engine's step that moves the rows).
/// </summary>
[MemoryDiagnoser, MaxIterationCount(20)]
public class SongsPageOpen
{
    private string folder = "";
    private IReadOnlyList<SongSource> sources = Array.Empty<SongSource>();
    private Engine back = null!, scrolled = null!;

    [GlobalSetup]
    public void Make()
    {
        folder = Path.Combine(Path.GetTempPath(), "lanebeat-bench-library");
        if (!Directory.Exists(folder) || Directory.GetFiles(folder).Length != 1000)
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            SongLibrary.Write(folder, 1000);
        }
        sources = SongShelf.WithFolder(folder);
        if (Cards == "kept")
        {
            // An earlier run's cards, of every song at the page's difficulty.
            if (File.Exists(CardsFile)) File.Delete(CardsFile);
            var earlier = new SongShelf(sources) { Sort = SongSort.Title, Cards = new SongCards(CardsFile) };
            earlier.Arrange(_ => 0);
            earlier.Cards.Save();
        }
        back = Opened();
        scrolled = Opened();
    }

    /// <summary>The shelf's own order (only the rows in sight are read) or sorted by title (every song read).</summary>
    [Params("shelf", "title")]
    public string Order { get; set; } = "shelf";

    /// <summary>No cards kept (the first run that sees the folder), or the cards of an earlier run.</summary>
    [Params("none", "kept")]
    public string Cards { get; set; } = "none";

    private static string CardsFile => Path.Combine(Path.GetTempPath(), "lanebeat-bench-library-cards.json");

    private Engine Opened()
    {
        var engine = new Engine();
        GameScenes.Register(engine, null, new SongShelf(sources)
        {
            Sort = Order == "title" ? SongSort.Title : SongSort.Shelf,
            Cards = new SongCards(Cards == "kept" ? CardsFile : null),
        });
        engine.LoadScene(SongLevels.Page);
        engine.Step(1f / 60f);
        return engine;
    }

    [Benchmark]
    public Engine FirstOpen() => Opened();

    private int turn;

    /// <summary>A notch of the wheel and the frame after it, which makes the rows coming into sight; down the list and back up.</summary>
    [Benchmark, InvocationCount(2000)]
    public float ScrollStep()
    {
        var page = scrolled.Scene!.Find(Game.Options.IKeyListener.ObjectName)!.Get<Game.Menus.SongsPage>()!;
        page.OnWheel(turn++ % 40 < 20 ? -1f : 1f);
        scrolled.Step(1f / 60f);
        return page.list.Target;
    }

    private Engine fresh = null!;

    [IterationSetup(Target = nameof(FirstScroll))]
    public void OpenFresh() => fresh = Opened();

    /// <summary>The first trip down a freshly opened page: forty notches of the wheel and their frames, each making the rows of songs not shown yet in the run.</summary>
    [Benchmark, InvocationCount(1)]
    public float FirstScroll()
    {
        var page = fresh.Scene!.Find(Game.Options.IKeyListener.ObjectName)!.Get<Game.Menus.SongsPage>()!;
        for (var i = 0; i < 40; i++)
        {
            page.OnWheel(-1f);
            fresh.Step(1f / 60f);
        }
        return page.list.Target;
    }

    [Benchmark]
    public Scene OpenAgain()
    {
        back.LoadScene(SongLevels.Page);
        back.Step(1f / 60f);
        return back.Scene!;
    }
}
