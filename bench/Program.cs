/*
 * Collects the benchmarks in one list, runs those named on the command line, and gives them a
 * shared timer and time format. Main first handles the two child-process arguments of the boot
 * benchmark, which return before anything registers. After that each Register call adds its
 * entries to All, and the order of those calls is the order of running and listing. The exit code
 * is 0 after a run and 2 when no name matched.
 */
using System.Diagnostics;
using Engine;

namespace Bench;

public static class Program
{
    /// <summary>Every benchmark by name; a benchmark that needs a window says so and skips without DISPLAY.</summary>
    public static readonly List<(string Name, Action Run)> All = new();

    public static int Main(string[] args)
    {
        // The processes the boot benchmark starts: first, before anything else is loaded or run.
        if (args.Length == 1 && args[0] == BootBenchmarks.HelloArg) return BootBenchmarks.Hello();
        Log.EchoToConsole = false;
        if (args.Length == 3 && args[0] == BootBenchmarks.ChildArg) return BootBenchmarks.BootChild(args);
        CoreBenchmarks.Register();
        UiBenchmarks.Register();
        VehicleBenchmarks.Register();
        WorklineBenchmarks.Register();
        LinePayBenchmarks.Register();
        RenderBenchmarks.Register();
        FactoryBenchmarks.Register();
        SceneBenchmarks.Register();
        LogisticsBenchmarks.Register();
        HudBenchmarks.Register();
        WorkerBenchmarks.Register();
        MenuBenchmarks.Register();
        AirplaneBenchmarks.Register();
        BoostBenchmarks.Register();
        FullFactoryBenchmarks.Register();
        FullFactoryWindowBenchmarks.Register();
        BootBenchmarks.Register();
        FullFactoryProfile.Register();
        FullFactoryWindowMemory.Register();
        FullFactoryQueue.Register();
        // Names match in any letter case. The order of the arguments does not matter, as All is
        // what gets filtered.
        var chosen = args.Length == 0 ? All : All.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.WriteLine("benchmarks: " + string.Join(", ", All.Select(b => b.Name)));
            return 2;
        }
        foreach (var (name, run) in chosen)
        {
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }

    /// <summary>Runs the action until about a second has passed (after a warm-up) and prints the time per call.</summary>
    public static void Measure(string what, Action action, int warmup = 20, double seconds = 1.0)
    {
        // The clock is read only between calls, so the last call may pass the limit: a 400 ms
        // action with a one-second limit runs three times, and the average divides the real 1.2 s
        // by 3. Allocations are counted for the calling thread only.
        for (int i = 0; i < warmup; i++) action();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        long n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { action(); n++; }
        var per = sw.Elapsed.TotalMilliseconds / n;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{what}: {Format(per)} per call, {bytes / (double)n:F0} B allocated per call ({n} calls)");
    }

    /// <summary>
    /// 1.5 gives "1.50 ms" and 0.25 gives "250.0 µs".
    /// </summary>
    public static string Format(double ms) => ms >= 1 ? $"{ms:F2} ms" : $"{ms * 1000:F1} µs";

    /// <summary>
    /// Looks only at the variable; no connection to the display is tried.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
