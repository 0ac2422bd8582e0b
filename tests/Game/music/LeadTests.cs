/*
 * Makes small band songs as MIDI bytes, charts them through SongFiles.Parse and checks which part
 * each lane was taken from. Every band runs with three seeds and three difficulties. The expected
 * notes are read back from the same bytes by part index, so the order of parts in a row decides
 * what counts as lead and bass.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>The star lane follows the tune's lead, the sun lane its bass, whatever sits above the lead.</summary>
public class LeadTests
{
    /// <summary>
    /// The rows take away one clue after another: the lead is not the highest part, programs and
    /// names may be missing, and format 0 puts all parts in a single track.
    /// </summary>
    public static TheoryData<string, int, Band.Part[]> Bands => new()
    {
        // name, format, parts: the lead is always the first part, the bass the third
        { "sax under a high pad", 1, new Band.Part[] { new("lead", 65), new("pad", 89), new("bass", 33), new("drums", -1) } },
        { "trumpet under a flute arpeggio", 1, new Band.Part[] { new("lead", 56), new("arpeggio", 73), new("bass", 33), new("drums", -1) } },
        { "a piano named Melody under strings", 1, new Band.Part[] { new("lead", 0, "Melody"), new("pad", 48, "Strings"), new("bass", 32, "Bass") } },
        { "no programs, no names, a pad above", 1, new Band.Part[] { new("lead", -1), new("pad", -1), new("bass", -1) } },
        { "one track: lead under a pad", 0, new Band.Part[] { new("lead", 66), new("pad", 91), new("bass", 34), new("drums", -1) } },
        { "a lead an octave up, still under the pad", 1, new Band.Part[] { new("lead", 81, null, 1), new("pad", 89), new("bass", 38) } },
    };

    /// <summary>
    /// Pitch must match exactly and onset within 2 ms, so 1.001 s matches 1.0 s and 1.003 s does
    /// not. The tolerance is why the set is searched and not looked up.
    /// </summary>
    private static bool Has(HashSet<(double, int)> part, SongNote n) => part.Any(p => p.Item2 == n.Pitch && Math.Abs(p.Item1 - n.Onset) < 0.002);

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_star_lane_follows_the_lead_and_the_sun_lane_the_bass(string what, int format, Band.Part[] parts)
    {
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var midi = Band.Midi(seed, format, parts);
            var lead = Band.NotesOf(midi, 0);
            var bass = Band.NotesOf(midi, 2);
            foreach (var d in new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard })
            {
                var level = SongFiles.Parse(midi, "band.mid", d);
                var star = level.Notes.Where(n => n.Lane == Lane.Star).ToList();
                var sun = level.Notes.Where(n => n.Lane == Lane.Sun).ToList();
                var fromLead = star.Count(n => Has(lead, n));
                var fromBass = sun.Count(n => Has(bass, n));
                // Requires every star note to be the lead's, not every lead note to be charted, so
                // a difficulty may thin the part. The count above zero keeps an empty lane from
                // passing.
                Assert.True(star.Count > 0 && fromLead == star.Count, $"{what}, seed {seed}, {d}: {fromLead} of {star.Count} star notes are the lead's");
                Assert.True(sun.Count > 0 && fromBass == sun.Count, $"{what}, seed {seed}, {d}: {fromBass} of {sun.Count} sun notes are the bass's");
                // Hard plays most of the lead.
                if (d == Difficulty.Hard) Assert.True(fromLead >= lead.Count * 0.6, $"{what}, seed {seed}: only {fromLead} of {lead.Count} lead notes");
            }
        }
    }
}
