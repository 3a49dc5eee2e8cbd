/*
 * Drives the car and airplane builders into awkward states and checks that nothing is booked
 * twice, lost or left stuck. Each test builds a VehicleWorld, sometimes with altered tables or
 * with saved values written by the before hook, then taps parts, delivers units or sends messages.
 * Results are read from the part data, the schedule slots and a BusLog, which has to be created
 * just before the action under test so that set-up messages stay out of it.
 */
using FactoryFloor;

namespace Game.Tests;

public sealed class VehicleFaultTests
{
    [Fact]
    public void A_worker_still_hauling_for_a_finished_part_is_not_topped_up_on_the_next_part()
    {
        using var world = new VehicleWorld();
        world.TapCar(1001);
        world.TapCar(1002);
        // With the first part holding the open slot, tapping the second raises an offer; taking it
        // queues the second part in a rented slot.
        Offers.Take(world.Host);
        var task = new WorkerTask { BuildTaskData = world.Car(1001).GetTask(10) };
        // Finishes the part while the worker's task for 10 units is still open, so the task now
        // points at a part that needs nothing.
        world.Car(1001).RewardComplete();
        var next = world.Cars.GetAnyBuildingCarPart()!;
        Assert.Equal(1002, next.GetPartID());

        Assert.False(next.GetSameTask(10, task));
        // Nothing may be reserved on the next part and the task must keep its 10 units; a top-up
        // would have changed both.
        Assert.Equal((0, 10), (next.BuildDataDic[EnumCurrencyType.Metal].TaskCount, task.BuildTaskData.BuildCount));
        // Its load lands on the finished part and is not booked anywhere.
        for (int i = 0; i < task.BuildTaskData.BuildCount; i++) world.Car(task.BuildTaskData.BuildIndex).AddCurrency(task.BuildTaskData.CurrencyType, 1);
        Assert.Equal(0, next.BuildDataDic[EnumCurrencyType.Metal].BuildCount);
        // The next part can still be completed by ordinary hauling, so the stray load left its
        // counts intact.
        VehicleWorld.Haul(next);
        Assert.Equal(BuildingState.BuildOver, next.State);
    }

    [Theory]
    [InlineData(BuildingState.Lock)]
    [InlineData(BuildingState.BuildOver)]
    public void Units_that_land_on_a_part_not_being_built_are_not_booked(BuildingState state)
    {
        using var world = new VehicleWorld();
        var part = world.Car(1001);
        // A part in a new world is already locked, so the other state is the one that needs
        // preparing.
        if (state == BuildingState.BuildOver)
        {
            world.TapCar(1001);
            part.RewardComplete();
        }
        // ToList takes a copy of the counts now. A lazy query would be evaluated after AddCurrency
        // and compare the new values with themselves.
        var before = part.BuildDataDic.Values.Select(d => d.BuildCount).ToList();
        var bus = new BusLog(SendType.CarpartDataCountChange, SendType.CarDataCountChange);
        part.AddCurrency(EnumCurrencyType.Metal, 1);
        Assert.Equal(before, part.BuildDataDic.Values.Select(d => d.BuildCount));
        Assert.Empty(bus.Messages);
        Assert.Equal(state, part.State);
    }

    public static TheoryData<string> Covered => new() { "costs nothing", "delivered before it started" };

    [Theory]
    [MemberData(nameof(Covered))]
    public void A_part_that_starts_already_covered_finishes_and_the_queue_moves_on(string how)
    {
        var carTable = VehicleWorld.CarTable;
        Action before;
        if (how == "costs nothing")
        {
            // Level 2 with a table count of 0: the part costs nothing.
            carTable = carTable.Replace("1001\tCar_Body\tMetal;Glass\t3;5", "1001\tCar_Body\tMetal;Glass\t0;0");
            before = () => LocalSave.SetInt(CarMgr.CAR_LEVEL_KEY, 2);
        }
        else
        {
            // Stores the deliveries before the world exists, so the part loads them as already
            // received.
            before = () =>
            {
                LocalSave.SetInt("Car_BuildData_Car_CarPart_1001_Metal", 10);
                LocalSave.SetInt("Car_BuildData_Car_CarPart_1001_Glass", 10);
            };
        }
        using var world = new VehicleWorld(carTable: carTable, before: before);
        var part = world.Car(1001);
        // A part with no cost must read as complete too, although there is nothing to divide by.
        Assert.Equal(1f, part.GetProgress());
        // A covered part reads complete in the menu and offers no build button, so the builder is set up
        // directly: the part starts in slot 0 and the next one waits in a rented slot 1.
        Assert.True(part.StartBuild(true));
        part.ScheduleID = 0;
        world.Cars.ScheduleInfoList[0].Use(part.GetIconName());
        var slot = world.Cars.ScheduleInfoList[1];
        slot.Unlock();
        world.Cars.AddSchedule(world.Car(1002));
        world.Car(1002).ScheduleID = 1;
        slot.Use(world.Car(1002).GetIconName());
        // A single frame has to finish the covered part, free slot 0 and start the waiting part,
        // with no delivery to trigger it.
        world.Host.RunFrame();
        Assert.Equal(BuildingState.BuildOver, part.State);
        Assert.False(world.Cars.ScheduleInfoList[0].IsUse);
        Assert.Equal(BuildingState.Building, world.Car(1002).State);
        Assert.Equal(new[] { 1002 }, world.Cars.ScheduleList.Select(p => p.GetPartID()));
        // Float division of zero by zero gives NaN without throwing, so the overall progress is
        // checked explicitly.
        Assert.True(float.IsFinite(world.Cars.GetBuildAllProgress()));
    }

