using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Scenery;

/// <summary>Tumbles its object at fixed rates about all three own axes.</summary>
public sealed class Rotator : Behaviour
{
    public override void Update() => Transform.Rotate(new Vector3(15, 30, 45) * Engine.Time.DeltaTime);
}
