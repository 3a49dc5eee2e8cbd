/*
 * Checks the crew's rules: how many workers exist and where they live, which job is handed out
 * first, how items stack, and how a job that cannot go on gives everything back. Most tests boot a
 * game from saved levels, start a build, and then either call the managers directly or run frames
 * until a worker reaches the wanted state. Reserved units (TaskCount), task records and pooled
 * items are followed through broken-off jobs, since a leak in one of them would block later work.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class WorkerTests
{
    /// <summary>
    /// The headquarters level decides the crew size, so tests that need a single worker pass 0.
    /// `stock` is the saved resource count given to each facility.
    /// </summary>
    private static GameBoot Boot(int researchLevel, int stock = 40)
    {
        var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, stock);
        }
        // Written after the loop, which has just saved level 1 for this id as well.
        LocalSave.SetInt("FACILITY_LEVEL_1002", researchLevel);
        game.Start();
        return game;
    }

    private static FacilityData Facility(FacilityType t) => FacilityMgr.Instance.GetFacilityData(t)!;

    /// <summary>
    /// Homes start at x = -11 and lie 1.5 apart, so level 3 gives four workers, the last at -11 + 3
    /// * 1.5 = -6.5. IDs follow the same order from 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { -11f })]
    [InlineData(3, new[] { -11f, -9.5f, -8f, -6.5f })]
    public void The_crew_is_the_headquarters_level_plus_one_living_in_a_row(int level, float[] homes)
    {
        using var game = Boot(level);
        var crew = WorkerMgr.Instance.itemViewList;
        Assert.Equal(homes, crew.Select(w => w.oriPos.X));
        Assert.All(crew, w => Assert.Equal((-4f, WorkerState.Idle), (w.oriPos.Z, w.State)));
        Assert.Equal(Enumerable.Range(0, homes.Length), crew.Select(w => w.ID));
    }

    [Fact]
    public void A_headquarters_level_up_adds_exactly_one_worker_at_the_next_home()
    {
        using var game = Boot(2);
        var hq = Facility(FacilityType.ResearchUnits);
        hq.Level = 3;
        // Setting Level by hand is followed by the change message, which makes the manager compare
        // the crew with the new level.
        Send.SendMsg(SendType.FacilityLevelChange, FacilityType.ResearchUnits);
        var crew = WorkerMgr.Instance.itemViewList;
        Assert.Equal(4, crew.Count);
        Assert.Equal(new Vector3(-6.5f, 0, -4f), crew[^1].oriPos);
        // The same level again adds nobody.
        Send.SendMsg(SendType.FacilityLevelChange, FacilityType.ResearchUnits);
        Assert.Equal(4, crew.Count);
    }

    /// <summary>
    /// Asks the manager for tasks directly and runs no frames, so the worker never walks and only
    /// the order of handing out is tested.
    /// </summary>
    [Fact]
    public void A_facility_upgrade_is_handed_out_before_a_car_part()
    {
        using var game = Boot(0);
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var upgrade = FacilityMgr.Instance.FacilityDataList.First(f => f.StartBuild(false));
        var worker = WorkerMgr.Instance.itemViewList[0];
        var first = WorkerMgr.Instance.TryGetTask(worker, false);
        Assert.Equal(WorkerTaskType.BuildFacility, first.WorkerTaskType);
        Assert.Equal(upgrade.RefData.BuildIndex, first.WorkerTask!.BuildTaskData.BuildIndex);
        // Upgrades cost metal and glass, which the points make: the chain is the point alone.
        var point = Assert.Single(first.WorkerTask.RequestFacilityList);
        Assert.True(WorkerView.IsResourcePoint(point));
        // Once every unit of the upgrade is reserved, the car part comes next.
        while (FacilityMgr.Instance.GetAnyBuildingFacility() != null) WorkerMgr.Instance.TryGetTask(worker, false);
        var car = WorkerMgr.Instance.TryGetTask(worker, false);
        Assert.Equal(WorkerTaskType.BuildCar, car.WorkerTaskType);
        Assert.Equal(EnumCurrencyType.MetalPiece, car.WorkerTask!.BuildTaskData.CurrencyType);
        // Metal pieces are made from metal, so this chain has two stages, the point first and then
        // the press.
        Assert.Equal(new[] { FacilityType.MetalPoint, FacilityType.MetalPieceDevice }, car.WorkerTask.RequestFacilityList.Select(f => f.RefData.FacilityType));
    }

    [Fact]
    public void Three_items_picked_up_stack_one_space_apart_in_front_of_the_worker()
    {
        using var game = Boot(0);
        var worker = WorkerMgr.Instance.itemViewList[0];
        var part = worker.GetCarryPart(EnumCurrencyType.Metal)!;
        var start = FacilityViewMgr.Instance.GetFacilityView(FacilityType.MetalPoint)!.Trans;
        for (int i = 0; i < 3; i++) worker.FlyCurrencyToPlayer(start, part, EnumCurrencyType.Metal, null);
        Assert.Equal(3, worker.GetCarrayCount());
        game.Host.RunFor(0.5f);
        var heights = worker.ProductionList.Select(go => go.Transform.LocalPosition.Y).ToArray();
        // The lowest item sits at 0 and each later one is a further Space up. The half second
        // before this lets the flights finish, as heights are only final after landing.
        Assert.Equal(new[] { 0f, part.Space, 2 * part.Space }, heights);
        Assert.All(worker.ProductionList, go => Assert.Same(worker.carriageProxy!.RootTR, go.Transform.Parent));
        // Removal takes the item picked up last, and a material that is not carried gives null.
        Assert.Same(worker.ProductionList[2], worker.RemoveCarray(EnumCurrencyType.Metal));
        Assert.Null(worker.RemoveCarray(EnumCurrencyType.Glass));
    }

    [Fact]
    public void A_worker_with_no_car_site_to_deliver_to_goes_home_and_gives_the_units_back()
    {
        using var game = Boot(0);
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var data = part.BuildDataDic[EnumCurrencyType.MetalPiece];
        var worker = WorkerMgr.Instance.itemViewList[0];
        Assert.True(game.Host.RunUntil(() => worker.Task != null, 200));
        Assert.Equal(10, data.TaskCount);
        // The site disappears after ten units were reserved, so the worker finds out only when it
        // comes to deliver.
        CarViewMgr.Instance.CarView = null;
        Assert.True(game.Host.RunUntil(() => worker.Task == null && worker.State == WorkerState.Idle, 60 * 120), "the worker froze: " + worker.State);
        // The idle tick asks again, but without a site nothing is left reserved for good.
        Assert.Equal(worker.Task == null ? 0 : 10, data.TaskCount);
        // A record still in use for this worker must be its current task; any other would be a
        // leftover of the abandoned job.
        Assert.DoesNotContain(WorkerMgr.Instance.UsePersonTaskList, t => t.Worker == worker && t != worker.Task);
    }

    [Fact]
    public void A_facility_job_without_the_facility_view_releases_its_units_and_the_record_is_reused()
    {
        using var game = Boot(0);
        var glass = FacilityMgr.Instance.FacilityDataList.First(f => f.StartBuild(false));
        var worker = WorkerMgr.Instance.itemViewList[0];
        // Without the views of the resource points, the first stage of the chain has no place to
        // walk to.
        foreach (var f in FacilityMgr.Instance.FacilityDataList.Where(WorkerView.IsResourcePoint)) FacilityViewMgr.Instance.FacilityViewDic.Remove(f.RefData.FacilityType);
        // The call still returns true although the job is broken off inside it, so callers cannot
        // take true to mean that Task is set.
        Assert.True(worker.TryGetTask());
        Assert.Contains(game.AllErrors, e => e.StartsWith("facilityView is null: ", StringComparison.Ordinal));
        Assert.Null(worker.Task);
        Assert.All(glass.BuildDataDic.Values, d => Assert.Equal(0, d.TaskCount));
        Assert.Empty(WorkerMgr.Instance.UsePersonTaskList);
        var record = Assert.Single(WorkerMgr.Instance.WaitUseTaskList);
        Assert.True(worker.TryGetTask());
        // The second failed attempt must take the waiting record and give the same one back, or
        // the list would grow with each try.
        Assert.Same(record, Assert.Single(WorkerMgr.Instance.WaitUseTaskList));
    }

    [Fact]
    public void RewardComplete_breaks_off_only_the_jobs_on_that_build_and_the_pool_gets_every_item_back()
    {
        using var game = Boot(0);
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var crew = WorkerMgr.Instance.itemViewList;
        Assert.True(game.Host.RunUntil(() => crew[0].GetCarrayCount() > 2, 60 * 120), "nobody picked anything up");
        var pool = ObjectPool.Instance;
        // One message has the wrong job type and the other an unknown part id. Neither may touch
        // the running jobs, so type and id both have to match.
        Send.SendMsg(SendType.RewardComplete, WorkerTaskType.BuildFacility, 1001);
        Send.SendMsg(SendType.RewardComplete, WorkerTaskType.BuildCar, 9999);
        Assert.All(crew, w => Assert.NotNull(w.Task));
        Send.SendMsg(SendType.RewardComplete, WorkerTaskType.BuildCar, 1001);
        Assert.All(crew, w => Assert.Equal((null, 0, WorkerState.Walk), (w.Task, w.GetCarrayCount(), w.State)));
        Assert.Empty(WorkerMgr.Instance.UsePersonTaskList);
        // Every carried or flying item is back in the pool, hidden.
        var pieces = pool.poolDic.Where(kv => kv.Key.StartsWith("Metal", StringComparison.Ordinal)).SelectMany(kv => kv.Value).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, go => Assert.False(go.ActiveSelf));
    }

    /// <summary>
    /// The result is the smaller of level and stands, less the workers already there. For level 6,
    /// 5 stands and 4 workers that is 5 - 4 = 1; at level 7 with 5 workers the stands are full and
    /// it is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0)]
    [InlineData(3, 5, 1, 2)]
    [InlineData(7, 5, 5, 0)]
    [InlineData(6, 5, 4, 1)]
    [InlineData(2, 0, 0, 0)]
    public void Airplane_workers_are_made_one_per_unlocked_stand_and_never_beyond_the_stands(int level, int stands, int count, int made) =>
        Assert.Equal(made, WorkerMgr.AirplaneWorkersToCreate(level, stands, count));

    /// <summary>
    /// Both boosts act together here. The animation speed rises in step with the walking speed,
    /// 8.25 to 1.65 being five to one, and the trail is shown.
    /// </summary>
    [Fact]
    public void Walk_speed_follows_the_lab_level_and_the_manager_boost()
    {
        using var game = Boot(0);
        Facility(FacilityType.Researchers).Level = 4;
        ADRewardMgr.Instance.GetInfo(AdType.Manager)!.Use();
        var w = WorkerMgr.Instance.itemViewList[0];
        Assert.Equal(8.25f, w.agent!.Speed, 4);
        Assert.Equal(1.65f, w.anim!.Speed, 4);
        Assert.True(w.trailGO!.ActiveSelf);
    }

    [Fact]
    public void The_carry_anchor_maps_each_material_child_and_ignores_other_names()
    {
        using var game = Boot(0);
        var anchor = new SceneObject("CarriageRoot");
        var front = new SceneObject("Front", anchor.Transform);
        new SceneObject("Root", anchor.Transform);
        var paint = new SceneObject("Paint", front.Transform);
        paint.AddComponent<CarriagePart>().Space = 0.3f;
        new SceneObject("Misc", front.Transform);
        // This child has a material's name but no CarriagePart, unlike Paint, while Misc above
        // names no material.
        new SceneObject("Glass", front.Transform);
        var proxy = anchor.AddComponent<CarriageProxy>();
        Assert.Equal(0.3f, proxy.GetFrontCarriageTR(EnumCurrencyType.Paint)!.Space);
        Assert.Null(proxy.GetFrontCarriageTR(EnumCurrencyType.Glass));
        // Glass keeps its key with a null part and logs an error, whereas Misc gets no entry at
        // all.
        Assert.Equal(new[] { EnumCurrencyType.Paint, EnumCurrencyType.Glass }, proxy.carriageFrontDic.Keys);
        Assert.Contains("CarriagePart is null : Glass", game.AllErrors);
        // The children under Front are all hidden, Misc too, as they only mark places for carried
        // items.
        Assert.All(front.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Same(anchor.Transform.Find("Root"), proxy.RootTR);
    }
}
