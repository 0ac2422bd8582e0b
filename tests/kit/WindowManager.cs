using System.ComponentModel;
using System.Diagnostics;

namespace Lanebeat.Tests;

/// <summary>
/// A small window manager (twm) on the test display for one test, for what only a window manager
/// does, such as minimising. Where one already runs, twm gives way and that one does the work.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    private readonly Process? process;
    private readonly string config;

    private WindowManager(Process? process, string config)
    {
        this.process = process;
        this.config = config;
    }

    /// <param name="display">Another X server than the tests' own.</param>
    /// <param name="placeByHand">twm's default: a new window waits for a click that places it.</param>
    public static WindowManager Start(string? display = null, bool placeByHand = false)
    {
        var config = Path.Combine(Path.GetTempPath(), $"lanebeat-twmrc-{Guid.NewGuid():N}");
        // Place windows where they ask, without waiting for a click; the server's built-in font only.
        File.WriteAllText(config, (placeByHand ? "" : "RandomPlacement\nUsePPosition \"on\"\n") + "NoTitle\n"
            + string.Concat(new[] { "TitleFont", "ResizeFont", "MenuFont", "IconFont", "IconManagerFont" }.Select(f => $"{f} \"fixed\"\n")));
        Process p;
        try
        {
            var info = new ProcessStartInfo("twm", ["-f", config])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (display != null) info.Environment["DISPLAY"] = display;
            p = Process.Start(info)!;
        }
        catch (Win32Exception)
        {
            File.Delete(config);
            Assert.Fail("this test needs twm (apt-get install twm)");
            throw;
        }
        // Its complaints about missing fonts for other alphabets go nowhere.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(500);
        return new WindowManager(p, config);
    }

    public void Dispose()
    {
        if (process != null)
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
        File.Delete(config);
    }
}
