namespace FactoryFloor;

/// <summary>One vehicle part, chained to the part before it.</summary>
public abstract class IPartData : IBuildData
{
    /// <summary>The part's id; used in its save keys.</summary>
    public int Index;
    /// <summary>The facility that makes each material, in row order; null where no facility makes it.</summary>
    public List<FacilityData?> NeedFacilityDataList = new();
    public IPartData? PrePartData;

    public override string GetSaveKey(string key) => key + "_" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override float GetProgress() => 0f;

    public override WorkerTaskType GetTaskType() => WorkerTaskType.BuildCar;

    public virtual void InitData() { }

    public virtual void CheckComplete() { }

    public virtual IPartData? GetPrePartData() => null;

    public virtual bool IsPreComplete() => false;

    public virtual bool IsPreBuilding() => false;

    public virtual bool IsAllComplete() => true;

    public virtual bool IsPreInBuilding() => false;

    public virtual void RewardComplete() { }

    public virtual bool StartBuild(bool isAddSchedule) => true;

    public virtual string GetIconName() => "";

    public virtual string GetPartName() => "";

    public virtual BuildTaskData GetTask(int capacity) => BuildTaskData.Empty;

    public virtual int GetPartID() => 0;

    public virtual List<EnumCurrencyType> GetPartCurrencyType() => new();

    public virtual List<int> GetPartCurrencyCount() => new();

    public virtual int GetPartIndex() => 0;

    public virtual bool GetSameTask(int capacity, WorkerTask workerTask) => false;

    /// <summary>Every producer is built. A material nobody makes can never arrive, so its part is not ready.</summary>
    public bool IsFacReady()
    {
        foreach (var facility in NeedFacilityDataList)
            if (facility == null || facility.Level <= 0) return false;
        return true;
    }

    /// <summary>May join its builder's queue: the previous part is complete or being built, the producers are ready, and it is not started.</summary>
    public bool IsCanBuild() =>
        (IsPreComplete() || IsPreBuilding()) && IsFacReady() && State != BuildingState.Building && State != BuildingState.BuildOver;

    /// <summary>Starts the part over for the next vehicle, with the costs of the builder's current level.</summary>
    public void RestData()
    {
        State = BuildingState.Lock;
        foreach (var data in BuildDataDic.Values) data.Reset();
        BuildDataDic.Clear();
        BuildCurrencyTypeList.Clear();
        NeedFacilityDataList.Clear();
        InitData();
    }
}
