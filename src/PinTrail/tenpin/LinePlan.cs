namespace PinTrail.TenPin;

/// <summary>
/// A line down the lane worked out with the lane's own equations, as the autopilot and the computer opponents bowl
/// it: the pocket for a full rack, a straighter ball at the middle of a spare's pins.
/// </summary>
internal static class LinePlan
{
    internal static float Half(float board) => MathF.Round(Math.Clamp(board, TenPinScript.MinBoard, TenPinScript.MaxBoard) * 2f) / 2f;

    /// <summary>A bowler's miss: mostly small, now and then a board or two.</summary>
    internal static float Noise(Random random) => (float)(random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 1.4f;

    /// <summary>The shot the bot means: on a full rack its hook into the pocket, else a straighter ball at the standing pins.</summary>
    internal static Release Plan(TenPinScript c) => Plan(c, 0.625f);

    /// <summary>The same with the spin meter's setting <paramref name="strikeSpin"/> for a full rack: less spin, a straighter line to the pocket.</summary>
    internal static Release Plan(TenPinScript c, float strikeSpin)
    {
        float sumX = 0, sumZ = 0;
        int n = 0;
        for (int i = 0; i < 10; i++)
        {
            if (!c.Rack.Pin(i).ActiveSelf) continue;
            var (x, z) = Lane.PinSpot(i + 1);
            sumX += x;
            sumZ += z;
            n++;
        }
        if (n == 10 || n == 0)
        {
            // the 1–3 pocket: between the head pin and pin 3, met from the right
            var typical = Release.Typical;
            return Search(c.Oil, typical.Board, Lane.PinSpot(1).X + 0.07f, Lane.HeadPin, 0.58f, strikeSpin);
        }
        float cx = sumX / n, cz = sumZ / n;
        // cross the lane: pins on the right are shot from the left and the other way round
        float board = cx > 0.05f ? 30f : cx < -0.05f ? 10f : 20f;
        return Search(c.Oil, board, cx, cz, 0.72f, 0.15f);
    }

    /// <summary>The target board at the arrows (half boards) whose ball passes nearest lateral place <paramref name="x"/> at distance <paramref name="z"/>.</summary>
    internal static Release Search(OilPattern oil, float board, float x, float z, float power, float spin)
    {
        float best = float.MaxValue, bestTarget = board;
        var ball = new LaneBall(oil);
        for (float t = 1f; t <= 39f; t += 0.5f)
        {
            var r = new Release(board, t, TenPinScript.SpeedOf(power) * Release.Mph, spin * TenPinScript.MaxRpm, spin * TenPinScript.MaxRotation);
            ball.Launch(r);
            while (ball.Z < z && ball.Phase != BallPhase.Gutter) ball.Step(1f / 250f);
            if (ball.Phase == BallPhase.Gutter) continue;
            float off = MathF.Abs(ball.X - x);
            if (off < best)
            {
                best = off;
                bestTarget = t;
            }
        }
        return new Release(board, bestTarget, power, spin, 0f);
    }
}
