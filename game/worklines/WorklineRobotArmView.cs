using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>One job waiting for an arm: the clip, its own follow-up (or none) and the car's piece.</summary>
public readonly record struct RobotArmData(string partAnimName, string? nextAnimName, Transform partGO);

/// <summary>
/// One of a line's four robot arms. An offered piece with a clip of this arm becomes a job: slide to it,
/// scrub the clip (and its follow-up) over 1.2 s each, then the piece is done and the line pays for it.
/// </summary>
public sealed class WorklineRobotArmView
{
    public const string ROBOT_ARM_UNLOCK = "ROBOT_ARM_UNLOCK";
    public const string WheelTag = "CarWheel";
    public const float speed = 15f;
    public const float totalAnimTime = 1.2f;
    /// <summary>A first job's clip starts no earlier than this after the job began.</summary>
    public const float StartDelay = 0.8f;

    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public readonly WorklineView worklineView;
    public readonly int CarID;
    public readonly int ArmID;
    public readonly bool isRight;
    public readonly Vector3 originPos;
    public readonly int unlockLevel;
    public readonly string headStr, headRStr;
    public float curTime;
    public bool isPlay;
    public Animator? anim;
    public ParticleSystem? ps;
    public SceneObject? lockTipGO;
    public string? curAnimName, nextAnimName;
    public string? lastPartName;
    public Transform? lastPartGO;
    public TweenHandle backTW, moveTW;
    public string? lastKey;
    public MeshRenderer? skinMR;
    public ArmTriggerPointProxy? armTriggerPointProxy;
    public readonly Dictionary<string, AnimatorState> animClipDic = new();
    public readonly List<RobotArmData> waitPartList = new();
    private bool m_isUnlock;
    // The clip names of each part key (right, right follow-up, left, left follow-up), built once a key: every
    // offered piece asks every arm.
    private readonly Dictionary<string, (string, string, string, string)> clipNames = new();
    // Set while the wait before a first clip runs: the arm is busy then too.
    private RoutineHandle? delayRoutine;
    // Made once: every job's slides end with one of these.
    private readonly Action moveDone, backDone, arrived;
    // The job the arm is sliding to (one at a time: a job starts only when the arm is free).
    private string? arriveClip, arriveNext;
    private Transform? arriveStop;
    private float arriveWait, arriveSlide;

    public WorklineRobotArmView(SceneObject itemGO, int carID, WorklineView view, int armID)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        worklineView = view;
        CarID = carID;
        ArmID = armID;
        moveDone = () => moveTW = default;
        backDone = () => backTW = default;
        arrived = () =>
        {
            moveTW = default;
            if (arriveWait > 0f) delayRoutine = CoDelegator.Coroutine(CoDelayMove(arriveClip!, arriveNext, arriveWait, arriveStop, arriveSlide));
            else StartClip(arriveClip!, arriveNext, arriveStop, arriveSlide);
        };
        isRight = armID % 2 == 1;
        m_isUnlock = LocalSave.GetInt(GetSaveKey(ROBOT_ARM_UNLOCK), isRight ? 0 : 1) == 1;

        anim = Util.GetChildControl<Animator>(itemGO, "Root/jxb_l02");
        ps = Util.GetChildControl<ParticleSystem>(itemGO, "Effect_unlock");
        lockTipGO = Trans.Find("lock_tip")?.SceneObject;
        skinMR = Util.GetChildControl<MeshRenderer>(itemGO, "Root/jxb_l02/Dummy001/L1");
        armTriggerPointProxy = Util.GetChildControl<ArmTriggerPointProxy>(itemGO, "TriggerPoint");
        if (armTriggerPointProxy != null)
        {
            armTriggerPointProxy.ArmID = armID;
            armTriggerPointProxy.worklineView = view;
        }

        if (anim != null)
        {
            var controller = LocalAssetMgr.Instance.Load_Asset<AnimatorController>(ArmAnimators.Folder, ArmAnimators.ControllerName(carID));
            if (controller != null)
            {
                anim.Controller = controller;
                foreach (var clip in controller.AnimationClips) animClipDic[clip.Name] = clip;
            }
            else
            {
                Log.Error($"line {carID} arm {armID}: no arm controller, the arm takes no jobs");
            }
        }

