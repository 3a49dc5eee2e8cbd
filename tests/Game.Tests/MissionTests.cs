/*
 * Checks how mission slots are filled, counted, collected, saved and restored. A test boots a game
 * through Missions.Boot, raises counters by sending messages with Count, collects through
 * CompleteMission, and then reads the slots, the saved keys and the message log. The slots live in
 * the MissionMgr singleton and the counters in LocalSave, so a game must be started before Slot or
 * SlotOf is used, and a restart test must dispose the first game before it boots the second. Most
 * of the tests end by requiring an empty error list, with the errors joined into the failure text.
 */
using System.Numerics;
using Engine;
using FactoryFloor;
using static Game.Tests.Missions;

namespace Game.Tests;

/// <summary>The mission slots over their lifetime counters, on the headless game with tables of the tests' own.</summary>
public sealed class MissionTests
{
    /// <summary>The order in which types take the slots; the test tables list their rows in type-number order instead.</summary>
    private static readonly MissionType[] Order =
    {
        MissionType.MachineBuild, MissionType.AdCount, MissionType.AddScheduleCount, MissionType.CarComplete,
        MissionType.ProductCar, MissionType.PowComplete, MissionType.AirpartComplete,
    };

    [Fact]
    public void A_new_game_gives_each_type_its_slot_in_the_fixed_order_with_its_first_row_in_progress()
    {
        // The second MachineBuild row is there to wait: 1001 comes first and takes the slot, so
        // 1002 must not get a saved state yet.
        var rows = OnePerType().Concat(new[] { Row(1002, MissionType.MachineBuild, 5) }).ToArray();
        using var game = Boot(NewDir(), rows);
        Assert.Equal(Order, SlotTypes());
        // OnePerType numbers a row as type number times 1000 plus 1, so the ids expected here
        // follow from the slot order. AdCount has type number 2, which puts 2001 in slot 1.
        Assert.Equal(Order.Select(t => (int)t * 1000 + 1), MissionMgr.Instance.CurMissionList.Select(s => s.DataID));
        Assert.Equal((int)MissionState.Doing, LocalSave.GetInt("MissionState_1001", -1));
        Assert.False(LocalSave.HasKey("MissionState_1002"));
        Assert.Equal(2001, LocalSave.GetInt("MissionDataID_1", -1));
        // The counters start at zero against targets of 1, so nothing can be collected or offered.
        Assert.False(MissionMgr.Instance.HasMissionComplete());
        Assert.Null(MissionMgr.Instance.GetShowMissionInfo());
        Assert.True(game.Errors.Count == 0, string.Join("\n", game.Errors));
    }

    public static TheoryData<string, string[], Action, MissionType[]> BootCases => new()
    {
        {
            "a type with no rows is passed over and the later slots still fill",
            OnePerType(MissionType.AdCount), () => { },
            new[] { MissionType.MachineBuild, MissionType.AddScheduleCount, MissionType.CarComplete, MissionType.ProductCar,
                MissionType.PowComplete, MissionType.AirpartComplete, MissionType.None }
        },
        {
            // Slot 0 was emptied; slot 1 was saved holding a facility row. Filled before slot 1 is restored, slot 0 would take that type too.
            "every slot is restored before an empty one is filled",
            OnePerType().Concat(new[] { Row(1002, MissionType.MachineBuild, 3) }).ToArray(),
            () =>
            {
                // Slot 1 gives back MachineBuild first, so slot 0 has to pass over that type and
                // takes AdCount. Slots 2 to 6 have no saved id and take the remaining types in the
                // fixed order.
                LocalSave.SetInt("MissionDataID_0", 0);
                LocalSave.SetInt("MissionDataID_1", 1001);
                LocalSave.SetInt("MissionState_1001", (int)MissionState.Doing);
            },
            new[] { MissionType.AdCount, MissionType.MachineBuild, MissionType.AddScheduleCount, MissionType.CarComplete,
                MissionType.ProductCar, MissionType.PowComplete, MissionType.AirpartComplete }
        },
        {
            "a saved id that names no row leaves its slot to be assigned anew",
            OnePerType(), () => LocalSave.SetInt("MissionDataID_3", 99999),
            Order
        },
    };

