using System.Globalization;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Rules;
using Lanebeat.Tests;

namespace Lanebeat.Bench;

/// <summary>
/// How songs are judged, for made-up players (steady offsets, spreads, mashers, one lane), on
/// every shipped song and on MIDI files made here, at normal and hard: accuracy, grade and
/// whether the song was cleared, under each preset, the first song rules, and the published
/// windows and weights of three peers, all computed by the same rules code. Not a timed test.
/// <code>dotnet run -c Release --project bench -- judges</code>
/// </summary>
public static class JudgeTable
{
    /// <summary>
    /// Published windows and accuracy weights of three peers, by their numbers only. Their
    /// health systems differ from each other and from ours: they are given ours, tier by tier,
    /// so "cleared" compares the windows, not the health bars.
    /// </summary>
    public static readonly JudgePreset[] Peers =
    {
        // Peer A, at its common middle setting: 16 / 40 / 73 / 103 / 127 ms, a miss from 164 ms early;
        // accuracy 100, 100, 66.67, 33.33, 16.67, 0.
        JudgePreset.Compare("peer A", Tiers(0.016, 0.040, 0.073, 0.103, 0.127, 10000, 10000, 6667, 3333, 1667), 0.164, -1000, 0),
        // Peer B: 18 / 43 / 76 / 106 / 127 ms, a miss from 164 ms early; accuracy 100, 98.25, 65, 25, -100, a miss -50.
        JudgePreset.Compare("peer B", Tiers(0.018, 0.043, 0.076, 0.106, 0.127, 10000, 9825, 6500, 2500, -10000), 0.164, -1000, -5000),
        // Peer C, its fourth judge: 22.5 / 45 / 90 / 135 / 180 ms and nothing further; points 2, 2, 1, 0, -4, a miss -8, out of 2.
        JudgePreset.Compare("peer C", Tiers(0.0225, 0.045, 0.090, 0.135, 0.180, 10000, 10000, 5000, 0, -20000), 0.180, -1000, -40000),
    };

    private static JudgeTier[] Tiers(double a, double b, double c, double d, double e, int wa, int wb, int wc, int wd, int we)
    {
        var ours = JudgePreset.Standard.Tiers;
        return new JudgeTier[]
        {
            new(Judgement.Perfect, "Perfect", a, wa, ours[0].Health),
            new(Judgement.Great, "Great", b, wb, ours[1].Health),
            new(Judgement.Good, "Good", c, wc, ours[2].Health),
            new(Judgement.Okay, "Okay", d, wd, ours[3].Health),
            new(Judgement.Poor, "Poor", e, we, ours[4].Health),
        };
    }

    public static void Print(string? songsDir = null)
    {
        songsDir ??= FindSongs();
        var presets = new List<(string Name, JudgePreset Preset)>();
        foreach (var p in JudgePreset.All) presets.Add((p.Name, p));
        presets.Add(("first rules", JudgePreset.DefaultOf(1)));
        foreach (var p in Peers) presets.Add((p.Name, p));

        var songs = new List<(string Name, byte[] Bytes)>();
        foreach (var file in Directory.GetFiles(songsDir, "*.mid").Order(StringComparer.Ordinal)) songs.Add((Path.GetFileName(file), File.ReadAllBytes(file)));
        // Made here: a short band and a long busy one.
        songs.Add(("made: band 1 min", Songs.Band(1, 400)));
        songs.Add(("made: band 3 min", Songs.Band(3, 2400)));
        // The tests' made file: a lead, a pad and a bass at 110 beats a minute.
        songs.Add(("made: tests' band", Tests.Band.Midi(11, 1, new Tests.Band.Part("lead", 73, "Lead"), new Tests.Band.Part("pad", 89, "Pad"), new Tests.Band.Part("bass", 33, "Bass", -1))));

        Console.WriteLine("Song judging: accuracy, grade, cleared (y) or not (-), per preset; mashers show their best phase, cleared if any phase was.");
        var header = string.Create(CultureInfo.InvariantCulture, $"{"player",-18}");
        foreach (var (name, _) in presets) header += $" | {name,-12}";
        foreach (var (song, bytes) in songs)
            foreach (var difficulty in new[] { Difficulty.Normal, Difficulty.Hard })
            {
                var chart = SongCharts.Of(SongFiles.Parse(bytes, song.StartsWith("made", StringComparison.Ordinal) ? "made.mid" : song, difficulty), 0).ToArray();
                Console.WriteLine();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{song}, {LevelFile.DifficultyName(difficulty)}: {chart.Length} notes"));
                Console.WriteLine(header);
                foreach (var ms in new[] { 0, 15, 30, 45, 60, 90 })
                    Row($"{ms} ms late", presets, p => new[] { Players.Play(chart, p, Players.Steady(chart, ms / 1000.0)) });
                foreach (var ms in new[] { 10, 20, 30 })
                    Row($"spread {ms} ms", presets, p => new[] { Players.Play(chart, p, Players.Spread(chart, ms / 1000.0)) });
                foreach (var rate in Players.MashRates)
                    Row(string.Create(CultureInfo.InvariantCulture, $"mash {rate}/s"), presets,
                        p => Players.MashPhases.Select(phase => Players.Play(chart, p, Players.Masher(chart, rate, phase))).ToArray());
                Row("one lane", presets, p => new[] { Players.Play(chart, p, Players.OneLane(chart, Lane.Sun)) });
            }
    }

    private static void Row(string player, List<(string Name, JudgePreset Preset)> presets, Func<JudgePreset, Players.Outcome[]> play)
    {
        var line = $"{player,-18}";
        foreach (var (_, preset) in presets)
        {
            var outcomes = play(preset);
            var best = outcomes.MaxBy(o => o.Accuracy);
            var cleared = outcomes.Any(o => o.Cleared);
            line += string.Create(CultureInfo.InvariantCulture, $" | {best.Accuracy / 100.0,6:0.00} {Grades.Letter(best.Grade)} {(cleared ? "y" : "-")}  ");
        }
        Console.WriteLine(line);
    }

    private static string FindSongs()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Lanebeat.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "songs");
    }
}
