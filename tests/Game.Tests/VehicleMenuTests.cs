using FactoryFloor;

namespace Game.Tests;

/// <summary>The car and airplane menus played through taps: their rows, their queue strip and the slot offer.</summary>
public sealed class VehicleMenuTests
{
    private static string Layout(ScheduleView v) =>
        $"{On(v.btnAd?.SceneObject)}{On(v.lockGO)}{On(v.unlockGO)}{On(v.addGO)}{On(v.imgIcon?.SceneObject)} {v.txtTime!.Value}";

    private static char On(Engine.SceneObject? go) => go!.ActiveSelf ? '1' : '0';

    /// <summary>(shown, need pre, need facility, build button, status or "-" when not drawn, colour) of a row.</summary>
    private static (bool, bool, bool, bool, string, string) Look(CarPartItemView r) =>
        (r.ItemGO.ActiveSelf, r.goNeedPre!.ActiveSelf, r.goNeedFacility!.ActiveSelf, r.btnBuild!.SceneObject.ActiveSelf,
            r.goComplete!.ActiveInHierarchy ? r.txtComplete!.Value : "-", r.curBtnColorStr);

    private static CarWindow OpenCars(VehicleWorld world)
    {
        Menus.Open<CarWindow>(world.Host);
        return CarWindow.Instance!;
    }

    [Fact]
    public void Rows_show_what_each_part_waits_for_and_its_status_as_the_queue_fills()
    {
        using var world = new VehicleWorld();
        var menu = OpenCars(world);
        Assert.Equal(new[] { 1001, 1002, 1003 }, menu.itemProxyList.Select(r => r.ParData!.GetPartID()));
        Assert.Equal((true, false, false, true, "-", "#898989"), Look(Menus.Row(menu, 1001)));
        Assert.Equal((true, true, false, false, "-", "#898989"), Look(Menus.Row(menu, 1002)));
        Assert.Equal("Need:Car_Body", Menus.Row(menu, 1002).txtNeedPre!.Value);
        Assert.Equal("CarPart1001", Menus.Row(menu, 1001).imgIcon!.Sprite!.Name);

        // Idle: the first part starts at once in slot 0.
        world.TapCar(1001);
        Assert.Equal((true, false, false, false, "Under Construction", "#FFBF4C"), Look(Menus.Row(menu, 1001)));
        Assert.Equal((true, false, false, true, "-", "#898989"), Look(Menus.Row(menu, 1002)));
        Assert.Equal("00101 permanent", Layout(menu.schedule!.viewList[0]));
        Assert.Equal("CarPart1001", menu.schedule.viewList[0].imgIcon!.Sprite!.Name);

        // Busy with every open slot taken: the offer rents slot 1 for the part.
        world.TapCar(1002);
        Offers.Take(world.Host);
        Assert.Equal((true, false, false, false, "Queuing", "#90CC4A"), Look(Menus.Row(menu, 1002)));
        Assert.Equal((true, false, false, true, "-", "#898989"), Look(Menus.Row(menu, 1003)));
        // The rented slot's five minutes began while the offer window was closing.
        Assert.Matches("^00101 0(5:00|4:59)$", Layout(menu.schedule.viewList[1]));

        // A finished part leaves the list; the others keep their order.
        VehicleWorld.Haul(world.Car(1001));
        world.Host.RunFrame();
        Assert.False(Menus.Row(menu, 1001).ItemGO.ActiveSelf);
        Assert.Equal((true, false, false, false, "Under Construction", "#FFBF4C"), Look(Menus.Row(menu, 1002)));
        Assert.Equal("00110 permanent", Layout(menu.schedule.viewList[0]));
        Assert.Empty(world.Errors);
    }

    private static bool Drawn(Engine.Graphic? g) => g != null && g.Enabled && g.SceneObject.ActiveInHierarchy;

    /// <summary>(status pill, status text, the previous part it needs, the producers it needs) as the screen draws a row.</summary>
    private static (bool, bool, bool, bool) Drawn(CarPartItemView r) =>
        (Drawn(r.imgLockBtnBg), Drawn(r.txtComplete), r.goNeedPre!.ActiveInHierarchy, r.goNeedFacility!.ActiveInHierarchy);

