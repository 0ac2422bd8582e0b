/*
 * Checks the pitches composed for a chart and the clips that sound them. The tune tests build a
 * chart as parts of notes, each with a lane and an onset, and hand it with a level's style to
 * Tune.Compose. They hold the jagged result, where pitches[i][j] belongs to parts[i][j], against
 * musical rules. The clip tests ask a ClipBank for a lane and pitch and measure the samples.
 * Rendered samples are shared between banks, so the test of late rendering needs a sound nothing
 * else has asked for.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

public class TuneTests
{
    // Level 1's chart: a mixed sun-and-shuriken part over a star part.
    private static readonly float[] Level1Mixed =
    {
        1f, 1.004f, 1.134f, 2.414f, 0.998f, 0.567f, 0.571f, 2.412f, 0.853f, 0.711f,
        0.713f, 2.275f, 0.566f, 0.571f, 0.569f, 0.566f, 0.569f, 0.569f, 0.568f,
    };
    /// <summary>
    /// One letter for each interval in Level1Mixed, 19 of both: U is a sun, anything else a
    /// shuriken. Change the two together, as the chart looks letters up by note index.
    /// </summary>
    private const string Level1Lanes = "UHHUUHUUHUUHUHHUHHU";
    private static readonly float[] Level1Stars =
    {
        1.288f, 0.998f, 1.137f, 2.418f, 0.991f, 0.571f, 0.566f, 2.558f, 0.713f, 0.853f,
        0.713f, 2.124f, 0.571f, 0.569f, 0.57f, 0.568f, 0.57f, 0.567f,
    };

    /// <summary>
    /// Sums the gaps into onsets, so intervals of 1, 1.004 and 1.134 give notes at 1, 2.004 and
    /// 3.138 s.
    /// </summary>
    private static IReadOnlyList<TuneNote> Part(float[] intervals, Func<int, Lane> lane)
    {
        var notes = new List<TuneNote>();
        float onset = 0;
        for (int i = 0; i < intervals.Length; i++)
        {
            onset += intervals[i];
            notes.Add(new TuneNote(lane(i), onset));
        }
        return notes;
    }

    private static IReadOnlyList<IReadOnlyList<TuneNote>> Level1() => new[]
    {
        Part(Level1Mixed, i => Level1Lanes[i] == 'U' ? Lane.Sun : Lane.Shuriken),
        Part(Level1Stars, _ => Lane.Star),
    };

    // Three single-lane parts in a fast run, a tenth of a second apart with some jitter, so that
    // notes of different parts keep landing together, also on both sides of chord changes.
    private static IReadOnlyList<IReadOnlyList<TuneNote>> Dense()
    {
        float[] gaps = { 0.27f, 0.35f, 0.53f, 0.26f, 0.71f, 0.3f, 0.44f };
        var parts = new List<IReadOnlyList<TuneNote>>();
        for (int p = 0; p < 3; p++)
        {
            var intervals = new float[70];
            // The first value only staggers the parts' starts: 1, 1.11 and 1.22 s. Later gaps add
            // 0 to 0.08 s of jitter that differs by part: at j = 1 the parts get 0.42, 0.36 and
            // 0.39 s.
            for (int j = 0; j < intervals.Length; j++)
                intervals[j] = j == 0 ? 1 + 0.11f * p : gaps[j % gaps.Length] + (j * 7 + p * 3) % 9 * 0.01f;
            // Part calls the lambda before p moves on. Kept for later, it would see the loop's
            // final value, 3.
            parts.Add(Part(intervals, _ => (Lane)p));
        }
        return parts;
    }

    public static TheoryData<string, int> Runs()
    {
        var data = new TheoryData<string, int>();
        foreach (var level in Catalogue.Levels.Select(l => l.Number))
        {
            data.Add("level1", level);
            data.Add("dense", level);
        }
        return data;
    }

    private static IReadOnlyList<IReadOnlyList<TuneNote>> Chart(string name) => name == "level1" ? Level1() : Dense();

    [Fact]
    public void A_clip_is_rendered_only_when_its_samples_are_first_asked_for_and_only_once()
    {
        // A sound no level of the game makes, so no other test has rendered it yet.
        var bank = new ClipBank();
        var clip = bank.Clip(Timbre.Bell, 3, 2.37, 0.35, "deep");
        var twin = new ClipBank().Clip(Timbre.Bell, 3, 2.37, 0.35, "deep again");
        Assert.False(clip.Rendered);
        // Already 1 though nothing is rendered yet: the bank counts the distinct sounds it has
        // handed out.
        Assert.Equal(1, bank.Rendered);

        var samples = new float[8][];
        // Even indexes ask one bank's clip and odd ones the other's, all at once, so a second
        // render in either bank would show up as a different array.
        Parallel.For(0, samples.Length, i => samples[i] = (i % 2 == 0 ? clip : twin).Samples);
        Assert.All(samples, s => Assert.Same(samples[0], s));
        Assert.True(clip.Rendered && twin.Rendered);
        // Made after the render, a clip of the same sound has its samples at once.
        Assert.True(new ClipBank().Clip(Timbre.Bell, 3, 2.37, 0.35, "later").Rendered);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Compose_gives_each_note_a_pitch_in_its_lanes_register_and_repeats_exactly(string chart, int level)
    {
        var parts = Chart(chart);
        var pitches = Tune.Compose(Catalogue.Level(level).Style, parts);

        Assert.Equal(parts.Count, pitches.Length);
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.Equal(parts[i].Count, pitches[i].Length);
            for (int j = 0; j < parts[i].Count; j++)
            {
                var (low, high) = Tune.Range(parts[i][j].Lane);
                Assert.InRange(pitches[i][j], low, high);
            }
        }
        // The chart is built anew, so the match must come from the notes' values and not from
        // reusing the same lists.
        Assert.Equal(pitches, Tune.Compose(Catalogue.Level(level).Style, Chart(chart)));
    }

    [Fact]
    public void Registers_stack_sun_under_shuriken_under_star()
    {
        var sun = Tune.Range(Lane.Sun);
        var shuriken = Tune.Range(Lane.Shuriken);
        var star = Tune.Range(Lane.Star);
        // Only the ends must rise from lane to lane; the registers themselves may overlap.
        Assert.True(sun.Low < shuriken.Low && shuriken.Low < star.Low);
        Assert.True(sun.High < shuriken.High && shuriken.High < star.High);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Notes_that_sound_together_never_clash(string chart, int level)
    {
        var parts = Chart(chart);
        var pitches = Tune.Compose(Catalogue.Level(level).Style, parts);
        int together = 0;
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
                for (int i = 0; i < parts[a].Count; i++)
                    for (int j = 0; j < parts[b].Count; j++)
                    {
                        if (Math.Abs(parts[a][i].Onset - parts[b][j].Onset) > 0.15f) continue;
                        together++;
                        // Folding by octaves makes wide intervals count as their narrow kin: 14
                        // semitones become 2 and fail, 15 become 3 and pass.
                        int gap = Math.Abs(pitches[a][i] - pitches[b][j]) % 12;
                        // No seconds, sevenths or tritones between notes that ring at once.
                        Assert.False(gap is 1 or 2 or 6 or 10 or 11,
                            $"level {level}: {pitches[a][i]} at {parts[a][i].Onset} s against {pitches[b][j]} at {parts[b][j].Onset} s");
                    }
        // Without enough overlapping pairs the loop above would pass without testing anything.
        if (chart == "dense") Assert.True(together >= 60, $"only {together} pairs sound together");
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_tune_closes_on_the_chord_of_the_suns_last_note(string chart, int level)
    {
        var parts = Chart(chart);
        var pitches = Tune.Compose(Catalogue.Level(level).Style, parts);
        // Ends as the pitch class of the last sun note visited. Both charts keep a lane within one
        // part, so that is also the last in time.
        int root = -1;
        for (int i = 0; i < parts.Count; i++)
            for (int j = 0; j < parts[i].Count; j++)
                if (parts[i][j].Lane == Lane.Sun) root = pitches[i][j] % 12;
        // Each part must end on the root, a minor or major third, or a fifth, in any octave: with
        // root 9, a last pitch of 64 gives 67 % 12 = 7, the fifth.
        foreach (var part in pitches)
            Assert.Contains((part[^1] - root + 12) % 12, new[] { 0, 3, 4, 7 });
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_star_melody_moves_mostly_by_step_without_wild_leaps(string chart, int level)
    {
        var parts = Chart(chart);
        var pitches = Tune.Compose(Catalogue.Level(level).Style, parts);
        var melody = new List<int>();
        for (int i = 0; i < parts.Count; i++)
            for (int j = 0; j < parts[i].Count; j++)
                if (parts[i][j].Lane == Lane.Star) melody.Add(pitches[i][j]);

        int small = 0, repeats = 0;
        for (int k = 1; k < melody.Count; k++)
        {
            int leap = Math.Abs(melody[k] - melody[k - 1]);
            Assert.True(leap <= 12, $"a leap of {leap} semitones");
            // A repeated note counts as small too, so a droning melody would pass this measure;
            // the cap on repeats is what stops it. For Level 1's 18 stars, 17 steps, at least 12
            // must be small and at most 5 repeats.
            if (leap <= 5) small++;
            if (leap == 0) repeats++;
        }
        Assert.True(small >= 0.7 * (melody.Count - 1), $"{small} of {melody.Count - 1} steps are small");
        Assert.True(repeats <= 0.3 * (melody.Count - 1), $"{repeats} of {melody.Count - 1} steps repeat a note");
        Assert.True(melody.Distinct().Count() >= 5, "the melody barely moves");
    }

    [Fact]
    public void Each_level_has_its_own_key()
    {
        // A key is taken as the sorted set of pitch classes the tune uses, whatever its root. Two
        // levels using all of C major and all of A minor would therefore count as the same.
        var keys = Catalogue.Levels.Select(l => l.Number)
            .Select(level => Tune.Compose(Catalogue.Level(level).Style, Dense()).SelectMany(p => p).Select(p => p % 12).Distinct().Order().ToArray())
            .ToList();
        for (int a = 0; a < keys.Count; a++)
            for (int b = a + 1; b < keys.Count; b++)
                Assert.NotEqual(keys[a], keys[b]);
    }

    [Fact]
    public void Empty_parts_get_empty_pitch_lists()
    {
        // The empty part keeps its place in the result, so later parts still line up with their
        // pitches.
        var pitches = Tune.Compose(TuneStyle.AMinor, new[] { Array.Empty<TuneNote>(), new[] { new TuneNote(Lane.Sun, 1f) } });
        Assert.Empty(pitches[0]);
        Assert.Single(pitches[1]);
    }
}

public class ClipTests
{
    private static readonly Lane[] Lanes = { Lane.Star, Lane.Shuriken, Lane.Sun };

    public static TheoryData<Lane, int> Notes()
    {
        var data = new TheoryData<Lane, int>();
        foreach (var lane in Lanes)
        {
            var (low, high) = Tune.Range(lane);
            data.Add(lane, low);
            data.Add(lane, (low + high) / 2);
            data.Add(lane, high);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Notes))]
    public void A_clip_rises_from_silence_and_decays_back_to_it_within_bounds(Lane lane, int midi)
    {
        var clip = new ClipBank().Clip(lane, midi, "Star_1");
        var s = clip.Samples;

        Assert.Equal(ClipBank.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Seconds, 0.3, 0.6);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // No click: the first samples creep up, the last ones have all but died away.
        Assert.True(Math.Abs(s[1]) < 0.005f && Math.Abs(s[2]) < 0.01f, $"starts with a jump to {s[1]}, {s[2]}");
        Assert.True(s[^20..].All(v => Math.Abs(v) < 0.005f), "ends with a jump");
        Assert.All(s, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f));
        // The narrow band also keeps lanes and pitches close in loudness: from 0.3 to 0.36 is
        // about 1.6 dB.
        Assert.InRange(s.Max(Math.Abs), 0.3f, 0.36f);
    }

    [Theory]
    [MemberData(nameof(Notes))]
    public void A_clip_sounds_at_its_pitch(Lane lane, int midi)
    {
        var s = new ClipBank().Clip(lane, midi, "n").Samples;
        // The strongest of all semitones two octaves either side must be the note itself.
        int loudest = Enumerable.Range(midi - 24, 49).MaxBy(m => Power(s, 440 * Math.Pow(2, (m - 69) / 12.0)));
        Assert.Equal(midi, loudest);
    }

    [Theory]
    [InlineData(62)]
    [InlineData(69)]
    [InlineData(74)]
    public void Each_lane_has_its_own_timbre(int midi)
    {
        var bank = new ClipBank();
        // All lanes are compared at one pitch, because pitch alone would change the brightness.
        // The prints keep the order of Lanes, which the failure message relies on.
        var prints = Lanes.Select(lane => Print(bank.Clip(lane, midi, "n").Samples)).ToArray();
        for (int a = 0; a < prints.Length; a++)
            for (int b = a + 1; b < prints.Length; b++)
            {
                bool brightness = Differ(prints[a].Brightness, prints[b].Brightness);
                bool decay = Differ(prints[a].Tail, prints[b].Tail);
                Assert.True(brightness || decay, $"{Lanes[a]} and {Lanes[b]} sound alike at {midi}");
            }
    }

    [Fact]
    public void Clips_of_one_lane_and_pitch_share_one_buffer_and_render_the_same_every_time()
    {
        var bank = new ClipBank();
        var first = bank.Clip(Lane.Sun, 50, "Sun_1");
        var again = bank.Clip(Lane.Sun, 50, "Sun_7");
        var otherLane = bank.Clip(Lane.Shuriken, 50, "Shuriken_2");
        var otherPitch = bank.Clip(Lane.Sun, 55, "Sun_2");

        Assert.Same(first.Samples, again.Samples);
        Assert.Equal("Sun_7", again.Name);
        Assert.NotSame(first.Samples, otherLane.Samples);
        Assert.NotSame(first.Samples, otherPitch.Samples);
        // Four clips but three sounds: the name is no part of what makes a sound distinct.
        Assert.Equal(3, bank.Rendered);

        var fresh = new ClipBank();
        Assert.Equal(otherLane.Samples, fresh.Clip(Lane.Shuriken, 50, "x").Samples);
        Assert.Equal(first.Samples, fresh.Clip(Lane.Sun, 50, "x").Samples);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(128)]
    public void A_pitch_outside_the_midi_range_is_refused(int midi)
    {
        // The refusal comes when the clip is asked for, not when its samples are first read.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBank().Clip(Lane.Star, midi, "n"));
    }

    /// <summary>
    /// Relative to the larger value: 0.20 and 0.24 differ (0.04 &gt; 0.036), 0.20 and 0.23 do not
    /// (0.03 &lt; 0.0345).
    /// </summary>
    private static bool Differ(double a, double b) => Math.Abs(a - b) > 0.15 * Math.Max(a, b);

    // How fast the wave changes against its size (a rough centroid), and how much of the energy is left in the second half.
    private static (double Brightness, double Tail) Print(float[] s)
    {
        double energy = 0, change = 0, late = 0;
        for (int i = 1; i < s.Length; i++)
        {
            energy += s[i] * s[i];
            change += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            if (i >= s.Length / 2) late += s[i] * s[i];
        }
        // For a pure sine the first figure is about 2 sin(pi * hz / rate), so it grows with
        // frequency and does not depend on volume. A silent clip would give NaN, which Differ
        // treats as alike.
        return (Math.Sqrt(change / energy), late / energy);
    }

    // Goertzel: the energy of one frequency over the whole clip.
    private static double Power(float[] s, double hz)
    {
        // a holds the newest state of the recurrence and b the one before; the two are enough to
        // get the energy without tracking phase.
        double k = 2 * Math.Cos(2 * Math.PI * hz / ClipBank.SampleRate), a = 0, b = 0;
        foreach (float v in s)
        {
            double c = v + k * a - b;
            b = a;
            a = c;
        }
        // Not divided by the clip's length, so only results from the same samples can be compared.
        return a * a + b * b - k * a * b;
    }
}
