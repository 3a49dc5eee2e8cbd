/*
 * Checks the rules behind the facilities without opening the menu: starting values, upgrade costs,
 * production speed, upgrade order, lookups and the flags that open car building. Each case writes
 * its saves in the before callback of FacilityWorld, so the manager loads them as it would a saved
 * game. Tests that need a finished upgrade deliver all its materials and run the host until the
 * level rises. The manager's derived values, such as FacilityLevel and IsCanBuildCar, are then
 * read back.
 */
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// Ids 1000 to 1009 follow the table order listed in the first test, so 1000 is MetalPoint, 1004
/// MetalPieceDevice and 1009 Paint. The predecessor of a facility is the one with the id just
/// below.
/// </summary>
public sealed class FacilityModelTests
{
    [Fact]
    public void A_new_game_has_every_facility_in_table_order_at_level_0()
    {
        using var w = new FacilityWorld();
        var expected = new[]
        {
            FacilityType.MetalPoint, FacilityType.GlassPoint, FacilityType.ResearchUnits, FacilityType.Researchers,
            FacilityType.MetalPieceDevice, FacilityType.Glass3Device, FacilityType.MetalStripDevice,
            FacilityType.MetalCurvedDevice, FacilityType.Glass4Device, FacilityType.Paint,
        };
        Assert.Equal(expected, w.Mgr.FacilityDataList.Select(f => f.RefData.FacilityType));
        Assert.Equal(expected, w.Mgr.FacilityDataDic.Keys);
        foreach (var f in w.Mgr.FacilityDataList)
        {
            Assert.Equal(0, f.Level);
            // Level 0 does not imply locked: facilities with DefUnlock start in BuildOver, the
            // idle state, and the others in Lock.
            Assert.Equal(f.RefData.DefUnlock ? BuildingState.BuildOver : BuildingState.Lock, f.State);
            // -1 means the facility holds no queue slot; valid slot ids start at 0.
            Assert.Equal(-1, f.ScheduleID);
            Assert.Equal(0.8f, f.CreateSpeed, 5);
            // Metal first in the cost records, glass first in the display list.
            Assert.Equal(new[] { EnumCurrencyType.Metal, EnumCurrencyType.Glass }, f.BuildDataDic.Keys);
            Assert.Equal(new[] { EnumCurrencyType.Glass, EnumCurrencyType.Metal }, f.BuildCurrencyTypeList);
            // Nothing has been delivered yet, so the whole cost of 10 is still left to bring.
            Assert.All(f.BuildDataDic.Values, b => Assert.Equal((10, 0, 10), (b.CostCount, b.BuildCount, b.TaskLeftCount)));
        }
        Assert.IsType<FacilityPointData>(w.Mgr.metalFacility);
        Assert.Same(w[FacilityType.GlassPoint], w.Mgr.glassFacility);
        // Both points start full, with the stock equal to the capacity.
        Assert.Equal((54, 54), (w.Mgr.metalFacility!.GetResCount(), w.Mgr.metalFacility.MaxResCount));
        Assert.Equal((33, 33), (w.Mgr.glassFacility!.GetResCount(), w.Mgr.glassFacility.MaxResCount));
        Assert.Equal(1, w.Mgr.FacilityLevel);
        Assert.True(w.Mgr.IsResearchUnlock);
        Assert.False(w.Mgr.IsCanBuildCar);
        Assert.Empty(w.Mgr.ScheduleList);
        Assert.Equal(new[] { 0, 1, 2, 3 }, w.Mgr.ScheduleInfoList.Select(s => s.ID));
        Assert.Empty(w.Errors);
    }

