using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// One worker of the crew: walks the floor with its navigation agent, takes material at points and machines
/// onto the stack in front of it, feeds machines and lands every item at its build. Ticked by the manager.
/// </summary>
public class WorkerView
{
    public const float defSpeed = 5.0f;
    public const string Ground = "Ground";

    public SceneObject ItemGO;
    public Transform Trans;
    public WorkerState State = WorkerState.Idle;
    public WorkerState NextState = WorkerState.Idle;
    public bool IsOnlyBuildCar;
    public bool IsOnlyBuildAirplane;
    public bool IsRewardWorker;
    public bool ReadyRecycle;
    public int Capacity = 10;
    public WorkerTaskData taskData;
    public Transform? Root;
    public CarriageProxy? carriageProxy;
    public Vector3 oriPos;
    public Action? walkAction;
    public NavMeshAgent? agent;
    public WorkerAnimState animState;
    public Vector3 originAngle = new(0, -180, 0);
    public float timer;
    public Vector3 targetPos;
    public Animator? anim;
    public WorkerTaskType taskType;
    public Tween? lookTW;
    public ParticleSystem? ps;
    public float aiDis = 10f;
    public bool IsWaitAddComplete;
    public RoutineHandle? CoSumit;
    public RoutineHandle? CoGet;
    public FacilityData? lastFacilityData;
    public SceneObject? trailGO;

    public readonly Dictionary<EnumCurrencyType, List<SceneObject>> ProductionDic = new();
    public readonly List<SceneObject> ProductionList = new();
    public readonly List<Tween> flyTWList = new();
    public readonly List<SceneObject> tempFlyProduct = new();

    // Hand-over flights of the running delivery that have not landed yet; the delivery waits on them.
    protected int pendingFlights;

