using Engine;

namespace FactoryFloor;

/// <summary>How a machine's output pile is laid out: spacing along each axis and items per row and per depth step.</summary>
public sealed class ProductionProxy : Component
{
    public float x;
    public float y;
    public float z;
    public int xCount = 1;
    /// <summary>1 = no depth.</summary>
    public int ZCount = 1;
    public int maxCount = 1;
}
