/*
 * Measures path finding, a walking crew and overall simulation speed on the booted game. Each
 * entry that Register adds calls Boot for a fresh host, choosing the headquarters level and
 * whether building work is opened. Paths and Speed time themselves with a Stopwatch and print a
 * rate, while Crew goes through Program.Measure and keeps its workers moving between frames.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Bench;

/// <summary>The crew: path queries on the factory's floor, a frame of a big crew at work, and the factory's own speed.</summary>
public static class WorkerBenchmarks
{
    public static void Register()
    {
        Program.All.Add(("nav-paths", Paths));
        Program.All.Add(("workers-frame", Crew));
        Program.All.Add(("factory-speed", Speed));
    }

    /// <summary>The real game with every facility at level 1 and the headquarters at the given level, an upgrade and a car part open.</summary>
    private static HeadlessHost Boot(int hqLevel, bool builds = true)
    {
        var host = new HeadlessHost();
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 1000);
        }
        // Written after the loop so that this level wins should the loop's range include 1002. The
        // saves all come before Setup, so the game boots from them.
        LocalSave.SetInt("FACILITY_LEVEL_1002", hqLevel);
        FactoryFloor.Boot.Setup(host.World);
        host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, 1000);
        if (!builds) return host;
        // Stops at the first facility that agrees to start, so at most one upgrade is opened here.
        foreach (var f in FacilityMgr.Instance.FacilityDataList)
            if (f.StartBuild(false)) break;
        var part = CarMgr.Instance.GetCarPartDataByID(1001);
        if (part != null && part.StartBuild(true)) CarMgr.Instance.ScheduleInfoList[0].Use(part.GetIconName());
        return host;
    }

    private static void Paths()
    {
        using var host = Boot(0);
        var surface = Navigation.For(host.World).Surface;
        // The fixed seed gives every run the same points; candidates off the walkable surface are
        // dropped until 256 are found.
        var rng = new Random(7);
        var points = new List<Vector3>();
        while (points.Count < 256)
        {
            var p = new Vector3(rng.NextSingle() * 63f - 50f, 0, rng.NextSingle() * 41.5f - 34f);
            if (surface.IsWalkable(p)) points.Add(p);
        }
        var corners = new List<Vector3>();
        var i = 0;
        var sw = Stopwatch.StartNew();
        var n = 0;
        while (sw.Elapsed.TotalSeconds < 1.0)
        {
            // The end index differs from the start for every i, since 6 * i + 3 is odd and so no
            // multiple of 256; i = 100 pairs point 100 with point 191. The corner list is reused
            // across queries.
            surface.CalculatePath(points[i % 256], points[(i * 7 + 3) % 256], corners);
            i++;
            n++;
        }
        Console.WriteLine($"path queries across the yard: {n / sw.Elapsed.TotalMilliseconds:F1} per ms");
    }

    /// <summary>Twenty workers, each with a stack of five, walking back and forth across the yard round the machines.</summary>
    private static void Crew()
    {
        using var host = Boot(19, builds: false);
        var crew = WorkerMgr.Instance.itemViewList;
        var ends = new[] { new Vector3(-40f, 0, -6f), new Vector3(5f, 0, 6f) };
        // One entry per worker, sized once, so the crew must not grow while Keep runs.
        var leg = new int[crew.Count];
        foreach (var w in crew)
            for (int i = 0; i < 5; i++) w.FlyCurrencyToPlayer(w.Trans, w.GetCarryPart(EnumCurrencyType.Metal), EnumCurrencyType.Metal, null);
        void Keep()
        {
            for (int i = 0; i < crew.Count; i++)
            {
                var w = crew[i];
                // Workers still on their way are left alone; others flip to the opposite end. Legs
                // start at 0, so the first call sends everyone to ends[1], spaced 0.8 apart in x.
                if (w.State == WorkerState.Walk && w.agent!.HasPath) continue;
                leg[i] ^= 1;
                w.WalkTo(ends[leg[i]] + new Vector3(i * 0.8f, 0, 0), WorkerState.Walk);
            }
        }
        Keep();
        host.RunFor(2f);
        Console.WriteLine($"{crew.Count} workers, {crew.Count(w => w.State == WorkerState.Walk)} walking, {crew.Count(w => w.GetCarrayCount() > 0)} carrying");
        Program.Measure("headless frame with twenty workers walking and carrying", () =>
        {
            host.RunFrame();
            Keep();
        });
    }

    private static void Speed()
    {
        using var host = Boot(2);
        // Set after Boot, so only the 300 timed game seconds use this step, about 6000 frames.
        host.Step = 0.05f;
        var sw = Stopwatch.StartNew();
        host.RunFor(300f);
        Console.WriteLine($"headless factory: {300.0 / sw.Elapsed.TotalSeconds:F0} game seconds per wall second (step 0.05 s)");
    }
}
