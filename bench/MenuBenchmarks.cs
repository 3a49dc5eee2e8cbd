using System.Diagnostics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>A frame of the factory with the facility menu open: ten rows under the queue strip, headless and in the window.</summary>
public static class MenuBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("menu-frame", Headless));
        Program.All.Add(("menu-frame-window", Window));
    }

    /// <summary>The shipped game with the facility menu open and one upgrade queued, so the strip counts and a row is building.</summary>
    private static HeadlessHost Open()
    {
        var host = VehicleBenchmarks.BootWithFacilities();
        WindowMgr.Instance.OpenWindow<FacilityWindow>();
        host.RunFor(0.5f);
        FacilityWindow.Instance!.itemProxyList[0].OnBtnBuildClick();
        host.RunFrame();
        return host;
    }

    private static void Headless()
    {
        using var host = Open();
        var rows = FacilityWindow.Instance!.itemProxyList.Count(r => r.ItemGO.ActiveSelf);
        Program.Measure($"headless frame with the facility menu open ({rows} rows)", () => host.RunFrame());
        Program.Measure("a queue change redrawing the menu (sort, ten rows, strip)", () => FacilityWindow.Instance!.ScheduleChange(Send.Empty));
    }

    private static void Window()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = Open();
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        for (int i = 0; i < 20; i++) { host.RunFrame(); window.DrawOnce(); }
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < 3.0) { host.RunFrame(); window.DrawOnce(); n++; }
        Console.WriteLine($"window frame with the facility menu open: {n / sw.Elapsed.TotalSeconds:F1} fps ({Program.Format(sw.Elapsed.TotalMilliseconds / n)} per frame)");
    }
}
