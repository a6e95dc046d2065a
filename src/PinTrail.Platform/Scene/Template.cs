using System.Text.Json;

namespace PinTrail.Platform.Scene;

/// <summary>An object template read from a JSON file: one root object with its children and components.</summary>
public sealed class Template
{
    internal Template(string path, JsonElement root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }
    internal JsonElement Root { get; }
    public override string ToString() => Path;
}

/// <summary>A scene read from a JSON file: a list of root objects.</summary>
public sealed class SceneFile
{
    internal SceneFile(string name, JsonElement objects)
    {
        Name = name;
        Objects = objects;
    }

    public string Name { get; }
    internal JsonElement Objects { get; }
}

public sealed class SceneFormatException(string message) : Exception(message);
