using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Platform;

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
internal enum FocusMove { None, Up, Down, Left, Right, Next, Previous }

/// <summary>What the player asks for; lane actions double as focus moves in menus.</summary>
internal enum ActionKind { Lane, Focus, Confirm, Back, Meter, Fullscreen, Retry }

/// <summary>A game action, whatever device it came from: the input edge of each backend turns keys into these.</summary>
internal readonly record struct GameAction(ActionKind Kind, string? Lane = null, FocusMove Move = FocusMove.None);

/// <summary>
/// Turns game actions and pointer presses into button clicks. In a level the lane actions press
/// the lane buttons; in a menu the arrows walk a focus over the buttons. Nothing here
/// clicks a button a pointer couldn't reach: it has to be active and interactable.
/// </summary>
internal sealed class InputMap
{
    public const string BackButton = Game.Level.Names.BackButton;

    public const string PauseButton = Game.Play.PauseMenu.PauseButton;
    public const string ResumeButton = Game.Play.PauseMenu.ResumeButton;

    /// <summary>The panel's main button, first one found wins.</summary>
    public static readonly string[] PanelButtons = { ResumeButton, Game.Level.Names.NextLevelButton, Game.Level.Names.SongsButton, Game.Level.Names.RestartButton };

    /// <summary>What retry presses: retry during play, try again after a loss; all of them restart the level the same way.</summary>
    public static readonly string[] RetryButtons = { Game.Level.Names.RetryButton, Game.Level.Names.RestartButton };

