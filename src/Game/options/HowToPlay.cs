using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>How to play: shown from the main menu, and once on the very first run.</summary>
public sealed class HowToPlay : Behaviour
{
    public const string SceneName = "HowToPlay";

    protected override void OnCreate() => Engine.Settings.SetInt(GameOptions.SeenHowToKey, 1);

    public void Done() => Engine.LoadScene(Level.Names.MainMenuScene);
}
