using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using PinTrail.Platform.Runtime;
using Types = System.Collections.Generic.List<System.Reflection.Metadata.TypeDefinitionHandle>;

namespace PinTrail.Tests.Architecture;

/// <summary>
/// The folders of the platform, and those of the game, form layers: no folder reaches, however indirectly, one
/// that reaches it back. A dependency is any use of a type of another folder, read twice: from the built assembly
/// (signatures, attributes and every token of every method body, which catches fully qualified names and inferred
/// types) and from the source (using directives and qualified names, which catch constants the compiler copies in).
/// </summary>
public sealed partial class FolderDependencyTests
{
    /// <summary>
    /// An assembly's folders: their namespaces start with <paramref name="Prefix"/>; a type in the prefix's own
    /// namespace (or none) is in the folder <paramref name="Top"/>, or in none when that is null.
    /// </summary>
    internal sealed record Scope(string Prefix, string? Top, string Source, string Assembly);

    internal static readonly Scope Platform = new("PinTrail.Platform", null, "src/PinTrail.Platform", typeof(Engine).Assembly.Location);
    // the game's top folder holds the program and the engine's set-up; the platform is below every game folder
    internal static readonly Scope Game = new("PinTrail", "(top)", "src/PinTrail", typeof(PinTrail.Game.MainGameScript).Assembly.Location);

