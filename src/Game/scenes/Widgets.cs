using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>
/// A button to place in a row or column: its object name, caption and colour, and what it does.
/// <paramref name="Wire"/> gets the button's object (to carry a behaviour, as the next-level
/// button carries its unlock) and returns the click handler.
/// </summary>
public sealed record ButtonEntry(string Name, string Caption, Rgba Colour, Func<GameObject, Action> Wire)
{
    public ButtonEntry(string name, string caption, Rgba colour, Action onClick) : this(name, caption, colour, _ => onClick) { }
}

/// <summary>Interface objects, and buttons laid out from lists, so a screen grows by adding to its list.</summary>
public static class Widgets
{
    public static GameObject Ui(Scene scene, string name, Vector2 position, bool active = true, GameObject? parent = null)
    {
        var o = scene.Create(name, active: active, parent: parent);
        o.Space = Space.Interface;
        o.Position = position;
        return o;
    }

    public static Label Text(Scene scene, string name, Vector2 position, string text, float size, Rgba colour, GameObject? parent = null, TextAlign align = TextAlign.Centre)
    {
        var label = Ui(scene, name, position, parent: parent).AddLabel(text, size);
        label.Colour = colour;
        label.Align = align;
        return label;
    }

    /// <summary>Buttons side by side, centred on the point.</summary>
    public static Button[] Row(Scene scene, GameObject? parent, Vector2 centre, IReadOnlyList<ButtonEntry> entries, Vector2 size, float gap) =>
        Place(scene, parent, entries, size, i => centre + new Vector2((i - (entries.Count - 1) / 2f) * (size.X + gap), 0f));

    /// <summary>Buttons one above the other, the first at the top, centred on the point.</summary>
    public static Button[] Column(Scene scene, GameObject? parent, Vector2 centre, IReadOnlyList<ButtonEntry> entries, Vector2 size, float gap) =>
        Place(scene, parent, entries, size, i => centre - new Vector2(0f, (i - (entries.Count - 1) / 2f) * (size.Y + gap)));

    /// <summary>Cell centres of a grid filled row by row from the top left, the whole grid centred on the point.</summary>
    public static Vector2 GridCell(int index, int count, int columns, Vector2 centre, Vector2 cell)
    {
        var rows = (count + columns - 1) / columns;
        int row = index / columns, col = index % columns;
        var inRow = Math.Min(columns, count - row * columns);
        return centre + new Vector2((col - (inRow - 1) / 2f) * cell.X, ((rows - 1) / 2f - row) * cell.Y);
    }

    private static Button[] Place(Scene scene, GameObject? parent, IReadOnlyList<ButtonEntry> entries, Vector2 size, Func<int, Vector2> at)
    {
        var buttons = new Button[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var o = Ui(scene, entry.Name, at(i), parent: parent);
            var handler = entry.Wire(o);
            var b = o.AddButton(size.X, size.Y, entry.Caption);
            b.Colour = entry.Colour;
            b.AddHandler(handler);
            buttons[i] = b;
        }
        return buttons;
    }
}
