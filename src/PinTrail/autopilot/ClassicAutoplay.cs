using PinTrail.Classic;
using PinTrail.Game;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Autopilot;

/// <summary>
/// Plays the classic scene like a player would: clicks its start button, steers the ball towards the head pin by
/// dragging sideways, and clicks the again button at the game-over screen. One JSON line per game on the output.
/// </summary>
public static class ClassicAutoplay
{
    public const string Scene = "MiniGame";

    // Dragging turns the heading by (pixels × sensitivity × 0.5) / 3 degrees; a jump of 5 or more is dropped.
    private const float MaxDragReading = 4.9f;
    // Just right of the head pin, into the pocket.
    private const float AimX = 0.5f;
    private const int FrameLimitPerGame = 60 * 60 * 10;

    /// <summary>Plays the games; 0 when every game reached an ending, 1 otherwise. Lines as <see cref="Autoplay"/> writes them.</summary>
    public static int Run(HeadlessHost host, int games, int seed, TextWriter output)
    {
        // the headings are drawn from the device's generator: the seed fixes the run
        host.Engine.Device.Random.Reseed(seed);
        // a game is reported once it is in the history (or held there while the file cannot be written)
        using var lines = new GameLines(host, output);
        for (int g = 1; g <= games && !host.Engine.QuitRequested; g++)
        {
            var c = WaitForController(host);
            var result = c is null ? null : PlayOne(host, c);
            // stopped from outside (the window's frame limit or close button): no game to report
            if (result is null && host.Engine.QuitRequested) break;
            if (result is null)
            {
                lines.AddUnstored($"{{\"game\":{g},\"ending\":\"unfinished\"}}");
                return 1;
            }
            lines.Add(result.ToJson(g));
            if (g < games && !ClickButton(host, "GuiTexture2D/Pb_Again", 1)) return 1;
        }
        host.Input.Release();
        return 0;
    }

    private static PlayerController? WaitForController(HeadlessHost host)
    {
        PlayerController? c = null;
        host.RunUntil(() => (c = host.Engine.ComponentsOf<PlayerController>().FirstOrDefault()) is { RunStep: >= RunSteps.SceneStart }, 120);
        return c;
    }

    private static Autoplay.GameResult? PlayOne(HeadlessHost host, PlayerController c)
    {
        var engine = host.Engine;
        long startFrame = engine.Time.FrameCount;
        ClickButton(host, "GuiTexture2D/Pb_Start", 0);
        host.RunUntil(() => c.StartGameFlag == StartCodes.Started || c.GameOverType != Endings.None, 240);

        var input = host.Input;
        float sensitivity = engine.Input.MouseSensitivity;
        float w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight;
        if (c.GameOverType == Endings.None) PressAt(host, w / 2, h * 0.8f);
        int frames = 0;
        while (c.GameOverType == Endings.None && frames++ < FrameLimitPerGame && !c.GameObject.IsDestroyed && !engine.QuitRequested)
        {
            // Keep the pointer inside the screen: recentre it with a release and press when it nears an edge.
            var ball = c.Transform.Position;
            var velocity = c.GameObject.GetComponent<Platform.Physics.Rigidbody>()?.Velocity ?? default;
            float wanted = Math.Clamp(-2.5f * (ball.X - AimAt(engine, ball)) - 3.4f * velocity.X, -15f, 15f);
            float reading = Math.Clamp((wanted - c.Angel) * 6f, -MaxDragReading, MaxDragReading);
            float dx = reading / sensitivity;
            if (input.Position.X + dx < 20 || input.Position.X + dx > w - 20)
            {
                input.Release();
                host.RunFrame();
                PressAt(host, w / 2, h * 0.8f);
                continue;
            }
            input.MoveBy(dx, 0);
            host.RunFrame();
        }
        if (input.Held) input.Release();
        host.RunFrame();

        if (c.GameOverType == Endings.None) return null;
        PinTrail.Game.HistoryRun.Of(engine)?.NoteSpan(startFrame, engine.Time.FrameCount);
        return new Autoplay.GameResult(c.GameOverType == Endings.Completed ? "completed" : "fell", c.ScoreTotal, RecordedRolls(c),
            (engine.Time.FrameCount - startFrame) * (double)host.FrameTime);
    }

    /// <summary>The pins knocked per ball, in order, as the controller recorded them.</summary>
    internal static List<int> RecordedRolls(PlayerController c) => c.Sheet.Rolls();

    /// <summary>Moves there first and presses a frame later, so the press itself carries no pointer motion.</summary>
    private static void PressAt(HeadlessHost host, float x, float y)
    {
        host.Input.MoveTo(x, y);
        host.RunFrame();
        host.Input.Press(x, y);
        host.RunFrame();
    }

    /// <summary>The middle of the standing pins of the rack ahead, just right of it; the pocket for a full rack.</summary>
    private static float AimAt(Engine engine, System.Numerics.Vector3 ball)
    {
        GameObject? ahead = null;
        foreach (var go in engine.Objects)
        {
            if (go.Transform.Parent != null || !go.Name.StartsWith("BowlingGroup", StringComparison.Ordinal) || go.IsDestroyed) continue;
            float z = go.Transform.Position.Z;
            if (z > ball.Z - 2 && (ahead is null || z < ahead.Transform.Position.Z)) ahead = go;
        }
        if (ahead is null) return AimX;
        float sum = 0;
        int n = 0;
        foreach (var t in ahead.Transform.Children)
        {
            // lifted pins hang 8 units up
            if (!t.GameObject.Name.StartsWith('B') || t.Position.Y > ahead.Transform.Position.Y + 4) continue;
            sum += t.Position.X;
            n++;
        }
        return n is 0 or 10 ? ahead.Transform.Position.X + AimX : sum / n;
    }

    /// <summary>Clicks the GUI button that draws <paramref name="picture"/>, or the button at <paramref name="order"/> in the pass.</summary>
    private static bool ClickButton(HeadlessHost host, string picture, int order)
    {
        for (int tries = 0; tries < 120; tries++)
        {
            var buttons = host.Gui.Where(g => g.Kind == GuiCommandKind.Button).ToList();
            var hit = buttons.FirstOrDefault(b => b.Background?.Name == picture);
            if (hit == default && buttons.Count > order) hit = buttons[order];
            if (hit != default)
            {
                var r = hit.Rect;
                host.Input.Press(r.X + r.Width / 2, r.Y + r.Height / 2);
                host.RunFrame();
                host.Input.Release();
                host.RunFrame();
                return true;
            }
            host.RunFrame();
        }
        return false;
    }
}
