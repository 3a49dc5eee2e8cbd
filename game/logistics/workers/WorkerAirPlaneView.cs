using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// An airplane worker: a crew member on a two-wheeled cart who hauls only for the airplane under
/// construction. It has no carrying poses; its wheels spin while it rolls.
/// </summary>
public sealed class WorkerAirPlaneView : WorkerView
{
    public readonly List<Animator> wheelAnimList = new();

    public WorkerAirPlaneView(SceneObject itemGO, Vector3 home, int index) : base(itemGO, home, index)
    {
        IsOnlyBuildAirplane = true;
    }

    public override void SetPartData()
    {
        anim = ItemGO.GetComponent<Animator>();
        foreach (var name in new[] { AirplaneSiteTemplates.WheelLeft, AirplaneSiteTemplates.WheelRight })
            if (Trans.Find(name)?.SceneObject.GetComponent<Animator>() is { } wheel) wheelAnimList.Add(wheel);
        carriageProxy = Trans.Find(AirplaneSiteTemplates.CarriagePath)?.SceneObject.GetComponent<CarriageProxy>();
    }

    public override void RestOrigin() => Trans.Position = oriPos;

    /// <summary>Only rolling or standing: the carrying states become the plain ones; the wheels follow a change.</summary>
    public override void SetAnimState(WorkerAnimState workerAnimState)
    {
        var state = workerAnimState switch
        {
            WorkerAnimState.IdleCarray => WorkerAnimState.Idle,
            WorkerAnimState.RunCarray => WorkerAnimState.Run,
            _ => workerAnimState,
        };
        if (state != animState)
        {
            var idle = state == WorkerAnimState.Idle;
            foreach (var wheel in wheelAnimList)
            {
                wheel.ResetTrigger(idle ? nameof(WorkerAnimState.Run) : nameof(WorkerAnimState.Idle));
                wheel.SetTrigger(idle ? nameof(WorkerAnimState.Idle) : nameof(WorkerAnimState.Run));
            }
        }
        base.SetAnimState(state);
    }

    protected override VehicleSiteView? PartSite => AirPlaneViewMgr.Instance.AirPlaneView;

    /// <summary>Feeds a machine or lands the load on the airplane, one item every 0.1 s: only what is carried flies.</summary>
    public override IEnumerator CoDelaySubmit()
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
        if (!has)
        {
            if (!TryFacilityHandOver(task, id, false, held, out var flying)) yield break;
            if (flying != null)
                while (flying.MoveNext()) yield return flying.Current;
            SetWaitState(WorkerState.WaitCreate);
            yield break;
        }
        if (taskData.WorkerTaskType != WorkerTaskType.BuildAirPlane || !AirPlaneMgr.Instance.IsBuildingAirPlane())
        {
            // No airplane is being built: the load has nowhere to go, and fetching more for it would never end.
            ClearCarry();
            EndOfTask();
            yield break;
        }
        var part = AirPlaneMgr.Instance.GetAirPartDataByID(id);
        var plane = AirPlaneViewMgr.Instance.AirPlaneView;
        if (part == null || plane == null)
        {
            GoHomeAndDrop();
            yield break;
        }
        var landing = LandLoad(task, plane.Trans, part, held);
        while (landing.MoveNext()) yield return landing.Current;
        while (pendingFlights > 0) yield return null;
        IsWaitAddComplete = false;
        AfterDelivery();
    }

    /// <summary>Back to the chain while the job is not done; no return to a stocked machine is tried.</summary>
    protected override void AfterDelivery()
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
            task.ResetTargetCurrencyType();
            // The stage is dropped once a full load was picked up; the rest starts again from the chain.
            if (task.TargetFacility == null) task.ResetNextMaterial();
            if (Task != null) WalkToFacilityTask(false);
            return;
        }
        EndOfTask();
    }

    /// <summary>The job is done: the next airplane job, or home.</summary>
    protected override void EndOfTask()
    {
        taskType = AirPlaneMgr.Instance.IsBuildingAirPlane() ? WorkerTaskType.BuildAirPlane : WorkerTaskType.None;
        // The finished job is given back before the next one is asked for.
        DropTask();
        AdoptTask(WorkerMgr.Instance.TryGetTask(this, true));
        if (taskData.WorkerTaskType == WorkerTaskType.None) taskType = WorkerTaskType.None;
        if (taskType == WorkerTaskType.BuildAirPlane && Task != null) WalkToFacilityTask(false);
        else
        {
            ClearCarry();
            DropTask();
            WalkTo(oriPos, WorkerState.Idle);
        }
    }
}

