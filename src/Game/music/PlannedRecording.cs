namespace Lanebeat.Game.Music;

/// <summary>
/// A recording played by a practice plan: each piece read from its place in the file at its
/// level time, brought to the device's rate and to stereo, stretched to the plan's rate with its
/// pitch kept (at rate 1 the recording's own samples), faded in and out over a few milliseconds,
/// silence between. A piece played more than once (a loop) is kept as it first played and
/// replayed from memory. Runs on the rendering thread: nothing allocates there once made.
/// </summary>
internal sealed class PlannedRecording : TimeStretch.ISource
{
    public const double FadeSeconds = 0.005;
    /// <summary>Memory for kept pieces (stereo floats at the device's rate: 384 KB a second at 48 kHz); longer loops are read again each time.</summary>
    public const long MaxKeptBytes = 64L << 20;

    private struct Piece
    {
        public long Start;       // output frame
        public long Frames;      // output frames
        public long SourceFrame; // frame of the recording at its own rate
        public long InFrames;    // frames of the recording at the device's rate
        public int Kept;         // its slot among the kept pieces, or -1
    }

    private readonly AudioStream source;
    private readonly RecordingReader reader;
    private readonly Piece[] pieces;
    private readonly float[][] kept;
    private readonly bool[] keptWhole;
    private readonly float[] fade;
    private readonly TimeStretch? stretch;

    private long inLeft;

    private long frame;
    private int at;
    private int playing = -1;

    public PlannedRecording(AudioStream source, int sampleRate, RecordingPlan plan)
    {
        this.source = source;
        reader = new RecordingReader(source, sampleRate);
        var rate = double.IsFinite(plan.Rate) && plan.Rate > 0 ? Math.Clamp(plan.Rate, 0.25, 4.0) : 1.0;
        // At rate 1 nothing is stretched: the recording's own samples play.
        if (Math.Abs(rate - 1) > 1e-9) stretch = new TimeStretch(rate, sampleRate);
        pieces = Place(plan.Pieces, rate, sampleRate, source.SampleRate);

        var fadeFrames = Math.Max(1, (int)Math.Round(FadeSeconds * sampleRate));
        fade = new float[fadeFrames];
        for (var i = 0; i < fadeFrames; i++) fade[i] = (float)(0.5 - 0.5 * Math.Cos(Math.PI * (i + 0.5) / fadeFrames));

        // Pieces that come back are kept, the shortest first, while the memory allows.
        var repeats = pieces.Select((p, i) => (p, i)).GroupBy(x => (x.p.SourceFrame, x.p.InFrames, x.p.Frames))
            .Where(g => g.Count() > 1).OrderBy(g => g.Key.Frames).ToList();
        var slots = new List<float[]>();
        long bytes = 0;
        foreach (var g in repeats)
        {
            var size = g.Key.Frames * 2 * sizeof(float);
            if (bytes + size > MaxKeptBytes) continue;
            bytes += size;
            foreach (var (_, i) in g) pieces[i].Kept = slots.Count;
            // Written whole by the piece's first pass before it is ever read, so left unzeroed.
            slots.Add(GC.AllocateUninitializedArray<float>((int)(g.Key.Frames * 2)));
        }
        kept = slots.ToArray();
        keptWhole = new bool[kept.Length];
        KeptBytes = bytes;

        // The first jump far into a file reads its way there (an Ogg file's pages, a FLAC file's
        // frames), so it is made now, at the level's start, and the pieces' own starts on the
        // rendering thread (after a count-in, say) stay quick.
        if (pieces.Length > 0)
        {
            try
            {
                source.Seek(pieces.Max(p => p.SourceFrame));
            }
            catch (AudioException e)
            {
                Fail(e.Message);
            }
        }
    }

    /// <summary>Memory held for pieces that come back.</summary>
    public long KeptBytes { get; }
    public string? Problem => reader.Problem;
    public bool Over => Broken || at >= pieces.Length;

