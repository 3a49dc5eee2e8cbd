using System.Collections;
using System.Globalization;
using Engine;
using FactoryFloor;
using static Game.Tests.TableText;

namespace Game.Tests;

/// <summary>A record with one column of each kind the loader reads.</summary>
public sealed class RefProbe : RefBase
{
    public int Id;
    public string Name = "";
    public bool Flag;
    public List<EnumCurrencyType> Mats = new();
    public FacilityType Kind;

    /// <summary>
    /// Names the column that supplies the map key. If the table lacks it, the key reads as 0 for
    /// each row and later rows replace earlier ones.
    /// </summary>
    public override string GetFirstKeyName() => "Id";

    public override void LoadByLine(Dictionary<string, string> row, int _line)
    {
        // The getters below receive only a column name, so the base must take in the row first.
        base.LoadByLine(row, _line);
        Id = GetInt("Id");
        Name = GetString("Name");
        Flag = GetBool("Flag");
        Mats = GetList<EnumCurrencyType>("Mats");
        Kind = GetEnum<FacilityType>("Kind");
    }

    /// <summary>
    /// Leaves out Id because Summary already puts the key in front: a full record reads
    /// "1=a,True,Glass;Metal,Paint".
    /// </summary>
    public override string ToString() => $"{Name},{Flag},{string.Join(";", Mats)},{Kind}";
}

public sealed class TableLoaderTests : IDisposable
{
    private const string Header = "Id\tName\tFlag\tMats\tKind";
    private readonly HeadlessHost host;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with an
    /// empty map.
    /// </summary>
    private readonly OrderedDictionary<int, RefProbe> map = new();

