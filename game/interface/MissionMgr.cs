namespace FactoryFloor;

/// <summary>
/// Stand-in for the missions until they land: seven slots in the fixed type order, each of a type the
/// mission table has rows for, as a new game's slots are. Nothing counts or collects yet.
/// </summary>
public sealed class MissionMgr : Singleton<MissionMgr>
{
    public static readonly MissionType[] missionTypeList =
    {
        MissionType.MachineBuild, MissionType.AdCount, MissionType.AddScheduleCount, MissionType.CarComplete,
        MissionType.ProductCar, MissionType.PowComplete, MissionType.AirpartComplete,
    };

    public readonly List<MissionInfo> CurMissionList = new();

    public MissionMgr()
    {
        for (int i = 0; i < missionTypeList.Length; i++)
        {
            var type = missionTypeList[i];
            var held = RefMission.cacheMap.Values.Any(r => r.MissionType == type);
            CurMissionList.Add(new MissionInfo(i, held ? type : MissionType.None));
        }
    }

    public bool HasMissionComplete() => false;
}

/// <summary>One mission slot; an empty slot's type is None.</summary>
public sealed class MissionInfo(int index, MissionType type)
{
    public int MissionIndex = index;
    public MissionType MissionType = type;
}
