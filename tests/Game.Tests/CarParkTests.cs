/*
 * Runs the car park against a whole simulated game: a finished car leaves the reveal, drives to a
 * slot and is remembered in local saves under its slot's key. Most tests start from FinishedCar,
 * press Next through GameOverWindow, then step the host's clock and check CarViewMgr for the
 * moving car, ParkViewMgr for the slots and a BusLog for the camera messages. The managers are
 * reached through shared Instance properties, so each test builds its own world first and disposes
 * it at the end. The last test replaces the shortcuts with the crew's own work.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The car park: the slot choice, the restore after a restart, the drive and its aborts.</summary>
public sealed class CarParkTests
{
    private static readonly SendType[] CameraMessages = { SendType.FollowCarCamera, SendType.MoveBackCamera, SendType.ShowWorklineTeach };

    /// <summary>
    /// Heading in whole degrees, found by turning the forward axis by the car's rotation: 0 faces
    /// +Z, 90 faces +X and -90 faces -X. Rounding lets the tests compare with plain numbers.
    /// </summary>
    private static float YawOf(SceneObject car)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation);
        return MathF.Round(MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI);
    }

    /// <summary>A finished car whose reveal is open, waiting for Next.</summary>
    private static VehicleWorld FinishedCar(bool allLines = false, string? dataDir = null)
    {
        // Passing a data directory lets a later world read the same saves, which the restart test
        // relies on.
        var world = CarSiteTests.Site(dataDir);
        // With the line count at its maximum, the end of the drive takes the branch that sends the
        // camera back instead of teaching a new line.
        if (allLines) WorklineMgr.Instance.CurrentUnlockID = WorklineMgr.MAX_LINE_COUNT;
        CarSiteTests.FinishUpTo(world, 1009);
        world.Host.RunFor(1f);
        Assert.True(GameOverWindow.Instance!.hasOpen);
        return world;
    }

    /// <summary>
    /// Slots are handed out from index 7 down to 0. Once none is free, a random one is emptied and
    /// handed out again.
    /// </summary>
    [Fact]
    public void Slots_fill_from_the_last_free_one_and_a_full_park_gives_up_a_random_slot()
    {
        using var world = CarSiteTests.Site();
        var park = ParkViewMgr.Instance;
        Assert.Equal(8, park.viewList.Count);
        var taken = new List<int>();
        for (int level = 1; level <= 8; level++)
        {
            var slot = park.GetPosView()!;
            // SetData is what occupies the slot and writes the level under its key; GetPosView
            // alone only picks one, so the loop must fill each slot before asking for the next.
            slot.SetData(ObjectPool.Instance.Get("CarPark", "carPark" + level, false)!, level);
            taken.Add(slot.index);
            Assert.Equal(level, LocalSave.GetInt("PARK_POS_KEY_" + slot.index, -1));
        }
        Assert.Equal(new[] { 7, 6, 5, 4, 3, 2, 1, 0 }, taken);

        // Reseeding makes the pick predictable: a separate generator with the same seed and range
        // gives the same first draw. An extra draw inside GetPosView before the pick would break
        // this.
        world.Game.World.Random.Reseed(42);
        var expected = new Random(42).Next(0, 8);
        var old = park.viewList[expected].CarGO!;
        var recycled = park.GetPosView()!;
        Assert.Equal(expected, recycled.index);
        // The slot comes back already emptied: its saved level is -1, its old car is inactive and
        // the reference to it is gone. A restart at this point would therefore not restore the old
        // car.
        Assert.Equal((ItemState.None, -1), (recycled.State, LocalSave.GetInt("PARK_POS_KEY_" + expected, 0)));
        Assert.False(old.ActiveSelf);
        Assert.Null(recycled.CarGO);
        recycled.SetData(ObjectPool.Instance.Get("CarPark", "carPark1", false)!, 9);
        Assert.Equal(9, LocalSave.GetInt("PARK_POS_KEY_" + expected, 0));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The saved level picks one of eight models in rotation: 8 gives carPark8, 9 wraps to carPark1
    /// and 16 gives carPark8 again. Zero and -1 both mean an empty slot. The heading depends on z,
    /// with 9 itself on the 90 degree side and 8.99 on the other.
    /// </summary>
    [Theory]
    [InlineData(9f, 8, "carPark8", 90f)]
    [InlineData(8.99f, 9, "carPark1", -90f)]
    [InlineData(4.6f, 16, "carPark8", -90f)]
    [InlineData(9.2f, 0, null, 0f)]
    [InlineData(9.2f, -1, null, 0f)]
    public void A_saved_slot_comes_back_with_its_model_facing_away_from_the_middle_row(float z, int saved, string? model, float yaw)
    {
        using var world = CarSiteTests.Site();
        LocalSave.SetInt("PARK_POS_KEY_20", saved);
        var go = new SceneObject("Slot");
        go.Transform.Position = new Vector3(3f, 0f, z);
        var slot = new ParkPosView(go, 20);
        Assert.Equal(model == null ? ItemState.None : ItemState.Use, slot.State);
        Assert.Equal(model == null ? null : model + "(Clone)", slot.CarGO?.Name);
        // The empty rows end here, as there is no car whose position or heading could be compared.
        if (slot.CarGO == null) return;
        Assert.Equal(go.Transform.Position, slot.CarGO.Transform.Position);
        Assert.Equal(yaw, YawOf(slot.CarGO));
        // A restored car gets no wheels to spin, unlike one that drives in, whose slot lists four.
        Assert.Empty(slot.tireList);
    }

    /// <summary>
    /// The rows cover the three endings of a drive. With lines left to unlock, the tutorial
    /// advances one step and its message is sent, unless the airplane tip is set, which drops the
    /// message but keeps the step. With all lines unlocked the camera is sent back and the tutorial
    /// stays put.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { SendType.FollowCarCamera, SendType.ShowWorklineTeach }, 1)]
    [InlineData(false, true, new[] { SendType.FollowCarCamera }, 1)]
    [InlineData(true, false, new[] { SendType.FollowCarCamera, SendType.MoveBackCamera }, 0)]
    public void Next_drives_the_car_six_seconds_along_x_and_one_onto_its_slot_then_hands_the_camera_on(
        bool allLines, bool airplaneTip, SendType[] messages, int tutorialStep)
    {
        using var world = FinishedCar(allLines);
        AirPlaneViewMgr.Instance.IsTipAirplane = airplaneTip;
        var teach = TeachMgr.Instance.TeachLevel;
        // Listening starts after the car is finished, so camera messages from building it can't
        // enter the expected list.
        var bus = new BusLog(CameraMessages);
        var mgr = CarViewMgr.Instance;
        var site = mgr.CarView!.Trans.Position;

        GameOverWindow.Instance!.OnBtnClose();
        var car = mgr.MoveCarGO!;
        Assert.Equal("carPark1(Clone)", car.Name);
        // The camera is told before the car has moved at all.
        Assert.Equal(new[] { SendType.FollowCarCamera }, bus.Types);
        Assert.Equal(site, car.Transform.Position);
        Assert.False(mgr.CarView.ItemGO.ActiveSelf);
        var slot = ParkViewMgr.Instance.viewList[7];
        // The slot is already in use and holds level 1 while the car still stands at the site.
        // That early claim is what lets a restart in mid-drive find the car parked.
        Assert.Equal((ItemState.Use, 1, 4), (slot.State, slot.SaveCarIndex, slot.tireList.Count));

        var wheel = slot.tireList[0].Transform;
        var still = wheel.LocalRotation;
        world.Host.RunFor(3f);
        // Three of the six seconds bring the car to the halfway point, so the first leg runs at an
        // even speed. Z must not change until the second leg.
        Assert.Equal(site.X + (slot.Trans.Position.X - site.X) / 2, car.Transform.Position.X, 1);
        Assert.Equal(site.Z, car.Transform.Position.Z);
        Assert.All(slot.tireList, w => Assert.True(w.IsRotate));
        Assert.NotEqual(still, wheel.LocalRotation);

        world.Host.RunFor(3.05f);
        Assert.Equal(slot.Trans.Position.X, car.Transform.Position.X, 3);
        // About 6.4 seconds in, the car already faces 90 degrees but is still on its second leg,
        // so MoveCarGO is not yet cleared.
        world.Host.RunFor(0.35f);
        Assert.Equal(90f, YawOf(car));
        Assert.NotNull(mgr.MoveCarGO);

        // This passes the seven second mark, where the car sits exactly on the slot and the wheels
        // stop. The further half second below proves that they stay still.
        world.Host.RunFor(0.7f);
        Assert.Null(mgr.MoveCarGO);
        Assert.Equal(slot.Trans.Position, car.Transform.Position);
        Assert.All(slot.tireList, w => Assert.False(w.IsRotate));
        var parked = wheel.LocalRotation;
        world.Host.RunFor(0.5f);
        Assert.Equal(parked, wheel.LocalRotation);
        Assert.Equal(messages, bus.Types);
        if (allLines) Assert.Equal(AssemblyType.Car, bus.Messages[1].Payload[0]);
        Assert.Equal(teach + tutorialStep, TeachMgr.Instance.TeachLevel);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Each row breaks the drive at another point: no slot to drive to, a null passed to the first
    /// leg, or a null passed to the second. The first leg gives up without an error; the other two
    /// log one.
    /// </summary>
    [Theory]
    [InlineData("no slot", "CarPark has no slot!")]
    [InlineData("first leg", null)]
    [InlineData("second leg", "movePark is null!")]
    public void A_drive_that_cannot_go_on_sends_the_camera_home_and_stops_following(string where, string? error)
    {
        using var world = FinishedCar();
        var bus = new BusLog(CameraMessages);
        var mgr = CarViewMgr.Instance;
        // The list has to be emptied before Next is pressed, because the slot is chosen during
        // that call. The other two rows need the drive to have started and so act after it.
        if (where == "no slot") ParkViewMgr.Instance.viewList.Clear();
        GameOverWindow.Instance!.OnBtnClose();
        if (where == "first leg") mgr.MoveCarToParking(null);
        if (where == "second leg") mgr.CarPark(null);

        Assert.Null(mgr.MoveCarGO);
        Assert.False(mgr.isMoveCar);
        // A completed drive in this world would end with ShowWorklineTeach, so MoveBackCamera here
        // comes from the abort.
        Assert.Equal(SendType.MoveBackCamera, bus.Types.Last());
        Assert.Equal(AssemblyType.Car, bus.Messages.Last().Payload[0]);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, world.Errors);
        world.Host.RunFor(1.5f);
        Assert.True(CameraMgr.Instance.isBack);
        Assert.False(CameraMgr.Instance.isFollorCar);
        // The next car's reveal is not kept waiting.
        Assert.Equal(2, world.Cars.CarLevelKey);
        Assert.False(mgr.CarView!.ItemGO.ActiveSelf);
    }

    /// <summary>
    /// The first world is disposed three seconds into the drive, and a second one starts from the
    /// same directory. The slot and the raised level must both have been saved by then, so the car
    /// appears parked and the drive is not resumed.
    /// </summary>
    [Fact]
    public void A_restart_during_the_drive_finds_the_car_in_its_slot_and_the_next_car_on_the_next_model()
    {
        using var dir = new DataDir();
        using (var world = FinishedCar(dataDir: dir.Path))
        {
            GameOverWindow.Instance!.OnBtnClose();
            world.Host.RunFor(3f);
            Assert.NotNull(CarViewMgr.Instance.MoveCarGO);
        }
        using var again = CarSiteTests.Site(dir.Path);
        again.StartPlay();
        again.Host.RunFor(1f);
        var slot = ParkViewMgr.Instance.viewList[7];
        Assert.Equal((ItemState.Use, 1, "carPark1(Clone)"), (slot.State, slot.SaveCarIndex, slot.CarGO?.Name));
        Assert.Equal(slot.Trans.Position, slot.CarGO!.Transform.Position);
        Assert.Equal(90f, YawOf(slot.CarGO));
        Assert.Single(ParkViewMgr.Instance.viewList, v => v.State == ItemState.Use);
        Assert.Equal(2, again.Cars.CarLevelKey);
        Assert.Null(CarViewMgr.Instance.MoveCarGO);
        Assert.Null(CarViewMgr.Instance.CarView);
        Assert.False(GameOverWindow.Instance!.hasOpen);
        Assert.True(CameraMgr.Instance.isBack);

        // No car view exists until a part is started; the first tap creates it with the model for
        // level 2.
        again.TapCar(1001);
        Assert.Equal("Car2(Clone)", CarViewMgr.Instance.CarView!.ItemGO.Name);
        Assert.Empty(again.Errors);
    }

    /// <summary>
    /// Two taps come back to back and a third 0.1 seconds later, yet each parking message is sent
    /// once, one slot is used and the level rises by one.
    /// </summary>
    [Fact]
    public void Tapping_Next_again_while_the_reveal_closes_parks_one_car()
    {
        using var world = FinishedCar();
        var bus = new BusLog(SendType.TryMoveCarToPark, SendType.MoveCarToParking);
        var next = GameOverWindow.Instance!.btnClose!.SceneObject;
        BuildWidgetTests.Tap(world.Host, next);
        BuildWidgetTests.Tap(world.Host, next);
        world.Host.RunFor(0.1f);
        BuildWidgetTests.Tap(world.Host, next);

        Assert.Equal(new[] { SendType.MoveCarToParking, SendType.TryMoveCarToPark }, bus.Types);
        Assert.Equal(2, world.Cars.CarLevelKey);
        Assert.Single(ParkViewMgr.Instance.viewList, v => v.State == ItemState.Use);
        Assert.Empty(world.Errors);
    }

    /// <summary>End to end: the crew alone hauls every part of a car from the depots through the machines, the reveal's Next parks it.</summary>
    [Fact]
    public void The_crew_alone_builds_a_car_and_Next_parks_it()
    {
        // Booting is held back so that the facilities can be saved as built and stocked before the
        // game loads them.
        using var game = new GameBoot(boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
        {
            FacilityWorld.Save(id, 1, BuildingState.BuildOver);
            LocalSave.SetInt(FacilityData.FACILITY_RES_POINT_COUNT + "_" + id, 40);
        }
        // Three small parts; the window needs glass panels from the cutter, the others raw metal and glass.
        game.Start(afterSetup: w => w.Resources.RegisterValue("refdata/carpart", new TextAsset("carpart", VehicleWorld.CarTable)));
        var host = game.Host;
        var cars = CarMgr.Instance;
        var crew = WorkerMgr.Instance.itemViewList;
        Assert.Equal(2, crew.Count);
        // How far from the car's stand point each loaded walk to hand a car load over ends.
        var handOvers = new List<float>();
        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            Menus.Open<CarWindow>(host);
            Menus.TapRow(host, CarWindow.Instance!, id);
            var part = cars.GetCarPartDataByID(id)!;
            Assert.Equal(BuildingState.Building, part.State);
            var was = crew.Select(w => w.State).ToArray();
            // The walk is caught on the frame it begins, by comparing each worker's state with the
            // one from the frame before. A part that takes more than 18,000 frames fails the test
            // instead of hanging it.
            for (int frame = 0; part.State != BuildingState.BuildOver; frame++)
            {
                Assert.True(frame < 60 * 300, $"the crew did not finish part {id}: {part.GetProgress():0.00}");
                host.RunFrame();
                for (int i = 0; i < crew.Count; i++)
                {
                    var w = crew[i];
                    // Counts only loaded walks that end in a hand-over to the car. The currency
                    // comparison leaves out walks with a material other than the one the part
                    // asked for.
                    if (w.State == WorkerState.Walk && was[i] != WorkerState.Walk && w.NextState == WorkerState.Submit
                        && w.taskData.WorkerTaskType == WorkerTaskType.BuildCar && w.Task?.HasTargetCurrency() == true
                        && w.Task.targetCurrencyType == w.Task.BuildTaskData.CurrencyType)
                        handOvers.Add(Vector3.Distance(w.targetPos with { Y = 0 }, CarView.StandPos with { Y = 0 }));
                    was[i] = w.State;
                }
            }
        }
        // Needed because the check on all distances would also pass on an empty list.
        Assert.NotEmpty(handOvers);
        Assert.All(handOvers, d => Assert.InRange(d, 0f, 1f));
        Assert.True(host.RunUntil(() => GameOverWindow.Instance?.hasOpen == true, 600), "no reveal");
        Assert.Equal(1, cars.CarLevelKey);
        Dialogs.Press(host, GameOverWindow.Instance!, GameOverWindow.Instance!.btnClose!.SceneObject);
        Assert.NotNull(CarViewMgr.Instance.MoveCarGO);
        Assert.True(host.RunUntil(() => CarViewMgr.Instance.MoveCarGO == null, 60 * 30), "the car never reached its slot");
        Assert.Equal((ItemState.Use, 1), (ParkViewMgr.Instance.viewList[7].State, ParkViewMgr.Instance.viewList[7].SaveCarIndex));
        Assert.Equal(2, cars.CarLevelKey);
        Assert.All(new[] { 1001, 1002, 1003 }, id => Assert.Equal(BuildingState.Lock, cars.GetCarPartDataByID(id)!.State));
        // Parking the car must leave no task behind: the workers return to idle and the shared
        // task list drains.
        Assert.True(host.RunUntil(() => WorkerMgr.Instance.itemViewList.All(w => w.State == WorkerState.Idle), 60 * 60), "the crew did not go home");
        Assert.Empty(WorkerMgr.Instance.UsePersonTaskList);
        Assert.Empty(game.Errors);
    }
}
