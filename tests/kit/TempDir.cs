namespace Lanebeat.Tests;

/// <summary>A folder of one test's own, gone when the test is.</summary>
internal sealed class TempDir : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lanebeat-faults-").FullName;
    public string Path(string name) => System.IO.Path.Combine(root, name);
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
