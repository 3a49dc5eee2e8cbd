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
        Program.All.Add(("store-frames", StoreFrames));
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

    /// <summary>
    /// A busy run's store traffic: 20,000 frames that each write 40 keys (ints and list texts) and commit.
    /// Counts the frames whose commit stalls, as a checkpoint with its fsyncs would.
    /// </summary>
    private static void StoreFrames()
    {
        using var host = new HeadlessHost();
        var store = host.World.Prefs!;
        const int frames = 20_000;
        var times = new double[frames];
        int collected = 0, slowWithGc = 0;
        for (int n = 0; n < frames; n++)
        {
            for (int i = 0; i < 30; i++) store.SetInt("count" + i, n + i);
            for (int i = 0; i < 10; i++) store.SetString("list" + i, "{\"target\":[" + n + "," + i + ",3,4,5,6,7,8]}");
            var gcs = GC.CollectionCount(0);
            var sw = Stopwatch.StartNew();
            host.RunFrame();
            times[n] = sw.Elapsed.TotalMilliseconds;
            if (GC.CollectionCount(0) != gcs) collected++;
            if (GC.CollectionCount(0) != gcs && times[n] > 1) slowWithGc++;
        }
        var sorted = times.Order().ToArray();
        Console.WriteLine($"{frames} frames of 40 writes: median {Program.Format(sorted[frames / 2])}, 99.9% {Program.Format(sorted[frames * 999 / 1000])}, " +
            $"max {Program.Format(sorted[^1])}; over 1 ms: {times.Count(t => t > 1)}, over 4 ms: {times.Count(t => t > 4)}");
        Console.WriteLine($"frames with a collection: {collected}, of them over 1 ms: {slowWithGc}; over 4 ms at frames " +
            string.Join(" ", Enumerable.Range(0, frames).Where(i => times[i] > 4)));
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
