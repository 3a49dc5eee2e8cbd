/*
 * Drives one character through a small state machine that WorkerMgr ticks via OnUpdate. SetData
 * places it at its spawn and starts the walk-in, Hire turns it into a stroller, and Recycle sends
 * it out and ends in ClearData. WalkTo stores the target and the state to take on arrival;
 * OnUpdate detects the arrival, applies that state and runs the one-shot walkAction. The offer's
 * state in rewardInfo decides whether taps count, whether strolling runs and which standing pose
 * is used.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The manager of the timed offer: walks in with a glow and waits to be tapped; taken, it strolls to a
/// random point every 3 s of standing while every worker runs faster; when the offer ends it walks back out.
/// </summary>
public sealed class ManagerRewardView
{
    public SceneObject ItemGO;
    public Transform Trans;
    public WorkerState State = WorkerState.Idle;
    public WorkerState NextState = WorkerState.Idle;
    public bool ReadyRecycle;
    public float curTime;
    public float randomTime = 3f;
    public WorkerAnimState animState;
    public ClickProxy? clickProxy;
    public ADRewardInfo? rewardInfo;
    public Animator? anim;
    public NavMeshAgent? agent;
    public Vector3 originAngle = new(0, -180, 0);
    public Vector3 oriPos;
    public Vector3 targetPos;
    public Action? walkAction;
    public SceneObject? lightEffect;
    public Vector3 showPos = new(-13.6f, 0f, -2.5f);

    /// <summary>
    /// Held as one delegate so that Recycle does not allocate a new one per walk-out.
    /// </summary>
    private readonly Action clearData;

    public ManagerRewardView(SceneObject itemGO, Vector3 spawn, int index)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        anim = Trans.Find("Root")?.SceneObject.GetComponent<Animator>();
        agent = itemGO.GetComponent<NavMeshAgent>();
        if (agent != null) agent.AvoidancePriority = index;
        oriPos = spawn;
        Trans.Position = spawn;
        rewardInfo = ADRewardMgr.Instance.GetInfo(AdType.Manager);
        clickProxy = Util.AddMissingComponent<ClickProxy>(itemGO);
        clickProxy.ClickEvent += OnClickEvent;
        lightEffect = Trans.Find("Effect")?.SceneObject;
        clearData = ClearData;
    }

    private bool InUse => rewardInfo?.state == ADRewardState.InUse;

    public void SetData()
    {
        Trans.Position = oriPos;
        if (agent != null) agent.NextPosition = oriPos;
        Util.SetExpandActive(lightEffect, rewardInfo?.state == ADRewardState.Show);
        // Must come before WalkTo, which gives the agent a destination only while the object is
        // active.
        ItemGO.SetActive(true);
        WalkTo(showPos, WorkerState.Idle);
    }

    public void WalkTo(Vector3 pos, WorkerState state)
    {
        NextState = state;
        targetPos = new Vector3(pos.X, 0f, pos.Z);
        if (ItemGO.ActiveSelf && agent != null)
        {
            agent.Enabled = true;
            agent.IsStopped = false;
            agent.SetDestination(targetPos);
        }
        State = WorkerState.Walk;
        SetAnimState(WorkerAnimState.Run);
    }

    public void OnUpdate()
    {
        if (State == WorkerState.None) return;
        // Only standing time counts: curTime pauses during a walk and restarts from zero once a
        // stroll is due. If no random point is found, the next try comes another 3 s later.
        if (InUse && State == WorkerState.Idle)
        {
            curTime += Time.DeltaTime;
            if (curTime >= randomTime)
            {
                curTime = 0f;
                RandomPos();
            }
        }
        if (State != WorkerState.Walk) return;
        var p = Trans.Position;
        // Height is ignored, and the limit is a squared distance: 0.15 means arrival within about
        // 0.39 units.
        var d = new Vector3(p.X - targetPos.X, 0f, p.Z - targetPos.Z);
        if (d.LengthSquared() >= 0.15f) return;
        StopAgent();
        Trans.TweenRotate(originAngle, 0.25f);
        State = NextState;
        SetAnimState(AnimFor(State));
        // Cleared before the call, so the action runs once and may itself set a new walkAction.
        var action = walkAction;
        walkAction = null;
        action?.Invoke();
    }

    private WorkerAnimState AnimFor(WorkerState state) =>
        state == WorkerState.Walk ? WorkerAnimState.Run : InUse ? WorkerAnimState.Talk : WorkerAnimState.Idle;

    public void RandomPos()
    {
        if (BattleMgr.Instance.GetRandomPos() is { } point) WalkTo(point.Position, WorkerState.Idle);
    }

    public void SetState(WorkerState _state)
    {
        State = _state;
        SetAnimState(AnimFor(_state));
    }

    public void SetAnimState(WorkerAnimState workerAnimState)
    {
        if (workerAnimState == animState) return;
        // The old trigger is withdrawn so that one not yet consumed cannot fire after the new pose
        // is set.
        anim?.ResetTrigger(animState.ToString());
        animState = workerAnimState;
        anim?.SetTrigger(workerAnimState.ToString());
    }

    public void Hire()
    {
        Util.SetExpandActive(lightEffect, false);
        SetAnimState(WorkerAnimState.Hire);
        StopAgent();
        // Set directly, not through SetState, which would replace the Hire pose with Talk or Idle.
        // Idle also lets the stroll timer run.
        State = WorkerState.Idle;
    }

    public void OnClickEvent()
    {
        if (WindowMgr.Instance.openList.Count > 2) return;
        if (rewardInfo?.state != ADRewardState.Show || State != WorkerState.Idle) return;
        AdsWindow.OpenWindow(AdType.Manager, null);
    }

    public void Recycle()
    {
        if (rewardInfo?.state != ADRewardState.Ready) return;
        walkAction = clearData;
        // On arrival the Walk state keeps the Run pose for the instant before ClearData sets None
        // and hides the object.
        WalkTo(WorkerMgr.rewardSpawnPos2, WorkerState.Walk);
    }

    public void ClearData()
    {
        ReadyRecycle = false;
        State = WorkerState.None;
        animState = WorkerAnimState.Idle;
        ItemGO.SetActive(false);
    }

    private void StopAgent()
    {
        // The agent stays disabled while standing; WalkTo enables it again.
        if (agent == null || !agent.Enabled) return;
        agent.Stop();
        agent.Enabled = false;
    }
}
