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

/// <summary>A worker's animation; each member's name is the animator trigger of that state.</summary>
public enum WorkerAnimState
{
    Idle = 0,
    Run = 1,
    IdleCarray = 2,
    RunCarray = 3,
    Hire = 4,
    Talk = 5,
    Work = 6,
    Put = 7,
}
