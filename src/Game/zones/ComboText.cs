using Lanebeat.Platform;

namespace Lanebeat.Game.Zones;

/// <summary>The combo label drifts up from wherever the last catch put it.</summary>
public sealed class ComboText : Behaviour
{
    public const float RiseSpeed = 200f;

    protected override void OnFrame() => Object.Move(0f, RiseSpeed * DeltaTime);
}
