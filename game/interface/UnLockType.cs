namespace FactoryFloor;

/// <summary>What unlocks a shop item.</summary>
public enum UnLockType
{
    None = 0,
    Gold = 1,
    Task = 2,
    Diamond = 3,
    Ad = 4,
}
