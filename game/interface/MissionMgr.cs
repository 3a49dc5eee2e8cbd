using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The seven mission slots over lifetime counters of game events. Each type takes one slot and works
/// through its rows in table order; a slot can be collected once its type's counter reaches the row's
/// target, and collecting pays, marks the row complete and loads the type's next row.
/// </summary>
public sealed class MissionMgr : Singleton<MissionMgr>
{
    public const int maxSelectMission = 7;

    /// <summary>The order in which types take the slots.</summary>
    public static readonly MissionType[] missionTypeList =
    {
        MissionType.MachineBuild, MissionType.AdCount, MissionType.AddScheduleCount, MissionType.CarComplete,
        MissionType.ProductCar, MissionType.PowComplete, MissionType.AirpartComplete,
    };

    public readonly List<MissionInfo> CurMissionList = new();
    public int CompleteCount;
    public readonly List<MissionType> useTypeList = new();
    public readonly Dictionary<int, MissionData> missionDataDic = new();
    public readonly Dictionary<MissionType, List<MissionData>> missionTypeDataDic = new();

    private BroadcastCallBack? onValueAdd;
    private BroadcastCallBack? onCheat;

    public void Init()
    {
        InitData();
        InitMsg();
    }

    public void InitData()
    {
        missionDataDic.Clear();
        missionTypeDataDic.Clear();
        foreach (var row in RefMission.cacheMap.Values)
        {
            var data = new MissionData(row);
            missionDataDic[row.MissionId] = data;
            if (!missionTypeDataDic.TryGetValue(row.MissionType, out var list)) missionTypeDataDic[row.MissionType] = list = new List<MissionData>();
            list.Add(data);
        }
        InitCurMission();
        RefreshMissionTip();
    }

    /// <summary>
    /// Restores every slot before filling any: an empty slot filled early could otherwise take a type a
    /// later slot already holds.
    /// </summary>
    public void InitCurMission()
    {
        CurMissionList.Clear();
        useTypeList.Clear();
        for (int i = 0; i < maxSelectMission; i++)
        {
            var info = new MissionInfo(i);
            if (info.TargetValue > 0 && !useTypeList.Contains(info.MissionType)) useTypeList.Add(info.MissionType);
            CurMissionList.Add(info);
        }
        foreach (var info in CurMissionList)
            if (info.TargetValue <= 0) SetMissionInfo(info);
    }

    public void InitMsg()
    {
        onValueAdd ??= MissionValueAdd;
        onCheat ??= OnCheatMissionComplete;
        Send.RegisterMsg(SendType.MissionValueAdd, onValueAdd);
        Send.RegisterMsg(SendType.CheatMissionComplete, onCheat);
    }

    public void ClearMsg()
    {
        if (onValueAdd != null) Send.UnregisterMsg(SendType.MissionValueAdd, onValueAdd);
        if (onCheat != null) Send.UnregisterMsg(SendType.CheatMissionComplete, onCheat);
    }

    public void Clear() => ClearMsg();

    public MissionData? GetMissionData(int id) => missionDataDic.GetValueOrDefault(id);

    /// <summary>
    /// Gives the slot the first type not in use that has rows, and that type's first row never offered.
    /// A type without rows is passed over, so it cannot block the slots after it.
    /// </summary>
    public void SetMissionInfo(MissionInfo info)
    {
        foreach (var type in missionTypeList)
        {
            if (useTypeList.Contains(type) || !missionTypeDataDic.TryGetValue(type, out var rows)) continue;
            useTypeList.Add(type);
            var next = rows.FirstOrDefault(d => d.MissionState == MissionState.None);
            if (next == null) return;
            next.MissionState = MissionState.Doing;
            info.SetData(next);
            return;
        }
    }

    /// <summary>Frees the type the slot had, refills the slot and then every other empty slot.</summary>
    public void MissionComplete(MissionInfo info, MissionType missionType)
    {
        useTypeList.Remove(missionType);
        SetMissionInfo(info);
        foreach (var slot in CurMissionList)
            if (slot.MissionType == MissionType.None) SetMissionInfo(slot);
        RefreshMissionTip();
    }

