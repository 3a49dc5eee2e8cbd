namespace FactoryFloor;

/// <summary>Whether a parking slot holds a vehicle, or a hauling job is taken.</summary>
public enum ItemState
{
    None = 0,
    Use = 1,
}
