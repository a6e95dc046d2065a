using PinTrail.Game;
using PinTrail.Leaderboard;

namespace PinTrail.Game;

// The Leaderboards screen from the menu.
public sealed partial class MainGameScript
{
    /// <summary>The page of the Leaderboards screen opened from the menu.</summary>
    internal const int LeaderboardsPage = Pages.Leaderboards;

    private LeaderboardScreen? _leaderboards;

    // the dialog waits inactive, where Find does not look
    private LeaderboardScreen? Leaderboards =>
        _leaderboards is { GameObject.IsDestroyed: false } ? _leaderboards : _leaderboards = PauseDialogScript.FindRoot(Engine, "LeaderboardDialog")?.GetComponent<LeaderboardScreen>();

    public void OnButtonLeaderboards()
    {
        if (MainPage != Pages.Menu || PressKeyDelayTime > 0 || Leaderboards is not { } screen) return;
        MainPage = LeaderboardsPage;
        KeyMoveTime = 0.73f;
        PressKeyDelayTime = 0.5f;
        MenuDialogObject?.SetActive(false);
        screen.Open(() =>
        {
            moveHorizontal = moveVertical = 0;
            MainPage = Pages.Menu;
            PressKeyDelayTime = 0.5f;
            MenuDialogObject?.SetActive(true);
            SetAllButtonVisible(true);
        }, StartDaily);
    }

    internal void CloseLeaderboards() => Leaderboards?.Close();

    /// <summary>
    /// The day's challenge: the game scene again, its generator started fresh on the day's seed as it loads, so that
    /// everybody bowls the same lane. Bowled from the menu it opens on, as after Again.
    /// </summary>
    private void StartDaily(DailyChallenge daily)
    {
        if (SettingChangeFlag)
        {
            WriteSetting();
            SettingChangeFlag = false;
        }
        if (LeaderboardLink.Of(Engine) is { } link) link.Chosen = daily;
        if (HistoryRun.Of(Engine) is { } run) run.NextSeed = daily.Seed;
        else Engine.Device.Random.Restore(daily.Seed, 0);
        Engine.Log.Write($"daily challenge {daily.Day}: seed {daily.Seed}");
        Engine.LoadScene("MainGame");
    }
}
