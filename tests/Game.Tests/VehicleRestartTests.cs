/*
 * Plays the building of a three-part car up to a chosen point, ends that run, boots a second world
 * over the same data directory and compares what comes back. PlayTo drives the taps and hauls, and
 * Saved turns a builder's state into text lines that can be compared across runs. The first world
 * has to be disposed before the second is made, because its Dispose runs the frame whose writes
 * reach the file. Two further tests check the stored keys themselves and the same kind of restart
 * for an airplane part.
 */
using FactoryFloor;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

/// <summary>The run ends without a save request, as a crash would, and the next run must find the same state.</summary>
public sealed class VehicleRestartTests
{
    /// <summary>
    /// The order is part of the scenario: each step builds on the state the steps before it left,
    /// and each name is also one case of the restart theory through Points.
    /// </summary>
    private static readonly string[] Road = { "building", "queued", "second", "finished", "revealed", "parked" };

    /// <summary>Plays the road of one car up to the given point.</summary>
    private static void PlayTo(VehicleWorld world, string point)
    {
        // Steps add up, so the point "second" plays "building" and "queued" first. A name that is
        // not in Road never matches the check at the end of the loop and plays the whole road.
        foreach (var step in Road)
        {
            switch (step)
            {
                case "building":
                    world.TapCar(1001);
                    var job = world.Car(1001).GetTask(10);
                    for (int i = 0; i < 6; i++) world.Car(1001).AddCurrency(job.CurrencyType, 1);
                    break;
                case "queued":
                    world.TapCar(1002);
                    Menus.TakeOffer();
                    break;
                case "second":
                    // The worker of the first job lands the rest of its load.
                    for (int i = 0; i < 4; i++) world.Car(1001).AddCurrency(EnumCurrencyType.Metal, 1);
                    VehicleWorld.Haul(world.Car(1001));
                    // Three units against the 4 Metal in the table row of 1002 leave it partly
                    // paid beside 1001, which has just been hauled to its end.
                    for (int i = 0; i < 3; i++) world.Car(1002).AddCurrency(EnumCurrencyType.Metal, 1);
                    break;
                case "finished":
                    // While isBack is false the result window must hold back, even with all parts
                    // built and three frames run; the next step sets it and needs one frame to
                    // open the window. 1003 is tapped before the hauls because Haul does nothing
                    // for a part that is not in the Building state.
                    CameraMgr.Instance.isBack = false;
                    world.TapCar(1003);
                    VehicleWorld.Haul(world.Car(1002));
                    VehicleWorld.Haul(world.Car(1003));
                    world.Host.RunFrames(3);
                    Assert.All(world.Cars.CarPartDataList, p => Assert.Equal(BuildingState.BuildOver, p.State));
                    Assert.False(GameOverWindow.Instance!.hasOpen);
                    break;
                case "revealed":
                    CameraMgr.Instance.isBack = true;
                    world.Host.RunFrame();
                    Assert.True(GameOverWindow.Instance!.hasOpen);
                    break;
                case "parked":
                    GameOverWindow.Instance!.OnBtnClose();
                    break;
            }
            if (step == point) return;
        }
    }

