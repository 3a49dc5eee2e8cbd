/*
 * Builds one facility for each row of the facility table at start-up, then coordinates their
 * upgrades for the rest of the run. Init must come first: it creates the facilities, puts the
 * saved queue back, derives the flags and only then listens to the message bus; Clear ends the
 * listening. An upgrade enters through AddSchedule and leaves through RemoveSchedule, which
 * FacilityData.BuildComplete calls and which tries to start the next one in line. ScheduleList
 * holds the order of upgrades, ScheduleInfoList the slots, and a facility's ScheduleID links the
 * two. OnUpdate drives the timers of the facilities, so completions happen inside it.
 */
using Engine;

namespace FactoryFloor;

/// <summary>
/// Owns the ten facilities for the whole run: lookups, the four-slot upgrade queue, the workers' upgrade
/// jobs, the factory level and the two unlock flags.
/// </summary>
public sealed class FacilityMgr : Singleton<FacilityMgr>
{
    /// <summary>
    /// Key of the queued facilities' build indexes, in queue order; which slot each one holds is
    /// saved separately under its own ScheduleID.
    /// </summary>
    public const string FACILITY_RECORD_LIST = "FACILITY_RECORD_LIST";
    public const int MAX_SCHEDULE = 4;
    public const string FACILITY_LEVEL_KEY = "FACILITY_LEVEL_KEY";

    /// <summary>The first and the last facility of the upgrade order.</summary>
    public const int FIRST_BUILD_INDEX = 1000;
    public const int LAST_BUILD_INDEX = 1009;

    /// <summary>
    /// Lookup by type, so the table must give each type a single row. Filled in Init only; loops
    /// here can therefore run while an upgrade completes.
    /// </summary>
    public readonly Dictionary<FacilityType, FacilityData> FacilityDataDic = new();
    public bool IsResearchUnlock { get; private set; }
    public bool IsCanBuildCar { get; private set; }
    public readonly List<FacilityData> FacilityDataList = new();
    /// <summary>
    /// Null when the table has no such point, hence the null checks at each use.
    /// </summary>
    public FacilityPointData? metalFacility;
    public FacilityPointData? glassFacility;
    /// <summary>
    /// Upgrades in order, the head being the one to start next or already running. An index here is
    /// not a slot number: the head may hold slot 2.
    /// </summary>
    public readonly List<FacilityData> ScheduleList = new();
    public readonly List<ScheduleInfo> ScheduleInfoList = new();
    /// <summary>
    /// Lowest level among the facilities plus one, kept by CheckFactoryLv.
    /// </summary>
    private int m_facilityLevel;

    public int FacilityLevel => m_facilityLevel;

    /// <summary>
    /// Run once, with the table loaded, since the lists are appended to and not emptied first.
    /// </summary>
    public void Init()
    {
        foreach (var row in RefFacilityData.cacheMap.Values)
        {
            // The constructor loads level, state and ScheduleID from the save, so every facility
            // must exist before RestoreSchedule and the flags below read them.
            FacilityData data = row.FacilityType is FacilityType.MetalPoint or FacilityType.GlassPoint
                ? new FacilityPointData(row)
                : new FacilityData(row);
            FacilityDataDic[row.FacilityType] = data;
            FacilityDataList.Add(data);
        }
        metalFacility = GetFacilityData(FacilityType.MetalPoint) as FacilityPointData;
        glassFacility = GetFacilityData(FacilityType.GlassPoint) as FacilityPointData;

        RestoreSchedule();

        m_facilityLevel = LocalSave.GetInt(FACILITY_LEVEL_KEY, 1);
        IsResearchUnlock = GetFacilityData(FacilityType.ResearchUnits)?.IsUnlock() ?? false;
        RefreshCanBuildCar();
        // Last, so that no handler runs against half-filled lists.
        InitMsg();
    }

