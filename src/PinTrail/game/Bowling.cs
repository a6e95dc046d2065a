using System.Numerics;

namespace PinTrail.Game;

/// <summary>
/// Pin identity on the lane, read from object names and poses: a pin's number from its name, whether it is down,
/// and which ring slot a group's name stands for. The rules that keep state are objects of their own
/// (<see cref="ScoreSheet"/>, <see cref="RollCheck"/>, <see cref="LaneRing"/>, <see cref="Pinsetter"/>).
/// </summary>
internal static class Bowling
{
    internal static bool IsPinName(string name, bool exact) =>
        name.StartsWith('B') && (exact ? name.Length == 12 : name.Length >= 12);

    /// <summary>Pin number − 1 from the name's characters 10 and 11.</summary>
    internal static int PinIndex(string name) => 10 * (name[10] - '0') + (name[11] - '0') - 1;

    /// <summary>Tilted about a horizontal axis: an upright pin has x = z = 0 in its world rotation.</summary>
    internal static bool IsKnocked(Quaternion q) => q.X < -0.05f || q.X > 0.05f || q.Z < -0.05f || q.Z > 0.05f;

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
