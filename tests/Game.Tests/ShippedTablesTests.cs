/*
 * Holds the shipped data tables to the rules the game's code relies on. ShippedTables is a class
 * fixture: it loads the tables once through the game's own loader and keeps them both as typed
 * records and as raw cell text. Rules maps a rule's name to a function that returns one line per
 * violation, and the theory runs one case per name, passing when the list is empty. The helpers
 * below the theory are shared by several rules; Chain walks production back to its source, and the
 * language rules compare placeholders and scripts.
 */
using System.Text.RegularExpressions;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The shipped tables, loaded once through the boot's own loader, plus their raw rows.</summary>
public sealed class ShippedTables
{
    /// <summary>
    /// Errors logged while loading, kept for the first rule to report instead of failing the
    /// fixture, which would take every other rule down with it.
    /// </summary>
    public readonly List<string> LoadErrors;
    public readonly List<RefWorkline> Worklines;
    public readonly List<RefUnits> Units;
    public readonly List<RefCarPart> CarParts;
    public readonly List<RefFacilityData> Facilities;
    public readonly List<RefProduct> Products;
    public readonly List<RefMission> Missions;
    public readonly List<RefAirPlanePart> AirPlaneParts;
    public readonly List<RefShop> Shop;
    public readonly List<RefSign> Sign;
    public readonly List<RefLanguage> Language;
    /// <summary>
    /// Table name to rows, each row mapping a column name to its text. Used where the typed record
    /// no longer shows how a cell was written, such as a misspelt enum name or a list of uneven
    /// length.
    /// </summary>
    public readonly Dictionary<string, List<Dictionary<string, string>>> Raw = new();

    public ShippedTables()
    {
        Log.EchoToConsole = false;
        // No save store is needed to read tables. The host is disposed at the end of the
        // constructor, so everything the rules use has to be copied out before that.
        using var host = new HeadlessHost(openStore: false);
        Boot.RegisterResources(host.World);
        var boot = CoDelegator.Coroutine(RefDataMgr.Instance.Init());
        // The loader is a coroutine and moves on only while the host runs frames. If it does not
        // finish, the constructor throws and no rule can run.
        Assert.True(host.RunUntil(() => boot.IsDone, 60), "the tables did not load");
        LoadErrors = host.Errors.Select(e => e.Message).ToList();
        // The record maps are static and shared by the whole process, so the values are copied
        // into lists: a game booted by a later test does not change what the rules see. The order
        // of the map is kept, and several rules depend on it.
        Worklines = RefWorkline.cacheMap.Values.ToList();
        Units = RefUnits.cacheMap.Values.ToList();
        CarParts = RefCarPart.cacheMap.Values.ToList();
        Facilities = RefFacilityData.cacheMap.Values.ToList();
        Products = RefProduct.cacheMap.Values.ToList();
        Missions = RefMission.cacheMap.Values.ToList();
        AirPlaneParts = RefAirPlanePart.cacheMap.Values.ToList();
        Shop = RefShop.cacheMap.Values.ToList();
        Sign = RefSign.cacheMap.Values.ToList();
        Language = RefLanguage.cacheMap.Values.ToList();
        foreach (var name in RefDataMgr.TableNames)
        {
            var path = Path.Combine(Boot.RefDataFolder, name + ".txt");
            // Reads the same files a second time, from the folder the game uses, but leaves the
            // cells as text.
            Raw[name] = D2TableMgr.LoadTableByText(name, File.ReadAllText(path), 2, 3).Values.ToList();
        }
    }
}

