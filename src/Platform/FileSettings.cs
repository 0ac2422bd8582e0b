namespace Lanebeat.Platform;
public sealed class FileSettings : ISettings
{
    private readonly MemorySettings m = new();
    public FileSettings(string path, Action<string> warn) { Path = path; }
    public string Path { get; }
    public static string DefaultPath(Func<string, string?>? getEnv = null) => System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "lanebeat", "settings.json");
    public int GetInt(string key) => m.GetInt(key);
    public void SetInt(string key, int value) => m.SetInt(key, value);
}