    [Theory]
    [MemberData(nameof(BootCases))]
    public void The_boot_restores_the_saved_slots_and_fills_the_empty_ones_with_types_not_in_use(string name, string[] rows, Action before, MissionType[] expected)
    {
        using var game = Boot(NewDir(), rows, before);
        Assert.True(expected.SequenceEqual(SlotTypes()), name + ": " + string.Join(",", SlotTypes()));
        // No type may hold two slots. None is left out of both counts because it marks an empty
        // slot and may repeat.
        Assert.Equal(SlotTypes().Where(t => t != MissionType.None).Distinct().Count(), SlotTypes().Count(t => t != MissionType.None));
        Assert.True(game.Errors.Count == 0, string.Join("\n", game.Errors));
    }

    public static TheoryData<FacilityType, FacilityType, int, bool> FacilityCounts => new()
    {
        // the row's facility, the upgraded facility, upgrades, collectable
        { FacilityType.MetalPoint, FacilityType.MetalPoint, 2, true },
        { FacilityType.MetalPoint, FacilityType.MetalPoint, 1, false },
        { FacilityType.MetalPoint, FacilityType.Paint, 5, false },
        // No event writes the counter of a row with no facility.
        { FacilityType.None, FacilityType.MetalPoint, 5, false },
    };

    [Theory]
    [MemberData(nameof(FacilityCounts))]
    public void Facility_upgrades_count_per_facility(FacilityType rowFacility, FacilityType upgraded, int times, bool collectable)
    {
        using var game = Boot(NewDir(), new[] { Row(1001, MissionType.MachineBuild, 2, facility: rowFacility) });
        // The log is opened after the boot, so that it holds just the messages caused by the
        // counting below.
        var bus = new BusLog(SendType.MissionValueChange, SendType.RefreshMission);
        Count(MissionType.MachineBuild, times, upgraded);
        // The counter's key ends with the upgraded facility, not the row's. Five Paint upgrades
        // are saved under Mission_MachineBuild_Paint as 5, and a MetalPoint row stays at zero.
        Assert.Equal(times.ToString(System.Globalization.CultureInfo.InvariantCulture), LocalSave.GetString("Mission_MachineBuild_" + upgraded, ""));
        Assert.Equal(collectable, Slot(0).CanComplete());
        // A value change is announced per upgrade, even when the row does not count that facility.
        // RefreshMission is sent once, when the target is reached: two upgrades against a target
        // of 2 give two value changes and one refresh.
        Assert.Equal(times, bus.Types.Count(t => t == SendType.MissionValueChange));
        Assert.Equal(collectable ? 1 : 0, bus.Types.Count(t => t == SendType.RefreshMission));
        Assert.True(game.Errors.Count == 0, string.Join("\n", game.Errors));
    }

    [Fact]
    public void Counters_only_grow_a_next_row_already_reached_is_collectable_at_once_and_a_bad_counter_text_starts_again()
    {
        // With the counter at 3, row 3001 (target 2) can be collected, and so can 3002 (target 3)
        // as soon as it takes the slot. Collecting does not subtract from the counter, which is
        // why it still reads 3 afterwards.
        var rows = new[] { Row(3001, MissionType.CarComplete, 2), Row(3002, MissionType.CarComplete, 3), Row(3003, MissionType.CarComplete, 10) };
        using var game = Boot(NewDir(), rows);
        Count(MissionType.CarComplete, 3);
        var slot = SlotOf(MissionType.CarComplete);
        slot.CompleteMission(Vector3.Zero);
        Assert.Equal(3002, slot.DataID);
        Assert.True(slot.CanComplete());
        Assert.Equal("3", LocalSave.GetString("Mission_CarComplete", ""));

        // A text that is not a number counts as zero, so the next single count saves 1 and the old
        // text is reported in the error list.
        LocalSave.SetString("Mission_CarComplete", "lots");
        Count(MissionType.CarComplete);
        Assert.Equal("1", LocalSave.GetString("Mission_CarComplete", ""));
        Assert.Contains("lots Error:", string.Join("\n", game.Errors));
    }

