using System.Diagnostics;
using System.Globalization;

namespace Lanebeat.Tests;

/// <summary>An X server of one test's own, on a display number it picks for itself.</summary>
internal sealed class PrivateServer : IDisposable
{
    private readonly Process process;

    private PrivateServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    /// <param name="options">More of the server's own options, such as one that leaves out an extension.</param>
    public static PrivateServer Start(params string[] options)
    {
        // -displayfd: the server takes the first free number and says which on the given descriptor.
        var p = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp", .. options])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        Assert.True(int.TryParse(line, CultureInfo.InvariantCulture, out var number), $"Xvfb said {line}");
        return new PrivateServer(p, $":{number}");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
