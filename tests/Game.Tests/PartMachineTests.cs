using System.Numerics;
using Engine;
using FactoryFloor;
using static Game.Tests.LineFloor;

namespace Game.Tests;

/// <summary>The part machine: requests per line, the spawn step, the conveyor and its hand-over to the claws.</summary>
public sealed class PartMachineTests
{
    /// <summary>Stops the machine's own 3 s passes and empties the queues, so a test decides what is asked for.</summary>
    private static void Quiet(HeadlessHost host)
    {
        // One frame for the first pass, which makes the queues of the running lines.
        host.RunFrame();
        Machine.productMachineView!.currentTime = float.MinValue;
        foreach (var q in Machine.waitProductDataDic.Values) q.Clear();
    }

    private static List<int> Queued(int id) =>
        Machine.waitProductDataDic.TryGetValue(id, out var q) ? q.Select(r => r.PartIndex).ToList() : new List<int>();

    public static TheoryData<int, EquipCarState, int, EquipCarState, int, int[]> RequestCases => new()
    {
        // waiting claws, car 0 (state, pieces), car 1 (state, pieces): the indices queued for the line.
        { 1, EquipCarState.Point1, 3, EquipCarState.WaitToPoint1, 0, new[] { 3 } },
        { 2, EquipCarState.Point1, 3, EquipCarState.WaitToPoint1, 0, new[] { 3 } },
        { 3, EquipCarState.Point1, 3, EquipCarState.WaitToPoint1, 0, new[] { 3 } },
        { 4, EquipCarState.Point1, 3, EquipCarState.WaitToPoint1, 0, new[] { 3, 4 } },
        { 5, EquipCarState.Point1, 3, EquipCarState.Point2, 13, new[] { 3, 4, 13, 14 } },
        { 4, EquipCarState.WaitToPoint2, 3, EquipCarState.Point2, 13, new[] { 13, 14 } },
        { 4, EquipCarState.WaitToPoint1, 0, EquipCarState.WaitToPoint1, 0, new int[0] },
        // The first car's last index ends the pass for that car only: the other car still asks.
        { 4, EquipCarState.Point2, -1, EquipCarState.Point1, 5, new[] { -1, 5, 6 } },
    };

    [Theory]
    [MemberData(nameof(RequestCases))]
    public void A_request_pass_queues_one_or_two_indices_per_car_that_can_take_pieces(int claws, EquipCarState s0, int p0, EquipCarState s1, int p1, int[] expected)
    {
        using var w = Running(2);
        Quiet(w.Host);
        var line = View(1);
        while (line.waitPowList.Count < claws) w[1].AddBoostLevel();
        var (c0, c1) = (line.EquipCarList[0], line.EquipCarList[1]);
        var last = c0.GetMaxCount() - 1;
        (c0.State, c0.PartIndex, c1.State, c1.PartIndex) = (s0, p0 < 0 ? last : p0, s1, p1);
        // Line 2 runs with fresh cars; line 3 is only offered and asks for nothing.
        Machine.AddRequirePart();
        Assert.Equal(expected.Select(i => i < 0 ? last : i), Queued(1));
        Assert.Equal(new[] { 0 }, Queued(2));
        Assert.Empty(Queued(3));
    }

    [Fact]
    public void No_request_goes_out_before_a_line_is_available_and_the_first_goes_out_on_the_next_tick()
    {
        using var w = new LineWorld();
        var bus = new BusLog(SendType.TryAddWorklinePart);
        w.Host.RunFor(10f);
        Assert.Empty(bus.Messages);
        w.CarDone();
        w.Host.RunFrame();
        Assert.Single(bus.Messages);
        // Line 1 is available but not running: it is asked nothing.
        Assert.Empty(Queued(1));
    }

    public static TheoryData<int[], int, int[]> SpawnCases => new()
    {
        // queued indices (the car expects 10 next): the index that rides out, what stays queued.
        { new[] { 10 }, 10, new int[0] },
        { new[] { 8, 9, 15, 12, 11 }, 12, new[] { 11 } },
        { new[] { 14, 11 }, 14, new[] { 11 } },
        // Nothing the car can take soon: the first request goes anyway, and the queue is empty.
        { new[] { 9, 15, 30 }, 9, new int[0] },
    };

