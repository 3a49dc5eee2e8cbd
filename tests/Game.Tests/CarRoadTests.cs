/*
 * Follows a car through CarMgr: parts are tapped into a queue of four schedule slots, receive
 * material unit by unit, and together open the reveal whose Next raises the level and resets them.
 * VehicleWorld supplies three parts by default; TapCar queues one and Haul delivers its material.
 * BusLog records messages, which Texts turns into short strings so that their order and payload
 * can be compared. The later tests take single rules apart: the queue limit, how jobs are sized,
 * the reward boost and the progress sum.
 */
using FactoryFloor;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

public sealed class CarRoadTests
{
    private static readonly SendType[] Heard =
    {
        SendType.BuildCarTargetChange, SendType.ScheduleChange, SendType.CarDataCountChange, SendType.MoveCarToParking,
        SendType.RewardComplete, SendType.CarLevelKeyChange, SendType.MissionValueAdd, SendType.CarpartDataCountChange,
        SendType.CarPartComplete, SendType.TryMoveCarToPark, SendType.RefreshMainBtn,
    };

    /// <summary>A message as "id:payload", parts by their id.</summary>
    private static List<string> Texts(BusLog bus, params SendType[] skip) => bus.Messages
        .Where(m => !skip.Contains(m.Type))
        .Select(m => string.Join(":", new[] { ((int)m.Type).ToString() }.Concat(m.Payload.Select(p => p is IPartData part ? part.GetPartID().ToString() : p.ToString()!))))
        .ToList();

