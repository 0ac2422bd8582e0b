using System.Runtime.InteropServices;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Raylib's window and audio device are one per process: tests that open either take turns.</summary>
[CollectionDefinition("Raylib", DisableParallelization = true)]
public sealed class RaylibCollection;

[Collection("Raylib")]
public sealed class RaylibAudioTests
{
    private static AudioClip[] Clips()
    {
        var shared = new float[2400];
        for (var i = 0; i < shared.Length; i++) shared[i] = MathF.Sin(i * 0.1f) * 0.5f;
        var other = new float[1200];
        return new[]
        {
            new AudioClip("star", shared, 48000),
            new AudioClip("star again", shared, 48000),
            new AudioClip("shuriken", other, 48000),
            new AudioClip("same samples, other pitch", shared, 24000),
            new AudioClip("empty", Array.Empty<float>(), 48000),
        };
    }

    [Fact]
    public void Without_a_sound_card_it_warns_once_and_then_plays_nothing_safely()
    {
        var errors = new StringWriter();
        using (var audio = new RaylibAudio(errors))
        {
            if (audio.Ready) return; // this machine has a sound card; the other test covers it
            foreach (var clip in Clips())
            {
                audio.Prepare(clip);
                for (var i = 0; i < 10; i++) audio.Play(clip, 0.8f);
            }
            Assert.Equal(0, audio.Prepared);
            Assert.Null(audio.Device);
        }
        Assert.Equal(RaylibAudio.NoDevice + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void With_a_device_clips_sharing_samples_share_one_sound_and_playing_allocates_nothing()
    {
        // Without a card, an ALSA null device stands in: the same path as real hardware, minus the noise.
        if (OperatingSystem.IsLinux()) NullAlsaDevice();
        var errors = new StringWriter();
        using var audio = new RaylibAudio(errors);
        if (!audio.Ready)
        {
            // No ALSA here at all (or not Linux without a card): nothing to check beyond the warning.
            Assert.Equal(RaylibAudio.NoDevice + Environment.NewLine, errors.ToString());
            return;
        }
        Assert.Equal("", errors.ToString());
        Assert.NotNull(audio.Device);
        var clips = Clips();
        foreach (var clip in clips) audio.Prepare(clip);
        Assert.Equal(3, audio.Prepared); // shared at 48k, other, shared at 24k; the empty clip makes none

        // Many plays of one clip in a row cycle through its voices; more plays than voices is fine.
        foreach (var clip in clips) audio.Play(clip, 1f); // first calls set up their native stubs
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
            foreach (var clip in clips) audio.Play(clip, i % 3 * 0.6f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private static void NullAlsaDevice()
    {
        var conf = Path.Combine(Path.GetTempPath(), "lanebeat-null-alsa.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA reads its configuration path from the native environment.
        SetEnv("ALSA_CONFIG_PATH", conf, 1);
    }
}
