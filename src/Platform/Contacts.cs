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

    // Where the contact pass last put this area, and in which pass.
    internal int PassIndex;
    internal int PassStamp;
    internal int SortStamp;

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
/// Pairs are reported in a fixed order: layer by layer, each area against every later one, in the
/// scene's area order. Which pairs overlap is found by sweeping each layer's boxes bottom to top
/// (sweep and prune): the boxes are kept sorted by their lower edge from pass to pass, so the sort
/// is nearly free while things fall steadily, and only boxes whose heights overlap are compared.
/// The cost follows the number of live areas, not their square, however dense a chart is. Pairs
/// found are then delivered in the fixed order, each checked again as it comes, since a handler
/// may have switched an area off, hidden or destroyed an object meanwhile.
/// </remarks>
internal sealed class Contacts
{
    private readonly ContactMatrix matrix;
    private HashSet<long> previous = new();
    private HashSet<long> current = new();
    private readonly Layer[] live = new Layer[ContactMatrix.Layers];
    private long[] found = new long[64];
    private int[] activeA = new int[64], activeB = new int[64];
    private int stamp;
    private int pairRoom;

    private readonly Scene scene;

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
        if (activeA.Length < areas)
        {
            var size = Math.Max(areas, activeA.Length * 2);
            Array.Resize(ref activeA, size);
            Array.Resize(ref activeB, size);
        }
        if (areas <= pairRoom) return;
        // Room for twice as many overlapping pairs as there are areas, doubling as a scene is built.
        pairRoom = Math.Max(areas * 2, pairRoom * 2);
        previous.EnsureCapacity(pairRoom);
        current.EnsureCapacity(pairRoom);
        if (found.Length < pairRoom) Array.Resize(ref found, pairRoom);
    }

    public void Pass(List<ContactArea?> areas, LiveSet[] liveAreas)
    {
        // The areas live as the pass begins, each layer in the scene's area order and sorted by height.
        stamp++;
        for (var l = 0; l < live.Length; l++) live[l].Gather(areas, liveAreas[l], stamp, scene.Moves);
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
                var done = -1L;
                var n = Sweep(layerA, layerB);
                for (var k = 0; k < n; k++)
                {
                    if (found[k] <= done) continue;
                    done = found[k];
                    var a = layerA.Areas[(int)(found[k] >> 32)];
                    var b = layerB.Areas[(int)(uint)found[k]];
                    // A handler earlier in this pass may have switched an area off, hidden or
                    // destroyed an object: then it overlaps nothing any more.
                    if (!a.Overlaps(b) || !a.Live || !b.Live) continue;
                    var key = Key(a, b);
                    current.Add(key);
                    if (previous.Contains(key)) continue;
                    var (first, second) = a.Object.Index <= b.Object.Index ? (a, b) : (b, a);
                    Deliver(first.Object, second.Object);
                    Deliver(second.Object, first.Object);
                    // A handler that moved something may have brought pairs further along
                    // together: look again, and go on after the pair just reported.
                    if (scene.Moves != layerA.CopiedAt || scene.Moves != layerB.CopiedAt)
                    {
                        n = Sweep(layerA, layerB);
                        k = -1;
                    }
                }
            }
        }
        (previous, current) = (current, previous);
    }

    /// <summary>The overlapping pairs of two layers (or one), in the fixed order, from boxes copied now if anything moved.</summary>
    private int Sweep(Layer a, Layer b)
    {
        a.Refresh(scene.Moves);
        b.Refresh(scene.Moves);
        var n = a == b ? SweepOne(a) : SweepTwo(a, b);
        // Back into the fixed order: by the first area's place, then the second's. There are few.
        for (var k = 1; k < n; k++)
        {
            var v = found[k];
            var j = k - 1;
            for (; j >= 0 && found[j] > v; j--) found[j + 1] = found[j];
            found[j + 1] = v;
        }
        return n;
    }

    /// <summary>Overlapping pairs within one layer, each as (earlier, later) in area order.</summary>
    private int SweepOne(Layer layer)
    {
        var n = 0;
        var active = 0;
        var order = layer.Order;
        for (var s = 0; s < layer.Count; s++)
        {
            var i = order[s];
            var bottom = layer.Low[i];
            var kept = 0;
            for (var k = 0; k < active; k++)
            {
                var j = activeA[k];
                if (layer.High[j] <= bottom) continue;
                activeA[kept++] = j;
                if (layer.Hits(i, layer, j)) n = Add(n, Math.Min(i, j), Math.Max(i, j));
            }
            active = kept;
            activeA[active++] = i;
        }
        return n;
    }

    /// <summary>Overlapping pairs between two layers, each as (place in the first, place in the second).</summary>
    private int SweepTwo(Layer a, Layer b)
    {
        var n = 0;
        int ia = 0, ib = 0, countA = 0, countB = 0;
        var orderA = a.Order;
        var orderB = b.Order;
        while (ia < a.Count || ib < b.Count)
        {
            var takeA = ib >= b.Count || (ia < a.Count && a.Low[orderA[ia]] <= b.Low[orderB[ib]]);
            if (takeA)
            {
                var i = orderA[ia++];
                var bottom = a.Low[i];
                var kept = 0;
                for (var k = 0; k < countB; k++)
                {
                    var j = activeB[k];
                    if (b.High[j] <= bottom) continue;
                    activeB[kept++] = j;
                    if (a.Hits(i, b, j)) n = Add(n, i, j);
                }
                countB = kept;
                activeA[countA++] = i;
            }
            else
            {
                var j = orderB[ib++];
                var bottom = b.Low[j];
                var kept = 0;
                for (var k = 0; k < countA; k++)
                {
                    var i = activeA[k];
                    if (a.High[i] <= bottom) continue;
                    activeA[kept++] = i;
                    if (a.Hits(i, b, j)) n = Add(n, i, j);
                }
                countA = kept;
                activeB[countB++] = j;
            }
        }
        return n;
    }

    private int Add(int n, int i, int j)
    {
        // More overlaps at once than the scene was built for: make room (rare, and kept after).
        if (n == found.Length) Array.Resize(ref found, found.Length * 2);
        found[n] = ((long)i << 32) | (uint)j;
        return n + 1;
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

    /// <summary>One layer's live areas for a pass: their boxes side by side, and their order by lower edge.</summary>
    private sealed class Layer
    {
        public ContactArea[] Areas = Array.Empty<ContactArea>();
        public int Count;
        /// <summary>Places in <see cref="Areas"/>, lowest box first.</summary>
        public int[] Order = Array.Empty<int>();
        // Lower and upper edges, widened a hair so that no pair the exact test would take is left out.
        public float[] Low = Array.Empty<float>(), High = Array.Empty<float>();
        // Centre and size of each area's box, as ContactArea.Overlaps reads them.
        private float[] x = Array.Empty<float>(), y = Array.Empty<float>(), w = Array.Empty<float>(), h = Array.Empty<float>();
        // Last pass's order, kept to start this pass's sort from.
        private ContactArea[] sorted = Array.Empty<ContactArea>();
        private float[] keys = Array.Empty<float>();
        private int sortedCount;

        public void Reserve(int count)
        {
            if (Areas.Length >= count) return;
            var size = Math.Max(count, Areas.Length * 2);
            Array.Resize(ref Areas, size);
            Array.Resize(ref Order, size);
            Array.Resize(ref Low, size);
            Array.Resize(ref High, size);
            Array.Resize(ref x, size);
            Array.Resize(ref y, size);
            Array.Resize(ref w, size);
            Array.Resize(ref h, size);
            Array.Resize(ref sorted, size);
            Array.Resize(ref keys, size);
        }

        /// <summary>The number of moves when the boxes were copied: any since, and the copy may be stale.</summary>
        public int CopiedAt;
        private int sortedAt;
        private int sortRound;

        public void Gather(List<ContactArea?> areas, LiveSet set, int stamp, int moves)
        {
            var n = 0;
            for (var i = set.Next(0); i >= 0; i = set.Next(i + 1))
            {
                var a = areas[i]!;
                a.PassIndex = n;
                a.PassStamp = stamp;
                Areas[n++] = a;
            }
            // Clear what the last pass left beyond the end, so a destroyed area is not held on to.
            if (n < Count) Array.Clear(Areas, n, Count - n);
            Count = n;
            sortedAt = stamp;
            Copy(moves);
            Sort(stamp);
        }

        /// <summary>Copies the boxes again if anything moved since they were copied.</summary>
        public void Refresh(int moves)
        {
            if (moves == CopiedAt) return;
            Copy(moves);
            Sort(sortedAt);
        }

        private void Copy(int moves)
        {
            CopiedAt = moves;
            for (var i = 0; i < Count; i++)
            {
                var a = Areas[i];
                var p = a.Object.Position;
                x[i] = p.X + a.OffsetX;
                y[i] = p.Y + a.OffsetY;
                w[i] = a.Width;
                h[i] = a.Height;
                var half = h[i] * 0.5f;
                var margin = 1e-5f * (MathF.Abs(y[i]) + half) + 1e-6f;
                Low[i] = y[i] - half - margin;
                High[i] = y[i] + half + margin;
            }
        }

        /// <summary>
        /// Last pass's order with the areas gone left out and the new ones added at the end, then
        /// an insertion sort: boxes that fall together keep their order, so it moves little.
        /// </summary>
        private void Sort(int stamp)
        {
            var round = ++sortRound;
            var m = 0;
            for (var k = 0; k < sortedCount; k++)
            {
                var a = sorted[k];
                sorted[k] = null!;
                if (a.PassStamp != stamp || a.SortStamp == round) continue;
                a.SortStamp = round;
                Order[m++] = a.PassIndex;
            }
            for (var i = 0; i < Count; i++)
            {
                if (Areas[i].SortStamp == round) continue;
                Areas[i].SortStamp = round;
                Order[m++] = i;
            }
            var moves = 0;
            var limit = 8 * Count + 64;
            for (var k = 1; k < Count && moves <= limit; k++)
            {
                var v = Order[k];
                var key = Low[v];
                var j = k - 1;
                while (j >= 0 && Low[Order[j]] > key)
                {
                    Order[j + 1] = Order[j];
                    j--;
                    moves++;
                }
                Order[j + 1] = v;
            }
            // Shuffled (a scene's first pass, a jump): sort from scratch instead.
            if (moves > limit)
            {
                for (var k = 0; k < Count; k++) keys[k] = Low[Order[k]];
                Array.Sort(keys, Order, 0, Count);
            }
            for (var k = 0; k < Count; k++) sorted[k] = Areas[Order[k]];
            sortedCount = Count;
        }

        // The same sums, in the same order, as ContactArea.Overlaps.
        public bool Hits(int i, Layer other, int j) =>
            MathF.Abs(x[i] - other.x[j]) * 2f < w[i] + other.w[j] && MathF.Abs(y[i] - other.y[j]) * 2f < h[i] + other.h[j];
    }
}
