using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>What the screens show of the online boards, with the boards handed in as the launcher hands them: after the first scene was built.</summary>
public sealed class BoardLinesTests
{
    private sealed class Board : IBoards
    {
        public readonly List<string> Sent = new();
        public void SubmitLast(string levelScene) => Sent.Add(levelScene);
        public string Status(string levelScene) => Sent.Contains(levelScene) ? "Rank 3 of 10" : "";
        public string Leader(string levelScene, Game.Music.SongLevel? song = null) => levelScene == "Level_1" ? "Ada 1430" : "";
    }

    private static bool Shown(Engine e, string name) => Kit.Obj(e, name).ActiveInHierarchy;

    [Fact]
    public void The_level_select_shows_the_leaders_once_the_host_names_its_boards_and_nothing_without()
    {
        var services = new GameServices();
        var e = Kit.NewEngine(services: services);
        e.LoadScene("Levels");
        Assert.False(Shown(e, "BoardLeaders_1"));

        // The launcher names its boards once the session (and its first scene) is made.
        services.Boards = new Board();
        Kit.Steps(e, 2);
        Assert.True(Shown(e, "BoardLeaders_1"));
        Assert.Equal("1: Ada 1430", Kit.Obj(e, "BoardLeaders_1").Label!.Text);

        var plain = Kit.NewEngine();
        plain.LoadScene("Levels");
        Kit.Steps(plain, 2);
        Assert.False(Shown(plain, "BoardLeaders_1"));
    }

    [Fact]
    public void A_finished_level_is_sent_from_its_panel_and_the_line_under_it_tells_the_rank()
    {
        var board = new Board();
        var e = Kit.NewEngine(services: new GameServices { Boards = board });
        e.LoadScene("Level_1");
        Kit.StepUntil(e, () => Kit.AdminOf(e).game_over.ActiveInHierarchy);
        Assert.True(Shown(e, "GameOverSubmitButton"));
        Assert.True(e.Click("GameOverSubmitButton"));
        Kit.Steps(e, 1);
        Assert.Equal(new[] { "Level_1" }, board.Sent);
        Assert.Equal("Rank 3 of 10", Kit.Obj(e, "GameOverBoardRank").Label!.Text);
        Assert.False(Kit.Obj(e, "GameOverSubmitButton").Button!.Interactable);

        // With no boards the panel has nothing of them.
        var plain = Kit.NewEngine();
        plain.LoadScene("Level_1");
        Kit.StepUntil(plain, () => Kit.AdminOf(plain).game_over.ActiveInHierarchy);
        Assert.False(Shown(plain, "GameOverSubmitButton"));
        Assert.False(Shown(plain, "GameOverBoardRank"));
    }
}
