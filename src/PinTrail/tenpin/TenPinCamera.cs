using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.TenPin;

/// <summary>
/// The ten-pin view: behind the bowler on the approach while the shot is chosen, then following the ball down the
/// lane and holding over the pin deck while the pins fall and the pinsetter works; the pin camera on the rack as the
/// "PinCam" setting asks (TenPinCamera.PinCam.cs). Only what is shown.
/// </summary>
public sealed partial class TenPinCamera : Behaviour
{
    public GameObject? Ball;
    private Vector3 _at;
    private bool _placed;

    public override void LateUpdate()
    {
        var c = Ball?.GetComponent<TenPinScript>();
        if (c is null) return;
        Vector3 want;
        float z = Ball!.Transform.Position.Z;
        float deck = (Lane.DeckStart - 4.5f) * TenPinScript.Scale;
        if (c.Step <= TenPinSteps.Spin) want = new Vector3(0f, 16f, -60f);
        else if (c.Step == TenPinSteps.Lane) want = new Vector3(0f, 14f, MathF.Min(z - 45f, deck));
        else want = new Vector3(0f, 14f, deck);
        if (!_placed)
        {
            _at = want;
            _placed = true;
        }
        // glide: a tenth of the way each frame, the approach's jump back in one
        _at = want.Z < _at.Z - 60f ? want : _at + (want - _at) * 0.12f;
        Transform.Position = _at;
        ShowRack(c);
    }
}
