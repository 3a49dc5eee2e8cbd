/*
 * Boots the game headless with Floor.Boot, usually after writing saved levels and states in the
 * boot callback, and checks what the facility views put into the scene. A test then drives the
 * data side, through StartBuild, AddCurrency, FacilityWorld.DeliverAll or a bus message, advances
 * time with game.Host and reads back the models, effects, signs and widgets. Saves belong in the
 * callback because the boot turns them into views. Floor.View is asked for a facility that has
 * left the Lock state, since a locked one has a placeholder and no view.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

public sealed class FacilityViewTests
{
    /// <summary>
    /// Tests the whole parent chain, so an object that is itself switched on under a hidden parent
    /// counts as not shown, and so does null. Assertions on ActiveSelf elsewhere look at the
    /// object's own switch instead.
    /// </summary>
    private static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    [Fact]
    public void At_boot_every_facility_that_is_not_locked_gets_its_view_and_only_locked_ones_keep_their_placeholder()
    {
        // Three facilities are saved in three different unlocked states, so under construction,
        // finishing and built are each seen to produce a view. The other three expected views have
        // no save here.
        using var game = Floor.Boot(() =>
        {
            Floor.Save(Floor.Press, 0, BuildingState.Building);
            Floor.Save(Floor.Cutter, 0, BuildingState.WaitBuildOver);
            Floor.Save(Floor.Training, 2, BuildingState.BuildOver);
        });
        var mgr = FacilityViewMgr.Instance;
        // Boot-time views in facility-table order: press, cutter, headquarters, metal depot, glass depot, training centre.
        Assert.Equal(
            new[] { FacilityType.MetalPieceDevice, FacilityType.Glass3Device, FacilityType.ResearchUnits, FacilityType.MetalPoint, FacilityType.GlassPoint, FacilityType.Researchers },
            mgr.FacilityViewDic.Keys);
        Assert.IsType<FacilityNormalView>(mgr.GetFacilityView(FacilityType.MetalPieceDevice));
        Assert.IsType<FacilityResearchersView>(mgr.GetFacilityView(FacilityType.ResearchUnits));
        Assert.IsType<FacilityMetalPointView>(mgr.GetFacilityView(FacilityType.MetalPoint));
        Assert.IsType<FacilityGlassPointView>(mgr.GetFacilityView(FacilityType.GlassPoint));
        Assert.IsType<FacilityView>(mgr.GetFacilityView(FacilityType.Researchers));
        // A placeholder stands exactly where no view exists: with six views and ten placeholders,
        // four stay active.
        foreach (var (type, placeholder) in mgr.waitBuildPointDic)
            Assert.Equal(!mgr.FacilityViewDic.ContainsKey(type), placeholder.ActiveSelf);
        // Without this count the loop above would also pass on an empty or partly filled
        // dictionary.
        Assert.Equal(10, mgr.waitBuildPointDic.Count);
        Assert.Same(mgr.GetFacilityView(FacilityType.ResearchUnits), mgr.GetResearchUnitView());
        Assert.Same(mgr.GetFacilityView(FacilityType.Glass3Device), mgr.GetFacilityViewFormID(Floor.Cutter));
        // An id that no facility has yields null and not an exception.
        Assert.Null(mgr.GetFacilityViewFormID(4242));
        // Each view sits at its own place, in its own model.
        var press = mgr.GetFacilityView(FacilityType.MetalPieceDevice)!;
        Assert.Equal(new Vector3(-13f, 0, 9.8f), press.Trans.Position);
        Assert.Equal("M03(Clone)", press.ItemGO.Name);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_first_upgrade_makes_the_view_and_hides_the_placeholder_and_a_second_target_change_only_redraws()
    {
        using var game = Floor.Boot();
        var mgr = FacilityViewMgr.Instance;
        var press = Floor.Data(FacilityType.MetalPieceDevice);
        Assert.Null(mgr.GetFacilityView(FacilityType.MetalPieceDevice));
        Assert.True(mgr.waitBuildPointDic[FacilityType.MetalPieceDevice].ActiveSelf);

        // The view is expected as soon as StartBuild returns: no frame runs between this call and
        // the lookup.
        Assert.True(press.StartBuild(false));
        var view = mgr.GetFacilityView(FacilityType.MetalPieceDevice);
        Assert.NotNull(view);
        Assert.False(mgr.waitBuildPointDic[FacilityType.MetalPieceDevice].ActiveSelf);
        // The same message is sent again by hand for a facility that already has a view. The
        // instance must survive, because a replacement would leave two models on one site.
        Send.SendMsg(SendType.BuildFacilityTargetChange, press);
        Assert.Same(view, mgr.GetFacilityView(FacilityType.MetalPieceDevice));
        // Counting by the data object, not by key, would also reveal a second view of the press
        // filed under another type.
        Assert.Single(mgr.FacilityViewDic.Values, v => v.FacilityData == press);
        // Made after the boot, it is ticked after the boot-time views.
        Assert.Equal(FacilityType.MetalPieceDevice, mgr.FacilityViewDic.Keys.Last());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Every_facility_completed_at_once_gets_its_built_view_and_no_widget_stays_up()
    {
        using var game = Floor.Boot();
        game.Host.RunFor(0.5f);
        Send.SendMsg(SendType.UnlockAllFacility, Send.Empty);
        // Time runs on so that the views and widgets have settled before they are inspected.
        game.Host.RunFor(1.5f);
        var mgr = FacilityViewMgr.Instance;
        Assert.Equal(10, mgr.FacilityViewDic.Count);
        foreach (var (type, view) in mgr.FacilityViewDic)
        {
            // The type is put into both tuples so that a failing assertion names the facility it
            // happened on.
            Assert.Equal((type, 1), (type, view.FacilityData!.Level));
            Assert.True(Shown(view.Build2), type.ToString());
            // Here the widget's own switch must be off; being hidden through a parent would not be
            // enough.
            Assert.False(view.buildGO!.ActiveSelf, type.ToString());
        }
        Assert.DoesNotContain(mgr.waitBuildPointDic.Values, p => p.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Follows the press from an empty site to level 1 and then sends it the messages of a later
    /// upgrade. The effects tell the phases apart: addBuildEffect answers a delivered unit,
    /// buildEffectList the end of delivery, and upgradeEffectList the completion.
    /// </summary>
    [Fact]
    public void A_machine_shows_its_site_bursts_at_each_delivery_raises_dust_once_and_ends_built_with_its_level_sign()
    {
        using var game = Floor.Boot();
        var press = Floor.Data(FacilityType.MetalPieceDevice);
        press.StartBuild(false);
        var view = Floor.View<FacilityNormalView>(FacilityType.MetalPieceDevice);
        Assert.True(Shown(view.Build1));
        Assert.False(Shown(view.Build2));
        Assert.False(view.txtLevel!.SceneObject.ActiveSelf);

        // A single unit is less than the full cost, so the delivery burst plays while the dust has
        // to wait.
        press.AddCurrency(EnumCurrencyType.Metal, 1);
        Assert.True(view.addBuildEffect!.IsPlaying);
        Assert.False(view.buildEffectList[0].IsPlaying);

        // Delivers unit by unit until both costs are met. The last unit moves the state to
        // WaitBuildOver within this call, so the dust can be checked without running a frame.
        FacilityWorld.DeliverAll(press);
        Assert.Equal(BuildingState.WaitBuildOver, press.State);
        Assert.True(view.buildEffectList[0].IsPlaying);

        // The extra tenth of a second carries the clock past the end of the finishing phase, so
        // the check does not hang on the exact frame.
        game.Host.RunFor(FacilityData.CREATE_TIME + 0.1f);
        Assert.Equal(1, press.Level);
        Assert.False(Shown(view.Build1));
        Assert.True(Shown(view.Build2));
        Assert.True(view.txtLevel.SceneObject.ActiveSelf);
        Assert.Equal("Lv.1", view.txtLevel.Text);
        Assert.True(view.upgradeEffectList[0].IsPlaying);
        // Every machine wears the sped-up look from its first drawing on.
        Assert.Same(FacilityViewMgr.Instance.facilityNormalPlusMat, view.skinMR!.SharedMaterial);
        Assert.True(view.addSpeedEffect!.ActiveSelf);

        // A later upgrade raises no dust, and a built model stays quiet when material lands.
        foreach (var dust in view.buildEffectList) dust.Stop();
        // Both effects are stopped first; otherwise one still playing from the construction would
        // be mistaken for a reaction to the messages below.
        view.addBuildEffect.Stop();
        // The messages go out directly while the press remains built at level 1, so what is tested
        // is the view's own decision to stay quiet.
        Send.SendMsg(SendType.FacilityBuildStart, press);
        Send.SendMsg(SendType.FacilityCurrencyChange, press.RefData.BuildIndex, EnumCurrencyType.Metal, 1);
        Assert.False(view.buildEffectList[0].IsPlaying);
        Assert.False(view.addBuildEffect.IsPlaying);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The level in each row is the one before completion: from 1 the cutter arrives at 2 and asks,
    /// while from 0 or 2 it arrives at 1 or 3 and does not. The press row reaches level 2 as well,
    /// which shows that the level alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(FacilityType.Glass3Device, Floor.Cutter, 1, true)]
    [InlineData(FacilityType.Glass3Device, Floor.Cutter, 0, false)]
    [InlineData(FacilityType.Glass3Device, Floor.Cutter, 2, false)]
    [InlineData(FacilityType.MetalPieceDevice, Floor.Press, 1, false)]
    public void Only_the_cutter_reaching_level_2_asks_for_a_rating_a_second_after_its_upgrade_effect(FacilityType type, int id, int from, bool asks)
    {
        using var game = Floor.Boot(() => Floor.Save(id, from, BuildingState.BuildOver));
        var data = Floor.Data(type);
        // Completes the upgrade directly, without deliveries or the finishing timer, so the waits
        // below are measured from this moment.
        data.BuildComplete();
        // The checks fall at 0.9 s, 1.2 s and 4.2 s after completion: still nothing, then one
        // question, then no second one.
        game.Host.RunFor(0.9f);
        Assert.Equal(0, Asked());
        game.Host.RunFor(0.3f);
        Assert.Equal(asks ? 1 : 0, Asked());
        game.Host.RunFor(3f);
        Assert.Equal(asks ? 1 : 0, Asked());
        // The question comes first; only its yes goes on to the store's prompt.
        Assert.DoesNotContain(game.Host.Log, e => e.Message == "Show Rate");

        // Counts the entries instead of testing for presence, so a window opened twice would show
        // up as 2.
        int Asked() => WindowMgr.Instance.openList.Count(n => n == nameof(RateWindow));
    }

    /// <summary>
    /// Ties three things together: the clip position, the product count and the piece on the pile.
    /// The count rises when the timer ends, but the piece is still flying then, so a product can be
    /// counted before it can be taken.
    /// </summary>
    [Fact]
    public void The_working_clip_follows_the_production_timer_and_the_piece_can_be_taken_only_once_it_has_landed()
    {
        using var game = Floor.Boot(() => Floor.Save(Floor.Press, 1, BuildingState.BuildOver));
        var press = Floor.Data(FacilityType.MetalPieceDevice);
        var view = Floor.View<FacilityNormalView>(FacilityType.MetalPieceDevice);
        var anim = view.createAnim!;
        press.AddCount(1);
        press.StartProduction();
        game.Host.RunFrames(10);
        Assert.Equal("working", anim.State!.Name);
        // The clip is placed by the share of the production time that has passed, not by a clock
        // of its own: 0.5 s into a CreateTime of 4 would be 0.125.
        Assert.Equal(press.productionTime / press.RefData.CreateTime, anim.NormalizedTime, 4);
        var head = anim.Transform.Find("Head")!;
        // The head rests at height 3.0. Being away from it shows that the clip really poses the
        // model, and the exact 3.0 after production shows that the pose is put back.
        Assert.NotEqual(3.0f, head.LocalPosition.Y);

        // RunUntil stops as soon as the count reaches 1, which leaves the piece at the start of
        // its flight for the checks that follow.
        Assert.True(game.Host.RunUntil(() => press.ProductCount == 1, 600));
        Assert.Equal("idle", anim.State.Name);
        Assert.Equal(3.0f, head.LocalPosition.Y);
        // Still in the air: counted, but nothing to hand out.
        Assert.Null(view.GetCurrencyToStorage());
        // The refused request must not use up the product, or the piece would be lost once it
        // lands.
        Assert.Equal(1, press.ProductCount);
        game.Host.RunFor(0.3f);
        var piece = view.GetCurrencyToStorage();
        Assert.NotNull(piece);
        Assert.Equal("MetalPiece(Clone)", piece.SceneObject.Name);
        // Slots are numbered from 1, so the first piece lies at GetFlyTargetPos(1).
        Assert.Equal(view.GetFlyTargetPos(1), piece.Position);
        // Handing out the piece lowers the count in the same call, and the next request finds
        // nothing.
        Assert.Equal(0, press.ProductCount);
        Assert.Null(view.GetCurrencyToStorage());
        // Idle again: the clip stands still.
        game.Host.RunFor(1f);
        Assert.Equal("idle", anim.State.Name);
        Assert.Empty(game.Errors);
    }

    /// <summary>Slot k of a pile, as (column, row, depth) steps from its start.</summary>
    [Theory]
    [InlineData(2, 1, 8, 1, 0, 0, 0)]
    [InlineData(2, 1, 8, 2, 1, 0, 0)]
    [InlineData(2, 1, 8, 3, 0, 1, 0)]
    [InlineData(2, 1, 8, 4, 1, 1, 0)]
    [InlineData(2, 2, 8, 2, 1, 0, 1)]
    [InlineData(2, 2, 8, 3, 0, 1, 0)]
    [InlineData(3, 2, 8, 5, 1, 1, 0)]
    [InlineData(2, 1, 4, 4, 1, 1, 0)]
    [InlineData(2, 1, 4, 9, 1, 1, 0)]
    public void The_output_pile_fills_by_column_row_and_depth_and_pieces_past_its_size_share_the_last_slot(int xCount, int zCount, int max, int k, int column, int row, int depth)
    {
        using var game = Floor.Boot(() => Floor.Save(Floor.Press, 1, BuildingState.BuildOver));
        var view = Floor.View<FacilityNormalView>(FacilityType.MetalPieceDevice);
        // The grid is overwritten with a different step for each axis, so that mixing up column,
        // row and depth would give a wrong position.
        var grid = view.productionProxy!;
        (grid.x, grid.y, grid.z, grid.xCount, grid.ZCount, grid.maxCount) = (0.5f, 0.3f, 0.7f, xCount, zCount, max);
        // The table's rows fit an index of k - 1, with k held at the maximum: column is index %
        // xCount, row is index / xCount and depth is index % zCount. For xCount 3, zCount 2 and k
        // 5 the index is 4, giving column 1, row 1, depth 0. With a maximum of 4, k 9 is treated
        // as 4 and lands on column 1, row 1.
        var expected = view.startPoint!.Position + new Vector3(0.5f * column, 0.3f * row, 0.7f * depth);
        Assert.Equal(expected, view.GetFlyTargetPos(k));
    }

    /// <summary>
    /// The last three numbers are the Euler angles, in degrees, in which the product has to arrive;
    /// they differ by product, so paint lies differently from a metal or glass piece.
    /// </summary>
    [Theory]
    [InlineData(FacilityType.MetalPieceDevice, Floor.Press, "MetalPiece", -75, 90, 0)]
    [InlineData(FacilityType.Paint, 1009, "Paint", 90, 0, 0)]
    [InlineData(FacilityType.Glass3Device, Floor.Cutter, "Glass3", -75, 90, 0)]
    public void Line_work_flies_the_product_onto_the_feed_line_and_hands_it_over(FacilityType type, int id, string piece, float ex, float ey, float ez)
    {
        using var game = Floor.Boot(() => Floor.Save(id, 1, BuildingState.BuildOver));
        // Both listeners are registered before the event is raised, since a message sent earlier
        // would not reach them.
        var bus = new BusLog(SendType.TryAddLineMaterial);
        // Where the item lands, read at the hand-over: from then on the feed line moves it.
        var landed = new List<Vector3>();
        Send.RegisterMsg(SendType.TryAddLineMaterial, objs => landed.Add(((SceneObject)objs[0]).Transform.Position));
        var view = Floor.View<FacilityNormalView>(type);
        view.OnEndLineProductEvent();
        game.Host.RunFor(0.3f);
        // Exactly one hand-over may happen per finished piece; a second message would fail here.
        var (_, payload) = Assert.Single(bus.Messages);
        var obj = Assert.IsType<SceneObject>(payload[0]);
        Assert.Equal(piece + "(Clone)", obj.Name);
        Assert.Equal(Floor.Data(type).RefData.ProductionType, payload[1]);
        // The landing point keeps the machine's own X, while height 0.35 and depth 13.75 are the
        // same for all three machines.
        Assert.Equal(new Vector3(view.Trans.Position.X, 0.35f, 13.75f), Assert.Single(landed));
        var want = MathUtil.FromEuler(new Vector3(ex, ey, ez));
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(want, obj.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void The_metal_pieces_flight_to_the_line_is_unrotated()
    {
        // The metal rule is for a machine that makes raw metal; none in the table does, so check the rule on a cleared record.
        using var game = Floor.Boot(() => Floor.Save(Floor.Press, 1, BuildingState.BuildOver));
        var bus = new BusLog(SendType.TryAddLineMaterial);
        var view = Floor.View<FacilityNormalView>(FacilityType.MetalPieceDevice);
        var row = view.FacilityData!.RefData;
        var old = row.ProductionType;
        // The change has to be in place before the event and stay until the flight is over, so the
        // restore comes after the wait.
        row.ProductionType = EnumCurrencyType.Metal;
        try
        {
            view.OnEndLineProductEvent();
            game.Host.RunFor(0.3f);
        }
        finally { row.ProductionType = old; }
        var obj = (SceneObject)Assert.Single(bus.Messages).Payload[0];
        // Against the identity the dot product is just the W component, so this asks for a
        // rotation of practically nothing.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, obj.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// The level sign of a built facility goes away while an upgrade runs and comes back with the new level:
    /// its board never stands there blank.
    /// </summary>
    [Theory]
    [InlineData(FacilityType.ResearchUnits, Floor.Headquarters)]
    [InlineData(FacilityType.MetalPieceDevice, Floor.Press)]
    public void A_level_sign_is_up_with_its_level_or_not_there_at_all(FacilityType type, int id)
    {
        using var game = Floor.Boot(() =>
        {
            // The upgrade order lets the facility rise from level 1: the press after the paint mixer, the rest after their predecessor.
            Floor.Save(FacilityMgr.LAST_BUILD_INDEX, 1, BuildingState.BuildOver);
            // The bound is exclusive: the facility under test keeps the level 1 written after the
            // loop, and for the first index the loop writes nothing.
            for (int i = FacilityMgr.FIRST_BUILD_INDEX; i < id; i++) Floor.Save(i, 2, BuildingState.BuildOver);
            Floor.Save(id, 1, BuildingState.BuildOver);
        });
        var view = FacilityViewMgr.Instance.GetFacilityView(type)!;
        var label = type == FacilityType.ResearchUnits ? ((FacilityResearchersView)view).txtLevel! : ((FacilityNormalView)view).txtLevel!;
        // The board is a sibling of the label, found by name under their common parent, so the two
        // can be switched independently and both need checking.
        var board = label.Transform.Parent!.Find("Board")!.SceneObject;
        // What stands in the world: the board, and the level on it.
        (bool, string) Sign() => (Shown(board), Shown(label.SceneObject) ? label.Text : "-");
        Assert.Equal((true, "Lv.1"), Sign());

        var data = Floor.Data(type);
        Assert.True(data.StartBuild(false));
        // A pair of (true, "-") would be the blank board this test forbids. The check is repeated
        // in the finishing phase, because the sign must not return before the new level is
        // reached.
        Assert.Equal((false, "-"), Sign());
        FacilityWorld.DeliverAll(data);
        Assert.Equal(BuildingState.WaitBuildOver, data.State);
        Assert.Equal((false, "-"), Sign());
        game.Host.RunFor(FacilityData.CREATE_TIME + 0.1f);
        // State and sign are compared together, so the new text counts only with the upgrade
        // really finished.
        Assert.Equal((BuildingState.BuildOver, (true, "Lv.2")), (data.State, Sign()));
        Assert.Empty(game.Errors);
    }

    /// <summary>Each depot's sign carries its material's icon, the one the menus and the top bar show.</summary>
    [Theory]
    [InlineData(FacilityType.MetalPoint, EnumCurrencyType.Metal)]
    [InlineData(FacilityType.GlassPoint, EnumCurrencyType.Glass)]
    public void A_depot_sign_shows_the_icon_of_its_material(FacilityType type, EnumCurrencyType material)
    {
        // No save is needed, as both depots already have their built view after a plain boot.
        using var game = Floor.Boot();
        var view = FacilityViewMgr.Instance.GetFacilityView(type)!;
        var face = view.Build2!.Transform.Find("SignFace")!.SceneObject;
        Assert.True(Shown(face));
        var texture = face.GetComponent<MeshRenderer>()!.SharedMaterial!.Texture;
        Assert.NotNull(texture);
        var icon = game.World.Resources.Load<Sprite>("Atlas/" + ResItem.Atlas + "/" + material)!;
        // Equal sizes are also what allows the loop below to use one byte index for both images.
        Assert.Equal((icon.Width, icon.Height), (texture.Width, texture.Height));
        // Wherever the icon is solid, the sign shows the icon's own colour.
        var solid = 0;
        for (int i = 0; i < icon.Pixels!.Length; i += 4)
        {
            // Pixels take four bytes with alpha last. Those not fully opaque are skipped, since
            // the sign need not carry the icon's bare colour there.
            if (icon.Pixels[i + 3] != 255) continue;
            solid++;
            Assert.Equal(icon.Pixels.AsSpan(i, 3).ToArray(), texture.Pixels!.AsSpan(i, 3).ToArray());
        }
        // Guards against a nearly transparent icon passing with hardly a pixel compared. Length /
        // 4 is the number of pixels, so more than a fifth must be solid: for 64 by 64 that is more
        // than 819 of 4096.
        Assert.True(solid > icon.Pixels.Length / 4 / 5, "the icon is hardly drawn");
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The number of units shown is the level minus one, but not below zero: levels 0 and 1 show
    /// none, and level 15 shows all 14.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(15, 14)]
    public void The_headquarters_show_one_roof_unit_per_level_from_level_2(int level, int shown)
    {
        using var game = Floor.Boot(() => Floor.Save(Floor.Headquarters, level, BuildingState.BuildOver));
        var view = Floor.View<FacilityResearchersView>(FacilityType.ResearchUnits);
        Assert.Equal(14, view.levelUpList.Count);
        Assert.Equal(shown, view.levelUpList.Count(o => o.ActiveSelf));
        Assert.Equal("Lv." + level, view.txtLevel!.Text);
    }

    [Fact]
    public void A_facility_carries_its_own_widget_through_the_upgrade_the_finishing_phase_and_hides_it_when_done()
    {
        using var game = Floor.Boot();
        var press = Floor.Data(FacilityType.MetalPieceDevice);
        Assert.True(press.StartBuild(false));
        var view = Floor.View<FacilityNormalView>(FacilityType.MetalPieceDevice);
        var ui = view.BuildUI!;
        // The widget object and the view must refer to each other and to one scene object, because
        // the view switches it through buildGO while the widget draws into it.
        Assert.Same(view.buildGO, ui.ItemGO);
        Assert.Equal("BuildUI(Clone)", ui.ItemGO.Name);
        Assert.Same(view.Trans, ui.Trans.Parent);
        Assert.Same(view, ui.BuildView);
        // While the material comes: the rows, over the site's widget anchor.
        game.Host.RunFrames(2);
        press.AddCurrency(EnumCurrencyType.Metal, 3);
        game.Host.RunFor(0.2f);
        Assert.True(ui.ItemGO.ActiveInHierarchy);
        Assert.Equal((true, false), (ui.contentGO!.ActiveSelf, ui.scheduleGO!.ActiveSelf));
        Assert.True(ui.btnBoost!.SceneObject.ActiveSelf);
        // The press costs 10 of each material here. Metal is the second row, so three units change
        // that row and leave the first at zero.
        Assert.Equal(new[] { "0/10", "3/10" }, ui.itemProxyList.Select(r => r.txtDes!.Value));
        // The bar covers both materials together: 3 of 20 units is 0.15.
        Assert.Equal(3f / 20f, ui.imgFill!.FillAmount, 4);
        Assert.Equal(view.UIPos!.Position, ui.Trans.Position);

        // The finishing phase: the level it reaches and the share of its timer, over the schedule anchor.
        FacilityWorld.DeliverAll(press);
        Assert.Equal(BuildingState.WaitBuildOver, press.State);
        // Stops partway through the finishing phase, where the percentage is neither empty nor
        // full.
        Assert.True(game.Host.RunUntil(() => press.curBuildTime >= 0.85f, 120));
        Assert.True(ui.ItemGO.ActiveInHierarchy);
        Assert.Equal((false, true), (ui.contentGO.ActiveSelf, ui.scheduleGO.ActiveSelf));
        Assert.Equal("Lv.1", ui.txtLevel!.Value);
        // The share shown is tempBuildTime times 0.5, so a value of 0.85 is displayed as 0.425 of
        // the phase.
        Assert.Equal(BuildUI.PercentText(press.tempBuildTime * 0.5f), ui.txtBuildFill!.Value);
        // The text is compared with a figure computed from the same field, so this range makes
        // sure that the field itself has advanced.
        Assert.InRange(press.tempBuildTime, 0.8f, 0.95f);
        Assert.Equal(view.SchedulePosTR!.Position, ui.Trans.Position);

        // Done: the widget and its boost go, the built model stays.
        Assert.True(game.Host.RunUntil(() => press.State == BuildingState.BuildOver, 120));
        // A few more frames run so that a widget which switched itself back on after completion
        // would be caught.
        game.Host.RunFrames(3);
        Assert.Equal(1, press.Level);
        Assert.False(ui.ItemGO.ActiveSelf);
        Assert.False(ui.btnBoost.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The saved level is the one before the upgrade, so the widget has to show one more: 0 gives
    /// Lv.1 and 2 gives Lv.3.
    /// </summary>
    [Theory]
    [InlineData(0, "Lv.1")]
    [InlineData(2, "Lv.3")]
    public void A_facility_restarted_in_its_finishing_phase_shows_the_coming_level_at_once(int level, string text)
    {
        using var game = Floor.Boot(() => Floor.Save(Floor.Cutter, level, BuildingState.WaitBuildOver));
        var cutter = Floor.Data(FacilityType.Glass3Device);
        var ui = Floor.View<FacilityNormalView>(FacilityType.Glass3Device).BuildUI!;
        Assert.True(ui.ItemGO.ActiveSelf);
        // Read straight after the boot, before the test runs a frame: the text must be right from
        // the start and not wait for the first timer update.
        Assert.Equal((text, "0.0%"), (ui.txtLevel!.Value, ui.txtBuildFill!.Value));
        Assert.Equal((false, true), (ui.contentGO!.ActiveSelf, ui.scheduleGO!.ActiveSelf));
        // A second later the schedule must still be up; the rows for material have no place in a
        // phase where everything is delivered.
        game.Host.RunFor(1f);
        Assert.Equal((false, true), (ui.contentGO.ActiveSelf, ui.scheduleGO.ActiveSelf));
        Assert.True(game.Host.RunUntil(() => cutter.State == BuildingState.BuildOver, 180));
        Assert.Equal(level + 1, cutter.Level);
        Assert.False(ui.ItemGO.ActiveSelf);
    }

    [Fact]
    public void When_an_upgrade_completes_the_next_queued_facility_shows_its_own_widget_and_the_first_hides_its()
    {
        using var game = Floor.Boot();
        var press = Floor.Data(FacilityType.MetalPieceDevice);
        var cutter = Floor.Data(FacilityType.Glass3Device);
        var mgr = FacilityMgr.Instance;
        // The second slot is opened first, so that the cutter has a slot to wait in while the
        // press holds the first.
        mgr.ScheduleInfoList[1].Unlock();
        foreach (var data in new[] { press, cutter })
        {
            // The slot is fetched before the facility is queued and marked used at the end, so the
            // next round finds the following one. ScheduleID links the facility to its slot.
            var slot = mgr.GetEmptyScheduleInfo()!;
            mgr.AddSchedule(data);
            data.ScheduleID = slot.ID;
            slot.Use(data.GetIconName());
        }
        // Queuing starts the first facility at once and leaves the second locked.
        Assert.Equal((BuildingState.Building, BuildingState.Lock), (press.State, cutter.State));
        game.Host.RunFrames(3);
        FacilityWorld.DeliverAll(press);
        // Nothing in the test starts the cutter; the completion of the press has to do it.
        Assert.True(game.Host.RunUntil(() => cutter.State == BuildingState.Building, 300));
        game.Host.RunFrames(3);
        var first = Floor.View<FacilityNormalView>(FacilityType.MetalPieceDevice);
        var next = Floor.View<FacilityNormalView>(FacilityType.Glass3Device);
        Assert.False(first.buildGO!.ActiveSelf);
        Assert.True(next.buildGO!.ActiveSelf);
        // Every view owns its widget. With a shared one, hiding the press's would also hide the
        // cutter's.
        Assert.NotSame(first.BuildUI, next.BuildUI);
        Assert.Equal((true, false, true), (next.BuildUI!.contentGO!.ActiveSelf, next.BuildUI.scheduleGO!.ActiveSelf, next.BuildUI.btnBoost!.SceneObject.ActiveSelf));
        Assert.Equal(next.UIPos!.Position, next.BuildUI.Trans.Position);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Level 0 means there is no built model yet, so the rows hang at UIPos; from level 2 they hang
    /// at UIPos_Levelup.
    /// </summary>
    [Theory]
    [InlineData(0, "UIPos")]
    [InlineData(2, "UIPos_Levelup")]
    public void A_first_construction_floats_its_rows_lower_than_a_later_upgrade(int level, string anchor)
    {
        using var game = Floor.Boot(() => Floor.Save(Floor.Headquarters, level, BuildingState.Building));
        var view = Floor.View<FacilityResearchersView>(FacilityType.ResearchUnits);
        var ui = view.BuildUI!;
        Assert.True(ui.ItemGO.ActiveSelf);
        // The anchor is looked up by name under the view's root, which checks the choice
        // independently of the view's own UIPos.
        Assert.Equal(view.Trans.Find(anchor)!.Position, ui.Trans.Position);
    }
}
