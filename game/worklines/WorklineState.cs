namespace FactoryFloor;

/// <summary>Where a production line stands; saved by its number.</summary>
public enum WorklineState
{
    /// <summary>Hidden, not offered.</summary>
    Lock = 0,
    /// <summary>Offered for unlocking.</summary>
    WaitUnlock = 1,
    /// <summary>Running.</summary>
    Unlock = 2,
}
