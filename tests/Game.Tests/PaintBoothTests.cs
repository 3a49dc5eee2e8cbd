/*
 * Follows finished cars through the paint booth and out to the exit, and checks what a running
 * line earns. AddMoveCarView puts a car view in useMoveCarList at point 2; it waits in boothQueue
 * while another car holds the booth, is currentMoveCar during its own turn, and ends in
 * waitMoveCarList, from which the next car takes it. The tests step simulated time and read these
 * lists, so their waits depend on the drive time and on the booth's show length. The colour tests
 * only need a LineWorld, without a running line. LineIncomeTests plays ten minutes and compares
 * the gold with a tally kept from the line's own messages.
 */
using System.Numerics;
using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>Finished cars: point 2 unpainted, the booth, painted, out along the car road to the exit, and reused.</summary>
public sealed class PaintBoothTests
{
    /// <summary>
    /// Both halves matter: the coloured body is shown and every unpainted piece is hidden. All is
    /// also true for an empty list, so the piece count is asserted separately in the first test.
    /// </summary>
    private static bool Painted(WorklineMoveCarView car) =>
        car.carColor!.ActiveSelf && car.carUnColor.All(o => !o.ActiveSelf);

    [Fact]
    public void A_finished_car_is_painted_in_the_booth_drives_to_the_exit_and_its_view_is_reused()
    {
        using var w = Running(1);
        var line = View(1);
        line.AddMoveCarView();
        var car = Assert.Single(line.useMoveCarList);
        Assert.Equal(line.CarPoint2!.Position, car.Trans.Position);
        Assert.Equal(WorklineMoveCarState.MoveToColor, car.State);
        Assert.False(car.carColor!.ActiveSelf);
        Assert.Equal(3, car.carUnColor.Count);
        Assert.All(car.carUnColor, o => Assert.True(o.ActiveSelf));

        // 4.5 units to the booth at 15 u/s.
        w.Host.RunFor(0.35f);
        // The drive takes 4.5 / 15 = 0.3 s, so after 0.35 s the car has arrived and the show has
        // been playing for about 0.05 s. That lead carries the next wait just past the paint
        // moment.
        Assert.Equal(WorklineMoveCarState.WaitColorComplete, car.State);
        Assert.Same(car, line.currentMoveCar);
        Assert.Equal("Show", line.animPaint!.State!.Name);
        w.Host.RunFor(BoothTemplates.ShowLength * BoothTemplates.PaintAt);
        Assert.True(Painted(car));
        Assert.Equal(line.CarColorPoint!.Position, car.Trans.Position);
        // The rest of the show, plus 0.3 s of slack for the booth to let the car go and for it to
        // start walking.
        w.Host.RunFor(BoothTemplates.ShowLength * (1 - BoothTemplates.PaintAt) + 0.3f);
        Assert.Null(line.currentMoveCar);
        Assert.Equal(WorklineMoveCarState.MoveToHide, car.State);
        Assert.Equal(NavAgentStatus.Walking, car.navMeshAgent!.Status);
        Assert.True(car.animWheelList.Count > 0 && car.animWheelList.All(wh => wh.IsRotate));

        Assert.True(w.Host.RunUntil(() => car.State == WorklineMoveCarState.None, 60 * 30));
        var exit = BattleMgr.Instance.WorklineOutPoint!.Position;
        // The car may vanish up to 5 units short of the exit, so X is compared with that margin
        // and not for equality.
        Assert.True(car.Trans.Position.X + 5f >= exit.X, $"vanished at {car.Trans.Position}");
        Assert.False(car.ItemGO.ActiveSelf);
        Assert.All(car.animWheelList, wh => Assert.False(wh.IsRotate));
        Assert.Equal((0, 1), (line.useMoveCarList.Count, line.waitMoveCarList.Count));

        var model = car.CarGO;
        line.AddMoveCarView();
        // The view and its model come back from the wait list as the same objects, so the paint of
        // the last trip has to be taken off again.
        Assert.Same(car, Assert.Single(line.useMoveCarList));
        Assert.Same(model, car.CarGO);
        Assert.False(car.carColor.ActiveSelf);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void The_floor_surface_holds_the_car_road_as_an_area_workers_cannot_reach_also_after_a_rebuild()
    {
        using var w = Running(1);
        foreach (var rebuilt in new[] { false, true })
        {
            if (rebuilt) WorkerMgr.Instance.RefreshNavigation();
            // Read inside the loop, after the rebuild, so that the area indices belong to the
            // surface being checked.
            var surface = Navigation.CurrentSurface;
            var (road, ground) = (surface.AreaIndex(LineCarRoad.Area), surface.AreaIndex(WorkerView.Ground));
            Assert.True(road >= 0 && ground >= 0);
            var onRoad = new Vector3(100f, 0f, -13f);
            Assert.True(surface.IsWalkable(onRoad, road));
            Assert.False(surface.IsWalkable(onRoad, ground));
            Assert.True(surface.IsWalkable(View(1).CarMovePoint!.Position, road));
            Assert.True(surface.IsWalkable(BattleMgr.Instance.WorklineOutPoint!.Position, road));
            // Being off the ground area is not enough: a worker's path search from the floor to
            // the road must fail as well.
            Assert.False(surface.CalculatePath(new Vector3(0f, 0f, 0f), onRoad, new List<Vector3>(), ground));
        }
    }

    [Fact]
    public void Two_cars_at_the_booth_are_painted_in_arrival_order_and_both_leave()
    {
        using var w = Running(1);
        var line = View(1);
        line.AddMoveCarView();
        w.Host.RunFor(0.1f);
        line.AddMoveCarView();
        var (first, second) = (line.useMoveCarList[0], line.useMoveCarList[1]);
        // The first car reaches the booth about 0.3 s after its start and the second is added at
        // 0.1 s, so at 0.6 s the booth is taken and the second car has to queue.
        w.Host.RunFor(0.5f);
        Assert.Same(first, line.currentMoveCar);
        Assert.Equal(new[] { second }, line.boothQueue);
        // The second waits at point 2, not on the car in the booth.
        Assert.Equal(line.CarPoint2!.Position, second.Trans.Position);
        Assert.Equal(line.CarColorPoint!.Position, first.Trans.Position);
        // Its drive into the booth starts when the first has left.
        w.Host.RunFor(BoothTemplates.ShowLength + 0.35f);
        // The second car starts about 0.3 s plus one show after the beginning and drives for 0.3
        // s. It has now stood in the booth for about 0.35 s, which is before its paint moment.
        Assert.True(Painted(first));
        Assert.Same(second, line.currentMoveCar);
        Assert.Equal(line.CarColorPoint.Position, second.Trans.Position);
        Assert.False(Painted(second));
        w.Host.RunFor(BoothTemplates.ShowLength);
        Assert.True(Painted(second));
        Assert.Null(line.currentMoveCar);
        Assert.True(w.Host.RunUntil(() => line.useMoveCarList.Count == 0, 60 * 30));
        Assert.Equal(2, line.waitMoveCarList.Count);
    }

    [Fact]
    public void Each_line_paints_with_its_own_entry_of_the_colour_lists()
    {
        using var w = new LineWorld();
        var proxies = View(3).paintColroProxyList;
        Assert.Contains(proxies, p => p.isPaint);
        Assert.Contains(proxies, p => !p.isPaint);
        foreach (var p in proxies)
        {
            var want = p.paint2Color[2];
            if (p.isPaint) Assert.Equal(want, p.mr!.Material.Color);
            else Assert.Equal((want, want), (p.ps1!.StartColor, p.ps2!.StartColor));
        }
        Assert.NotEqual(proxies[0].paint2Color[0], proxies[0].paint2Color[2]);
    }

    [Fact]
    public void A_line_beyond_the_colour_list_logs_and_keeps_its_scene_colour()
    {
        using var w = new LineWorld();
        var p = View(1).paintColroProxyList.First(x => x.isPaint);
        var before = p.mr!.Material.Color;
        p.SetColor(9);
        Assert.Equal(before, p.mr.Material.Color);
        Assert.Contains("Color Index Error 9", w.Game.AllErrors);
    }

    [Fact]
    public void Booth_events_without_a_car_change_nothing_and_reset_the_booth()
    {
        using var w = Running(1);
        var line = View(1);
        // The animation callbacks are called by hand here, since no car has entered the booth to
        // start the show.
        line.OnAnimCallBack("Paint");
        line.OnAnimCallBack("PaintComplete");
        Assert.Equal("Idle", line.animPaint!.State!.Name);
        Assert.Empty(w.Game.Errors);
    }
}

/// <summary>What a running line earns over a long stretch of play.</summary>
public sealed class LineIncomeTests
{
    [Fact]
    public void Line_1_for_ten_game_minutes_earns_exactly_its_arm_jobs_gains_as_the_currency_rounds_them()
    {
        using var w = Running(1);
        var line = View(1);
        var gain = w[1].Gain;
        // Counting starts from the gold held once the line is running, so whatever was spent
        // before does not enter the sum.
        var expected = w.Gold;
        var jobs = 0;
        var cars = 0;
        Send.RegisterMsg(SendType.MissionValueAdd, args =>
        {
            if (args[0] is not MissionType.ProductCar) return;
            jobs++;
            // Rounding after each gain is not the same as rounding the total: from 100, two gains
            // of 2.5 give 102.5, rounded to 102, then 104.5, rounded to 104, where one sum would
            // give 105.
            expected = Math.Round(expected + gain, MidpointRounding.ToEven);
        });
        WorklineMoveCarView? inBooth = null;
        // 600 s at 60 frames each. The loop goes frame by frame so that no change of the car in
        // the booth is missed.
        for (int f = 0; f < 600 * 60; f++)
        {
            w.Host.RunFrame();
            // A car counts once, on the frame it takes the booth. The remembered view falls back
            // to null when the booth empties, so a reused view counts again on its next trip.
            if (line.currentMoveCar != null && line.currentMoveCar != inBooth) cars++;
            inBooth = line.currentMoveCar;
        }
        Assert.True(jobs > 20, $"only {jobs} jobs");
        Assert.True(cars > 0, "no car was painted");
        Assert.Equal(expected, w.Gold);
        // The gain was read once at the start, so the tally only holds if the level has not
        // changed since.
        Assert.Equal(1, w[1].Level);
        Assert.Empty(w.Game.Errors);
    }
}
