/*
 * Times the deliveries to the resource points and passes the trucks one by one through a single
 * unloading slot. OnUpdate moves the trucks in use, runs the clocks and calls CreateTruck for each
 * point that needs a load. A truck reaching the slot is handed to AddUnloadTruck, which lets it in
 * through MoveEnter or makes it wait; RemoveUnloadTruck then passes the slot on or ends the
 * delivery and starts the next countdown. Init has to run first, as it loads the paths and stop
 * points and registers the messages.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The delivery cycle: while a resource point is below its capacity a 62 s countdown runs, and 55 s into it
/// one truck per such point drives in, unloads at its point in turn and drives out. Nothing here is saved.
/// </summary>
public sealed class TruckMgr : Singleton<TruckMgr>
{
    public const string TruckRootPath = "Env/TruckRoot";
    private static readonly FacilityType[] PointTypes = { FacilityType.MetalPoint, FacilityType.GlassPoint };

    /// <summary>
    /// True from the creation of a delivery's trucks until RemoveUnloadTruck ends it; the countdown
    /// to the next trucks stands still meanwhile.
    /// </summary>
    private bool m_isShowTruck;
    private bool m_isFull;
    /// <summary>
    /// Trucks updated each frame, whichever way they are driving.
    /// </summary>
    public readonly List<TruckView> UseTruckList = new();
    /// <summary>
    /// Idle trucks that CreateTruck reuses before it asks the object pool for a new one.
    /// </summary>
    public readonly List<TruckView> WaitTruckList = new();
    /// <summary>
    /// The queue on the way in, front first. A truck leaves it when it gets the unloading slot, but
    /// stays in UseTruckList.
    /// </summary>
    public readonly List<TruckView> enterTruckList = new();
    public readonly List<Vector3> glassEnterList = new();
    public readonly List<Vector3> glassOuterList = new();
    public readonly List<Vector3> metalEnterList = new();
    public readonly List<Vector3> metalOuterList = new();
    public SceneObject? truckRoot;
    /// <summary>
    /// The truck that holds the unloading slot, or null while the slot is free.
    /// </summary>
    public TruckView? unlockTruck;
    public Spline? enterSpline;
    public Spline? outerSpline;
    /// <summary>
    /// Seconds towards the next trucks. It stops while trucks are out, unlike cutDownTime, which
    /// runs on to the full 62 s and feeds GetProgress.
    /// </summary>
    public float curTime;
    public float cutDownTime;
    public readonly float CreateTime = 62f;
    public float curSecondTime;
    public readonly float oneSecond = 1f;
    public bool isCutDown = true;

    public bool IsShowTruck
    {
        get => m_isShowTruck;
        set
        {
            m_isShowTruck = value;
            Send.SendMsg(SendType.ShowTruckChange, value);
        }
    }

    /// <summary>
    /// The setter sends its message on every assignment, so OnUpdate assigns only when the value
    /// really changes. IsShowTruck sends the same message type with its own value.
    /// </summary>
    public bool IsFull
    {
        get => m_isFull;
        set
        {
            m_isFull = value;
            Send.SendMsg(SendType.ShowTruckChange, value);
        }
    }

    public void Init()
    {
        var template = LocalAssetMgr.Instance.Load_Prefab(TruckRootPath);
        if (template != null)
        {
            truckRoot = SceneObject.Instantiate(template);
            var root = truckRoot.Transform;
            enterSpline = root.Find("EnterPath")?.SceneObject.GetComponent<Spline>();
            outerSpline = root.Find("OutPath")?.SceneObject.GetComponent<Spline>();
            InitPointList("GlassEnterPoint", glassEnterList);
            InitPointList("GlassOutPoint", glassOuterList);
            InitPointList("MetalEnterPoint", metalEnterList);
            InitPointList("MetalOuterPoint", metalOuterList);
        }
        // Starting at a full second makes the first counted frame send the time message at once.
        curSecondTime = oneSecond;
        InitMsg();
    }

    /// <summary>
    /// Appends the child positions in hierarchy order. They are read once, so moving a point later
    /// does not move the route, and a second call would add the points twice.
    /// </summary>
    private void InitPointList(string name, List<Vector3> list)
    {
        var parent = truckRoot?.Transform.Find(name);
        if (parent == null) return;
        foreach (var child in parent.Children) list.Add(child.Position);
    }

    public void OnUpdate()
    {
        // Runs before the early returns below, so trucks already out keep moving when both points
        // are full or the countdown is paused.
        for (int i = 0; i < UseTruckList.Count; i++) UseTruckList[i].OnUpdate();
        var facilities = FacilityMgr.Instance;
        if (facilities.IsResourcesFull(FacilityType.MetalPoint) && facilities.IsResourcesFull(FacilityType.GlassPoint))
        {
            if (!IsFull)
            {
                // Done once on becoming full, so the wait starts from zero when a point next drops
                // below its capacity.
                curTime = 0;
                cutDownTime = 0;
                IsFull = true;
            }
            return;
        }
        if (IsFull) IsFull = false;
        var dt = Time.DeltaTime;
        // Stands before the IsShowTruck test so that it keeps counting after the trucks have set
        // off: at 55 s GetProgress gives about 0.89, and it reaches 1 seven seconds later.
        if (isCutDown)
        {
            cutDownTime += dt;
            if (cutDownTime >= CreateTime) isCutDown = false;
        }
        if (IsShowTruck) return;
        curTime += dt;
        curSecondTime += dt;
        if (curSecondTime >= oneSecond)
        {
            curSecondTime = 0;
            Send.SendMsg(SendType.RefrshTruckTime, Send.Empty);
        }
        if (curTime < CreateTime - 7) return;
        // At least one point is below its capacity here, as the case of both full returned above.
        // Metal comes first, so with two trucks its truck leads the queue.
        foreach (var type in PointTypes)
        {
            if (facilities.IsResourcesFull(type)) continue;
            CreateTruck(type);
            IsShowTruck = true;
        }
        curTime = 0;
    }

    /// <summary>
    /// A reused truck still carries the values of its last round, so distance, type, state and path
    /// are all set again before it joins the lists.
    /// </summary>
    public void CreateTruck(FacilityType facilityType)
    {
        TruckView? truck = null;
        if (WaitTruckList.Count > 0)
        {
            truck = WaitTruckList[0];
            WaitTruckList.RemoveAt(0);
        }
        else
        {
            var go = ObjectPool.Instance.Get("Env", "Truck", false);
            if (go == null) return;
            truck = new TruckView(go);
        }
        truck.curDistance = 0;
        truck.FacilityType = facilityType;
        truck.TruckState = TruckState.Enter;
        truck.ItemGO.SetActive(true);
        truck.SetPath(true, enterSpline, facilityType == FacilityType.GlassPoint ? glassEnterList : metalEnterList);
        truck.EnableFollow();
        // On the road at once, so it is never drawn where it stood last.
        truck.splineFollower?.SetDistance(0);
        UseTruckList.Add(truck);
        enterTruckList.Add(truck);
        RefreshTruckOrder();
    }

    /// <summary>
    /// Points each truck at the one ahead of it, and the front one at null. With A and B queued, B
    /// refers to A; once A leaves the queue, B refers to null. It must run after every change to
    /// the queue.
    /// </summary>
    public void RefreshTruckOrder()
    {
        for (int i = 0; i < enterTruckList.Count; i++) enterTruckList[i].lastTruckView = i == 0 ? null : enterTruckList[i - 1];
    }

    public void MoveEnter()
    {
        if (unlockTruck == null)
        {
            Log.Error("unlockTruck is null!");
            return;
        }
        enterTruckList.Remove(unlockTruck);
        unlockTruck.MoveEnterUnload();
        RefreshTruckOrder();
    }

    /// <summary>
    /// The slot takes one truck at a time: the first to arrive goes straight in, and a later one
    /// waits until the slot is passed on.
    /// </summary>
    public void AddUnloadTruck(TruckView truck)
    {
        if (unlockTruck == null)
        {
            unlockTruck = truck;
            MoveEnter();
        }
        else truck.TruckState = TruckState.Wait;
    }

    public void RemoveUnloadTruck(TruckView truck)
    {
        // Only the holder can give up the slot, so a late or repeated call for another truck
        // changes nothing.
        if (truck != unlockTruck) return;
        unlockTruck = null;
        if (enterTruckList.Count > 0 && enterTruckList[0].TruckState == TruckState.Wait)
        {
            unlockTruck = enterTruckList[0];
            MoveEnter();
            return;
        }
        // The delivery is over: both clocks start again together, since curTime was set to zero
        // when the trucks were created.
        isCutDown = true;
        cutDownTime = 0;
        IsShowTruck = false;
    }

    /// <summary>
    /// Frees the slot of a truck that cannot unload. A truck still driving up the road takes the slot when it
    /// arrives; otherwise the next waiting truck goes, or the delivery ends.
    /// </summary>
    public void ReleaseUnloadTruck(TruckView truck)
    {
        if (truck != unlockTruck) return;
        if (enterTruckList.Count > 0 && enterTruckList[0].TruckState != TruckState.Wait)
        {
            // IsShowTruck stays true, because the delivery goes on with the truck still on the
            // road and no new countdown may start.
            unlockTruck = null;
            return;
        }
        RemoveUnloadTruck(truck);
    }

    /// <summary>
    /// Counts down to the trucks' departure, not to the full 62 s: with curTime at 12.4 there are
    /// 42.6 s left, shown as 00:42 because the seconds are rounded down.
    /// </summary>
    public string GetTimeDes()
    {
        var remaining = CreateTime - 7 - curTime;
        if (remaining <= 0) return RefLanguage.GetValue("expired");
        var minutes = (int)MathF.Floor(remaining / 60f);
        var seconds = (int)MathF.Floor(remaining - 60 * minutes);
        // The translation is text, not a format: a brace in it must not break the countdown.
        return RefLanguage.GetValue("Next") + string.Format(CultureInfo.CurrentCulture, " {0:00}:{1:00}", minutes, seconds);
    }

    public float GetProgress() => cutDownTime / CreateTime;

    public void Clear() => ClearMsg();

    private void InitMsg()
    {
        Send.RegisterMsg(SendType.MoveTruckOut, OnMoveTruckOut);
        Send.RegisterMsg(SendType.CreateTuck, OnCreateTruck);
    }

    private void ClearMsg()
    {
        Send.UnregisterMsg(SendType.MoveTruckOut, OnMoveTruckOut);
        Send.UnregisterMsg(SendType.CreateTuck, OnCreateTruck);
    }

    /// <summary>
    /// The exit path has to be set before the truck is told to move. A message without a truck as
    /// its first argument is ignored.
    /// </summary>
    private void OnMoveTruckOut(object[] objs)
    {
        if (objs.Length == 0 || objs[0] is not TruckView truck) return;
        truck.SetPath(false, outerSpline, truck.FacilityType == FacilityType.GlassPoint ? glassOuterList : metalOuterList);
        truck.MoveOuterUnload();
    }

    /// <summary>
    /// Adds one truck on request, without changing the countdown or IsShowTruck.
    /// </summary>
    private void OnCreateTruck(object[] objs)
    {
        if (objs.Length > 0 && objs[0] is FacilityType type) CreateTruck(type);
    }
}
