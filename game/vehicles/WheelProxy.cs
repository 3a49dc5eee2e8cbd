using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>A wheel of a driven car: spins about its own axes while IsRotate is on.</summary>
public sealed class WheelProxy : Component
{
    /// <summary>Degrees per second about the wheel's local x, y and z.</summary>
    public Vector3 speed = new(1000f, 0f, 0f);
    public bool IsRotate;

    protected override void Update()
    {
        if (!IsRotate) return;
        var step = speed * Time.DeltaTime;
        Transform.LocalRotation *= MathUtil.FromEuler(step);
    }
}
