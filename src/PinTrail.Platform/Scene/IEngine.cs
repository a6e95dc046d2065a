using PinTrail.Platform.Device;
using PinTrail.Platform.Input;

namespace PinTrail.Platform.Scene;

/// <summary>
/// What objects and the subsystems below the engine see of the world they live in. The engine composes those
/// subsystems, so they reach it, and each other, only through this (a subsystem finds its own part with
/// <see cref="GetService{T}"/>).
/// </summary>
public interface IEngine
{
    GameLog Log { get; }
    DeviceContext Device { get; }
    InputState Input { get; }
    ComponentRegistry Registry { get; }
    /// <summary>Objects alive in the world, in creation order.</summary>
    IReadOnlyList<GameObject> Objects { get; }
    IEnumerable<T> ComponentsOf<T>() where T : class;
    GameObject? Find(string nameOrPath);
    T? GetService<T>() where T : class;

    /// <summary>A component was added to one of the world's objects.</summary>
    internal void OnComponentAdded(Component component);

    /// <summary>An object of the world was switched on or off.</summary>
    internal void OnActiveChanged(GameObject go);
}
