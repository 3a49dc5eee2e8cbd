using System.Collections;
using System.Globalization;
using Engine;
using Orvixa;

namespace FactoryFloor;

/// <summary>
/// One facility: its level and upgrade state, the two upgrade materials, and its production (input and
/// output stock, the cycle timer, the workers waiting for product).
/// </summary>
public class FacilityData : IBuildData
{
    /// <summary>Seconds between the last delivered unit and the level rise.</summary>
    public const float CREATE_TIME = 2.0f;
    public const string LEVEL_KEY = "FACILITY_LEVEL";
    public const string FACILITY_RES_POINT_COUNT = "FACILITY_RES_POINT_COUNT";

    /// <summary>Key of the delivered counts of both upgrade materials, joined with the id.</summary>
    public const string BUILD_DATA_KEY = "Facility";

    public int MaxResCount;
    protected int m_Level;
    protected int m_resCount;
    protected int m_productCount;

    public Action? StartProductEvent;
    public Action? EndProductEvent;
    public Action? EndLineProductEvent;
    public Action? RefreshCountEvent;
    public Action? LevelChangeEvent;

    public float CreateSpeed { get; set; }
    public bool IsProduction;
    public bool IsWaitProduction;
    public RefFacilityData RefData;
    public int CreateCount;
    public float curBuildTime;
    public float tempBuildTime;
    public float productionTime;
    public bool isLineProduct;
    public List<WorkerView> workerViewList;

    public FacilityData(RefFacilityData refData)
    {
        CreateCount = 1;
        MaxResCount = 10;
        workerViewList = new List<WorkerView>();
        BuildCurrencyTypeList.Add(EnumCurrencyType.Glass);
        BuildCurrencyTypeList.Add(EnumCurrencyType.Metal);
        stateSaveKey = "FACILITY_STATE";
        RefData = refData;
        m_scheduleID = LoadScheduleID();
        m_Level = LoadLevel();
        m_state = LoadState();
        InitData();
        InitBuildData();
        SetLevelData();
        isLineProduct = false;
    }

    public int Level
    {
        get => m_Level;
        set
        {
            m_Level = value;
            LevelChange();
            LocalSave.SetInt(GetSaveKey(LEVEL_KEY), value);
        }
    }

    /// <summary>Input stock; never below 0, saved and announced by the kinds that keep it.</summary>
    public int ResCount
    {
        get => m_resCount;
        set
        {
            m_resCount = Math.Max(0, value);
            SaveRes(m_resCount);
            ResChangeMsg();
        }
    }

    public int ProductCount
    {
        get => m_productCount;
        set => m_productCount = Math.Max(0, value);
    }

    // Saved slot ids and states come from an earlier run and may be damaged; a bad one is dropped.
    private int LoadScheduleID()
    {
        var key = GetSaveKey(SCHEDULE_ID);
        var id = LocalSave.GetInt(key, -1);
        if (id == -1 || (id >= 0 && id < FacilityMgr.MAX_SCHEDULE)) return id;
        Log.Error($"Facility {RefData.BuildIndex}: saved queue slot {id} does not exist, dropped");
        LocalSave.SetInt(key, -1);
        return -1;
    }

    // The crew and the costs are sized from the level: a damaged one would make the boot build millions of workers.
    private int LoadLevel()
    {
        var key = GetSaveKey(LEVEL_KEY);
        var value = LocalSave.GetInt(key, 0);
        var max = Math.Max(0, RefData.MaxLevel);
        if (value >= 0 && value <= max) return value;
        var kept = Math.Clamp(value, 0, max);
        Log.Warning($"Facility {RefData.BuildIndex}: saved level {value} is outside 0..{max}, kept {kept}");
        LocalSave.SetInt(key, kept);
        return kept;
    }

    private BuildingState LoadState()
    {
        var key = GetSaveKey(stateSaveKey);
        var fallback = RefData.DefUnlock ? BuildingState.BuildOver : BuildingState.Lock;
        var value = LocalSave.GetInt(key, (int)fallback);
        if (Enum.IsDefined(typeof(BuildingState), value)) return (BuildingState)value;
        Log.Error($"Facility {RefData.BuildIndex}: saved state {value} does not exist, dropped");
        LocalSave.SetInt(key, (int)fallback);
        return fallback;
    }

    // Keys by their name: the stock's key is written on every cycle.
    private readonly Dictionary<string, string> saveKeys = new();