    public void RefreshMissionTip()
    {
        var count = CurMissionList.Count(m => m.CanComplete());
        if (count == CompleteCount) return;
        CompleteCount = count;
        Send.SendMsg(SendType.RefreshMission, Send.Empty);
    }

    public bool HasMissionComplete() => CurMissionList.Any(m => m.CanComplete());

    public MissionInfo? GetShowMissionInfo() => CurMissionList.FirstOrDefault(m => m.CanComplete());

    /// <summary>The saved counter of a type, per facility for facility upgrades.</summary>
    public static string CounterKey(MissionType type, FacilityType facility) =>
        counterKeys.GetOrAdd((type, facility), static k => k.Item2 == FacilityType.None
            ? "Mission_" + k.Item1
            : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "Mission_" + k.Item1, k.Item2));

    // A counter is saved on every event it counts: its key is built once. Worlds of tests share it across threads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MissionType, FacilityType), string> counterKeys = new();

    public static double ReadCounter(string key)
    {
        Util.TryDoubleParse(LocalSave.GetString(key, "0"), out var value);
        return value;
    }

    /// <summary>Each message counts one event, whatever its amount says.</summary>
    public void MissionValueAdd(object[] objs)
    {
        var type = (MissionType)objs[0];
        var facility = (FacilityType)objs[2];
        var key = CounterKey(type, facility);
        var value = Math.Round(ReadCounter(key) + 1, MidpointRounding.ToEven);
        LocalSave.SetString(key, value.ToString(CultureInfo.InvariantCulture));
        foreach (var slot in CurMissionList)
            if (slot.MissionType == type) slot.RefreshData();
        Send.SendMsg(SendType.MissionValueChange, Send.Empty);
        RefreshMissionTip();
    }

    public void OnCheatMissionComplete(object[] objs)
    {
        foreach (var slot in CurMissionList)
            if (slot.MissionType != MissionType.None) slot.CheatComplete();
        Send.SendMsg(SendType.MissionValueChange, Send.Empty);
        Send.SendMsg(SendType.RefreshMission, Send.Empty);
    }
}

/// <summary>The state of one mission row: None (never offered), Doing (held by a slot), Complete (collected).</summary>
public enum MissionState
{
    None = 0,
    Doing = 1,
    Complete = 2,
}

/// <summary>One row of the mission table with its saved state.</summary>
public sealed class MissionData
{
    public const string STATE_KEY = "MissionState_";

    public readonly RefMission refMission;
    private MissionState m_state;

    public MissionData(RefMission row)
    {
        refMission = row;
        m_state = (MissionState)LocalSave.GetInt(Key, 0);
    }

    private string Key => STATE_KEY + refMission.MissionId.ToString(CultureInfo.InvariantCulture);

    public MissionState MissionState
    {
        get => m_state;
        set
        {
            m_state = value;
            LocalSave.SetInt(Key, (int)value);
        }
    }

    public void Complete() => MissionState = MissionState.Complete;

    public void Reset() => MissionState = MissionState.None;
}

/// <summary>One mission slot: the row it holds (none for an empty slot) and that row's counter as last read.</summary>
public sealed class MissionInfo
{
    public const string DATA_ID_KEY = "MissionDataID_";
    public const string AircraftIcon = "aircraft";

    public readonly int MissionIndex;
    public MissionData? missionData;
    private int m_dataID;
    private double m_curValue;
    private double m_targetValue;
    private int m_reward;
    private MissionType m_type;

    public MissionInfo(int _id)
    {
        MissionIndex = _id;
        m_dataID = LocalSave.GetInt(Key, 0);
        missionData = MissionMgr.Instance.GetMissionData(m_dataID);
        RefreshData();
    }

    private string Key => DATA_ID_KEY + MissionIndex.ToString(CultureInfo.InvariantCulture);

    public int DataID
    {
        get => m_dataID;
        set
        {
            m_dataID = value;
            LocalSave.SetInt(Key, value);
        }
    }

    public double CurValue { get => m_curValue; set => m_curValue = value; }
    public double TargetValue { get => m_targetValue; set => m_targetValue = value; }
    public int Reward { get => m_reward; set => m_reward = value; }
    public MissionType MissionType { get => m_type; set => m_type = value; }

