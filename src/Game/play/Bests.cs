using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>What one finished run of a level comes to, as the results screen shows it.</summary>
public readonly record struct RunResult(
    int Score,
    int Accuracy,
    Grade Grade,
    bool FullCombo,
    bool Cleared);

/// <summary>A level's bests as kept; zero where nothing was kept yet.</summary>
public readonly record struct LevelBest(int Score, int Accuracy, Grade Grade, bool FullCombo, bool Cleared)
{
    public bool Any => Cleared || Score > 0;
}

/// <summary>Which of a run's figures beat the kept ones.</summary>
public readonly record struct NewBests(bool Score, bool Accuracy, bool Grade, bool FullCombo, bool Cleared)
{
    public bool Any => Score || Accuracy || Grade || FullCombo || Cleared;
}

/// <summary>
/// Best scores per level, kept in the settings store as higher-is-better integers under
/// "best.&lt;levelId&gt;.&lt;what&gt;", so they merge like the unlocks. Only a cleared run sets
/// bests: a score from a run that ended in game over was never a finished performance.
/// </summary>
public static class Bests
{
    public const string Score = "score";
    public const string Accuracy = "acc";
    public const string Grade = "grade";
    public const string FullCombo = "fc";
    public const string Cleared = "cleared";

    /// <summary>Every best kept for a level, in the order above.</summary>
    public static readonly string[] Kinds = { Score, Accuracy, Grade, FullCombo, Cleared };

    public static string Key(string levelId, string what) => $"best.{levelId}.{what}";

    public static LevelBest Read(ISettings settings, string levelId) => new(
        Math.Max(0, settings.GetInt(Key(levelId, Score))),
        Math.Clamp(settings.GetInt(Key(levelId, Accuracy)), 0, 10000),
        (Grade)Math.Clamp(settings.GetInt(Key(levelId, Grade)), 0, (int)Rules.Grade.S),
        settings.GetInt(Key(levelId, FullCombo)) >= 1,
        settings.GetInt(Key(levelId, Cleared)) >= 1);

    /// <summary>Keeps whatever the run beat and says what that was; a run that did not clear keeps nothing.</summary>
    public static NewBests Submit(ISettings settings, string levelId, in RunResult run)
    {
        if (!run.Cleared) return default;
        return new NewBests(
            KeepHigher(settings, Key(levelId, Score), run.Score),
            KeepHigher(settings, Key(levelId, Accuracy), run.Accuracy),
            KeepHigher(settings, Key(levelId, Grade), (int)run.Grade),
            KeepHigher(settings, Key(levelId, FullCombo), run.FullCombo ? 1 : 0),
            KeepHigher(settings, Key(levelId, Cleared), 1));
    }

    /// <summary>Raises the kept value to this one if it is higher (the store keeps the higher against other copies of the game too); true when the run beat it.</summary>
    private static bool KeepHigher(ISettings settings, string key, int value)
    {
        var before = settings.GetInt(key);
        settings.RaiseInt(key, value);
        return value > before;
    }
}