    public TableLoaderTests()
    {
        // Many cases provoke errors on purpose; they are still logged for the assertions but not
        // printed.
        Log.EchoToConsole = false;
        host = new HeadlessHost(openStore: false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Follows the order of the map, so a comparison also checks the order of the records.
    /// </summary>
    private static string Summary<TKey, TValue>(OrderedDictionary<TKey, TValue> records) where TKey : notnull =>
        string.Join("|", records.Select(r => $"{r.Key}={r.Value}"));

    public static TheoryData<string, string, string, string[]> LoaderCases => new()
    {
        { "line feeds", Lines("types", Header, Row(1, "a", "true", "Glass;Metal", "Paint"), Row(2, "b", "false", "", "None")),
            "1=a,True,Glass;Metal,Paint|2=b,False,,None", [] },
        { "carriage returns give the same cells", string.Join("\r\n", "types", Header, Row(1, "a", "true", "Glass;Metal", "Paint"), Row(2, "b", "false", "", "None")),
            "1=a,True,Glass;Metal,Paint|2=b,False,,None", [] },
        { "an empty line is dropped before counting", Lines("types", Header, Row(1, "a", "true", "Glass", "Paint"), "", "5"),
            "1=a,True,Glass,Paint", ["这是一个空行,表:probe , 行:4"] },
        { "an empty line of a CRLF table keeps its number", string.Join("\r\n", "types", Header, Row(1, "a", "true", "Glass", "Paint"), "", "5"),
            "1=a,True,Glass,Paint", ["这是一个空行,表:probe , 行:5"] },
        { "a blank line keeps its number", Lines("types", Header, Row(1, "a", "true", "Glass", "Paint"), " \t ", "5"),
            "1=a,True,Glass,Paint", ["这是一个空行,表:probe , 行:5"] },
        { "a blank header line leaves the table empty", Lines("types", "   ", Row(1, "a", "true", "Glass", "Paint")),
            "", ["ParseTable fieldCnt null(fieldLine: 2), name: probe"] },
        { "without its key column every row lands on key 0", Lines("types", "Name\tFlag\tMats\tKind", Row("a", "true", "Glass", "Paint"), Row("b", "false", "Metal", "None")),
            "0=b,False,Metal,None", ["表\"RefProbe\"：第3行第Id列数据填写错误: ", "表\"RefProbe\"：第4行第Id列数据填写错误: "] },
        { "a second row with the same first cell is refused", Lines("types", Header, Row(1, "a", "true", "Glass", "Paint"), Row(1, "b", "false", "Metal", "None")),
            "1=a,True,Glass,Paint", [D2TableMgr.DuplicateKeyText + " probe : 键:1 , 行:4"] },
        { "row numbers count accepted rows only", Lines("types", Header, Row(1, "a", "true", "Glass", "Paint"), Row(1, "b", "false", "Metal", "None"), Row(2, "c", "maybe", "", "None")),
            "1=a,True,Glass,Paint|2=c,False,,None", [D2TableMgr.DuplicateKeyText + " probe : 键:1 , 行:4", "表\"RefProbe\"：第4行第Flag列数据填写错误: maybe"] },
        { "7 and 07 pass as rows and the later record wins", Lines("types", Header, Row(7, "a", "true", "Glass", "Paint"), Row("07", "b", "false", "Metal", "None")),
            "7=b,False,Metal,None", [] },
        { "a trailing ; adds the member of value 0", Lines("types", Header, Row(1, "a", "true", "Glass;Metal;", "Paint")),
            "1=a,True,Glass;Metal;None,Paint", [] },
        { "a list piece that names no member drops the row", Lines("types", Header, Row(1, "a", "true", "Glass;Gold", "Paint"), Row(2, "b", "false", "Metal", "None")),
            "2=b,False,Metal,None", ["ParseValue type:EnumCurrencyType, value:Gold, failed: ", "表\"RefProbe\"：第3行第Mats列数据填写错误: Glass;Gold", "probe表第3行解析错误 字段填写错误或是枚举不存在或是存在空行"] },
        { "TRUE reads as true, yes as false", Lines("types", Header, Row(1, "a", "TRUE", "", "Paint"), Row(2, "b", "yes", "", "Paint")),
            "1=a,True,,Paint|2=b,False,,Paint", ["表\"RefProbe\"：第4行第Flag列数据填写错误: yes"] },
        { "a missing list column gives empty lists", Lines("types", "Id\tName\tFlag\tKind", Row(1, "a", "true", "Paint"), Row(2, "b", "false", "None")),
            "1=a,True,,Paint|2=b,False,,None", ["表\"RefProbe\"：第3行第Mats列数据填写错误: ", "表\"RefProbe\"：第4行第Mats列数据填写错误: "] },
        { "a missing enumeration column drops every row", Lines("types", "Id\tName\tFlag\tMats", Row(1, "a", "true", "Glass")),
            "", ["表\"RefProbe\"：第3行第Kind列数据填写错误: ", "probe表第3行解析错误 字段填写错误或是枚举不存在或是存在空行"] },
        { "cells past the header are dropped, short rows read empty", Lines("types", Header, Row(1, "a", "true", "Glass", "Paint", "extra"), Row(2, "b")),
            "1=a,True,Glass,Paint|2=b,False,,MetalPoint", [] },
        { "a byte-order mark hides nothing", "\uFEFF" + Lines("", "types", Header, Row(1, "a", "true", "Glass", "Paint")),
            "1=a,True,Glass,Paint", [] },
    };

    [Theory]
    [MemberData(nameof(LoaderCases))]
    public void Tables_load_by_the_line_and_cell_rules(string what, string text, string records, string[] errors)
    {
        var logged = Load(map, text);
        // The label goes into the failure text, since the table itself would be hard to recognise
        // in a report.
        Assert.True(records == Summary(map), $"{what}: records {Summary(map)}");
        Assert.True(errors.Length == logged.Count, $"{what}: errors {string.Join(" / ", logged)}");
        // The count above must match exactly, but each text only by its beginning, because some
        // messages continue with details the cases do not fix.
        for (int i = 0; i < errors.Length; i++)
            Assert.True(logged[i].StartsWith(errors[i], StringComparison.Ordinal), $"{what}: error {i} was {logged[i]}");
    }

    /// <summary>
    /// Names match in any letter case and numbers are accepted if a member has that value, so "2;1"
    /// gives Metal;Glass. An empty kind quietly becomes MetalPoint. A wrong single value is
    /// reported and replaced by that same default, while a wrong piece in a list costs the whole
    /// row; null expectations mark those cases.
    /// </summary>
    [Theory]
    [InlineData("Paint", "Glass", "Paint", "Glass", false)]
    [InlineData("pAiNt", "metal;GLASS", "Paint", "Metal;Glass", false)]
    [InlineData("9", "2;1", "Paint", "Metal;Glass", false)]
    [InlineData("", "", "MetalPoint", "", false)]
    [InlineData("Paint,None", "Glass", "MetalPoint", "Glass", true)]
    [InlineData("42", "Glass", "MetalPoint", "Glass", true)]
    [InlineData("Gold", "Glass", "MetalPoint", "Glass", true)]
    [InlineData("Paint", "Glass,Metal", null, null, false)]
    [InlineData("Paint", "99", null, null, false)]
    public void Enumeration_cells_take_one_member_or_report(string kind, string mats, string? expectedKind, string? expectedMats, bool enumError)
    {
        var logged = Load(map, Lines("types", Header, Row(1, "a", "true", mats, kind)));
        if (expectedKind == null)
        {
            Assert.Empty(map);
            Assert.Contains(logged, e => e.Contains("第Mats列数据填写错误: " + mats));
            return;
        }
        var record = Assert.Single(map).Value;
        Assert.Equal(expectedKind, record.Kind.ToString());
        Assert.Equal(expectedMats, string.Join(";", record.Mats));
        if (enumError) Assert.Equal($"字段名Kind:填写错误 FacilityType枚举不存在{kind}这个值, 将返回一个默认值", Assert.Single(logged));
        else Assert.Empty(logged);
    }

    [Fact]
    public void Numbers_read_the_same_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes decimals with a comma and groups digits with a point, so reading by the
        // current culture would turn "2.5" into 25 and "1,5" into 1.5.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var products = new OrderedDictionary<int, RefProduct>();
            Load(products, Lines("types", "Lv\tSpeed", Row(1, "2.5"), Row(2, "1,5")));
            // "1,5" gives 0 and not 15: the comma is refused, not skipped as a digit separator.
            Assert.Equal([2.5f, 0f], products.Values.Select(p => p.Speed));

            var lines = new OrderedDictionary<int, RefWorkline>();
            Load(lines, Lines("types", "WorklineID\tFactory\tGrindRate\tUnlockTime\tProductID", Row(1, 1, 2, "2.5", 3)));
            var line = lines[1];
            // UnlockTime takes no decimals: "2.5", which Speed accepts, reads as 0 here, and the
            // columns around it keep their values.
            Assert.Equal((1, 2, 0f, 3), (line.Factory, line.GrindRate, line.UnlockTime, line.ProductID));
        }
        finally
        {
            // Put back even after a failed assertion, so that the German format does not reach
            // code that runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The longer list is cut to the length of the shorter: three types with two counts keep two
    /// pairs, and no types with one count leave both empty. Each cut logs one error, so code
    /// walking both lists by one index stays in range.
    /// </summary>
    [Theory]
    [InlineData("Glass;Metal", "10;20", "Glass;Metal", "10;20", false)]
    [InlineData("Glass;Metal;Paint", "10;20", "Glass;Metal", "10;20", true)]
    [InlineData("Glass", "10;20;30", "Glass", "10", true)]
    [InlineData("", "10", "", "", true)]
    public void Part_materials_and_counts_always_pair_up(string types, string counts, string expectedTypes, string expectedCounts, bool error)
    {
        var parts = new OrderedDictionary<int, RefCarPart>();
        var logged = Load(parts, Lines("types", "CarPartId\tPartName\tCurrencyType\tCurrencyCount\tIndex", Row(1001, "Wheel", types, counts, 0)));
        var part = parts[1001];
        Assert.Equal(expectedTypes, string.Join(";", part.CurrencyType));
        Assert.Equal(expectedCounts, string.Join(";", part.CurrencyCount));
        Assert.Equal(error ? 1 : 0, logged.Count);
        if (error) Assert.Contains("CurrencyType", logged[0]);
    }

    [Fact]
    public void A_lookup_miss_logs_the_class_and_the_id()
    {
        // No table is loaded, so each lookup misses; the answer is null and a logged error, not an
        // exception, for a negative key as well.
        Assert.Null(RefTask.GetRef(5));
        Assert.Null(RefWorkline.GetRef(-3));
        Assert.Equal(["error RefTask key:5", "error RefWorkline key:-3"], host.Errors.Select(e => e.Message));
    }

    private static IEnumerator Boot() => RefDataMgr.Instance.Init();

    [Fact]
    public void Every_boot_loads_the_tables_into_empty_maps_of_its_own_world()
    {
        // The keys are out of numerical order on purpose: the map must keep the order of the rows,
        // 5, 3, 9.
        host.World.Resources.RegisterValue("refdata/units", new TextAsset("units", Lines("types", "UnitsID\tPart", Row(5, "K"), Row(3, "M"), Row(9, "B"))));
        // An entry left from before the boot; it must be gone afterwards, which shows that loading
        // empties the map first.
        RefUnits.cacheMap[77] = new RefUnits { UnitsID = 77, Part = "stale" };

        var handle = CoDelegator.Coroutine(Boot());
        // Loading is a coroutine and advances only while the host runs frames, so the maps may be
        // read only once the handle is done.
        Assert.True(host.RunUntil(() => handle.IsDone, 60));

        Assert.Equal([5, 3, 9], RefUnits.cacheMap.Keys);
        Assert.Equal(["K", "M", "B"], RefUnits.cacheMap.Values.Select(u => u.Part));
        var info = host.Log.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
        Assert.Equal("RefDataMgr Init Start!!!", info.First(m => m.StartsWith("RefDataMgr")));
        Assert.Contains("LoadTable:<units> end !!! cnt:3", info);
        // A table that yields no records still reports its end with a count of 0, and loading goes
        // on to the others.
        Assert.Contains("LoadTable:<language> end !!! cnt:0", info);
        Assert.Equal("RefDataMgr Init End!!!", info.Last());
        Assert.Contains("Failed Load_RefData from refdata/workline", host.Errors.Select(e => e.Message));
        // Back to 0 even though some tables were missing: a failed load must also count as
        // finished, or the boot would wait for it.
        Assert.Equal(0, RefDataMgr.pendings);

        // The new host becomes the current world, so the same static cacheMap now leads to an
        // empty map. The record added here must not appear in the first world.
        using (var other = new HeadlessHost(openStore: false))
        {
            Assert.Empty(RefUnits.cacheMap);
            RefUnits.cacheMap[1] = new RefUnits();
        }
        // The static maps follow the current world, so the first one has to be made current again
        // before its records can be read.
        host.World.MakeCurrent();
        Assert.Equal([5, 3, 9], RefUnits.cacheMap.Keys);
    }
}
