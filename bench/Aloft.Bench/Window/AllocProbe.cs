using System.Diagnostics.Tracing;
namespace Aloft.Bench.Window;
internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName?.StartsWith("GCAllocationTick") != true) return;
        var name = e.Payload?[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        lock (Bytes) Bytes[name] = Bytes.GetValueOrDefault(name) + 100_000;
    }
}
