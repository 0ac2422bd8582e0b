using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Lanebeat.Game.Level;

namespace Lanebeat.Tests;

/// <summary>
/// The game's rooms lean one way: a room may name the types of its own floor and the floors
/// below, never those above. Read from the compiled game, so a fully qualified name, a lambda
/// or a generic argument counts as much as a using line.
/// </summary>
public sealed class RoomTests
{
    // Bottom first. Rooms on one floor may name each other; a constant's value is compiled into
    // its reader, so naming a constant of a higher room goes unseen here.
    private static readonly string[][] Floors =
    {
        new[] { "Level", "Rules" },
        new[] { "Zones", "Play", "Music" },
        new[] { "Menus", "Options" },
        new[] { "Scenes" },
    };

    [Fact]
    public void No_room_of_the_game_names_a_type_of_a_higher_room()
    {
        var pairs = GameReferences()
            .Where(r => Floor(r.From) < Floor(r.To))
            .Select(r => $"{r.FromType} -> {r.ToType}")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(pairs.Count == 0, "lower rooms naming higher ones:\n" + string.Join("\n", pairs));
    }

    [Fact]
    public void Every_namespace_of_the_game_is_a_room_of_the_house()
    {
        var strays = GameTypes().Select(t => t.Room).Where(r => Floor(r) < 0).Distinct().ToList();
        Assert.Empty(strays);
    }

    [Fact]
    public void Every_file_of_the_game_is_in_its_folders_namespace_and_uses_no_higher_room()
    {
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root(), "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Path.Combine(Root(), "src", "Game"), file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            var text = File.ReadAllText(file);
            var declared = Regex.Match(text, @"^namespace Lanebeat\.Game\.(\w+);", RegexOptions.Multiline);
            if (!declared.Success || !string.Equals(declared.Groups[1].Value, folder, StringComparison.OrdinalIgnoreCase))
            {
                faults.Add($"{relative}: not in namespace Lanebeat.Game.{folder}");
                continue;
            }
            var room = declared.Groups[1].Value;
            // A using line or a qualified name counts, constants too (the compiled check misses those).
            foreach (Match m in Regex.Matches(text, @"\bGame\.(\w+)|(?<![\w.])(\w+)\.[A-Z]"))
            {
                var named = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (Floor(named) > Floor(room)) faults.Add($"{relative}: names {named}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void Only_the_window_and_audio_rooms_of_the_executable_touch_a_native_library()
    {
        var faults = new List<string>();
        foreach (var room in new[] { "cli", "session" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root(), "src", "Lanebeat", room), "*.cs", SearchOption.AllDirectories))
                foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\b(Raylib\w*|SDL\w*|NativeLibrary|DllImport|LibraryImport|unsafe|Lanebeat\.Audio)\b"))
                    faults.Add($"{room}/{Path.GetFileName(file)}: {m.Value}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>The repository's top, found from the test assembly's folder.</summary>
    private static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanebeat.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's top (Lanebeat.slnx) is not above the tests");
    }

    private static int Floor(string room)
    {
        for (var i = 0; i < Floors.Length; i++)
            if (Floors[i].Contains(room)) return i;
        return -1;
    }

    private sealed record GameType(TypeDefinitionHandle Handle, string Name, string Room);

    private sealed record Reference(string FromType, string From, string ToType, string To);

    private static MetadataReader Open(out PEReader pe)
    {
        pe = new PEReader(File.OpenRead(typeof(LevelInfo).Assembly.Location));
        return pe.GetMetadataReader();
    }

    private static List<GameType> GameTypes()
    {
        var md = Open(out var pe);
        using (pe) return TypesOf(md).Values.ToList();
    }

    /// <summary>Every type of the game with its room: its namespace's last part, a nested type taking its outer type's.</summary>
    private static Dictionary<TypeDefinitionHandle, GameType> TypesOf(MetadataReader md)
    {
        var types = new Dictionary<TypeDefinitionHandle, GameType>();
        foreach (var handle in md.TypeDefinitions)
        {
            var outer = handle;
            while (md.GetTypeDefinition(outer).GetDeclaringType() is { IsNil: false } d) outer = d;
            var ns = md.GetString(md.GetTypeDefinition(outer).Namespace);
            var name = md.GetString(md.GetTypeDefinition(outer).Name);
            if (!ns.StartsWith("Lanebeat.Game", StringComparison.Ordinal)) continue;
            var room = ns == "Lanebeat.Game" ? "" : ns["Lanebeat.Game.".Length..].Split('.')[0];
            types[handle] = new GameType(handle, $"{ns}.{name}", room);
        }
        return types;
    }

    private static List<Reference> GameReferences()
    {
        var md = Open(out var pe);
        using var _ = pe;
        var types = TypesOf(md);
        var named = new Collector(md);
        var found = new List<Reference>();

        foreach (var (handle, from) in types)
        {
            var def = md.GetTypeDefinition(handle);
            named.Clear();
            named.Entity(def.BaseType);
            foreach (var i in def.GetInterfaceImplementations()) named.Entity(md.GetInterfaceImplementation(i).Interface);
            foreach (var a in def.GetCustomAttributes()) named.Attribute(a);
            foreach (var f in def.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                field.DecodeSignature(named, null);
                foreach (var a in field.GetCustomAttributes()) named.Attribute(a);
            }
            foreach (var p in def.GetProperties()) md.GetPropertyDefinition(p).DecodeSignature(named, null);
            foreach (var e in def.GetEvents()) named.Entity(md.GetEventDefinition(e).Type);
            foreach (var m in def.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(named, null);
                foreach (var a in method.GetCustomAttributes()) named.Attribute(a);
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                named.Entity(body.LocalSignature);
                foreach (var token in Tokens(body.GetILBytes() ?? [])) named.Entity(MetadataTokens.EntityHandle(token));
            }
            foreach (var to in named.Types)
                if (types.TryGetValue(to, out var target) && target.Room != from.Room)
                    found.Add(new Reference(from.Name, from.Room, target.Name, target.Room));
        }
        return found;
    }

    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens an IL body names (types, fields, methods, signatures).</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            if (code == 0xFE) code = (short)(0xFE00 | il[i++]);
            switch (OperandTypes[code])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default: i += 4; break;
            }
        }
    }

    /// <summary>Gathers the game's own types named by signatures, members and attributes.</summary>
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<int, object?>
    {
        public HashSet<TypeDefinitionHandle> Types { get; } = new();

        public void Clear() => Types.Clear();

        public void Attribute(CustomAttributeHandle handle) => Entity(md.GetCustomAttribute(handle).Constructor);

        public void Entity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Types.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    Types.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    md.GetFieldDefinition((FieldDefinitionHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    Types.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    md.GetMethodDefinition((MethodDefinitionHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(this, null);
                    else sig.DecodeLocalSignature(this, null);
                    break;
            }
        }

        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Types.Add(handle);
            return 0;
        }

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            Entity(handle);
            return 0;
        }
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetGenericInstantiation(int genericType, System.Collections.Immutable.ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? context, int index) => 0;
        public int GetGenericTypeParameter(object? context, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
    }
}
