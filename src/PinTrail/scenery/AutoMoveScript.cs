using System.Numerics;
using PinTrail.Platform.Scene;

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
        if (SceneryMath.SamePosition(Transform.Position, target))
        {
            // The countdown only runs while positive: a delay of 0 or less stops the object at its first end for good.
            if (DelayTime1 > 0)
            {
                DelayTime1 -= Engine.Time.DeltaTime;
                if (DelayTime1 <= 0) PosNeg = !PosNeg;
            }
            return;
        }
        Transform.Position = SceneryMath.MoveTowards(Transform.Position, target, Speed * Engine.Time.DeltaTime);
        DelayTime1 = DelayTime;
    }
}
