using System.Diagnostics;
using Engine;
using FactoryFloor;

namespace Bench;

public static class CoreBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("boot", Boot));
        Program.All.Add(("empty-frame", EmptyFrame));
        Program.All.Add(("store-1000", Store1000));
        Program.All.Add(("window-empty", WindowEmpty));
    }

    /// <summary>Headless boot from an empty world to the main state.</summary>
    private static void Boot()
    {
        var times = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            using var host = new HeadlessHost();
            var sw = Stopwatch.StartNew();
            FactoryFloor.Boot.Setup(host.World);
            var frames = 0;
            while (GameStateMgr.Instance.curState != GameState.Main && frames < 1000) { host.RunFrame(); frames++; }
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"boot to the main state: median {Program.Format(times[times.Count / 2])}, first {Program.Format(times[0])}..{Program.Format(times[^1])}");
    }

    /// <summary>One frame of the booted game with nothing else going on (all engine phases, the store commit).</summary>
    private static void EmptyFrame()
    {
        using var host = new HeadlessHost();
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        Program.Measure("empty frame", () => host.RunFrame(), warmup: 200);
    }

    /// <summary>1,000 SetInt in one frame plus the frame's commit, on a real file.</summary>
    private static void Store1000()
    {
        using var host = new HeadlessHost();
        var store = host.World.Prefs!;
        var round = 0;
        Program.Measure("1,000 SetInt + commit", () =>
        {
            round++;
            for (int i = 0; i < 1000; i++) store.SetInt("key" + i, round);
            host.RunFrame();
        });
    }

    /// <summary>The window host's frame with an empty scene (needs a display, e.g. under Xvfb).</summary>
    private static void WindowEmpty()
    {
        if (!Program.HasDisplay) { Console.WriteLine("skipped: no DISPLAY"); return; }
        var world = new World(new SystemClock(), 1);
        world.MakeCurrent();
        using var host = new WindowHost(world, "bench", 540, 960);
        const int frames = 300;
        var sw = Stopwatch.StartNew();
        host.Run(frames, null);
        Console.WriteLine($"window frame, empty scene: {Program.Format(sw.Elapsed.TotalMilliseconds / frames)} per frame ({frames} frames, paced by the display rate {host.DisplayFps} Hz)");
        world.Dispose();
    }
}
