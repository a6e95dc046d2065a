namespace PinTrail.Records;

/// <summary>
/// One player's part of a stored game with a line-up: the seat (from 0), the name as it was typed (data, never read
/// as anything else), who bowled ("person", or the computer's level: "easy", "medium", "hard", "pro"), and that
/// player's ending, score and rolls as their sheet held them (a fall's unbowled frames as open zeros).
/// </summary>
public sealed record PlayerRecord(int Seat, string Name, string Kind, string Ending, int Score, int[] Rolls)
{
    public const string Person = "person";

    public static readonly string[] Kinds = [Person, "easy", "medium", "hard", "pro"];

    /// <summary>A person has a profile; a computer opponent has none.</summary>
    public bool IsPerson => Kind == Person;
}

/// <summary>
/// A profile is a person's name: the games they bowled, counted apart from everybody else's. Every game stored without
/// a line-up (all the games of the one player of old) is the profile <see cref="Default"/>'s.
/// </summary>
public static class Profiles
{
    public const string Default = "Player 1";

    /// <summary>
    /// The game as <paramref name="profile"/> bowled it: the game itself for a game without a line-up that the profile
    /// owns, else the first seat that person sat in, with that seat's ending, score and rolls (a fall's unbowled zeros
    /// left off when its balls are known, as a game of one keeps them) and its balls; null when it is not theirs.
    /// </summary>
    public static (GameSummary Game, IReadOnlyList<BallRecord>? Balls)? View(GameSummary game, IReadOnlyList<PlayerRecord>? players,
        IReadOnlyList<BallRecord>? balls, string profile)
    {
        if (players is null || players.Count == 0) return profile == Default ? (game, balls) : null;
        var seat = players.FirstOrDefault(p => p.IsPerson && p.Name == profile);
        if (seat is null) return null;
        var own = balls?.Where(b => b.Seat == seat.Seat).ToList();
        var rolls = seat.Rolls;
        if (seat.Ending == "fell" && own != null && own.Count < rolls.Length) rolls = rolls[..own.Count];
        return (game with { Ending = seat.Ending, Score = seat.Score, Rolls = rolls, Players = players }, own);
    }
}

/// <summary>A game as one profile's: <see cref="Profiles.View"/>.</summary>
public sealed record ProfileGame(GameSummary Game, IReadOnlyList<BallRecord>? Balls);

public partial interface IHistoryReader
{
    /// <summary>The players of a stored game in seat order; empty for a game without a line-up (or one that cannot be read).</summary>
    IReadOnlyList<PlayerRecord> Players(long gameId) => [];

    /// <summary>The players of every stored game that has a line-up, keyed by game.</summary>
    Dictionary<long, IReadOnlyList<PlayerRecord>> AllPlayers() => new();

    /// <summary>Every profile: <see cref="Profiles.Default"/> first, then the others in the order they first bowled.</summary>
    IReadOnlyList<string> ProfileNames() => [Profiles.Default];

    /// <summary>
    /// Every stored game of <paramref name="profile"/>, oldest first, as that player's (<see cref="Profiles.View"/>);
    /// without <paramref name="withBalls"/> the games alone (their balls null), which the balls' reading would slow.
    /// </summary>
    IReadOnlyList<ProfileGame> ProfileGames(string profile, bool withBalls = true)
    {
        var players = AllPlayers();
        var balls = withBalls ? AllBallPins() : new();
        var list = new List<ProfileGame>();
        foreach (var g in Games())
            if (Profiles.View(g, players.GetValueOrDefault(g.Id), balls.GetValueOrDefault(g.Id), profile) is { } v) list.Add(new ProfileGame(v.Game, v.Balls));
        return list;
    }

    /// <summary>
    /// <see cref="Page"/> over <paramref name="profile"/>'s games, each as that player's; the default profile's pages
    /// are <see cref="Page"/>'s where no game has a line-up.
    /// </summary>
    IReadOnlyList<GameSummary> ProfilePage(string profile, long? from, bool older, int count)
    {
        var all = ProfileGames(profile).Select(p => p.Game).ToList();
        return older
            ? all.Where(g => from is null || g.Id < from).Reverse().Take(count).ToList()
            : all.Where(g => from is null || g.Id > from).Take(count).ToList();
    }
}
