namespace PinTrail.Leaderboard.Storage;

/// <summary>Where an entry stands: pending until the server has bowled it again, then verified or refused.</summary>
public static class EntryState
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Refused = "refused";
}

/// <summary>A submission as it is stored before verification; <see cref="Payload"/> is the signed bytes themselves.</summary>
public sealed record NewEntry(string PayloadHash, string Name, string KeyId, string Mode, int Seed, string? Daily, int Score, string Rolls,
    DateTime SubmittedAt, byte[] Payload, byte[] PublicKey, byte[] Signature);

public sealed record StoredEntry(long Id, string Name, string KeyId, string Mode, int Seed, string? Daily, bool Counted, int Score, string Rolls,
    string State, string? Reason, DateTime SubmittedAt);

/// <summary>A board's row: the player's best entry on that board.</summary>
public sealed record BoardRow(int Rank, string Name, int Score, string Rolls, string State, long Id);

/// <summary>One board of one period: "all-time" over "all", "week" over "2027-W01", "today" and "daily" over a UTC day.</summary>
public readonly record struct BoardKey(string Board, string Period, string Mode);

/// <summary>What binding a name to a key found.</summary>
public enum NameBinding
{
    /// <summary>The name was free and is this key's now, or was this key's already.</summary>
    Bound,
    TakenByAnotherKey,
    Banned,
}

/// <summary>
/// The leaderboard's storage. Every state lives here, none only in a server process, so that several processes can
/// share one database. Implementations make and upgrade their schema when opened.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>"sqlite" or "postgres", for the logs and the health answer.</summary>
    string Kind { get; }

    /// <summary>Binds <paramref name="name"/> to the key the first time it is claimed; afterwards only that key has it.</summary>
    Task<NameBinding> BindNameAsync(string name, string keyId, byte[] publicKey, DateTime now);

    /// <summary>
    /// Stores the entry as pending. A daily challenge entry is the counted one when it is the player's first for that
    /// day. The same signed bytes submitted twice give the first entry's id (<c>Existing</c> true).
    /// </summary>
    Task<(long Id, bool Existing)> AddAsync(NewEntry entry);

    Task<StoredEntry?> GetAsync(long id);

    /// <summary>The signed bytes of an entry, for verifying it again and for watching its replay.</summary>
    Task<byte[]?> PayloadAsync(long id);

    /// <summary>Every entry still pending, oldest first.</summary>
    Task<IReadOnlyList<long>> PendingAsync();

    /// <summary>Marks the entry verified and puts it on the boards where it beats the player's best.</summary>
    Task SetVerifiedAsync(long id, IReadOnlyList<BoardKey> boards, DateTime now);

    Task SetRefusedAsync(long id, string reason, DateTime now);

    /// <summary>The board's best entries, best first: the read is one index range.</summary>
    Task<IReadOnlyList<BoardRow>> TopAsync(BoardKey board, int limit);

    /// <summary>The player's place on the board and the rows around it; empty when the player is not on it.</summary>
    Task<IReadOnlyList<BoardRow>> AroundAsync(BoardKey board, string name, int neighbours);

    /// <summary>The day's challenge seed: the stored one, or <paramref name="candidate"/> stored for it now.</summary>
    Task<int> DailySeedAsync(string day, int candidate);

    /// <summary>Bans a name's key: the name and its rows leave the boards, and its key writes nothing more.</summary>
    Task<bool> BanAsync(string name);

    /// <summary>Answers when the database does.</summary>
    Task PingAsync();
}
