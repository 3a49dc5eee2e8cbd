/*
 * Checks the airplane data without looking at the scene: unlocking by pieces, building parts in
 * turn, and moving on to the next level. Each test starts a VehicleWorld, drives it with messages,
 * taps or direct calls, and compares the manager's state with the messages recorded by a BusLog.
 * Tests that build parts save an unlock count of 5 before the world starts, because the manager
 * reads it from there.
 */
using FactoryFloor;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

public sealed class AirPlaneTests
{
    [Fact]
    public void Five_unlock_pieces_unlock_the_airplanes_and_a_sixth_keeps_five()
    {
        // The folder outlives both worlds, so the second one starts from what the first one saved.
        using var dir = new DataDir();
        using (var world = new VehicleWorld(dir.Path))
        {
            var bus = new BusLog(SendType.AirUnlockCountChange, SendType.AirplaneUnlock);
            for (int piece = 1; piece <= 4; piece++) FactoryFloor.Send.SendMsg(SendType.TryAddUnlockAirPart, 1);
            Assert.Equal(Enumerable.Range(1, 4).Select(n => (SendType.AirUnlockCountChange, n)), bus.Messages.Select(m => (m.Type, (int)m.Payload[0])));
            Assert.False(world.Planes.IsAirUnlcok());
            Assert.False(world.Planes.HasCanBuild());
            // Four of five pieces give the fraction 4 / 5 = 0.8.
            Assert.Equal(("4/5", 0.8f), (world.Planes.GetUnlockProgressDes(), world.Planes.GetUnlcokProgress()));

            bus.Clear();
            // Three pieces on top of four would make seven; the count stops at five and the unlock
            // is announced.
            FactoryFloor.Send.SendMsg(SendType.TryAddUnlockAirPart, 3);
            Assert.Equal(new[] { SendType.AirUnlockCountChange, SendType.AirplaneUnlock }, bus.Types);
            Assert.True(world.Planes.IsAirUnlcok());
            Assert.True(world.Planes.HasCanBuild());

            bus.Clear();
            FactoryFloor.Send.SendMsg(SendType.TryAddUnlockAirPart, 1);
            // A piece beyond the cap still sends both messages, so listeners have to cope with a
            // repeated unlock.
            Assert.Equal(new[] { SendType.AirUnlockCountChange, SendType.AirplaneUnlock }, bus.Types);
            Assert.Equal(5, world.Planes.AirUnlockCount);
        }
        using (var again = new VehicleWorld(dir.Path))
            Assert.Equal((5, true), (again.Planes.AirUnlockCount, again.Planes.IsAirUnlcok()));
    }