/// <summary>Checks the shipped tables against what the game's code expects of them. Each rule lists its violations.</summary>
public sealed class ShippedTablesTests(ShippedTables tables) : IClassFixture<ShippedTables>
{
    /// <summary>
    /// Both vehicle tables start at this id, so the id alone does not tell a car part from an
    /// airplane part.
    /// </summary>
    private const int FirstPartId = 1001;
    // Piece groups of a vehicle model: children 0 to 8, the last part being 8.
    private const int PartsPerVehicle = 9;
    /// <summary>
    /// The facility ids must run on from here without a gap, in table order.
    /// </summary>
    private const int FirstBuildIndex = 1000;
    /// <summary>
    /// Longest production chain accepted. It also ends the walk when facilities feed each other in
    /// a circle.
    /// </summary>
    private const int ChainLimit = 11;
    /// <summary>
    /// Airplane pieces that must be obtainable before the first airplane is owned.
    /// </summary>
    private const int AirplaneUnlockPieces = 5;
    private const int LineCount = 8;
    /// <summary>
    /// Highest model number a line's ProductID may name; the lowest is 1.
    /// </summary>
    private const int CarModels = 8;
    /// <summary>
    /// The product table needs exactly one row for each level from 1 to this one.
    /// </summary>
    private const int MaxLineLevel = 25;
    private const int SignDays = 7;
    // A line counts once when it opens and once per added claw, up to five claws.
    private const int MaxClawsPerLine = 5;

    /// <summary>
    /// Together with ResearchBuildings this splits the facilities: whatever is in neither array
    /// counts as a machine in IsMachine.
    /// </summary>
    private static readonly FacilityType[] Points = [FacilityType.MetalPoint, FacilityType.GlassPoint];
    private static readonly FacilityType[] ResearchBuildings = [FacilityType.Researchers, FacilityType.ResearchUnits];

    /// <summary>The mission types the game gives a slot, in the order they take slots.</summary>
    private static readonly MissionType[] CountedMissions =
    [
        MissionType.MachineBuild, MissionType.AdCount, MissionType.AddScheduleCount, MissionType.CarComplete,
        MissionType.ProductCar, MissionType.PowComplete, MissionType.AirpartComplete,
    ];

    /// <summary>Texts the game's code looks up by key: toasts, captions, status texts and titles.</summary>
    private static readonly string[] CodeKeys =
    [
        "Queue Max", "You need to complete the relevant tasks first in order to unlock it!", "Not much diamonds",
        "Not Enough Gold!", "assembly line is Max!", "Please Wait AD count reset!", "NEW CAR!", "NEW AIRPLANE!",
        "expired", "permanent", "Next", "Need", "Queuing", "Construction completed!", "Under Construction",
        "Finish all Lvl {0} builds.", "Upgrade previous first", "Upgrade", "Build", "Level", "Gold", "UPGRADE", "MAX",
        "Free", "Free attempts today",
    ];

    /// <summary>
    /// Column, accessor and the script a cell must contain. A null script marks languages written
    /// in Latin letters, where the script proves nothing; there a cell fails if it merely repeats a
    /// key of several words. A one-word key may stay the same, since short words can be alike in
    /// two languages.
    /// </summary>
    private static readonly (string Column, Func<RefLanguage, string> Cell, string? Script)[] Translations =
    [
        ("CN", r => r.CN, "Han"), ("DE", r => r.DE, null), ("ES", r => r.ES, null), ("FR", r => r.FR, null),
        ("ID", r => r.ID, null), ("IT", r => r.IT, null), ("JA", r => r.JA, "Japanese"), ("KO", r => r.KO, "Hangul"),
        ("PT", r => r.PT, null), ("RU", r => r.RU, "Cyrillic"), ("TH", r => r.TH, "Thai"), ("TR", r => r.TR, null),
        ("VI", r => r.VI, null), ("ZH_TW", r => r.ZH_TW, "Han"),
    ];

    /// <summary>
    /// Common shape for car and airplane parts, so one helper can check either table.
    /// </summary>
    private sealed record Part(string Table, int Id, string Name, List<EnumCurrencyType> Materials, List<int> Counts, int Index);

    /// <summary>
    /// Any name other than "carpart" gives the airplane parts, so a misspelt table name would not
    /// be noticed here.
    /// </summary>
    private static IEnumerable<Part> Parts(ShippedTables t, string table) => table == "carpart"
        ? t.CarParts.Select(p => new Part(table, p.CarPartId, p.PartName, p.CurrencyType, p.CurrencyCount, p.Index))
        : t.AirPlaneParts.Select(p => new Part(table, p.AirPartId, p.PartName, p.CurrencyType, p.CurrencyCount, p.Index));

