using PinTrail.History;
using PinTrail.Records;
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
        ShotRecorder.Attach(this);
        _stats = StatsScreen.Attach(GameObject);
    }

    /// <summary>
    /// Every seat's part of the game, for the history's rows per player: none for the one player of old (whose rows
    /// stay as they always were); one for a single player of another name or a computer alone, so that the game is
    /// that profile's.
    /// </summary>
    private protected override IReadOnlyList<PlayerRecord>? PlayerRecords()
    {
        if (_lineup.Count == 1 && _lineup.Seats[0] == Lineup.OnePlayer.Seats[0]) return null;
        static string KindOf(Seat s) => s.Kind.ToString().ToLowerInvariant();
        if (!SeveralPlayers)
        {
            var seat = _lineup.Seats[0];
            return [new PlayerRecord(0, seat.Name, KindOf(seat), GameOverType == Endings.Completed ? "completed" : "fell", ScoreTotal, Sheet.Rolls().ToArray())];
        }
        return Turns.Players.Select((p, i) => new PlayerRecord(i, p.Seat.Name, KindOf(p.Seat), p.Fell ? "fell" : "completed", p.Sheet.Total, p.Sheet.Rolls().ToArray())).ToList();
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
