using Engine;

namespace FactoryFloor;

/// <summary>Marks a build-site placeholder in the scene with the facility it stands for.</summary>
public sealed class FacilityProxy : Component
{
    public FacilityType facilityType;
}
