/*
 * Tests an upgrade from the queue to the level rise. Queueing starts it if no other one runs;
 * workers then reserve units with GetTask and bring them with AddCurrency. The last unit opens a
 * finishing phase of two seconds, which needs frames from the Host, and its end raises the level,
 * frees the slot and starts the next facility in the queue. CompleteCurFacility skips the
 * deliveries and the finishing phase. BusLog records from the moment it is created, so the place
 * where a test creates or clears it decides which messages are compared.
 */
using Engine;
using FactoryFloor;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

public sealed class FacilityUpgradeTests
{
    /// <summary>
    /// The exact sequences below are compared against these types, so a type added here has to be
    /// added to the expected lists as well.
    /// </summary>
    private static readonly SendType[] UpgradeMessages =
    {
        SendType.BuildFacilityTargetChange, SendType.ShowBuildUI, SendType.ShowArrowTip, SendType.ScheduleChange,
        SendType.FacilityCurrencyChange, SendType.FacilityBuildStart, SendType.WaitBuildTimeChange,
        SendType.MissionValueAdd, SendType.FacilityLevelChange, SendType.FacilityBuildOver,
    };

    [Fact]
    public void An_upgrade_runs_from_the_queue_to_the_level_rise_with_its_messages_in_order()
    {
        using var w = new FacilityWorld();
        AnalyticsManager.InstantiateGameAnalytics();
        var yard = w[FacilityType.MetalPoint];
        var bus = new BusLog(UpgradeMessages);

        w.Queue(yard);
        // All four are sent inside the queueing call, before any frame runs.
        Assert.Equal(new[] { SendType.BuildFacilityTargetChange, SendType.ShowBuildUI, SendType.ShowArrowTip, SendType.ScheduleChange }, bus.Types);
        Assert.Same(yard, bus.Messages[0].Payload[0]);
        Assert.Equal(BuildingState.Building, yard.State);
        Assert.Equal(1, TeachMgr.Instance.TeachLevel);
        Assert.Equal(new[] { yard }, w.Mgr.ScheduleList);
        Assert.True(w.Mgr.ScheduleInfoList[0].IsUse);
        Assert.Equal("M01", w.Mgr.ScheduleInfoList[0].IconName);
        Assert.Same(yard, w.Mgr.GetAnyBuildingFacility());
        Assert.True(w.Mgr.IsBuilding());

        // Workers: metal before glass, never more than is missing or than they carry.
        Assert.Equal((1000, EnumCurrencyType.Metal, 4, WorkerTaskType.BuildFacility, true), Terms(yard.GetTask(4)));
        // Four of the ten metal are already reserved, so a worker who could carry ten gets six.
        Assert.Equal((1000, EnumCurrencyType.Metal, 6, WorkerTaskType.BuildFacility, true), Terms(yard.GetTask(10)));
        Assert.Equal((1000, EnumCurrencyType.Glass, 10, WorkerTaskType.BuildFacility, true), Terms(yard.GetTask(10)));
        // With everything reserved the result is an empty task, not null.
        Assert.Equal((0, EnumCurrencyType.None, 0, WorkerTaskType.None, false), Terms(yard.GetTask(10)));
        Assert.True(yard.IsAllTaskComplete());
        // The facility is still building, but it has no job left to give. The two questions have
        // different answers until the units arrive.
        Assert.Null(w.Mgr.GetAnyBuildingFacility());
        Assert.True(w.Mgr.IsBuilding());

        bus.Clear();
        FacilityWorld.DeliverAll(yard);
        // Ten metal and ten glass arrive one by one, with a message for each. The last payload
        // value is the count delivered so far, 1 after the first.
        Assert.Equal(20, bus.Types.Count(t => t == SendType.FacilityCurrencyChange));
        Assert.Equal(new object[] { 1000, EnumCurrencyType.Metal, 1 }, bus.Messages[0].Payload);
        Assert.Equal(SendType.FacilityBuildStart, bus.Types[^1]);
        Assert.Equal(BuildingState.WaitBuildOver, yard.State);
        Assert.All(yard.BuildDataDic.Values, b => Assert.Equal(0, b.TaskCount));
        Assert.False(w.Mgr.IsBuilding());
        Assert.Same(yard, w.Mgr.GetWaitBuildOverFacility());

        bus.Clear();
        Assert.True(w.Host.RunUntil(() => yard.State == BuildingState.BuildOver, 200));
        // The progress messages depend on the number of frames, so they are left out of the exact
        // order.
        var completion = bus.Types.Where(t => t != SendType.WaitBuildTimeChange).ToList();
        // The level rises before the counts are reset, one currency message per material, and the
        // queue is updated last. A listener to FacilityBuildOver therefore already sees the new
        // level.
        Assert.Equal(new[]
        {
            SendType.MissionValueAdd, SendType.FacilityLevelChange,
            SendType.FacilityCurrencyChange, SendType.FacilityCurrencyChange,
            SendType.FacilityBuildOver, SendType.BuildFacilityTargetChange, SendType.ScheduleChange,
        }, completion);
        Assert.Equal(new object[] { MissionType.MachineBuild, 1, FacilityType.MetalPoint }, bus.Messages.First(m => m.Type == SendType.MissionValueAdd).Payload);
        Assert.Equal(new object[] { FacilityType.MetalPoint }, bus.Messages.First(m => m.Type == SendType.FacilityLevelChange).Payload);
        Assert.Equal(1, yard.Level);
        Assert.Equal(1, LocalSave.GetInt("FACILITY_LEVEL_1000", 0));
        // The default of -9 is no state, so a missing key would fail here.
        Assert.Equal((int)BuildingState.BuildOver, LocalSave.GetInt("FACILITY_STATE_1000", -9));
        Assert.All(yard.BuildDataDic.Values, b => Assert.Equal(0, b.BuildCount));
        // The costs of the next upgrade: 20 and 12 are a third of 40 + 20 and of 30 + 6, the
        // numbers in this facility's table row.
        Assert.Equal((20, 12), (yard.BuildDataDic[EnumCurrencyType.Metal].CostCount, yard.BuildDataDic[EnumCurrencyType.Glass].CostCount));
        Assert.Equal(1.0f, yard.CreateSpeed, 5);
        Assert.Empty(w.Mgr.ScheduleList);
        Assert.False(w.Mgr.ScheduleInfoList[0].IsUse);
        Assert.Equal(-1, yard.ScheduleID);
        Assert.Equal(new[] { "attribution level_Total_Count", "product-analytics CompleteFacility:MetalPoint:1" }, Analytics());
        Assert.Empty(w.Errors);
    }

