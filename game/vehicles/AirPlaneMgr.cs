using System.Globalization;

namespace FactoryFloor;

/// <summary>
/// Builds the airplanes, part by part, through twelve models. Airplanes can be built once five unlock
/// pieces have been collected from missions.
/// </summary>
public sealed class AirPlaneMgr : VehicleBuilder<AirPlaneMgr, AirPlanePartData>
{
    public const string AIRPLANE_RECORD_LIST = "AIRPLANE_RECORD_LIST";
    public const int UNLOCK_COUNT = 5;
    public const int MAX_AIRPLANE_COUNT = 12;
    public const string AIRPLANE_LEVEL_KEY = "AirPlane_LEVEL_KEY";
    public const string AIRPLANE_UNLOCK_COUNT = "AIRPLANE_UNLOCK_COUNT";

    private int m_airPlaneKey = 1;
    private int m_airUnlockCount;

    public Dictionary<int, AirPlanePartData> AirPlanePartDataDic => partDic;
    public List<AirPlanePartData> AirPlanePartDataList => partList;

    /// <summary>Saved at once and announced.</summary>
    public int AirPlaneLevelKey
    {
        get => m_airPlaneKey;
        set
        {
            m_airPlaneKey = value;
            LocalSave.SetInt(AIRPLANE_LEVEL_KEY, value);
            Send.SendMsg(SendType.AirPlaneLevelKeyChange, value);
        }
    }

    /// <summary>At most five; saved and announced also when it does not change.</summary>
    public int AirUnlockCount
    {
        get => m_airUnlockCount;
        set
        {
            m_airUnlockCount = Math.Min(value, UNLOCK_COUNT);
            LocalSave.SetInt(AIRPLANE_UNLOCK_COUNT, m_airUnlockCount);
            Send.SendMsg(SendType.AirUnlockCountChange, m_airUnlockCount);
        }
    }

    public override int Level => m_airPlaneKey;
    protected override int ModelCount => MAX_AIRPLANE_COUNT;
    protected override string RecordListKey => AIRPLANE_RECORD_LIST;
    protected override string SlotKey => "AirPlanePart";
    protected override string PartIdErrorText => "AirPlanePart ID is Error: ";
    protected override AssemblyType Assembly => AssemblyType.Airplane;
    protected override string CompleteEventName => "CompleteAirplane";
    protected override SendType MoveToParkingMsg => SendType.MoveAirPlaneToParking;
    protected override MissionType CompleteMission => MissionType.AirpartComplete;

    /// <summary>After the facilities and the car builder.</summary>
    public void Init()
    {
        m_airPlaneKey = LocalSave.GetInt(AIRPLANE_LEVEL_KEY, 1);
        m_airUnlockCount = LocalSave.GetInt(AIRPLANE_UNLOCK_COUNT, 0);
        InitData();
        InitMsg();
    }

    public void InitMsg()
    {
        InitMsg(SendType.AirPartComplete, SendType.TryMoveAirPlaneToPark);
        Send.RegisterMsg(SendType.TryAddUnlockAirPart, OnTryAddUnlockAirPart);
    }

    /// <summary>Play begins: an airplane finished but not yet revealed before the app closed is revealed again.</summary>
    public void StartBattle() => CheckComplete();

    protected override IEnumerable<AirPlanePartData> CreateParts()
    {
        foreach (var row in RefAirPlanePart.cacheMap.Values) yield return new AirPlanePartData(row);
    }

    protected override void SetLevel(int level) => AirPlaneLevelKey = level;

    public AirPlanePartData? GetAirPartDataByID(int id) => GetPart(id);

    public bool IsAirUnlcok() => m_airUnlockCount > UNLOCK_COUNT - 1;

    public string GetUnlockProgressDes() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", m_airUnlockCount, UNLOCK_COUNT);

    public float GetUnlcokProgress() => (float)m_airUnlockCount / UNLOCK_COUNT;

    public bool HasCanBuild() => m_airUnlockCount >= UNLOCK_COUNT && CanQueueAny();

    public bool IsBuildingAirPlane() => IsBuilding();

    public AirPlanePartData? GetAnyBuildingAirPlanePart() => GetAnyBuildingPart();

    public void CompleteCurAirPlanePart() => CompleteCurPart();

    public void ClearCompleteAirplane() => ClearComplete();

    /// <summary>A mission paid one piece (the amount is not read); the fifth unlocks the airplanes.</summary>
    private void OnTryAddUnlockAirPart(object[] _)
    {
        AirUnlockCount = m_airUnlockCount + 1;
        if (m_airUnlockCount > UNLOCK_COUNT - 1) Send.SendMsg(SendType.AirplaneUnlock, Send.Empty);
        LocalSave.SaveAll();
    }
}