    /// <summary>Puts the saved queue back into its slots; no upgrade is started, the first keeps its saved state.</summary>
    private void RestoreSchedule()
    {
        // Slot number to holder. LoadScheduleID lets through only -1 or 0 to 3, so each key added
        // here matches a slot built in the loop below.
        var slotHolders = new Dictionary<int, FacilityData>();
        foreach (var id in LocalSave.GetList<int>(FACILITY_RECORD_LIST))
        {
            var data = GetFacilityDataByID(id);
            if (data == null)
            {
                Log.Error($"FacilityMgr: the saved queue names no facility {id}, dropped");
                continue;
            }
            // Completed after the list was written.
            if (data.ScheduleID == -1) continue;
            if (ScheduleList.Contains(data))
            {
                Log.Error($"FacilityMgr: facility {id} is saved twice in the queue, dropped");
                continue;
            }
            if (slotHolders.ContainsKey(data.ScheduleID))
            {
                Log.Error($"FacilityMgr: facility {id} claims queue slot {data.ScheduleID}, which another holds, dropped");
                // The earlier entry in the list wins. If 1002 and 1003 both claim slot 1, 1002
                // keeps it and 1003 gets -1, so a later RemoveSchedule for 1003 cannot release the
                // slot of 1002.
                data.ScheduleID = -1;
                continue;
            }
            ScheduleList.Add(data);
            slotHolders[data.ScheduleID] = data;
        }
        for (int i = 0; i < MAX_SCHEDULE; i++)
        {
            var info = new ScheduleInfo(i, FacilityData.BUILD_DATA_KEY);
            if (slotHolders.TryGetValue(i, out var holder)) info.Use(holder.GetIconName());
            ScheduleInfoList.Add(info);
        }
    }

    public void Clear() => ClearMsg();

    private void InitMsg()
    {
        Send.RegisterMsg(SendType.TrySaveData, OnTrySaveData);
        Send.RegisterMsg(SendType.UnlockAllFacility, OnUnlockAllFacility);
        Send.RegisterMsg(SendType.AddRewardMetal, OnAddRewardMetal);
        Send.RegisterMsg(SendType.AddRewardGalss, OnAddRewardGlass);
        Send.RegisterMsg(SendType.ClearResources, OnClearResources);
        Send.RegisterMsg(SendType.FacilityLevelChange, OnFacilityLevelChange);
        Send.RegisterMsg(SendType.WorklineCurrentIDChange, OnWorklineCurrentIDChange);
    }

    /// <summary>
    /// Must mirror InitMsg pair by pair; a handler added there needs its line here too.
    /// </summary>
    private void ClearMsg()
    {
        Send.UnregisterMsg(SendType.TrySaveData, OnTrySaveData);
        Send.UnregisterMsg(SendType.UnlockAllFacility, OnUnlockAllFacility);
        Send.UnregisterMsg(SendType.AddRewardMetal, OnAddRewardMetal);
        Send.UnregisterMsg(SendType.AddRewardGalss, OnAddRewardGlass);
        Send.UnregisterMsg(SendType.ClearResources, OnClearResources);
        Send.UnregisterMsg(SendType.FacilityLevelChange, OnFacilityLevelChange);
        Send.UnregisterMsg(SendType.WorklineCurrentIDChange, OnWorklineCurrentIDChange);
    }

    /// <summary>The per-frame tick: every facility, then the four slots.</summary>
    public void OnUpdate()
    {
        var dt = Time.DeltaTime;
        // A finishing upgrade calls RemoveSchedule from inside this loop; that changes
        // ScheduleList but not the dictionary being walked.
        foreach (var data in FacilityDataDic.Values) data.OnUpdate(dt);
        foreach (var info in ScheduleInfoList) info.OnUpdate();
    }

    /// <summary>At the start of play every facility checks whether it can produce.</summary>
    public void StartBattle()
    {
        foreach (var data in FacilityDataList) data.CheckProductline();
    }

    // ---- lookups ----

    public FacilityData? GetFacilityData(FacilityType type) => FacilityDataDic.GetValueOrDefault(type);

    /// <summary>
    /// Null for an unknown index, which callers use as an answer: GetPreData asks for BuildIndex -
    /// 1 and may find nothing.
    /// </summary>
    public FacilityData? GetFacilityDataByID(int id)
    {
        foreach (var data in FacilityDataDic.Values)
            if (data.RefData.BuildIndex == id) return data;
        return null;
    }

    public FacilityData? GetFacilityDataByProduction(EnumCurrencyType type)
    {
        // None marks facilities that make nothing, so a search for it would return an arbitrary
        // one of them.
        if (type == EnumCurrencyType.None) return null;
        foreach (var data in FacilityDataDic.Values)
            if (data.RefData.ProductionType == type) return data;
        return null;
    }