    /// <summary>
    /// A rule returns its violations as text, and an empty sequence means it holds. The key is both
    /// the test case's name and the heading of its failure message. The functions run only inside
    /// the theory, so they may use static fields declared further down.
    /// </summary>
    private static readonly Dictionary<string, Func<ShippedTables, IEnumerable<string>>> Rules = new()
    {
        ["the tables load without an error line, none empty"] = t => t.LoadErrors
            .Concat(t.Raw.Where(r => r.Value.Count == 0).Select(r => r.Key + " is empty")),

        ["carpart: ids run on from 1001 with Index in table order"] = t => PartOrder(t, "carpart"),
        ["airplanepart: ids run on from 1001 with Index in table order"] = t => PartOrder(t, "airplanepart"),
        ["carpart: one row per piece group of the model"] = t => PartCount(t, "carpart"),
        ["airplanepart: one row per piece group of the model"] = t => PartCount(t, "airplanepart"),
        ["carpart: as many counts as materials"] = t => PairedCells(t, "carpart"),
        ["airplanepart: as many counts as materials"] = t => PairedCells(t, "airplanepart"),
        ["carpart: every material is made by a facility, in a positive count"] = t => PartMaterials(t, "carpart"),
        ["airplanepart: every material is made by a facility, in a positive count"] = t => PartMaterials(t, "airplanepart"),
        // A part keeps one cost record per material: a second entry would replace the first.
        ["carpart: each material once per part"] = t => RepeatedMaterials(t, "carpart"),
        ["airplanepart: each material once per part"] = t => RepeatedMaterials(t, "airplanepart"),

        ["facilitydata: BuildIndex runs 1000 to 1009, one row per facility"] = t =>
        {
            // Makes two separate checks, so a gap in the ids and a missing facility type are both
            // reported in one run.
            var bad = new List<string>();
            var ids = t.Facilities.Select(f => f.BuildIndex).ToList();
            if (!ids.SequenceEqual(Enumerable.Range(FirstBuildIndex, ids.Count))) bad.Add("BuildIndex " + string.Join(",", ids));
            // Both sides are sorted, so the order of the rows does not matter here, but a type
            // that is missing or listed twice makes the sequences differ.
            var wanted = Enum.GetValues<FacilityType>().Where(f => f != FacilityType.None).OrderBy(f => f);
            var types = t.Facilities.Select(f => f.FacilityType).OrderBy(f => f);
            if (!types.SequenceEqual(wanted)) bad.Add("types " + string.Join(",", types));
            return bad;
        },
        ["facilitydata: each material has one producer"] = t => t.Facilities
            .Where(f => f.ProductionType != EnumCurrencyType.None)
            .GroupBy(f => f.ProductionType).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} is made by {string.Join(", ", g.Select(f => f.FacilityType))}"),
        ["facilitydata: points make metal and glass from nothing, research buildings make nothing"] = t => t.Facilities
            .Where(f => Points.Contains(f.FacilityType) || ResearchBuildings.Contains(f.FacilityType))
            .Where(f => f.CurrencyType != EnumCurrencyType.None || f.ProductionType != f.FacilityType switch
            {
                FacilityType.MetalPoint => EnumCurrencyType.Metal,
                FacilityType.GlassPoint => EnumCurrencyType.Glass,
                _ => EnumCurrencyType.None,
            })
            .Select(f => $"{f.FacilityType} takes {f.CurrencyType} and makes {f.ProductionType}"),
        ["facilitydata: every machine's chain leads back to a point"] = t => t.Facilities
            .Where(f => IsMachine(f))
            .Where(f => Chain(t, f) is not { } chain || !Points.Contains(chain[0].FacilityType))
            .Select(f => $"{f.FacilityType} has no chain from a point"),
        ["facilitydata: machines make what no point makes"] = t => t.Facilities
            .Where(f => IsMachine(f) && f.ProductionType is EnumCurrencyType.Metal or EnumCurrencyType.Glass)
            .Select(f => $"{f.FacilityType} makes raw {f.ProductionType}"),
        ["facilitydata: the points stand from the start and deliver to the research building"] = t => t.Facilities
            .Where(f => Points.Contains(f.FacilityType) && !(f.DefUnlock && f.UseResearch))
            .Select(f => $"{f.FacilityType} DefUnlock {f.DefUnlock} UseResearch {f.UseResearch}"),
        ["facilitydata: the research building stands before any delivery goes there"] = t =>
        {
            // Single throws unless exactly one row has this type, so a missing research building
            // shows up as an exception and not as a listed violation.
            var hq = t.Facilities.Single(f => f.FacilityType == FacilityType.ResearchUnits);
            // Building order follows BuildIndex. If the research building had to be built and had
            // index 1005, a facility with index 1003 that delivers there would be a violation,
            // while one with 1007 would not.
            return t.Facilities.Where(f => f.UseResearch && !hq.DefUnlock && hq.BuildIndex > f.BuildIndex)
                .Select(f => $"{f.FacilityType} delivers to {hq.FacilityType}, built later");
        },
        ["facilitydata: every machine is built after the facilities of its chain"] = t => t.Facilities
            .Where(f => IsMachine(f) && !f.DefUnlock)
            .SelectMany(f => (Chain(t, f) ?? []).Where(up => up != f && !up.DefUnlock && up.BuildIndex > f.BuildIndex)
                .Select(up => $"{f.FacilityType} ({f.BuildIndex}) needs {up.FacilityType} ({up.BuildIndex})")),
        ["facilitydata: producers have a cycle time and every facility a level to reach"] = t => t.Facilities
            .Where(f => f.MaxLevel < 1 || (f.ProductionType != EnumCurrencyType.None && !(f.CreateTime > 0)))
            .Select(f => $"{f.FacilityType} MaxLevel {f.MaxLevel} CreateTime {f.CreateTime}"),
        ["facilitydata: icons name one template each, the crew building's is 07"] = t => t.Facilities
            .GroupBy(f => f.Icon).Where(g => g.Count() > 1 || g.Key.Length == 0).Select(g => $"icon '{g.Key}' used {g.Count()} times")
            .Concat(t.Facilities.Where(f => f.FacilityType == FacilityType.ResearchUnits && f.Icon != "07").Select(f => "crew icon " + f.Icon)),

