namespace FactoryFloor;

/// <summary>The ten facilities, saved and sent by value. None means no facility (mission messages use it).</summary>
public enum FacilityType
{
    MetalPoint = 0,
    GlassPoint = 1,
    Researchers = 2,
    ResearchUnits = 3,
    MetalPieceDevice = 4,
    MetalStripDevice = 5,
    MetalCurvedDevice = 6,
    Glass3Device = 7,
    Glass4Device = 8,
    Paint = 9,
    None = 10,
}
