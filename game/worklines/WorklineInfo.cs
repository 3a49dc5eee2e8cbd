using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>
/// One car production line, one row of the workline table: its state, level, claw count and the gold it
/// pays per finished robot-arm job. Every change is saved at once.
/// </summary>
public sealed class WorklineInfo
{
    public const float BASE_GAIN = 10f;
    public const float BASE_LEVEL_GAIN = 7f;
    public const float BASE_DATA_MUL = 2f;
    public const float GAIN_MUL = 0.7f;
    /// <summary>Single precision on purpose: the gain multiplies by the widened float, not by 1.1 exactly.</summary>
    public const float GAIN_BONUS = 1.1f;
    public const int MAX_FLOOR_LEVEL = 25;
    public const int STEP_MUL = 5;
    public const int LAST_STEP = 15;
    public const int MAX_FLOOR_COUNT = 8;
    public const int MIN_BOOST_LEVEL = 1;
    public const int MAX_BOOST_LEVEL = 5;

    public const string WORKLINE_LEVEL = "WORKLINE_LEVEL";
    public const string WORKLINE_BOOST_LEVEL = "WORKLINE_BOOST_LEVEL";
    public const string WORKLINE_PRESTIGE_LEVEL = "WORKLINE_PRESTIGE_LEVEL";
    public const string WORK_LINE_STATE = "WORK_LINE_STATE";

    private readonly RefWorkline refWorkline;
    private WorklineState m_state;
    private int m_level;
    private int m_boostLevel;
    private readonly int m_prestigeLv;
    private double gain;
    public double CurPrestigeProfit = 1.0;
    private readonly double fixedPow;
    private readonly int baseCost = 10;
    private readonly int baseCostMul = 2;

    public WorklineInfo(RefWorkline row)
    {
        refWorkline = row;
        m_level = LoadInRange(WORKLINE_LEVEL, 0, 0, MAX_FLOOR_LEVEL, "level");
        m_boostLevel = LoadInRange(WORKLINE_BOOST_LEVEL, MIN_BOOST_LEVEL, MIN_BOOST_LEVEL, MAX_BOOST_LEVEL, "claw count");
        m_prestigeLv = LocalSave.GetInt(GetSaveKey(WORKLINE_PRESTIGE_LEVEL), 0);
        m_state = LoadState();
        RepairLevelAgainstState();
        // Line 1 is on offer from the very start.
        if (WorklineID == 1 && m_state == WorklineState.Lock) State = WorklineState.WaitUnlock;
        fixedPow = Math.Pow(0.94, 10);
        RefreshData();
    }

    public RefWorkline RefWorkline => refWorkline;
    public int WorklineID => refWorkline.WorklineID;
    public int Level => m_level;
    public int PrestigeLv => m_prestigeLv;
    public double Gain => gain;

    public WorklineState State
    {
        get => m_state;
        set
        {
            m_state = value;
            LocalSave.SetInt(GetSaveKey(WORK_LINE_STATE), (int)value);
        }
    }

    /// <summary>Claws on the line; saved and announced.</summary>
    public int BoostLevel
    {
        get => m_boostLevel;
        set
        {
            m_boostLevel = value;
            LocalSave.SetInt(GetSaveKey(WORKLINE_BOOST_LEVEL), value);
            Send.SendMsg(SendType.WorkLineBoostChange, this);
        }
    }

    public string GetSaveKey(string key) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", key, refWorkline.WorklineID, refWorkline.Factory);

    public void RefreshData()
    {
        CurPrestigeProfit = Math.Pow(2, m_prestigeLv);
        gain = GetGain();
    }

    /// <summary>Gold per finished robot-arm job. The float steps and their widening are part of the numbers players see.</summary>
    public double GetGain()
    {
        if (m_level <= 0) return 0;
        double p = Math.Pow(baseCost, WorklineID - 1);
        double s = (float)(BASE_GAIN + (float)(m_level - 1) * BASE_LEVEL_GAIN);
        var grind = refWorkline.GrindRate;
        double f = grind < 3 ? 1.0 : grind <= 10 ? Math.Pow((double)0.85f, grind) : fixedPow;
        return p * s * BASE_DATA_MUL * f * GAIN_MUL * GAIN_BONUS;
    }

    public double GetUnlockCost()
    {
        if (IsFreeCost()) return 0;
        var prev = RefWorkline.GetRef(WorklineID - 1);
        if (prev == null) return 0;
        // The last factor is rounded to single precision before it widens; the cast makes sure of it.
        var grindFactor = (float)(1f + (float)prev.GrindRate * 3f);
        return Math.Pow(baseCost, WorklineID + 1) * baseCostMul * (double)grindFactor;
    }

    /// <summary>The cost from the current level to the next.</summary>
    public double GetUpgradeCost() =>
        CurPrestigeProfit * (Math.Pow(baseCost, WorklineID) * 4.0 * refWorkline.GrindRate * 3.0 * m_level);

    public bool IsFreeCost() => WorklineID == 1 || WorklineID % MAX_FLOOR_COUNT == 1;

    public bool CanUnlock() => CurrencyMgr.Instance.Gold >= GetUnlockCost();

    /// <summary>This is the next line to unlock.</summary>
    public bool IsCanShowUnlock() => WorklineID == WorklineMgr.Instance.CurrentUnlockID + 1;

