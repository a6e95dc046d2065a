using System.Numerics;
using PinTrail.Platform.Runtime;

namespace PinTrail.Scenery;

/// <summary>Turns its object endlessly about one of its own axes.</summary>
public sealed class AutoFreeRotateScript : Behaviour
{
    public Vector3 OrgPosition;
    /// <summary>1 +Y, 2 −Y, 3 −X, 4 +X, 5 +Z, 6 −Z; anything else keeps the object still.</summary>
    public int Arrow;
    public float Speed = 10;

    public override void Start() => Transform.Position = OrgPosition;

    public override void Update()
    {
        Vector3 axis;
        switch (Arrow)
        {
            case 1: axis = Vector3.UnitY; break;
            case 2: axis = -Vector3.UnitY; break;
            case 3: axis = -Vector3.UnitX; break;
            case 4: axis = Vector3.UnitX; break;
            case 5: axis = Vector3.UnitZ; break;
            case 6: axis = -Vector3.UnitZ; break;
            default: return;
        }
        Transform.Rotate(axis, Speed * Engine.Time.DeltaTime);
    }
}
