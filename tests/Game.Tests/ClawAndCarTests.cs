/*
 * Plays production lines in a headless host and checks how claws carry pieces and how the two cars
 * of a line move between their build points. Most tests start a line, silence the machine with
 * Quiet, feed pieces by hand through Spawn, then run the clock and read the states, positions and
 * counters of claws and cars. Others call a car's AddPart or InstallIndex directly, which leaves
 * the claws out of the step under test. The restore tests write saved car values before the world
 * is created, because the cars read them while it starts. Machine, WorklineViewMgr and LocalSave
 * are reached through static members, so a test looks at the world it has just created.
 */
using System.Numerics;
using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>The claws' jobs on the clock and the assembly cars' cycle, restore and saved values.</summary>
public sealed class ClawAndCarTests
{
    /// <summary>
    /// The frame runs first so that whatever it queues is emptied afterwards. With the timer at the
    /// lowest float and the waiting queues cleared, the pieces a test meets are the ones it spawns
    /// itself.
    /// </summary>
    private static void Quiet(HeadlessHost host)
    {
        host.RunFrame();
        Machine.productMachineView!.currentTime = float.MinValue;
        foreach (var q in Machine.waitProductDataDic.Values) q.Clear();
    }

    /// <summary>
    /// Takes the piece's view from the end of UseCarPartList, so it relies on
    /// CreateWorklinePartView appending the new view there. The index is the place in the car that
    /// the piece is meant for, and a claw answers to it.
    /// </summary>
    private static WorklineCarPartView Spawn(WorklineView line, int index)
    {
        Machine.CreateWorklinePartView(new WaitProductPartData(line.WorklineID, index, line), Machine.GetCarPart(line.WorklineID, index));
        return Machine.UseCarPartList[^1];
    }

    [Fact]
    public void A_claw_fetches_its_piece_puts_it_on_the_car_and_returns_with_its_events_in_order()
    {
        // One claw and one piece go through a whole job. Eight seconds must cover it, since the
        // trail has to end in the state it began with.
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        var claw = line.waitPowList[0];
        var car = line.EquipCarList[0];
        var events = new List<(string Name, float At, float PartX)>();
        var part = Spawn(line, 0);
        // The piece's x is sampled when the event fires, because by the end of the run the piece
        // has lost its object and its place at the grip could no longer be checked.
        claw.animCallBack!.animCallBackEvent += e => events.Add((e, Time.TimeSinceStart, part.movePos.X));
        var trail = Trail(w.Host, claw, 8f);
        Assert.Equal(new[] { PowState.WaitToCatch, PowState.MoveToCatch, PowState.Catch, PowState.MoveToEquip, PowState.MoveBack, PowState.MoveToIdle, PowState.WaitToCatch }, trail);
        Assert.Equal(new[] { "Catch", "CatchComplete", "Put", "PutComplete" }, events.Select(e => e.Name));
        // The grip comes before the piece has ridden past the line.
        Assert.True(events[0].PartX < line.Trans.Position.X, $"caught at x {events[0].PartX}");
        // Both counters must have moved from 0 to 1: PartIndex counts pieces installed, while
        // currentCatchPartIndex is the next index a claw may be sent for.
        Assert.Equal((1, true), (car.PartIndex, car.partList[0].SceneObject.ActiveSelf));
        Assert.Equal(1, car.currentCatchPartIndex);
        Assert.Null(part.ItemGO);
        Assert.Equal(powSlot0(line), claw.Trans.Position);
        Assert.Empty(w.Game.Errors);

        static Vector3 powSlot0(WorklineView l) => l.powPointsList[0];
    }

