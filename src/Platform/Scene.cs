namespace Lanebeat.Platform;

/// <summary>
/// One loaded scene: its objects in build order, their behaviours, contact areas and effects.
/// A scene is built by a scene builder and replaced whole when another one is loaded.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    // Behaviours and areas keep their slot for the life of the scene; a destroyed one leaves a
    // hole, so that the live sets below never need renumbering.
    private readonly List<Behaviour?> behaviours = new();
    private readonly List<ContactArea?> areas = new();
    // Behaviours whose object is active, split by whether they have started: the two frame passes
    // walk these instead of every behaviour of the scene.
    private readonly LiveSet toStart = new();
    private readonly LiveSet running = new();
    // Switched-on areas of active objects, by layer: what the contact pass gathers.
    private readonly LiveSet[] liveAreas = new LiveSet[ContactMatrix.Layers];
    private readonly List<ParticleEffect> effects = new();
    private readonly List<GameObject> drawables = new();
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly List<GameObject> destroyed = new();
    private readonly Contacts contacts;
    private bool built;
    private int areaIds;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        contacts = new Contacts(engine.ContactMatrix, this);
        for (var i = 0; i < liveAreas.Length; i++) liveAreas[i] = new LiveSet();
    }

    public Engine Engine { get; }

    /// <summary>Counts every move of an object or change of an area's box, so the contact pass knows when its copy of the boxes is stale.</summary>
    internal int Moves;
    public string Name { get; }
    public IReadOnlyList<GameObject> Objects => objects;
    /// <summary>Objects with a sprite, in build order; the host draws them.</summary>
    public IReadOnlyList<GameObject> Drawables => drawables;
    public IReadOnlyList<ParticleEffect> Effects => effects;

    /// <summary>Places a new object. Builders call this; behaviours never do.</summary>
    public GameObject Create(string name, string tag = "", bool active = true, GameObject? parent = null)
    {
        if (parent != null && parent.Scene != this) throw new ArgumentException("parent belongs to another scene");
        var o = new GameObject(this, objects.Count, name, tag, active, parent);
        objects.Add(o);
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<GameObject>(1);
        list.Add(o);
        return o;
    }

    /// <summary>The first active object of that name in build order, or null.</summary>
    public GameObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        for (var i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Any object of that name, active or not; for hosts and tests, never for behaviours.</summary>
    public GameObject? FindAny(string name) =>
        byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.Slot = behaviours.Count;
        behaviours.Add(b);
        toStart.EnsureCapacity(behaviours.Count);
        running.EnsureCapacity(behaviours.Count);
        Track(b);
    }

    internal void OnAreaAdded(ContactArea a)
    {
        a.Slot = areas.Count;
        areas.Add(a);
        liveAreas[a.Layer].EnsureCapacity(areas.Count);
        contacts.Reserve(a.Layer, areas.Count);
        Track(a);
    }

    internal int NextAreaId() => ++areaIds;
    internal void OnParticlesAdded(ParticleEffect p) => effects.Add(p);
    internal void OnSpriteAdded(GameObject o) => drawables.Add(o);

    internal void OnDestroyed(GameObject o) => destroyed.Add(o);

    /// <summary>An object went active or inactive in the hierarchy: its behaviours and area follow.</summary>
    internal void OnHierarchyChanged(GameObject o)
    {
        var list = o.Behaviours;
        for (var i = 0; i < list.Count; i++) Track(list[i]);
        if (o.Area != null) Track(o.Area);
    }

    internal void OnAreaChanged(ContactArea a) => Track(a);

    private void Track(Behaviour b)
    {
        var live = b.Object.ActiveInHierarchy;
        toStart.Set(b.Slot, live && !b.Started);
        running.Set(b.Slot, live && b.Started);
    }

    private void Track(ContactArea a) => liveAreas[a.Layer].Set(a.Slot, a.Live);

    /// <summary>An object became active: its (and its children's) behaviours get their creation call.</summary>
    internal void OnActivated(GameObject o)
    {
        if (!built || !o.ActiveInHierarchy) return;
        Awaken(o);
    }

    private void Awaken(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.EverActive = true;
        var list = o.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Created) continue;
            b.Created = true;
            b.RunCreate();
        }
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) Awaken(kids[i]);
    }

    /// <summary>Creation step after the builder ran: active objects in build order.</summary>
    internal void FinishBuild()
    {
        built = true;
        // Room for every object to go, so a destruction never grows the list mid-play.
        destroyed.EnsureCapacity(objects.Count);
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Parent == null) Awaken(objects[i]);
    }

    internal void RunFrame()
    {
        // Start steps due: behaviours whose object is active and that have not started. The set is
        // read afresh at every turn, so what a start step switches on further along starts too.
        for (var i = toStart.Next(0); i >= 0; i = toStart.Next(i + 1))
        {
            var b = behaviours[i]!;
            if (!b.Created) { b.Created = true; b.RunCreate(); }
            b.Started = true;
            Track(b);
            b.RunStart();
        }
        // Frame steps; a behaviour started in this frame's start pass runs too, one activated
        // during the frame steps waits for the next frame's start pass.
        for (var i = running.Next(0); i >= 0; i = running.Next(i + 1)) behaviours[i]!.RunFrame();
        var dt = Engine.DeltaTime;
        for (var i = 0; i < effects.Count; i++) effects[i].Advance(dt);
        contacts.Pass(areas, liveAreas);
        RemoveDestroyed();
    }

    private void RemoveDestroyed()
    {
        if (destroyed.Count == 0) return;
        var sprites = false;
        for (var i = 0; i < destroyed.Count; i++)
        {
            var o = destroyed[i];
            byName[o.Name].Remove(o);
            var bs = o.Behaviours;
            for (var j = 0; j < bs.Count; j++) behaviours[bs[j].Slot] = null;
            if (o.Area != null) areas[o.Area.Slot] = null;
            if (o.Particles != null) effects.Remove(o.Particles);
            sprites |= o.Sprite != null;
        }
        // Everything destroyed is on the list, and nothing on it has left yet: one sweep each.
        objects.RemoveAll(static o => o.IsDestroyed);
        if (sprites) drawables.RemoveAll(static o => o.IsDestroyed);
        destroyed.Clear();
    }
}
