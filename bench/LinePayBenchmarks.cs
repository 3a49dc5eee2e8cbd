using Engine;
using FactoryFloor;

namespace Bench;

public static class LinePayBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("lines-paying", Paying));
        Program.All.Add(("lines-paying-window", PayingWindow));
    }

    /// <summary>
    /// All eight lines at five claws with all four arms unlocked, a few minutes into play: arms busy and paying,
    /// finished cars in the booths and on the road, every gold change re-testing every upgrade panel.
    /// </summary>
    private static HeadlessHost BootPaying()
    {
        var host = new HeadlessHost();
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        FullFactory.UnlockLines();
        var cam = CameraMgr.Instance;
        cam.targetPos = cam.cameraTR!.Position = new System.Numerics.Vector3(55f, CameraMgr.PAN_HEIGHT, -20f);
        cam.mianCamera!.OrthographicSize = 40f;
        host.RunFor(180f);
        // A car leaving every line now, on top of the ones already out.
        foreach (var view in WorklineViewMgr.Instance.worklineViewDic.Values) view.AddMoveCarView();
        host.RunFor(2f);
        return host;
    }

    private static void Report(HeadlessHost host)
    {
        var views = WorklineViewMgr.Instance.worklineViewDic.Values;
        var busy = views.Sum(v => v.robotArmViewList.Count(a => a.IsBusy));
        var cars = views.Sum(v => v.useMoveCarList.Count);
        Console.WriteLine($"busy arms {busy} of {views.Sum(v => v.robotArmViewList.Count)}, finished cars out {cars}");
    }

    private static void Paying()
    {
        using var host = BootPaying();
        Report(host);
        var gold = CurrencyMgr.Instance.Gold;
        Program.Measure("8 paying lines: headless frame", () => host.RunFrame(), warmup: 200);
        if (CurrencyMgr.Instance.Gold <= gold) throw new InvalidOperationException("the lines paid nothing");
    }

    private static void PayingWindow()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = BootPaying();
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        Report(host);
        Program.Measure("8 paying lines: window frame, zoomed out", () =>
        {
            host.RunFrame();
            window.DrawOnce();
        }, warmup: 60);
    }
}
