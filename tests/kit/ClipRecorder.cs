using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Keeps every clip an audio source hands to the output, with its volume.</summary>
internal sealed class ClipRecorder : IAudioOutput
{
    public List<(AudioClip Clip, float Volume)> Played { get; } = new();
    public List<string> Names => Played.Select(p => p.Clip.Name).ToList();
    public void Play(AudioClip clip, float volume) => Played.Add((clip, volume));
}
