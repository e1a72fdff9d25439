/*
 * Turns the runtime's garbage collection events into two queues that a bench can read while more
 * events arrive. Creating an instance is enough to subscribe; the event callback then sorts events
 * by name and queues a record for the two kinds it knows. Events can arrive late and on another
 * thread, so a caller should wait a little before Clear and again before reading.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Cellbreak.Bench;

/// <summary>
/// Listens to the runtime's own collection events: why each collection started and how deep it went, and the
/// allocations that went to the large object heap (sampled by the runtime about every 100 KB, with the type).
/// </summary>
public sealed class GcTrace : EventListener
{
    public readonly record struct Collection(int Depth, string Reason, string Type);
    public readonly record struct Sample(string TypeName, bool Large, long Amount);

    public readonly ConcurrentQueue<Collection> Collections = new();
    public readonly ConcurrentQueue<Sample> Samples = new();
    /// <summary>
    /// Indexed by the event's Reason number, so the order must stay; a number past the end, such as
    /// 10, is shown as "reason 10".
    /// </summary>
    private static readonly string[] Reasons = { "small allocations", "induced", "low memory", "empty", "large allocations", "out of space (small)", "out of space (large)", "induced, not forced", "stress", "low memory, induced" };

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null) return;
        // Matched by prefix because the runtime can add a version suffix to the name, as in
        // GCStart_V2.
        if (e.EventName?.StartsWith("GCStart", StringComparison.Ordinal) == true)
        {
            int depth = Convert.ToInt32(Get(e, "Depth"));
            int reason = Convert.ToInt32(Get(e, "Reason"));
            int type = Convert.ToInt32(Get(e, "Type"));
            Collections.Enqueue(new Collection(depth, reason >= 0 && reason < Reasons.Length ? Reasons[reason] : "reason " + reason,
                type switch { 0 => "blocking", 1 => "background", 2 => "blocking during background", _ => "type " + type }));
        }
        else if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true)
        {
            // AllocationAmount64 is preferred; AllocationAmount is read only when that gives null,
            // and if both do, Convert makes it 0.
            Samples.Enqueue(new Sample(Get(e, "TypeName")?.ToString() ?? "?", Convert.ToInt32(Get(e, "AllocationKind")) == 1,
                Convert.ToInt64(Get(e, "AllocationAmount64") ?? Get(e, "AllocationAmount"))));
        }
    }

    private static object? Get(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? e.Payload![i] : null;
    }

    public void Clear()
    {
        Collections.Clear();
        Samples.Clear();
    }
}
