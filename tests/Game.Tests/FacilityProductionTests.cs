/*
 * Tests how facilities turn input into output: timed cycles, the line work that runs without input
 * once a line is open, and points that hand stock to waiting workers. A test puts saved values in
 * place through the before callback of FacilityWorld, starts a cycle with AddCount and
 * TryPutRawMaterial, and then steps frames through the Host while reading counts, flags and
 * events. Game time and the unlocked line live in statics, so they are used after the world has
 * been built. StartProductEvent, EndProductEvent and EndLineProductEvent mark the stages of a
 * cycle.
 */
using FactoryFloor;

namespace Game.Tests;

public sealed class FacilityProductionTests
{
    // The press (1004): input metal, output metal pieces, CreateTime 4.
    private static FacilityWorld BuiltPress(int level = 1) =>
        new(before: () =>
        {
            // Saved before the world loads, since level and state are read from the save.
            FacilityWorld.Save(1003, level, BuildingState.BuildOver);
            FacilityWorld.Save(1004, level, BuildingState.BuildOver);
        });

    /// <summary>Frames until the condition holds, in seconds of game time.</summary>
    private static float SecondsUntil(FacilityWorld w, Func<bool> condition, int maxFrames = 2000)
    {
        // The clock need not start at zero, so a difference is taken. Running out of frames fails
        // the test instead of returning a time.
        var start = Engine.Time.TimeSinceStart;
        Assert.True(w.Host.RunUntil(condition, maxFrames));
        return Engine.Time.TimeSinceStart - start;
    }

    /// <summary>
    /// The speeds behind the rows are 1.0, 1.4 and 2.0, so level 6 takes 4 / (2 x 2.0) = 1 second.
    /// </summary>
    [Theory]
    // level, seconds of one cycle = CreateTime / (2 x speed)
    [InlineData(1, 2.0f)]
    [InlineData(3, 4f / (2 * 1.4f))]
    [InlineData(6, 1.0f)]
    public void A_cycle_lasts_its_time_over_twice_the_level_speed(int level, float seconds)
    {
        using var w = BuiltPress(level);
        var press = w[FacilityType.MetalPieceDevice];
        // A sixty-fourth is exact in binary, so the frame times add up without rounding and a
        // margin of two frames is enough below.
        w.Host.Step = 1f / 64;
        press.AddCount(1);
        Assert.True(press.TryPutRawMaterial(new TestWorker { State = WorkerState.WaitCreate }));
        Assert.True(press.IsProduction);
        var took = SecondsUntil(w, () => press.ProductCount == 1);
        Assert.InRange(took, seconds, seconds + 2 * w.Host.Step);
        Assert.Equal(0, press.ResCount);
        Assert.False(press.IsProduction);
    }

    [Fact]
    public void A_cycle_turns_one_input_into_one_output_and_line_work_follows_half_a_second_later()
    {
        using var w = BuiltPress();
        var press = w[FacilityType.MetalPieceDevice];
        int starts = 0, ends = 0, lineEnds = 0;
        press.StartProductEvent += () => starts++;
        press.EndProductEvent += () => ends++;
        press.EndLineProductEvent += () => lineEnds++;
        press.AddCount(1);
        press.TryPutRawMaterial(new TestWorker());
        // The first line opens while the cycle runs: the running cycle is left alone.
        WorklineMgr.Instance.CurrentUnlockID = 1;
        Assert.False(press.isLineProduct);
        SecondsUntil(w, () => ends == 1);
        Assert.Equal((1, 0), (press.ProductCount, press.ResCount));
        var wait = SecondsUntil(w, () => press.isLineProduct);
        // The lower bound proves that the pause is not skipped, the upper one leaves a few frames
        // of slack.
        Assert.InRange(wait, 0.5f, 0.55f);
        // StartProductEvent is raised for line work too: one start for the cycle and one for the
        // line.
        Assert.Equal(2, starts);
        // Line work uses no stock and adds nothing to the pile, and goes on by itself.
        SecondsUntil(w, () => lineEnds == 2);
        Assert.Equal((1, 0), (press.ProductCount, press.ResCount));
        Assert.True(press.isLineProduct);
    }

