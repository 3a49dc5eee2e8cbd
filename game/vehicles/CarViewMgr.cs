using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// Stand-in for the car site's views until they land: only what the camera reads. Nothing drives a car
/// to the park yet, so there is never a car to follow.
/// </summary>
public sealed class CarViewMgr : Singleton<CarViewMgr>
{
    /// <summary>Where cars are built; the camera keeps its home offset to this point while it follows.</summary>
    public static readonly Vector3 CarSpawnPos = new(-8.28f, 0f, 1.18f);

    /// <summary>The finished car on its way to its parking slot; null otherwise.</summary>
    public SceneObject? MoveCarGO;
}