    public void RefreshData()
    {
        if (missionData == null) return;
        var row = missionData.refMission;
        m_targetValue = row.Condition;
        m_reward = row.RewardValue;
        m_type = row.MissionType;
        m_curValue = MissionMgr.ReadCounter(MissionMgr.CounterKey(row.MissionType, row.FacilityType));
    }

    public void SetData(MissionData data)
    {
        missionData = data;
        DataID = data.refMission.MissionId;
        m_curValue = 0;
        RefreshData();
    }

    public bool CanComplete() => m_curValue >= m_targetValue && m_targetValue > 0;

    /// <summary>Pays the reward, sends its flight from pos, empties the slot and has the manager refill it.</summary>
    public void CompleteMission(Vector3 pos)
    {
        if (!CanComplete() || missionData == null) return;
        var row = missionData.refMission;
        var value = row.RewardValue;
        var airPiece = false;
        switch (row.RewardType)
        {
            case RewardType.Coin:
                AddRewardGold(value);
                break;
            case RewardType.AirPart when !AirPlaneMgr.Instance.IsAirUnlcok():
                airPiece = true;
                Send.SendMsg(SendType.TryAddUnlockAirPart, value);
                break;
            case RewardType.AirPart:
                Send.SendMsg(row.MissionId % 2 == 0 ? SendType.AddRewardMetal : SendType.AddRewardGalss, value);
                break;
            case RewardType.Metal:
                Send.SendMsg(SendType.AddRewardMetal, value);
                break;
            case RewardType.Glass:
                Send.SendMsg(SendType.AddRewardGalss, value);
                break;
            case RewardType.Diamond:
                AddRewardDimoand(value);
                break;
        }
        if (airPiece) Send.SendMsg(SendType.ShowFlyAirPartUnlock, pos, 1, AircraftIcon);
        // A reward with no icon (an item) has nothing to fly.
        else if (GetRewardIconName() is { } icon) Send.SendMsg(SendType.ShowFlyCoin, pos, 5, icon);

        var type = m_type;
        m_reward = 0;
        m_targetValue = 0;
        m_type = MissionType.None;
        missionData.MissionState = MissionState.Complete;
        missionData = null;
        m_curValue = 0;
        DataID = 0;
        MissionMgr.Instance.MissionComplete(this, type);
        Send.SendMsg(SendType.MissionComplete, MissionIndex);
    }

    /// <summary>A coin reward counts seconds of the lines' income.</summary>
    public void AddRewardGold(int rewardCount) => CurrencyMgr.Instance.AddCoin(WorklineMgr.Instance.GetFactorysPerSecondIncome() * rewardCount);

    public void AddRewardDimoand(int rewardCount) => CurrencyMgr.Instance.AddDiamond(rewardCount);

    /// <summary>
    /// The localised description with the target in the short number form, formatted once; a translation
    /// whose placeholders do not format shows as it is.
    /// </summary>
    public string? GetDes()
    {
        if (missionData == null) return null;
        var row = missionData.refMission;
        return RefLanguage.GetValueParam(row.Desc, new object[] { ToolMgr.ACNum(row.Condition, false, 3) });
    }

    public string GetRewardDes() => "+" + m_reward.ToString(CultureInfo.InvariantCulture);

    public string? GetRewardIconName()
    {
        if (missionData == null) return null;
        var row = missionData.refMission;
        return row.RewardType switch
        {
            RewardType.Coin => HudIcons.Gold,
            RewardType.AirPart when !AirPlaneMgr.Instance.IsAirUnlcok() => AircraftIcon,
            RewardType.AirPart => row.MissionId % 2 == 0 ? HudIcons.Metal : HudIcons.Glass,
            RewardType.Metal => HudIcons.Metal,
            RewardType.Glass => HudIcons.Glass,
            RewardType.Diamond => HudIcons.Diamond,
            _ => null,
        };
    }

    public void AddValue(double value)
    {
        if (missionData != null) RefreshData();
        else m_curValue += value;
    }

    public void CheatComplete() => m_curValue = m_targetValue;
}
