using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>A run's judgement counts, by judgement; the six levels and the first song rules leave Okay and Poor at 0.</summary>
public readonly record struct RunCounts(int Perfect, int Great, int Good, int Okay, int Poor, int Miss)
{
    public int Of(Judgement j) => j switch
    {
        Judgement.Perfect => Perfect,
        Judgement.Great => Great,
        Judgement.Good => Good,
        Judgement.Okay => Okay,
        Judgement.Poor => Poor,
        _ => Miss,
    };

    public static RunCounts Of(JudgementProcessor p) => new(p.Count(Judgement.Perfect), p.Count(Judgement.Great),
        p.Count(Judgement.Good), p.Count(Judgement.Okay), p.Count(Judgement.Poor), p.Count(Judgement.Miss));
}

/// <summary>What one finished run of a level comes to, as the results screen shows it.</summary>
public readonly record struct RunResult(
    int Score,
    int Accuracy,
    Grade Grade,
    bool FullCombo,
    bool Cleared,
    RunCounts Counts = default);

/// <summary>
/// A level's bests as kept; zero where nothing was kept yet. Score, accuracy, grade and counts
/// are the best-scoring run's, together; <see cref="FullCombo"/> and <see cref="Cleared"/> say
/// whether any run ever did that.
/// </summary>
public readonly record struct LevelBest(int Score, int Accuracy, Grade Grade, bool FullCombo, bool Cleared, RunCounts Counts = default)
{
    public bool Any => Cleared || Score > 0;
}

/// <summary>Which of a run's figures beat the kept ones.</summary>
public readonly record struct NewBests(bool Score, bool Accuracy, bool Grade, bool FullCombo, bool Cleared)
{
    public bool Any => Score || Accuracy || Grade || FullCombo || Cleared;
}

/// <summary>
/// Best runs per level, kept in the settings store. The best-scoring run is kept whole under
/// "bestrun.&lt;levelId&gt;.&lt;what&gt;" (written together, the latest best replacing the last, so
/// its figures never mix with another run's); the marks under "best.&lt;levelId&gt;.&lt;what&gt;" are
/// higher-is-better and merge like the unlocks: the highest score and accuracy ever, whether a
/// run ever made a full combo, whether one ever cleared. Only a cleared run sets bests: a score
/// from a run that ended in game over was never a finished performance.
/// </summary>
public static class Bests
{
    public const string Score = "score";
    public const string Accuracy = "acc";
    public const string Grade = "grade";
    public const string FullCombo = "fc";
    public const string Cleared = "cleared";

    /// <summary>Every mark kept for a level, in the order above.</summary>
    public static readonly string[] Kinds = { Score, Accuracy, Grade, FullCombo, Cleared };

    /// <summary>The figures of the best run, kept together.</summary>
    public static readonly string[] RunKinds = { Score, Accuracy, Grade, "perfect", "great", "good", "okay", "poor", "miss" };

    public static string Key(string levelId, string what) => $"best.{levelId}.{what}";

    /// <summary>Where a figure of the best run is kept.</summary>
    public static string RunKey(string levelId, string what) => $"bestrun.{levelId}.{what}";

    public static LevelBest Read(ISettings settings, string levelId)
    {
        var fc = settings.GetInt(Key(levelId, FullCombo)) >= 1;
        var cleared = settings.GetInt(Key(levelId, Cleared)) >= 1;
        if (settings.TryGetInt(RunKey(levelId, Score), out var score))
        {
            int Get(string what) => Math.Max(0, settings.GetInt(RunKey(levelId, what)));
            return new LevelBest(Math.Max(0, score), Math.Clamp(Get(Accuracy), 0, 10000),
                (Grade)Math.Clamp(Get(Grade), 0, (int)Rules.Grade.S), fc, cleared,
                new RunCounts(Get("perfect"), Get("great"), Get("good"), Get("okay"), Get("poor"), Get("miss")));
        }
        // Kept before bests were whole runs: each figure's own best, as it was.
        return new LevelBest(
            Math.Max(0, settings.GetInt(Key(levelId, Score))),
            Math.Clamp(settings.GetInt(Key(levelId, Accuracy)), 0, 10000),
            (Grade)Math.Clamp(settings.GetInt(Key(levelId, Grade)), 0, (int)Rules.Grade.S),
            fc, cleared);
    }

    /// <summary>Keeps whatever the run beat and says what that was; a run that did not clear keeps nothing.</summary>
    public static NewBests Submit(ISettings settings, string levelId, in RunResult run)
    {
        if (!run.Cleared) return default;
        var before = Read(settings, levelId);
        var bestScore = run.Score > before.Score || !before.Any;
        if (bestScore)
        {
            // The whole run, figure by figure, replacing the one kept.
            settings.SetInt(RunKey(levelId, Score), run.Score);
            settings.SetInt(RunKey(levelId, Accuracy), run.Accuracy);
            settings.SetInt(RunKey(levelId, Grade), (int)run.Grade);
            settings.SetInt(RunKey(levelId, "perfect"), run.Counts.Perfect);
            settings.SetInt(RunKey(levelId, "great"), run.Counts.Great);
            settings.SetInt(RunKey(levelId, "good"), run.Counts.Good);
            settings.SetInt(RunKey(levelId, "okay"), run.Counts.Okay);
            settings.SetInt(RunKey(levelId, "poor"), run.Counts.Poor);
            settings.SetInt(RunKey(levelId, "miss"), run.Counts.Miss);
        }
        return new NewBests(
            KeepHigher(settings, Key(levelId, Score), run.Score) && bestScore,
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
