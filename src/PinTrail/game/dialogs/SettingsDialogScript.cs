using System.Globalization;
using PinTrail.Config;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Text;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

/// <summary>
/// The settings dialog: one row per setting with a less and a more button. A change applies at once and is saved
/// to settings.json straight away, so that nothing chosen is lost to a crash or a closed window.
/// </summary>
public sealed class SettingsDialogScript : Behaviour
{
    /// <summary>The members the dialog shows, top to bottom.</summary>
    public static readonly string[] Rows =
    [
        "MouseSensitivity", "KeyTurnRate", "StickTurnRate", "SoundVolume", "RollingVolume", "Fullscreen", "AntiAliasing", "PinView",
        "PinCam", "PauseOnFocusLoss", "Language",
    ];

    private Action? _closed;

    public bool IsOpen => GameObject.ActiveSelf;

    private PlayerSettings Settings => Engine.GetService<PlayerSettings>() ?? throw new InvalidOperationException("no player settings in this engine");

    /// <summary>Shows the dialog; <paramref name="closed"/> runs when it is closed.</summary>
    public void Open(Action? closed)
    {
        _closed = closed;
        GameObject.SetActive(true);
        // the keys start from the top row
        Engine.Ui.Focus(null);
        SetText("Status", "");
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        GameObject.SetActive(false);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    public void OnButtonLess(string member) => Step(member, -1);
    public void OnButtonMore(string member) => Step(member, 1);
    public void OnButtonDone() => Close();

    /// <summary>Moves a setting one step; on and off settings and the anti-aliasing modes go round.</summary>
    internal void Step(string member, int dir)
    {
        var settings = Settings;
        var s = settings.Current;
        bool waitsForRestart = false;
        switch (member)
        {
            case "MouseSensitivity":
                // steps of a quarter, so that a few presses go a long way either side of the default
                float m = dir > 0 ? s.MouseSensitivity * 1.25f : s.MouseSensitivity / 1.25f;
                settings.Change(member, x => x with { MouseSensitivity = Math.Clamp(MathF.Round(m, 3), 0.01f, 2f) });
                break;
            case "KeyTurnRate":
                settings.Change(member, x => x with { KeyTurnRate = Math.Clamp(x.KeyTurnRate + 5 * dir, 5f, 360f) });
                break;
            case "StickTurnRate":
                settings.Change(member, x => x with { StickTurnRate = Math.Clamp(x.StickTurnRate + 5 * dir, 5f, 360f) });
                break;
            case "SoundVolume":
                settings.Change(member, x => x with { SoundVolume = Math.Clamp(MathF.Round(x.SoundVolume + 0.1f * dir, 1), 0f, 1f) });
                break;
            case "RollingVolume":
                settings.Change(member, x => x with { RollingVolume = Math.Clamp(MathF.Round(x.RollingVolume + 0.1f * dir, 1), 0f, 1f) });
                break;
            case "Fullscreen":
                bool on = !(Window?.IsFullscreen ?? s.Fullscreen);
                Window?.SetFullscreen(on);
                settings.Change(member, x => x with { Fullscreen = on });
                break;
            case "AntiAliasing":
                var modes = GameSettings.AntiAliasingModes;
                int i = Math.Max(0, IndexOf(modes, s.AntiAliasing));
                var next = modes[(i + dir + modes.Count) % modes.Count];
                settings.Change(member, x => x with { AntiAliasing = next });
                // Switches now unless it means the window's own multisampling, which waits for the next start.
                waitsForRestart = (Engine.Renderer as IAntiAliasingControl)?.Apply(AntiAliasing.Parse(next)) == false;
                break;
            case "PinView":
                settings.Change(member, x => x with { PinView = !x.PinView });
                break;
            case "PinCam":
                var cams = GameSettings.PinCamModes;
                var cam = cams[(Math.Max(0, IndexOf(cams, s.PinCam)) + dir + cams.Count) % cams.Count];
                settings.Change(member, x => x with { PinCam = cam });
                break;
            case "PauseOnFocusLoss":
                settings.Change(member, x => x with { PauseOnFocusLoss = !x.PauseOnFocusLoss });
                break;
            case "Language":
                var languages = GameSettings.LanguageChoices;
                int at = Math.Max(0, IndexOf(languages, s.Language));
                var language = languages[(at + dir + languages.Count) % languages.Count];
                settings.Change(member, x => x with { Language = language });
                Engine.SetLanguage(language == "system" ? null : language);
                break;
            default:
                Engine.Log.Write($"Settings: no setting named {member}");
                return;
        }
        if (Save() && waitsForRestart)
        {
            SetText("Status", Engine.Texts.Get(RestartNote));
        }
        Refresh();
    }

    /// <summary>The key of the note shown when a smoothing mode can only take effect in a new window.</summary>
    internal const string RestartNote = "settings.restart";

    private IWindowControl? Window => Engine.GetService<IWindowControl>();

    private bool Save()
    {
        if (Settings.Save(out var error))
        {
            SetText("Status", "");
            return true;
        }
        Engine.Log.Write("settings could not be saved: " + error);
        SetText("Status", Engine.Texts.Format("settings.not_saved", error ?? ""));
        return false;
    }

    /// <summary>The text a row shows for the current value.</summary>
    internal string Shown(string member)
    {
        var s = Settings.Current;
        return member switch
        {
            "MouseSensitivity" => Engine.Texts.Numbers.Number(s.MouseSensitivity, "0.00#"),
            "KeyTurnRate" => s.KeyTurnRate.ToString("0", CultureInfo.InvariantCulture) + "°/s",
            "StickTurnRate" => s.StickTurnRate.ToString("0", CultureInfo.InvariantCulture) + "°/s",
            "SoundVolume" => Percent(s.SoundVolume),
            "RollingVolume" => Percent(s.RollingVolume),
            "Fullscreen" => OnOff(Window?.IsFullscreen ?? s.Fullscreen),
            "AntiAliasing" => s.AntiAliasing is "auto" or "off" ? Engine.Texts.Get("settings.aa." + s.AntiAliasing) : s.AntiAliasing,
            "PinView" => OnOff(s.PinView),
            "PinCam" => Engine.Texts.Get("settings.pincam." + s.PinCam),
            "PauseOnFocusLoss" => OnOff(s.PauseOnFocusLoss),
            "Language" => s.Language == "system" ? Engine.Texts.Get("settings.language.system") : Languages.For(s.Language).NativeName,
            _ => "",
        };
    }

    private string Percent(float v) => Engine.Texts.Numbers.Percent(v);
    private string OnOff(bool on) => Engine.Texts.Get(on ? "settings.on" : "settings.off");

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }

    private void Refresh()
    {
        foreach (var member in Rows) SetText("Value_" + member, Shown(member));
    }

    private void SetText(string name, string text)
    {
        var t = MainGameScript.FindInTree(Transform, name);
        t?.GameObject.GetComponent<UiText>()?.SetText(text);
    }
}
