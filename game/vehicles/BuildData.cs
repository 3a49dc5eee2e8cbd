using System.Globalization;

namespace FactoryFloor;

/// <summary>
/// One material of one build: its cost, the units delivered (saved and announced on every change), the
/// units reserved by workers on their way (never saved) and the units nobody has claimed yet.
/// </summary>
public class BuildData
{
    public EnumCurrencyType CurrencyType;
    public int CostCount;
    public int TaskCount;
    public string SaveKey;
    protected int taskLeftCount;
    public int BaseCount;
    public int AddCount;
    public int BuildID;
    public SendType SendType;
    private int m_buildCount;
    // The saved count's key, made once (it is written on every delivered unit); remade if its parts change.
    private string? key;
    private string? keyFor;
    private EnumCurrencyType keyType;

    public BuildData(int buildID, string saveKey, SendType sendType, EnumCurrencyType currencyType, int baseCount, int addCount)
    {
        BuildID = buildID;
        SaveKey = saveKey;
        SendType = sendType;
        CurrencyType = currencyType;
        BaseCount = baseCount;
        AddCount = addCount;
        // Through the setter, so listeners hear the restored count at once.
        BuildCount = LocalSave.GetInt(CountKey(), 0);
    }

    public int TaskLeftCount => taskLeftCount;

    public int BuildCount
    {
        get => m_buildCount;
        set
        {
            m_buildCount = value;
            LocalSave.SetInt(CountKey(), value);
            Send.SendMsg(SendType, BuildID, Send.Box(CurrencyType), value);
        }
    }

    private string CountKey()
    {
        if (key == null || !ReferenceEquals(keyFor, SaveKey) || keyType != CurrencyType)
        {
            keyFor = SaveKey;
            keyType = CurrencyType;
            key = GetSaveKey();
        }
        return key;
    }

    public virtual string GetSaveKey() => string.Format(CultureInfo.InvariantCulture, "BuildData_{0}_{1}", SaveKey, CurrencyType.ToString());

    /// <summary>The facility rule: 10 at level 0, else a third of base plus level times increase.</summary>
    public virtual void SetCost(int level)
    {
        CostCount = level == 0 ? 10 : (BaseCount + level * AddCount) / 3;
        SetLeftCount();
    }

    public void SetLeftCount() => taskLeftCount = Math.Max(0, CostCount - BuildCount - TaskCount);

    /// <summary>One delivery: releases the reservation it fulfils, books the units (never beyond the cost), then runs the action.</summary>
    public void AddBuildCount(int count, Action? action)
    {
        TaskCount = Math.Max(0, TaskCount - count);
        BuildCount += count;
        if (BuildCount > CostCount) BuildCount = CostCount;
        SetLeftCount();
        action?.Invoke();
    }

    public void AddTaskCount(int count)
    {
        TaskCount += count;
        SetLeftCount();
    }

    /// <summary>Finishes the material at once (the reward boost).</summary>
    public virtual void BuildComplete()
    {
        TaskCount = 0;
        BuildCount = CostCount;
        taskLeftCount = 0;
    }

    public virtual bool IsBuildComplete() => BuildCount >= CostCount;

    public virtual void Reset()
    {
        BuildCount = 0;
        SetLeftCount();
    }

    /// <summary>Delivered over cost; a material that costs nothing is complete.</summary>
    public float GetProgress() => CostCount <= 0 ? 1f : (float)BuildCount / CostCount;

    public string GetProgressDes() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", BuildCount, CostCount);
}
