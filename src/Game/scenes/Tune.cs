/*
 * Maps each part's notes, in order, to 60 plus five times the lane's number, so lane 2 gives 70.
 */
using Lanebeat.Game.Level;
namespace Lanebeat.Game.Scenes;
public readonly record struct TuneNote(Lane Lane, float Onset);
public static class Tune
{
    public static int[][] Compose(int level, IReadOnlyList<IReadOnlyList<TuneNote>> parts)
        => parts.Select(p => p.Select(n => 60 + (int)n.Lane * 5).ToArray()).ToArray();
}
