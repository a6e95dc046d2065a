using PinTrail.Config;
using PinTrail.Platform.Input;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

/// <summary>
/// The pause, for either game: P, Escape or the pad's Start during play, or the window losing the focus, stop the
/// game where it is; the overlay offers Resume, Settings and Menu. The game's controller asks it every frame, before
/// its own work, with whether play is on.
/// </summary>
public sealed class PauseDialogScript : Behaviour
{
    private SettingsDialogScript? _settings;

    /// <summary>The settings dialog of the scene, opened from the overlay.</summary>
    public SettingsDialogScript? Settings => _settings ??= FindRoot(Engine, "SettingsDialog")?.GetComponent<SettingsDialogScript>();

    /// <summary>
    /// Pauses on the keys or a lost focus while <paramref name="playing"/>, resumes on the keys while paused. True
    /// when this frame is paused and the game does nothing more in it; a pause asked for holds from the next frame,
    /// so that the game goes on exactly where it was.
    /// </summary>
    public bool HandleKeys(bool playing)
    {
        var input = Engine.Input;
        if (Engine.Paused)
        {
            if (Settings is { IsOpen: true } open)
            {
                if (Take(input, GameAction.Cancel)) open.Close();
            }
            else if (Take(input, GameAction.Cancel) || Take(input, GameAction.Pause)) OnButtonResume();
            else if (Take(input, GameAction.LastBall)) OnButtonPauseLastBall();
            return true;
        }
        if (playing && !Engine.PauseRequested && (Take(input, GameAction.Pause) || Take(input, GameAction.Cancel) || (input.FocusLost && PauseOnFocusLoss)))
        {
            Engine.Log.Write(input.FocusLost ? "Paused: the window lost the focus" : "Paused");
            Engine.SetPaused(true);
            Show(true);
        }
        return false;
    }

    /// <summary>Takes a virtual button of this frame, so that nobody after acts on it as well.</summary>
    internal static bool Take(InputState input, GameAction button)
    {
        if (!input.Happened(button)) return false;
        input.Consume(GameInput.ButtonName(button));
        return true;
    }

    internal static GameObject? FindRoot(Engine engine, string name)
    {
        foreach (var go in engine.Objects)
            if (go.Transform.Parent is null && go.Name == name) return go;
        engine.Log.Write($"Scene object not found: {name}");
        return null;
    }

    private bool PauseOnFocusLoss => Engine.GetService<PlayerSettings>()?.Current.PauseOnFocusLoss ?? false;

    private void Show(bool show)
    {
        GameObject.SetActive(show);
        Engine.Ui.Focus(null);
    }

    public void OnButtonResume()
    {
        if (!Engine.Paused && !Engine.PauseRequested) return;
        Settings?.Close();
        Show(false);
        Engine.SetPaused(false);
        Engine.Log.Write("Resumed");
    }

    public void OnButtonPauseSettings()
    {
        if (!Engine.Paused || Settings is not { } settings) return;
        // opened with the keys, the focus comes back to this button
        var from = Engine.Ui.Focused;
        Show(false);
        settings.Open(() =>
        {
            Show(true);
            Engine.Ui.Focus(from);
        });
    }

    /// <summary>The last ball bowled so far again in slow motion; the pause stays as it is, and comes back.</summary>
    public void OnButtonPauseLastBall()
    {
        if (!Engine.Paused || Settings is { IsOpen: true }) return;
        History.InstantReplay.Ask(Engine);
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
