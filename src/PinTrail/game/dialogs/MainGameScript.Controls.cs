using PinTrail.Platform.Scene;
using PinTrail.Platform.Ui;

namespace PinTrail.Game;

// The settings dialog from the menu, and the pause overlay's part in the frame.
public sealed partial class MainGameScript
{
    /// <summary>The page of the settings dialog opened from the menu.</summary>
    internal const int SettingsPage = Pages.Settings;

    internal GameObject? PauseDialogObject;
    internal SettingsDialogScript? SettingsDialog;

    internal void InitControlsDialogs()
    {
        PauseDialogObject = PauseDialogScript.FindRoot(Engine, "PauseDialog");
        Pause = PauseDialogObject?.GetComponent<PauseDialogScript>();
        SettingsDialog = PauseDialogScript.FindRoot(Engine, "SettingsDialog")?.GetComponent<SettingsDialogScript>();
    }

    /// <summary>
    /// The keys of the pause and of the settings page, before the frame's game work. True when the frame is paused
    /// and the game does nothing more in it.
    /// </summary>
    private bool UpdateControls()
    {
        if (!Engine.Paused && MainPage == SettingsPage)
        {
            // back closes the dialog only; the menu it returns to must not take the same press as a quit
            if (PauseDialogScript.Take(Engine.Input, GameAction.Cancel)) SettingsDialog?.Close();
            return false;
        }
        if (!Engine.Paused && MainPage == StatsPage)
        {
            if (PauseDialogScript.Take(Engine.Input, GameAction.Cancel)) CloseStats();
            return false;
        }
        if (!Engine.Paused && MainPage == LeaderboardsPage)
        {
            if (PauseDialogScript.Take(Engine.Input, GameAction.Cancel)) CloseLeaderboards();
            return false;
        }
        return Pause?.HandleKeys(GameOverType == Endings.None && MainPage is Pages.SwipeToStart or Pages.Play) ?? false;
    }

    public void OnButtonSettings()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0 || SettingsDialog is null) return;
        // opened with the keys, the focus comes back to the settings button
        var from = Engine.Ui.Focused;
        MainPage = SettingsPage;
        SetAllButtonVisible(false);
        SettingsDialog.Open(() =>
        {
            MainPage = Pages.Menu;
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            Engine.Ui.Focus(from);
        });
    }
}
