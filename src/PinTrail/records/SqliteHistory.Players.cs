using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace PinTrail.Records;

// Games of a line-up and the profiles: a row per player beside the game's own, the seat of each ball by its place in
// the game, a profile per person's name. Names go in and out as parameters only: they are data, whatever they hold.
public sealed partial class SqliteHistory
{
    /// <summary>One player's row as stored: the player, and the places (seq) of their balls among the game's.</summary>
    private sealed record StoredPlayer(PlayerRecord Player, int[] Balls);

    /// <summary>A game of one holds at most 21 balls; a line-up's game that many for each seat.</summary>
    private static int MaxBalls(IReadOnlyCollection<StoredPlayer>? players) => 21 * Math.Max(1, players?.Count ?? 1);

    private static void WritePlayers(SqliteConnection c, SqliteTransaction tx, long gameId, IReadOnlyList<PlayerRecord> players, IReadOnlyList<BallRecord> balls)
    {
        using var profile = c.CreateCommand();
        profile.Transaction = tx;
        profile.CommandText = "INSERT INTO profile (name) VALUES ($name) ON CONFLICT (name) DO UPDATE SET name = excluded.name RETURNING id;";
        var pName = profile.Parameters.Add("$name", SqliteType.Text);

        using var row = c.CreateCommand();
        row.Transaction = tx;
        row.CommandText = """
            INSERT INTO game_player (game_id, seat, name, kind, profile_id, ending, score, rolls, balls)
            VALUES ($game, $seat, $name, $kind, $profile, $ending, $score, $rolls, $balls);
            """;
        row.Parameters.AddWithValue("$game", gameId);
        var seat = row.Parameters.Add("$seat", SqliteType.Integer);
        var name = row.Parameters.Add("$name", SqliteType.Text);
        var kind = row.Parameters.Add("$kind", SqliteType.Text);
        var profileId = row.Parameters.Add("$profile", SqliteType.Integer);
        var ending = row.Parameters.Add("$ending", SqliteType.Text);
        var score = row.Parameters.Add("$score", SqliteType.Integer);
        var rolls = row.Parameters.Add("$rolls", SqliteType.Text);
        var own = row.Parameters.Add("$balls", SqliteType.Text);
        foreach (var p in players)
        {
            object id = DBNull.Value;
            if (p.IsPerson)
            {
                pName.Value = p.Name;
                id = (long)profile.ExecuteScalar()!;
            }
            seat.Value = p.Seat;
            name.Value = p.Name;
            kind.Value = p.Kind;
            profileId.Value = id;
            ending.Value = p.Ending;
            score.Value = p.Score;
            rolls.Value = JsonSerializer.Serialize(p.Rolls, HistoryJson.Default.Int32Array);
            own.Value = JsonSerializer.Serialize(Enumerable.Range(0, balls.Count).Where(i => balls[i].Seat == p.Seat).ToArray(), HistoryJson.Default.Int32Array);
            row.ExecuteNonQuery();
        }
    }

    /// <summary>A file of a build before line-ups were kept has no players' rows: all its games are of one player.</summary>
    private static bool HasPlayerRows(SqliteConnection c, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'game_player';";
        return (long)cmd.ExecuteScalar()! > 0;
    }

    private const string PlayerColumns = "game_id, seat, name, kind, ending, score, rolls, balls";

    /// <summary>The players of the games with ids after <paramref name="after"/> up to <paramref name="through"/>; throws on a row that cannot be read.</summary>
    private static Dictionary<long, List<StoredPlayer>> ReadPlayers(SqliteConnection c, SqliteTransaction? tx, long after, long through)
    {
        var all = ReadPlayersLenient(c, tx, after, through);
        if (all.Values.Any(p => p.Count == 0)) throw new InvalidDataException("a player's row that cannot be read");
        return all;
    }

