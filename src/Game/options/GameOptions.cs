using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>
/// The player's options as one set of values, a value per row of <see cref="OptionTable"/>, as
/// kept in the store under "opt.*". A value never written reads as its default, and a value out
/// of range (a hand-edited file) is brought back into range.
/// </summary>
public sealed class GameOptions
{
    public static string MasterVolumeKey => OptionTable.Master.Key;
    public static string ClipVolumeKey => OptionTable.Clips.Key;
    public static string FullscreenKey => OptionTable.Fullscreen.Key;
    public static string MeterKey => OptionTable.Meter.Key;
    public static string OffsetKey => OptionTable.Offset.Key;
    public static string SeenHowToKey => OptionTable.SeenHowTo.Key;
    public static string GhostTapsKey => OptionTable.GhostTaps.Key;

    public static int MaxVolume => OptionTable.Master.Max;
    /// <summary>Further than this and the lag is not the display's or the sound card's but the player's.</summary>
    public static int MaxOffsetMs => OptionTable.Offset.Max;

    private readonly int[] values = new int[OptionTable.Rows.Length];

    /// <summary>Every option at its default.</summary>
    public GameOptions()
    {
        for (var i = 0; i < values.Length; i++) values[i] = OptionTable.Rows[i].Default;
    }

    /// <summary>The judgement offset a level is judged with, in seconds.</summary>
    public static double OffsetSeconds(ISettings store) => OptionTable.Offset.Read(store) / 1000.0;

    /// <summary>The value of one option; saving brings it into range.</summary>
    public int this[OptionRow row]
    {
        get => values[OptionTable.IndexOf(row)];
        set => values[OptionTable.IndexOf(row)] = value;
    }

    /// <summary>All sound, 0 (silent) to 100.</summary>
    public int MasterVolume { get => this[OptionTable.Master]; set => this[OptionTable.Master] = value; }
    /// <summary>The clips caught notes play, 0 to 100, on top of the master volume.</summary>
    public int ClipVolume { get => this[OptionTable.Clips]; set => this[OptionTable.Clips] = value; }
    /// <summary>A song's backing, 0 to 100, on top of the master volume.</summary>
    public int MusicVolume { get => this[OptionTable.Music]; set => this[OptionTable.Music] = value; }
    /// <summary>What MIDI songs play through (see <see cref="OptionTable.SoundFont"/>).</summary>
    public int SoundFontChoice { get => this[OptionTable.SoundFont]; set => this[OptionTable.SoundFont] = value; }
    public bool Fullscreen { get => this[OptionTable.Fullscreen] == 1; set => this[OptionTable.Fullscreen] = value ? 1 : 0; }
    public bool Meter { get => this[OptionTable.Meter] == 1; set => this[OptionTable.Meter] = value ? 1 : 0; }
    /// <summary>Frames shown at the display's refresh (see <see cref="OptionTable.Vsync"/>).</summary>
    public bool Vsync { get => this[OptionTable.Vsync] == 1; set => this[OptionTable.Vsync] = value ? 1 : 0; }
    /// <summary>How late the player's presses arrive, in milliseconds (see <see cref="OptionTable.Offset"/>).</summary>
    public int OffsetMs { get => this[OptionTable.Offset]; set => this[OptionTable.Offset] = value; }
    public bool SeenHowTo { get => this[OptionTable.SeenHowTo] == 1; set => this[OptionTable.SeenHowTo] = value ? 1 : 0; }
    /// <summary>Songs count a press with no note in reach as a miss (off by default: such a press is free).</summary>
    public bool GhostTapsMiss { get => this[OptionTable.GhostTaps] == 1; set => this[OptionTable.GhostTaps] = value ? 1 : 0; }

    /// <summary>Master and clip volume together, 0 to 1.</summary>
    public float ClipGain => MasterVolume / (float)MaxVolume * (ClipVolume / (float)MaxVolume);

    public static GameOptions Load(ISettings store)
    {
        var options = new GameOptions();
        for (var i = 0; i < options.values.Length; i++) options.values[i] = OptionTable.Rows[i].Read(store);
        return options;
    }

    public void Save(ISettings store)
    {
        for (var i = 0; i < values.Length; i++)
        {
            var row = OptionTable.Rows[i];
            store.SetInt(row.Key, row.Clamp(values[i]));
        }
    }
}
