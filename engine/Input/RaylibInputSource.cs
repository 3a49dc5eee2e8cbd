using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>Reads the mouse, wheel, keys and touches from the window.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private readonly List<Touch> touches = new();

    public void Refresh()
    {
        touches.Clear();
        var count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
            touches.Add(new Touch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
    }

    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public float Wheel => Raylib.GetMouseWheelMove();
    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
}
