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
