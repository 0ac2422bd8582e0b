using Lanebeat.Game.Options;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Game.Menus;

/// <summary>
/// A song's practice from the keyboard while it is paused: - and = slower and faster, [ and ] the
/// section's start and end where the song stands, L the loop. Anything else walks the overlay.
/// </summary>
public sealed class PracticeKeys : Behaviour, IKeyListener
{
    public const GameKey SlowerKey = GameKey.Minus, FasterKey = GameKey.Equal,
        StartKey = GameKey.LeftBracket, EndKey = GameKey.RightBracket, LoopKey = GameKey.L;

    public PracticeMenu menu = null!;

    public bool Listening => true;

    public bool Takes(GameKey key) => key is SlowerKey or FasterKey or StartKey or EndKey or LoopKey;

    public void OnKey(GameKey key)
    {
        switch (key)
        {
            case SlowerKey: menu.slower(); break;
            case FasterKey: menu.faster(); break;
            case StartKey: menu.set_start(); break;
            case EndKey: menu.set_end(); break;
            case LoopKey: menu.toggle_loop(); break;
        }
    }
}
