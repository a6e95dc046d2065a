using System.Runtime.InteropServices;

namespace PinTrail.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("pintrail-test-").FullName;

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>The kinds <see cref="MakeSpecial"/> knows: things other than a regular file where a file is read.</summary>
    public static readonly string[] SpecialKinds = ["named pipe", "folder", "link to /dev/zero", "link to /dev/urandom"];

    /// <summary>Puts something other than a regular file at <paramref name="name"/>; a folder has a file inside.</summary>
    public void MakeSpecial(string name, string kind)
    {
        var path = this[name];
        switch (kind)
        {
            case "named pipe":
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(System.IO.Path.Combine(path, "inside"), "x");
                break;
            default:
                File.CreateSymbolicLink(path, kind["link to ".Length..]);
                break;
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
