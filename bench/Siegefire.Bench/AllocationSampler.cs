using System.Diagnostics.Tracing;

namespace Siegefire.Bench;

/// <summary>
/// Samples what the runtime allocates (one sample about every 100 KiB, with the type of the
/// object that crossed the mark) while it is listening, to tell which objects a frame makes.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int GcKeyword = 0x1;
    private readonly Dictionary<string, (int Samples, long Bytes)> byType = [];
    private volatile bool listening;

    public void Start() => listening = true;

    public void Stop() => listening = false;

    /// <summary>The types sampled most, by sampled bytes.</summary>
    public IEnumerable<(string Type, int Samples, long Bytes)> Top(int count)
    {
        lock (byType)
        {
            return byType.OrderByDescending(t => t.Value.Bytes).Take(count).Select(t => (t.Key, t.Value.Samples, t.Value.Bytes)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
        {
            return;
        }

        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = nameAt >= 0 ? e.Payload[nameAt] as string ?? "?" : "?";
        long bytes = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (byType)
        {
            byType.TryGetValue(type, out var seen);
            byType[type] = (seen.Samples + 1, seen.Bytes + bytes);
        }
    }
}
