/*
 * Tests what the facility system brings back from its save. The restart tests open two worlds in
 * turn on one DataDir: the first is driven and dropped, the second loads what was written, and its
 * facilities are new objects that have to be fetched again. The damage tests need one world, whose
 * save is spoiled before it loads; they expect an error line, a repaired value and a queue that
 * still works.
 */
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// Restarts after the process died without its save request (the world is dropped after a frame, with no
/// pause, focus loss or quit): everything must come back from what was written at once.
/// </summary>
public sealed class FacilityRestartTests
{
    /// <summary>
    /// The moment at which the first world is dropped: materials partly delivered, all delivered
    /// but the finishing phase still running, or the level already raised.
    /// </summary>
    public enum Stage { Building, Finishing, Completed }

    [Theory]
    [InlineData(Stage.Building)]
    [InlineData(Stage.Finishing)]
    [InlineData(Stage.Completed)]
    public void A_restart_restores_the_upgrade_and_its_queue(Stage stage)
    {
        // Declared before both worlds so that it is disposed after them; the second world reads
        // the files of the first.
        using var dir = new DataDir();
        using (var w = new FacilityWorld(dir.Path))
        {
            var metal = w[FacilityType.MetalPoint];
            w.Queue(metal);
            // No frame has run since the queueing, so the list was written inside that call. It
            // holds facility ids in queue order.
            Assert.Equal("{\"target\":[1000]}", LocalSave.GetString(FacilityMgr.FACILITY_RECORD_LIST, ""));
            // Slot 0 is the one open at the start, so a second upgrade needs another slot unlocked
            // first.
            w.Mgr.GetLockScheduleInfo()!.Unlock();
            w.Queue(w[FacilityType.GlassPoint]);
            Assert.Equal("{\"target\":[1000,1001]}", LocalSave.GetString(FacilityMgr.FACILITY_RECORD_LIST, ""));
            // Reserves all 10 metal; then 4 metal and 2 glass arrive, so the save has to tell
            // delivered units from reserved ones.
            metal.GetTask(10);
            metal.AddCurrency(EnumCurrencyType.Metal, 4);
            metal.AddCurrency(EnumCurrencyType.Glass, 2);
            if (stage != Stage.Building) FacilityWorld.DeliverAll(metal);
            if (stage == Stage.Completed)
            {
                Assert.True(w.Host.RunUntil(() => metal.Level == 1, 300));
                // Completion takes the finished facility out of the saved list as well, or the
                // restart would queue it again.
                Assert.Equal("{\"target\":[1001]}", LocalSave.GetString(FacilityMgr.FACILITY_RECORD_LIST, ""));
            }
            w.Host.RunFrames(2);
        }

        using var again = new FacilityWorld(dir.Path);
        var m = again[FacilityType.MetalPoint];
        var g = again[FacilityType.GlassPoint];
        var slots = again.Mgr.ScheduleInfoList;
        // Opened slots do not survive a restart; the upgrade waiting in one keeps it.
        Assert.Equal(ScheduleState.Lock, slots[1].State);
        Assert.Equal((1, true, "M02"), (g.ScheduleID, slots[1].IsUse, slots[1].IconName));
        switch (stage)
        {
            case Stage.Building:
                Assert.Equal(new[] { m, g }, again.Mgr.ScheduleList);
                Assert.Equal((0, BuildingState.Building), (m.Level, m.State));
                Assert.Equal((true, "M01"), (slots[0].IsUse, slots[0].IconName));
                var metalCost = m.BuildDataDic[EnumCurrencyType.Metal];
                var glassCost = m.BuildDataDic[EnumCurrencyType.Glass];
                // Delivered counts come back, reservations do not: every missing unit is a job again.
                Assert.Equal((4, 0, 6), (metalCost.BuildCount, metalCost.TaskCount, metalCost.TaskLeftCount));
                Assert.Equal((2, 0, 8), (glassCost.BuildCount, glassCost.TaskCount, glassCost.TaskLeftCount));
                Assert.Same(m, again.Mgr.GetAnyBuildingFacility());
                // A worker could carry ten, but 10 - 4 = 6 metal are missing.
                Assert.Equal(6, m.GetTask(10).BuildCount);
                break;
            case Stage.Finishing:
                Assert.Equal(new[] { m, g }, again.Mgr.ScheduleList);
                Assert.Equal(BuildingState.WaitBuildOver, m.State);
                // The finishing state is restored with more than 1.9 of its two seconds still to
                // run, so the level must not rise yet.
                again.Host.RunFor(1.9f);
                Assert.Equal(0, m.Level);
                Assert.True(again.Host.RunUntil(() => m.Level == 1, 12));
                // The glass yard starts although its slot is locked again: the lock stops new
                // entries, not one already queued.
                Assert.Equal(BuildingState.Building, g.State);
                Assert.Equal(new[] { g }, again.Mgr.ScheduleList);
                break;
            case Stage.Completed:
                Assert.Equal(new[] { g }, again.Mgr.ScheduleList);
                Assert.Equal((1, BuildingState.BuildOver, -1), (m.Level, m.State, m.ScheduleID));
                Assert.Equal(BuildingState.Building, g.State);
                Assert.False(slots[0].IsUse);
                // The costs belong to the restored level 1, and the units delivered for level 0
                // must not count towards them.
                Assert.Equal((20, 12), (m.BuildDataDic[EnumCurrencyType.Metal].CostCount, m.BuildDataDic[EnumCurrencyType.Glass].CostCount));
                Assert.All(m.BuildDataDic.Values, b => Assert.Equal(0, b.BuildCount));
                break;
        }
        // Queueing the first upgrade raised this to 1, and it holds at all three stages.
        Assert.Equal(1, TeachMgr.Instance.TeachLevel);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void After_a_restart_machines_start_empty_and_idle_while_point_stocks_are_kept()
    {
        using var dir = new DataDir();
        using (var w = new FacilityWorld(dir.Path, () => FacilityWorld.Save(1004, 1, BuildingState.BuildOver)))
        {
            var press = w[FacilityType.MetalPieceDevice];
            press.AddCount(3);
            press.TryPutRawMaterial(new TestWorker());
            // After one product of three, input is left and the next cycle is running, so each
            // value checked after the restart would differ from its empty state if it were kept.
            Assert.True(w.Host.RunUntil(() => press.ProductCount == 1, 300));
            w.Mgr.metalFacility!.AddCount(-10);
            w.Host.RunFrame();
        }
        using var again = new FacilityWorld(dir.Path);
        var p = again[FacilityType.MetalPieceDevice];
        Assert.Equal((0, 0, false, false), (p.ResCount, p.ProductCount, p.IsProduction, p.IsWaitProduction));
        // The stock after the ten units were taken, which shows that the change was written
        // without a save request.
        Assert.Equal(44, again.Mgr.metalFacility!.GetResCount());
        Assert.Equal(33, again.Mgr.glassFacility!.GetResCount());
    }

    /// <summary>
    /// Each row holds a label, the damage, a part of the expected error line and a check. The
    /// damage is an action because it has to run while the world is being built, before the save is
    /// read.
    /// </summary>
    public static TheoryData<string, Action, string, Action<FacilityWorld>> DamagedSaves => new()
    {
        {
            "a queue entry that names no facility",
            () => { FacilityWorld.Save(1000, 0, BuildingState.Building); LocalSave.SetInt("SCHEDULE_ID_1000", 0); LocalSave.SetList("FACILITY_RECORD_LIST", new List<int> { 4242, 1000 }); },
            "the saved queue names no facility 4242",
            w => Assert.Equal(new[] { w.ById(1000) }, w.Mgr.ScheduleList)
        },
        {
            "the same facility twice",
            () => { FacilityWorld.Save(1000, 0, BuildingState.Building); LocalSave.SetInt("SCHEDULE_ID_1000", 0); LocalSave.SetList("FACILITY_RECORD_LIST", new List<int> { 1000, 1000 }); },
            "facility 1000 is saved twice",
            w => Assert.Equal(new[] { w.ById(1000) }, w.Mgr.ScheduleList)
        },
        {
            "a slot id beyond the four slots",
            () => { FacilityWorld.Save(1000, 0, BuildingState.Building); LocalSave.SetInt("SCHEDULE_ID_1000", 7); LocalSave.SetList("FACILITY_RECORD_LIST", new List<int> { 1000 }); },
            "saved queue slot 7 does not exist",
            w =>
            {
                // The slots are numbered 0 to 3. A facility with an id outside them leaves the
                // queue and is not moved to a free slot.
                Assert.Empty(w.Mgr.ScheduleList);
                Assert.Equal(-1, w.ById(1000).ScheduleID);
                // The default of 99 tells a missing key from a stored -1, so this proves that the
                // repair was written back.
                Assert.Equal(-1, LocalSave.GetInt("SCHEDULE_ID_1000", 99));
                Assert.All(w.Mgr.ScheduleInfoList, s => Assert.False(s.IsUse));
            }
        },
        {
            "a negative slot id",
            () => LocalSave.SetInt("SCHEDULE_ID_1004", -3),
            "saved queue slot -3 does not exist",
            w => Assert.Equal(-1, w.ById(1004).ScheduleID)
        },
        {
            "two facilities in one slot",
            () =>
            {
                FacilityWorld.Save(1000, 0, BuildingState.Building);
                LocalSave.SetInt("SCHEDULE_ID_1000", 0);
                LocalSave.SetInt("SCHEDULE_ID_1001", 0);
                LocalSave.SetList("FACILITY_RECORD_LIST", new List<int> { 1000, 1001 });
            },
            "facility 1001 claims queue slot 0",
            w =>
            {
                // The facility that comes first keeps the slot; the second loses both its slot and
                // its place in the queue.
                Assert.Equal(new[] { w.ById(1000) }, w.Mgr.ScheduleList);
                Assert.Equal(-1, w.ById(1001).ScheduleID);
            }
        },
        {
            "a state that does not exist",
            () => { LocalSave.SetInt("FACILITY_STATE_1003", 9); LocalSave.SetInt("FACILITY_STATE_1002", -1); },
            "saved state 9 does not exist",
            w =>
            {
                // The fallback depends on the facility: 1003 comes back locked, 1002 as built.
                Assert.Equal(BuildingState.Lock, w.ById(1003).State);
                Assert.Equal(BuildingState.BuildOver, w.ById(1002).State);
                Assert.Equal(0, LocalSave.GetInt("FACILITY_STATE_1003", 99));
                // A row can name one error, so the line for the second bad state is checked here.
                Assert.Contains(w.Errors, e => e.Contains("saved state -1 does not exist"));
            }
        },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void Damaged_saved_ids_and_states_are_dropped_with_an_error_line(string name, Action save, string error, Action<FacilityWorld> check)
    {
        using var w = new FacilityWorld(before: save);
        // The label serves as the failure message, which tells the rows apart.
        Assert.True(w.Errors.Any(e => e.Contains(error)), name);
        check(w);
        // The queue still works afterwards.
        Assert.NotNull(w.Mgr.GetEmptyScheduleInfo() ?? w.Mgr.GetLockScheduleInfo());
    }
}
