/*
 * Counts the runtime's allocation tick events by type name, from the moment an instance is created
 * until it is disposed.
 */
using System.Diagnostics.Tracing;

namespace FrameBench;

/// <summary>Samples what allocates (the runtime's allocation ticks, about one per 100 KB), by type, when asked with FRAME_BENCH_SAMPLE=1.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> Types => _types;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Keyword 0x1 selects the runtime's GC events, and the allocation ticks among them are
            // raised only at Verbose level.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.Payload is { } payload)
        {
            var index = e.PayloadNames!.IndexOf("TypeName");
            var name = index >= 0 ? payload[index]?.ToString() ?? "?" : "?";
            // Events arrive on whichever thread allocated, so the read and the increment must
            // happen as one step.
            lock (_types)
            {
                _types[name] = _types.GetValueOrDefault(name) + 1;
            }
        }
    }
}
