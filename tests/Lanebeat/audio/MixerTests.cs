using Lanebeat.Audio;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The game's mixer, driven by hand: no device, no thread of SDL's.</summary>
public sealed class MixerTests
{
    private const int Rate = 48000;

    private static AudioClip Dc(int length, float level = 0.5f, int rate = Rate) =>
        new("dc", Enumerable.Repeat(level, length).ToArray(), rate);

    private static float[] Mix(Mixer mixer, int frames)
    {
        var buffer = new float[frames * mixer.Channels];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void A_play_sounds_from_the_next_mix_on_every_channel_for_exactly_its_length()
    {
        var mixer = new Mixer(Rate, 2);
        // Everything comes out the master limiter's look-ahead late.
        var late = mixer.Delay * 2;
        Assert.InRange(mixer.Delay, 1, Rate / 1000);
        Assert.True(mixer.Play(Dc(100), 0.8f));
        Assert.Equal(1, mixer.Queued);
        var out1 = Mix(mixer, 64);
        Assert.Equal(1, mixer.Sounding);
        var out2 = Mix(mixer, 64);
        Assert.Equal(0, mixer.Sounding);
        var heard = out1.Concat(out2).Concat(Mix(mixer, 64)).ToArray();
        // 100 samples: silence for the look-ahead, 100 frames of sound, then silence, and the voice is free again.
        Assert.All(heard[..late], s => Assert.Equal(0f, s));
        Assert.All(heard[late..(late + 200)], s => Assert.Equal(0.4f, s, 5));
        Assert.All(heard[(late + 200)..], s => Assert.Equal(0f, s));
    }

    [Theory]
    // frame asked for, frames already mixed before it is queued: where its first sample lands
    [InlineData(100, 0, 100)]   // inside the next buffer
    [InlineData(300, 0, 300)]   // two buffers on: silence until then
    [InlineData(50, 128, 128)]  // already mixed: at the next buffer's head
    [InlineData(0, 0, 0)]
    [InlineData(48000 * 5, 0, 0)] // absurdly far off: at once
    public void A_placed_clip_starts_at_its_own_frame(long frame, int mixedBefore, int expected)
    {
        var mixer = new Mixer(Rate, 2);
        if (mixedBefore > 0) Mix(mixer, mixedBefore);
        Assert.True(mixer.PlayAt(Dc(20), 1f, frame));
        var heard = new List<float>();
        for (var i = 0; i < 4; i++) heard.AddRange(Mix(mixer, 128).Where((_, k) => k % 2 == 0));
        Assert.Equal(expected - mixedBefore + mixer.Delay, heard.FindIndex(v => v > 0));
        Assert.Equal(20, heard.Count(v => v > 0));
    }

    [Fact]
    public void A_moment_maps_onto_the_frames_of_the_last_mix_so_a_press_a_period_ahead_lands_at_its_place_in_the_period()
    {
        var mixer = new Mixer(Rate, 1);
        var f = (double)System.Diagnostics.Stopwatch.Frequency;
        Assert.Equal(0, mixer.FrameAt(123.0)); // no mix yet: at once
        // Mixes of 96 frames (2 ms) at 10.000 s and 10.002 s; a press at 10.0005 s with a lead of 2 ms.
        mixer.Mix(new float[96], (long)(10.000 * f));
        Assert.Equal(96 + 24, mixer.FrameAt(10.0005 + 0.002));
        mixer.PlayAtTime(Dc(10), 1f, 10.0005 + 0.002);
        var next = new float[96];
        mixer.Mix(next, (long)(10.002 * f));
        Assert.Equal(24 + mixer.Delay, Array.FindIndex(next, v => v > 0));
    }

    [Theory]
    [InlineData(24000, 200)] // half the output rate: each sample lasts two frames
    [InlineData(48000, 100)]
    [InlineData(96000, 50)]
    public void Clips_at_other_rates_are_resampled_to_the_same_duration(int clipRate, int frames)
    {
        var mixer = new Mixer(Rate, 1);
        mixer.Play(Dc(100, 0.5f, clipRate), 1f);
        var output = Mix(mixer, 400);
        var sounding = output.Count(s => s > 0.25f);
        Assert.InRange(sounding, frames - 1, frames + 1);
    }

    [Fact]
    public void A_ramp_is_interpolated_between_samples()
    {
        var mixer = new Mixer(Rate, 1);
        mixer.Play(new AudioClip("ramp", [0f, 0.8f, 0f], Rate / 2), 1f);
        var output = Mix(mixer, 6 + mixer.Delay)[mixer.Delay..];
        Assert.Equal([0f, 0.4f, 0.8f, 0.4f, 0f, 0f], output.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void Overlapping_plays_add_up_and_a_sum_past_full_scale_is_turned_down_under_the_ceiling_not_clipped()
    {
        var mixer = new Mixer(Rate, 1);
        mixer.Play(Dc(10, 0.3f), 1f);
        mixer.Play(Dc(10, 0.3f), 1f);
        Assert.Equal(0.6f, Mix(mixer, 4 + mixer.Delay)[mixer.Delay], 5);
        Mix(mixer, 100);
        // Seven at 0.3 and then seven at -0.3: 2.1 either way, far past full scale.
        for (var i = 0; i < 7; i++) mixer.Play(Dc(2000, 0.3f), 1f);
        var up = Mix(mixer, 2000 + mixer.Delay);
        for (var i = 0; i < 7; i++) mixer.Play(Dc(2000, -0.3f), 1f);
        var down = Mix(mixer, 2000);
        var ceiling = Sound.Mixing.TruePeakLimiter.DefaultCeiling;
        Assert.All(up.Concat(down), s => Assert.InRange(s, -ceiling, ceiling));
        // Held at the ceiling, not squashed below it, and the same shape: no clipping's flat edge.
        Assert.Equal(ceiling, up[1000], 3);
        Assert.Equal(-ceiling, down[1000], 3);
        Assert.InRange(up.Take(mixer.Delay + 1).Count(s => Math.Abs(s) >= ceiling * 0.999f), 0, 1);
        Assert.True(mixer.LimiterGain < 0.45f);
    }

    [Fact]
    public void Master_and_clip_volumes_multiply_and_a_change_is_ramped_across_one_buffer()
    {
        var mixer = new Mixer(Rate, 1);
        mixer.Play(Dc(10_000, 1f), 1f);
        mixer.MasterVolume = 0.5f;
        mixer.ClipVolume = 0.5f;
        Assert.All(Mix(mixer, 100)[mixer.Delay..], s => Assert.Equal(0.25f, s, 5));

        mixer.ClipVolume = 1f;
        // Heard the limiter's look-ahead late: the ramp across the second buffer.
        var next = Mix(mixer, 100).Concat(Mix(mixer, 100)).ToArray();
        var ramp = next[mixer.Delay..(100 + mixer.Delay)];
        Assert.Equal(0.25f, ramp[0], 5);
        Assert.True(ramp.Zip(ramp.Skip(1)).All(p => p.Second >= p.First), "the ramp rises steadily");
        Assert.Equal(0.5f, ramp[^1], 2);
        Assert.All(next[(100 + mixer.Delay)..], s => Assert.Equal(0.5f, s, 5));

        // Out-of-range settings are held to 0..1.
        mixer.MasterVolume = 7f;
        mixer.ClipVolume = float.NaN;
        Assert.Equal((1f, 0f), (mixer.MasterVolume, mixer.ClipVolume));
    }

    [Fact]
    public void With_every_voice_busy_the_oldest_gives_way_and_a_full_queue_drops_rather_than_waits()
    {
        var mixer = new Mixer(Rate, 1, voiceCount: 2);
        mixer.Play(Dc(1000, 0.1f), 1f);
        Mix(mixer, 8);
        mixer.Play(Dc(1000, 0.2f), 1f);
        Mix(mixer, 8);
        mixer.Play(Dc(1000, 0.4f), 1f);
        // The 0.1 voice started first and was cut: 0.2 + 0.4 remain.
        Assert.Equal(0.6f, Mix(mixer, 8 + mixer.Delay)[mixer.Delay], 5);
        Assert.Equal(1, mixer.Stolen);

        for (var i = 0; i < Mixer.QueueLength; i++) Assert.True(mixer.Play(Dc(10), 1f));
        Assert.False(mixer.Play(Dc(10), 1f));
        Assert.Equal(1, mixer.Dropped);
        Mix(mixer, 8);
        Assert.Equal(0, mixer.Queued);
        Assert.True(mixer.Play(Dc(10), 1f));
    }

    [Fact]
    public void Empty_clips_are_not_queued()
    {
        var mixer = new Mixer(Rate, 2);
        Assert.False(mixer.Play(new AudioClip("none", [], Rate), 1f));
        Assert.Equal(0, mixer.Queued);
    }

    [Fact]
    public void Plays_from_the_game_thread_while_another_thread_mixes_are_each_heard_once()
    {
        // One-sample clips: every play that starts adds its gain to exactly one frame.
        const int plays = 20_000;
        const float gain = 1f / 1024;
        var mixer = new Mixer(Rate, 1, voiceCount: 64);
        var clip = Dc(1, 1f);
        var done = false;
        double heard = 0;
        var device = new Thread(() =>
        {
            var buffer = new float[16];
            while (!Volatile.Read(ref done) || mixer.Queued > 0)
            {
                mixer.Mix(buffer);
                foreach (var s in buffer) heard += s;
            }
        });
        device.Start();
        for (var i = 0; i < plays; i++)
            while (!mixer.Play(clip, gain)) Thread.Yield();
        Volatile.Write(ref done, true);
        device.Join();
        // What the limiter's look-ahead still held.
        foreach (var s in Mix(mixer, mixer.Delay + 16)) heard += s;
        Assert.Equal((plays - mixer.Stolen) * gain, heard, 3);
    }

    [Fact]
    public void Without_a_device_it_warns_once_and_plays_nothing_safely()
    {
        var errors = new StringWriter();
        using (var audio = new SdlAudio(errors, driver: "no-such-driver"))
        {
            Assert.False(audio.Ready);
            Assert.Null(audio.Device);
            Assert.Null(audio.Mixer);
            for (var i = 0; i < 10; i++) audio.Play(Dc(100), 1f);
            audio.Silence();
            Assert.Equal(0, audio.QueuedFrames);
        }
        Assert.Equal(SdlAudio.NoDevice + Environment.NewLine, errors.ToString());
    }
}

/// <summary>Counted alone: another test's collection would show in this thread's byte count.</summary>
[Collection(AllocationTests.Alone)]
public sealed class MixerAllocationTests
{
    private static AudioClip Dc(int length, float level = 0.5f, int rate = 48000) =>
        new("dc", Enumerable.Repeat(level, length).ToArray(), rate);

    [Fact]
    public void Playing_and_mixing_allocate_nothing()
    {
        var mixer = new Mixer(48000, 2);
        var clips = new[] { Dc(300), Dc(500, 0.2f, 44100), Dc(50, -0.3f, 22050) };
        var buffer = new float[256];
        mixer.Play(clips[0], 1f);
        mixer.Mix(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            mixer.Play(clips[i % 3], 0.5f);
            if (i % 7 == 0) mixer.MasterVolume = i % 2;
            mixer.Mix(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
