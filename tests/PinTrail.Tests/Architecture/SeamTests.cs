using System.Reflection;
using System.Text.RegularExpressions;
using PinTrail.Platform.Runtime;

namespace PinTrail.Tests.Architecture;

/// <summary>
/// The engine seam: raylib is named only under Platform/Raylib, Jitter2 only under Platform/Physics, and the game
/// names neither. Read twice: from the source (any mention in code) and from the built assemblies (what the
/// compiler linked and what the platform's members are typed with).
/// </summary>
public sealed partial class SeamTests
{
    internal static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PinTrail.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (PinTrail.slnx) is not above the tests");
    }

    /// <summary>A library, the words that name it in code, and the one folder allowed to.</summary>
    public sealed record Library(string Name, string Namespace, string Assembly, string Folder);

    public static readonly Library Raylib = new("raylib", "Raylib_cs", "Raylib-cs", "src/PinTrail.Platform/Raylib/");
    public static readonly Library Jitter = new("Jitter2", "Jitter2", "Jitter2", "src/PinTrail.Platform/Physics/");

    public static TheoryData<string> Libraries => new() { Raylib.Name, Jitter.Name };
    private static Library Of(string name) => name == Raylib.Name ? Raylib : Jitter;

    [GeneratedRegex(@"//[^\n]*|/\*[\s\S]*?\*/|""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex CommentsAndStrings();

    /// <summary>Every source file (C# and project files) of the game and the platform that names the library outside its folder.</summary>
    internal static List<string> SourceViolations(Library lib, string root)
    {
        var word = new Regex($@"\b{Regex.Escape(lib.Namespace)}\b");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            if (!rel.EndsWith(".cs", StringComparison.Ordinal) && !rel.EndsWith(".csproj", StringComparison.Ordinal)) continue;
            if (rel.StartsWith(lib.Folder, StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            // comments and strings go, their line breaks stay, so that line numbers hold
            if (rel.EndsWith(".cs", StringComparison.Ordinal)) text = CommentsAndStrings().Replace(text, m => new string('\n', m.Value.Count(c => c == '\n')));
            // the platform's project file is where the packages are referenced; a global using there is still a breach
            else if (rel == "src/PinTrail.Platform/PinTrail.Platform.csproj") text = Regex.Replace(text, @"<PackageReference Include=""[^""]+"" />", "");
            else if (text.Contains($"\"{lib.Assembly}\"", StringComparison.Ordinal)) found.Add(rel + ": references the package");
            foreach (var line in text.Split('\n').Select((l, i) => (l, i)).Where(x => word.IsMatch(x.l)))
                found.Add($"{rel}:{line.i + 1}: {line.l.Trim()}");
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public void The_source_names_the_library_only_in_its_folder(string name)
    {
        var lib = Of(name);
        Assert.Empty(SourceViolations(lib, Root));
        // and the folder itself does use it: the check looks at the right place
        Assert.Contains(Directory.EnumerateFiles(Path.Combine(Root, lib.Folder), "*.cs"),
            f => File.ReadAllText(f).Contains(lib.Namespace, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Libraries))]
    public void The_game_assembly_is_not_linked_against_the_library(string name)
    {
        var lib = Of(name);
        var game = typeof(PinTrail.GameSetup).Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name == lib.Assembly);
        Assert.Contains(typeof(Engine).Assembly.GetReferencedAssemblies(), a => a.Name == lib.Assembly);
    }

    /// <summary>Members of platform types outside the library's namespace whose types come from the library.</summary>
    internal static List<string> MemberViolations(Library lib, Assembly platform, string allowedNamespace)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        bool FromLib(Type? t) => t != null && (t.Assembly.GetName().Name == lib.Assembly
            || (t.HasElementType && FromLib(t.GetElementType()))
            || (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(FromLib)));
        var found = new List<string>();
        foreach (var type in platform.GetTypes())
        {
            if (type.Namespace == allowedNamespace || type.Namespace?.StartsWith(allowedNamespace + ".", StringComparison.Ordinal) == true) continue;
            if (FromLib(type.BaseType) || type.GetInterfaces().Any(FromLib)) found.Add($"{type.FullName}: derives from the library");
            foreach (var f in type.GetFields(all).Where(f => FromLib(f.FieldType))) found.Add($"{type.FullName}.{f.Name}");
            foreach (var p in type.GetProperties(all).Where(p => FromLib(p.PropertyType))) found.Add($"{type.FullName}.{p.Name}");
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                if ((m is MethodInfo mi && FromLib(mi.ReturnType)) || m.GetParameters().Any(p => FromLib(p.ParameterType)))
                    found.Add($"{type.FullName}.{m.Name}");
        }
        return found;
    }

    [Fact]
    public void Platform_types_outside_the_two_folders_hold_no_library_types()
    {
        var platform = typeof(Engine).Assembly;
        Assert.Empty(MemberViolations(Raylib, platform, "PinTrail.Platform.Raylib"));
        Assert.Empty(MemberViolations(Jitter, platform, "PinTrail.Platform.Physics"));
        // the physics folder does hold Jitter2 types: the check can see them
        Assert.NotEmpty(MemberViolations(Jitter, platform, "PinTrail.Platform.Raylib"));
    }

    [Fact]
    public void A_mention_outside_the_folder_is_caught_and_comments_are_not()
    {
        using var tree = new TempTree();
        tree.Write("src/PinTrail.Platform/Raylib/Window.cs", "using Raylib_cs;\n");
        tree.Write("src/PinTrail.Platform/Physics/World.cs", "using Jitter2;\n");
        tree.Write("src/PinTrail.Platform/Scene/Said.cs", "// Jitter2 and Raylib_cs are named in a comment\nvar s = \"Raylib_cs\";\n");
        tree.Write("src/PinTrail.Platform/PinTrail.Platform.csproj", "<PackageReference Include=\"Raylib-cs\" />\n<PackageReference Include=\"Jitter2\" />\n");
        Assert.Empty(SourceViolations(Raylib, tree.Root));
        Assert.Empty(SourceViolations(Jitter, tree.Root));

        tree.Write("src/PinTrail/game/Leak.cs", "namespace PinTrail.Game; // a comment first\nclass Leak { Jitter2.World? w; } /* and after */\n");
        tree.Write("src/PinTrail.Platform/Rendering/Leak.cs", "using static Raylib_cs.Raylib;\n");
        tree.Write("src/PinTrail/PinTrail.csproj", "<PackageReference Include=\"Raylib-cs\" />\n");
        Assert.Equal(["src/PinTrail/game/Leak.cs:2: class Leak { Jitter2.World? w; }"], SourceViolations(Jitter, tree.Root));
        Assert.Equal(["src/PinTrail.Platform/Rendering/Leak.cs:1: using static Raylib_cs.Raylib;", "src/PinTrail/PinTrail.csproj: references the package"],
            SourceViolations(Raylib, tree.Root).Order(StringComparer.Ordinal));
    }
}
