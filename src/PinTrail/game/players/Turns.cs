namespace PinTrail.Game;

/// <summary>One player's game: the seat, the score sheet, and whether the ball fell off the lane in their turn.</summary>
public sealed class PlayerGame
{
    internal PlayerGame(Seat seat, ScoreSheetStyle style, GameLog? log)
    {
        Seat = seat;
        Sheet = new ScoreSheet(style) { Log = log };
    }

    public Seat Seat { get; }
    public ScoreSheet Sheet { get; }

    /// <summary>The ball fell off the lane in this player's turn: their game ended there.</summary>
    public bool Fell { get; private set; }

    /// <summary>Bowled out: every ball in, or fallen.</summary>
    public bool Done => Fell || Sheet.Finished;

    /// <summary>The fall ends this player's game: the balls not bowled count as open zeros.</summary>
    internal void Fall()
    {
        Fell = true;
        while (!Sheet.Finished) Sheet.Roll(0);
    }
}

/// <summary>
/// The order of play: each player bowls a whole frame (the tenth too), then the next who is still in the game. Holds
/// one <see cref="PlayerGame"/> per seat; the controller's sheet is the current player's.
/// </summary>
public sealed class Turns
{
    private readonly List<PlayerGame> _players = new(Lineup.MaxPlayers);

    public Turns(IReadOnlyList<Seat> seats, ScoreSheetStyle style, GameLog? log = null) => Seat(seats, style, log);

    public IReadOnlyList<PlayerGame> Players => _players;
    public int Count => _players.Count;

    /// <summary>The seat whose frame is being bowled.</summary>
    public int CurrentSeat { get; private set; }
    public PlayerGame Current => _players[CurrentSeat];

    /// <summary>A fresh game for these seats; the first seat is up.</summary>
    public void Seat(IReadOnlyList<Seat> seats, ScoreSheetStyle style, GameLog? log)
    {
        if (seats.Count is < 1 or > Lineup.MaxPlayers) throw new ArgumentException($"1 to {Lineup.MaxPlayers} players", nameof(seats));
        _players.Clear();
        foreach (var s in seats) _players.Add(new PlayerGame(s, style, log));
        CurrentSeat = 0;
    }

    /// <summary>Whether the ball just counted (in row <paramref name="rowBefore"/>) ended the current player's frame.</summary>
    public bool FrameEnded(int rowBefore)
    {
        var sheet = Current.Sheet;
        return sheet.Finished || (rowBefore <= 8 && sheet.Row != rowBefore);
    }

    /// <summary>
    /// The turn passes to the next seat still in the game (the current one again when it is the only one left);
    /// false when every player is done, the game's end.
    /// </summary>
    public bool Pass()
    {
        for (int step = 1; step <= _players.Count; step++)
        {
            int seat = (CurrentSeat + step) % _players.Count;
            if (_players[seat].Done) continue;
            CurrentSeat = seat;
            return true;
        }
        return false;
    }

    /// <summary>The frame (1 to 10) the current player bowls next.</summary>
    public int CurrentFrame => Math.Min(Current.Sheet.Row, 9) + 1;

    /// <summary>
    /// The places of the finished game, by score: seats with the same score share a place, and the next place skips
    /// as many as shared it (1, 1, 3). In seat order within a place.
    /// </summary>
    public IReadOnlyList<(int Place, PlayerGame Player)> Standings()
    {
        var order = Enumerable.Range(0, _players.Count).OrderByDescending(i => _players[i].Sheet.Total).ThenBy(i => i).ToList();
        var places = new List<(int, PlayerGame)>(order.Count);
        for (int k = 0; k < order.Count; k++)
        {
            var p = _players[order[k]];
            int place = k > 0 && p.Sheet.Total == _players[order[k - 1]].Sheet.Total ? places[k - 1].Item1 : k + 1;
            places.Add((place, p));
        }
        return places;
    }
}
