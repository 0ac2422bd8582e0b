namespace Lanebeat.Game.Options;

/// <summary>What the host knows of its sound: whether anything the game plays can be heard.</summary>
public interface ISoundFacts
{
    bool Audible { get; }
}
