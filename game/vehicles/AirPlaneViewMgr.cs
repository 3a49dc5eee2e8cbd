using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The airplane build site: one view per airplane model, the bound one showing the airplane under
/// construction; the lock sign with its unlock show, the site's progress bar, and the flight of a finished
/// airplane to its parking slot (turns and path legs by tweens, the last two legs moved here once per frame).
/// </summary>
public sealed class AirPlaneViewMgr : Singleton<AirPlaneViewMgr>
{
    public static readonly Vector3 ParticleOffset = new(0f, 2f, 0f);
    public const float FlySpeed = 10f;
    public const float TurnTime = 0.4f;
    public const float SettleTurnTime = 0.3f;
    public const float SettleTime = 1f;
    public const float ShowWait = 1.1f;
    public const float WorkerCameraDelay = 1f;

    public readonly Dictionary<string, AirPlaneView> airPlaneViewDic = new();
    /// <summary>The airplane flying to its parking slot; null otherwise. The camera follows it while set.</summary>
    public SceneObject? MoveViewGO;
    public AirPlaneView? AirPlaneView;
    /// <summary>From the camera's move to the lock until the lock opens; the car views leave the camera alone meanwhile.</summary>
    public bool IsTipAirplane;
    public Vector3 startPos;
    public Vector3 targetPos;
    public float curTime;
    public float moveTime = 3f;
    public bool isMoveAirPlane;
    public Action? moveAction;
    public SceneObject? lockGO;
    public WorldText? txtUnlock;
    public SceneObject? fillGO;
    public Image? imgFill;

    public void Init()
    {
        lockGO = BattleMgr.Instance.AirplaneLockTR?.SceneObject;
        fillGO = BattleMgr.Instance.AirplaneProgressUITR?.SceneObject;
        txtUnlock = Util.GetChildControl<WorldText>(lockGO, "txtCount");
        imgFill = Util.GetChildControl<Image>(fillGO, "Canvas/imgFill");
        RefreshState(false);
        RefreshAirPlane();
        InitData();
        InitMsg();
    }

    public void InitMsg()
    {
        Send.RegisterMsg(SendType.RewardComplete, OnRewardComplete);
        Send.RegisterMsg(SendType.MoveAirPlaneToParking, OnMoveAirPlaneToParking);
        Send.RegisterMsg(SendType.BuildAirPlaneTargetChange, OnBuildAirPlaneTargetChange);
        Send.RegisterMsg(SendType.AirpartDataCountChange, OnAirpartDataCountChange);
        Send.RegisterMsg(SendType.AirplaneDataCountChange, OnAirplaneDataCountChange);
        Send.RegisterMsg(SendType.AirUnlockCountChange, OnAirUnlockCountChange);
        Send.RegisterMsg(SendType.RefreshAirplaneUnlock, OnRefreshAirplaneUnlock);
    }

    public void ClearMsg()
    {
        Send.UnregisterMsg(SendType.RewardComplete, OnRewardComplete);
        Send.UnregisterMsg(SendType.MoveAirPlaneToParking, OnMoveAirPlaneToParking);
        Send.UnregisterMsg(SendType.BuildAirPlaneTargetChange, OnBuildAirPlaneTargetChange);
        Send.UnregisterMsg(SendType.AirpartDataCountChange, OnAirpartDataCountChange);
        Send.UnregisterMsg(SendType.AirplaneDataCountChange, OnAirplaneDataCountChange);
        Send.UnregisterMsg(SendType.AirUnlockCountChange, OnAirUnlockCountChange);
        Send.UnregisterMsg(SendType.RefreshAirplaneUnlock, OnRefreshAirplaneUnlock);
    }

    public void Clear() => ClearMsg();

    public void OnUpdate() => UpdateMoveAirPlane();

    public static string ViewName(int model) => "AirPlane" + model.ToString(CultureInfo.InvariantCulture);

    /// <summary>After a restart the last part started or finished, in table order, is shown.</summary>
    public void InitData()
    {
        AirPlanePartData? shown = null;
        foreach (var part in AirPlaneMgr.Instance.AirPlanePartDataDic.Values)
            if (part.State is BuildingState.Building or BuildingState.BuildOver) shown = part;
        if (shown != null) CreateView(shown);
    }

