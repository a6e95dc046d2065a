using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The endless lane both controllers keep in their own fields: eight ring slots, each an alley with its pin group
/// ("RoadGroup" and "BowlingGroup" + slot); the next is placed one alley further on, the one passed is removed.
/// </summary>
internal static class LaneRing
{
    /// <summary>Places the next alley one <paramref name="length"/> further on, in the slot after the last one placed.</summary>
    internal static void AddNext(Engine engine, string alleyPath, float length, float pinsAhead, ref Vector3 at, ref int addIndex,
        GameObject?[] roads, GameObject?[] groups)
    {
        at.Z += length;
        int slot = addIndex & 7;
        Bowling.PlaceAlley(engine, alleyPath, at, pinsAhead, slot, roads, groups);
        addIndex = (slot + 1) % 8;
    }

    /// <summary>Removes a passed pin group and the alley of its slot; a name that does not end in a slot digit has none.</summary>
    internal static void RemovePassed(Engine engine, GameObject? group, GameObject?[] roads)
    {
        int slot = Bowling.RingSlot(group?.Name);
        if (slot < 0) return;
        engine.Destroy(group);
        engine.Destroy(roads[slot]);
    }
}
