/*
 * Holds an object's components and its own active flag, while parent and child links live in its
 * transform, so hierarchy questions are answered by walking transforms. Once Engine is set,
 * switching the object or adding a component is reported there, and the engine then attaches,
 * wakes or notifies components. Without an engine the same calls change only local state.
 */
namespace PinTrail.Platform.Scene;

/// <summary>A named node of the scene graph carrying a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The engine this object lives in; null for objects made outside a running engine.</summary>
    public IEngine? Engine { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed by walking up the parents at each call, so no cached state needs updating; an
    /// object whose own flag is true still gives false under an inactive parent.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool IsDestroyed { get; internal set; }
    public bool SurvivesSceneLoad { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The flag must change before the engine is told, because the engine reads
        // ActiveInHierarchy across the subtree to notify components.
        _activeSelf = value;
        Engine?.OnActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null && component.GameObject != this)
            throw new InvalidOperationException("A component belongs to one object only.");
        // Owner and list entry come before the engine call, which reads the owner and may run
        // Awake at once.
        component.GameObject = this;
        _components.Add(component);
        Engine?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins; T may also be an interface.
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object and all its descendants that are active in the hierarchy, depth first.</summary>
    public void CollectActiveDescendants(List<GameObject> into, bool includeSelf = true)
    {
        // An inactive object ends its whole branch, as nothing below it can be active in the
        // hierarchy.
        if (!ActiveInHierarchy) return;
        if (includeSelf) into.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectActiveDescendants(into, true);
    }

    public override string ToString() => Name;
}