        ["units: ids run from 0 and cover every double, plus the unread last row"] = t =>
        {
            // The game finds a suffix by its id, so the ids must equal the row positions, starting
            // at 0.
            var bad = new List<string>();
            var ids = t.Units.Select(u => u.UnitsID).ToList();
            if (!ids.SequenceEqual(Enumerable.Range(0, ids.Count))) bad.Add("ids " + string.Join(",", ids));
            var divisions = 0;
            // Counts how often the largest double can be divided by 1000 before it drops below
            // 1000. From about 1.8E308 that takes 102 divisions, leaving about 180, so the table
            // needs 103 rows.
            for (var v = double.MaxValue; v >= 1000; v /= 1000) divisions++;
            // The suffix of n divisions is row n - 1, and n must stay below the row count.
            if (t.Units.Count < divisions + 1) bad.Add($"{t.Units.Count} rows, {divisions + 1} needed");
            return bad;
        },
        ["units: suffixes are filled in and distinct"] = t => t.Units
            .GroupBy(u => u.Part).Where(g => g.Count() > 1 || g.Key.Length == 0).Select(g => $"suffix '{g.Key}' on {g.Count()} rows"),

        ["mission: every counted type has rows"] = t => CountedMissions
            .Where(type => t.Missions.All(m => m.MissionType != type)).Select(type => type + " has no row"),
        ["mission: only counted types, each condition at least 1"] = t => t.Missions
            .Where(m => m.Condition < 1 || !CountedMissions.Contains(m.MissionType))
            .Select(m => $"{m.MissionId}: {m.MissionType} condition {m.Condition}"),
        ["mission: facility missions name a facility, the others say None"] = t => t.Raw["mission"]
            .Where(r => r["MissionType"] == nameof(MissionType.MachineBuild)
                ? !RefBase.TryParseEnum<FacilityType>(r["FacilityType"], out var f) || f == FacilityType.None
                : !string.Equals(r["FacilityType"], nameof(FacilityType.None), StringComparison.OrdinalIgnoreCase))
            .Select(r => $"{r["MissionId"]}: {r["MissionType"]} with FacilityType '{r["FacilityType"]}'"),
        // A slot works through its type's rows in order, so a target nobody can reach stops that slot for good.
        ["mission: every target can be reached"] = t => t.Missions
            .Where(m => m.MissionType switch
            {
                MissionType.MachineBuild => t.Facilities.FirstOrDefault(f => f.FacilityType == m.FacilityType) is not { } f || m.Condition > f.MaxLevel,
                MissionType.PowComplete => m.Condition > LineCount * MaxClawsPerLine,
                _ => false,
            })
            .Select(m => $"{m.MissionId}: {m.MissionType} {m.FacilityType} condition {m.Condition}"),
        ["mission: descriptions show the target through {0}, rewards pay something"] = t => t.Missions
            .Where(m => !Placeholders(m.Desc).SetEquals(["0"]) || m.RewardType == RewardType.Item || m.RewardValue < 1)
            .Select(m => $"{m.MissionId}: '{m.Desc}', {m.RewardType} {m.RewardValue}"),
        ["mission: enough airplane pieces on missions that need no airplane"] = t =>
        {
            // Counts mission rows, not the amounts they pay. Missions that ask for finished
            // airplane parts are left out, because they cannot be completed before there is an
            // airplane to work on.
            var pieces = t.Missions.Count(m => m.RewardType == RewardType.AirPart && m.MissionType != MissionType.AirpartComplete);
            return pieces >= AirplaneUnlockPieces ? [] : [$"{pieces} pieces, {AirplaneUnlockPieces} needed"];
        },

