namespace FactoryFloor;

/// <summary>
/// Stand-in for the camera until the camera work lands: only the two flags the vehicle reveal waits on.
/// Nothing moves the camera yet, so it is always idle and back.
/// </summary>
public sealed class CameraMgr : Singleton<CameraMgr>
{
    /// <summary>True while the camera runs a scripted move.</summary>
    public bool isTeach;

    /// <summary>False while the camera follows a vehicle to its parking slot.</summary>
    public bool isBack = true;
}
