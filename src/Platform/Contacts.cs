using System.Numerics;

namespace Lanebeat.Platform;

/// <summary>A box-shaped contact area, centred on its object's position plus an offset.</summary>
public sealed class ContactArea
{
    internal ContactArea(GameObject owner, float width, float height, int layer, int id)
    {
        if (layer is < 0 or >= ContactMatrix.Layers) throw new ArgumentOutOfRangeException(nameof(layer));
        Object = owner;
        this.width = width;
        this.height = height;
        Layer = layer;
        Id = id;
    }

    private bool enabled = true;
    private float width, height, offsetx, offsety;

    public GameObject Object { get; }
    public float Width { get => width; set { width = value; Object.Scene.Moves++; } }
    public float Height { get => height; set { height = value; Object.Scene.Moves++; } }
    public float OffsetX { get => offsetx; set { offsetx = value; Object.Scene.Moves++; } }
    public float OffsetY { get => offsety; set { offsety = value; Object.Scene.Moves++; } }
    /// <summary>Which layer the area lies on; the engine's contact matrix says which layers meet.</summary>
    public int Layer { get; }

    /// <summary>Switched off, the area overlaps nothing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object.Scene.OnAreaChanged(this);
        }
    }

    internal int Id { get; }
    /// <summary>Place in the scene's area order, which fixes the order contacts are reported in.</summary>
    internal int Slot { get; set; }

    internal bool Live => enabled && Object.ActiveInHierarchy;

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
/// <remarks>
/// Pairs are visited in a fixed order: layer by layer, each area against every later one, in the
/// scene's area order. Most pairs of a busy level are far apart, so each layer's boxes are also
/// copied side by side, and a whole row of them is tested against one area at a time. The copy
/// is exact until something moves or reshapes a box, which only a contact handler can do during
/// the pass: the scene counts every such change, and the copy is taken again only after one. A
/// pass therefore costs the live areas times the few areas on the other side (the zones and the
/// miss line), however many contacts begin in it.
/// </remarks>
internal sealed class Contacts
{
    private readonly ContactMatrix matrix;
    private HashSet<long> previous = new();
    private HashSet<long> current = new();
    private readonly Layer[] live = new Layer[ContactMatrix.Layers];
    private readonly Scene scene;
    private int pairRoom;

    public Contacts(ContactMatrix matrix, Scene scene)
    {
        this.matrix = matrix;
        this.scene = scene;
        for (var i = 0; i < live.Length; i++) live[i] = new Layer();
    }

    /// <summary>Room for every area of the scene, taken while the scene is built, so that passes never grow anything.</summary>
    public void Reserve(int layer, int areas)
    {
        live[layer].Reserve(areas);
        if (areas <= pairRoom) return;
        // Room for as many overlapping pairs as there are areas, doubling as a scene is built.
        pairRoom = Math.Max(areas, pairRoom * 2);
        previous.EnsureCapacity(pairRoom);
        current.EnsureCapacity(pairRoom);
    }

    public void Pass(List<ContactArea?> areas, LiveSet[] liveAreas)
    {
        // The areas live as the pass begins, each layer in the scene's area order.
        for (var l = 0; l < live.Length; l++) live[l].Gather(areas, liveAreas[l], scene.Moves);
        current.Clear();
        for (var la = 0; la < live.Length; la++)
        {
            var layerA = live[la];
            if (layerA.Count == 0) continue;
            for (var lb = la; lb < live.Length; lb++)
            {
                if (!matrix.Meets(la, lb)) continue;
                var layerB = live[lb];
                if (layerB.Count == 0) continue;
                for (var i = 0; i < layerA.Count; i++)
                {
                    var a = layerA.Areas[i];
                    for (var j = la == lb ? i + 1 : 0; ; j++)
                    {
                        j = layerB.FirstOverlap(a, j, scene.Moves);
                        if (j < 0) break;
                        var b = layerB.Areas[j];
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

    /// <summary>One layer's live areas for a pass, and their boxes side by side.</summary>
    private sealed class Layer
    {
        public ContactArea[] Areas = Array.Empty<ContactArea>();
        public int Count;
        // Centre and size of each area's box, as ContactArea.Overlaps reads them.
        private float[] x = Array.Empty<float>(), y = Array.Empty<float>(), w = Array.Empty<float>(), h = Array.Empty<float>();
        // The scene's count of moves when the boxes were copied: any since, and the copy may be stale.
        private int copiedAt;

        public void Reserve(int count)
        {
            if (Areas.Length >= count) return;
            var size = Math.Max(count, Areas.Length * 2);
            Array.Resize(ref Areas, size);
            Array.Resize(ref x, size);
            Array.Resize(ref y, size);
            Array.Resize(ref w, size);
            Array.Resize(ref h, size);
        }

        public void Gather(List<ContactArea?> areas, LiveSet set, int moves)
        {
            var n = 0;
            for (var i = set.Next(0); i >= 0; i = set.Next(i + 1)) Areas[n++] = areas[i]!;
            // Clear what the last pass left beyond the end, so a destroyed area is not held on to.
            if (n < Count) Array.Clear(Areas, n, Count - n);
            Count = n;
            Copy(moves);
        }

        private void Copy(int moves)
        {
            copiedAt = moves;
            var areas = Areas;
            for (var i = 0; i < Count; i++)
            {
                var a = areas[i];
                var p = a.Object.Position;
                x[i] = p.X + a.OffsetX;
                y[i] = p.Y + a.OffsetY;
                w[i] = a.Width;
                h[i] = a.Height;
            }
        }

        /// <summary>The first of this layer's areas from index from on whose box overlaps a's, or -1.</summary>
        public int FirstOverlap(ContactArea a, int from, int moves)
        {
            var n = Count;
            if (from >= n) return -1;
            if (copiedAt != moves) Copy(moves);
            var ax = a.Object.Position.X + a.OffsetX;
            var ay = a.Object.Position.Y + a.OffsetY;
            var aw = a.Width;
            var ah = a.Height;
            var k = from;
            if (Vector.IsHardwareAccelerated && n - k >= Vector<float>.Count)
            {
                var vx = new Vector<float>(ax);
                var vy = new Vector<float>(ay);
                var vw = new Vector<float>(aw);
                var vh = new Vector<float>(ah);
                for (; k <= n - Vector<float>.Count; k += Vector<float>.Count)
                {
                    var hit = Vector.LessThan(Vector.Abs(vx - new Vector<float>(x, k)) * 2f, vw + new Vector<float>(w, k))
                        & Vector.LessThan(Vector.Abs(vy - new Vector<float>(y, k)) * 2f, vh + new Vector<float>(h, k));
                    if (hit == Vector<int>.Zero) continue;
                    for (var i = k; i < k + Vector<float>.Count; i++)
                        if (Hits(i, ax, ay, aw, ah)) return i;
                }
            }
            for (; k < n; k++)
                if (Hits(k, ax, ay, aw, ah)) return k;
            return -1;
        }

        // The same sums, in the same order, as ContactArea.Overlaps.
        private bool Hits(int i, float ax, float ay, float aw, float ah) =>
            MathF.Abs(ax - x[i]) * 2f < aw + w[i] && MathF.Abs(ay - y[i]) * 2f < ah + h[i];
    }
}
