using Lanebeat.Audio;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>
/// What a song sounds like, heard the way a test can: rendered through the game's mixer and
/// synthesis to samples, then its onsets found. The melody is the player's part (every note
/// charted at easy), the drums are backing (the percussion is never charted).
/// </summary>
public sealed class SongSoundTests
{
    private const int Rate = 48000;
    // Melody struck on the whole seconds, drums on the halves, in between.
    private static readonly double[] Melody = { 0, 1, 2, 3, 4, 5 };
    private static readonly double[] Drums = { 0.5, 1.5, 2.5, 3.5, 4.5 };

    private static readonly Lazy<SoundFonts> System = new(() =>
    {
        var fonts = new SoundFonts();
        fonts.Start(SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts()).FirstOrDefault());
        fonts.Font();
        return fonts;
    });

    private static SoundFonts Own()
    {
        var fonts = new SoundFonts();
        fonts.Start(null);
        return fonts;
    }

    public static TheoryData<bool> Synths => new() { false, true };

    /// <summary>Melody on a piano (channel 1), a kick and a snare on the percussion channel.</summary>
    internal static byte[] Song()
    {
        var events = new MidiEventCollection(1, 480);
        var head = events.AddTrack();
        head.Add(new TempoEvent(500_000, 0));
        var melody = events.AddTrack();
        melody.Add(new PatchChangeEvent(0, 1, 24)); // a nylon guitar
        for (var i = 0; i < Melody.Length; i++) melody.Note((long)(Melody[i] * 960), 1, 72 + i % 3 * 2, 110, 240);
        var drums = events.AddTrack();
        for (var i = 0; i < Drums.Length; i++) drums.Note((long)(Drums[i] * 960), 10, i % 2 == 0 ? 36 : 38, 120, 120);
        return events.Bytes();
    }

    private static (float[] Left, double Lead) Render(bool autoplay, SoundFonts fonts, byte[]? midi = null)
    {
        var entry = SongFiles.Open(midi ?? Song(), "beat.mid", Difficulty.Easy);
        Assert.NotNull(entry.Level);
        return (Sound(entry, autoplay, fonts), LevelFacts.FallTime(SongLevels.ToLevel(entry.Level!, "")));
    }

    private static float[] Sound(SongEntry entry, bool autoplay, SoundFonts fonts, TextWriter? log = null)
    {
        var wav = new MemoryStream();
        SongRender.Render(new RunOptions { Song = entry, Headless = true, Autoplay = autoplay }, wav, TextWriter.Null, Rate, fonts, log);
        var bytes = wav.ToArray();
        var frames = (bytes.Length - 44) / 4;
        var left = new float[frames];
        for (var f = 0; f < frames; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;
        return left;
    }

    /// <summary>Times (seconds) where the sound's energy in 10 ms windows jumps well above what came just before.</summary>
    internal static List<double> Onsets(float[] samples)
    {
        const int window = Rate / 100;
        var energy = new double[samples.Length / window];
        for (var w = 0; w < energy.Length; w++)
        {
            double sum = 0;
            for (var i = 0; i < window; i++) sum += samples[w * window + i] * (double)samples[w * window + i];
            energy[w] = sum / window;
        }
        var onsets = new List<double>();
        for (var w = 5; w < energy.Length; w++)
        {
            var before = 0.0;
            for (var k = 1; k <= 5; k++) before = Math.Max(before, energy[w - k]);
            if (energy[w] > 1e-6 && energy[w] > 4 * before && (onsets.Count == 0 || w * 0.01 - onsets[^1] > 0.1))
                onsets.Add(w * 0.01);
        }
        return onsets;
    }

    private static bool Near(List<double> onsets, double t) => onsets.Any(o => Math.Abs(o - t) <= 0.03);

    [Theory]
    [MemberData(nameof(Synths))]
    public void Autoplay_sounds_the_whole_arrangement_and_with_no_presses_only_the_backing(bool soundFont)
    {
        if (soundFont && SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts()).Count == 0) return; // no SoundFont on this machine: the game's own synthesis is the other case
        var fonts = soundFont ? System.Value : Own();
        if (soundFont) Assert.Null(fonts.Problem);

        // The song's own instrument is what the synthesiser is told to play.
        Assert.Contains(SongFiles.Parse(Song(), "beat.mid", Difficulty.Easy).Backing!.Messages, m => m.Command == 0xC0 && m.Channel == 0 && m.Data1 == 24);
        var (played, lead) = Render(autoplay: true, fonts);
        var onsets = Onsets(played);
        // Every note of the arrangement is heard at its time, as it reaches its zone.
        foreach (var t in Melody) Assert.True(Near(onsets, lead + t), $"melody at {lead + t:0.00}: onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
        foreach (var t in Drums) Assert.True(Near(onsets, lead + t), $"drum at {lead + t:0.00}: onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");

        var (unplayed, _) = Render(autoplay: false, fonts);
        onsets = Onsets(unplayed);
        // Nobody pressed: the backing plays on, and not one note of the player's part sounds.
        foreach (var t in Drums) Assert.True(Near(onsets, lead + t), $"drum at {lead + t:0.00}: onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");
        foreach (var t in Melody) Assert.False(Near(onsets, lead + t), $"melody at {lead + t:0.00} sounded unpressed");
        // The backing is the same in both: what differs is the part, around the melody's notes.
        var quiet = 0.0;
        foreach (var t in Melody)
        {
            var from = (int)((lead + t) * Rate);
            for (var i = from; i < from + Rate / 10; i++) quiet = Math.Max(quiet, Math.Abs(unplayed[i]));
        }
        var loud = played.Skip((int)(lead * Rate)).Take(Rate / 10).Max(Math.Abs);
        Assert.True(loud > 4 * quiet, $"melody peak {loud} against {quiet} without it");
    }

    [Fact]
    public void The_same_run_renders_the_same_samples()
    {
        var fonts = Own();
        Assert.Equal(Render(true, fonts).Left, Render(true, fonts).Left);
    }

    public static TheoryData<string, byte[], string> BadSoundFonts()
    {
        var riff = new byte[64];
        "RIFF"u8.CopyTo(riff);
        BitConverter.TryWriteBytes(riff.AsSpan(4), 56);
        "sfbk"u8.CopyTo(riff.AsSpan(8));
        "LIST"u8.CopyTo(riff.AsSpan(12));
        BitConverter.TryWriteBytes(riff.AsSpan(16), 9999);
        var cut = (byte[])riff.Clone();
        BitConverter.TryWriteBytes(cut.AsSpan(4), 1 << 20);
        return new()
        {
            { "damaged.sf2", riff, "it is damaged" },
            { "cut.sf2", cut, "cut short" },
            { "text.sf2", "not a soundfont at all"u8.ToArray(), "not a SoundFont" },
            { "empty.sf2", Array.Empty<byte>(), "cut short" },
        };
    }

    [Theory]
    [MemberData(nameof(BadSoundFonts))]
    public void A_bad_soundfont_gets_one_line_and_the_games_own_synthesis(string name, byte[] bytes, string reason)
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, name);
        File.WriteAllBytes(path, bytes);
        var said = new List<string>();
        var fonts = new SoundFonts();
        fonts.Start(path, said.Add);
        Assert.Null(fonts.Font());
        var line = Assert.Single(said);
        Assert.Contains(name, line);
        Assert.Contains(reason, line);
        Assert.Contains("own synthesis", fonts.InUse);
        // And songs still sound whole through it.
        var (played, lead) = Render(true, fonts);
        Assert.True(Near(Onsets(played), lead + Melody[0]));
    }

    [Fact]
    public void A_huge_soundfont_is_refused_without_being_read()
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, "huge.sf2");
        using (var f = File.Create(path)) f.SetLength(SoundFonts.MaxBytes + 1); // sparse: nothing written
        var said = new List<string>();
        var fonts = new SoundFonts();
        fonts.Start(path, said.Add);
        Assert.Null(fonts.Font());
        Assert.Contains("too big", Assert.Single(said));
    }

    /// <summary>A mono 16-bit WAV at 44.1 kHz (not the device's rate): a short 880 Hz click on each beat.</summary>
    internal static byte[] Clicks(double[] beats, double seconds)
    {
        const int rate = 44100;
        var n = (int)(seconds * rate);
        var pcm = new short[n];
        foreach (var b in beats)
            for (var i = 0; i < rate / 20; i++)
            {
                var at = (int)(b * rate) + i;
                if (at < n) pcm[at] = (short)(12000 * Math.Sin(2 * Math.PI * 880 * i / rate) * (1 - i / (rate / 20.0)));
            }
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var v in pcm) w.Write(v);
        return s.ToArray();
    }

    /// <summary>The fall of the beat level's notes (speed 5) from their start to their zone.</summary>
    internal static readonly double BeatFall = (Game.Level.Layout.NoteStartY - SongAdmin.TouchY) / 5.0;

    /// <summary>
    /// A level file over a click recording beside it in <paramref name="dir"/>: a star note at each
    /// beat. The offset puts the level's time 0 a fall before the recording starts, so a note
    /// released at a beat's time reaches its zone on that beat.
    /// </summary>
    internal static SongEntry BeatLevel(string dir, double[] beats)
    {
        File.WriteAllBytes(Path.Combine(dir, "beat.wav"), Clicks(beats, 7));
        var notes = string.Join(",\n", beats.Select(b => $"{{ \"onset\": {b}, \"lane\": \"star\", \"pitch\": 84, \"length\": 0.2 }}"));
        var level = Path.Combine(dir, "beat.json");
        File.WriteAllText(level, $$"""
            { "format": "lanebeat-level", "version": 2, "title": "Beat", "source": "test", "speed": 5,
              "audio": { "file": "beat.wav", "offset": {{-Math.Round(BeatFall, 4)}} },
              "notes": [ {{notes}} ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        Assert.True(entry.Level != null, entry.Problem);
        return entry;
    }

    [Fact]
    public void A_recording_is_the_backing_and_each_catch_lands_on_its_beat()
    {
        using var dir = new ScratchDir();
        double[] beats = { 1.5, 2.5, 3.5, 4.5 };
        var entry = BeatLevel(dir.Path, beats);
        var fall = BeatFall;

        var fonts = Own();
        var unpressed = Sound(entry, autoplay: false, fonts);
        var onsets = Onsets(unpressed);
        foreach (var b in beats) Assert.True(Near(onsets, b + fall), $"beat at {b + fall:0.00}: onsets {string.Join(", ", onsets.Select(o => o.ToString("0.00")))}");

        // What the catches add is their lane's sound, each starting on its beat.
        var pressed = Sound(entry, autoplay: true, fonts);
        var added = new float[Math.Min(pressed.Length, unpressed.Length)];
        for (var i = 0; i < added.Length; i++) added[i] = pressed[i] - unpressed[i];
        var catches = Onsets(added);
        Assert.Equal(beats.Length, catches.Count);
        for (var i = 0; i < beats.Length; i++) Assert.InRange(catches[i] - (beats[i] + fall), -0.02, 0.02);
    }

    [Fact]
    public void A_damaged_recording_gets_one_line_and_the_song_plays_without_it()
    {
        using var dir = new ScratchDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "broken.ogg"), "OggS but nothing after that makes a stream"u8.ToArray());
        var level = Path.Combine(dir.Path, "broken.json");
        File.WriteAllText(level, """
            { "format": "lanebeat-level", "version": 2, "title": "Broken", "source": "test", "speed": 5,
              "audio": { "file": "broken.ogg", "offset": 0 },
              "notes": [ { "onset": 0.5, "lane": "star", "pitch": 84, "length": 0.2 } ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        var log = new StringWriter();
        var played = Sound(entry, true, Own(), log);
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("broken.ogg")).ToList();
        Assert.Contains("cannot play the recording broken.ogg", Assert.Single(lines));
        // The catch still sounds.
        Assert.Single(Onsets(played));
    }

    /// <summary>In a render, the backing's onsets with and without presses, and the part's only when pressed.</summary>
    private static void HearsWholeAndPartDropsOut(SongEntry entry, double lead, IEnumerable<double> backing, IEnumerable<double> part)
    {
        var fonts = Own();
        var played = Onsets(Sound(entry, autoplay: true, fonts));
        var unplayed = Onsets(Sound(entry, autoplay: false, fonts));
        string Show(List<double> o) => string.Join(", ", o.Select(x => x.ToString("0.00")));
        foreach (var t in backing)
        {
            Assert.True(Near(played, lead + t), $"backing at {lead + t:0.00}: {Show(played)}");
            Assert.True(Near(unplayed, lead + t), $"backing at {lead + t:0.00} unpressed: {Show(unplayed)}");
        }
        foreach (var t in part)
        {
            Assert.True(Near(played, lead + t), $"caught note at {lead + t:0.00}: {Show(played)}");
            Assert.False(Near(unplayed, lead + t), $"note at {lead + t:0.00} sounded unpressed: {Show(unplayed)}");
        }
    }

    [Fact]
    public void An_imported_level_file_names_its_midi_and_sounds_whole_with_its_part_dropping_out()
    {
        using var dir = new ScratchDir();
        var midi = Path.Combine(dir.Path, "beat.mid");
        File.WriteAllBytes(midi, Song());
        var errors = new StringWriter();
        // Written in a folder the MIDI does not lie in, it cannot name it (a level names nothing outside its folder), and says so.
        var elsewhere = Path.Combine(dir.Path, "levels", "beat.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        Assert.Equal(0, SongCommand.Import(midi, Difficulty.Easy, elsewhere, false, TextWriter.Null, errors));
        Assert.Contains("heard only where", errors.ToString());
        Assert.Equal(0, SongCommand.Import(midi, Difficulty.Easy, null, false, TextWriter.Null, TextWriter.Null));
        var level = Path.Combine(dir.Path, "beat.easy.json");
        var text = File.ReadAllText(level);
        Assert.Contains("\"version\": 2", text);
        Assert.Contains("\"midi\": { \"file\": \"beat.mid\", \"offset\": 0 }", text);

        var entry = SongFiles.Open(level, Difficulty.Normal);
        Assert.True(entry.Level?.Backing != null, entry.Problem ?? entry.Level?.BackingProblem);
        Assert.All(entry.Level!.BackingNotes!, n => Assert.True(n >= 0));
        HearsWholeAndPartDropsOut(entry, LevelFacts.FallTime(SongLevels.ToLevel(entry.Level, "")), Drums, Melody);
    }

    [Fact]
    public void A_level_file_starts_its_midi_at_the_offset_and_a_note_the_midi_lacks_sounds_as_its_catch()
    {
        using var dir = new ScratchDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "beat.mid"), Song());
        // Onset 0 is the file's second 1: the melody from its second note on is charted, a second early,
        // and one note the MIDI does not have (pitch 91) is added at the file's 5.5 s.
        var notes = Melody.Skip(1).Select((t, i) => (Onset: t - 1, Pitch: 72 + (i + 1) % 3 * 2)).Append((Onset: 4.5, Pitch: 91));
        var list = string.Join(",\n", notes.Select(n => $"{{ \"onset\": {n.Onset}, \"lane\": \"star\", \"pitch\": {n.Pitch}, \"length\": 0.2 }}"));
        var level = Path.Combine(dir.Path, "beat.json");
        File.WriteAllText(level, $$"""
            { "format": "lanebeat-level", "version": 2, "title": "Beat", "source": "test", "speed": 5,
              "midi": { "file": "beat.mid", "offset": 1 },
              "notes": [ {{list}} ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        Assert.True(entry.Level?.Backing != null, entry.Problem ?? entry.Level?.BackingProblem);
        // The MIDI's notes (drums read too) go melody, drum, melody, ...: the melody from the second is 2, 4, 6, 8, 10.
        Assert.Equal(new[] { 2, 4, 6, 8, 10, -1 }, entry.Level!.BackingNotes!);
        // In the file's time, heard a fall after the onset: the first melody note is backing now.
        var lead = LevelFacts.FallTime(SongLevels.ToLevel(entry.Level, "")) - 1;
        Assert.True(lead > 0);
        HearsWholeAndPartDropsOut(entry, lead, Drums.Append(Melody[0]), Melody.Skip(1).Append(5.5));
    }

    public static TheoryData<string, string, byte[]?, string> BadBackings() => new()
    {
        // Refused with the level file: it names something outside its folder.
        { "../beat.mid", "", null, "not a path inside" },
        { "/etc/beat.mid", "", null, "not a path inside" },
        { "sub/../beat.mid", "", null, "not a path inside" },
        { "sub//beat.mid", "", null, "not a path inside" },
        { "c:beat.mid", "", null, "not a path inside" },
        // Played without it, said in one line.
        { "gone.mid", "gone.mid", null, "there is no such file" },
        { "sub/damaged.mid", "sub/damaged.mid", new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 1, 0, 1, 1, 0xE0, (byte)'M', (byte)'T', (byte)'r', (byte)'k', 0, 0, 0x10, 0, 0x90 }, "cut short" },
        { "text.mid", "text.mid", "not a MIDI file"u8.ToArray(), "not a MIDI file" },
        { "huge.mid", "huge.mid", Array.Empty<byte>(), "too big" },
        { "sub", "sub/x.mid", Array.Empty<byte>(), "a folder" },
    };

    [Theory]
    [MemberData(nameof(BadBackings))]
    public void A_bad_midi_backing_is_refused_or_gets_one_line_and_the_level_sounds_as_its_catches(string named, string made, byte[]? bytes, string reason)
    {
        using var dir = new ScratchDir();
        if (bytes != null)
        {
            var path = Path.Combine(dir.Path, made);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (reason == "too big") using (var f = File.Create(path)) f.SetLength(MidiSong.MaxBytes + 1); // sparse: nothing written
            else File.WriteAllBytes(path, bytes);
        }
        var level = Path.Combine(dir.Path, "beat.json");
        File.WriteAllText(level, $$"""
            { "format": "lanebeat-level", "version": 2, "title": "Beat", "source": "test", "speed": 5,
              "midi": { "file": "{{named}}" },
              "notes": [ { "onset": 0.5, "lane": "star", "pitch": 84, "length": 0.2 } ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        if (made == "")
        {
            Assert.Null(entry.Level);
            Assert.Contains(reason, entry.Problem);
            return;
        }
        Assert.True(entry.Level != null, entry.Problem);
        Assert.Null(entry.Level!.Backing);
        var log = new StringWriter();
        var played = Sound(entry, true, Own(), log);
        var line = Assert.Single(log.ToString().Split('\n'), l => l.Contains("MIDI backing"));
        Assert.Contains(reason, line);
        Assert.Contains(named, line);
        // The catch still sounds, as a level without a backing's does.
        Assert.Single(Onsets(played));
    }

    [Theory]
    [MemberData(nameof(Synths))]
    public void A_caught_note_of_the_part_starts_at_its_press_sample_not_its_step(bool soundFont)
    {
        if (soundFont && SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts()).Count == 0) return;
        var fonts = soundFont ? System.Value : Own();
        var entry = SongFiles.Open(Song(), "beat.mid", Difficulty.Easy);
        var fall = LevelFacts.FallTime(SongLevels.ToLevel(entry.Level!, ""));
        const int stepRate = 240, perStep = Rate / stepRate;
        // The melody's second note, pressed in the step it reaches its zone, at two places in that step.
        var step = (long)Math.Round((Melody[1] + fall) * stepRate);
        var steps = (long)((Melody[^1] + fall + 1) * stepRate);
        float[] Run(params ReplayClick[] clicks)
        {
            var wav = new MemoryStream();
            var replay = new Replay(SongLevels.Scene, stepRate, 0, clicks, steps, song: entry, difficulty: Difficulty.Easy);
            SongRender.Render(new RunOptions { Replay = replay, Headless = true }, wav, TextWriter.Null, Rate, fonts);
            var bytes = wav.ToArray();
            var left = new float[(bytes.Length - 44) / 4];
            for (var f = 0; f < left.Length; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;
            return left;
        }
        var backing = Run();
        // Where the part first differs from the backing alone: the caught note's first sample.
        int Onset(float[] pressed)
        {
            for (var i = 0; i < Math.Min(pressed.Length, backing.Length); i++)
                if (Math.Abs(pressed[i] - backing[i]) > 2.5f / 32768) return i;
            return -1;
        }
        // The instrument's own first sound may come a little after its strike (a sample's lead-in), the
        // same at every place: the press moves the note by its own distance into the step, to the millisecond.
        var first = Onset(Run(new ReplayClick(step, "StarButton")));
        Assert.InRange(first - step * perStep, 0, 2 * Rate / 1000);
        foreach (var inStep in new[] { 0.5, 0.9 })
        {
            var onset = Onset(Run(new ReplayClick(step, "StarButton", InStep: inStep)));
            Assert.True(Math.Abs(onset - first - inStep * perStep) <= Rate / 1000,
                $"pressed {inStep} into its step, the note starts at frame {onset}, {onset - first} after one pressed at the step's start");
        }
    }

    /// <summary>Renders a replay file as a player would (the songs folder given), with what it said and how the run was judged.</summary>
    private static (List<double> Onsets, string Said, string Judged) RenderReplay(string file, string songsFolder, SoundFonts fonts)
    {
        var replay = Replay.Load(file, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        var wav = new MemoryStream();
        var errors = new StringWriter();
        var judged = "";
        SongRender.Render(new RunOptions { Replay = replay, Headless = true, SongsFolder = songsFolder }, wav, errors, Rate, fonts,
            ended: s => judged = Kit.Summary(s).GetProperty("judgements").ToString() + Kit.Summary(s).GetProperty("score"));
        var bytes = wav.ToArray();
        var left = new float[(bytes.Length - 44) / 4];
        for (var f = 0; f < left.Length; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;
        return (Onsets(left), errors.ToString(), judged);
    }

    [Theory]
    [InlineData("beat.wav")]
    [InlineData("beat.mid")]
    public void A_replay_sounds_with_the_music_beside_its_level_file_and_plays_the_same_run_without_it(string music)
    {
        using var dir = new ScratchDir();
        var songs = Path.Combine(dir.Path, "songs");
        var elsewhere = Path.Combine(dir.Path, "elsewhere");
        Directory.CreateDirectory(songs);
        Directory.CreateDirectory(elsewhere);
        var fall = (Game.Level.Layout.NoteStartY - SongAdmin.TouchY) / 5.0;
        double[] backing, part;
        string field;
        if (music.EndsWith(".wav"))
        {
            // Clicks on four beats, two of them charted: the other two are heard only from the recording.
            File.WriteAllBytes(Path.Combine(songs, music), Clicks(new[] { 1.5, 2.5, 3.5, 4.5 }, 7));
            backing = new[] { 2.5, 4.5 };
            part = new[] { 1.5, 3.5 };
            field = $$"""
                "audio": { "file": "{{music}}", "offset": {{-Math.Round(fall, 4)}} }
                """;
        }
        else
        {
            // The melody charted, the drums the MIDI's alone.
            File.WriteAllBytes(Path.Combine(songs, music), Song());
            backing = Drums;
            part = Melody;
            field = $$"""
                "midi": { "file": "{{music}}", "offset": 0 }
                """;
        }
        var notes = string.Join(",\n", part.Select((t, i) => $"{{ \"onset\": {t}, \"lane\": \"star\", \"pitch\": {72 + i % 3 * 2}, \"length\": 0.2 }}"));
        var level = Path.Combine(songs, "beat.json");
        File.WriteAllText(level, $$"""
            { "format": "lanebeat-level", "version": 2, "title": "Beat", "source": "test", "speed": 5, {{field}},
              "notes": [ {{notes}} ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        Assert.True(entry.Level != null, entry.Problem);
        var file = Path.Combine(dir.Path, "run.replay");
        var run = Kit.Run(new RunOptions { Song = entry, Headless = true, Autoplay = true, Seconds = fall + 6.5, RecordPath = file });
        run.Close();
        var played = Kit.Summary(run).GetProperty("judgements").ToString() + Kit.Summary(run).GetProperty("score");

        var fonts = Own();
        string Show(List<double> o) => string.Join(", ", o.Select(x => x.ToString("0.00")));
        // Found beside the level file, the run's music sounds: its own notes as well as the caught ones.
        var heard = RenderReplay(file, elsewhere, fonts);
        Assert.DoesNotContain("without its music", heard.Said);
        Assert.Equal(played, heard.Judged);
        foreach (var t in backing.Concat(part)) Assert.True(Near(heard.Onsets, fall + t), $"{fall + t:0.00}: {Show(heard.Onsets)}");

        // Moved away, one line says so, and the run plays as it did: its catches, and the same judgements.
        File.Move(Path.Combine(songs, music), Path.Combine(elsewhere, music));
        var none = Path.Combine(dir.Path, "none");
        var silent = RenderReplay(file, none, fonts);
        Assert.Contains("the replay plays without its music", Assert.Single(silent.Said.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(played, silent.Judged);
        foreach (var t in part) Assert.True(Near(silent.Onsets, fall + t), $"caught at {fall + t:0.00}: {Show(silent.Onsets)}");
        foreach (var t in backing) Assert.False(Near(silent.Onsets, fall + t), $"music at {fall + t:0.00} with none: {Show(silent.Onsets)}");

        // In the songs folder it is found again; a file of the name with other bytes is not used.
        Assert.True(Near(RenderReplay(file, elsewhere, fonts).Onsets, fall + backing[0]));
        File.WriteAllBytes(Path.Combine(songs, music), File.ReadAllBytes(Path.Combine(elsewhere, music))[..^1]);
        var errors = new StringWriter();
        var replay = Replay.Load(file, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        using (new Session(new RunOptions { Replay = replay, Headless = true, SongsFolder = none }, new Platform.MemorySettings(), TextWriter.Null, errors)) { }
        Assert.Contains("has changed", errors.ToString());
    }

    [Fact]
    public void A_replay_of_a_run_played_straight_from_a_midi_file_sounds_whole_and_says_so_when_it_cannot()
    {
        using var dir = new ScratchDir();
        var song = Path.Combine(dir.Path, "beat.mid");
        File.WriteAllBytes(song, Song());
        var settings = Path.Combine(dir.Path, "s.json");
        var replay = Path.Combine(dir.Path, "run.replay");
        Assert.Equal(0, CommandLineTests.Run(settings, "--song", song, "--difficulty", "easy", "--autoplay", "--headless", "--seconds", "7", "--record", replay).Status);
        List<double> Heard(string file, out string errors)
        {
            var wav = Path.Combine(dir.Path, "out.wav");
            var (status, _, e) = CommandLineTests.Run(settings, "render", "--replay", file, "--out", wav, "--soundfont", Path.Combine(dir.Path, "none.sf2"));
            Assert.Equal(0, status);
            errors = e;
            var bytes = File.ReadAllBytes(wav);
            var left = new float[(bytes.Length - 44) / 4];
            for (var f = 0; f < left.Length; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;
            return Onsets(left);
        }
        // The MIDI it was made of is found beside it again, and the drums between the melody's notes sound.
        var whole = Heard(replay, out var said);
        Assert.DoesNotContain("without its music", said);
        var lead = whole.Min();
        Assert.True(Drums.Count(d => Near(whole, lead + d)) >= 4, "the backing's drums: " + string.Join(" ", whole));

        // Its header from before it kept the MIDI: one line says the replay plays only its catches.
        var lines = File.ReadAllLines(replay);
        var header = global::System.Text.Json.Nodes.JsonNode.Parse(lines[0])!;
        header["song"]!.AsObject().Remove("music");
        lines[0] = header.ToJsonString();
        var old = Path.Combine(dir.Path, "old.replay");
        File.WriteAllLines(old, lines);
        Heard(old, out said);
        Assert.Contains("the replay plays without its music: it keeps the level made of beat.mid", said);
    }
}
