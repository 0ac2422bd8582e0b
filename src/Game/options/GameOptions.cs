using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>
/// The player's options, as kept in the store under "opt.*". A value never written reads as
/// its default, and a value out of range (a hand-edited file) is brought back into range.
/// </summary>
public sealed class GameOptions
{
    public const string MasterVolumeKey = "opt.volume.master";
    public const string ClipVolumeKey = "opt.volume.clips";
    public const string FullscreenKey = "opt.fullscreen";
    public const string MeterKey = "opt.meter";
    public const string OffsetKey = "opt.offset_ms";
    public const string SeenHowToKey = "opt.seen_howto";
    /// <summary>1: in a song, a press with no note in reach breaks the combo and counts as a miss.</summary>
    public const string GhostTapsKey = "opt.ghost_taps_miss";

    public const int MaxVolume = 100;
    /// <summary>Further than this and the lag is not the display's or the sound card's but the player's.</summary>
    public const int MaxOffsetMs = 250;

    /// <summary>The judgement offset a level is judged with, in seconds.</summary>
    public static double OffsetSeconds(ISettings store) => Math.Clamp(store.GetInt(OffsetKey), -MaxOffsetMs, MaxOffsetMs) / 1000.0;

    /// <summary>All sound, 0 (silent) to 100.</summary>
    public int MasterVolume { get; set; } = MaxVolume;
    /// <summary>The clips caught notes play, 0 to 100, on top of the master volume.</summary>
    public int ClipVolume { get; set; } = MaxVolume;
    public bool Fullscreen { get; set; }
    public bool Meter { get; set; }
    /// <summary>
    /// How late the player's presses arrive, in milliseconds: a press is judged as if made this
    /// much earlier. It moves the judgement only; what catches a note stays the same.
    /// </summary>
    public int OffsetMs { get; set; }
    public bool SeenHowTo { get; set; }
    /// <summary>Songs count a press with no note in reach as a miss (off by default: such a press is free).</summary>
    public bool GhostTapsMiss { get; set; }

    /// <summary>Master and clip volume together, 0 to 1.</summary>
    public float ClipGain => MasterVolume / (float)MaxVolume * (ClipVolume / (float)MaxVolume);

    public static GameOptions Load(ISettings store)
    {
        return new GameOptions
        {
            MasterVolume = Read(store, MasterVolumeKey, MaxVolume, 0, MaxVolume),
            ClipVolume = Read(store, ClipVolumeKey, MaxVolume, 0, MaxVolume),
            Fullscreen = store.GetInt(FullscreenKey) == 1,
            Meter = store.GetInt(MeterKey) == 1,
            OffsetMs = Read(store, OffsetKey, 0, -MaxOffsetMs, MaxOffsetMs),
            SeenHowTo = store.GetInt(SeenHowToKey) == 1,
            GhostTapsMiss = store.GetInt(GhostTapsKey) == 1,
        };
    }

    public void Save(ISettings store)
    {
        store.SetInt(MasterVolumeKey, Math.Clamp(MasterVolume, 0, MaxVolume));
        store.SetInt(ClipVolumeKey, Math.Clamp(ClipVolume, 0, MaxVolume));
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetInt(MeterKey, Meter ? 1 : 0);
        store.SetInt(OffsetKey, Math.Clamp(OffsetMs, -MaxOffsetMs, MaxOffsetMs));
        store.SetInt(SeenHowToKey, SeenHowTo ? 1 : 0);
        store.SetInt(GhostTapsKey, GhostTapsMiss ? 1 : 0);
    }

    private static int Read(ISettings store, string key, int fallback, int min, int max) =>
        store.TryGetInt(key, out var v) ? Math.Clamp(v, min, max) : fallback;
}
