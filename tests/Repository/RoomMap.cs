/*
 * Reads a compiled assembly and its PDB as metadata, without loading it, and does all its work in
 * the constructor. ReadRooms comes first and fills the types table, because the walk that follows
 * needs the room of the naming type and of the named one. The walk then feeds each type's
 * signatures, attributes and IL tokens to one Collector, which follows each handle to the types
 * behind it. The project's own types that it gathers become References, the outside ones may
 * become NativeCalls. Nothing is judged here: RoomTests.Faults compares the result with the order
 * of rooms and the calls allowed.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Lanebeat.Tests;

/// <summary>
/// One compiled project read for the room check: each of its types with its room (the folder of
/// the project its source lies in, read from the portable PDB beside it, "" for the project's own
/// top folder), every type of another room that a type names anywhere (signatures, members,
/// attributes, method bodies), the projects it references, and the native calls it makes, found
/// by what they call: a P/Invoke it declares, a call through an unmanaged function pointer, the
/// runtime's native library loader, or any member of another assembly's type that itself
/// declares P/Invokes (a native binding's, such as the window's or the sound card's package).
/// </summary>
internal sealed class RoomMap
{
    /// <summary>
    /// Recorded whichever way it points, up or down; Faults picks out the upward ones. Both names
    /// are those of outermost types.
    /// </summary>
    public sealed record Reference(string FromType, string From, string ToType, string To);

    /// <summary>
    /// What is matched as text by the MayCall rules and the tests ("P/Invoke libc!statx"), so a
    /// change of wording here must be made there too.
    /// </summary>
    public sealed record NativeCall(string Type, string Room, string What);

    /// <summary>
    /// Holds only types with exactly one room, nested ones under their outermost type's name. A
    /// type left out is neither walked nor reported as a target.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, (string Name, string Room)> types = new();

    public string Assembly { get; }
    public IReadOnlyList<string> Rooms { get; }
    public List<Reference> References { get; } = new();
    public List<NativeCall> NativeCalls { get; } = new();
    public List<string> AssemblyReferences { get; } = new();
    /// <summary>Types whose source lies in two rooms, or in none the map could tell.</summary>
    public List<string> Strays { get; } = new();

    /// <param name="project">The project's folder under src/ ("Game", "Lanebeat.Server").</param>
    /// <param name="binds">Tells whether a type of another assembly (assembly, full name) declares P/Invokes.</param>
    public RoomMap(byte[] image, byte[] pdb, string project, Func<string, string, bool> binds)
    {
        // Both readers work only while their providers are open, so names are copied out as
        // strings before the constructor ends.
        using var pe = new PEReader(ImmutableArray.Create(image));
        var md = pe.GetMetadataReader();
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(pdb));
        var debug = pdbProvider.GetMetadataReader();
        Assembly = md.GetString(md.GetAssemblyDefinition().Name);
        foreach (var a in md.AssemblyReferences) AssemblyReferences.Add(md.GetString(md.GetAssemblyReference(a).Name));

        ReadRooms(md, debug, project);
        // Sorted by name, not from bottom to top; the order of the floors is known to RoomTests
        // alone.
        Rooms = types.Values.Select(t => t.Room).Distinct().Order(StringComparer.Ordinal).ToList();

        var named = new Collector(md);
        foreach (var (handle, from) in types)
        {
            var def = md.GetTypeDefinition(handle);
            // The collector is shared by all types; without this, what one type names would be
            // charged to the next as well.
            named.Clear();
            named.Entity(def.BaseType);
            foreach (var i in def.GetInterfaceImplementations()) named.Entity(md.GetInterfaceImplementation(i).Interface);
            foreach (var a in def.GetCustomAttributes()) named.Attribute(a);
            foreach (var f in def.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded value is thrown away: decoding calls back into the collector, and
                // that is what records the types.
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
                // An ordinary method has a nil module here. For an import, the name is the entry
                // point in the library, so entry point statx in libc reads "P/Invoke libc!statx"
                // whatever the C# method is called.
                var import = method.GetImport();
                if (!import.Module.IsNil)
                    NativeCalls.Add(new(from.Name, from.Room, $"P/Invoke {md.GetString(md.GetModuleReference(import.Module).Name)}!{md.GetString(import.Name)}"));
                // Abstract and extern methods have no IL body to read; their signature, attributes
                // and import are already taken above.
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                // Types of local variables stand only in this signature; it is nil for a method
                // without locals.
                named.Entity(body.LocalSignature);
                foreach (var (op, token) in Tokens(body.GetILBytes() ?? []))
                {
                    // Only the calli instruction carries a signature token. The header of that
                    // signature tells a managed function pointer (Default, VarArgs) from an
                    // unmanaged one, such as a cdecl call.
                    if (op == OperandType.InlineSig)
                    {
                        var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(token));
                        var convention = md.GetBlobReader(sig.Signature).ReadSignatureHeader().CallingConvention;
                        if (convention is not (SignatureCallingConvention.Default or SignatureCallingConvention.VarArgs))
                            NativeCalls.Add(new(from.Name, from.Room, $"a call through an unmanaged function pointer ({convention}) in {md.GetString(method.Name)}"));
                    }
                    // Runs for calli tokens too, so the types in a function pointer's signature
                    // are counted as named.
                    named.Entity(MetadataTokens.EntityHandle(token));
                }
            }
            // The lookup gives a nested type its outermost type's name and room, and names within
            // the same room are dropped.
            foreach (var to in named.Types)
                if (types.TryGetValue(to, out var target) && target.Room != from.Room)
                    References.Add(new(from.Name, from.Room, target.Name, target.Room));
            // Naming such a type is enough, in a field or a parameter as much as in a call. The
            // loader is tested first, so it is reported under its own wording and never passed to
            // binds.
            foreach (var (assembly, type) in named.Outside)
            {
                if (type == "System.Runtime.InteropServices.NativeLibrary")
                    NativeCalls.Add(new(from.Name, from.Room, "the native library loader (NativeLibrary)"));
                else if (binds(assembly, type))
                    NativeCalls.Add(new(from.Name, from.Room, $"the native binding {assembly} ({type})"));
            }
        }
    }

    /// <summary>Each type's room: the folder of its source documents, a nested type taking its outer type's.</summary>
    private void ReadRooms(MetadataReader md, MetadataReader debug, string project)
    {
        // Keyed by the type that holds the method, nested or not; the sets are merged into the
        // outermost type further down.
        var documents = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        void Add(TypeDefinitionHandle type, DocumentHandle doc)
        {
            if (doc.IsNil) return;
            var room = RoomOf(debug.GetString(debug.GetDocument(doc).Name), project);
            if (room == null) return; // made by a source generator, under obj/
            if (!documents.TryGetValue(type, out var set)) documents[type] = set = new();
            set.Add(room);
        }
        foreach (var handle in md.TypeDefinitions)
        {
            foreach (var m in md.GetTypeDefinition(handle).GetMethods())
            {
                // Debug rows run parallel to method rows, so the handle converts directly.
                var info = debug.GetMethodDebugInformation(m.ToDebugInformationHandle());
                // The document is nil when a method's code comes from several files, as a
                // constructor can when a partial class has field initializers in two of them. The
                // sequence points below then name each file.
                Add(handle, info.Document);
                if (info.SequencePointsBlob.IsNil) continue;
                foreach (var sp in info.GetSequencePoints()) Add(handle, sp.Document);
            }
        }
        // A type with no method of its own code (an enum, an interface) says its documents apart.
        var typeDocuments = new Guid("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        foreach (var c in debug.CustomDebugInformation)
        {
            var info = debug.GetCustomDebugInformation(c);
            if (info.Parent.Kind != HandleKind.TypeDefinition || debug.GetGuid(info.Kind) != typeDocuments) continue;
            // The blob is a run of compressed integers, each the row number of a document, read
            // until no bytes are left.
            var blob = debug.GetBlobReader(info.Value);
            while (blob.RemainingBytes > 0) Add((TypeDefinitionHandle)info.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }

        // Climbs to the outermost type; a type that is not nested is returned as it is.
        TypeDefinitionHandle Outer(TypeDefinitionHandle t)
        {
            while (md.GetTypeDefinition(t).GetDeclaringType() is { IsNil: false } d) t = d;
            return t;
        }
        // Every document of an outer type and of all the types nested in it.
        var roomsOf = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        // Lambda and iterator classes are nested types, so their documents count for the type they
        // were written in. A partial class with files in rules/ and play/ ends with two rooms and
        // becomes a stray.
        foreach (var (t, set) in documents)
        {
            if (!roomsOf.TryGetValue(Outer(t), out var all)) roomsOf[Outer(t)] = all = new();
            all.UnionWith(set);
        }
        // Nested types pass through here too and get an entry of their own, with the outermost
        // type's name and room.
        foreach (var handle in md.TypeDefinitions)
        {
            var outer = Outer(handle);
            var def = md.GetTypeDefinition(outer);
            var name = md.GetString(def.Name);
            var ns = md.GetString(def.Namespace);
            var full = ns.Length == 0 ? name : $"{ns}.{name}";
            // The name tested is the outermost type's, so whatever is nested in a type skipped
            // here is skipped with it.
            if (name.StartsWith('<') || name.Contains("<>", StringComparison.Ordinal)) continue; // the compiler's own
            var rooms = roomsOf.GetValueOrDefault(outer) ?? new HashSet<string>();
            if (rooms.Count != 1)
            {
                // Reported once, at the outermost type, not again for each nested one. Two rooms
                // are always a stray; no room is forgiven when the type bears one of the
                // attributes IsGenerated looks for.
                if (handle == outer && (rooms.Count > 1 || !IsGenerated(md, def)))
                    Strays.Add($"{full}: {(rooms.Count == 0 ? "no source found" : "in " + string.Join(" and ", rooms.Order()))}");
                continue;
            }
            types[handle] = (full, rooms.Single());
        }
    }

    private static bool IsGenerated(MetadataReader md, TypeDefinition def) =>
        def.GetCustomAttributes().Any(a => AttributeName(md, a) is "CompilerGeneratedAttribute" or "EmbeddedAttribute");

    private static string AttributeName(MetadataReader md, CustomAttributeHandle a)
    {
        var ctor = md.GetCustomAttribute(a).Constructor;
        // The constructor is a member reference when the attribute comes from another assembly,
        // and a method definition when it is declared in this one, as an attribute the compiler
        // embeds is.
        var parent = ctor.Kind == HandleKind.MemberReference ? md.GetMemberReference((MemberReferenceHandle)ctor).Parent : md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType();
        // Any other parent, such as the type specification of a generic attribute, gives "", which
        // matches no name asked for.
        return parent.Kind switch
        {
            HandleKind.TypeReference => md.GetString(md.GetTypeReference((TypeReferenceHandle)parent).Name),
            HandleKind.TypeDefinition => md.GetString(md.GetTypeDefinition((TypeDefinitionHandle)parent).Name),
            _ => "",
        };
    }

    /// <summary>The room of a source file of the project: its first folder under src/PROJECT/, "" at the top; null outside it.</summary>
    public static string? RoomOf(string document, string project)
    {
        var path = document.Replace('\\', '/');
        // The closing slash keeps "Lanebeat" from matching src/Lanebeat.Server/. The opening one
        // means a relative path needs a "/" put before it, as RoomTests.Sources does.
        var marker = $"/src/{project}/";
        // The last match counts, so a checkout that itself lies under a folder of the same shape
        // does not mislead. For Game, "/w/src/Game/rules/deep/A.cs" leaves "rules/deep/A.cs" and
        // gives "rules".
        var at = path.LastIndexOf(marker, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = path[(at + marker.Length)..];
        var slash = rest.IndexOf('/');
        if (slash < 0) return "";
        var room = rest[..slash];
        // Build output has no room: null makes ReadRooms and RoomTests.Sources pass over the file,
        // while "" is a real room, the project's top.
        return room is "obj" or "bin" ? null : room;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value gives, so two-byte opcodes have negative
    /// keys: 0xFE01 is -511. Tokens casts in the same way to find them.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens an IL body names (types, fields, methods, signatures), with their kind.</summary>
    private static IEnumerable<(OperandType, int)> Tokens(byte[] il)
    {
        // Each operand must be skipped by its exact size; one wrong step and operand bytes would
        // be read as opcodes from there on.
        var i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            // 0xFE opens a two-byte opcode, whose second byte follows.
            if (code == 0xFE) code = (short)(0xFE00 | il[i++]);
            // A code that is not in the table throws, rather than letting the walk go on out of
            // step.
            var kind = OperandTypes[code];
            switch (kind)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A count followed by that many four-byte targets: three targets take 4 + 4 * 3 =
                // 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                case OperandType.InlineSig:
                    yield return (kind, BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                // The remaining operands are four bytes long: int and float constants, long
                // branches and string tokens, none of which names a type.
                default: i += 4; break;
            }
        }
    }

    /// <summary>Gathers the types named by signatures, members and attributes: the project's own, and the outside ones by assembly.</summary>
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<int, object?>
    {
        /// <summary>
        /// Types as named, nested ones not lifted to their outer type; the constructor's lookup in
        /// the types table does that.
        /// </summary>
        public HashSet<TypeDefinitionHandle> Types { get; } = new();
        /// <summary>Outside types named, each as its assembly and its outermost type's full name.</summary>
        public HashSet<(string Assembly, string Type)> Outside { get; } = new();

        public void Clear()
        {
            Types.Clear();
            Outside.Clear();
        }

        /// <summary>
        /// Goes by the constructor, which leads to the attribute's type and to its parameter types.
        /// </summary>
        public void Attribute(CustomAttributeHandle handle) => Entity(md.GetCustomAttribute(handle).Constructor);

        /// <summary>
        /// Follows a handle until it reaches types, calling itself where one handle leads to
        /// another. Nil is allowed, as for an interface's base type or a method without locals; a
        /// kind with no case adds nothing.
        /// </summary>
        public void Entity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Types.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeReference:
                    Reference((TypeReferenceHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    // A built type, such as an array or a generic instance; decoding reports each
                    // of its parts through the callbacks below.
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    // Using a field names both the type that declares it and the type it holds.
                    Types.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    md.GetFieldDefinition((FieldDefinitionHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    Types.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    md.GetMethodDefinition((MethodDefinitionHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may be a plain reference or a generic instance; for a call on a
                    // List of a project's type, this step is what finds the type argument.
                    Entity(member.Parent);
                    // Fields and methods share this table but have different signature formats, so
                    // the kind must be asked before decoding.
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // The generic method itself is followed first, then its type arguments, which
                    // stand only in this instantiation.
                    Entity(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // The same table holds calli signatures and lists of local variables.
                    if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(this, null);
                    else sig.DecodeLocalSignature(this, null);
                    break;
            }
        }

        private void Reference(TypeReferenceHandle handle)
        {
            // A nested type's scope is its outer type, so this climbs to the outermost one.
            // RoomTests.Binds lists outermost names as well, and the two must agree to match.
            var r = md.GetTypeReference(handle);
            while (r.ResolutionScope.Kind == HandleKind.TypeReference) r = md.GetTypeReference((TypeReferenceHandle)r.ResolutionScope);
            // After the climb, a scope other than an assembly reference gives no assembly to name,
            // so the type is left out.
            if (r.ResolutionScope.Kind != HandleKind.AssemblyReference) return;
            var full = md.GetString(r.Namespace) is { Length: > 0 } ns ? $"{ns}.{md.GetString(r.Name)}" : md.GetString(r.Name);
            Outside.Add((md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)r.ResolutionScope).Name), full));
        }

        /// <summary>
        /// The decoder demands a value for each type; 0 is a filler that nobody reads, as the
        /// result is the entry added to the set.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Types.Add(handle);
            return 0;
        }

        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            Reference(handle);
            return 0;
        }

        /// <summary>
        /// A specification inside a signature goes back through Entity, to be decoded in its turn.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            Entity(handle);
            return 0;
        }

        /// <summary>
        /// Built-in types such as int and string belong to no room and no binding, so nothing is
        /// recorded.
        /// </summary>
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        /// <summary>
        /// From here on the callbacks can ignore their arguments: the decoder visits the inner
        /// types first, and each has already been recorded by its own callback.
        /// </summary>
        public int GetSZArrayType(int elementType) => 0;
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPinnedType(int elementType) => 0;
        /// <summary>
        /// For a list of a project's type, both the list and its argument were reported before this
        /// call.
        /// </summary>
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? context, int index) => 0;
        public int GetGenericTypeParameter(object? context, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        /// <summary>
        /// Holding a function pointer is not counted as a native call; the constructor finds the
        /// call itself by its calli instruction.
        /// </summary>
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
    }
}
