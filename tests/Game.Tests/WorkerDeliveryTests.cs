/*
 * Drives one worker through hand-overs, pick-ups and whole jobs, and checks timing, counts and the
 * state it ends in. The first class mostly builds a situation by hand: a helper starts the car
 * part, lets the worker take the job, then overwrites position, load and task fields before the
 * test runs frames. The second class boots a stocked factory and only watches, recording the
 * stages where the worker stops. The tests share state through singletons such as CarMgr and
 * WorkerMgr, so each one boots its own game first and disposes it at the end.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>One worker at a car part or a machine with a hand-made load, to watch the hand-over step by step.</summary>
public sealed class WorkerDeliveryTests
{
    /// <summary>
    /// Saves level 1 and BuildOver for each facility id in the build range before calling Start, so
    /// the game comes up with finished facilities and no build of its own competing for the worker.
    /// </summary>
    private static GameBoot Boot()
    {
        var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
        }
        game.Start();
        return game;
    }

    /// <summary>The worker takes the car job for the chassis and, standing at the car, holds `carried` pieces counted as `counted`.</summary>
    private static (WorkerView Worker, CarPartData Part) AtTheCar(GameBoot game, int carried, int counted)
    {
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var w = WorkerMgr.Instance.itemViewList[0];
        Assert.True(w.TryGetTask());
        // With the agent off, the worker stays where the next line puts it instead of being walked
        // along its route.
        w.agent!.Enabled = false;
        w.Trans.Position = CarView.StandPos;
        var task = w.Task!;
        var start = CarViewMgr.Instance.CarView!.Trans;
        // The real stack gets `carried` items while TargetCount below gets `counted`, so a test
        // can make the two disagree.
        for (int i = 0; i < carried; i++) w.FlyCurrencyToPlayer(start, w.GetCarryPart(EnumCurrencyType.MetalPiece), EnumCurrencyType.MetalPiece, null);
        task.SetTargetCurrencyType(EnumCurrencyType.MetalPiece);
        task.TargetCount = counted;
        // Submit is entered last, when the stack, the held material and the count are all in place
        // for the hand-over to work with.
        w.SetState(WorkerState.Submit);
        return (w, part);
    }

    /// <summary>
    /// Each rise of BuildCount marks one landing, so the landing times are measured from the frame
    /// loop and not from the animation.
    /// </summary>
    [Fact]
    public void Items_leave_half_a_second_after_arrival_one_every_tenth_and_land_half_a_second_later()
    {
        using var game = Boot();
        var (w, part) = AtTheCar(game, carried: 3, counted: 3);
        var data = part.BuildDataDic[EnumCurrencyType.MetalPiece];
        var landed = new List<float>();
        var t0 = Time.TimeSinceStart;
        var seen = data.BuildCount;
        for (int i = 0; i < 120 && w.State == WorkerState.Submit; i++)
        {
            game.Host.RunFrame();
            if (data.BuildCount != seen)
            {
                seen = data.BuildCount;
                landed.Add(Time.TimeSinceStart - t0);
            }
        }
        Assert.Equal(3, landed.Count);
        // Item i is due at 0.5 s wait + 0.1 s * i + 0.5 s flight. For i = 2 that is 1.2 s,
        // accepted from 1.199 to 1.225 s, because a landing is only noticed at the end of a frame.
        for (int i = 0; i < 3; i++) Assert.InRange(landed[i], 1.0f + 0.1f * i - 0.001f, 1.0f + 0.1f * i + 1.5f / 60f);
        // The worker moves on in the frame after the last landing.
        Assert.Equal(WorkerState.Walk, w.State);
        Assert.InRange(Time.TimeSinceStart - t0 - landed[^1], 0f, 2.5f / 60f);
        Assert.Equal(3, w.Task!.CarrayCount);
    }

    /// <summary>
    /// The cases are a stack shorter than its count (2 of 5) and no stack at all (0 of 4). In both,
    /// the wait must end on what really flew, and CarrayCount must equal the carried number, not
    /// the counted one.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(0, 4)]
    public void A_delivery_with_fewer_items_than_counted_ends_when_the_last_flight_lands(int carried, int counted)
    {
        using var game = Boot();
        var (w, _) = AtTheCar(game, carried, counted);
        Assert.True(game.Host.RunUntil(() => w.State != WorkerState.Submit, 120), "the worker waits for flights that never left");
        Assert.Equal(carried, w.Task!.CarrayCount);
        Assert.False(w.IsWaitAddComplete);
    }

    [Fact]
    public void A_load_for_a_car_no_longer_built_ends_the_job_instead_of_fetching_more()
    {
        using var game = Boot();
        var (w, part) = AtTheCar(game, carried: 3, counted: 3);
        // Finishing the part while the worker still holds three pieces leaves the load without a
        // destination.
        part.State = BuildingState.BuildOver;
        Assert.False(CarMgr.Instance.IsBuildingCar());
        // 0.6 s reaches past the half-second pause before the first item would leave, so the
        // hand-over has had its chance to notice the finished car.
        game.Host.RunFor(0.6f);
        Assert.Equal((null, 0, WorkerState.Walk, WorkerState.Idle), (w.Task, w.GetCarrayCount(), w.State, w.NextState));
        // The task record must leave the in-use list too, not only the worker's own Task.
        Assert.Empty(WorkerMgr.Instance.UsePersonTaskList);
    }

    /// <summary>The worker stands at the press with its car job, the press's pile holding `pile` pieces.</summary>
    private static (WorkerView Worker, FacilityData Press) AtThePress(GameBoot game, int pile)
    {
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var press = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPieceDevice)!;
        var view = (FacilityNormalView)FacilityViewMgr.Instance.GetFacilityView(FacilityType.MetalPieceDevice)!;
        for (int i = 0; i < pile; i++)
        {
            // The count and the visible pile grow together, one flight per piece, so that a
            // pick-up finds an item for each counted product.
            press.ProductCount++;
            view.FlyCurrencyToStorage();
        }
        game.Host.RunFor(0.3f);
        var w = WorkerMgr.Instance.itemViewList[0];
        Assert.True(w.TryGetTask());
        w.agent!.Enabled = false;
        var task = w.Task!;
        task.TargetFacility = press;
        // The chain for this car job is the metal point and then the press, so index 1 is the
        // press stage.
        task.FacilityIndex = 1;
        w.State = WorkerState.WaitCreate;
        return (w, press);
    }

    /// <summary>
    /// Three metal items are fed to the press and one is taken off the stack during the delivery.
    /// The wait must end after the two that are left have landed.
    /// </summary>
    [Fact]
    public void A_machine_feed_whose_stack_loses_an_item_mid_delivery_still_ends_its_wait()
    {
        using var game = Boot();
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var w = WorkerMgr.Instance.itemViewList[0];
        Assert.True(w.TryGetTask());
        w.agent!.Enabled = false;
        var task = w.Task!;
        var press = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPieceDevice)!;
        task.TargetFacility = press;
        var stock = press.ResCount;
        for (int i = 0; i < 3; i++) w.FlyCurrencyToPlayer(w.Trans, w.GetCarryPart(EnumCurrencyType.Metal), EnumCurrencyType.Metal, null);
        task.SetTargetCurrencyType(EnumCurrencyType.Metal);
        task.TargetCount = 3;
        w.SetState(WorkerState.Submit);
        // The first item leaves at 0.5 s and the second is due at 0.6 s, so 0.55 s falls between
        // them with two items still on the stack.
        game.Host.RunFor(0.55f);
        // The first item is in the air; the last one goes missing before its turn.
        var lost = w.RemoveCarray(EnumCurrencyType.Metal);
        Assert.NotNull(lost);
        Assert.True(game.Host.RunUntil(() => !w.IsWaitAddComplete, 120), "the feed waits for an item that never flew");
        // One item was in the air and one was left to fly, which makes two arrivals on top of the
        // starting stock.
        Assert.Equal(stock + 2, press.ResCount);
        Assert.DoesNotContain("Fly To originGO is null!", game.AllErrors);
    }

    [Fact]
    public void A_new_pick_up_at_a_machine_stops_the_running_one()
    {
        using var game = Boot();
        var (w, press) = AtThePress(game, pile: 9);
        // This run takes its first item at once; the ones after it would follow every 0.1 s.
        w.TryPutMaterial();
        // The stack is emptied under it, so the next tick starts the pick-up again.
        w.ClearCarry();
        w.TryPutMaterial();
        game.Host.RunFor(0.35f);
        // One loop: the first item of each run, then one every 0.1 s of the second.
        Assert.Equal(4, w.Task!.TargetCount);
        // The first run took one piece and the second took four: one at once, then at 0.1, 0.2 and
        // 0.3 s. ClearCarry does not put pieces back on the pile, so five are gone. A first loop
        // still running would take more.
        Assert.Equal(9 - 5, press.ProductCount);
    }

    [Fact]
    public void Stale_items_of_another_material_go_back_and_the_worker_takes_the_machines_products()
    {
        using var game = Boot();
        var (w, _) = AtThePress(game, pile: 3);
        var start = w.Trans;
        // Two glass items do not belong to this job, and the worker has to get rid of them before
        // it can load metal pieces.
        for (int i = 0; i < 2; i++) w.FlyCurrencyToPlayer(start, w.GetCarryPart(EnumCurrencyType.Glass), EnumCurrencyType.Glass, null);
        Assert.True(game.Host.RunUntil(() => w.State == WorkerState.Walk, 300), "the worker waits at the press: " + w.State);
        // Only materials with a non-empty list count here, since an emptied material may keep its
        // key in the dictionary.
        Assert.Equal(new[] { EnumCurrencyType.MetalPiece }, w.ProductionDic.Where(kv => kv.Value.Count > 0).Select(kv => kv.Key));
        Assert.Equal(3, w.GetCarrayCount());
    }

    [Fact]
    public void A_broken_off_job_leaves_the_points_waiting_list()
    {
        using var game = Boot();
        var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
        VehicleWorld.StartCarPart(part);
        var point = FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPoint)!;
        var w = WorkerMgr.Instance.itemViewList[0];
        Assert.True(game.Host.RunUntil(() => point.workerViewList.Contains(w), 60 * 60), "the worker never queued at the point: " + w.State);
        // The message names the job type and the part id, which together match the job this worker
        // is queuing for.
        Send.SendMsg(SendType.RewardComplete, WorkerTaskType.BuildCar, 1001);
        Assert.DoesNotContain(w, point.workerViewList);
        Assert.Equal(WorkerState.Walk, w.State);
        Assert.True(game.Host.RunUntil(() => w.State == WorkerState.Idle, 60 * 30), "the worker did not get home");
        // Idle alone does not prove where the worker stopped, so its distance from its home
        // position is checked as well.
        Assert.True(Vector3.Distance(w.oriPos, w.Trans.Position) < 0.4f);
    }
}

/// <summary>Whole jobs along their chains, watched through the stages the worker waits at.</summary>
public sealed class WorkerChainTests
{
    /// <summary>
    /// Each stop reads State@place, with | between places that are equally good. An upgrade may
    /// need metal or glass, so either point will do there.
    /// </summary>
    public static IEnumerable<object[]> Jobs() => new[]
    {
        new object[] { "upgrade", new[] { "WaitProduction@MetalPoint|GlassPoint" } },
        new object[] { "car", new[] { "WaitProduction@MetalPoint", "Submit@MetalPieceDevice", "Submit@car" } },
    };

    [Theory]
    [MemberData(nameof(Jobs))]
    public void A_job_walks_its_chain_and_every_unit_reaches_the_build(string kind, string[] stops)
    {
        using var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            LocalSave.SetInt("FACILITY_LEVEL_" + id, 1);
            LocalSave.SetInt("FACILITY_STATE_" + id, (int)BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 40);
        }
        game.Start();
        IBuildData build;
        if (kind == "car")
        {
            var part = CarMgr.Instance.GetCarPartDataByID(1001)!;
            VehicleWorld.StartCarPart(part);
            build = part;
        }
        else build = FacilityMgr.Instance.FacilityDataList.First(f => f.StartBuild(false));
        var w = WorkerMgr.Instance.itemViewList[0];
        var seen = new List<string>();
        var last = "";
        // The job counts as done when something has reached the build and the worker is walking
        // away with empty hands.
        bool Done() => build.BuildDataDic.Values.Any(d => d.BuildCount > 0) && w.State == WorkerState.Walk && w.GetCarrayCount() == 0;
        for (int i = 0; i < 60 * 120 && !Done(); i++)
        {
            game.Host.RunFrame();
            // A Submit in the car job with a target currency is logged as "car"; otherwise the
            // stage is the target facility's type, or "-" when there is none.
            var stage = w.State == WorkerState.Submit && w.Task?.HasTargetCurrency() == true && kind == "car" ? "car" : w.Task?.TargetFacility?.RefData.FacilityType.ToString() ?? "-";
            var now = w.State + "@" + stage;
            if (now != last && w.State is WorkerState.WaitProduction or WorkerState.Submit) seen.Add(now);
            last = now;
        }
        Assert.True(Done(), "the job did not deliver: " + string.Join(", ", seen));
        var at = 0;
        foreach (var stop in stops)
        {
            var options = stop.Split('@')[1].Split('|');
            var state = stop.Split('@')[0];
            // Each search starts after the previous match, so the stops must appear in order,
            // though other stages may lie between them.
            var found = seen.FindIndex(at, s => options.Any(o => s == state + "@" + o));
            Assert.True(found >= 0, $"no {stop} in {string.Join(", ", seen)}");
            at = found + 1;
        }
        var delivered = build.BuildDataDic.Values.Sum(d => d.BuildCount);
        Assert.True(delivered > 0);
        Assert.Empty(game.Errors);
    }
}
