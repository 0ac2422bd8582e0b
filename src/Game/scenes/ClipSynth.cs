/*
 * Makes named clips, building those of the same lane and note number from one cached sample array.
 */
using Lanebeat.Game.Level;
using Lanebeat.Platform;
namespace Lanebeat.Game.Scenes;
public sealed class ClipBank
{
    public const int SampleRate = 44100;
    private readonly Dictionary<(Lane, int), float[]> cache = new();
    public int Rendered => cache.Count;
    public AudioClip Clip(Lane lane, int midi, string name)
    {
        // 4410 samples at 44100 per second last 0.1 s.
        if (!cache.TryGetValue((lane, midi), out var s)) cache[(lane, midi)] = s = new float[4410];
        return new AudioClip(name, s, SampleRate);
    }
}
