/*
 * Checks the lane table's rows against each other, then checks the code that takes a lane as a
 * key. The first test compares rows column by column, the second passes a lane one past the end to
 * several lookups, and the third presses each lane in a level and looks at which catch window
 * opens.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>The lane table: one row per lane, nothing shared by two rows, and a lane outside it is an error everywhere.</summary>
public class LaneTests
{
    [Fact]
    public void Every_row_is_its_own_lane_with_facts_no_other_row_has()
    {
        var rows = LaneInfo.All;
        // The row index must equal the lane's number, which also makes LaneInfo.Count the first
        // number outside the table.
        for (var i = 0; i < rows.Length; i++) Assert.Equal(i, (int)rows[i].Lane);
        Assert.Equal(Enum.GetValues<Lane>().Length, LaneInfo.Count);
        foreach (var fact in new Func<LaneInfo, object>[] { l => l.NoteTag, l => l.ToggleTag, l => l.ButtonName, l => l.ZoneName, l => l.MarkerName, l => l.X, l => l.Letter, l => l.Caption, l => l.Timbre })
            Assert.Equal(rows.Length, rows.Select(fact).Distinct().Count());
        // Equal totals mean no key repeats, neither between rows nor inside one row's list.
        Assert.Equal(rows.Sum(l => l.Keys.Length), rows.SelectMany(l => l.Keys).Distinct().Count());
        Assert.All(rows, l => Assert.True(l.Register.Low < l.Register.High));
        Assert.Equal(rows.OrderBy(l => l.X), rows); // left to right on screen
    }

    [Fact]
    public void A_lane_outside_the_table_is_refused_not_sent_to_another()
    {
        var stray = (Lane)LaneInfo.Count;
        Assert.Throws<ArgumentOutOfRangeException>(() => LaneInfo.Of(stray));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tune.Range(stray));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClipBank().Clip(stray, 60, "stray"));
        Assert.Throws<ArgumentException>(() => LaneInfo.FromLetter('Q'));
        var (_, admin) = Kit.Level(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => admin.ButtonHandler(stray));
        Assert.Throws<ArgumentOutOfRangeException>(() => admin.Notes(stray));
    }

    [Fact]
    public void Each_lane_button_presses_its_own_lane()
    {
        foreach (var lane in LaneInfo.All)
        {
            // A fresh level per lane, so a window opened by the previous press cannot be mistaken
            // for this one's.
            var f = Field.Level(1);
            f.Press(lane.Lane);
            foreach (var other in LaneInfo.All)
                Assert.Equal(other == lane, f.Window(other.Lane).In);
            Assert.Equal(lane.Caption, f.Obj(lane.ButtonName).Button!.Caption);
        }
    }
}
