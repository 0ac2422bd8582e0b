using Lanebeat.Sound.Synthesis;

namespace Lanebeat.Tests;

/// <summary>The SoundFont is chosen at start and read only when a song first wants it; a change of choice is read at once.</summary>
public class SoundFontReadTests
{
    [Fact]
    public void The_chosen_soundfont_is_read_when_a_song_first_wants_it_and_a_new_choice_at_once()
    {
        using var dir = new ScratchDir();
        var first = Path.Combine(dir.Path, "first.sf2");
        var second = Path.Combine(dir.Path, "second.sf2");
        File.WriteAllText(first, "not a SoundFont at all");
        File.WriteAllText(second, "nor this one");
        var said = new List<string>();
        var fonts = new SoundFonts();
        fonts.Start(first, said.Add, now: false);
        // Chosen, not read: nothing is said and nothing is ready, however long the menus show.
        Thread.Sleep(50);
        Assert.False(fonts.Ready);
        Assert.Empty(said);
        Assert.Equal("SoundFont first.sf2", fonts.InUse);
        // The same choice again (the options applied) does not read it either.
        fonts.Start(first, said.Add, now: false);
        Assert.False(fonts.Ready);
        // A song wants it: read, found wanting, said once.
        Assert.Null(fonts.Font());
        Assert.True(fonts.Ready);
        Assert.Contains("cannot use the SoundFont first.sf2", Assert.Single(said));
        Assert.Equal("the game's own synthesis", fonts.InUse);
        // The player picks another on the settings screen: read at once, so the screen can tell.
        fonts.Start(second, said.Add, now: false);
        SpinWait.SpinUntil(() => fonts.Ready, TimeSpan.FromSeconds(10));
        Assert.True(fonts.Ready);
        Assert.Equal(2, said.Count);
    }
}
