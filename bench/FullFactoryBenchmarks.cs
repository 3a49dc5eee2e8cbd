/*
 * Boots the factory, lets it settle, then runs 36,000 frames with a timestamp around each and
 * prints the figures at the end. Register only puts Run in Program.All under a name. The
 * allocation and collection counters are read right before and right after the frame loop, so
 * their differences leave out the boot and the printed report. The loop also notes memory at the
 * end of minutes 1 and 2, to set against the end of the run.
 */
using System.Diagnostics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// Ten game minutes of the full factory at the fixed 1/60 s step: frame times, allocation, collections,
/// the process's resident memory and how much faster than real time it runs.
/// </summary>
public static class FullFactoryBenchmarks
{
    public static void Register() => Program.All.Add(("full-factory", Run));

    private const int Warmup = 60;
    private const int Frames = 36_000;
    private const int FramesPerMinute = 3_600;
    private const double SlowMs = 4.0;

    private static void Run()
    {
        using var host = FullFactory.Boot();
        for (int i = 0; i < Warmup; i++) host.RunFrame();
        Console.WriteLine("full factory: " + FullFactory.Describe(host));

        // Allocated before the byte and heap baselines are read, so its 288,000 bytes count in the
        // starting heap and not in the bytes per frame.
        var times = new double[Frames];
        var gcBefore = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var heapBefore = GC.GetTotalMemory(false);
        long rssMinute1 = 0, heapMinute1 = 0, rssMinute2 = 0;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i + 1 == FramesPerMinute)
            {
                rssMinute1 = Environment.WorkingSet;
                heapMinute1 = GC.GetTotalMemory(false);
            }
            else if (i + 1 == 2 * FramesPerMinute) rssMinute2 = Environment.WorkingSet;
        }
        wall.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var rssMinute10 = Environment.WorkingSet;
        var heapMinute10 = GC.GetTotalMemory(false);
        // A collection of a higher generation also counts for the lower ones, so the gen-0 figure
        // includes those of gen-1 and gen-2.
        var gcs = new[] { GC.CollectionCount(0) - gcBefore[0], GC.CollectionCount(1) - gcBefore[1], GC.CollectionCount(2) - gcBefore[2] };

        var slow = Enumerable.Range(0, Frames).Where(i => times[i] > SlowMs).ToList();
        // Sorting a copy leaves times in frame order, so the slow list can still name frames by
        // index. The median is then entry 18,000 and p99 entry 35,640.
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        const double mib = 1024.0 * 1024.0;
        Console.WriteLine("  after ten minutes: " + FullFactory.Describe(host));
        Console.WriteLine("  end state: " + FullFactory.State(host));
        Console.WriteLine($"  {Frames} frames after {Warmup} of warm-up: median {Program.Format(sorted[Frames / 2])}, p99 {Program.Format(sorted[Frames * 99 / 100])}, max {Program.Format(sorted[^1])}");
        Console.WriteLine($"  frames over {SlowMs} ms: {slow.Count}" + (slow.Count == 0 ? "" : " (" + string.Join(", ", slow.Take(40).Select(i => $"#{i} {times[i]:F1} ms")) + ")"));
        Console.WriteLine($"  allocated: {bytes / (double)Frames:F0} B a frame; collections: gen-0 {gcs[0]}, gen-1 {gcs[1]}, gen-2 {gcs[2]}");
        Console.WriteLine($"  RSS: minute 1 {rssMinute1 / mib:F1} MiB, minute 2 {rssMinute2 / mib:F1} MiB, minute 10 {rssMinute10 / mib:F1} MiB ({(rssMinute10 - rssMinute2) * 100.0 / rssMinute2:+0.0;-0.0} % from minute 2); GC heap: start {heapBefore / mib:F1} MiB, minute 1 {heapMinute1 / mib:F1} MiB, minute 10 {heapMinute10 / mib:F1} MiB");
        // At a 1/60 s step the 36,000 frames are 600 game seconds; run in 20 s of wall time they
        // print as 30.0x.
        Console.WriteLine($"  real-time factor: {Frames * HeadlessHost.DefaultStep / wall.Elapsed.TotalSeconds:F1}x ({Frames * HeadlessHost.DefaultStep:F0} game seconds in {wall.Elapsed.TotalSeconds:F1} s)");
        if (host.Errors.Any()) Console.WriteLine("  errors logged: " + string.Join(" | ", host.Errors.Take(5).Select(e => e.Message)));
    }
}
