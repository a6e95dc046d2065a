using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PinTrail.Leaderboard;

/// <summary>One row of a board as the server lists it.</summary>
public sealed record BoardEntry(int Rank, string Name, int Score, long Id);

/// <summary>A board's top rows, and the player's own row with its neighbours when the player is on it.</summary>
public sealed record BoardPage(string Board, string Period, string Mode, IReadOnlyList<BoardEntry> Entries, IReadOnlyList<BoardEntry> Around);

/// <summary>The UTC day's challenge: the seed every player bowls that day.</summary>
public sealed record DailyChallenge(string Day, int Seed);

/// <summary>What a read came to: the value, or why there is none ("server unreachable" or the server's reason).</summary>
public readonly record struct Answer<T>(T? Value, string? Problem) where T : class
{
    public const string Unreachable = "server unreachable";
    public bool Reached => Problem != Unreachable;
}

/// <summary>
/// The Leaderboards screen's reads of the server. Each call is meant for the thread pool, never the frame; every
/// failure becomes an <see cref="Answer{T}"/> with its problem, nothing throws at the caller.
/// </summary>
public sealed class LeaderboardReader : IDisposable
{
    public static readonly string[] Boards = ["all-time", "week", "today", "daily"];
    public static readonly string[] Modes = ["MainGame", "MiniGame", "TenPin"];

    /// <summary>A replay's payload is a signed submission's: the server caps those at 1 MiB.</summary>
    private const int MaxReplayBytes = 1 << 20;

    private readonly HttpClient _http;

    public LeaderboardReader(Uri baseUrl, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _http.Timeout = TimeSpan.FromSeconds(15);
        _http.MaxResponseContentBufferSize = MaxReplayBytes;
    }

    public Uri BaseAddress => _http.BaseAddress!;

    public Task<Answer<BoardPage>> BoardAsync(string board, string mode, string? player) => Read(async () =>
    {
        var path = $"v1/boards/{board}?mode={mode}&limit=100" + (player is null ? "" : "&around=" + Uri.EscapeDataString(player));
        var (body, problem) = await Get(path);
        if (body is null) return new Answer<BoardPage>(null, problem);
        return new Answer<BoardPage>(new BoardPage((string?)body["board"] ?? board, (string?)body["period"] ?? "", mode,
            Rows(body["entries"]), Rows(body["around"])), null);
    });

    public Task<Answer<DailyChallenge>> DailyAsync() => Read(async () =>
    {
        var (body, problem) = await Get("v1/daily");
        if (body is null) return new Answer<DailyChallenge>(null, problem);
        return (string?)body["day"] is { } day && body["seed"] is JsonValue v && v.TryGetValue(out int seed)
            ? new Answer<DailyChallenge>(new DailyChallenge(day, seed), null)
            : new Answer<DailyChallenge>(null, "the server's answer is not a daily challenge");
    });

    /// <summary>A verified entry's game, as its player signed it.</summary>
    public Task<Answer<SubmissionPayload>> ReplayAsync(long id) => Read(async () =>
    {
        using var answer = await _http.GetAsync($"v1/submissions/{id.ToString(CultureInfo.InvariantCulture)}/replay");
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        if (!answer.IsSuccessStatusCode) return new Answer<SubmissionPayload>(null, Reason(answer.StatusCode, bytes));
        var payload = JsonSerializer.Deserialize(bytes, LeaderboardJson.Default.SubmissionPayload);
        return payload is null
            ? new Answer<SubmissionPayload>(null, "the server's answer is not a game")
            : new Answer<SubmissionPayload>(payload, null);
    });

    private static async Task<Answer<T>> Read<T>(Func<Task<Answer<T>>> read) where T : class
    {
        try
        {
            return await read();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return new Answer<T>(null, Answer<T>.Unreachable);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return new Answer<T>(null, "the server's answer cannot be read");
        }
    }

    private async Task<(JsonObject? Body, string? Problem)> Get(string path)
    {
        using var answer = await _http.GetAsync(path);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        if (!answer.IsSuccessStatusCode) return (null, Reason(answer.StatusCode, bytes));
        return JsonNode.Parse(bytes) is JsonObject o ? (o, null) : (null, "the server's answer cannot be read");
    }

    private static string Reason(HttpStatusCode status, byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && (string?)o["error"] is { } error) return error;
        }
        catch (JsonException)
        {
        }
        return $"the server answered {(int)status}";
    }

    private static List<BoardEntry> Rows(JsonNode? rows)
    {
        var list = new List<BoardEntry>();
        if (rows is not JsonArray a) return list;
        foreach (var r in a)
            if (r is JsonObject o && (string?)o["name"] is { } name)
                list.Add(new BoardEntry((int?)o["rank"] ?? 0, name, (int?)o["score"] ?? 0, (long?)o["id"] ?? 0));
        return list;
    }

    public void Dispose() => _http.Dispose();
}
