namespace FactoryFloor;

/// <summary>Where a delivery truck is in its round.</summary>
public enum TruckState
{
    None = 0,
    Enter = 1,
    Out = 2,
    MoveUnload = 3,
    Unload = 4,
    Wait = 5,
}
