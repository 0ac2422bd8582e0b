using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat.Game.Level;

/// <summary>Where things stand on screen, and the look shared by every scene.</summary>
public static class Layout
{
    /// <summary>Interface pixels per world unit: the world is 10 units tall, the interface 1080 pixels.</summary>
    public const float PixelsPerUnit = 108f;

    /// <summary>Contact layers: notes never meet notes, so only note-to-zone pairs are tested.</summary>
    public const int ZoneLayer = 0;
    public const int NoteLayer = 1;

    /// <summary>Notes start just above the top edge, all at one height, so every note of a level takes the same time to arrive.</summary>
    public const float NoteStartY = 5.5f;
    public const float NoteWidth = 0.8f;
    public const float NoteHeight = 0.6f;
    public const float ZoneWidth = 1.8f;
    /// <summary>The top of every hit zone: where a falling note is first caught, so it fixes every note's fall time.</summary>
    public const float ZoneTop = -3.5f + 0.8f / 2f;
    /// <summary>Where a song's note's foot meets the top of its zone: the note is due when it is here.</summary>
    public static readonly float TouchY = ZoneTop + NoteHeight / 2f;
    /// <summary>
    /// Short enough that a note leaves its zone before it touches the miss line below: a note
    /// that has cost a life can never be caught after it.
    /// </summary>
    public const float ZoneHeight = 0.75f;
    public const float ZoneY = ZoneTop - ZoneHeight / 2f;
    public const float MissLineY = -4.6f;
    public const float MissLineHeight = 0.3f;
    public const float WorldWidth = 10f * 16f / 9f;

    /// <summary>How far a note at height y still has to fall before it touches its hit zone (negative once inside).</summary>
    public static float AboveZone(float y) => y - NoteHeight / 2f - ZoneTop;

    /// <summary>Below this, a note has left its hit zone for good.</summary>
    public const float PastZone = -(ZoneHeight + NoteHeight);

    public static Vector2 ToInterface(Vector2 world) => new(960f + world.X * PixelsPerUnit, 540f + world.Y * PixelsPerUnit);

    public static readonly Rgba Ink = new(235, 238, 255);
    public static readonly Rgba Panel = new(24, 28, 58, 235);
    public static readonly Rgba ButtonBlue = new(72, 96, 200);
    public static readonly Rgba ButtonGreen = new(54, 160, 110);
    public static readonly Rgba ButtonRed = new(190, 70, 80);
    public static readonly Rgba Heart = new(240, 70, 100);
}