    /// <summary>
    /// A claw leaves only when three things agree: it heads the queue, it is in WaitToCatch, and
    /// the piece's index is the one a car expects. The test breaks the index first, then the state,
    /// and then lets both hold.
    /// </summary>
    [Fact]
    public void Dispatch_sends_the_head_claw_only_for_the_index_a_car_expects_and_moves_the_queue_up()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        // Two boosts bring the queue to three claws, so there are still two left to move up after
        // the head has gone.
        w[1].AddBoostLevel();
        w[1].AddBoostLevel();
        var (a, b, c) = (line.waitPowList[0], line.waitPowList[1], line.waitPowList[2]);
        // The car is empty and expects index 0, so a piece for index 5 is refused and the queue
        // stays as it was.
        Assert.False(line.MoveToCatch(Spawn(line, 5)));
        // No claw waits to catch while the head is still moving up.
        a.PowState = PowState.MoveToIdle;
        Assert.False(line.MoveToCatch(Spawn(line, 0)));
        a.PowState = PowState.WaitToCatch;
        Assert.True(line.MoveToCatch(Spawn(line, 0)));
        // A claw that has left the queue has no slot, which TargetIndex shows as -1. The others
        // are renumbered from 0 in the same call and start moving at once.
        Assert.Equal((PowState.MoveToCatch, -1), (a.PowState, a.TargetIndex));
        Assert.Equal(new[] { b, c }, line.waitPowList);
        Assert.Equal(new[] { (0, PowState.MoveToIdle), (1, PowState.MoveToIdle) }, line.waitPowList.Select(p => (p.TargetIndex, p.PowState)));
        w.Host.RunFor(0.2f);
        // After the move up only the new head becomes ready to catch. The claw behind it rests in
        // Idle, one unit back in z.
        Assert.Equal(new[] { PowState.WaitToCatch, PowState.Idle }, line.waitPowList.Select(p => p.PowState));
        Assert.Equal(line.powPointsList[0].Z, b.Trans.Position.Z, 4);
        Assert.Equal(line.powPointsList[0].Z - 1, c.Trans.Position.Z, 4);
    }

    /// <summary>
    /// The marker counts anywhere in the name, as x08_y shows, but its underscore is part of it:
    /// Part06 has the digits without one and gets the plain clip, and so does 0_6_, where the
    /// digits are split.
    /// </summary>
    public static TheoryData<string, string> PutCases => new()
    {
        { "06_Hood", "Put2" }, { "07_Roof", "Put2" }, { "x08_y", "Put2" }, { "SideL", "Put" }, { "Part06", "Put" }, { "0_6_", "Put" },
    };

    [Theory]
    [MemberData(nameof(PutCases))]
    public void Pieces_named_with_06_07_or_08_are_put_from_above(string piece, string clip)
    {
        using var w = Running();
        var claw = View(1).waitPowList[0];
        claw.MovePart(new SceneObject(piece).Transform);
        w.Host.RunFor(0.35f);
        Assert.Equal(clip, claw.animator!.State!.Name);
    }

    [Fact]
    public void A_claw_holds_its_piece_while_its_car_waits_for_point_2_then_follows_and_puts_it_there()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        w[1].AddBoostLevel();
        var car = line.EquipCarList[0];
        // Index of the switch piece. Installing it brings the count to part2Count, so with a count
        // of 13 this is index 12. Both counters are set to it so that the car accepts this piece
        // next, for the catch and for the put.
        var k = car.part2Count - 1;
        car.PartIndex = k;
        car.currentCatchPartIndex = k;
        // Point 2 is taken for now.
        var blocker = line.EquipCarList[1];
        line.equipCarPoint2 = blocker;
        var first = Spawn(line, k);
        // Far enough behind that the second claw reaches the car after the first piece has made it switch.
        w.Host.RunFor(2f);
        // This piece belongs to the car's place at point 2, yet its claw sets out while the car is
        // still held at point 1.
        Spawn(line, k + 1);
        var second = line.powViewList[1];
        Assert.True(w.Host.RunUntil(() => car.State == EquipCarState.WaitToPoint2, 600));
        // Three more seconds show that the claw really waits: it still holds the piece and the
        // car's count has not moved.
        w.Host.RunFor(3f);
        Assert.Equal((EquipCarState.WaitToPoint2, PowState.MoveToEquip), (car.State, second.PowState));
        Assert.NotNull(second.CarPartView);
        Assert.Equal(k + 1, car.PartIndex);
        // Level with the piece's place at point 1: the claw must not put it there once the car starts to drive.
        Assert.Equal(car.partList[k + 1].Position.Z, second.Trans.Position.Z, 4);
        line.equipCarPoint2 = null;
        // The count reaches k + 2 only when the second piece has been put, so this also waits out
        // the car's drive and the claw following it.
        Assert.True(w.Host.RunUntil(() => car.PartIndex == k + 2, 600));
        Assert.Equal(EquipCarState.Point2, car.State);
        Assert.Equal(line.CarPoint2!.Position.Z, car.Trans.Position.Z, 4);
        // The target is read after the drive, as the piece's place moves with the car.
        var target = car.partList[k + 1].Position.Z;
        Assert.True(MathF.Abs(second.Trans.Position.Z - target) <= PowView.AimTolerance, $"claw at z {second.Trans.Position.Z}, its piece's place at {target}");
        Assert.Null(first.ItemGO);
        Assert.Empty(w.Game.Errors);
    }

    /// <summary>
    /// Each expected count is 60 percent of the pieces plus one: 10 pieces give 6 + 1 = 7, and 25
    /// give 15 + 1 = 16.
    /// </summary>
    public static TheoryData<int, int> SwitchCases => new() { { 5, 4 }, { 10, 7 }, { 15, 10 }, { 20, 13 }, { 25, 16 }, { 30, 19 } };

    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void A_car_switches_to_point_2_after_about_60_percent_of_its_pieces(int pieces, int switchAt)
    {
        using var w = Running();
        var car = new WorklineEquipCarView(1, 0, Model(pieces), View(1));
        Assert.Equal((pieces, switchAt), (car.GetMaxCount(), car.part2Count));
    }

    [Fact]
    public void A_10_piece_car_switches_after_its_7th_piece_finishes_at_point_2_and_falls_back_empty()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        var cars = SwapCars(line, 10);
        var (a, b) = (cars[0], cars[1]);
        // Pieces are put by name with the (Clone) ending, the form under which the car looks them
        // up. Six of them, P0 to P5, leave the car one short of its switch count of 7.
        for (int i = 0; i < 6; i++) a.AddPart($"P{i}(Clone)");
        Assert.Equal((EquipCarState.Point1, 6), (a.State, a.PartIndex));
        a.AddPart("P6(Clone)");
        // No arm works the switch piece, so the car drives on at once.
        Assert.Equal(EquipCarState.Point2, a.State);
        Assert.True(line.showConveyor);
        Assert.Same(a, line.equipCarPoint2);
        // Point 1 is given up as soon as the car sets off, and by the end of the drive the second
        // car has taken it.
        Assert.Null(line.equipCarPoint1);
        w.Host.RunFor(1.1f);
        Assert.False(line.showConveyor);
        Assert.Equal(line.CarPoint2!.Position.Z, a.Trans.Position.Z, 4);
        Assert.Equal(EquipCarState.Point1, b.State);
        Assert.Same(b, line.equipCarPoint1);
        a.AddPart("P7(Clone)");
        a.AddPart("P8(Clone)");
        Assert.Equal((EquipCarState.Point2, 9), (a.State, a.PartIndex));
        // The tenth piece completes the car. In the same call it is emptied, returned to point 1,
        // made to wait, and its point 2 is released.
        a.AddPart("P9(Clone)");
        Assert.Equal((EquipCarState.WaitToPoint1, 0, 0), (a.State, a.PartIndex, a.currentCatchPartIndex));
        Assert.DoesNotContain(a.partList, p => p.SceneObject.ActiveSelf);
        Assert.Equal(line.CarPoint1!.Position.Z, a.Trans.Position.Z, 4);
        Assert.Null(line.equipCarPoint2);
        // The saved values must follow the reset, or a restart would bring the finished car back.
        // The keys end in the line number and the car number.
        Assert.Equal((int)EquipCarState.WaitToPoint1, LocalSave.GetInt("WORKLINE_EQUIP_STATE_1_0", -1));
        Assert.Equal(0, LocalSave.GetInt("WORKLINE_PART_KEY_1_0", -1));
        // A put the car does not know changes nothing.
        a.AddPart("Elsewhere(Clone)");
        Assert.Equal(0, a.PartIndex);
    }

    [Fact]
    public void A_claw_with_a_piece_the_car_lacks_logs_puts_the_copy_back_goes_home_and_the_car_gets_its_own_piece()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        var car = line.EquipCarList[0];
        var name = car.partList[0].SceneObject.Name + "(Clone)";
        // The piece is dropped from the lookup by name but stays in partList, so the claw's put
        // fails while the car can still show the piece by its index.
        car.partDic.Remove(name);
        var claw = line.waitPowList[0];
        var part = Spawn(line, 0);
        // The claw also begins in WaitToCatch, so the way back is awaited first. Otherwise the
        // second wait could be met before the job had started.
        Assert.True(w.Host.RunUntil(() => claw.PowState == PowState.MoveBack, 600));
        Assert.True(w.Host.RunUntil(() => claw.PowState == PowState.WaitToCatch, 600));
        Assert.Contains("equipCarPart is null : " + name, w.Game.Errors);
        Assert.Null(part.ItemGO);
        Assert.Equal((1, true), (car.PartIndex, car.partList[0].SceneObject.ActiveSelf));
        // The same gap is reported when the car is checked against the machine's template car.
        car.CheckPieces(Machine.ProductCarPartDic[1]);
        Assert.Contains($"line 1 car 0 has no piece {car.partList[0].SceneObject.Name}", w.Game.Errors);
    }

    [Fact]
    public void A_car_saved_waiting_for_point_2_stays_at_point_1_until_point_2_is_free()
    {
        using var w = new LineWorld(before: () => SaveRunning(1, 1, (EquipCarState.WaitToPoint2, 11), (EquipCarState.Point2, 15)));
        var line = View(1);
        var (a, b) = (line.EquipCarList[0], line.EquipCarList[1]);
        Assert.Equal(line.CarPoint1!.Position.Z, a.Trans.Position.Z, 4);
        Assert.Same(a, line.equipCarPoint1);
        Assert.Same(b, line.equipCarPoint2);
        w.Host.RunFor(3f);
        Assert.Equal(EquipCarState.WaitToPoint2, a.State);
        Assert.Equal(line.CarPoint1.Position.Z, a.Trans.Position.Z, 4);
        // The other car finishes: point 2 is free and the waiting car drives there.
        while (b.State == EquipCarState.Point2) b.InstallIndex(b.PartIndex);
        w.Host.RunFor(1f);
        Assert.Equal(EquipCarState.Point2, a.State);
        Assert.Same(a, line.equipCarPoint2);
        Assert.Equal(line.CarPoint2!.Position.Z, a.Trans.Position.Z, 4);
        Assert.Equal(11, a.partList.Count(p => p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_car_saved_at_point_1_past_its_switch_count_switches_at_its_next_piece()
    {
        using var w = new LineWorld(before: () => SaveRunning(1, 1, (EquipCarState.Point1, 0), (EquipCarState.WaitToPoint1, 0)));
        var car = View(1).EquipCarList[0];
        // Two past the switch count, so the count can never again equal part2Count on this car.
        // The switch must therefore also happen at counts above it.
        var past = car.part2Count + 2;
        // The next piece must not be the last one, or the car would finish instead of switching.
        Assert.True(past < car.GetMaxCount() - 1);
        car.PartIndex = past;
        car.InstallIndex(past);
        Assert.Equal(past + 1, car.PartIndex);
        // Time for an arm's job on the switch piece (a clip and its follow-up) and the drive.
        w.Host.RunFor(4.5f);
        Assert.Equal(EquipCarState.Point2, car.State);
        Assert.Equal(View(1).CarPoint2!.Position.Z, car.Trans.Position.Z, 4);
        Assert.Empty(w.Game.Errors);
    }

    /// <summary>
    /// An unknown state falls back by car: car 0 to Point1, car 1 to WaitToPoint1. A piece count is
    /// pulled into the range from 0 to the last index, so 999 still leaves one piece to install.
    /// The last row is in range and must pass without a warning.
    /// </summary>
    public static TheoryData<int, int, int, EquipCarState, string, int> SavedCases => new()
    {
        // car, saved state, saved pieces: what the car starts with (pieces -1 means its last index).
        { 0, 0, 3, EquipCarState.Point1, "state", 3 },
        { 1, 9, 3, EquipCarState.WaitToPoint1, "state", 3 },
        { 0, (int)EquipCarState.Point2, -4, EquipCarState.Point2, "pieces", 0 },
        { 1, (int)EquipCarState.Point1, 999, EquipCarState.Point1, "pieces", -1 },
        { 0, (int)EquipCarState.Point1, 12, EquipCarState.Point1, "", 12 },
    };

    [Theory]
    [MemberData(nameof(SavedCases))]
    public void Saved_car_values_out_of_range_fall_back_with_one_warning_each(int carNo, int state, int pieces, EquipCarState expected, string warned, int expectedPieces)
    {
        using var w = new LineWorld(before: () =>
        {
            SaveRunning(1, 1, (EquipCarState.Point1, 0), (EquipCarState.WaitToPoint1, 0));
            // Written after SaveRunning so that it replaces the values of the car under test,
            // while the other car keeps valid ones.
            SaveCar(1, carNo, state, pieces);
        });
        var car = View(1).EquipCarList[carNo];
        var last = car.GetMaxCount() - 1;
        Assert.Equal((expected, expectedPieces < 0 ? last : expectedPieces), (car.State, car.PartIndex));
        var warnings = w.Warnings.Where(m => m.StartsWith($"line 1 car {carNo}", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned == "" ? 0 : 1, warnings.Count);
        if (warned == "state") Assert.Contains("state", warnings[0]);
        if (warned == "pieces") Assert.Contains("piece count", warnings[0]);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void The_line_cars_know_every_piece_of_the_machines_template_car()
    {
        using var w = Running(8);
        foreach (var line in WorklineViewMgr.Instance.worklineViewDic.Values)
        {
            var template = Machine.ProductCarPartDic[line.WorklineID];
            var car = line.EquipCarList[0];
            // Order matters as well as names, since pieces are installed by index.
            Assert.Equal(template.partList.Select(p => p.SceneObject.Name + "(Clone)"), car.partList.Select(p => p.SceneObject.Name + "(Clone)"));
            // Equal counts prove that no two pieces of a car share a name, which would leave one
            // of them out of the lookup.
            Assert.Equal(car.partList.Count, car.partDic.Count);
            Assert.Contains(car.partList, p => p.SceneObject.Tag == "CarWheelR");
            Assert.Contains(car.partList, p => p.SceneObject.Name.StartsWith("08_", StringComparison.Ordinal));
        }
        Assert.Empty(w.Game.Errors);
    }
}
