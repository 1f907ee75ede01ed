using System.Diagnostics.Tracing;

namespace Tarnwick.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type while it is switched on:
/// a quick answer to "what allocates in a frame" without an external profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> samples = new();

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }

    public void Report(TextWriter to)
    {
        lock (samples)
            foreach (var (type, n) in samples.OrderByDescending(p => p.Value).Take(25)) to.WriteLine($"{n,6} {type}");
    }
}
