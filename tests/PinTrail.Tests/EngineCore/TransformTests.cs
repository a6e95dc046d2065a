using System.Numerics;
using PinTrail.Platform.Scene;

namespace PinTrail.Tests.EngineCore;

public sealed class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // a positive yaw turns forward towards +x (right)
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // a positive pitch tips forward downwards
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_as_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(x, y, z)));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(45, 300, 0)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.ToQuaternion(Euler.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Euler.ToEuler(q)}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        var q = Euler.ToQuaternion(new Vector3(0.3f, 0.5f, 0.2f) * (180f / MathF.PI));
        Assert.True(MathF.Abs(Quaternion.Dot(q, composed)) > 0.99999f);
    }

    [Fact]
    public void Children_follow_their_parent_and_world_setters_work_under_a_parent()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        AssertClose(new Vector3(15, 0, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(10, 2, 0);
        AssertClose(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        AssertClose(new Vector3(0, 270, 0), child.Transform.LocalRotation.ToEulerForTest());
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axis()
    {
        var go = new GameObject();
        go.Transform.EulerAngles = new Vector3(0, 0, 90); // own up now points to world -x
        go.Transform.Rotate(Vector3.UnitY, 90);
        // turning about own up swings forward towards own right, which is world +y after the roll
        AssertClose(new Vector3(0, 1, 0), go.Transform.Forward);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

internal static class QuaternionTestExtensions
{
    public static Vector3 ToEulerForTest(this Quaternion q) => Euler.ToEuler(q);
}
