using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lanebeat.Online;

/// <summary>
/// How boards name what they rank, worked out the same way by the game and the server. A built-in
/// level is its scene's name; a song is its level's content (the level as the game writes it), so
/// the same song under any file name, or re-saved with other spacing, is one board, and a level
/// that differs by one note is another. A board is one level at one difficulty, judge preset,
/// rate, set of mods and step rate: runs that did not play the same game never meet.
/// </summary>
public static class BoardIds
{
    /// <summary>A built-in level's judgement, a song's unless its level names another preset; full speed; no mods.</summary>
    public const string StandardJudge = "standard";
    public const string FullRate = "1";
    public const string NoMods = "none";
    /// <summary>The difficulty of a built-in level, which has one.</summary>
    public const string NoDifficulty = "-";

    public static string SongLevelId(Game.Music.SongLevel level) =>
        "song." + Hex(Game.Music.LevelFile.Write(level))[..32];

    public static string Board(string levelId, string difficulty, string judge, string rate, string mods, int stepRate) =>
        "b" + Hex(string.Join('\n', levelId, difficulty, judge, rate, mods, stepRate.ToString(CultureInfo.InvariantCulture)))[..23];

    /// <summary>The board a built-in level's ordinary runs go to.</summary>
    public static string LevelBoard(string scene, int stepRate = RunOptions.DefaultStepRate) =>
        Board(scene, NoDifficulty, StandardJudge, FullRate, NoMods, stepRate);

    /// <summary>The board a song's ordinary runs go to.</summary>
    public static string SongBoard(Game.Music.SongLevel level, int stepRate = RunOptions.DefaultStepRate) =>
        Board(SongLevelId(level), DifficultyOf(level), JudgeOf(level), FullRate, NoMods, stepRate);

    /// <summary>The judge preset a song's level is played at when the player chose none, under the rules in force.</summary>
    public static string JudgeOf(Game.Music.SongLevel level) =>
        JudgeName(Game.Rules.JudgePreset.Find(level.Judge) ?? Game.Rules.JudgePreset.Default);

    /// <summary>
    /// A preset as a board tells it: its name under the first song rules (so their boards stay
    /// as they were), its name and the rules' version since ("standard/2"), so runs judged by
    /// other rules never meet.
    /// </summary>
    public static string JudgeName(Game.Rules.JudgePreset preset) =>
        preset.Rules == 1 ? preset.Name : preset.Name + "/" + preset.Rules.ToString(CultureInfo.InvariantCulture);

    public static string DifficultyOf(Game.Music.SongLevel level) =>
        level.Difficulty is { } d ? Game.Music.LevelFile.DifficultyName(d) : NoDifficulty;

    private static string Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
