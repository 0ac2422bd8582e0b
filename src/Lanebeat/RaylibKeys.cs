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

    /// <summary>The action of a key, or null for a key the game ignores.</summary>
    public static GameAction? Action(KeyboardKey key)
    {
        for (var i = 0; i < Keys.Length; i++)
            if (Keys[i].Key == key) return Keys[i].Action;
        return null;
    }

    /// <summary>A key press, through its action.</summary>
    public static InputResult OnKey(this InputMap map, KeyboardKey key, Scene? s, in Letterbox box) => map.OnAction(Action(key), s, box);
}
