/*
 * Runs the offer window inside a live game world and checks what the player gets out of it. A test
 * builds a VehicleWorld first, since the managers, the save and the message bus it reads are
 * global, and adds a Trail only afterwards so that setup messages stay out of the record.
 * AdsWindow opens an offer, the Offers helpers settle the window and press its buttons, and then
 * the trail, the saved use counts and the resource counts show the outcome. Several tests run half
 * a second longer, which lets the window finish closing and would expose a late second grant.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The offer window as the player meets it: opened by a caller, its buttons pressed on screen.</summary>
public sealed class AdsWindowTests
{
    /// <summary>
    /// Looked up on each read instead of being kept in a field, so it follows the FacilityMgr
    /// instance of the current test.
    /// </summary>
    private static FacilityData Metal => FacilityMgr.Instance.GetFacilityData(FacilityType.MetalPoint)!;
    private static FacilityData Glass => FacilityMgr.Instance.GetFacilityData(FacilityType.GlassPoint)!;
    /// <summary>
    /// The key is the prefix followed by the enum's name, and an offer with no saved count reads as
    /// 0.
    /// </summary>
    private static int Used(AdType type) => LocalSave.GetInt(MyAdManager.REWARD_PLUS + type, 0);

    /// <summary>What a grant does, in order: the messages it sends and the caller's action.</summary>
    private sealed class Trail
    {
        /// <summary>
        /// Messages and the action share this one list, so a single comparison checks both what
        /// happened and in which order.
        /// </summary>
        public readonly List<string> Steps = new();

        public Trail()
        {
            // The window's own steps; a facility's level rise counts its own.
            Send.RegisterMsg(SendType.MissionValueAdd, a =>
            {
                // Payload entries 0 to 2 are joined with colons, so one counted ad reads
                // "mission:AdCount:1:None".
                if (a[0] is not MissionType.MachineBuild) Steps.Add($"mission:{a[0]}:{a[1]}:{a[2]}");
            });
            // Entry 0 is left out of the text; entries 1 and 2 give "coins:10:money5".
            Send.RegisterMsg(SendType.ShowFlyCoin, a => Steps.Add($"coins:{a[1]}:{a[2]}"));
            Send.RegisterMsg(SendType.RefreshResourcesCount, _ => Steps.Add("resources"));
        }

        public Action Action => () => Steps.Add("action");
    }

    /// <summary>Puts something of the offer's sort into building, so that its finish offer has a target.</summary>
    private static Func<bool>? StartTarget(VehicleWorld world, AdType type)
    {
        // The returned check reads the state afresh on each call, so it can be asked once after a
        // grant or polled by RunUntil. It is null for kinds that have nothing to finish.
        switch (type)
        {
            case AdType.CompleteCarPart:
                world.TapCar(1001);
                return () => world.Car(1001).State == BuildingState.BuildOver;
            case AdType.CompleteAirPart:
                // Needs the airplanes unlocked, so callers with this kind save an unlock count of
                // 5 before the world starts.
                world.TapPlane(1001);
                return () => world.Plane(1001).State == BuildingState.BuildOver;
            case AdType.CompleteBuild:
                Assert.True(Metal.StartBuild(true));
                // A facility's finish is read from its level, which the completed build raises to
                // 2.
                return () => Metal.Level == 2;
            default:
                return null;
        }
    }

    /// <summary>
    /// Each row holds the exact steps in order, so an extra, missing or swapped step fails. The
    /// first four kinds send none of the watched messages and leave only the action. Resources and
    /// Offline change counts instead and have their own tests.
    /// </summary>
    public static TheoryData<AdType, string[]> Grants => new()
    {
        { AdType.Manager, new[] { "action" } },
        { AdType.CarWorker, new[] { "action" } },
        { AdType.Pow, new[] { "action" } },
        { AdType.RoboticArm, new[] { "action" } },
        { AdType.Schedule, new[] { "mission:AddScheduleCount:1:None", "action" } },
        { AdType.FlyCash, new[] { "coins:10:money5", "action" } },
        { AdType.CompleteCarPart, new[] { "mission:AdCount:1:None", "action" } },
        { AdType.CompleteAirPart, new[] { "mission:AdCount:1:None", "action" } },
        { AdType.CompleteBuild, new[] { "mission:AdCount:1:None", "action" } },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void Taking_an_offer_applies_its_kind_s_grant_once_then_the_action_and_closes(AdType type, string[] steps)
    {
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        var finished = StartTarget(world, type);
        var trail = new Trail();
        AdsWindow.OpenWindow(type, trail.Action);
        Offers.Settle(world.Host);
        // Compares the kinds of all active views, so a second panel left showing fails as well as
        // a wrong one.
        Assert.Equal(new[] { type }, Offers.Window.viewDic.Values.Where(v => v.go!.ActiveSelf).Select(v => v.type));
        Offers.Take(world.Host);

        Assert.Equal(steps, trail.Steps);
        Assert.False(Offers.Window.hasOpen);
        // Kinds without a target have no check to run and pass here.
        Assert.True(finished?.Invoke() ?? true, "the finish offer finished nothing");
        // Only kinds in limitRewardADList count their uses; for the others the saved count has to
        // stay 0.
        Assert.Equal(MyAdManager.Instance.limitRewardADList.Contains(type) ? 1 : 0, Used(type));
        // Outlasts the closing animation, so a grant repeated at its end would lengthen the trail.
        world.Host.RunFor(0.5f);
        Assert.Equal(steps, trail.Steps);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_resource_package_shows_and_adds_exactly_100_of_each_even_above_capacity()
    {
        using var world = new VehicleWorld();
        // 500 lifts both counts above capacity, which the assertion below confirms; a grant that
        // clamped to capacity would then show up as a wrong sum.
        Metal.AddCount(500);
        Glass.AddCount(500);
        var (metal, glass) = (Metal.GetResCount(), Glass.GetResCount());
        Assert.True(metal > Metal.MaxResCount && glass > Glass.MaxResCount);
        var trail = new Trail();
        AdsWindow.OpenWindow(AdType.Resources, trail.Action);
        Offers.Settle(world.Host);
        Assert.Equal(("100", "100"), (Offers.Panel.txtIron!.Value, Offers.Panel.txtGlass!.Value));
        Offers.Take(world.Host);
        Assert.Equal((metal + 100, glass + 100), (Metal.GetResCount(), Glass.GetResCount()));
        // Both resources are added before one shared refresh message, and the action comes last.
        Assert.Equal(new[] { "resources", "action" }, trail.Steps);
    }

    /// <summary>
    /// A fifth of capacity is earned per 300 seconds, and the total is rounded down only at the
    /// end. For 900 seconds and a capacity of 108 that is 21.6 x 3 = 64.8, shown as 64; rounding
    /// each step would give 63. Doubling works on the shown number, so the offer pays 128, not 129.
    /// </summary>
    [Theory]
    [InlineData(900, 1, 108, 66, 64, 39, true, 128, 78)]
    [InlineData(900, 1, 108, 66, 64, 39, false, 64, 39)]
    [InlineData(300, 0, 54, 33, 10, 6, true, 20, 12)]
    [InlineData(300, 0, 54, 33, 10, 6, false, 10, 6)]
    public void The_offline_popup_shows_a_fifth_of_capacity_per_five_minutes_and_pays_double_through_the_offer_or_once_by_collect(
        long away, int level, int metalCap, int glassCap, int shownMetal, int shownGlass, bool doubled, int addMetal, int addGlass)
    {
        using var world = new VehicleWorld(before: () =>
        {
            // Saved before the world loads, because the capacities the payout is a fraction of
            // follow from these levels.
            FacilityWorld.Save(1000, level, BuildingState.BuildOver);
            FacilityWorld.Save(1001, level, BuildingState.BuildOver);
        });
        Assert.Equal((metalCap, glassCap), (Metal.MaxResCount, Glass.MaxResCount));
        var (metal, glass) = (Metal.GetResCount(), Glass.GetResCount());
        AdsWindow.OpenOfflineWindow(away);
        Offers.Settle(world.Host);
        Assert.Equal((shownMetal.ToString(), shownGlass.ToString()), (Offers.Panel.txtIron!.Value, Offers.Panel.txtGlass!.Value));
        // Only its two buttons: no close button and no tap-beside-to-close.
        Assert.False(Offers.Window.btnClose!.SceneObject.ActiveSelf);
        Assert.False(Offers.Window.emptyClose!.ActiveSelf);
        // Aims the pointer near the screen corner, beside the card, where a tap would close an
        // ordinary offer.
        world.Host.Input.PointerPosition = new System.Numerics.Vector2(10, 10);
        BuildWidgetTests.Tap(world.Host, Offers.Window.emptyClose!);
        Assert.True(Offers.Window.hasOpen);

        // Take presses the offer button, which pays double; Collect pays the shown amount once.
        if (doubled) Offers.Take(world.Host);
        else Offers.Collect(world.Host);
        Assert.Equal((metal + addMetal, glass + addGlass), (Metal.GetResCount(), Glass.GetResCount()));
        Assert.False(Offers.Window.hasOpen);

        // The next offer has its close button again.
        world.Host.RunFor(0.5f);
        // A null action is allowed: the offer then has nothing to run for its caller. This opening
        // proves that the popup's hidden buttons are restored for the next kind.
        AdsWindow.OpenWindow(AdType.Pow, null);
        Offers.Settle(world.Host);
        Assert.True(Offers.Window.btnClose!.SceneObject.ActiveSelf && Offers.Window.emptyClose!.ActiveSelf);
    }

    [Theory]
    [InlineData(AdType.Schedule)]
    [InlineData(AdType.FlyCash)]
    [InlineData(AdType.CompleteCarPart)]
    public void The_close_button_grants_nothing_and_never_runs_the_action(AdType type)
    {
        using var world = new VehicleWorld();
        // Does nothing for Schedule and FlyCash, which need no target; their rows cover the
        // mission and the coin grant.
        StartTarget(world, type);
        var trail = new Trail();
        AdsWindow.OpenWindow(type, trail.Action);
        Offers.Close(world.Host);
        world.Host.RunFor(0.5f);
        Assert.False(Offers.Window.hasOpen);
        Assert.Empty(trail.Steps);
        Assert.Equal(0, Used(type));
        // Matters for the CompleteCarPart row, where the car part is in building and has to stay
        // unfinished.
        Assert.NotEqual(BuildingState.BuildOver, world.Car(1001).State);
    }

    [Fact]
    public void A_spent_capped_offer_shows_the_toast_and_stays_open_with_nothing_granted()
    {
        using var world = new VehicleWorld();
        // After the first day check of the run, which starts a fresh day.
        world.Host.RunFrame();
        // Puts the count at the cap of 15, under the same key that Used reads, so the next press
        // has to be refused.
        LocalSave.SetInt(MyAdManager.REWARD_PLUS + nameof(AdType.CompleteCarPart), 15);
        world.TapCar(1001);
        var trail = new Trail();
        AdsWindow.OpenWindow(AdType.CompleteCarPart, trail.Action);
        Offers.Take(world.Host);
        Assert.True(Offers.Window.hasOpen);
        Assert.True(MsgTipWindow.Instance!.hasOpen);
        Assert.Empty(trail.Steps);
        Assert.Equal(BuildingState.Building, world.Car(1001).State);
        // A refused press must not push the count to 16.
        Assert.Equal(15, Used(AdType.CompleteCarPart));
    }

    [Theory]
    [InlineData(AdType.CompleteCarPart)]
    [InlineData(AdType.CompleteAirPart)]
    [InlineData(AdType.CompleteBuild)]
    public void A_finish_offer_with_nothing_to_finish_closes_without_spending_a_use_or_counting_a_step(AdType type)
    {
        // The airplanes are unlocked but no part is started, so the airplane row closes for want
        // of a target and not because of the lock.
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        var trail = new Trail();
        AdsWindow.OpenWindow(type, trail.Action);
        Offers.Take(world.Host);
        Assert.False(Offers.Window.hasOpen);
        Assert.Empty(trail.Steps);
        Assert.Equal(0, Used(type));
    }

    [Theory]
    [InlineData(AdType.CompleteBuild)]
    [InlineData(AdType.CompleteCarPart)]
    [InlineData(AdType.CompleteAirPart)]
    public void A_finish_offer_closes_by_itself_when_what_it_would_finish_is_done(AdType type)
    {
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        var finished = StartTarget(world, type)!;
        var trail = new Trail();
        AdsWindow.OpenWindow(type, trail.Action);
        Offers.Settle(world.Host);
        switch (type)
        {
            // Each kind is finished by ordinary deliveries, not through the offer, so the window
            // has to notice the completion itself.
            case AdType.CompleteBuild: FacilityWorld.DeliverAll(Metal); break;
            case AdType.CompleteCarPart: VehicleWorld.Haul(world.Car(1001)); break;
            default: VehicleWorld.Haul(world.Plane(1001)); break;
        }
        Assert.True(world.Host.RunUntil(finished, 2000));
        // Checked with no further frames after the finish is first seen, so the window must
        // already be closed by then.
        Assert.False(Offers.Window.hasOpen);
        Assert.Empty(trail.Steps);
        Assert.Equal(0, Used(type));
    }

    [Fact]
    public void An_offer_asked_for_while_another_is_open_waits_and_opens_when_that_one_closes()
    {
        using var world = new VehicleWorld();
        var trail = new Trail();
        AdsWindow.OpenWindow(AdType.FlyCash, trail.Action);
        // The amount is set after opening and shows at once on the open panel: 12345 is shortened
        // to two decimals, "12.35K".
        AdsWindow.SetFlyData(12345);
        Offers.Settle(world.Host);
        var (metal, glass) = (Metal.GetResCount(), Glass.GetResCount());
        // Asked for while the cash offer is open, so it has to wait without touching that offer's
        // kind, buttons or action.
        AdsWindow.OpenOfflineWindow(900);
        world.Host.RunFrame();
        // The cash offer stays as it was, with its close button and its own action.
        Assert.Equal(AdType.FlyCash, Offers.Window.curRewardType);
        Assert.True(Offers.Panel.go!.ActiveSelf && Offers.Window.btnClose!.SceneObject.ActiveSelf);
        Assert.Equal("12.35K", Offers.Panel.txtGold!.Value);

        Offers.Take(world.Host);
        Assert.Equal(new[] { "coins:10:money5", "action" }, trail.Steps);
        Offers.Settle(world.Host);
        Assert.Equal(AdType.Offline, Offers.Window.curRewardType);
        Assert.False(Offers.Window.btnClose!.SceneObject.ActiveSelf);
        Offers.Take(world.Host);
        // The waiting popup kept its 900 seconds: 64 and 39 are shown, and its offer button
        // doubles them to 128 and 78.
        Assert.Equal((metal + 128, glass + 78), (Metal.GetResCount(), Glass.GetResCount()));
        // Only "resources" is new. A second "action" would mean that the popup had inherited the
        // cash offer's callback.
        Assert.Equal(new[] { "coins:10:money5", "action", "resources" }, trail.Steps);
        world.Host.RunFor(0.5f);
        Assert.False(Offers.Window.hasOpen);
    }

    [Theory]
    [InlineData(AdType.Pow, false)]
    [InlineData(AdType.FlyCash, false)]
    [InlineData(AdType.Offline, false)]
    [InlineData(AdType.Offline, true)]
    public void A_second_quick_tap_while_the_window_closes_grants_nothing_more(AdType type, bool collect)
    {
        using var world = new VehicleWorld();
        var trail = new Trail();
        var (metal, glass) = (Metal.GetResCount(), Glass.GetResCount());
        if (type == AdType.Offline) AdsWindow.OpenOfflineWindow(900);
        else AdsWindow.OpenWindow(type, trail.Action);
        var press = (collect ? Offers.Panel.btnCollect : Offers.Panel.button)!.SceneObject;
        Dialogs.Press(world.Host, Offers.Window, press);
        // The card is still shrinking under the finger.
        Assert.NotNull(Offers.Window.tweener);
        BuildWidgetTests.Tap(world.Host, press);
        world.Host.RunFor(0.5f);

        Assert.False(Offers.Window.hasOpen);
        // The offline popup takes no action, so a double payment is looked for in the counts; the
        // other kinds show it in the trail.
        if (type == AdType.Offline)
            Assert.Equal(collect ? (metal + 64, glass + 39) : (metal + 128, glass + 78), (Metal.GetResCount(), Glass.GetResCount()));
        else Assert.Equal(type == AdType.FlyCash ? new[] { "coins:10:money5", "action" } : new[] { "action" }, trail.Steps);
    }

    [Fact]
    public void Two_offline_popups_asked_for_while_an_offer_is_open_each_pay_their_own_time_away()
    {
        using var world = new VehicleWorld();
        AdsWindow.OpenWindow(AdType.Pow, null);
        Offers.Settle(world.Host);
        var (metal, glass) = (Metal.GetResCount(), Glass.GetResCount());
        AdsWindow.OpenOfflineWindow(900);
        AdsWindow.OpenOfflineWindow(300);
        // Closing the first offer lets the two waiting popups through, one after the other.
        Offers.Close(world.Host);

        var shown = new List<(string, string)>();
        for (int i = 0; i < 2; i++)
        {
            Offers.Settle(world.Host);
            Assert.Equal(AdType.Offline, Offers.Window.curRewardType);
            shown.Add((Offers.Panel.txtIron!.Value, Offers.Panel.txtGlass!.Value));
            Offers.Collect(world.Host);
        }
        // They come in the order asked: 900 seconds gives 64 and 39, and 300 seconds gives 21.6
        // and 13.2, rounded down to 21 and 13.
        Assert.Equal(new[] { ("64", "39"), ("21", "13") }, shown);
        // The sums of both popups: 64 + 21 = 85 metal and 39 + 13 = 52 glass.
        Assert.Equal((metal + 85, glass + 52), (Metal.GetResCount(), Glass.GetResCount()));
    }

    [Fact]
    public void A_missing_panel_is_reported_by_its_kind_and_shows_nothing()
    {
        using var world = new VehicleWorld();
        var view = new AdsPanelView(null, AdType.Pow);
        // Showing a view without a scene object must not throw; it only logs an error that names
        // the offer's kind.
        view.Show(true);
        Assert.Contains("Ads Panel is null:Pow", world.Game.AllErrors);
    }
}
