/*
 * Gathers the live concealers of active objects into one shared list, then tests an object's
 * position against that list. The answer is only as current as the last gathering, which empties
 * the list first. An object at or below a concealer's own transform is exempt from it, so a
 * housing does not hide itself or its parts.
 */
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Raylib;

// Closed housings: what stands inside one is skipped, from every camera.
public sealed partial class RaylibRenderer
{
    private readonly List<Concealer> _concealers = new();

    private void FindConcealers(IReadOnlyList<GameObject> objects)
    {
        _concealers.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Concealer c && !c.Destroyed) _concealers.Add(c);
        }
    }

    /// <summary>
    /// Tests one point, the object's position, so the size of its mesh plays no part.
    /// </summary>
    private bool Concealed(GameObject go)
    {
        var p = go.Transform.Position;
        for (int i = 0; i < _concealers.Count; i++)
        {
            var c = _concealers[i];
            if (c.Contains(p) && !Under(go.Transform, c.Transform)) return true;
        }
        return false;
    }

    /// <summary>
    /// The walk up the parents starts at t itself, so a root counts as under itself.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }
}
