namespace FactoryFloor;

/// <summary>The kinds of reward offer; the values are stored and sent.</summary>
public enum AdType
{
    Manager = 0,
    CarWorker = 1,
    Resources = 2,
    CompleteBuild = 3,
    CompleteAirPart = 4,
    CompleteCarPart = 5,
    Schedule = 6,
    Offline = 7,
    AirpartResources = 8,
    Pow = 9,
    RoboticArm = 10,
    FlyCash = 11,
    AirplaneWorkUnlock = 12,
    ShopResources = 13,
}
