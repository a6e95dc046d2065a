/*
 * Resolves a path from the narrowest scope to the widest: the instance's own subtree, then root
 * objects matching the first segment, then a depth-first search by name. In the last two stages,
 * roots are tried before others, and null means no stage matched.
 */
namespace PinTrail.Platform.Scene;

/// <summary>Objects named by the paths scene files and button bindings use.</summary>
internal static class ObjectPaths
{
    /// <summary>"A/B/C" from a root; "." is the template's own root; a bare name anywhere as a last resort.</summary>
    internal static GameObject? FindPath(string path, GameObject? instanceRoot, IReadOnlyList<GameObject> roots, IReadOnlyList<GameObject> others)
    {
        if (path == "." && instanceRoot != null) return instanceRoot;
        if (instanceRoot != null)
        {
            // "./Panel/Title" is looked up as "Panel/Title" below the instance root.
            var rel = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
            var t = instanceRoot.Transform.Find(rel);
            if (t != null) return t.GameObject;
        }
        foreach (var set in new[] { roots, others })
            foreach (var root in set)
            {
                var slash = path.IndexOf('/');
                var head = slash < 0 ? path : path[..slash];
                if (root.Name != head) continue;
                if (slash < 0) return root;
                // For "Menu/Canvas" the head is "Menu" and "Canvas" is sought beneath it; if that
                // fails, the loop goes on, since another root may share the name.
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null) return t.GameObject;
            }
        foreach (var set in new[] { roots, others })
            foreach (var root in set)
            {
                // The whole path is compared with each name here, not split at slashes.
                var found = FindByName(root.Transform, path);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }
}
