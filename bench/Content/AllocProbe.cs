/*
 * Counts the .NET runtime's allocation events by type name while an instance listens; a tick comes
 * about once per 100 KB allocated, so counts show relative volume, not numbers of objects.
 */
using System.Diagnostics.Tracing;

namespace Openfield.Bench.Content;

internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> ByType = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.Payload is { } p)
        {
            var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? p[i]?.ToString() ?? "?" : "?";
            // Events can arrive on several allocating threads at once.
            lock (ByType)
            {
                ByType[name] = ByType.GetValueOrDefault(name) + 1;
            }
        }
    }
}