        ["sign: seven days"] = t => t.Sign.Select(s => s.DayID).SequenceEqual(Enumerable.Range(1, SignDays))
            ? [] : ["days " + string.Join(",", t.Sign.Select(s => s.DayID))],
        ["workline: eight lines, each with a car model"] = t =>
            (t.Worklines.Select(w => w.WorklineID).SequenceEqual(Enumerable.Range(1, LineCount)) ? [] : new[] { "lines " + string.Join(",", t.Worklines.Select(w => w.WorklineID)) })
            .Concat(t.Worklines.Where(w => w.ProductID < 1 || w.ProductID > CarModels || w.GrindRate < 1)
                .Select(w => $"line {w.WorklineID}: ProductID {w.ProductID} GrindRate {w.GrindRate}")),
        ["product: one row per line level, each with a speed"] = t =>
            (t.Products.Select(p => p.Lv).SequenceEqual(Enumerable.Range(1, MaxLineLevel)) ? [] : new[] { "levels " + string.Join(",", t.Products.Select(p => p.Lv)) })
            .Concat(t.Products.Where(p => !(p.Speed > 0)).Select(p => $"level {p.Lv} speed {p.Speed}")),
        ["shop: only groups and unlock rules the shop serves"] = t => t.Shop
            .Where(s => !(s.ShopPartType switch
            {
                ShopPartType.Resources => s.UnLockType is UnLockType.Ad or UnLockType.Diamond,
                ShopPartType.TimeWarp => s.UnLockType is UnLockType.Diamond,
                _ => false,
            }) || s.Value <= 0 || (s.UnLockType == UnLockType.Diamond && s.Param <= 0))
            .Select(s => $"{s.ItemId}: {s.ShopPartType} by {s.UnLockType} {s.Param} gives {s.Value}"),

