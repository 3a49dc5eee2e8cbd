/*
 * Checks that the pile of pieces at a resource point follows the stock in its data object, across
 * levels, worker pickups, production events and truck deliveries. A test boots a game, setting any
 * special level or stock in the boot callback, then changes the data or sends a message and
 * compares the pieces shown. A direct write to ResCount is followed by an event, a message or
 * RefreshCount before the pile is counted again. The truck test steps frame by frame because it
 * measures when pieces leave.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class PointViewTests
{
    /// <summary>
    /// Looked up on each access rather than stored, so a game must be booted before this is read.
    /// </summary>
    private static FacilityPointlView MetalView => Floor.View<FacilityPointlView>(FacilityType.MetalPoint);

    /// <summary>
    /// Counts by hierarchy, so a piece under a hidden level part is left out even if its own flag
    /// is on.
    /// </summary>
    private static int ShownPieces(FacilityPointlView view) => view.resDic.Values.Count(p => p.ActiveInHierarchy);

    /// <summary>
    /// Level 0 has room for 54 pieces, so a stock of 80 still shows 54. Level 2 has room for 3 x 54
    /// = 162 on three parts, so all 120 show.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 20, 1, 20)]
    [InlineData(0, 54, 1, 54)]
    [InlineData(0, 80, 1, 54)]
    [InlineData(2, 120, 3, 120)]
    public void The_pile_shows_one_piece_per_unit_on_the_level_parts_of_its_level(int level, int stock, int parts, int shown)
    {
        using var game = Floor.Boot(() =>
        {
            Floor.Save(Floor.MetalPoint, level, BuildingState.BuildOver);
            Floor.Stock(Floor.MetalPoint, stock);
        });
        var view = MetalView;
        Assert.Equal(parts, view.levelPartList.Count(p => p.ActiveSelf));
        Assert.Equal(shown, ShownPieces(view));
        // CurShowIndex matches the number of pieces shown, not the key of the last one: stock 20
        // gives 20, stock 80 gives 54.
        Assert.Equal(stock == 0 ? 0 : Math.Min(stock, view.FacilityData!.MaxResCount), view.CurShowIndex);
    }

    [Fact]
    public void Workers_take_from_the_top_of_the_pile_and_from_the_depot_itself_when_it_is_empty()
    {
        using var game = Floor.Boot(() => Floor.Stock(Floor.MetalPoint, 3));
        var view = MetalView;
        var data = view.FacilityData!;
        // Keys in resDic start at 0, so a stock of three puts the top piece at key 2.
        Assert.Same(view.resDic[2].Transform, view.GetFlyToWorkerTR());
        // A production cycle that served workers drops the stock and the top piece.
        data.ResCount = 2;
        data.EndProductEvent!();
        Assert.Same(view.resDic[1].Transform, view.GetFlyToWorkerTR());
        Assert.Equal(2, ShownPieces(view));
        data.ResCount = 0;
        view.RefreshCount();
        Assert.Same(view.Trans, view.GetFlyToWorkerTR());
    }

    [Fact]
    public void A_full_point_keeps_its_pile_after_a_production_cycle()
    {
        using var game = Floor.Boot();
        var view = MetalView;
        Assert.Equal(54, ShownPieces(view));
        // The stock stays at 54 here, so a handler that just hid one piece per cycle would show 53
        // and fail.
        view.FacilityData!.EndProductEvent!();
        Assert.Equal(54, ShownPieces(view));
    }

    [Fact]
    public void Refreshing_the_resources_redraws_both_piles()
    {
        using var game = Floor.Boot();
        FacilityMgr.Instance.metalFacility!.ResCount = 10;
        FacilityMgr.Instance.glassFacility!.ResCount = 5;
        Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
        Assert.Equal(10, ShownPieces(MetalView));
        Assert.Equal(5, ShownPieces(Floor.View<FacilityPointlView>(FacilityType.GlassPoint)));
    }

    /// <summary>
    /// The label is the capped sum over the capacity: 20 + 13 = 33, while 50 + 13 = 63 is cut to
    /// 54. All 13 pieces still fly in that second case, and the label ends in Show instead of Idle.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 13, 0.1f, "33/54", "Idle")]
    [InlineData(0, 50, 13, 0.1f, "54/54", "Show")]
    [InlineData(3, 100, 54, 2.5f / 54, "154/216", "Idle")]
    public void A_truck_load_flies_in_piece_by_piece_then_the_stock_rises_and_its_label_pops_up(int level, int stock, int pieces, float interval, string label, string state)
    {
        using var game = Floor.Boot(() =>
        {
            Floor.Save(Floor.MetalPoint, level, BuildingState.BuildOver);
            Floor.Stock(Floor.MetalPoint, stock);
            Floor.Stock(Floor.GlassPoint, 0);
        });
        var view = MetalView;
        var data = view.FacilityData!;
        var outs = new BusLog(SendType.MoveTruckOut);
        var truck = new TruckView(ObjectPool.Instance.Get("Env", "Truck", false)!) { FacilityType = FacilityType.MetalPoint };
        var launched = new List<float>();
        var pool = ObjectPool.Instance;
        var before = stock;

        view.AddTruck(truck);
        var start = Time.TimeSinceStart;
        var spawn = truck.Trans.Find("Pos")!.Position;
        // Stops after 300 frames, so a truck that never leaves fails at Assert.Single below
        // instead of hanging the test.
        for (int i = 0; i < 60 * 5 && outs.Messages.Count == 0; i++)
        {
            // A piece launched this frame still stands where the load leaves the truck.
            for (int n = JustLaunched(); n > 0; n--) launched.Add(Time.TimeSinceStart - start);
            // The stock changes only once every piece has landed.
            if (outs.Messages.Count == 0) Assert.Equal(before, data.ResCount);
            game.Host.RunFrame();
        }
        var (_, payload) = Assert.Single(outs.Messages);
        Assert.Same(truck, payload[0]);
        Assert.Null(view.truckView);
        Assert.Equal(Math.Min(stock + pieces, data.MaxResCount), data.ResCount);
        Assert.Equal(label, view.txtResoures!.Text);
        Assert.Equal(state, view.animResources!.State!.Name);
        Assert.True(view.txtResoures.SceneObject.ActiveSelf);
        // Every flying piece went back to the pool, which holds no more than were in the air at once.
        Assert.DoesNotContain(pool.PoolTrans!.Children, c => c.SceneObject.Name == "Metal(Clone)" && c.SceneObject.ActiveSelf);
        // For 54 pieces the upper bound is 8, so landed pieces have to be reused for later
        // launches.
        Assert.InRange(pool.poolDic["Metal(Clone)"].Count, 1, (int)MathF.Ceiling(0.3f / interval) + 1);
        Assert.Equal(pieces, launched.Count);
        // Waits end on frame boundaries, so each gap is its length rounded up to whole frames.
        var frames = MathF.Ceiling(interval * 60f - 1e-3f) / 60f;
        Assert.InRange(launched[^1], (pieces - 1) * interval - 0.02f, (pieces - 1) * frames + 0.05f);

        // Up for three seconds, then it shrinks away and hides.
        game.Host.RunFor(2.8f);
        Assert.True(view.showResource);
        game.Host.RunFor(0.6f);
        Assert.False(view.showResource);
        Assert.False(view.txtResoures.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);

        // Relies on a piece resting exactly at the spawn point for one sampled frame. One that
        // stayed for two would be counted twice and break the total.
        int JustLaunched() =>
            pool.PoolTrans!.Children.Count(c => c.SceneObject.Name == "Metal(Clone)" && c.SceneObject.ActiveSelf && c.Position == spawn);
    }
}
