using BenchmarkDotNet.Attributes;
using Lanebeat.Audio;
using Lanebeat.Game.Music;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Bench;

/// <summary>
/// The long band loaded as the window loads it when it sounds: read, arranged, its scene built
/// and its first step run, in which its music starts (the synthesiser made, the player's part's
/// cues laid out, the backing's first moment rendered). The SoundFont is read once beforehand,
/// as the game reads it at start, off the game's thread.
/// </summary>
[MemoryDiagnoser, MaxIterationCount(20)]
public class LoadSoundingSong
{
    private byte[] midi = Array.Empty<byte>();
    private SoundFonts fonts = null!;

    [GlobalSetup]
    public void Make()
    {
        midi = Songs.Band(minutes: 10, notes: 27_000);
        fonts = new SoundFonts();
        fonts.Start(SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts()).FirstOrDefault());
        fonts.Font();
    }

    [Benchmark]
    public Scene LoadSounding()
    {
        var entry = SongFiles.Open(midi, "long band.mid", Difficulty.Hard);
        if (entry.Level == null) throw new InvalidOperationException(entry.Problem);
        var engine = new Engine(audio: new RenderAudio());
        GameScenes.Register(engine, null, new SongShelf(Array.Empty<SongSource>()), entry, services: new Game.Options.GameServices { Fonts = fonts });
        engine.LoadScene(SongLevels.Scene);
        engine.Step(1f / 240);
        (engine.Audio as IAudioDevice)!.PlayStream(null);
        return engine.Scene!;
    }
}

/// <summary>The system's General MIDI SoundFont read whole, as the game reads it once at start.</summary>
[MemoryDiagnoser, WarmupCount(1), IterationCount(5)]
public class ReadSoundFont
{
    private string? path;

    [GlobalSetup]
    public void Find() => path = SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts()).FirstOrDefault();

    [Benchmark]
    public object? Read()
    {
        var fonts = new SoundFonts();
        fonts.Start(path);
        return fonts.Font();
    }
}