        unlockLevel = armID == 1 ? 10 : armID == 3 ? 20 : 0;
        var m = ArmAnimators.ClipModel(carID);
        headStr = string.Format(CultureInfo.InvariantCulture, "car0{0}{1}_", m, isRight ? "R" : "");
        headRStr = string.Format(CultureInfo.InvariantCulture, "car0{0}R_", m);
        originPos = Trans.Position;
    }

    public bool IsUnlock
    {
        get => m_isUnlock;
        set
        {
            m_isUnlock = value;
            LocalSave.SetInt(GetSaveKey(ROBOT_ARM_UNLOCK), value ? 1 : 0);
        }
    }

    /// <summary>Busy with a slide to a piece, the wait before its clip, a clip or queued jobs.</summary>
    public bool IsBusy => !moveTW.IsNone || delayRoutine != null || isPlay || waitPartList.Count > 0;

    public string GetSaveKey(string key) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", key, CarID, ArmID);

    public void SetData()
    {
        armTriggerPointProxy?.SceneObject.SetActive(!m_isUnlock);
        lockTipGO?.SetActive(!m_isUnlock);
        SetSkin();
        ItemGO.SetActive(true);
    }

    public void Unlock()
    {
        if (m_isUnlock) return;
        armTriggerPointProxy?.SceneObject.SetActive(false);
        lockTipGO?.SetActive(false);
        IsUnlock = true;
        ps?.Play();
        SetSkin();
    }

    public void CheckLevelUnlock(int level)
    {
        if (!m_isUnlock && level >= unlockLevel) Unlock();
    }

    private void SetSkin()
    {
        if (skinMR == null) return;
        var mgr = WorklineMgr.Instance;
        var mat = m_isUnlock ? mgr.matArmUnlock : mgr.matArmLock;
        if (mat != null) skinMR.SharedMaterial = mat;
    }

    /// <summary>The part key: wheels share one clip per tag, other pieces go by name.</summary>
    public static string PartKey(Transform part)
    {
        var tag = part.SceneObject.Tag;
        return tag != null && tag.Contains(WheelTag, StringComparison.Ordinal) ? tag : part.SceneObject.Name;
    }

    /// <summary>The line offers a piece; true when the arm took it or queued it.</summary>
    public bool ShowAnim(Transform partGO)
    {
        if (!m_isUnlock) return false;
        var clip = CheckRobotArm(partGO, out var next);
        if (clip == null) return false;
        if (IsBusy) waitPartList.Add(new RobotArmData(clip, next, partGO));
        else MoveRobotArm(partGO, true, clip, next);
        return true;
    }

    /// <summary>The clip this arm plays for a piece, or null when it leaves the piece; its follow-up comes out too.</summary>
    public string? CheckRobotArm(Transform partGO, out string? next)
    {
        next = null;
        var key = PartKey(partGO);
        if (!clipNames.TryGetValue(key, out var names))
        {
            var right = headRStr + key;
            var left = headStr + key;
            names = (right, right + "F", left, left + "F");
            clipNames[key] = names;
        }
        var (r, rF, l, lF) = names;
        if (isRight)
        {
            if (!animClipDic.ContainsKey(r)) return null;
            return animClipDic.ContainsKey(rF) ? rF : r;
        }
        if (!animClipDic.ContainsKey(l)) return null;
        if (animClipDic.ContainsKey(lF)) next = lF;
        var partner = ArmID + 1 < worklineView.robotArmViewList.Count ? worklineView.robotArmViewList[ArmID + 1] : null;
        if (partner != null && partner.IsUnlock && partner.animClipDic.ContainsKey(r) && !partner.animClipDic.ContainsKey(rF))
        {
            // The right arm takes this piece: alone it is the right arm's; with a follow-up both work it.
            if (next == null) return null;
            next = null;
        }
        return l;
    }

    public void MoveRobotArm(Transform partGO, bool showAnim, string partName1, string? next)
    {
        var targetZ = partGO.Position.Z;
        Transform? stopTR = null;
        var slideTime = 0f;
        var marker = partGO.Find(partName1);
        if (marker != null)
        {
            var stop = marker.Find("stop");
            var start = marker.Find("start");
            if (stop == null || start == null)
            {
                Log.Error("stopTR or startTR Error:" + CarID.ToString(CultureInfo.InvariantCulture) + "_" + partName1);
            }
            else
            {
                stopTR = stop;
                targetZ = start.Position.Z;
                slideTime = MathF.Abs(start.Position.Z - stop.Position.Z) / 5f;
            }
        }
        backTW.Kill(false);
        backTW = default;
        var travel = MathF.Abs(targetZ - Trans.Position.Z) / speed;
        var wait = 0f;
        if (showAnim)
        {
            PlayAnim(isRight ? "StartR" : "Start");
            wait = StartDelay - travel;
        }
        lastPartName = partGO.SceneObject.Name;
        lastPartGO = partGO;
        var p = Trans.Position;
        arriveClip = partName1;
        arriveNext = next;
        arriveStop = stopTR;
        arriveWait = wait;
        arriveSlide = slideTime;
        moveTW = Trans.TweenMove(new Vector3(p.X, p.Y, targetZ), travel).OnComplete(arrived).Pooled();
    }

    public IEnumerator CoDelayMove(string partName1, string? next, float waitTime, Transform? stopTR, float moveTime)
    {
        yield return Wait.Seconds(waitTime);
        delayRoutine = null;
        StartClip(partName1, next, stopTR, moveTime);
    }

    private void StartClip(string clip, string? next, Transform? stopTR, float moveTime)
    {
        if (stopTR != null)
        {
            var p = Trans.Position;
            // The slide along the marker belongs to the job: it never outlives the clip (see OnUpdate).
            moveTW = Trans.TweenMove(new Vector3(p.X, p.Y, stopTR.Position.Z), moveTime).OnComplete(moveDone).Pooled();
        }
        curAnimName = clip;
        nextAnimName = next;
        curTime = 0f;
        isPlay = true;
    }

    public void OnUpdate()
    {
        if (!isPlay || curAnimName == null) return;
        curTime += Time.DeltaTime;
        anim?.Play(curAnimName, 0, MathF.Min(curTime / totalAnimTime, 1f));
        if (curTime < totalAnimTime) return;
        curAnimName = null;
        curTime = 0f;
        if (nextAnimName != null)
        {
            curAnimName = nextAnimName;
            nextAnimName = null;
            return;
        }
        isPlay = false;
        moveTW.Kill(false);
        moveTW = default;
        var partName = lastPartName;
        lastPartName = null;
        if (partName != null) worklineView.PartPutComplete(partName);
        var part = lastPartGO;
        lastPartGO = null;
        if (part != null) worklineView.AddCoin(part.Position);
        if (waitPartList.Count == 0)
        {
            PlayAnim(isRight ? "FinishR" : "Finish");
            ResetPos();
            return;
        }
        var job = waitPartList[0];
        waitPartList.RemoveAt(0);
        PlayAnim(isRight ? "IdleR" : "Idle");
        MoveRobotArm(job.partGO, false, job.partAnimName, job.nextAnimName);
    }

    public void ResetPos()
    {
        var p = Trans.Position;
        var d = MathF.Abs(originPos.Z - p.Z);
        backTW = Trans.TweenMove(new Vector3(p.X, p.Y, originPos.Z), d / speed).OnComplete(backDone).Pooled();
    }

    public void PlayAnim(string animKey)
    {
        if (anim == null) return;
        if (lastKey != null) anim.ResetTrigger(lastKey);
        lastKey = animKey;
        anim.SetTrigger(animKey);
    }

    public void ClearData() => ItemGO.SetActive(false);

    public void Show() { }
}

/// <summary>The tap target on a locked arm: a tap offers the arm for a watched reward.</summary>
public sealed class ArmTriggerPointProxy : Component, IWorldTapHandler
{
    public int ArmID;
    public WorklineView? worklineView;

    public void OnWorldTap()
    {
        if (worklineView == null) return;
        var ui = UiSystem.Current;
        var touches = World.Current.Service<InputState>().Touches;
        if (touches.Count > 0 && ui.IsTouchOverUi(0)) return;
        // A mouse click on a panel over the arm is the panel's alone.
        if (ui.IsPointerOverUi()) return;
        AdsWindow.OpenWindow(AdType.RoboticArm, SuccessAD);
    }

    public void SuccessAD() => worklineView?.TryUnlockRobotArm(ArmID);
}
