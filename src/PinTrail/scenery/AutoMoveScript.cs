/*
 * Heads for EndPosition while PosNeg is false and for StartPosition while it is true.
 * SceneryMath.WaitAtEnd gets the timer and the flag by reference, and when it returns true the
 * frame ends without a move.
 */
using System.Numerics;
using PinTrail.Platform.Runtime;

namespace PinTrail.Scenery;

/// <summary>Slides its object back and forth between two points, pausing at each end.</summary>
public sealed class AutoMoveScript : Behaviour
{
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public float DelayTime = 0.5f;
    public float Speed = 10;
    internal bool PosNeg;
    internal float DelayTime1;

    public override void Start() => Transform.Position = StartPosition;

    public override void Update()
    {
        var target = PosNeg ? StartPosition : EndPosition;
        if (SceneryMath.WaitAtEnd(Transform.Position, target, Engine.Time.DeltaTime, ref DelayTime1, ref PosNeg)) return;
        Transform.Position = SceneryMath.MoveTowards(Transform.Position, target, Speed * Engine.Time.DeltaTime);
        // Refilled after each move, so a pause starts from the full DelayTime.
        DelayTime1 = DelayTime;
    }
}