    /// <summary>The folder a namespace belongs to ("PinTrail.Platform.Foo.Bar" is Foo); null outside the scope.</summary>
    internal static string? FolderOf(string? ns, Scope? scope = null)
    {
        scope ??= Platform;
        if (ns is null) return null;
        if (ns.Length == 0 || ns == scope.Prefix) return scope.Top;
        if (!ns.StartsWith(scope.Prefix + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(scope.Prefix.Length + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        var folder = dot < 0 ? rest : rest[..dot];
        // the platform is another assembly, and the game's tests are not the game
        return scope != Platform && folder is "Platform" or "Tests" ? null : folder;
    }

    /// <summary>Folder → the folders its types use, from the compiled assembly.</summary>
    internal static Dictionary<string, SortedSet<string>> FromAssembly(string path, bool bodies = true, Scope? scope = null)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var graph = new Dictionary<string, SortedSet<string>>();
        var provider = new TypeCollector(md, bodies);
        foreach (var handle in md.TypeDefinitions)
        {
            // the compiler's own types (<PrivateImplementationDetails>, in no namespace) belong to no folder
            if (TypeCollector.IsGenerated(md, handle)) continue;
            var from = FolderOf(TypeCollector.NamespaceOf(md, handle), scope);
            if (from is null) continue;
            var used = new HashSet<TypeDefinitionHandle>();
            provider.Collect(handle, used, pe);
            var to = graph.TryGetValue(from, out var set) ? set : graph[from] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var u in used)
                if (!TypeCollector.IsGenerated(md, u) && FolderOf(TypeCollector.NamespaceOf(md, u), scope) is { } folder && folder != from) to.Add(folder);
        }
        return graph;
    }

    [GeneratedRegex(@"\bPinTrail\.Platform\.([A-Za-z_]\w*)")]
    private static partial Regex PlatformName();

    [GeneratedRegex(@"\bPinTrail\.([A-Za-z_]\w*)")]
    private static partial Regex GameName();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"//[^\n]*|/\*[\s\S]*?\*/|""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex CommentsAndStrings();

    /// <summary>
    /// The game's folder → the folders its source names (usings and qualified names, comments and strings aside);
    /// a file belongs to the folder of the namespace it declares.
    /// </summary>
    internal static Dictionary<string, SortedSet<string>> FromGameSource(string gameFolder)
    {
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (var file in SourceFiles(gameFolder))
        {
            var text = CommentsAndStrings().Replace(File.ReadAllText(file), "");
            var ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            if (FolderOf(ns, Game) is not { } from) continue;
            var to = graph.TryGetValue(from, out var set) ? set : graph[from] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (Match name in GameName().Matches(text))
                if (FolderOf("PinTrail." + name.Groups[1].Value, Game) is { } folder && folder != from) to.Add(folder);
        }
        return graph;
    }

    /// <summary>The C# files of a project's folder, its build output aside.</summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"));

    /// <summary>Folder → the folders its source names (usings and qualified names, comments and strings aside).</summary>
    internal static Dictionary<string, SortedSet<string>> FromSource(string platformFolder)
    {
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (var dir in Directory.EnumerateDirectories(platformFolder))
        {
            var from = Path.GetFileName(dir);
            if (from is "bin" or "obj") continue;
            var to = graph[from] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                foreach (Match m in PlatformName().Matches(CommentsAndStrings().Replace(File.ReadAllText(file), "")))
                    if (m.Groups[1].Value != from) to.Add(m.Groups[1].Value);
        }
        return graph;
    }

    /// <summary>Cycles, each as its folders in order: the shortest through each folder that no cycle found so far passes.</summary>
    internal static List<List<string>> Cycles(Dictionary<string, SortedSet<string>> graph)
    {
        var cycles = new List<List<string>>();
        var reported = new HashSet<string>();
        foreach (var start in graph.Keys.Order(StringComparer.Ordinal))
        {
            if (reported.Contains(start)) continue;
            // the shortest way back to the start, breadth first
            var back = new Dictionary<string, string>();
            var queue = new Queue<string>([start]);
            List<string>? cycle = null;
            while (queue.Count > 0 && cycle is null)
            {
                var at = queue.Dequeue();
                foreach (var next in graph.GetValueOrDefault(at) ?? [])
                {
                    if (next == start)
                    {
                        cycle = [at];
                        while (cycle[0] != start) cycle.Insert(0, back[cycle[0]]);
                        break;
                    }
                    if (back.TryAdd(next, at)) queue.Enqueue(next);
                }
            }
            if (cycle is null) continue;
            cycles.Add(cycle);
            reported.UnionWith(cycle);
        }
        return cycles;
    }

    private static string Show(Dictionary<string, SortedSet<string>> graph) =>
        string.Join("\n", graph.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} -> {string.Join(", ", kv.Value)}"));

    private static string ShowCycles(List<List<string>> cycles) =>
        string.Join("; ", cycles.Select(c => string.Join(" -> ", c.Append(c[0]))));

    private static Dictionary<string, SortedSet<string>> Both(Scope scope)
    {
        var graph = FromAssembly(scope.Assembly, scope: scope);
        var source = Path.Combine(SeamTests.Root, scope.Source);
        foreach (var (from, to) in scope == Platform ? FromSource(source) : FromGameSource(source))
            if (graph.TryGetValue(from, out var set)) set.UnionWith(to);
            else graph[from] = to;
        return graph;
    }

    [Fact]
    public void No_platform_folder_depends_on_one_that_depends_on_it()
    {
        var graph = Both(Platform);
        var cycles = Cycles(graph);
        Assert.True(cycles.Count == 0, $"cycles: {ShowCycles(cycles)}\n{Show(graph)}");
        // the scan sees the layers it checks: the engine uses the component model and the subsystems, they use the model
        Assert.Superset(new SortedSet<string>(["Audio", "Physics", "Rendering", "Scene", "Ui"]), graph["Runtime"]);
        Assert.Contains("Scene", graph["Physics"]);
        Assert.Contains("Runtime", graph["Raylib"]);
    }

    [GeneratedRegex(@"\bpartial\s+(?:class|struct|record|interface)\s+(\w+)")]
    private static partial Regex PartialType();

    public static TheoryData<string> Projects => new() { Platform.Source, Game.Source };

    [Theory]
    [MemberData(nameof(Projects))]
    public void Folders_are_named_in_one_case_as_their_namespaces_and_a_class_keeps_its_partials_in_one(string project)
    {
        var scope = project == Platform.Source ? Platform : Game;
        var root = Path.Combine(SeamTests.Root, project);
        var wrong = new List<string>();
        var partials = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var file in SourceFiles(root))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var folder = relative.Contains('/', StringComparison.Ordinal) ? relative[..relative.IndexOf('/', StringComparison.Ordinal)] : null;
            var text = CommentsAndStrings().Replace(File.ReadAllText(file), "");
            var ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            // the platform's folders are capitalised, the game's lower case; each is its namespace's folder
            if (folder is not null && (folder != (scope == Platform ? char.ToUpperInvariant(folder[0]) + folder[1..] : folder.ToLowerInvariant())
                || !string.Equals(folder, FolderOf(ns, scope), StringComparison.OrdinalIgnoreCase)))
                wrong.Add($"{relative} (namespace {ns})");
            foreach (Match p in PartialType().Matches(text))
            {
                var key = $"{ns}.{p.Groups[1].Value}";
                (partials.TryGetValue(key, out var dirs) ? dirs : partials[key] = new SortedSet<string>(StringComparer.Ordinal))
                    .Add(Path.GetDirectoryName(relative) ?? "");
            }
        }
        Assert.True(wrong.Count == 0, "folder and namespace disagree: " + string.Join("; ", wrong));
        var spread = partials.Where(kv => kv.Value.Count > 1).Select(kv => $"{kv.Key} in {string.Join(", ", kv.Value)}").ToList();
        Assert.True(spread.Count == 0, "partials spread over folders: " + string.Join("; ", spread));
        // the scan reads the partial classes: the engine's and the game's controller are in several files each
        Assert.Contains(scope == Platform ? "PinTrail.Platform.Runtime.Engine" : "PinTrail.Game.MainGameScript", partials.Keys);
    }

    [Fact]
    public void The_assembly_scan_sees_uses_inside_method_bodies()
    {
        var all = FromAssembly(typeof(Engine).Assembly.Location);
        var signatures = FromAssembly(typeof(Engine).Assembly.Location, bodies: false);
        // a transform keeps its rotations through the simulation's maths (SimMath), in method bodies only
        Assert.Contains("Numerics", all["Scene"]);
        Assert.DoesNotContain("Numerics", signatures["Scene"]);
    }

    public static TheoryData<string, string> Graphs => new()
    {
        { "A>B B>C", "" },
        { "A>B B>A", "A -> B -> A" },
        { "A>B B>C C>A D>A", "A -> B -> C -> A" },
        { "A>B B>A C>D D>C", "A -> B -> A; C -> D -> C" },
        { "A>B A>C B>D C>D", "" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void A_cycle_of_any_length_is_found_and_named(string edges, string expected)
    {
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (var edge in edges.Split(' '))
        {
            var (from, to) = (edge[..edge.IndexOf('>', StringComparison.Ordinal)], edge[(edge.IndexOf('>', StringComparison.Ordinal) + 1)..]);
            (graph.TryGetValue(from, out var set) ? set : graph[from] = new SortedSet<string>(StringComparer.Ordinal)).Add(to);
        }
        Assert.Equal(expected, ShowCycles(Cycles(graph)));
    }

    [Fact]
    public void The_source_scan_reads_usings_and_qualified_names_but_not_comments()
    {
        using var tree = new TempTree();
        tree.Write("Scene/A.cs", "using PinTrail.Platform.Input;\nnamespace PinTrail.Platform.Scene;\n// PinTrail.Platform.Runtime in a comment\nclass A { string s = \"PinTrail.Platform.Audio\"; }\n");
        tree.Write("Scene/Deeper/B.cs", "namespace PinTrail.Platform.Scene.Deeper;\nclass B { PinTrail.Platform.Runtime.Engine? e; }\n");
        tree.Write("Runtime/C.cs", "using PinTrail.Platform.Scene;\nnamespace PinTrail.Platform.Runtime;\n");
        var graph = FromSource(tree.Root);
        Assert.Equal(["Input", "Runtime"], graph["Scene"]);
        Assert.Equal("Runtime -> Scene -> Runtime", ShowCycles(Cycles(graph)));
    }

    /// <summary>Collects the type definitions a type uses: its signatures, attributes and method bodies.</summary>
    private sealed class TypeCollector(MetadataReader md, bool bodies) : ISignatureTypeProvider<Types, object?>
    {
        private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        internal static string? NamespaceOf(MetadataReader md, TypeDefinitionHandle handle)
        {
            var def = md.GetTypeDefinition(handle);
            while (def.IsNested) def = md.GetTypeDefinition(def.GetDeclaringType());
            return md.GetString(def.Namespace);
        }

        internal static bool IsGenerated(MetadataReader md, TypeDefinitionHandle handle)
        {
            var def = md.GetTypeDefinition(handle);
            while (def.IsNested) def = md.GetTypeDefinition(def.GetDeclaringType());
            return md.GetString(def.Name).StartsWith('<');
        }

        internal void Collect(TypeDefinitionHandle handle, HashSet<TypeDefinitionHandle> used, PEReader pe)
        {
            var def = md.GetTypeDefinition(handle);
            AddType(def.BaseType, used);
            foreach (var i in def.GetInterfaceImplementations()) AddType(md.GetInterfaceImplementation(i).Interface, used);
            foreach (var g in def.GetGenericParameters())
                foreach (var c in md.GetGenericParameter(g).GetConstraints()) AddType(md.GetGenericParameterConstraint(c).Type, used);
            AddAttributes(def.GetCustomAttributes(), used);
            foreach (var f in def.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                used.UnionWith(field.DecodeSignature(this, null));
                AddAttributes(field.GetCustomAttributes(), used);
            }
            foreach (var p in def.GetProperties()) AddAttributes(md.GetPropertyDefinition(p).GetCustomAttributes(), used);
            foreach (var e in def.GetEvents()) AddType(md.GetEventDefinition(e).Type, used);
            foreach (var m in def.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                Add(method.DecodeSignature(this, null), used);
                AddAttributes(method.GetCustomAttributes(), used);
                foreach (var p in method.GetParameters()) AddAttributes(md.GetParameter(p).GetCustomAttributes(), used);
                foreach (var g in method.GetGenericParameters())
                    foreach (var c in md.GetGenericParameter(g).GetConstraints()) AddType(md.GetGenericParameterConstraint(c).Type, used);
                if (!bodies || method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null)) used.UnionWith(local);
                AddBody(body.GetILReader(), used);
                foreach (var region in body.ExceptionRegions)
                    if (region.Kind == ExceptionRegionKind.Catch) AddType(region.CatchType, used);
            }
        }

        private static void Add(MethodSignature<Types> signature, HashSet<TypeDefinitionHandle> used)
        {
            used.UnionWith(signature.ReturnType);
            foreach (var p in signature.ParameterTypes) used.UnionWith(p);
        }

        private void AddAttributes(CustomAttributeHandleCollection attributes, HashSet<TypeDefinitionHandle> used)
        {
            foreach (var a in attributes) AddToken(md.GetCustomAttribute(a).Constructor, used);
        }

        private void AddBody(BlobReader il, HashSet<TypeDefinitionHandle> used)
        {
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (OpCodesByValue[value].OperandType)
                {
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                        AddToken(MetadataTokens.EntityHandle(il.ReadInt32()), used);
                        break;
                    case OperandType.InlineSwitch:
                        // the count must be read before the offset is: "Offset += 4 * ReadInt32()" lost the count's own 4 bytes
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    default:
                        il.Offset += 4;
                        break;
                }
            }
        }

        private void AddType(EntityHandle handle, HashSet<TypeDefinitionHandle> used)
        {
            if (!handle.IsNil) AddToken(handle, used);
        }

        private void AddToken(EntityHandle handle, HashSet<TypeDefinitionHandle> used)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    used.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    used.UnionWith(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null));
                    break;
                case HandleKind.FieldDefinition:
                    var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                    used.Add(field.GetDeclaringType());
                    used.UnionWith(field.DecodeSignature(this, null));
                    break;
                case HandleKind.MethodDefinition:
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                    used.Add(method.GetDeclaringType());
                    Add(method.DecodeSignature(this, null), used);
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    AddToken(member.Parent, used);
                    if (member.GetKind() == MemberReferenceKind.Method) Add(member.DecodeMethodSignature(this, null), used);
                    else used.UnionWith(member.DecodeFieldSignature(this, null));
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    AddToken(instantiation.Method, used);
                    foreach (var t in instantiation.DecodeSignature(this, null)) used.UnionWith(t);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    if (sig.GetKind() == StandaloneSignatureKind.Method) Add(sig.DecodeMethodSignature(this, null), used);
                    break;
            }
        }

        public Types GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public Types GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [];
        public Types GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public Types GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        public Types GetSZArrayType(Types elementType) => elementType;
        public Types GetArrayType(Types elementType, ArrayShape shape) => elementType;
        public Types GetByReferenceType(Types elementType) => elementType;
        public Types GetPointerType(Types elementType) => elementType;
        public Types GetPinnedType(Types elementType) => elementType;
        public Types GetModifiedType(Types modifier, Types unmodifiedType, bool isRequired) => [.. modifier, .. unmodifiedType];
        public Types GetGenericInstantiation(Types genericType, ImmutableArray<Types> typeArguments) => [.. genericType, .. typeArguments.SelectMany(t => t)];
        public Types GetGenericMethodParameter(object? context, int index) => [];
        public Types GetGenericTypeParameter(object? context, int index) => [];
        public Types GetFunctionPointerType(MethodSignature<Types> signature) => [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(t => t)];
    }
}
