/*
 * Builds a run's summary as a single JSON object, read from the session and the engine, scene and
 * window behind it. Write owns the stream and the writer and puts down the run's basics, then
 * hands that writer on: WriteStats nests its figures in an object of their own, while WriteLevel,
 * and WritePlay after it, add their keys straight to the outer one. The writer only goes forward,
 * so each helper must close what it opens before it returns. Parts that don't apply to a run are
 * mostly left out, so a reader has to test for a key before using it.
 */
using System.Text;
using System.Text.Json;
using Lanebeat.Game.Level;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Game.Zones;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>The one-line JSON summary printed at the end of a run.</summary>
public static class Summary
{
    /// <summary>
    /// Works with or without a scene: without one the name is written as null, "buttons" stays an
    /// empty object and the level's keys are missing.
    /// </summary>
    public static string Write(Session session)
    {
        var engine = session.Engine;
        var scene = engine.Scene;
        // Counts are per thread: written from elsewhere (the window's watchdog), the game's as of its last step.
        var now = Environment.CurrentManagedThreadId == session.GameThread ? GC.GetAllocatedBytesForCurrentThread() : session.AllocatedAtStep;
        // Worked out before the stream and writer below exist, so the summary's own allocations
        // don't count towards the figure.
        var allocated = now - session.AllocatedAtLoad;
        using var stream = new MemoryStream();
        // The writer buffers what it is given and flushes when disposed, so this block has to end
        // before the stream is read; reading it inside would give cut-off JSON.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scene", scene?.Name);
            w.WriteNumber("frames", engine.Frames);
            w.WriteNumber("time", Math.Round(engine.Time, 6));
            w.WriteNumber("time_scale", engine.TimeScale);
            w.WriteNumber("step_rate", session.StepRate);
            // A replay runs on the seed it was recorded with, so that one takes precedence over
            // the seed in the options.
            w.WriteNumber("seed", session.Options.Replay?.Seed ?? session.Options.Seed);
            if (session.SettingsPath != null) w.WriteString("settings", session.SettingsPath);
            w.WriteStartObject("buttons");
            if (scene != null)
                foreach (var o in scene.Objects)
                    if (o.Button != null && o.ActiveInHierarchy) w.WriteBoolean(o.Name, o.Button.Interactable);
            w.WriteEndObject();
            if (session.Options.Stats) WriteStats(w, session, allocated);
            // The level's keys need a scene that holds an object of this name carrying a
            // LevelAdmin; if any link is missing, admin is null and they are skipped.
            var admin = scene?.Find(Game.Level.Names.Admin)?.Get<LevelAdmin>();
            if (scene != null && admin != null) WriteLevel(w, session, admin);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteStats(Utf8JsonWriter w, Session session, long allocated)
    {
        var wall = session.WallSeconds;
        w.WriteStartObject("stats");
        w.WriteNumber("wall_seconds", Math.Round(wall, 6));
        // The floor of 1e-9 keeps a run with no measured time from dividing by zero: the JSON
        // writer throws on NaN and infinity, which would lose the whole summary.
        w.WriteNumber("steps_per_wall_second", Math.Round(session.StepsTimed / Math.Max(wall, 1e-9), 1));
        // Total seconds over steps, in microseconds: 0.5 s over 1000 steps gives 500. With no
        // steps timed the divisor is 1, not 0.
        w.WriteNumber("step_mean_us", Math.Round(session.StepSecondsTotal / Math.Max(1, session.StepsTimed) * 1e6, 3));
        w.WriteNumber("step_worst_us", Math.Round(session.StepSecondsWorst * 1e6, 3));
        w.WriteNumber("allocated_after_load", allocated);
        // A run without a window leaves out this whole object, the start-up times nested at its
        // end included.
        if (session.Window is { } window)
        {
            // How the window kept pace: how often it drew and looked at the input, and the spread of the draw intervals.
            w.WriteStartObject("window");
            w.WriteNumber("draws", window.Draws);
            w.WriteNumber("input_reads", window.InputReads);
            if (window.InputThreadReads > 0) w.WriteNumber("input_thread_reads", window.InputThreadReads);
            if (window.StampCount > 0)
            {
                w.WriteStartArray("press_stamps_s");
                // StampCount sets how many stamps are read, not the length of PressStamps.
                for (var i = 0; i < window.StampCount; i++) w.WriteNumberValue(Math.Round(window.PressStamps[i], 6));
                w.WriteEndArray();
            }
            if (window.WaitCount > 0)
            {
                // From a press's stamp to its step: what the step clock and the drawing add.
                w.WriteNumber("press_wait_ms_p50", Math.Round(window.WaitPercentile(50) * 1e3, 3));
                w.WriteNumber("press_wait_ms_p90", Math.Round(window.WaitPercentile(90) * 1e3, 3));
                // The 100th percentile serves as the maximum, here and for the draw intervals
                // below.
                w.WriteNumber("press_wait_ms_max", Math.Round(window.WaitPercentile(100) * 1e3, 3));
            }
            w.WriteNumber("dropped_steps", window.DroppedSteps);
            // The pattern also covers a window with no audio at all: null doesn't match, so both
            // keys are left out.
            if (window.Audio is { Sounds: true } audio)
            {
                w.WriteNumber("audio_underruns", audio.Underruns);
                w.WriteNumber("audio_period_frames", audio.PeriodFrames);
            }
            if (window.MusicDrift > 0)
            {
                w.WriteNumber("music_drift_ms", Math.Round(window.MusicDrift * 1e3, 3));
                // Written as it comes, without the factor of 1e3 used for the drift above, so the
                // percentile must already be in milliseconds; the same goes for the two presented
                // percentiles below.
                w.WriteNumber("music_drift_ms_p99", window.MusicDriftPercentile(99));
            }
            if (window.PresentedLooks > 0)
            {
                // A presented frame's notes against the music the device had played when it was shown.
                w.WriteNumber("presented_looks", window.PresentedLooks);
                w.WriteNumber("presented_drift_ms_p50", window.PresentedPercentile(50));
                w.WriteNumber("presented_drift_ms_p99", window.PresentedPercentile(99));
                w.WriteNumber("presented_drift_ms_max", Math.Round(window.PresentedWorst * 1e3, 3));
                // The mean can divide by PresentedLooks because this branch is entered only when
                // it is above zero.
                w.WriteNumber("presented_drift_ms_mean", Math.Round(window.PresentedSum / window.PresentedLooks * 1e3, 3));
                // The limit handed over is one step's length, the same length written next as
                // step_ms.
                w.WriteNumber("presented_within_step", Math.Round(window.PresentedWithin(session.StepLength), 4));
                w.WriteNumber("step_ms", Math.Round((double)session.StepLength * 1e3, 3));
            }
            if (window.IntervalCount > 0)
            {
                w.WriteNumber("draw_interval_ms_p50", Math.Round(window.Percentile(50) * 1e3, 3));
                w.WriteNumber("draw_interval_ms_p99", Math.Round(window.Percentile(99) * 1e3, 3));
                w.WriteNumber("draw_interval_ms_max", Math.Round(window.Percentile(100) * 1e3, 3));
            }
            // From the game's own start to its first frame, stage by stage.
            w.WriteStartObject("start_ms");
            // The four stages join end to end, so they add up to "total" apart from rounding. If
            // Audio was never marked, both "audio" and "first_frame" drop out, while "total" still
            // stands because it needs only Main and FirstFrame.
            Stage(w, "session", StartTrace.Stage.Main, StartTrace.Stage.Session);
            Stage(w, "window", StartTrace.Stage.Session, StartTrace.Stage.Window);
            Stage(w, "audio", StartTrace.Stage.Window, StartTrace.Stage.Audio);
            Stage(w, "first_frame", StartTrace.Stage.Audio, StartTrace.Stage.FirstFrame);
            Stage(w, "total", StartTrace.Stage.Main, StartTrace.Stage.FirstFrame);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void Stage(Utf8JsonWriter w, string name, StartTrace.Stage from, StartTrace.Stage to)
    {
        // Since gives null when either mark was not reached; the key is then omitted, so an
        // unreached stage can't be mistaken for one that took 0 ms.
        if (StartTrace.Since(from, to) is { } ms) w.WriteNumber(name, Math.Round(ms, 3));
    }

    // Every count here is the current scene's.
    private static void WriteLevel(Utf8JsonWriter w, Session session, LevelAdmin admin)
    {
        w.WriteNumber("level", admin.Level.Number);
        // Only a level with a song id gets these two keys.
        if (admin.Level.SongId is { } song)
        {
            w.WriteString("song", song);
            w.WriteString("title", admin.Level.Title);
        }
        w.WriteNumber("game_time", admin.game_time);
        w.WriteNumber("health_value", admin.health_value);
        w.WriteNumber("combo", admin.combo);
        w.WriteNumber("score", admin.score);
        w.WriteBoolean("winner", admin.WinnerPanel.ActiveInHierarchy);
        // The panel is in the scene from its build and hidden before the first frame: until a frame has
        // run it has not been shown.
        w.WriteBoolean("game_over", session.SceneFrames > 0 && admin.game_over.ActiveInHierarchy);
        w.WriteBoolean("score_shown", admin.score_txt.Object.ActiveInHierarchy);
        // Counts the notes in every lane that have ever been active; for a song the total is
        // replaced below by the admin's own InSight.
        var released = 0;
        foreach (var lane in LaneInfo.All)
            foreach (var n in admin.Notes(lane.Lane))
                if (n.EverActive) released++;
        if (admin is SongAdmin played)
        {
            released = played.InSight;
            // What the run was judged by, so runs compare like with like.
            w.WriteString("judge", played.Preset.Name);
            w.WriteNumber("rules", played.Preset.Rules);
            if (played.HasHealth)
            {
                // The cast makes this a floating-point division, so partial health comes out as a
                // fraction of full: half of FullHealth is written as 0.5.
                w.WriteNumber("health", played.Song.Health / (double)Game.Rules.SongRules.FullHealth);
                w.WriteNumber("health_outs", played.Song.HealthOuts);
            }
            w.WriteNumber("holds", played.Song.Holds);
            if (played.Practice is { } run)
            {
                // A practice run says what it practised, and where the song stands in its own seconds.
                w.WriteStartObject("practice");
                w.WriteNumber("rate", run.Practice.Rate);
                w.WriteNumber("from", run.From);
                w.WriteNumber("to", Math.Round(run.To, 3));
                w.WriteBoolean("loop", run.Practice.Loop);
                // PassAt's result is raised by one, so 0 is written as pass 1.
                w.WriteNumber("pass", run.PassAt(played.Clock) + 1);
                w.WriteNumber("song_time", Math.Round(run.SongTime(played.Clock), 3));
                w.WriteEndObject();
            }
        }
        w.WriteNumber("notes", admin.Level.TotalNotes);
        w.WriteNumber("released", released);
        w.WriteNumber("caught", admin.Rules.Caught);
        w.WriteNumber("missed", admin.Rules.Missed);
        w.WriteNumber("clips", session.SceneClips);
        w.WriteStartObject("zones");
        foreach (var lane in LaneInfo.All)
        {
            // The first state that fits wins. An inactive zone is "inactive" whatever else holds,
            // and an armed HitZone is "armed". "down" needs a song, no HitZone and an enabled
            // area. The rest are "active", including a zone whose HitZone is not armed.
            var zone = admin.Window(lane.Lane).Toggle;
            var hz = zone.Get<HitZone>();
            // A song's zone is lit while its lane is held down.
            var state = !zone.ActiveInHierarchy ? "inactive" : hz != null && hz.Armed ? "armed"
                : hz == null && admin is SongAdmin && zone.Area is { Enabled: true } ? "down" : "active";
            w.WriteString(lane.NoteTag.ToLowerInvariant(), state);
        }
        w.WriteEndObject();
        w.WriteBoolean("paused", session.Engine.Paused);
        // Can't be null here: Write calls this method only after finding a scene.
        var scene = session.Engine.Scene!;
        // Without a judge in the scene none of the play keys are written; a missing results page
        // only costs the "results" object.
        if (scene.Find(Game.Level.Names.Judge)?.Get<LevelJudge>() is { } judge) WritePlay(w, judge, scene.Find(Game.Level.Names.Results)?.Get<Results>());
    }

    /// <summary>What the player was told: judgements, accuracy, grade, combo and timing.</summary>
    private static void WritePlay(Utf8JsonWriter w, LevelJudge judge, Results? results)
    {
        var p = judge.Processor;
        w.WriteStartObject("judgements");
        // The tiers the run was judged by, in their order, then the misses.
        foreach (var window in p.Windows.Windows) w.WriteNumber(window.Judgement.ToString().ToLowerInvariant(), p.Count(window.Judgement));
        w.WriteNumber("miss", p.Count(Judgement.Miss));
        w.WriteEndObject();
        // Accuracy is divided by 100, so 9850 is written as 98.5.
        w.WriteNumber("accuracy", p.Accuracy / 100.0);
        w.WriteString("grade", Grades.Letter(p.Grade));
        w.WriteBoolean("full_combo", p.FullCombo);
        w.WriteNumber("max_combo", p.MaxCombo);
        // Seconds to milliseconds: a mean offset of 0.0123 is written as 12.3.
        w.WriteNumber("offset_mean_ms", Math.Round(p.MeanOffset * 1000.0, 3));
        w.WriteNumber("offset_spread_ms", Math.Round(p.Spread * 1000.0, 3));
        // Written only once the results have been shown, so a run summed up earlier has no
        // "results" key rather than a false "cleared".
        if (results is { Shown: true })
        {
            w.WriteStartObject("results");
            w.WriteBoolean("cleared", results.Run.Cleared);
            w.WriteBoolean("new_best", results.News.Any);
            w.WriteEndObject();
        }
    }
}
