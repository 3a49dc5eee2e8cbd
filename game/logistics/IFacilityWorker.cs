namespace FactoryFloor;

/// <summary>
/// What a facility needs of a worker that registers at it to wait for product. The facility only keeps
/// references; the worker manager owns the workers.
/// </summary>
public interface IFacilityWorker
{
    WorkerState State { get; }

    /// <summary>Hands the worker one unit of the facility's product.</summary>
    void GetProduction(bool isCheck);

    /// <summary>True when the worker's current job is for that kind of build and that build id.</summary>
    bool IsTaskFor(WorkerTaskType taskType, int buildIndex);
}
