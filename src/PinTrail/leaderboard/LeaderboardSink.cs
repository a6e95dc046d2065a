using System.Collections.Concurrent;
using PinTrail.Platform.History;

namespace PinTrail.Leaderboard;

/// <summary>
/// Stands between the game and its history: passes every game on and sends each finished game to the leaderboard on
/// a worker, so that the frame loop never waits for the network.
/// </summary>
public sealed class LeaderboardSink : IGameHistory, IDisposable
{
    private readonly IGameHistory _inner;
    private readonly LeaderboardClient _client;
    private readonly PlayerKey _key;
    private readonly TimeSpan _patience;
    private readonly ConcurrentDictionary<int, Task<string>> _outcomes = new();

    public LeaderboardSink(IGameHistory inner, LeaderboardClient client, PlayerKey key, TimeSpan patience)
    {
        _inner = inner;
        _client = client;
        _key = key;
        _patience = patience;
    }

    public void Add(SessionInfo session, GameRecord game)
    {
        _inner.Add(session, game);
        // the game replays alone from its start snapshot: its own frames are all it needs
        _outcomes[game.Ordinal] = Task.Run(() =>
            _client.SubmitAsync(SubmissionSignature.Sign(SubmissionBuilder.Build(session, game.Frames, game, _key.Name), _key.Key), _patience));
    }

    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => _inner.AddSpan(session, ordinal, from, to);

    /// <summary>The answer for the run's game <paramref name="ordinal"/>; null when that game was never handed over.</summary>
    public Task<string>? Outcome(int ordinal) => _outcomes.TryGetValue(ordinal, out var t) ? t : null;

    public void Dispose() => _client.Dispose();
}

/// <summary>
/// The autopilot's output with each game's leaderboard answer in its JSON line: a game's line waits (bounded) for
/// that game's submission, then gains "leaderboard":"verified" or the refusal's reason before its closing brace.
/// </summary>
public sealed class LeaderboardLines(TextWriter inner, LeaderboardSink sink, TimeSpan patience) : TextWriter
{
    public override System.Text.Encoding Encoding => inner.Encoding;

    public override void Write(char value) => inner.Write(value);

    public override void WriteLine(string? value)
    {
        if (value is not null && value.StartsWith("{\"game\":", StringComparison.Ordinal) && value.EndsWith('}')
            && int.TryParse(value.AsSpan(8, value.IndexOf(',', StringComparison.Ordinal) is > 8 and var comma ? comma - 8 : 0),
                System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int game)
            && sink.Outcome(game) is { } outcome)
        {
            string answer = outcome.Wait(patience) ? outcome.Result : "pending";
            value = value[..^1] + ",\"leaderboard\":" + System.Text.Json.JsonSerializer.Serialize(answer, LeaderboardJson.Default.String) + "}";
        }
        inner.WriteLine(value);
    }

    public override void Flush() => inner.Flush();
}
