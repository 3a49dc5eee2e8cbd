namespace FactoryFloor;

/// <summary>The materials. Stored as int; save keys and log texts use the member name.</summary>
public enum EnumCurrencyType
{
    None = 0,
    Glass = 1,
    Metal = 2,
    Glass3 = 3,
    Glass4 = 4,
    MetalPiece = 5,
    MetalCurved = 6,
    MetalStrip = 7,
    Paint = 8,
}
