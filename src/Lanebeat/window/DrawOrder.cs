using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The active objects of a scene that show something (sprite, label or button), split into the
/// world and the interface and sorted by drawing order, build order breaking ties. An object
/// without a sprite of its own takes its nearest sprited parent's order, so a caption on a panel
/// stays above the panel. The arrays are kept from frame to frame, so sorting allocates nothing.
/// </summary>
internal sealed class DrawOrder
{
    private GameObject[] world = new GameObject[64];
    private int[] worldKeys = new int[64];
    private GameObject[] ui = new GameObject[64];
    private int[] uiKeys = new int[64];

    public int WorldCount { get; private set; }
    public int InterfaceCount { get; private set; }

    public ReadOnlySpan<GameObject> World => world.AsSpan(0, WorldCount);
    public ReadOnlySpan<GameObject> Interface => ui.AsSpan(0, InterfaceCount);

    public static int OrderOf(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Sprite != null) return p.Sprite.Order;
        return 0;
    }

    public void Build(Scene? scene)
    {
        Array.Clear(world, 0, WorldCount);
        Array.Clear(ui, 0, InterfaceCount);
        WorldCount = 0;
        InterfaceCount = 0;
        if (scene == null) return;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Sprite == null && o.Label == null && o.Button == null) continue;
            if (!o.ActiveInHierarchy) continue;
            if (o.Space == Space.World) Insert(ref world, ref worldKeys, WorldCount++, o);
            else Insert(ref ui, ref uiKeys, InterfaceCount++, o);
        }
    }

    // Objects arrive in build order, so a stable insertion by order alone keeps ties in build order.
    private static void Insert(ref GameObject[] items, ref int[] keys, int count, GameObject o)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        var key = OrderOf(o);
        var j = count;
        while (j > 0 && keys[j - 1] > key)
        {
            items[j] = items[j - 1];
            keys[j] = keys[j - 1];
            j--;
        }
        items[j] = o;
        keys[j] = key;
    }
}
