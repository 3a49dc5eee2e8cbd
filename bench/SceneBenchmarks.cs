using System.Numerics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>The factory scene and its camera: the camera's step after all ticks, and the window frame of the empty factory.</summary>
public static class SceneBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("camera-tick", CameraTick));
        Program.All.Add(("window-factory", WindowFactory));
    }

    private static HeadlessHost BootedGame()
    {
        var host = new HeadlessHost();
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        return host;
    }

    /// <summary>The camera's late step alone, idle and while a drag is held, with its allocations.</summary>
    private static void CameraTick()
    {
        using var host = BootedGame();
        var camera = CameraMgr.Instance;
        Program.Measure("camera step, idle", camera.OnLateUpdate, warmup: 200);
        Allocations("camera step, idle", camera.OnLateUpdate);

        host.Input.PointerPosition = new Vector2(270, 480);
        host.Input.PointerDown = true;
        host.RunFrame();
        var x = 0f;
        void Dragging()
        {
            x = (x + 1f) % 200f;
            host.Input.PointerPosition = new Vector2(170 + x, 480);
            host.World.Service<InputState>().BeginFrame(host.Input);
            camera.OnLateUpdate();
        }
        Program.Measure("camera step, dragging", Dragging, warmup: 200);
        Allocations("camera step, dragging", Dragging);
    }

    private static void Allocations(string what, Action action)
    {
        const int n = 10_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) action();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {bytes / (double)n:F1} bytes allocated per call");
    }

    /// <summary>A whole frame of the booted game in an unpaced window: the factory at rest, then zoomed out all the way.</summary>
    private static void WindowFactory()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = BootedGame();
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        void Frame()
        {
            host.RunFrame();
            window.DrawOnce();
        }
        // The same frame with the scenery hidden: what the window, the vignette and the UI pass cost alone.
        BattleMgr.Instance.envGO!.SetActive(false);
        Program.Measure("scenery hidden: window frame", Frame, warmup: 30, seconds: 2);
        BattleMgr.Instance.envGO.SetActive(true);
        Program.Measure("empty factory at rest: window frame", Frame, warmup: 30, seconds: 2);
        CameraMgr.Instance.mianCamera!.OrthographicSize = CameraMgr.CAMERA_MAX_ORTHSIZE;
        Program.Measure("empty factory zoomed out: window frame", Frame, warmup: 30, seconds: 2);
        var queue = host.World.TryService<RenderLists>();
        if (queue != null) Console.WriteLine($"scene: {queue.RendererCount} renderers, {queue.ShadowCount} blob shadows, {queue.TextCount} labels");
    }
}
