using System.Numerics;

namespace Engine;

/// <summary>One frame's raw input as a platform reports it. Positions are in window pixels, y down.</summary>
public interface IInputSource
{
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    float Wheel { get; }
    IReadOnlyList<Touch> Touches { get; }
    bool IsKeyDown(int key);
}

public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>Input that tests (and the headless host) set by hand.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly HashSet<int> keys = new();
    private readonly List<Touch> touches = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public float Wheel { get; set; }
    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyDown(int key) => keys.Contains(key);
    public void SetKey(int key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }
    public void SetTouches(params Touch[] now) { touches.Clear(); touches.AddRange(now); }
}

/// <summary>The input of the current frame with edges (pressed, released) worked out against the last.</summary>
public sealed class InputState
{
    private readonly HashSet<int> keysDown = new();
    private readonly HashSet<int> keysBefore = new();
    private readonly List<Touch> touches = new();
    private IInputSource? source;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }
    public IReadOnlyList<Touch> Touches => touches;

    public void BeginFrame(IInputSource from)
    {
        source = from;
        var pos = from.PointerPosition;
        PointerDelta = pos - PointerPosition;
        PointerPosition = pos;
        var down = from.PointerDown;
        PointerPressed = down && !PointerHeld;
        PointerReleased = !down && PointerHeld;
        PointerHeld = down;
        Wheel = from.Wheel;
        touches.Clear();
        var now = from.Touches;
        for (int i = 0; i < now.Count; i++) touches.Add(now[i]);
        keysBefore.Clear();
        foreach (var key in keysDown) keysBefore.Add(key);
        keysDown.Clear();
    }

    public bool IsKeyHeld(int key) => source?.IsKeyDown(key) ?? false;

    public bool IsKeyPressed(int key)
    {
        var held = IsKeyHeld(key);
        if (held) keysDown.Add(key);
        return held && !keysBefore.Contains(key);
    }
}
