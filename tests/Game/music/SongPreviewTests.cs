using Lanebeat.Audio;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The Songs page's preview: which seconds it plays, how it fades, and what it drops.</summary>
public sealed class SongPreviewTests
{
    private const int Rate = 48000;

    /// <summary>A steady level on both sides: any fade shows as it is.</summary>
    private sealed class Steady(float level) : IBacking
    {
        public void Render(Span<float> left, Span<float> right)
        {
            left.Fill(level);
            right.Fill(level);
        }
    }

    private static PreviewStream Preview(double seconds, float level = 0.5f) =>
        new(new SongStream(new Steady(level), null, Array.Empty<SongStream.CueNote>(), realTime: false), Rate, seconds, realTime: false);

    private static float[] Left(RenderAudio device, int frames)
    {
        var stereo = new float[frames * 2];
        device.Mix(stereo);
        var left = new float[frames];
        for (var f = 0; f < frames; f++) left[f] = stereo[2 * f];
        return left;
    }

    [Fact]
    public void The_window_is_the_busiest_stretch_of_notes_and_a_short_song_plays_whole()
    {
        // A note every two seconds for a minute, and a run of sixteenths from 30 s to 36 s.
        var notes = new List<SongNote>();
        for (var t = 0.0; t < 60; t += 2) notes.Add(new SongNote(t, Lane.Star, 60, 0.2, 0.8));
        for (var t = 30.25; t < 36; t += 0.25) notes.Add(new SongNote(t, Lane.Sun, 48, 0.2, 0.8));
        notes.Sort((a, b) => a.Onset.CompareTo(b.Onset));
        var (start, length) = PreviewWindow.Of(new SongLevel("Busy middle", "us", 5f, notes));
        Assert.Equal(PreviewWindow.Length, length);
        Assert.InRange(start, 30 - PreviewWindow.Before - 0.5, 30.25);
        Assert.True(start + length >= 36, "the whole run is in the window");

        // Busiest at the very end: the window still ends with the song.
        var late = new List<SongNote>();
        for (var t = 0.0; t < 20; t += 2) late.Add(new SongNote(t, Lane.Star, 60, 0.5, 0.8));
        for (var t = 20.0; t < 24; t += 0.2) late.Add(new SongNote(t, Lane.Star, 60, 0.5, 0.8));
        var song = new SongLevel("Busy end", "us", 5f, late);
        var end = PreviewWindow.Of(song);
        Assert.Equal(song.Seconds - PreviewWindow.Length, end.Start, 3);

        var shortSong = new SongLevel("Short", "us", 5f, new[] { new SongNote(0, Lane.Star, 60, 0.5, 0.8), new SongNote(5, Lane.Sun, 48, 1, 0.8) });
        Assert.Equal((0.0, 6.0), PreviewWindow.Of(shortSong));
    }

    [Fact]
    public void Through_the_render_mixer_it_fades_in_and_out_smoothly_at_the_music_volume_and_a_swap_never_clicks()
    {
        var device = new RenderAudio(Rate) { MusicVolume = 0.5f, ClipVolume = 1f };
        var preview = Preview(3.0);
        device.PlayStream(preview);
        var heard = Left(device, 3 * Rate + 480);
        var full = 0.5f * 0.5f;
        // Everything comes out the master limiter's look-ahead late.
        var late = new Sound.Mixing.TruePeakLimiter(Rate).Delay;
        // In from nothing over its fade, full at the music volume, out to nothing at the window's end.
        Assert.Equal(0f, heard[0], 5);
        var fadeIn = (int)(PreviewStream.FadeInSeconds * Rate);
        for (var f = 1; f < fadeIn; f++) Assert.True(heard[f] >= heard[f - 1] - 1e-7f, $"rising at {f}");
        Assert.Equal(full, heard[fadeIn + 10], 4);
        Assert.Equal(full, heard[(int)(1.4 * Rate)], 4);
        Assert.True(heard[(int)(2.5 * Rate)] < full * 0.8f, "fading towards the end");
        Assert.All(heard[(3 * Rate + late)..], s => Assert.Equal(0f, s));
        Assert.True(preview.Over);
        // No step the ear could hear as a click anywhere in it.
        for (var f = 1; f < heard.Length; f++) Assert.True(Math.Abs(heard[f] - heard[f - 1]) < 0.001f, $"a step at {f}");

        // Stopped part-way (the focus moved on): out within its short fade, smoothly.
        var stopped = Preview(10.0);
        device.PlayStream(stopped);
        Left(device, Rate);
        stopped.FadeOut();
        var tail = Left(device, Rate / 2);
        var stop = (int)(PreviewStream.StopSeconds * Rate);
        Assert.True(tail[0] > full * 0.9f);
        for (var f = 1; f < tail.Length; f++) Assert.True(tail[f] <= tail[f - 1] + 1e-7f && Math.Abs(tail[f] - tail[f - 1]) < 0.001f, $"falling at {f}");
        Assert.All(tail[(stop + late)..], s => Assert.Equal(0f, s));

        // A song's own stream taking the device from a sounding preview: the preview fades out under it.
        var loud = Preview(10.0);
        device.PlayStream(loud);
        Left(device, Rate);
        device.PlayStream(new SongStream(new Steady(0f), null, Array.Empty<SongStream.CueNote>(), realTime: false));
        var swap = Left(device, Mixer.SwapFadeFrames * 2);
        Assert.True(swap[0] > full * 0.9f);
        for (var f = 1; f < swap.Length; f++) Assert.True(Math.Abs(swap[f] - swap[f - 1]) < 0.001f, $"a step at {f}");
        Assert.All(swap[(Mixer.SwapFadeFrames + late)..], s => Assert.Equal(0f, s));
        device.Silence();
    }

