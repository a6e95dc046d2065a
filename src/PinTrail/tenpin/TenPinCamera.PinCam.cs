using System.Numerics;
using PinTrail.Game;
using PinTrail.Platform.Rendering;

namespace PinTrail.TenPin;

// The pin camera of the lane, as the "PinCam" setting has it: "cut" takes the main view to the endless lane's rack
// shot (in front of and above the head pin, framed for the screen) while the ball is on the deck and the pins fall,
// easing back as the pinsetter sweeps; "inset" shows the same rack in the scene's inset camera, faded out after the
// count; "off" keeps the view behind the ball. View only: nothing the game counts reads it.
public sealed partial class TenPinCamera
{
    /// <summary>The way back from the rack shot to the deck view, and the inset's fade.</summary>
    internal const float ReturnSeconds = 0.5f, FadeSeconds = 0.4f;

    private Camera? _camera;
    private InsetCamera? _inset;
    private Quaternion _chaseRotation;
    private float _chaseFov;
    private float _sinceCount = float.MaxValue;

    /// <summary>How much of the main view is the rack shot: 1 while the pins fall, easing to 0 after the count.</summary>
    internal float ShotWeight { get; private set; }

    public override void Start()
    {
        _camera = GameObject.GetComponent<Camera>();
        _chaseRotation = Transform.Rotation;
        _chaseFov = _camera?.FieldOfView ?? 50f;
        foreach (var c in Engine.ComponentsOf<InsetCamera>())
        {
            _inset = c;
            c.Alpha = 0;
            PinViewDirector.FitInset(c, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
            break;
        }
    }

    /// <summary>The head pin's spot in the world: the rack shot's origin.</summary>
    internal static Vector3 RackOrigin => new(0f, 0f, Lane.HeadPin * TenPinScript.Scale);

    // read each frame: the settings dialog may switch it while a game is on
    private string PinCamMode => Engine.GetService<PinViewSettings>()?.Mode ?? "cut";

    /// <summary>After the chase has placed the camera: the rack shot or the inset over it, as the setting asks.</summary>
    private void ShowRack(TenPinScript c)
    {
        if (_camera is null) return;
        bool onDeck = c.Step is TenPinSteps.Deck or TenPinSteps.Settle;
        float dt = Engine.Time.DeltaTime;
        _sinceCount = onDeck ? 0f : c.Step == TenPinSteps.Sweep || c.Step == TenPinSteps.Over ? _sinceCount + dt : float.MaxValue;
        string mode = PinCamMode;
        float near = onDeck ? 1f : _sinceCount < float.MaxValue ? 1f - Math.Clamp(_sinceCount / ReturnSeconds, 0f, 1f) : 0f;
        // the game's end brings up its dialog: the view gives way to it at once
        if (c.Step == TenPinSteps.Over) near = 0f;
        ShotWeight = mode == "cut" ? near * near * (3f - 2f * near) : 0f;
        if (ShotWeight <= 0f)
        {
            Transform.Rotation = _chaseRotation;
            _camera.FieldOfView = _chaseFov;
        }
        else
        {
            float aspect = Engine.Device.ScreenWidth / (float)Math.Max(1, Engine.Device.ScreenHeight);
            var (position, rotation, fov) = PinCamera.Shot(RackOrigin, aspect);
            Transform.Position = Vector3.Lerp(Transform.Position, position, ShotWeight);
            Transform.Rotation = Quaternion.Slerp(_chaseRotation, rotation, ShotWeight);
            _camera.FieldOfView = _chaseFov + (fov - _chaseFov) * ShotWeight;
        }
        if (_inset is null) return;
        if (mode != "inset" || c.Step == TenPinSteps.Over)
        {
            _inset.Alpha = 0f;
            return;
        }
        if (onDeck)
        {
            _inset.Transform.Position = RackOrigin + PinViewDirector.CameraOffset;
            _inset.Transform.EulerAngles = new Vector3(PinViewDirector.CameraPitch, 0, 0);
        }
        _inset.Alpha = onDeck ? 1f : _sinceCount < float.MaxValue ? Math.Clamp(1f - _sinceCount / FadeSeconds, 0f, 1f) : 0f;
    }
}