    public WorkerView(SceneObject itemGO, Vector3 home, int index)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        agent = itemGO.GetComponent<NavMeshAgent>();
        if (agent != null) agent.AvoidancePriority = index;
        Root = Trans.Find("Root");
        ps = Trans.Find("ShowEffect")?.SceneObject.GetComponent<ParticleSystem>();
        trailGO = Trans.Find("Effect_trail")?.SceneObject;
        carriageProxy = Trans.Find(WorkerTemplates.CarriagePath)?.SceneObject.GetComponent<CarriageProxy>();
        oriPos = home;
        ID = -1;
        SetPartData();
    }

    public int ID { get; private set; }

    public void SetID(int id) => ID = id;

    public WorkerTask? Task => taskData.WorkerTask;

    public static bool IsResourcePoint(FacilityData f) => f.RefData.FacilityType is FacilityType.MetalPoint or FacilityType.GlassPoint;

    public virtual void SetData(bool isOnlyBuildCar)
    {
        IsWaitAddComplete = false;
        IsOnlyBuildCar = isOnlyBuildCar;
        animState = WorkerAnimState.Idle;
        State = WorkerState.Idle;
        Trans.Position = oriPos;
        Trans.EulerAngles = originAngle;
        if (agent != null) agent.NextPosition = oriPos;
        RefreshMoveSpeed();
        ReadyRecycle = false;
        ItemGO.SetActive(true);
    }

    public virtual void ClearData()
    {
        ReadyRecycle = false;
        IsOnlyBuildCar = false;
        State = WorkerState.None;
        ItemGO.SetActive(false);
    }

    public virtual void SetPartData() => anim = Root?.SceneObject.GetComponent<Animator>();

    public virtual void RestOrigin() { }

    public virtual void Recycle() { }

    public void ShowSpawnEffect() => ps?.Play();

    public bool IsCarrying => ProductionList.Count > 0;

    /// <summary>True when the current job serves that kind of build and that build id.</summary>
    public virtual bool IsTaskFor(WorkerTaskType type, int buildIndex) =>
        Task is { } t && taskData.WorkerTaskType == type && t.BuildTaskData.BuildIndex == buildIndex;

    public void OnUpdate()
    {
        switch (State)
        {
            case WorkerState.Idle:
                UpdateIdle();
                break;
            case WorkerState.WaitCreate:
                timer += Time.DeltaTime;
                if (timer > 0.1f)
                {
                    timer = 0f;
                    TryPutMaterial();
                }
                break;
            case WorkerState.Walk:
                UpdateWalk();
                break;
        }
    }

    private void UpdateWalk()
    {
        var p = Trans.Position;
        var d = new Vector3(p.X - targetPos.X, 0f, p.Z - targetPos.Z);
        if (d.LengthSquared() >= 0.15f) return;
        var action = walkAction;
        walkAction = null;
        action?.Invoke();
        if (!ItemGO.ActiveSelf) return;
        if (agent != null && agent.Enabled)
        {
            agent.Stop();
            agent.Enabled = false;
        }
        if (IsRewardWorker && Vector3.DistanceSquared(targetPos, WorkerMgr.showPos) <= 1e-10f)
            Trans.TweenRotate(originAngle, 0.25f);
        else if (Vector3.Distance(targetPos, oriPos) <= 0.1f)
            Trans.TweenRotate(originAngle, 0.25f).OnComplete(RestOrigin);
        SetState(NextState);
    }

    public virtual void UpdateIdle()
    {
        timer += Time.DeltaTime;
        if (timer < 1f) return;
        timer = 0f;
        TryGetTask();
    }

    public virtual bool TryGetTask()
    {
        AdoptTask(WorkerMgr.Instance.TryGetTask(this, IsOnlyBuildAirplane));
        if (taskData.WorkerTaskType == WorkerTaskType.None) return false;
        if (Task != null) WalkToFacilityTask(false);
        return true;
    }

    /// <summary>Takes a new assignment; a job still held is dropped first, so its record and reservation go back.</summary>
    protected void AdoptTask(WorkerTaskData next)
    {
        if (Task != null && !ReferenceEquals(Task, next.WorkerTask)) DropTask();
        taskData = next;
    }

    /// <summary>Lets go of the job: it leaves the waiting list of its stage, its undelivered units are released and its record recycled.</summary>
    public void DropTask()
    {
        var task = Task;
        if (task == null) return;
        foreach (var f in task.RequestFacilityList) f.RemoveWorker(this);
        WorkerMgr.Instance.ReleaseTask(task);
        taskData.WorkerTask = null;
    }

    public void StartTask()
    {
        if (Task != null) WalkToFacilityTask(false);
    }

    public void WalkTo(Vector3 pos, WorkerState state)
    {
        NextState = state;
        targetPos = new Vector3(pos.X, 0f, pos.Z);
        if (ItemGO.ActiveInHierarchy && agent != null)
        {
            agent.Enabled = true;
            agent.IsStopped = false;
            agent.SetDestination(targetPos);
        }
        State = WorkerState.Walk;
        SetAnimState(IsCarrying ? WorkerAnimState.RunCarray : WorkerAnimState.Run);
    }

    public void WalkToFacilityTask(bool isProduct)
    {
        var task = Task;
        if (task == null) return;
        FacilityData? facility;
        if (isProduct)
            facility = task.BuildTaskData.IsUseResearch
                ? FacilityMgr.Instance.GetFacilityData(FacilityType.ResearchUnits)
                : FacilityMgr.Instance.GetFacilityDataByID(task.BuildTaskData.BuildIndex);
        else facility = task.TargetFacility;
        lastFacilityData = facility;
        WalkToFacility(facility, facility != null && IsResourcePoint(facility) ? WorkerState.WaitCreate : WorkerState.Submit);
    }

    public void WalkToFacility(FacilityData? facilityData, WorkerState state)
    {
        if (facilityData == null)
        {
            Log.Error("facilityData is null!");
            // Nowhere to go: home, without the job, so the build can hand its units out again.
            GoHomeAndDrop();
            return;
        }
        if (state == WorkerState.Idle && IsCarrying)
            Log.Error("Error Walk" + (Task == null ? "True" : "False") + " / " + taskData.WorkerTaskType);
        var view = FacilityViewMgr.Instance.GetFacilityView(facilityData.RefData.FacilityType);
        if (view == null)
        {
            Log.Error("facilityView is null: " + facilityData.RefData.FacilityType);
            GoHomeAndDrop();
            return;
        }
        var stand = view.GetStandPos(Trans.Position);
        var destination = new Vector3(stand.X, 0.1f, stand.Z);
        if (Navigation.SamplePosition(destination, out var hit, aiDis, Ground)) destination = hit.Position;
        WalkTo(destination, state);
    }

    /// <summary>The build site this worker carries parts to.</summary>
    protected virtual VehicleSiteView? PartSite => CarViewMgr.Instance.CarView;

    public void WalkToPartTask()
    {
        if (Task == null) return;
        var site = PartSite;
        if (site == null)
        {
            // No site to walk to: home, without the job.
            GoHomeAndDrop();
            return;
        }
        var stand = site.GetStandPos(Trans.Position);
        if (Navigation.SamplePosition(stand, out var hit, 4f, Ground)) stand = hit.Position;
        WalkTo(stand, WorkerState.Submit);
    }

    /// <summary>Walks home, drops the job and puts back what it carries.</summary>
    protected void GoHomeAndDrop()
    {
        StopRoutines();
        ClearCarry();
        DropTask();
        WalkTo(oriPos, WorkerState.Idle);
    }

    public void SetState(WorkerState state)
    {
        State = state;
        if (state == WorkerState.Submit && Task != null)
        {
            CoDelegator.StopCoroutineEx(CoSumit);
            CoSumit = CoDelegator.Coroutine(CoDelaySubmit());
        }
        if (state == WorkerState.Walk) SetAnimState(IsCarrying ? WorkerAnimState.RunCarray : WorkerAnimState.Run);
        else SetAnimState(IsCarrying ? WorkerAnimState.IdleCarray : WorkerAnimState.Idle);
    }

    public virtual void SetAnimState(WorkerAnimState state)
    {
        if (state == animState) return;
        anim?.ResetTrigger(animState.ToString());
        animState = state;
        anim?.SetTrigger(state.ToString());
    }

    protected void SetWaitState(WorkerState state)
    {
        State = state;
        SetAnimState(IsCarrying ? WorkerAnimState.IdleCarray : WorkerAnimState.Idle);
    }

    /// <summary>The hand-over tick at a stage.</summary>
    public void TryPutMaterial()
    {
        var task = Task;
        if (task == null) return;
        var s = task.TargetFacility;
        if (s == null)
        {
            // The stage was dropped while waiting: deliver a complete load, or start again from the chain.
            if (task.HasTargetCurrency()) Deliver();
            else if (task.RequestFacilityList.Count > 0)
            {
                task.ResetNextMaterial();
                WalkToFacilityTask(false);
            }
            else GoHomeAndDrop();
            return;
        }
        var point = IsResourcePoint(s);
        var held = task.targetCurrencyType;
        if (s.TryPutRawMaterial(this))
        {
            if (held != s.RefData.ProductionType)
            {
                task.PutCount += task.TargetCount;
                task.TargetCount = 0;
                task.targetCurrencyType = EnumCurrencyType.None;
                // Items of another material still on the stack would hold the worker here for ever.
                if (!point) PutBackStaleItems();
            }
            if (point)
            {
                SetWaitState(WorkerState.WaitProduction);
                if (s.ResCount <= 1 && task.CarrayCount > 0) GetProduction(true);
                return;
            }
        }
        if (IsCarrying || point) return;
        if (!task.HasStorageProduct() && WorkerMgr.Instance.GetSameTaskLeft(this))
        {
            task.ResetNextMaterial();
            if (Task != null) WalkToFacilityTask(false);
            return;
        }
        // A second pick-up loop must never run beside the first.
        CoDelegator.StopCoroutineEx(CoGet);
        CoGet = CoDelegator.Coroutine(CoGetProduct());
    }

    private void Deliver()
    {
        if (taskData.WorkerTaskType == WorkerTaskType.BuildFacility) WalkToFacilityTask(true);
        else WalkToPartTask();
    }

    /// <summary>A point's production cycle (isCheck false) or the worker's own check whether to go on.</summary>
    public virtual void GetProduction(bool isCheck)
    {
        var task = Task;
        if (task == null) return;
        var s = task.TargetFacility;
        var took = false;
        if (s != null && !isCheck)
        {
            task.MachineCreateOver();
            took = true;
        }
        var v = s == null ? null : FacilityViewMgr.Instance.GetFacilityViewFormID(s.RefData.BuildIndex);
        if (task.TargetCount + task.CarrayCount < task.BuildTaskData.BuildCount && task.TargetCount < Capacity
            && task.TargetFacility != null && task.TargetFacility.ResCount >= 2)
        {
            SetWaitState(WorkerState.WaitCreate);
        }
        else
        {
            s?.RemoveWorker(this);
            if (task.HasTargetCurrency()) Deliver();
            else if (taskData.WorkerTaskType == WorkerTaskType.BuildFacility) SetWaitState(WorkerState.WaitCreate);
            else
            {
                task.CreateNextMaterial();
                WalkToFacility(task.TargetFacility, WorkerState.Submit);
            }
        }
        if (v != null && Task != null && took && s != null) FlyToPlayer(1, v.GetFlyToWorkerTR(), s.RefData.ProductionType);
    }

    public IEnumerator CoGetProduct()
    {
        var task = Task;
        if (task != null)
        {
            task.ResetPutTargetCount();
            task.targetCurrencyType = EnumCurrencyType.None;
        }
        SetWaitState(WorkerState.WaitProduction);
        if (task == null) yield break;
        var v = task.TargetFacility == null ? null : FacilityViewMgr.Instance.GetFacilityViewFormID(task.TargetFacility.RefData.BuildIndex);
        var taken = 0;
        while (task.TargetCount + task.CarrayCount < task.BuildTaskData.BuildCount && task.TargetCount < Capacity
               && task.TargetFacility != null && task.TargetFacility.ProductCount >= 1)
        {
            SetWaitState(WorkerState.WaitCreate);
            if (v == null || Task == null)
            {
                yield return Wait.Seconds(0.1f);
                continue;
            }
            var item = v.GetCurrencyToStorage();
            taken++;
            if (item == null) break;
            var type = task.TargetFacility.RefData.ProductionType;
            task.MachineCreateOver();
            FlyCurrencyToPlayer(item, GetCarryPart(type), type, null);
            ObjectPool.Instance.Recycle(item.SceneObject, true);
            yield return Wait.Seconds(0.1f);
        }
        if (taken > 0) v?.RemoveGetProductCount(taken);
        if (task.HasTargetCurrency()) Deliver();
        else if (task.PutCount >= task.BuildTaskData.BuildCount && task.TargetFacility != null && task.TargetFacility.ProductCount >= 1)
            SetWaitState(WorkerState.WaitCreate);
        else
        {
            task.ResetNextMaterial();
            if (Task != null) WalkToFacilityTask(false);
        }
    }

    /// <summary>Hands the carried items over at a machine or build site, one every 0.1 s, then decides what next.</summary>
    public virtual IEnumerator CoDelaySubmit()
    {
        yield return Wait.Seconds(0.5f);
        var task = Task;
        if (task == null) yield break;
        var has = task.HasTargetCurrency();
        var id = has ? task.BuildTaskData.BuildIndex : task.TargetFacility?.RefData.BuildIndex ?? 0;
        var held = task.targetCurrencyType;
        // A new delivery never inherits a flag or flights from an earlier one.
        IsWaitAddComplete = false;
        pendingFlights = 0;
        if (taskData.WorkerTaskType == WorkerTaskType.BuildFacility || !has)
        {
            if (!TryFacilityHandOver(task, id, has, held, out var flying)) yield break;
            if (flying != null)
                while (flying.MoveNext()) yield return flying.Current;
        }
        else if (CarMgr.Instance.IsBuildingCar())
        {
            var part = CarMgr.Instance.GetCarPartDataByID(id);
            var car = CarViewMgr.Instance.CarView;
            if (part == null || car == null)
            {
                // Without a car to land on the load can never arrive: home, and give the units back.
                GoHomeAndDrop();
                yield break;
            }
            var landing = LandLoad(task, car.Trans, part, held);
            while (landing.MoveNext()) yield return landing.Current;
        }
        else
        {
            // No car is being built: the load has nowhere to go, and fetching more for it would never end.
            ClearCarry();
            EndOfTask();
            yield break;
        }
        if (!has)
        {
            SetWaitState(WorkerState.WaitCreate);
            yield break;
        }
        // The wait ends when no flight of this delivery is left in the air.
        while (pendingFlights > 0) yield return null;
        IsWaitAddComplete = false;
        AfterDelivery();
    }

    /// <summary>
    /// Starts handing the carried material to the delivery's facility: a machine counts what it is fed, a
    /// facility site what is built into it. False when there is nowhere to deliver and the worker went home;
    /// no hand-over when nothing is held.
    /// </summary>
    protected bool TryFacilityHandOver(WorkerTask task, int id, bool has, EnumCurrencyType held, out IEnumerator? flying)
    {
        flying = null;
        var facility = FacilityMgr.Instance.GetFacilityDataByID(id);
        if (facility == null)
        {
            Log.Error("curFacilityData is null: " + id);
            GoHomeAndDrop();
            return false;
        }
        if (held == EnumCurrencyType.None) return true;
        var view = IsResourcePoint(facility) ? FacilityViewMgr.Instance.GetResearchUnitView() : FacilityViewMgr.Instance.GetFacilityView(facility.RefData.FacilityType);
        if (view == null)
        {
            Log.Error("facilityView is null: " + facility.RefData.FacilityType);
            GoHomeAndDrop();
            return false;
        }
        var n = ProductionDic.TryGetValue(held, out var stack) ? stack.Count : 0;
        Action landed = () => facility.AddCount(1);
        if (has)
        {
            landed = () =>
            {
                if (Task == task) task.CarrayCount++;
                facility.AddCurrency(held, 1);
            };
        }
        flying = FlyLoad(view.Trans, held, n, landed);
        return true;
    }

    /// <summary>Lands the load on the vehicle under construction, one item every 0.1 s; each landing counts for the part.</summary>
    protected IEnumerator LandLoad(WorkerTask task, Transform target, VehiclePartData part, EnumCurrencyType held) =>
        FlyLoad(target, held, Math.Min(task.TargetCount, Capacity), () =>
        {
            if (Task == task) task.CarrayCount++;
            part.AddCurrency(held, 1);
        });

    /// <summary>
    /// Flies up to n carried items of one material to the target, one every 0.1 s; only what is carried flies,
    /// and the delivery's wait ends with the last landing (or at once when nothing left).
    /// </summary>
    protected IEnumerator FlyLoad(Transform target, EnumCurrencyType held, int n, Action landed)
    {
        IsWaitAddComplete = n > 0;
        for (int i = 0; i < n; i++)
        {
            var item = RemoveCarray(held);
            if (item == null) break;
            pendingFlights++;
            FlyCurrencyToTarget(item, target, () =>
            {
                pendingFlights--;
                landed();
                if (pendingFlights == 0) IsWaitAddComplete = false;
            });
            yield return Wait.Seconds(0.1f);
        }
        if (pendingFlights == 0) IsWaitAddComplete = false;
    }

    protected virtual void AfterDelivery()
    {
        var task = Task;
        if (task == null)
        {
            Log.Error("taskData WorkerTask is null!");
            EndOfTask();
            return;
        }
        if (task.CarrayCount < task.BuildTaskData.BuildCount)
        {
            if (taskData.WorkerTaskType == WorkerTaskType.BuildFacility) task.targetCurrencyType = EnumCurrencyType.None;
            else
            {
                task.ResetTargetCurrencyType();
                if (task.TargetFacility != null && !task.IsPoint() && task.HasStorageProduct()) task.ResetNextMaterial();
            }
            // The stage is dropped once a full load was picked up; the rest starts again from the chain.
            if (task.TargetFacility == null) task.ResetNextMaterial();
            WalkToFacilityTask(false);
            return;
        }
        EndOfTask();
    }

    protected virtual void EndOfTask()
    {
        if (IsRewardWorker && ReadyRecycle)
        {
            DropTask();
            Recycle();
            return;
        }
        if (CarMgr.Instance.IsBuildingCar()) taskType = WorkerTaskType.BuildCar;
        else if (IsOnlyBuildCar) taskType = WorkerTaskType.None;
        else if (FacilityMgr.Instance.IsBuilding()) taskType = WorkerTaskType.BuildFacility;
        else taskType = WorkerTaskType.None;
        if (IsCarrying && taskData.WorkerTaskType is WorkerTaskType.BuildCar or WorkerTaskType.BuildAirPlane)
        {
            Log.Error("Try Get Error: " + ProductionList.Count);
        }
        else
        {
            // The finished job is given back before the next one is asked for.
            DropTask();
            AdoptTask(WorkerMgr.Instance.TryGetTask(this, false));
            if (taskData.WorkerTaskType == WorkerTaskType.None) taskType = WorkerTaskType.None;
        }
        if (taskType is WorkerTaskType.BuildFacility or WorkerTaskType.BuildCar && Task != null && Task.State == ItemState.Use
            && !Task.IsBuildComplete())
            WalkToFacilityTask(false);
        else
        {
            ClearCarry();
            DropTask();
            WalkTo(oriPos, WorkerState.Idle);
        }
    }

    /// <summary>A build was completed at once by a reward: the job on it is broken off and the worker goes home.</summary>
    public void ResetTask(WorkerTaskType type, int buildIndex)
    {
        var task = Task;
        if (task == null || !ItemGO.ActiveSelf) return;
        if (taskData.WorkerTaskType != type || task.BuildTaskData.BuildIndex != buildIndex) return;
        GoHomeAndDrop();
    }

    public bool FacilityBuildComplete(FacilityData facilityData)
    {
        if (taskData.WorkerTaskType != WorkerTaskType.BuildFacility || lastFacilityData != facilityData) return false;
        lastFacilityData = null;
        lookTW?.Kill();
        lookTW = null;
        if (IsRewardWorker && ReadyRecycle)
        {
            DropTask();
            Recycle();
            return true;
        }
        // The upgrade is over; what the job still carries has nowhere to go.
        GoHomeAndDrop();
        return true;
    }

    /// <summary>A stage changed its footprint: the destination moves to the nearest floor point, and the agent with it.</summary>
    public void CheckTargetPoint()
    {
        if (State != WorkerState.Walk || NextState == WorkerState.Idle) return;
        if (!Navigation.SamplePosition(targetPos, out var hit, aiDis, Ground)) return;
        targetPos = hit.Position;
        // Arrival is measured against the new point, so the agent must head there too or it would never arrive.
        if (agent != null && agent.Enabled) agent.SetDestination(targetPos);
    }

    public void RefreshMoveSpeed()
    {
        var level = FacilityMgr.Instance.GetFacilityData(FacilityType.Researchers)?.Level ?? 0;
        var boost = WorkerMgr.Instance.ManagerBoostInUse;
        var speed = (level * 0.125f + defSpeed) * (boost ? 1.5f : 1f);
        if (agent != null) agent.Speed = speed;
        if (anim != null) anim.Speed = speed / 5f;
        trailGO?.SetActive(boost);
    }

    public float MoveSpeed => agent?.Speed ?? 0f;

    protected void StopRoutines()
    {
        CoDelegator.StopCoroutineEx(CoSumit);
        CoDelegator.StopCoroutineEx(CoGet);
        CoSumit = null;
        CoGet = null;
        pendingFlights = 0;
        IsWaitAddComplete = false;
    }

    // Carry stack and flights.

    public CarriagePart? GetCarryPart(EnumCurrencyType type) => carriageProxy?.GetFrontCarriageTR(type);

    public int GetCarrayCount() => ProductionList.Count;

    public float GetCarriageHeigh(float space) => ProductionList.Count * space;

    public void AddCarray(SceneObject carrayGO, EnumCurrencyType type)
    {
        if (!ProductionDic.TryGetValue(type, out var stack)) ProductionDic[type] = stack = new List<SceneObject>();
        stack.Add(carrayGO);
        if (!ProductionList.Contains(carrayGO)) ProductionList.Add(carrayGO);
        SetAnimState(State == WorkerState.Walk ? WorkerAnimState.RunCarray : WorkerAnimState.IdleCarray);
    }

    public SceneObject? RemoveCarray(EnumCurrencyType type)
    {
        if (!ProductionDic.TryGetValue(type, out var stack) || stack.Count == 0) return null;
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        ProductionList.Remove(top);
        if (ProductionList.Count == 0) SetAnimState(State == WorkerState.Walk ? WorkerAnimState.Run : WorkerAnimState.Idle);
        return top;
    }

    public void AddFacilityPointProduct(SceneObject productGO, EnumCurrencyType type)
    {
        AddCarray(productGO, type);
        productGO.Transform.SetParent(carriageProxy?.RootTR, true);
    }

    public void FlyToPlayer(int addCount, Transform? startTR, EnumCurrencyType currencyType)
    {
        if (addCount > 0 && startTR != null) FlyCurrencyToPlayer(startTR, GetCarryPart(Task?.targetCurrencyType ?? currencyType), currencyType, null);
    }

    public void FlyCurrencyToPlayer(Transform startTR, CarriagePart? carriagePart, EnumCurrencyType type, Action? action)
    {
        if (carriagePart == null)
        {
            Log.Error("Get carriagePart is null!: " + type);
            return;
        }
        var item = ObjectPool.Instance.Get("Product", type, false);
        if (item == null) return;
        var t = item.Transform;
        t.Position = startTR.Position;
        t.LocalScale = startTR.LocalScale;
        t.Rotation = startTR.Rotation;
        var n = ProductionList.Count;
        AddCarray(item, type);
        t.SetParent(carriageProxy?.RootTR, true);
        var pt = carriagePart.Transform;
        var seq = Tweens.Sequence();
        seq.Append(t.TweenMoveLocal(new Vector3(pt.LocalPosition.X, carriagePart.Space * n, pt.LocalPosition.Z), 0.25f));
        seq.Join(t.TweenScale(pt.LocalScale, 0.125f));
        seq.Join(t.TweenRotateLocal(pt.LocalEulerAngles, 0.125f));
        if (action != null) seq.OnComplete(action);
    }

    public void FlyCurrencyToTarget(SceneObject? productGO, Transform targetTR, Action? action)
    {
        if (productGO == null)
        {
            Log.Error("Fly To originGO is null!");
            return;
        }
        tempFlyProduct.Add(productGO);
        productGO.Transform.SetParent(ObjectPool.Instance.PoolTrans, true);
        var target = targetTR.Position;
        var points = new[] { productGO.Transform.Position, target + new Vector3(0, 5f, 0), target + new Vector3(0, 1f, 0) };
        Tween? tw = null;
        tw = productGO.Transform.TweenPath(points, 0.5f, PathType.Linear).OnComplete(() =>
        {
            tempFlyProduct.Remove(productGO);
            ObjectPool.Instance.Recycle(productGO, false);
            action?.Invoke();
            if (tw != null) flyTWList.Remove(tw);
        });
        flyTWList.Add(tw);
    }

    /// <summary>What is left on the stack goes back to the pool; items already flying to a machine still land.</summary>
    private void PutBackStaleItems()
    {
        if (ProductionList.Count == 0) return;
        RecycleStack();
        SetAnimState(WorkerAnimState.Idle);
    }

    /// <summary>Every flight killed without its landing, every item in flight or on the stack back to the pool.</summary>
    public void ClearCarry()
    {
        foreach (var tw in flyTWList) tw.Kill();
        flyTWList.Clear();
        foreach (var go in tempFlyProduct) ObjectPool.Instance.Recycle(go, true);
        tempFlyProduct.Clear();
        RecycleStack();
        if (State != WorkerState.None) SetAnimState(State == WorkerState.Walk ? WorkerAnimState.Run : WorkerAnimState.Idle);
    }

    private void RecycleStack()
    {
        foreach (var go in ProductionList) ObjectPool.Instance.Recycle(go, true);
        ProductionList.Clear();
        foreach (var stack in ProductionDic.Values) stack.Clear();
    }
}
