namespace Lanebeat.Platform;

/// <summary>
/// One loaded scene: its objects in build order, their behaviours, contact areas and effects.
/// A scene is built by a scene builder and replaced whole when another one is loaded.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<ContactArea> areas = new();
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
        contacts = new Contacts(engine.ContactMatrix);
    }

    public Engine Engine { get; }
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

    internal void OnBehaviourAdded(Behaviour b) => behaviours.Add(b);
    internal void OnAreaAdded(ContactArea a) => areas.Add(a);
    internal int NextAreaId() => ++areaIds;
    internal void OnParticlesAdded(ParticleEffect p) => effects.Add(p);
    internal void OnSpriteAdded(GameObject o) { if (!drawables.Contains(o)) drawables.Add(o); }

    internal void OnDestroyed(GameObject o) => destroyed.Add(o);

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
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Parent == null) Awaken(objects[i]);
    }

    internal void RunFrame()
    {
        // Start steps due: behaviours whose object is active and that have not started.
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.Started || !b.Object.ActiveInHierarchy) continue;
            if (!b.Created) { b.Created = true; b.RunCreate(); }
            b.Started = true;
            b.RunStart();
        }
        // Frame steps; a behaviour started in this frame's start pass runs too, one activated
        // during the frame steps waits for the next frame's start pass.
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.Started && b.Object.ActiveInHierarchy) b.RunFrame();
        }
        var dt = Engine.DeltaTime;
        for (var i = 0; i < effects.Count; i++) effects[i].Advance(dt);
        contacts.Pass(areas);
        RemoveDestroyed();
    }

    private void RemoveDestroyed()
    {
        if (destroyed.Count == 0) return;
        for (var i = 0; i < destroyed.Count; i++)
        {
            var o = destroyed[i];
            objects.Remove(o);
            byName[o.Name].Remove(o);
            var bs = o.Behaviours;
            for (var j = 0; j < bs.Count; j++) behaviours.Remove(bs[j]);
            if (o.Area != null) areas.Remove(o.Area);
            if (o.Particles != null) effects.Remove(o.Particles);
            if (o.Sprite != null) drawables.Remove(o);
        }
        destroyed.Clear();
    }
}
