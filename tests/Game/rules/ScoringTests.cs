/*
 * Checks scoring in two ways: the points functions are called directly, and a played level is
 * stepped frame by frame to watch score, combo and label together. Played catches go through
 * CatchStar, which arms the star lane, drops a star in its zone and runs one step. Score and combo
 * change in that step, while the label's text follows one step later, so tests step once more
 * before reading it.
 */
using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Score tiers, the combo and the floating combo label.</summary>
public class ScoringTests
{
    /// <summary>
    /// The combo passed in already includes the catch being scored, so a first catch asks for 1 and
    /// gets 10. Zero and negative combos share that lowest tier, and from 12 up the value stays at
    /// 45.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 10)]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(2, 15)]
    [InlineData(3, 15)]
    [InlineData(4, 20)]
    [InlineData(5, 20)]
    [InlineData(6, 25)]
    [InlineData(7, 25)]
    [InlineData(8, 30)]
    [InlineData(9, 30)]
    [InlineData(10, 35)]
    [InlineData(11, 35)]
    [InlineData(12, 45)] // the tier after 35 is 45, not 40
    [InlineData(13, 45)]
    [InlineData(int.MaxValue, 45)]
    public void TheTierIsChosenByTheComboThatCountsTheCatch(int combo, int points) =>
        Assert.Equal(points, Scoring.Points(combo));

    [Fact]
    public void AFullComboIsTheSumOfItsTiers()
    {
        Assert.Equal(0, Scoring.FullCombo(0));
        Assert.Equal(305, Scoring.FullCombo(12));
        Assert.Equal(350, Scoring.FullCombo(13));
        // The first 12 catches give 305 and the other 25 give 45 each, 1430 in all.
        Assert.Equal(305 + 45 * 25, Scoring.FullCombo(37));
    }

    /// <summary>Presses the star lane and drops the next star straight into its zone; the catch lands in this step.</summary>
    private static void CatchStar(Field f, int number)
    {
        f.Arm(Lane.Star);
        f.DropInZone($"Star_{number}");
        f.Step();
    }

    [Fact]
    public void ARunOfCatchesClimbsTheTiersAndPlacesTheLabelEachTime()
    {
        const ulong seed = 7;
        var f = Field.Level(1, seed);
        var label = f.Admin.combo_txt;
        // The rules' random numbers are drawn by the catches alone: a place (1 or 2), then a height.
        var draws = new GameRandom(seed);
        var gains = new List<int>();
        var places = new HashSet<float>();
        for (var k = 1; k <= 13; k++)
        {
            var before = f.Admin.score;
            CatchStar(f, k);
            gains.Add(f.Admin.score - before);
            Assert.Equal(k, f.Admin.combo);

            // This generator shares the level's seed, so it must draw in the same order as the
            // game, place before height, once per catch. One extra or swapped draw would put every
            // later expectation out of step.
            var x = draws.Range(1, 3) == 1 ? 1450f : 450f;
            var y = draws.Range(350f, 550f);
            Assert.Equal(new Vector2(x, y), label.Object.Position);
            Assert.InRange(label.Object.Position.Y, 350f, 550f);
            Assert.True(label.Object.ActiveSelf);
            places.Add(x);

            // The catch step only places the label; this next one writes the new combo and lifts
            // it by 200 units a second.
            f.Step();
            Assert.Equal($"x{k}", label.Text);
            Assert.Equal(y + 200f * Field.Dt, label.Object.Position.Y, 3);
            Assert.Equal(x, label.Object.Position.X);
        }
        Assert.Equal(new[] { 10, 15, 15, 20, 20, 25, 25, 30, 30, 35, 35, 45, 45 }, gains);
        Assert.Equal(305, gains.Take(12).Sum());
        // Both places must turn up within the 13 catches, which depends on the seed.
        Assert.Equal(new HashSet<float> { 450f, 1450f }, places);
        Assert.Equal(f.Admin.score.ToString(), f.Admin.score_txt.Text);
    }

    [Theory]
    [InlineData(true)]  // a note reaches the miss line
    [InlineData(false)] // a note of another kind in an armed zone
    public void AfterAResetTheLabelKeepsItsTextAndTheNextCatchScoresTenAgain(bool byMiss)
    {
        var f = Field.Level(1);
        for (var k = 1; k <= 3; k++) CatchStar(f, k);
        f.Step();
        // Three catches give 10 + 15 + 15 = 40.
        Assert.Equal(("x3", 40), (f.Admin.combo_txt.Text, f.Admin.score));

        if (byMiss)
        {
            f.Drop("Sun_5", -4.1f);
            Kit.StepUntil(f.Engine, () => f.Admin.combo == 0, maxSteps: 10);
        }
        else
        {
            f.Arm(Lane.Sun);
            f.DropInZone("Star_9", Lane.Sun);
            f.Step();
            Assert.Equal(0, f.Admin.combo);
        }
        var label = f.Admin.combo_txt;
        var y = label.Object.Position.Y;
        // The combo is now 0, yet the label keeps rising with its old text.
        f.Step(12);
        Assert.Equal("x3", label.Text);
        Assert.Equal(y + 12 * 200f * Field.Dt, label.Object.Position.Y, 2);

        CatchStar(f, 4);
        // Only 10 is added to the 40, because the combo restarts at 1.
        Assert.Equal(50, f.Admin.score);
        f.Step();
        Assert.Equal("x1", label.Text);
    }

    [Fact]
    public void TheLabelStandsStillWhileTheGameIsFrozen()
    {
        var f = Field.Level(1);
        CatchStar(f, 1);
        // With one health left, a single missed note is enough to stop time.
        f.Admin.health_value = 1;
        f.Drop("Sun_5", -4.1f);
        Kit.StepUntil(f.Engine, () => f.Engine.TimeScale == 0f, maxSteps: 20);
        var label = f.Admin.combo_txt.Object;
        // Read only after the freeze, since the label still moves until then.
        var at = label.Position;
        f.Step(60);
        Assert.Equal(at, label.Position);
        Assert.Equal("x1", f.Admin.combo_txt.Text);
    }
}
