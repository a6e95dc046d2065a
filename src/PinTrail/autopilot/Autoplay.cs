using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using PinTrail.Game;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;
using PinTrail.Ads;
using PinTrail.Platform.Numerics;

namespace PinTrail.Autopilot;

/// <summary>The device the autopilot plays with: its decisions reach the game as that device's input.</summary>
public enum AutoplayInput
{
    Mouse,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Plays whole games through synthetic pointer input only: it reads the scene to aim (ball, heading arrow, the
/// standing pins ahead) and drags the pointer like a player would. One JSON line per game goes to the output.
/// </summary>
public static class Autoplay
{
    private const float PressX = 360, PressY = 1000;
    /// <summary>A game that has not ended after this much simulated time is given up.</summary>
    internal const float MaxGameSeconds = 600;
    /// <summary>Where a full rack is aimed at (the computer opponents aim there too).</summary>
    internal const float PocketOffset = Aiming.PocketOffset;
    internal const float AimNoise = 0.1f;

    /// <summary>Plays the games; 0 when every game reached an ending, 1 otherwise.</summary>
    /// <param name="lineup">The players of every game (the computer bowls for each of them); none is the one-player game.</param>
    public static int Run(HeadlessHost host, int games, int seed, TextWriter output, AutoplayInput device = AutoplayInput.Mouse, Lineup? lineup = null)
    {
        var engine = host.Engine;
        if (lineup != null) engine.SetService(lineup);
        // The game draws its headings and the pin nudges from the device's generator: the seed fixes the run.
        engine.Device.Random.Reseed(seed);
        var bot = new Bot(host, new Random(seed), device);
        if (engine.ActiveSceneName == "") engine.LoadSceneNow(GameSetup.StartScene);

        int failures = 0;
        // a game is reported once it is in the history (or held there while the file cannot be written)
        using var lines = new GameLines(host, output);
        for (int game = 1; game <= games && !engine.QuitRequested; game++)
        {
            var result = bot.PlayOne();
            // stopped from outside (the window's frame limit or close button): no game to report
            if (result is null && engine.QuitRequested) break;
            if (result is null)
            {
                failures++;
                lines.AddUnstored($"{{\"game\":{game},\"ending\":\"unfinished\"}}");
                break;
            }
            lines.Add(result.ToJson(game));
            if (game < games && !bot.NextGame())
            {
                failures++;
                break;
            }
        }
        bot.LetGo();
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One player's part of a game of several: the name is data, written as a JSON string.</summary>
    internal sealed record PlayerResult(string Name, string Kind, string Ending, int Score, IReadOnlyList<int> Rolls);

    internal sealed record GameResult(string Ending, int Score, IReadOnlyList<int> Rolls, double SimSeconds, IReadOnlyList<PlayerResult>? Players = null)
    {
        public string ToJson(long game)
        {
            var sb = new StringBuilder();
            sb.Append("{\"game\":").Append(game)
              .Append(",\"ending\":\"").Append(Ending).Append('"')
              .Append(",\"score\":").Append(Score)
              .Append(",\"rolls\":[").Append(string.Join(",", Rolls)).Append(']')
              .Append(",\"simSeconds\":").Append(SimSeconds.ToString("0.0", CultureInfo.InvariantCulture));
            if (Players != null)
            {
                sb.Append(",\"players\":[");
                for (int i = 0; i < Players.Count; i++)
                {
                    var p = Players[i];
                    if (i > 0) sb.Append(',');
                    sb.Append("{\"name\":\"").Append(JsonEncodedText.Encode(p.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString()).Append('"')
                      .Append(",\"kind\":\"").Append(p.Kind).Append('"')
                      .Append(",\"ending\":\"").Append(p.Ending).Append('"')
                      .Append(",\"score\":").Append(p.Score)
                      .Append(",\"rolls\":[").Append(string.Join(",", p.Rolls)).Append("]}");
                }
                sb.Append(']');
            }
            sb.Append('}');
            return sb.ToString();
        }
    }

    /// <summary>The pins knocked per ball, in order, as the controller recorded them.</summary>
    internal static List<int> RecordedRolls(MainGameScript c) => c.Sheet.Rolls();

    /// <summary>The same from bare roll rows.</summary>
    internal static List<int> RecordedRolls(int frameCount, int[] ballCount, int[,] pins) => ScoreSheet.RollsOf(frameCount, ballCount, pins);

    private sealed class Bot
    {
        private readonly HeadlessHost _host;
        private readonly Random _random;
        private Engine Engine => _host.Engine;
        private ScriptedInput Input => _host.Input;

        private GameObject? _aimGroup;
        private float _aimNoise;
        private float _pocketSide;

        private readonly AutoplayInput _device;

        public Bot(HeadlessHost host, Random random, AutoplayInput device)
        {
            _host = host;
            _random = random;
            _device = device;
            // the pad is plugged in before the first game
            if (device == AutoplayInput.Gamepad) host.Input.PadConnected = true;
        }

        private MainGameScript? Controller => Engine.ActiveSceneName == "MainGame" ? Engine.ComponentsOf<MainGameScript>().FirstOrDefault() : null;

        public GameResult? PlayOne()
        {
            long startFrame = Engine.Time.FrameCount;
            int maxFrames = (int)(MaxGameSeconds / _host.FrameTime);
            _aimGroup = null;

            // the shell opens the game scene after its start delay
            if (!_host.RunUntil(() => Controller is { RunStep: RunSteps.AwaitStart }, maxFrames)) return null;
            var c = Controller!;
            if (!PressStart(c)) return null;
            if (!_host.RunUntil(() => c.MainPage == Pages.SwipeToStart && c.MenuWaitKeyTime <= 0, 600)) return null;

            // the first press of play: the pointer stays down for the drag; the keys and the pad steer on their own
            switch (_device)
            {
                case AutoplayInput.Mouse:
                    Input.MoveTo(PressX, PressY);
                    _host.RunFrame();
                    Input.Press(PressX, PressY);
                    break;
                case AutoplayInput.Keyboard:
                    Input.PressKey(Key.Space);
                    break;
                default:
                    Input.PressPad(PadButton.A);
                    break;
            }
            for (int i = 0; i < maxFrames && c.GameOverType == Endings.None && !Engine.QuitRequested; i++)
            {
                Steer(c);
                _host.RunFrame();
            }
            LetGo();
            // let the ending's steps run out (the records are written 0.5 s after a completed game)
            _host.RunUntil(() => c.RunStep is RunSteps.CompletedEnd or RunSteps.FellOffEnd, 120);
            if (c.RunStep is not (RunSteps.CompletedEnd or RunSteps.FellOffEnd)) return null;
            double seconds = (Engine.Time.FrameCount - startFrame) * (double)_host.FrameTime;
            PinTrail.Game.HistoryRun.Of(Engine)?.NoteSpan(startFrame, Engine.Time.FrameCount);
            if (c.SeveralPlayers) return SeveralResult(c, seconds);

            return new GameResult(c.GameOverType == Endings.Completed ? "completed" : "fell", c.ScoreTotal, RecordedRolls(c), seconds);
        }

        /// <summary>A game of several players: the first seat's result at the top, as for one player, and every seat's.</summary>
        private static GameResult SeveralResult(MainGameScript c, double seconds)
        {
            var players = c.Turns.Players.Select(p => new PlayerResult(p.Seat.Name, p.Seat.Kind.ToString().ToLowerInvariant(),
                p.Fell ? "fell" : "completed", p.Sheet.Total, p.Sheet.Rolls())).ToList();
            var first = players[0];
            return new GameResult(first.Ending, first.Score, first.Rolls, seconds, players);
        }

        private bool PressStart(MainGameScript c)
        {
            // the menu refuses its buttons for a moment after a page change
            if (!_host.RunUntil(() => c.PressKeyDelayTime <= 0, 120)) return false;
            // The interstitial after a game comes up a moment after the menu: a press that lands on it is the ad's.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                CloseAd();
                if (!Click("OnButtonStart")) return false;
                // a game of several shows who bowls first: the line-up stays as it is
                if (c.MainPage == Pages.Players && !Click("OnButtonDone")) return false;
                if (_host.RunUntil(() => c.StartGameFlag != StartCodes.Idle, 30)) return true;
            }
            return false;
        }

        /// <summary>Closes a full-screen ad as a player would: the mouse on its close control, the keys and the pad with the back key.</summary>
        private void CloseAd()
        {
            var ads = Engine.GetService<MobileAds>();
            for (int i = 0; i < 5 && ads?.Cover != null; i++)
            {
                if (_device == AutoplayInput.Mouse)
                {
                    var r = ads.CloseRect();
                    float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
                    Input.MoveTo(x, y);
                    _host.RunFrame();
                    Input.Press(x, y);
                    _host.RunFrame();
                    Input.Release();
                }
                else if (_device == AutoplayInput.Keyboard) Input.PressKey(Key.Escape);
                else Input.PressPad(PadButton.B);
                _host.RunFrame();
            }
        }

        public bool NextGame() => Click("OnButtonAgain") && _host.RunUntil(() => Controller is { RunStep: RunSteps.AdReload or RunSteps.AwaitStart }, 600);

        /// <summary>Lets go of whatever the device holds.</summary>
        public void LetGo()
        {
            Input.Release();
            Input.ReleaseKey(Key.Left);
            Input.ReleaseKey(Key.Right);
            Input.PadStick = Vector2.Zero;
        }

        /// <summary>
        /// Presses the visible retained-UI button bound to the handler. The mouse moves over it, presses, holds a
        /// frame and releases; the keys and the pad move the focus onto it and press Enter or A.
        /// </summary>
        private bool Click(string handler)
        {
            var button = Engine.ComponentsOf<UiButton>()
                .FirstOrDefault(b => b.OnClick?.Method == handler && b.GameObject.ActiveInHierarchy);
            if (button is null) return false;
            if (_device != AutoplayInput.Mouse) return Focus(button);
            var r = button.ScreenRect;
            float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
            Input.MoveTo(x, y);
            _host.RunFrame();
            Input.Press(x, y);
            _host.RunFrame();
            _host.RunFrame();
            Input.Release();
            _host.RunFrame();
            return true;
        }

        /// <summary>Tabs round the buttons until the focus is on it (a dialog has a handful), then presses Enter or A.</summary>
        private bool Focus(UiButton button)
        {
            for (int i = 0; i < 12 && Engine.Ui.Focused != button; i++)
            {
                if (_device == AutoplayInput.Keyboard) Input.PressKey(Key.Tab);
                else Input.PressPad(PadButton.DpadDown);
                _host.RunFrame();
            }
            if (Engine.Ui.Focused != button) return false;
            if (_device == AutoplayInput.Keyboard) Input.PressKey(Key.Enter);
            else Input.PressPad(PadButton.A);
            _host.RunFrame();
            return true;
        }

        private bool _computerWasUp;

        /// <summary>One frame of steering: turn the heading towards the aim with the device.</summary>
        private void Steer(MainGameScript c)
        {
            // a computer opponent's turn is its own; the pointer passes back to a person, who takes it up again
            if (c.Turns.Current.Seat.Kind != SeatKind.Person)
            {
                _computerWasUp = true;
                return;
            }
            if (_computerWasUp)
            {
                _computerWasUp = false;
                if (_device == AutoplayInput.Mouse)
                {
                    Input.Release();
                    Input.MoveTo(PressX, PressY);
                    _host.RunFrame();
                    Input.Press(PressX, PressY);
                    return;
                }
            }
            var ball = c.Transform.Position;
            var body = c.GameObject.GetComponent<PinTrail.Platform.Physics.Rigidbody>();
            var v = body?.Velocity ?? Vector3.Zero;

            var group = Aiming.NextGroup(Engine, ball.Z);
            if (group != null && group != _aimGroup)
            {
                _aimGroup = group;
                _aimNoise = (float)(_random.NextDouble() * 2 - 1) * AimNoise;
                _pocketSide = _random.Next(2) == 0 ? PocketOffset : -PocketOffset;
            }
            // the rack ahead may still be losing its knocked pins to the pinsetter: look again every frame
            float aimX = group is null ? 0 : Aiming.Aim(group, _pocketSide, _aimNoise);
            float turn = Aiming.Turn(aimX, ball, v, Aiming.Heading(Engine));
            if (_device == AutoplayInput.Keyboard)
            {
                SteerWithKeys(turn);
                return;
            }
            if (_device == AutoplayInput.Gamepad)
            {
                SteerWithStick(turn);
                return;
            }
            // 0.2° per axis unit, 0.1 axis units per pixel
            float dx = turn / 0.02f;

            var p = Input.Position;
            if (p.X + dx is < 40 or > 680)
            {
                // out of room: let go, come back to the middle and grab again
                Input.Release();
                Input.MoveTo(PressX, PressY);
                _host.RunFrame();
                Input.Press(PressX, PressY);
                return;
            }
            Input.MoveBy(dx, 0);
        }

        /// <summary>A held key turns a fixed step per frame: hold one only when the turn wanted is at least half a step.</summary>
        private void SteerWithKeys(float turn)
        {
            float step = Engine.GetService<TurnRates>()!.Key * _host.FrameTime;
            if (turn >= step / 2) Input.HoldKey(Key.Right); else Input.ReleaseKey(Key.Right);
            if (turn <= -step / 2) Input.HoldKey(Key.Left); else Input.ReleaseKey(Key.Left);
        }

        /// <summary>The stick turns in proportion: tilt it by the share of a full-travel frame the turn needs, past the dead zone.</summary>
        private void SteerWithStick(float turn)
        {
            float share = Math.Clamp(turn / (Engine.GetService<TurnRates>()!.Stick * _host.FrameTime), -1f, 1f);
            float tilt = share == 0 ? 0 : MathF.Sign(share) * (InputState.StickDeadZone + MathF.Abs(share) * (1 - InputState.StickDeadZone));
            Input.PadStick = new Vector2(tilt, 0);
        }
    }
}
