using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.Scenery;

/// <summary>
/// On a camera: on a game screen wider than tall its field of view and pitch become the landscape ones, set before
/// anything starts (the pin camera takes the chase view it returns to at its start). A wide picture with the
/// portrait's tall field of view shows the lane small, with half the screen spent on the boards under the ball;
/// a narrower one, pitched up, keeps the horizon and the ball and shows the lane and the rack larger. View only.
/// </summary>
public sealed class LandscapeView : Behaviour
{
    /// <summary>Vertical field of view in degrees on a landscape screen.</summary>
    public float FieldOfView = 40f;
    /// <summary>The camera's pitch (degrees down) on a landscape screen.</summary>
    public float Pitch = 8f;

    public override void Awake()
    {
        var device = Engine.Device;
        if (device.ScreenWidth <= device.ScreenHeight) return;
        if (GameObject.GetComponent<Camera>() is { } camera) camera.FieldOfView = FieldOfView;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new System.Numerics.Vector3(Pitch, e.Y, e.Z);
    }
}