        ["language: every text key the game shows has a row"] = t =>
        {
            // A set makes each lookup cheap and ignores repeated keys. The comparison is exact, so
            // a difference in case or a trailing space counts as a missing row.
            var keys = t.Language.Select(l => l.Key).ToHashSet();
            return ShownKeys(t).Where(k => !keys.Contains(k)).Select(k => $"no row for '{k}'");
        },
        ["language: every cell is a translation in its own script"] = t => t.Language.SelectMany(row => Translations
            .Select(c => (c.Column, Text: c.Cell(row), c.Script))
            .Where(c => c.Text.Length == 0
                || (c.Script != null && !c.Text.Any(ch => InScript(ch, c.Script)))
                || (c.Script == null && c.Text == row.Key && row.Key.Contains(' ')))
            .Select(c => $"'{row.Key}' {c.Column}: '{c.Text}'")),
        ["language: translations keep the key's placeholders"] = t => t.Language.SelectMany(row => Translations
            .Select(c => (c.Column, Text: c.Cell(row)))
            .Where(c => !Placeholders(c.Text).SetEquals(Placeholders(row.Key)) || !Formats(c.Text))
            .Select(c => $"'{row.Key}' {c.Column}: '{c.Text}'")),
    };

    /// <summary>
    /// One test case per rule, so a failure names the broken rule and the others still run.
    /// </summary>
    public static TheoryData<string> RuleNames => new(Rules.Keys);

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void The_shipped_tables_keep_the_rule(string rule)
    {
        // Most rules are lazy queries; ToList runs them here, once, so the count and the message
        // come from the same result.
        var violations = Rules[rule](tables).ToList();
        Assert.True(violations.Count == 0, rule + ":\n" + string.Join("\n", violations));
    }

    /// <summary>
    /// The row's position fixes both numbers: the third row, at position 2, must have id 1003 and
    /// Index 2.
    /// </summary>
    private static IEnumerable<string> PartOrder(ShippedTables t, string table) => Parts(t, table)
        .Select((p, i) => (p, i))
        .Where(x => x.p.Id != FirstPartId + x.i || x.p.Index != x.i)
        .Select(x => $"row {x.i}: id {x.p.Id}, Index {x.p.Index}");

    /// <summary>
    /// Nine rows are needed, one for each piece group; on any other count the message gives the
    /// number found.
    /// </summary>
    private static IEnumerable<string> PartCount(ShippedTables t, string table)
    {
        var n = Parts(t, table).Count();
        return n == PartsPerVehicle ? [] : [$"{n} parts"];
    }

    /// <summary>
    /// Compares the cells as written: "Metal;Glass" against "10" is two entries against one.
    /// Splitting an empty text still yields one entry, so an empty material cell beside a single
    /// count would pass without the separate length check. The row's first value identifies it in
    /// the message.
    /// </summary>
    private static IEnumerable<string> PairedCells(ShippedTables t, string table) => t.Raw[table]
        .Where(r => r["CurrencyType"].Split(';').Length != r["CurrencyCount"].Split(';').Length || r["CurrencyType"].Length == 0)
        .Select(r => $"{r.Values.First()}: '{r["CurrencyType"]}' against '{r["CurrencyCount"]}'");

    private static IEnumerable<string> PartMaterials(ShippedTables t, string table)
    {
        // Materials some facility makes. None is removed, as it marks facilities without a product
        // and must not count as a material on offer.
        var made = t.Facilities.Select(f => f.ProductionType).Where(m => m != EnumCurrencyType.None).ToHashSet();
        // Materials and counts are checked separately, so one part can be reported for both.
        return Parts(t, table).SelectMany(p => p.Materials.Where(m => !made.Contains(m)).Select(m => $"{p.Id}: nobody makes {m}")
            .Concat(p.Counts.Where(c => c <= 0).Select(c => $"{p.Id}: count {c}")));
    }

    /// <summary>
    /// Fewer distinct materials than entries means a repeat: Metal;Glass;Metal has three entries
    /// and two distinct ones.
    /// </summary>
    private static IEnumerable<string> RepeatedMaterials(ShippedTables t, string table) => Parts(t, table)
        .Where(p => p.Materials.Distinct().Count() != p.Materials.Count)
        .Select(p => $"{p.Id}: {string.Join(";", p.Materials)}");

    /// <summary>
    /// Everything that is neither a raw point nor a research building, so a new facility type is
    /// treated as a machine until it is added to one of the two arrays.
    /// </summary>
    private static bool IsMachine(RefFacilityData f) => !Points.Contains(f.FacilityType) && !ResearchBuildings.Contains(f.FacilityType);

    /// <summary>The production chain of a facility, raw point first, as the workers walk it; null when it breaks or loops.</summary>
    private static List<RefFacilityData>? Chain(ShippedTables t, RefFacilityData target)
    {
        var chain = new List<RefFacilityData>();
        // Steps from a facility to the first one that makes what it takes in. FirstOrDefault
        // finishes its search before f is assigned, so the lambda still sees the old f. With no
        // producer f becomes null and the loop ends.
        for (var f = target; f != null; f = t.Facilities.FirstOrDefault(p => p.ProductionType == f.CurrencyType && f.CurrencyType != EnumCurrencyType.None))
        {
            // Each supplier goes in front of its consumer, so the point ends up at index 0, where
            // the chain rule looks for it.
            chain.Insert(0, f);
            // Two facilities that feed each other would go round for ever; the twelfth entry ends
            // the walk with null.
            if (chain.Count > ChainLimit) return null;
            // A facility that takes nothing in is the source, and the chain is complete.
            if (f.CurrencyType == EnumCurrencyType.None) return chain;
        }
        // Reached when some material on the way has no producer.
        return null;
    }

    /// <summary>
    /// Texts fixed in code plus those the tables themselves show: part names, facility titles and
    /// descriptions, and mission descriptions. A new text column that is shown to the player has to
    /// be added here to be covered.
    /// </summary>
    private static IEnumerable<string> ShownKeys(ShippedTables t) => CodeKeys
        .Concat(t.CarParts.Select(p => p.PartName))
        .Concat(t.AirPlaneParts.Select(p => p.PartName))
        .Concat(t.Facilities.SelectMany(f => new[] { f.Tittle, f.Content }))
        .Concat(t.Missions.Select(m => m.Desc))
        .Distinct();

    /// <summary>
    /// Captures the number of a placeholder and allows a format after it, so {0} and {0:N0} both
    /// give 0.
    /// </summary>
    private static readonly Regex PlaceholderPattern = new(@"\{(\d+)[^}]*\}");

    /// <summary>
    /// Returned as a set, so a translation may reorder or repeat placeholders but not drop one or
    /// add another.
    /// </summary>
    private static HashSet<string> Placeholders(string text) => PlaceholderPattern.Matches(text).Select(m => m.Groups[1].Value).ToHashSet();

    /// <summary>
    /// Catches broken braces that the pattern does not see, such as a lone opening brace, by
    /// formatting the text for real.
    /// </summary>
    private static bool Formats(string text)
    {
        try
        {
            // Ten arguments serve the indexes 0 to 9; a higher index throws and counts as badly
            // formatted.
            _ = string.Format(text, Enumerable.Range(0, 10).Cast<object>().ToArray());
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The language rule needs only one matching character in a cell, so Latin names, digits and
    /// placeholders may stand beside the script. Japanese accepts kana or Han characters, since a
    /// short word may have no kana. A script name not listed matches nothing, so every cell of its
    /// column would be reported.
    /// </summary>
    private static bool InScript(char c, string script) => script switch
    {
        "Han" => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF',
        "Japanese" => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF',
        "Hangul" => c is >= '\uAC00' and <= '\uD7AF' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F',
        "Cyrillic" => c is >= '\u0400' and <= '\u04FF',
        "Thai" => c is >= '\u0E00' and <= '\u0E7F',
        _ => false,
    };
}
