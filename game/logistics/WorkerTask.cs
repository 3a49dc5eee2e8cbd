namespace FactoryFloor;

/// <summary>One hauling job as the worker holds it. Builds read and top up its terms.</summary>
public sealed class WorkerTask
{
    public BuildTaskData BuildTaskData;
}
