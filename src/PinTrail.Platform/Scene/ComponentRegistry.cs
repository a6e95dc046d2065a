/*
 * Maps names, compared case-sensitively, to a component type and a factory; a name must be
 * registered before it is looked up, since an unknown one gives false or null, not an exception.
 */
namespace PinTrail.Platform.Scene;

/// <summary>The component types scene and template files may name. Registered explicitly, never scanned.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, (Type Type, Func<Component> Create)> _types = new(StringComparer.Ordinal);

    public ComponentRegistry Register<T>(string? name = null) where T : Component, new()
    {
        // Registering a name again replaces its earlier entry without an error.
        _types[name ?? typeof(T).Name] = (typeof(T), () => new T());
        return this;
    }

    public bool TryCreate(string name, out Component component)
    {
        if (_types.TryGetValue(name, out var entry))
        {
            component = entry.Create();
            return true;
        }
        component = null!;
        return false;
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var e) ? e.Type : null;

    public IEnumerable<string> Names => _types.Keys;
}
