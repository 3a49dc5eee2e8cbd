using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>
/// The real game booted headless over small car, airplane and facility tables of its own, read through the
/// game's table loader, with every facility built so that every part can start. Saved keys can be written
/// before the boot to start from any game state.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    public const string CarTable =
        "int\tstring\tlist<enum>\tlist<int>\tint\n" +
        "CarPartId\tPartName\tCurrencyType\tCurrencyCount\tIndex\n" +
        "1001\tCar_Body\tMetal;Glass\t3;5\t1\n" +
        "1002\tCar_Wheel\tMetal\t4\t2\n" +
        "1003\tCar_Window\tGlass3;Metal\t2;6\t3\n";

    public const string AirTable =
        "int\tstring\tlist<enum>\tlist<int>\tint\n" +
        "AirPartId\tPartName\tCurrencyType\tCurrencyCount\tIndex\n" +
        "1001\tAir_Body\tMetal\t10\t1\n" +
        "1002\tAir_Wing\tMetal;Glass\t3;3\t2\n";

    public VehicleWorld(string? dataDir = null, Action? before = null, string carTable = CarTable, string airTable = AirTable,
        string facilityTable = FacilityWorld.Table)
    {
        Game = new GameBoot(dataDir, boot: false);
        for (int id = FacilityMgr.FIRST_BUILD_INDEX; id <= FacilityMgr.LAST_BUILD_INDEX; id++)
            FacilityWorld.Save(id, 1, BuildingState.BuildOver);
        before?.Invoke();
        Game.Start(afterSetup: world =>
        {
            var resources = world.Resources;
            resources.RegisterValue("refdata/facilitydata", new TextAsset("facilitydata", facilityTable));
            resources.RegisterValue("refdata/carpart", new TextAsset("carpart", carTable));
            resources.RegisterValue("refdata/airplanepart", new TextAsset("airplanepart", airTable));
            foreach (var name in RefDataMgr.TableNames)
                if (!resources.Contains("refdata/" + name)) resources.RegisterValue("refdata/" + name, new TextAsset(name, ""));
        });
        // These tests haul by hand; the crew would claim the same units while windows open and close.
        foreach (var worker in WorkerMgr.Instance.itemViewList) worker.ClearData();
    }

    public GameBoot Game { get; }
    public HeadlessHost Host => Game.Host;
    public CarMgr Cars => CarMgr.Instance;
    public AirPlaneMgr Planes => AirPlaneMgr.Instance;
    public CarPartData Car(int id) => Cars.GetCarPartDataByID(id)!;
    public AirPlanePartData Plane(int id) => Planes.GetAirPartDataByID(id)!;
    public List<string> Errors => Game.Errors;

    /// <summary>Play begins: what the start of play asks of the builders.</summary>
    public void StartPlay()
    {
        Cars.CheckComplete();
        Planes.StartBattle();
    }

    /// <summary>A tap on a part's build button in the car menu, opened first when it is not open.</summary>
    public void TapCar(int id)
    {
        Menus.Open<CarWindow>(Host);
        Menus.TapRow(Host, CarWindow.Instance!, id);
    }

    /// <summary>A tap on a part's build button in the airplane menu, opened first when it is not open.</summary>
    public void TapPlane(int id)
    {
        Menus.Open<AirplaneWindow>(Host);
        Menus.TapRow(Host, AirplaneWindow.Instance!, id);
    }

    /// <summary>An idle car builder starts the part in its first slot, as a tap in the car menu does.</summary>
    public static void StartCarPart(CarPartData part)
    {
        if (!part.StartBuild(true)) return;
        var first = CarMgr.Instance.ScheduleInfoList[0];
        part.ScheduleID = first.ID;
        first.Use(part.GetIconName());
    }

    /// <summary>Hauls for the part as workers do: a job of the given load, then its units one by one, until nothing is left to claim.</summary>
    public static void Haul(IPartData part, int load = 10)
    {
        for (int trips = 0; part.State == BuildingState.Building && !part.IsAllTaskComplete(); trips++)
        {
            Assert.True(trips < 100, "hauling did not finish the part");
            var job = part.GetTask(load);
            for (int i = 0; i < job.BuildCount && part.State == BuildingState.Building; i++) part.AddCurrency(job.CurrencyType, 1);
        }
    }

    /// <summary>Runs one frame so the frame's writes reach the file, then ends the run.</summary>
    public void Dispose()
    {
        Host.RunFrame();
        Game.Dispose();
    }
}
