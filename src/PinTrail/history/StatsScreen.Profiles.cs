using PinTrail.Platform.Gui;
using PinTrail.Records;
using PinTrail.Platform.Rendering;

namespace PinTrail.History;

// The player picker: whose statistics and games the screen shows (a profile; the one player's, "Player 1", at first),
// and in a game of several, whose sheet, trace and balls. The picker shows only once a second profile exists, so
// the screen of a player who never bowled with others is the one it always was.
internal sealed partial class StatsScreen
{
    /// <summary>The profile the screen shows.</summary>
    internal string Profile { get; private set; } = Profiles.Default;

    /// <summary>Every profile in the history, the default first; read as the screen opens.</summary>
    internal IReadOnlyList<string> ProfileList { get; private set; } = [Profiles.Default];

    private Task<IReadOnlyList<string>>? _loadingProfiles;

    /// <summary>The picker is up: there is more than the one player's profile.</summary>
    internal bool Picking => ProfileList.Count > 1;

    /// <summary>In a chosen game of several: the seat whose sheet, trace and balls are shown.</summary>
    internal int ChosenSeat { get; private set; }

    // the chosen game's balls of every seat, as read
    private IReadOnlyList<BallRecord> _allChosenBalls = [];

    // names are drawn in the screen's default font, which has every script's letters
    private readonly GuiStyle _nameStyle = new() { Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = new Color(1f, 0.78f, 0.24f) } };

    private static (Stats Figures, int Unreadable) ReadFigures(IHistoryReader reader, string profile) => ProfileStats.Read(reader, profile);

    private static IReadOnlyList<GameSummary> PageOf(IHistoryReader reader, string profile, long? from, bool older, int count) =>
        reader.ProfilePage(profile, from, older, count);

    private void LoadProfiles(IHistoryReader? reader) =>
        _loadingProfiles = reader is null ? null : Task.Run(() => reader.ProfileNames());

    private void TakeProfiles()
    {
        if (_loadingProfiles is not { IsCompleted: true } done) return;
        if (done.IsCompletedSuccessfully) ProfileList = done.Result;
        _loadingProfiles = null;
    }

    /// <summary>Shows another profile's statistics and games: read again, off the main thread, as an opening reads them.</summary>
    internal void ShowProfile(string profile)
    {
        if (profile == Profile || _loading != null) return;
        Profile = profile;
        Chosen = null;
        Page = 0;
        StartLoading(HistoryRun.Of(Engine)?.Reader);
    }

    /// <summary>The profile before or after the shown one, round the list.</summary>
    private void StepProfile(int by)
    {
        int at = Math.Max(0, ProfileList.ToList().IndexOf(Profile));
        ShowProfile(ProfileList[(at + by + ProfileList.Count) % ProfileList.Count]);
    }

    /// <summary>The picker's row: the previous profile, the shown one's name, the next.</summary>
    private void DrawPicker(float x, float y, float w, float h)
    {
        if (!Picking) return;
        Box(x, y, w, h, Dim);
        if (Press(x, y, 64, h, "<")) StepProfile(-1);
        _nameStyle.FontSize = Math.Max(12, (int)(24 * Scale));
        Engine.Gui.Label(R(x + 70, y, w - 140, h), Profile, _nameStyle);
        if (Press(x + w - 64, y, 64, h, ">")) StepProfile(1);
    }

    /// <summary>The chosen game's balls as read; a game of several shows the chosen seat's.</summary>
    private void TakeBalls(IReadOnlyList<BallRecord> balls)
    {
        _allChosenBalls = balls;
        ChosenBalls = SeatsBalls();
    }

    /// <summary>The seat of the shown profile in a game of several (the first seat when none is theirs).</summary>
    private int SeatFor(GameSummary g) =>
        g.Players is { Count: > 0 } players ? Math.Max(0, players.ToList().FindIndex(p => p.IsPerson && p.Name == Profile)) : 0;

    private IReadOnlyList<BallRecord> SeatsBalls() =>
        Chosen?.Players is { Count: > 1 } ? _allChosenBalls.Where(b => b.Seat == ChosenSeat).ToList() : _allChosenBalls;

    /// <summary>The chosen game as the shown seat bowled it: that player's ending, score and rolls.</summary>
    private GameSummary AsSeat(GameSummary g) => g.Players is { Count: > 0 } players && ChosenSeat < players.Count
        ? g with { Ending = players[ChosenSeat].Ending, Score = players[ChosenSeat].Score, Rolls = players[ChosenSeat].Rolls }
        : g;

    /// <summary>In a game of several, the row that names whose sheet is shown, with the seats before and after it.</summary>
    private void DrawSeatPicker(GameSummary g, float x, float y, float w, float h)
    {
        if (g.Players is not { Count: > 1 } players) return;
        if (Press(x, y, 64, h, "<")) StepSeat(players.Count - 1);
        _nameStyle.FontSize = Math.Max(12, (int)(22 * Scale));
        Engine.Gui.Label(R(x + 70, y, w - 140, h), players[ChosenSeat].Name, _nameStyle);
        if (Press(x + w - 64, y, 64, h, ">")) StepSeat(1);
    }

    private void StepSeat(int by)
    {
        if (Chosen?.Players is not { Count: > 1 } players) return;
        ChosenSeat = (ChosenSeat + by) % players.Count;
        SelectedBall = -1;
        ChosenBalls = SeatsBalls();
    }
}
