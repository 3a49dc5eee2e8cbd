using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The real game booted headless over a small facility table of its own, read through the game's table
/// loader. Saved keys can be written before the boot to start from any game state.
/// </summary>
public sealed class FacilityWorld : IDisposable
{
    // Costs chosen so each row gives different numbers; CreateTime 4 on the machines, 1 on the sources. The icons
    // are the shipped ones, so each facility is drawn with its own model.
    public const string Table =
        "int\tenum<FacilityType>\tint\tbool\tbool\tint\tint\tint\tint\tstring\tstring\tstring\tstring\tfloat\tenum<EnumCurrencyType>\tenum<EnumCurrencyType>\n" +
        "BuildIndex\tFacilityType\tMaxLevel\tDefUnlock\tUseResearch\tBaseGrass\tGrassAdd\tBaseIron\tIronAdd\tTittle\tDes\tContent\tIcon\tCreateTime\tCurrencyType\tProductionType\n" +
        "1000\tMetalPoint\t6\ttrue\ttrue\t30\t6\t40\t20\tMetal Yard\t-\tCapacity\t01\t1\tNone\tMetal\n" +
        "1001\tGlassPoint\t6\ttrue\ttrue\t36\t9\t45\t15\tGlass Yard\t-\tCapacity\t02\t1\tNone\tGlass\n" +
        "1002\tResearchUnits\t6\ttrue\tfalse\t60\t30\t75\t36\tOffice\t-\tWorkers\t07\t1\tNone\tNone\n" +
        "1003\tResearchers\t6\tfalse\tfalse\t50\t10\t50\t10\tLab\t-\tWalking speed\t09\t1\tNone\tNone\n" +
        "1004\tMetalPieceDevice\t8\tfalse\tfalse\t45\t24\t60\t30\tPress\t-\tSpeed\t03\t4\tMetal\tMetalPiece\n" +
        "1005\tGlass3Device\t8\tfalse\tfalse\t48\t21\t63\t27\tCutter\t-\tSpeed\t04\t4\tGlass\tGlass3\n" +
        "1006\tMetalStripDevice\t8\tfalse\tfalse\t51\t18\t66\t24\tSlitter\t-\tSpeed\t05\t4\tMetal\tMetalStrip\n" +
        "1007\tMetalCurvedDevice\t8\tfalse\tfalse\t54\t15\t69\t21\tBender\t-\tSpeed\t06\t4\tMetalPiece\tMetalCurved\n" +
        "1008\tGlass4Device\t8\tfalse\tfalse\t57\t12\t72\t18\tKiln\t-\tSpeed\t08\t4\tGlass3\tGlass4\n" +
        "1009\tPaint\t3\tfalse\tfalse\t4\t0\t4\t0\tPaint Shop\t-\tSpeed\t10\t4\tMetal\tPaint\n";

    public FacilityWorld(string? dataDir = null, Action? before = null, string table = Table)
    {
        Game = new GameBoot(dataDir, boot: false);
        before?.Invoke();
        // The other tables are not what these tests are about; absent ones load as empty.
        Game.Start(afterSetup: world =>
        {
            world.Resources.RegisterValue("refdata/facilitydata", new TextAsset("facilitydata", table));
            foreach (var name in RefDataMgr.TableNames)
                if (!world.Resources.Contains("refdata/" + name)) world.Resources.RegisterValue("refdata/" + name, new TextAsset(name, ""));
        });
    }

    public GameBoot Game { get; }
    public HeadlessHost Host => Game.Host;
    public FacilityMgr Mgr => FacilityMgr.Instance;
    public FacilityData this[FacilityType type] => Mgr.GetFacilityData(type)!;
    public FacilityData ById(int id) => Mgr.GetFacilityDataByID(id)!;
    public List<string> Errors => Game.Errors;

    /// <summary>Writes the saved level and state of a facility (before the boot).</summary>
    public static void Save(int buildIndex, int level, BuildingState state)
    {
        LocalSave.SetInt("FACILITY_LEVEL_" + buildIndex, level);
        LocalSave.SetInt("FACILITY_STATE_" + buildIndex, (int)state);
    }

    /// <summary>Queues an upgrade the way the upgrade menu does: into the first free slot.</summary>
    public void Queue(FacilityData data)
    {
        var slot = Mgr.GetEmptyScheduleInfo();
        Assert.NotNull(slot);
        Mgr.AddSchedule(data);
        data.ScheduleID = slot.ID;
        slot.Use(data.GetIconName());
    }

    /// <summary>Delivers every missing unit of the running upgrade, one unit at a time as workers do.</summary>
    public static void DeliverAll(FacilityData data)
    {
        foreach (var build in data.BuildDataDic.Values.ToArray())
            while (build.BuildCount < build.CostCount) data.AddCurrency(build.CurrencyType, 1);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Records the bus messages of the given ids in the order they are sent.</summary>
public sealed class BusLog
{
    public readonly List<(SendType Type, object[] Payload)> Messages = new();

    public BusLog(params SendType[] types)
    {
        foreach (var type in types) Send.RegisterMsg(type, objs => Messages.Add((type, objs)));
    }

    public List<SendType> Types => Messages.Select(m => m.Type).ToList();

    public void Clear() => Messages.Clear();
}

/// <summary>A worker standing at a facility; it counts the units it is handed.</summary>
public sealed class TestWorker : WorkerView
{
    public int Received;
    public (WorkerTaskType Type, int Id) Hauls;

    public TestWorker() : base(new SceneObject("TestWorker"), System.Numerics.Vector3.Zero, 10) => State = WorkerState.WaitProduction;

    public override void GetProduction(bool isCheck) => Received++;

    public override bool IsTaskFor(WorkerTaskType taskType, int buildIndex) => Hauls == (taskType, buildIndex);
}

/// <summary>A temporary data folder that outlives one run, for restarts.</summary>
public sealed class DataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ff-fac-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
