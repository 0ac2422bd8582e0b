using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;
using NAudio.Midi;

namespace Lanebeat.Bench;

/// <summary>
/// A song's step near its end, at six notes a second, for a short chart and a long one: a step
/// should cost what is in sight, so the two come out alike. Runs of the song are made up front,
/// each autoplayed to twelve seconds before its last note; an iteration takes the next and times
/// the following ten seconds of steps (autoplay's presses and the engine's step).
/// </summary>
[MemoryDiagnoser, WarmupCount(3), IterationCount(15)]
public class SongStepAtLength
{
    public const double PerSecond = 6;
    private const int Steps = 2400;
    private const int Runs = 24;
    private readonly Session[] runs = new Session[Runs];
    private SongEntry song = null!;
    private Session session = null!;
    private int next;

    [Params(500, 4000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Make()
    {
        song = Songs.Steady(Notes, PerSecond);
        for (var i = 0; i < Runs; i++) runs[i] = Ready();
        next = 0;
    }

    private Session Ready()
    {
        var s = new Session(new RunOptions { Song = song, Autoplay = true, Headless = true, SongsFolder = Songs.NoFolder },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var until = Notes / PerSecond - 12;
        while (s.Engine.Time < until) s.Advance();
        return s;
    }

    [IterationSetup]
    public void Take()
    {
        // More iterations than runs made: the rest are made as they are needed.
        session = next < Runs ? runs[next] : Ready();
        if (next < Runs) runs[next] = null!;
        next++;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark, InvocationCount(Steps)]
    public void SongStep() => session.Advance();
}

/// <summary>A ten-minute band of 27,000 notes read from its MIDI file, arranged, and its level scene built.</summary>
[MemoryDiagnoser, MaxIterationCount(20)]
public class LoadLongSong
{
    private byte[] midi = Array.Empty<byte>();

    [Params(Difficulty.Normal, Difficulty.Hard)]
    public Difficulty Difficulty { get; set; }

    [GlobalSetup]
    public void Make() => midi = Songs.Band(minutes: 10, notes: 27_000);

    [Benchmark]
    public Scene LoadBand()
    {
        var entry = SongFiles.Open(midi, "long band.mid", Difficulty);
        if (entry.Level == null) throw new InvalidOperationException(entry.Problem);
        var engine = new Engine();
        GameScenes.Register(engine, null, new SongShelf(Array.Empty<SongSource>()), entry);
        engine.LoadScene(SongLevels.Scene);
        return engine.Scene!;
    }
}

/// <summary>Songs made up for the benchmarks.</summary>
internal static class Songs
{
    public static readonly string NoFolder = Path.Combine(Path.GetTempPath(), "lanebeat-bench-no-songs");

    /// <summary>A level of that many taps at a steady rate, lanes in turn.</summary>
    public static SongEntry Steady(int count, double perSecond)
    {
        var notes = new SongNote[count];
        for (var i = 0; i < count; i++)
        {
            var lane = (Lane)(i % 3);
            notes[i] = new SongNote(Math.Round(i / perSecond, 4), lane, 60 + i % 12, 0.3, 0.8);
        }
        var level = new SongLevel("Steady", "bench", 5f, notes, null, Difficulty.Normal);
        var bytes = System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(level));
        return SongFiles.Open(bytes, "steady.json", Difficulty.Normal);
    }

    /// <summary>A band in four tracks (lead, chords, bass, a busy arpeggio) spread over the minutes to that many notes.</summary>
    public static byte[] Band(int minutes, int notes)
    {
        const int ticks = 480, bpm = 120;
        var events = new MidiEventCollection(1, ticks);
        var head = events.AddTrack();
        head.Add(new TextEvent("Long band", MetaEventType.SequenceTrackName, 0));
        head.Add(new TempoEvent(60_000_000 / bpm, 0));
        var beats = minutes * bpm;
        // Per beat: lead 2, chord 3, bass 1, arpeggio to make up the count.
        var perBeat = (double)notes / beats;
        var arp = Math.Max(1, (int)Math.Round(perBeat - 6));
        var rng = new Random(27);
        (int Program, int Channel)[] parts = { (65, 1), (89, 2), (33, 3), (73, 4) };
        foreach (var (program, channel) in parts)
        {
            var track = events.AddTrack();
            track.Add(new PatchChangeEvent(0, channel, program));
            void Note(long at, int length, int pitch)
            {
                var on = new NoteOnEvent(at, channel, pitch, 90, length);
                track.Add(on);
                track.Add(on.OffEvent!);
            }
            for (var b = 0; b < beats; b++)
            {
                long t = (long)b * ticks;
                var root = 48 + new[] { 0, 9, 5, 7 }[b / 4 % 4];
                switch (channel)
                {
                    case 1: Note(t, ticks / 2 - 10, root + 24 + rng.Next(0, 5)); Note(t + ticks / 2, ticks / 2 - 10, root + 24 + rng.Next(0, 7)); break;
                    case 2: foreach (var c in new[] { 0, 4, 7 }) Note(t, ticks - 10, root + 36 + c); break;
                    case 3: Note(t, ticks - 10, root - 12); break;
                    default:
                        for (var k = 0; k < arp; k++) Note(t + k * ticks / arp, ticks / arp - 5, root + 12 + (k * 4) % 12);
                        break;
                }
            }
        }
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }
}

/// <summary>The same ten-minute band made a practice run as its scene loads: the whole song, at a rate, and a half-minute loop at a rate.</summary>
[MemoryDiagnoser, MaxIterationCount(20)]
public class LoadLongPractice
{
    private SongEntry entry = null!;

    public static IEnumerable<string> Practices => new[] { "plain", "rate 1.25", "loop 60-90 at 1.25" };

    [ParamsSource(nameof(Practices))]
    public string Practice { get; set; } = "plain";

    [GlobalSetup]
    public void Make() => entry = SongFiles.Open(Songs.Band(minutes: 10, notes: 27_000), "long band.mid", Difficulty.Normal);

    [Benchmark]
    public Scene LoadPractised()
    {
        var engine = new Engine();
        var practice = Practice switch
        {
            "rate 1.25" => new Game.Music.Practice(125),
            "loop 60-90 at 1.25" => new Game.Music.Practice(125, 60, 90, true),
            _ => Game.Music.Practice.None,
        };
        GameScenes.Register(engine, null, new SongShelf(Array.Empty<SongSource>()), entry,
            services: new Game.Options.GameServices { Practices = new Game.Play.PracticeChoices { Default = practice } });
        engine.LoadScene(SongLevels.Scene);
        return engine.Scene!;
    }
}