    public override string GetSaveKey(string key)
    {
        if (!saveKeys.TryGetValue(key, out var full))
        {
            full = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, RefData.BuildIndex);
            saveKeys[key] = full;
        }
        return full;
    }

    public override float GetProgress() => DeliveredOverCost();

    public override float GetBuildProgress() => curBuildTime * 0.5f;

    public override WorkerTaskType GetTaskType() => WorkerTaskType.BuildFacility;

    /// <summary>One delivered upgrade unit (or several); dropped unless an upgrade runs and uses that material.</summary>
    public override void AddCurrency(EnumCurrencyType type, int count)
    {
        if (m_state != BuildingState.Building) return;
        if (!BuildDataDic.TryGetValue(type, out var data)) return;
        data.AddBuildCount(count, CheckCount);
    }

    public virtual void InitData() { }

    public virtual void SaveRes(int count) { }

    public virtual void ResChangeMsg() { }

    /// <summary>The description line of the upgrade menu: the value now and what the next level adds.</summary>
    public virtual string GetDes()
    {
        var text = RefLanguage.GetValue(RefData.Content);
        if (RefData.FacilityType == FacilityType.ResearchUnits)
            return string.Format(CultureInfo.InvariantCulture, "{0} {1}+<color=#14C819>{2}</color>", text, Level + 1, Level + 2);
        double now = 1 + (Level - 1) * 0.2;
        double gain = 1 + Level * 0.2 - now;
        return text + " " + now.ToString("0%", CultureInfo.InvariantCulture) + "+<color=#14C819>"
            + gain.ToString("0%", CultureInfo.InvariantCulture) + "</color>";
    }

    public virtual void LevelChange() => LevelChangeEvent?.Invoke();

    /// <summary>Input delivered by a worker; a busy facility remembers it so the next start is left to a waiting worker.</summary>
    public virtual void AddCount(int n)
    {
        ResCount = m_resCount + n;
        MarkWaitProduction();
    }

    protected void MarkWaitProduction()
    {
        if (m_state != BuildingState.Lock && !IsWaitProduction && (IsProduction || isLineProduct) && m_resCount >= CreateCount)
            IsWaitProduction = true;
    }

    public virtual int GetBaseCount() => 0;

    public virtual bool IsCanProduction() => true;

    public virtual void EndLineProduction()
    {
        isLineProduct = false;
        EndLineProductEvent?.Invoke();
        CheckLine();
    }

    public virtual void EndProduction()
    {
        IsProduction = false;
        bool consuming;
        if (IsPoint())
            consuming = workerViewList.Count > 0 && GetProduct();
        else
        {
            ProductCount = m_productCount + 1;
            consuming = true;
        }
        // A source uses one unit per cycle however many workers it served.
        if (consuming) ResCount = m_resCount - CreateCount;
        EndProductEvent?.Invoke();
        if (!IsPoint() && m_resCount >= CreateCount) StartProduction();
        else CoDelegator.Coroutine(CoDelayCheck());
    }

    /// <summary>Gives one unit to every registered worker that waits for it; true when anybody was served.</summary>
    public virtual bool GetProduct()
    {
        var served = false;
        // Receivers may leave the list while they are served.
        foreach (var worker in workerViewList.ToArray())
        {
            if (worker.State != WorkerState.WaitProduction) continue;
            worker.GetProduction(false);
            served = true;
        }
        return served;
    }

    public virtual void CheckLine() => CheckProductline();

    public void InitBuildData()
    {
        AddBuildData(EnumCurrencyType.Metal, RefData.BaseIron, RefData.IronAdd);
        AddBuildData(EnumCurrencyType.Glass, RefData.BaseGrass, RefData.GrassAdd);
    }

    private void AddBuildData(EnumCurrencyType type, int baseCount, int addCount) =>
        BuildDataDic[type] = new BuildData(RefData.BuildIndex, GetSaveKey(BUILD_DATA_KEY), SendType.FacilityCurrencyChange, type, baseCount, addCount);

    /// <summary>Costs of the next upgrade and the production speed of the current level.</summary>
    public void SetLevelData()
    {
        foreach (var data in BuildDataDic.Values) data.SetCost(Level);
        CreateSpeed = GetCreateSpeed(Level);
    }

    public static float GetCreateSpeed(int level) => 1 + (level - 1) * 0.2f;

    public bool IsMax() => Level >= RefData.MaxLevel;

    public bool IsUnlock() => RefData.DefUnlock || Level > 0;

    public bool IsCanBuild() => Level < RefData.MaxLevel && IsLevelCanBuild();

    /// <summary>
    /// The order of upgrades: facilities rise tier by tier. Within a tier a facility may reach its
    /// predecessor's level, or queue right behind the predecessor's own upgrade; the first facility opens
    /// the next tier once the last one has reached its level.
    /// </summary>
    public bool IsLevelCanBuild()
    {
        var level = Level;
        if (RefData.BuildIndex == FacilityMgr.FIRST_BUILD_INDEX)
        {
            if (level == 0) return true;
            var last = FacilityMgr.Instance.GetFacilityDataByID(FacilityMgr.LAST_BUILD_INDEX);
            return last != null && last.Level >= level;
        }
        var pre = GetPreData();
        if (pre == null) return false;
        if (level < pre.Level) return true;
        if (level > pre.Level) return false;
        return pre.State == BuildingState.Building || FacilityMgr.Instance.ScheduleList.Contains(pre);
    }

    public FacilityData? GetPreData() => FacilityMgr.Instance.GetFacilityDataByID(RefData.BuildIndex - 1);

    /// <summary>Starts the next upgrade; false, with nothing changed, when it may not start now.</summary>
    public bool StartBuild(bool isAddSchedule)
    {
        // A facility in its finishing phase has all its material; starting it again would leave it waiting for deliveries that never come.
        if (m_state == BuildingState.Building || m_state == BuildingState.WaitBuildOver) return false;
        if (Level >= RefData.MaxLevel) return false;
        if (!IsLevelCanBuild()) return false;
        if (FacilityMgr.Instance.GetAnyBuildingFacility() != null) return false;
        State = BuildingState.Building;
        Send.SendMsg(SendType.BuildFacilityTargetChange, this);
        Send.SendMsg(SendType.ShowBuildUI, this);
        if (isAddSchedule) FacilityMgr.Instance.AddSchedule(this);
        if (TeachMgr.Instance.TeachLevel == 0)
        {
            TeachMgr.Instance.AddTeachLevel();
            Send.SendMsg(SendType.ShowArrowTip, Send.Empty);
        }
        return true;
    }

    /// <summary>After each delivery: with every material in, the finishing phase begins.</summary>
    public void CheckCount()
    {
        if (m_state != BuildingState.Building) return;
        if (!IsAllBuildComplete()) return;
        State = BuildingState.WaitBuildOver;
        Send.SendMsg(SendType.FacilityBuildStart, this);
        curBuildTime = 0;
        tempBuildTime = 0;
    }

    public bool IsAllBuildComplete()
    {
        foreach (var data in BuildDataDic.Values)
            if (!data.IsBuildComplete()) return false;
        return true;
    }

    /// <summary>The level rise at the end of an upgrade.</summary>
    public void BuildComplete()
    {
        State = BuildingState.BuildOver;
        Level = m_Level + 1;
        if (Level == 1) SDKBundle.LevelTotalEvent();
        Send.SendMsg(SendType.MissionValueAdd, MissionType.MachineBuild, 1, RefData.FacilityType);
        SDKBundle.TrackCustomEvent("CompleteFacility", new object[] { RefData.FacilityType, Level });
        FacilityMgr.Instance.CheckFactoryLv();
        Send.SendMsg(SendType.FacilityLevelChange, RefData.FacilityType);
        SetLevelData();
        foreach (var data in BuildDataDic.Values)
        {
            data.TaskCount = 0;
            // Reset also recomputes the units left, which the new cost was set against the old count.
            data.Reset();
        }
        Send.SendMsg(SendType.FacilityBuildOver, this);
        Send.SendMsg(SendType.BuildFacilityTargetChange, this);
        FacilityMgr.Instance.RemoveSchedule(this);
    }

    /// <summary>Finishing at once by a reward offer, without the finishing phase.</summary>
    public void RewardComplete()
    {
        foreach (var data in BuildDataDic.Values) data.BuildComplete();
        BuildComplete();
        // Only the workers hauling for this upgrade lose their job; the others still wait for product here.
        workerViewList.RemoveAll(w => w.IsTaskFor(WorkerTaskType.BuildFacility, RefData.BuildIndex));
        Send.SendMsg(SendType.RewardComplete, WorkerTaskType.BuildFacility, RefData.BuildIndex);
    }

    /// <summary>The terms of one hauling job: metal before glass, at most the capacity, only what nobody has reserved.</summary>
    public BuildTaskData GetTask(int capacity)
    {
        if (m_state != BuildingState.Building)
        {
            Log.Error("Facility Task Error " + RefData.BuildIndex);
            return BuildTaskData.Empty;
        }
        foreach (var data in BuildDataDic.Values)
        {
            if (data.TaskLeftCount <= 0) continue;
            var n = Math.Min(data.TaskLeftCount, capacity);
            data.AddTaskCount(n);
            return new BuildTaskData
            {
                BuildIndex = RefData.BuildIndex,
                CurrencyType = data.CurrencyType,
                BuildCount = n,
                TaskType = WorkerTaskType.BuildFacility,
                IsUseResearch = RefData.UseResearch,
            };
        }
        return BuildTaskData.Empty;
    }

    public string GetIconName() => "M" + RefData.Icon;

    public bool IsFullRes() => m_resCount >= MaxResCount;

    public int GetResCount() => m_resCount;

    /// <summary>The per-frame step: the finishing timer, then the production timers.</summary>
    public void OnUpdate(float deltaTime)
    {
        // An upgrade that costs nothing hands out no job, so no delivery would ever move it on.
        if (m_state == BuildingState.Building && IsAllBuildComplete()) CheckCount();
        if (m_state == BuildingState.WaitBuildOver)
        {
            curBuildTime += deltaTime;
            if (curBuildTime - tempBuildTime >= 0.1f)
            {
                tempBuildTime = curBuildTime;
                Send.SendMsg(SendType.WaitBuildTimeChange, this);
            }
            if (curBuildTime >= CREATE_TIME)
            {
                curBuildTime = 0;
                tempBuildTime = 0;
                BuildComplete();
            }
        }
        UpdateProduction(deltaTime);
        UpdateLineProduction(deltaTime);
    }

    // ---- production ----

    /// <summary>Sources hand out raw material (or make nothing); every other facility is a machine.</summary>
    public bool IsPoint() => RefData.ProductionType is EnumCurrencyType.None or EnumCurrencyType.Glass or EnumCurrencyType.Metal;

    public static int GetSpeed() => 2;

    /// <summary>The start rule: a normal cycle when input is there, else line work when a production line runs.</summary>
    public void CheckProductline()
    {
        if (IsWaitProduction || IsProduction) return;
        if (IsEnoughResProduct()) return;
        if (IsCanProductLine()) StartLineProduction();
        else isLineProduct = false;
    }

    public bool IsEnoughResProduct()
    {
        if (IsPoint() || m_resCount < CreateCount) return false;
        StartProduction();
        return true;
    }

    public bool IsCanProductLine() => WorklineMgr.Instance.CurrentUnlockID > 0 && !IsPoint();

    public void StartProduction()
    {
        productionTime = 0;
        IsProduction = true;
        IsWaitProduction = false;
        StartProductEvent?.Invoke();
    }

    public void StartLineProduction()
    {
        isLineProduct = true;
        productionTime = 0;
        StartProductEvent?.Invoke();
    }

    public void UpdateProduction(float deltaTime)
    {
        if (!IsProduction || !IsCanProduction()) return;
        productionTime += deltaTime * CreateSpeed * GetSpeed();
        if (productionTime > RefData.CreateTime)
        {
            productionTime = 0;
            EndProduction();
        }
    }

    public void UpdateLineProduction(float deltaTime)
    {
        if (!isLineProduct || !IsCanProductLine() || !IsCanProduction()) return;
        // A site still being built for the first time, or in its finishing phase, makes nothing for the lines.
        var working = m_state == BuildingState.BuildOver || (m_state == BuildingState.Building && Level >= 1);
        if (!working) return;
        productionTime += deltaTime * CreateSpeed * GetSpeed();
        if (productionTime > RefData.CreateTime)
        {
            productionTime = 0;
            EndLineProduction();
        }
    }

    public IEnumerator CoDelayCheck()
    {
        yield return Wait.Seconds(0.5f);
        CheckLine();
    }

    /// <summary>
    /// A worker at this facility asks to wait for product. While the facility is busy it only notes input
    /// that is ready; when idle the worker is registered and a cycle starts if input is there.
    /// </summary>
    public bool TryPutRawMaterial(WorkerView worker)
    {
        if (m_state == BuildingState.Lock) return false;
        if (IsProduction || isLineProduct)
        {
            if (m_resCount >= CreateCount) IsWaitProduction = true;
            return false;
        }
        if (!workerViewList.Contains(worker)) workerViewList.Add(worker);
        if (m_resCount >= CreateCount) StartProduction();
        return true;
    }

    public void RemoveWorker(WorkerView worker) => workerViewList.Remove(worker);
}
