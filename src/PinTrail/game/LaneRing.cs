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
    /// <summary>
    /// Places an alley from <paramref name="alleyPath"/> at <paramref name="at"/> and a pin group
    /// <paramref name="pinsAhead"/> further down the lane, both in ring <paramref name="slot"/> and named after it.
    /// </summary>
    internal static void PlaceAlley(Engine engine, string alleyPath, Vector3 at, float pinsAhead, int slot, GameObject?[] roads, GameObject?[] groups)
    {
        var alley = engine.Resources.Load<Template>(alleyPath);
        if (alley != null)
        {
            var road = engine.Instantiate(alley, at);
            road.Name = "RoadGroup" + slot;
            roads[slot] = road;
        }
        var pins = engine.Resources.Load<Template>("Component/BowlingGroup");
        if (pins != null)
        {
            var group = engine.Instantiate(pins, at + new Vector3(0, 0, pinsAhead));
            group.Name = "BowlingGroup" + slot;
            groups[slot] = group;
        }
    }

    /// <summary>Places the next alley one <paramref name="length"/> further on, in the slot after the last one placed.</summary>
    internal static void AddNext(Engine engine, string alleyPath, float length, float pinsAhead, ref Vector3 at, ref int addIndex,
        GameObject?[] roads, GameObject?[] groups)
    {
        at.Z += length;
        int slot = addIndex & 7;
        PlaceAlley(engine, alleyPath, at, pinsAhead, slot, roads, groups);
        addIndex = (slot + 1) % 8;
    }

    /// <summary>Removes a passed pin group and the alley of its slot; a name that does not end in a slot digit has none.</summary>
    internal static void RemovePassed(Engine engine, GameObject? group, GameObject?[] roads)
    {
        int slot = RingSlot(group?.Name);
        if (slot < 0) return;
        engine.Destroy(group);
        engine.Destroy(roads[slot]);
    }

    /// <summary>Is this trigger a pin group's root ("BowlingGroup" + slot: "G" at position 7)?</summary>
    internal static bool IsPinGroupName(string name) => name.Length >= 8 && name[7] == 'G';

    /// <summary>
    /// The ring slot named by the last character, or −1 when the name is short or that character is not a slot digit
    /// (0 to 7): anything else would index outside the ring.
    /// </summary>
    internal static int RingSlot(string? name)
    {
        if (name is null || name.Length < 6) return -1;
        int slot = name[^1] - '0';
        return slot is >= 0 and <= 7 ? slot : -1;
    }
}
