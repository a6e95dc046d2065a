using System.Numerics;
using PinTrail.Platform.Runtime;

namespace PinTrail.Scenery;

/// <summary>Swings its object back and forth between two orientations about one own axis, pausing at each end.</summary>
public sealed class AutoRotateScript : Behaviour
{
    public Vector3 StartPosition;
    public Vector3 StartRotate;
    public Vector3 EndRotate;
    public float DelayTime = 0.5f;
    internal bool PosNeg = true;
    public float Speed = 10;
    internal float DelayTime1;
    /// <summary>Swing axis: 1 X, 2 Y, 3 Z, 0 none.</summary>
    internal int Arrow;
    internal float RotVal;

    public override void Start()
    {
        Transform.Position = StartPosition;
        Transform.EulerAngles = StartRotate;
        DelayTime1 = 0;
        Arrow = 0;
        // Exact comparisons, first match wins: equal ends swing about X and so never move.
        if (StartRotate.Y == EndRotate.Y && StartRotate.Z == EndRotate.Z) { Arrow = 1; RotVal = StartRotate.X; }
        else if (StartRotate.X == EndRotate.X && StartRotate.Z == EndRotate.Z) { Arrow = 2; RotVal = StartRotate.Y; }
        else if (StartRotate.X == EndRotate.X && StartRotate.Y == EndRotate.Y) { Arrow = 3; RotVal = StartRotate.Z; }
    }

    public override void Update()
    {
        if (Arrow is < 1 or > 3) return;
        float dt = Engine.Time.DeltaTime;
        var axis = Arrow == 1 ? Vector3.UnitX : Arrow == 2 ? Vector3.UnitY : Vector3.UnitZ;
        float s = Component(StartRotate), e = Component(EndRotate);
        if (PosNeg)
        {
            if (DelayTime1 > 0)
            {
                DelayTime1 -= dt;
                if (DelayTime1 <= 0) PosNeg = false;
                return;
            }
            // The remainder keeps the tracked angle below 360 on the way out, so an end of 360 or more is never reached.
            RotVal = (RotVal + Speed * dt) % 360f;
            Transform.Rotate(axis, Speed * dt);
            if (RotVal >= e)
            {
                DelayTime1 = DelayTime;
                Transform.EulerAngles = EndRotate;
                RotVal = e;
            }
        }
        else
        {
            if (DelayTime1 > 0)
            {
                DelayTime1 -= dt;
                if (DelayTime1 <= 0) PosNeg = true;
                return;
            }
            RotVal -= Speed * dt;
            Transform.Rotate(-axis, Speed * dt);
            if (RotVal <= s)
            {
                DelayTime1 = DelayTime;
                Transform.EulerAngles = StartRotate;
                RotVal = s;
            }
        }
    }

    private float Component(Vector3 v) => Arrow == 1 ? v.X : Arrow == 2 ? v.Y : v.Z;
}
