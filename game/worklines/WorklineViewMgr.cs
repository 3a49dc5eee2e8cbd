/*
 * Builds one view per line record and keeps it current. Init first creates views for the records
 * WorklineMgr already holds, then registers the message handlers, so those records must be loaded
 * beforehand. Handlers find the affected view through its line id, or walk the list when a change
 * concerns several lines. The dictionary and the list hold the same views and must change
 * together, which CreateView does. Clear only unregisters the handlers; the views stay in both
 * collections.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Puts the production lines into the scene: one view per line record, side by side along x, each kept in
/// step with its record through the line messages, and ticked once per frame.
/// </summary>
public sealed class WorklineViewMgr : Singleton<WorklineViewMgr>
{
    public readonly OrderedDictionary<int, WorklineView> worklineViewDic = new();
    // The same views as a list, so the frame step walks them without an enumerator.
    private readonly List<WorklineView> views = new();
    public Vector3 startPos = new(22f, 0f, 7.89f);
    public float addPosX = 17f;

    public void Init()
    {
        InitView();
        InitMsg();
    }

    public void Clear() => ClearMsg();

    public void StartBattle() { }

    private void InitView()
    {
        foreach (var info in WorklineMgr.Instance.worklienInfoDic.Values) CreateView(info);
    }

    /// <summary>
    /// Each registration needs its twin in ClearMsg with the same message type and handler, so a
    /// message added here must be added there too.
    /// </summary>
    private void InitMsg()
    {
        Send.RegisterMsg(SendType.TryAddNewWorkline, OnTryAddNewWorkline);
        Send.RegisterMsg(SendType.WorkLineBoostChange, OnWorkLineBoostChange);
        Send.RegisterMsg(SendType.ShowWaitUnlockWorkline, OnShowWaitUnlockWorkline);
        Send.RegisterMsg(SendType.UnlockWorklineSuccess, OnUnlockWorklineSuccess);
        Send.RegisterMsg(SendType.WorklineLevelChange, OnWorklineLevelChange);
        Send.RegisterMsg(SendType.WorklineCurrentIDChange, OnWorklineCurrentIDChange);
        Send.RegisterMsg(SendType.GoldChange, OnGoldChange);
        Send.RegisterMsg(SendType.ShowWorklineTip, OnShowWorklineTip);
    }

    private void ClearMsg()
    {
        Send.UnregisterMsg(SendType.TryAddNewWorkline, OnTryAddNewWorkline);
        Send.UnregisterMsg(SendType.WorkLineBoostChange, OnWorkLineBoostChange);
        Send.UnregisterMsg(SendType.ShowWaitUnlockWorkline, OnShowWaitUnlockWorkline);
        Send.UnregisterMsg(SendType.UnlockWorklineSuccess, OnUnlockWorklineSuccess);
        Send.UnregisterMsg(SendType.WorklineLevelChange, OnWorklineLevelChange);
        Send.UnregisterMsg(SendType.WorklineCurrentIDChange, OnWorklineCurrentIDChange);
        Send.UnregisterMsg(SendType.GoldChange, OnGoldChange);
        Send.UnregisterMsg(SendType.ShowWorklineTip, OnShowWorklineTip);
    }

    public void OnUpdate()
    {
        // Count is read again on each pass, so a view appended during the walk does not break it.
        for (int i = 0; i < views.Count; i++) views[i].OnUpdate();
    }

    /// <summary>
    /// Also serves lines added during play. With no pooled object it returns before touching either
    /// collection, so the line simply has no view.
    /// </summary>
    public void CreateView(WorklineInfo info)
    {
        var go = ObjectPool.Instance.Get("Env", "workline", false);
        if (go == null) return;
        var pos = new Vector3(startPos.X + addPosX * (info.WorklineID - 1), startPos.Y, startPos.Z);
        var view = new WorklineView(go, info, pos);
        // A second view for the same id replaces the first, which must leave the list or it would
        // still be ticked.
        if (worklineViewDic.TryGetValue(info.WorklineID, out var old)) views.Remove(old);
        worklineViewDic[info.WorklineID] = view;
        views.Add(view);
        // The state is applied before the object is shown, so it appears already matching its
        // record.
        view.RefreshState();
        go.SetActive(true);
    }

    /// <summary>Where the camera tutorial looks at the next line to unlock; without its view, where the camera is heading.</summary>
    public Vector3 GetWorklineTeachPos()
    {
        var id = WorklineMgr.Instance.CurrentUnlockID;
        if (worklineViewDic.TryGetValue(id + 1, out var view) && view.TeachPosTR != null) return view.TeachPosTR.Position;
        Log.Error("worklineViewDic Error " + id);
        return CameraMgr.Instance.targetPos;
    }

    /// <summary>
    /// Builds a new list per call, so callers can change it without disturbing the manager.
    /// </summary>
    public List<WorklineView> GetWorklineList() => new(worklineViewDic.Values);

    /// <summary>
    /// Null for empty arguments, a first argument that is no WorklineInfo, or a line without a
    /// view; the handlers then do nothing.
    /// </summary>
    private WorklineView? ViewOf(object[] args) =>
        args.Length > 0 && args[0] is WorklineInfo info && worklineViewDic.TryGetValue(info.WorklineID, out var view) ? view : null;

    private void OnTryAddNewWorkline(object[] args)
    {
        if (args.Length > 0 && args[0] is WorklineInfo info) CreateView(info);
    }

    private void OnWorkLineBoostChange(object[] args) => ViewOf(args)?.CreatePow(true);

    private void OnShowWaitUnlockWorkline(object[] args) => ViewOf(args)?.RefreshState();

    private void OnUnlockWorklineSuccess(object[] args) => ViewOf(args)?.RefreshState();

    private void OnWorklineLevelChange(object[] args) => ViewOf(args)?.ShowUpgradeEffect();

    private void OnWorklineCurrentIDChange(object[] _)
    {
        // A foreach over a List throws if the list changes, so RefreshState must not lead to
        // CreateView here.
        foreach (var view in views)
            if (view.worklineInfo.State == WorklineState.WaitUnlock) view.RefreshState();
    }

    private void OnGoldChange(object[] _)
    {
        // Gold affects only what an unlocked line's upgrade costs to the player, so other states
        // are skipped.
        foreach (var view in views)
            if (view.worklineInfo.State == WorklineState.Unlock) view.RefreshUpgradeGoldUI();
    }

    private void OnShowWorklineTip(object[] _)
    {
        if (worklineViewDic.TryGetValue(1, out var view)) view.ShowTip();
    }
}
