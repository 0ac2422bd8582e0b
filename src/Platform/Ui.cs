namespace Lanebeat.Platform;

/// <summary>
/// A press of a button as it reaches the game: a value, with how far into the coming step it was
/// made (0, its start, to below 1), from the press's own stamp, and that stamp (timestamp seconds)
/// where the player made it: what its sound is placed by. A press with no stamp (autoplay, a
/// script, a replay, a menu) has 0 there and was made at its place in the step.
/// </summary>
public readonly record struct ButtonPress(double InStep, double Stamp = 0)
{
    /// <summary>Whether the player made the press at a moment of real time of its own.</summary>
    public bool Stamped => Stamp > 0 && double.IsFinite(Stamp);
}

/// <summary>
/// A clickable button. Handlers take no argument, one text argument bound in the scene, or the
/// press itself (a lane, judged at the press's own moment).
/// </summary>
public sealed class Button
{
    private readonly List<Action<ButtonPress>> handlers = new(1);
    private List<Action>? releaseHandlers;

    internal Button(GameObject owner, float width, float height, string caption)
    {
        Object = owner;
        Width = width;
        Height = height;
        Caption = caption;
    }

    public GameObject Object { get; }
    public float Width { get; set; }
    public float Height { get; set; }
    public string Caption { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Rgba of the button face; the host draws it.</summary>
    public Rgba Colour { get; set; } = new(70, 90, 160);

    /// <summary>
    /// Buttons of one group (1 to <see cref="CaptionGroups"/>; 0, none) draw their captions at one
    /// size, the largest at which every one of them fits: a grid of level names reads as one.
    /// </summary>
    public int CaptionGroup { get; set; }

    public const int CaptionGroups = 8;

    public void AddHandler(Action handler) => handlers.Add(_ => handler());
    public void AddHandler(Action<string> handler, string argument) => handlers.Add(_ => handler(argument));
    /// <summary>A handler told the press itself.</summary>
    public void AddHandler(Action<ButtonPress> handler) => handlers.Add(handler);

    /// <summary>Runs the handlers when the object is active and the button interactable.</summary>
    public bool Click() => Click(default);

    /// <summary>Runs the handlers with the press, on the same terms.</summary>
    public bool Click(in ButtonPress press)
    {
        if (!Interactable || !Object.ActiveInHierarchy) return false;
        for (var i = 0; i < handlers.Count; i++) handlers[i](press);
        return true;
    }

    /// <summary>What a button held down does when it is let go (a lane ending a long note); most buttons have none.</summary>
    public void AddReleaseHandler(Action handler) => (releaseHandlers ??= new List<Action>(1)).Add(handler);

    /// <summary>Whether letting go of the button means anything.</summary>
    public bool HasRelease => releaseHandlers != null;

    /// <summary>Runs the release handlers, on the same terms as a click.</summary>
    public bool Release()
    {
        if (releaseHandlers == null || !Interactable || !Object.ActiveInHierarchy) return false;
        for (var i = 0; i < releaseHandlers.Count; i++) releaseHandlers[i]();
        return true;
    }

    /// <summary>Whether a point of the button's space lies on the button.</summary>
    public bool Contains(float x, float y) =>
        MathF.Abs(x - Object.Position.X) * 2f <= Width && MathF.Abs(y - Object.Position.Y) * 2f <= Height;
}

/// <summary>Where a label's text stands relative to its object's position.</summary>
public enum TextAlign { Centre, Left, Right }

/// <summary>
/// A text label. Numbers are formatted into a reusable buffer only when they change, so
/// showing a score every frame costs nothing.
/// </summary>
public sealed class Label
{
    private char[] buffer = new char[32];
    private string? text;
    private string? numberPrefix;
    private string? numberSuffix;
    private int number;
    private bool showsNumber;

    internal Label(GameObject owner, string text, float size)
    {
        Object = owner;
        Size = size;
        SetText(text);
    }

    public GameObject Object { get; }
    public float Size { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Centre;

    /// <summary>The widest the text is drawn, in its space's units: a longer text is cut short with "..." where it is drawn.</summary>
    public float MaxWidth { get; set; } = float.PositiveInfinity;

    /// <summary>A text wider than <see cref="MaxWidth"/> is drawn smaller to fit whole, rather than cut (a line of figures).</summary>
    public bool Shrinks { get; set; }

    /// <summary>
    /// Shorter wordings of the text, longest first: where the text is wider than <see cref="MaxWidth"/>
    /// at the size it is drawn (a small window draws text larger), the first that fits is drawn, and
    /// the last is cut with "..." only if none does.
    /// </summary>
    public IReadOnlyList<string>? Shorter
    {
        get => shorter;
        set
        {
            shorter = value;
            Version++;
        }
    }

    private IReadOnlyList<string>? shorter;

    /// <summary>The label is drawn no higher than this, while its object may go on rising.</summary>
    public float MaxY { get; set; } = float.PositiveInfinity;

    /// <summary>Bumped whenever the text changes; lets the host cache what it draws.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<char> Chars => buffer.AsSpan(0, Length);
    public int Length { get; private set; }

    public string Text => text ??= new string(buffer, 0, Length);

    public void SetText(string value)
    {
        if (!showsNumber && text == value) return;
        showsNumber = false;
        if (buffer.Length < value.Length) buffer = new char[value.Length * 2];
        value.CopyTo(buffer);
        Length = value.Length;
        text = value;
        Version++;
    }

    /// <summary>Shows the prefix followed by the number in decimal ("x7"); formats only on a change.</summary>
    public void SetNumber(string prefix, int value)
    {
        if (showsNumber && value == number && ReferenceEquals(prefix, numberPrefix) && numberSuffix == null) return;
        showsNumber = true;
        numberPrefix = prefix;
        numberSuffix = null;
        number = value;
        if (buffer.Length < prefix.Length + 12) buffer = new char[prefix.Length + 12];
        prefix.CopyTo(buffer);
        value.TryFormat(buffer.AsSpan(prefix.Length), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        Length = prefix.Length + written;
        text = null;
        Version++;
    }

    /// <summary>
    /// Shows prefix, the value with that many decimals (the value counts hundredths for two:
    /// 9876 shows "98.76"), and suffix; formats only on a change, allocating nothing.
    /// </summary>
    public void SetFixed(string prefix, int value, int decimals, string suffix)
    {
        var key = unchecked(value * 8 + decimals);
        if (showsNumber && key == number && ReferenceEquals(prefix, numberPrefix) && ReferenceEquals(suffix, numberSuffix)) return;
        showsNumber = true;
        numberPrefix = prefix;
        numberSuffix = suffix;
        number = key;
        var need = prefix.Length + suffix.Length + 14;
        if (buffer.Length < need) buffer = new char[need];
        prefix.CopyTo(buffer);
        var n = prefix.Length;
        if (value < 0)
        {
            buffer[n++] = '-';
            value = -value;
        }
        var scale = 1;
        for (var i = 0; i < decimals; i++) scale *= 10;
        (value / scale).TryFormat(buffer.AsSpan(n), out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
        if (decimals > 0)
        {
            buffer[n++] = '.';
            var frac = value % scale;
            for (var d = scale / 10; d >= 1; d /= 10)
            {
                buffer[n++] = (char)('0' + frac / d);
                frac %= d;
            }
        }
        suffix.CopyTo(buffer.AsSpan(n));
        Length = n + suffix.Length;
        text = null;
        Version++;
    }
}
