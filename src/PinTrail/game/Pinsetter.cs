using System.Numerics;
using PinTrail.Platform.Physics;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Numerics;

namespace PinTrail.Game;

/// <summary>
/// The pinsetter lift of each ring slot: the group's "P" child rises 8 units, and the pins the last ball knocked
/// go up with it, out of the way of the next ball.
/// </summary>
public sealed class Pinsetter
{
    /// <param name="knocked">The pins knocked last (the roll check's table), read when the lift starts and as it moves.</param>
    public Pinsetter(bool[] knocked) => _knocked = knocked;

    private readonly bool[] _knocked;

    // Per slot (PinsMoveTime, PinsMovePos, PinsMoveObject) and per pin (PinsMoveObjectChild, PinsMoveObjectChildPos).
    public float[] Time { get; } = new float[12];
    public Vector3[] Pos { get; } = new Vector3[12];
    public GameObject?[] Lifted { get; } = new GameObject?[12];
    public GameObject?[] Pins { get; } = new GameObject?[12];
    public Vector3[] PinPos { get; } = new Vector3[12];

    /// <summary>No slot's lift is running (a lift runs while its time is above 0).</summary>
    public void Reset()
    {
        for (int i = 0; i < 10; i++) Time[i] = -1;
    }

    /// <summary>Starts the lift of a ring slot's group; the knocked pins in it stop falling and rise along.</summary>
    public void Raise(GameObject? group, int slot)
    {
        if (group is null || group.IsDestroyed) return;
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            var child = group.Transform.GetChild(i);
            var c = child.GameObject;
            if (c.Name.StartsWith('P'))
            {
                Lifted[slot] = c;
                Pos[slot] = child.Position + new Vector3(0, 8, 0);
                Time[slot] = 2.75f;
            }
            if (!Bowling.IsPinName(c.Name, exact: true)) continue;
            int n = Bowling.PinIndex(c.Name);
            if (n < 0 || n > 9 || !_knocked[n]) continue;
            if (c.GetComponent<Rigidbody>() is { } body) body.UseGravity = false;
            Pins[n] = c;
            PinPos[n] = child.Position + new Vector3(0, 8, 0);
        }
    }

    /// <summary>Raises the pinsetter of the ring's present slot, and the ring moves on.</summary>
    public void RaiseNext(LaneRing ring)
    {
        int slot = ring.TakePresentSlot();
        Raise(ring.Groups[slot], slot);
    }

    /// <summary>Moves the running lifts up by <paramref name="dtime"/>.</summary>
    public void Update(float dtime)
    {
        for (int i = 0; i < 8; i++)
        {
            if (Time[i] <= 0) continue;
            Time[i] -= dtime;
            MoveTowards(Lifted[i], Pos[i], 8 * dtime);
            for (int j = 0; j < 10; j++)
                if (_knocked[j]) MoveTowards(Pins[j], PinPos[j], 8 * dtime);
        }
    }

    private static void MoveTowards(GameObject? go, Vector3 target, float maxStep)
    {
        if (go is null || go.IsDestroyed) return;
        var p = go.Transform.Position;
        var d = target - p;
        float len = SimMath.Length(d);
        go.Transform.Position = len <= maxStep || len == 0 ? target : p + d / len * maxStep;
    }
}
