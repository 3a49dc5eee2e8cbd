namespace FactoryFloor;

/// <summary>
/// Base of everything built from delivered materials (vehicle parts, facility upgrades): its state, the
/// queue slot it holds and one cost record per material, in the order of its table row.
/// </summary>
public abstract class IBuildData
{
    public const string SCHEDULE_ID = "SCHEDULE_ID";

    /// <summary>Name under which the state is saved; set by the derived class.</summary>
    public string stateSaveKey = "";
    protected BuildingState m_state;
    protected int m_scheduleID = -1;
    public OrderedDictionary<EnumCurrencyType, BuildData> BuildDataDic = new();
    public List<EnumCurrencyType> BuildCurrencyTypeList = new();

    /// <summary>Saved at once; sends nothing.</summary>
    public BuildingState State
    {
        get => m_state;
        set
        {
            m_state = value;
            LocalSave.SetInt(GetSaveKey(stateSaveKey), (int)value);
        }
    }

    /// <summary>Slot id 0 to 3 in the builder's queue, -1 for none; saved at once.</summary>
    public int ScheduleID
    {
        get => m_scheduleID;
        set
        {
            m_scheduleID = value;
            LocalSave.SetInt(GetSaveKey(SCHEDULE_ID), value);
        }
    }

    /// <summary>The full save key of one of the build's own values.</summary>
    public abstract string GetSaveKey(string key);

    public virtual float GetProgress() => 0f;

    public virtual float GetBuildProgress() => 0f;

    public virtual WorkerTaskType GetTaskType() => WorkerTaskType.None;

    /// <summary>One landed unit (or more) of a material.</summary>
    public virtual void AddCurrency(EnumCurrencyType type, int count) { }

    /// <summary>Delivered over cost, summed over the materials; a build that costs nothing is complete.</summary>
    protected float DeliveredOverCost()
    {
        long built = 0, cost = 0;
        foreach (var data in BuildDataDic.Values)
        {
            built += data.BuildCount;
            cost += data.CostCount;
        }
        return cost <= 0 ? 1f : (float)built / cost;
    }

    /// <summary>Every missing unit is delivered or reserved.</summary>
    public bool IsAllTaskComplete()
    {
        foreach (var data in BuildDataDic.Values)
            if (data.TaskLeftCount > 0) return false;
        return true;
    }

    /// <summary>"delivered/cost" of one material; null when the build does not use it.</summary>
    public string? GetProgressDes(EnumCurrencyType type) =>
        BuildDataDic.TryGetValue(type, out var data) ? data.GetProgressDes() : null;
}
