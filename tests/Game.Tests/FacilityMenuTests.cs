/*
 * Plays the facility menu by tapping rows and strip slots in a FacilityWorld and compares what is
 * drawn with the state of the facility manager. Saves written in the before callback set the
 * starting levels, and taps then bring about building, queued and finishing states. A tapped
 * facility takes a free queue slot, and when none is free an offer can open one. Slot 0 is usable
 * from the start in these tests, while slots 1 to 3 have to be rented. Most checks read the row
 * widgets together with ScheduleList, the facilities in the queue, and ScheduleInfoList, the
 * slots.
 */
using FactoryFloor;

namespace Game.Tests;

/// <summary>The facility menu played through taps: its rows over the facilities' states, its order, the queue and the close hint.</summary>
public sealed class FacilityMenuTests
{
    /// <summary>
    /// Returns the shared window instance, so a reference from an earlier opening still points at
    /// the menu after it is closed and reopened.
    /// </summary>
    private static FacilityWindow Open(FacilityWorld w)
    {
        Menus.Open<FacilityWindow>(w.Host);
        return FacilityWindow.Instance!;
    }

    /// <summary>
    /// Presses the button on the queue strip of the open menu. The slot number is the zero-based
    /// index that ScheduleID also uses.
    /// </summary>
    private static void RentFromStrip(FacilityWorld w, int slot) =>
        Menus.Press(w.Host, FacilityWindow.Instance!.schedule!.viewList[slot].btnAd!.SceneObject);

    /// <summary>(lock text or "-" when open, button enabled, NEW badge, caption, colour, upgrade marker) of a row.</summary>
    private static (string, bool, bool, string, string, bool) Look(FacilityUIView r) => (
        r.goLock!.ActiveSelf ? r.txtLock!.Value : "-", r.btnBuild!.Interactable, r.goNew!.ActiveSelf, r.txtState!.Value,
        r.curBtnColorStr, r.goUpgrade!.ActiveSelf);

