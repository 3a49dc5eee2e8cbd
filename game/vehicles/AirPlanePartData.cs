namespace FactoryFloor;

/// <summary>The cost record of one material of an airplane part.</summary>
public sealed class AirPlaneBuildData : BuildData
{
    public AirPlaneBuildData(int buildID, string saveKey, SendType sendType, EnumCurrencyType currencyType, int baseCount, int addCount)
        : base(buildID, saveKey, sendType, currencyType, baseCount, addCount) { }

    public override string GetSaveKey() => "AirPlane_" + base.GetSaveKey();

    /// <summary>Twice the whole part of (1 + level/2) x base at every level.</summary>
    public override void SetCost(int level)
    {
        var x = (1f + 0.5f * level) * BaseCount;
        CostCount = float.IsFinite(x) ? 2 * (int)x : 0;
        SetLeftCount();
    }
}

/// <summary>One part of the airplane, from its row of the airplane-part table. Its jobs are never topped up.</summary>
public sealed class AirPlanePartData : VehiclePartData
{
    public readonly RefAirPlanePart RefData;

    public AirPlanePartData(RefAirPlanePart refData)
    {
        stateSaveKey = "AIRPLANE_PART_STATE";
        RefData = refData;
        Index = refData.AirPartId;
        Load();
    }

    protected override IVehicleBuilder Builder => AirPlaneMgr.Instance;
    protected override int PartId => RefData.AirPartId;
    protected override RefPartBase Row => RefData;
    protected override SendType PartCompleteMsg => SendType.AirPartComplete;
    protected override SendType TargetChangeMsg => SendType.BuildAirPlaneTargetChange;
    protected override SendType DeliveryMsg => SendType.AirplaneDataCountChange;
    protected override string TaskErrorText => "AirPlane Task Error ";
    protected override string IconFormat => "AirPart{0}";

    protected override BuildData CreateBuildData(EnumCurrencyType type, int baseCount) =>
        new AirPlaneBuildData(RefData.AirPartId, GetSaveKey("AirPlanePart"), SendType.AirpartDataCountChange, type, baseCount, 0);

    public override string GetSaveKey(string key) => "AirPlane_" + base.GetSaveKey(key);

    public override WorkerTaskType GetTaskType() => WorkerTaskType.BuildAirPlane;
}