    private static List<string> Analytics() => AnalyticsJournal.Events();

    /// <summary>
    /// The number at the end is the level reached: from 0 to 1 both services are told, from 2 to 3
    /// just the product analytics.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "attribution level_Total_Count", "product-analytics CompleteFacility:Researchers:1" })]
    [InlineData(2, new[] { "product-analytics CompleteFacility:Researchers:3" })]
    public void Completion_reports_to_analytics_and_the_first_level_also_to_attribution(int level, string[] expected)
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(1003, level, BuildingState.Building));
        AnalyticsManager.InstantiateGameAnalytics();
        // The facility was saved as building and never queued by this test, so a queue call is not
        // needed for it to be completed.
        w.Mgr.CompleteCurFacility();
        Assert.Equal(expected, Analytics());
    }

    /// <summary>
    /// Flattens a task into a tuple, so that one assert compares all its terms and a failure shows
    /// them together.
    /// </summary>
    private static (int, EnumCurrencyType, int, WorkerTaskType, bool) Terms(BuildTaskData t) =>
        (t.BuildIndex, t.CurrencyType, t.BuildCount, t.TaskType, t.IsUseResearch);

    [Fact]
    public void The_finishing_phase_reports_its_progress_every_tenth_of_a_second_and_ends_after_two()
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(1003, 0, BuildingState.Building));
        var lab = w[FacilityType.Researchers];
        FacilityWorld.DeliverAll(lab);
        Assert.Equal(0f, lab.GetBuildProgress());
        var progress = new List<float>();
        Send.RegisterMsg(SendType.WaitBuildTimeChange, objs => progress.Add(((FacilityData)objs[0]).GetBuildProgress()));
        // A step that adds up exactly: a message every second frame, the end on frame 32.
        w.Host.Step = 1f / 16;
        // 31 / 16 = 1.9375 seconds, one frame short of the two.
        w.Host.RunFrames(31);
        Assert.Equal(BuildingState.WaitBuildOver, lab.State);
        w.Host.RunFrame();
        Assert.Equal(BuildingState.BuildOver, lab.State);
        // Two frames make 0.125 seconds, the first sum past a tenth, and 0.125 / 2 = 1/16 of the
        // phase. Sixteen even steps show that the rest above a tenth is dropped and not carried
        // over. The last value is 1, so that message goes out before the timers are reset.
        Assert.Equal(Enumerable.Range(1, 16).Select(i => i / 16f), progress);
        Assert.Equal((0f, 0f), (lab.curBuildTime, lab.tempBuildTime));
    }

    [Fact]
    public void Deliveries_are_cut_at_the_cost_and_dropped_when_no_upgrade_runs()
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(1003, 0, BuildingState.Building));
        var lab = w[FacilityType.Researchers];
        var metal = lab.BuildDataDic[EnumCurrencyType.Metal];
        var glass = lab.BuildDataDic[EnumCurrencyType.Glass];
        // Nobody reserved these units; a delivery counts without a reservation.
        lab.AddCurrency(EnumCurrencyType.Glass, 10);
        // Paint is no part of the cost, so it is ignored and the progress stays at 10 of 20 units.
        lab.AddCurrency(EnumCurrencyType.Paint, 5);
        Assert.Equal(10, glass.BuildCount);
        Assert.Equal(0.5f, lab.GetProgress());
        Assert.Equal(EnumCurrencyType.Metal, lab.GetTask(10).CurrencyType);
        lab.AddCurrency(EnumCurrencyType.Metal, 9);
        // Ten were reserved and nine have arrived, so one reservation stays open and nothing is
        // left to hand out.
        Assert.Equal((9, 1, 0), (metal.BuildCount, metal.TaskCount, metal.TaskLeftCount));
        Assert.Equal(BuildingState.Building, lab.State);
        // Three units where one is missing: the count stops at the cost, the reservation never goes below 0.
        lab.AddCurrency(EnumCurrencyType.Metal, 3);
        Assert.Equal((10, 0, 0), (metal.BuildCount, metal.TaskCount, metal.TaskLeftCount));
        Assert.Equal(10, LocalSave.GetInt("BuildData_Facility_1003_Metal", 0));
        Assert.Equal(BuildingState.WaitBuildOver, lab.State);
        Assert.Equal(1f, lab.GetProgress());
        // The upgrade has moved on to its finishing phase, so this unit is dropped.
        lab.AddCurrency(EnumCurrencyType.Glass, 1);
        Assert.Equal(10, glass.BuildCount);

        var idle = w[FacilityType.GlassPoint];
        idle.AddCurrency(EnumCurrencyType.Metal, 4);
        Assert.Equal(0, idle.BuildDataDic[EnumCurrencyType.Metal].BuildCount);
        Assert.Equal(0, LocalSave.GetInt("BuildData_Facility_1001_Metal", 0));
        // Asking a facility without an upgrade for a job gives the empty task and logs an error,
        // so callers should pick it through GetAnyBuildingFacility.
        Assert.Equal(new BuildTaskData().TaskType, idle.GetTask(10).TaskType);
        Assert.Contains("Facility Task Error 1001", w.Errors);
    }

    [Fact]
    public void The_queue_starts_each_upgrade_when_the_one_before_completes()
    {
        using var w = new FacilityWorld();
        var metal = w[FacilityType.MetalPoint];
        var glass = w[FacilityType.GlassPoint];
        w.Queue(metal);
        // Slot 0 is taken and the others are locked, so there is no empty slot until one is
        // unlocked.
        Assert.Null(w.Mgr.GetEmptyScheduleInfo());
        Assert.False(w.Mgr.IsSheduleEmpty());
        Assert.False(w.Mgr.HasCanBuild());
        var locked = w.Mgr.GetLockScheduleInfo();
        Assert.Equal(1, locked!.ID);

        // A reward opens slot 1; the glass yard may queue right behind the metal yard's upgrade.
        locked.Unlock();
        Assert.True(w.Mgr.HasCanBuild());
        w.Queue(glass);
        Assert.Equal(1, glass.ScheduleID);
        // A queued facility keeps its built state while it waits; it turns to building when its
        // turn comes.
        Assert.Equal(BuildingState.BuildOver, glass.State);
        Assert.False(w.Mgr.HasCanBuild());

        // Only one upgrade runs at a time.
        Assert.False(glass.StartBuild(false));
        FacilityWorld.DeliverAll(metal);
        Assert.True(w.Host.RunUntil(() => metal.Level == 1, 300));
        Assert.Equal(BuildingState.Building, glass.State);
        Assert.Equal(new[] { glass }, w.Mgr.ScheduleList);
        // Slots do not shift: slot 0 is freed and the glass yard stays in slot 1.
        Assert.False(w.Mgr.ScheduleInfoList[0].IsUse);
        Assert.True(w.Mgr.ScheduleInfoList[1].IsUse);
    }

    [Fact]
    public void A_full_queue_holds_four_and_removing_an_unqueued_facility_still_moves_the_queue()
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(1000, 1, BuildingState.BuildOver));
        // Slot 0 is open from the start, so three unlocks give room for four.
        foreach (var slot in w.Mgr.ScheduleInfoList.Skip(1)) slot.Unlock();
        foreach (var id in new[] { 1001, 1002, 1003, 1004 }) w.Queue(w.ById(id));
        Assert.True(w.Mgr.IsScheduleMax());
        Assert.Null(w.Mgr.GetEmptyScheduleInfo());
        Assert.Equal(BuildingState.Building, w.ById(1001).State);

        var bus = new BusLog(SendType.ScheduleChange);
        // Facility 1009 was never queued. The call leaves the list as it is but still sends its
        // message.
        w.Mgr.RemoveSchedule(w.ById(1009));
        Assert.Single(bus.Messages);
        Assert.Equal(4, w.Mgr.ScheduleList.Count);

        // With the first upgrade finished at once, the next one starts.
        w.Mgr.CompleteCurFacility();
        Assert.Equal(1, w.ById(1001).Level);
        Assert.Equal(BuildingState.Building, w.ById(1002).State);
        Assert.False(w.Mgr.IsScheduleMax());
    }

    [Fact]
    public void The_finishing_offer_completes_the_running_upgrade_at_once_and_tells_its_workers()
    {
        using var w = new FacilityWorld();
        var yard = w[FacilityType.MetalPoint];
        w.Queue(yard);
        // Ten units reserved and three delivered: both numbers have to be gone after the
        // completion.
        yard.GetTask(10);
        yard.AddCurrency(EnumCurrencyType.Metal, 3);
        var bus = new BusLog(SendType.FacilityCurrencyChange, SendType.FacilityBuildOver, SendType.RewardComplete, SendType.FacilityBuildStart);
        w.Mgr.CompleteCurFacility();
        // FacilityBuildStart is recorded but absent, because the finishing phase is skipped. The
        // first two currency messages report the filled costs, the last two the reset for the new
        // level.
        Assert.Equal(new[]
        {
            SendType.FacilityCurrencyChange, SendType.FacilityCurrencyChange,
            SendType.FacilityCurrencyChange, SendType.FacilityCurrencyChange,
            SendType.FacilityBuildOver, SendType.RewardComplete,
        }, bus.Types);
        // The full count of 10, not the 7 units that were missing.
        Assert.Equal(new object[] { 1000, EnumCurrencyType.Metal, 10 }, bus.Messages[0].Payload);
        // Names the kind of job and the facility, so that workers on that job can tell it is done.
        Assert.Equal(new object[] { WorkerTaskType.BuildFacility, 1000 }, bus.Messages[^1].Payload);
        Assert.Equal((1, BuildingState.BuildOver), (yard.Level, yard.State));
        Assert.All(yard.BuildDataDic.Values, b => Assert.Equal((0, 0), (b.BuildCount, b.TaskCount)));
        Assert.Empty(w.Mgr.ScheduleList);
    }

    [Fact]
    public void The_finishing_offer_leaves_an_upgrade_in_its_finishing_phase_alone()
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(1003, 0, BuildingState.Building));
        var lab = w[FacilityType.Researchers];
        FacilityWorld.DeliverAll(lab);
        var bus = new BusLog(SendType.RewardComplete, SendType.FacilityBuildOver);
        w.Mgr.CompleteCurFacility();
        // Everything is delivered by now, so there is nothing to complete and no worker to tell.
        Assert.Empty(bus.Messages);
        Assert.Equal((0, BuildingState.WaitBuildOver), (lab.Level, lab.State));
    }

    [Fact]
    public void A_new_level_that_costs_less_than_was_delivered_still_hands_out_its_jobs()
    {
        using var w = new FacilityWorld(before: () =>
        {
            FacilityWorld.Save(1008, 2, BuildingState.BuildOver);
            FacilityWorld.Save(1009, 0, BuildingState.Building);
        });
        var paint = w[FacilityType.Paint];
        FacilityWorld.DeliverAll(paint);
        Assert.True(w.Host.RunUntil(() => paint.Level == 1, 300));
        var metal = paint.BuildDataDic[EnumCurrencyType.Metal];
        // The delivered count is reset with the level. Left over from the previous cost it would
        // exceed the new cost of 1, and no job would be offered.
        Assert.Equal((1, 0, 1), (metal.CostCount, metal.BuildCount, metal.TaskLeftCount));
        Assert.True(paint.StartBuild(false));
        Assert.Same(paint, w.Mgr.GetAnyBuildingFacility());
        Assert.Equal(1, paint.GetTask(10).BuildCount);
    }

    [Fact]
    public void An_upgrade_in_its_finishing_phase_is_not_started_again()
    {
        using var w = new FacilityWorld();
        var yard = w[FacilityType.MetalPoint];
        w.Queue(yard);
        FacilityWorld.DeliverAll(yard);
        // Halfway through the two seconds, so a restart of the phase would show in curBuildTime.
        w.Host.RunFor(1);
        var bus = new BusLog(SendType.BuildFacilityTargetChange, SendType.ShowBuildUI);
        Assert.False(yard.StartBuild(false));
        // Removing a facility that is not queued asks the first queued one to start.
        w.Mgr.RemoveSchedule(w[FacilityType.Paint]);
        Assert.Empty(bus.Messages);
        Assert.Equal(BuildingState.WaitBuildOver, yard.State);
        Assert.True(yard.curBuildTime > 0.9f);
        // Enough frames for the second that is left.
        Assert.True(w.Host.RunUntil(() => yard.Level == 1, 70));
        Assert.Equal(BuildingState.BuildOver, yard.State);
    }

    [Fact]
    public void Finishing_by_reward_keeps_the_workers_waiting_there_for_other_jobs()
    {
        // With no stock nobody is served, so both workers are still waiting when the upgrade
        // completes.
        using var w = new FacilityWorld(before: () => LocalSave.SetInt("FACILITY_RES_POINT_COUNT_1000", 0));
        var yard = w[FacilityType.MetalPoint];
        // Both workers name the same target id and differ in the type of job, so matching by id
        // alone would drop the wrong one too.
        var hauler = new TestWorker { Hauls = (WorkerTaskType.BuildFacility, 1000) };
        var carWorker = new TestWorker { Hauls = (WorkerTaskType.BuildCar, 1000) };
        Assert.True(yard.TryPutRawMaterial(hauler));
        Assert.True(yard.TryPutRawMaterial(carWorker));
        w.Queue(yard);
        w.Mgr.CompleteCurFacility();
        Assert.Equal(new WorkerView[] { carWorker }, yard.workerViewList);
        // The new stock is handed out at once to those still registered; the hauler, no longer on
        // the list, gets nothing.
        w.Mgr.AddResources(2);
        Assert.Equal((0, 1), (hauler.Received, carWorker.Received));
    }

    [Fact]
    public void An_upgrade_that_costs_nothing_finishes_by_itself_and_the_queue_moves_on()
    {
        // Base 2 and no increase: a third of it is 0 units of each material from level 1 on.
        var free = FacilityWorld.Table.Replace("1000\tMetalPoint\t6\ttrue\ttrue\t30\t6\t40\t20", "1000\tMetalPoint\t6\ttrue\ttrue\t2\t0\t2\t0");
        using var w = new FacilityWorld(table: free, before: () =>
        {
            for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++) FacilityWorld.Save(id, 1, BuildingState.BuildOver);
        });
        var yard = w[FacilityType.MetalPoint];
        var glass = w[FacilityType.GlassPoint];
        // Also guards the replacement above: if the table row no longer matched, Replace would
        // change nothing and the costs would not be 0.
        Assert.All(yard.BuildDataDic.Values, b => Assert.Equal(0, b.CostCount));
        w.Queue(yard);
        w.Mgr.GetLockScheduleInfo()!.Unlock();
        w.Queue(glass);
        Assert.Equal(BuildingState.Building, yard.State);
        // No job can be handed out for it, so no delivery will ever finish it.
        Assert.Null(w.Mgr.GetAnyBuildingFacility());

        // Created after the queueing and still sees FacilityBuildStart, so the finishing phase of
        // a free upgrade opens in a later frame and not inside the queueing call.
        var bus = new BusLog(SendType.FacilityBuildStart, SendType.FacilityBuildOver);
        Assert.True(w.Host.RunUntil(() => yard.Level == 2, 300));
        Assert.Equal(new[] { SendType.FacilityBuildStart, SendType.FacilityBuildOver }, bus.Types);
        Assert.Equal(BuildingState.BuildOver, yard.State);
        Assert.Equal(new[] { glass }, w.Mgr.ScheduleList);
        Assert.Equal(BuildingState.Building, glass.State);
        // The glass yard has real costs, so the queue offers jobs again.
        Assert.Same(glass, w.Mgr.GetAnyBuildingFacility());
        Assert.Empty(w.Errors);
    }
}
