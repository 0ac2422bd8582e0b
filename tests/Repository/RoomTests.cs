using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Lanebeat.Tests;

/// <summary>
/// The house leans one way: a project names only the projects below it, and a room (a folder of
/// a project) only the rooms below it in its project, never one above and never one beside it.
/// Read from every compiled project, so a fully qualified name, a lambda or a generic argument
/// counts as much as a using line; constants and enum members, which the compiler copies into
/// their readers, are read from the sources. Native calls are found by what they call, and only
/// the rooms that own a native library may make them.
/// </summary>
public sealed class RoomTests
{
    /// <summary>A project with its rooms bottom first ("" for files at its top) and the native calls it may make.</summary>
    internal sealed record House(string Folder, string Assembly, int Floor, string[] Rooms, Func<string, string, bool> MayCall, bool NamespacesAfterRooms = false);

    private static bool None(string room, string what) => false;

    // Bottom first. Projects on one floor never name each other.
    internal static readonly House[] Projects =
    {
        // The plain-file reader asks the C library what a path is (a FIFO would block the open), and nothing else.
        new("Platform", "Lanebeat.Platform", 0, [""], (_, what) => what == "P/Invoke libc!statx"),
        new("Sound", "Lanebeat.Sound", 0, ["decoding", "mixing", "synthesis", "analysis"], None, NamespacesAfterRooms: true),
        new("Game", "Lanebeat.Game", 1, ["level", "rules", "control", "zones", "music", "play", "options", "menus", "editor", "scenes"], None, NamespacesAfterRooms: true),
        new("Play", "Lanebeat.Play", 2, ["session", "boards"], None),
        // Signing goes through the cryptography package, which calls its own native library.
        new("Keys", "Lanebeat.Keys", 3, [""], (_, what) => what.StartsWith("the native binding NSec.Cryptography ", StringComparison.Ordinal)),
        // The window and the sound card are native; the command line and the boards' client are not.
        new("Lanebeat", "Lanebeat", 4, ["boards", "audio", "window", "cli"], (room, _) => room is "audio" or "window"),
        new("Lanebeat.Server", "Lanebeat.Server", 4, [""], None),
    };

    [Fact]
    public void The_house_lists_every_project_of_the_solution()
    {
        var listed = Regex.Matches(File.ReadAllText(Path.Combine(Root(), "Lanebeat.slnx")), @"Path=""src/([^/""]+)/")
            .Select(m => m.Groups[1].Value).Order().ToList();
        Assert.Equal(listed, Projects.Select(p => p.Folder).Order());
    }

