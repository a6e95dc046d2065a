using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Scenery;

/// <summary>As <see cref="AutoMoveScript"/>, with a second object moving in step between two points of its own.</summary>
public sealed class AutoMoveSyncScript : Behaviour
{
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public float DelayTime = 0.5f;
    public GameObject? Another;
    public Vector3 StartPosAnother;
    public Vector3 EndPosAnother;
    public float Speed = 10;
    internal bool PosNeg;
    internal float DelayTime1;

    public override void Start()
    {
        Transform.Position = StartPosition;
        if (Another != null) Another.Transform.Position = StartPosAnother;
    }

    public override void Update()
    {
        var target = PosNeg ? StartPosition : EndPosition;
        if (SceneryMath.WaitAtEnd(Transform.Position, target, Engine.Time.DeltaTime, ref DelayTime1, ref PosNeg)) return;
        float step = Speed * Engine.Time.DeltaTime;
        Transform.Position = SceneryMath.MoveTowards(Transform.Position, target, step);
        DelayTime1 = DelayTime;
        // Only the own object's arrival decides the turn; the other one may turn back before its end.
        if (Another != null)
            Another.Transform.Position = SceneryMath.MoveTowards(Another.Transform.Position, PosNeg ? StartPosAnother : EndPosAnother, step);
    }
}
