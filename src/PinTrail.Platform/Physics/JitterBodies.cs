using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using Jitter2.Dynamics;

namespace PinTrail.Platform.Physics;

/// <summary>
/// A new Jitter2 body's own sets of contacts and of bodies it touches start empty and grow while it is struck, a
/// little garbage in each of many frames of a roll. Sized when the body is made, they grow in the frame that makes
/// the body, which allocates anyway. Likewise islands (the groups of touching bodies) are made when a group splits
/// and Jitter2's pool of them is empty: a world starts with some in its pool. Capacity and a pooled island change
/// neither the order nor the contents of anything the solver walks.
/// </summary>
internal static class JitterBodies
{
    private const int PooledIslands = 32;

    // A pin touches a few others; the lane under a rack touches all of them and the ball.
    private const int DynamicContacts = 8;
    private const int StaticContacts = 16;

    private static readonly Func<RigidBody, List<RigidBody>>? s_connections = Getter<List<RigidBody>>("InternalConnections");
    private static readonly Func<RigidBody, HashSet<Arbiter>>? s_contacts = Getter<HashSet<Arbiter>>("InternalContacts");

    public static void Presize(RigidBody body, bool dynamic)
    {
        int n = dynamic ? DynamicContacts : StaticContacts;
        s_connections?.Invoke(body).EnsureCapacity(n);
        s_contacts?.Invoke(body).EnsureCapacity(n);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "The island type is the world's own and kept with it; a trimmed member only leaves the pool empty, as without this.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above: the pool's Push is the one the world itself calls.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "As above: the island type's constructor is the one the world itself calls.")]
    public static void FillIslandPool(Jitter2.World world)
    {
        var poolField = typeof(Jitter2.World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);
        if (poolField?.GetValue(world) is not { } pool || !pool.GetType().IsGenericType) return;
        var islandType = pool.GetType().GetGenericArguments()[0];
        var push = pool.GetType().GetMethod("Push");
        var bodies = islandType.GetField("InternalBodies", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (push is null || push.GetParameters() is not [{ } p] || p.ParameterType != islandType) return;
        for (int i = 0; i < PooledIslands; i++)
        {
            var island = Activator.CreateInstance(islandType, nonPublic: true)!;
            (bodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(DynamicContacts);
            push.Invoke(pool, [island]);
        }
    }

    /// <summary>
    /// The broad phase walks every slot of its table of candidate pairs on each world step, and the table starts at
    /// 16,384 slots (256 KiB) for the game's 80-odd pairs: a fifth of a headless game went into that walk. A table
    /// swapped for a smaller one while the world is empty holds the same pairs (the solver sorts what it finds in
    /// this world's deterministic mode, so the order of the walk changes nothing); Jitter2 grows it back to its own
    /// size once the pairs fill half of it, and never trims a table below that size.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The broad phase's own fields, kept with it; a trimmed member only leaves the table at its size.")]
    public static void ShrinkPairTable(Jitter2.World world, int slots)
    {
        var tree = world.DynamicTree;
        var field = tree.GetType().GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        if (tree.HashSetInfo.Count != 0 || field?.GetValue(tree) is not { } set) return;
        var slotsField = set.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
        if (slotsField?.GetValue(set) is not Array current || current.Length <= slots) return;
        slotsField.SetValue(set, Array.CreateInstance(current.GetType().GetElementType()!, slots));
    }

    /// <summary>A reader of one of the body's internal fields; null if this Jitter2 has no such field.</summary>
    private static Func<RigidBody, T>? Getter<T>(string name)
    {
        var field = typeof(RigidBody).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (field is null || field.FieldType != typeof(T)) return null;
        var method = new DynamicMethod("Get" + name, typeof(T), [typeof(RigidBody)], typeof(JitterBodies).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<RigidBody, T>>();
    }
}