    public void CreateView(AirPlanePartData part)
    {
        var name = ViewName(AirPlaneMgr.Instance.Model);
        if (!airPlaneViewDic.TryGetValue(name, out var view))
        {
            var go = ObjectPool.Instance.Get("AirPlane", name, false);
            if (go == null) return;
            view = new AirPlaneView(go);
            airPlaneViewDic[name] = view;
        }
        view.SetData(part);
        AirPlaneView = view;
    }

    // ---- the lock sign and the unlock show ---------------------------------------------------------------

    public void RefreshState(bool isAnim)
    {
        var count = AirPlaneMgr.Instance.AirUnlockCount;
        if (count <= AirPlaneMgr.UNLOCK_COUNT - 1)
        {
            Util.SetExpandActive(lockGO, true);
            SetLockText(count);
            return;
        }
        if (!isAnim)
        {
            IsTipAirplane = false;
            Util.SetExpandActive(lockGO, false);
            return;
        }
        SetLockText(count);
        CoDelegator.Coroutine(CoDelayUnlockAnim());
    }

    private void SetLockText(int count)
    {
        if (txtUnlock != null) txtUnlock.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, AirPlaneMgr.UNLOCK_COUNT);
    }

    /// <summary>
    /// The camera goes to the lock once it is free: no guided move, back home, and no reveal open (a Next
    /// pressed during the move would start a follow that stops it, and the lock would never open).
    /// </summary>
    public IEnumerator CoDelayUnlockAnim()
    {
        while (GameOverWindow.Instance?.hasOpen == true || CameraMgr.Instance.isTeach || !CameraMgr.Instance.isBack) yield return null;
        IsTipAirplane = true;
        Send.SendMsg(SendType.MoveCameraToUnlockAirplane, Send.Empty);
    }

    /// <summary>The camera arrived at the lock: it opens with sparks and smoke, and a second later the camera shows the stands.</summary>
    public void RefreshAirLock()
    {
        if (AirPlaneMgr.Instance.AirUnlockCount <= AirPlaneMgr.UNLOCK_COUNT - 1) return;
        IsTipAirplane = false;
        Util.SetExpandActive(lockGO, false);
        var template = LocalAssetMgr.Instance.Load_Prefab("Particles/AirPlane");
        if (template != null) SceneObject.Instantiate(template).GetComponent<ParticleSystem>()?.Play();
        ParticleMgr.Instance.CreateParticle(ParticleType.SmokeLock, Vector3.Zero);
        CoDelegator.Coroutine(CoDelayUnlcokAnim());
    }

    public IEnumerator CoDelayUnlcokAnim()
    {
        yield return Wait.Seconds(WorkerCameraDelay);
        Send.SendMsg(SendType.MoveCameraToWorkerAirplane, Send.Empty);
    }

    /// <summary>The world bar: hidden until the airplanes are unlocked; once full it stays as it was.</summary>
    public void RefreshAirPlane()
    {
        if (AirPlaneMgr.Instance.AirUnlockCount < AirPlaneMgr.UNLOCK_COUNT)
        {
            Util.SetExpandActive(fillGO, false);
            return;
        }
        var progress = AirPlaneMgr.Instance.GetBuildAllProgress();
        if (imgFill != null) imgFill.FillAmount = progress;
        if (progress < 1f) Util.SetExpandActive(fillGO, true);
    }

    // ---- messages ----------------------------------------------------------------------------------------

    private void OnBuildAirPlaneTargetChange(object[] args)
    {
        if (args.Length > 0 && args[0] is AirPlanePartData part) CreateView(part);
    }

    private void OnAirpartDataCountChange(object[] _)
    {
        var view = AirPlaneView;
        if (view == null) return;
        if (view.BuildUI?.BuildData != null) view.BuildUI.RefreshCurrency();
        view.RefreshModle(true);
        // The parts' reset after an airplane announces every count; the empty site shows no sparkle.
        if (view.AirPlanePartData != null) ParticleMgr.Instance.CreateParticle(ParticleType.Effect_buildcar, view.Trans.Position + ParticleOffset);
    }

    private void OnAirplaneDataCountChange(object[] _) => RefreshAirPlane();

    private void OnRewardComplete(object[] _) => RefreshAirPlane();

    private void OnAirUnlockCountChange(object[] _) => RefreshState(true);

    private void OnRefreshAirplaneUnlock(object[] _) => RefreshAirLock();

    // ---- the flight --------------------------------------------------------------------------------------

    public void UpdateMoveAirPlane()
    {
        if (!isMoveAirPlane || MoveViewGO == null) return;
        curTime += Time.DeltaTime;
        var t = moveTime <= 0f ? 1f : Math.Clamp(curTime / moveTime, 0f, 1f);
        MoveViewGO.Transform.Position = startPos + (targetPos - startPos) * t;
        if (curTime < moveTime) return;
        isMoveAirPlane = false;
        curTime = 0f;
        moveAction?.Invoke();
    }

    /// <summary>The finished airplane leaves the site: its flying model takes its model's slot, the camera following.</summary>
    private void OnMoveAirPlaneToParking(object[] args)
    {
        var view = AirPlaneView;
        if (view == null)
        {
            Log.Error("AirPlaneView is null!");
            return;
        }
        var level = (int)args[0];
        var model = (int)args[1];
        var plane = ObjectPool.Instance.Get("AirplanePark", "AirPlanePark" + model.ToString(CultureInfo.InvariantCulture), false);
        // The slot is looked up before anything follows: without one nothing may fly.
        var slot = AirPlaneParkViewMgr.Instance.GetPosView(model);
        if (plane == null || slot == null)
        {
            if (plane != null) ObjectPool.Instance.Recycle(plane, true);
            view.ClearData();
            return;
        }
        plane.Transform.Position = view.Trans.Position;
        plane.Transform.Rotation = view.Trans.Rotation;
        MoveViewGO = plane;
        slot.SetData(plane, level);
        var waitTime = CameraMgr.Instance.GetAirUnlockTime();
        Send.SendMsg(SendType.FollowAirCamera, Send.Empty);
        CoDelegator.Coroutine(CoDelayAnim(slot, waitTime));
        view.ClearData();
    }

    public IEnumerator CoDelayAnim(AirPlaneParkPosView parkPosView, float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        // A flight broken off meanwhile has already sent the camera back.
        if (MoveViewGO == null) yield break;
        parkPosView.ShowAnim();
        yield return Wait.Seconds(ShowWait);
        if (MoveViewGO == null) yield break;
        var path = AirPlaneParkViewMgr.Instance.pathArr;
        if (path.Length < 2)
        {
            Log.Error("AirplanePath needs two points!");
            StopFlight();
            yield break;
        }
        MoveAnim(path[0], () => MoveAnim(path[1], () => MoveAirToParkingLine(parkPosView)));
    }

    public void MoveAirToParking(AirPlaneParkPosView? parkPosView, float waitTime)
    {
        if (parkPosView != null) CoDelegator.Coroutine(CoDelayAnim(parkPosView, waitTime));
    }

    /// <summary>A path leg: turn to face the point in 0.4 s while flying to it at 10 units a second.</summary>
    public void MoveAnim(Vector3 pos, Action? action)
    {
        var go = MoveViewGO;
        if (go == null) return;
        if (!go.IsAlive())
        {
            StopFlight();
            return;
        }
        targetPos = pos;
        var t = go.Transform;
        t.TweenLookAt(new Vector3(pos.X, t.Position.Y, pos.Z), TurnTime);
        t.TweenMove(pos, Vector3.Distance(t.Position, pos) / FlySpeed).SetEase(Ease.Linear).OnComplete(() => action?.Invoke());
    }

    /// <summary>Yaw of the sideways leg: towards the slot's side.</summary>
    public static float SideYaw(float slotX, float startX) => slotX - startX >= 0f ? 90f : -90f;

    /// <summary>The sideways leg: along x to the slot's x at 10 units a second, turning to the side.</summary>
    public void MoveAirToParkingLine(AirPlaneParkPosView? parkPosView)
    {
        if (parkPosView == null || MoveViewGO == null)
        {
            StopFlight();
            return;
        }
        var t = MoveViewGO.Transform;
        startPos = t.Position;
        targetPos = new Vector3(parkPosView.Trans.Position.X, startPos.Y, startPos.Z);
        t.TweenRotate(new Vector3(0f, SideYaw(parkPosView.Trans.Position.X, startPos.X), 0f), TurnTime);
        moveTime = Vector3.Distance(startPos, targetPos) / FlySpeed;
        curTime = 0f;
        moveAction = () => AirPlanePark(parkPosView);
        isMoveAirPlane = true;
    }

    /// <summary>The last leg: turn to 180 degrees and settle onto the slot in a second.</summary>
    public void AirPlanePark(AirPlaneParkPosView? movePark)
    {
        if (movePark == null || MoveViewGO == null)
        {
            Log.Error("movePark is null!");
            StopFlight();
            return;
        }
        MoveViewGO.Transform.TweenRotate(new Vector3(0f, 180f, 0f), SettleTurnTime);
        startPos = MoveViewGO.Transform.Position;
        targetPos = movePark.Trans.Position;
        moveTime = SettleTime;
        curTime = 0f;
        moveAction = StopFlight;
        isMoveAirPlane = true;
    }

    /// <summary>The end of a flight, whole or broken off: the camera comes back and nothing is followed any more.</summary>
    public void StopFlight()
    {
        Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Airplane);
        MoveViewGO = null;
        moveAction = null;
        isMoveAirPlane = false;
        curTime = 0f;
    }
}

