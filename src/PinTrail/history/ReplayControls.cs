using System.Globalization;
using System.Numerics;
using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.History;

/// <summary>
/// The replay window's bar along the bottom of the game screen: pause, slower, the speed, faster, the ball before,
/// the ball after and the last ball again. An overlay of the replay's own engine that takes none of the recorded
/// input (the window's own clicks reach it through <see cref="Replay.FramesFor"/>).
/// </summary>
internal sealed class ReplayControls : IOverlay
{
    private static readonly (ReplayAction Action, string Text)[] Buttons =
    [
        (ReplayAction.Pause, "Pause"), (ReplayAction.Slower, "Slower"), (ReplayAction.None, ""), (ReplayAction.Faster, "Faster"),
        (ReplayAction.PreviousBall, "< Ball"), (ReplayAction.NextBall, "Ball >"), (ReplayAction.LastBallAgain, "Last ball"),
    ];

    private readonly Replay _replay;
    private readonly float _width, _height;
    private readonly Texture _blank = Texture.Solid("replay/blank", 1, 1, 255, 255, 255);
    private readonly GuiStyle _bar, _button, _label;

    public ReplayControls(Replay replay, float width, float height)
    {
        _replay = replay;
        _width = width;
        _height = height;
        int font = Math.Max(10, (int)(BarHeight * 0.34f));
        _bar = new GuiStyle { Normal = new GuiStyleState { Background = _blank, Tint = new Color(0.04f, 0.06f, 0.14f, 0.8f) } };
        _button = new GuiStyle
        {
            Normal = new GuiStyleState { Background = _blank, Tint = new Color(0.12f, 0.33f, 0.72f), TextColor = Color.White },
            FontSize = font,
            Alignment = TextAnchor.MiddleCenter,
        };
        _label = new GuiStyle { Normal = new GuiStyleState { TextColor = Color.White }, FontSize = font, Alignment = TextAnchor.MiddleCenter };
    }

    private float BarHeight => _height * 0.05f;

    private Rect Cell(int i)
    {
        float w = _width / Buttons.Length, pad = BarHeight * 0.1f;
        return new Rect(i * w + pad, _height - BarHeight + pad, w - 2 * pad, BarHeight - 2 * pad);
    }

    /// <summary>The control under <paramref name="p"/> (game-screen pixels), if any.</summary>
    public ReplayAction? At(Vector2 p)
    {
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i].Action != ReplayAction.None && Cell(i).Contains(p)) return Buttons[i].Action;
        return null;
    }

    public bool HandleInput(InputState input) => false;

    public void Update(float dt) { }

    public float ReservedTop => 0;

    public void Draw(List<GuiCommand> into)
    {
        into.Add(new GuiCommand(GuiCommandKind.Label, new Rect(0, _height - BarHeight, _width, BarHeight), "", _bar, null));
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (action, text) = Buttons[i];
            if (action == ReplayAction.None)
            {
                into.Add(new GuiCommand(GuiCommandKind.Label, Cell(i), Status(), _label, null));
                continue;
            }
            if (action == ReplayAction.Pause && _replay.Paused) text = "Play";
            bool usable = _replay.CanSeek || action is ReplayAction.Pause or ReplayAction.Slower or ReplayAction.Faster;
            if (usable) into.Add(new GuiCommand(GuiCommandKind.Button, Cell(i), text, _button, null));
        }
    }

    private string Status()
    {
        float s = _replay.Speed;
        string speed = s switch { 0.25f => "1/4x", 0.5f => "1/2x", _ => s.ToString("0", CultureInfo.InvariantCulture) + "x" };
        return _replay.Paused ? "paused" : speed;
    }
}
