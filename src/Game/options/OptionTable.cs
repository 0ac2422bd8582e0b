using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>How an option is set on the settings screen.</summary>
public enum OptionKind
{
    /// <summary>A number stepped down and up by its step, within its range.</summary>
    Stepper,
    /// <summary>Off (0) or on (1), flipped by one button.</summary>
    Toggle,
}

/// <summary>
/// One of the player's options: where the store keeps it, what it is when never set, the range
/// a value is brought back into, the step the settings screen moves it by, how the screen shows
/// it, and whether play itself reads it (then a replay carries it, so the run is judged again as
/// it was played).
/// </summary>
/// <param name="Name">The settings screen's objects are named by it: <c>{Name}UpButton</c>, <c>{Name}Value</c>, <c>{Name}Button</c>.</param>
/// <param name="Unit">Shown after a stepper's value; " ms" also shows a + on a value above 0.</param>
/// <param name="Hint">A smaller line under the row, if any.</param>
/// <param name="Shown">False for an option kept in the store but not on the settings screen.</param>
/// <param name="Text">How a stepper's value reads when it is a choice rather than a number.</param>
public sealed record OptionRow(string Name, string Key, int Default, int Min, int Max, int Step, string Label,
    OptionKind Kind, bool Play, string Unit = "", string? Hint = null, bool Shown = true, Func<int, string>? Text = null)
{
    /// <summary>
    /// The kept value: a toggle is on only when the store holds exactly 1; a number never kept is
    /// the default, and one out of range (a hand-edited file) is brought back into range.
    /// </summary>
    public int Read(ISettings store)
    {
        if (Kind == OptionKind.Toggle) return store.TryGetInt(Key, out var on) ? (on == 1 ? 1 : 0) : Default;
        return store.TryGetInt(Key, out var v) ? Clamp(v) : Default;
    }

    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    /// <summary>The value as the settings screen shows it.</summary>
    public string Show(int value)
    {
        if (Kind == OptionKind.Toggle) return value == 1 ? "On" : "Off";
        if (Text != null) return Text(value);
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + Unit;
        return Unit == " ms" && value > 0 ? "+" + text : text;
    }
}

/// <summary>
/// Every option the player has, in the order the settings screen lists them. The options read
/// and save by it, the settings screen lays out a row per entry, and a replay carries the rows
/// that play reads; an option is its row here plus the code that acts on its value.
/// </summary>
public static class OptionTable
{
    public static readonly OptionRow Master = new("Master", "opt.volume.master", 100, 0, 100, 10, "Master volume", OptionKind.Stepper, false, "%");
    /// <summary>The clips caught notes play, on top of the master volume.</summary>
    public static readonly OptionRow Clips = new("Clips", "opt.volume.clips", 100, 0, 100, 10, "Catch clips", OptionKind.Stepper, false, "%");
    /// <summary>A song's backing (its arrangement or its recording), on top of the master volume.</summary>
    public static readonly OptionRow Music = new("Music", "opt.volume.music", 100, 0, 100, 10, "Song music", OptionKind.Stepper, false, "%");
    /// <summary>
    /// What MIDI songs play through: 0 the first SoundFont found, n the n-th of them, -1 the
    /// game's own synthesis. The list is the player's soundfonts folder, then the system's.
    /// </summary>
    public static readonly OptionRow SoundFont = new("SoundFont", SoundFonts.ChoiceKey, 0, -1, 8, 1, "Song sound", OptionKind.Stepper, false,
        Hint: "MIDI songs: a SoundFont, or the game's own", Text: SoundFontName);
    /// <summary>1: every song and level plays at one loudness (each measured once); 0: each at its own.</summary>
    public static readonly OptionRow EvenLoudness = new("EvenLoudness", "opt.even_loudness", 1, 0, 1, 1, "Even loudness", OptionKind.Toggle, false,
        Hint: "every song at one level");
    public static readonly OptionRow Fullscreen = new("Fullscreen", "opt.fullscreen", 0, 0, 1, 1, "Fullscreen (F11)", OptionKind.Toggle, false);
    public static readonly OptionRow Meter = new("Meter", "opt.meter", 0, 0, 1, 1, "Frame meter (F3)", OptionKind.Toggle, false);
    /// <summary>
    /// How late the player's presses arrive, in milliseconds: a press is judged as if made this
    /// much earlier. Further than 250 and the lag is not the display's or the sound card's but
    /// the player's. It moves the judgement only; what catches a note stays the same.
    /// </summary>
    public static readonly OptionRow Offset = new("Offset", "opt.offset_ms", 0, -250, 250, 5, "Judgement offset", OptionKind.Stepper, true, " ms",
        "for a display or sound that lags");
    /// <summary>How to play has been shown once: a first run starts with it.</summary>
    public static readonly OptionRow SeenHowTo = new("SeenHowTo", "opt.seen_howto", 0, 0, 1, 1, "Seen how to play", OptionKind.Toggle, false, Shown: false);

