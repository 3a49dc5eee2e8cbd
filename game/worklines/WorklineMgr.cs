using Engine;

namespace FactoryFloor;

/// <summary>
/// The car production lines: one record per table row, the two counters that decide which line may be
/// unlocked next and how many run, and the timer of the flying cash bonus.
/// </summary>
public sealed class WorklineMgr : Singleton<WorklineMgr>
{
    public const int MAX_LINE_COUNT = 8;
    public const float MAX_SHOW_FLY_TIME = 60f;
    public const string WORKLINE_UNLOCK_ID = "WORKLINE_UNLOCK_ID";
    public const string WORKLINE_CURRENT_UNLOCK_ID = "WORKLINE_CURRENT_UNLOCK_ID";

    /// <summary>The lines by WorklineID, in table order.</summary>
    public readonly OrderedDictionary<int, WorklineInfo> worklienInfoDic = new();
    // The same records as a list, for the per-frame sums.
    private readonly List<WorklineInfo> lines = new();

    public int m_unlockID;
    public int m_currentUnlockID;
    private float curFlyTime;
    public bool IsShowFly;
    /// <summary>Skins of unlocked and locked robot arms.</summary>
    public Material? matArmUnlock;
    public Material? matArmLock;

    public void Init()
    {
        m_unlockID = LoadCounter(WORKLINE_UNLOCK_ID);
        m_currentUnlockID = LoadCounter(WORKLINE_CURRENT_UNLOCK_ID);
        matArmUnlock = LocalAssetMgr.Instance.Load_Asset<Material>(WorklineMaterials.Folder, WorklineMaterials.RobotArmUnlock);
        matArmLock = LocalAssetMgr.Instance.Load_Asset<Material>(WorklineMaterials.Folder, WorklineMaterials.RobotArmLock);
        InitData();
        RepairCounters();
        InitMsg();
    }

    public void Clear() => ClearMsg();

    private void InitData()
    {
        worklienInfoDic.Clear();
        lines.Clear();
        foreach (var row in RefWorkline.cacheMap.Values)
        {
            var info = new WorklineInfo(row);
            worklienInfoDic[row.WorklineID] = info;
            lines.Add(info);
        }
    }

    private void InitMsg()
    {
        Send.RegisterMsg(SendType.UnlockWorklineSuccess, OnUnlockWorklineSuccess);
        Send.RegisterMsg(SendType.CarLevelKeyChange, OnCarLevelKeyChange);
        Send.RegisterMsg(SendType.HideFlyReward, OnHideFlyAD);
    }

    private void ClearMsg()
    {
        Send.UnregisterMsg(SendType.UnlockWorklineSuccess, OnUnlockWorklineSuccess);
        Send.UnregisterMsg(SendType.CarLevelKeyChange, OnCarLevelKeyChange);
        Send.UnregisterMsg(SendType.HideFlyReward, OnHideFlyAD);
    }

    /// <summary>How far unlocking is allowed (0 to 8); saved.</summary>
    public int UnlockID
    {
        get => m_unlockID;
        set
        {
            m_unlockID = value;
            LocalSave.SetInt(WORKLINE_UNLOCK_ID, value);
        }
    }

    /// <summary>
    /// Lines unlocked so far (0 none, 8 all). Saved before it is announced, so a failing listener cannot leave
    /// the saved count behind the saved lines.
    /// </summary>
    public int CurrentUnlockID
    {
        get => m_currentUnlockID;
        set
        {
            m_currentUnlockID = value;
            LocalSave.SetInt(WORKLINE_CURRENT_UNLOCK_ID, value);
            Send.SendMsg(SendType.WorklineCurrentIDChange, value);
        }
    }

    /// <summary>Gold per second of all lines together.</summary>
    public double GetFactorysPerSecondIncome()
    {
        double sum = 0;
        foreach (var line in lines) sum += line.Gain;
        return sum / 10.0;
    }

    public bool IsAllUnlcok() => m_currentUnlockID > MAX_LINE_COUNT - 1;

