/*
 * Checks which shop items can be taken, how the catalogue is built, and what a purchase does to
 * stocks, gold, diamonds and save flags. Each test boots its own game before reaching for
 * singletons such as ShopMgr.Instance, and disposes it at the end. The rule and catalogue tests
 * call the objects directly, while the window tests tap real buttons, let the dialog settle and
 * then read the views. Starting conditions go into LocalSave before the game starts. Effects are
 * measured as differences from values read just before the tap, and BusLog records messages only
 * if created before the action that sends them.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The shop's unlock rules, and the shop window played with taps: packs, time warps and the ways in.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// Holds a window only once the shop has been opened, so open it and settle the dialog before
    /// reading this.
    /// </summary>
    private static ShopWindow Shop => ShopWindow.Instance!;

    /// <summary>
    /// Null when the tip window is missing or not open, which lets a test assert that no toast was
    /// raised by comparing with null.
    /// </summary>
    private static string? Toast => MsgTipWindow.Instance is { hasOpen: true } tip ? tip.txtTitle!.Value : null;

    /// <summary>
    /// The pairs 100/99 gold and 20/19 diamonds pin the boundary: the exact price passes and one
    /// less fails. The failing diamond row also holds 1e9 gold, so gold cannot stand in for
    /// diamonds. The last two rows hold plenty of both, so only the rule itself can refuse them,
    /// and they must log their error rather than throw.
    /// </summary>
    public static TheoryData<UnLockType, int, double, int, bool, string?> Rules => new()
    {
        // rule, param, gold held, diamonds held, takeable, error logged
        { UnLockType.None, 0, 0, 0, true, null },
        { UnLockType.Ad, 0, 0, 0, true, null },
        { UnLockType.Gold, 100, 100, 0, true, null },
        { UnLockType.Gold, 100, 99, 0, false, null },
        { UnLockType.Diamond, 20, 0, 20, true, null },
        { UnLockType.Diamond, 20, 1e9, 19, false, null },
        { UnLockType.Task, 7, 1e9, 1000, false, "taskinfo is null:7" },
        { (UnLockType)9, 0, 1e9, 1000, false, "not define type:9" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void An_item_is_takeable_by_its_rule_holding_exactly_the_price_is_enough(UnLockType rule, int param, double gold, int diamonds,
        bool takeable, string? error)
    {
        using var game = new GameBoot();
        CurrencyMgr.Instance.Gold = gold;
        CurrencyMgr.Instance.Diamond = diamonds;
        // Built straight from a RefShop row, so the rule is judged without the shop table or the
        // window.
        var item = new ShopItemInfo(new RefShop { ItemId = 9001, UnLockType = rule, ShopPartType = ShopPartType.Resources, Param = param });
        Assert.Equal(takeable, item.CanUnLock());
        // The whole error log is compared, so a row without an expected error also proves that
        // nothing was logged.
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, game.Errors);
    }

    [Fact]
    public void The_catalogue_groups_the_table_in_order_and_a_purchase_marks_an_item_for_good()
    {
        using var game = new GameBoot();
        var shop = ShopMgr.Instance;
        Assert.Equal(new[] { 1001, 1002, 1003 }, shop.GetTypeList(ShopPartType.Resources).Select(i => i.refShop.ItemId));
        Assert.Equal(new[] { 2001, 2002, 2003 }, shop.GetTypeList(ShopPartType.TimeWarp).Select(i => i.refShop.ItemId));
        // A group without items gives an empty list, and asking for it must not add a key to the
        // dictionary, as the next line checks.
        Assert.Empty(shop.GetTypeList(ShopPartType.Diamond));
        Assert.False(shop.itemInfoDic.ContainsKey(ShopPartType.Diamond));

        var item = shop.GetTypeList(ShopPartType.TimeWarp)[0];
        Assert.Equal(ShopItemState.Lock, item.itemState);
        var bus = new BusLog(SendType.UnLockItemSuccess);
        // Unlocking twice is deliberate: the state stays CanUse, yet each call sends its own
        // message, hence the count of two below.
        item.UnLock();
        item.UnLock();
        Assert.Equal(ShopItemState.CanUse, item.itemState);
        Assert.Equal(new object[] { ShopItemState.CanUse }, bus.Messages[1].Payload);
        Assert.Equal(2, bus.Messages.Count);
        // The item is looked up again after the rebuild instead of reusing the variable, so the
        // check covers what the catalogue now returns.
        shop.InitList();
        Assert.Equal(ShopItemState.CanUse, shop.GetTypeList(ShopPartType.TimeWarp)[0].itemState);
    }

    [Fact]
    public void A_description_with_a_stray_brace_shows_as_it_is()
    {
        using var game = new GameBoot();
        // The lone closing-less brace makes the text an invalid format string, which string.Format
        // would reject with an exception. GetDesc has to fall back to the raw text, leaving even
        // {0} unfilled.
        var item = new ShopItemInfo(new RefShop { ItemId = 9002, UnLockType = UnLockType.Gold, Param = 50, Desc = "Costs {0} gold {" });
        Assert.Equal("Costs {0} gold {", item.GetDesc());
        var plain = new ShopItemInfo(new RefShop { ItemId = 9003, UnLockType = UnLockType.Gold, Param = 50, Desc = "Costs {0} gold" });
        Assert.Equal("Costs 50 gold", plain.GetDesc());
        CurrencyMgr.Instance.Gold = 10;
        // Holding 10 against a price of 50 is short, so the held amount is wrapped in a red colour
        // tag and the price is left plain.
        Assert.Equal("<color=#FF0000>10</color>/50", plain.GetProgress());
    }

    /// <summary>The game past the first lesson with the shop opened from the HUD's button.</summary>
    private static GameBoot Opened(Action? before = null)
    {
        var game = HudTests.Restarted(() =>
        {
            // Written before the caller's own setup runs, so that setup can still override it.
            LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
            before?.Invoke();
        });
        HudTests.Tap(game, MainWindow.Instance!.btnShop!.SceneObject);
        Dialogs.Settle(game.Host, Shop);
        return game;
    }

    /// <summary>
    /// Views without an info compare as null and are skipped. Single throws if the item has no row
    /// in the group or more than one.
    /// </summary>
    private static GroupItemView Row(ShopGroupPanel group, int itemId) => group.viewList.Single(v => v.info?.refShop.ItemId == itemId);

    private static void Buy(GameBoot game, ShopGroupPanel group, int itemId) => Menus.Press(game.Host, Row(group, itemId).button!.SceneObject);

    private static (int Metal, int Glass) Stocks() =>
        (FacilityMgr.Instance.metalFacility!.GetResCount(), FacilityMgr.Instance.glassFacility!.GetResCount());

    [Fact]
    public void The_first_offer_pack_is_free_then_each_goes_through_the_gate_and_its_daily_cap()
    {
        using var game = Opened();
        var packs = Shop.shopResourcesPanel!;
        var row = (ResourcesWarpView)Row(packs, 1001);
        // While the first pack is free the hint object is on and the price icon off; the purchase
        // below must swap the two.
        Assert.Equal(("Free", true, false), (row.txtCost!.Value, row.teachGO!.ActiveSelf, row.icon!.SceneObject.ActiveSelf));
        var fly = new BusLog(SendType.ShowFlyCoin);
        var (metal, glass) = Stocks();

        Buy(game, packs, 1001);
        Assert.Equal((metal + 300, glass + 300), Stocks());
        // The free pack leaves the day's count at 0; only the second purchase raises it to 1.
        Assert.Equal(0, MyAdManager.Instance.GetRewardPlusCount(AdType.ShopResources));
        // The default is true, so reading false proves the flag was really written to the save.
        Assert.False(LocalSave.GetBool(ShopMgr.SHOW_RESOURCE_TEACH, true));
        Assert.Equal((false, true), (row.teachGO.ActiveSelf, row.icon.SceneObject.ActiveSelf));
        Assert.Equal(new[] { (10, HudIcons.Metal), (10, HudIcons.Glass) }, fly.Messages.Select(m => ((int)m.Payload[1], (string)m.Payload[2])));

        Buy(game, packs, 1001);
        Assert.Equal((metal + 600, glass + 600), Stocks());
        Assert.Equal(1, MyAdManager.Instance.GetRewardPlusCount(AdType.ShopResources));

        // One purchase is already counted, so adding the maximum less one lands exactly on the cap
        // and the next tap must be refused.
        MyAdManager.Instance.AddRewardPlusCount(AdType.ShopResources, MyAdManager.MaxRewardPlusCount - 1);
        Buy(game, packs, 1001);
        Assert.Equal((metal + 600, glass + 600), Stocks());
        Assert.Equal("Please Wait AD count reset!", Toast);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Past the free first pack, on a wall clock that moves only when told: the offer pack keeps its icon below
    /// today's cap, shows the time to midnight once the cap is reached, and has its price back the next day.
    /// </summary>
    [Fact]
    public void The_offer_pack_shows_its_icon_below_the_cap_and_the_time_to_midnight_at_it()
    {
        var clock = new ManualClock(DateTime.UnixEpoch);
        clock.SetLocal(new DateTime(2026, 3, 9, 23, 0, 0));
        // Created without booting so that the save flags are in place before Start reads them.
        using var game = new GameBoot(clock: clock, boot: false);
        LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1);
        LocalSave.SetBool(ShopMgr.SHOW_RESOURCE_TEACH, false);
        game.Start();
        // From here frames no longer move the wall clock, so the countdown depends only on the
        // times set by hand, however many frames the taps take.
        game.Host.WallClockFollowsFrames = false;
        clock.SetLocal(new DateTime(2026, 3, 9, 23, 59, 30));
        // Leaves exactly one purchase for today, so the icon must still show and the next buy
        // reaches the cap.
        MyAdManager.Instance.AddRewardPlusCount(AdType.ShopResources, MyAdManager.MaxRewardPlusCount - 1);
        HudTests.Tap(game, MainWindow.Instance!.btnShop!.SceneObject);
        Dialogs.Settle(game.Host, Shop);
        var packs = Shop.shopResourcesPanel!;
        var row = (ResourcesWarpView)Row(packs, 1001);
        var crate = (ResourcesWarpView)Row(packs, 1002);
        var time = row.button!.SceneObject.Transform.Find("txtTime")!.SceneObject;
        // Price shown, price icon shown, countdown shown; the crate keeps its price and diamond throughout.
        (bool, bool, bool) Looks(ResourcesWarpView r) =>
            (r.txtCost!.SceneObject.ActiveInHierarchy, r.icon!.SceneObject.ActiveInHierarchy, r.button!.SceneObject.Transform.Find("txtTime")!.SceneObject.ActiveSelf);

        // The decoration's once-a-second refresh must leave the offer icon alone.
        game.Host.RunFor(2.1f);
        // The label reads Free here too, although the first pack is spent; the visible icon is
        // what tells this state from that one.
        Assert.Equal(("Free", (true, true, false)), (row.txtCost!.Value, Looks(row)));
        Assert.Equal((true, true, false), Looks(crate));

        var (metal, glass) = Stocks();
        Buy(game, packs, 1001);
        Assert.Equal((metal + 300, glass + 300), Stocks());
        // Just over a second, enough for the once-a-second refresh to run.
        game.Host.RunFor(1.1f);
        Assert.Equal((false, false, true), Looks(row));
        // From 23:59:30 to midnight is 30 seconds.
        Assert.Equal("00:00:30", time.GetComponent<Text>()!.Value);
        Assert.Equal((true, true, false), Looks(crate));

        // Spent: a tap gets the gate's toast and nothing else.
        Buy(game, packs, 1001);
        Assert.Equal((metal + 300, glass + 300), Stocks());
        Assert.Equal("Please Wait AD count reset!", Toast);

        // Shut and opened again at the cap, it still counts down.
        HudTests.Tap(game, TopWindow.Instance!.btnClose!.SceneObject);
        game.Host.RunFor(0.5f);
        // Moved on while the shop is shut, so the reopened row must work out 10 seconds afresh
        // instead of keeping the old 30.
        clock.SetLocal(new DateTime(2026, 3, 9, 23, 59, 50));
        HudTests.Tap(game, MainWindow.Instance.btnShop.SceneObject);
        Dialogs.Settle(game.Host, Shop);
        game.Host.RunFor(1.1f);
        Assert.Equal((false, false, true), Looks(row));
        Assert.Equal("00:00:10", time.GetComponent<Text>()!.Value);

        // Midnight passes with the shop open: the count must drop to 0 and the price return
        // without reopening the window.
        clock.SetLocal(new DateTime(2026, 3, 10, 0, 0, 1));
        game.Host.RunFor(1.1f);
        Assert.Equal(0, MyAdManager.Instance.GetRewardPlusCount(AdType.ShopResources));
        Assert.Equal(("Free", (true, true, false)), (row.txtCost!.Value, Looks(row)));
        Buy(game, packs, 1001);
        Assert.Equal((metal + 600, glass + 600), Stocks());
        Assert.Empty(game.Errors);
    }

    public static TheoryData<int, bool> Prices => new()
    {
        // diamonds held against a price of 20, bought
        { 20, true },
        { 19, false },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_diamond_pack_needs_its_full_price_and_otherwise_charges_nothing(int diamonds, bool bought)
    {
        using var game = Opened(() => CurrencyMgr.Instance.Diamond = diamonds);
        var (metal, glass) = Stocks();
        Buy(game, Shop.shopResourcesPanel!, 1002);
        // A purchase takes all 20 diamonds; with 19 nothing is taken, not even in part.
        Assert.Equal(bought ? 0 : diamonds, CurrencyMgr.Instance.Diamond);
        Assert.Equal(bought ? (metal + 1000, glass + 1000) : (metal, glass), Stocks());
        Assert.Equal(bought ? null : ShopWindow.NotMuchDiamonds, Toast);
        // The free first pack is not spent by a diamond pack.
        Assert.True(ShopMgr.Instance.IsShowResourceTeach);
    }

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_time_warp_pays_what_the_low_income_gave_at_opening_for_its_full_price(int diamonds, bool bought)
    {
        using var game = Opened(() => CurrencyMgr.Instance.Diamond = diamonds);
        var warps = Shop.timeWarp!;
        var row = (TimeWarpView)Row(warps, 2001);
        // No line earns yet: a warp counts with 10 gold a second.
        Assert.Equal(10.0 * 3600, row.income);
        // One hour at 10 gold a second is 36000, shown shortened as 36.00K.
        Assert.Equal(("36.00K", "1h", "20"), (row.txtTitle!.Value, row.txtMul!.Value, row.txtCost!.Value));
        var fly = new BusLog(SendType.ShowFlyCoin);
        var gold = CurrencyMgr.Instance.Gold;
        Buy(game, warps, 2001);
        Assert.Equal(bought ? gold + 36000 : gold, CurrencyMgr.Instance.Gold);
        Assert.Equal(bought ? 0 : diamonds, CurrencyMgr.Instance.Diamond);
        // Without a purchase no message is logged, so the payload is null and matches the expected
        // null. The slice skips the first payload entry and compares the coin count and icon.
        Assert.Equal(bought ? new object[] { 20, HudIcons.Gold } : null, fly.Messages.SingleOrDefault().Payload?[1..]);
        Assert.Equal(bought ? null : ShopWindow.NotMuchDiamonds, Toast);
    }

    [Fact]
    public void A_time_warp_whose_rule_is_not_diamonds_still_needs_the_diamonds_of_its_price()
    {
        using var game = HudTests.Restarted(() => LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1));
        // The Ad rule passes without any currency, so only the window's own check of Param, 20
        // against the 5 held, can refuse this item. The row must be in the table before InitList,
        // and the list rebuilt before the window opens.
        RefShop.cacheMap.Add(2999, new RefShop { ItemId = 2999, UnLockType = UnLockType.Ad, ShopPartType = ShopPartType.TimeWarp, Param = 20, Value = 60, Desc = "1m" });
        ShopMgr.Instance.InitList();
        CurrencyMgr.Instance.Diamond = 5;
        WindowMgr.Instance.OpenWindow<ShopWindow>();
        Dialogs.Settle(game.Host, Shop);
        // Three warps from the table plus the added one; inactive views are left out of the count.
        Assert.Equal(4, Shop.timeWarp!.viewList.Count(v => v.go!.ActiveSelf));
        var gold = CurrencyMgr.Instance.Gold;
        Buy(game, Shop.timeWarp, 2999);
        Assert.Equal((gold, 5), (CurrencyMgr.Instance.Gold, CurrencyMgr.Instance.Diamond));
        Assert.Equal(ShopWindow.NotMuchDiamonds, Toast);
        // A refused purchase must not mark the item as unlocked either.
        Assert.Equal(ShopItemState.Lock, Row(Shop.timeWarp, 2999).info!.itemState);
    }

    /// <summary>How far the group's top edge sits below the page's visible top, in screen pixels.</summary>
    private static float BelowTop(SceneObject group) => Menus.Bounds(group).Y - Menus.Bounds(Shop.scrollRect!.SceneObject).Y;

    [Theory]
    [InlineData(ShopPartType.Resources)]
    [InlineData(ShopPartType.TimeWarp)]
    public void An_enter_shop_button_opens_the_shop_at_its_group_and_only_the_resources_one_drops_the_hint(ShopPartType type)
    {
        using var game = HudTests.Restarted(() => LocalSave.SetInt(TeachMgr.TEACH_LEVEL, 1));
        var stock = TopWindow.Instance!.Transform.Find("Root/Resource/Iron")!.SceneObject;
        stock.GetComponent<EnterShopBtn>()!.shopPartType = type;
        // Listens before the tap, because both messages are sent while the shop opens and their
        // order is checked below.
        var bus = new BusLog(SendType.HideTeachEnterResource, SendType.ShowTopClose);
        HudTests.Tap(game, stock);
        Dialogs.Settle(game.Host, Shop);
        game.Host.RunFrame();
        // The resource packs come to the top; the time warps, last on the page, as near as the page goes.
        if (type == ShopPartType.Resources) Assert.InRange(BelowTop(Shop.shopResourcesPanel!.SceneObject), -1, 20);
        else
        {
            // Position 0 is the bottom of the scroll range and 1 the top.
            Assert.Equal(0f, Shop.scrollRect!.VerticalNormalizedPosition, 3);
            Assert.True(Menus.Bounds(Shop.timeWarp!.SceneObject).YMax <= Menus.Bounds(Shop.scrollRect.SceneObject).YMax + 1);
        }
        var resources = type == ShopPartType.Resources;
        Assert.Equal(resources ? new[] { SendType.HideTeachEnterResource, SendType.ShowTopClose } : new[] { SendType.ShowTopClose }, bus.Types);
        Assert.Equal(!resources, ShopMgr.Instance.IsShowEnterShopTeach);
        // With true as the default, the time warp case passes whether the flag was never written
        // or is still true, while the resources case needs a stored false.
        Assert.Equal(!resources, LocalSave.GetBool(ShopMgr.SHOW_ENTER_SHOP_TEACH, true));

        // The top bar's close leaves the page at its top for the next opening from the HUD.
        HudTests.Tap(game, TopWindow.Instance.btnClose!.SceneObject);
        game.Host.RunFor(0.5f);
        HudTests.Tap(game, MainWindow.Instance!.btnShop!.SceneObject);
        Dialogs.Settle(game.Host, Shop);
        // The time warp case left the page at 0, so an exact 1 shows that the position was reset
        // rather than kept.
        Assert.Equal(1f, Shop.scrollRect!.VerticalNormalizedPosition);
        Assert.Empty(game.Errors);
    }
}
