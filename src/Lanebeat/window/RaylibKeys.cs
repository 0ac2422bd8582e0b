using Lanebeat.Game.Level;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>A key of the window and the game action it stands for.</summary>
internal readonly record struct KeyBinding(KeyboardKey Key, ActionKind Kind, string? Lane = null, FocusMove Move = FocusMove.None)
{
    public GameAction Action => new(Kind, Lane, Move);
}

/// <summary>The window's input edge: its keys become game actions here, and nothing past it sees a key.</summary>
internal static class RaylibKeys
{
    /// <summary>Every key the window listens to: the lanes' own keys from the lane table, then the rest.</summary>
    public static readonly KeyBinding[] Keys = LaneKeys().Concat(new KeyBinding[]
    {
        new(KeyboardKey.Up, ActionKind.Focus, null, FocusMove.Up),
        new(KeyboardKey.Tab, ActionKind.Focus, null, FocusMove.Next),
        new(KeyboardKey.Enter, ActionKind.Confirm),
        new(KeyboardKey.KpEnter, ActionKind.Confirm),
        new(KeyboardKey.Space, ActionKind.Confirm),
        new(KeyboardKey.Escape, ActionKind.Back),
        new(KeyboardKey.F3, ActionKind.Meter),
        new(KeyboardKey.F11, ActionKind.Fullscreen),
        new(KeyboardKey.R, ActionKind.Retry),
    }).ToArray();

    /// <summary>Each lane's first keys, then each lane's second keys, and so on; an arrow also moves the menu focus its way.</summary>
    private static IEnumerable<KeyBinding> LaneKeys()
    {
        var most = LaneInfo.All.Max(l => l.Keys.Length);
        for (var k = 0; k < most; k++)
            foreach (var lane in LaneInfo.All)
            {
                if (k >= lane.Keys.Length) continue;
                var name = lane.Keys[k];
                if (!Enum.TryParse<KeyboardKey>(name, out var key)) throw new InvalidOperationException($"lane {lane.NoteTag} names an unknown key {name}");
                var move = name switch
                {
                    "Left" => FocusMove.Left,
                    "Right" => FocusMove.Right,
                    "Up" => FocusMove.Up,
                    "Down" => FocusMove.Down,
                    _ => FocusMove.None,
                };
                yield return new KeyBinding(key, ActionKind.Lane, lane.ButtonName, move);
            }
    }

    /// <summary>
    /// The keys with the player's lane keys in place of the lane table's. The arrows walk the
    /// menus whether or not a lane has them; confirm, back and the window's keys never change.
    /// </summary>
    public static KeyBinding[] Table(Game.Options.KeyBindings bindings)
    {
        var list = new List<KeyBinding>();
        foreach (var lane in LaneInfo.All)
            for (var slot = 0; slot < Game.Options.KeyBindings.Slots; slot++)
            {
                var key = HostKeys.Window(bindings[lane.Lane, slot]);
                if (key != KeyboardKey.Null) list.Add(new KeyBinding(key, ActionKind.Lane, lane.ButtonName, Arrow(key)));
            }
        foreach (var arrow in new[] { KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right })
            if (!list.Exists(b => b.Key == arrow)) list.Add(new KeyBinding(arrow, ActionKind.Focus, null, Arrow(arrow)));
        foreach (var b in Keys)
            if (b.Kind is not (ActionKind.Lane or ActionKind.Focus) || b.Move == FocusMove.Next) list.Add(b);
        return list.ToArray();
    }

    /// <summary>The table with each lane key pressing the lane on the other side (the middle stays).</summary>
    public static KeyBinding[] Mirrored(KeyBinding[] table)
    {
        var result = new KeyBinding[table.Length];
        for (var i = 0; i < table.Length; i++)
        {
            var b = table[i];
            if (b.Kind == ActionKind.Lane)
                for (var l = 0; l < LaneInfo.Count; l++)
                    if (LaneInfo.All[l].ButtonName == b.Lane)
                    {
                        b = b with { Lane = LaneInfo.All[LaneInfo.Count - 1 - l].ButtonName };
                        break;
                    }
            result[i] = b;
        }
        return result;
    }

    private static FocusMove Arrow(KeyboardKey key) => key switch
    {
        KeyboardKey.Left => FocusMove.Left,
        KeyboardKey.Right => FocusMove.Right,
        KeyboardKey.Up => FocusMove.Up,
        KeyboardKey.Down => FocusMove.Down,
        _ => FocusMove.None,
    };

    /// <summary>The action of a key, or null for a key the game ignores.</summary>
    public static GameAction? Action(KeyboardKey key) => Action(Keys, key);

    /// <summary>The action of a key in a table of keys.</summary>
    public static GameAction? Action(KeyBinding[] table, KeyboardKey key)
    {
        for (var i = 0; i < table.Length; i++)
            if (table[i].Key == key) return table[i].Action;
        return null;
    }

    /// <summary>A key press, through its action.</summary>
    public static InputResult OnKey(this InputMap map, KeyboardKey key, Scene? s, in Letterbox box) => map.OnAction(Action(key), s, box);
}
