using System.Numerics;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// How the computer reads the lane to aim, shared by the autopilot and the computer opponents: the rack ahead, where
/// to send the ball at it, the heading the arrow shows, and the turn that brings the ball towards the aim.
/// </summary>
internal static class Aiming
{
    /// <summary>Where a full rack is aimed at: this far either side of the head pin, plus up to ± the noise.</summary>
    internal const float PocketOffset = 0.6f;

    /// <summary>The nearest pin group not yet passed by the ball.</summary>
    public static GameObject? NextGroup(Engine engine, float ballZ)
    {
        GameObject? best = null;
        // Indexed: this runs every frame over every object, and the list's enumerator would be boxed.
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent != null || !o.Name.StartsWith("BowlingGroup", StringComparison.Ordinal) || o.IsDestroyed) continue;
            float z = o.Transform.Position.Z;
            if (z < ballZ - 0.5f) continue;
            if (best is null || z < best.Transform.Position.Z) best = o;
        }
        return best;
    }

    /// <summary>
    /// Where across the lane to send the ball: a full rack (or an empty one) at the pocket, <paramref name="pocketSide"/>
    /// beside the head pin; a partial one at the middle of its standing pins; each plus <paramref name="noise"/>.
    /// </summary>
    public static float Aim(GameObject group, float pocketSide, float noise)
    {
        float sum = 0;
        int n = 0;
        foreach (var t in group.Transform.Children)
        {
            var pin = t.GameObject;
            if (!pin.Name.StartsWith('B')) continue;
            var q = t.Rotation;
            // lifted pins hang 8 up; knocked ones lie tilted
            if (t.Position.Y > 1 || MathF.Abs(q.X) > 0.05f || MathF.Abs(q.Z) > 0.05f) continue;
            sum += t.LocalPosition.X;
            n++;
        }
        float root = group.Transform.Position.X;
        if (n == 10 || n == 0) return root + pocketSide + noise;
        return root + Math.Clamp(sum / n, -3.8f, 3.8f) + noise;
    }

    /// <summary>The heading the arrow shows, in degrees from −180 to 180.</summary>
    public static float Heading(Engine engine)
    {
        var arrow = engine.Find("ChkArrow");
        if (arrow is null) return 0;
        float y = Euler.ToEuler(arrow.Transform.Rotation).Y;
        y %= 360f;
        if (y > 180) y -= 360;
        if (y < -180) y += 360;
        return y;
    }

    /// <summary>
    /// The turn of the heading (degrees, at most half a degree) that steers a ball at <paramref name="ball"/> moving
    /// at <paramref name="v"/> towards <paramref name="aimX"/>: a lateral PD, since the heading tilts the push, which
    /// is what moves the ball sideways.
    /// </summary>
    public static float Turn(float aimX, Vector3 ball, Vector3 v, float heading)
    {
        float accel = 4f * (aimX - ball.X) - 4f * v.X;
        float push = 40f;
        float s = Math.Clamp((accel + 0.5f * v.X) / push, -0.3f, 0.3f);
        float wanted = SimMath.Asin(s) * 180f / MathF.PI;
        return Math.Clamp(wanted - heading, -0.5f, 0.5f);
    }
}
