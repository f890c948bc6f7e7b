/*
 * Listens inside the process to the .NET runtime's garbage collection events and counts the
 * sampled allocations by type name; whoever reads the counts takes the same lock as the writer.
 */
using System.Diagnostics.Tracing;

/// <summary>Samples what the runtime allocates (one event per ~100 KB), to find who allocates in a frame.</summary>
internal sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, which may already call
    /// OnEventSourceCreated, so the map exists by the first event.
    /// </summary>
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        string t = e.Payload![i]?.ToString() ?? "?";
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
