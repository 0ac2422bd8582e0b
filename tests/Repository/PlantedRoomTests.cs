using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Lanebeat.Tests;

/// <summary>
/// The room check catches what it is for: in each project, a planted reference to a project not
/// below it, a lowest room naming its highest one, and a native call from a room that may make
/// none all fail it; and on the real build it finds the native calls the window makes.
/// </summary>
public sealed class PlantedRoomTests
{
    public static TheoryData<string> Projects() => new(RoomTests.Projects.Select(p => p.Folder));

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_planted_upward_reference_or_native_call_fails_the_check(string folder)
    {
        var p = RoomTests.Projects.Single(x => x.Folder == folder);
        // A project not below this one: one floor up, or beside it.
        var above = RoomTests.Projects.First(q => q != p && q.Floor >= p.Floor);
        var aboveType = Assembly.Load(above.Assembly).GetExportedTypes().First(t => !t.IsGenericType && !t.IsNested && t.IsPublic);
        var low = p.Rooms[0];
        var high = p.Rooms[^1];
        // A native call from a room that may make none: the lowest one, unless it may (then none is planted).
        var plantsNative = !p.MayCall(low, "P/Invoke libplanted!planted");
        var lowSource = $$"""
            namespace Planted.Low;
            public static class Low
            {
                public static object High() => new Planted.High.High();
                public static System.Type Above() => typeof(global::{{aboveType.FullName}});
                {{(plantsNative ? "[System.Runtime.InteropServices.DllImport(\"libplanted\", EntryPoint = \"planted\")] public static extern int Native();" : "")}}
            }
            """;
        const string highSource = "namespace Planted.High; public sealed class High { }";
        string PathOf(string room, string file) => $"/planted/src/{p.Folder}/{(room.Length > 0 ? room + "/" : "")}{file}";
        var trees = new[]
        {
            CSharpSyntaxTree.ParseText(lowSource, path: PathOf(low, "Low.cs"), encoding: System.Text.Encoding.UTF8),
            CSharpSyntaxTree.ParseText(highSource, path: PathOf(high, "High.cs"), encoding: System.Text.Encoding.UTF8),
        };
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(f => MetadataReference.CreateFromFile(f))
            .Append(MetadataReference.CreateFromFile(Path.Combine(AppContext.BaseDirectory, above.Assembly + ".dll")));
        var compilation = CSharpCompilation.Create(p.Assembly, trees, references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        using var image = new MemoryStream();
        using var pdb = new MemoryStream();
        var emitted = compilation.Emit(image, pdb, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));

        var faults = RoomTests.Faults(p, new RoomMap(image.ToArray(), pdb.ToArray(), p.Folder, RoomTests.Binds));
        Assert.Contains(faults, f => f.StartsWith($"project {p.Folder} references {above.Folder}", StringComparison.Ordinal));
        if (low != high) Assert.Contains(faults, f => f.StartsWith($"room {p.Folder}/{low} names {high} above it", StringComparison.Ordinal));
        if (plantsNative) Assert.Contains(faults, f => f == $"native call in {p.Folder}/{low}: Planted.Low.Low uses P/Invoke libplanted!planted");
    }

    [Fact]
    public void The_check_finds_the_windows_native_calls_of_every_kind()
    {
        var exe = RoomTests.Projects.Single(p => p.Folder == "Lanebeat");
        var calls = RoomTests.Map(exe).NativeCalls.Where(n => n.Room == "window").Select(n => n.What).ToList();
        Assert.Contains(calls, c => c.StartsWith("P/Invoke libc!", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.StartsWith("a call through an unmanaged function pointer", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.StartsWith("the native library loader", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.StartsWith("the native binding Raylib-cs", StringComparison.Ordinal));
        // And the engine's own, allowed by name.
        Assert.Contains(RoomTests.Map(RoomTests.Projects[0]).NativeCalls, n => n.What == "P/Invoke libc!statx");
    }
}
