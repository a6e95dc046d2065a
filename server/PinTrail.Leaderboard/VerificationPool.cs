using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using PinTrail.Leaderboard.Storage;

namespace PinTrail.Leaderboard;

/// <summary>
/// Verifies entries on a fixed number of threads of its own, off the request threads; the queue is bounded, and
/// what it holds is pending in the store too, so a killed process loses nothing: the next start queues it again.
/// </summary>
public sealed class VerificationPool : IDisposable
{
    private readonly ILeaderboardStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly string _assetsRoot;
    private readonly Channel<long> _queue;
    private readonly Thread[] _workers;
    private readonly ConcurrentDictionary<long, TaskCompletionSource> _waiters = new();
    private int _queued;
    private volatile bool _stopping;

    public VerificationPool(ILeaderboardStore store, int workers, int capacity, string assetsRoot, TimeProvider time, ILogger log)
    {
        _store = store;
        _time = time;
        _log = log;
        _assetsRoot = assetsRoot;
        Capacity = capacity;
        _queue = Channel.CreateUnbounded<long>(new UnboundedChannelOptions { SingleReader = false });
        _workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            // the game's engine keeps per-thread state: each replay runs start to end on its worker
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"verify-{i + 1}" };
            _workers[i].Start();
        }
    }

    public int Capacity { get; }
    public int Queued => Volatile.Read(ref _queued);
    public int Workers => _workers.Length;

    /// <summary>Queues an entry; false when the queue is full (it stays pending in the store).</summary>
    public bool TryEnqueue(long id)
    {
        if (Interlocked.Increment(ref _queued) > Capacity)
        {
            Interlocked.Decrement(ref _queued);
            return false;
        }
        _queue.Writer.TryWrite(id);
        return true;
    }

    /// <summary>Queues every entry the store holds as pending (at start: a killed process's entries).</summary>
    public async Task RequeuePendingAsync()
    {
        var pending = await _store.PendingAsync();
        foreach (var id in pending)
        {
            Interlocked.Increment(ref _queued);
            _queue.Writer.TryWrite(id);
        }
        if (pending.Count > 0) Log.Requeued(_log, pending.Count);
    }

    /// <summary>
    /// A task that completes when this process has settled the entry. Take it before reading the entry's state, so
    /// that a verdict written in between is not missed.
    /// </summary>
    public Task Watch(long id) =>
        _waiters.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    /// <summary>Waits for <paramref name="watch"/> at most <paramref name="timeout"/>; the caller reads the state again after.</summary>
    public async Task WaitAsync(long id, Task watch, TimeSpan timeout, CancellationToken cancel)
    {
        try
        {
            await watch.WaitAsync(timeout, _time, cancel);
        }
        catch (TimeoutException)
        {
            // still pending here; another process may have settled it
            _waiters.TryRemove(id, out _);
        }
    }

    private void Work()
    {
        var reader = _queue.Reader;
        while (!_stopping && reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (!_stopping && reader.TryRead(out long id))
            {
                Interlocked.Decrement(ref _queued);
                try
                {
                    Settle(id);
                }
#pragma warning disable CA1031 // a worker must outlive one entry's failure; the entry stays pending for the next start
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Failed(_log, e, id);
                }
                if (_waiters.TryRemove(id, out var tcs)) tcs.TrySetResult();
            }
        }
    }

    private void Settle(long id)
    {
        var entry = _store.GetAsync(id).GetAwaiter().GetResult();
        if (entry is null || entry.State != EntryState.Pending) return;
        var bytes = _store.PayloadAsync(id).GetAwaiter().GetResult()!;
        var started = _time.GetTimestamp();
        var verdict = Check(bytes);
        double ms = _time.GetElapsedTime(started).TotalMilliseconds;
        var now = _time.GetUtcNow().UtcDateTime;
        if (verdict.Verified)
        {
            _store.SetVerifiedAsync(id, Boards.For(entry), now).GetAwaiter().GetResult();
            Log.Verified(_log, id, entry.Name, entry.Mode, entry.Score, Math.Round(ms));
        }
        else
        {
            _store.SetRefusedAsync(id, verdict.Reason!, now).GetAwaiter().GetResult();
            Log.Refused(_log, id, verdict.Reason!, verdict.Score, entry.Score);
        }
    }

    private Verdict Check(byte[] bytes)
    {
        SubmissionPayload? p;
        try
        {
            p = JsonSerializer.Deserialize(bytes, LeaderboardJson.Default.SubmissionPayload);
        }
        catch (JsonException)
        {
            return new Verdict(Verifier.Damaged);
        }
        if (p is null) return new Verdict(Verifier.Damaged);
        var frames = Verifier.DecodeFrames(p.Frames, out var error);
        if (frames is null) return new Verdict(error);
        try
        {
            return Verifier.Verify(p, frames, _assetsRoot);
        }
#pragma warning disable CA1031 // input the engine cannot take is the submitter's fault, not the server's
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.ReplayFailed(_log, e);
            return new Verdict(Verifier.NotReproduced);
        }
    }

    /// <summary>Lets the workers finish the entry each is on and stops them; what is still queued stays pending.</summary>
    public void Dispose()
    {
        _stopping = true;
        _queue.Writer.TryComplete();
        foreach (var w in _workers) w.Join();
    }
}

/// <summary>The boards and their periods (UTC): all-time, the ISO week, the day, and the daily challenge's day.</summary>
public static class Boards
{
    public static readonly string[] Names = ["all-time", "week", "today", "daily"];
    public static readonly string[] Modes = ["MainGame", "MiniGame", "TenPin"];

    public static string Week(DateTime utc) =>
        $"{ISOWeek.GetYear(utc).ToString(CultureInfo.InvariantCulture)}-W{ISOWeek.GetWeekOfYear(utc).ToString("00", CultureInfo.InvariantCulture)}";

    public static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The period a board shows at <paramref name="utc"/>.</summary>
    public static string Period(string board, DateTime utc) => board switch
    {
        "all-time" => "all",
        "week" => Week(utc),
        _ => Day(utc),
    };

    /// <summary>Every board an entry counts on: its day's, week's and all-time; the daily one for the day's counted attempt.</summary>
    public static IReadOnlyList<BoardKey> For(StoredEntry e)
    {
        var list = new List<BoardKey>
        {
            new("all-time", "all", e.Mode),
            new("week", Week(e.SubmittedAt), e.Mode),
            new("today", Day(e.SubmittedAt), e.Mode),
        };
        if (e.Daily != null && e.Counted) list.Add(new("daily", e.Daily, e.Mode));
        return list;
    }
}
