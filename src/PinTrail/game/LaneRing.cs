using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The endless lane: eight ring slots, each an alley with its pin group ("RoadGroup" and "BowlingGroup" + slot); the
/// next is placed one alley further on, the one passed is removed. The present slot is the one whose pinsetter
/// rises next.
/// </summary>
public sealed class LaneRing
{
    /// <param name="start">Where the alley before the first one would stand: the first is placed one length further on.</param>
    public LaneRing(Vector3 start) => Position = start;

    /// <summary>Where the last alley was placed (<c>MastRoadPosition</c>).</summary>
    public Vector3 Position { get; set; }

    /// <summary>The slot the next alley goes in (<c>MastObjectAddIndex</c>) and the next pinsetter's (<c>MastObjectPresentIndex</c>).</summary>
    public int AddIndex { get; set; }
    public int PresentIndex { get; set; }

    /// <summary>Each slot's alley and pin group (<c>MastRoadObject</c>, <c>MastBowlingObject</c>).</summary>
    public GameObject?[] Roads { get; } = new GameObject?[16];
    public GameObject?[] Groups { get; } = new GameObject?[16];

    /// <summary>
    /// Places the alley template <paramref name="alleyPath"/> one <paramref name="length"/> further on, in the slot
    /// after the last one placed, and a pin group <paramref name="pinsAhead"/> further down the lane.
    /// </summary>
    public void AddNext(Engine engine, string alleyPath, float length, float pinsAhead)
    {
        var at = Position;
        at.Z += length;
        Position = at;
        int slot = AddIndex & 7;
        var alley = engine.Resources.Load<Template>(alleyPath);
        if (alley != null)
        {
            var road = engine.Instantiate(alley, at);
            road.Name = RoadNames[slot];
            Roads[slot] = road;
        }
        var pins = engine.Resources.Load<Template>("Component/BowlingGroup");
        if (pins != null)
        {
            var group = engine.Instantiate(pins, at + new Vector3(0, 0, pinsAhead));
            group.Name = GroupNames[slot];
            Groups[slot] = group;
        }
        AddIndex = (slot + 1) % 8;
    }

    /// <summary>Removes a passed pin group and the alley of its slot; a name that does not end in a slot digit has none.</summary>
    public void RemovePassed(Engine engine, GameObject? group)
    {
        int slot = Bowling.RingSlot(group?.Name);
        if (slot < 0) return;
        engine.Destroy(group);
        engine.Destroy(Roads[slot]);
    }

    /// <summary>The present slot, and the ring moves on to the next.</summary>
    public int TakePresentSlot()
    {
        int slot = PresentIndex % 8;
        PresentIndex = (PresentIndex + 1) % 8;
        return slot;
    }

    // The names of the ring's slots, made once rather than on every roll.
    private static readonly string[] RoadNames = [.. Enumerable.Range(0, 8).Select(i => "RoadGroup" + i)];
    private static readonly string[] GroupNames = [.. Enumerable.Range(0, 8).Select(i => "BowlingGroup" + i)];
}
