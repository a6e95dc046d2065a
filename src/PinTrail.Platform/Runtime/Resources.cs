using System.Text.Json;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>
/// Assets by resource path: "Component/AlleyGroup" is assets/Resources/Component/AlleyGroup.json,
/// "GuiTexture2D/Circle0" is assets/Resources/GuiTexture2D/Circle0.png. A missing resource gives null and one log line.
/// </summary>
public sealed class Resources
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly GameLog _log;

    public Resources(string assetsRoot, GameLog log)
    {
        AssetsRoot = assetsRoot;
        _log = log;
    }

    public string AssetsRoot { get; }
    public string ResourcesRoot => Path.Combine(AssetsRoot, "Resources");

    /// <summary>Set by the engine so that skins can be read with the scene field reader.</summary>
    internal SceneBuilder? Builder;

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>The pictures loaded so far (a renderer may hold copies of them).</summary>
    public IEnumerable<Texture> Textures
    {
        get
        {
            foreach (var v in _cache.Values)
                if (v is Texture t) yield return t;
        }
    }

    public object? Load(Type type, string path)
    {
        if (_cache.TryGetValue((type, path), out var cached)) return cached;
        object? result = null;
        if (IsSafeRelative(path))
        {
            if (type == typeof(Template)) result = LoadTemplate(path);
            else if (type == typeof(Texture)) result = LoadTexture(path);
            else if (type == typeof(AudioClip)) result = LoadClip(path);
            else if (type == typeof(GuiSkin)) result = LoadSkin(path);
            else throw new ArgumentException($"{type.Name} is not a resource type");
        }
        if (result is null) _log.Write($"Resource not found: {path} ({type.Name})");
        _cache[(type, path)] = result;
        return result;
    }

    /// <summary>Where a resource of this kind would live, without loading it.</summary>
    public string? Locate(Type type, string path)
    {
        if (!IsSafeRelative(path)) return null;
        string[] exts = type == typeof(Template) || type == typeof(GuiSkin) ? [".json"]
            : type == typeof(Texture) ? [".png", ".jpg"]
            : type == typeof(AudioClip) ? [".wav", ".ogg"]
            : [];
        foreach (var ext in exts)
        {
            var full = Path.Combine(ResourcesRoot, path + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public SceneFile? LoadScene(string name)
    {
        if (!IsSafeRelative(name)) return null;
        var file = Path.Combine(AssetsRoot, "Scenes", name + ".json");
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneFormatException($"{file}: a scene needs an \"objects\" array");
        return new SceneFile(name, objects.Clone());
    }

    private static bool IsSafeRelative(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p is ".." or "");

    private Template? LoadTemplate(string path)
    {
        var file = Locate(typeof(Template), path);
        if (file is null) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
        if (!doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException($"{file}: a template needs a \"root\" object");
        return new Template(path, root.Clone());
    }

    private Texture? LoadTexture(string path)
    {
        var file = Locate(typeof(Texture), path);
        if (file is null) return null;
        try
        {
            return Texture.FromFile(path, file);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _log.Write(e.Message);
            return null;
        }
    }

    private AudioClip? LoadClip(string path)
    {
        var file = Locate(typeof(AudioClip), path);
        return file is null ? null : new AudioClip(path, file);
    }

    private GuiSkin? LoadSkin(string path)
    {
        var file = Locate(typeof(GuiSkin), path);
        if (file is null || Builder is null) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
        var skin = new GuiSkin { Name = path };
        Builder.ReadPlainObject(skin, doc.RootElement, file);
        return skin;
    }
}
