/*
 * Tallies the runtime's GC allocation ticks by type name: enabling the runtime's event source
 * starts the flow, and while On is set each tick adds one to its type's entry in Counts.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Sandbox.Bench;

/// <summary>While alive, counts the runtime's allocation samples (one per ~100 KB) by the type allocated.</summary>
internal sealed class AllocTypes : EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, which can already report existing event
    /// sources, so the dictionary is there for the earliest callback. Events can arrive on several
    /// threads at once, hence the concurrent type.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> Counts = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) Counts.AddOrUpdate(e.Payload[i]?.ToString() ?? "?", 1, (_, n) => n + 1);
    }
}