    public static TheoryData<string, string> StrayMoves => new()
    {
        { "car", "building" }, { "car", "not revealed yet" }, { "car", "twice" },
        { "airplane", "building" }, { "airplane", "not revealed yet" }, { "airplane", "twice" },
    };

    [Theory]
    [MemberData(nameof(StrayMoves))]
    public void A_move_to_parking_acts_only_for_a_finished_vehicle_whose_reveal_is_open(string vehicle, string when)
    {
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        var car = vehicle == "car";
        // The local functions look the part and level up again on every call, so they show the
        // current state even after a move has raised the level.
        IPartData First() => car ? world.Car(1001) : world.Plane(1001);
        void Tap(int id) { if (car) world.TapCar(id); else world.TapPlane(id); }
        int Level() => car ? world.Cars.CarLevelKey : world.Planes.AirPlaneLevelKey;
        var move = car ? SendType.TryMoveCarToPark : SendType.TryMoveAirPlaneToPark;
        void FinishAll()
        {
            var ids = car ? new[] { 1001, 1002, 1003 } : new[] { 1001, 1002 };
            foreach (var id in ids)
            {
                Tap(id);
                VehicleWorld.Haul(car ? world.Car(id) : world.Plane(id));
            }
        }

        var expectedLevel = 1;
        // Has to be set before the parts are finished, because the reveal would otherwise open
        // while the last one completes.
        if (when == "not revealed yet") CameraMgr.Instance.isBack = false;
        if (when != "building") FinishAll();
        if (when == "twice")
        {
            Assert.True(GameOverWindow.Instance!.hasOpen);
            // This first move is legitimate and raises the level to 2. The one sent further down
            // is then the stray repeat.
            Send.SendMsg(move, 1);
            expectedLevel = 2;
        }
        Tap(1001);
        // Where the part is under construction, these units give a wrongly accepted move some
        // progress to wipe out.
        for (int i = 0; i < 3; i++) First().AddCurrency(EnumCurrencyType.Metal, 1);
        var state = First().State;
        var delivered = First().BuildDataDic[EnumCurrencyType.Metal].BuildCount;

        // Listening starts here, so the messages of the legitimate move and of the deliveries are
        // not counted.
        var bus = new BusLog(SendType.MoveCarToParking, SendType.MoveAirPlaneToParking, SendType.MissionValueAdd);
        Send.SendMsg(move, 1);
        Assert.Empty(bus.Messages);
        Assert.Equal(expectedLevel, Level());
        Assert.Equal((state, delivered), (First().State, First().BuildDataDic[EnumCurrencyType.Metal].BuildCount));

        if (when == "not revealed yet")
        {
            // The reveal still comes once the camera is back, and then the vehicle may go.
            CameraMgr.Instance.isBack = true;
            world.Host.RunFrame();
            // Closing the reveal is what sends the vehicle off, so the level rises now and the
            // earlier refusal has cost nothing.
            GameOverWindow.Instance!.OnBtnClose();
            Assert.Equal(2, Level());
        }
    }

    [Fact]
    public void A_material_no_facility_makes_leaves_its_part_waiting_without_failing()
    {
        // Takes away the one facility that makes Paint, and the car table below makes the body
        // need Paint in place of Glass.
        var noPaint = FacilityWorld.Table.Replace("\tMetal\tPaint\n", "\tMetal\tNone\n");
        using var world = new VehicleWorld(facilityTable: noPaint,
            carTable: VehicleWorld.CarTable.Replace("1001\tCar_Body\tMetal;Glass\t3;5", "1001\tCar_Body\tMetal;Paint\t3;5"));
        var part = world.Car(1001);
        // The list keeps a null in the place of the second material, so code that walks it must
        // expect gaps and treat them as not ready.
        Assert.Null(part.NeedFacilityDataList[1]);
        Assert.False(part.IsFacReady());
        Assert.False(part.IsCanBuild());
        Assert.False(world.Cars.HasCanBuild());
        world.TapCar(1001);
        Assert.Equal(BuildingState.Lock, part.State);
        Assert.Empty(world.Cars.ScheduleList);
    }
}