    /// <summary>
    /// The same over every game (or a range), a game whose players' rows cannot be read (or do not follow on from seat
    /// 0) given an empty list.
    /// </summary>
    private static Dictionary<long, List<StoredPlayer>> ReadPlayersLenient(SqliteConnection c, SqliteTransaction? tx = null, long after = long.MinValue, long through = long.MaxValue)
    {
        var all = new Dictionary<long, List<StoredPlayer>>();
        if (!HasPlayerRows(c, tx)) return all;
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT {PlayerColumns} FROM game_player WHERE game_id > $after AND game_id <= $through ORDER BY game_id, seat;";
        cmd.Parameters.AddWithValue("$after", after);
        cmd.Parameters.AddWithValue("$through", through);
        using var r = cmd.ExecuteReader();
        var broken = new HashSet<long>();
        while (r.Read())
        {
            if (r.GetFieldType(0) != typeof(long)) continue;
            long id = r.GetInt64(0);
            if (!all.TryGetValue(id, out var list)) all[id] = list = new List<StoredPlayer>();
            if (broken.Contains(id)) continue;
            try
            {
                var p = ReadPlayer(r);
                if (p.Player.Seat != list.Count || list.Count >= 6) throw new InvalidDataException("players that are not seated in turn");
                list.Add(p);
            }
            catch (InvalidDataException)
            {
                broken.Add(id);
                list.Clear();
            }
        }
        return all;
    }

    private static StoredPlayer ReadPlayer(SqliteDataReader r)
    {
        int[] rolls, balls;
        try
        {
            rolls = JsonSerializer.Deserialize(Text(r, 6), HistoryJson.Default.Int32Array) ?? throw new InvalidDataException("no rolls");
            balls = JsonSerializer.Deserialize(Text(r, 7), HistoryJson.Default.Int32Array) ?? throw new InvalidDataException("no balls");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("a player's rolls or balls that are not a list of numbers", e);
        }
        if (rolls.Length > 21 || rolls.Any(n => n is < 0 or > 10) || balls.Length > 21) throw new InvalidDataException("a player's rolls out of range");
        var kind = Text(r, 3);
        var ending = Text(r, 4);
        if (!PlayerRecord.Kinds.Contains(kind) || !Endings.Contains(ending)) throw new InvalidDataException($"a player of kind '{Clip(kind)}' that ended '{Clip(ending)}'");
        var name = Text(r, 2);
        if (!IsName(name)) throw new InvalidDataException("a player's name that the game does not give");
        return new StoredPlayer(new PlayerRecord(Int32(r, 1, 0, 5), name, kind, ending, Int32(r, 5, 0, 300), rolls), balls);
    }

    /// <summary>
    /// What a stored name can be: what the game lets a player type (no control characters) and not far longer. A row
    /// with another was not written by the game; it is passed over, so that nothing prints or draws it.
    /// </summary>
    private static bool IsName(string name) => name.Length is > 0 and <= 64 && !name.Any(char.IsControl);

    /// <summary>The balls with their seats; throws when the players' rows do not share the balls out one each.</summary>
    private static List<BallRecord> Seated(List<BallRecord> balls, List<StoredPlayer> players)
    {
        var seats = new int[balls.Count];
        Array.Fill(seats, -1);
        foreach (var p in players)
            foreach (int i in p.Balls)
            {
                if (i < 0 || i >= balls.Count || seats[i] >= 0) throw new InvalidDataException("players' balls that are not the game's");
                seats[i] = p.Player.Seat;
            }
        if (seats.Contains(-1)) throw new InvalidDataException("a ball that is no player's");
        return balls.Select((b, i) => b with { Seat = seats[i] }).ToList();
    }

    /// <summary>Seats the balls of every game of a line-up; a game whose players cannot be read or do not fit its balls is left without them.</summary>
    private static void SeatAll(Dictionary<long, List<BallRecord>> all, Dictionary<long, List<StoredPlayer>> players, HashSet<long> bad)
    {
        foreach (var (id, seats) in players)
        {
            if (!all.TryGetValue(id, out var balls)) continue;
            try
            {
                if (seats.Count == 0) throw new InvalidDataException("players that cannot be read");
                all[id] = Seated(balls, seats);
            }
            catch (InvalidDataException)
            {
                all.Remove(id);
                bad.Add(id);
            }
        }
    }

    /// <summary>The game as the default profile's totals count it (<see cref="Profiles.View"/>), or null when it is not that profile's.</summary>
    private static (GameSummary Game, IReadOnlyList<BallRecord>? Balls)? CountedAs(GameSummary game, List<StoredPlayer>? players, List<BallRecord>? balls)
    {
        if (players is null) return (game, balls);
        IReadOnlyList<BallRecord>? seated = null;
        if (balls != null)
        {
            try
            {
                seated = Seated(balls, players);
            }
            catch (InvalidDataException)
            {
                // counted in the rates, not in the pin figures, as a game whose balls cannot be read
            }
        }
        return Profiles.View(game, players.Select(p => p.Player).ToList(), seated, Profiles.Default);
    }

