using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Audio;

/// <summary>The player's volumes on a device: the window's as they are set, and a render's, so a render sounds as the window does.</summary>
public static class Volumes
{
    /// <summary>Through the game's own mixer: it ramps to a new volume within a buffer, so no click.</summary>
    public static void Apply(IAudioDevice device, GameOptions o)
    {
        device.MasterVolume = o.MasterVolume / (float)GameOptions.MaxVolume;
        device.ClipVolume = o.ClipVolume / (float)GameOptions.MaxVolume;
        device.MusicVolume = o.MusicVolume / (float)GameOptions.MaxVolume;
    }
}