    [Fact]
    public void Three_units_run_three_cycles_back_to_back_then_the_machine_goes_idle()
    {
        using var w = BuiltPress();
        var press = w[FacilityType.MetalPieceDevice];
        var startTimes = new List<float>();
        press.StartProductEvent += () => startTimes.Add(Engine.Time.TimeSinceStart);
        press.AddCount(3);
        Assert.True(press.TryPutRawMaterial(new TestWorker()));
        SecondsUntil(w, () => press.ProductCount == 3);
        Assert.Equal(3, startTimes.Count);
        // The gap between two starts is the two-second cycle itself, so the half-second pause does
        // not come between cycles while input is left.
        Assert.InRange(startTimes[2] - startTimes[1], 1.95f, 2.05f);
        Assert.Equal(0, press.ResCount);
        // Longer than another full cycle, so a fourth one would show in the product count.
        w.Host.RunFor(3);
        Assert.Equal(3, press.ProductCount);
        Assert.False(press.IsProduction || press.isLineProduct);
    }

    [Fact]
    public void Input_during_line_work_waits_for_a_worker_to_start_the_next_cycle()
    {
        using var w = BuiltPress();
        var press = w[FacilityType.MetalPieceDevice];
        WorklineMgr.Instance.CurrentUnlockID = 1;
        // No frame has run: the idle press switches inside the assignment above.
        Assert.True(press.isLineProduct);
        var worker = new TestWorker { State = WorkerState.WaitCreate };
        press.AddCount(1);
        Assert.True(press.IsWaitProduction);
        // The waiting input does not let a worker interrupt line work, so the same call must be
        // made again later.
        Assert.False(press.TryPutRawMaterial(worker));
        var lineEnds = 0;
        press.EndLineProductEvent += () => lineEnds++;
        SecondsUntil(w, () => lineEnds == 1);
        // One second outlasts the half-second pause after which line work would resume. The unit
        // in stock keeps it from resuming.
        w.Host.RunFor(1);
        Assert.False(press.IsProduction || press.isLineProduct);
        Assert.Equal(1, press.ResCount);
        Assert.True(press.TryPutRawMaterial(worker));
        Assert.True(press.IsProduction);
        Assert.False(press.IsWaitProduction);
        // The worker is listed once although it asked twice.
        Assert.Equal(new WorkerView[] { worker }, press.workerViewList);
    }

    [Fact]
    public void The_first_line_sets_every_idle_machine_to_line_work_and_sites_wait_until_built()
    {
        using var w = new FacilityWorld(before: () =>
        {
            FacilityWorld.Save(1003, 1, BuildingState.BuildOver);
            FacilityWorld.Save(1004, 1, BuildingState.BuildOver);
            FacilityWorld.Save(1005, 0, BuildingState.Building);
        });
        WorklineMgr.Instance.CurrentUnlockID = 1;
        var machines = w.Mgr.FacilityDataList.Where(f => !f.IsPoint()).ToList();
        Assert.Equal(6, machines.Count);
        // The flag is set on unbuilt machines as well. What tells them apart is productionTime,
        // which stays at 0 until they are built.
        Assert.All(machines, m => Assert.True(m.isLineProduct));
        Assert.All(w.Mgr.FacilityDataList.Where(f => f.IsPoint()), p => Assert.False(p.isLineProduct));
        var press = w[FacilityType.MetalPieceDevice];
        var cutter = w[FacilityType.Glass3Device];
        w.Host.RunFor(1);
        // The timer advances by twice the speed: at level 1 one second adds about 2 of the
        // CreateTime of 4.
        Assert.True(press.productionTime > 1.5f);
        Assert.Equal(0f, cutter.productionTime);
        Assert.Equal(0f, w[FacilityType.Paint].productionTime);
        FacilityWorld.DeliverAll(cutter);
        // Just over the two seconds that the finishing phase takes after the last delivery.
        w.Host.RunFor(2.1f);
        Assert.Equal(1, cutter.Level);
        w.Host.RunFor(0.5f);
        Assert.True(cutter.productionTime > 0);
    }

