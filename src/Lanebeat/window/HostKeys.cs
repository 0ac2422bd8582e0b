using Lanebeat.Game.Options;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The window's keys and the game's own: the game names keys its own way (and keeps them in the
/// store by its own codes), the window reads Raylib's. Matched by name once, then two arrays.
/// </summary>
internal static class HostKeys
{
    private static readonly Dictionary<KeyboardKey, GameKey> ToGame = new();
    private static readonly Dictionary<GameKey, KeyboardKey> ToWindow = new();

    static HostKeys()
    {
        foreach (var g in Enum.GetValues<GameKey>())
        {
            if (g == GameKey.None) continue;
            if (!Enum.TryParse<KeyboardKey>(g.ToString(), out var k)) continue;
            ToGame[k] = g;
            ToWindow[g] = k;
        }
    }

    public static GameKey Game(KeyboardKey key) => ToGame.TryGetValue(key, out var g) ? g : GameKey.None;

    public static KeyboardKey Window(GameKey key) => ToWindow.TryGetValue(key, out var k) ? k : KeyboardKey.Null;

    /// <summary>Every game key has a window key; a gap would be a key that can be bound but never pressed.</summary>
    public static IEnumerable<GameKey> Unmatched()
    {
        foreach (var g in Enum.GetValues<GameKey>())
            if (g != GameKey.None && !ToWindow.ContainsKey(g)) yield return g;
    }
}