    [Fact]
    public void Every_project_names_only_projects_below_it()
    {
        var faults = new List<string>();
        foreach (var p in Projects)
            faults.AddRange(Faults(p, Map(p)).Where(f => f.StartsWith("project", StringComparison.Ordinal)));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_room_names_a_room_above_or_beside_it()
    {
        var faults = new List<string>();
        foreach (var p in Projects)
            faults.AddRange(Faults(p, Map(p)).Where(f => f.StartsWith("room", StringComparison.Ordinal)));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Only_the_rooms_that_own_a_native_library_call_one()
    {
        var faults = new List<string>();
        foreach (var p in Projects)
            faults.AddRange(Faults(p, Map(p)).Where(f => f.StartsWith("native", StringComparison.Ordinal)));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_servers_build_holds_no_window_or_sound_library()
    {
        // What the server's build output holds, as its build wrote it down.
        var deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lanebeat.Server.deps.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(deps);
        var libraries = doc.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("Lanebeat.Play", libraries);
        foreach (var window in new[] { "Lanebeat", "Raylib-cs", "ppy.SDL3-CS" }) Assert.DoesNotContain(window, libraries);
        Assert.DoesNotMatch(new Regex("raylib|SDL3", RegexOptions.IgnoreCase), deps);
    }

    /// <summary>What the compiled project breaks of the house's rules: each line starts with what kind of fault it is.</summary>
    internal static List<string> Faults(House p, RoomMap map)
    {
        var faults = new List<string>();
        foreach (var r in map.AssemblyReferences)
            if (Projects.FirstOrDefault(q => q.Assembly == r) is { } q && q.Floor >= p.Floor)
                faults.Add($"project {p.Folder} references {q.Folder}, which is not below it");
        foreach (var room in map.Rooms.Where(r => !p.Rooms.Contains(r)))
            faults.Add($"room {p.Folder}/{room} is not one of the project's rooms");
        foreach (var stray in map.Strays) faults.Add($"room of {p.Folder}: {stray}");
        foreach (var r in map.References.Where(r => Array.IndexOf(p.Rooms, r.From) < Array.IndexOf(p.Rooms, r.To)).DistinctBy(r => (r.FromType, r.ToType)).OrderBy(r => r.FromType, StringComparer.Ordinal))
            faults.Add($"room {p.Folder}/{r.From} names {r.To} above it: {r.FromType} -> {r.ToType}");
        foreach (var n in map.NativeCalls.Where(n => !p.MayCall(n.Room, n.What)).DistinctBy(n => (n.Type, n.What)))
            faults.Add($"native call in {p.Folder}/{n.Room}: {n.Type} uses {n.What}");
        return faults;
    }

    [Fact]
    public void No_room_names_a_constant_of_a_room_above_it()
    {
        var faults = new List<string>();
        foreach (var p in Projects)
        {
            var constants = Constants(p);
            foreach (var (file, room) in Sources(p))
            {
                var text = File.ReadAllText(file);
                foreach (Match m in Regex.Matches(text, @"\b([A-Z]\w*)\.([A-Z]\w*)\b"))
                    if (constants.TryGetValue((m.Groups[1].Value, m.Groups[2].Value), out var owner)
                        && Array.IndexOf(p.Rooms, room) < Array.IndexOf(p.Rooms, owner))
                        faults.Add($"{Path.GetRelativePath(Root(), file)}: {m.Value} is {p.Folder}/{owner}'s");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Every_file_of_the_game_and_of_sound_is_in_its_rooms_namespace_and_names_no_higher_room()
    {
        var faults = new List<string>();
        foreach (var p in Projects.Where(p => p.NamespacesAfterRooms))
        {
            var top = p.Assembly;
            int Floor(string room) => Array.FindIndex(p.Rooms, r => string.Equals(r, room, StringComparison.OrdinalIgnoreCase));
            foreach (var (file, room) in Sources(p))
            {
                var relative = Path.GetRelativePath(Path.Combine(Root(), "src", p.Folder), file).Replace('\\', '/');
                var text = File.ReadAllText(file);
                var declared = Regex.Match(text, $@"^namespace {Regex.Escape(top)}\.(\w+);", RegexOptions.Multiline);
                if (!declared.Success || !string.Equals(declared.Groups[1].Value, room, StringComparison.OrdinalIgnoreCase))
                {
                    faults.Add($"{p.Folder}/{relative}: not in namespace {top}.{room}");
                    continue;
                }
                // A qualified name counts here too: Game.Rules.X, or Rules.X inside the game.
                foreach (Match m in Regex.Matches(text, $@"\b{Regex.Escape(p.Folder)}\.(\w+)|(?<![\w.])(\w+)\.[A-Z]"))
                {
                    var named = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                    if (char.IsUpper(named[0]) && Floor(named) > Floor(room)) faults.Add($"{p.Folder}/{relative}: names {named}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>The project's source files with their rooms, generated files left out.</summary>
    private static IEnumerable<(string File, string Room)> Sources(House p)
    {
        var dir = Path.Combine(Root(), "src", p.Folder);
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            if (RoomMap.RoomOf("/" + Path.GetRelativePath(Root(), file).Replace('\\', '/'), p.Folder) is { } room)
                yield return (file, room);
    }

    /// <summary>Every constant and enum member of the project, by its type's short name and its own, with the room it lies in.</summary>
    private static Dictionary<(string Type, string Name), string> Constants(House p)
    {
        var rooms = new Dictionary<string, string>();
        foreach (var (file, room) in Sources(p))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\b(?:class|struct|enum|interface|record)\s+(\w+)"))
                rooms.TryAdd(m.Groups[1].Value, room);
        var found = new Dictionary<(string, string), string>();
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, p.Assembly + ".dll")));
        var md = pe.GetMetadataReader();
        foreach (var t in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(t);
            var name = md.GetString(type.Name);
            if (!rooms.TryGetValue(name, out var room)) continue;
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                if ((field.Attributes & System.Reflection.FieldAttributes.Literal) != 0) found.TryAdd((name, md.GetString(field.Name)), room);
            }
        }
        return found;
    }

    private static readonly Dictionary<string, RoomMap> Maps = new();

    internal static RoomMap Map(House p)
    {
        lock (Maps)
        {
            if (Maps.TryGetValue(p.Folder, out var map)) return map;
            var dir = AppContext.BaseDirectory;
            return Maps[p.Folder] = new RoomMap(File.ReadAllBytes(Path.Combine(dir, p.Assembly + ".dll")), File.ReadAllBytes(Path.Combine(dir, p.Assembly + ".pdb")), p.Folder, Binds);
        }
    }

    private static readonly Dictionary<string, HashSet<string>?> Bound = new();

    /// <summary>Whether a type of a package beside the tests declares P/Invokes; the framework's own and the game's projects are not packages.</summary>
    internal static bool Binds(string assembly, string type)
    {
        if (Projects.Any(p => p.Assembly == assembly)) return false;
        lock (Bound)
        {
            if (!Bound.TryGetValue(assembly, out var types))
            {
                var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
                types = null;
                if (File.Exists(path))
                {
                    using var pe = new PEReader(File.OpenRead(path));
                    var md = pe.GetMetadataReader();
                    types = new HashSet<string>();
                    foreach (var m in md.MethodDefinitions)
                    {
                        var method = md.GetMethodDefinition(m);
                        if (method.GetImport().Module.IsNil) continue;
                        var t = method.GetDeclaringType();
                        while (md.GetTypeDefinition(t).GetDeclaringType() is { IsNil: false } d) t = d;
                        var def = md.GetTypeDefinition(t);
                        types.Add(md.GetString(def.Namespace) is { Length: > 0 } ns ? $"{ns}.{md.GetString(def.Name)}" : md.GetString(def.Name));
                    }
                }
                Bound[assembly] = types;
            }
            return types?.Contains(type) == true;
        }
    }

    /// <summary>The repository's top, found from the test assembly's folder.</summary>
    internal static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanebeat.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's top (Lanebeat.slnx) is not above the tests");
    }
}
