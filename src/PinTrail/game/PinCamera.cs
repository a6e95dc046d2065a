using System.Numerics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.Game;

/// <summary>
/// On the main camera, after its <see cref="Scenery.CameraController"/>: while the ball's <see cref="PinViewDirector"/>
/// shows a rack with the "cut" pin camera, the main view cuts to a camera in front of and above that rack, framed to
/// it for the screen's shape, and eases back to the chase pose on its way out. View only: nothing else reads it.
/// </summary>
public sealed class PinCamera : Behaviour
{
    /// <summary>From the rack's origin (the head pin): in front of the rack, below the masking unit, looking down on the deck.</summary>
    internal static readonly Vector3 ShotOffset = new(0, 7.5f, -8f);
    /// <summary>The ten spots of the rack from its origin (the pin group's layout) and a pin's radius and height.</summary>
    internal static readonly Vector2[] Spots =
    [
        new(0, 0), new(-1.524f, 2.6396f), new(1.524f, 2.6396f), new(-3.048f, 5.2793f), new(0, 5.2793f),
        new(3.048f, 5.2793f), new(-4.572f, 7.9189f), new(-1.524f, 7.9189f), new(1.524f, 7.9189f), new(4.572f, 7.9189f),
    ];
    internal const float PinRadius = 0.61f, PinHeight = 3.82f;
    internal const float MinFov = 18f, MaxFov = 60f;

    private Camera? _camera;
    private PinViewDirector? _director;
    private Quaternion _chaseRotation;
    private float _chaseFov;

    public override void Start()
    {
        _camera = GameObject.GetComponent<Camera>();
        _chaseRotation = Transform.Rotation;
        _chaseFov = _camera?.FieldOfView ?? 55f;
        foreach (var d in Engine.ComponentsOf<PinViewDirector>())
        {
            _director = d;
            break;
        }
    }

    public override void LateUpdate()
    {
        if (_camera is null) return;
        if (Engine.GetService<RackShotHold>() is { } hold)
        {
            Hold(hold);
            FadeHousings(Transform.Position);
            return;
        }
        float w = _director?.ShotWeight ?? 0;
        if (w <= 0)
        {
            Transform.Rotation = _chaseRotation;
            _camera.FieldOfView = _chaseFov;
        }
        else
        {
            float aspect = Engine.Device.ScreenWidth / (float)Math.Max(1, Engine.Device.ScreenHeight);
            var (position, rotation, fov) = Shot(_director!.ShotOrigin, aspect);
            // the chase position is this frame's, just set by the controller
            Transform.Position = Vector3.Lerp(Transform.Position, position, w);
            Transform.Rotation = Quaternion.Slerp(_chaseRotation, rotation, w);
            _camera.FieldOfView = _chaseFov + (fov - _chaseFov) * w;
        }
        FadeHousings(Transform.Position);
    }

    /// <summary>
    /// The rack shot held all the time: on the rack the ball is bound for (the nearest ahead of it when the hold
    /// began), then on whichever rack the ball's director shows.
    /// </summary>
    private void Hold(RackShotHold hold)
    {
        if (_director is { State: PinViewDirector.Phase.Showing, Cut: true } d) hold.Origin = d.ShotOrigin;
        hold.Origin ??= RackAhead();
        if (hold.Origin is not { } origin) return;
        float aspect = Engine.Device.ScreenWidth / (float)Math.Max(1, Engine.Device.ScreenHeight);
        var (position, rotation, fov) = Shot(origin, aspect);
        Transform.Position = position;
        Transform.Rotation = rotation;
        _camera!.FieldOfView = fov;
    }

    /// <summary>The origin of the nearest pin group ahead of the ball the camera follows; null when there is none.</summary>
    private Vector3? RackAhead()
    {
        var ball = GameObject.GetComponent<Scenery.CameraController>()?.player;
        if (ball is null) return null;
        float z = ball.Transform.Position.Z;
        Vector3? best = null;
        var objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy || !Bowling.IsPinGroupName(go.Name)) continue;
            var p = go.Transform.Position;
            if (p.Z >= z && (best is null || p.Z < best.Value.Z)) best = p;
        }
        return best;
    }

    /// <summary>The masking units fade for where this camera now is.</summary>
    private void FadeHousings(Vector3 eye)
    {
        // index loop: a foreach over the read-only list boxes an enumerator every frame
        var objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.ActiveInHierarchy && go.GetComponent<HousingFade>() is { } fade) fade.Apply(eye);
        }
    }

    /// <summary>
    /// The rack shot for a rack at <paramref name="origin"/> on a screen of <paramref name="aspect"/> (width over height):
    /// aimed at the middle of the pins' bounds and with the narrowest field of view that holds them.
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation, float FieldOfView) Shot(Vector3 origin, float aspect)
    {
        var eye = origin + ShotOffset;
        // pitch halfway between the steepest and the flattest corner, so the pins sit in the middle of the picture
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < Spots.Length * 8; i++)
        {
            var d = Corner(origin, i) - eye;
            float down = MathF.Atan2(-d.Y, d.Z);
            lo = MathF.Min(lo, down);
            hi = MathF.Max(hi, down);
        }
        float pitch = (lo + hi) / 2;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var inverse = Quaternion.Conjugate(rotation);
        float need = 0;
        for (int i = 0; i < Spots.Length * 8; i++)
        {
            var v = Vector3.Transform(Corner(origin, i) - eye, inverse);
            if (v.Z <= 0.1f) continue;
            need = MathF.Max(need, MathF.Max(MathF.Abs(v.Y) / v.Z, MathF.Abs(v.X) / v.Z / aspect));
        }
        float fov = 2 * MathF.Atan(need * 1.03f) * 180 / MathF.PI;
        return (eye, rotation, Math.Clamp(fov, MinFov, MaxFov));
    }

    /// <summary>Corner <paramref name="i"/> % 8 of the box around the pin on spot <paramref name="i"/> / 8.</summary>
    internal static Vector3 Corner(Vector3 origin, int i)
    {
        var s = Spots[i / 8];
        int c = i % 8;
        return origin + new Vector3(s.X + ((c & 1) == 0 ? -PinRadius : PinRadius), (c & 2) == 0 ? 0 : PinHeight, s.Y + ((c & 4) == 0 ? -PinRadius : PinRadius));
    }
}

/// <summary>
/// An engine service the instant replay sets at its ball's start: the main camera then holds the rack shot on the
/// rack that ball is bound for, from its release on. View only.
/// </summary>
public sealed class RackShotHold
{
    internal Vector3? Origin;
}