    // ---- queue ----

    public void AddSchedule(FacilityData data)
    {
        if (!ScheduleList.Contains(data))
        {
            ScheduleList.Add(data);
            // StartBuild(true) arrives here with its state already Building, so this nested call
            // returns false at once. Passing false keeps StartBuild from calling back into
            // AddSchedule.
            if (ScheduleList.Count == 1) data.StartBuild(false);
        }
        SaveData();
        Send.SendMsg(SendType.ScheduleChange, Send.Empty);
    }

    public void RemoveSchedule(FacilityData data)
    {
        if (ScheduleList.Remove(data))
        {
            // The slot is found by ScheduleID, so it must be released before the id is reset to
            // -1.
            ScheduleInfoList.Find(s => s.ID == data.ScheduleID)?.UnUse();
            data.ScheduleID = -1;
        }
        // BuildComplete raises the level before it calls this, so a follower at level 1 behind a
        // facility that has just reached 2 now passes IsLevelCanBuild. A head that is already
        // building simply refuses.
        if (ScheduleList.Count > 0) ScheduleList[0].StartBuild(false);
        SaveData();
        Send.SendMsg(SendType.ScheduleChange, Send.Empty);
    }

    public bool IsScheduleMax() => ScheduleList.Count > MAX_SCHEDULE - 1;

    /// <summary>
    /// True when an unlocked slot is free, not when the queue is empty.
    /// </summary>
    public bool IsSheduleEmpty() => GetEmptyScheduleInfo() != null;

    public ScheduleInfo? GetEmptyScheduleInfo() => ScheduleInfoList.Find(s => s.State == ScheduleState.Unlock && !s.IsUse);

    public ScheduleInfo? GetLockScheduleInfo() => ScheduleInfoList.Find(s => s.State == ScheduleState.Lock && !s.IsUse);

