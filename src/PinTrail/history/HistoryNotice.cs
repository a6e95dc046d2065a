using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;

namespace PinTrail.History;

/// <summary>
/// Tells the player once, on screen, that the games are not being saved now (the history is locked by another
/// program, the disk is full, ...): a strip along the bottom of the game screen for a few seconds. It never takes
/// the pointer.
/// </summary>
internal sealed class HistoryNotice(HistoryRun run, PinTrail.Platform.Device.DeviceContext device) : IOverlay
{
    internal const float ShowSeconds = 8f;

    private readonly Texture _blank = Texture.Solid("history/notice", 1, 1, 255, 255, 255);
    private GuiStyle? _panel, _text;
    private string? _shown;
    private float _left;

    /// <summary>The text on screen now, if any.</summary>
    internal string? Showing => _left > 0 ? _shown : null;

    public bool HandleInput(InputState input) => false;

    public void Update(float dt)
    {
        if (_shown is null && run.Notice is { } notice)
        {
            _shown = notice;
            _left = ShowSeconds;
        }
        else if (_left > 0) _left -= dt;
    }

    public void Draw(List<GuiCommand> into)
    {
        if (Showing is not { } text) return;
        float w = device.ScreenWidth, h = device.ScreenHeight, dp = device.Dpi / 160f;
        _panel ??= new GuiStyle { Normal = new GuiStyleState { Background = _blank, Tint = new Color(0.55f, 0.12f, 0.1f, 0.92f) } };
        _text ??= new GuiStyle
        {
            Normal = new GuiStyleState { TextColor = Color.White },
            FontSize = Math.Max(12, (int)(18 * dp)),
            Alignment = TextAnchor.MiddleCenter,
            WordWrap = true,
        };
        var r = new Rect(w * 0.04f, h - 110 * dp, w * 0.92f, 90 * dp);
        into.Add(new GuiCommand(GuiCommandKind.Label, r, "", _panel, null));
        into.Add(new GuiCommand(GuiCommandKind.Label, r, text, _text, null));
    }

    public float ReservedTop => 0;
}