    [Theory]
    // id, level, metal cost, glass cost, production speed
    [InlineData(1000, 0, 10, 10, 0.8f)]
    [InlineData(1000, 1, 20, 12, 1.0f)]
    [InlineData(1000, 3, 33, 16, 1.4f)]
    [InlineData(1003, 1, 20, 20, 1.0f)]
    [InlineData(1003, 2, 23, 23, 1.2f)]
    [InlineData(1003, 3, 26, 26, 1.4f)]
    [InlineData(1009, 1, 1, 1, 1.0f)]
    [InlineData(1004, 6, 80, 63, 2.0f)]
    public void Costs_of_the_next_upgrade_and_speed_follow_the_level(int id, int level, int metal, int glass, float speed)
    {
        // The saved level is the one already reached, and the costs read below are for the step
        // after it.
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(id, level, BuildingState.BuildOver));
        var f = w.ById(id);
        Assert.Equal(metal, f.BuildDataDic[EnumCurrencyType.Metal].CostCount);
        Assert.Equal(glass, f.BuildDataDic[EnumCurrencyType.Glass].CostCount);
        // In these rows speed is 0.8 plus 0.2 per level, so level 3 gives 1.4 and level 6 gives
        // 2.0. The instance value and the static GetCreateSpeed must agree.
        Assert.Equal(speed, f.CreateSpeed, 5);
        Assert.Equal(speed, FacilityData.GetCreateSpeed(level), 5);
    }

    /// <summary>
    /// A facility may rise while it is below its predecessor, or level with one that is being built
    /// or queued. The first is compared with the last instead: 2 against 1 is refused, 2 against 2
    /// allowed. Facilities without a save stay at level 0.
    /// </summary>
    public static TheoryData<string, Action, int, bool> OrderCases => new()
    {
        { "first facility at level 0", () => { }, 1000, true },
        { "first at 2, last at 1", () => { FacilityWorld.Save(1000, 2, BuildingState.BuildOver); FacilityWorld.Save(1009, 1, BuildingState.BuildOver); }, 1000, false },
        { "first at 2, last at 2", () => { FacilityWorld.Save(1000, 2, BuildingState.BuildOver); FacilityWorld.Save(1009, 2, BuildingState.BuildOver); }, 1000, true },
        { "below the predecessor", () => FacilityWorld.Save(1003, 1, BuildingState.BuildOver), 1004, true },
        { "above the predecessor", () => FacilityWorld.Save(1004, 1, BuildingState.BuildOver), 1004, false },
        { "level with an idle predecessor", () => { FacilityWorld.Save(1003, 1, BuildingState.BuildOver); FacilityWorld.Save(1004, 1, BuildingState.BuildOver); }, 1004, false },
        { "level with a predecessor being built", () => { FacilityWorld.Save(1003, 1, BuildingState.Building); FacilityWorld.Save(1004, 1, BuildingState.BuildOver); }, 1004, true },
        { "level with a queued predecessor", () =>
            {
                // Rebuilds a saved queue from its separate keys: 1002 building in slot 0 and 1003
                // waiting in slot 1, with the record list giving the order. 1003 and 1004 are both
                // at level 0, so only the queued predecessor makes 1004 eligible.
                FacilityWorld.Save(1002, 0, BuildingState.Building);
                LocalSave.SetInt("SCHEDULE_ID_1002", 0);
                LocalSave.SetInt("SCHEDULE_ID_1003", 1);
                LocalSave.SetList("FACILITY_RECORD_LIST", new List<int> { 1002, 1003 });
            }, 1004, true },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Upgrades_follow_the_tier_order(string name, Action save, int id, bool allowed)
    {
        using var w = new FacilityWorld(before: save);
        // The case name is passed as the message so that a failure says which situation broke.
        Assert.True(allowed == w.ById(id).IsLevelCanBuild(), name);
        // No case here is at its highest level, so the full check must give the same answer as the
        // order rule alone.
        Assert.Equal(allowed, w.ById(id).IsCanBuild());
    }

    [Fact]
    public void A_facility_at_its_highest_level_cannot_be_built_or_started()
    {
        using var w = new FacilityWorld(before: () =>
        {
            // The predecessor is a level ahead of Paint, so the order rule allows the upgrade and
            // only the level limit can refuse it.
            FacilityWorld.Save(1008, 4, BuildingState.BuildOver);
            FacilityWorld.Save(1009, 3, BuildingState.BuildOver);
        });
        var paint = w[FacilityType.Paint];
        Assert.True(paint.IsMax());
        Assert.True(paint.IsLevelCanBuild());
        Assert.False(paint.IsCanBuild());
        Assert.False(paint.StartBuild(false));
        Assert.Equal(BuildingState.BuildOver, paint.State);
    }

    [Theory]
    [InlineData(1004, 2, "Speed 120%+<color=#14C819>20%</color>")]
    [InlineData(1004, 0, "Speed 80%+<color=#14C819>20%</color>")]
    [InlineData(1002, 2, "Workers 3+<color=#14C819>4</color>")]
    [InlineData(1000, 0, "Capacity 54+<color=#14C819>54</color>")]
    [InlineData(1000, 1, "Capacity 108+<color=#14C819>54</color>")]
    [InlineData(1001, 2, "Capacity 99+<color=#14C819>33</color>")]
    public void The_menu_line_shows_the_value_now_and_the_gain(int id, int level, string expected)
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(id, level, BuildingState.BuildOver));
        // The first number is the value now and the coloured one the gain from the next level.
        // Metal capacity grows by 54 a level, so level 1 shows 108 plus 54; glass grows by 33, so
        // level 2 shows 99 plus 33.
        Assert.Equal(expected, w.ById(id).GetDes());
    }

    [Fact]
    public void Lookups_answer_null_when_nothing_matches()
    {
        using var w = new FacilityWorld();
        // An unknown type, id or product gives null instead of throwing, so callers have to check
        // the result.
        Assert.Null(w.Mgr.GetFacilityData(FacilityType.None));
        Assert.Null(w.Mgr.GetFacilityDataByID(999));
        Assert.Null(w.Mgr.GetFacilityDataByProduction(EnumCurrencyType.None));
        Assert.Same(w[FacilityType.MetalCurvedDevice], w.Mgr.GetFacilityDataByProduction(EnumCurrencyType.MetalCurved));
        Assert.Same(w[FacilityType.MetalPoint], w.Mgr.GetFacilityDataByProduction(EnumCurrencyType.Metal));
        Assert.Equal("M03", w[FacilityType.MetalPieceDevice].GetIconName());
    }

    [Fact]
    public void Car_building_opens_once_both_machines_are_built_whatever_came_first()
    {
        // The research building was unlocked long ago; the press is built, the cutter is one step away.
        using var w = new FacilityWorld(before: () =>
        {
            FacilityWorld.Save(1004, 1, BuildingState.BuildOver);
            FacilityWorld.Save(1005, 0, BuildingState.Building);
        });
        Assert.True(w.Mgr.IsResearchUnlock);
        Assert.False(w.Mgr.IsCanBuildCar);
        Assert.False(w.Mgr.GetFirstFacilityUnlock());
        var cutter = w[FacilityType.Glass3Device];
        // Starts as null so that a completion message that never arrives fails the check too, not
        // just one that arrives before the flag is set.
        bool? seenOnLevelChange = null;
        Send.RegisterMsg(SendType.FacilityBuildOver, _ => seenOnLevelChange = w.Mgr.IsCanBuildCar);
        FacilityWorld.DeliverAll(cutter);
        // Delivery alone does not raise the level; the host has to run until the finishing phase
        // ends.
        Assert.True(w.Host.RunUntil(() => cutter.Level == 1, 300));
        // The flag is already set when the HUD redraws on the completion message.
        Assert.True(seenOnLevelChange);
        Assert.True(w.Mgr.IsCanBuildCar);
        Assert.True(w.Mgr.GetFirstFacilityUnlock());
    }

    [Fact]
    public void The_factory_level_is_one_above_the_lowest_facility_level()
    {
        using var w = new FacilityWorld(before: () =>
        {
            foreach (var id in Enumerable.Range(1000, 10)) FacilityWorld.Save(id, id == 1009 ? 0 : 1, BuildingState.BuildOver);
            // Saves 1009 a second time, replacing the idle state from the loop so that Paint loads
            // in the middle of its upgrade.
            FacilityWorld.Save(1009, 0, BuildingState.Building);
        });
        // Nine facilities are at level 1, but the lowest, Paint, is at 0, so the factory is at
        // level 1.
        Assert.Equal(1, w.Mgr.FacilityLevel);
        Assert.Equal(0, w.Mgr.GetMiniFacilityLevel());
        FacilityWorld.DeliverAll(w[FacilityType.Paint]);
        Assert.True(w.Host.RunUntil(() => w[FacilityType.Paint].Level == 1, 300));
        // Paint was the only one holding the minimum down, so finishing it lifts the factory to 2.
        // The new level must also be saved, where a missing key would read as 0.
        Assert.Equal(2, w.Mgr.FacilityLevel);
        Assert.Equal(2, LocalSave.GetInt(FacilityMgr.FACILITY_LEVEL_KEY, 0));
        Assert.Equal(1, w.Mgr.GetMiniFacilityLevel());
    }

    [Fact]
    public void Unlocking_all_facilities_completes_one_level_of_each()
    {
        using var w = new FacilityWorld();
        // No frame runs after this message, so every level, state and derived flag must be updated
        // while it is being handled.
        Send.SendMsg(SendType.UnlockAllFacility);
        Assert.All(w.Mgr.FacilityDataList, f => Assert.Equal((1, BuildingState.BuildOver), (f.Level, f.State)));
        Assert.Equal(2, w.Mgr.FacilityLevel);
        Assert.True(w.Mgr.IsCanBuildCar);
    }
}
