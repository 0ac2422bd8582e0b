using Lanebeat.Game.Editor;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The song behind the Edit page's lanes: a MIDI file's notes by pitch, a recording's loudness.</summary>
public sealed class EditorStripTests
{
    private const float Scale = (ChartEditor.TopY - ChartEditor.CursorY) / 4f; // the page's first zoom, 4 s in sight

    private static float Y(double t, double now) => ChartEditor.CursorY + (float)(t - now) * Scale;

    [Fact]
    public void A_midi_files_tune_is_drawn_by_pitch_where_it_sounds_and_its_drums_are_not()
    {
        using var dir = new TempDir();
        var path = dir.Path("band.mid");
        File.WriteAllBytes(path, Band.Midi(5, 1, new Band.Part("lead", 0), new Band.Part("bass", 33), new Band.Part("drums", 0)));
        var target = EditTarget.Open(SongFiles.Open(path, Difficulty.Normal, percussion: true), path, true, SongLevels.Page);
        var engine = new Engine(new MemorySettings());
        GameScenes.Register(engine, edit: target);
        engine.LoadScene(EditorScene.SceneName);
        engine.Step(1f / 240);
        var editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        editor.OnKey(GameKey.PageUp);
        editor.OnKey(GameKey.PageUp);
        engine.Step(1f / 240);
        var now = editor.Edit.Cursor;

        var song = target.Level.Backing!;
        bool Drum(MidiNote n) => song.VoiceFacts[n.Voice].Percussion;
        Assert.Contains(song.Notes, Drum);
        var from = now - (ChartEditor.CursorY - ChartEditor.BottomY) / Scale;
        var to = now + 4;
        var heard = song.Notes.Where(n => !Drum(n) && n.Onset <= to && n.Onset + n.Length >= from).ToArray();
        Assert.NotEmpty(heard);

        var drawn = engine.Scene.Objects.Where(o => o.Name == "EditStrip" && o.ActiveSelf).ToArray();
        Assert.Equal(heard.Length, drawn.Length);
        var bars = new EditorStrip.Bar[1000];
        Assert.Equal(heard.Length, editor.Strip.Layout(now, Scale, 0, bars));
        foreach (var bar in bars[..heard.Length])
        {
            Assert.InRange(bar.X, EditorStrip.Left, EditorStrip.Right);
            Assert.InRange(bar.Y, ChartEditor.BottomY, ChartEditor.TopY);
        }
        // A note wholly in sight stands from its onset to its end, higher pitches towards the star lane.
        var inside = heard.Where(n => n.Onset >= from && n.Onset + n.Length <= to).ToArray();
        var high = inside.MaxBy(n => n.Pitch);
        var low = inside.MinBy(n => n.Pitch);
        Assert.True(high.Pitch > low.Pitch);
        var highBar = bars.First(b => Math.Abs(b.Y - (Y(high.Onset, now) + Y(high.Onset + high.Length, now)) / 2) < 0.5f && Math.Abs(b.Height - Math.Max(3f, (float)high.Length * Scale)) < 0.5f);
        var lowBar = bars.First(b => Math.Abs(b.Y - (Y(low.Onset, now) + Y(low.Onset + low.Length, now)) / 2) < 0.5f && Math.Abs(b.Height - Math.Max(3f, (float)low.Length * Scale)) < 0.5f);
        Assert.True(highBar.X < lowBar.X);

        // The music moved later against the notes draws the tune that much later: with the cursor that much later it stands where it stood.
        var moved = new EditorStrip.Bar[1000];
        var count = editor.Strip.Layout(now + 0.25, Scale, 0.25, moved);
        Assert.InRange(count, heard.Length - 1, heard.Length + 1); // a note at the edge of sight may come or go
        static bool Whole(EditorStrip.Bar b) => b.Y - b.Height / 2 > ChartEditor.BottomY + 0.5f && b.Y + b.Height / 2 < ChartEditor.TopY - 0.5f;
        var whole = moved[..count].Where(Whole).ToArray();
        Assert.NotEmpty(whole);
        Assert.All(whole, m => Assert.Contains(bars[..heard.Length], b => b.X == m.X && Math.Abs(b.Y - m.Y) < 0.01f && Math.Abs(b.Height - m.Height) < 0.01f));
    }

    [Fact]
    public void A_recordings_loudness_is_drawn_where_it_is_heard_against_the_notes()
    {
        using var dir = new TempDir();
        // Silence but for a tenth of a second of loud tone at 3 s into the file.
        const int rate = 22050;
        var left = new short[rate * 5];
        for (var i = 3 * rate; i < 3.1 * rate; i++) left[i] = (short)(0.8 * 32767 * Math.Sin(2 * Math.PI * 440 * i / rate));
        var path = dir.Path("burst.wav");
        File.WriteAllBytes(path, RecordingPlanTests.Wav(rate, left, left));

        // Heard 0.5 s into the file after its note's release: the burst is at 2.5 s of the chart.
        var strip = EditorStrip.Waveform(path, 0.5);
        Assert.True(strip.Wait(TimeSpan.FromSeconds(20)));
        Assert.True(strip.JustArrived());
        Assert.False(strip.JustArrived());
        Assert.Equal(1000, strip.Peaks!.Length);

        var bars = new EditorStrip.Bar[300];
        var count = strip.Layout(2.5, Scale, 0, bars);
        Assert.InRange(count, 4, 8);
        foreach (var bar in bars[..count])
        {
            Assert.InRange(bar.Y, Y(2.5, 2.5) - EditorStrip.Row, Y(2.6, 2.5) + EditorStrip.Row);
            Assert.Equal(960f, bar.X);
        }
        Assert.True(bars[..count].Max(b => b.Width) > 0.85f * (EditorStrip.Right - EditorStrip.Left));
        // Moved 0.2 s later against the notes, it sounds at 2.7 s: 0.2 s above the line at 2.5.
        count = strip.Layout(2.5, Scale, 0.2, bars);
        Assert.All(bars[..count], b => Assert.InRange(b.Y, Y(2.7, 2.5) - EditorStrip.Row, Y(2.8, 2.5) + EditorStrip.Row));
        // Where the recording is silent nothing is drawn.
        Assert.Equal(0, strip.Layout(4.0, Scale, 0, bars));

        // A damaged recording draws nothing, and says nothing is wrong with the chart.
        var broken = dir.Path("broken.wav");
        File.WriteAllBytes(broken, File.ReadAllBytes(path)[..60]);
        var none = EditorStrip.Waveform(broken, 0);
        Assert.True(none.Wait(TimeSpan.FromSeconds(20)));
        Assert.Null(none.Peaks);
        Assert.False(none.JustArrived());
        Assert.Equal(0, none.Layout(0, Scale, 0, bars));
    }
}
