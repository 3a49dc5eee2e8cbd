using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// The runtime's own events (collections and suspensions, methods compiled, types loaded) with their time and
/// thread, so a slow frame can be matched with what the runtime did inside it.
/// </summary>
public sealed class RuntimeEvents : EventListener
{
    private const EventKeywords Gc = (EventKeywords)0x1, Loader = (EventKeywords)0x8, Jit = (EventKeywords)0x10, TypeLoad = (EventKeywords)0x8000000000;

    public readonly ConcurrentQueue<(DateTime At, long Thread, string What)> Seen = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Gc | Loader | Jit | TypeLoad);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        var what = e.EventName switch
        {
            "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" => "compiled " + Field(e, "MethodNamespace") + "." + Field(e, "MethodName"),
            "TypeLoadStop" => "type " + Field(e, "TypeName"),
            "GCSuspendEEBegin_V1" => "suspend, reason " + Field(e, "Reason"),
            "GCStart_V2" => "collection gen-" + Field(e, "Depth") + " (reason " + Field(e, "Reason") + ")",
            "GCRestartEEEnd_V1" => "restarted",
            "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2" => "allocated " + Field(e, "TypeName"),
            "ModuleLoad_V2" => "module " + Field(e, "ModuleILPath"),
            _ => null,
        };
        if (what != null) Seen.Enqueue((e.TimeStamp.ToUniversalTime(), e.OSThreadId, what));
    }

    private static object? Field(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i < 0 ? null : e.Payload![i];
    }

    /// <summary>What the runtime did between two moments, each kind counted once per thread.</summary>
    public string Between(DateTime from, DateTime to, long mainThread)
    {
        var inside = Seen.Where(s => s.At >= from && s.At <= to).OrderBy(s => s.Thread == mainThread ? 0 : 1).ThenBy(s => s.What.StartsWith("compiled", StringComparison.Ordinal) ? 0 : 1).ToList();
        return string.Join("; ", inside.GroupBy(s => (s.Thread == mainThread ? "main" : "other") + " " + s.What)
            .Take(30).Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count()));
    }
}