/// <summary>
/// One airplane model at the build site: group k of "Propeller plane/Parts" holds, under its first child,
/// the pieces of the part with Index k, shown as its units arrive.
/// </summary>
public sealed class AirPlaneView : VehicleSiteView
{
    public const int LAST_PART_ID = 8;
    public static readonly Vector3 StandPos = new(-10.79f, 0f, -36.61f);
    public static readonly Vector3 BuildUIOffset = new(-1f, 9.5f, -4f);

    public AirPlanePartData? AirPlanePartData;
    public readonly Dictionary<int, List<SceneObject>> airPlanePartDic = new();

    public AirPlaneView(SceneObject itemGO) : base(itemGO)
    {
        var parts = Trans.Find(AirplaneModels.PartsPath);
        if (parts == null) Log.Error(itemGO.Name + " has no " + AirplaneModels.PartsPath);
        else
        {
            var groups = parts.Children;
            for (int k = 0; k < groups.Count; k++)
            {
                var pieces = new List<SceneObject>();
                if (groups[k].ChildCount > 0)
                    foreach (var piece in groups[k].Children[0].Children) pieces.Add(piece.SceneObject);
                airPlanePartDic[k] = pieces;
            }
        }
        InitBuildUI();
    }

    public override Vector3 GetStandPos(Vector3 pos) => StandPos;

