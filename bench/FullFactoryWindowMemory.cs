using System.Diagnostics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// The full factory in the window at its normal frame cap for ten wall-clock minutes (WINDOW_MINUTES sets
/// the length): collections by generation, GC heap and resident memory minute by minute, and the frames whose
/// work before the draw ran over 4 ms: the host's part (events, input, begin drawing) and the frame's own, the main
/// thread's CPU time in them (far below the wall time: the thread was waiting or descheduled) and what it
/// compiled. WINDOW_EVENTS=1 adds the runtime's events in those frames (they cost time themselves).
/// </summary>
public static class FullFactoryWindowMemory
{
    public static void Register() => Program.All.Add(("full-factory-window-memory", Run));

    private const double SlowMs = 4.0;

    /// <summary>Notes when the draw began, so the frame's own work can be told from the software rasteriser's.</summary>
    private sealed class TimedRenderer(IRenderer inner) : IRenderer
    {
        public readonly IRenderer Inner = inner;
        public long DrawStart;
        public double DrawCpu;

        public void Draw(World world)
        {
            DrawStart = Stopwatch.GetTimestamp();
            DrawCpu = ThreadCpuMs();
            Inner.Draw(world);
        }
    }

    /// <summary>Notes when the frame reached its first system, after the host's part.</summary>
    private sealed class FrameStart : IFrameSystem
    {
        public long At;
        public int Order => int.MinValue;
        public void Advance(FrameTiming timing) => At = Stopwatch.GetTimestamp();
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec time);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    /// <summary>The calling thread's CPU time in milliseconds.</summary>
    private static double ThreadCpuMs()
    {
        const int threadCpuTime = 3;
        clock_gettime(threadCpuTime, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static void Run()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        var minutes = int.Parse(Environment.GetEnvironmentVariable("WINDOW_MINUTES") ?? "10", System.Globalization.CultureInfo.InvariantCulture);
        var dir = Path.Combine(Path.GetTempPath(), "ff-bench-window-memory-" + Environment.ProcessId);
        try
        {
            using var host = FullFactory.Boot(dir, new SystemClock());
            using var window = new WindowHost(host.World, "bench", 540, 960);
            var timed = new TimedRenderer(host.World.Renderer!);
            host.World.Renderer = timed;
            var frameStart = new FrameStart();
            host.World.AddSystem(frameStart);
            using var events = Environment.GetEnvironmentVariable("WINDOW_EVENTS") == "1" ? new RuntimeEvents() : null;
            long mainThread = Gettid();
            var slow = new List<(string What, DateTime From, DateTime To)>();
            Console.WriteLine("full factory: " + FullFactory.Describe(host));
            const double mib = 1024.0 * 1024.0;
            var start = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var wall = Stopwatch.StartNew();
            long frames = 0, rssMinute2 = 0;
            for (int minute = 1; minute <= minutes; minute++)
            {
                var minuteStart = frames;
                while (wall.Elapsed.TotalMinutes < minute)
                {
                    var gcs = GC.CollectionCount(0);
                    var jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                    var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                    var cpu = ThreadCpuMs();
                    var from = DateTime.UtcNow;
                    timed.DrawStart = 0;
                    var t = Stopwatch.GetTimestamp();
                    window.Run(1, null);
                    var drawn = timed.DrawStart == 0 ? Stopwatch.GetTimestamp() : timed.DrawStart;
                    var cpuToDraw = (timed.DrawStart == 0 ? ThreadCpuMs() : timed.DrawCpu) - cpu;
                    var ms = Ms(drawn - t);
                    if (ms > SlowMs)
                        slow.Add(($"#{frames} at {wall.Elapsed:m\\:ss} {ms:F1} ms (host {Ms(frameStart.At - t):F1}, frame {Ms(drawn - frameStart.At):F1}; main thread CPU {cpuToDraw:F1} ms; " +
                            $"{GC.CollectionCount(0) - gcs} collections, {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit} methods compiled in {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds:F1} ms)", from, DateTime.UtcNow));
                    frames++;
                    // A run of one frame returns without the host's wait: hold the game's cap here, as its own loop does.
                    var left = 1.0 / window.TargetFps - Ms(Stopwatch.GetTimestamp() - t) / 1000.0;
                    if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
                }
                var rss = Environment.WorkingSet;
                if (minute == 2) rssMinute2 = rss;
                Console.WriteLine($"  minute {minute}: {(frames - minuteStart) / 60.0:F1} fps, RSS {rss / mib:F1} MiB, GC heap {GC.GetTotalMemory(false) / mib:F1} MiB, " +
                    $"collections since the window opened gen-0 {GC.CollectionCount(0) - start[0]}, gen-1 {GC.CollectionCount(1) - start[1]}, gen-2 {GC.CollectionCount(2) - start[2]}");
            }
            host.World.Renderer = timed.Inner;
            var end = Environment.WorkingSet;
            Console.WriteLine($"  frames whose work before the draw ran over {SlowMs} ms: {slow.Count}");
            foreach (var (what, from, to) in slow)
                Console.WriteLine("    " + what + (events == null ? "" : ": " + events.Between(from, to, mainThread)));
            Console.WriteLine($"  {frames} frames in {wall.Elapsed.TotalMinutes:F1} min; gen-2 collections: {GC.CollectionCount(2) - start[2]}" +
                (rssMinute2 > 0 ? $"; RSS {(end - rssMinute2) * 100.0 / rssMinute2:+0.0;-0.0} % from minute 2" : ""));
            if (host.Errors.Any()) Console.WriteLine("  errors logged: " + string.Join(" | ", host.Errors.Take(5).Select(e => e.Message)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
