using System.Globalization;
using Engine;

namespace FactoryFloor;

/// <summary>What the parts of a vehicle need of their builder.</summary>
public interface IVehicleBuilder
{
    /// <summary>The vehicle level; it sets the costs and the model.</summary>
    int Level { get; }
    int Model { get; }
    IPartData? FindPart(int id);
    bool IsQueued(int partId);
    void AddSchedule(IPartData part);
    void RemoveSchedule(IPartData part);
}

/// <summary>
/// A part of a car or an airplane: built from its table row's materials, started once the part before it is
/// finished and its producers are built, finished when every material is delivered.
/// </summary>
public abstract class VehiclePartData : IPartData
{
    protected abstract IVehicleBuilder Builder { get; }
    protected abstract int PartId { get; }
    /// <summary>The part's table row: its materials, counts, name and place.</summary>
    protected abstract RefPartBase Row { get; }
    /// <summary>Sent when the part becomes finished; the builder saves its queue and checks the vehicle.</summary>
    protected abstract SendType PartCompleteMsg { get; }
    /// <summary>Sent with the part when it starts or finishes.</summary>
    protected abstract SendType TargetChangeMsg { get; }
    /// <summary>Sent after every delivery.</summary>
    protected abstract SendType DeliveryMsg { get; }
    protected abstract string TaskErrorText { get; }
    protected abstract string IconFormat { get; }
    protected abstract BuildData CreateBuildData(EnumCurrencyType type, int baseCount);

    /// <summary>State and slot come straight into the fields: loading saves nothing.</summary>
    protected void Load()
    {
        m_state = (BuildingState)LocalSave.GetInt(GetSaveKey(stateSaveKey), (int)BuildingState.Lock);
        m_scheduleID = LocalSave.GetInt(GetSaveKey(SCHEDULE_ID), -1);
        InitData();
    }

    public override void InitData()
    {
        var types = Row.CurrencyType;
        var counts = Row.CurrencyCount;
        for (int i = 0; i < types.Count; i++)
        {
            var type = types[i];
            var data = CreateBuildData(type, counts[i]);
            NeedFacilityDataList.Add(FacilityMgr.Instance.GetFacilityDataByProduction(type));
            BuildCurrencyTypeList.Add(type);
            BuildDataDic[type] = data;
            data.SetCost(Builder.Level);
        }
    }

    public override float GetProgress() => DeliveredOverCost();

    /// <summary>
    /// One landed delivery. Only a part being built books it: a unit that arrives for a part finished or
    /// reset meanwhile would otherwise count towards a part that has not started.
    /// </summary>
    public override void AddCurrency(EnumCurrencyType type, int count)
    {
        if (!BuildDataDic.TryGetValue(type, out var data))
        {
            Log.Error("BuildDataDic not contains Key " + type);
            return;
        }
        if (State != BuildingState.Building) return;
        data.AddBuildCount(count, CheckComplete);
        Send.SendMsg(DeliveryMsg, Send.Empty);
    }

    public override void CheckComplete()
    {
        if (!IsAllComplete() || State != BuildingState.Building) return;
        State = BuildingState.BuildOver;
        Send.SendMsg(PartCompleteMsg, Send.Empty);
        Send.SendMsg(TargetChangeMsg, this);
        Builder.RemoveSchedule(this);
    }

    public override IPartData? GetPrePartData() => PrePartData ??= Builder.FindPart(PartId - 1);

    public override bool IsPreComplete() => PartId <= 1001 || (GetPrePartData()?.IsAllComplete() ?? false);

    public override bool IsPreBuilding() => PartId <= 1001 || GetPrePartData()?.State == BuildingState.Building;

    public override bool IsAllComplete()
    {
        foreach (var data in BuildDataDic.Values)
            if (!data.IsBuildComplete()) return false;
        return true;
    }

    public override bool IsPreInBuilding() => PartId > 1001 && Builder.IsQueued(PartId - 1);

    /// <summary>The reward boost: every material delivered at once.</summary>
    public override void RewardComplete()
    {
        foreach (var data in BuildDataDic.Values) data.BuildComplete();
        CheckComplete();
        Send.SendMsg(SendType.RewardComplete, GetTaskType(), PartId);
    }

    /// <summary>Starts the part when the part before it is finished and its producers are built.</summary>
    public override bool StartBuild(bool isAddSchedule)
    {
        if (!IsPreComplete() || !IsFacReady() || State == BuildingState.Building || State == BuildingState.BuildOver) return false;
        State = BuildingState.Building;
        Send.SendMsg(TargetChangeMsg, this);
        if (isAddSchedule) Builder.AddSchedule(this);
        return true;
    }

    public override string GetIconName() =>
        string.Format(CultureInfo.InvariantCulture, IconFormat, PartId + (Builder.Model - 1) * 1000);

    /// <summary>A full load of the material that misses the most (the first in row order among equals).</summary>
    public override BuildTaskData GetTask(int capacity)
    {
        if (State != BuildingState.Building)
        {
            Log.Error(TaskErrorText + PartId.ToString(CultureInfo.InvariantCulture));
            return BuildTaskData.Empty;
        }
        BuildData? chosen = null;
        foreach (var data in BuildDataDic.Values)
            if (data.TaskLeftCount > 0 && (chosen == null || data.TaskLeftCount > chosen.TaskLeftCount)) chosen = data;
        if (chosen == null) return BuildTaskData.Empty;
        chosen.AddTaskCount(capacity);
        return new BuildTaskData
        {
            BuildIndex = PartId,
            CurrencyType = chosen.CurrencyType,
            BuildCount = capacity,
            TaskType = GetTaskType(),
            IsUseResearch = false,
        };
    }

    public override int GetPartID() => PartId;

    public override List<EnumCurrencyType> GetPartCurrencyType() => Row.CurrencyType;

    public override List<int> GetPartCurrencyCount() => Row.CurrencyCount;

    public override string GetPartName() => Row.PartName;

    public override int GetPartIndex() => Row.Index;
}
