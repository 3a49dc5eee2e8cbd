/*
 * Checks that values changed in play survive a restart under fixed key names. Build maps each key
 * to a Row without needing a running game; the row's lambdas run later and reach the current game
 * through the managers' static Instance properties. The main theory applies Change, quits, opens
 * the store file directly to compare name, type and value, then boots again on the same folder and
 * compares Back. Two smaller tests cover keys that the test itself writes beforehand and the time
 * of leaving. Each step closes its game or store before the next one opens the same folder.
 */
using System.Globalization;
using Engine;
using FactoryFloor;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

/// <summary>
/// Every saved key by its literal name: play (or a setter play uses) writes it, the file holds it under exactly
/// that name once the game has quit, and the next boot reads the value back. The names are written out here on
/// purpose, not taken from the game's constants, so a misspelt constant fails.
/// </summary>
public sealed class SavedKeyTests
{
    /// <param name="Change">Puts the value in place on the running game.</param>
    /// <param name="Stored">What the file holds under the key afterwards: an int, a float or a text.</param>
    /// <param name="Back">The value as the restarted game holds it, in the stored form.</param>
    private sealed record Row(Action<GameBoot> Change, object Stored, Func<GameBoot, object> Back);

    /// <summary>
    /// The tables are read from the folder beside the test binaries, so the list of keys can be
    /// built before any game has booted.
    /// </summary>
    private static readonly string RefData = Path.Combine(AppContext.BaseDirectory, "refdata");