    /// <summary>The plan's pieces in frames: in level order, what lies before the level's start or the recording's cut off, overlaps cut at the next piece.</summary>
    private static Piece[] Place(IReadOnlyList<RecordingPiece> plan, double rate, int outRate, int inRate)
    {
        var placed = new List<Piece>();
        foreach (var piece in plan.Where(p => double.IsFinite(p.LevelStart) && double.IsFinite(p.RecordingStart) && double.IsFinite(p.Length)).OrderBy(p => p.LevelStart))
        {
            double level = piece.LevelStart, from = piece.RecordingStart, length = piece.Length;
            if (level < 0)
            {
                from -= level * rate;
                length += level * rate;
                level = 0;
            }
            if (from < 0)
            {
                // Before the recording's start there is nothing to hear.
                level -= from / rate;
                length += from;
                from = 0;
            }
            var start = (long)Math.Round(level * outRate);
            var frames = (long)Math.Round(length / rate * outRate);
            if (frames <= 0) continue;
            if (placed.Count > 0 && placed[^1].Start + placed[^1].Frames > start)
            {
                var last = placed[^1];
                last.Frames = start - last.Start;
                if (last.Frames <= 0) placed.RemoveAt(placed.Count - 1);
                else placed[^1] = last;
            }
            placed.Add(new Piece
            {
                Start = start,
                Frames = frames,
                SourceFrame = (long)Math.Round(from * inRate),
                InFrames = (long)Math.Round(length * outRate),
                Kept = -1,
            });
        }
        return placed.ToArray();
    }

    public void Render(Span<float> left, Span<float> right)
    {
        var frames = Math.Min(left.Length, right.Length);
        var f = 0;
        while (f < frames)
        {
            while (at < pieces.Length && pieces[at].Start + pieces[at].Frames <= frame) at++;
            if (Broken || at == pieces.Length)
            {
                left[f..frames].Clear();
                right[f..frames].Clear();
                frame += frames - f;
                return;
            }
            ref readonly var p = ref pieces[at];
            if (frame < p.Start)
            {
                var gap = (int)Math.Min(frames - f, p.Start - frame);
                left.Slice(f, gap).Clear();
                right.Slice(f, gap).Clear();
                f += gap;
                frame += gap;
                continue;
            }
            var into = frame - p.Start;
            var n = (int)Math.Min(frames - f, p.Frames - into);
            var l = left.Slice(f, n);
            var r = right.Slice(f, n);
            if (p.Kept >= 0 && keptWhole[p.Kept]) FromKept(kept[p.Kept], into, l, r);
            else
            {
                if (playing != at) Begin(at);
                if (stretch != null) stretch.Render(l, r, this);
                else Pull(l, r);
                Fade(p, into, l, r);
                if (p.Kept >= 0)
                {
                    Keep(kept[p.Kept], into, l, r);
                    if (into + n == p.Frames && !Broken) keptWhole[p.Kept] = true;
                }
                // A piece broken part-way is silence from the fault on.
                if (Broken)
                {
                    l.Clear();
                    r.Clear();
                }
            }
            f += n;
            frame += n;
        }
    }

    private static void FromKept(float[] piece, long into, Span<float> left, Span<float> right)
    {
        var at = (int)into * 2;
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = piece[at + 2 * i];
            right[i] = piece[at + 2 * i + 1];
        }
    }

    private static void Keep(float[] piece, long into, Span<float> left, Span<float> right)
    {
        var at = (int)into * 2;
        for (var i = 0; i < left.Length; i++)
        {
            piece[at + 2 * i] = left[i];
            piece[at + 2 * i + 1] = right[i];
        }
    }

    private void Fade(in Piece p, long into, Span<float> left, Span<float> right)
    {
        var edge = (int)Math.Min(fade.Length, p.Frames / 2);
        for (var i = 0; i < left.Length; i++)
        {
            var k = into + i;
            var fromEnd = p.Frames - 1 - k;
            float g;
            if (k < edge) g = fade[(int)(k * fade.Length / edge)];
            else if (fromEnd < edge) g = fade[(int)(fromEnd * fade.Length / edge)];
            else continue;
            left[i] *= g;
            right[i] *= g;
        }
    }

    /// <summary>Puts the recording at the piece's first frame and starts its stretch again.</summary>
    private void Begin(int index)
    {
        playing = index;
        ref readonly var p = ref pieces[index];
        reader.Reset();
        inLeft = p.InFrames;
        stretch?.Reset();
        try
        {
            source.Seek(p.SourceFrame);
        }
        catch (AudioException e)
        {
            Fail(e.Message);
            return;
        }
        reader.Prime();
    }

    /// <summary>The piece's frames at the device's rate, as stereo; silence past its end or the recording's.</summary>
    public void Pull(Span<float> left, Span<float> right)
    {
        var n = (int)Math.Min(left.Length, Math.Max(0, inLeft));
        reader.Read(left[..n], right[..n]);
        inLeft -= n;
        left[n..].Clear();
        right[n..].Clear();
    }

    private bool Broken => reader.Problem != null;

    private void Fail(string reason) => reader.Fail(reason);
}
