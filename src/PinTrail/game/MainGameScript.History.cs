using PinTrail.History;
using PinTrail.Platform.Scene;

namespace PinTrail.Game;

// What the game history reads of this controller.
public sealed partial class MainGameScript
{
    private protected override string Mode => "MainGame";

    private StatsScreen? _stats;

    /// <summary>The page of the statistics screen opened from the menu.</summary>
    internal const int StatsPage = Pages.Stats;

    private void StartHistory()
    {
        // a game of several players is not one the history's rows can hold yet: it is played, not stored
        if (!SeveralPlayers) ShotRecorder.Attach(this);
        _stats = StatsScreen.Attach(GameObject);
    }

    /// <summary>The statistics screen over the menu; the menu comes back when it closes.</summary>
    public void OnButtonStats()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0 || _stats is null) return;
        MainPage = StatsPage;
        KeyMoveTime = 0.73f;
        PressKeyDelayTime = 0.5f;
        MenuDialogObject?.SetActive(false);
        _stats.Open(() =>
        {
            moveHorizontal = moveVertical = 0;
            MainPage = Pages.Menu;
            PressKeyDelayTime = 0.5f;
            MenuDialogObject?.SetActive(true);
            SetAllButtonVisible(true);
        });
    }

    internal void CloseStats() => _stats?.Close();
}
