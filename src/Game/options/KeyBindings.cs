using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>What came of asking for a key.</summary>
public enum RebindOutcome
{
    /// <summary>The key was free (or already this slot's) and is now bound.</summary>
    Bound,
    /// <summary>The key was another slot's; the two slots traded keys.</summary>
    Swapped,
    /// <summary>The key cannot be a lane key; <see cref="RebindResult.Reason"/> says why.</summary>
    Refused,
}

/// <summary>The outcome and the line the settings screen shows for it.</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, string Reason);

/// <summary>
/// Which keys press which lane: a few slots per lane, each holding one key, no key in two slots.
/// Kept in the store as "key.&lt;lane&gt;.&lt;slot&gt;" = the key's code; a slot never written
/// holds its default, so a first run plays with A/S/D, J/K/L and the arrows.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 3;
    public const string KeyPrefix = "key.";

    /// <summary>The lane table's own keys, by name; a lane with fewer keys leaves its last slots empty.</summary>
    private static GameKey[,] Defaults
    {
        get
        {
            var known = defaults;
            if (!ReferenceEquals(known.Of, LaneInfo.All)) defaults = known = (LaneInfo.All, DefaultsFromLanes());
            return known.Keys;
        }
    }

    // Made again only when the lane table is another.
    private static (LaneInfo[] Of, GameKey[,] Keys) defaults;

    private static int Lanes => LaneInfo.Count;

    private readonly GameKey[,] keys = new GameKey[Lanes, Slots];

    private static GameKey[,] DefaultsFromLanes()
    {
        var d = new GameKey[Lanes, Slots];
        foreach (var lane in LaneInfo.All)
            for (var s = 0; s < Slots && s < lane.Keys.Length; s++)
                d[(int)lane.Lane, s] = Enum.TryParse<GameKey>(lane.Keys[s], out var k)
                    ? k
                    : throw new InvalidOperationException($"lane {lane.NoteTag} names a key the game does not know: {lane.Keys[s]}");
        return d;
    }

    public KeyBindings() => Reset();

    /// <summary>The key in a slot; <see cref="GameKey.None"/> only if nothing could be kept there.</summary>
    public GameKey this[Lane lane, int slot] => keys[(int)lane, slot];

    public static GameKey Default(Lane lane, int slot) => Defaults[(int)lane, slot];

    /// <summary>The store key of a slot: "key.star.0".</summary>
    public static string StoreKey(Lane lane, int slot) => KeyPrefix + LaneInfo.Of(lane).NoteTag.ToLowerInvariant() + "." + slot;

    /// <summary>
    /// Why a key can never be a lane key, or null if it can. Escape goes back and the function
    /// keys belong to the window (meter, fullscreen); Enter and Space press a panel's button in
    /// a level, so a lane on them would also leave the level when a panel shows.
    /// </summary>
    public static string? Reserved(GameKey key)
    {
        if (key == GameKey.Escape) return "Esc is kept for going back";
        if (GameKeys.IsFunctionKey(key)) return $"{GameKeys.Name(key)} is kept for the window (function keys cannot be lane keys)";
        if (key is GameKey.Enter or GameKey.KpEnter or GameKey.Space) return $"{GameKeys.Name(key)} is kept for pressing a panel's button";
        if (key == GameKey.R) return "R is kept for retrying the level";
        if (key == GameKey.None) return "that key is not one the game knows";
        return null;
    }

    /// <summary>Which lane and slot hold the key, if any.</summary>
    public bool Find(GameKey key, out Lane lane, out int slot)
    {
        for (var l = 0; l < Lanes; l++)
            for (var s = 0; s < Slots; s++)
                if (keys[l, s] == key && key != GameKey.None)
                {
                    lane = (Lane)l;
                    slot = s;
                    return true;
                }
        lane = default;
        slot = -1;
        return false;
    }

    /// <summary>
    /// Puts the key into the slot. A key another slot holds moves here and that slot takes this
    /// slot's old key, so no lane ever loses a key to a rebinding.
    /// </summary>
    public RebindResult Rebind(Lane lane, int slot, GameKey key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        if (Reserved(key) is { } why) return new(RebindOutcome.Refused, why);
        var old = keys[(int)lane, slot];
        if (Find(key, out var otherLane, out var otherSlot))
        {
            if (otherLane == lane && otherSlot == slot) return new(RebindOutcome.Bound, $"{GameKeys.Name(key)} already plays the {Name(lane)} lane");
            keys[(int)otherLane, otherSlot] = old;
            keys[(int)lane, slot] = key;
            var moved = otherLane == lane
                ? $"{GameKeys.Name(key)} now plays the {Name(lane)} lane here; {GameKeys.Name(old)} took its old place"
                : $"{GameKeys.Name(key)} was the {Name(otherLane)} lane's: swapped, {GameKeys.Name(old)} now plays the {Name(otherLane)} lane";
            return new(RebindOutcome.Swapped, moved);
        }
        keys[(int)lane, slot] = key;
        return new(RebindOutcome.Bound, $"{GameKeys.Name(key)} now plays the {Name(lane)} lane");
    }

    public void Reset()
    {
        for (var l = 0; l < Lanes; l++)
            for (var s = 0; s < Slots; s++)
                keys[l, s] = Defaults[l, s];
    }

    /// <summary>
    /// Reads the bindings from the store. A slot never written, or holding a code the game does
    /// not know, a reserved key or a key already taken by an earlier slot, keeps its default
    /// (or, if that is taken too, stays empty), so a damaged store can never leave two lanes on
    /// one key or a lane on Esc.
    /// </summary>
    public static KeyBindings Load(ISettings store)
    {
        var b = new KeyBindings();
        var taken = new HashSet<GameKey>();
        // Stored keys first, so a stored key wins over a default that clashes with it.
        var wanted = new GameKey[Lanes, Slots];
        for (var l = 0; l < Lanes; l++)
            for (var s = 0; s < Slots; s++)
            {
                var code = store.GetInt(StoreKey((Lane)l, s));
                var key = GameKeys.IsDefined(code) ? (GameKey)code : GameKey.None;
                if (key != GameKey.None && Reserved(key) == null && taken.Add(key)) wanted[l, s] = key;
            }
        for (var l = 0; l < Lanes; l++)
            for (var s = 0; s < Slots; s++)
            {
                if (wanted[l, s] != GameKey.None) continue;
                var d = Defaults[l, s];
                wanted[l, s] = taken.Add(d) ? d : GameKey.None;
            }
        Array.Copy(wanted, b.keys, wanted.Length);
        return b;
    }

    /// <summary>Writes every slot, so what is kept is exactly what is shown.</summary>
    public void Save(ISettings store)
    {
        for (var l = 0; l < Lanes; l++)
            for (var s = 0; s < Slots; s++)
                store.SetInt(StoreKey((Lane)l, s), (int)keys[l, s]);
    }

    /// <summary>A lane's keys for a hint: "A, J or Left".</summary>
    public string Describe(Lane lane, string separator = ", ", string last = " or ")
    {
        var names = new List<string>(Slots);
        for (var s = 0; s < Slots; s++)
            if (keys[(int)lane, s] != GameKey.None) names.Add(GameKeys.Name(keys[(int)lane, s]));
        if (names.Count == 0) return "no key";
        if (names.Count == 1) return names[0];
        return string.Join(separator, names.Take(names.Count - 1)) + last + names[^1];
    }

    /// <summary>All lanes' keys for a line of text: "A/J/Left  S/K/Down  D/L/Right".</summary>
    public string DescribeAll()
    {
        var parts = new List<string>(Lanes);
        foreach (var lane in LaneInfo.All) parts.Add(Describe(lane.Lane, "/", "/"));
        return string.Join("  ", parts);
    }

    /// <summary>The first key of each lane, as shown on the lane buttons.</summary>
    public string First(Lane lane)
    {
        for (var s = 0; s < Slots; s++)
            if (keys[(int)lane, s] != GameKey.None) return GameKeys.Name(keys[(int)lane, s]);
        return "";
    }

    private static string Name(Lane lane) => LaneInfo.Of(lane).NoteTag.ToLowerInvariant();
}