    /// <summary>At least one car has been completed.</summary>
    public bool IsCanShowTip() => CarMgr.Instance.CarLevelKey > 1;

    public bool IsCarEnoughUnlcok() => m_unlockID < CarMgr.Instance.CarLevelKey;

    /// <summary>The flying cash bonus comes due after 60 s of play while a line runs and none is showing.</summary>
    public void OnUpdate()
    {
        if (m_currentUnlockID < 1 || IsShowFly) return;
        curFlyTime += Time.DeltaTime;
        if (curFlyTime < MAX_SHOW_FLY_TIME) return;
        IsShowFly = true;
        curFlyTime = 0;
        Send.SendMsg(SendType.ShowFlyReward, Send.Empty);
    }

    private void OnUnlockWorklineSuccess(object[] objs) => OnUnlockWorkline();

    /// <summary>
    /// After an unlock: allows one more line and offers the first locked one. The allowance stops at 8, but
    /// the offer still goes on from there: a first car level far ahead sets the allowance near the top at
    /// once, and the later lines must still come up in turn.
    /// </summary>
    private void OnUnlockWorkline()
    {
        if (m_unlockID < MAX_LINE_COUNT) UnlockID = m_unlockID + 1;
        foreach (var line in lines)
        {
            if (line.WorklineID > m_unlockID) continue;
            if (line.State != WorklineState.Lock) continue;
            line.State = WorklineState.WaitUnlock;
            Send.SendMsg(SendType.ShowWaitUnlockWorkline, line);
            break;
        }
    }

    /// <summary>The first completed car makes the lines available; later car levels change nothing here.</summary>
    private void OnCarLevelKeyChange(object[] objs)
    {
        if (m_unlockID > 0) return;
        var key = (int)objs[0];
        UnlockID = Math.Min(key - 1, MAX_LINE_COUNT);
        Send.SendMsg(SendType.ShowWorklineTip, Send.Empty);
    }

    private void OnHideFlyAD(object[] objs)
    {
        curFlyTime = 0;
        IsShowFly = false;
    }

    private static int LoadCounter(string key)
    {
        var value = LocalSave.GetInt(key, 0);
        if (value >= 0 && value <= MAX_LINE_COUNT) return value;
        var kept = Math.Clamp(value, 0, MAX_LINE_COUNT);
        Log.Warning($"WorklineMgr: saved {key} {value} is outside 0..{MAX_LINE_COUNT}, kept {kept}");
        LocalSave.SetInt(key, kept);
        return kept;
    }

    /// <summary>
    /// The counters follow from the lines: as many unlocked as run, allowed at least up to the line after
    /// them, and that line on offer. Saves that disagree (an earlier run that died between two writes, a
    /// damaged store) are put right here, each with a warning. Without any line rows there is nothing to
    /// compare with, and the counters stay as saved.
    /// </summary>
    private void RepairCounters()
    {
        if (lines.Count == 0) return;
        var running = 0;
        foreach (var line in lines)
            if (line.State == WorklineState.Unlock) running++;
        if (m_currentUnlockID != running)
        {
            Log.Warning($"WorklineMgr: {running} lines run but {WORKLINE_CURRENT_UNLOCK_ID} was {m_currentUnlockID}; set to {running}");
            m_currentUnlockID = running;
            LocalSave.SetInt(WORKLINE_CURRENT_UNLOCK_ID, running);
        }
        if (running == 0) return;
        var least = Math.Min(running + 1, MAX_LINE_COUNT);
        if (m_unlockID < least)
        {
            Log.Warning($"WorklineMgr: {running} lines run but {WORKLINE_UNLOCK_ID} was {m_unlockID}; set to {least}");
            UnlockID = least;
        }
        if (worklienInfoDic.TryGetValue(running + 1, out var next) && next.State == WorklineState.Lock)
        {
            Log.Warning($"WorklineMgr: line {next.WorklineID} follows the running lines but was locked; offered");
            next.State = WorklineState.WaitUnlock;
        }
    }
}
