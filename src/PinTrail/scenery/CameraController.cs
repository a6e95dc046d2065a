using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Scenery;

/// <summary>Keeps its object at a fixed offset from a player object, after everything else has moved.</summary>
public sealed class CameraController : Behaviour
{
    public GameObject? player;
    private Vector3 offset;

    public override void Start()
    {
        // The offset is the object's own start position, not taken relative to the player.
        offset = Transform.Position;
    }

    public override void LateUpdate()
    {
        if (player is null) return;
        Transform.Position = player.Transform.Position + offset;
    }
}
