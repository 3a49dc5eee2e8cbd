/*
 * Times a frame of the game with the HUD and top bar open, then with both closed, either headless
 * or with a window drawn. Each run boots its own host. The open case has to be measured first,
 * because CloseHud is not undone within a run. Both cases go through the same Step, so the gold
 * payouts keep running after the windows close and stay in both figures.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// A frame of play under the HUD and the top bar: every HUD button shown, gold counting each second and a
/// payout of ten icons flying every second; the same frame with both windows closed for comparison.
/// </summary>
public static class HudBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("hud-frame", Headless));
        Program.All.Add(("hud-frame-window", Window));
    }

    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        // Written before Setup, so the values are already in the save when the game boots.
        LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
        LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 3);
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        foreach (var type in new[] { FacilityType.Glass3Device, FacilityType.MetalPieceDevice })
            FacilityMgr.Instance.GetFacilityData(type)!.BuildComplete();
        Send.SendMsg(SendType.FacilityBuildOver, Send.Empty);
        FacilityMgr.Instance.metalFacility!.ResCount = 0;
        host.RunFor(1f);
        return host;
    }

    /// <summary>
    /// Never reset, so the second measurement carries on the payout rhythm of the first. Counting
    /// from 0 with 120 warm-up steps, payouts fall on steps 0 and 60, and the first timed step
    /// (120) pays again.
    /// </summary>
    private static int frame;

    private static void Step(HeadlessHost host)
    {
        if (frame++ % 60 == 0)
        {
            CurrencyMgr.Instance.Gold += 5000;
            Send.SendMsg(SendType.ShowFlyCoin, new Vector3(0, -1, 100), 10, HudIcons.Gold);
        }
        host.RunFrame();
    }

    private static void CloseHud()
    {
        WindowMgr.Instance.CloseWindow("MainWindow");
        WindowMgr.Instance.CloseWindow("TopWindow");
    }

    private static void Headless()
    {
        using var host = Boot();
        Program.Measure("HUD and top bar: headless frame", () => Step(host), warmup: 120, seconds: 2);
        CloseHud();
        Program.Measure("no HUD: headless frame", () => Step(host), warmup: 120, seconds: 2);
    }

    private static void Window()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = Boot();
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        void Frame()
        {
            Step(host);
            window.DrawOnce();
        }
        Program.Measure("HUD and top bar: window frame", Frame, warmup: 30, seconds: 2);
        CloseHud();
        Program.Measure("no HUD: window frame", Frame, warmup: 30, seconds: 2);
    }
}
