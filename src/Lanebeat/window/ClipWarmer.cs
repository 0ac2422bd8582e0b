using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// A level's clips are rendered the first time they are asked for. In the window they will be
/// heard, so they are rendered as soon as the scene is up, off the game's thread: a first catch
/// then finds its samples ready instead of rendering them inside a step.
/// </summary>
internal static class ClipWarmer
{
    public static void RenderAhead(Scene? scene)
    {
        if (scene == null) return;
        List<AudioClip>? pending = null;
        foreach (var o in scene.Objects)
            if (o.Get<Game.Zones.HitZone>() is { } zone)
                foreach (var clip in zone.clips)
                    if (clip is { Rendered: false }) (pending ??= new()).Add(clip);
        if (pending == null) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clips =>
        {
            foreach (var clip in clips) _ = clip.Samples;
        }, pending, preferLocal: false);
    }
}