    public static TheoryData<RewardType, int, bool, SendType[], string?> Rewards => new()
    {
        // reward, mission id, airplanes unlocked, messages in order, icon flown
        { RewardType.Metal, 3001, false, new[] { SendType.AddRewardMetal, SendType.ShowFlyCoin }, HudIcons.Metal },
        { RewardType.Glass, 3001, false, new[] { SendType.AddRewardGalss, SendType.ShowFlyCoin }, HudIcons.Glass },
        { RewardType.Diamond, 3001, false, new[] { SendType.DiamondChange, SendType.ShowFlyCoin }, HudIcons.Diamond },
        { RewardType.Coin, 3001, false, new[] { SendType.GoldChange, SendType.ShowFlyCoin }, HudIcons.Gold },
        { RewardType.AirPart, 3001, false, new[] { SendType.TryAddUnlockAirPart, SendType.ShowFlyAirPartUnlock }, MissionInfo.AircraftIcon },
        { RewardType.AirPart, 3002, true, new[] { SendType.AddRewardMetal, SendType.ShowFlyCoin }, HudIcons.Metal },
        { RewardType.AirPart, 3001, true, new[] { SendType.AddRewardGalss, SendType.ShowFlyCoin }, HudIcons.Glass },
        // An item pays nothing and has no icon to fly.
        { RewardType.Item, 3001, false, Array.Empty<SendType>(), null },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Collecting_pays_then_flies_the_icon_then_refills_and_announces_the_slot(RewardType reward, int id, bool unlocked, SendType[] paid, string? icon)
    {
        // The second row refills the slot after the collection. Its target of 5 is above the
        // counter's 1, so the slot must end up not collectable.
        using var game = Boot(NewDir(), new[] { Row(id, MissionType.CarComplete, 1, reward, 60), Row(id + 10, MissionType.CarComplete, 5) });
        // Once the airplanes are unlocked, an air part reward is paid in a resource instead: metal
        // for mission 3002 and glass for 3001 in the cases above.
        if (unlocked) AirPlaneMgr.Instance.AirUnlockCount = AirPlaneMgr.UNLOCK_COUNT;
        // One running line, so a coin reward has an income to multiply.
        WorklineMgr.Instance.worklienInfoDic[1].UpgradeSuccess();
        Count(MissionType.CarComplete);
        var slot = SlotOf(MissionType.CarComplete);
        // The balances are read before collecting, because the checks below compare against them.
        var (gold, diamonds, metal) = (CurrencyMgr.Instance.Gold, CurrencyMgr.Instance.Diamond, FacilityMgr.Instance.metalFacility!.ResCount);
        var income = WorklineMgr.Instance.GetFactorysPerSecondIncome();
        // The log must open after Count, since reaching the target already sends a RefreshMission
        // that would upset the expected order.
        var bus = new BusLog(SendType.GoldChange, SendType.DiamondChange, SendType.AddRewardMetal, SendType.AddRewardGalss, SendType.TryAddUnlockAirPart,
            SendType.ShowFlyCoin, SendType.ShowFlyAirPartUnlock, SendType.RefreshMission, SendType.MissionComplete);
        var from = new Vector3(1, 2, 3);

        slot.CompleteMission(from);

        // The reward is paid and its icon sent before the slot is refilled, and MissionComplete
        // comes last, so its listeners already find the next mission in the slot.
        Assert.Equal(paid.Concat(new[] { SendType.RefreshMission, SendType.MissionComplete }), bus.Types);
        // The fly message is the last of the paid ones. Its payload is the start position, the
        // number of icons (1 for an aircraft, otherwise 5) and the icon name. An Item has no paid
        // messages, so the index would be -1 without the null check.
        if (icon != null) Assert.Equal(new object[] { from, icon == MissionInfo.AircraftIcon ? 1 : 5, icon }, bus.Messages[paid.Length - 1].Payload);
        Assert.Equal(new object[] { slot.MissionIndex }, bus.Messages[^1].Payload);
        // A coin reward is a number of seconds of income: 60 pays 60 times the income per second,
        // added to the gold and rounded with halves going to the even number. The other rewards
        // leave the gold alone.
        Assert.Equal(reward == RewardType.Coin ? Math.Round(gold + income * 60, MidpointRounding.ToEven) : gold, CurrencyMgr.Instance.Gold);
        Assert.Equal(reward == RewardType.Diamond ? diamonds + 60 : diamonds, CurrencyMgr.Instance.Diamond);
        // This follows the expected messages and not the reward type, because an air part can be
        // paid as metal too.
        Assert.Equal(paid.Contains(SendType.AddRewardMetal) ? metal + 60 : metal, FacilityMgr.Instance.metalFacility.ResCount);
        // A paid air part raises the unlock count from 0 to 1. When everything is unlocked the
        // count stays at its limit, and for the other rewards it stays 0.
        Assert.Equal(reward == RewardType.AirPart && !unlocked ? 1 : unlocked ? AirPlaneMgr.UNLOCK_COUNT : 0, AirPlaneMgr.Instance.AirUnlockCount);
        Assert.Equal((int)MissionState.Complete, LocalSave.GetInt("MissionState_" + id, -1));
        Assert.Equal(id + 10, slot.DataID);
        Assert.False(slot.CanComplete());
        Assert.True(game.Errors.Count == 0, string.Join("\n", game.Errors));
    }

    [Fact]
    public void A_type_with_every_row_complete_leaves_its_slot_empty_and_its_counter_keeps_counting()
    {
        using var game = Boot(NewDir(), OnePerType());
        Count(MissionType.AdCount);
        // Keep the slot object itself. Once its type turns to None, SlotOf finds no match for
        // AdCount and Single throws.
        var slot = SlotOf(MissionType.AdCount);
        slot.CompleteMission(Vector3.Zero);
        Assert.Equal((MissionType.None, 0, 0.0), (slot.MissionType, slot.DataID, slot.TargetValue));
        // The emptied slot is saved as id 0, and the other six types keep their slots.
        Assert.Equal(0, LocalSave.GetInt("MissionDataID_1", -1));
        Assert.Equal(6, SlotTypes().Count(t => t != MissionType.None));
        // Collecting an empty slot does nothing.
        var bus = new BusLog(SendType.MissionComplete);
        slot.CompleteMission(Vector3.Zero);
        Assert.Empty(bus.Messages);
        // The counter belongs to the type and not to a slot, so it goes from 1 to 2 although no
        // mission is left to use it.
        Count(MissionType.AdCount);
        Assert.Equal("2", LocalSave.GetString("Mission_AdCount", ""));
        Assert.True(game.Errors.Count == 0, string.Join("\n", game.Errors));
    }

    [Fact]
    public void A_restart_reloads_the_same_slots_states_and_counters()
    {
        using var dir = new DataDir();
        var rows = OnePerType().Concat(new[] { Row(2002, MissionType.AdCount, 4), Row(4002, MissionType.ProductCar, 9) }).ToArray();
        int[] ids;
        // The first game must be disposed before the second boots, and ownsDir is false so that
        // disposing it leaves the folder for the restart.
        using (var first = Boot(dir.Path, rows, ownsDir: false))
        {
            Count(MissionType.AdCount, 2);
            Count(MissionType.ProductCar, 3);
            SlotOf(MissionType.AdCount).CompleteMission(Vector3.Zero);
            SlotOf(MissionType.ProductCar).CompleteMission(Vector3.Zero);
            ids = MissionMgr.Instance.CurMissionList.Select(s => s.DataID).ToArray();
            // The second boot reads its state from the folder, so the store is saved while the
            // first game is still running.
            Prefs.Store.Save();
        }
        using var game = Boot(dir.Path, rows, ownsDir: false);
        Assert.Equal(ids, MissionMgr.Instance.CurMissionList.Select(s => s.DataID));
        Assert.Equal(Order, SlotTypes());
        // AdCount was counted to 2 and then collected, so it now stands at 2 of 4 on row 2002.
        // ProductCar keeps its 3 in the same way.
        Assert.Equal((2.0, 4.0), (SlotOf(MissionType.AdCount).CurValue, SlotOf(MissionType.AdCount).TargetValue));
        Assert.Equal(3.0, SlotOf(MissionType.ProductCar).CurValue);
        Assert.Equal(MissionState.Complete, MissionMgr.Instance.GetMissionData(2001)!.MissionState);
        Assert.Equal(MissionState.Doing, MissionMgr.Instance.GetMissionData(2002)!.MissionState);
        Assert.True(game.Errors.Count == 0, string.Join("\n", game.Errors));
    }

    public static TheoryData<string, int, string, bool> Descriptions => new()
    {
        { "Build {0} cars", 1500, "Build 1.50K cars", false },
        { "Build {0} cars", 12, "Build 12 cars", false },
        // A stray brace in a text shows the text as it is, with one error line, and breaks nothing.
        { "Build {0 cars}", 12, "Build {0 cars}", true },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void The_description_shows_the_target_in_the_short_form_once(string desc, int target, string shown, bool broken)
    {
        // The target passes through the short number form before it enters the text, so 1500
        // appears as 1.50K and 12 stays 12.
        using var game = Boot(NewDir(), new[] { Row(3001, MissionType.CarComplete, target, desc: desc) });
        Assert.Equal(shown, SlotOf(MissionType.CarComplete).GetDes());
        Assert.Equal(broken, game.Errors.Any(e => e.Contains("cannot be formatted")));
        // The table has a single row, so slot 1 is empty and has no description.
        Assert.Null(Slot(1).GetDes());
    }
}
