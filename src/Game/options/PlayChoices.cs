using System.Globalization;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>
/// The player's play choices: the mods and, for songs, how fast the notes fall. Kept in the
/// store like the other options; the command line can add mods and set the speed for one run
/// without keeping them. What a level is built with goes into its replay as settings, so a
/// replay of a modded run plays exactly as it did.
/// </summary>
public sealed class PlayChoices
{
    public static string NoFailKey => OptionTable.NoFail.Key;
    public static string MirrorKey => OptionTable.Mirror.Key;
    public static string ScrollKey => OptionTable.Scroll.Key;
    public static int MinScroll => OptionTable.Scroll.Min;
    public static int MaxScroll => OptionTable.Scroll.Max;

    /// <summary>Mods the command line (or autoplay) adds for this run.</summary>
    public Mods Forced { get; init; }
    /// <summary>A fall speed for this run alone, in percent.</summary>
    public int? ScrollPct { get; init; }

    /// <summary>The song's own offset for this run alone (the command line's), in milliseconds, instead of the one kept for it.</summary>
    public int? SongOffsetMs { get; init; }

    /// <summary>A judge preset for this run alone (the command line's), by name.</summary>
    public string? JudgeName { get; init; }

    /// <summary>The version of the song rules the run's songs are judged by: a replay's own, else the rules in force.</summary>
    public int Rules { get; init; } = SongRules.Current;

    public static readonly PlayChoices None = new();

    public static string JudgeKey => OptionTable.Judge.Key;

    /// <summary>
    /// The preset a song is judged by: this run's, else the player's choice, else the one the
    /// song's level file names, else the default; always a preset of the run's rules.
    /// </summary>
    public JudgePreset JudgeOf(ISettings store, string? levelJudge)
    {
        var name = JudgeName ?? (store.TryGetInt(JudgeKey, out _) ? PresetName(OptionTable.Judge.Read(store)) : levelJudge);
        return JudgePreset.Find(name, Rules) ?? JudgePreset.DefaultOf(Rules);
    }

    /// <summary>The preset's name at a place of the settings' list.</summary>
    public static string PresetName(int choice) => JudgePreset.All[Math.Clamp(choice, 0, JudgePreset.All.Count - 1)].Name;

    /// <summary>The place of a preset in the settings' list, or -1.</summary>
    public static int ChoiceOf(string name)
    {
        for (var i = 0; i < JudgePreset.All.Count; i++)
            if (JudgePreset.All[i].Name == name) return i;
        return -1;
    }

    /// <summary>A song's own offset, judged on top of the player's: this run's, else the one kept beside the song's bests.</summary>
    public int SongOffsetOf(ISettings store, string bestsId) =>
        SongOffsetMs is { } ms ? Math.Clamp(ms, -SongOffsets.Max, SongOffsets.Max) : SongOffsets.Read(store, bestsId);

    /// <summary>The mods a level starts with now.</summary>
    public Mods ModsOf(ISettings store)
    {
        var m = Forced;
        if (OptionTable.NoFail.Read(store) == 1) m |= Mods.NoFail;
        if (OptionTable.Mirror.Read(store) == 1) m |= Mods.Mirror;
        return m;
    }

    /// <summary>The fall speed of songs, in percent.</summary>
    public int ScrollOf(ISettings store) => ScrollPct ?? StoredScroll(store);

    public static int StoredScroll(ISettings store) => OptionTable.Scroll.Read(store);

    public static bool ErrorBar(ISettings store) => OptionTable.HideErrorBar.Read(store) == 0;

    /// <summary>The rows whose values a replay gets from the level's own choices rather than from the store.</summary>
    public static bool Carries(OptionRow row) => row == OptionTable.NoFail || row == OptionTable.Mirror || row == OptionTable.Scroll || row == OptionTable.Judge;

    /// <summary>The settings a replay needs to build the level as it was: the mods but autoplay's, and a speed other than the song's own.</summary>
    public IEnumerable<KeyValuePair<string, int>> AsSettings(ISettings store)
    {
        var m = ModsOf(store);
        if ((m & Mods.NoFail) != 0) yield return new(NoFailKey, 1);
        if ((m & Mods.Mirror) != 0) yield return new(MirrorKey, 1);
        var scroll = ScrollOf(store);
        if (scroll != OptionTable.Scroll.Default) yield return new(ScrollKey, scroll);
        // Said whenever chosen, the default too: unsaid, a song is judged by its level file's preset.
        if (JudgeName != null && ChoiceOf(JudgeName) is var c and >= 0) yield return new(JudgeKey, c);
        else if (store.TryGetInt(JudgeKey, out _)) yield return new(JudgeKey, OptionTable.Judge.Read(store));
    }

    /// <summary>A speed in percent as the settings show it ("1.5x").</summary>
    public static string ScrollText(int pct) => (pct / 100.0).ToString("0.0#", CultureInfo.InvariantCulture) + "x";
}
