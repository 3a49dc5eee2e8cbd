/*
 * Checks truck deliveries from end to end by booting the game, setting the stock of the metal and
 * glass points and stepping frames until the truck manager reacts. A delivery runs through a 55
 * second countdown, one truck per point below capacity, the drive in, the unloading and the way
 * out, after which the truck is parked for reuse. The tests read TruckMgr.Instance and the point
 * data directly, so a game has to be booted first. The last group breaks a path, a view, a load or
 * a template and expects the delivery to end all the same.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class TruckTests
{
    private static TruckMgr Trucks => TruckMgr.Instance;

    private static FacilityPointData Point(FacilityType type) => (FacilityPointData)Floor.Data(type);

    /// <summary>
    /// The capacities are 54 metal and 33 glass, so Boot(54, 20) leaves the glass point as the one
    /// that needs a truck, and Boot(20, 20) calls for two.
    /// </summary>
    private static GameBoot Boot(int metal, int glass, Action<World>? afterSetup = null) =>
        Floor.Boot(() =>
        {
            Floor.Stock(Floor.MetalPoint, metal);
            Floor.Stock(Floor.GlassPoint, glass);
        }, afterSetup);

    /// <summary>Runs until the current delivery is over (bounded).</summary>
    private static void FinishDelivery(GameBoot game) =>
        Assert.True(game.Host.RunUntil(() => !Trucks.IsShowTruck, 60 * 60), "the delivery did not end");

    [Fact]
    public void With_both_points_full_no_countdown_runs_and_no_truck_comes_until_one_drops_below_capacity()
    {
        using var game = Boot(54, 33);
        var bus = new BusLog(SendType.RefrshTruckTime);
        // 70 seconds is well past the 55 second countdown, so a countdown running by mistake would
        // have sent a truck by now.
        game.Host.RunFor(70f);
        Assert.True(Trucks.IsFull);
        Assert.Empty(bus.Messages);
        Assert.Empty(Trucks.UseTruckList);
        Assert.Equal(0f, Trucks.curTime);

        // One unit below capacity is enough to start the countdown, and it starts from zero: the
        // 70 seconds spent full must not count towards the 55.
        Point(FacilityType.GlassPoint).ResCount = 32;
        game.Host.RunFrame();
        Assert.False(Trucks.IsFull);
        Assert.Single(bus.Messages);
        game.Host.RunFor(54f);
        Assert.Empty(Trucks.UseTruckList);
        game.Host.RunFor(1.1f);
        var truck = Assert.Single(Trucks.UseTruckList);
        Assert.Equal(FacilityType.GlassPoint, truck.FacilityType);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Only_the_glass_point_low_at_55_seconds_sends_one_glass_truck_that_unloads_and_leaves()
    {
        using var game = Boot(54, 20);
        var shows = new BusLog(SendType.ShowTruckChange);
        game.Host.RunFor(54.9f);
        Assert.Empty(Trucks.UseTruckList);
        game.Host.RunFor(0.2f);
        var truck = Assert.Single(Trucks.UseTruckList);
        Assert.Equal((FacilityType.GlassPoint, TruckState.Enter), (truck.FacilityType, truck.TruckState));
        Assert.True(Trucks.IsShowTruck);
        // Sending the truck resets the elapsed time, so the next countdown cannot inherit these 55
        // seconds.
        Assert.Equal(0f, Trucks.curTime, 2);

        Assert.True(game.Host.RunUntil(() => truck.TruckState == TruckState.Unload, 60 * 30));
        // The comparison is exact, so the truck has to end on the unloading spot itself and not
        // merely within a step of it.
        Assert.Equal(new System.Numerics.Vector3(-16f, 0, -16f), truck.Trans.Position);
        Assert.True(game.Host.RunUntil(() => truck.TruckState == TruckState.Out, 60 * 30));
        // A load is a quarter of the capacity.
        Assert.Equal(20 + 33 / 4, Point(FacilityType.GlassPoint).ResCount);
        // The delivery counts as over as soon as the truck turns to Out, while it is still on the
        // road. FinishDelivery therefore returns before the truck is parked.
        Assert.False(Trucks.IsShowTruck);
        Assert.Equal(0f, Trucks.cutDownTime);
        // Out on the exit road it drives on, leaves and is parked for the next delivery.
        Assert.True(game.Host.RunUntil(() => Trucks.WaitTruckList.Contains(truck), 60 * 60));
        Assert.Empty(Trucks.UseTruckList);
        Assert.False(truck.ItemGO.ActiveSelf);
        Assert.Equal(FacilityType.None, truck.FacilityType);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Two_trucks_leave_in_one_tick_metal_first_and_the_second_keeps_its_gap_and_waits_its_turn()
    {
        using var game = Boot(20, 20);
        game.Host.RunFor(55.05f);
        Assert.Equal(new[] { FacilityType.MetalPoint, FacilityType.GlassPoint }, Trucks.UseTruckList.Select(t => t.FacilityType));
        var metal = Trucks.UseTruckList[0];
        var glass = Trucks.UseTruckList[1];
        // The link to the truck ahead is what the second truck measures its gap against.
        Assert.Same(metal, glass.lastTruckView);

        // A pair is added when either state changes, so an index here stands for a phase of the
        // delivery and not for a frame.
        var states = new List<(TruckState Metal, TruckState Glass)>();
        // Largest distance by which the glass truck passed its limit. With the metal truck at 10
        // the limit is 10 - 7 = 3; with it at 5 the limit is 0, so the glass truck must still
        // stand.
        var overrun = 0f;
        for (int i = 0; i < 60 * 40 && glass.TruckState != TruckState.Out; i++)
        {
            game.Host.RunFrame();
            // Standing until the first is 7 ahead, then following 7 behind (one frame's step of slack).
            if (metal.TruckState == TruckState.Enter) overrun = Math.Max(overrun, glass.curDistance - Math.Max(metal.curDistance - 7f, 0f));
            if (states.Count == 0 || states[^1] != (metal.TruckState, glass.TruckState)) states.Add((metal.TruckState, glass.TruckState));
        }
        Assert.True(overrun <= 7f / 60f + 1e-3f, $"the second truck came {overrun} too close to the first");
        // The glass truck waits at the end of the road until the metal truck has driven its exit path.
        var waitFrom = states.FindIndex(s => s.Glass == TruckState.Wait);
        // FindIndex gives -1 when the glass truck never waited, and 0 would mean it waited from
        // the first frame; both fail here.
        Assert.True(waitFrom > 0, string.Join(" ", states));
        var glassMoves = states.FindIndex(s => s.Glass == TruckState.MoveUnload);
        Assert.True(glassMoves > waitFrom, string.Join(" ", states));
        // Together with the next check this pins the hand-over: the glass truck starts to unload
        // in the very phase where the metal truck is first seen in Out, neither earlier nor later.
        Assert.Equal(TruckState.Out, states[glassMoves].Metal);
        Assert.DoesNotContain(states.Take(glassMoves), s => s.Metal == TruckState.Out);
        Assert.Equal((20 + 54 / 4, 20 + 33 / 4), (Point(FacilityType.MetalPoint).ResCount, Point(FacilityType.GlassPoint).ResCount));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The remaining time is cut down to whole seconds: at 0.7 there are 54.3 left, shown as 00:54,
    /// and at 54.5 the half second left reads 00:00. At zero or below the text changes to expired.
    /// </summary>
    [Theory]
    [InlineData(0f, "Next 00:55")]
    [InlineData(0.7f, "Next 00:54")]
    [InlineData(54.5f, "Next 00:00")]
    [InlineData(55f, "expired")]
    [InlineData(80f, "expired")]
    public void The_countdown_text_reads_minutes_and_seconds_to_the_next_delivery(float curTime, string text)
    {
        using var game = Boot(20, 20);
        Trucks.curTime = curTime;
        Assert.Equal(text, Trucks.GetTimeDes());
    }

    [Fact]
    public void The_countdown_message_goes_out_once_a_second_and_the_bar_fills_to_one()
    {
        using var game = Boot(54, 20);
        var at = new List<float>();
        Send.RegisterMsg(SendType.RefrshTruckTime, _ => at.Add(Time.TimeSinceStart));
        game.Host.RunFor(10.05f);
        Assert.InRange(at.Count, 9, 11);
        // Pairing the list with itself shifted by one yields the gaps between neighbouring
        // messages. A message goes out on a frame, so a gap may run slightly over one second.
        Assert.All(at.Zip(at.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 0.99f, 1.04f));
        // The bar is measured against 62 seconds and not the 55 of the countdown, so it stands at
        // about 0.16 here and is not yet full when the truck is sent.
        Assert.Equal(10.05f / 62f, Trucks.GetProgress(), 2);
        Assert.True(game.Host.RunUntil(() => Trucks.IsShowTruck, 60 * 60));
        FinishDelivery(game);
        Assert.Equal(0f, Trucks.GetProgress());
        game.Host.RunFor(40f);
        // The 40 seconds count from the end of the delivery, which shows that the new countdown
        // does not wait for the truck to be parked.
        Assert.Equal(40f / 62f, Trucks.GetProgress(), 2);
    }

    [Fact]
    public void A_truck_is_reused_for_the_next_delivery_and_no_more_trucks_are_made_than_were_out_at_once()
    {
        using var game = Boot(20, 54);
        game.Host.RunFor(55.1f);
        var first = Assert.Single(Trucks.UseTruckList);
        // The truck must be parked before the next one is due, or the manager would have nothing
        // to reuse.
        Assert.True(game.Host.RunUntil(() => Trucks.WaitTruckList.Contains(first), 60 * 90));
        Point(FacilityType.MetalPoint).ResCount = 20;
        Assert.True(game.Host.RunUntil(() => Trucks.UseTruckList.Count == 1, 60 * 90));
        Assert.Same(first, Trucks.UseTruckList[0]);
        Assert.Empty(Trucks.WaitTruckList);
        Assert.Single(ObjectPool.Instance.GODic, kv => kv.Key == "Truck");
    }

    [Fact]
    public void A_restart_while_a_truck_unloads_keeps_the_stock_from_before_it_and_the_next_delivery_brings_the_load()
    {
        // Both boots share this folder, so the second one loads what the first one saved. It is
        // declared outside both blocks to outlive them.
        using var dir = new DataDir();
        using (var game = new GameBoot(dir.Path, boot: false))
        {
            Floor.Stock(Floor.MetalPoint, 20);
            game.Start();
            game.Host.RunFor(55.05f);
            var truck = Trucks.UseTruckList[0];
            Assert.True(game.Host.RunUntil(() => truck.TruckState == TruckState.Unload, 60 * 30));
            game.Host.RunFor(0.6f);
            // The load is still landing when the game is disposed. That is the moment of interest:
            // pieces are on the way but the saved stock must still be 20.
            Assert.True(Floor.View<FacilityPointlView>(FacilityType.MetalPoint).isAdd);
        }
        using (var game = new GameBoot(dir.Path, boot: false))
        {
            game.Start();
            var view = Floor.View<FacilityPointlView>(FacilityType.MetalPoint);
            Assert.Equal(20, Point(FacilityType.MetalPoint).ResCount);
            // The visible pieces are counted as well as the number, since a half landed load could
            // leave the two apart.
            Assert.Equal(20, view.resDic.Values.Count(p => p.ActiveSelf));
            Assert.Empty(Trucks.UseTruckList);
            Assert.False(Trucks.IsShowTruck);
            game.Host.RunFor(55.05f);
            Assert.Single(Trucks.UseTruckList);
            FinishDelivery(game);
            Assert.Equal(20 + 54 / 4, Point(FacilityType.MetalPoint).ResCount);
            Assert.Equal(20 + 54 / 4, view.resDic.Values.Count(p => p.ActiveSelf));
            Assert.Empty(game.Errors);
        }
    }

    // ---- faults ----

    [Fact]
    public void An_unloading_path_of_fewer_than_three_points_releases_the_slot_so_the_next_truck_unloads_and_deliveries_go_on()
    {
        using var game = Boot(20, 20);
        // Leaves the metal truck's unloading path with too few points, so that truck cannot unload
        // while the glass truck behind it waits for the slot.
        Trucks.metalEnterList.RemoveAt(2);
        game.Host.RunFor(55.05f);
        var glass = Trucks.UseTruckList[1];
        FinishDelivery(game);
        Assert.Contains(game.AllErrors, e => e == "pointList count Error!");
        // The metal load is lost and the stock stays at 20, while the glass point still gets its
        // 33 / 4 = 8 units.
        Assert.Equal(20, Point(FacilityType.MetalPoint).ResCount);
        Assert.Equal(20 + 33 / 4, Point(FacilityType.GlassPoint).ResCount);
        Assert.Null(Trucks.unlockTruck);
        Assert.NotEqual(TruckState.Wait, glass.TruckState);
        // The next cycle sends a truck again.
        Assert.True(game.Host.RunUntil(() => Trucks.IsShowTruck, 60 * 60), "no truck came again");
    }

    [Fact]
    public void A_lone_truck_on_a_short_path_ends_the_delivery()
    {
        // The glass point is full, so no second truck exists whose departure could end the
        // delivery in place of the failed one.
        using var game = Boot(20, 33);
        Trucks.metalEnterList.RemoveAt(2);
        game.Host.RunFor(55.05f);
        FinishDelivery(game);
        Assert.Null(Trucks.unlockTruck);
        Assert.True(Trucks.isCutDown);
    }

    [Fact]
    public void A_truck_at_a_point_without_a_view_fills_the_stock_and_is_sent_out()
    {
        using var game = Boot(20, 33);
        // The point's data stays in place and just its view is gone, so the load has to be booked
        // without any pieces to animate.
        FacilityViewMgr.Instance.FacilityViewDic.Remove(FacilityType.MetalPoint);
        game.Host.RunFor(55.05f);
        var truck = Assert.Single(Trucks.UseTruckList);
        FinishDelivery(game);
        Assert.Contains(game.AllErrors, e => e == "facilityType is null: MetalPoint");
        Assert.Equal(20 + 54 / 4, Point(FacilityType.MetalPoint).ResCount);
        Assert.True(truck.TruckState is TruckState.Out or TruckState.None);
        Assert.Null(Trucks.unlockTruck);
    }

    [Fact]
    public void A_load_of_nothing_does_not_hold_the_truck()
    {
        using var game = Boot(1, 33);
        var metal = Point(FacilityType.MetalPoint);
        // A quarter of 3 is 0 in integer division, yet a stock of 1 is below capacity, so a truck
        // comes with nothing to unload.
        metal.MaxResCount = 3;
        game.Host.RunFor(55.05f);
        Assert.Single(Trucks.UseTruckList);
        FinishDelivery(game);
        Assert.Equal(1, metal.ResCount);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_load_piece_that_cannot_be_made_counts_as_landed()
    {
        // No metal piece template: every piece of the load fails to come out of the pool.
        using var game = Boot(20, 33, w => w.Resources.RegisterValue("Prefab/Product/Metal", new TextAsset("Metal", "")));
        game.Host.RunFor(55.05f);
        FinishDelivery(game);
        // The 13 pieces that fail are still booked, which brings the stock to 33.
        Assert.Equal(20 + 54 / 4, Point(FacilityType.MetalPoint).ResCount);
    }
}
