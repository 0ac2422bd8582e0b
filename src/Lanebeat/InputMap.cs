using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>What a key or a pointer press asks the window to do.</summary>
internal enum InputCommand
{
    None,
    /// <summary>Click the button on <see cref="InputResult.Target"/>.</summary>
    Click,
    Quit,
    ToggleMeter,
    ToggleFullscreen,
    /// <summary>The keyboard focus moved (or appeared); nothing was clicked.</summary>
    Focus,
}

internal readonly record struct InputResult(InputCommand Command, GameObject? Target = null);

/// <summary>Which way an arrow key moves the focus through a menu.</summary>
internal enum FocusMove { None, Up, Down, Left, Right }

/// <summary>What a key means; lane keys double as focus keys in menus.</summary>
internal enum KeyRole { Lane, Focus, Confirm, Back, Meter, Fullscreen }

internal readonly record struct KeyBinding(KeyboardKey Key, KeyRole Role, string? Lane = null, FocusMove Move = FocusMove.None);

/// <summary>
/// Turns keys and pointer presses into button clicks, all through one table. In a level the lane
/// keys press the lane buttons; in a menu the arrows walk a focus over the buttons. Nothing here
/// clicks a button a pointer couldn't reach: it has to be active and interactable.
/// </summary>
internal sealed class InputMap
{
    public const string BackButton = Game.Scenes.Names.BackButton;

    /// <summary>The panel's main button, first one found wins.</summary>
    public static readonly string[] PanelButtons = { Game.Scenes.Names.NextLevelButton, Game.Scenes.Names.RestartButton };

    private static readonly string[] LaneButtons = LaneInfo.All.Select(l => l.ButtonName).ToArray();

    /// <summary>Every key the window listens to: the lanes' own keys from the lane table, then the rest.</summary>
    public static readonly KeyBinding[] Keys = LaneKeys().Concat(new KeyBinding[]
    {
        new(KeyboardKey.Up, KeyRole.Focus, null, FocusMove.Up),
        new(KeyboardKey.Enter, KeyRole.Confirm),
        new(KeyboardKey.KpEnter, KeyRole.Confirm),
        new(KeyboardKey.Space, KeyRole.Confirm),
        new(KeyboardKey.Escape, KeyRole.Back),
        new(KeyboardKey.F3, KeyRole.Meter),
        new(KeyboardKey.F11, KeyRole.Fullscreen),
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
                yield return new KeyBinding(key, KeyRole.Lane, lane.ButtonName, move);
            }
    }

    private GameObject? focused;
    private bool pointer;
    private Scene? scene;

    /// <summary>
    /// Where Enter goes: the button the arrows last moved to while it can still be clicked; in a
    /// menu its first button until then, so the focus shows from the start. After a pointer
    /// press there is none until a key is used.
    /// </summary>
    public GameObject? Focused
    {
        get
        {
            if (scene == null) return null;
            if (focused != null && focused.Scene == scene && Clickable(focused)) return focused;
            return pointer || HasLanes(scene) ? null : FirstFocus(scene);
        }
    }

    /// <summary>A new scene starts with the focus on its first button.</summary>
    public void Reset(Scene? current)
    {
        scene = current;
        focused = null;
        pointer = false;
    }

    /// <summary>A pointer press anywhere drops the keyboard focus, as on a phone.</summary>
    public void DropFocus()
    {
        focused = null;
        pointer = true;
    }

    public static bool Clickable(GameObject o) => o.Button is { Interactable: true } && o.ActiveInHierarchy;

    /// <summary>Whether any lane button is showing: then lane keys play and arrows don't move focus.</summary>
    public static bool HasLanes(Scene s)
    {
        for (var i = 0; i < LaneButtons.Length; i++)
            if (s.Find(LaneButtons[i])?.Button != null) return true;
        return false;
    }

    public static GameObject? PanelButton(Scene s)
    {
        for (var i = 0; i < PanelButtons.Length; i++)
        {
            var o = s.Find(PanelButtons[i]);
            if (o != null && Clickable(o)) return o;
        }
        return null;
    }

