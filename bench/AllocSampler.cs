using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB allocated) by type, to find
/// what a frame or a step allocates.</summary>
public sealed class AllocSampler : EventListener
{
    public readonly ConcurrentDictionary<string, int> ByType = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>Samples before this are the start's, not steady play's.</summary>
    public double SkipSeconds = 3;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        if (_clock.Elapsed.TotalSeconds < SkipSeconds) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) ByType.AddOrUpdate(e.Payload[i]?.ToString() ?? "?", 1, (_, n) => n + 1);
    }

    public void Print()
    {
        foreach (var (k, v) in ByType.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"{v,6}  {k}");
    }
}
