using Engine;
using FactoryFloor;

namespace Bench;

public static class WorklineBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("lines-8", EightLines));
        Program.All.Add(("lines-running", Running));
        Program.All.Add(("lines-running-window", RunningWindow));
    }

    /// <summary>
    /// The game booted headless on the shipped tables with all eight lines running at mixed levels: what the
    /// rewards and coin texts read every frame (the income sum and one line's gain), and a whole frame for scale.
    /// </summary>
    private static void EightLines()
    {
        using var host = BootAllLines(line =>
        {
            for (int i = 1; i < line.WorklineID * 3; i++) line.TryUpgrade();
        });
        var lines = WorklineMgr.Instance;
        if (!lines.IsAllUnlcok()) throw new InvalidOperationException("not every line runs");
        var sink = 0.0;
        var id = 0;
        Program.Measure("income sum + one gain lookup (8 lines)", () =>
        {
            id = id % WorklineMgr.MAX_LINE_COUNT + 1;
            sink += lines.GetFactorysPerSecondIncome() + lines.worklienInfoDic[id].Gain;
        }, warmup: 10_000);
        Program.Measure("whole frame with 8 lines running", () => host.RunFrame(), warmup: 200);
        if (sink < 0) Console.WriteLine(sink);
    }

    /// <summary>All eight lines unlocked at five claws each, a few minutes into play, the camera zoomed out over them.</summary>
    private static HeadlessHost BootRunning()
    {
        var host = BootAllLines(line =>
        {
            while (line.BoostLevel < 5) line.AddBoostLevel();
        });
        var cam = CameraMgr.Instance;
        cam.targetPos = cam.cameraTR!.Position = new System.Numerics.Vector3(55f, CameraMgr.PAN_HEIGHT, -20f);
        cam.mianCamera!.OrthographicSize = 40f;
        host.RunFor(180f);
        return host;
    }

    /// <summary>The game booted headless on the shipped tables, every line unlocked in turn and then shaped by <paramref name="eachLine"/>.</summary>
    private static HeadlessHost BootAllLines(Action<WorklineInfo> eachLine)
    {
        var host = new HeadlessHost();
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        var lines = WorklineMgr.Instance;
        foreach (var line in lines.worklienInfoDic.Values)
        {
            while (!lines.IsCarEnoughUnlcok() || !lines.IsCanShowTip()) CarMgr.Instance.CarLevelKey += 1;
            CurrencyMgr.Instance.Gold = 1e30;
            if (!line.TryUnlock()) throw new InvalidOperationException($"line {line.WorklineID} did not unlock");
            eachLine(line);
        }
        return host;
    }

    /// <summary>Frame times as median and 99th percentile, and the bytes allocated per frame.</summary>
    private static void Frames(string what, Action frame, int n)
    {
        for (int i = 0; i < 60; i++) frame();
        var times = new double[n];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        Console.WriteLine($"{what}: median {Program.Format(times[n / 2])}, p99 {Program.Format(times[(int)(n * 0.99)])}, {bytes / (double)n:F0} B allocated per frame ({n} frames)");
    }

    private static void Running()
    {
        using var host = BootRunning();
        Frames("8 lines at 5 claws: headless frame", () => host.RunFrame(), 3000);
    }

    private static void RunningWindow()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = BootRunning();
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        Frames("8 lines at 5 claws: window frame, zoomed out", () =>
        {
            host.RunFrame();
            window.DrawOnce();
        }, 600);
    }
}
