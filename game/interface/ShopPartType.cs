namespace FactoryFloor;

/// <summary>The shop group an item belongs to.</summary>
public enum ShopPartType
{
    None = 0,
    TimeWarp = 1,
    Diamond = 2,
    Resources = 3,
    Ticket = 4,
}
