/*
 * Tallies the .NET runtime's allocation tick events by type name. The runtime's event source is
 * enabled as soon as it is announced, so Start and Stop do not subscribe; they only set whether
 * arriving events are counted, and counts add up across restarts. Counting and Top share one lock,
 * because events can arrive on other threads while the table is read.
 */
using System.Diagnostics.Tracing;

namespace Hookline.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type, to show
/// what a run allocates most.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _byType = [];
    private readonly Lock _gate = new();
    private bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    public IEnumerable<(string Type, int Samples)> Top(int n)
    {
        lock (_gate)
        {
            return [.. _byType.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value))];
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        // Matched by prefix because the runtime adds a version suffix to the event name, as in
        // GCAllocationTick_V4.
        if (!_on || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
        {
            return;
        }

        var i = eventData.PayloadNames.IndexOf("TypeName");
        if (i < 0 || eventData.Payload?[i] is not string type)
        {
            return;
        }

        lock (_gate)
        {
            _byType[type] = _byType.GetValueOrDefault(type) + 1;
        }
    }
}
