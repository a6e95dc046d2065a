/*
 * Turns parsed JSON into game objects in two passes. BuildObject walks the entries recursively,
 * creates objects and components, and has SetMember and Convert fill their members by reflection;
 * a reference to an object is left null and noted in the build's context. Resolve then looks up
 * each noted path and writes the object or component into its slot, so an entry may refer to one
 * that comes later in the file. A mistake in the file's structure or an unresolved reference stops
 * the build with a SceneFormatException naming the source and place, while a missing asset only
 * leaves null.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Runtime;

/// <summary>
/// Builds objects from scene and template JSON: transforms, components and the values of their public fields.
/// References to objects are paths ("MenuDialog/Canvas"), resolved once the whole file is built; references to
/// assets are resource paths.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly ComponentRegistry _registry;
    private readonly Resources _resources;

    /// <summary>
    /// A reference waiting for Resolve. An array or list element is written through List and Index,
    /// with Member null; otherwise Member of Target is set. Where is kept so that a late failure
    /// can still name the place in the file.
    /// </summary>
    private sealed record PendingRef(object Target, MemberInfo? Member, Type Type, string Path, IList? List, int Index, string Where);

    public SceneBuilder(ComponentRegistry registry, Resources resources)
    {
        _registry = registry;
        _resources = resources;
    }

    /// <summary>
    /// State of one build, shared by the templates nested in it. Created holds every object, while
    /// Roots holds only the top-level ones, from which paths are searched.
    /// </summary>
    private sealed class BuildContext(string source)
    {
        public string Source { get; } = source;
        public List<GameObject> Created { get; } = new();
        public List<GameObject> Roots { get; } = new();
        public List<PendingRef> Pending { get; } = new();
    }

    /// <summary>Builds a scene's objects. Returns every object created, parents before children.</summary>
    public List<GameObject> BuildScene(SceneFile scene, IReadOnlyList<GameObject> survivors)
    {
        var ctx = new BuildContext($"scene {scene.Name}");
        foreach (var entry in scene.Objects.EnumerateArray())
            ctx.Roots.Add(BuildObject(entry, null, ctx, ""));
        // Runs after the last entry, so that references between any two objects of the scene can
        // be found.
        Resolve(ctx, null, survivors);
        return ctx.Created;
    }

    public List<GameObject> BuildTemplate(Template template, IReadOnlyList<GameObject> sceneRoots)
    {
        var ctx = new BuildContext($"template {template.Path}");
        var root = BuildObject(template.Root, null, ctx, "");
        ctx.Roots.Add(root);
        // Unlike a scene, a template passes its own root to the path search, beside the objects
        // already in the world.
        Resolve(ctx, root, sceneRoots);
        return ctx.Created;
    }

    private GameObject BuildObject(JsonElement e, Transform? parent, BuildContext ctx, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, parentPath, "an object entry must be a JSON object");
        GameObject go;
        if (e.TryGetProperty("template", out var tpl))
        {
            // Unlike a missing texture or clip, a missing template is an error, because there
            // would be no object to go on with.
            var path = tpl.GetString() ?? "";
            var template = _resources.Load<Template>(path)
                ?? throw Fail(ctx, parentPath, $"template \"{path}\" not found");
            // The template's object is built first and this entry is then applied on top: its
            // name, tag, active flag and pose replace the template's, while its components and
            // children are added after the template's. References inside the template join the
            // outer build's pending list and are resolved with that build's roots.
            go = BuildObject(template.Root, parent, ctx, parentPath);
        }
        else
        {
            go = new GameObject("GameObject");
            // Added before any child is built, which gives the parents-first order callers get. An
            // entry that uses a template adds nothing here, as the nested call has already done
            // so.
            ctx.Created.Add(go);
            go.Transform.SetParent(parent, keepWorld: false);
        }

        var where = parentPath.Length == 0 ? "" : parentPath + "/";
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Handled outside this loop; listed here so that they do not count as unknown
                // members.
                case "template":
                case "components":
                case "children":
                    break;
                case "name": go.Name = p.Value.GetString() ?? go.Name; break;
                case "tag": go.Tag = p.Value.GetString() ?? go.Tag; break;
                case "active": go.SetActive(p.Value.GetBoolean()); break;
                case "position": go.Transform.LocalPosition = ReadVector3(p.Value, ctx, where + go.Name); break;
                case "rotation": go.Transform.LocalRotation = Euler.ToQuaternion(ReadVector3(p.Value, ctx, where + go.Name)); break;
                case "scale": go.Transform.LocalScale = ReadVector3(p.Value, ctx, where + go.Name); break;
                case "comment": break;
                // Strict on purpose of the format: a misspelt member such as "postion" fails the
                // build instead of being ignored.
                default: throw Fail(ctx, where + go.Name, $"unknown object member \"{p.Name}\"");
            }
        }
        // Taken after the loop, since "name" may come anywhere among the members. Error messages
        // use this path.
        var myPath = where + go.Name;

        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                if (!_registry.TryCreate(typeName, out var component))
                    throw Fail(ctx, myPath, $"unknown component type \"{typeName}\"");
                foreach (var f in c.EnumerateObject())
                {
                    if (f.Name == "type") continue;
                    // Set directly for a behaviour; on any other component "enabled" is treated as
                    // an ordinary member name.
                    if (f.Name == "enabled" && component is Behaviour b) { b.Enabled = f.Value.GetBoolean(); continue; }
                    SetMember(component, f.Name, f.Value, ctx, $"{myPath} ({typeName})");
                }
                // Attached once its values are set, though its references to objects stay null
                // until Resolve.
                go.AddComponent(component);
            }
        }

        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                BuildObject(child, go.Transform, ctx, myPath);
        return go;
    }

    /// <summary>Fills a plain object (a skin, a style, a binding) from a JSON object with the same field reader.</summary>
    internal void ReadPlainObject(object target, JsonElement e, string source)
    {
        var ctx = new BuildContext(source);
        foreach (var f in e.EnumerateObject())
            SetMember(target, f.Name, f.Value, ctx, target.GetType().Name);
        // There is no object tree here to search, so a pending reference could never be filled in.
        if (ctx.Pending.Count > 0) throw new SceneFormatException($"{source}: object references are not allowed here");
    }

    /// <summary>
    /// Tries a writable public instance field, then a property with a public setter; names must
    /// match in case. A member that refers to an object is set twice: to null here, and to its
    /// object in Resolve.
    /// </summary>
    private void SetMember(object target, string name, JsonElement value, BuildContext ctx, string where)
    {
        var type = target.GetType();
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && !field.IsInitOnly)
        {
            field.SetValue(target, Convert(value, field.FieldType, ctx, $"{where}.{name}", target, field, null, -1));
            return;
        }
        var prop = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (prop is { CanWrite: true } && prop.SetMethod!.IsPublic)
        {
            prop.SetValue(target, Convert(value, prop.PropertyType, ctx, $"{where}.{name}", target, prop, null, -1));
            return;
        }
        throw Fail(ctx, where, $"no public field \"{name}\" on {type.Name}");
    }

    /// <summary>
    /// Picks a reading by the declared type of the member, not by the JSON. The order matters:
    /// assets, objects and components must be caught before the general class branch, which would
    /// try to fill a new instance. Owner, member, list and index only say where a pending reference
    /// is to be written.
    /// </summary>
    private object? Convert(JsonElement v, Type t, BuildContext ctx, string where, object owner, MemberInfo? member, IList? list, int index)
    {
        try
        {
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
            if (t == typeof(Vector3)) return ReadVector3(v, ctx, where);
            if (t == typeof(Vector2)) { var a = ReadFloats(v, 2, ctx, where); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector4)) { var a = ReadFloats(v, 4, ctx, where); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion)) return Euler.ToQuaternion(ReadVector3(v, ctx, where));
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
                // Three numbers get an alpha of 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1); any
                // other length but four is refused.
                var a = v.GetArrayLength() == 3 ? [.. ReadFloats(v, 3, ctx, where), 1f] : ReadFloats(v, 4, ctx, where);
                return new Color(a[0], a[1], a[2], a[3]);
            }
            if (t.IsEnum) return Enum.Parse(t, v.GetString() ?? "", ignoreCase: false);
            // A path that cannot be found gives null here, and the log line comes from Resources.
            if (t == typeof(Texture) || t == typeof(AudioClip) || t == typeof(Template) || t == typeof(GuiSkin))
                return v.ValueKind == JsonValueKind.Null ? null : _resources.Load(t, v.GetString() ?? "");
            if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                // The null returned below is only a placeholder; the array, list or member holding
                // it is overwritten in Resolve.
                ctx.Pending.Add(new PendingRef(owner, member, t, v.GetString() ?? "", list, index, where));
                return null;
            }
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    // The array itself goes along as the list, so a reference in element 2 is
                    // later written to slot 2.
                    arr.SetValue(Convert(item, et, ctx, $"{where}[{i}]", owner, null, arr, i), i);
                    i++;
                }
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                var l = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    // A placeholder makes slot i exist before Convert runs. Value types need a
                    // default instance, because their lists do not accept null.
                    l.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                    l[i] = Convert(item, et, ctx, $"{where}[{i}]", owner, null, l, i);
                    i++;
                }
                return l;
            }
            // Nested settings objects: each is filled member by member, and references inside it
            // target the new object, not the outer owner. Structs not handled above fall through
            // to the final error.
            if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)
            {
                var obj = Activator.CreateInstance(t)!;
                foreach (var f in v.EnumerateObject())
                    SetMember(obj, f.Name, f.Value, ctx, where);
                return obj;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            // Adds the file, place and raw JSON to errors from the JSON reader, enum parsing or
            // reflection, which do not know them.
            throw Fail(ctx, where, $"bad value {v.GetRawText()} for {t.Name}: {e.Message}");
        }
        throw Fail(ctx, where, $"fields of type {t.Name} cannot be set from a file");
    }

    private void Resolve(BuildContext ctx, GameObject? instanceRoot, IReadOnlyList<GameObject> others)
    {
        foreach (var r in ctx.Pending)
        {
            // The first path that finds nothing ends the build; a reference is never silently left
            // null.
            var go = ObjectPaths.FindPath(r.Path, instanceRoot, ctx.Roots, others)
                ?? throw Fail(ctx, r.Where, $"no object at \"{r.Path}\"");
            object value = go;
            // A component reference names its object's path, and the declared type picks the
            // component on it.
            if (r.Type != typeof(GameObject))
                value = go.GetComponent(r.Type) ?? throw Fail(ctx, r.Where, $"\"{r.Path}\" has no {r.Type.Name}");
            if (r.List != null) r.List[r.Index] = value;
            else if (r.Member is FieldInfo f) f.SetValue(r.Target, value);
            else if (r.Member is PropertyInfo p) p.SetValue(r.Target, value);
        }
    }

    private static Vector3 ReadVector3(JsonElement v, BuildContext ctx, string where)
    {
        var a = ReadFloats(v, 3, ctx, where);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// The length must match exactly: a position given as [1, 2] is refused, not padded with zero.
    /// </summary>
    private static float[] ReadFloats(JsonElement v, int n, BuildContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Fail(ctx, where, $"expected an array of {n} numbers, got {v.GetRawText()}");
        var a = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray()) a[i++] = x.GetSingle();
        return a;
    }

    private static SceneFormatException Fail(BuildContext ctx, string where, string what) =>
        new($"{ctx.Source}: {where}: {what}");
}
