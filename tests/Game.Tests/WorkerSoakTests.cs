using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The factory left to run by itself: the crew must finish every build it is given and never get stuck.</summary>
public sealed class WorkerSoakTests
{
    /// <summary>
    /// Every facility at level 2 but the two depots at level 1, so the tier rule lets both depots rise first
    /// and then the press opens the next tier.
    /// </summary>
    private static GameBoot BootFactory()
    {
        var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, id is Depots.Metal or Depots.Glass ? 1 : 2);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 40);
        }
        game.Start();
        return game;
    }

    private static class Depots
    {
        public const int Metal = 1005, Glass = 1007;
    }

    private static string Describe(WorkerView w)
    {
        var task = w.Task;
        if (task == null) return "no job";
        var stage = task.TargetFacility;
        return $"{w.taskData.WorkerTaskType} {task.BuildTaskData.CurrencyType} x{task.BuildTaskData.BuildCount} held {task.targetCurrencyType} "
            + $"target {task.TargetCount} put {task.PutCount} carried {task.CarrayCount} stack {w.GetCarrayCount()} stage {stage?.RefData.FacilityType} "
            + $"res {stage?.ResCount} prod {stage?.ProductCount} producing {stage?.IsProduction} chain {string.Join(">", task.RequestFacilityList.Select(f => f.RefData.FacilityType))}";
    }

    [Fact]
    public void Thirty_game_minutes_finish_every_build_and_no_worker_stalls()
    {
        using var game = BootFactory();
        var host = game.Host;
        host.Step = 0.05f;
        var workers = WorkerMgr.Instance.itemViewList;
        Assert.Equal(3, workers.Count);
        var started = new List<IBuildData>();
        var upgrades = new[] { FacilityType.MetalPoint, FacilityType.GlassPoint, FacilityType.MetalPieceDevice, FacilityType.Glass3Device };
        var nextUpgrade = 0;
        var nextPart = 1001;
        var since = new float[workers.Count];
        // Where the loads for the depots go: a stand point of the headquarters, the nearest building to it.
        var views = FacilityViewMgr.Instance.FacilityViewDic;
        static float Flat(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        FacilityType Nearest(System.Numerics.Vector3 at) => views.MinBy(v => Flat(v.Value.Trans.Position - at)).Key;
        var depotWalks = new HashSet<(FacilityType?, FacilityType)>();
        var last = workers.Select(w => w.State).ToArray();
        const float Minutes = 30f, StopStarting = 22f;
        for (float t = 0; t < Minutes * 60f; t += host.Step)
        {
            if (t < StopStarting * 60f)
            {
                // The next upgrade waits for the last one to finish: a tier rises on finished levels.
                if (nextUpgrade < upgrades.Length && !FacilityMgr.Instance.FacilityDataList.Any(f => f.State is BuildingState.Building or BuildingState.WaitBuildOver))
                {
                    var f = FacilityMgr.Instance.GetFacilityData(upgrades[nextUpgrade++])!;
                    Assert.True(f.StartBuild(false), $"the upgrade of {f.RefData.FacilityType} at level {f.Level} did not start");
                    started.Add(f);
                }
                if (!CarMgr.Instance.IsBuildingCar() && nextPart <= 1003)
                {
                    var part = CarMgr.Instance.GetCarPartDataByID(nextPart++)!;
                    VehicleWorld.StartCarPart(part);
                    started.Add(part);
                }
            }
            host.RunFrame();
            for (int i = 0; i < workers.Count; i++)
            {
                var w = workers[i];
                if (w.State == WorkerState.Walk && w.NextState == WorkerState.Submit && w.IsCarrying && w.Task?.BuildTaskData is { } job
                    && job.TaskType == WorkerTaskType.BuildFacility && job.BuildIndex is Depots.Metal or Depots.Glass)
                    depotWalks.Add((w.lastFacilityData?.RefData.FacilityType, Nearest(w.targetPos)));
                var s = w.State;
                if (s != last[i])
                {
                    last[i] = s;
                    since[i] = 0;
                }
                else since[i] += host.Step;
                // The depots' own upgrades drain them: a wait at an empty depot may last until the next truck but one.
                var limit = s == WorkerState.WaitProduction && w.Task?.TargetFacility?.RefData.FacilityType is FacilityType.MetalPoint or FacilityType.GlassPoint
                    ? 2 * TruckMgr.Instance.CreateTime + 10f : 60f;
                Assert.True(s == WorkerState.Idle || since[i] <= limit, $"worker {i} stayed {s} for {since[i]:0} s at {t:0} s: " + Describe(workers[i]));
            }
        }
        Assert.Equal(upgrades, started.OfType<FacilityData>().Select(f => f.RefData.FacilityType));
        Assert.Equal(3, started.OfType<CarPartData>().Count());
        Assert.Equal(new (FacilityType?, FacilityType)[] { (FacilityType.ResearchUnits, FacilityType.ResearchUnits) }, depotWalks);
        foreach (var build in started)
            Assert.True(build.State is BuildingState.BuildOver or BuildingState.WaitBuildOver || build is FacilityData { State: not BuildingState.Building },
                build.GetType().Name + " did not complete: " + build.State);
        Assert.All(workers, w => Assert.Null(w.Task));
        Assert.Empty(WorkerMgr.Instance.UsePersonTaskList);
        // Records are given back and reused: never more than one per worker.
        Assert.InRange(WorkerMgr.Instance.WaitUseTaskList.Count, 1, workers.Count);
        foreach (var f in FacilityMgr.Instance.FacilityDataList)
            foreach (var data in f.BuildDataDic.Values) Assert.Equal(0, data.TaskCount);
        Assert.Empty(game.Errors);
    }
}
