using System.Diagnostics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// The full factory in the window at its normal frame cap for ten wall-clock minutes (WINDOW_MINUTES sets
/// the length): collections by generation, GC heap and resident memory minute by minute.
/// </summary>
public static class FullFactoryWindowMemory
{
    public static void Register() => Program.All.Add(("full-factory-window-memory", Run));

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
                    window.Run(1, null);
                    frames++;
                }
                var rss = Environment.WorkingSet;
                if (minute == 2) rssMinute2 = rss;
                Console.WriteLine($"  minute {minute}: {(frames - minuteStart) / 60.0:F1} fps, RSS {rss / mib:F1} MiB, GC heap {GC.GetTotalMemory(false) / mib:F1} MiB, " +
                    $"collections since the window opened gen-0 {GC.CollectionCount(0) - start[0]}, gen-1 {GC.CollectionCount(1) - start[1]}, gen-2 {GC.CollectionCount(2) - start[2]}");
            }
            var end = Environment.WorkingSet;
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