    /// <summary>
    /// The first value is more than a label: the test compares it with string literals to choose
    /// its setup, so renaming a row here without changing the test would skip that setup.
    /// </summary>
    public static TheoryData<string, int, (string, bool, bool, string, string, bool)> Rows => new()
    {
        { "max level", 1009, ("Max Level", false, false, "Upgrade", "#457BFF", false) },
        { "first facility waits for its tier", 1000, ("Finish all Lvl 2 builds.", false, false, "Upgrade", "#457BFF", false) },
        { "new and buildable", 1000, ("-", true, true, "Build", "#14C819", false) },
        { "upgrade previous first", 1001, ("Upgrade previous first", false, false, "Build", "#14C819", false) },
        { "building", 1000, ("-", false, true, "Under Construction", "#457BFF", true) },
        { "queued", 1001, ("-", false, true, "Queuing", "#90CC4A", false) },
        { "finishing phase", 1000, ("-", false, true, "Queuing", "#90CC4A", false) },
        { "built, next level open", 1003, ("-", true, false, "Upgrade", "#457BFF", false) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_its_lock_caption_and_colour_for_the_facility_state(string state, int id, (string, bool, bool, string, string, bool) look)
    {
        // Only levels that must exist when the world loads are saved here. The building, queued
        // and finishing rows are reached by taps after the menu opens.
        using var w = new FacilityWorld(before: () =>
        {
            if (state == "max level") FacilityWorld.Save(1009, 3, BuildingState.BuildOver);
            if (state == "first facility waits for its tier")
            {
                // The first facility is measured against the last one: at level 2 it has to wait
                // while 1009 is still at level 1.
                FacilityWorld.Save(1000, 2, BuildingState.BuildOver);
                FacilityWorld.Save(1009, 1, BuildingState.BuildOver);
            }
            if (state == "built, next level open")
            {
                // 1003 is one level behind its predecessor, so its upgrade is open, and being past
                // level 0 it carries no NEW badge.
                FacilityWorld.Save(1002, 2, BuildingState.BuildOver);
                FacilityWorld.Save(1003, 1, BuildingState.BuildOver);
            }
        });
        var menu = Open(w);
        // 1000 takes slot 0 and starts at once. For the queued row this keeps the only open slot
        // busy, so 1001 has to wait behind it.
        if (state is "building" or "queued" or "finishing phase") Menus.TapFacility(w.Host, 1000);
        if (state == "queued")
        {
            // Renting slot 1 first lets the tap on 1001 queue it directly instead of leading to
            // the slot offer.
            RentFromStrip(w, 1);
            Menus.TapFacility(w.Host, 1001);
        }
        if (state == "finishing phase")
        {
            FacilityWorld.DeliverAll(w.ById(1000));
            Assert.Equal(BuildingState.WaitBuildOver, w.ById(1000).State);
            // Only queue changes redraw an open menu: the phase shows at the next opening.
            Menus.Close<FacilityWindow>(w.Host);
            Open(w);
        }
        // Gives the menu a frame to apply pending redraws before the row is read.
        w.Host.RunFrame();
        Assert.Equal(look, Look(Menus.Row(menu, id)));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Rows_sort_buildable_first_then_by_level_then_by_their_place_in_the_order()
    {
        using var w = new FacilityWorld(before: () =>
        {
            FacilityWorld.Save(1000, 1, BuildingState.BuildOver);
            FacilityWorld.Save(1001, 1, BuildingState.BuildOver);
        });
        var menu = Open(w);
        // Reads the order on screen: the active children of the list's parent, each matched to its
        // row by game object. Single throws if a visible child belongs to no row or to two.
        var shown = menu.itemProxyList[0].Trans.Parent!.Children.Select(t => t.SceneObject)
            .Where(o => o.ActiveSelf).Select(o => menu.itemProxyList.Single(r => r.ItemGO == o).FacilityData!.RefData.BuildIndex);
        // Only 1002 is buildable, since its predecessor is a level ahead. 1003 to 1009 follow at
        // level 0 in their fixed order, and 1000 and 1001 come last because they are at level 1.
        Assert.Equal(new[] { 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1000, 1001 }, shown);
        Assert.Equal("Lv1", Menus.Row(menu, 1000).txtLv!.Value);
        // A facility at level 0 hides its level label.
        Assert.False(Menus.Row(menu, 1002).txtLv!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Queuing_fills_the_free_slot_offers_a_closed_one_and_answers_Queue_Max_when_four_are_queued()
    {
        using var w = new FacilityWorld();
        var menu = Open(w);
        Menus.TapFacility(w.Host, 1000);
        // With an empty queue the first tap takes slot 0 and starts building without waiting.
        Assert.Equal((BuildingState.Building, 0), (w.ById(1000).State, w.ById(1000).ScheduleID));
        Assert.Equal("M01", menu.schedule!.viewList[0].imgIcon!.Sprite!.Name);

        // Slots 1 to 3 closed: the offer rents slot 1 for the next facility.
        Menus.TapFacility(w.Host, 1001);
        Offers.Take(w.Host);
        var slot = w.Mgr.ScheduleInfoList[1];
        // Taking the offer does two things at once: it unlocks slot 1 and places the facility that
        // asked for it there.
        Assert.Equal((ScheduleState.Unlock, true, 1), (slot.State, slot.IsUse, w.ById(1001).ScheduleID));
        w.Host.RunFrame();
        Assert.Equal(("Queuing", "#90CC4A"), (Menus.Row(menu, 1001).txtState!.Value, Menus.Row(menu, 1001).curBtnColorStr));

        RentFromStrip(w, 2);
        RentFromStrip(w, 3);
        Menus.TapFacility(w.Host, 1002);
        Menus.TapFacility(w.Host, 1003);
        // ScheduleList keeps the order of the taps. Each facility may follow its predecessor at
        // the same level because that one is already being built or queued.
        Assert.Equal(new[] { 1000, 1001, 1002, 1003 }, w.Mgr.ScheduleList.Select(d => d.RefData.BuildIndex));
        Menus.TapFacility(w.Host, 1004);
        Assert.Equal((true, "Queue Max"), (MsgTipWindow.Instance!.hasOpen, MsgTipWindow.Instance.txtTitle!.Value));
        // The refused fifth tap must leave the queue as it was.
        Assert.Equal(4, w.Mgr.ScheduleList.Count);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The queue can change between the tap that asked for the slot offer and its grant; the grant must neither
    /// fail nor be lost. A tap beside an open offer closes it, so the player's own changes come before the
    /// offer that the row asked for opens; a finishing upgrade comes while it is open.
    /// </summary>
    public static TheoryData<string, string, string> WhileTheOfferIsOpen => new()
    {
        // what happens meanwhile, what the offered facility is then, the toast
        { "the strip rents every slot", "queued in slot 1", "" },
        { "the facility is queued", "queued in slot 1", "" },
        { "the queue fills up with others", "not queued", "Queue Max" },
        { "the upgrade being built finishes", "queued in slot 1", "" },
    };

    [Theory]
    [MemberData(nameof(WhileTheOfferIsOpen))]
    public void A_granted_slot_offer_finds_a_slot_even_after_the_queue_changed(string meanwhile, string expected, string toast)
    {
        // Every other facility a level behind its predecessor, so several rows are open at once.
        var fills = meanwhile == "the queue fills up with others";
        using var w = new FacilityWorld(before: () =>
        {
            if (!fills) return;
            // Puts 1002, 1004, 1006 and 1008 at level 0 and the rest at level 1. Those four rows
            // are then open independently of each other: 1002 is kept for the offer and the other
            // three fill the queue.
            for (int id = 1000; id <= 1009; id++) FacilityWorld.Save(id, id % 2 == 0 && id != 1000 ? 0 : 1, BuildingState.BuildOver);
        });
        var menu = Open(w);
        var offered = fills ? 1002 : 1001;
        // Occupies slot 0 in every case, so the offered facility needs another slot.
        Menus.TapFacility(w.Host, 1000);
        switch (meanwhile)
        {
            case "the strip rents every slot":
                for (int i = 1; i < 4; i++) RentFromStrip(w, i);
                break;
            case "the facility is queued":
                RentFromStrip(w, 1);
                Menus.TapFacility(w.Host, offered);
                break;
            case "the queue fills up with others":
                for (int i = 1; i < 4; i++) RentFromStrip(w, i);
                // With 1000 already building, these three make four, which leaves no slot for 1002
                // when the offer is granted.
                foreach (var id in new[] { 1004, 1006, 1008 }) Menus.TapFacility(w.Host, id);
                Assert.True(w.Mgr.IsScheduleMax());
                break;
        }
        // Here the tap itself opens the offer, and 1000 finishes and leaves the queue while it is
        // showing. In the other cases the changes are already made, so the offer is opened
        // directly with the row's own SuccessAD callback.
        if (meanwhile == "the upgrade being built finishes")
        {
            Menus.TapFacility(w.Host, offered);
            Offers.Settle(w.Host);
            FacilityWorld.DeliverAll(w.ById(1000));
            Assert.True(w.Host.RunUntil(() => w.Mgr.ScheduleList.Count == 0, 600));
            Assert.True(AdsWindow.Instance!.hasOpen);
        }
        else AdsWindow.OpenWindow(AdType.Schedule, Menus.Row(menu, offered).SuccessAD);
        Offers.Take(w.Host);
        w.Host.RunFrame();

        var data = w.ById(offered);
        // Counting entries, rather than testing for presence, lets the check tell a facility
        // queued twice from one queued correctly.
        var inQueue = w.Mgr.ScheduleList.Count(d => d == data);
        Assert.Equal(expected, inQueue == 1 ? $"queued in slot {data.ScheduleID}" : inQueue == 0 ? "not queued" : "queued twice");
        // Alone in the queue, it starts at once.
        if (meanwhile == "the upgrade being built finishes") Assert.Equal(BuildingState.Building, data.State);
        Assert.Equal(toast != "", MsgTipWindow.Instance!.hasOpen);
        if (toast != "") Assert.Equal(toast, MsgTipWindow.Instance.txtTitle!.Value);
        // Every used slot must belong to a queued facility; a grant that marked a slot without
        // queuing anything would break the balance.
        Assert.Equal(w.Mgr.ScheduleList.Count, w.Mgr.ScheduleInfoList.Count(s => s.IsUse));
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_tap_on_a_row_drawn_open_asks_the_order_rule_again()
    {
        using var w = new FacilityWorld(before: () =>
        {
            FacilityWorld.Save(1000, 1, BuildingState.BuildOver);
            FacilityWorld.Save(1001, 1, BuildingState.BuildOver);
        });
        var menu = Open(w);
        Assert.True(Menus.Row(menu, 1002).btnBuild!.Interactable);
        // The predecessor drops back while the row is shown (nothing redraws it).
        w.ById(1001).Level = 0;
        // 1002 and 1001 are now both at level 0 and 1001 is idle, so the order rule refuses
        // although the button was drawn enabled.
        Menus.TapFacility(w.Host, 1002);
        Assert.Empty(w.Mgr.ScheduleList);
        Assert.Equal(BuildingState.BuildOver, w.ById(1002).State);
        Assert.Equal("Upgrade previous first", Menus.Row(menu, 1002).txtLock!.Value);
    }

    [Fact]
    public void The_close_hint_shows_after_a_queue_in_the_first_opening_only()
    {
        using var w = new FacilityWorld();
        var menu = Open(w);
        Assert.False(menu.TeachGO!.ActiveSelf);
        Menus.TapFacility(w.Host, 1000);
        Assert.True(menu.TeachGO.ActiveSelf);
        Menus.Close<FacilityWindow>(w.Host);
        // The fallback is true, so reading false proves that closing the window stored the end of
        // the hint.
        Assert.False(LocalSave.GetBool(FacilityWindow.TEACH_CLOSE_FACILITY, true));

        Open(w);
        Assert.False(menu.TeachGO.ActiveSelf);
        RentFromStrip(w, 1);
        Menus.TapFacility(w.Host, 1001);
        // Confirms that the second opening really queued something; otherwise the hidden hint
        // below would prove nothing.
        Assert.Equal(2, w.Mgr.ScheduleList.Count);
        Assert.False(menu.TeachGO.ActiveSelf);
    }

    [Fact]
    public void Closing_the_first_opening_without_a_queue_also_ends_the_hint()
    {
        using var w = new FacilityWorld();
        Open(w);
        Menus.Close<FacilityWindow>(w.Host);
        // Both the live flag and the saved one must be cleared, so the hint stays off in this
        // session and after a reload.
        Assert.False(FacilityWindow.Instance!.TeachClose);
        Assert.False(LocalSave.GetBool(FacilityWindow.TEACH_CLOSE_FACILITY, true));
    }

    [Fact]
    public void Captions_and_the_description_follow_a_language_change_at_once()
    {
        using var w = new FacilityWorld(before: () => FacilityWorld.Save(1002, 1, BuildingState.BuildOver));
        var menu = Open(w);
        Menus.TapFacility(w.Host, 1000);
        // No frame runs between this assignment and the checks, so the texts must be replaced
        // during the language change itself.
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        var row = Menus.Row(menu, 1000);
        Assert.Equal(RefLanguage.GetValue("Under Construction"), row.txtState!.Value);
        Assert.Equal(RefLanguage.GetValue("Upgrade previous first"), Menus.Row(menu, 1004).txtLock!.Value);
        Assert.Equal(w.ById(1002).GetDes(), Menus.Row(menu, 1002).txtContent!.Value);
        // The expected texts come from the same lookup the game uses, so this rules out both sides
        // still being English.
        Assert.NotEqual("Under Construction", row.txtState.Value);
    }
}
