/*
 * Builds a directed graph of which namespace folders use which, from an assembly's metadata and
 * IL, and answers questions about it. Read makes the graph: one pass over the type definitions
 * gives each type a folder and a name, and a second gathers what each type names through a shared
 * TypeCollector and stores the uses that cross folders as edges. ReadSourceFolders then fills the
 * two source-path tables from the symbol file, for MisplacedTypes to compare. The constructor is
 * private, so callers start at Read, and the query methods leave the finished tables unchanged.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Airtime.Tests.Shared;

/// <summary>
/// Which folders of a compiled project use which, read from the assembly itself: base types, interfaces, field and
/// method signatures, locals, attributes and every type, method and field token in the method bodies. A folder is a
/// namespace (the projects keep one namespace per folder, which <see cref="MisplacedTypes"/> checks against the
/// source paths in the symbol file). Types nested in a type count as their outermost type; compiler-made types with
/// no namespace are left out.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>One use of a type of <c>To</c> by a type of <c>From</c>, with the two types that make it.</summary>
    public readonly record struct Reference(string From, string To, string FromType, string ToType);

    /// <summary>
    /// Keyed by the ordered pair, so A using B and B using A are separate entries. A key exists
    /// once there is at least one use, its list holds distinct type pairs, and Read never adds a
    /// pair whose two folders are equal.
    /// </summary>
    private readonly Dictionary<(string From, string To), List<(string FromType, string ToType)>> _edges = new();

    public string AssemblyName { get; }
    public string RootNamespace { get; }
    public IReadOnlyCollection<string> Folders { get; }

    /// <summary>Type name → the source folders (relative to the project) its method bodies come from.</summary>
    private readonly Dictionary<string, HashSet<string>> _sourceFolders = new();
    /// <summary>
    /// Outermost type name to its folder. ReadSourceFolders writes it before it looks at a type's
    /// methods, so a type found in _sourceFolders has an entry here, and MisplacedTypes can index
    /// it without a check.
    /// </summary>
    private readonly Dictionary<string, string> _namespaceOf = new();

    private FolderGraph(string assemblyName, string root, IReadOnlyCollection<string> folders)
    {
        AssemblyName = assemblyName;
        RootNamespace = root;
        Folders = folders;
    }

    public static FolderGraph Read(Assembly assembly)
    {
        var path = assembly.Location;
        using var stream = File.OpenRead(path);
        // The metadata reader points into this reader's memory, so the reader must stay open until
        // the last lookup. The finished graph keeps strings, not handles, and outlives it.
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        // The assembly's name also serves as the root namespace. Types outside that namespace get
        // no folder, and so no part in the graph.
        string root = md.GetString(md.GetAssemblyDefinition().Name);

        // The outermost type and the namespace of every type defined here.
        var folderOf = new Dictionary<TypeDefinitionHandle, string>();
        var nameOf = new Dictionary<TypeDefinitionHandle, string>();
        foreach (var h in md.TypeDefinitions)
        {
            var outer = h;
            // A nested type has no namespace of its own in the metadata, so climb until the
            // declaring type is nil and take the namespace from there.
            while (md.GetTypeDefinition(outer).GetDeclaringType() is { IsNil: false } d)
            {
                outer = d;
            }

            var ot = md.GetTypeDefinition(outer);
            string ns = md.GetString(ot.Namespace);
            // The added dot matters: with root "Airtime.Game", a namespace "Airtime.GameTools"
            // must not pass as one of its folders. A skipped type is in neither map, so it can be
            // neither end of an edge.
            if (ns.Length == 0 || !(ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal)))
            {
                continue;
            }

            // With root "Airtime.Game", the namespace "Airtime.Game.Play.Runs" gives "Play.Runs";
            // the +1 drops the dot.
            folderOf[h] = ns == root ? "(root)" : ns[(root.Length + 1)..];
            nameOf[h] = ns + "." + md.GetString(ot.Name);
        }

        // Ordinal sorting gives Cycles the same starting order on each run, so its reports stay
        // comparable.
        var graph = new FolderGraph(root, root, folderOf.Values.Distinct().OrderBy(f => f, StringComparer.Ordinal).ToArray());
        var collector = new TypeCollector(md);

        foreach (var h in md.TypeDefinitions)
        {
            if (!folderOf.TryGetValue(h, out var from))
            {
                continue;
            }

            var td = md.GetTypeDefinition(h);
            var used = new HashSet<TypeDefinitionHandle>();
            // The one collector is pointed at a fresh set before anything is added; otherwise this
            // type's uses would be charged to the type before it.
            collector.Target = used;

            collector.AddEntity(td.BaseType);
            foreach (var ih in td.GetInterfaceImplementations())
            {
                collector.AddEntity(md.GetInterfaceImplementation(ih).Interface);
            }

            foreach (var gp in td.GetGenericParameters())
            {
                foreach (var c in md.GetGenericParameter(gp).GetConstraints())
                {
                    collector.AddEntity(md.GetGenericParameterConstraint(c).Type);
                }
            }

            collector.AddAttributes(td.GetCustomAttributes());
            foreach (var fh in td.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                // The decoded value is ignored: the decoder calls back into the collector, and
                // that fills the set.
                f.DecodeSignature(collector, null);
                collector.AddAttributes(f.GetCustomAttributes());
            }

            // Property types need no decoding here, because they appear in the signatures of the
            // accessor methods read below.
            foreach (var ph in td.GetProperties())
            {
                collector.AddAttributes(md.GetPropertyDefinition(ph).GetCustomAttributes());
            }

            foreach (var mh in td.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                m.DecodeSignature(collector, null);
                collector.AddAttributes(m.GetCustomAttributes());
                foreach (var gp in m.GetGenericParameters())
                {
                    foreach (var c in md.GetGenericParameter(gp).GetConstraints())
                    {
                        collector.AddEntity(md.GetGenericParameterConstraint(c).Type);
                    }
                }

                // Abstract, interface and extern methods have no IL, shown by an address of 0.
                // Their signatures, attributes and constraints have already been counted by this
                // point.
                if (m.RelativeVirtualAddress == 0)
                {
                    continue;
                }

                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                // The signature is nil when a method has no locals.
                if (!body.LocalSignature.IsNil)
                {
                    md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(collector, null);
                }

                foreach (var token in IlTokens(body.GetILBytes() ?? Array.Empty<byte>()))
                {
                    collector.AddEntity(MetadataTokens.EntityHandle(token));
                }
            }

            foreach (var u in used)
            {
                // Drops types without a folder and uses inside one folder. Nested types are looked
                // up by their own handle but carry the folder and name of their outermost type.
                if (folderOf.TryGetValue(u, out var to) && to != from)
                {
                    graph.Add(from, to, nameOf[h], nameOf[u]);
                }
            }
        }

        graph.ReadSourceFolders(path, md, folderOf, nameOf);
        return graph;
    }

    /// <summary>
    /// Stores a pair of type names once per edge. The check is needed although Read gathers uses in
    /// a set: two types nested in one outer type share its name and can yield the same pair. List
    /// counts are therefore distinct type pairs, not occurrences in the code.
    /// </summary>
    private void Add(string from, string to, string fromType, string toType)
    {
        if (!_edges.TryGetValue((from, to), out var list))
        {
            _edges[(from, to)] = list = new List<(string, string)>();
        }

        if (!list.Contains((fromType, toType)))
        {
            list.Add((fromType, toType));
        }
    }

    /// <summary>
    /// True for a direct use only; a path through a third folder does not count.
    /// </summary>
    public bool Uses(string from, string to) => _edges.ContainsKey((from, to));

    public IEnumerable<Reference> References(string from, string to) =>
        _edges.TryGetValue((from, to), out var list)
            ? list.Select(r => new Reference(from, to, r.FromType, r.ToType))
            : Enumerable.Empty<Reference>();

    /// <summary>
    /// Gives the folders that the given one uses directly, not those that use it. Keys are unique,
    /// so no folder repeats, and sorting fixes the order in which Cycles walks.
    /// </summary>
    public IEnumerable<string> UsedBy(string from) =>
        _edges.Keys.Where(k => k.From == from).Select(k => k.To).OrderBy(t => t, StringComparer.Ordinal);

    /// <summary>The groups of two or more folders in which every folder reaches every other (Tarjan's components).</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        // index is the order of first visit; low is the smallest index known to be reachable
        // through folders still on the stack. Take A -> B, B -> A and B -> C: A gets 0 and B gets
        // 1, A on the stack lowers low[B] to 0, and C gets 2 and closes alone. Back at A, low
        // equals index, so B and A are popped as one group.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var result = new List<IReadOnlyList<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in UsedBy(v))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    // A folder already popped belongs to a closed group. Letting it lower this
                    // value would break the test below, so the stack check must stay.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            // Nothing below v on the stack can be reached from it, so v and all that lies above it
            // form one group.
            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);

                // A lone folder is no cycle, since the graph has no edges from a folder to itself.
                if (group.Count > 1)
                {
                    group.Sort(StringComparer.Ordinal);
                    result.Add(group);
                }
            }
        }

        // One start may not reach all folders, so each one not yet visited begins a new walk.
        foreach (var f in Folders)
        {
            if (!index.ContainsKey(f))
            {
                Visit(f);
            }
        }

        return result;
    }

    /// <summary>A readable account of every cycle: each use between two folders of one group, with the types behind it.</summary>
    public string DescribeCycles(int examples = 4)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var group in Cycles())
        {
            sb.Append(AssemblyName).Append(": folders that reach each other: ").AppendJoin(", ", group).AppendLine();
            foreach (var from in group)
            {
                foreach (var to in group)
                {
                    // Folders of a group reach each other, perhaps through others, so a given pair
                    // may have no direct edge.
                    if (!_edges.TryGetValue((from, to), out var list))
                    {
                        continue;
                    }

                    // The count covers the whole list even when fewer examples follow: 7 uses with
                    // the default limit print "(7 uses)" and four lines.
                    sb.Append("  ").Append(from).Append(" -> ").Append(to).Append(" (").Append(list.Count).AppendLine(" uses):");
                    foreach (var (ft, tt) in list.Take(examples))
                    {
                        sb.Append("      ").Append(ft).Append(" uses ").AppendLine(tt);
                    }
                }
            }
        }

        // Empty when there are no cycles.
        return sb.ToString();
    }

    /// <summary>Types whose source files are not in the folder their namespace names (relative paths from the symbol file).</summary>
    public IReadOnlyList<string> MisplacedTypes()
    {
        var wrong = new List<string>();
        foreach (var (type, folders) in _sourceFolders)
        {
            string expected = _namespaceOf[type];
            // A partial type can have several source folders, and each wrong one gets its own
            // line. The comparison is case-sensitive.
            foreach (var f in folders)
            {
                if (!string.Equals(f, expected, StringComparison.Ordinal))
                {
                    wrong.Add($"{type}: namespace folder '{expected}', source in '{f}'");
                }
            }
        }

        wrong.Sort(StringComparer.Ordinal);
        return wrong;
    }

    private void ReadSourceFolders(string assemblyPath, MetadataReader md,
        Dictionary<TypeDefinitionHandle, string> folderOf, Dictionary<TypeDefinitionHandle, string> nameOf)
    {
        string pdb = Path.ChangeExtension(assemblyPath, ".pdb");
        // Without a symbol file both tables stay empty, and MisplacedTypes then returns an empty
        // list.
        if (!File.Exists(pdb))
        {
            return;
        }

        using var stream = File.OpenRead(pdb);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var pd = provider.GetMetadataReader();
        string marker = Path.DirectorySeparatorChar + RootNamespace + Path.DirectorySeparatorChar;
        foreach (var h in md.TypeDefinitions)
        {
            if (!folderOf.TryGetValue(h, out var folder))
            {
                continue;
            }

            string type = nameOf[h];
            _namespaceOf[type] = folder;
            foreach (var mh in md.GetTypeDefinition(h).GetMethods())
            {
                // Symbol rows run parallel to the assembly's method rows, so a method's handle
                // converts directly.
                var info = pd.GetMethodDebugInformation(mh.ToDebugInformationHandle());
                // Nil for a method without sequence points, or with points in more than one
                // document.
                if (info.Document.IsNil)
                {
                    continue;
                }

                string file = pd.GetString(pd.GetDocument(info.Document).Name).Replace('/', Path.DirectorySeparatorChar);
                // The last match is taken because a parent directory may bear the project's name
                // too, as in /Airtime.Game/src/Airtime.Game/Play/X.cs, where only the inner one
                // gives "Play".
                int at = file.LastIndexOf(marker, StringComparison.Ordinal);
                if (at < 0 || file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    continue;
                }

                // Turns the path into the form Read gives folders: "Play/Runs/X.cs" becomes
                // "Play.Runs", and a file directly in the project directory becomes "(root)".
                string rel = Path.GetDirectoryName(file[(at + marker.Length)..]) ?? "";
                string relFolder = rel.Length == 0 ? "(root)" : rel.Replace(Path.DirectorySeparatorChar, '.');
                if (!_sourceFolders.TryGetValue(type, out var set))
                {
                    _sourceFolders[type] = set = new HashSet<string>();
                }

                set.Add(relFolder);
            }
        }
    }

    /// <summary>
    /// Operand kind by opcode value, taken from the runtime's own list. Two-byte opcodes have
    /// negative keys, as 0xFE01 is -511 as a short, and IlTokens builds its codes the same way.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>The metadata tokens a method body names (types, methods, fields), in order.</summary>
    private static IEnumerable<int> IlTokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE opens a two-byte opcode: FE 01 becomes 0xFE01 and moves i by 2, while 28 stands
            // alone and moves it by 1.
            short code = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            if (!OperandTypes.TryGetValue(unchecked((short)code), out var operand))
            {
                // An unknown opcode has an unknown length, so going on would read operand bytes as
                // instructions and yield false tokens.
                throw new InvalidDataException($"Unknown IL opcode 0x{code:X4}");
            }

            switch (operand)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, i);
                    // A switch holds a count and then that many 4-byte targets: 3 targets take 4 +
                    // 12 = 16 bytes.
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default: // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>Decodes signatures and resolves tokens, adding every type defined in this assembly that they name.</summary>
    private sealed class TypeCollector : ISignatureTypeProvider<bool, object?>
    {
        private readonly MetadataReader _md;
        /// <summary>
        /// Read replaces this set for each type; additions go to whichever set is current.
        /// </summary>
        public HashSet<TypeDefinitionHandle> Target = new();

        public TypeCollector(MetadataReader md) => _md = md;

        public void AddEntity(EntityHandle h)
        {
            // A type can lack a base type, as interfaces do.
            if (h.IsNil)
            {
                return;
            }

            // Kinds without a case are ignored, among them references to types of other
            // assemblies.
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition:
                    Target.Add((TypeDefinitionHandle)h);
                    break;
                case HandleKind.TypeSpecification:
                    // Constructed types such as arrays and generic instances: decoding calls back
                    // into this object, so List<Foo> adds Foo.
                    _md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    var m = _md.GetMethodDefinition((MethodDefinitionHandle)h);
                    // Counts the declaring type alone. The method's parameter types are charged to
                    // that type when Read reaches its own methods.
                    Target.Add(m.GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Target.Add(_md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var mr = _md.GetMemberReference((MemberReferenceHandle)h);
                    // The parent may itself be a constructed type, so it goes through this method
                    // again to count its type arguments.
                    AddEntity(mr.Parent);
                    if (mr.GetKind() == MemberReferenceKind.Method)
                    {
                        mr.DecodeMethodSignature(this, null);
                    }
                    else
                    {
                        mr.DecodeFieldSignature(this, null);
                    }

                    break;
                case HandleKind.MethodSpecification:
                    var ms = _md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // A call of a generic method counts both the method's owner and the type
                    // arguments, which stand in the signature decoded next.
                    AddEntity(ms.Method);
                    ms.DecodeSignature(this, null);
                    break;
            }
        }

        public void AddAttributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var ah in attributes)
            {
                // The constructor leads to the attribute's class, by definition or by reference.
                AddEntity(_md.GetCustomAttribute(ah).Constructor);
            }
        }

        /// <summary>
        /// Types of this assembly named in a signature arrive here. The bool returned by these
        /// provider methods carries no meaning; it fills the type parameter the interface demands.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Target.Add(handle);
            return true;
        }

        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            return true;
        }

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => true;
        /// <summary>
        /// Nothing to add for composite types: the decoder visits the parts first, so for Foo[]
        /// GetTypeFromDefinition has already recorded Foo.
        /// </summary>
        public bool GetArrayType(bool elementType, ArrayShape shape) => true;
        public bool GetByReferenceType(bool elementType) => true;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;
        public bool GetGenericMethodParameter(object? genericContext, int index) => true;
        public bool GetGenericTypeParameter(object? genericContext, int index) => true;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
        public bool GetPinnedType(bool elementType) => true;
        public bool GetPointerType(bool elementType) => true;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;
        public bool GetSZArrayType(bool elementType) => true;
    }
}
