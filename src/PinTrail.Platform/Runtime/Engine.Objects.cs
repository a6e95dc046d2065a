using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>The scene graph: objects in creation order, their components' attachment and destruction.</summary>
public sealed partial class Engine
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<GameObject> _scratch = new();
    private readonly List<GameObject> _destroying = new();
    private readonly TemplatePool _pool = new();

    /// <summary>Kept instances of templates that Instantiate hands out again (see <see cref="TemplatePool"/>).</summary>
    internal TemplatePool Pool => _pool;

    public GameObject Instantiate(Template template, Vector3 position) => Instantiate(template, position, Quaternion.Identity);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        EnterRules();
        if (!_pool.TryTake(template, Time.FrameCount, out var created))
        {
            created = _builder.BuildTemplate(template, RootObjects());
            _pool.Track(template, created);
        }
        var root = created[0];
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        Register(created);
        return root;
    }

    /// <summary>Adds an object made in code (and its children) to the world.</summary>
    public GameObject Add(GameObject go)
    {
        EnterRules();
        _scratch.Clear();
        CollectTree(go.Transform, _scratch);
        Register(new List<GameObject>(_scratch));
        return go;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || _pendingDestroy.Contains(go)) return;
        _pendingDestroy.Add(go);
    }

    /// <summary>The first active object with this name, or the active object at a path such as "MenuDialog/Canvas".</summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var head = nameOrPath[..slash];
            foreach (var go in _objects)
            {
                if (go.Transform.Parent != null || go.Name != head || !go.ActiveSelf) continue;
                var t = go.Transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var go in _objects)
            if (go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        return null;
    }

    public int CountWithTag(string tag)
    {
        int n = 0;
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) n++;
        return n;
    }

    public List<GameObject> FindAllWithTag(string tag) =>
        _objects.Where(go => go.Tag == tag && go.ActiveInHierarchy).ToList();

    public IEnumerable<T> ComponentsOf<T>() where T : class
    {
        foreach (var go in _objects)
            foreach (var c in go.Components)
                if (c is T t) yield return t;
    }

    // ---- bookkeeping ----

    private List<GameObject> RootObjects()
    {
        var roots = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Transform.Parent is null) roots.Add(go);
        return roots;
    }

    private static void CollectTree(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        for (int i = 0; i < t.ChildCount; i++) CollectTree(t.GetChild(i), into);
    }

    private void Register(List<GameObject> created)
    {
        foreach (var go in created)
        {
            if (go.Engine == this) continue;
            go.Engine = this;
            _objects.Add(go);
        }
        // Indexed: a foreach over the read-only list would box its enumerator.
        foreach (var go in created)
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++) Attach(components[i]);
        }
        // Awake comes once everything of the batch exists, so that Awake can find its neighbours.
        foreach (var go in created)
        {
            if (!go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && !b.Awoken)
                {
                    b.Awoken = true;
                    b.Awake();
                }
        }
    }

    private void Attach(Component c)
    {
        if (c is Behaviour b) _behaviours.Add(b);
        c.OnAttached();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.Engine != this) return;
        Attach(c);
        if (c is Behaviour b && c.GameObject.ActiveInHierarchy && !b.Awoken)
        {
            b.Awoken = true;
            b.Awake();
        }
    }

    internal void OnActiveChanged(GameObject go)
    {
        _scratch.Clear();
        CollectTree(go.Transform, _scratch);
        foreach (var o in _scratch)
        {
            bool active = o.ActiveInHierarchy;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++) components[i].OnActiveChanged(active);
        }
    }

    private readonly List<GameObject> _destroyBatch = new();

    /// <summary>The deferred destroys of the frame.</summary>
    private void DestroyPending()
    {
        if (_pendingDestroy.Count == 0) return;
        // Destroy may be requested from OnDestroy: those wait in the emptied list for the next frame's end.
        _destroyBatch.AddRange(_pendingDestroy);
        _pendingDestroy.Clear();
        foreach (var go in _destroyBatch) DestroyNow(go);
        _destroyBatch.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // A scene load from OnDestroy would come back here while the list is in use.
        var tree = _destroying.Count == 0 ? _destroying : new List<GameObject>();
        CollectTree(go.Transform, tree);
        foreach (var o in tree)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Behaviour b && b.Awoken && !c.Destroyed) b.OnDestroy();
                c.OnDetached();
                c.Destroyed = true;
            }
        }
        go.Transform.SetParent(null, keepWorld: false);
        bool kept = false;
        foreach (var o in tree)
        {
            o.IsDestroyed = true;
            _objects.Remove(o);
            kept |= _pool.Release(o, Time.FrameCount);
        }
        _behaviours.RemoveAll(b => b.Destroyed);
        // A kept behaviour's routines must not resume in its next life.
        if (kept) Routines.ClearOwned();
        tree.Clear();
    }
}