    public static TheoryData<string, string, int, (bool, bool, bool, bool)> StatusRows => new()
    {
        // The metal yard at level 0: the first parts wait for it alone, the next ones for their predecessor too.
        { "BtnCar", "yard unbuilt", 1001, (false, false, false, true) },
        { "BtnCar", "yard unbuilt", 1002, (false, false, true, true) },
        { "BtnPlane", "yard unbuilt", 1001, (false, false, false, true) },
        { "BtnPlane", "yard unbuilt", 1002, (false, false, true, true) },
        // Everything built: a part not started has only its build button; one building has its status.
        { "BtnCar", "new car", 1001, (false, false, false, false) },
        { "BtnCar", "new car", 1002, (false, false, true, false) },
        { "BtnCar", "first part building", 1001, (true, true, false, false) },
        { "BtnCar", "first part building", 1002, (false, false, false, false) },
        { "BtnPlane", "first part building", 1001, (true, true, false, false) },
    };

    /// <summary>
    /// A row's status pill is drawn only when it says something: never empty while the row waits, and not
    /// "Under Construction" for a part nobody has started.
    /// </summary>
    [Theory]
    [MemberData(nameof(StatusRows))]
    public void A_row_draws_its_status_pill_only_for_a_part_under_way(string button, string state, int part, (bool, bool, bool, bool) drawn)
    {
        using var world = new VehicleWorld(before: () =>
        {
            LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5);
            if (state == "yard unbuilt") FacilityWorld.Save(1000, 0, BuildingState.Lock);
        });
        CarPartItemView row;
        if (button == "BtnCar")
        {
            var menu = Menus.OpenFromHud<CarWindow>(world.Host, button);
            if (state == "first part building") Menus.TapRow(world.Host, menu, 1001);
            row = Menus.Row(menu, part);
        }
        else
        {
            var menu = Menus.OpenFromHud<AirplaneWindow>(world.Host, button);
            if (state == "first part building") Menus.TapRow(world.Host, menu, 1001);
            row = Menus.Row(menu, part);
        }
        world.Host.RunFrame();
        Assert.Equal(drawn, Drawn(row));
        if (drawn.Item2) Assert.Equal("Under Construction", row.txtComplete!.Value);
        if (drawn.Item3) Assert.StartsWith("Need:", row.txtNeedPre!.Value);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_part_whose_material_comes_from_an_unbuilt_facility_shows_the_producers_and_no_button()
    {
        // The glass yard at level 0: the body (metal and glass) waits for it.
        using var world = new VehicleWorld(before: () => FacilityWorld.Save(1001, 0, BuildingState.Lock));
        var row = Menus.Row(OpenCars(world), 1001);
        Assert.Equal((true, false, true, false, "-", "#898989"), Look(row));
        Assert.Equal(new[] { ("M01", true), ("M02", true) }, row.needFacilityList.Select(i => (i.Sprite!.Name, i.SceneObject.ActiveSelf)));
        world.TapCar(1001);
        Assert.Equal(BuildingState.Lock, world.Car(1001).State);
        Assert.Empty(world.Cars.ScheduleList);
    }