    public bool TryUnlock()
    {
        var cost = GetUnlockCost();
        if (CurrencyMgr.Instance.Gold < cost || m_state == WorklineState.Unlock) return false;
        if (cost != 0) CurrencyMgr.Instance.Gold -= cost;
        UpgradeSuccess();
        return true;
    }

    public bool TryUpgrade()
    {
        var cost = GetUpgradeCost();
        if (m_level >= MAX_FLOOR_LEVEL || CurrencyMgr.Instance.Gold < cost || m_state != WorklineState.Unlock) return false;
        if (cost != 0) CurrencyMgr.Instance.Gold -= cost;
        UpgradeSuccess();
        return true;
    }

    /// <summary>One level up; the first one opens the line, counts it and lets the manager offer the next line.</summary>
    public void UpgradeSuccess()
    {
        State = WorklineState.Unlock;
        m_level++;
        LocalSave.SetInt(GetSaveKey(WORKLINE_LEVEL), m_level);
        RefreshData();
        if (m_level == 1)
        {
            WorklineMgr.Instance.CurrentUnlockID += 1;
            Send.SendMsg(SendType.UnlockWorklineSuccess, this);
            Send.SendMsg(SendType.MissionValueAdd, MissionType.PowComplete, 1, FacilityType.None);
        }
        Send.SendMsg(SendType.WorklineLevelChange, this);
    }

    /// <summary>One more claw. A second grant at the limit (a double tap while the offer closes) gives nothing.</summary>
    public void AddBoostLevel()
    {
        if (IsBoostMax()) return;
        BoostLevel += 1;
        Send.SendMsg(SendType.MissionValueAdd, MissionType.PowComplete, 1, FacilityType.None);
    }

    /// <summary>Pays one finished robot-arm job.</summary>
    public void AddCoin()
    {
        CurrencyMgr.Instance.Gold = gain + CurrencyMgr.Instance.Gold;
        Send.SendMsg(SendType.MissionValueAdd, ProductCarCounted);
    }

    // Sent on every car part paid, so made once; handlers only read a payload.
    private static readonly object[] ProductCarCounted = { Send.Box(MissionType.ProductCar), 1, Send.Box(FacilityType.None) };

    public bool IsMax() => m_level >= MAX_FLOOR_LEVEL;

    public bool CanUpgrade() => m_level < MAX_FLOOR_LEVEL && CurrencyMgr.Instance.Gold >= GetUpgradeCost();

    /// <summary>The gain against twice the line's level-1 base.</summary>
    public float GetGoldMul() => (float)(gain / (BASE_DATA_MUL * Math.Pow(baseCost, WorklineID - 1) * BASE_GAIN));

    public float GetStepProgress() =>
        m_level > LAST_STEP ? (m_level - LAST_STEP) / 10f : m_level % STEP_MUL / (float)STEP_MUL;

    public int GetShowStep() => m_level > LAST_STEP ? (m_level - LAST_STEP) / 10 + 4 : m_level / STEP_MUL + 1;

    public float BoostProgress() => m_boostLevel / (float)MAX_BOOST_LEVEL;

    public bool IsBoostMax() => m_boostLevel >= MAX_BOOST_LEVEL;

    public string GetBoostDes() => m_boostLevel.ToString(CultureInfo.InvariantCulture) + "/" + MAX_BOOST_LEVEL.ToString(CultureInfo.InvariantCulture);

    // Saved values come from an earlier run and may be damaged; out of range is pulled back and saved.
    private int LoadInRange(string name, int fallback, int min, int max, string what)
    {
        var key = GetSaveKey(name);
        var value = LocalSave.GetInt(key, fallback);
        if (value >= min && value <= max) return value;
        var kept = Math.Clamp(value, min, max);
        Log.Warning($"Workline {WorklineID}: saved {what} {value} is outside {min}..{max}, kept {kept}");
        LocalSave.SetInt(key, kept);
        return kept;
    }

    // A running line has a level from 1 up; a line with a level has been unlocked.
    private void RepairLevelAgainstState()
    {
        if (m_state == WorklineState.Unlock && m_level < 1)
        {
            Log.Warning($"Workline {WorklineID}: saved as running with level {m_level}, kept level 1");
            m_level = 1;
            LocalSave.SetInt(GetSaveKey(WORKLINE_LEVEL), m_level);
        }
        else if (m_state != WorklineState.Unlock && m_level > 0)
        {
            Log.Warning($"Workline {WorklineID}: saved as {m_state} with level {m_level}, kept as running");
            State = WorklineState.Unlock;
        }
    }

    private WorklineState LoadState()
    {
        var key = GetSaveKey(WORK_LINE_STATE);
        var value = LocalSave.GetInt(key, (int)WorklineState.Lock);
        if (Enum.IsDefined(typeof(WorklineState), value)) return (WorklineState)value;
        // A line with a level has been unlocked; otherwise it has never been opened.
        var kept = m_level > 0 ? WorklineState.Unlock : WorklineState.Lock;
        Log.Warning($"Workline {WorklineID}: saved state {value} does not exist, kept {kept}");
        LocalSave.SetInt(key, (int)kept);
        return kept;
    }
}
