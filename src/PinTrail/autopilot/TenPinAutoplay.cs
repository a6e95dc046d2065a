using PinTrail.Game;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Ui;
using PinTrail.TenPin;

namespace PinTrail.Autopilot;

/// <summary>
/// Bowls the ten-pin lane like a league bowler, with the keys a player has: it reads the standing pins, works out
/// a line with the lane's own equations (the pocket for a full rack, a straighter ball at the middle of a spare's
/// pins), walks the stance and the target there with the arrows, and stops the speed and spin meters with Space,
/// each a little off as a bowler is. One JSON line per game, as the other scenes print.
/// </summary>
public static class TenPinAutoplay
{
    public const string Scene = "TenPin";
    private const int FrameLimitPerGame = 60 * 60 * 15;

    /// <summary>How far off a league bowler is: boards at the arrows, and the meters' share.</summary>
    internal const float TargetNoise = 0.8f, PowerNoise = 0.03f, SpinNoise = 0.05f;

    /// <param name="lineup">The players of every game (the autopilot bowls for the persons, each computer for itself); none is the engine's.</param>
    public static int Run(HeadlessHost host, int games, int seed, TextWriter output, Lineup? lineup = null)
    {
        if (lineup != null) host.Engine.SetService(lineup);
        host.Engine.Device.Random.Reseed(seed);
        var random = new Random(seed);
        using var lines = new GameLines(host, output);
        for (int g = 1; g <= games && !host.Engine.QuitRequested; g++)
        {
            TenPinScript? c = null;
            host.RunUntil(() => (c = host.Engine.ComponentsOf<TenPinScript>().FirstOrDefault()) is { Started: true, Step: TenPinSteps.Aim }, 600);
            var result = c is { Started: true } ? PlayOne(host, c, random) : null;
            if (result is null && host.Engine.QuitRequested) break;
            if (result is null)
            {
                lines.AddUnstored($"{{\"game\":{g},\"ending\":\"unfinished\"}}");
                return 1;
            }
            lines.Add(result.ToJson(g));
            if (g < games && !Click(host, "OnButtonAgain")) return 1;
        }
        return 0;
    }

    private static Autoplay.GameResult? PlayOne(HeadlessHost host, TenPinScript c, Random random)
    {
        var engine = host.Engine;
        long start = engine.Time.FrameCount;
        for (int frames = 0; c.GameOverType == Endings.None && frames < FrameLimitPerGame && !engine.QuitRequested; frames++)
        {
            if (c.Step == TenPinSteps.Aim && c.Turns.Current.Seat.Kind == SeatKind.Person) Bowl(host, c, random);
            else host.RunFrame();
        }
        if (c.GameOverType == Endings.None) return null;
        // the history takes the game in the frame after its end
        host.RunFrames(2);
        PinTrail.History.HistoryRun.Of(engine)?.NoteSpan(start, engine.Time.FrameCount);
        double seconds = (engine.Time.FrameCount - start) * (double)host.FrameTime;
        if (!c.SeveralPlayers) return new Autoplay.GameResult("completed", c.Sheet.Total, c.Sheet.Rolls(), seconds);
        // the first seat's result at the top, as for one player, and every seat's
        var players = c.Turns.Players.Select(p => new Autoplay.PlayerResult(p.Seat.Name, p.Seat.Kind.ToString().ToLowerInvariant(), "completed", p.Sheet.Total, p.Sheet.Rolls())).ToList();
        return new Autoplay.GameResult("completed", players[0].Score, players[0].Rolls, seconds, players);
    }

    /// <summary>One ball: the plan, the keys to the stance and the target, the two meters.</summary>
    private static void Bowl(HeadlessHost host, TenPinScript c, Random random)
    {
        var plan = Plan(c);
        float target = Half(plan.TargetBoard + Noise(random) * TargetNoise);
        // the plan carries the meters' settings in its speed and rev members
        float power = Math.Clamp(plan.Speed + Noise(random) * PowerNoise, 0f, 1f);
        float spin = Math.Clamp(plan.Rpm + Noise(random) * SpinNoise, 0f, 1f);
        float stance = Half(plan.Board);
        for (int i = 0; i < 200 && c.Step == TenPinSteps.Aim && MathF.Abs(c.StanceBoard - stance) >= 0.25f; i++)
            Tap(host, c.StanceBoard < stance ? Key.Left : Key.Right);
        for (int i = 0; i < 200 && c.Step == TenPinSteps.Aim && MathF.Abs(c.TargetBoard - target) >= 0.25f; i++)
            Tap(host, c.TargetBoard < target ? Key.Up : Key.Down);
        Tap(host, Key.Space);
        StopMeter(host, c, TenPinSteps.Power, power);
        StopMeter(host, c, TenPinSteps.Spin, spin);
    }

    /// <summary>Presses Space in the frame whose meter reading is nearest the wanted one (the meter moves before the press is read).</summary>
    private static void StopMeter(HeadlessHost host, TenPinScript c, int step, float want)
    {
        float dt = host.FrameTime;
        for (int i = 0; i < 400 && c.Step == step; i++)
        {
            float next = TenPinScript.Meter(c.MeterClock + dt);
            float after = TenPinScript.Meter(c.MeterClock + 2 * dt);
            if (MathF.Abs(next - want) <= MathF.Abs(after - want) && MathF.Abs(next - want) < 0.03f)
            {
                Tap(host, Key.Space);
                return;
            }
            host.RunFrame();
        }
    }

    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.RunFrame();
    }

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

    private static bool Click(HeadlessHost host, string handler)
    {
        UiButton? button = null;
        host.RunUntil(() => (button = host.Engine.ComponentsOf<UiButton>().FirstOrDefault(b => b.OnClick?.Method == handler && b.GameObject.ActiveInHierarchy)) != null, 120);
        if (button is null) return false;
        var r = button.ScreenRect;
        float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
        host.Input.MoveTo(x, y);
        host.RunFrame();
        host.Input.Press(x, y);
        host.RunFrame();
        host.RunFrame();
        host.Input.Release();
        host.RunFrame();
        return true;
    }
}
