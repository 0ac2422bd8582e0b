using System.Numerics;
using System.Text;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The lane table swapped for the whole process: no other test may run meanwhile.</summary>
[CollectionDefinition("Lane table", DisableParallelization = true)]
public sealed class LaneTableCollection;

/// <summary>
/// A lane is a row of the lane table: with a fourth row (a moon lane, drawn with the star's
/// figure and pressed with F), level files read and write it, the song rules judge it, MIDI songs
/// give it notes, and a song is played through on four lanes by autoplay with a full combo.
/// </summary>
[Collection("Lane table")]
public sealed class FourLaneTests
{
    private static IDisposable FourLanes()
    {
        var moon = LaneInfo.Shuriken with
        {
            Lane = (Lane)3, NoteTag = "Moon", ToggleTag = "MoonToggle", ButtonName = "MoonButton", ZoneName = "MoonZone", MarkerName = "MoonTest",
            Foot = new Vector2(4.2f, -3.5f), Parked = new Vector2(-29f, 10f), Colour = new Rgba(200, 170, 255),
            Keys = new[] { "F" }, Letter = 'M', Register = (50, 69),
        };
        return LaneInfo.Use(new[]
        {
            LaneInfo.Star with { Foot = new Vector2(-4.2f, -3.5f) },
            LaneInfo.Shuriken with { Foot = new Vector2(-1.4f, -3.5f) },
            LaneInfo.Sun with { Foot = new Vector2(1.4f, -3.5f) },
            moon,
        });
    }

    private const string FourLaneFile = """
        {"format":"lanebeat-level","version":2,"title":"Four","source":"test","speed":5,"notes":[
          {"onset":1.0,"lane":"star","pitch":76,"length":0.3,"loudness":0.8},{"onset":1.5,"lane":"shuriken","pitch":67,"length":0.3,"loudness":0.8},{"onset":2.0,"lane":"sun","pitch":48,"length":0.3,"loudness":0.8},{"onset":2.5,"lane":"moon","pitch":60,"length":0.3,"loudness":0.8},
          {"onset":3.0,"lane":"moon","pitch":60,"length":0.3,"loudness":0.8,"hold":0.8},{"onset":3.0,"lane":"star","pitch":76,"length":0.3,"loudness":0.8},{"onset":4.5,"lane":"sun","pitch":48,"length":0.3,"loudness":0.8},{"onset":5.0,"lane":"moon","pitch":60,"length":0.3,"loudness":0.8}]}
        """;

    [Fact]
    public void A_level_file_of_four_lanes_reads_and_writes_its_fourth_lane()
    {
        using var _ = FourLanes();
        var level = LevelFile.Read(Encoding.UTF8.GetBytes(FourLaneFile));
        Assert.Equal(3, level.Notes.Count(n => n.Lane == (Lane)3));
        var again = LevelFile.Read(Encoding.UTF8.GetBytes(LevelFile.Write(level)));
        Assert.Equal(level.Notes.Select(n => (n.Onset, n.Lane, n.Hold)), again.Notes.Select(n => (n.Onset, n.Lane, n.Hold)));
        Assert.Contains("\"lane\": \"moon\"", LevelFile.Write(level));
    }

    [Fact]
    public void The_song_rules_judge_a_press_and_a_hold_in_the_fourth_lane()
    {
        using var _ = FourLanes();
        var moon = (Lane)3;
        var rules = new SongRules(new[] { new ChartNote(1.0, moon, 0), new ChartNote(2.0, moon, 0.5) }, JudgePreset.Standard);
        rules.Press(moon, 1.0);
        rules.Release(moon, 1.05);
        rules.Press(moon, 2.0);
        rules.Release(moon, 2.5);
        rules.Advance(4.0);
        Assert.Equal(0, rules.Count(Judgement.Miss));
        Assert.Equal(3, rules.Count(Judgement.Perfect));
        Assert.True(rules.Finished);
    }

    [Fact]
    public void A_midi_song_gives_the_fourth_lane_the_next_inner_voice()
    {
        using var _ = FourLanes();
        // Melody, bass, and two inner notes in each chord: one for each inner lane.
        var level = SongFiles.Parse(MidiFiles.PianoChords(), "chords.mid", Difficulty.Hard);
        Assert.Equal(32, level.Notes.Count);
        foreach (var lane in LaneInfo.All) Assert.Equal(8, level.Notes.Count(n => n.Lane == lane.Lane));
        Assert.All(level.Notes.Where(n => n.Lane == (Lane)3), n => Assert.Equal(64, n.Pitch));
    }

    [Fact]
    public void A_four_lane_song_is_played_through_by_autoplay_with_a_full_combo()
    {
        using var _ = FourLanes();
        var entry = SongFiles.Open(Encoding.UTF8.GetBytes(FourLaneFile), "four.json", Difficulty.Normal);
        Assert.True(entry.Level != null, entry.Problem);
        var session = Kit.Run(new RunOptions { Song = entry, Autoplay = true, Headless = true, Seconds = entry.Level!.Seconds + 6 });
        var summary = Kit.Summary(session);
        Assert.True(summary.GetProperty("winner").GetBoolean(), summary.ToString());
        Assert.Equal(entry.Level.Notes.Count, summary.GetProperty("caught").GetInt32());
        Assert.Equal(0, summary.GetProperty("missed").GetInt32());
    }
}
