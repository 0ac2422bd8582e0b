/*
 * Drives the menu scenes through a headless run of the engine and checks which levels are open,
 * where each button leads and what is stored. The tests share one pattern: load a scene, click by
 * object name, step one frame so that the requested scene change takes effect, then read the
 * current scene. Unlocks travel only through the settings, so a test proves that one lasts by
 * building a second store on the same file. The temporary folder and the warning list belong to a
 * single test, because xUnit makes a new instance of the class for each.
 */
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

public sealed class MenuTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-menu-").FullName;
    private readonly List<string> warnings = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string SettingsFile => Path.Combine(dir, "settings.json");
    private FileSettings Store() => new(SettingsFile, warnings.Add);

    /// <summary>
    /// The array follows the catalogue's order and counts from zero, so index 1 answers for
    /// LevelButton_2.
    /// </summary>
    private static bool[] LevelButtons(Engine engine) =>
        Catalogue.Levels.Select(l => l.Number).Select(i => Kit.Obj(engine, $"LevelButton_{i}").Button!.Interactable).ToArray();

    /// <summary>
    /// Steps one frame after loading, so the buttons are read after the page has had an update.
    /// </summary>
    private static Engine LevelSelect(ISettings settings)
    {
        var engine = Kit.NewEngine(settings: settings);
        engine.LoadScene("Levels");
        engine.Step(1f / Kit.Rate);
        return engine;
    }

    [Fact]
    public void A_first_run_opens_only_the_first_level()
    {
        // One entry per catalogue level: adding a level to the catalogue means adding an entry
        // here.
        Assert.Equal(new[] { true, false, false, false, false, false }, LevelButtons(LevelSelect(Store())));
        Assert.False(File.Exists(SettingsFile)); // reading writes nothing
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Each stored value goes to both level 1 and level 3. With 2 stored, level 1 is still open
    /// while level 3 stays locked, so the test for an unlock is equality with 1 and not merely "not
    /// zero".
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_the_value_1_unlocks_and_the_first_level_is_always_open(int stored, bool open)
    {
        var settings = new MemorySettings();
        settings.SetInt("LevelButton_1", stored);
        settings.SetInt("LevelButton_3", stored);
        var buttons = LevelButtons(LevelSelect(settings));
        Assert.True(buttons[0]);
        Assert.Equal(open, buttons[2]);
    }

    [Fact]
    public void Winning_level_1_and_pressing_next_unlocks_level_2_for_good()
    {
        // The click is set at 24, inside the 25 seconds of the run, so the panel is up by then and
        // the scene change is done before the checks.
        var run = Kit.Run(new RunOptions
        {
            Scene = "Level_1", Autoplay = true, Seconds = 25,
            Clicks = new[] { new ScriptedClick("NextLevelButton", 24) },
        }, Store());
        Assert.Equal("Levels", run.Engine.Scene!.Name);
        Assert.True(LevelButtons(run.Engine)[1]);

        // A new engine reading the same file, as in a later run of the game.
        Assert.Equal(new[] { true, true, false, false, false, false }, LevelButtons(LevelSelect(Store())));
        Assert.Contains("\"LevelButton_2\": 1", File.ReadAllText(SettingsFile));
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_level_select_leads_into_the_level_of_each_open_button()
    {
        var settings = new MemorySettings();
        // Starts at 2 because level 1 needs no stored value to be open.
        for (var i = 2; i <= Catalogue.Levels.Length; i++) settings.SetInt($"LevelButton_{i}", 1);
        for (var i = 1; i <= Catalogue.Levels.Length; i++)
        {
            // A new engine for each button starts from the level select again; the settings are
            // shared and only read from here on.
            var engine = LevelSelect(settings);
            Assert.True(engine.Click($"LevelButton_{i}"));
            engine.Step(1f / Kit.Rate);
            Assert.Equal($"Level_{i}", engine.Scene!.Name);
        }
    }

    [Fact]
    public void A_locked_button_cannot_be_clicked()
    {
        var engine = LevelSelect(new MemorySettings());
        Assert.False(engine.Click("LevelButton_4"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Levels", engine.Scene!.Name);
    }

    [Fact]
    public void Restart_after_a_loss_runs_at_normal_speed()
    {
        var (engine, admin) = Kit.Level(3);
        // A time scale of 0 is the sign that the level has ended.
        Kit.StepUntil(engine, () => engine.TimeScale == 0f);
        Assert.Equal(0f, engine.TimeScale);
        Assert.True(engine.Click("RestartButton"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Level_3", engine.Scene!.Name);
        // Restart loads the scene again, so the admin has to be looked up anew; the earlier one
        // belongs to the scene that was left.
        var fresh = Kit.AdminOf(engine);
        // 240 steps bring game_time to about one second. Had the time scale stayed at 0, the clock
        // would not have reached it.
        Kit.Steps(engine, 240);
        Assert.Equal(1f, engine.TimeScale);
        Assert.InRange(fresh.game_time, 0.99f, 1.01f);
    }

    [Fact]
    public void The_menus_work_while_the_time_scale_is_0()
    {
        var (engine, admin) = Kit.Level(1);
        Kit.StepUntil(engine, () => engine.TimeScale == 0f);
        Assert.True(engine.Click("BackButton"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Levels", engine.Scene!.Name);
        // Going back does not reset the time scale, so the clicks and scene changes below have to
        // work without game time passing.
        Assert.Equal(0f, engine.TimeScale);
        Assert.True(engine.Click("BackButton"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("MainMenu", engine.Scene!.Name);
        Assert.True(engine.Click("PlayButton"));
        engine.Step(1f / Kit.Rate);
        Assert.True(engine.Click("LevelButton_1"));
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Level_1", engine.Scene!.Name);
        engine.Step(1f / Kit.Rate); // the level's first frame restores normal speed
        Assert.Equal(1f, engine.TimeScale);
    }

    [Fact]
    public void Every_won_level_but_the_last_unlocks_the_next_and_the_last_leads_home()
    {
        foreach (var level in Catalogue.Levels)
        {
            var engine = Kit.NewEngine();
            engine.LoadScene(level.SceneName);
            // Showing the panel directly stands in for playing the level to a win, and brings up
            // the button to click.
            Kit.AdminOf(engine).WinnerPanel.SetActive(true);
            var last = level == Catalogue.Levels[^1];
            var button = last ? "WinnerMenuButton" : "NextLevelButton";
            Assert.True(engine.Click(button), level.SceneName);
            engine.Step(1f / Kit.Rate);
            Assert.Equal(last ? "MainMenu" : "Levels", engine.Scene!.Name);
            // Winning level 1 stores 1 under LevelButton_2. The last level has no successor, so no
            // key is checked for it.
            if (!last) Assert.Equal(1, engine.Settings.GetInt($"LevelButton_{level.Number + 1}"));
        }
    }

    [Fact]
    public void An_unwritable_settings_file_warns_once_and_the_unlock_holds_for_the_run()
    {
        // A plain file takes the place of the parent folder, so the settings file below it cannot
        // be created on any platform.
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new FileSettings(Path.Combine(blocked, "settings.json"), warnings.Add);
        var engine = Kit.NewEngine(settings: store);
        engine.LoadScene("Level_1");
        Kit.AdminOf(engine).WinnerPanel.SetActive(true);
        engine.Click("NextLevelButton");
        engine.Step(1f / Kit.Rate);
        // The level select reads the unlock from the store's memory, since nothing could reach the
        // disk.
        Assert.True(LevelButtons(engine)[1]);
        Assert.Single(warnings);
    }
}