    /// <summary>Everything that is saved: the level, the parts with their slots and counts, the queue and the slots' occupants.</summary>
    private static List<string> Saved<TSelf, TPart>(VehicleBuilder<TSelf, TPart> builder, IEnumerable<IPartData> parts)
        where TSelf : VehicleBuilder<TSelf, TPart>, new() where TPart : VehiclePartData
    {
        // The lines are compared in order, so a queue that comes back as "1002,1001" instead of
        // "1001,1002" fails even though its members are the same.
        var lines = new List<string> { "level " + builder.Level };
        foreach (var p in parts)
            lines.Add($"{p.GetPartID()} {p.State} slot {p.ScheduleID} " + string.Join(" ", p.BuildDataDic.Values.Select(d => $"{d.CurrencyType} {d.BuildCount}/{d.CostCount}")));
        lines.Add("queue " + string.Join(",", builder.ScheduleList.Select(p => p.GetPartID())));
        // The slot's State stays out of the line, because rented slots come back locked and would
        // differ between the runs; the tests check it separately. The icon is added only for a
        // slot in use.
        lines.AddRange(builder.ScheduleInfoList.Select(s => $"slot {s.ID} {s.IsUse} {(s.IsUse ? s.IconName : "")}"));
        return lines;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void A_restart_on_the_road_of_a_car_restores_the_same_car(string point)
    {
        using var dir = new DataDir();
        List<string> before;
        using (var world = new VehicleWorld(dir.Path))
        {
            PlayTo(world, point);
            before = Saved(world.Cars, world.Cars.CarPartDataList);
        }
        using var again = new VehicleWorld(dir.Path);
        again.StartPlay();
        Assert.Equal(before, Saved(again.Cars, again.Cars.CarPartDataList));

        // Reservations die with the run: every missing unit can be handed out again.
        Assert.All(again.Cars.CarPartDataList.SelectMany(p => p.BuildDataDic.Values), d => Assert.Equal((0, d.CostCount - d.BuildCount), (d.TaskCount, d.TaskLeftCount)));
        // Rented slots are not saved: their occupants come back into closed slots.
        Assert.All(again.Cars.ScheduleInfoList.Skip(1), s => Assert.Equal(ScheduleState.Lock, s.State));
        // A complete car whose window was not closed yet opens that window in the new run and
        // delivers one event. After "parked" the close has been taken, so the window stays shut
        // and the journal is empty.
        var finished = point is "finished" or "revealed";
        Assert.Equal(finished, GameOverWindow.Instance!.hasOpen);
        Assert.Equal(finished ? new[] { "CompleteCar:1" } : Array.Empty<string>(), AnalyticsJournal.Delivered(again.Host));
        Assert.Empty(again.Errors);
    }

    public static TheoryData<string> Points => new(Road);

    [Fact]
    public void The_car_level_and_the_queue_survive_in_their_saved_forms()
    {
        using var dir = new DataDir();
        using (var world = new VehicleWorld(dir.Path))
        {
            PlayTo(world, "queued");
            Assert.Equal("{\"target\":[1001,1002]}", LocalSave.GetString(CarMgr.CAR_RECORD_LIST, ""));
            // The fallback of -1 differs from the expected value, so a key that was never written
            // fails here instead of passing by chance.
            Assert.Equal(1, LocalSave.GetInt("Car_SCHEDULE_ID_1002", -1));
            Assert.Equal((int)BuildingState.Building, LocalSave.GetInt("Car_CAR_PART_STATE_1001", -1));
        }
    }

    [Fact]
    public void A_restart_restores_a_queued_airplane_part_in_its_closed_slot()
    {
        using var dir = new DataDir();
        List<string> before;
        using (var world = new VehicleWorld(dir.Path, before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5)))
        {
            world.TapPlane(1001);
            world.Planes.ScheduleInfoList[1].Unlock();
            world.Planes.ScheduleInfoList[2].Unlock();
            // Slot 1 is occupied by hand so that 1002 has to land in slot 2. Freeing slot 1
            // afterwards leaves a gap, and a restore that simply filled the first free slot would
            // put the part in the wrong place.
            world.Planes.ScheduleInfoList[1].Use("taken");
            world.TapPlane(1002);
            Assert.Equal(2, world.Plane(1002).ScheduleID);
            world.Planes.ScheduleInfoList[1].UnUse();
            for (int i = 0; i < 4; i++) world.Plane(1001).AddCurrency(EnumCurrencyType.Metal, 1);
            before = Saved(world.Planes, world.Planes.AirPlanePartDataList);
        }
        using var again = new VehicleWorld(dir.Path);
        // StartPlay is not called here, so the boot alone has to restore the parts.
        Assert.Equal(before, Saved(again.Planes, again.Planes.AirPlanePartDataList));
        Assert.Equal((ScheduleState.Lock, true), (again.Planes.ScheduleInfoList[2].State, again.Planes.ScheduleInfoList[2].IsUse));
        // Only the first world wrote the 5, through its before callback, so here it can only come
        // from the saved file.
        Assert.Equal(5, again.Planes.AirUnlockCount);
    }
}