    /// <summary>Ids and materials of a vehicle table, as shipped.</summary>
    private static IEnumerable<(int Id, string[] Materials)> Parts(string table) =>
        File.ReadAllLines(Path.Combine(RefData, table + ".txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => l.Split('\t')).Select(c => (int.Parse(c[0], CultureInfo.InvariantCulture), c[2].Split(';')));

    /// <summary>
    /// Skips the two lines above the data and takes the first tab-separated column, so a facility
    /// added to the table gets its rows in Build without an edit here.
    /// </summary>
    private static IEnumerable<int> Facilities() =>
        File.ReadAllLines(Path.Combine(RefData, "facilitydata.txt")).Skip(2).Where(l => l.Length > 0)
            .Select(l => int.Parse(l.Split('\t')[0], CultureInfo.InvariantCulture));

    /// <summary>
    /// Looks the facility up afresh on each call, so a row's Back finds the object of the restarted
    /// game and not the one Change touched. Single throws when the id is absent or listed twice.
    /// </summary>
    private static FacilityData Facility(int id) => FacilityMgr.Instance.FacilityDataList.Single(f => f.RefData.BuildIndex == id);
    private static CarPartData Car(int id) => CarMgr.Instance.GetCarPartDataByID(id)!;
    private static AirPlanePartData Plane(int id) => AirPlaneMgr.Instance.GetAirPartDataByID(id)!;
    /// <summary>
    /// Needs the line's id to be present, as the dictionary indexer throws for an unknown one.
    /// </summary>
    private static WorklineInfo Line(int id) => WorklineMgr.Instance.worklienInfoDic[id];
    private static EnumCurrencyType Material(string name) => Enum.Parse<EnumCurrencyType>(name);
    /// <summary>
    /// Gives a bool the form it has in the file, 1 or 0, so it can be compared with the row's
    /// Stored value.
    /// </summary>
    private static int Flag(bool value) => value ? 1 : 0;

    /// <summary>Opens the lines 1 to n in order, as their unlock buttons do.</summary>
    private static void OpenLines(int n)
    {
        for (int id = 1; id <= n; id++) Line(id).UpgradeSuccess();
    }

    /// <summary>
    /// A day before the test clock's 5 January 2026, so the value read back cannot be mistaken for
    /// the current day.
    /// </summary>
    private static readonly DateTime SignedDay = new(2025, 12, 31);

    /// <summary>
    /// Collects the rows. Nothing here touches a manager: the lambdas only capture ids and names,
    /// and the tables come from files. That lets the test runner list the keys at discovery, before
    /// a game exists. A key built in a loop that repeats an earlier one would silently replace that
    /// row, since the indexer overwrites.
    /// </summary>
    private static Dictionary<string, Row> Build()
    {
        // Stored also picks the getter used on the file: an int, a float or, for anything else, a
        // text. Enum values are therefore written as their numbers, such as 15 for German, and
        // Gold as the text "1234". The Grade and BestScore rows call Init on the restarted game
        // before reading; the other managers are read as the boot left them.
        var rows = new Dictionary<string, Row>
        {
            ["Gold"] = new(_ => CurrencyMgr.Instance.Gold = 1234, "1234", _ => CurrencyMgr.FormatGold(CurrencyMgr.Instance.Gold)),
            ["DIAMOND"] = new(_ => CurrencyMgr.Instance.Diamond = 7, 7, _ => CurrencyMgr.Instance.Diamond),
            ["OpenMusic"] = new(_ => SettingsMgr.Instance.OpenMusic = false, 0, _ => Flag(SettingsMgr.Instance.OpenMusic)),
            ["OpenVirate"] = new(_ => SettingsMgr.Instance.OpenVirate = false, 0, _ => Flag(SettingsMgr.Instance.OpenVirate)),
            ["CurLanguage"] = new(_ => LanguageMgr.Instance.CurLang = LanguageCode.German, 15, _ => (int)LanguageMgr.Instance.CurLang),
            // The first boot's day change writes today; the restart on the same day keeps it.
            ["LAST_DATE_TIME"] = new(g => g.Host.RunFor(1.5f), "1/5/2026 12:00:00 AM", _ => TimeMgr.FormatDate(TimeMgr.Instance.LastDateTime)),
            ["TEACH_LEVEL"] = new(_ => TeachMgr.Instance.TeachLevel = 3, 3, _ => TeachMgr.Instance.TeachLevel),
            ["AD_TICKET_COUNT"] = new(_ => MyAdManager.Instance.ADTicketCount = 5, 5, _ => MyAdManager.Instance.ADTicketCount),
            ["Grade"] = new(_ => GradeMgr.Instance.CurGrade = 3, 3, _ => { GradeMgr.Instance.Init(); return GradeMgr.Instance.CurGrade; }),
            ["BestScore"] = new(_ => ScoreMgr.Instance.BestScore = 40, 40, _ => { ScoreMgr.Instance.Init(); return ScoreMgr.Instance.BestScore; }),
            ["SignInDay"] = new(_ => ShopSignInMgr.Instance.SignDay = 3, 3, _ => ShopSignInMgr.Instance.SignDay),
            ["LAST_SIGNED_TIME"] = new(_ => ShopSignInMgr.Instance.LastSignedTime = SignedDay, "12/31/2025 12:00:00 AM",
                _ => TimeMgr.FormatDate(ShopSignInMgr.Instance.LastSignedTime)),
            ["SHOW_ENTER_SHOP_TEACH"] = new(_ => ShopMgr.Instance.IsShowEnterShopTeach = false, 0, _ => Flag(ShopMgr.Instance.IsShowEnterShopTeach)),
            ["SHOW_RESOURCE_TEACH"] = new(_ => ShopMgr.Instance.IsShowResourceTeach = false, 0, _ => Flag(ShopMgr.Instance.IsShowResourceTeach)),
            ["UseItemID"] = new(_ => ShopMgr.Instance.UseItemId = 2001, 2001, _ => ShopMgr.Instance.UseItemId),
            ["CAR_LEVEL_KEY"] = new(_ => CarMgr.Instance.CarLevelKey = 3, 3, _ => CarMgr.Instance.CarLevelKey),
            // The first part needs its machine built before it can start.
            ["CAR_RECORD_LIST"] = new(_ =>
            {
                Facility(1000).Level = 1;
                VehicleWorld.StartCarPart(Car(1001));
            }, "{\"target\":[1001]}",
                _ => "{\"target\":[" + string.Join(",", CarMgr.Instance.ScheduleList.Select(p => p.GetPartID())) + "]}"),
            ["AirPlane_LEVEL_KEY"] = new(_ => AirPlaneMgr.Instance.AirPlaneLevelKey = 4, 4, _ => AirPlaneMgr.Instance.AirPlaneLevelKey),
            ["AIRPLANE_UNLOCK_COUNT"] = new(_ => AirPlaneMgr.Instance.AirUnlockCount = 3, 3, _ => AirPlaneMgr.Instance.AirUnlockCount),
            ["AIRPLANE_WORKER_LEVEL"] = new(_ => WorkerMgr.Instance.AirplaneWorkLevel = 2, 2, _ => WorkerMgr.Instance.AirplaneWorkLevel),
            ["FACILITY_RECORD_LIST"] = new(_ =>
            {
                // Queues the facility directly and gives it slot 0 by hand. Back spells the
                // restarted game's queue as the same JSON text, so one queued facility with
                // BuildIndex 1000 reads as a target list holding just 1000.
                var f = Facility(1000);
                FacilityMgr.Instance.AddSchedule(f);
                f.ScheduleID = 0;
            }, "{\"target\":[1000]}", _ => "{\"target\":[" + string.Join(",", FacilityMgr.Instance.ScheduleList.Select(f => f.RefData.BuildIndex)) + "]}"),
            // The factory level is one above the lowest facility level.
            ["FACILITY_LEVEL_KEY"] = new(_ =>
            {
                // The lowest level decides, so every facility has to be raised before the check:
                // with all of them at 1 the result is 1 + 1 = 2, while a single one left at 0
                // would hold it back.
                foreach (var f in FacilityMgr.Instance.FacilityDataList) f.Level = 1;
                FacilityMgr.Instance.CheckFactoryLv();
            }, 2, _ => FacilityMgr.Instance.FacilityLevel),
            ["WORKLINE_UNLOCK_ID"] = new(_ => WorklineMgr.Instance.UnlockID = 1, 1, _ => WorklineMgr.Instance.UnlockID),
            ["WORKLINE_CURRENT_UNLOCK_ID"] = new(_ => OpenLines(2), 2, _ => WorklineMgr.Instance.CurrentUnlockID),
        };

        // Each kind has its own counter, named by the enum member. Adding 2 to the untouched
        // counter of a new game must give exactly 2.
        foreach (var kind in new[] { AdType.ShopResources, AdType.CompleteBuild, AdType.CompleteAirPart, AdType.CompleteCarPart })
            rows["Reward_Plus_" + kind] = new(_ => MyAdManager.Instance.AddRewardPlusCount(kind, 2), 2, _ => MyAdManager.Instance.GetRewardPlusCount(kind));

        // Mission counters are kept as text, so Stored is "2" and not 2. Two messages of 1 each
        // also show that the counter adds up, where a single message could not tell adding from
        // overwriting.
        foreach (var type in new[] { MissionType.AdCount, MissionType.CarComplete, MissionType.ProductCar, MissionType.PowComplete, MissionType.AirpartComplete, MissionType.AddScheduleCount })
            rows["Mission_" + type] = new(_ => MissionValueTwice(type, FacilityType.None), "2", _ => MissionCounter(type, FacilityType.None));
        // Machine building is counted per facility type, so the key carries the facility's name as
        // well. None is left out because it stands for no facility, and the rows above use it for
        // the types that need none.
        foreach (var facility in Enum.GetValues<FacilityType>().Where(f => f != FacilityType.None))
            rows["Mission_MachineBuild_" + facility] = new(_ => MissionValueTwice(MissionType.MachineBuild, facility), "2", _ => MissionCounter(MissionType.MachineBuild, facility));
        // Sets the state directly instead of playing the mission through; Complete is stored as 2.
        rows["MissionState_1001"] = new(_ => MissionMgr.Instance.GetMissionData(1001)!.MissionState = MissionState.Complete, 2,
            _ => (int)MissionMgr.Instance.GetMissionData(1001)!.MissionState);

        // Back asks only that the item is no longer locked, so the row holds whichever unlocked
        // state the restarted shop gives it.
        foreach (var item in new[] { 1001, 1002, 1003, 2001 })
            rows["UnLockItemId" + item] = new(_ => ShopItem(item).UnLock(), 1, _ => Flag(ShopItem(item).itemState != ShopItemState.Lock));

        // The loop variable is new in each round, so every lambda keeps its own id even though it
        // runs long after the loop has ended.
        foreach (var id in Facilities())
        {
            rows[$"FACILITY_LEVEL_{id}"] = new(_ => Facility(id).Level = 2, 2, _ => Facility(id).Level);
            // Building is stored as 1. The state is set straight on the data object, so no slot or
            // cost is involved.
            rows[$"FACILITY_STATE_{id}"] = new(_ => Facility(id).State = BuildingState.Building, 1, _ => (int)Facility(id).State);
            rows[$"SCHEDULE_ID_{id}"] = new(_ => Facility(id).ScheduleID = 2, 2, _ => Facility(id).ScheduleID);
            // Indexing BuildDataDic throws for a material the facility has no cost record for, so
            // these rows also need Metal and Glass to be among the costs of each facility.
            foreach (var material in new[] { "Metal", "Glass" })
                rows[$"BuildData_Facility_{id}_{material}"] = new(_ => Facility(id).BuildDataDic[Material(material)].BuildCount = 1, 1,
                    _ => Facility(id).BuildDataDic[Material(material)].BuildCount);
        }
        foreach (var id in new[] { 1005, 1007 })
            rows[$"FACILITY_RES_POINT_COUNT_{id}"] = new(_ => Facility(id).ResCount = 7, 7, _ => Facility(id).ResCount);

        // The materials come from the third column of the table, split at semicolons: a part
        // listing two materials gets two BuildCount rows beside its state and slot rows.
        foreach (var (id, materials) in Parts("carpart"))
        {
            rows[$"Car_CAR_PART_STATE_{id}"] = new(_ => Car(id).State = BuildingState.Building, 1, _ => (int)Car(id).State);
            rows[$"Car_SCHEDULE_ID_{id}"] = new(_ => Car(id).ScheduleID = 2, 2, _ => Car(id).ScheduleID);
            // The key repeats the vehicle kind: once as the prefix of the car keys and once inside
            // the name of the cost record. Both pieces are part of the saved name.
            foreach (var m in materials)
                rows[$"Car_BuildData_Car_CarPart_{id}_{m}"] = new(_ => Car(id).BuildDataDic[Material(m)].BuildCount = 1, 1, _ => Car(id).BuildDataDic[Material(m)].BuildCount);
        }
        // Same rows as for the car parts, with the airplane prefix. Ids overlap between the two
        // tables, so the prefix is what keeps car part 1001 and airplane part 1001 apart in the
        // file.
        foreach (var (id, materials) in Parts("airplanepart"))
        {
            rows[$"AirPlane_AIRPLANE_PART_STATE_{id}"] = new(_ => Plane(id).State = BuildingState.Building, 1, _ => (int)Plane(id).State);
            rows[$"AirPlane_SCHEDULE_ID_{id}"] = new(_ => Plane(id).ScheduleID = 2, 2, _ => Plane(id).ScheduleID);
            foreach (var m in materials)
                rows[$"AirPlane_BuildData_AirPlane_AirPlanePart_{id}_{m}"] = new(_ => Plane(id).BuildDataDic[Material(m)].BuildCount = 1, 1,
                    _ => Plane(id).BuildDataDic[Material(m)].BuildCount);
        }

        // Eight car bays, twelve airplane stands (one per model).
        foreach (var slot in new[] { 0, 4, 7 })
            rows[$"PARK_POS_KEY_{slot}"] = new(_ => ParkViewMgr.Instance.viewList[slot].SaveCarIndex = 3, 3, _ => ParkViewMgr.Instance.viewList[slot].SaveCarIndex);
        // Keys count stands from 0 but viewDic counts them from 1: slot 5 is saved under
        // AIRPLANE_PARK_POS_KEY_5 and reached as viewDic[6], where the row stores the value 6.
        foreach (var slot in new[] { 0, 5, 11 })
            rows[$"AIRPLANE_PARK_POS_KEY_{slot}"] = new(_ => AirPlaneParkViewMgr.Instance.viewDic[slot + 1].SaveIndex = slot + 1, slot + 1,
                _ => AirPlaneParkViewMgr.Instance.viewDic[slot + 1].SaveIndex);

        foreach (var id in Enumerable.Range(1, 8))
        {
            rows[$"WORK_LINE_STATE_{id}_1"] = new(_ => OpenLines(id), 2, _ => (int)Line(id).State);
            rows[$"WORKLINE_LEVEL_{id}_1"] = new(_ =>
            {
                OpenLines(id);
                // The line was opened by its first UpgradeSuccess; this second one takes it to
                // level 2, the value the row expects.
                Line(id).UpgradeSuccess();
            }, 2, _ => Line(id).Level);
            rows[$"WORKLINE_BOOST_LEVEL_{id}_1"] = new(_ =>
            {
                OpenLines(id);
                // One boost on a line that has just been opened must leave the boost level at 2.
                Line(id).AddBoostLevel();
            }, 2, _ => Line(id).BoostLevel);
        }
        foreach (var equip in new[] { 0, 1 })
        {
            rows[$"WORKLINE_PART_KEY_1_{equip}"] = new(_ =>
            {
                OpenLines(1);
                // Set on the view, which belongs to the scene: Back looks the view up again in the
                // restarted game, so the value has to come from the file.
                EquipCar(1, equip).PartIndex = 2;
            }, 2, _ => EquipCar(1, equip).PartIndex);
            rows[$"WORKLINE_EQUIP_STATE_1_{equip}"] = new(_ =>
            {
                OpenLines(1);
                // Point2 is stored as 3, so the number in the key's value is not the number in the
                // member's name.
                EquipCar(1, equip).State = EquipCarState.Point2;
            }, 3, _ => (int)EquipCar(1, equip).State);
        }
        // Arms 0 and 2 start unlocked, 1 and 3 locked: each is turned the other way.
        foreach (var (arm, unlocked) in new[] { (0, false), (1, true), (2, false), (3, true) })
            rows[$"ROBOT_ARM_UNLOCK_1_{arm}"] = new(_ =>
            {
                OpenLines(1);
                // Turning each arm away from its starting state makes the row prove something: an
                // arm left as it starts would read back correctly even if nothing had been saved.
                Arm(1, arm).IsUnlock = unlocked;
            }, Flag(unlocked), _ => Flag(Arm(1, arm).IsUnlock));
        rows["TEACH_CLOSE_FACILITY"] = new(g =>
        {
            // The flag lives on the window, whose Instance is used only after it has been opened.
            // Back therefore has to open the window in the restarted game too.
            Menus.Open<FacilityWindow>(g.Host);
            FacilityWindow.Instance!.TeachClose = false;
        }, 0, _ =>
        {
            WindowMgr.Instance.OpenWindow(nameof(FacilityWindow));
            return Flag(FacilityWindow.Instance!.TeachClose);
        });

        // The SDK's own keys.
        rows["ORVIXSDK_COUNT_MINUTE_KEY"] = new(_ => OrvixSDKTime.Instance.CountMinutes = 5, 5, _ => OrvixSDKTime.Instance.CountMinutes);
        rows["COUNT_TEN_MINUTE_KEY"] = new(_ => OrvixSDKTime.Instance.Count10Minutes = 2, 2, _ => OrvixSDKTime.Instance.Count10Minutes);
        rows["ORVIXSDK_COUNT_DAY_KEY"] = new(_ => OrvixSDKTime.Instance.CountDayKey = 3, 3, _ => OrvixSDKTime.Instance.CountDayKey);
        // The date is formatted with a named culture and a fixed pattern, so the result does not
        // follow the settings of the machine; midnight reads as 12:00:00 AM.
        rows["ORVIXSDK_FIRST_TIME_KEY"] = new(_ => OrvixSDKTime.Instance.FirstTime = new DateTime(2025, 12, 1, 0, 0, 0, DateTimeKind.Utc),
            "12/1/2025 12:00:00 AM", _ => OrvixSDKTime.Instance.FirstTime.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")));
        rows["PLAYER_AD_COUNT"] = new(_ => Orvixa.AdManager.Instance.RewardAdCount = 3, 3, _ => Orvixa.AdManager.Instance.RewardAdCount);
        rows["PLAYER_INTERSTITIAL_AD_COUNT"] = new(_ => Orvixa.AdManager.Instance.InterstitialAdCount = 4, 4, _ => Orvixa.AdManager.Instance.InterstitialAdCount);
        // A launch that started the opening cool-down marks the next ones as later launches.
        rows["AD_IS_FIRST_OPEN"] = new(g => g.Host.RunFor(1f), -1, _ => Orvixa.AdManager.Instance.IsFirstOpen ? 1 : -1);
        // A text setting goes through the same steps as the numbers; its Stored value is a string,
        // so the file is read with GetString.
        rows["OrvixSDKBundle_BuildSuffix"] = new(_ => Orvixa.SDKBundle.BuildSuffix = "b7", "b7", _ => Orvixa.SDKBundle.BuildSuffix);
        // Nothing is set by hand: the SDK writes the version itself during the first second of
        // play.
        rows["OrvixSDKBundle_AppVersion"] = new(g => g.Host.RunFor(1f), "1.0.0", _ => Orvixa.SDKBundle.FirstAppVersion);
        // The groups start some time after the boot, so Change runs the game for two seconds and
        // Back waits in AbReady before it reads the group.
        rows["AB_GROUP"] = new(g => g.Host.RunFor(2f), "default", g => AbReady(g).currentGroup);
        // The parameters are compared as JSON text; with no parameters the restarted game must
        // serialize to an empty object, the same text the file holds.
        rows["AB_PARAMS_JSON"] = new(g => g.Host.RunFor(2f), "{}", g => System.Text.Json.JsonSerializer.Serialize(AbReady(g).Params));
        // The position in this list is also the index into m_adRevenueThresholds, so the names
        // must stay in the order of that array: "003" is third and reads entry 2.
        foreach (var (milestone, index) in new[] { "001", "002", "003", "005", "01" }.Select((m, i) => (m, i)))
            rows["AD_REVENUE_" + milestone] = new(g =>
            {
                // The payment is reported only once analytics has started. One payment of 0.004 is
                // expected in each of the five accumulators, so the five rows share the same
                // Change and differ in key and index.
                Assert.True(g.Host.RunUntil(() => FirebaseMgr.Instance.isInit, 600), "analytics did not start");
                FirebaseMgr.Instance.OnPaidEvent("unit", new AdInfo("unit", "REWARDED", "network", "placement", 0.004));
            }, 0.004f, g =>
            {
                // The accumulated sums are read after analytics has started in the second game as
                // well.
                Assert.True(g.Host.RunUntil(() => FirebaseMgr.Instance.isInit, 600), "analytics did not start");
                return FirebaseMgr.Instance.m_adRevenueThresholds[index].AccumulatedRevenue;
            });
        return rows;
    }

    /// <summary>
    /// Two keys the test has to put in the file itself, as play gives no way to produce them.
    /// </summary>
    public static TheoryData<string, int, int> ReadOnlyKeys => new()
    {
        // key, saved value, what the game reads from it; nothing in play writes these
        { "NewItemId1001", 0, 0 },
        { "WORKLINE_PRESTIGE_LEVEL_1_1", 2, 2 },
    };

    /// <summary>
    /// How the game exposes each of those keys. A key added to ReadOnlyKeys needs an entry here, or
    /// the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<int>> readOnlyValues = new()
    {
        ["NewItemId1001"] = () => Flag(ShopItem(1001).HasNewItem()),
        ["WORKLINE_PRESTIGE_LEVEL_1_1"] = () => Line(1).PrestigeLv,
    };

    [Theory]
    [MemberData(nameof(ReadOnlyKeys))]
    public void A_saved_key_that_only_earlier_versions_write_is_read_under_its_name(string key, int saved, int read)
    {
        // Works the other way round from the main theory: the file is written first, and the only
        // game booted is the one that reads it.
        using var dir = new DataDir();
        using (var store = PrefsStore.Open(Path.Combine(dir.Path, GameHost.StoreFileName)))
        {
            store.SetInt(key, saved);
            // The shop item must be bought for its new mark to count.
            store.SetInt("UnLockItemId1001", 1);
            // Save and the end of the using block come before the boot, so the game finds a
            // finished file.
            store.Save();
        }
        using var game = new GameBoot(dir.Path);
        Assert.Equal(read, readOnlyValues[key]());
    }

    /// <summary>
    /// Stops the clock at 09:00 UTC, quits, and expects the moment as Unix seconds in text:
    /// 1767603600. A second boot ten minutes later must then report 600 seconds away.
    /// </summary>
    [Fact]
    public void The_time_of_leaving_is_saved_under_its_name_and_measures_the_time_away_at_the_next_start()
    {
        using var dir = new DataDir();
        var left = new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);
        using (var first = Boot(dir.Path, left))
            first.Host.Quit();
        using (var store = PrefsStore.Open(Path.Combine(dir.Path, GameHost.StoreFileName)))
            Assert.Equal("1767603600", store.GetString("OfflineDate", "missing"));
        using var second = Boot(dir.Path, left.AddMinutes(10));
        // The time away is visible here only through the log line, so a change to that message's
        // wording breaks this test.
        Assert.Contains(second.Host.Log, e => e.Message == "OffTime :600");
    }

    /// <summary>A boot on a wall clock that stands still at the given moment.</summary>
    private static GameBoot Boot(string dir, DateTime now)
    {
        var game = new GameBoot(dir, new ManualClock(now), boot: false);
        // Has to be set before Start, which is why the game is created with boot: false. If frames
        // moved the clock, the saved moment would drift past 09:00:00 and the time away would no
        // longer be exactly 600.
        game.Host.WallClockFollowsFrames = false;
        game.Start();
        return game;
    }

    /// <summary>
    /// Runs frames until the groups are ready and only then hands out the manager. Failing here
    /// gives a clear message instead of a comparison with a group that has not been set.
    /// </summary>
    private static ABManager AbReady(GameBoot game)
    {
        Assert.True(game.Host.RunUntil(() => ABManager.Instance.IsInitialized(), 600), "the A/B groups did not start");
        return ABManager.Instance;
    }

    private static WorklineEquipCarView EquipCar(int line, int equip) => WorklineViewMgr.Instance.worklineViewDic[line].EquipCarList[equip];
    private static WorklineRobotArmView Arm(int line, int arm) => WorklineViewMgr.Instance.worklineViewDic[line].robotArmViewList[arm];

    /// <summary>
    /// The shop keeps its items in lists inside a dictionary, so they are flattened before the
    /// search. An id that is missing or appears in two lists throws.
    /// </summary>
    private static ShopItemInfo ShopItem(int id) => ShopMgr.Instance.itemInfoDic.Values.SelectMany(l => l).Single(i => i.refShop.ItemId == id);

    /// <summary>
    /// Goes through the message the game itself sends, not through the counter, so the path from
    /// message to saved key is covered too.
    /// </summary>
    private static void MissionValueTwice(MissionType type, FacilityType facility)
    {
        for (int i = 0; i < 2; i++) Send.SendMsg(SendType.MissionValueAdd, type, 1, facility);
    }

    /// <summary>
    /// Reads the counter by the key the game builds. That is fine for Back, because the literal
    /// name has already been checked against the file by then.
    /// </summary>
    private static string MissionCounter(MissionType type, FacilityType facility) =>
        MissionMgr.ReadCounter(MissionMgr.CounterKey(type, facility)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Built on first use and shared by the key list and by all cases, so the tables are read once.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Row>> rows = new(Build);

    public static TheoryData<string> Keys => new(rows.Value.Keys);

    /// <summary>
    /// Runs one key through two games on the same folder. Each case has a folder of its own, so no
    /// key can be present because another row wrote it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void A_saved_key_is_written_under_its_name_and_read_back_after_a_restart(string key)
    {
        var row = rows.Value[key];
        using var dir = new DataDir();
        using (var first = new GameBoot(dir.Path))
        {
            row.Change(first);
            // One frame passes between the change and quitting, so work that waits for the next
            // frame still runs.
            first.Host.RunFrame();
            first.Host.Quit();
        }
        using (var store = PrefsStore.Open(Path.Combine(dir.Path, GameHost.StoreFileName)))
        {
            // Checked before the value, so a misspelt name is reported as a missing key and not as
            // a wrong value.
            Assert.True(store.HasKey(key), $"nothing is saved under {key}");
            // None of the fallback values equals any row's Stored value, so a getter that has to
            // fall back makes the comparison fail. Holding the result as object keeps each value
            // in its own type: an int stays an int beside the float case.
            object saved = row.Stored switch
            {
                int => store.GetInt(key, int.MinValue),
                float => store.GetFloat(key, float.NaN),
                _ => store.GetString(key, "(not a text)"),
            };
            Assert.Equal(row.Stored, saved);
        }
        // Only the folder is carried over; the restarted game has to get the value from the file.
        using var second = new GameBoot(dir.Path);
        Assert.Equal(row.Stored, row.Back(second));
    }
}
