using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The crash trail: the current scene's start and its clicks since, in a ring that holds a busy
/// scene's clicks without growing, written out beside the settings after an unhandled error.
/// </summary>
public sealed partial class Session
{
    /// <summary>
    /// The crash trail holds the clicks of the current scene, at most this many (a day of a
    /// player clicking in one scene without pause); beyond that it keeps the latest and says
    /// how many it dropped.
    /// </summary>
    public const int TrailCapacity = 1 << 20;

    // The trail: the current scene's start and its clicks since, enough to play that scene again
    // without keeping the whole run in memory.
    private string trailHeader;
    private long trailFrom;
    private long trailDropped;
    // Room for a busy level's clicks from the start, so play itself never grows it.
    private const int TrailStart = 1024;
    private ReplayClick[] trail = new ReplayClick[TrailStart];
    private int trailHead;
    private int trailCount;

    /// <summary>Frames and clips since the current scene was shown.</summary>
    public long SceneFrames => Engine.Frames - trailFrom;
    public int SceneClips => Engine.ClipsPlayed - clipsAtLoad;
    private int clipsAtLoad;

    /// <summary>
    /// The crash trail as it stands, one record a line: a replay of the current scene from the
    /// moment it was shown (of the whole run while it is still in its first scene), ended once
    /// the session is closed.
    /// </summary>
    public IReadOnlyList<string> TrailLines
    {
        get
        {
            var lines = new List<string>(trailCount + 2) { trailDropped == 0 ? trailHeader : DroppedHeader() };
            for (var i = 0; i < trailCount; i++)
            {
                var c = trail[(trailHead + i) % trail.Length];
                lines.Add(Replay.ClickLine(c.Step - trailFrom, c.Button, c.Release, c.InStep));
            }
            if (closed) lines.Add(Replay.EndLine(SceneFrames));
            return lines;
        }
    }

    private string DroppedHeader() =>
        trailHeader[..^1] + $",\"clicks_dropped\":{trailDropped.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";

    private void AddToTrail(ReplayClick click)
    {
        if (trailCount == trail.Length && trail.Length < TrailCapacity)
        {
            var grown = new ReplayClick[Math.Min(trail.Length * 2, TrailCapacity)];
            for (var i = 0; i < trailCount; i++) grown[i] = trail[(trailHead + i) % trail.Length];
            trail = grown;
            trailHead = 0;
        }
        if (trailCount == trail.Length)
        {
            trail[trailHead] = click;
            trailHead = (trailHead + 1) % trail.Length;
            trailDropped++;
            return;
        }
        trail[(trailHead + trailCount) % trail.Length] = click;
        trailCount++;
    }

    // A new scene starts a new trail, with what the scene needs to be played again from here.
    private void OnSceneLoaded(Scene scene)
    {
        trailFrom = Engine.Frames;
        clipsAtLoad = Engine.ClipsPlayed;
        trailHead = trailCount = 0;
        trailDropped = 0;
        if (trail.Length > TrailStart) trail = new ReplayClick[TrailStart];
        // The difficulty the Songs page is at now: a song scene is built at it.
        trailHeader = Replay.HeaderLine(scene.Name, StepRate, seed, SettingsAtStart(Engine.Settings, Levels),
            new SceneStart(Engine.Frames, Engine.TimeScale, Engine.Random.State, Engine.EffectsRandom.State), Song, Shelf.DifficultyOfScene(scene.Name), MadeByAutoplay,
            Practices.For(scene.Name), SongMusic, choices.Rules);
    }

    /// <summary>After an unhandled error: the trail (the current scene so far), its end, and the error, in one file.</summary>
    public void WriteCrashTrail(string path, Exception error)
    {
        Close();
        var lines = new List<string>(TrailLines) { Replay.ErrorLine(error) };
        File.WriteAllLines(path, lines);
    }
}
