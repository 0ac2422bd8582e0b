using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The sound card. Each clip becomes a Raylib sound once, with a few aliases sharing its
/// samples, so catches in two lanes in one step both sound and a quick repeat of the same
/// note doesn't cut itself off. Without a device it says so once and stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one clip may sound at once.</summary>
    public const int Voices = 4;

    public const string NoDevice = "Lanebeat: no audio device; playing silently";

    private sealed class Voiced
    {
        public readonly Sound[] Sounds = new Sound[Voices];
        public int Next;
    }

    // Clips share sample buffers; one sound per buffer and rate.
    private readonly Dictionary<(float[] Samples, int Rate), Voiced> sounds = new();
    private bool disposed;

    public RaylibAudio(TextWriter errors)
    {
        AlsaHush.Install();
        using (RaylibLog.Hush(errors))
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        if (!Ready) errors.WriteLine(NoDevice);
    }

    /// <summary>False without a sound card: every call is then a no-op.</summary>
    public bool Ready { get; }

    /// <summary>Backend, rate and buffer size of the open device, or null.</summary>
    public string? Device => Ready ? RaylibLog.AudioDevice : null;

    /// <summary>Sounds made so far (one per distinct sample buffer and rate).</summary>
    public int Prepared => sounds.Count;

    /// <summary>Makes the clip's sound now rather than at its first play.</summary>
    public void Prepare(AudioClip clip)
    {
        if (Ready && !disposed && clip.Samples.Length > 0) VoicesOf(clip);
    }

    public void Play(AudioClip clip, float volume)
    {
        if (!Ready || disposed || clip.Samples.Length == 0) return;
        var v = VoicesOf(clip);
        // A voice that has finished if there is one, else the one started longest ago.
        var pick = v.Next;
        for (var i = 0; i < Voices; i++)
        {
            var k = (v.Next + i) % Voices;
            if (!Raylib.IsSoundPlaying(v.Sounds[k])) { pick = k; break; }
        }
        v.Next = (pick + 1) % Voices;
        var sound = v.Sounds[pick];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    private Voiced VoicesOf(AudioClip clip)
    {
        if (sounds.TryGetValue((clip.Samples, clip.SampleRate), out var v)) return v;
        v = new Voiced();
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // Raylib converts to the device's format and keeps its own copy.
            v.Sounds[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (var i = 1; i < Voices; i++) v.Sounds[i] = Raylib.LoadSoundAlias(v.Sounds[0]);
        sounds.Add((clip.Samples, clip.SampleRate), v);
        return v;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        foreach (var v in sounds.Values)
        {
            for (var i = 1; i < Voices; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// ALSA prints its own complaints straight to the terminal when there is no card; the host
    /// reports that in one line of its own, so ALSA's are dropped.
    /// </summary>
    private static class AlsaHush
    {
        private static bool installed;

        public static void Install()
        {
            if (installed || !OperatingSystem.IsLinux()) return;
            installed = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
        }

        // Declared without ALSA's trailing varargs, which it simply never reads.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
    }
}
