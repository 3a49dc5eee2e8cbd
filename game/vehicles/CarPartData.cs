namespace FactoryFloor;

/// <summary>The cost record of one material of a car part.</summary>
public sealed class CarBuildData : BuildData
{
    public CarBuildData(int buildID, string saveKey, SendType sendType, EnumCurrencyType currencyType, int baseCount, int addCount)
        : base(buildID, saveKey, sendType, currencyType, baseCount, addCount) { }

    public override string GetSaveKey() => "Car_" + base.GetSaveKey();

    /// <summary>10 at car level 1 whatever the table says; then twice the whole part of (1 + level/2) x base, in single precision.</summary>
    public override void SetCost(int level)
    {
        if (level == 1) CostCount = 10;
        else
        {
            var x = (1f + 0.5f * level) * BaseCount;
            CostCount = float.IsFinite(x) ? 2 * (int)x : 0;
        }
        SetLeftCount();
    }
}

/// <summary>One part of the car, from its row of the car-part table.</summary>
public sealed class CarPartData : VehiclePartData
{
    public readonly RefCarPart RefData;

    public CarPartData(RefCarPart refData)
    {
        stateSaveKey = "CAR_PART_STATE";
        RefData = refData;
        Index = refData.CarPartId;
        Load();
    }

    protected override IVehicleBuilder Builder => CarMgr.Instance;
    protected override int PartId => RefData.CarPartId;
    protected override RefPartBase Row => RefData;
    protected override SendType PartCompleteMsg => SendType.CarPartComplete;
    protected override SendType TargetChangeMsg => SendType.BuildCarTargetChange;
    protected override SendType DeliveryMsg => SendType.CarDataCountChange;
    protected override string TaskErrorText => "Car Task Error ";
    protected override string IconFormat => "CarPart{0}";

    protected override BuildData CreateBuildData(EnumCurrencyType type, int baseCount) =>
        new CarBuildData(RefData.CarPartId, GetSaveKey("CarPart"), SendType.CarpartDataCountChange, type, baseCount, 0);

    public override string GetSaveKey(string key) => "Car_" + base.GetSaveKey(key);

    public override WorkerTaskType GetTaskType() => WorkerTaskType.BuildCar;

    /// <summary>
    /// Tops up a running job with up to capacity more units of its material. Only a job for this very part:
    /// a worker still hauling for a part that has finished would otherwise reserve here and deliver there.
    /// </summary>
    public override bool GetSameTask(int capacity, WorkerTask workerTask)
    {
        if (State != BuildingState.Building) return false;
        var terms = workerTask.BuildTaskData;
        if (terms.TaskType != WorkerTaskType.BuildCar || terms.BuildIndex != RefData.CarPartId) return false;
        if (!BuildDataDic.TryGetValue(terms.CurrencyType, out var data) || data.TaskLeftCount < 1) return false;
        var n = Math.Min(data.TaskLeftCount, capacity);
        data.AddTaskCount(n);
        workerTask.BuildTaskData.BuildCount += n;
        return true;
    }
}