    [Fact]
    public void The_airplane_menu_builds_over_the_airplane_builder_and_its_own_atlas()
    {
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        world.TapPlane(1001);
        var menu = AirplaneWindow.Instance!;
        Assert.IsType<AirplanePartItemView>(menu.itemProxyList[0]);
        Assert.Equal((BuildingState.Building, 0), (world.Plane(1001).State, world.Plane(1001).ScheduleID));
        Assert.Equal("AirPart1001", menu.schedule!.viewList[0].imgIcon!.Sprite!.Name);
        Assert.Equal("AirPart1001", menu.itemProxyList[0].imgIcon!.Sprite!.Name);
        Assert.Empty(world.Cars.ScheduleList);
        world.TapPlane(1002);
        Offers.Take(world.Host);
        Assert.Equal(new[] { 1001, 1002 }, world.Planes.ScheduleList.Select(p => p.GetPartID()));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_slot_rented_from_the_strip_counts_down_and_closes_again_when_its_time_is_up()
    {
        using var world = new VehicleWorld();
        var menu = OpenCars(world);
        var slot = menu.schedule!.viewList[1];
        Assert.Equal("11000 ", Layout(slot));
        var bus = new BusLog(SendType.MissionValueAdd, SendType.ScheduleStateChange);
        Menus.Press(world.Host, slot.btnAd!.SceneObject);
        Assert.Equal(new[] { SendType.MissionValueAdd, SendType.ScheduleStateChange }, bus.Types);
        Assert.Equal(MissionType.AddScheduleCount, bus.Messages[0].Payload[0]);
        // The tap's own frame already ticked the rented slot once.
        Assert.Equal("00110 04:59", Layout(slot));
        world.Host.RunFor(1.05f);
        Assert.Equal("00110 04:58", Layout(slot));
        world.Host.RunFor(300f);
        Assert.StartsWith("11000", Layout(slot));

        // An occupant keeps its icon once the rental runs out, and no time is left to show.
        world.TapCar(1001);
        Menus.Press(world.Host, slot.btnAd!.SceneObject);
        world.TapCar(1002);
        Assert.Equal((true, 1), (world.Cars.ScheduleInfoList[1].IsUse, world.Car(1002).ScheduleID));
        world.Host.RunFor(301f);
        Assert.Equal("00101 ", Layout(slot));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Each strip with its first item in the permanent slot and the next one in a slot rented for it: once the
    /// rental runs out the next one still holds its place, so its slot shows its icon and no "expired". When
    /// the first is done the permanent slot shows the plus, and a tap does queue the next item there.
    /// </summary>
    [Theory]
    [InlineData("BtnCar")]
    [InlineData("BtnPlane")]
    [InlineData("BtnFac")]
    public void A_rented_slot_that_runs_out_under_its_item_keeps_the_icon_without_saying_expired(string button)
    {
        using var world = new VehicleWorld(before: () => LocalSave.SetInt(AirPlaneMgr.AIRPLANE_UNLOCK_COUNT, 5));
        // Opens the menu and taps the first two items: the first starts, the second asks for a slot.
        List<ScheduleView> TapTwo<T>() where T : VehicleMenu<T>
        {
            var menu = Menus.OpenFromHud<T>(world.Host, button);
            Menus.TapRow(world.Host, menu, 1001);
            Menus.TapRow(world.Host, menu, 1002);
            return menu.schedule!.viewList;
        }
        List<ScheduleInfo> slots = button switch
        {
            "BtnCar" => world.Cars.ScheduleInfoList,
            "BtnPlane" => world.Planes.ScheduleInfoList,
            _ => FacilityMgr.Instance.ScheduleInfoList,
        };
        List<ScheduleView> strip;
        if (button == "BtnCar") strip = TapTwo<CarWindow>();
        else if (button == "BtnPlane") strip = TapTwo<AirplaneWindow>();
        else
        {
            strip = Menus.OpenFromHud<FacilityWindow>(world.Host, button).schedule!.viewList;
            Menus.TapFacility(world.Host, 1000);
            Menus.TapFacility(world.Host, 1001);
        }
        Offers.Take(world.Host);
        Assert.Matches("^00101 0(5:00|4:59)$", Layout(strip[1]));

        world.Host.RunFor(301f);
        Assert.Equal((ScheduleState.Lock, true), (slots[1].State, slots[1].IsUse));
        Assert.Equal(new[] { "00101 permanent", "00101 " }, new[] { Layout(strip[0]), Layout(strip[1]) });
        Assert.Equal(slots[1].IconName, strip[1].imgIcon!.Sprite!.Name);

        // The first is done: the permanent slot is free again and the second builds on in its own slot.
        Action? tapThird = null;
        switch (button)
        {
            case "BtnCar":
                VehicleWorld.Haul(world.Car(1001));
                tapThird = () => Menus.TapRow(world.Host, CarWindow.Instance!, 1003);
                break;
            case "BtnPlane":
                // The airplane table has two parts: no third to queue.
                VehicleWorld.Haul(world.Plane(1001));
                break;
            default:
                FacilityWorld.DeliverAll(FacilityMgr.Instance.GetFacilityDataByID(1000)!);
                world.Host.RunFor(FacilityData.CREATE_TIME + 0.1f);
                tapThird = () => Menus.TapFacility(world.Host, 1002);
                break;
        }
        world.Host.RunFrame();
        Assert.Equal(new[] { "00110 permanent", "00101 " }, new[] { Layout(strip[0]), Layout(strip[1]) });
        if (tapThird != null)
        {
            tapThird();
            Assert.Equal((true, "00101 permanent"), (slots[0].IsUse, Layout(strip[0])));
        }
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// While the slot offer is open the queue can change (a strip offer, another tap); the granted offer
    /// must neither fail nor be lost.
    /// </summary>
    public static TheoryData<string, string, string> WhileTheOfferIsOpen => new()
    {
        // what happens meanwhile, what the part is then, the toast
        { "the strip rents every slot", "queued in slot 1", "" },
        { "the part is queued", "queued in slot 1", "" },
        { "the queue fills up", "not queued", "Queue Max" },
    };

    [Theory]
    [MemberData(nameof(WhileTheOfferIsOpen))]
    public void A_granted_slot_offer_still_finds_a_slot_or_says_Queue_Max(string meanwhile, string expected, string toast)
    {
        using var world = new VehicleWorld(carTable: VehicleWorld.CarTable + "1004\tCar_Roof\tMetal\t1\t4\n" + "1005\tCar_Seat\tMetal\t1\t5\n");
        var menu = OpenCars(world);
        world.TapCar(1001);
        var strip = menu.schedule!.viewList;
        void Rent(int slot) => Menus.Press(world.Host, strip[slot].btnAd!.SceneObject);
        // The offer for the part was asked for before these changes and is granted after them.
        var offered = meanwhile == "the queue fills up" ? 1005 : 1002;
        switch (meanwhile)
        {
            case "the strip rents every slot":
                for (int i = 1; i < 4; i++) Rent(i);
                break;
            case "the part is queued":
                Rent(1);
                world.TapCar(1002);
                break;
            case "the queue fills up":
                for (int i = 1; i < 4; i++) Rent(i);
                foreach (var id in new[] { 1002, 1003, 1004 }) world.TapCar(id);
                break;
        }
        AdsWindow.OpenWindow(AdType.Schedule, Menus.Row(menu, offered).SuccessAD);
        var queued = world.Cars.ScheduleList.Count(p => p == world.Car(1002));
        Offers.Take(world.Host);
        world.Host.RunFrame();

        var part = world.Car(offered);
        var inQueue = world.Cars.ScheduleList.Count(p => p == part);
        Assert.Equal(expected, inQueue == 1 ? $"queued in slot {part.ScheduleID}" : inQueue == 0 ? "not queued" : "queued twice");
        Assert.Equal(toast != "", MsgTipWindow.Instance!.hasOpen);
        if (toast != "") Assert.Equal(toast, MsgTipWindow.Instance.txtTitle!.Value);
        Assert.True(queued <= 1);
        Assert.Equal(world.Cars.ScheduleList.Count, world.Cars.ScheduleInfoList.Count(s => s.IsUse));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Without_a_closed_free_slot_the_offer_does_not_open_and_Queue_Max_shows()
    {
        using var world = new VehicleWorld();
        OpenCars(world);
        world.TapCar(1001);
        // Slot 1 is taken by an occupant the queue no longer holds, and the other two closed slots as well.
        foreach (var slot in world.Cars.ScheduleInfoList.Skip(1)) slot.Use("CarPart1003");
        world.TapCar(1002);
        Assert.False(AdsWindow.Instance!.hasOpen);
        Assert.Equal("Queue Max", MsgTipWindow.Instance!.txtTitle!.Value);
    }

    [Fact]
    public void Labels_follow_a_language_change_at_once()
    {
        using var world = new VehicleWorld(carTable: VehicleWorld.CarTable.Replace("Car_Body", "Chassis").Replace("Car_Wheel", "Dashboard"));
        var menu = OpenCars(world);
        world.TapCar(1001);
        LanguageMgr.Instance.CurLang = LanguageCode.German;
        var row = Menus.Row(menu, 1002);
        Assert.Equal(RefLanguage.GetValue("Dashboard"), row.txtTittle!.Value);
        Assert.Equal(RefLanguage.GetValue("Need") + ":" + RefLanguage.GetValue("Chassis"), row.txtNeedPre!.Value);
        Assert.Equal(RefLanguage.GetValue("permanent"), menu.schedule!.viewList[0].txtTime!.Value);
        Assert.Equal(RefLanguage.GetValue("Under Construction"), Menus.Row(menu, 1001).txtComplete!.Value);
        Assert.NotEqual("permanent", menu.schedule.viewList[0].txtTime!.Value);
    }

    [Fact]
    public void The_strip_offer_caption_stays_on_one_line_in_its_button_in_every_language()
    {
        using var world = new VehicleWorld();
        var menu = OpenCars(world);
        var caption = Util.GetChildControl<Engine.Text>(menu.schedule!.viewList[1].btnAd!.SceneObject, "txt")!;
        var box = caption.GetComponent<Engine.RectTransform>()!.SizeDelta;
        var overflow = new List<string>();
        foreach (var lang in Enum.GetValues<LanguageCode>())
        {
            LanguageMgr.Instance.CurLang = lang;
            var layout = caption.LayoutWith(Engine.FontSet.Current, box.X, box.Y);
            if (layout.LineCount != 1 || layout.Width > box.X) overflow.Add($"{lang} \"{caption.Value}\" {layout.Width:0} wide in {layout.LineCount} lines");
        }
        Assert.True(overflow.Count == 0, string.Join("; ", overflow) + $" (box {box.X:0})");
    }
}
