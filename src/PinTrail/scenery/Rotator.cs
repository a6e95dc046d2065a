using System.Numerics;
using PinTrail.Platform.Runtime;

namespace PinTrail.Scenery;

/// <summary>Tumbles its object at fixed rates about all three own axes.</summary>
public sealed class Rotator : Behaviour
{
    public override void Update() => Transform.Rotate(new Vector3(15, 30, 45) * Engine.Time.DeltaTime);
}
