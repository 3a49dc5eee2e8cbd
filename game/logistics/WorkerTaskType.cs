namespace FactoryFloor;

/// <summary>The kind of build a hauling job serves.</summary>
public enum WorkerTaskType
{
    None = 0,
    BuildFacility = 1,
    BuildCar = 2,
    BuildAirPlane = 3,
}

/// <summary>The terms of one hauling job, handed out by a build. A value: every holder has its own copy.</summary>
public struct BuildTaskData
{
    /// <summary>The facility's BuildIndex, the car part id or the airplane part id.</summary>
    public int BuildIndex;
    public EnumCurrencyType CurrencyType;
    /// <summary>Units reserved on the build for this job; the job is done when that many have landed.</summary>
    public int BuildCount;
    public WorkerTaskType TaskType;
    /// <summary>Deliver to the research building instead of the facility itself.</summary>
    public bool IsUseResearch;

    /// <summary>The terms a build gives when it has no job to hand out.</summary>
    public static BuildTaskData Empty => default;
}
