using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Scenery;

/// <summary>Keeps its object at a fixed offset from the player, after all other per-frame work.</summary>
public sealed class CameraController : Behaviour
{
    public GameObject? player;
    internal Vector3 offset;

    // The offset is the camera's own start position, not taken relative to the player.
    public override void Start() => offset = Transform.Position;

    public override void LateUpdate()
    {
        if (player is null) return;
        Transform.Position = player.Transform.Position + offset;
    }
}