/// <summary>The state of an airplane-worker stand.</summary>
public enum WorkAirPointState
{
    Lock = 0,
    CanUnlock = 1,
    Unlock = 2,
}

/// <summary>
/// One stand of the airplane-worker row: locked until the airplanes are unlocked, then opened one after
/// another, the first free and each further one through a reward offer.
/// </summary>
public sealed class WorkerAirPointView
{
    public SceneObject ItemGO;
    public Transform Trans;
    public int Index;
    public WorkAirPointState State = WorkAirPointState.Lock;
    public SceneObject? workGO;
    public SceneObject? UnlockUI;
    public SceneObject? teachGO;
    public Button? btnUnlock;
    public Image? imgAD;
    public Text? txtDes;

    public WorkerAirPointView(SceneObject itemGO, int index)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        Index = index;
        workGO = Trans.Find("WorkerLock")?.SceneObject;
        UnlockUI = Trans.Find("UnlockUI")?.SceneObject;
        teachGO = Trans.Find("UnlockUI/content/Boost/teach")?.SceneObject;
        btnUnlock = Util.GetChildControl<Button>(itemGO, "UnlockUI/content/Boost");
        imgAD = Util.GetChildControl<Image>(itemGO, "UnlockUI/content/Boost/Image");
        txtDes = Util.GetChildControl<Text>(itemGO, "UnlockUI/content/Boost/Text");
        btnUnlock?.OnClick.AddListener(OnBtnUnlockClick);
        if (index == 0)
        {
            Util.SetExpandActive(imgAD?.SceneObject, false);
            if (txtDes?.SceneObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.Y);
        }
        Util.SetExpandActive(teachGO, index == 0);
        Refresh();
    }

    public void Refresh()
    {
        if (State != WorkAirPointState.Unlock)
        {
            var level = WorkerMgr.Instance.AirplaneWorkLevel;
            if (!AirPlaneMgr.Instance.IsAirUnlcok()) State = WorkAirPointState.Lock;
            else if (Index == level) State = WorkAirPointState.CanUnlock;
            else State = Index < level ? WorkAirPointState.Unlock : WorkAirPointState.Lock;
        }
        RefreshState();
    }

    public void RefreshState()
    {
        switch (State)
        {
            case WorkAirPointState.Unlock:
                Util.SetExpandActive(UnlockUI, false);
                Util.SetExpandActive(workGO, false);
                break;
            case WorkAirPointState.CanUnlock:
                Util.SetExpandActive(workGO, true);
                Util.SetExpandActive(UnlockUI, true);
                break;
            default:
                Util.SetExpandActive(workGO, true);
                Util.SetExpandActive(UnlockUI, false);
                break;
        }
    }

    public void OnBtnUnlockClick()
    {
        if (State != WorkAirPointState.CanUnlock) return;
        if (Index == 0)
        {
            Success();
            Send.SendMsg(SendType.ShowAirplaneBuildTip, Send.Empty);
        }
        else MyAdManager.Instance.ShowRewardAD(AdType.AirplaneWorkUnlock, Success, null);
    }

    public void Success() => Send.SendMsg(SendType.TryAddAirPlaneWorkerLevel, Send.Empty);
}
