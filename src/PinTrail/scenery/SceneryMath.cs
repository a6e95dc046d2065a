using System.Numerics;
using PinTrail.Platform.Numerics;

namespace PinTrail.Scenery;

internal static class SceneryMath
{
    /// <summary>Positions closer than 1e-5 world units count as equal.</summary>
    public const float EqualitySquared = 9.99999944e-11f;

    public static bool SamePosition(Vector3 a, Vector3 b) => SimMath.DistanceSquared(a, b) < EqualitySquared;

    /// <summary>
    /// The pause of a slider standing on the end it was heading for: true while there, counting
    /// <paramref name="pause"/> down and turning when it runs out.
    /// </summary>
    public static bool WaitAtEnd(Vector3 position, Vector3 target, float dt, ref float pause, ref bool turned)
    {
        if (!SamePosition(position, target)) return false;
        // The countdown only runs while positive: a delay of 0 or less stops the object at its first end for good.
        if (pause > 0)
        {
            pause -= dt;
            if (pause <= 0) turned = !turned;
        }
        return true;
    }

    /// <summary>Straight towards the target by at most maxDelta, landing exactly on it when it is closer.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var to = target - current;
        float sq = SimMath.LengthSquared(to);
        if (sq == 0f || (maxDelta >= 0f && sq <= maxDelta * maxDelta)) return target;
        return current + to / MathF.Sqrt(sq) * maxDelta;
    }
}
