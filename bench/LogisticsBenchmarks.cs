/*
 * Measures a frame of a working factory floor, headless or with a window drawn. Boot writes a
 * finished factory into the save, starts the game on it, stocks the machines and sends out two
 * trucks. Step then runs a frame and undoes its drift, trimming the product piles and turning the
 * trucks back, so late samples carry about the same load as early ones. Boot must finish before
 * Step is timed.
 */
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>The factory floor busy: every facility built and every machine working, both depots full and two trucks on the road.</summary>
public static class LogisticsBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("floor-frame", Headless));
        Program.All.Add(("floor-frame-window", Window));
    }

    private static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        // The save has to say level 3 and built before Setup runs, since the game is booted from
        // it.
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 3);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
        }
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        foreach (var data in FacilityMgr.Instance.FacilityDataList)
        {
            // Point facilities are left out: only the others get stock and are started.
            if (data.IsPoint()) continue;
            data.AddCount(1_000_000);
            data.StartProduction();
        }
        TruckMgr.Instance.CreateTruck(FacilityType.MetalPoint);
        TruckMgr.Instance.CreateTruck(FacilityType.GlassPoint);
        // Look at the yard between the depots and the machines.
        var cam = CameraMgr.Instance;
        cam.targetPos = cam.cameraTR!.Position = new System.Numerics.Vector3(-43.84f, CameraMgr.PAN_HEIGHT, -33.84f);
        cam.mianCamera!.OrthographicSize = 21f;
        host.RunFor(2f);
        return host;
    }

    /// <summary>One frame, with the workers' part played by hand: the piles are kept at their size and the trucks on the road.</summary>
    private static void Step(HeadlessHost host)
    {
        host.RunFrame();
        foreach (var view in FacilityViewMgr.Instance.FacilityViewDic.Values)
        {
            // Takes pieces off until 24 are left or the machine returns none. The loop counts on
            // GetCurrencyToStorage removing the piece from productList, and the piece's object
            // goes back to the pool.
            if (view is not FacilityNormalView machine) continue;
            while (machine.productList.Count > 24 && machine.GetCurrencyToStorage() is { } piece) ObjectPool.Instance.Recycle(piece.SceneObject, true);
        }
        var trucks = TruckMgr.Instance.UseTruckList;
        // Once the first truck is past 50, both go back to the start of the road with the first 7
        // ahead. With any count but two, the trucks are left alone.
        if (trucks.Count == 2 && trucks[0].curDistance > 50f)
        {
            trucks[0].curDistance = 7f;
            trucks[1].curDistance = 0f;
        }
    }

    private static void Headless()
    {
        using var host = Boot();
        Program.Measure("busy floor: headless frame", () => Step(host), warmup: 120, seconds: 2);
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
        Program.Measure("busy floor: window frame", () =>
        {
            Step(host);
            window.DrawOnce();
        }, warmup: 30, seconds: 2);
        var lists = host.World.TryService<RenderLists>();
        if (lists != null) Console.WriteLine($"scene: {lists.RendererCount} renderers, {lists.ShadowCount} blob shadows, {lists.TextCount} labels");
    }
}
