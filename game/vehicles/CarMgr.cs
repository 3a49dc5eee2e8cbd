namespace FactoryFloor;

/// <summary>
/// Builds one car at a time, part by part. A finished car is revealed, drives to the car park, and the car
/// level rises, which raises the costs and may open a production line.
/// </summary>
public sealed class CarMgr : VehicleBuilder<CarMgr, CarPartData>
{
    public const string CAR_RECORD_LIST = "CAR_RECORD_LIST";
    public const int MAX_CAR_COUNT = 8;
    public const string CAR_LEVEL_KEY = "CAR_LEVEL_KEY";

    private int m_carLevelKey = 1;

    public Dictionary<int, CarPartData> CarPartDataDic => partDic;
    public List<CarPartData> CarPartDataList => partList;

    /// <summary>Saved at once and announced.</summary>
    public int CarLevelKey
    {
        get => m_carLevelKey;
        set
        {
            m_carLevelKey = value;
            LocalSave.SetInt(CAR_LEVEL_KEY, value);
            Send.SendMsg(SendType.CarLevelKeyChange, value);
        }
    }

    public override int Level => m_carLevelKey;
    protected override int ModelCount => MAX_CAR_COUNT;
    protected override string RecordListKey => CAR_RECORD_LIST;
    protected override string SlotKey => "CarPart";
    protected override string PartIdErrorText => "CarPart ID is Error: ";
    protected override AssemblyType Assembly => AssemblyType.Car;
    protected override string CompleteEventName => "CompleteCar";
    protected override SendType MoveToParkingMsg => SendType.MoveCarToParking;
    protected override MissionType CompleteMission => MissionType.CarComplete;

    /// <summary>After the facilities: the parts look up the machines that make their materials.</summary>
    public void Init()
    {
        m_carLevelKey = LocalSave.GetInt(CAR_LEVEL_KEY, 1);
        InitData();
        InitMsg(SendType.CarPartComplete, SendType.TryMoveCarToPark);
    }

    protected override IEnumerable<CarPartData> CreateParts()
    {
        foreach (var row in RefCarPart.cacheMap.Values) yield return new CarPartData(row);
    }

    protected override void SetLevel(int level) => CarLevelKey = level;

    public CarPartData? GetCarPartDataByID(int id) => GetPart(id);

    public bool HasCanBuild() => CanQueueAny();

    public bool IsBuildingCar() => IsBuilding();

    public CarPartData? GetAnyBuildingCarPart() => GetAnyBuildingPart();

    public void CompleteCurCarPart() => CompleteCurPart();

    public void ClearCompleteCar() => ClearComplete();
}
