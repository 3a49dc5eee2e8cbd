using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The factory left to run by itself: the crew must finish every build it is given and never get stuck.</summary>
public sealed class WorkerSoakTests
{
    private static GameBoot BootFactory(int researchLevel)
    {
        var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 40);
        }
        LocalSave.SetInt("FACILITY_LEVEL_1002", researchLevel);
        game.Start();
        return game;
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
        using var game = BootFactory(researchLevel: 2);
        var host = game.Host;
        host.Step = 0.05f;
        var workers = WorkerMgr.Instance.itemViewList;
        Assert.Equal(3, workers.Count);
        var started = new List<IBuildData>();
        var upgrades = new[] { FacilityType.MetalPoint, FacilityType.GlassPoint, FacilityType.MetalPieceDevice, FacilityType.Glass3Device };
        var nextUpgrade = 0;
        var nextPart = 1001;
        var since = new float[workers.Count];
        var last = workers.Select(w => w.State).ToArray();
        const float Minutes = 30f, StopStarting = 22f;
        for (float t = 0; t < Minutes * 60f; t += host.Step)
        {
            if (t < StopStarting * 60f)
            {
                if (!FacilityMgr.Instance.IsAnyBuilding() && nextUpgrade < upgrades.Length)
                {
                    var f = FacilityMgr.Instance.GetFacilityData(upgrades[nextUpgrade++])!;
                    if (f.StartBuild(false)) started.Add(f);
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
                var s = workers[i].State;
                if (s != last[i])
                {
                    last[i] = s;
                    since[i] = 0;
                }
                else since[i] += host.Step;
                Assert.True(s == WorkerState.Idle || since[i] <= 60f, $"worker {i} stayed {s} for {since[i]:0} s at {t:0} s: " + Describe(workers[i]));
            }
        }
        Assert.True(started.Count >= 4, "the soak started too few builds: " + started.Count);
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