    /// <summary>1: in a song, a press with no note in reach breaks the combo and counts as a miss.</summary>
    public static readonly OptionRow GhostTaps = new("GhostTaps", "opt.ghost_taps_miss", 0, 0, 1, 1, "Ghost taps miss", OptionKind.Toggle, true,
        Hint: "songs: a press with no note near breaks the combo");

    /// <summary>
    /// How fast a song's notes fall, in percent of the song's own speed: seen for longer or
    /// shorter, due at the same times. The six levels keep their own fall.
    /// </summary>
    public static readonly OptionRow Scroll = new("Scroll", "opt.scroll_pct", 100, 50, 300, 10, "Song scroll speed", OptionKind.Stepper, true, "%");
    /// <summary>1 hides the hit-error bar under the lanes.</summary>
    public static readonly OptionRow HideErrorBar = new("HideErrorBar", "opt.hide_error_bar", 0, 0, 1, 1, "Hide the hit-error bar", OptionKind.Toggle, false);
    /// <summary>The no-fail mod: lives never end a run (the settings' left column shows it, by the keys).</summary>
    public static readonly OptionRow NoFail = new("NoFail", "opt.mod.nofail", 0, 0, 1, 1, "No fail", OptionKind.Toggle, true, Shown: false);
    /// <summary>The mirror mod: the lanes reversed.</summary>
    public static readonly OptionRow Mirror = new("Mirror", "opt.mod.mirror", 0, 0, 1, 1, "Mirror", OptionKind.Toggle, true, Shown: false);

    /// <summary>
    /// 1 (the default): the window shows each frame at the display's refresh. Drawing can no longer
    /// hold up a press, so waiting for the display costs play nothing; 0 for a display whose
    /// driver waits badly. Kept in the store, read when the window opens.
    /// </summary>
    public static readonly OptionRow Vsync = new("Vsync", "opt.vsync", 1, 0, 1, 1, "Vertical sync", OptionKind.Stepper, false, Shown: false,
        Text: v => v == 1 ? "On" : "Off");

    /// <summary>
    /// How tightly songs are judged: the judge preset by its place in the list, most lenient
    /// first. Never set, a song is judged by the preset its level file names, else the default.
    /// </summary>
    public static readonly OptionRow Judge = new("Judge", "opt.judge", 1, 0, 2, 1, "Song judge", OptionKind.Stepper, true,
        Text: JudgeName);

    public static readonly OptionRow[] Rows = { Master, Clips, Music, SoundFont, EvenLoudness, Fullscreen, Meter, Scroll, Judge, HideErrorBar, Offset, SeenHowTo, GhostTaps, NoFail, Mirror, Vsync };

    private static string JudgeName(int choice)
    {
        var all = Rules.JudgePreset.All;
        var name = all[Math.Clamp(choice, 0, all.Count - 1)].Name;
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    /// <summary>The rows the settings screen shows, in its order.</summary>
    public static readonly OptionRow[] OnScreen = Array.FindAll(Rows, r => r.Shown);

    private static string SoundFontName(int choice)
    {
        if (choice < 0) return "Own";
        var found = SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts());
        if (found.Count == 0) return "Own";
        var name = Path.GetFileNameWithoutExtension(found[Math.Clamp(choice == 0 ? 0 : choice - 1, 0, found.Count - 1)]);
        // The system's link is named for what it is, a General MIDI set.
        if (name.StartsWith("default-", StringComparison.Ordinal)) name = name["default-".Length..];
        return name.Length <= 8 ? name : name[..7] + "...";
    }

    /// <summary>A row's place in <see cref="Rows"/>.</summary>
    public static int IndexOf(OptionRow row) => Array.IndexOf(Rows, row);

    /// <summary>The row kept under a store key, or null.</summary>
    public static OptionRow? ByKey(string key)
    {
        foreach (var row in Rows)
            if (row.Key == key) return row;
        return null;
    }
}
