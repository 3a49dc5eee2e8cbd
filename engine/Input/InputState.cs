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

    /// <summary>
    /// Moves the pointer button's changes since the last call, oldest first, into the list. A source that only
    /// knows the button's state adds none, and the edges come from that state.
    /// </summary>
    void TakePointerChanges(List<PointerChange> into) { }
}

public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>The pointer button going down (or up) at a position, as the platform saw it between two frames.</summary>
public readonly record struct PointerChange(bool Down, Vector2 Position);

/// <summary>Input that tests (and the headless host) set by hand.</summary>
public sealed class InjectedInput : IInputSource
{
    private readonly HashSet<int> keys = new();
    private readonly List<Touch> touches = new();
    private readonly List<PointerChange> changes = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public float Wheel { get; set; }
    public IReadOnlyList<Touch> Touches => touches;
    public bool IsKeyDown(int key) => keys.Contains(key);
    public void SetKey(int key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }
    public void SetTouches(params Touch[] now) { touches.Clear(); touches.AddRange(now); }

    /// <summary>The button goes down at the pointer's position before the next frame.</summary>
    public void Press() => Change(true);

    /// <summary>The button goes up at the pointer's position before the next frame.</summary>
    public void Release() => Change(false);

    /// <summary>A press and a release between two frames, as a quick click on a slow frame comes.</summary>
    public void Click()
    {
        Press();
        Release();
    }

    private void Change(bool down)
    {
        changes.Add(new PointerChange(down, PointerPosition));
        PointerDown = down;
    }

    public void TakePointerChanges(List<PointerChange> into)
    {
        into.AddRange(changes);
        changes.Clear();
    }
}

/// <summary>
/// The input of the current frame with edges (pressed, released) worked out against the last. Button changes
/// the source saw between frames are played one a frame, so a press and a release that came between two
/// frames give a press in one frame and a release in the next.
/// </summary>
public sealed class InputState
{
    /// <summary>Changes waiting beyond this many are dropped oldest pair first, so a burst cannot lag the pointer.</summary>
    public const int MaxPendingChanges = 8;

    private readonly HashSet<int> keysDown = new();
    private readonly HashSet<int> keysBefore = new();
    private readonly List<Touch> touches = new();
    private readonly List<PointerChange> taken = new();
    private readonly Queue<PointerChange> pending = new();
    private bool lastQueued;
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
        QueueChanges(from);
        Vector2 pos;
        bool down;
        if (pending.TryDequeue(out var change))
        {
            pos = change.Position;
            down = change.Down;
        }
        else
        {
            pos = from.PointerPosition;
            down = from.PointerDown;
        }
        PointerDelta = pos - PointerPosition;
        PointerPosition = pos;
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

    private void QueueChanges(IInputSource from)
    {
        taken.Clear();
        from.TakePointerChanges(taken);
        if (pending.Count == 0) lastQueued = PointerHeld;
        foreach (var c in taken)
        {
            // A repeat of the state already reached is no edge.
            if (c.Down == lastQueued) continue;
            pending.Enqueue(c);
            lastQueued = c.Down;
        }
        // Queued changes alternate, so dropping the oldest two keeps the state the rest lead to.
        while (pending.Count > MaxPendingChanges)
        {
            pending.Dequeue();
            pending.Dequeue();
        }
    }

    public bool IsKeyHeld(int key) => source?.IsKeyDown(key) ?? false;

    public bool IsKeyPressed(int key)
    {
        var held = IsKeyHeld(key);
        if (held) keysDown.Add(key);
        return held && !keysBefore.Contains(key);
    }
}
