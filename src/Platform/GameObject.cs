using System.Numerics;

namespace Lanebeat.Platform;

/// <summary>The coordinate space an object's position is taken in.</summary>
public enum Space
{
    /// <summary>Scene units, camera centred on 0,0, 10 units tall.</summary>
    World,
    /// <summary>The 1920 x 1080 interface, origin bottom left, y up.</summary>
    Interface,
}

/// <summary>A horizontal band of the interface, from its bottom edge up to its top edge.</summary>
public readonly record struct ClipBand(float Bottom, float Top)
{
    public bool Holds(float y) => y >= Bottom && y <= Top;
}

/// <summary>
/// A named, tagged object of a scene. Objects are made by scene builders only; showing and
/// hiding is done by making them active or inactive, and destroying takes effect at the end
/// of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Behaviour> behaviours = new(1);
    private readonly List<GameObject> children = new(0);
    private bool activeSelf;
    // Kept up to date by SetActive and Destroy, so asking costs nothing however deep the object sits.
    private bool activeInHierarchy;

    internal GameObject(Scene scene, int index, string name, string tag, bool active, GameObject? parent)
    {
        Scene = scene;
        Index = index;
        Name = name;
        Tag = tag;
        activeSelf = active;
        Parent = parent;
        parent?.children.Add(this);
        if (parent != null) Space = parent.Space;
        activeInHierarchy = active && (parent == null || parent.activeInHierarchy);
    }

    public Scene Scene { get; }
    public string Name { get; }
    public string Tag { get; }
    /// <summary>Build order within the scene; fixes every ordering the engine makes.</summary>
    public int Index { get; }
    public GameObject? Parent { get; }
    public IReadOnlyList<GameObject> Children => children;
    public Space Space { get; set; }

    private Vector2 position;

    /// <summary>Position in the object's space (scene units in the world, pixels in the interface).</summary>
    public Vector2 Position
    {
        get => position;
        set
        {
            position = value;
            Scene.Moves++;
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise; defines the object's own axes.</summary>
    public float Rotation;

    /// <summary>
    /// The band of the interface (bottom to top) outside which the object and everything under it
    /// is neither drawn nor clicked: a list's rows slide out of sight at its edges. Null: no band.
    /// </summary>
    public ClipBand? Clip { get; set; }

    /// <summary>The band this object is drawn in: its own, else its nearest parent's.</summary>
    public ClipBand? ClipInHierarchy
    {
        get
        {
            for (var p = this; p != null; p = p.Parent)
                if (p.Clip is { } band) return band;
            return null;
        }
    }

    public ContactArea? Area { get; private set; }
    public Button? Button { get; private set; }
    public Label? Label { get; private set; }
    public AudioSource? AudioSource { get; private set; }
    public ParticleEffect? Particles { get; private set; }
    public Sprite? Sprite { get; private set; }
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active, not destroyed, and every parent active too.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True from the moment <see cref="Destroy"/> is called; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the object has been active in the hierarchy at least once since the scene was built.</summary>
    public bool EverActive { get; internal set; }

    /// <summary>Shows or hides the object. On a destroyed object this does nothing.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        Refresh();
        if (value) Scene.OnActivated(this);
    }

    /// <summary>Marks the object for removal at the end of the frame; from now on it takes part in nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Refresh();
        Scene.OnDestroyed(this);
    }

    /// <summary>Brings the cached hierarchy flag of this object and those under it in line after a change.</summary>
    private void Refresh()
    {
        var now = activeSelf && !IsDestroyed && (Parent == null || Parent.activeInHierarchy);
        if (now == activeInHierarchy) return; // then nothing below changes either
        activeInHierarchy = now;
        Scene.OnHierarchyChanged(this);
        for (var i = 0; i < children.Count; i++) children[i].Refresh();
    }

    /// <summary>Moves along the space's axes.</summary>
    public void Move(float dx, float dy)
    {
        position.X += dx;
        position.Y += dy;
        Scene.Moves++;
    }

    /// <summary>Moves along the object's own axes, that is rotated by <see cref="Rotation"/>.</summary>
    public void MoveOwn(float dx, float dy)
    {
        if (Rotation == 0f)
        {
            position.X += dx;
            position.Y += dy;
            Scene.Moves++;
            return;
        }
        var r = Rotation * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        position.X += dx * c - dy * s;
        position.Y += dx * s + dy * c;
        Scene.Moves++;
    }

    /// <summary>The first behaviour of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t) return t;
        return null;
    }

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Object != null) throw new InvalidOperationException("behaviour is already attached");
        behaviour.Object = this;
        behaviours.Add(behaviour);
        Scene.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public ContactArea AddArea(float width, float height, int layer = 0)
    {
        if (Area != null) throw new InvalidOperationException($"{Name} already has a contact area");
        Area = new ContactArea(this, width, height, layer, Scene.NextAreaId());
        Scene.OnAreaAdded(Area);
        return Area;
    }

    public Button AddButton(float width, float height, string caption = "")
    {
        Button = new Button(this, width, height, caption);
        return Button;
    }

    public Label AddLabel(string text = "", float size = 48f)
    {
        Label = new Label(this, text, size);
        return Label;
    }

    public AudioSource AddAudioSource()
    {
        AudioSource = new AudioSource(this);
        return AudioSource;
    }

    public ParticleEffect AddParticles(ParticleSettings settings)
    {
        Particles = new ParticleEffect(this, settings);
        Scene.OnParticlesAdded(Particles);
        return Particles;
    }

    public Sprite AddSprite(Shape shape, Rgba colour, float width, float height, int order = 0)
    {
        var first = Sprite == null;
        Sprite = new Sprite(shape, colour, width, height, order);
        if (first) Scene.OnSpriteAdded(this);
        return Sprite;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