    /// <summary>
    /// The order of messages is part of what is tested. The log is cleared before each stage so
    /// that the expected lists hold that stage alone.
    /// </summary>
    [Fact]
    public void One_car_from_the_first_part_to_the_level_rise_and_the_new_costs()
    {
        using var world = new VehicleWorld();
        var cars = world.Cars;
        Assert.Equal(1, cars.CarLevelKey);
        Assert.All(cars.CarPartDataList, p => Assert.Equal(BuildingState.Lock, p.State));
        Assert.All(cars.CarPartDataList.SelectMany(p => p.BuildDataDic.Values), d => Assert.Equal(10, d.CostCount));
        Assert.Equal(new[] { ScheduleState.Unlock, ScheduleState.Lock, ScheduleState.Lock, ScheduleState.Lock }, cars.ScheduleInfoList.Select(s => s.State));
        var bus = new BusLog(Heard);

        // Idle: the first part starts at once in slot 0.
        world.TapCar(1001);
        Assert.Equal(new[] { "16:1001", "28" }, Texts(bus));
        Assert.Equal((BuildingState.Building, 0, "CarPart1001"), (world.Car(1001).State, world.Car(1001).ScheduleID, cars.ScheduleInfoList[0].IconName));

        // Busy with no open slot: the reward offer rents slot 1 for the next part.
        bus.Clear();
        world.TapCar(1002);
        Assert.True(AdsWindow.Instance!.hasOpen);
        Assert.Equal(AdType.Schedule, AdsWindow.Instance!.curRewardType);
        Offers.Take(world.Host);
        Assert.Equal(new[] { "70:AddScheduleCount:1:None", "28" }, Texts(bus));
        // The rented slot is taken at once, but the part in it stays locked until the one ahead is
        // finished.
        Assert.Equal((ScheduleState.Unlock, true, 1), (cars.ScheduleInfoList[1].State, cars.ScheduleInfoList[1].IsUse, world.Car(1002).ScheduleID));
        Assert.Equal(BuildingState.Lock, world.Car(1002).State);

        // Each landed unit is saved and announced; the last one finishes the part and starts the next.
        bus.Clear();
        VehicleWorld.Haul(world.Car(1001));
        var texts = Texts(bus);
        // Part 1001 needs 10 metal and 10 glass, and each unit sends one "29", which makes 20. The
        // last unit's own "29" comes after the messages for the finished part and the next start.
        Assert.Equal(20, texts.Count(t => t == "29"));
        Assert.Equal(new[] { "81:1001:Glass:10", "91", "16:1001", "16:1002", "28", "29" }, texts.TakeLast(6));
        Assert.Equal(10, FactoryFloor.LocalSave.GetInt("Car_BuildData_Car_CarPart_1001_Metal", 0));
        // The part that starts next keeps slot 1; it does not move into the freed slot 0.
        Assert.Equal((false, true), (cars.ScheduleInfoList[0].IsUse, cars.ScheduleInfoList[1].IsUse));
        Assert.Equal(BuildingState.Building, world.Car(1002).State);

        // Slot 0 is free again for the third part.
        world.TapCar(1003);
        // The slot number says nothing about build order: this part sits in slot 0 but waits for
        // the one in slot 1.
        Assert.Equal(0, world.Car(1003).ScheduleID);
        VehicleWorld.Haul(world.Car(1002));
        Assert.Equal(BuildingState.Building, world.Car(1003).State);

        // The last part: the analytics event, the reveal within the same delivery, then the queue empties.
        bus.Clear();
        VehicleWorld.Haul(world.Car(1003));
        // One message shorter than for the first part, since no queued part is left to start.
        Assert.Equal(new[] { "81:1003:Metal:10", "91", "16:1003", "28", "29" }, Texts(bus).TakeLast(5));
        Assert.True(GameOverWindow.Instance!.hasOpen);
        Assert.Equal((1, AssemblyType.Car), (GameOverWindow.Instance!.level, GameOverWindow.Instance!.assemblyType));
        Assert.Empty(cars.ScheduleList);
        Assert.Equal(1f, cars.GetBuildAllProgress());

        // Next: parking with the old level and model, the level rise, the mission step, the reset.
        bus.Clear();
        GameOverWindow.Instance!.OnBtnClose();
        // The parking message must go out before the level rises, as it carries the finished car's
        // level and model, both 1. Sent after "51:2" it would describe the next car.
        Assert.Equal(new[] { "35:1:1", "51:2", "70:CarComplete:1:None" }, Texts(bus, SendType.CarpartDataCountChange, SendType.TryMoveCarToPark).Take(3));
        Assert.Equal("114", Texts(bus).Last());
        // The reset announces zero counts ten times for the five materials, so listeners see the
        // bars empty.
        Assert.Equal(10, Texts(bus).Count(t => t.StartsWith("81:") && t.EndsWith(":0")));
        Assert.False(GameOverWindow.Instance!.hasOpen);
        Assert.Equal(2, cars.CarLevelKey);
        Assert.Equal(2, FactoryFloor.LocalSave.GetInt(CarMgr.CAR_LEVEL_KEY, 0));
        Assert.All(cars.CarPartDataList, p => Assert.Equal((BuildingState.Lock, 0f), (p.State, p.GetProgress())));
        Assert.Equal(new[] { 12, 20, 16, 8, 24 }, cars.CarPartDataList.SelectMany(p => p.BuildDataDic.Values).Select(d => d.CostCount));
        Assert.Equal("CarPart2001", world.Car(1001).GetIconName());
        Assert.Equal(0f, cars.GetBuildAllProgress());
        // The event carries the level of the car just finished, not the new one.
        Assert.Equal(new[] { "CompleteCar:1" }, AnalyticsJournal.Delivered(world.Host));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The first part takes the open slot and three offers open the rest, so a fifth part is
    /// refused with a message that closes by itself.
    /// </summary>
    [Fact]
    public void A_full_queue_answers_Queue_Max_and_an_open_slot_keeps_its_part_after_its_time_runs_out()
    {
        // The default table has three parts; two more are needed to fill four slots and still have
        // one to refuse.
        using var world = new VehicleWorld(carTable: VehicleWorld.CarTable
            + "1004\tCar_Roof\tMetal\t1\t4\n" + "1005\tCar_Seat\tMetal\t1\t5\n");
        world.TapCar(1001);
        foreach (var id in new[] { 1002, 1003, 1004 })
        {
            world.TapCar(id);
            Offers.Take(world.Host);
        }
        Assert.Equal(new[] { 1001, 1002, 1003, 1004 }, world.Cars.ScheduleList.Select(p => p.GetPartID()));
        Assert.Equal(new[] { 0, 1, 2, 3 }, world.Cars.ScheduleList.Select(p => p.ScheduleID));

        world.TapCar(1005);
        Assert.True(MsgTipWindow.Instance!.hasOpen);
        Assert.Equal("Queue Max", MsgTipWindow.Instance!.txtTitle!.Value);
        Assert.DoesNotContain(world.Car(1005), world.Cars.ScheduleList);
        world.Host.RunFor(2.1f);
        Assert.False(MsgTipWindow.Instance!.hasOpen);

        // The rented slots close after 300 s; their parts stay queued in them.
        world.Host.RunFor(300f);
        // A slot can be locked and in use at once. Such a slot counts neither as empty nor as
        // available to rent, so both lookups return null and the queued part can't be overwritten.
        Assert.All(world.Cars.ScheduleInfoList.Skip(1), s => Assert.Equal((ScheduleState.Lock, true), (s.State, s.IsUse)));
        Assert.Equal(4, world.Cars.ScheduleList.Count);
        Assert.Null(world.Cars.GetEmptyScheduleInfo());
        Assert.Null(world.Cars.GetLockScheduleInfo());
    }

    /// <summary>
    /// Missing means the cost less what has landed and what is already on its way. The job goes to
    /// the material with the largest gap, and its size is the full load even when the gap is
    /// smaller.
    /// </summary>
    [Fact]
    public void Jobs_carry_a_full_load_of_the_material_that_misses_most_and_only_for_a_part_being_built()
    {
        using var world = new VehicleWorld();
        var part = world.Car(1001);
        // A part that is not being built answers with a default job and logs an error, so this
        // test does not end by checking for no errors.
        Assert.Equal(new BuildTaskData(), part.GetTask(10));
        Assert.Contains("Car Task Error 1001", world.Errors);

        world.TapCar(1001);
        for (int i = 0; i < 7; i++) part.AddCurrency(EnumCurrencyType.Metal, 1);
        var job = part.GetTask(10);
        // After 7 metal the gaps are 3 metal and 10 glass, so glass is chosen. That job closes the
        // glass gap and leaves metal for the next call.
        Assert.Equal(new BuildTaskData { BuildIndex = 1001, CurrencyType = EnumCurrencyType.Glass, BuildCount = 10, TaskType = WorkerTaskType.BuildCar }, job);
        // Three metal missing still gives a full load; the units beyond the cost are dropped on delivery.
        job = part.GetTask(10);
        Assert.Equal((EnumCurrencyType.Metal, 10), (job.CurrencyType, job.BuildCount));
        // Everything is now landed or under way, so no part is offered for new jobs although the
        // car still counts as being built.
        Assert.True(part.IsAllTaskComplete());
        Assert.Null(world.Cars.GetAnyBuildingCarPart());
        Assert.True(world.Cars.IsBuildingCar());
        for (int i = 0; i < 10; i++) part.AddCurrency(EnumCurrencyType.Metal, 1);
        // The count stops at the cost, 7 + 10 becoming 10, while the whole load is taken off the
        // units under way, leaving 0.
        Assert.Equal((10, 0), (part.BuildDataDic[EnumCurrencyType.Metal].BuildCount, part.BuildDataDic[EnumCurrencyType.Metal].TaskCount));
    }

    /// <summary>
    /// Both gaps start at 10, so metal wins the tie. It then stands at 6 against 10, which gives
    /// glass, and at 6 against 6, which gives metal again.
    /// </summary>
    [Fact]
    public void Two_materials_missing_alike_give_the_job_to_the_first_in_the_row()
    {
        using var world = new VehicleWorld();
        world.TapCar(1001);
        Assert.Equal(EnumCurrencyType.Metal, world.Car(1001).GetTask(4).CurrencyType);
        Assert.Equal(EnumCurrencyType.Glass, world.Car(1001).GetTask(4).CurrencyType);
        Assert.Equal(EnumCurrencyType.Metal, world.Car(1001).GetTask(4).CurrencyType);
    }

    /// <summary>
    /// The job starts with 4 metal, leaving 6 missing; topping up to a load of 10 takes those 6. A
    /// second try returns false because nothing can be added.
    /// </summary>
    [Fact]
    public void A_running_job_is_topped_up_with_what_is_left_up_to_the_load()
    {
        using var world = new VehicleWorld();
        world.TapCar(1001);
        var part = world.Car(1001);
        var task = new WorkerTask { BuildTaskData = part.GetTask(4) };
        Assert.True(part.GetSameTask(10, task));
        Assert.Equal(10, task.BuildTaskData.BuildCount);
        Assert.False(part.GetSameTask(10, task));
    }

    /// <summary>
    /// The boost completes the part without any delivery, and the finish message "91" comes before
    /// the one that names the task type and part.
    /// </summary>
    [Fact]
    public void The_reward_boost_finishes_the_part_being_built_and_says_so()
    {
        using var world = new VehicleWorld();
        world.TapCar(1001);
        var bus = new BusLog(SendType.RewardComplete, SendType.CarPartComplete);
        AdsWindow.OpenWindow(AdType.CompleteCarPart, null);
        Offers.Take(world.Host);
        Assert.Equal(BuildingState.BuildOver, world.Car(1001).State);
        Assert.Equal(new[] { "91", "49:BuildCar:1001" }, Texts(bus));
        Assert.Equal(1, FactoryFloor.LocalSave.GetInt(MyAdManager.REWARD_PLUS + AdType.CompleteCarPart, 0));
    }

    /// <summary>
    /// Each of the three parts weighs a third, however many units it costs. Five units are half of
    /// part 1002, so step 2 gives 1/3 + 1/6 = 0.5. Steps build on each other: row 3 also runs the
    /// work of rows 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f / 3)]
    [InlineData(2, 1f / 3 + 1f / 6)]
    [InlineData(3, 2f / 3)]
    public void Whole_car_progress_counts_finished_parts_and_the_share_of_the_part_being_built(int step, float progress)
    {
        using var world = new VehicleWorld();
        if (step >= 1)
        {
            world.TapCar(1001);
            VehicleWorld.Haul(world.Car(1001));
            world.TapCar(1002);
        }
        if (step >= 2)
            for (int i = 0; i < 5; i++) world.Car(1002).AddCurrency(EnumCurrencyType.Metal, 1);
        if (step >= 3) VehicleWorld.Haul(world.Car(1002));
        Assert.Equal(progress, world.Cars.GetBuildAllProgress(), 5);
    }
}
