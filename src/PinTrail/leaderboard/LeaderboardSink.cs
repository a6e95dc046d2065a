using System.Collections.Concurrent;
using PinTrail.Records;

namespace PinTrail.Leaderboard;

/// <summary>
/// Stands between the game and its history: passes every game on and sends each finished game to the leaderboard on
/// a worker, so that the frame loop never waits for the network. With an outbox (history.db) each game is kept there
/// before it is sent and until the server has answered: a game finished while the server is away goes at the next
/// start, or as soon as the server answers again in this run.
/// </summary>
public sealed class LeaderboardSink : IGameHistory, IDisposable
{
    /// <summary>How long a waiting game rests before it is tried again in the same run, the first time; doubling to an hour.</summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(30);

    private readonly IGameHistory _inner;
    private readonly LeaderboardClient _client;
    private readonly PlayerKey _key;
    private readonly TimeSpan _patience;
    private readonly LeaderboardOutbox? _outbox;
    private readonly string _server;
    private readonly LeaderboardLink? _link;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<int, Task<string>> _outcomes = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _retries;

    public LeaderboardSink(IGameHistory inner, LeaderboardClient client, PlayerKey key, TimeSpan patience, LeaderboardOutbox? outbox = null,
        string server = "", LeaderboardLink? link = null, Action<string>? log = null)
    {
        _inner = inner;
        _client = client;
        _key = key;
        _patience = patience;
        _outbox = outbox;
        _server = server;
        _link = link;
        _log = log ?? (_ => { });
        // what earlier runs left waiting goes first
        Drained = outbox is null ? Task.CompletedTask : Task.Run(() => DrainAsync());
        _retries = outbox is null ? Task.CompletedTask : Task.Run(RetryLoop);
    }

    /// <summary>The first sending of what earlier runs left in the outbox.</summary>
    public Task Drained { get; }

    private volatile int _waiting;

    /// <summary>Games of any server waiting in the outbox, as last counted on a worker (the frame may read it); 0 without one.</summary>
    public int Waiting => _waiting;

    private void Count()
    {
        try
        {
            _waiting = _outbox?.CountWaiting() ?? 0;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
        }
    }

    public void Add(SessionInfo session, GameRecord game)
    {
        _inner.Add(session, game);
        // a leaderboard entry is one player's game: a game of several is kept in the history only
        if (game.Players is { Count: > 1 }) return;
        string? daily = DailyOf(game);
        // the game replays alone from its start snapshot: its own frames are all it needs
        _outcomes[game.Ordinal] = Task.Run(() => SendNewAsync(SubmissionSignature.Sign(SubmissionBuilder.Build(session, game.Frames, game, _key.Name, daily), _key.Key),
            $"{game.Mode} {game.Score}"));
    }

    /// <summary>
    /// The day of the challenge the game was bowled for: the player started it from the Leaderboards screen, and the
    /// game's snapshot shows the day's seed with a fresh generator. Only the first such game counts; later ones are
    /// ordinary games of that seed.
    /// </summary>
    private string? DailyOf(GameRecord game)
    {
        if (_link?.Chosen is not { } chosen || game.StartState is null || game.Mode != "MainGame") return null;
        var start = PinTrail.History.GameStart.Read(game.StartState);
        if (start.RandomSeed != chosen.Seed || start.RandomDraws != 0) return null;
        _link.Chosen = null;
        return chosen.Day;
    }

    private async Task<string> SendNewAsync(SignedSubmission submission, string label)
    {
        var body = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(submission, LeaderboardJson.Default.SignedSubmission);
        // the earlier runs' games first; and a drain never sees this one before it has been sent once
        await Drained;
        await _sending.WaitAsync();
        try
        {
            long row = 0;
            if (_outbox != null)
            {
                try
                {
                    row = _outbox.Add(_server, body, label, DateTime.UtcNow);
                    Count();
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    _log($"leaderboard: the game cannot be kept in history.db ({e.Message}); it is sent now only");
                }
            }
            // the same game kept before (a second hand-over of one record) and answered since
            if (row != 0 && SettledAs(row) is { } answered) return answered;
            var sent = await _client.SendAsync(body, _patience);
            Record(row, sent);
            return sent.Outcome;
        }
        finally
        {
            _sending.Release();
        }
    }

    private string? SettledAs(long row)
    {
        try
        {
            return _outbox!.Get(row) is { State: not LeaderboardOutbox.Waiting } settled
                ? settled.State == LeaderboardOutbox.Verified ? "verified" : settled.Reason ?? "refused"
                : null;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Sends every waiting game of this server, oldest first; stops at the first the server does not answer.</summary>
    public async Task<int> DrainAsync()
    {
        if (_outbox is null) return 0;
        await _sending.WaitAsync();
        try
        {
            Count();
            int settled = 0;
            IReadOnlyList<OutboxItem> waiting;
            try
            {
                waiting = _outbox.Unsettled(_server);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                _log($"leaderboard: the waiting games cannot be read from history.db: {e.Message}");
                return 0;
            }
            if (waiting.Count > 0) _log($"leaderboard: {waiting.Count} waiting game(s) go to {_server}");
            foreach (var item in waiting)
            {
                var sent = await _client.SendAsync(item.Body, _patience);
                Record(item.Id, sent);
                if (!sent.Settled) break;
                settled++;
            }
            return settled;
        }
        finally
        {
            _sending.Release();
        }
    }

    private void Record(long row, LeaderboardClient.Sent sent)
    {
        if (row == 0) return;
        try
        {
            if (sent.Settled) _outbox!.Settle(row, sent.Verified ? LeaderboardOutbox.Verified : LeaderboardOutbox.Refused, sent.Verified ? null : sent.Outcome, sent.Id, DateTime.UtcNow);
            else _outbox!.NoteTry(row, DateTime.UtcNow, sent.Id);
            Count();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            // the server has it; sent again later, it answers with the same entry
            _log($"leaderboard: the answer for a waiting game cannot be noted in history.db: {e.Message}");
        }
    }

    private async Task RetryLoop()
    {
        var rest = FirstRetry;
        try
        {
            await Drained;
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(rest, _stop.Token);
                Count();
                if (Waiting == 0)
                {
                    rest = FirstRetry;
                    continue;
                }
                int before = Waiting;
                await DrainAsync();
                rest = Waiting < before ? FirstRetry : TimeSpan.FromTicks(Math.Min(rest.Ticks * 2, TimeSpan.FromHours(1).Ticks));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => _inner.AddSpan(session, ordinal, from, to);

    /// <summary>The answer for the run's game <paramref name="ordinal"/>; null when that game was never handed over.</summary>
    public Task<string>? Outcome(int ordinal) => _outcomes.TryGetValue(ordinal, out var t) ? t : null;

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _retries.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _client.Dispose();
        _outbox?.Dispose();
        _stop.Dispose();
    }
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