    [Theory]
    [MemberData(nameof(SpawnCases))]
    public void The_spawn_drops_requests_no_car_takes_soon_and_else_sends_the_first(int[] queued, int spawned, int[] left)
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        line.EquipCarList[0].currentCatchPartIndex = 10;
        var riding = Machine.UseCarPartList.Count;
        foreach (var i in queued) Machine.waitProductDataDic[1].Add(new WaitProductPartData(1, i, line));
        Machine.curProductTime[1] = 1.5f;
        w.Host.RunFrame();
        Assert.Equal(riding + 1, Machine.UseCarPartList.Count);
        Assert.Equal(spawned, Machine.UseCarPartList[^1].PartIndex);
        Assert.Equal(left, Queued(1));
    }

    public static TheoryData<int, int> CoolDownCases => new()
    {
        { 30, 2 }, { 50, 2 }, { 30, 4 }, { 50, 4 },
    };

    [Theory]
    [MemberData(nameof(CoolDownCases))]
    public void Every_busy_queue_sends_a_piece_every_1_5_s_at_a_steady_frame_rate(int fps, int lines)
    {
        using var w = Running(lines);
        Quiet(w.Host);
        w.Host.Step = 1f / fps;
        var sent = new int[lines];
        for (var t = 0f; t < 15f; t += w.Host.Step)
        {
            for (int id = 1; id <= lines; id++)
            {
                var q = Machine.waitProductDataDic.TryGetValue(id, out var list) ? list : null;
                if (q == null)
                {
                    q = new List<WaitProductPartData>();
                    Machine.waitProductDataDic[id] = q;
                }
                if (q.Count == 0) q.Add(new WaitProductPartData(id, View(id).EquipCarList[0].currentCatchPartIndex, View(id)));
            }
            w.Host.RunFrame();
            for (int id = 1; id <= lines; id++)
                if (Machine.waitProductDataDic[id].Count == 0) sent[id - 1]++;
        }
        Assert.All(sent, n => Assert.InRange(n, 9, 10));
    }

    /// <summary>A copy of car 0's next piece put on the conveyor a little before line 1's catch window.</summary>
    private static WorklineCarPartView Ride(WorklineView line, int index)
    {
        Machine.CreateWorklinePartView(new WaitProductPartData(line.WorklineID, index, line), Machine.GetCarPart(line.WorklineID, index));
        return Machine.UseCarPartList[^1];
    }

    [Fact]
    public void A_piece_with_a_claw_on_its_way_rides_past_the_end_until_it_is_grabbed_and_is_pooled_once()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        var part = Ride(line, 0);
        var obj = part.ItemGO!;
        Assert.True(line.MoveToCatch(part));
        var claw = line.powViewList[0];
        part.movePos.X = 157.95f;
        w.Host.RunFrames(3);
        Assert.Same(obj, part.ItemGO);
        Assert.DoesNotContain(obj, AllCopies().Where(o => !o.ActiveSelf));
        // The claw's grip still finds it; from then on only the claw clears it.
        Assert.True(part.BeCatch(claw.CatchTR!, claw));
        Assert.Equal(WorklineCarPartState.Catched, part.State);
        var pooled = Machine.PooledCount;
        part.ClearData();
        part.ClearData();
        Machine.RecycleCarPart(1, obj);
        Assert.Equal(pooled + 1, Machine.PooledCount);
        Assert.Single(Machine.poolDic[1][obj.Name], o => ReferenceEquals(o, obj));
        // A cleared view is never grabbed.
        Assert.False(part.BeCatch(claw.CatchTR!, claw));
        Assert.Equal(WorklineCarPartState.None, part.State);
    }

    [Fact]
    public void A_piece_nobody_sent_a_claw_for_leaves_at_x_158_and_its_wheel_turn_is_undone()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        var template = Machine.ProductCarPartDic[1];
        var wheel = template.partList.FindIndex(p => p.SceneObject.Tag == "CarWheelR");
        var part = Ride(line, wheel);
        var obj = part.ItemGO!;
        var spawnRotation = part.originAngle;
        Assert.False(Quaternion.Dot(spawnRotation, obj.Transform.Rotation) > 0.9999f);
        line.EquipCarList[0].currentCatchPartIndex = 99;
        Assert.True(w.Host.RunUntil(() => part.ItemGO == null, 60 * 40));
        Assert.False(obj.ActiveSelf);
        Assert.True(MathF.Abs(Quaternion.Dot(spawnRotation, obj.Transform.Rotation)) > 0.9999f);
        Assert.Contains(part, Machine.WaitCarPartList);
    }

    [Fact]
    public void A_claw_sent_to_a_piece_that_was_cleared_goes_home_empty()
    {
        using var w = Running();
        Quiet(w.Host);
        var line = View(1);
        var part = Ride(line, 0);
        Assert.True(line.MoveToCatch(part));
        var claw = line.powViewList[0];
        part.claimedBy = null;
        part.ClearData();
        Assert.True(w.Host.RunUntil(() => claw.PowState == PowState.WaitToCatch, 600));
        Assert.Null(claw.CarPartView);
        Assert.Equal(0, line.EquipCarList[0].PartIndex);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void The_feed_line_carries_items_to_x_7_and_gives_them_back_to_the_pool()
    {
        using var w = Running();
        var item = ObjectPool.Instance.Get("Product", "Metal", false)!;
        item.Transform.Position = new Vector3(5f, 0.35f, 13.75f);
        Send.SendMsg(SendType.TryAddLineMaterial, item, EnumCurrencyType.Metal);
        w.Host.RunFor(0.25f);
        Assert.Equal(6f, item.Transform.Position.X, 1);
        Assert.True(w.Host.RunUntil(() => !item.ActiveSelf, 120));
        Assert.Empty(Machine.useMaterialLineDic);
        Assert.Single(Machine.waitMaterialLineList);
    }
}
