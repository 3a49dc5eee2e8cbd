namespace FactoryFloor;

/// <summary>The state of one build. Stored as int.</summary>
public enum BuildingState
{
    /// <summary>Not started (a vehicle part: not started in the current vehicle).</summary>
    Lock = 0,
    /// <summary>Started; takes deliveries.</summary>
    Building = 1,
    /// <summary>Facility upgrades only: all material delivered, the finishing timer runs.</summary>
    WaitBuildOver = 2,
    BuildOver = 3,
}

/// <summary>Which kind of vehicle a message or a window means.</summary>
public enum AssemblyType
{
    Car = 0,
    Airplane = 1,
}
