namespace Lanebeat.Platform;

/// <summary>
/// Game code attached to an object. The engine calls, in this order:
/// <list type="number">
/// <item>creation: when the scene has been built, for every behaviour on an active object, in build
/// order, before any start or frame step; a behaviour on an inactive object gets it when its object
/// first becomes active;</item>
/// <item>start: once, before the first frame step, in the first frame in which the object is active
/// (an object activated during a frame starts in the next frame);</item>
/// <item>frame: every frame while the object is active;</item>
/// <item>contact: when another switched-on contact area begins to overlap this object's area,
/// only once the behaviour has started.</item>
/// </list>
/// Behaviours read time from the engine (<see cref="DeltaTime"/>), never from the system clock.
/// </summary>
public abstract class Behaviour
{
    internal bool Created;
    internal bool Started;
    /// <summary>Place in the scene's behaviour order.</summary>
    internal int Slot;

    /// <summary>The object this behaviour is attached to.</summary>
    public GameObject Object { get; internal set; } = null!;

    public Engine Engine => Object.Scene.Engine;

    /// <summary>The scaled frame time of the current step.</summary>
    protected float DeltaTime => Object.Scene.Engine.DeltaTime;

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnContact(GameObject other) { }

    internal void RunCreate() => OnCreate();
    internal void RunStart() => OnStart();
    internal void RunFrame() => OnFrame();
    internal void RunContact(GameObject other) => OnContact(other);

    /// <summary>Finds an active object by name in the current scene.</summary>
    protected GameObject? Find(string name) => Object.Scene.Find(name);
}