    [Fact]
    public void A_point_cycle_serves_each_waiting_worker_once_and_uses_one_unit()
    {
        using var w = new FacilityWorld(before: () => LocalSave.SetInt("FACILITY_RES_POINT_COUNT_1000", 5));
        var yard = w[FacilityType.MetalPoint];
        var a = new TestWorker();
        var b = new TestWorker();
        var minus = 0;
        ((FacilityPointData)yard).ProductionMinusEvent += () => minus++;
        Assert.True(yard.TryPutRawMaterial(a));
        Assert.True(yard.IsProduction);
        // Busy: the second worker is not registered yet.
        Assert.False(yard.TryPutRawMaterial(b));
        Assert.True(yard.IsWaitProduction);
        // CreateTime 1 at level 0: 1 / (2 x 0.8) seconds.
        var took = SecondsUntil(w, () => a.Received == 1);
        Assert.InRange(took, 0.625f, 0.66f);
        Assert.Equal((4, 1), (yard.ResCount, minus));
        // Four units are left, yet the point stops after one cycle until it is asked again.
        Assert.False(yard.IsProduction);

        Assert.True(yard.TryPutRawMaterial(b));
        SecondsUntil(w, () => b.Received == 1);
        // The first worker is still registered, so the cycle started for the second serves both,
        // and the stock falls by one unit, from 4 to 3.
        Assert.Equal((2, 1), (a.Received, b.Received));
        Assert.Equal((3, 2), (yard.ResCount, minus));
        Assert.Equal(3, LocalSave.GetInt("FACILITY_RES_POINT_COUNT_1000", 0));

        // Nobody waiting for product at the end of a cycle: nobody served, nothing used, nobody dropped.
        a.State = b.State = WorkerState.Walk;
        // Started directly, because asking through a worker would not leave both of them walking.
        yard.StartProduction();
        w.Host.RunFor(1);
        Assert.Equal((2, 1), (a.Received, b.Received));
        // The event count rises from 2 to 3 while the stock stays at 3, so ProductionMinusEvent
        // marks the end of a cycle and not a used unit.
        Assert.Equal((3, 3), (yard.ResCount, minus));
        Assert.Equal(new WorkerView[] { a, b }, yard.workerViewList);
        yard.RemoveWorker(a);
        Assert.Equal(new WorkerView[] { b }, yard.workerViewList);
    }

    [Fact]
    public void A_point_timer_stands_still_while_the_point_is_empty()
    {
        using var w = new FacilityWorld(before: () => LocalSave.SetInt("FACILITY_RES_POINT_COUNT_1001", 1));
        var yard = (FacilityPointData)w[FacilityType.GlassPoint];
        var worker = new TestWorker();
        Assert.True(yard.TryPutRawMaterial(worker));
        // Empties the stock after the cycle has begun. The cycle stays open with its timer held at
        // 0.
        Send.SendMsg(SendType.ClearResources);
        w.Host.RunFor(2);
        Assert.True(yard.IsProduction);
        Assert.Equal(0f, yard.productionTime);
        Assert.Equal(0, worker.Received);
        // A truck load serves the waiting worker at once.
        yard.ResetCount(8);
        // No frame runs after the load: 8 units arrive and one goes to the worker, which leaves 7.
        Assert.Equal((1, 7), (worker.Received, yard.ResCount));
    }

    [Fact]
    public void A_locked_machine_takes_no_waiting_worker()
    {
        using var w = new FacilityWorld();
        var press = w[FacilityType.MetalPieceDevice];
        // With input in stock, the refusal below can only come from the lock.
        press.AddCount(2);
        Assert.False(press.TryPutRawMaterial(new TestWorker()));
        Assert.Empty(press.workerViewList);
        Assert.False(press.IsProduction || press.IsWaitProduction);
    }
}
