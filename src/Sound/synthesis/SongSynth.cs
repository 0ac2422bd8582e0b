using MeltySynth;

namespace Lanebeat.Sound.Synthesis;

/// <summary>
/// A General MIDI synthesiser as a song's stream drives it: channel messages in, stereo out.
/// Render must not allocate, lock or wait: the player's part renders on the device thread.
/// </summary>
public interface ISongSynth
{
    /// <summary>A channel message: channel 0 to 15, command 0x80 to 0xE0, two data bytes.</summary>
    void Message(int channel, int command, int data1, int data2);

    /// <summary>Adds nothing: overwrites both spans with the next frames.</summary>
    void Render(Span<float> left, Span<float> right);

    /// <summary>Every note off at once, the controllers back to their defaults.</summary>
    void Reset();
}

/// <summary>The SoundFont synthesiser: every voice in its own instrument from the SoundFont's presets.</summary>
public sealed class SoundFontSynth : ISongSynth
{
    private readonly Synthesizer synth;

    /// <summary>
    /// Frames the synthesiser renders at a time: a message takes effect at the next block. The
    /// backing's notes come at their times whatever the block; the player's part starts each note
    /// at its press's sample, so its blocks are short (a third of a millisecond at 48 kHz).
    /// </summary>
    public const int BackingBlock = 64, PartBlock = 16;

    public SoundFontSynth(SoundFont font, int sampleRate, int block = BackingBlock)
    {
        // Reverb and chorus are part of how a SoundFont is meant to sound; the device thread can afford them.
        synth = new Synthesizer(font, new SynthesizerSettings(sampleRate) { MaximumPolyphony = 96, EnableReverbAndChorus = true, BlockSize = block });
    }

    public void Message(int channel, int command, int data1, int data2) => synth.ProcessMidiMessage(channel, command, data1, data2);
    public void Render(Span<float> left, Span<float> right) => synth.Render(left, right);
    public void Reset() => synth.Reset();
}
