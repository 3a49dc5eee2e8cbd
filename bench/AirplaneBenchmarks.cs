/*
 * Measures what one frame costs while the airplane site is busy, with and without drawing a
 * window. Both benchmarks start from the same Boot, which writes the save keys first, sets the
 * game up on them, then pushes the airplane's parts to a half-built state. Register only queues
 * the two names; the boot runs inside each benchmark, so its time stays outside Program.Measure.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>
/// The airplane site at work: the airplane half built, five airplane workers hauling for the part in
/// progress, twelve airplanes parked; headless and in the window, seen from the site.
/// </summary>
public static class AirplaneBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("airplane-frame", Headless));
        Program.All.Add(("airplane-frame-window", Window));
    }

    /// <summary>
    /// The save must be filled before Setup, and the managers are touched only after the main state
    /// is reached. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 60);
        }
        LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, AirPlaneMgr.UNLOCK_COUNT);
        LocalSave.SetInt(WorkerMgr.AIRPLANE_WORKER_LEVEL, 5);
        // Each place stores its index plus one, so place 0 holds 1 and place 1 holds 2.
        for (int i = 0; i < AirplaneModels.Count; i++) LocalSave.SetInt(AirPlaneParkPosView.SAVE_KEY + "_" + i, i + 1);
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        var planes = AirPlaneMgr.Instance;
        var parts = planes.AirPlanePartDataList;
        // Parts 0 to 3 are finished at once and part 4 stays in progress, so the list must hold at
        // least five.
        for (int k = 0; k < 4; k++)
        {
            parts[k].StartBuild(true);
            parts[k].RewardComplete();
        }
        var current = parts[4];
        current.StartBuild(true);
        // A part that never fills, so the crew keeps hauling for as long as the benchmark runs.
        foreach (var data in current.BuildDataDic.Values)
        {
            data.CostCount = int.MaxValue;
            data.SetLeftCount();
        }
        host.RunFor(20f);
        // Printed so a reader can check that the crew is really working before trusting the times.
        var busy = WorkerMgr.Instance.airplaneWorkerViewList.Count(w => w.State != WorkerState.Idle);
        Console.WriteLine($"{busy} of {WorkerMgr.Instance.airplaneWorkerViewList.Count} airplane workers hauling, {AirPlaneParkViewMgr.Instance.viewDic.Values.Count(v => v.State == ItemState.Use)} airplanes parked");
        return host;
    }

    private static void Headless()
    {
        using var host = Boot();
        Program.Measure("airplane site at work: headless frame", () => host.RunFrame(), warmup: 120, seconds: 2);
    }

    private static void Window()
    {
        if (!Program.HasDisplay)
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run)");
            return;
        }
        using var host = Boot();
        var cam = CameraMgr.Instance;
        // Subtracting the negative height raises the camera by PAN_HEIGHT, while x ends 34.84 (9 +
        // 25.84) and z 25.84 below the site's.
        var pos = AirplaneSiteTemplates.SitePos + new Vector3(-9f, 0f, 0f) - new Vector3(25.84f, -CameraMgr.PAN_HEIGHT, 25.84f);
        cam.cameraTR!.Position = pos;
        // The target matches the position, leaving the camera no distance to cover during the
        // measurement.
        cam.targetPos = pos;
        cam.mianCamera!.OrthographicSize = 30f;
        // Declared after the host, so it is disposed before the world it draws.
        using var window = new WindowHost(host.World, "bench", 540, 960, uncapped: true);
        void Frame()
        {
            host.RunFrame();
            window.DrawOnce();
        }
        Program.Measure("airplane site at work: window frame", Frame, warmup: 30, seconds: 2);
    }
}