    // The settings page over a paused level goes back to the pause first.
    private static readonly string[] PauseKeys = { Game.Options.SettingsMenu.OverlayBackButton, ResumeButton, PauseButton };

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
        // The level just unlocked, after "next level".
        var hint = current?.Engine.FocusHint;
        if (hint == null || current == null) return;
        var o = current.Find(hint);
        if (o == null || !Clickable(o)) return;
        current.Engine.FocusHint = null;
        focused = o;
    }

    /// <summary>Puts the focus back on a button of the current scene (after watching a run from it).</summary>
    public void FocusOn(GameObject o)
    {
        if (o.Scene != scene || !Clickable(o)) return;
        focused = o;
        pointer = false;
    }

    /// <summary>A pointer press anywhere drops the keyboard focus, as on a phone.</summary>
    public void DropFocus()
    {
        focused = null;
        pointer = true;
    }

    public static bool Clickable(GameObject o) => o.Button is { Interactable: true } && o.ActiveInHierarchy;

    /// <summary>Whether any lane button is in play: then lane keys play and arrows don't move focus (a pause takes them out of play).</summary>
    /// <summary>Whether the object is one of the lane buttons of a level.</summary>
    public static bool IsLaneButton(GameObject o)
    {
        foreach (var lane in LaneInfo.All)
            if (o.Name == lane.ButtonName) return true;
        return false;
    }

    public static bool HasLanes(Scene s)
    {
        // A results panel ends play though its lane buttons stay clickable under it: the arrows
        // walk its buttons, as on the pause overlay.
        if (PanelButton(s) != null) return false;
        foreach (var lane in LaneInfo.All)
            if (s.Find(lane.ButtonName) is { } o && Clickable(o)) return true;
        return false;
    }

    private static GameObject? FirstClickable(Scene s, string[] names)
    {
        for (var i = 0; i < names.Length; i++)
            if (s.Find(names[i]) is { } o && Clickable(o)) return o;
        return null;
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

    public InputResult OnAction(GameAction? action, Scene? s, in Letterbox box)
    {
        if (action is not { } b) return default;
        switch (b.Kind)
        {
            case ActionKind.Meter: return new(InputCommand.ToggleMeter);
            case ActionKind.Fullscreen: return new(InputCommand.ToggleFullscreen);
        }
        if (s == null) return b.Kind == ActionKind.Back ? new(InputCommand.Quit) : default;
        if (!ReferenceEquals(s, scene)) Reset(s);
        switch (b.Kind)
        {
            case ActionKind.Retry:
            {
                var retry = FirstClickable(s, RetryButtons);
                return retry != null ? new(InputCommand.Click, retry) : default;
            }
            case ActionKind.Back:
            {
                // In a level Back pauses, and in the pause it resumes.
                var pause = FirstClickable(s, PauseKeys);
                if (pause != null) return new(InputCommand.Click, pause);
                var back = s.Find(BackButton);
                if (back?.Button == null) return new(InputCommand.Quit);
                return Clickable(back) ? new(InputCommand.Click, back) : default;
            }
            case ActionKind.Confirm:
            {
                // A button the player moved to is the one Enter presses, on a panel too.
                if (focused != null && focused.Scene == s && Clickable(focused)) return new(InputCommand.Click, focused);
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
        if (b.Kind == ActionKind.Lane && lanes)
        {
            var o = s.Find(b.Lane!);
            return o != null && Clickable(o) ? new(InputCommand.Click, o) : default;
        }
        if (lanes || b.Move == FocusMove.None) return default;
        var from = Focused;
        pointer = false;
        var next = from == null ? FirstFocus(s)
            : b.Move is FocusMove.Next or FocusMove.Previous ? Cycle(s, from, b.Move == FocusMove.Next, box)
            : Nearest(s, from, b.Move, box);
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
    /// Tab's order: the clickable buttons as a page is read, top row first, left to right,
    /// wrapping round at the end (Shift+Tab goes the other way).
    /// </summary>
    public static GameObject? Cycle(Scene s, GameObject from, bool forward, in Letterbox box)
    {
        var origin = box.ToWindow(from.Space, from.Position);
        GameObject? best = null, wrap = null;
        Vector2 bestAt = default, wrapAt = default;
        var objects = s.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (ReferenceEquals(o, from) || !Clickable(o)) continue;
            var at = box.ToWindow(o.Space, o.Position);
            var after = ReadingOrder(at, origin) > 0;
            if (after == forward && (best == null || ReadingOrder(at, bestAt) * (forward ? 1 : -1) < 0))
            {
                best = o;
                bestAt = at;
            }
            if (wrap == null || ReadingOrder(at, wrapAt) * (forward ? 1 : -1) < 0)
            {
                wrap = o;
                wrapAt = at;
            }
        }
        return best ?? wrap;
    }

    // Buttons within a few pixels of one height read as one row.
    private static int ReadingOrder(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 4f) return a.Y < b.Y ? -1 : 1;
        return a.X < b.X - 0.5f ? -1 : a.X > b.X + 0.5f ? 1 : 0;
    }

    /// <summary>
    /// The clickable button nearest the current one in the given direction, compared in window
    /// pixels so world and interface buttons mix; the sideways gap counts double so the focus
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
            // What counts is the gaps between the two buttons' edges, ahead and sideways (none
            // where they overlap): the small Watch button under a level's button lies straight
            // below it, and the Demo beside it is nearer than the next level's big button.
            var kFrom = box.Scale(from.Space, from.Position);
            var kTo = box.Scale(o.Space, o.Position);
            var halfWidths = (from.Button!.Width * kFrom + o.Button!.Width * kTo) * 0.5f;
            var halfHeights = (from.Button.Height * kFrom + o.Button.Height * kTo) * 0.5f;
            var vertical = move is FocusMove.Up or FocusMove.Down;
            var ahead = MathF.Max(0f, along - (vertical ? halfHeights : halfWidths));
            var side = MathF.Max(0f, MathF.Abs(across) - (vertical ? halfWidths : halfHeights));
            var score = ahead + 2f * side + 0.01f * along;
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

    /// <summary>
    /// What the pointer rests on in a menu: the button under it, else the topmost interface panel
    /// drawn there (a song's row on the Songs page), for a page that answers where the player looks.
    /// </summary>
    public static GameObject? HoverTest(DrawOrder order, in Letterbox box, Vector2 window)
    {
        if (HitTest(order, box, window) is { } button) return button;
        if (!box.Covers(window)) return null;
        var p = box.FromWindow(Space.Interface, window);
        var drawn = order.Interface;
        for (var i = drawn.Length - 1; i >= 0; i--)
        {
            var o = drawn[i];
            if (o.Sprite is { } s && MathF.Abs(p.X - o.Position.X) * 2f <= s.Width && MathF.Abs(p.Y - o.Position.Y) * 2f <= s.Height
                && (o.ClipInHierarchy?.Holds(p.Y) ?? true)) return o;
        }
        return null;
    }

    private static GameObject? Hit(ReadOnlySpan<GameObject> drawn, in Letterbox box, Vector2 window, Space space)
    {
        var p = box.FromWindow(space, window);
        // In a tall window the lanes' feet map apart from the rest of the interface.
        var foot = box.Tall ? box.FromWindow(space, window, true) : p;
        for (var i = drawn.Length - 1; i >= 0; i--)
        {
            var o = drawn[i];
            var q = box.AtFoot(space, o.Position) ? foot : p;
            if (o.Button != null && Clickable(o) && o.Button.Contains(q.X, q.Y) && (o.ClipInHierarchy?.Holds(q.Y) ?? true)) return o;
        }
        return null;
    }
}
