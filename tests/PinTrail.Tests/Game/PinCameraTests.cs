using System.Numerics;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Tests.Support;
using Xunit.Abstractions;

namespace PinTrail.Tests.Game;

/// <summary>
/// The pin camera measured through whole autopilot games at 50 frames a second: every frame, the part of the main
/// view the masking units' meshes cover (rays through a grid of the view's pixels against their boxes, weighted by
/// how opaque each is drawn), and at each rack's first impact the part of the view the standing pins' projected
/// bounds fill.
/// </summary>
public sealed class PinCameraTests(ITestOutputHelper output)
{
    private static readonly string[] HousingParts = ["MaskFront", "MaskTrim", "MachineHousing", "MaskSign"];
    private const int GridX = 45, GridY = 80;
    [ThreadStatic] private static string? Why;

    private sealed record Measured(string Autoplay, double MaxHousing, List<double> RackFill, int Racks, int CutFrames, bool EyeInHousing);

    private static Measured Play(string pinCam, int width, int height, int games = 1, int seed = 1)
    {
        var g = new TestGame(new LaunchConfig { Seed = 99, Settings = new() { PinCam = pinCam }, ScreenWidth = width, ScreenHeight = height }, frameTime: 0.02f);
        double maxHousing = 0;
        var fills = new List<double>();
        int racks = 0, cutFrames = 0;
        bool inside = false;
        GameObject? entered = null;
        List<(Transform Pin, Vector3 At)>? spots = null;
        g.Host.AfterFrame = h =>
        {
            var main = h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            var cam = h.Engine.ComponentsOf<Camera>().FirstOrDefault(c => c.GameObject.ActiveInHierarchy);
            if (main is null || cam is null) return;
            if (h.Engine.ComponentsOf<PinViewDirector>().FirstOrDefault()?.ShotWeight > 0) cutFrames++;
            float aspect = width / (float)height;
            var housings = h.Engine.ComponentsOf<MeshRenderer>()
                .Where(m => m.GameObject.ActiveInHierarchy && HousingParts.Contains(m.GameObject.Name) && m.Color.A > 0.004f).ToList();
            maxHousing = Math.Max(maxHousing, Coverage(cam, aspect, housings));
            inside |= housings.Any(m => Inside(m, cam.Transform.Position, cam.Near));
            // nor a pin or the ball in the lens (pins hidden in a pinsetter are not drawn)
            var concealers = h.Engine.ComponentsOf<Concealer>().Where(c => c.GameObject.ActiveInHierarchy).ToList();
            foreach (var m in h.Engine.ComponentsOf<MeshRenderer>())
                if (m.GameObject.ActiveInHierarchy && (m.Shape == MeshShape.Lathe || m.GameObject == main.GameObject)
                    && !concealers.Any(c => c.Contains(m.Transform.Position))
                    && Vector3.Distance(m.Transform.Position + Vector3.Transform(new Vector3(0, m.Shape == MeshShape.Lathe ? 1.9f : 0, 0), m.Transform.Rotation), cam.Transform.Position) < 2.2f + cam.Near)
                {
                    inside = true;
                    Why ??= $"{m.GameObject.Name} at {m.Transform.Position} camera {cam.Transform.Position} frame {h.Engine.Time.FrameCount}";
                }

            if (main.StrikingGroup is { } group && group != entered && !group.IsDestroyed)
            {
                entered = group;
                racks++;
                spots = [];
                for (int i = 0; i < group.Transform.ChildCount; i++)
                {
                    var t = group.Transform.GetChild(i);
                    // the rack is the ten spots, also of pins knocked by an earlier ball (they hang in the pinsetter)
                    if (t.GameObject.Name.StartsWith("BowlingPin", StringComparison.Ordinal))
                        spots.Add((t, t.Position with { Y = group.Transform.Position.Y }));
                }
            }
            else if (spots is { Count: > 0 } && spots.Any(s => s.Pin.Position.Y < s.At.Y + 1 && Vector3.Distance(s.Pin.Position, s.At) > 0.02f))
            {
                // the first frame a pin has moved: the impact
                fills.Add(RackFill(cam, aspect, spots.Select(s => s.At).ToList()));
                spots = null;
            }
        };
        var w = new StringWriter();
        Assert.Equal(0, Autoplay.Run(g.Host, games, seed, w));
        return new Measured(w.ToString(), maxHousing, fills, racks, cutFrames, inside);
    }

