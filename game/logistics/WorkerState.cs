namespace FactoryFloor;

/// <summary>What a worker is doing; facilities read it to know who is waiting for their product.</summary>
public enum WorkerState
{
    None = 0,
    Idle = 1,
    Walk = 2,
    WaitCreate = 3,
    WaitProduction = 4,
    Building = 5,
    Submit = 6,
}
