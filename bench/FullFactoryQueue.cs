using Engine;

namespace Bench;

/// <summary>
/// The full factory's draw list built every frame headless, as the window builds it before it draws: the bytes
/// the build allocates apart from the frame's own, minute by minute, and the batches it keeps. The window's
/// garbage in frames where things change comes from here, so it can be measured without a window.
/// QUEUE_FRAMES sets the length (36,000 by default).
/// </summary>
public static class FullFactoryQueue
{
    public static void Register() => Program.All.Add(("full-factory-queue", Run));

    private const int FramesPerMinute = 3_600;

    private static void Run()
    {
        var frames = int.TryParse(Environment.GetEnvironmentVariable("QUEUE_FRAMES"), out var n) ? n : 36_000;
        using var host = FullFactory.Boot();
        var queue = new RenderQueue();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            queue.Build(host.World, Camera.Main!);
        }
        long frameBytes = 0, queueBytes = 0;
        int allocating = 0;
        var perMinute = new long[(frames + FramesPerMinute - 1) / FramesPerMinute];
        for (int i = 0; i < frames; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            queue.Build(host.World, Camera.Main!);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            frameBytes += b1 - b0;
            queueBytes += b2 - b1;
            perMinute[i / FramesPerMinute] += b2 - b1;
            if (b2 > b1) allocating++;
        }
        Console.WriteLine($"  {frames} frames: the frame {frameBytes / (double)frames:F0} B a frame; the draw list {queueBytes / (double)frames:F0} B a frame, allocating in {allocating} frames");
        Console.WriteLine("  the draw list by minute, B a frame: " + string.Join(", ", perMinute.Select(b => (b / (double)FramesPerMinute).ToString("F0"))));
        Console.WriteLine($"  batches kept: {queue.AllBatches.Count}, {queue.AllBatches.Count(b => b.MemberCount == 0)} of them empty");
        int V(ReadOnlySpan<StaticBatch> bs) { var v = 0; foreach (var b in bs) v += b.IndexCount; return v; }
        var single = 0;
        foreach (var d in queue.Opaque) single += d.Mesh.Indices.Count;
        var grouped = 0;
        foreach (var g in queue.Groups) grouped += g.Merged.IndexCount;
        var transparent = 0;
        foreach (var d in queue.Transparent) transparent += d.Mesh.Indices.Count;
        Console.WriteLine($"  drawn at the rest view, triangles: {queue.Opaque.Length} single {single / 3}, {queue.Groups.Length} groups {grouped / 3}, {queue.Batches.Length} batches {V(queue.Batches) / 3}, {queue.ShadowBatches.Length} shadow batches {V(queue.ShadowBatches) / 3}, {queue.Transparent.Length} transparent {transparent / 3}");
    }
}
