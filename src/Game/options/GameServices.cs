namespace Lanebeat.Game.Options;

/// <summary>
/// What the run hands the game's scenes beyond the scenes themselves, made once by the
/// session and given to every scene builder, which hands each behaviour what it uses. A run
/// with no host (a test, the list of scene names) makes a plain one of its own.
/// The host's own (the online boards, kept runs to watch, whether its sound is heard) it fills
/// in once it has them, which is after the first scene was built: behaviours that use them
/// look again at their start.
/// </summary>
public sealed class GameServices
{
    /// <summary>The run's mods, fall speed, song offset and judge preset from the command line (none by default).</summary>
    public PlayChoices Choices { get; init; } = PlayChoices.None;

    /// <summary>How each song is practised this run; the pause overlay and the Edit page's test play set it a song at a time.</summary>
    public Play.PracticeChoices Practices { get; init; } = new();

    /// <summary>What the level in play is marked with (autoplay, mods, practice), for its bests: the session marks each level as it loads.</summary>
    public Play.RunMarks Marks { get; set; } = Play.RunMarks.Plain;

    /// <summary>A scene autoplay plays for the player though the run is theirs: the Edit page's test play as a preview; null for none.</summary>
    public string? AutoplayScene { get; set; }

    /// <summary>The SoundFont MIDI songs sound through: the game's own reader, unless a render or a test brings its own.</summary>
    public Sound.Synthesis.SoundFonts Fonts { get; init; } = Sound.Synthesis.SoundFonts.Shared;

    /// <summary>The online boards, when the player named a server for a window run of their own; with none nothing of the boards shows.</summary>
    public IBoards? Boards { get; set; }

    /// <summary>Kept runs and demos to watch: every host has them; a run with no host has none, and its Watch buttons do nothing.</summary>
    public IReplayShelf? Replays { get; set; }

    /// <summary>What the window knows of its sound; none headless, where nothing is heard.</summary>
    public ISoundFacts? SoundFacts { get; set; }
}
