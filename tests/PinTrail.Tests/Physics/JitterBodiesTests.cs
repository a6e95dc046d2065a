using System.Reflection;
using Jitter2.Collision;
using PinTrail.Platform.Physics;

namespace PinTrail.Tests.Physics;

/// <summary>
/// The physics bridge reaches into Jitter2's internals by name. On the pinned Jitter2 every reach binds; on one
/// that renamed or retyped a member, the reach says it is unbound and its saving is left undone, nothing fails.
/// </summary>
public sealed class JitterBodiesTests
{
    public static TheoryData<string> ReachNames => new(JitterBodies.Reaches.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(ReachNames))]
    public void Every_reach_into_jitter2_binds_on_the_pinned_version(string name) =>
        Assert.True(JitterBodies.Reaches.Single(r => r.Name == name).Bound, $"{name} did not bind: Jitter2 changed it; the saving it makes is off");

    [Fact]
    public void The_reaches_do_what_they_are_for_in_a_new_world()
    {
        using var world = new Jitter2.World();
        var pool = (Stack<Island>)typeof(Jitter2.World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(world)!;
        int before = pool.Count;
        JitterBodies.FillIslandPool(world);
        Assert.Equal(before + 32, pool.Count);
        JitterBodies.ShrinkPairTable(world, 512);
        Assert.Equal(512, world.DynamicTree.HashSetInfo.TotalSize);
    }

    // Stand-ins for a Jitter2 whose members moved: a pool of another type, a table without slots, no such field.
    private sealed class OtherWorld
    {
        public Stack<object> islandPool = new();
        public List<int> potentialPairs = new();
    }

    private sealed class Table
    {
        public int[] Slots = new int[64];
    }

    private sealed class TableOwner
    {
        public Table potentialPairs = new();
    }

    [Fact]
    public void A_reach_that_finds_its_member_missing_or_changed_is_unbound_and_does_nothing()
    {
        Assert.Null(JitterBodies.FieldOf(typeof(OtherWorld), "islandPool", typeof(Stack<Island>)));
        Assert.Null(JitterBodies.FieldOf(typeof(OtherWorld), "noSuchField", typeof(Stack<object>)));
        Assert.Null(JitterBodies.Getter<OtherWorld, HashSet<int>>("islandPool"));
        Assert.Null(JitterBodies.SlotsOf(typeof(OtherWorld), "potentialPairs"));
        Assert.Null(JitterBodies.SlotsOf(typeof(OtherWorld), "noSuchField"));

        var other = new OtherWorld();
        JitterBodies.FillIslandPool(other, null);
        JitterBodies.FillIslandPool(other, typeof(OtherWorld).GetField("islandPool"));
        Assert.Empty(other.islandPool);
        JitterBodies.ShrinkSlots(other, null, 16);

        // bound on a stand-in of the right shape, the same code shrinks its table
        var owner = new TableOwner();
        var table = JitterBodies.SlotsOf(typeof(TableOwner), "potentialPairs");
        Assert.NotNull(table);
        JitterBodies.ShrinkSlots(owner, table, 16);
        Assert.Equal(16, owner.potentialPairs.Slots.Length);
        JitterBodies.ShrinkSlots(owner, table, 32);
        Assert.Equal(16, owner.potentialPairs.Slots.Length);
    }
}