    [Fact]
    public void A_shipped_song_previews_its_whole_arrangement_from_its_window_and_a_level_file_its_catches()
    {
        var shelf = new SongShelf(SongShelf.ShippedSongs());
        var entry = shelf.Entry(0);
        var fonts = new SoundFonts();
        fonts.Start(null);
        var device = new RenderAudio(Rate);
        var stream = SongPreview.MakeStream(fonts, entry, device);
        Assert.NotNull(stream);
        device.PlayStream(stream);
        var heard = Left(device, 2 * Rate);
        // Past its fade in, the song sounds (seeked into its middle, not silent, not a burst of every earlier note).
        var loud = heard[Rate..].Select(Math.Abs).Max();
        Assert.InRange(loud, 0.01f, 1f);
        device.Silence();

        // A level file with no music of its own previews its notes as their catches sound.
        var notes = Enumerable.Range(0, 40).Select(i => new SongNote(i * 0.5, (Lane)(i % 3), 60 + i % 12, 0.4, 0.8)).ToArray();
        var plain = new SongEntry("plain.json", "song.plain", new SongLevel("Plain", "us", 5f, notes), null, false);
        var catches = SongPreview.MakeStream(fonts, plain, device);
        Assert.NotNull(catches);
        device.PlayStream(catches);
        Assert.InRange(Left(device, 2 * Rate)[Rate..].Select(Math.Abs).Max(), 0.01f, 1f);
        device.Silence();
    }

    [Fact]
    public void The_focus_must_rest_and_a_preview_ready_after_the_focus_moved_is_dropped_unheard()
    {
        var shelf = new SongShelf(SongShelf.ShippedSongs());
        var engine = new Engine(audio: new RenderAudio(Rate));
        engine.Register(SongLevels.Page, _ => { });
        engine.LoadScene(SongLevels.Page);
        var device = (RenderAudio)engine.Audio;
        var preview = new SongPreview(engine, SongLevels.Page, new SoundFonts());
        var asked = new List<int>();
        var gate = new ManualResetEventSlim(false);
        var made = new Dictionary<int, PreviewStream>();
        preview.Make = (entry, _) =>
        {
            var index = shelf.Sources.ToList().FindIndex(s => s.Name == Path.GetFileName(entry.Path));
            lock (asked) asked.Add(index);
            if (index == 0) gate.Wait();
            var p = Preview(10.0);
            lock (made) made[index] = p;
            return p;
        };
        SongEntry? EntryOf(int i) => shelf.Entry(i);
        void Rest(int song, double seconds)
        {
            for (var t = 0.0; t < seconds; t += 0.05) preview.Follow(song, EntryOf, 0.05);
        }

        // Run down the list: no song held the focus long enough to be asked for.
        Rest(2, 0.3);
        Rest(3, 0.3);
        Rest(1, 0.3);
        Assert.Equal(-1, preview.Preparing);
        Assert.Empty(asked);

        // Song 0 rests, is being made (slowly) when the focus moves to song 1.
        Rest(0, 0.6);
        Assert.Equal(0, preview.Preparing);
        Rest(1, 0.1);
        gate.Set();
        // Song 0's comes in after the focus left it: dropped unheard; song 1's follows.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            preview.Follow(1, EntryOf, 0.05);
            return preview.Playing == 1;
        }, 10_000));
        Assert.Equal(1, preview.Dropped);
        Assert.Equal(new[] { 0, 1 }, asked);
        Assert.Same(made[1], device.Stream);

        // Leaving the page fades it out.
        engine.Register("Levels", _ => { });
        engine.LoadScene("Levels");
        engine.Step(0.01f);
        Left(device, Rate / 2);
        Assert.True(made[1].Over);

        // No sound device (headless, a test): nothing is made at all.
        var silent = new Engine();
        silent.Register(SongLevels.Page, _ => { });
        silent.LoadScene(SongLevels.Page);
        var quiet = new SongPreview(silent, SongLevels.Page, new SoundFonts()) { Make = (_, _) => throw new InvalidOperationException("made without a device") };
        for (var t = 0; t < 40; t++) quiet.Follow(0, EntryOf, 0.05);
        Assert.Equal(-1, quiet.Playing);
        device.Silence();
    }
}
