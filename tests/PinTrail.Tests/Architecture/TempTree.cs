namespace PinTrail.Tests.Architecture;

/// <summary>A small source tree in a temp folder, for showing what a scan finds; gone when disposed.</summary>
internal sealed class TempTree : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("pintrail-tree-").FullName;

    public void Write(string rel, string text)
    {
        var path = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
