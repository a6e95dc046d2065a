using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace PinTrail.Platform.Physics;

/// <summary>
/// A new Jitter2 body's own sets of contacts and of bodies it touches start empty and grow while it is struck, a
/// little garbage in each of many frames of a roll. Sized when the body is made, they grow in the frame that makes
/// the body, which allocates anyway. Likewise islands (the groups of touching bodies) are made when a group splits
/// and Jitter2's pool of them is empty: a world starts with some in its pool. Capacity and a pooled island change
/// neither the order nor the contents of anything the solver walks.
/// These reach into Jitter2's internals by name, each bound once when this class is first used: <see cref="Reaches"/>
/// says which bound. One that does not bind on another Jitter2 leaves its saving undone and nothing else fails.
/// </summary>
internal static class JitterBodies
{
    private const int PooledIslands = 32;

    // A pin touches a few others; the lane under a rack touches all of them and the ball.
    private const int DynamicContacts = 8;
    private const int StaticContacts = 16;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Func<RigidBody, List<RigidBody>>? s_connections = Getter<RigidBody, List<RigidBody>>("InternalConnections");
    private static readonly Func<RigidBody, HashSet<Arbiter>>? s_contacts = Getter<RigidBody, HashSet<Arbiter>>("InternalContacts");
    private static readonly Func<Island, HashSet<RigidBody>>? s_islandBodies = Getter<Island, HashSet<RigidBody>>("InternalBodies");
    private static readonly FieldInfo? s_islandPool = FieldOf(typeof(Jitter2.World), "islandPool", typeof(Stack<Island>));
    private static readonly (FieldInfo Table, FieldInfo Slots)? s_pairTable = SlotsOf(typeof(DynamicTree), "potentialPairs");

    /// <summary>Every reach into Jitter2 and whether it bound on the Jitter2 this build runs with.</summary>
    public static IReadOnlyList<(string Name, bool Bound)> Reaches { get; } =
    [
        ("RigidBody.InternalConnections", s_connections != null),
        ("RigidBody.InternalContacts", s_contacts != null),
        ("Island.InternalBodies", s_islandBodies != null),
        ("World.islandPool", s_islandPool != null),
        ("DynamicTree.potentialPairs.Slots", s_pairTable != null),
    ];

    public static void Presize(RigidBody body, bool dynamic)
    {
        int n = dynamic ? DynamicContacts : StaticContacts;
        s_connections?.Invoke(body).EnsureCapacity(n);
        s_contacts?.Invoke(body).EnsureCapacity(n);
    }

    public static void FillIslandPool(Jitter2.World world) => FillIslandPool(world, s_islandPool);

    /// <summary>Pushes fresh islands into the stack the field holds; nothing when it is unbound or holds none.</summary>
    internal static void FillIslandPool(object world, FieldInfo? pool)
    {
        if (pool?.GetValue(world) is not Stack<Island> stack) return;
        for (int i = 0; i < PooledIslands; i++)
        {
            var island = new Island();
            s_islandBodies?.Invoke(island).EnsureCapacity(DynamicContacts);
            stack.Push(island);
        }
    }

    /// <summary>
    /// The broad phase walks every slot of its table of candidate pairs on each world step, and the table starts at
    /// 16,384 slots (256 KiB) for the game's 80-odd pairs: a fifth of a headless game went into that walk. A table
    /// swapped for a smaller one while the world is empty holds the same pairs (the solver sorts what it finds in
    /// this world's deterministic mode, so the order of the walk changes nothing); Jitter2 grows it back to its own
    /// size once the pairs fill half of it, and never trims a table below that size.
    /// </summary>
    public static void ShrinkPairTable(Jitter2.World world, int slots)
    {
        var tree = world.DynamicTree;
        if (tree.HashSetInfo.Count == 0) ShrinkSlots(tree, s_pairTable, slots);
    }

    /// <summary>Swaps the table's slots for fewer empty ones; nothing when it is unbound or already that small.</summary>
    internal static void ShrinkSlots(object owner, (FieldInfo Table, FieldInfo Slots)? table, int slots)
    {
        if (table is not var (tableField, slotsField) || tableField.GetValue(owner) is not { } set) return;
        if (slotsField.GetValue(set) is not Array current || current.Length <= slots) return;
        slotsField.SetValue(set, Array.CreateInstance(current.GetType().GetElementType()!, slots));
    }

    /// <summary>The owner's instance field of this name and exactly this type; null if it has none.</summary>
    internal static FieldInfo? FieldOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type owner, string name, Type type) =>
        owner.GetField(name, Members) is { } f && f.FieldType == type ? f : null;

    /// <summary>The owner's field of this name, when its value is a table with a public array of slots.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The table type's own public field, kept with the broad phase that uses it; trimmed away, the reach is unbound and the table keeps its size.")]
    internal static (FieldInfo Table, FieldInfo Slots)? SlotsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type owner, string name)
    {
        var table = owner.GetField(name, Members);
        return table?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public) is { FieldType.IsArray: true } slots ? (table, slots) : null;
    }

    /// <summary>A reader of one of the owner's instance fields; null if it has no such field of that type.</summary>
    internal static Func<TOwner, T>? Getter<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] TOwner, T>(string name)
    {
        if (FieldOf(typeof(TOwner), name, typeof(T)) is not { } field) return null;
        var method = new DynamicMethod("Get" + name, typeof(T), [typeof(TOwner)], typeof(JitterBodies).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<TOwner, T>>();
    }
}
