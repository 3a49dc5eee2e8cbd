/*
 * Classifies missions; member names form saved counter keys, so renaming one loses its count.
 */
namespace FactoryFloor;

/// <summary>What a mission counts.</summary>
public enum MissionType
{
    None = 0,
    MachineBuild = 1,
    AdCount = 2,
    CarComplete = 3,
    ProductCar = 4,
    PowComplete = 5,
    AirpartComplete = 6,
    AddScheduleCount = 7,
}
