/*
 * Checks that a level can be added to the game as data alone. A seventh LevelInfo is appended to
 * the built-in catalogue, and the longer array goes either to a Session, which runs the level to
 * its end and is judged by its summary, or to scene registration, after which the test clicks its
 * way from level 6 through the level list to level 7. The last test hands registration a
 * misnumbered array and expects an exception.
 */
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>A level is one catalogue entry: a seventh, made of data alone, plays and unlocks like the others.</summary>
public class CatalogueTests
{
    /// <summary>A short mixed chart with its own pitches, the generic win rule and a speed of its own.</summary>
    private static LevelInfo Seventh() => new(7, new[]
    {
        new ChartPart(new[] { 1f, 0.5f, 0.5f, 0.75f, 0.5f }, new[] { Lane.Star, Lane.Sun, Lane.Shuriken, Lane.Sun, Lane.Star }, new[] { 72, 60, 55, 62, 74 }),
        new ChartPart(new[] { 1.25f, 1f, 1f }, new[] { Lane.Shuriken, Lane.Shuriken, Lane.Shuriken }),
    })
    {
        WinRule = WinRule.EveryNote,
        SpeedObj = 6f,
    };

    /// <summary>
    /// Append leaves the built-in catalogue as it is and puts the new level in seventh place, which
    /// matches its number, as registration demands.
    /// </summary>
    private static LevelInfo[] SevenLevels() => Catalogue.Levels.Append(Seventh()).ToArray();

    [Fact]
    public void A_seventh_level_from_data_alone_plays_by_autoplay_to_its_winner_panel()
    {
        // Both parts have their last onset at 3.25 s (1 + 0.5 + 0.5 + 0.75 + 0.5 and 1.25 + 1 +
        // 1), so 12 seconds leave room for the win.
        var session = new Session(new RunOptions { Scene = "Level_7", Autoplay = true, Seconds = 12 },
            new MemorySettings(), new StringWriter(), new StringWriter(), SevenLevels());
        while (!session.Finished) session.Advance();
        var s = Kit.Summary(session);
        Assert.Equal("Level 7", Kit.Obj(session.Engine, "LevelTitle").Label!.Text);
        Assert.Equal(8, s.GetProperty("notes").GetInt32());
        Assert.Equal(8, s.GetProperty("caught").GetInt32());
        Assert.Equal(0, s.GetProperty("missed").GetInt32());
        Assert.Equal(3, s.GetProperty("health_value").GetInt32());
        Assert.True(s.GetProperty("winner").GetBoolean());
        Assert.Equal(Game.Rules.Scoring.FullCombo(8), s.GetProperty("score").GetInt32());
        // The last level of this catalogue leads home.
        Assert.NotNull(session.Engine.Scene!.Find("WinnerMenuButton"));
    }

    [Fact]
    public void The_generic_rule_waits_for_every_note_and_a_life()
    {
        // Without autoplay no lane is pressed, so the eight notes outnumber the three lives and
        // the run ends in game over.
        var session = new Session(new RunOptions { Scene = "Level_7", Seconds = 12 },
            new MemorySettings(), new StringWriter(), new StringWriter(), SevenLevels());
        while (!session.Finished) session.Advance();
        var s = Kit.Summary(session);
        Assert.False(s.GetProperty("winner").GetBoolean());
        Assert.True(s.GetProperty("game_over").GetBoolean());
    }

    [Fact]
    public void Winning_level_six_unlocks_the_seventh()
    {
        var engine = new Engine(new MemorySettings(), null, 0);
        Game.Scenes.GameScenes.Register(engine, SevenLevels());
        engine.LoadScene("Level_6");
        engine.Step(1f / Kit.Rate);
        // The panel is shown by hand instead of playing level 6 through; the click on its next
        // button is what stores the unlock.
        Kit.AdminOf(engine).WinnerPanel.SetActive(true);
        Assert.Equal("Level cleared!", Kit.Obj(engine, "WinnerTitle").Label!.Text);
        Assert.True(engine.Click("NextLevelButton"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Levels", engine.Scene!.Name);
        Assert.Equal(1, engine.Settings.GetInt("LevelButton_7"));
        engine.LoadScene("Levels");
        engine.Step(1f / Kit.Rate);
        Assert.True(Kit.Obj(engine, "LevelButton_7").Button!.Interactable);
        Assert.True(engine.Click("LevelButton_7"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Level_7", engine.Scene!.Name);
    }

    [Fact]
    public void A_catalogue_out_of_order_is_refused_before_anything_runs()
    {
        // Level 3 stands in second place, so position and number disagree.
        var levels = new[] { Catalogue.Level(1), Catalogue.Level(3) };
        var e = Assert.Throws<ArgumentException>(() => Game.Scenes.GameScenes.Register(new Engine(), levels));
        Assert.Contains("level 2 of the catalogue is numbered 3", e.Message);
    }
}
