using Engine;

namespace FactoryFloor;

/// <summary>
/// Stand-in for the airplane site's views until they land: only what the camera reads. Nothing flies an
/// airplane to the park yet, so there is never one to follow.
/// </summary>
public sealed class AirPlaneViewMgr : Singleton<AirPlaneViewMgr>
{
    /// <summary>The airplane flying to its parking slot; null otherwise.</summary>
    public SceneObject? MoveViewGO;

    /// <summary>The airplane unlock tip is showing; a parked car then leaves the camera to it.</summary>
    public bool IsTipAirplane;
}
