using System.Diagnostics.Tracing;

namespace PinTrail.Bench;

/// <summary>
/// What the managed allocations of steady play are, by type: the runtime's allocation tick (one event about every
/// 100 KB allocated, naming the type that crossed the mark), kept when its time falls inside a measured frame. The
/// events arrive late on another thread, so frames are matched by their clock times afterwards. A type's share of
/// the ticks is about its share of the bytes; run enough games for a few hundred ticks.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly List<(long At, string Type)> _ticks = new();
    private readonly List<(long From, long To)> _frames = new();
    private long _begin;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        lock (_ticks) _ticks.Add((e.TimeStamp.ToUniversalTime().Ticks, type));
    }

    public void BeginFrame() => _begin = DateTime.UtcNow.Ticks;

    public void EndFrame(bool measured)
    {
        if (measured) _frames.Add((_begin, DateTime.UtcNow.Ticks));
    }

    public void Print(int top = 25)
    {
        Thread.Sleep(500);
        var counts = new Dictionary<string, int>();
        int all = 0;
        lock (_ticks)
            foreach (var (at, type) in _ticks)
            {
                int i = _frames.BinarySearch((at, long.MaxValue));
                i = i < 0 ? ~i - 1 : i;
                if (i < 0 || at > _frames[i].To) continue;
                counts[type] = counts.GetValueOrDefault(type) + 1;
                all++;
            }
        Console.WriteLine($"  allocation ticks inside measured frames by type ({all} ticks of ~100 KB; {_ticks.Count} in the whole run):");
        foreach (var (type, n) in counts.OrderByDescending(kv => kv.Value).Take(top).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"    {n,5}  {100.0 * n / Math.Max(all, 1),5:F1} %  {type}");
    }
}
