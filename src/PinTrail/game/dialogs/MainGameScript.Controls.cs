using PinTrail.Platform.Config;
using PinTrail.Platform.Input;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

// The settings dialog from the menu, and the pause: P, Escape or the pad's Start during play, or the window losing
// the focus, stop the game where it is; an overlay offers Resume, Settings and Menu.
public sealed partial class MainGameScript
{
    /// <summary>The page of the settings dialog opened from the menu.</summary>
    internal const int SettingsPage = 40;

    internal GameObject? PauseDialogObject;
    internal SettingsDialogScript? SettingsDialog;

    /// <summary>Keeps handling the resume keys while the engine holds everything else.</summary>
    public override bool RunsWhilePaused => true;

    internal void InitControlsDialogs()
    {
        PauseDialogObject = FindRoot("PauseDialog");
        SettingsDialog = FindRoot("SettingsDialog")?.GetComponent<SettingsDialogScript>();
    }

    private GameObject? FindRoot(string name)
    {
        foreach (var go in Engine.Objects)
            if (go.Transform.Parent is null && go.Name == name) return go;
        Engine.Log.Write($"Scene object not found: {name}");
        return null;
    }

    /// <summary>
    /// The keys of the pause and of the settings page, before the frame's game work. True when the frame is paused
    /// and the game does nothing more in it.
    /// </summary>
    private bool UpdateControls()
    {
        var input = Engine.Input;
        if (Engine.Paused)
        {
            if (SettingsDialog is { IsOpen: true } open)
            {
                if (Take(input, "Cancel")) open.Close();
            }
            else if (Take(input, "Cancel") || Take(input, "Pause")) OnButtonResume();
            return true;
        }
        if (MainPage == SettingsPage)
        {
            // back closes the dialog only; the menu it returns to must not take the same press as a quit
            if (Take(input, "Cancel")) SettingsDialog?.Close();
            return false;
        }
        bool playing = GameOverType == 0 && MainPage is 1 or 10 && !Engine.PauseRequested;
        if (playing && (Take(input, "Pause") || Take(input, "Cancel") || (input.FocusLost && PauseOnFocusLoss)))
        {
            // The frame goes on to its end; the pause holds from the next one, so after it the game goes on exactly.
            Engine.Log.Write(input.FocusLost ? "Paused: the window lost the focus" : "Paused");
            Engine.SetPaused(true);
            ShowPauseDialog(true);
        }
        return false;
    }

    private static bool Take(InputState input, string button)
    {
        if (!input.GetButtonDown(button)) return false;
        input.Consume(button);
        return true;
    }

    private bool PauseOnFocusLoss => Engine.GetService<PlayerSettings>()?.Current.PauseOnFocusLoss ?? false;

    private void ShowPauseDialog(bool show)
    {
        if (PauseDialogObject is null) return;
        PauseDialogObject.SetActive(show);
        Engine.Ui.Focus(null);
    }

    public void OnButtonSettings()
    {
        if (MainPage != 0 || PressKeyDelayTime > 0 || SettingsDialog is null) return;
        // opened with the keys, the focus comes back to the settings button
        var from = Engine.Ui.Focused;
        MainPage = SettingsPage;
        SetAllButtonVisible(false);
        SettingsDialog.Open(() =>
        {
            MainPage = 0;
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            Engine.Ui.Focus(from);
        });
    }

    public void OnButtonResume()
    {
        if (!Engine.Paused && !Engine.PauseRequested) return;
        SettingsDialog?.Close();
        ShowPauseDialog(false);
        Engine.SetPaused(false);
        Engine.Log.Write("Resumed");
    }

    public void OnButtonPauseSettings()
    {
        if (!Engine.Paused || SettingsDialog is null) return;
        var from = Engine.Ui.Focused;
        ShowPauseDialog(false);
        SettingsDialog.Open(() =>
        {
            ShowPauseDialog(true);
            Engine.Ui.Focus(from);
        });
    }

    /// <summary>Leaves the game for the menu: the game is not counted and writes no records.</summary>
    public void OnButtonPauseMenu()
    {
        if (!Engine.Paused) return;
        Engine.Log.Write("Left the game from the pause menu");
        Engine.SetPaused(false);
        Engine.LoadScene("MainGame");
    }
}
