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
    internal PlayersDialogScript? PlayersDialog;

    internal void InitControlsDialogs()
    {
        PauseDialogObject = PauseDialogScript.FindRoot(Engine, "PauseDialog");
        Pause = PauseDialogObject?.GetComponent<PauseDialogScript>();
        SettingsDialog = PauseDialogScript.FindRoot(Engine, "SettingsDialog")?.GetComponent<SettingsDialogScript>();
        PlayersDialog = PauseDialogScript.FindRoot(Engine, "PlayersDialog")?.GetComponent<PlayersDialogScript>();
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
        if (!Engine.Paused && MainPage == Pages.Players)
        {
            // back takes back a name being typed, or closes the dialog; the menu must not take it as a quit
            if (PauseDialogScript.Take(Engine.Input, GameAction.Cancel)) PlayersDialog?.Back();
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
        if (FinalDialogObject is { ActiveSelf: true } && PauseDialogScript.Take(Engine.Input, GameAction.LastBall)) OnButtonLastBall();
        return Pause?.HandleKeys(GameOverType == Endings.None && MainPage is Pages.SwipeToStart or Pages.Play) ?? false;
    }

    /// <summary>The players dialog over the menu; Done makes its line-up the one the next Start plays.</summary>
    public void OnButtonPlayers()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0 || PlayersDialog is null) return;
        var from = Engine.Ui.Focused;
        MainPage = Pages.Players;
        SetAllButtonVisible(false);
        PlayersDialog.Open(Lineup.Of(Engine), () =>
        {
            var lineup = PlayersDialog.Chosen();
            bool changed = !lineup.SameAs(Lineup.Of(Engine));
            Engine.SetService(lineup);
            // the next run starts with the line-up chosen here (one given on the command line is not kept)
            if (changed) LineupMemory.Write(Engine.Preferences, lineup);
            // the scene seats its players as it starts: a new line-up comes with a fresh load of it, menu and all
            if (changed)
            {
                Engine.LoadScene("MainGame");
                return;
            }
            MainPage = Pages.Menu;
            PressKeyDelayTime = 0.5f;
            SetAllButtonVisible(true);
            Engine.Ui.Focus(from);
        });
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
