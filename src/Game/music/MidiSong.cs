using System.Text;
using NAudio.Midi;

namespace Lanebeat.Game.Music;

/// <summary>What a file says of one of its voices: its General MIDI program (-1 when it names none) and the names its track gives it.</summary>
public readonly record struct MidiVoice(int Program, string Name, bool Percussion);

/// <summary>A sounding note of a MIDI file, in seconds; Voice is its track and channel, Index its place in the song's notes.</summary>
public readonly record struct MidiNote(double Onset, double Length, int Pitch, int Velocity, int Voice, bool Downbeat, bool OnBeat, int Index = -1);

/// <summary>
/// One channel message of a MIDI file at its time in seconds from the song's first note (before
/// it: negative): what a synthesiser is told to play the whole arrangement. Note is the index of
/// the note a note-on or note-off belongs to in the song's notes, -1 for one left out of them
/// (the percussion, unless kept).
/// </summary>
public readonly record struct MidiMessage(double Seconds, byte Channel, byte Command, byte Data1, byte Data2, int Note);

/// <summary>
/// A standard MIDI file read into seconds: every note with its voice (track and channel), and
/// which notes fall on a bar's first beat or on a beat, from the tempo map and time signatures.
/// </summary>
public sealed class MidiSong
{
    public const int MaxBytes = 1 << 20;
    public const int MaxNotes = 50_000;
    /// <summary>Notes, controllers, programs and bends together.</summary>
    public const int MaxMessages = 400_000;
    public const double MaxSeconds = LevelFile.MaxSeconds;
    // Beyond these a file is broken or hostile rather than fast or slow music.
    public const double MinBpm = 10, MaxBpm = 1000;
    public const int PercussionChannel = 10;

    private MidiSong(string title, string? artist, string source, IReadOnlyList<MidiNote> notes, IReadOnlyList<MidiVoice> voices, MidiMessage[] messages)
    {
        Title = title;
        Artist = artist;
        Source = source;
        Notes = notes;
        VoiceFacts = voices;
        Messages = messages;
    }

    /// <summary>The same song with its notes and messages moved in time (a practice run's backing): voices, title and source kept.</summary>
    public static MidiSong Moved(MidiSong song, IReadOnlyList<MidiNote> notes, MidiMessage[] messages) =>
        new(song.Title, song.Artist, song.Source, notes, song.VoiceFacts, messages);

    /// <summary>Every channel message of the file in time order: notes, programs, controllers, pitch bends.</summary>
    public MidiMessage[] Messages { get; }

    /// <summary>Seconds into the file at which its times start: its first note (the percussion's left out unless charted).</summary>
    public double Start { get; private init; }

    /// <summary>The beats of the file's tempo map and time signature on the song's own clock (its first note at 0), for the editor's grid; null for a moved copy.</summary>
    public Sound.Analysis.BeatGrid? Beats { get; private init; }

    public string Title { get; }
    /// <summary>
    /// Who the song is by, when a text event of the file says so plainly ("Artist: ...",
    /// "Composer: ...", "Composed by ...", "Music by ..."); MIDI has no field of its own for it,
    /// so nothing else is guessed at (a copyright line or a track name may name a publisher).
    /// </summary>
    public string? Artist { get; }
    public string Source { get; }
    /// <summary>In onset order, then pitch.</summary>
    public IReadOnlyList<MidiNote> Notes { get; }
    public int Voices => VoiceFacts.Count;
    /// <summary>By voice: its program and names, for telling the lead from the accompaniment.</summary>
    public IReadOnlyList<MidiVoice> VoiceFacts { get; }

