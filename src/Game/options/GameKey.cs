namespace Lanebeat.Game.Options;

/// <summary>
/// The keys the game knows, by its own codes. The codes are what the store keeps for a key
/// binding, so they never change once given; new keys get new numbers. 0 is no key.
/// </summary>
public enum GameKey
{
    None = 0,
    A = 1, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero = 30, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Left = 50, Right, Up, Down,
    Space = 60, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    Comma = 80, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Minus, Equal, Backslash, Grave,
    LeftShift = 100, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Kp0 = 120, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter,
    F1 = 150, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public static class GameKeys
{
    /// <summary>How a key is written for the player: "A", "Left", "Num 4", "F3".</summary>
    public static string Name(GameKey key) => key switch
    {
        GameKey.None => "none",
        >= GameKey.Zero and <= GameKey.Nine => ((int)(key - GameKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        >= GameKey.Kp0 and <= GameKey.Kp9 => "Num " + (int)(key - GameKey.Kp0),
        GameKey.Escape => "Esc",
        GameKey.Backspace => "Backspace",
        GameKey.PageUp => "Page Up",
        GameKey.PageDown => "Page Down",
        GameKey.Comma => ",",
        GameKey.Period => ".",
        GameKey.Slash => "/",
        GameKey.Semicolon => ";",
        GameKey.Apostrophe => "'",
        GameKey.LeftBracket => "[",
        GameKey.RightBracket => "]",
        GameKey.Minus => "-",
        GameKey.Equal => "=",
        GameKey.Backslash => "\\",
        GameKey.Grave => "`",
        GameKey.LeftShift => "Left Shift",
        GameKey.RightShift => "Right Shift",
        GameKey.LeftControl => "Left Ctrl",
        GameKey.RightControl => "Right Ctrl",
        GameKey.LeftAlt => "Left Alt",
        GameKey.RightAlt => "Right Alt",
        GameKey.KpDecimal => "Num .",
        GameKey.KpDivide => "Num /",
        GameKey.KpMultiply => "Num *",
        GameKey.KpSubtract => "Num -",
        GameKey.KpAdd => "Num +",
        GameKey.KpEnter => "Num Enter",
        _ => key.ToString(),
    };

    public static bool IsDefined(int code) => code != 0 && Enum.IsDefined(typeof(GameKey), code);

    public static bool IsFunctionKey(GameKey key) => key is >= GameKey.F1 and <= GameKey.F12;
}
