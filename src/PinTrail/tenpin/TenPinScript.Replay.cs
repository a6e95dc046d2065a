using PinTrail.Game;

namespace PinTrail.TenPin;

// The pause (P, Escape, the pad's Start: Resume, Settings, Last ball, Menu) and the instant replay of the last ball
// (R or the Last ball button, on the final and pause dialogs), the endless lane's own, on this lane.
public sealed partial class TenPinScript : History.IReplayPace
{
    /// <summary>The instant replay's slow motion lasts this long from the ball's arrival on the deck.</summary>
    internal const float ReplaySlowSeconds = 1.5f;

    private int _lastStep;
    private double _deckAt = double.NaN;

    /// <summary>
    /// Down the lane at the game's speed (the hook is long: a quarter would take ten seconds), the ball meeting the
    /// pins at a quarter, and the rest of the fall and the count at twice the speed.
    /// </summary>
    float History.IReplayPace.ReplaySpeed => Step switch
    {
        TenPinSteps.Aim or TenPinSteps.Power or TenPinSteps.Spin or TenPinSteps.Lane => 1f,
        TenPinSteps.Deck or TenPinSteps.Settle when !(Engine.Time.Time - _deckAt > ReplaySlowSeconds) => History.InstantReplay.Speed,
        _ => 2f,
    };

    private PauseDialogScript? _pause;

    // the pause dialog's keys are read here while the game stands still
    public override bool RunsWhilePaused => true;

    private void FindPause() => _pause = PauseDialogScript.FindRoot(Engine, "PauseDialog")?.GetComponent<PauseDialogScript>();

    /// <summary>
    /// Before the frame's work: the pause's keys (true while paused: nothing else runs), and R on the final dialog.
    /// </summary>
    private bool HandlePauseAndReplay()
    {
        PaceComputerTurn();
        if (Step == TenPinSteps.Deck && _lastStep != TenPinSteps.Deck) _deckAt = Engine.Time.Time;
        _lastStep = Step;
        if (_pause?.HandleKeys(Started && GameOverType == Endings.None) == true) return true;
        if (Step == TenPinSteps.Over && PauseDialogScript.Take(Engine.Input, GameAction.LastBall)) OnButtonLastBall();
        return false;
    }

    /// <summary>The final dialog's Last ball: the game's last ball again in slow motion, then back to this dialog.</summary>
    public void OnButtonLastBall()
    {
        if (Step != TenPinSteps.Over) return;
        History.InstantReplay.Ask(Engine);
    }
}