    public static int Find(KeyboardKey key)
    {
        for (var i = 0; i < Keys.Length; i++)
            if (Keys[i].Key == key) return i;
        return -1;
    }

    public InputResult OnKey(KeyboardKey key, Scene? s, in Letterbox box)
    {
        var index = Find(key);
        if (index < 0) return default;
        var b = Keys[index];
        switch (b.Role)
        {
            case KeyRole.Meter: return new(InputCommand.ToggleMeter);
            case KeyRole.Fullscreen: return new(InputCommand.ToggleFullscreen);
        }
        if (s == null) return b.Role == KeyRole.Back ? new(InputCommand.Quit) : default;
        if (!ReferenceEquals(s, scene)) Reset(s);
        switch (b.Role)
        {
            case KeyRole.Back:
            {
                var back = s.Find(BackButton);
                if (back?.Button == null) return new(InputCommand.Quit);
                return Clickable(back) ? new(InputCommand.Click, back) : default;
            }
            case KeyRole.Confirm:
            {
                var panel = PanelButton(s);
                if (panel != null) return new(InputCommand.Click, panel);
                if (HasLanes(s)) return default;
                var f = Focused;
                if (f != null) return new(InputCommand.Click, f);
                // After a pointer press the first key only shows where the focus is.
                pointer = false;
                focused = FirstFocus(s);
                return focused != null ? new(InputCommand.Focus, focused) : default;
            }
        }
        var lanes = HasLanes(s);
        if (b.Role == KeyRole.Lane && lanes)
        {
            var o = s.Find(b.Lane!);
            return o != null && Clickable(o) ? new(InputCommand.Click, o) : default;
        }
        if (lanes || b.Move == FocusMove.None) return default;
        var from = Focused;
        pointer = false;
        var next = from == null ? FirstFocus(s) : Nearest(s, from, b.Move, box);
        if (next == null) return default;
        focused = next;
        return new(InputCommand.Focus, next);
    }

    private static GameObject? FirstFocus(Scene s)
    {
        var panel = PanelButton(s);
        if (panel != null) return panel;
        var objects = s.Objects;
        for (var i = 0; i < objects.Count; i++)
            if (Clickable(objects[i])) return objects[i];
        return null;
    }

    /// <summary>
    /// The clickable button nearest the current one in the given direction, compared in window
    /// pixels so world and interface buttons mix; sideways distance counts double so the focus
    /// goes where the arrow points rather than to a close neighbour off to one side.
    /// </summary>
    public static GameObject? Nearest(Scene s, GameObject from, FocusMove move, in Letterbox box)
    {
        var origin = box.ToWindow(from.Space, from.Position);
        GameObject? best = null;
        var bestScore = float.MaxValue;
        var objects = s.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (ReferenceEquals(o, from) || !Clickable(o)) continue;
            var d = box.ToWindow(o.Space, o.Position) - origin;
            float along, across;
            switch (move)
            {
                case FocusMove.Up: along = -d.Y; across = d.X; break;
                case FocusMove.Down: along = d.Y; across = d.X; break;
                case FocusMove.Left: along = -d.X; across = d.Y; break;
                default: along = d.X; across = d.Y; break;
            }
            if (along < 1f) continue;
            var score = along + 2f * MathF.Abs(across);
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        return best;
    }

    /// <summary>The topmost clickable button under a window point: interface over world, later drawn over earlier.</summary>
    public static GameObject? HitTest(DrawOrder order, in Letterbox box, Vector2 window)
    {
        if (!box.Covers(window)) return null;
        var hit = Hit(order.Interface, box, window, Space.Interface);
        return hit ?? Hit(order.World, box, window, Space.World);
    }

    private static GameObject? Hit(ReadOnlySpan<GameObject> drawn, in Letterbox box, Vector2 window, Space space)
    {
        var p = box.FromWindow(space, window);
        for (var i = drawn.Length - 1; i >= 0; i--)
        {
            var o = drawn[i];
            if (o.Button != null && Clickable(o) && o.Button.Contains(p.X, p.Y)) return o;
        }
        return null;
    }
}
