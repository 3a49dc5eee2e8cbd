/*
 * Init reads the saved airplane-worker level, builds the stands, the walkable floor and the
 * workers, and then registers the message handlers; from then on OnUpdate ticks the characters.
 * Workers get jobs from TryGetTask, which wraps the build's terms in a pooled WorkerTask, and
 * ReleaseTask returns undelivered units and puts the record back. A task record moves between
 * UsePersonTaskList and WaitUseTaskList. Messages grow the crew, refresh speeds and stands, reset
 * finished jobs, and bring the two offer characters in or out. Clear must be called to detach the
 * handlers.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Owns the workers: how many there are and where they live, the job search and the job records, and the
/// bus messages that concern them. Airplane workers and the reward characters join the same lists and ticks.
/// </summary>
public sealed class WorkerMgr : Singleton<WorkerMgr>
{
    public const string AIRPLANE_WORKER_LEVEL = "AIRPLANE_WORKER_LEVEL";
    public const string WorkerFolder = "Worker";
    public const string WorkerTemplate = "worker1";
    public const string AirplaneWorkerTemplate = "WorkerAirplane";
    public const string RewardWorkerTemplate = "worker2";
    public const string RewardManagerTemplate = "manager";

    public static readonly Vector3 rewardSpawnPos = new(-39.3f, 0f, -18.3f);
    public static readonly Vector3 rewardSpawnPos2 = new(-43.06f, 0f, -18.3f);
    public static readonly Vector3 showPos = new(-16.6f, 0f, -2.5f);

    private int m_airplaneWorkLevel;
    /// <summary>
    /// Idle records ready for reuse; CreatePersonTask takes from the front and RecyclePersonTask
    /// adds at the end.
    /// </summary>
    public readonly List<WorkerTask> WaitUseTaskList = new();
    public readonly List<WorkerTask> UsePersonTaskList = new();
    public readonly List<WorkerView> airplaneWorkerViewList = new();
    public readonly List<WorkerView> itemViewList = new();
    public readonly List<Vector3> airPlaneSpawnList = new();
    public readonly List<WorkerAirPointView> airPointList = new();
    /// <summary>
    /// Number given to the next new character, shared by workers and offer characters.
    /// ManagerRewardView uses it as its agent's avoidance priority.
    /// </summary>
    public int index = 10;
    public readonly float waitTime = 0.1f;
    /// <summary>
    /// Running number for SetID; a reused worker gets a fresh one too.
    /// </summary>
    public int id;

    public WorkerRewardView? rewardWorker;
    public ManagerRewardView? rewardManager;

    /// <summary>The manager's speed boost: its timed offer is in use.</summary>
    public bool ManagerBoostInUse => ADRewardMgr.Instance.IsRewardInUse(AdType.Manager);

    private bool inited;
    /// <summary>
    /// Number of facility views the current floor was built from. OnUpdate rebuilds when the count
    /// differs; -1 matches no real count.
    /// </summary>
    private int navViews = -1;

    public int AirplaneWorkLevel
    {
        get => m_airplaneWorkLevel;
        set
        {
            // Assigning the property also writes the save, which is why Init fills the field
            // directly with the value it has just read.
            m_airplaneWorkLevel = value;
            LocalSave.SetInt(AIRPLANE_WORKER_LEVEL, value);
        }
    }

    public void Init()
    {
        // Loaded before the stands are made, because the WorkerAirPointView constructor already
        // compares its index with this level.
        m_airplaneWorkLevel = LocalSave.GetInt(AIRPLANE_WORKER_LEVEL, 0);
        var root = BattleMgr.Instance.WorkAirplaneRootTR;
        if (root != null)
            foreach (var child in root.Children)
            {
                // Both lists grow together, so one index names the same stand in each, and a
                // stand's index is its position among the root's children.
                airPlaneSpawnList.Add(child.Position);
                airPointList.Add(new WorkerAirPointView(child.SceneObject, airPointList.Count));
            }
        RefreshNavigation();
        InitWorker(false);
        InitAirplaneWorker(false);
        PrebuildRewardCharacters();
        InitMsg();
        // Set last: until then OnUpdate and OnFacilityLevelChange do nothing, so neither works on
        // a half-built crew.
        inited = true;
    }

    /// <summary>The offer characters' models wait in the pool from the load on: their first walk-in would
    /// otherwise build them inside a frame of play.</summary>
    private static void PrebuildRewardCharacters()
    {
        foreach (var name in new[] { RewardWorkerTemplate, RewardManagerTemplate })
            if (ObjectPool.Instance.Get(WorkerFolder, name, false) is { } model) ObjectPool.Instance.Recycle(model, true);
    }

    /// <summary>
    /// Each registration here has its counterpart in ClearMsg. Add or remove handlers in both, or a
    /// handler stays attached after Clear.
    /// </summary>
    public void InitMsg()
    {
        Send.RegisterMsg(SendType.RewardComplete, OnRewardComplete);
        Send.RegisterMsg(SendType.FacilityLevelChange, OnFacilityLevelChange);
        Send.RegisterMsg(SendType.RefreshWorkerCarry, OnRefreshWorkerCarry);
        Send.RegisterMsg(SendType.ADRewardStateChange, OnAdRewardStateChange);
        Send.RegisterMsg(SendType.FacilityBuildOver, OnFacilityBuildOver);
        Send.RegisterMsg(SendType.TryAddAirPlaneWorkerLevel, OnTryAddAirPlaneWorkerLevel);
        Send.RegisterMsg(SendType.CheckTargetPoint, OnCheckTargetPoint);
        Send.RegisterMsg(SendType.AirplaneUnlock, OnAirplaneUnlock);
        Send.RegisterMsg(SendType.AdRewardUse, OnAdRewardUse);
        Send.RegisterMsg(SendType.ADRewardShow, OnADRewardShow);
        Send.RegisterMsg(SendType.AdRewardHide, OnAdRewardHide);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.RewardComplete, OnRewardComplete);
        Send.UnregisterMsg(SendType.FacilityLevelChange, OnFacilityLevelChange);
        Send.UnregisterMsg(SendType.RefreshWorkerCarry, OnRefreshWorkerCarry);
        Send.UnregisterMsg(SendType.ADRewardStateChange, OnAdRewardStateChange);
        Send.UnregisterMsg(SendType.FacilityBuildOver, OnFacilityBuildOver);
        Send.UnregisterMsg(SendType.TryAddAirPlaneWorkerLevel, OnTryAddAirPlaneWorkerLevel);
        Send.UnregisterMsg(SendType.CheckTargetPoint, OnCheckTargetPoint);
        Send.UnregisterMsg(SendType.AirplaneUnlock, OnAirplaneUnlock);
        Send.UnregisterMsg(SendType.AdRewardUse, OnAdRewardUse);
        Send.UnregisterMsg(SendType.ADRewardShow, OnADRewardShow);
        Send.UnregisterMsg(SendType.AdRewardHide, OnAdRewardHide);
    }

    public void Clear() => ClearMsg();

    public void OnUpdate()
    {
        if (!inited) return;
        // A facility that gets its view later cuts its footprint out of the floor from then on.
        if (FacilityViewMgr.Instance.FacilityViewDic.Count != navViews) RefreshNavigation();
        // Index loops allow a tick to add a worker to the list; a foreach would throw once the
        // list changed.
        for (int i = 0; i < itemViewList.Count; i++) itemViewList[i].OnUpdate();
        for (int i = 0; i < airplaneWorkerViewList.Count; i++) airplaneWorkerViewList[i].OnUpdate();
        rewardWorker?.OnUpdate();
        rewardManager?.OnUpdate();
    }

    /// <summary>
    /// True before the first walk-in as well as after the character has been put away.
    /// </summary>
    public bool IsRewardWorkerHide() => rewardWorker == null || rewardWorker.State == WorkerState.None;

    public void CreateRewardWorker()
    {
        // The character is built once and kept; later offers only reset it. If the pool has no
        // model the field stays null, so the next show message tries again.
        if (rewardWorker == null)
        {
            var go = ObjectPool.Instance.Get(WorkerFolder, RewardWorkerTemplate, false);
            if (go == null) return;
            rewardWorker = new WorkerRewardView(go, rewardSpawnPos, index);
            index++;
        }
        rewardWorker.SetData(false);
        rewardWorker.ShowRewardWorker();
    }

    public void CreateRewardManager()
    {
        if (rewardManager == null)
        {
            var go = ObjectPool.Instance.Get(WorkerFolder, RewardManagerTemplate, false);
            if (go == null) return;
            // Starts at rewardSpawnPos2, the same point its Recycle walks back to.
            rewardManager = new ManagerRewardView(go, rewardSpawnPos2, index);
            index++;
        }
        rewardManager.SetData();
    }

    /// <summary>Rebuilds the walkable floor from the scene: the ground's floors less every facility's footprint.</summary>
    public void RefreshNavigation()
    {
        navViews = FacilityViewMgr.Instance.FacilityViewDic.Count;
        var nav = Navigation.For(World.Current);
        // The present surface is handed back in, so it is rebuilt in place when its cell size and
        // agent radius still match.
        nav.Surface = FactoryFloorNav.Build(BattleMgr.Instance.envGO, FacilityViewMgr.Instance.FacilityViewDic.Values, nav.Surface);
    }

    public void InitWorker(bool showAnim)
    {
        var level = FacilityMgr.Instance.GetFacilityData(FacilityType.ResearchUnits)?.Level ?? 0;
        // The crew is one larger than the ResearchUnits level, and a missing facility counts as
        // level 0. At level 2 with no workers three are made; a rise to 3 then adds one. A zero or
        // negative result makes none.
        var n = level - itemViewList.Count + 1;
        for (int i = 0; i < n; i++)
        {
            // Read again on each pass because CreateWorker appends. The homes form a row 1.5
            // apart: x is -11, then -9.5, then -8.
            var c = itemViewList.Count;
            CreateWorker(itemViewList, WorkerTemplate, false, new Vector3(c * 1.5f - 11f, 0f, -4f), showAnim,
                (go, pos, prio) => new WorkerView(go, pos, prio));
        }
    }

    /// <summary>One airplane worker per unlocked stand, and never more than there are stands.</summary>
    public static int AirplaneWorkersToCreate(int level, int stands, int count) => Math.Max(0, Math.Min(level, stands) - count);

    public void InitAirplaneWorker(bool showAnim)
    {
        // With level 5, 3 stands and 1 worker, min(5, 3) - 1 gives 2 new workers. The cap by
        // stands also keeps the spawn index below within its list.
        var n = AirplaneWorkersToCreate(m_airplaneWorkLevel, airPlaneSpawnList.Count, airplaneWorkerViewList.Count);
        for (int i = 0; i < n; i++)
        {
            var s = airplaneWorkerViewList.Count;
            // A failed creation leaves the count as it was, so going on would only retry the same
            // stand.
            if (CreateWorker(airplaneWorkerViewList, AirplaneWorkerTemplate, false, airPlaneSpawnList[s], showAnim, AirplaneWorkerFactory) == null) break;
        }
    }

    /// <summary>Makes an airplane worker from its pooled model.</summary>
    public Func<SceneObject, Vector3, int, WorkerView>? AirplaneWorkerFactory = (go, pos, prio) => new WorkerAirPlaneView(go, pos, prio);

    public WorkerView? CreateWorker(List<WorkerView> list, string workerName, bool isOnlyBuildCar, Vector3 spawnPos, bool showAnim,
        Func<SceneObject, Vector3, int, WorkerView>? make)
    {
        // A worker in state None is taken again before a new one is built. It stays in the list,
        // and spawnPos, index and make are then not used.
        var worker = list.Find(w => w.State == WorkerState.None);
        if (worker == null)
        {
            if (make == null) return null;
            var go = ObjectPool.Instance.Get(WorkerFolder, workerName, false);
            if (go == null) return null;
            worker = make(go, spawnPos, index);
            list.Add(worker);
            index++;
            // New workers cycle through the numbers 10 to 89.
            if (index >= 90) index = 10;
        }
        worker.SetData(isOnlyBuildCar);
        if (showAnim) worker.ShowSpawnEffect();
        worker.SetID(id);
        id++;
        return worker;
    }

    /// <summary>The job search: facility upgrades first, then car parts; airplane workers take airplane parts only.</summary>
    public WorkerTaskData TryGetTask(WorkerView worker, bool airplane)
    {
        // This is more than a query: a found job takes a task record into use, so the worker must
        // later give it up through ReleaseTask. The airplane branch returns in both cases, so
        // these workers never fall through to facility or car jobs.
        if (airplane)
        {
            var air = AirPlaneMgr.Instance.GetAnyBuildingAirPlanePart();
            if (air == null) return new WorkerTaskData(WorkerTaskType.None, null);
            return new WorkerTaskData(WorkerTaskType.BuildAirPlane, CreatePersonTask(air.GetTask(worker.Capacity), worker));
        }
        var facility = FacilityMgr.Instance.GetAnyBuildingFacility();
        if (facility != null)
            return new WorkerTaskData(WorkerTaskType.BuildFacility, CreatePersonTask(facility.GetTask(worker.Capacity), worker));
        var part = CarMgr.Instance.GetAnyBuildingCarPart();
        if (part != null)
            return new WorkerTaskData(WorkerTaskType.BuildCar, CreatePersonTask(part.GetTask(worker.Capacity), worker));
        // With no job left a worker should have empty hands; a load here has no build to go to and
        // is logged.
        if (worker.IsCarrying) Log.Error("CarrCount: " + worker.GetCarrayCount());
        return new WorkerTaskData(WorkerTaskType.None, null);
    }

    public WorkerTask CreatePersonTask(BuildTaskData taskData, WorkerView worker)
    {
        WorkerTask task;
        if (WaitUseTaskList.Count > 0)
        {
            task = WaitUseTaskList[0];
            WaitUseTaskList.RemoveAt(0);
        }
        else task = new WorkerTask();
        UsePersonTaskList.Add(task);
        task.SetData(taskData, worker);
        return task;
    }

    /// <summary>
    /// The record is reset at once, so anything needed from it must be read beforehand, as
    /// ReleaseTask does.
    /// </summary>
    public void RecyclePersonTask(WorkerTask task)
    {
        task.Reset();
        // The check keeps a record recycled twice from entering the list twice, which would hand
        // one record to two workers.
        if (!WaitUseTaskList.Contains(task)) WaitUseTaskList.Add(task);
        UsePersonTaskList.Remove(task);
    }

    /// <summary>
    /// A job is let go: the units it reserved and did not deliver go back to its build (while that build is
    /// still being built; a finished build has cleared them itself), and the record is recycled.
    /// </summary>
    public void ReleaseTask(WorkerTask task)
    {
        if (task.State == ItemState.Use)
        {
            var terms = task.BuildTaskData;
            // A job for 10 units with 4 counted in CarrayCount leaves 6 to return; a TaskCount of
            // 9 then drops to 3. The clamp below keeps it from going under zero.
            var left = terms.BuildCount - task.CarrayCount;
            var build = FindBuild(terms);
            if (left > 0 && build != null && build.State == BuildingState.Building && build.BuildDataDic.TryGetValue(terms.CurrencyType, out var data))
            {
                data.TaskCount = Math.Max(0, data.TaskCount - left);
                data.SetLeftCount();
            }
        }
        RecyclePersonTask(task);
    }

    /// <summary>
    /// BuildIndex is looked up in the manager that matches the task type. An unknown type gives
    /// null, and ReleaseTask then returns no units and only recycles the record.
    /// </summary>
    private static IBuildData? FindBuild(BuildTaskData terms) => terms.TaskType switch
    {
        WorkerTaskType.BuildFacility => FacilityMgr.Instance.GetFacilityDataByID(terms.BuildIndex),
        WorkerTaskType.BuildCar => CarMgr.Instance.GetCarPartDataByID(terms.BuildIndex),
        WorkerTaskType.BuildAirPlane => AirPlaneMgr.Instance.GetAirPartDataByID(terms.BuildIndex),
        _ => null,
    };

    public bool GetSameTaskLeft(WorkerView worker)
    {
        // Asks the part being built now to extend the worker's current task. Facilities are not
        // consulted, so an ordinary worker can only be extended from a car part.
        IPartData? part = worker.IsOnlyBuildAirplane ? AirPlaneMgr.Instance.GetAnyBuildingAirPlanePart() : CarMgr.Instance.GetAnyBuildingCarPart();
        if (part == null || worker.Task == null) return false;
        return part.GetSameTask(worker.Capacity, worker.Task);
    }

    public void CheckTargetPoint()
    {
        foreach (var w in itemViewList) w.CheckTargetPoint();
        foreach (var w in airplaneWorkerViewList) w.CheckTargetPoint();
        rewardWorker?.CheckTargetPoint();
    }

    public IEnumerator CoDelayCheck()
    {
        // Swapping a model leaves the number of facility views unchanged, so OnUpdate would not
        // notice it. The floor is therefore rebuilt here, before the workers check their target
        // points against it.
        yield return Wait.Seconds(waitTime);
        // A point's new level model has a footprint of its own.
        RefreshNavigation();
        CheckTargetPoint();
    }

    /// <summary>
    /// Runs after a Researchers level change and after any offer changes state. The manager is left
    /// out, as it is not one of the boosted workers.
    /// </summary>
    private void RefreshAllSpeeds()
    {
        foreach (var w in airplaneWorkerViewList) w.RefreshMoveSpeed();
        foreach (var w in itemViewList) w.RefreshMoveSpeed();
        rewardWorker?.RefreshMoveSpeed();
    }

    private void OnRewardComplete(object[] objs)
    {
        // Expects the task type and the build's index; any other payload is ignored. Only the
        // groups that can hold such a job are told: ordinary and reward workers for facilities and
        // cars, airplane workers for airplane parts.
        if (objs.Length < 2 || objs[0] is not WorkerTaskType kind || objs[1] is not int buildId) return;
        switch (kind)
        {
            case WorkerTaskType.BuildFacility:
            case WorkerTaskType.BuildCar:
                foreach (var w in itemViewList) w.ResetTask(kind, buildId);
                rewardWorker?.ResetTask(kind, buildId);
                break;
            case WorkerTaskType.BuildAirPlane:
                foreach (var w in airplaneWorkerViewList) w.ResetTask(kind, buildId);
                break;
        }
    }

    private void OnFacilityLevelChange(object[] objs)
    {
        if (!inited) return;
        var type = (FacilityType)objs[0];
        if (type == FacilityType.Researchers) RefreshAllSpeeds();
        else if (type == FacilityType.ResearchUnits) InitWorker(true);
    }

    private void OnRefreshWorkerCarry(object[] objs) { }

    private void OnAdRewardStateChange(object[] objs) => RefreshAllSpeeds();

    private void OnFacilityBuildOver(object[] objs)
    {
        if (objs.Length == 0 || objs[0] is not FacilityData facility) return;
        rewardWorker?.FacilityBuildComplete(facility);
        // Airplane workers are not told, since TryGetTask never gives them a facility job.
        foreach (var w in itemViewList) w.FacilityBuildComplete(facility);
    }

    private void OnAdRewardUse(object[] objs)
    {
        if (objs.Length == 0 || objs[0] is not AdType type) return;
        if (type == AdType.Manager) rewardManager?.Hire();
        else if (type == AdType.CarWorker) rewardWorker?.Hire();
    }

    private void OnADRewardShow(object[] objs)
    {
        // Acts only when the second value is true. A character not yet created also passes the
        // tests below, because null != true holds, and is then built.
        if (objs.Length < 2 || objs[0] is not AdType type || objs[1] is not true) return;
        if (type == AdType.Manager && rewardManager?.ReadyRecycle != true) CreateRewardManager();
        else if (type == AdType.CarWorker && rewardWorker?.ReadyRecycle != true) CreateRewardWorker();
    }

    private void OnAdRewardHide(object[] objs)
    {
        if (objs.Length == 0 || objs[0] is not AdType type) return;
        // This is only a request: the manager's Recycle does nothing unless its offer is in the
        // Ready state.
        if (type == AdType.Manager) rewardManager?.Recycle();
        else if (type == AdType.CarWorker) rewardWorker?.Recycle();
    }

    private void OnTryAddAirPlaneWorkerLevel(object[] objs)
    {
        // The level has to rise first, since both calls below read it. Going from 0 to 1 marks
        // stand 0 as unlocked, makes stand 1 the next to open and adds one worker.
        AirplaneWorkLevel = m_airplaneWorkLevel + 1;
        RefreshAirPoints();
        InitAirplaneWorker(true);
    }

    /// <summary>
    /// No worker is created here; the stand whose index equals the saved level merely becomes open
    /// for unlocking.
    /// </summary>
    private void OnAirplaneUnlock(object[] objs) => RefreshAirPoints();

    public void RefreshAirPoints()
    {
        foreach (var point in airPointList) point.Refresh();
    }

    /// <summary>
    /// The check runs as a coroutine, waitTime seconds after the message.
    /// </summary>
    private void OnCheckTargetPoint(object[] objs) => CoDelegator.Coroutine(CoDelayCheck());
}
