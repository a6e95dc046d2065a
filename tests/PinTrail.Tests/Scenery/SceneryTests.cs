/*
 * Runs the scenery scripts inside a simulated game with a fixed frame time and checks where their
 * objects end up. Place builds the game, attaches a script to a new object and returns both, after
 * which a test steps g.Host and reads the transform or the script's own state. Time advances in
 * whole frames, so travel and pauses can be predicted as frame counts: speed 10 at 0.1 s a frame
 * is one unit, or one degree, a frame.
 */
using System.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Scenery;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Scenery;

public sealed class SceneryTests
{
    /// <summary>
    /// The script is attached before the object joins the engine, so its settings are in place when
    /// the first frame runs. The type parameter lets a test read fields such as DelayTime1 without
    /// a cast.
    /// </summary>
    private static (TestGame Game, GameObject Go, T Script) Place<T>(T script, float frameTime = 0.1f) where T : Behaviour
    {
        var g = new TestGame(frameTime: frameTime);
        var go = new GameObject("decor");
        go.AddComponent(script);
        g.Engine.Add(go);
        return (g, go, script);
    }

    /// <summary>
    /// Compares by distance, because a position built from repeated float steps can miss the exact
    /// value by a rounding error.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// One second at speed 10 turns code 1 by 10 degrees, while codes 0 and 7 leave the rotation at
    /// identity. The object must stand at OrgPosition in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(7, 0f)]
    [InlineData(1, 10f)]
    public void Free_rotation_turns_about_own_up_only_for_known_codes(int arrow, float degreesPerSecond)
    {
        var (g, go, _) = Place(new AutoFreeRotateScript { Arrow = arrow, Speed = 10, OrgPosition = new Vector3(1, 2, 3) });
        g.Host.RunFrames(10); // 1 s
        Close(new Vector3(1, 2, 3), go.Transform.Position);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.Rotation)) > 0.99999f, go.Transform.EulerAngles.ToString());
    }

    /// <summary>
    /// Landing is exact and loads DelayTime1 with the full 0.5 s; the countdown starts one frame
    /// later. PosNeg flips only when the pause has run out, and the return trip starts in the frame
    /// after that, one unit back to 9.
    /// </summary>
    [Fact]
    public void Mover_lands_in_frame_ten_pauses_from_frame_eleven_and_reverses()
    {
        var (g, go, m) = Place(new AutoMoveScript { StartPosition = Vector3.Zero, EndPosition = new Vector3(10, 0, 0), Speed = 10, DelayTime = 0.5f });
        g.Host.RunFrames(9);
        Assert.True(go.Transform.Position.X < 10f);
        g.Host.RunFrame(); // frame 10
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.Equal(0.5f, m.DelayTime1);
        g.Host.RunFrame(); // frame 11: countdown begins
        Assert.Equal(0.4f, m.DelayTime1, 4);
        Assert.False(m.PosNeg);
        Assert.True(g.Host.RunUntil(() => m.PosNeg, 6));
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        g.Host.RunFrame();
        Close(new Vector3(9, 0, 0), go.Transform.Position);
    }

    /// <summary>
    /// Five seconds would be enough for several trips, so still standing at the end shows that a
    /// zero delay stops the mover instead of turning it at once.
    /// </summary>
    [Fact]
    public void Mover_with_no_delay_stops_for_good_at_its_first_end()
    {
        var (g, go, _) = Place(new AutoMoveScript { EndPosition = new Vector3(10, 0, 0), Speed = 10, DelayTime = 0 });
        g.Host.RunFrames(50);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void Mover_with_equal_ends_never_moves()
    {
        var p = new Vector3(3, 0, 3);
        var (g, go, _) = Place(new AutoMoveScript { StartPosition = p, EndPosition = p });
        g.Host.RunFrames(30);
        Assert.Equal(p, go.Transform.Position);
    }

    /// <summary>
    /// The other object's path is twice as long, yet it has covered only 10 of its 20 units when
    /// the own object lands. It turns there, so it does not reach EndPosAnother.
    /// </summary>
    [Fact]
    public void Synchronised_mover_turns_back_with_the_own_object()
    {
        var g = new TestGame(frameTime: 0.1f);
        var other = new GameObject("other");
        g.Engine.Add(other);
        var go = new GameObject("decor");
        go.AddComponent(new AutoMoveSyncScript
        {
            EndPosition = new Vector3(10, 0, 0), Speed = 10, DelayTime = 0.5f,
            Another = other, StartPosAnother = new Vector3(0, 5, 0), EndPosAnother = new Vector3(20, 5, 0),
        });
        g.Engine.Add(go);
        g.Host.RunFrames(10);
        Close(new Vector3(10, 5, 0), other.Transform.Position);
        g.Host.RunFrames(5); // pausing: the other object waits too
        Close(new Vector3(10, 5, 0), other.Transform.Position);
        // Ten frames cover the way back and two are slack for the end of the pause; the 0.5 s
        // pause at the start keeps both objects still while they are checked.
        g.Host.RunFrames(12);
        Close(new Vector3(0, 5, 0), other.Transform.Position);
        Close(Vector3.Zero, go.Transform.Position);
    }

    /// <summary>
    /// Only Y differs, so the script picks Arrow 2. The 80 degrees at one degree a frame take about
    /// 80 frames, and a positive DelayTime1 marks the arrival.
    /// </summary>
    [Fact]
    public void Swing_about_own_y_snaps_onto_each_end_and_takes_about_eight_seconds()
    {
        var (g, go, s) = Place(new AutoRotateScript { StartRotate = new Vector3(0, 10, 0), EndRotate = new Vector3(0, 90, 0), Speed = 10 });
        g.Host.RunFrame();
        Assert.Equal(2, s.Arrow);
        Assert.True(g.Host.RunUntil(() => s.DelayTime1 > 0, 200));
        Assert.InRange(g.Engine.Time.FrameCount, 78, 82);
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 2);
        // PosNeg is true on the way to EndRotate here, the reverse of the mover, so both
        // conditions together mean a pause at the start angle.
        Assert.True(g.Host.RunUntil(() => !s.PosNeg && s.DelayTime1 > 0, 200));
        Assert.Equal(10f, go.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// With more than one differing component Arrow stays 0. The baseline is read after the first
    /// frame, so a pose set in that frame does not count as turning.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 30, 40, 0)]
    [InlineData(10, 20, 0, 15, 25, 0)]
    public void Swing_with_two_differing_components_stays_still(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var (g, go, s) = Place(new AutoRotateScript { StartRotate = new Vector3(sx, sy, sz), EndRotate = new Vector3(ex, ey, ez) });
        var before = Quaternion.Identity;
        g.Host.RunFrame();
        before = go.Transform.Rotation;
        g.Host.RunFrames(30);
        Assert.Equal(0, s.Arrow);
        Assert.Equal(before, go.Transform.Rotation);
    }

    [Fact]
    public void Swing_whose_end_is_below_its_start_snaps_without_turning()
    {
        var (g, go, s) = Place(new AutoRotateScript { StartRotate = new Vector3(0, 90, 0), EndRotate = new Vector3(0, 0, 0), DelayTime = 0.5f });
        g.Host.RunFrame();
        Assert.Equal(0f, go.Transform.EulerAngles.Y, 2);
        Assert.True(s.DelayTime1 > 0);
        Assert.True(g.Host.RunUntil(() => !s.PosNeg, 10));
        g.Host.RunFrame();
        Assert.Equal(90f, go.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// At 9 degrees a frame the 60 degree gap would close in seven frames, so 200 frames leave
    /// ample time for an arrival to show.
    /// </summary>
    [Fact]
    public void Swing_to_360_or_more_never_arrives()
    {
        var (g, _, s) = Place(new AutoRotateScript { StartRotate = new Vector3(0, 0, 300), EndRotate = new Vector3(0, 0, 360), Speed = 90 });
        g.Host.RunFrames(200);
        Assert.Equal(3, s.Arrow);
        Assert.True(s.PosNeg);
        Assert.Equal(0f, s.DelayTime1);
    }

    /// <summary>
    /// The offset is the camera's position itself, not its distance from the player: (0, 5, -10)
    /// plus the player's (2, 0, 0) gives (2, 5, -10).
    /// </summary>
    [Fact]
    public void Follow_camera_keeps_its_own_start_position_as_offset()
    {
        var g = new TestGame();
        var player = new GameObject("player");
        player.Transform.Position = new Vector3(2, 0, 0);
        g.Engine.Add(player);
        var cam = new GameObject("cam");
        cam.Transform.Position = new Vector3(0, 5, -10);
        cam.AddComponent(new CameraController { player = player });
        g.Engine.Add(cam);
        g.Host.RunFrame();
        Assert.Equal(new Vector3(2, 5, -10), cam.Transform.Position);
        player.Transform.Position = new Vector3(7, 1, 30);
        g.Host.RunFrame();
        Assert.Equal(new Vector3(7, 6, 20), cam.Transform.Position);
    }

    /// <summary>
    /// Half a second gives 7.5, 15 and 22.5 degrees, that is 15, 30 and 45 degrees a second about
    /// X, Y and Z.
    /// </summary>
    [Fact]
    public void Rotator_tumbles_in_the_engine_euler_order()
    {
        var (g, go, _) = Place(new Rotator(), frameTime: 0.5f);
        g.Host.RunFrame();
        var expected = Euler.ToQuaternion(new Vector3(7.5f, 15f, 22.5f));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.Rotation)) > 0.99999f);
    }
}
