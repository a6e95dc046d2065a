using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Text;

namespace PinTrail.Tests.Packaging;

/// <summary>
/// PinTrail.exe as Windows sees it, read from the file a win-x64 build makes here: a windowed program (no console
/// opens beside the game), with the game's icon and its version in the resources.
/// </summary>
public sealed class WindowsExeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pintrail-winexe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PinTrail.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository is not above the tests");
    }

    /// <summary>Builds the game for win-x64 (framework-dependent: only the apphost is Windows') into a folder of its own.</summary>
    private string BuildForWindows(string root)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", Path.Combine(root, "src", "PinTrail", "PinTrail.csproj"), "-c", "Release", "-r", "win-x64",
                     "--self-contained", "false", "--artifacts-path", _dir, "-nologo", "-v:q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the win-x64 build failed: {output} {err.Result}");
        return Directory.GetFiles(_dir, "PinTrail.exe", SearchOption.AllDirectories).Single();
    }

    /// <summary>The data of each resource of one type, by id, walking the three levels of the resource directory.</summary>
    private static Dictionary<int, byte[]> Resources(PEReader pe, int type)
    {
        var table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        var section = pe.GetSectionData(table.RelativeVirtualAddress);
        var rsrc = section.GetContent(0, table.Size).AsSpan().ToArray();
        var image = pe.GetEntireImage().GetContent();
        var found = new Dictionary<int, byte[]>();

        IEnumerable<(int Id, int Offset, bool IsDirectory)> Entries(int at)
        {
            int named = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(at + 12));
            int ids = BinaryPrimitives.ReadUInt16LittleEndian(rsrc.AsSpan(at + 14));
            for (int i = 0; i < named + ids; i++)
            {
                int e = at + 16 + 8 * i;
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(e));
                uint target = BinaryPrimitives.ReadUInt32LittleEndian(rsrc.AsSpan(e + 4));
                yield return ((name & 0x8000_0000) != 0 ? -1 : (int)name, (int)(target & 0x7FFF_FFFF), (target & 0x8000_0000) != 0);
            }
        }

        foreach (var t in Entries(0).Where(e => e.Id == type && e.IsDirectory))
            foreach (var name in Entries(t.Offset).Where(e => e.IsDirectory))
                foreach (var language in Entries(name.Offset).Where(e => !e.IsDirectory))
                {
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(language.Offset));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(rsrc.AsSpan(language.Offset + 4));
                    Assert.True(pe.PEHeaders.TryGetDirectoryOffset(new DirectoryEntry(rva, size), out int fileOffset));
                    found[name.Id] = image.AsSpan(fileOffset, size).ToArray();
                }
        return found;
    }

    private const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;

    [Fact]
    public void The_windows_exe_is_a_windowed_program_with_the_games_icon_and_version()
    {
        var root = RepoRoot();
        var exe = BuildForWindows(root);
        using var pe = new PEReader(File.OpenRead(exe));

        Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);

        // The icon group lists each picture of pintrail.ico, and each picture is that file's, byte for byte.
        var ico = File.ReadAllBytes(Path.Combine(root, "src", "PinTrail", "assets", "icon", "pintrail.ico"));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var group = Resources(pe, RtGroupIcon).Values.Single();
        Assert.Equal(count, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)));
        var icons = Resources(pe, RtIcon);
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var grouped = group.AsSpan(6 + 14 * i, 14);
            // width, height, colours, reserved, planes, bits per pixel, bytes: the same in both headers
            Assert.Equal(entry[..12].ToArray(), grouped[..12].ToArray());
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            int id = BinaryPrimitives.ReadUInt16LittleEndian(grouped[12..]);
            Assert.Equal(ico.AsSpan(offset, length).ToArray(), icons[id]);
        }

        // The version block names the product and its version, as Explorer's properties show them.
        var version = Encoding.Unicode.GetString(Resources(pe, RtVersion).Values.Single());
        var declared = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(root, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Contains("ProductName\0PinTrail\0", version);
        Assert.Contains("FileVersion\0" + declared + ".0\0", version);
        Assert.Contains("ProductVersion\0" + declared, version);
        Assert.Contains("LegalCopyright\0Copyright (c) 2026-2027 PinTrail developers; MIT licence\0", version);
    }
}