    [Fact]
    public void One_airplane_from_its_first_part_to_the_next_level()
    {
        using var world = new VehicleWorld(before: () => FactoryFloor.LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        var planes = world.Planes;
        // Costs are listed part by part at level 1; the same list is compared again after the
        // level rises.
        Assert.Equal(new[] { 30, 8, 8 }, planes.AirPlanePartDataList.SelectMany(p => p.BuildDataDic.Values).Select(d => d.CostCount));
        var bus = new BusLog(SendType.BuildAirPlaneTargetChange, SendType.ScheduleChange, SendType.AirPartComplete, SendType.AirplaneDataCountChange,
            SendType.MoveAirPlaneToParking, SendType.AirPlaneLevelKeyChange, SendType.MissionValueAdd);

        world.TapPlane(1001);
        world.TapPlane(1002);
        // With 1001 at work, tapping 1002 leaves an offer open, and taking it lets the second part
        // join the schedule.
        Offers.Take(world.Host);
        Assert.Equal(new[] { 1001, 1002 }, planes.ScheduleList.Select(p => p.GetPartID()));
        var job = world.Plane(1001).GetTask(10);
        Assert.Equal(WorkerTaskType.BuildAirPlane, job.TaskType);
        Assert.False(world.Plane(1001).GetSameTask(10, new WorkerTask { BuildTaskData = job }));
        // Delivers the worker's job by hand, one unit at a time; Haul then brings whatever is
        // still missing.
        for (int i = 0; i < job.BuildCount; i++) world.Plane(1001).AddCurrency(job.CurrencyType, 1);
        VehicleWorld.Haul(world.Plane(1001));
        VehicleWorld.Haul(world.Plane(1002));
        Assert.Equal(new[] { BuildingState.BuildOver, BuildingState.BuildOver }, planes.AirPlanePartDataList.Select(p => p.State));
        Assert.Equal((true, 1, AssemblyType.Airplane), (GameOverWindow.Instance!.hasOpen, GameOverWindow.Instance!.level, GameOverWindow.Instance!.assemblyType));
        // Only the last four are compared, since the deliveries before them send messages of their
        // own.
        Assert.Equal(new[] { SendType.AirPartComplete, SendType.BuildAirPlaneTargetChange, SendType.ScheduleChange, SendType.AirplaneDataCountChange },
            bus.Types.TakeLast(4));

        bus.Clear();
        // Closing the reveal, not finishing the last part, parks the airplane and raises the
        // level.
        GameOverWindow.Instance!.OnBtnClose();
        Assert.Equal(new[] { SendType.MoveAirPlaneToParking, SendType.AirPlaneLevelKeyChange, SendType.MissionValueAdd }, bus.Types);
        // The payload is the finished level and its model, both 1 here, although the level key has
        // moved on to 2.
        Assert.Equal(new object[] { 1, 1 }, bus.Messages[0].Payload);
        Assert.Equal(new object[] { MissionType.AirpartComplete, 1, FacilityType.None }, bus.Messages[2].Payload);
        Assert.Equal(2, planes.AirPlaneLevelKey);
        Assert.Equal(2, FactoryFloor.LocalSave.GetInt(AirPlaneMgr.AIRPLANE_LEVEL_KEY, 0));
        Assert.Equal(new[] { 40, 12, 12 }, planes.AirPlanePartDataList.SelectMany(p => p.BuildDataDic.Values).Select(d => d.CostCount));
        Assert.All(planes.AirPlanePartDataList, p => Assert.Equal(BuildingState.Lock, p.State));
        Assert.Equal(new[] { "CompleteAirplane:1" }, AnalyticsJournal.Delivered(world.Host));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Airplane models repeat after twelve levels, so level 13 is (13 - 1) % 12 + 1 = 1. Car icons
    /// repeat after eight, so level 9 shows 1001 again and level 13 shows 5001.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "AirPart1001", "CarPart1001")]
    [InlineData(2, 2, "AirPart2001", "CarPart2001")]
    [InlineData(8, 8, "AirPart8001", "CarPart8001")]
    [InlineData(9, 9, "AirPart9001", "CarPart1001")]
    [InlineData(12, 12, "AirPart12001", "CarPart4001")]
    [InlineData(13, 1, "AirPart1001", "CarPart5001")]
    public void The_level_picks_the_model_and_the_icons(int level, int airModel, string airIcon, string carIcon)
    {
        using var world = new VehicleWorld(before: () =>
        {
            FactoryFloor.LocalSave.SetInt(AirPlaneMgr.AIRPLANE_LEVEL_KEY, level);
            FactoryFloor.LocalSave.SetInt(CarMgr.CAR_LEVEL_KEY, level);
        });
        Assert.Equal(airModel, world.Planes.Model);
        Assert.Equal(airIcon, world.Plane(1001).GetIconName());
        Assert.Equal(carIcon, world.Car(1001).GetIconName());
    }

    [Fact]
    public void A_part_waits_in_the_queue_until_the_part_before_it_is_finished()
    {
        using var world = new VehicleWorld(before: () => FactoryFloor.LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        world.TapPlane(1001);
        Assert.True(world.Plane(1002).IsCanBuild());
        // IsCanBuild does not mean a free site: the start is refused while 1001 is in building,
        // and 1002 counts as queued instead.
        Assert.False(world.Plane(1002).StartBuild(false));
        Assert.True(world.Plane(1002).IsPreInBuilding());
        // Finishes the part without deliveries, which frees the site for the queued one.
        world.Plane(1001).RewardComplete();
        Assert.True(world.Plane(1002).StartBuild(true));
        Assert.False(world.Plane(1002).IsCanBuild());
    }
}
