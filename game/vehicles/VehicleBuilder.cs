using System.Collections;
using System.Globalization;
using Engine;
using Orvixa;

namespace FactoryFloor;

/// <summary>
/// What the car and the airplane builders share: the parts in table order, the build queue with its four
/// slots, the level, and the road of a finished vehicle from the reveal to its parking slot.
/// </summary>
public abstract class VehicleBuilder<TSelf, TPart> : Singleton<TSelf>, IVehicleBuilder
    where TSelf : VehicleBuilder<TSelf, TPart>, new()
    where TPart : VehiclePartData
{
    public const int MAX_SCHEDULE = 4;

    protected readonly Dictionary<int, TPart> partDic = new();
    protected readonly List<TPart> partList = new();
    /// <summary>The build queue, head first; the head is the part being built.</summary>
    public readonly List<IPartData> ScheduleList = new();
    /// <summary>The four queue slots, ids 0 to 3 in this order.</summary>
    public readonly List<ScheduleInfo> ScheduleInfoList = new();

    private RoutineHandle? revealRoutine;
    /// <summary>The reveal is open and the finished vehicle waits for the player to send it to parking.</summary>
    private bool waitingPark;

    public abstract int Level { get; }
    /// <summary>How many models the levels cycle through.</summary>
    protected abstract int ModelCount { get; }
    protected abstract string RecordListKey { get; }
    /// <summary>Names the builder for its slots.</summary>
    protected abstract string SlotKey { get; }
    protected abstract string PartIdErrorText { get; }
    protected abstract AssemblyType Assembly { get; }
    protected abstract string CompleteEventName { get; }
    protected abstract SendType MoveToParkingMsg { get; }
    protected abstract MissionType CompleteMission { get; }
    protected abstract IEnumerable<TPart> CreateParts();
    protected abstract void SetLevel(int level);

    /// <summary>The model shown for the current level: level mod the model count, where 0 counts as the last model.</summary>
    public int Model => ModelOf(Level, ModelCount);

    public static int ModelOf(int level, int modelCount)
    {
        var m = level % modelCount;
        return m == 0 ? modelCount : m;
    }

    protected TPart? GetPart(int id)
    {
        if (partDic.TryGetValue(id, out var part)) return part;
        Log.Error(PartIdErrorText + id.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    public IPartData? FindPart(int id) => GetPart(id);

    public bool IsQueued(int partId)
    {
        foreach (var part in ScheduleList)
            if (part.GetPartID() == partId) return true;
        return false;
    }

    /// <summary>Builds the parts from the table and puts the saved queue back into its slots. The head keeps its saved state.</summary>
    protected void InitData()
    {
        foreach (var part in CreateParts())
        {
            partDic[part.GetPartID()] = part;
            partList.Add(part);
        }
        var occupants = new Dictionary<int, IPartData>();
        foreach (var id in LocalSave.GetList<int>(RecordListKey))
        {
            var part = GetPart(id);
            if (part == null || part.ScheduleID == -1) continue;
            ScheduleList.Add(part);
            occupants[part.ScheduleID] = part;
        }
        for (int i = 0; i < MAX_SCHEDULE; i++)
        {
            var slot = new ScheduleInfo(i, SlotKey);
            if (occupants.TryGetValue(i, out var occupant)) slot.Use(occupant.GetIconName());
            ScheduleInfoList.Add(slot);
        }
    }

    protected void InitMsg(SendType partComplete, SendType tryMoveToPark)
    {
        Send.RegisterMsg(SendType.TrySaveData, OnTrySaveData);
        Send.RegisterMsg(partComplete, OnPartComplete);
        Send.RegisterMsg(tryMoveToPark, OnTryMoveToPark);
    }

    /// <summary>
    /// Ticks the slots, and finishes a part that is already covered when it starts (a part that costs
    /// nothing, or one whose units were all delivered): no delivery would come to finish it. This runs in
    /// the tick rather than inside the start so that the caller that started it has taken its slot first.
    /// </summary>
    public void OnUpdate()
    {
        foreach (var slot in ScheduleInfoList) slot.OnUpdate();
        foreach (var part in partList)
            if (part.State == BuildingState.Building && part.IsAllComplete()) part.CheckComplete();
    }

    /// <summary>
    /// Appends a part that is not queued yet; the only entry starts at once. The queue is saved on every
    /// change, like the parts' states and slots, so that a run that ends without a save request restores
    /// the same queue.
    /// </summary>
    public void AddSchedule(IPartData part)
    {
        if (!ScheduleList.Contains(part))
        {
            ScheduleList.Add(part);
            SaveData();
            if (ScheduleList.Count == 1) part.StartBuild(false);
        }
        Send.SendMsg(SendType.ScheduleChange, Send.Empty);
    }

    /// <summary>Takes a part out of the queue, frees its slot and starts the new head (which may refuse).</summary>
    public void RemoveSchedule(IPartData part)
    {
        if (ScheduleList.Remove(part))
        {
            foreach (var slot in ScheduleInfoList)
            {
                if (slot.ID != part.ScheduleID) continue;
                slot.UnUse();
                break;
            }
            part.ScheduleID = -1;
            SaveData();
        }
        if (ScheduleList.Count > 0) ScheduleList[0].StartBuild(false);
        Send.SendMsg(SendType.ScheduleChange, Send.Empty);
    }

    public bool IsScheduleMax() => ScheduleList.Count > MAX_SCHEDULE - 1;

    /// <summary>The first open, free slot.</summary>
    public ScheduleInfo? GetEmptyScheduleInfo()
    {
        foreach (var slot in ScheduleInfoList)
            if (slot.State == ScheduleState.Unlock && !slot.IsUse) return slot;
        return null;
    }

    /// <summary>The first closed, free slot: the one a reward offer opens.</summary>
    public ScheduleInfo? GetLockScheduleInfo()
    {
        foreach (var slot in ScheduleInfoList)
            if (slot.State == ScheduleState.Lock && !slot.IsUse) return slot;
        return null;
    }

    public bool IsSheduleEmpty() => GetEmptyScheduleInfo() != null;

    /// <summary>Restarts a stalled queue: the first queued part that waits with its previous part finished starts.</summary>
    public void CheckBuild()
    {
        for (int i = 1; i < partList.Count; i++)
        {
            var part = partList[i];
            if (partList[i - 1].State != BuildingState.BuildOver || !ScheduleList.Contains(part) || part.State != BuildingState.Lock) continue;
            part.StartBuild(false);
            return;
        }
    }

    /// <summary>An open slot is free and some part could join the queue.</summary>
    protected bool CanQueueAny()
    {
        if (!IsSheduleEmpty()) return false;
        foreach (var part in partList)
            if (part.IsCanBuild() && !ScheduleList.Contains(part)) return true;
        return false;
    }

    /// <summary>Busy: some unfinished part is being built or has all its units claimed.</summary>
    protected bool IsBuilding()
    {
        foreach (var part in partList)
            if (part.State != BuildingState.BuildOver && (part.State == BuildingState.Building || part.IsAllTaskComplete())) return true;
        return false;
    }

    /// <summary>The part that hands out jobs: the first being built with units left to claim.</summary>
    protected TPart? GetAnyBuildingPart()
    {
        foreach (var part in partList)
            if (part.State == BuildingState.Building && !part.IsAllTaskComplete()) return part;
        return null;
    }

    /// <summary>The reward boost finishes the first part being built.</summary>
    protected void CompleteCurPart()
    {
        foreach (var part in partList)
        {
            if (part.State != BuildingState.Building) continue;
            part.RewardComplete();
            return;
        }
    }

    public void SaveData()
    {
        var ids = new List<int>(ScheduleList.Count);
        foreach (var part in ScheduleList) ids.Add(part.GetPartID());
        LocalSave.SetList(RecordListKey, ids);
    }

    /// <summary>0 to 1: finished parts count whole, the parts being built by their share, up to the first part not started.</summary>
    public float GetBuildAllProgress()
    {
        var share = 1f / partList.Count;
        var sum = 0f;
        foreach (var part in partList)
        {
            if (part.IsAllComplete()) { sum += share; continue; }
            if (part.State != BuildingState.Building) break;
            long built = 0, cost = 0;
            foreach (var data in part.BuildDataDic.Values)
            {
                built += data.BuildCount;
                cost += data.CostCount;
            }
            if (cost != 0) sum += share * ((float)built / cost);
        }
        return sum;
    }

    private bool IsAllPartsComplete()
    {
        foreach (var part in partList)
            if (part.State != BuildingState.BuildOver) return false;
        return true;
    }

    /// <summary>When every part is finished: the analytics event, then the reveal once the screen is free.</summary>
    public void CheckComplete()
    {
        if (partList.Count == 0 || !IsAllPartsComplete()) return;
        // One reveal per finished vehicle, whoever asks again meanwhile.
        if (waitingPark || (revealRoutine != null && !revealRoutine.IsDone)) return;
        SDKBundle.TrackCustomEvent(CompleteEventName, new object?[] { Level.ToString(CultureInfo.InvariantCulture) });
        revealRoutine = CoDelegator.Coroutine(CoDelayWait(Model));
    }

    private IEnumerator CoDelayWait(int level)
    {
        while (GameOverWindow.Instance?.hasOpen == true || CameraMgr.Instance.isTeach || !CameraMgr.Instance.isBack) yield return null;
        WindowMgr.Instance.OpenWindow<GameOverWindow>();
        GameOverWindow.Instance?.SetData(level, Assembly);
        waitingPark = true;
    }

    /// <summary>Empties the queue and starts every part over with the costs of the current level.</summary>
    protected void ClearComplete()
    {
        ScheduleList.Clear();
        SaveData();
        foreach (var part in partList) part.RestData();
    }

    private void OnTrySaveData(object[] _) => SaveData();

    private void OnPartComplete(object[] _)
    {
        SaveData();
        CheckComplete();
    }

    /// <summary>
    /// The reveal was closed: the vehicle leaves for parking, the level rises and the parts start over.
    /// Only a finished vehicle whose reveal is open may go; any other such message would raise the level
    /// and wipe the parts in progress.
    /// </summary>
    private void OnTryMoveToPark(object[] _)
    {
        if (!waitingPark || !IsAllPartsComplete())
        {
            Log.Warning(GetType().Name + ": no finished vehicle waits for parking; the message is ignored");
            return;
        }
        waitingPark = false;
        var level = Level;
        Send.SendMsg(MoveToParkingMsg, level, ModelOf(level, ModelCount));
        SetLevel(level + 1);
        Send.SendMsg(SendType.MissionValueAdd, CompleteMission, 1, FacilityType.None);
        ClearComplete();
    }
}