    public IReadOnlyList<PlayerRecord> Players(long gameId)
    {
        using var c = OpenReader();
        try
        {
            return ReadPlayers(c, null, gameId - 1, gameId).GetValueOrDefault(gameId)?.Select(p => p.Player).ToList() ?? [];
        }
        catch (InvalidDataException)
        {
            return [];
        }
    }

    public Dictionary<long, IReadOnlyList<PlayerRecord>> AllPlayers()
    {
        using var c = OpenReader();
        var all = new Dictionary<long, IReadOnlyList<PlayerRecord>>();
        foreach (var (id, seats) in ReadPlayersLenient(c))
            if (seats.Count > 0) all[id] = seats.Select(p => p.Player).ToList();
        return all;
    }

    public IReadOnlyList<string> ProfileNames()
    {
        using var c = OpenReader();
        var names = new List<string> { Profiles.Default };
        if (!HasPlayerRows(c)) return names;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM profile ORDER BY id;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (r.GetFieldType(0) == typeof(string) && r.GetString(0) is var name && name != Profiles.Default && IsName(name)) names.Add(name);
        return names;
    }

    /// <summary>The condition on a game row <c>g</c> that it is the profile <c>$profile</c>'s.</summary>
    private static string OfProfile(bool withPlayers, string profile)
    {
        if (!withPlayers) return profile == Profiles.Default ? "1" : "0";
        const string seated = "EXISTS (SELECT 1 FROM game_player p JOIN profile f ON f.id = p.profile_id WHERE p.game_id = g.id AND f.name = $profile)";
        return profile == Profiles.Default ? $"(NOT EXISTS (SELECT 1 FROM game_player p WHERE p.game_id = g.id) OR {seated})" : seated;
    }

    public IReadOnlyList<ProfileGame> ProfileGames(string profile, bool withBalls = true)
    {
        using var c = OpenReader();
        bool withPlayers = HasPlayerRows(c);
        var games = new List<GameSummary>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id WHERE {OfProfile(withPlayers, profile)} ORDER BY g.id;";
            cmd.Parameters.AddWithValue("$profile", profile);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                try
                {
                    games.Add(ReadSummary(r));
                }
                catch (InvalidDataException)
                {
                }
            }
        }
        var players = ReadPlayersLenient(c);
        var list = new List<ProfileGame>(games.Count);
        foreach (var g in games)
        {
            var seats = players.GetValueOrDefault(g.Id);
            if (seats is { Count: 0 }) continue;
            var balls = withBalls ? Balls(c, g.Id) : [];
            var view = Profiles.View(g, seats?.Select(p => p.Player).ToList(), balls.Count == 0 ? null : balls, profile);
            if (view is { } v) list.Add(new ProfileGame(v.Game, v.Balls));
        }
        return list;
    }

    public IReadOnlyList<GameSummary> ProfilePage(string profile, long? from, bool older, int count)
    {
        using var c = OpenReader();
        bool withPlayers = HasPlayerRows(c);
        var list = new List<GameSummary>(count);
        long? at = from;
        while (list.Count < count)
        {
            using var cmd = c.CreateCommand();
            string where = at is null ? "" : older ? "AND g.id < $at" : "AND g.id > $at";
            cmd.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id WHERE {OfProfile(withPlayers, profile)} {where} ORDER BY g.id {(older ? "DESC" : "ASC")} LIMIT $n;";
            cmd.Parameters.AddWithValue("$profile", profile);
            if (at is { } a) cmd.Parameters.AddWithValue("$at", a);
            cmd.Parameters.AddWithValue("$n", count - list.Count);
            var page = new List<GameSummary>();
            int read = 0;
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    read++;
                    at = r.GetInt64(0);
                    try
                    {
                        page.Add(ReadSummary(r));
                    }
                    catch (InvalidDataException)
                    {
                    }
                }
            }
            if (read == 0) break;
            if (page.Count == 0) continue;
            var players = withPlayers ? ReadPlayersLenient(c, null, page.Min(g => g.Id) - 1, page.Max(g => g.Id)) : new();
            foreach (var g in page)
            {
                var seats = players.GetValueOrDefault(g.Id);
                if (seats is { Count: 0 }) continue;
                if (Profiles.View(g, seats?.Select(p => p.Player).ToList(), null, profile) is { } v) list.Add(v.Game);
            }
        }
        return list;
    }
}
