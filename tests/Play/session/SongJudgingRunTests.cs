using System.Text.Json;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// Song rules in a whole run: a replay is judged by the rules it names (one made before it said
/// is judged by the first), health ends an idle song only after many misses unless no-fail
/// plays on, and the judge is picked with --judge and kept by the replay.
/// </summary>
public class SongJudgingRunTests
{
    // 24 notes, 0.3 s apart from half a second in: the last is due at 7.4 s.
    private static readonly SongEntry Song = BoardRuns.Song("Idle tune", 24);

    /// <summary>A replay of the 24-note song, 16 seconds long, in which nobody presses, under the rules given (null: a replay from before they were named).</summary>
    private static Replay Idle(int? rules, IReadOnlyDictionary<string, int>? settings = null)
    {
        var header = Replay.HeaderLine(SongLevels.Scene, 240, 0, settings ?? new Dictionary<string, int>(), song: Song, rules: rules ?? 1);
        if (rules == null) header = header.Replace("\"rules\":1,", "", StringComparison.Ordinal);
        Assert.Equal(rules != null, header.Contains("\"rules\":", StringComparison.Ordinal));
        var text = header + "\n" + Replay.EndLine(240 * 16, null) + "\n";
        return Replay.Parse(text, _ => false, Program.MinStepRate, Program.MaxStepRate);
    }

    private static JsonElement Play(Replay replay) => Kit.Summary(Kit.Run(new RunOptions { Replay = replay, Headless = true }));

    [Fact]
    public void An_old_replay_is_judged_by_the_first_rules_and_a_new_one_by_the_rules_it_names()
    {
        var old = Play(Idle(null));
        Assert.Equal(1, old.GetProperty("rules").GetInt32());
        Assert.True(old.GetProperty("game_over").GetBoolean());
        // Three lives: the third miss ended it.
        Assert.Equal(3, old.GetProperty("missed").GetInt32());
        Assert.Equal(Play(Idle(1)).GetRawText(), old.GetRawText());

        var now = Play(Idle(2));
        Assert.Equal(2, now.GetProperty("rules").GetInt32());
        Assert.True(now.GetProperty("game_over").GetBoolean());
        // The health bar takes ten misses.
        Assert.Equal(10, now.GetProperty("missed").GetInt32());
        Assert.Equal(0, now.GetProperty("health").GetDouble());
    }

    [Fact]
    public void No_fail_plays_an_idle_song_to_its_end_when_its_health_runs_out()
    {
        var run = Play(Idle(2, new Dictionary<string, int> { [Game.Options.OptionTable.NoFail.Key] = 1 }));
        Assert.False(run.GetProperty("game_over").GetBoolean());
        Assert.True(run.GetProperty("winner").GetBoolean());
        Assert.Equal(24, run.GetProperty("missed").GetInt32());
        Assert.Equal(1, run.GetProperty("health_outs").GetInt32());
    }

    [Fact]
    public void The_judge_is_chosen_with_a_flag_for_one_run_kept_by_its_replay_and_an_unknown_one_refused()
    {
        using var dir = new TempDir();
        var file = dir.Path("idle.json");
        File.WriteAllText(file, LevelFile.Write(Song.Level!));
        var settings = dir.Path("settings.json");
        var record = dir.Path("strict.replay");
        var run = CommandLineTests.Run(settings, "--song", file, "--judge", "strict", "--headless", "--seconds", "3", "--record", record);
        Assert.Equal(0, run.Status);
        Assert.Contains("\"judge\":\"strict\"", run.Output);
        // One run only: the settings keep no judge.
        Assert.DoesNotContain("opt.judge", File.Exists(settings) ? File.ReadAllText(settings) : "");
        // The replay names it, and its settings carry it.
        Assert.Contains("\"judge\":\"strict\"", File.ReadLines(record).First());
        var replayed = CommandLineTests.Run(settings, "--replay", record, "--headless");
        Assert.Equal(0, replayed.Status);
        Assert.Contains("\"judge\":\"strict\"", replayed.Output);

        var wrong = CommandLineTests.Run(settings, "--song", file, "--judge", "hard", "--headless");
        Assert.Equal(2, wrong.Status);
        Assert.Contains("--judge knows lenient, standard or strict, not hard", wrong.Errors);
    }
}
