namespace Lanebeat;

/// <summary>A scripted click: press the button on the active object named Name at T seconds of unscaled time.</summary>
public readonly record struct ScriptedClick(string Name, double At);

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public const int DefaultStepRate = 240;
    public const int MinStepRate = 24;
    public const int MaxStepRate = 2000;

    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int StepRate { get; init; } = DefaultStepRate;
    public double? Seconds { get; init; }
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = Array.Empty<ScriptedClick>();
    public ulong Seed { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Seconds after each note's perfect time that autoplay presses (negative: before).</summary>
    public double AutoplayOffset { get; init; }
    /// <summary>
    /// Tests only: autoplay stands in for a player, so its clears keep bests and replays as a
    /// player's would. Nothing a player can ask for sets it.
    /// </summary>
    internal bool AutoplayAsPlayer { get; init; }
    public string? SettingsPath { get; init; }
    /// <summary>Write the run as a replay to this file as it goes.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this replay instead of taking input.</summary>
    public Replay? Replay { get; init; }
    /// <summary>Look on this machine for the music a replayed song's level names; a board's check does not (a replay sees only what it carries).</summary>
    public bool SeeksMusic { get; init; } = true;
    /// <summary>Add timing and allocation figures to the summary.</summary>
    public bool Stats { get; init; }
    /// <summary>A song to play straight away, opened from --song (or carried by a replay).</summary>
    public Game.Music.SongEntry? Song { get; init; }
    /// <summary>The song whose chart the run edits (--edit): the run starts on the Edit page.</summary>
    public Game.Editor.EditTarget? Edit { get; init; }
    /// <summary>The folder the Songs page lists besides the shipped songs; null for the default one.</summary>
    public string? SongsFolder { get; init; }
    /// <summary>The file the Songs page keeps its songs' cards in between runs; null keeps them for the run only.</summary>
    public string? SongCardsPath { get; init; }
    /// <summary>The difficulty MIDI songs are made at.</summary>
    public Game.Music.Difficulty Difficulty { get; init; } = Game.Music.Difficulty.Normal;
    /// <summary>Mods for this run besides the player's own (not kept).</summary>
    public Game.Rules.Mods Mods { get; init; }
    /// <summary>Songs' scroll speed for this run, in percent; null for the player's.</summary>
    public int? ScrollPct { get; init; }
    /// <summary>The judge preset songs are judged by for this run (--judge); null for the player's.</summary>
    public string? Judge { get; init; }
    /// <summary>How the run's songs are practised (rate, section, loop); none for the songs as they are.</summary>
    public Game.Music.Practice Practice { get; init; } = Game.Music.Practice.None;
    /// <summary>The song's own offset for this run (with --song), milliseconds; null for the one kept for it.</summary>
    public int? SongOffsetMs { get; init; }
    /// <summary>Keep the MIDI percussion channel.</summary>
    public bool Percussion { get; init; }
    /// <summary>The SoundFont songs play through, from --soundfont; null to find one.</summary>
    public string? SoundFont { get; init; }
    /// <summary>What reads the SoundFont songs sound through: the game's own, unless a render or a test brings its own.</summary>
    public Sound.Synthesis.SoundFonts Fonts { get; init; } = Sound.Synthesis.SoundFonts.Shared;
}