    /// <summary>A slot is free and some facility could be queued into it.</summary>
    public bool HasCanBuild()
    {
        if (!IsSheduleEmpty()) return false;
        foreach (var data in FacilityDataDic.Values)
        {
            if (data.State == BuildingState.Building || data.IsMax()) continue;
            if (!data.IsLevelCanBuild() || ScheduleList.Contains(data)) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Writes the queue. Called on every queue change as well as on the save request, so the list never
    /// disagrees with the slot ids and states, which are saved at once.
    /// </summary>
    public void SaveData()
    {
        var ids = new List<int>(ScheduleList.Count);
        foreach (var data in ScheduleList) ids.Add(data.RefData.BuildIndex);
        LocalSave.SetList(FACILITY_RECORD_LIST, ids);
    }

    // ---- state queries and jobs ----

    /// <summary>The facility whose upgrade still has material to hand out; workers serve it before any car part.</summary>
    public FacilityData? GetAnyBuildingFacility()
    {
        foreach (var data in FacilityDataDic.Values)
            if (data.State == BuildingState.Building && !data.IsAllTaskComplete()) return data;
        return null;
    }

    /// <summary>
    /// True until the last unit is delivered. With 20 units all handed out and 15 delivered,
    /// GetAnyBuildingFacility already returns null while this is still true.
    /// </summary>
    public bool IsBuilding()
    {
        foreach (var data in FacilityDataDic.Values)
            if (data.State == BuildingState.Building && !data.IsAllBuildComplete()) return true;
        return false;
    }

    public bool IsAnyBuilding()
    {
        foreach (var data in FacilityDataDic.Values)
            if (data.State == BuildingState.Building) return true;
        return false;
    }

    public FacilityData? GetWaitBuildOverFacility()
    {
        foreach (var data in FacilityDataDic.Values)
            if (data.State == BuildingState.WaitBuildOver) return data;
        return null;
    }

    /// <summary>The reward for finishing an upgrade; a facility already in its finishing phase is left alone.</summary>
    public void CompleteCurFacility()
    {
        foreach (var data in FacilityDataDic.Values)
        {
            if (data.State != BuildingState.Building) continue;
            data.RewardComplete();
            // Stop after one: RewardComplete may have started the next queued upgrade, and going
            // on could complete that as well.
            return;
        }
    }

    // ---- factory level and flags ----

    public void CheckFactoryLv()
    {
        // With no facility, min would stay int.MaxValue and min + 1 would overflow.
        if (FacilityDataList.Count == 0) return;
        var min = int.MaxValue;
        foreach (var data in FacilityDataDic.Values) min = Math.Min(min, data.Level);
        // Levels 3, 2 and 2 give factory level 3; nothing is written while the lowest level stays
        // the same.
        if (m_facilityLevel == min + 1) return;
        m_facilityLevel = min + 1;
        LocalSave.SetInt(FACILITY_LEVEL_KEY, m_facilityLevel);
    }

    /// <summary>
    /// Lowest level among facilities that can still rise; int.MaxValue when all are at their
    /// maximum.
    /// </summary>
    public int GetMiniFacilityLevel()
    {
        var min = int.MaxValue;
        foreach (var data in FacilityDataDic.Values)
            if (!data.IsMax()) min = Math.Min(min, data.Level);
        return min;
    }

    public void RefreshCanBuildCar()
    {
        var glass3 = GetFacilityData(FacilityType.Glass3Device);
        var metalPiece = GetFacilityData(FacilityType.MetalPieceDevice);
        IsCanBuildCar = glass3 != null && glass3.Level > 0 && metalPiece != null && metalPiece.Level > 0;
    }

    public bool GetFirstFacilityUnlock()
    {
        var glass3 = GetFacilityData(FacilityType.Glass3Device);
        // A missing facility counts as unlocked here, whereas RefreshCanBuildCar treats it as not
        // ready.
        return glass3 == null || glass3.Level > 0;
    }

    // ---- resource points ----

    /// <summary>Shop packs and sign-in rewards: both points, no upper limit.</summary>
    public void AddResources(int n)
    {
        metalFacility?.AddCount(n);
        glassFacility?.AddCount(n);
        Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
    }

    /// <summary>Asked by the trucks; a missing point counts as full so no truck waits for it.</summary>
    public bool IsResourcesFull(FacilityType type)
    {
        if (type is not (FacilityType.MetalPoint or FacilityType.GlassPoint)) return false;
        var point = GetFacilityData(type);
        return point == null || point.GetResCount() >= point.MaxResCount;
    }

    // ---- bus ----

    private void OnTrySaveData(object[] objs) => SaveData();

    private void OnUnlockAllFacility(object[] objs)
    {
        // Raises each facility by one level, 0 to 1 or 3 to 4, without waiting for deliveries.
        foreach (var data in FacilityDataDic.Values.ToArray()) data.BuildComplete();
    }

    private void OnAddRewardMetal(object[] objs)
    {
        if (objs.Length > 0 && objs[0] is int n) metalFacility?.AddCount(n);
        Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
    }

    private void OnAddRewardGlass(object[] objs)
    {
        if (objs.Length > 0 && objs[0] is int n) glassFacility?.AddCount(n);
        Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
    }

    private void OnClearResources(object[] objs)
    {
        // Goes through the ResCount setter, so the zero also reaches SaveRes and ResChangeMsg.
        if (glassFacility != null) glassFacility.ResCount = 0;
        if (metalFacility != null) metalFacility.ResCount = 0;
        Send.SendMsg(SendType.RefreshResourcesCount, Send.Empty);
    }

    private void OnFacilityLevelChange(object[] objs)
    {
        // BuildComplete sends this after raising Level, so the flags read the new value. Both are
        // only re-evaluated while false; once true they stay true.
        if (objs.Length == 0 || objs[0] is not FacilityType type) return;
        if (!IsResearchUnlock && type == FacilityType.ResearchUnits)
            IsResearchUnlock = GetFacilityData(FacilityType.ResearchUnits)?.IsUnlock() ?? false;
        if (!IsCanBuildCar) RefreshCanBuildCar();
    }

    private void OnWorklineCurrentIDChange(object[] objs)
    {
        // Only the first line needs this nudge: a machine on line work calls CheckLine after each
        // cycle and so carries on by itself.
        if (objs.Length == 0 || objs[0] is not int id || id != 1) return;
        foreach (var data in FacilityDataList) data.CheckProductline();
    }
}
