using System.Numerics;

namespace Lanebeat.Platform;

/// <summary>
/// A growable set of slot numbers, one bit a slot. The frame passes walk it in slot order,
/// so they touch only what is live instead of everything the scene ever held.
/// </summary>
internal sealed class LiveSet
{
    private ulong[] words = new ulong[1];

    /// <summary>Makes room for slots below count; only scene building grows a set.</summary>
    public void EnsureCapacity(int count)
    {
        var need = (count + 63) >> 6;
        if (need > words.Length) Array.Resize(ref words, Math.Max(need, words.Length * 2));
    }

    public void Set(int slot, bool on)
    {
        ref var w = ref words[slot >> 6];
        var bit = 1UL << slot;
        w = on ? w | bit : w & ~bit;
    }

    public bool Contains(int slot) => (words[slot >> 6] & (1UL << slot)) != 0;

    /// <summary>The lowest slot at or after from, or -1. Reads the set as it stands now, so a walk sees changes made along the way.</summary>
    public int Next(int from)
    {
        var i = from >> 6;
        if (i >= words.Length) return -1;
        var w = words[i] & (~0UL << from);
        while (w == 0)
        {
            if (++i == words.Length) return -1;
            w = words[i];
        }
        return (i << 6) + BitOperations.TrailingZeroCount(w);
    }
}
