namespace PinTrail.Platform.Scene;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    /// <summary>Set when the component is attached; components made with <c>new</c> are usable before that.</summary>
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    internal bool Awoken;
    internal bool Destroyed;

    /// <summary>Engine-internal life cycle: the object entered the world (after its scene or template was built).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-internal life cycle: the object is being destroyed.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Engine-internal: the object's active state in the hierarchy changed.</summary>
    internal virtual void OnActiveChanged(bool active) { }
}
