/*
 * Plays the booted game and reads the top bar as a player would see it. Currency and stock changes
 * go in through their managers or as messages, and the tests check the counter texts, colours and
 * hint that follow. Payout messages send icons flying to a counter, and the icon objects are used
 * again for later payouts. Other tests open and close windows to check the switch between the
 * settings and close buttons, or empty a stock and follow the truck panel from hidden through the
 * countdown to the tip.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The top bar over the booted game: counters, the settings and close pair, flying icons and the truck panel.</summary>
public sealed class TopBarTests
{
    private static TopWindow Bar => TopWindow.Instance!;

    /// <summary>
    /// Passing false leaves out inactive objects, so icons that have landed and wait for reuse are
    /// not counted.
    /// </summary>
    private static List<FxCoinProxy> Flying() =>
        UIRootTwoD.Instance.systemCanvas!.SceneObject.GetComponentsInChildren<FxCoinProxy>(false);

    /// <summary>
    /// A change of 3 either way shows its end value at once. From 100 to 200 the half-way text is
    /// 150, and from 1000 to 5000 it is 3000, written as 3.00K.
    /// </summary>
    public static TheoryData<double, double, string, string> Counts => new()
    {
        // from, to, what shows half way, what shows at the end
        { 100, 103, "103", "103" },
        { 100, 97, "97", "97" },
        { 100, 200, "150", "200" },
        { 1000, 5000, "3.00K", "5.00K" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Gold_jumps_by_small_changes_and_counts_over_a_third_of_a_second_otherwise(double from, double to, string halfWay, string end)
    {
        using var game = new GameBoot();
        CurrencyMgr.Instance.Gold = from;
        // Lets the first change settle, so the next one starts from a bar that shows the from
        // value.
        game.Host.RunFor(0.5f);
        CurrencyMgr.Instance.Gold = to;
        // About half of a third of a second; the 0.2 seconds added below make 0.35, just past the
        // end of the count.
        game.Host.RunFor(0.15f);
        Assert.Equal(halfWay, Bar.txtGold!.Value);
        game.Host.RunFor(0.2f);
        Assert.Equal(end, Bar.txtGold.Value);
    }

    [Fact]
    public void The_first_gold_value_after_the_bar_comes_back_jumps()
    {
        using var game = new GameBoot();
        CurrencyMgr.Instance.Gold = 1000;
        game.Host.RunFor(0.5f);
        WindowMgr.Instance.CloseWindow<TopWindow>();
        game.Host.RunFrame();
        // Gold changes while the bar is closed. On reopening it must show 9.00K before any frame
        // runs, although a step of this size would count up on an open bar.
        CurrencyMgr.Instance.Gold = 9000;
        WindowMgr.Instance.OpenWindow<TopWindow>();
        Assert.Equal("9.00K", Bar.txtGold!.Value);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_empty_stock_shows_red_and_the_shop_hint_points_at_glass_first_then_at_metal()
    {
        using var game = new GameBoot();
        var bar = Bar;
        var facilities = FacilityMgr.Instance;
        Assert.False(bar.teachRT!.SceneObject.ActiveSelf);
        facilities.metalFacility!.ResCount = 0;
        Assert.Equal(("0", new Color(1, 0, 0, 1)), (bar.txtIron!.Value, bar.txtIron.Color));
        Near(bar.txtIron.Transform.Position, bar.teachRT.Position);
        // Metal is still empty here, so the hint moving to glass shows that glass goes first when
        // both are out.
        facilities.glassFacility!.ResCount = 0;
        Near(bar.txtGlass!.Transform.Position, bar.teachRT.Position);
        // Refilling turns the text from red back to white.
        facilities.glassFacility.ResCount = 12;
        Assert.Equal(("12", new Color(1, 1, 1, 1)), (bar.txtGlass.Value, bar.txtGlass.Color));
        // The message hides the hint even though the metal stock is still 0.
        Send.SendMsg(SendType.HideTeachEnterResource, Send.Empty);
        Assert.False(bar.teachRT.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// World positions come out of float transforms, so they are compared with a small tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_stock_change_of_a_material_machine_does_not_redraw_the_bar()
    {
        using var game = new GameBoot();
        var bar = Bar;
        // A marker the game would not write itself: it survives only as long as nothing redraws
        // the counter.
        bar.txtIron!.Value = "marked";
        Send.SendMsg(SendType.FacilityResCountChange, 0, FacilityType.Glass3Device);
        Assert.Equal("marked", bar.txtIron.Value);
        // A GlassPoint change redraws the iron text too, which is why the marker on iron can serve
        // for both messages.
        Send.SendMsg(SendType.FacilityResCountChange, 0, FacilityType.GlassPoint);
        Assert.NotEqual("marked", bar.txtIron.Value);
    }

    [Fact]
    public void Diamonds_and_tickets_follow_their_messages()
    {
        using var game = new GameBoot();
        // No frame runs before the check, so the text must change together with the value.
        CurrencyMgr.Instance.Diamond = 42;
        Assert.Equal("42", Bar.txtDiamond!.Value);
        MyAdManager.Instance.AddTicket(3);
        Assert.Equal("3", Bar.txtTicket!.Value);
    }

    /// <summary>
    /// Names may carry a number and differ in case, as in money5 and Glass_1. Metal goes to the
    /// Money counter, not to Iron.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "money5", "Money" }, { "Iron", "Iron" }, { "Glass_1", "Glass" }, { "diamond_12", "Diamond" },
        { "Icon_RemoveAD", "Ticket" }, { "Metal", "Money" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_payout_flies_its_icons_to_the_counter_its_name_routes_to(string icon, string counter)
    {
        using var game = new GameBoot();
        var target = Bar.Transform.Find("Root/Resource/" + counter + "/Image")!;
        var start = new Vector3(0, -2, 100);
        // The payload is the start point, the number of icons and the icon name, in that order.
        Send.SendMsg(SendType.ShowFlyCoin, start, 10, icon);
        var icons = Flying();
        Assert.Equal(10, icons.Count);
        Assert.All(icons, i => Assert.Equal(target.Position, i.targetPos));
        // Each bursts 0.75 out from the start first.
        Assert.All(icons, i => Assert.Equal(0.75f, Vector3.Distance(start, i.flyPos), 3));
        game.Host.RunFor(0.3f);
        // After 0.3 seconds the icons are still in their burst, no further than 0.75 from the
        // start; the extra 0.0001 allows for float rounding.
        Assert.All(icons, i => Assert.True(Vector3.Distance(i.Transform.Position, start) <= 0.7501f));
        game.Host.RunFor(4f);
        Assert.Empty(Flying());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_second_payout_reuses_the_icons_of_the_first()
    {
        using var game = new GameBoot();
        Send.SendMsg(SendType.ShowFlyCoin, new Vector3(0, -2, 100), 6, "money5");
        var first = Flying();
        // All six icons must have landed before the second payout, or there would be too few free
        // objects to reuse.
        game.Host.RunFor(4f);
        Send.SendMsg(SendType.ShowFlyCoin, new Vector3(1, -1, 100), 6, "diamond_12");
        var second = Flying();
        // Compared as sets, because the order in which objects are reused does not matter.
        Assert.Equal(first.Select(f => f.SceneObject).ToHashSet(), second.Select(f => f.SceneObject).ToHashSet());
        // A reused icon must drop its old sprite and take the one of the new payout.
        Assert.All(second, f => Assert.Equal("diamond_12", f.imgCoin!.Sprite!.Name));
    }

    /// <summary>The game past the first lesson, so the shop button shows.</summary>
    private static GameBoot WithShop()
    {
        var game = new GameBoot(boot: false);
        // Saved after the game is created but before it starts, so the boot already finds the
        // lesson as done.
        LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
        game.Start();
        return game;
    }

    /// <summary>
    /// The bar shows one of the two buttons at a time, so the tests expect either (true, false) or
    /// (false, true).
    /// </summary>
    private static (bool Settings, bool Close) Pair() => (Bar.btnSettings!.SceneObject.ActiveSelf, Bar.btnClose!.SceneObject.ActiveSelf);

    [Fact]
    public void The_shop_swaps_settings_for_close_and_the_close_button_closes_it()
    {
        using var game = WithShop();
        Assert.Equal((true, false), Pair());
        HudTests.Tap(game, Bar.btnSettings!.SceneObject);
        Assert.Contains("SettingWindow", WindowMgr.Instance.openList);
        // The settings window is closed and given half a second to go away, so that it does not
        // stand in the way of the tap on the shop button.
        WindowMgr.Instance.CloseWindow("SettingWindow");
        game.Host.RunFor(0.5f);

        HudTests.Tap(game, MainWindow.Instance!.btnShop!.SceneObject);
        Assert.Contains("ShopWindow", WindowMgr.Instance.openList);
        game.Host.RunFor(0.5f);
        Assert.Equal((false, true), Pair());
        HudTests.Tap(game, Bar.btnClose!.SceneObject);
        Assert.DoesNotContain("ShopWindow", WindowMgr.Instance.openList);
        Assert.Equal((true, false), Pair());
    }

    [Fact]
    public void After_the_reveal_closed_the_shop_the_bar_comes_back_with_its_settings_button()
    {
        using var game = WithShop();
        HudTests.Tap(game, MainWindow.Instance!.btnShop!.SceneObject);
        Assert.Contains("ShopWindow", WindowMgr.Instance.openList);
        game.Host.RunFor(0.5f);
        // The reveal closes the shop and the bar without a tap on the bar's close button. The bar
        // must still come back with settings, or it would offer to close a shop that is no longer
        // open.
        WindowMgr.Instance.OpenWindow<GameOverWindow>();
        GameOverWindow.Instance!.SetData(1, AssemblyType.Car);
        game.Host.RunFor(0.5f);
        HudTests.Tap(game, GameOverWindow.Instance.btnClose!.SceneObject);
        game.Host.RunFor(0.5f);
        Assert.Contains("TopWindow", WindowMgr.Instance.openList);
        Assert.Equal((true, false), Pair());
        // Taps the button as well, since being visible does not prove that it still works.
        HudTests.Tap(game, Bar.btnSettings!.SceneObject);
        Assert.Contains("SettingWindow", WindowMgr.Instance.openList);
    }

    private static (bool Bar, bool Countdown, bool Tip) Panel()
    {
        var p = Bar.TuckPanelProxy!;
        // The bar is judged by the parent of the fill image, the object that holds the whole bar.
        return (p.imgFill!.SceneObject.Parent!.ActiveSelf, p.txtTime!.SceneObject.ActiveSelf, p.tipGO!.ActiveSelf);
    }

    [Fact]
    public void The_truck_panel_shows_full_then_the_countdown_then_the_tip_while_trucks_are_out()
    {
        using var game = new GameBoot();
        var panel = Bar.TuckPanelProxy!;
        game.Host.RunFrame();
        Assert.Equal((false, false, false), Panel());

        // With full stocks all three parts are hidden; emptying the metal stock brings up the bar
        // and the countdown in the next frame.
        FacilityMgr.Instance.metalFacility!.ResCount = 0;
        game.Host.RunFrame();
        Assert.Equal((true, true, false), Panel());
        Assert.Equal("Next 00:54", panel.txtTime!.Value);
        game.Host.RunFor(0.5f);
        var text = panel.txtTime.Value;
        var fill = panel.imgFill!.FillAmount;
        Assert.True(fill > 0f);
        // Only about 0.7 seconds have passed since the countdown appeared, so its text must not
        // have changed yet. The full second run below takes it past one step, from 54 to 53.
        game.Host.RunFor(0.2f);
        // The bar moves every frame, the countdown once a second.
        Assert.True(panel.imgFill.FillAmount > fill);
        Assert.Equal(text, panel.txtTime.Value);
        game.Host.RunFor(1f);
        Assert.Equal("Next 00:53", panel.txtTime.Value);

        // The limit makes the test fail, not hang, if no truck ever comes.
        Assert.True(game.Host.RunUntil(() => TruckMgr.Instance.IsShowTruck, 60 * 60));
        // While trucks are out the tip takes the place of the countdown, and the bar stays.
        Assert.Equal((true, false, true), Panel());
        Assert.Empty(game.Errors);
    }
}
