using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>
/// Instances of templates that Destroy took out of the world, handed out again by Instantiate as new instances of
/// the same template, so that the lane ring's alleys and racks are not built from their files (and thrown away) on
/// every roll. An instance taken again starts as a fresh build would: each object's name, tag, active flag and
/// local pose, each component's fields as the template set them (arrays refilled with their first contents), no
/// engine, not awoken, not started, not destroyed; Register then attaches, awakes and starts it as it does a build,
/// and physics gives it new bodies.
/// Only self-contained instances come back: every field of theirs holds a value, a string, an array of values, a
/// resource, or one of the instance's own objects, and their tree still has the objects and components it was
/// built with. Anything else (a reference out of the instance, a list of a behaviour's own, a child taken away
/// or added) is dropped as before. A destroyed object stays destroyed for at least one whole frame before it can
/// come back, and the oldest comes back first.
/// </summary>
internal sealed class TemplatePool
{
    /// <summary>Instances kept per template; more are dropped.</summary>
    private const int MaxPerTemplate = 16;

    private readonly Dictionary<Template, Queue<Instance>> _free = new();
    private readonly Dictionary<GameObject, Instance> _live = new();

    /// <summary>Off, every Instantiate builds from the file and every Destroy throws away (tests compare the two).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Instances handed out again so far.</summary>
    public int Reused { get; private set; }

    public int FreeCount(Template template) => _free.TryGetValue(template, out var q) ? q.Count : 0;

    /// <summary>An instance of <paramref name="template"/> destroyed before the last frame, reset; its objects in build order.</summary>
    public bool TryTake(Template template, long frame, out List<GameObject> created)
    {
        created = null!;
        if (!Enabled || !_free.TryGetValue(template, out var queue) || queue.Count == 0 || queue.Peek().ReleasedAt >= frame - 1) return false;
        var instance = queue.Dequeue();
        instance.Reset();
        _live.Add(instance.Root, instance);
        created = instance.Created;
        Reused++;
        return true;
    }

    /// <summary>A fresh build of <paramref name="template"/>, before it enters the world: remembered if it can come back.</summary>
    public void Track(Template template, List<GameObject> created)
    {
        if (!Enabled) return;
        var instance = Instance.TryCapture(template, created);
        if (instance != null) _live.Add(instance.Root, instance);
    }

    /// <summary>A destroyed object: if it is the root of a tracked instance still whole, the instance is kept.</summary>
    public bool Release(GameObject go, long frame)
    {
        if (!_live.Remove(go, out var instance) || !instance.IsWhole()) return false;
        if (!_free.TryGetValue(instance.Template, out var queue)) _free[instance.Template] = queue = new Queue<Instance>();
        if (queue.Count >= MaxPerTemplate) return false;
        instance.ReleasedAt = frame;
        queue.Enqueue(instance);
        return true;
    }

    private sealed class Instance
    {
        public required Template Template;
        public required List<GameObject> Created;
        /// <summary>Each object, transform and component of the instance, beside a copy of it as the template built it.</summary>
        public required object[] Live;
        public required object[] Built;
        public required Action<object, object>[] Copy;
        /// <summary>Arrays the fields held as built, with a copy of their contents.</summary>
        public required (Array Own, Array Contents)[] Arrays;
        /// <summary>Per object: its components and children as built, to tell that the tree is still whole.</summary>
        public required Component[][] Components;
        public required Transform[][] Children;
        public long ReleasedAt;

        public GameObject Root => Created[0];

        public void Reset()
        {
            for (int i = 0; i < Live.Length; i++) Copy[i](Built[i], Live[i]);
            foreach (var (own, contents) in Arrays) Array.Copy(contents, own, contents.Length);
        }

        public bool IsWhole()
        {
            if (Root.Transform.Parent != null) return false;
            for (int i = 0; i < Created.Count; i++)
            {
                var go = Created[i];
                var components = go.Components;
                var built = Components[i];
                if (components.Count != built.Length) return false;
                for (int k = 0; k < built.Length; k++)
                    if (!ReferenceEquals(components[k], built[k])) return false;
                var children = Children[i];
                if (go.Transform.ChildCount != children.Length) return false;
                for (int k = 0; k < children.Length; k++)
                    if (!ReferenceEquals(go.Transform.GetChild(k), children[k])) return false;
            }
            return true;
        }

