namespace FactoryFloor;

/// <summary>The kind of a mission's reward.</summary>
public enum RewardType
{
    Coin = 0,
    AirPart = 1,
    Metal = 2,
    Glass = 3,
    Item = 4,
    Diamond = 5,
}
