using PinTrail.Platform.Gui;
using PinTrail.Platform.Input;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Text;

namespace PinTrail.Game;

/// <summary>
/// Tells the player once, on screen, that the games are not being saved now (the history is locked by another
/// program, the disk is full, ...): a strip along the bottom of the game screen for a few seconds. It never takes
/// the pointer.
/// </summary>
internal sealed class HistoryNotice(HistoryRun run, PinTrail.Platform.Device.DeviceContext device, Func<TextCatalogue>? texts = null) : IOverlay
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
            _shown = texts is null ? notice : InLanguage(notice, texts());
            _left = ShowSeconds;
        }
        else if (_left > 0) _left -= dt;
    }

    public void Draw(List<GuiCommand> into)
    {
        if (Showing is not { } text) return;
        _panel ??= new GuiStyle { Normal = new GuiStyleState { Background = _blank, Tint = new Color(0.55f, 0.12f, 0.1f, 0.92f) } };
        var (r, style) = TextLayout(device);
        _text ??= style;
        into.Add(new GuiCommand(GuiCommandKind.Label, r, "", _panel, null));
        into.Add(new GuiCommand(GuiCommandKind.Label, r, text, _text, null));
    }

    /// <summary>The strip along the bottom of the screen and its text's style (the text check draws the notices in it too).</summary>
    internal static (Rect Box, GuiStyle Text) TextLayout(PinTrail.Platform.Device.DeviceContext device)
    {
        float w = device.ScreenWidth, h = device.ScreenHeight, dp = device.Dpi / 160f;
        var style = new GuiStyle
        {
            Normal = new GuiStyleState { TextColor = Color.White },
            FontSize = Math.Max(12, (int)(18 * dp)),
            Alignment = TextAnchor.MiddleCenter,
            WordWrap = true,
        };
        return (new Rect(w * 0.04f, h - 110 * dp, w * 0.92f, 90 * dp), style);
    }

    public float ReservedTop => 0;

    private const string NotSaved = "History is not being saved: ";

    /// <summary>
    /// The store's notice (English, as it logs it) in the player's language: the notices the stores give, and their
    /// reasons, are in the catalogue; a reason the system gave stays as the system wrote it.
    /// </summary>
    internal static string InLanguage(string notice, TextCatalogue texts)
    {
        if (notice.StartsWith("History is not being saved now (history.db cannot be written)", StringComparison.Ordinal))
            return texts.Get("history.notice.unwritable");
        if (!notice.StartsWith(NotSaved, StringComparison.Ordinal) || !notice.EndsWith('.')) return notice;
        var reason = notice[NotSaved.Length..^1];
        var key = reason switch
        {
            "history.db is a folder, not a file" => "history.reason.folder",
            "history.db was written by a newer version of the game" => "history.reason.newer",
            "history.db is damaged and could not be moved aside" => "history.reason.damaged",
            _ => null,
        };
        return texts.Format("history.notice.not_saved", key is null ? reason : texts.Get(key));
    }
}
