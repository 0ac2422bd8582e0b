namespace Lanebeat.Tests;

/// <summary>A folder of one test's own, gone when the test is.</summary>
internal sealed class TempDir : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lanebeat-faults-").FullName;
    public string Path(string name) => System.IO.Path.Combine(root, name);
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(root); } // a child still writing: at the end of the run
    }
}

/// <summary>
/// Temp folders a test cannot remove itself (a server restarted on the same database, a client
/// still writing as its test ends): made here, and removed when the test run ends.
/// </summary>
internal static class TempFolders
{
    private static readonly List<string> Made = new();

    static TempFolders() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();

    public static string Make(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        lock (Made) Made.Add(folder);
        return folder;
    }

    /// <summary>A folder that could not be removed yet, removed when the test run ends.</summary>
    public static void Later(string folder)
    {
        lock (Made) Made.Add(folder);
    }

    private static void RemoveAll()
    {
        lock (Made)
            foreach (var folder in Made)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
    }
}