    public override Vector3 GetBuildUIPos() => Trans.Position + BuildUIOffset;

    public override Vector3 GetSchedulePos() => Trans.Position + BuildUIOffset;

    public void SetData(AirPlanePartData part)
    {
        AirPlanePartData = part;
        Show(part);
    }

    public void ClearData()
    {
        AirPlanePartData = null;
        Hide();
    }

    public static bool IsPieceShown(int j, int n, float progress) => (float)j / n < progress;

    /// <summary>Full redraw: every group by the progress of the part at its table position.</summary>
    public override void InitModle()
    {
        var k = 0;
        foreach (var part in AirPlaneMgr.Instance.AirPlanePartDataList)
        {
            if (airPlanePartDic.TryGetValue(k, out var pieces))
            {
                var progress = part.GetProgress();
                for (int j = 0; j < pieces.Count; j++) Util.SetExpandActive(pieces[j], IsPieceShown(j, pieces.Count, progress));
            }
            k++;
        }
    }

    /// <summary>Redraws the bound part after a delivery; its last piece waits for the completion redraw, new pieces pop.</summary>
    public void RefreshModle(bool isShowAnim)
    {
        var part = AirPlanePartData;
        if (part == null || !airPlanePartDic.TryGetValue(part.RefData.Index, out var pieces)) return;
        var progress = part.GetProgress();
        var n = pieces.Count;
        for (int j = 0; j < n; j++)
        {
            var piece = pieces[j];
            var visible = j != n - 1 && IsPieceShown(j, n, progress);
            if (visible == piece.ActiveSelf) continue;
            Util.SetExpandActive(piece, visible);
            if (visible && isShowAnim && part.RefData.Index != LAST_PART_ID) Pop(piece.Transform);
        }
    }

    private static void Pop(Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(s * 1.1f, 0.35f).OnComplete(() => t.TweenScale(s, 0.2f));
    }
}
