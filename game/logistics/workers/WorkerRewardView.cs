/*
 * Runs the bonus worker on top of the base worker's task loop, gated by the state of its reward
 * offer. Placed at the spawn point, it walks to the show point and idles there until tapped. Only
 * while the offer is in use does idling fetch jobs. Leaving may be postponed, then ends in a walk
 * back to spawn that deactivates the object.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The extra worker of the timed offer: walks in with a speech bubble and waits to be tapped; taken, it
/// hauls like the crew until the offer ends, then finishes its job and walks back out.
/// </summary>
public sealed class WorkerRewardView : WorkerView
{
    public ClickProxy? clickProxy;
    public ADRewardInfo? rewardInfo;
    public SceneObject? speakGO;
    public bool isRecycle;

    private readonly Action clearData;

    public WorkerRewardView(SceneObject itemGO, Vector3 home, int index) : base(itemGO, home, index)
    {
        rewardInfo = ADRewardMgr.Instance.GetInfo(AdType.CarWorker);
        clickProxy = Util.AddMissingComponent<ClickProxy>(itemGO);
        clickProxy.ClickEvent += OnClickEvent;
        speakGO = Trans.Find("speak")?.SceneObject;
        // Replaces the home passed in: the base class walks to oriPos after a job, so this worker
        // returns to the show point.
        oriPos = WorkerMgr.showPos;
        clearData = ClearData;
    }

    private bool InUse => rewardInfo?.state == ADRewardState.InUse;

    public override void SetData(bool isOnlyBuildCar)
    {
        IsRewardWorker = true;
        IsOnlyBuildCar = isOnlyBuildCar;
        IsWaitAddComplete = false;
        animState = WorkerAnimState.Idle;
        State = WorkerState.Idle;
        Trans.Position = WorkerMgr.rewardSpawnPos;
        Trans.EulerAngles = originAngle;
        if (agent != null) agent.NextPosition = WorkerMgr.rewardSpawnPos;
        RefreshMoveSpeed();
        isRecycle = false;
        ReadyRecycle = false;
        ItemGO.SetActive(true);
        Util.SetExpandActive(speakGO, true);
    }

    public void ShowRewardWorker()
    {
        walkAction = () =>
        {
            // Checked on arrival, so an offer taken during the walk does not bring the bubble
            // back.
            if (!InUse) Util.SetExpandActive(speakGO, true);
        };
        WalkTo(WorkerMgr.showPos, WorkerState.Idle);
    }

    public void OnClickEvent()
    {
        if (WindowMgr.Instance.openList.Count > 2) return;
        if (rewardInfo?.state != ADRewardState.Show || State != WorkerState.Idle) return;
        AdsWindow.OpenWindow(AdType.CarWorker, null);
    }

    public void Hire() => Util.SetExpandActive(speakGO, false);

    public override void UpdateIdle()
    {
        if (InUse)
        {
            base.UpdateIdle();
            return;
        }
        // A postponed exit is retried on each idle tick until the offer state is Ready; isRecycle
        // stops the exit walk from being restarted.
        if (ReadyRecycle && !isRecycle) Recycle();
    }

    public override void Recycle()
    {
        // With ReadyRecycle already set, a second call passes even in Submit, which is how
        // EndOfTask gets through.
        if (State != WorkerState.Idle && !ReadyRecycle)
        {
            // It leaves once its current job or walk is over.
            ReadyRecycle = true;
            return;
        }
        if (rewardInfo?.state != ADRewardState.Ready) return;
        isRecycle = true;
        walkAction = clearData;
        // WalkTo gives an inactive object no destination, so it would never arrive to run the
        // callback.
        if (!ItemGO.ActiveInHierarchy)
        {
            ClearData();
            return;
        }
        WalkTo(WorkerMgr.rewardSpawnPos, WorkerState.Walk);
    }
}
