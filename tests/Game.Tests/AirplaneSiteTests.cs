/*
 * Checks the airplane site in the scene: the lock sign and its unlock show, the pieces that appear
 * as goods arrive, and the flight of a finished airplane into its slot. Site starts a world with
 * the airplanes unlocked, and FinishUpTo brings the build to the part a test needs. Most steps go
 * through the AirPlaneViewMgr singleton, whose current view, moving object and move settings are
 * shared state that the tests read and sometimes set directly. A flight runs from the parking
 * message through the path, the sideways leg and the last leg to the camera's return.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The airplane site: the lock sign and its show, the pieces, the views per model, the slots and the flight.</summary>
public sealed class AirplaneSiteTests
{
    public static string ShippedAirTable => File.ReadAllText(Path.Combine(FactoryFloor.Boot.RefDataFolder, "airplanepart.txt"));

    /// <summary>One part of ten metal (30 units at level 1) at the given Index.</summary>
    public static string OnePart(int index, int metal = 10) =>
        "int\tstring\tlist<enum>\tlist<int>\tint\n" +
        "AirPartId\tPartName\tCurrencyType\tCurrencyCount\tIndex\n" +
        $"1001\tAir_Body\tMetal\t{metal}\t{index}\n";

    /// <summary>The airplanes unlocked, over the shipped table unless another is given.</summary>
    public static VehicleWorld Site(string? dataDir = null, Action? before = null, string? airTable = null) =>
        new(dataDir, () =>
        {
            // Set before the caller's own preparation runs, so a test can still overwrite it.
            LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5);
            before?.Invoke();
        }, airTable: airTable ?? ShippedAirTable);

    /// <summary>Finishes the parts up to lastId and starts the one after it, as the menu and the boost would.</summary>
    internal static void FinishUpTo(VehicleWorld world, int lastId, int partCount = 9)
    {
        // With lastId 1000 the loop does nothing and only part 1001 is started, which many tests
        // use to get a site in building.
        for (int id = 1001; id <= lastId; id++)
        {
            // A part has to be started by the tap before it can be completed.
            world.TapPlane(id);
            world.Plane(id).RewardComplete();
        }
        // The last part has no successor: with nine parts, 1009 starts nothing more.
        if (lastId < 1000 + partCount) world.TapPlane(lastId + 1);
        Menus.Close<AirplaneWindow>(world.Host);
    }

    /// <summary>
    /// One digit per piece in order, so "1110" means that only the fourth piece is hidden.
    /// </summary>
    private static string Shown(IEnumerable<SceneObject> pieces) => string.Concat(pieces.Select(p => p.ActiveSelf ? '1' : '0'));

    /// <summary>
    /// Counts the active copies under the pool's root; copies that were handed back are inactive
    /// and drop out.
    /// </summary>
    private static int Active(string name) =>
        ObjectPool.Instance.PoolTrans!.Children.Count(c => c.SceneObject.Name == name + "(Clone)" && c.SceneObject.ActiveSelf);

    private static float YawOf(SceneObject go)
    {
        // Turns the forward axis into a heading: +Z is 0 degrees and +X is 90. A half turn may
        // come out as 180 or -180, so callers compare its absolute value.
        var forward = Vector3.Transform(Vector3.UnitZ, go.Transform.Rotation);
        return MathF.Round(MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI);
    }

    private static AirPlaneViewMgr Mgr => AirPlaneViewMgr.Instance;

    // ---- the lock sign --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, true, "0/5")]
    [InlineData(3, true, "3/5")]
    [InlineData(4, true, "4/5")]
    [InlineData(5, false, "0/5")]
    public void At_boot_the_sign_counts_the_pieces_and_once_unlocked_it_is_simply_hidden(int count, bool shown, string label)
    {
        // Filled by a listener registered before the world starts, so a show begun during boot
        // would be caught too.
        var bus = new List<SendType>();
        using var world = new VehicleWorld(before: () =>
        {
            LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, count);
            Send.RegisterMsg(SendType.MoveCameraToUnlockAirplane, _ => bus.Add(SendType.MoveCameraToUnlockAirplane));
        });
        // Leaves time for a wrongly started show to send its camera message.
        world.Host.RunFor(2f);
        Assert.Equal(shown, Mgr.lockGO!.ActiveSelf);
        // When already unlocked the hidden sign keeps its "0/5", because the label is not written
        // in that case.
        Assert.Equal(label, Mgr.txtUnlock!.Text);
        // Unlocked, the bar shows the whole airplane's progress from the start.
        Assert.Equal(!shown, Mgr.fillGO!.ActiveSelf);
        Assert.False(Mgr.IsTipAirplane);
        Assert.Empty(bus);
    }

    /// <summary>The fifth piece: "5/5" at once, the camera to the lock only once it is free, the lock opening, the stands a second later.</summary>
    [Theory]
    [InlineData("camera away")]
    [InlineData("reveal open")]
    public void The_fifth_piece_plays_the_unlock_show_once_the_camera_is_free(string busy)
    {
        // One piece short, so the message below brings the fifth while the camera is still busy.
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 4));
        var bus = new BusLog(SendType.MoveCameraToUnlockAirplane, SendType.RefreshAirplaneUnlock, SendType.MoveCameraToWorkerAirplane);
        if (busy == "camera away") CameraMgr.Instance.isBack = false;
        else
        {
            WindowMgr.Instance.OpenWindow<GameOverWindow>();
            GameOverWindow.Instance!.SetData(1, AssemblyType.Airplane);
        }
        Send.SendMsg(SendType.TryAddUnlockAirPart, 1);
        Assert.Equal("5/5", Mgr.txtUnlock!.Text);
        Assert.True(Mgr.lockGO!.ActiveSelf);
        // A whole second passes with the camera busy; the show has to wait, not run or get lost.
        world.Host.RunFor(1f);
        Assert.Empty(bus.Types);
        Assert.False(Mgr.IsTipAirplane);

        if (busy == "camera away") CameraMgr.Instance.isBack = true;
        else WindowMgr.Instance.CloseWindow<GameOverWindow>();
        Assert.True(world.Host.RunUntil(() => bus.Types.Count > 0, 120));
        Assert.Equal(new[] { SendType.MoveCameraToUnlockAirplane }, bus.Types);
        // The flag is up from the camera's departure until it reaches the lock.
        Assert.True(Mgr.IsTipAirplane);

        Assert.True(world.Host.RunUntil(() => bus.Types.Contains(SendType.RefreshAirplaneUnlock), 1200), "the camera never reached the lock");
        Assert.False(Mgr.IsTipAirplane);
        Assert.False(Mgr.lockGO.ActiveSelf);
        var sparks = World.Current.Scene.Roots.Single(r => r.Name == "AirPlane(Clone)");
        Assert.Equal(EnvTemplate.LockPos, sparks.Transform.Position);
        Assert.True(sparks.GetComponent<ParticleSystem>()!.IsPlaying);
        var smoke = ObjectPool.Instance.PoolTrans!.Children.Single(c => c.SceneObject.Name == "SmokeLock(Clone)").SceneObject;
        Assert.Equal(Vector3.Zero, smoke.Transform.Position);
        world.Host.RunFrame();
        // Created at the origin, the smoke rolls out at the lock.
        Assert.All(smoke.GetComponent<ParticleSystem>()!.Particles, p => Assert.True(Vector3.Distance(p.Position, EnvTemplate.LockPos) < 4f));

        // Together with the frame above this is still under one second after the opening; the next
        // 0.15 seconds go past it, which brackets the delay.
        world.Host.RunFor(0.9f);
        Assert.DoesNotContain(SendType.MoveCameraToWorkerAirplane, bus.Types);
        world.Host.RunFor(0.15f);
        Assert.Equal(SendType.MoveCameraToWorkerAirplane, bus.Types[^1]);
        Assert.Empty(world.Errors);
    }

    // ---- the pieces -----------------------------------------------------------------------------------

    /// <summary>A model of nine groups of four pieces under "Propeller plane/Parts", each group's pieces under its first child.</summary>
    private static SceneObject Fixture()
    {
        var root = new SceneObject("Fixture");
        var parts = new SceneObject("Parts", new SceneObject("Propeller plane", root.Transform).Transform);
        for (int k = 0; k < 9; k++)
        {
            var holder = new SceneObject("Pieces", new SceneObject("Part" + k, parts.Transform).Transform);
            // Pieces start hidden, so a piece that shows was switched on by the view.
            for (int j = 0; j < 4; j++) new SceneObject("Piece" + j, holder.Transform).SetActive(false);
        }
        return root;
    }

    /// <summary>
    /// The share is rounded up: 9 of 30 units is 0.3 x 4 = 1.2, so two pieces show, and 24 units is
    /// 3.2, so all four. A delivery redraw holds back the group's fourth piece, which turns "1111"
    /// into "1110".
    /// </summary>
    [Theory]
    [InlineData(9, "1100", "1100")]
    [InlineData(24, "1111", "1110")]
    [InlineData(0, "0000", "0000")]
    public void A_group_shows_its_share_of_pieces_and_a_delivery_redraw_keeps_the_last_for_completion(int delivered, string full, string delivery)
    {
        using var world = Site(airTable: OnePart(0));
        // Finishes nothing and starts the only part, so that it accepts deliveries.
        FinishUpTo(world, 1000, partCount: 1);
        var part = world.Plane(1001);
        for (int i = 0; i < delivered; i++) part.AddCurrency(EnumCurrencyType.Metal, 1);
        var view = new AirPlaneView(Fixture());
        view.SetData(part);
        Assert.Equal(full, Shown(view.airPlanePartDic[0]));
        view.RefreshModle(false);
        Assert.Equal(delivery, Shown(view.airPlanePartDic[0]));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(8, 0)]
    public void Pieces_pop_only_when_a_delivery_brings_them_in_and_never_for_the_livery(int index, int pops)
    {
        using var world = Site(airTable: OnePart(index));
        FinishUpTo(world, 1000, partCount: 1);
        var part = world.Plane(1001);
        var view = new AirPlaneView(Fixture());
        view.SetData(part);
        // Deliveries redraw the manager's current view, so the fixture has to take that place
        // before the first one.
        Mgr.AirPlaneView = view;
        var pieces = view.airPlanePartDic[index];
        // Kept to prove at the end that each pop brings a piece back to its own scale.
        var scales = pieces.Select(p => p.Transform.LocalScale).ToList();
        var popped = 0;
        for (int i = 0; i < 20; i++)
        {
            part.AddCurrency(EnumCurrencyType.Metal, 1);
            // Counted right after the delivery, when a popping piece is active but still at zero
            // scale.
            popped += pieces.Count(p => p.ActiveSelf && p.Transform.LocalScale == Vector3.Zero);
            // Long enough for a pop to end, so that the same piece is not counted again at the
            // next delivery.
            world.Host.RunFor(0.6f);
        }
        // 20 of 30 units is 2.67 of four pieces, rounded up to three. Group 8 shows the same three
        // but without a pop.
        Assert.Equal("1110", Shown(pieces));
        Assert.Equal(pops, popped);
        Assert.Equal(scales, pieces.Select(p => p.Transform.LocalScale));
    }

    [Fact]
    public void Every_piece_of_every_model_shows_in_its_template_and_the_groups_follow_the_parts()
    {
        using var world = Site();
        for (int model = 1; model <= AirplaneModels.Count; model++)
        {
            // Checks the pooled templates themselves: a missing group or an inactive piece would
            // leave a hole in that model however the build goes.
            var go = ObjectPool.Instance.Get("AirPlane", "AirPlane" + model, false)!;
            var groups = go.Transform.Find(AirplaneModels.PartsPath)!.Children;
            Assert.Equal(9, groups.Count);
            Assert.All(groups, g => Assert.NotEmpty(g.Children[0].Children));
            Assert.All(groups.SelectMany(g => g.Children[0].Children), p => Assert.True(p.SceneObject.ActiveSelf));
            Assert.NotNull(go.Transform.Find("Brace"));
            // The parked model needs the same path, because the slot code looks up its pieces
            // there as well.
            Assert.NotNull(ObjectPool.Instance.Get("AirplanePark", "AirPlanePark" + model, false)!.Transform.Find(AirplaneModels.PartsPath + "/Part4"));
        }
    }

    [Theory]
    [InlineData(12, "AirPlane12", false)]
    [InlineData(13, "AirPlane1", true)]
    [InlineData(25, "AirPlane1", true)]
    public void After_level_twelve_the_first_models_view_comes_back_with_freshly_drawn_pieces(int level, string model, bool same)
    {
        using var world = Site();
        FinishUpTo(world, 1000);
        var first = Mgr.AirPlaneView!;
        Assert.Equal("AirPlane1(Clone)", first.ItemGO.Name);
        // What the previous airplane left standing.
        foreach (var piece in first.airPlanePartDic.Values.SelectMany(p => p)) piece.SetActive(true);
        world.Planes.AirPlaneLevelKey = level;
        Mgr.CreateView(world.Plane(1001));
        var view = Mgr.AirPlaneView!;
        Assert.Equal(model + "(Clone)", view.ItemGO.Name);
        // Levels 13 and 25 both map to model 1 and get the very same view object back; level 12
        // needs a new one.
        Assert.Equal(same, ReferenceEquals(first, view));
        Assert.All(view.airPlanePartDic.Values.SelectMany(p => p), p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void The_straight_move_reaches_half_way_at_half_time_and_ends_exactly_with_one_callback()
    {
        using var world = Site();
        var calls = 0;
        Mgr.MoveViewGO = new SceneObject("Mover");
        Mgr.startPos = Vector3.Zero;
        Mgr.targetPos = new Vector3(10f, 0f, 0f);
        Mgr.moveTime = 1f;
        Mgr.moveAction = () => calls++;
        // Switched on last, when start, target, time and callback are in place, since the move
        // runs from this flag.
        Mgr.isMoveAirPlane = true;
        world.Host.RunFor(0.5f);
        // The tolerance covers the frame steps; the end position below has to be exact.
        Assert.Equal(5f, Mgr.MoveViewGO.Transform.Position.X, 0.2f);
        // Runs half a second beyond the end, so a callback repeated on later frames would be
        // counted.
        world.Host.RunFor(1f);
        Assert.Equal(new Vector3(10f, 0f, 0f), Mgr.MoveViewGO.Transform.Position);
        Assert.Equal((1, false, 0f), (calls, Mgr.isMoveAirPlane, Mgr.curTime));
        Mgr.MoveViewGO = null;
    }

    [Fact]
    public void The_parts_reset_after_an_airplane_leaves_the_empty_site_without_sparkles()
    {
        using var world = Site();
        FinishUpTo(world, 1000);
        // Shows that an ordinary delivery does raise the effect, so the zero counts later mean
        // something.
        world.Plane(1001).AddCurrency(EnumCurrencyType.Metal, 1);
        Assert.Equal(1, Active("Effect_buildcar"));
        // Lets that effect run out before the rest of the parts are finished.
        world.Host.RunFor(1.5f);
        FinishUpTo(world, 1009);
        world.StartPlay();
        world.Host.RunFor(1.5f);
        Assert.Equal(0, Active("Effect_buildcar"));
        Dialogs.Press(world.Host, GameOverWindow.Instance!, GameOverWindow.Instance!.btnClose!.SceneObject);
        Assert.Null(Mgr.AirPlaneView!.AirPlanePartData);
        // Closing the reveal resets the parts; the view has already let go of its part, so the
        // reset draws no sparkles on the empty site.
        Assert.Equal(0, Active("Effect_buildcar"));
    }

    // ---- the slots and the flight ---------------------------------------------------------------------

    [Theory]
    [InlineData(15, "AirPlane3", false)]
    [InlineData(3, "AirPlane3", false)]
    [InlineData(-1, null, false)]
    [InlineData(0, null, true)]
    [InlineData(-4, null, true)]
    public void A_saved_slot_comes_back_as_the_whole_build_model_turned_to_180_with_its_brace_hidden(int saved, string? model, bool warns)
    {
        // Key 2 belongs to the third slot. The saved number is a level, so 15 gives model (15 - 1)
        // % 12 + 1 = 3. A value of -1 means an empty slot, while 0 and other negatives also leave
        // it empty but log a warning.
        using var world = Site(before: () => LocalSave.SetInt("AIRPLANE_PARK_POS_KEY_2", saved));
        var park = AirPlaneParkViewMgr.Instance;
        Assert.Equal(12, park.viewDic.Count);
        var slot = park.viewDic[3];
        // Slots are keyed from 1 and the scene's children from 0.
        Assert.Same(park.PartRootTR!.Children[2].SceneObject, slot.ItemGO);
        Assert.Equal(model == null ? ItemState.None : ItemState.Use, slot.State);
        Assert.Equal(model == null ? null : model + "(Clone)", slot.parkGO?.Name);
        Assert.Equal(warns, world.Host.World.LogCapture.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("AIRPLANE_PARK_POS_KEY_2")));
        Assert.Empty(world.Errors);
        // An empty slot has no model to examine.
        if (slot.parkGO == null) return;
        Assert.Equal(slot.Trans.Position, slot.parkGO.Transform.Position);
        Assert.Equal(180f, MathF.Abs(YawOf(slot.parkGO)));
        Assert.False(slot.braceGO!.ActiveSelf);
        Assert.All(slot.parkGO.Transform.Find(AirplaneModels.PartsPath)!.Children.SelectMany(g => g.Children[0].Children), p => Assert.True(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void An_airplane_of_level_15_takes_model_3s_slot_and_sends_the_older_one_back_to_the_pool()
    {
        using var world = Site(before: () => LocalSave.SetInt("AIRPLANE_PARK_POS_KEY_2", 3));
        FinishUpTo(world, 1000);
        var slot = AirPlaneParkViewMgr.Instance.viewDic[3];
        var older = slot.parkGO!;
        // The payload is the level and then the model, which picks the slot.
        Send.SendMsg(SendType.MoveAirPlaneToParking, 15, 3);
        Assert.False(older.ActiveSelf);
        Assert.Equal("AirPlanePark3(Clone)", slot.parkGO!.Name);
        Assert.Same(Mgr.MoveViewGO, slot.parkGO);
        // Checked directly after the message: the slot is taken and saved at take-off, not on
        // landing.
        Assert.Equal((15, 15, ItemState.Use), (slot.SaveIndex, LocalSave.GetInt("AIRPLANE_PARK_POS_KEY_2", 0), slot.State));
        // The brace shows during the flight, unlike on an airplane restored from the save.
        Assert.True(slot.braceGO!.ActiveSelf);
    }

    /// <summary>
    /// A slot at the same X counts as right, and a hundredth of a unit to the left is enough to
    /// turn the other way.
    /// </summary>
    [Theory]
    [InlineData(-30f, -30f, 90f)]
    [InlineData(-20f, -30f, 90f)]
    [InlineData(-30.01f, -30f, -90f)]
    public void The_sideways_leg_turns_right_when_the_slot_is_level_or_to_the_right(float slotX, float startX, float yaw) =>
        Assert.Equal(yaw, AirPlaneViewMgr.SideYaw(slotX, startX));

    [Theory]
    [InlineData(25f, 90f)]
    [InlineData(-25f, -90f)]
    public void The_sideways_leg_slides_at_ten_units_a_second_keeping_height_and_depth(float dx, float yaw)
    {
        using var world = Site();
        var slot = AirPlaneParkViewMgr.Instance.viewDic[6];
        // Placed dx away from the slot, so a positive dx means that the slot lies to the right.
        var start = new Vector3(slot.Trans.Position.X - dx, 5f, -66f);
        Mgr.MoveViewGO = ObjectPool.Instance.Get("AirplanePark", "AirPlanePark6", false)!;
        Mgr.MoveViewGO.Transform.Position = start;
        Mgr.MoveAirToParkingLine(slot);
        // 25 units at ten a second take 2.5 seconds, in either direction.
        Assert.Equal(2.5f, Mgr.moveTime, 4);
        world.Host.RunFor(1.25f);
        Assert.Equal(yaw, YawOf(Mgr.MoveViewGO));
        var p = Mgr.MoveViewGO.Transform.Position;
        Assert.Equal((5f, -66f), (p.Y, p.Z));
        Assert.Equal(start.X + dx / 2, p.X, 0.2f);
        // 1.25 + 1.3 seconds passes the 2.5 second mark, so the sideways leg has just ended.
        world.Host.RunFor(1.3f);
        // The last leg is armed: onto the slot in one second.
        Assert.Equal((1f, slot.Trans.Position), (Mgr.moveTime, Mgr.targetPos));
        Mgr.MoveViewGO = null;
        Mgr.isMoveAirPlane = false;
    }

    /// <summary>Next on the reveal: the whole flight, from the follow to the return, and the next part on the next model.</summary>
    [Fact]
    public void Next_flies_the_airplane_along_the_path_into_its_slot_and_the_camera_comes_back()
    {
        using var world = Site();
        FinishUpTo(world, 1009);
        world.StartPlay();
        world.Host.RunFor(1.5f);
        var bus = new BusLog(SendType.FollowAirCamera, SendType.MoveBackCamera);
        var site = Mgr.AirPlaneView!;
        Dialogs.Press(world.Host, GameOverWindow.Instance!, GameOverWindow.Instance!.btnClose!.SceneObject);
        // Held in a local, because the manager clears MoveViewGO when the flight ends.
        var plane = Mgr.MoveViewGO!;
        Assert.Equal("AirPlanePark1(Clone)", plane.Name);
        Assert.Equal(new[] { SendType.FollowAirCamera }, bus.Types);
        Assert.False(site.ItemGO.ActiveSelf);
        Assert.False(CameraMgr.Instance.isBack);
        var slot = AirPlaneParkViewMgr.Instance.viewDic[1];
        var path = AirPlaneParkViewMgr.Instance.pathArr;

        Assert.True(world.Host.RunUntil(() => Vector3.Distance(plane.Transform.Position, path[1]) < 0.01f, 3000), "the airplane never reached the path's end");
        // The path's end is not the end of the flight; the sideways and last legs are still to
        // come.
        Assert.NotNull(Mgr.MoveViewGO);
        Assert.True(world.Host.RunUntil(() => Mgr.MoveViewGO == null, 3000), "the flight never ended");
        Assert.Equal(SendType.MoveBackCamera, bus.Types[^1]);
        Assert.Equal(AssemblyType.Airplane, bus.Messages[^1].Payload[0]);
        Assert.Equal(slot.Trans.Position, plane.Transform.Position);
        // Gives the camera time to return and the parked airplane time to finish its turn.
        world.Host.RunFor(1f);
        Assert.Equal(180f, MathF.Abs(YawOf(plane)));
        Assert.True(CameraMgr.Instance.isBack);
        Assert.Equal((1, ItemState.Use), (slot.SaveIndex, slot.State));

        // The level went up when the reveal closed, so the first part of the next airplane is
        // built on model 2.
        world.TapPlane(1001);
        Assert.Equal("AirPlane2(Clone)", Mgr.AirPlaneView!.ItemGO.Name);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_model_without_a_slot_flies_nowhere_and_leaves_the_camera_alone()
    {
        using var world = Site();
        FinishUpTo(world, 1000);
        // Takes away the slot that level 15 maps to, so the flight has no destination.
        AirPlaneParkViewMgr.Instance.viewDic.Remove(3);
        var bus = new BusLog(SendType.FollowAirCamera, SendType.MoveBackCamera);
        Send.SendMsg(SendType.MoveAirPlaneToParking, 15, 3);
        Assert.Contains("AirPlaneParkPosView is null: 3", world.Errors);
        // No follow is sent, so no return is owed; sending only one of the pair would upset the
        // camera.
        Assert.Empty(bus.Types);
        Assert.Null(Mgr.MoveViewGO);
        // The site is still cleared for the next airplane, although nothing flew.
        Assert.Null(Mgr.AirPlaneView!.AirPlanePartData);
        Assert.False(Mgr.AirPlaneView.ItemGO.ActiveSelf);
        Assert.Equal(0, Active("AirPlanePark3"));
        world.Host.RunFor(1f);
        Assert.True(CameraMgr.Instance.isBack);
    }

    [Theory]
    [InlineData("sideways leg")]
    [InlineData("last leg")]
    public void A_flight_that_stops_after_the_follow_began_still_sends_the_camera_back(string where)
    {
        using var world = Site();
        FinishUpTo(world, 1000);
        var bus = new BusLog(SendType.FollowAirCamera, SendType.MoveBackCamera);
        Send.SendMsg(SendType.MoveAirPlaneToParking, 1, 1);
        Assert.False(CameraMgr.Instance.isBack);
        // A null slot ends the flight in the middle, after the camera has already left to follow
        // it.
        if (where == "sideways leg") Mgr.MoveAirToParkingLine(null);
        else Mgr.AirPlanePark(null);
        // Exactly one return answers the follow; without it the camera would stay away.
        Assert.Equal(new[] { SendType.FollowAirCamera, SendType.MoveBackCamera }, bus.Types);
        // The object, the callback and the flag are all cleared, so no later frame carries on the
        // broken move.
        Assert.Equal((null, null, false), (Mgr.MoveViewGO, Mgr.moveAction, Mgr.isMoveAirPlane));
        world.Host.RunFor(1f);
        Assert.True(CameraMgr.Instance.isBack);
    }
}
