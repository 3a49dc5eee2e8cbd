/*
 * Boots the real game headless and checks the main HUD: which buttons show, their badges, locks
 * and labels, and the windows and messages a tap leads to. Tests that need saved progress go
 * through Restarted, which writes the values in one boot and reads them in a second; the others
 * start from a plain GameBoot and change the managers or send messages directly. Windows and
 * managers are reached through static instances that belong to the running game, so a test boots
 * first and reads them afterwards. Restarted and Tap also serve other test classes.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The main HUD over the booted game, driven by taps on its buttons.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the latest boot; a window kept from before a
    /// restart would belong to the disposed game.
    /// </summary>
    private static MainWindow Hud => MainWindow.Instance!;

    /// <summary>
    /// A button under a hidden parent counts as not shown even when its own flag is on, and so does
    /// a missing one.
    /// </summary>
    private static bool Shown(SceneObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>Boots once, writes the saved state, and boots again on the same save, as a player's restart does.</summary>
    internal static GameBoot Restarted(Action before)
    {
        // The random name gives each call its own save folder, so tests can't read each other's
        // progress.
        var dir = Path.Combine(Path.GetTempPath(), "ff-hud-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first game before the second one opens the same folder.
        using (var first = new GameBoot(dir))
        {
            // Runs while the first game is up, because LocalSave needs a booted store; the Save
            // after it puts the values on disk for the second boot.
            before();
            Prefs.Store.Save();
        }
        // Only the second game removes the folder, since the first must leave the save behind. The
        // caller has to dispose the result.
        return new GameBoot(dir) { RemoveOnDispose = dir };
    }

    /// <summary>A press and release on the node once the loading screen has faded away from over the HUD.</summary>
    internal static void Tap(GameBoot game, SceneObject node)
    {
        // Waits only while the loading window is still active, so a later tap in the same test
        // adds no extra half second here.
        if (WindowMgr.Instance.allList.TryGetValue("LoadingWindow", out var loading) && loading!.SceneObject.ActiveSelf) game.Host.RunFor(0.5f);
        BuildWidgetTests.Tap(game.Host, node);
    }

    /// <summary>
    /// The last row shows that the two conditions are separate: five pieces unlock the airplanes,
    /// yet the car and airplane buttons stay hidden because the machines are not built.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, bool> Saves => new()
    {
        // save, teach level, airplane pieces, shop and missions shown, car and airplane buttons shown, airplanes unlocked
        { "new game", 0, 0, false, false, false },
        { "tutorial counter 1", 1, 0, true, false, false },
        { "five pieces", 1, 5, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void The_buttons_follow_the_saved_progress(string save, int teach, int pieces, bool leftButtons, bool carButtons, bool unlocked)
    {
        using var game = Restarted(() =>
        {
            LocalSave.SetInt(TeachMgr.TEACH_LEVEL, teach);
            LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, pieces);
        });
        // Read after the restart, so this is the second game's window, built from the saved
        // values.
        var hud = Hud;
        Assert.True(Shown(hud.btnFac!.ItemGO), save);
        Assert.Equal((leftButtons, leftButtons), (Shown(hud.btnShop!.SceneObject), Shown(hud.btnTask!.SceneObject)));
        Assert.Equal((carButtons, carButtons), (Shown(hud.btnCar!.ItemGO), Shown(hud.btnAir!.ItemGO)));
        // The lock and the unlocked text are opposites: with 5 pieces the lock is off and the text
        // on, with 0 the other way round.
        Assert.Equal(!unlocked, hud.btnAir.lockGO!.ActiveSelf);
        Assert.Equal(unlocked, hud.btnAir.txtUnlcok!.SceneObject.ActiveSelf);
        // A new game can start its first facility upgrade at once.
        Assert.True(hud.btnFac.imgNew!.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_car_and_airplane_buttons_come_with_the_next_finished_upgrade_once_both_machines_exist()
    {
        using var game = new GameBoot();
        Assert.False(Shown(Hud.btnCar!.ItemGO));
        foreach (var type in new[] { FacilityType.Glass3Device, FacilityType.MetalPieceDevice })
            FacilityMgr.Instance.GetFacilityData(type)!.BuildComplete();
        // Sent after both machines are complete, so the HUD finds the pair when it handles the
        // message.
        Send.SendMsg(SendType.FacilityBuildOver, Send.Empty);
        Assert.True(Shown(Hud.btnCar.ItemGO) && Shown(Hud.btnAir!.ItemGO));
    }

    [Fact]
    public void The_locked_airplane_button_shows_its_pieces_and_a_tap_only_shows_the_toast()
    {
        using var game = new GameBoot();
        foreach (var type in new[] { FacilityType.Glass3Device, FacilityType.MetalPieceDevice })
            FacilityMgr.Instance.GetFacilityData(type)!.BuildComplete();
        Send.SendMsg(SendType.FacilityBuildOver, Send.Empty);
        AirPlaneMgr.Instance.AirUnlockCount = 3;
        var air = Hud.btnAir!;
        // Three of the five pieces give the text 3/5 and a fill of 3 / 5 = 0.6.
        Assert.Equal(("3/5", 0.6f), (air.txtCount!.Value, air.imgFill!.FillAmount));
        Assert.Equal(ToolMgr.HexToColor("#B9B9B9FF"), air.imgBtn!.Color);
        Assert.False(air.imgNew!.SceneObject.ActiveSelf);

        Tap(game, air.ItemGO);
        Assert.Equal(MainWindow.UnlockTip, MsgTipWindow.Instance!.txtTitle!.Value);
        // Compares the whole list in order, so an airplane menu opened along with the toast would
        // fail here.
        Assert.Equal(new[] { "MainWindow", "TopWindow", "MsgTipWindow" }, WindowMgr.Instance.openList);

        // Setting the count is enough to recolour the button and drop the lock; the test sends no
        // message for it.
        AirPlaneMgr.Instance.AirUnlockCount = 5;
        Assert.Equal(ToolMgr.HexToColor("#FFCC00FF"), air.imgBtn.Color);
        Assert.False(air.lockGO!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("BtnFac", "FacilityWindow")]
    [InlineData("BtnCar", "CarWindow")]
    [InlineData("BtnPlane", "AirplaneWindow")]
    public void A_build_button_opens_its_menu_by_name(string button, string window)
    {
        using var game = new GameBoot();
        // With fewer than five pieces the airplane button would only show the toast, and its row
        // would fail.
        AirPlaneMgr.Instance.AirUnlockCount = 5;
        var node = Hud.Transform.Find("Root/Button/" + button)!.SceneObject;
        // The car buttons are hidden until the machines exist; show them to tap them.
        node.SetActive(true);
        Tap(game, node);
        Assert.Contains(window, WindowMgr.Instance.openList);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_arrow_tip_comes_and_goes_and_its_end_brings_the_shop_but_not_an_empty_mission_list()
    {
        using var game = new GameBoot();
        var hud = Hud;
        Assert.False(hud.arrowTip!.ActiveSelf);
        Send.SendMsg(SendType.ShowArrowTip, Send.Empty);
        Assert.True(hud.arrowTip.ActiveSelf);
        TeachMgr.Instance.AddTeachLevel();
        // Empties the mission slots, so the end of the arrow tip has a shop to show but no mission
        // to list.
        foreach (var slot in MissionMgr.Instance.CurMissionList) slot.MissionType = MissionType.None;
        Send.SendMsg(SendType.HideArrowTip, Send.Empty);
        Assert.False(hud.arrowTip.ActiveSelf);
        Assert.True(Shown(hud.btnShop!.SceneObject));
        Assert.False(Shown(hud.btnTask!.SceneObject));

        MissionMgr.Instance.CurMissionList[2].MissionType = MissionType.AddScheduleCount;
        // The payload 2 is the index of the slot just filled; the mission button returns on this
        // message.
        Send.SendMsg(SendType.MissionComplete, 2);
        Assert.True(Shown(hud.btnTask.SceneObject));
    }

    [Fact]
    public void A_badge_already_shown_keeps_its_pulse_and_a_hidden_one_stops_it()
    {
        using var game = new GameBoot();
        var fac = Hud.btnFac!;
        Assert.True(fac.imgNew!.SceneObject.ActiveSelf && fac.anim!.Enabled);
        game.Host.RunFor(0.3f);
        var beat = fac.anim.NormalizedTime;
        Assert.True(beat > 0f);
        // No frame runs between reading the beat and comparing it, so a difference could only come
        // from ShowNew restarting the animation.
        fac.ShowNew(true);
        Assert.Equal(beat, fac.anim.NormalizedTime);
        fac.ShowNew(false);
        // Fails if either the badge or its animation is still on.
        Assert.False(fac.imgNew.SceneObject.ActiveSelf || fac.anim.Enabled);
    }

    [Fact]
    public void A_shown_timed_offer_is_passed_to_its_buttons_with_its_kind_alone()
    {
        using var game = new GameBoot();
        // Starts listening before the send. The offer arrives with two values, Manager and true,
        // and must go out once with Manager only.
        var bus = new BusLog(SendType.ADRewardShowBtn);
        Send.SendMsg(SendType.ADRewardShow, AdType.Manager, true);
        Assert.Equal(new object[] { AdType.Manager }, bus.Messages.Single().Payload);
    }

    [Fact]
    public void The_shop_button_asks_the_top_bar_for_its_close_button_and_opens_the_shop_by_name()
    {
        // The shop button is hidden at teach level 0, so the level is saved as 1 before the boot.
        using var game = Restarted(() => LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1));
        var bus = new BusLog(SendType.ShowTopClose);
        Tap(game, Hud.btnShop!.SceneObject);
        Assert.Single(bus.Messages);
        Assert.Contains("ShopWindow", WindowMgr.Instance.openList);
        Assert.False(TopWindow.Instance!.btnSettings!.SceneObject.ActiveSelf);
        Assert.True(TopWindow.Instance.btnClose!.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_airplane_build_hint_shows_when_asked_and_goes_with_the_next_tap()
    {
        using var game = new GameBoot();
        AirPlaneMgr.Instance.AirUnlockCount = 5;
        var air = Hud.btnAir!;
        // Shown by hand, because the button stays hidden until both machines exist.
        air.ItemGO.SetActive(true);
        Assert.False(air.teachGO!.ActiveSelf);
        Send.SendMsg(SendType.ShowAirplaneBuildTip, Send.Empty);
        Assert.True(air.teachGO.ActiveSelf);
        Tap(game, air.ItemGO);
        Assert.False(air.teachGO.ActiveSelf);
    }

    [Fact]
    public void The_HUD_and_bar_labels_follow_a_language_change_at_once()
    {
        using var game = new GameBoot();
        TruckMgr.Instance.IsShowTruck = true;
        // Both labels are fetched before the language changes, so the same live components must
        // update, without reopening a window.
        var facilities = Util.GetChildControl<Text>(Hud.btnFac!.ItemGO, "Text")!;
        var tip = TopWindow.Instance!.TuckPanelProxy!.tipGO!.GetComponent<Text>()!;
        Assert.Equal(("Facilities", "Trucks on the way!"), (facilities.Value, tip.Value));
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        Assert.Equal(("Anlagen", "Lastwagen unterwegs!"), (facilities.Value, tip.Value));
    }

    [Fact]
    public void An_airplane_piece_flies_to_the_airplane_button()
    {
        using var game = new GameBoot();
        var target = Hud.btnAir!.iconTR!;
        Send.SendMsg(SendType.ShowFlyAirPartUnlock, new Vector3(0, 0, 100), 2, HudIcons.AirPart);
        var icons = UIRootTwoD.Instance.systemCanvas!.SceneObject.GetComponentsInChildren<FxCoinProxy>(false);
        Assert.Equal(2, icons.Count());
        // The icons must aim at the airplane button's icon, not at the button's root.
        Assert.All(icons, i => Assert.Equal(target.Position, i.targetPos));
    }
}