    /// <summary>The part of the view covered by the meshes, each counted as opaque as it is drawn.</summary>
    private static double Coverage(Camera cam, float aspect, List<MeshRenderer> meshes)
    {
        if (meshes.Count == 0) return 0;
        var t = cam.Transform;
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360);
        double sum = 0;
        for (int j = 0; j < GridY; j++)
            for (int i = 0; i < GridX; i++)
            {
                float x = ((i + 0.5f) / GridX * 2 - 1) * tan * aspect, y = (1 - (j + 0.5f) / GridY * 2) * tan;
                var dir = Vector3.Transform(new Vector3(x, y, 1), t.Rotation);
                float most = 0;
                foreach (var m in meshes)
                    if (Hit(m, t.Position, dir) is { } at && at * Vector3.Transform(dir, Quaternion.Conjugate(t.Rotation)).Z > cam.Near)
                        most = MathF.Max(most, m.Color.A);
                sum += most;
            }
        return sum / (GridX * GridY);
    }

    /// <summary>Where along <paramref name="dir"/> the ray from <paramref name="eye"/> enters the mesh's box (planes as thin boxes), or null.</summary>
    private static float? Hit(MeshRenderer m, Vector3 eye, Vector3 dir)
    {
        var (center, half, rot, scale) = Box(m);
        var inv = Quaternion.Conjugate(rot);
        var o = Vector3.Transform(eye - m.Transform.Position, inv) / scale - center;
        var d = Vector3.Transform(dir, inv) / scale;
        float near = float.MinValue, far = float.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z, hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-9f)
            {
                if (MathF.Abs(ok) > hk) return null;
                continue;
            }
            float a = (-hk - ok) / dk, b = (hk - ok) / dk;
            near = MathF.Max(near, MathF.Min(a, b));
            far = MathF.Min(far, MathF.Max(a, b));
        }
        return near <= far && near > 0 ? near : null;
    }

    private static bool Inside(MeshRenderer m, Vector3 eye, float margin)
    {
        var (center, half, rot, scale) = Box(m);
        var local = Vector3.Transform(eye - m.Transform.Position, Quaternion.Conjugate(rot)) / scale - center;
        var h = half + new Vector3(margin) / scale;
        return MathF.Abs(local.X) < h.X && MathF.Abs(local.Y) < h.Y && MathF.Abs(local.Z) < h.Z;
    }

    private static (Vector3 Center, Vector3 Half, Quaternion Rotation, Vector3 Scale) Box(MeshRenderer m)
    {
        var size = m.Shape == MeshShape.Plane ? new Vector3(m.Size.X, 0.02f, m.Size.Z) : m.Size;
        return (m.Offset, size / 2, m.Transform.Rotation, m.Transform.LossyScale);
    }

    /// <summary>The part of the view inside the projected bounds of pins standing on <paramref name="spots"/>.</summary>
    private static double RackFill(Camera cam, float aspect, List<Vector3> spots)
    {
        var t = cam.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360);
        float x0 = 1, x1 = -1, y0 = 1, y1 = -1;
        foreach (var s in spots)
            for (int c = 0; c < 8; c++)
            {
                var p = s + new Vector3((c & 1) == 0 ? -0.605f : 0.605f, (c & 2) == 0 ? 0 : 3.81f, (c & 4) == 0 ? -0.605f : 0.605f);
                var v = Vector3.Transform(p - t.Position, inv);
                if (v.Z <= cam.Near) continue;
                float x = Math.Clamp(v.X / v.Z / (tan * aspect), -1, 1), y = Math.Clamp(v.Y / v.Z / tan, -1, 1);
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        return x1 <= x0 || y1 <= y0 ? 0 : (x1 - x0) * (y1 - y0) / 4.0;
    }

    [Theory]
    [InlineData("cut", 720, 1280)]
    [InlineData("cut", 1280, 720)]
    [InlineData("off", 720, 1280)]
    public void The_housing_never_covers_more_than_5_percent_and_with_the_cut_the_rack_fills_40_percent_at_impact(string pinCam, int width, int height)
    {
        var m = Play(pinCam, width, height);
        output.WriteLine($"{pinCam} {width}x{height}: {m.Racks} racks, most housing {m.MaxHousing:P1}, rack at impact {string.Join(" ", m.RackFill.Select(f => f.ToString("P0", System.Globalization.CultureInfo.InvariantCulture)))}");
        Assert.True(m.Racks >= 10, $"a whole game reaches at least ten racks ({m.Racks})");
        Assert.Equal(m.Racks, m.RackFill.Count);
        Assert.False(m.EyeInHousing, Why + " the camera never comes within its near plane of the housing, a pin or the ball");
        Assert.True(m.MaxHousing <= 0.05, $"the housing covers at most 5 % of the view (most {m.MaxHousing:P1})");
        if (pinCam != "cut") return;
        Assert.True(m.CutFrames > m.Racks * 20, "the cut holds on each rack");
        Assert.All(m.RackFill, f => Assert.True(f >= 0.40, $"the rack fills at least 40 % of the view at impact ({f:P0})"));
    }

    [Fact]
    public void The_camera_is_view_only_every_pin_camera_plays_the_same_games()
    {
        var cut = Play("cut", 720, 1280, games: 2, seed: 3);
        Assert.Equal(cut.Autoplay, Play("inset", 720, 1280, games: 2, seed: 3).Autoplay);
        var off = Play("off", 720, 1280, games: 2, seed: 3);
        Assert.Equal(cut.Autoplay, off.Autoplay);
        Assert.Equal(0, off.CutFrames);
    }
}
