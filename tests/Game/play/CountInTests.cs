/*
 * Steps a session by hand through pause and resume and compares the engine's frames, which stand
 * still while play is held, with the session's clock, which runs on. Resuming the same level holds
 * play for the count-in first; a retry from the pause goes on at once.
 */
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Pause and count-in are a rule of play: headless and in the window they hold the same steps.</summary>
public sealed class CountInTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resume_in_the_same_level_counts_in_before_the_next_step_headless_or_not(bool headless)
    {
        var session = new Session(new RunOptions { Scene = "Level_1", Seconds = 30, Headless = headless }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        for (var i = 0; i < 50; i++) session.Advance();
        Assert.True(session.Click("PauseButton"));
        for (var i = 0; i < 30; i++) session.Advance();
        Assert.True(session.Click("ResumeButton"));
        // The count-in is turned into whole steps. The single Advance below uses the first and the
        // loop the other countIn - 1, so the engine still stands at 50 frames.
        var countIn = (int)Math.Round(Session.CountInSeconds * session.StepRate);
        session.Advance();
        Assert.True(session.Holding);
        Assert.Equal(Session.CountInSeconds - 1.0 / session.StepRate, session.CountInLeft, 5);
        for (var i = 1; i < countIn; i++) session.Advance();
        Assert.Equal(50, session.Engine.Frames);
        // Clicks are timed by the clock, which ran through the pause and the count-in.
        Assert.Equal((50 + 30 + countIn) / (double)session.StepRate, session.Clock, 5);
        session.Advance();
        Assert.Equal(51, session.Engine.Frames);
        Assert.False(session.Holding);
    }

    [Fact]
    public void A_resume_that_leaves_the_level_needs_no_count_in()
    {
        var session = new Session(new RunOptions { Scene = "Level_1", Seconds = 30, Headless = true }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        session.Advance();
        Assert.True(session.Click("PauseButton"));
        session.Advance();
        Assert.True(session.Click("PauseRetryButton"));
        session.Advance();
        Assert.False(session.Holding);
        // The first Advance makes frame 1, the paused one adds none, and the one after the retry
        // makes frame 2.
        Assert.Equal(2, session.Engine.Frames);
    }
}
