/*
 * Tests the stock rules of the metal and glass points on their data objects, without looking at
 * views. A FacilityWorld is built on prepared saves, then the tests act through the manager, the
 * point itself or bus messages, and check stock, capacity and the messages sent. Saves are written
 * in the before callback so that the points start from them. Truck loads stop at the capacity,
 * rewards may pass it, and removal stops at zero.
 */
using FactoryFloor;

namespace Game.Tests;

public sealed class ResourcePointTests
{
    /// <summary>
    /// Capacity is the base times level + 1, and a load is a quarter of it rounded down: metal at
    /// level 4 gives 54 x 5 = 270 and 270 / 4 = 67.
    /// </summary>
    [Theory]
    // point, level, capacity, one truck load
    [InlineData(FacilityType.MetalPoint, 0, 54, 13)]
    [InlineData(FacilityType.MetalPoint, 1, 108, 27)]
    [InlineData(FacilityType.MetalPoint, 4, 270, 67)]
    [InlineData(FacilityType.GlassPoint, 0, 33, 8)]
    [InlineData(FacilityType.GlassPoint, 2, 99, 24)]
    public void Capacity_and_truck_load_grow_with_the_level(FacilityType type, int level, int capacity, int load)
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(type == FacilityType.MetalPoint ? 1000 : 1001, level, BuildingState.BuildOver));
        var point = (FacilityPointData)w[type];
        Assert.Equal(capacity, point.MaxResCount);
        Assert.Equal(load, point.GetAddCount());
        // A new game starts with the base stock, whatever the level.
        Assert.Equal(type == FacilityType.MetalPoint ? 54 : 33, point.GetResCount());
        // The base stock fills only level 0. At level 1 the metal point holds 54 of 108.
        Assert.Equal(level == 0, w.Mgr.IsResourcesFull(type));
    }

    [Fact]
    public void An_upgrade_raises_the_capacity_at_once_and_keeps_the_stock()
    {
        using var w = new FacilityWorld(before: () => LocalSave.SetInt("FACILITY_RES_POINT_COUNT_1000", 40));
        var yard = w[FacilityType.MetalPoint];
        var levelEvents = 0;
        yard.LevelChangeEvent += () => levelEvents++;
        w.Queue(yard);
        w.Mgr.CompleteCurFacility();
        Assert.Equal((108, 40), (yard.MaxResCount, yard.GetResCount()));
        // The coloured part is what the next level would add to the current capacity, here 162 -
        // 108 = 54.
        Assert.Equal("Capacity 108+<color=#14C819>54</color>", yard.GetDes());
        // Completing a queued upgrade does not raise LevelChangeEvent, so a listener cannot learn
        // of the new capacity from it.
        Assert.Equal(0, levelEvents);
    }

    [Fact]
    public void Rewards_go_beyond_the_capacity_and_trucks_only_fill_up_to_it()
    {
        using var w = new FacilityWorld(before: () => LocalSave.SetInt("FACILITY_RES_POINT_COUNT_1001", 30));
        var glass = (FacilityPointData)w[FacilityType.GlassPoint];
        var bus = new BusLog(SendType.FacilityResCountChange, SendType.RefreshResourcesCount);

        // ResetCount adds a load and caps the result: 30 + 13 = 43 becomes 33.
        glass.ResetCount(13);
        Assert.Equal(33, glass.GetResCount());
        Assert.True(w.Mgr.IsResourcesFull(FacilityType.GlassPoint));
        Send.SendMsg(SendType.AddRewardGalss, 100);
        Assert.Equal(133, glass.GetResCount());
        // With the stock already above capacity, a load neither adds to it nor cuts it back to 33.
        glass.ResetCount(8);
        Assert.Equal(133, glass.GetResCount());
        Assert.Equal(133, LocalSave.GetInt("FACILITY_RES_POINT_COUNT_1001", 0));
        Assert.Equal(new object[] { 133, FacilityType.GlassPoint }, bus.Messages[1].Payload);
        // The first message comes from the load of 13 and the other two from the reward. The load
        // of 8 changed nothing and sent nothing.
        Assert.Equal(new[] { SendType.FacilityResCountChange, SendType.FacilityResCountChange, SendType.RefreshResourcesCount }, bus.Types);

        bus.Clear();
        Send.SendMsg(SendType.AddRewardMetal, 6);
        w.Mgr.AddResources(-200);
        Assert.Equal((0, 0), (w.Mgr.metalFacility!.GetResCount(), glass.GetResCount()));
        // The metal reward sends one count change and a refresh. AddResources changes both points
        // but sends a single refresh, after both counts.
        Assert.Equal(new[]
        {
            SendType.FacilityResCountChange, SendType.RefreshResourcesCount,
            SendType.FacilityResCountChange, SendType.FacilityResCountChange, SendType.RefreshResourcesCount,
        }, bus.Types);
        Assert.Equal(new object[] { 60, FacilityType.MetalPoint }, bus.Messages[0].Payload);
    }

    [Fact]
    public void Workers_waiting_at_an_empty_point_are_served_as_soon_as_a_reward_lands()
    {
        using var w = new FacilityWorld(before: () => LocalSave.SetInt("FACILITY_RES_POINT_COUNT_1000", 0));
        var yard = w[FacilityType.MetalPoint];
        var a = new TestWorker();
        var b = new TestWorker();
        // An empty point still accepts workers: the call returns true and they wait, with no
        // production running.
        Assert.True(yard.TryPutRawMaterial(a));
        Assert.True(yard.TryPutRawMaterial(b));
        Assert.False(yard.IsProduction);
        var refreshed = 0;
        yard.RefreshCountEvent += () => refreshed++;
        w.Mgr.AddResources(5);
        // Both workers are served inside AddResources, before any frame runs. That one cycle
        // lowers the stock by one, not by one per worker: 5 - 1 = 4.
        Assert.Equal((1, 1, 1), (a.Received, b.Received, refreshed));
        Assert.Equal(4, yard.GetResCount());
    }

    [Fact]
    public void Clearing_the_resources_empties_both_points_for_good()
    {
        using var dir = new DataDir();
        // The inner block closes the first world before a second one opens on the same folder.
        using (var w = new FacilityWorld(dir.Path))
        {
            var bus = new BusLog(SendType.FacilityResCountChange, SendType.RefreshResourcesCount);
            Send.SendMsg(SendType.ClearResources);
            Assert.Equal(new object[] { 0, FacilityType.GlassPoint }, bus.Messages[0].Payload);
            Assert.Equal(new object[] { 0, FacilityType.MetalPoint }, bus.Messages[1].Payload);
            Assert.Equal(SendType.RefreshResourcesCount, bus.Types[2]);
            Assert.False(w.Mgr.IsResourcesFull(FacilityType.MetalPoint));
            w.Host.RunFrame();
        }
        using var again = new FacilityWorld(dir.Path);
        // Without saved values the points would start at 54 and 33, so two zeros show that an
        // emptied stock is kept and not taken for a new game.
        Assert.Equal((0, 0), (again.Mgr.metalFacility!.GetResCount(), again.Mgr.glassFacility!.GetResCount()));
    }

    [Fact]
    public void Other_facilities_are_never_full_and_a_table_without_points_counts_them_full()
    {
        // Dropping the rows that contain "Point" before a tab leaves a table with neither resource
        // point.
        var table = string.Join("\n", FacilityWorld.Table.Split('\n').Where(l => !l.Contains("Point\t")));
        using var w = new FacilityWorld(table: table);
        Assert.Null(w.Mgr.metalFacility);
        // A missing point counts as full, while a facility of another type does not.
        Assert.True(w.Mgr.IsResourcesFull(FacilityType.MetalPoint));
        Assert.True(w.Mgr.IsResourcesFull(FacilityType.GlassPoint));
        Assert.False(w.Mgr.IsResourcesFull(FacilityType.Paint));
        // These calls reach for points that do not exist and must pass without an error.
        w.Mgr.AddResources(5);
        Send.SendMsg(SendType.AddRewardMetal, 5);
        Send.SendMsg(SendType.ClearResources);
        Assert.Empty(w.Errors);
    }
}