    public static bool LooksLikeMidi(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("MThd"u8);

    /// <summary>Reads a MIDI file's bytes; a <see cref="SongException"/> with the reason if it cannot be made a level.</summary>
    /// <param name="fallbackTitle">The title when the file names none (its file name).</param>
    public static MidiSong Read(byte[] bytes, string fallbackTitle, bool percussion = false)
    {
        if (bytes.Length > MaxBytes)
            throw new SongException($"it is too big ({bytes.Length / 1024} KB; a MIDI file may hold up to {MaxBytes / 1024} KB)");
        if (bytes.Length == 0) throw new SongException("the file is empty");
        if (!LooksLikeMidi(bytes)) throw new SongException("it is not a MIDI file (no MThd header)");
        if (bytes.Length < 14) throw new SongException("it is cut short (the MIDI header is incomplete)");
        var format = bytes[8] << 8 | bytes[9];
        var division = bytes[12] << 8 | bytes[13];
        if (format == 2) throw new SongException("it is a MIDI format 2 file (separate patterns); only formats 0 and 1 can be played");
        if (format > 2) throw new SongException($"it is damaged (MIDI format {format} does not exist)");
        if ((division & 0x8000) != 0) throw new SongException("it counts time in SMPTE frames; only files timed in beats can be played");
        if (division == 0) throw new SongException("it is damaged (zero ticks a beat)");

        var tracks = ReadTracks(bytes);
        var tempo = new List<(long Tick, int Micros)>();
        var meter = new List<(long Tick, int Numerator, int Denominator)>();
        string? title = null, source = null, copyright = null, artist = null;
        var raw = new List<(long Tick, long Ticks, int Pitch, int Velocity, int Voice, int Id)>();
        // Channel messages in ticks, with the raw note they belong to; sorted into time order below.
        var messages = new List<(long Tick, int Order, byte Channel, byte Command, byte Data1, byte Data2, int Raw)>();
        var voiceIds = new Dictionary<(int, int), int>();
        var voices = new List<MidiVoice>();
        // The program each channel was last set to, in any track (a format 0 file sets them all in one).
        var programs = new int[17];
        Array.Fill(programs, -1);
        for (var track = 0; track < tracks.Count; track++)
        {
            // Notes still sounding, by channel and pitch, first struck first released.
            var sounding = new Dictionary<(int, int), Queue<int>>();
            string? trackName = null, instrument = null;
            var firstVoice = voices.Count;
            foreach (var e in tracks[track])
            {
                switch (e)
                {
                    case PatchChangeEvent patch when patch.Channel is >= 1 and <= 16:
                        programs[patch.Channel] = patch.Patch;
                        if (messages.Count >= MaxMessages) throw new SongException($"it has too many events (over {MaxMessages})");
                        messages.Add((patch.AbsoluteTime, 1, (byte)(patch.Channel - 1), 0xC0, (byte)(patch.Patch & 0x7F), 0, -1));
                        break;
                    case TextEvent text when text.MetaEventType == MetaEventType.SequenceTrackName:
                        trackName ??= Clean(text.Text);
                        // A sequencer's default ("Track 1", "Untitled") names no song: the file's name does better.
                        if (track == 0 && title == null && Clean(text.Text) is { } named && !IsGenericName(named)) title = named;
                        break;
                    case TextEvent text when text.MetaEventType == MetaEventType.TrackInstrumentName:
                        instrument ??= Clean(text.Text);
                        break;
                    case TempoEvent te:
                        var bpm = 60_000_000.0 / Math.Max(1, te.MicrosecondsPerQuarterNote);
                        if (bpm < MinBpm || bpm > MaxBpm)
                            throw new SongException($"it asks for an absurd tempo ({Math.Round(bpm, 1)} beats a minute; a song lies from {MinBpm} to {MaxBpm})");
                        tempo.Add((te.AbsoluteTime, te.MicrosecondsPerQuarterNote));
                        break;
                    case TimeSignatureEvent ts:
                        if (ts.Numerator < 1 || ts.Numerator > 64 || ts.Denominator > 6)
                            throw new SongException($"it is damaged (a time signature of {ts.Numerator}/2^{ts.Denominator})");
                        meter.Add((ts.AbsoluteTime, ts.Numerator, 1 << ts.Denominator));
                        break;
                    case TextEvent text when text.MetaEventType == MetaEventType.Copyright:
                        copyright ??= Clean(text.Text);
                        break;
                    case TextEvent text when text.MetaEventType == MetaEventType.TextEvent:
                        source ??= Clean(text.Text);
                        artist ??= ArtistIn(Clean(text.Text));
                        break;
                    case NoteEvent note when note.CommandCode is MidiCommandCode.NoteOn or MidiCommandCode.NoteOff:
                    {
                        var ch = (byte)(note.Channel - 1);
                        var pitch = (byte)Math.Clamp(note.NoteNumber, 0, 127);
                        var on = note.CommandCode == MidiCommandCode.NoteOn && note.Velocity > 0;
                        if (note.Channel == PercussionChannel && !percussion)
                        {
                            // Left out of the chart, never out of the backing.
                            if (messages.Count >= MaxMessages) throw new SongException($"it has too many events (over {MaxMessages})");
                            messages.Add((note.AbsoluteTime, on ? 2 : 0, ch, (byte)(on ? 0x90 : 0x80), pitch, (byte)(on ? note.Velocity : 0), -1));
                            break;
                        }
                        var key = (note.Channel, note.NoteNumber);
                        if (on)
                        {
                            if (raw.Count >= MaxNotes) throw new SongException($"it has too many notes (over {MaxNotes})");
                            if (!voiceIds.TryGetValue((track, note.Channel), out var voice))
                            {
                                voiceIds.Add((track, note.Channel), voice = voiceIds.Count);
                                voices.Add(new MidiVoice(programs[note.Channel], "", note.Channel == PercussionChannel));
                            }
                            if (!sounding.TryGetValue(key, out var open)) sounding.Add(key, open = new Queue<int>());
                            open.Enqueue(raw.Count);
                            messages.Add((note.AbsoluteTime, 2, ch, 0x90, pitch, (byte)Math.Clamp(note.Velocity, 1, 127), raw.Count));
                            raw.Add((note.AbsoluteTime, -1, note.NoteNumber, note.Velocity, voice, raw.Count));
                        }
                        else if (sounding.TryGetValue(key, out var open) && open.Count > 0)
                        {
                            var i = open.Dequeue();
                            raw[i] = raw[i] with { Ticks = Math.Max(1, note.AbsoluteTime - raw[i].Tick) };
                            messages.Add((raw[i].Tick + raw[i].Ticks, 0, ch, 0x80, pitch, 0, i));
                        }
                        break;
                    }
                    case ControlChangeEvent cc:
                        if (messages.Count >= MaxMessages) throw new SongException($"it has too many events (over {MaxMessages})");
                        messages.Add((cc.AbsoluteTime, 1, (byte)(cc.Channel - 1), 0xB0, (byte)((int)cc.Controller & 0x7F), (byte)(cc.ControllerValue & 0x7F), -1));
                        break;
                    case PitchWheelChangeEvent bend:
                        if (messages.Count >= MaxMessages) throw new SongException($"it has too many events (over {MaxMessages})");
                        messages.Add((bend.AbsoluteTime, 1, (byte)(bend.Channel - 1), 0xE0, (byte)(bend.Pitch & 0x7F), (byte)((bend.Pitch >> 7) & 0x7F), -1));
                        break;
                }
            }
            // The track's names go to the voices it holds, the title's track's too in a one-track file.
            var names = string.Join(' ', new[] { tracks.Count > 1 && track == 0 ? null : trackName, instrument }.Where(n => n != null));
            for (var v = firstVoice; v < voices.Count; v++) voices[v] = voices[v] with { Name = names };
            // A note never switched off sounds for a beat.
            foreach (var (key, open) in sounding)
                foreach (var i in open)
                {
                    raw[i] = raw[i] with { Ticks = division };
                    messages.Add((raw[i].Tick + division, 0, (byte)(key.Item1 - 1), 0x80, (byte)Math.Clamp(key.Item2, 0, 127), 0, i));
                }
        }
        if (raw.Count == 0)
            throw new SongException(percussion ? "it has no notes" : "it has no notes outside the percussion channel");

        var clock = new TempoMap(tempo, division);
        var bars = new Meter(meter, division);
        raw.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Pitch != b.Pitch ? a.Pitch.CompareTo(b.Pitch) : a.Voice.CompareTo(b.Voice));
        var notes = new List<MidiNote>(raw.Count);
        var placeOf = new int[raw.Count];
        foreach (var r in raw)
        {
            var onset = clock.Seconds(r.Tick);
            if (onset > MaxSeconds)
                throw new SongException($"it is too long (notes past {MaxSeconds / 60} minutes)");
            var end = clock.Seconds(r.Tick + r.Ticks);
            placeOf[r.Id] = notes.Count;
            notes.Add(new MidiNote(onset, end - onset, r.Pitch, r.Velocity, r.Voice, bars.IsDownbeat(r.Tick), bars.IsBeat(r.Tick), notes.Count));
        }
        // The first note starts the level, so a silent lead-in is not waited through.
        var first = notes[0].Onset;
        for (var i = 0; i < notes.Count; i++) notes[i] = notes[i] with { Onset = notes[i].Onset - first };

        // Releases before strikes, then controllers and programs, then strikes; otherwise in file order.
        var order = new int[messages.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var x = messages[a];
            var y = messages[b];
            return x.Tick != y.Tick ? x.Tick.CompareTo(y.Tick) : x.Order != y.Order ? x.Order.CompareTo(y.Order) : a.CompareTo(b);
        });
        var timed = new MidiMessage[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var m = messages[order[i]];
            timed[i] = new MidiMessage(clock.Seconds(m.Tick) - first, m.Channel, m.Command, m.Data1, m.Data2, m.Raw >= 0 ? placeOf[m.Raw] : -1);
        }
        var lastTick = raw.Max(r => r.Tick + r.Ticks);
        return new MidiSong(title ?? TitleOfFile(fallbackTitle), artist, copyright ?? source ?? $"imported from {fallbackTitle}", notes, voices, timed)
        {
            Start = first,
            Beats = bars.Grid(clock, lastTick, first),
        };
    }

    /// <summary>
    /// The events of every track chunk, each with its time in ticks; other chunks are passed over.
    /// Events are decoded by the MIDI library one at a time; pairing each note with its release
    /// is done here, by channel and pitch in constant time, so a file of unreleased notes costs
    /// no more than a file of released ones.
    /// </summary>
    private static List<List<MidiEvent>> ReadTracks(byte[] bytes)
    {
        var tracks = new List<List<MidiEvent>>();
        var at = 8 + (bytes[4] << 24 | bytes[5] << 16 | bytes[6] << 8 | bytes[7]);
        if (at < 14 || at > bytes.Length) throw new SongException("it is damaged (a MIDI header of the wrong length)");
        try
        {
            while (at + 8 <= bytes.Length)
            {
                var id = bytes.AsSpan(at, 4);
                var length = (long)(uint)(bytes[at + 4] << 24 | bytes[at + 5] << 16 | bytes[at + 6] << 8 | bytes[at + 7]);
                at += 8;
                if (length > bytes.Length - at) throw new SongException("it is damaged or cut short (a track runs past the end of the file)");
                if (id.SequenceEqual("MTrk"u8))
                {
                    var events = new List<MidiEvent>();
                    using var reader = new BinaryReader(new MemoryStream(bytes, at, (int)length, writable: false));
                    MidiEvent? previous = null;
                    long time = 0;
                    while (reader.BaseStream.Position < length)
                    {
                        var e = MidiEvent.ReadNextEvent(reader, previous);
                        time += e.DeltaTime;
                        e.AbsoluteTime = time;
                        events.Add(e);
                        previous = e;
                        if (MidiEvent.IsEndTrack(e)) break;
                    }
                    tracks.Add(events);
                }
                at += (int)length;
            }
        }
        catch (SongException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library's own words, on one line: a damaged or cut-short track.
            throw new SongException($"it is damaged or cut short ({OneLine(e.Message)})");
        }
        if (tracks.Count == 0) throw new SongException("it is damaged or cut short (it has no tracks)");
        return tracks;
    }

    // What sequencers and converters write where a song's name goes when nobody named it.
    private static readonly System.Text.RegularExpressions.Regex GenericName = new(
        @"^(track|tracks|untitled|unnamed|no ?name|noname|new song|song|sequence|seq|tempo|tempo track|tempo map|conductor|conductor track|master|master track|" +
        @"midi|midi track|midi file|midi out|staff|part|instrument|general midi|gm|system|tt ?song|noname song|my song|default|title)" +
        @"\s*[-_#:.]?\s*\d*$",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Whether a name field holds a sequencer's default rather than the song's name.</summary>
    public static bool IsGenericName(string name) => GenericName.IsMatch(name.Trim());

    /// <summary>A song's title from its file's name: "my_song-final.mid" reads "my song-final".</summary>
    public static string TitleOfFile(string fileName) => System.Text.RegularExpressions.Regex.Replace(fileName.Replace('_', ' '), @"\s+", " ").Trim();

    private static readonly string[] ArtistLabels = { "artist:", "artist -", "composer:", "composed by ", "music by " };

    /// <summary>The name after a plain label ("Artist: Tom Lehrer"), or null for any other text.</summary>
    internal static string? ArtistIn(string? text)
    {
        if (text == null) return null;
        foreach (var label in ArtistLabels)
        {
            if (!text.StartsWith(label, StringComparison.OrdinalIgnoreCase)) continue;
            var name = text[label.Length..].Trim(' ', ':', '-');
            return name.Length is > 0 and <= 120 ? name : null;
        }
        return null;
    }

    private static string? Clean(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var one = OneLine(text);
        return one.Length <= 300 ? one : one[..300];
    }

    // A file's names are only shown: controls, direction controls and half characters are cleaned, not refused.
    private static string OneLine(string text) => Platform.FileText.Shown(text, int.MaxValue);

    /// <summary>Ticks to seconds through every tempo change, 120 beats a minute until the first.</summary>
    private sealed class TempoMap
    {
        private readonly long[] ticks;
        private readonly double[] seconds;
        private readonly double[] perTick;

        public TempoMap(List<(long Tick, int Micros)> changes, int division)
        {
            changes.Sort((a, b) => a.Tick.CompareTo(b.Tick));
            var t = new List<long> { 0 };
            var p = new List<double> { 0.5 / division };
            foreach (var (tick, micros) in changes)
            {
                var rate = micros / 1e6 / division;
                if (tick == t[^1]) p[^1] = rate;
                else
                {
                    t.Add(tick);
                    p.Add(rate);
                }
            }
            ticks = t.ToArray();
            perTick = p.ToArray();
            seconds = new double[ticks.Length];
            for (var i = 1; i < ticks.Length; i++) seconds[i] = seconds[i - 1] + (ticks[i] - ticks[i - 1]) * perTick[i - 1];
        }

        public double Seconds(long tick)
        {
            var i = Array.BinarySearch(ticks, tick);
            if (i < 0) i = ~i - 1;
            return seconds[i] + (tick - ticks[i]) * perTick[i];
        }
    }

    /// <summary>Bars and beats from the time signatures, 4/4 until the first.</summary>
    private sealed class Meter
    {
        private readonly (long Tick, long Beat, long Bar)[] spans;
        private readonly long[] starts;

        public Meter(List<(long Tick, int Numerator, int Denominator)> changes, int division)
        {
            changes.Sort((a, b) => a.Tick.CompareTo(b.Tick));
            var list = new List<(long, long, long)> { (0, division, 4L * division) };
            foreach (var (tick, num, den) in changes)
            {
                var beat = Math.Max(1, 4L * division / den);
                var span = (tick, beat, beat * num);
                if (tick == list[^1].Item1) list[^1] = span;
                else list.Add(span);
            }
            spans = list.ToArray();
            starts = spans.Select(s => s.Tick).ToArray();
        }

        // A note a hair off the grid (a human player's file) still counts.
        private (long Offset, long Beat, long Bar) Find(long tick)
        {
            var i = Array.BinarySearch(starts, tick);
            if (i < 0) i = ~i - 1;
            return (tick - spans[i].Tick, spans[i].Beat, spans[i].Bar);
        }

        public bool IsDownbeat(long tick)
        {
            var (offset, beat, bar) = Find(tick);
            var slack = beat / 16;
            var r = offset % bar;
            return r <= slack || bar - r <= slack;
        }

        /// <summary>Every beat up to the tick, on the clock less the start; the first bar's meter groups them.</summary>
        public Sound.Analysis.BeatGrid Grid(TempoMap clock, long until, double start)
        {
            var times = new List<double>();
            var first = -1;
            var tick = 0L;
            // Beats stop counting past an hour of ticks however the file is made.
            while (tick <= until + spans[^1].Beat && times.Count < 200_000)
            {
                var (_, beat, _) = Find(tick);
                var t = clock.Seconds(tick) - start;
                if (t > -1e-6)
                {
                    if (first < 0 && IsDownbeat(tick)) first = times.Count;
                    times.Add(Math.Round(t, 4));
                }
                tick += beat;
            }
            var perBar = (int)Math.Clamp(spans[0].Bar / spans[0].Beat, 1, 16);
            return new Sound.Analysis.BeatGrid(times.ToArray(), perBar, Math.Max(0, first));
        }

        public bool IsBeat(long tick)
        {
            var (offset, beat, _) = Find(tick);
            var slack = beat / 16;
            var r = offset % beat;
            return r <= slack || beat - r <= slack;
        }
    }
}