        public static Instance? TryCapture(Template template, List<GameObject> created)
        {
            var own = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var live = new List<object>();
            foreach (var go in created)
            {
                live.Add(go);
                live.Add(go.Transform);
                foreach (var c in go.Components) live.Add(c);
            }
            foreach (var o in live) own.Add(o);
            var arrays = new List<(Array, Array)>();
            foreach (var o in live)
                foreach (var f in Fields.Of(o.GetType()))
                    if (!Fields.Keeps(f) && !CanReset(o, f, own, arrays)) return null;
            var objects = live.ToArray();
            return new Instance
            {
                Template = template,
                Created = new List<GameObject>(created),
                Live = objects,
                Built = Array.ConvertAll(objects, Fields.CloneOf),
                Copy = Array.ConvertAll(objects, o => Fields.CopierOf(o.GetType())),
                Arrays = [.. arrays],
                Components = [.. created.Select(go => go.Components.ToArray())],
                Children = [.. created.Select(go => Enumerable.Range(0, go.Transform.ChildCount).Select(go.Transform.GetChild).ToArray())],
            };
        }

        /// <summary>Whether copying the field back gives what a fresh build would hold.</summary>
        private static bool CanReset(object owner, FieldInfo f, HashSet<object> own, List<(Array, Array)> arrays)
        {
            if (f.FieldType.IsValueType) return !Fields.HoldsReferences(f.FieldType);
            var value = f.GetValue(owner);
            switch (value)
            {
                case null:
                case string:
                case Texture or AudioClip or Scene.Template or GuiSkin:
                    // Resources are shared by every build of a template.
                    return true;
                case GameObject or Transform or Component:
                    return own.Contains(value);
                case List<Component> when owner is GameObject:
                case List<Transform> when owner is Transform:
                    // The tree's own lists; their contents are checked when the instance comes back.
                    return true;
                case Array a when a.Rank == 1 && (a.GetType().GetElementType()! == typeof(string) || !Fields.HoldsReferences(a.GetType().GetElementType()!)):
                    arrays.Add((a, (Array)a.Clone()));
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>Field plans per type, made once: every instance field of the type and its bases.</summary>
    private static class Fields
    {
        private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
        private static readonly Dictionary<Type, Action<object, object>> s_copiers = new();
        private static readonly Dictionary<Type, bool> s_holdsReferences = new();
        private static readonly Lock s_gate = new();
        private static readonly Func<object, object> s_clone = (Func<object, object>)Delegate.CreateDelegate(
            typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

        public static object CloneOf(object o) => s_clone(o);

        public static bool Keeps(FieldInfo f) => f.IsDefined(typeof(KeptOnReuseAttribute), inherit: false);

        public static FieldInfo[] Of(Type type)
        {
            lock (s_gate)
            {
                if (s_fields.TryGetValue(type, out var found)) return found;
                var fields = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                    fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
                return s_fields[type] = [.. fields];
            }
        }

        public static bool HoldsReferences(Type t)
        {
            lock (s_gate)
            {
                if (s_holdsReferences.TryGetValue(t, out var holds)) return holds;
                var method = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t);
                return s_holdsReferences[t] = (bool)method.Invoke(null, null)!;
            }
        }

        /// <summary>Copies every field but the kept ones from the first object to the second, read-only ones included.</summary>
        public static Action<object, object> CopierOf(Type type)
        {
            var fields = Of(type);
            lock (s_gate)
            {
                if (s_copiers.TryGetValue(type, out var found)) return found;
                var method = new DynamicMethod("Reset" + type.Name, null, [typeof(object), typeof(object)], typeof(TemplatePool).Module, skipVisibility: true);
                var il = method.GetILGenerator();
                foreach (var f in fields)
                {
                    if (Keeps(f)) continue;
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Castclass, type);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Castclass, type);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Stfld, f);
                }
                il.Emit(OpCodes.Ret);
                return s_copiers[type] = method.CreateDelegate<Action<object, object>>();
            }
        }
    }
}
