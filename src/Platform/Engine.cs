namespace Lanebeat.Platform;

/// <summary>
/// The engine: one scene at a time, the frame clock and the global time scale, and the services
/// behaviours use (log, settings, random numbers, audio). Everything is instance state, so two
/// engines can run side by side.
/// </summary>
/// <remarks>
/// A frame (<see cref="Step"/>): start steps due, frame steps of active behaviours in build order,
/// particle effects, the contact pass, removal of objects destroyed during the frame, then a
/// requested scene load replaces the scene.
/// </remarks>
public sealed class Engine
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> sceneNames = new();
    private string? pendingLoad;

    public Engine(ISettings? settings = null, IAudioOutput? audio = null, ulong seed = 0)
    {
        Settings = settings ?? new MemorySettings();
        Audio = audio ?? new SilentAudio();
        Random = new GameRandom(seed);
        EffectsRandom = new GameRandom(seed ^ 0x9E3779B97F4A7C15UL);
    }

    public GameLog Log { get; } = new();
    public ISettings Settings { get; }
    /// <summary>Where clips sound; the window host swaps in the audio device once it is open.</summary>
    public IAudioOutput Audio { get; set; }
    /// <summary>
    /// The music the window paces its steps by while a song plays it in real time; null
    /// otherwise. The song's music sets it as it starts and clears it as it stops; the host
    /// reads it from the drawing thread too, so it is one reference, swapped whole.
    /// </summary>
    public IMusicClock? MusicClock { get => Volatile.Read(ref musicClock); set => Volatile.Write(ref musicClock, value); }
    private IMusicClock? musicClock;
    /// <summary>Random numbers for game rules; seedable so a run can be repeated.</summary>
    public GameRandom Random { get; }
    /// <summary>Random numbers for looks only (particles), so effects never shift the rules' draws.</summary>
    public GameRandom EffectsRandom { get; }
    public ContactMatrix ContactMatrix { get; } = new();

    /// <summary>
    /// What scene builders make once and reuse on every later load (a level's synthesised clips):
    /// a restart then builds only its objects. Kept for the engine's life.
    /// </summary>
    public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);

    public Scene? Scene { get; private set; }

    /// <summary>
    /// Set while the game is paused: the host runs no steps until it is cleared, so nothing
    /// moves and the time scale, which belongs to the rules, is left alone.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// The name of the button the host's keyboard focus should start on in the next scene that
    /// has it (the level just unlocked, after "next level"); the host clears it once used.
    /// </summary>
    public string? FocusHint { get; set; }

    /// <summary>
    /// What the player's attention is on in a menu: the button the keyboard's focus is on, or,
    /// once the pointer has moved, the object under it (a button, else the panel drawn there);
    /// null for none. The window keeps it as the player moves; headless runs and tests may set it
    /// themselves. A page that answers it reads it in its steps (the Songs page previews the song
    /// in focus); nothing the rules decide reads it.
    /// </summary>
    public GameObject? Focus { get; set; }

    /// <summary>Global time scale; engine state, so it survives scene loads.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The host's step length of the current frame, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The frame time behaviours see: step length times the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames stepped since the engine was made.</summary>
    public long Frames { get; private set; }

    /// <summary>Unscaled seconds stepped since the engine was made.</summary>
    public double Time { get; private set; }

    /// <summary>Raised after a scene has been built and its creation step ran.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyList<string> SceneNames => sceneNames;

    /// <summary>True between a scene being asked for and its load.</summary>
    public bool LoadPending => pendingLoad != null;

    /// <summary>Clips played by any audio source since the engine was made.</summary>
    public int ClipsPlayed { get; internal set; }

    /// <summary>Raised for every clip an audio source plays.</summary>
    public Action<AudioClip>? ClipPlayed { get; set; }

    public void Register(string name, Action<Scene> build)
    {
        if (!builders.TryAdd(name, build)) throw new ArgumentException($"scene \"{name}\" is registered twice");
        sceneNames.Add(name);
    }

    public bool HasScene(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Asks for a scene. Asked during a frame, it replaces the current one at the end of that
    /// frame; asked between frames (a click), before the next frame, so the old scene runs no
    /// more. An unknown name is logged and ignored.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Write($"Error: there is no scene named \"{name}\"; staying in \"{Scene?.Name}\"");
            return;
        }
        pendingLoad = name;
        // Leaving a paused scene: the load happens in the next step, so that step must run.
        Paused = false;
        // Outside a frame (before the first step) the load happens at once.
        if (Scene == null) ApplyPendingLoad();
    }

    /// <summary>Runs one frame of the given unscaled length.</summary>
    public void Step(float seconds)
    {
        ApplyPendingLoad();
        UnscaledDeltaTime = seconds;
        DeltaTime = seconds * TimeScale;
        Scene?.RunFrame();
        Frames++;
        Time += seconds;
        ApplyPendingLoad();
    }

    /// <summary>
    /// Clicks the button on the active object of that name. Reaches the handlers only when the
    /// object is active and the button interactable; says whether it did.
    /// </summary>
    public bool Click(string objectName) => Click(objectName, default);

    /// <summary>Clicks the named button with a press made that far into the coming step; on the same terms.</summary>
    public bool Click(string objectName, in ButtonPress press)
    {
        var o = Scene?.Find(objectName);
        return o?.Button != null && o.Button.Click(press);
    }

    /// <summary>Lets go of the button on the active object of that name; says whether its letting go meant anything.</summary>
    public bool Release(string objectName)
    {
        var o = Scene?.Find(objectName);
        return o?.Button != null && o.Button.Release();
    }

    private void ApplyPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        var scene = new Scene(this, name);
        builders[name](scene);
        Scene = scene;
        scene.FinishBuild();
        SceneLoaded?.Invoke(scene);
    }
}
