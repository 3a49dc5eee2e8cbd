/*
 * Drives one truck model in two ways: along a spline, where OnUpdate advances a distance and keeps
 * a gap behind the truck ahead, and along a tweened list of points at the unloading place.
 * TruckState chooses between them: Enter and Out move on the spline, while an unloading drive sets
 * MoveUnload and its callback sets Unload or Out. SetPath has to come before a drive, since it
 * resets the distance and supplies both the spline and the points. The first truck to finish the
 * entry road takes the empty unlockTruck slot in TruckMgr; others wait. ClearData ends the trip
 * and hands the truck back to the waiting list.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>One delivery truck: a pooled model kept on a road by its follower, or driven along an unloading path.</summary>
public sealed class TruckView
{
    public readonly SceneObject ItemGO;
    public readonly Transform Trans;
    public TruckView? lastTruckView;
    public readonly SplineFollower? splineFollower;
    /// <summary>
    /// Length of the current spline, or 0 without one; it is the target of a truck with nobody
    /// ahead.
    /// </summary>
    public float splineDistance;
    public float targetDistance;
    public float curDistance;
    public readonly float moveSpeed = 7f;
    public readonly float offset = 7f;
    public Sequence? sequence;
    public List<Vector3> pointList = new();

    public TruckView(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        FacilityType = FacilityType.None;
        splineFollower = itemGO.GetComponent<SplineFollower>();
    }

    public FacilityType FacilityType { get; set; }
    public TruckState TruckState { get; set; }

    public void SetData(FacilityType type) => FacilityType = type;

    public void SetState(TruckState state) => TruckState = state;

    public void SetLastView(TruckView? truck) => lastTruckView = truck;

    public void EnableFollow()
    {
        if (splineFollower != null) splineFollower.Enabled = true;
    }

    /// <summary>
    /// With a truck ahead, the target is that truck's distance less the offset, but never below 0:
    /// 20 ahead gives 13, 5 ahead gives 0.
    /// </summary>
    public float GetLastDistane() => lastTruckView == null ? splineDistance : Math.Max(lastTruckView.curDistance - offset, 0f);

    public float GetCurDistance() => curDistance;

    public void OnUpdate()
    {
        if (TruckState is TruckState.Enter or TruckState.Out) UpdateMove();
    }

    public void SetPath(bool isEnter, Spline? spline, List<Vector3> list)
    {
        curDistance = 0;
        if (splineFollower != null) splineFollower.Spline = spline;
        // The list is kept by reference, so a later change to it by the caller also changes the
        // unloading drive.
        pointList = list;
        splineDistance = spline?.CalculateLength(0, 1) ?? 0f;
        if (isEnter) ItemGO.SetActive(true);
    }

    public void UpdateMove()
    {
        var target = GetLastDistane();
        targetDistance = target;
        if (splineFollower == null) return;
        // curDistance stays as it is while the truck is held, so it moves on only once the target
        // has grown past it.
        if (curDistance >= target)
        {
            // Holding the gap behind the truck ahead.
            splineFollower.SetDistance(target);
            return;
        }
        curDistance += Time.DeltaTime * moveSpeed;
        splineFollower.SetDistance(curDistance);
        if (splineFollower.Percent < 1f) return;
        splineFollower.Enabled = false;
        if (TruckState == TruckState.Out)
        {
            ClearData();
            return;
        }
        splineFollower.Spline = null;
        var mgr = TruckMgr.Instance;
        if (mgr.unlockTruck == null)
        {
            // The slot is filled before MoveEnter runs, so that call already finds this truck in
            // it.
            mgr.unlockTruck = this;
            mgr.MoveEnter();
        }
        else TruckState = TruckState.Wait;
    }

    public void UnloadAnim(float angle, Action done)
    {
        // The timing below reads points 0 to 2. On this early exit the done callback does not run.
        if (pointList.Count < 3)
        {
            Log.Error("pointList count Error!");
            ClearData();
            // The slot must not stay taken by a truck that never unloads, or no truck comes again.
            TruckMgr.Instance.ReleaseUnloadTruck(this);
            return;
        }
        // An earlier sequence still running would move the same transform as the new one.
        sequence?.Kill(false);
        sequence = Tweens.Sequence();
        TruckState = TruckState.MoveUnload;
        var p0 = pointList[0];
        var p1 = pointList[1];
        var p2 = pointList[2];
        var d01 = Vector3.Distance(p0, p1);
        // Legs of 14 and 7 at speed 7 take 3 s, and the turn is inserted at 14 / 7 = 2 s, when a
        // three-point path reaches its corner p1.
        var pathTime = (d01 + Vector3.Distance(p1, p2)) / moveSpeed;
        sequence.Insert(0, Trans.TweenPath(pointList.ToArray(), pathTime, PathType.Linear).SetEase(Ease.Linear));
        sequence.Insert(d01 / moveSpeed, Trans.TweenRotate(new Vector3(0, angle, 0), 0.2f).SetEase(Ease.Linear));
        sequence.OnComplete(done);
    }

    public void MoveEnterUnload() => UnloadAnim(0, () =>
    {
        TruckState = TruckState.Unload;
        Send.SendMsg(SendType.TruckUnload, this);
    });

    public void MoveOuterUnload() => UnloadAnim(90, () =>
    {
        TruckState = TruckState.Out;
        var pos = Trans.Position;
        var rot = Trans.Rotation;
        if (splineFollower != null)
        {
            splineFollower.Enabled = true;
            splineFollower.SetDistance(0);
        }
        // The road starts where the path ended; keep the pose so the truck does not jump this frame.
        Trans.SetPositionAndRotation(pos, rot);
        TruckMgr.Instance.RemoveUnloadTruck(this);
    });

    public void ClearData()
    {
        if (splineFollower != null) splineFollower.Spline = null;
        lastTruckView = null;
        FacilityType = FacilityType.None;
        TruckState = TruckState.None;
        ItemGO.SetActive(false);
        CoDelegator.Coroutine(CoDelyRecycle());
    }

    private IEnumerator CoDelyRecycle()
    {
        // The manager may be walking its list of trucks in this very tick.
        yield return null;
        var mgr = TruckMgr.Instance;
        mgr.UseTruckList.Remove(this);
        // ClearData can run twice before its coroutines do; the check keeps the truck from being
        // listed twice and so handed out twice.
        if (!mgr.WaitTruckList.Contains(this)) mgr.WaitTruckList.Add(this);
    }
}
