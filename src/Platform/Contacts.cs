namespace Lanebeat.Platform;

/// <summary>A box-shaped contact area, centred on its object's position plus an offset.</summary>
public sealed class ContactArea
{
    internal ContactArea(GameObject owner, float width, float height, int layer, int id)
    {
        if (layer is < 0 or >= ContactMatrix.Layers) throw new ArgumentOutOfRangeException(nameof(layer));
        Object = owner;
        Width = width;
        Height = height;
        Layer = layer;
        Id = id;
    }

    public GameObject Object { get; }
    public float Width { get; set; }
    public float Height { get; set; }
    public float OffsetX { get; set; }
    public float OffsetY { get; set; }
    /// <summary>Which layer the area lies on; the engine's contact matrix says which layers meet.</summary>
    public int Layer { get; }
    /// <summary>Switched off, the area overlaps nothing.</summary>
    public bool Enabled { get; set; } = true;
    internal int Id { get; }

    internal bool Live => Enabled && Object.ActiveInHierarchy;

    internal bool Overlaps(ContactArea o)
    {
        var ax = Object.Position.X + OffsetX; var ay = Object.Position.Y + OffsetY;
        var bx = o.Object.Position.X + o.OffsetX; var by = o.Object.Position.Y + o.OffsetY;
        return MathF.Abs(ax - bx) * 2f < Width + o.Width && MathF.Abs(ay - by) * 2f < Height + o.Height;
    }
}

/// <summary>Which layers of contact areas can meet. Every layer meets every layer until told otherwise.</summary>
public sealed class ContactMatrix
{
    public const int Layers = 8;
    private readonly bool[,] meets = new bool[Layers, Layers];

    public ContactMatrix()
    {
        for (var i = 0; i < Layers; i++)
            for (var j = 0; j < Layers; j++) meets[i, j] = true;
    }

    public void Set(int a, int b, bool meet) { meets[a, b] = meet; meets[b, a] = meet; }
    public bool Meets(int a, int b) => meets[a, b];
}

/// <summary>
/// The contact pass: reports the beginning of every overlap between two live areas to both
/// parties, the earlier-built object first. An area that was off or whose object was inactive
/// overlapped nothing, so switching an area on over an object counts as the overlap beginning.
/// </summary>
internal sealed class Contacts
{
    private readonly ContactMatrix matrix;
    private HashSet<long> previous = new();
    private HashSet<long> current = new();
    private readonly List<ContactArea>[] live = new List<ContactArea>[ContactMatrix.Layers];

    public Contacts(ContactMatrix matrix)
    {
        this.matrix = matrix;
        for (var i = 0; i < live.Length; i++) live[i] = new List<ContactArea>();
    }

    public void Pass(List<ContactArea> areas)
    {
        for (var i = 0; i < live.Length; i++) live[i].Clear();
        for (var i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (a.Live) live[a.Layer].Add(a);
        }
        current.Clear();
        for (var la = 0; la < live.Length; la++)
        {
            var listA = live[la];
            if (listA.Count == 0) continue;
            for (var lb = la; lb < live.Length; lb++)
            {
                if (!matrix.Meets(la, lb)) continue;
                var listB = live[lb];
                for (var i = 0; i < listA.Count; i++)
                {
                    var a = listA[i];
                    for (var j = la == lb ? i + 1 : 0; j < listB.Count; j++)
                    {
                        var b = listB[j];
                        if (!a.Overlaps(b)) continue;
                        // A handler earlier in this pass may have switched an area off,
                        // hidden or destroyed an object: then it overlaps nothing any more.
                        if (!a.Live || !b.Live) continue;
                        var key = Key(a, b);
                        current.Add(key);
                        if (previous.Contains(key)) continue;
                        var (first, second) = a.Object.Index <= b.Object.Index ? (a, b) : (b, a);
                        Deliver(first.Object, second.Object);
                        Deliver(second.Object, first.Object);
                    }
                }
            }
        }
        (previous, current) = (current, previous);
    }

    private static long Key(ContactArea a, ContactArea b)
    {
        var (lo, hi) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void Deliver(GameObject to, GameObject other)
    {
        var bs = to.Behaviours;
        for (var i = 0; i < bs.Count; i++)
            if (bs[i].Started) bs[i].RunContact(other);
    }
}
