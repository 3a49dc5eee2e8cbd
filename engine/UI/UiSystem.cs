using System.Numerics;

namespace Engine;

/// <summary>The pointer as a UI handler sees it. Positions are window pixels, y down.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public float Wheel { get; internal set; }
    /// <summary>The top-most raycast target under the pointer when it was pressed.</summary>
    public SceneObject? PressedObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A convex quadrilateral on the screen: corners lower-left, upper-left, upper-right, lower-right.</summary>
public readonly record struct ScreenQuad(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
{
    public bool Contains(Vector2 p)
    {
        var s1 = Cross(B - A, p - A);
        var s2 = Cross(C - B, p - B);
        var s3 = Cross(D - C, p - C);
        var s4 = Cross(A - D, p - D);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }

    public Rect Bounds => Rect.FromMinMax(Vector2.Min(Vector2.Min(A, B), Vector2.Min(C, D)), Vector2.Max(Vector2.Max(A, B), Vector2.Max(C, D)));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>
/// The world's UI: its canvases, the layout pass, hit-testing and the pointer. It runs before the Update
/// pass (so clicks land first) and lays the UI out again late in the frame, before drawing.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    public const int FrameOrder = -100;
    /// <summary>Pixels a press may move before it becomes a drag (for buttons and world taps alike).</summary>
    public const float DefaultDragThreshold = 10f;

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<PickEntry> picks = new();
    private int pickFrame = -1;
    private long nextRegistration;

    // Pointer state between frames.
    private bool pressed;
    private bool dragging;
    private Vector2 pressPosition;
    private SceneObject? pressedObject;
    private IPointerClickHandler? clickTarget;
    private IPointerUpHandler? upTarget;
    private IDragHandler? dragTarget;
    private Collider? pressedCollider;
    private readonly PointerEvent pointer = new();

    internal readonly record struct PickEntry(Graphic Graphic, ScreenQuad Quad, Rect? Clip);

    private UiSystem(World world) { this.world = world; }

    public static UiSystem Get(World world)
    {
        var ui = world.TryService<UiSystem>();
        if (ui != null) return ui;
        ui = new UiSystem(world);
        world.SetService(ui);
        world.AddSystem(ui);
        world.AddSystem(new LatePass(ui));
        return ui;
    }

    public static UiSystem Current => Get(World.Current);

    public int Order => FrameOrder;
    public Camera? UiCamera { get; set; }
    public float DragThreshold { get; set; } = DefaultDragThreshold;
    public bool IsDragging => dragging;

    /// <summary>Root canvases in drawing order: world-space first, then screen canvases, each by sorting order.</summary>
    public List<Canvas> RootCanvases()
    {
        // Asked several times a frame: the list is reused, so callers must not keep it.
        var list = rootCanvases;
        list.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        // The order is total (registration breaks ties) and the canvases come in registration order, so the
        // list is nearly sorted already: an insertion sort settles it in one pass.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && canvasOrder(list[j], c) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
        return list;
    }

    private readonly List<Canvas> rootCanvases = new();

    private static readonly Comparison<Canvas> canvasOrder = (a, b) =>
        {
            var ka = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            var kb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            if (ka != kb) return ka.CompareTo(kb);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return a.registration.CompareTo(b.registration);
        };

    internal void Add(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = nextRegistration++;
        canvases.Add(c);
        pickFrame = -1;
    }

    internal void Remove(Canvas c)
    {
        canvases.Remove(c);
        pickFrame = -1;
    }

    /// <summary>The camera a canvas is seen through; null for a world canvas when there is no main camera.</summary>
    public Camera? CameraOf(Canvas canvas)
    {
        if (canvas.RenderMode == CanvasRenderMode.WorldSpace) return Camera.Main;
        var cam = canvas.WorldCamera.IsAlive() ? canvas.WorldCamera : UiCamera;
        if (!cam.IsAlive())
        {
            UiCamera = UiRoot.CreateCamera();
            cam = UiCamera;
        }
        return cam;
    }

    /// <summary>Places the screen canvases, follows anchors and arranges layout groups.</summary>
    public void Layout()
    {
        canvases.RemoveAll(static c => !c.IsAlive());
        foreach (var canvas in RootCanvases())
        {
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera) PlaceScreenCanvas(canvas);
            LayoutTree(canvas.SceneObject, canvas.SceneObject.UiRect?.ParentRect?.Rect, FullWalks);
        }
        pickFrame = -1;
    }

    /// <summary>Every pass lays every node out, changed or not (what the skipping pass is measured against).</summary>
    internal bool FullWalks { get; set; }

    private void PlaceScreenCanvas(Canvas canvas)
    {
        var cam = CameraOf(canvas)!;
        var rt = canvas.GetComponent<RectTransform>() ?? canvas.AddComponent<RectTransform>();
        var w = (float)Camera.ScreenWidth;
        var h = (float)Camera.ScreenHeight;
        var s = canvas.GetComponent<CanvasScaler>()?.ScaleFor(w, h) ?? 1f;
        var size = new Vector2(w / s, h / s);
        if (rt.AnchorMin != rt.AnchorMax) { rt.AnchorMin = new(0.5f, 0.5f); rt.AnchorMax = new(0.5f, 0.5f); }
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new(0.5f, 0.5f);
        var unit = 2f * cam.OrthographicSize / h * s;
        var pos = cam.Transform.Position + cam.Transform.Forward * canvas.PlaneDistance;
        var t = canvas.Transform;
        if (t.Position != pos) t.Position = pos;
        if (t.Rotation != cam.Transform.Rotation) t.Rotation = cam.Transform.Rotation;
        var scale = new Vector3(unit, unit, unit);
        if (t.LossyScale != scale) t.LocalScale = t.Parent == null ? scale : scale / t.Parent.LossyScale;
    }

    /// <summary>
    /// Follows the anchors and arranges the groups of a tree, parents first. A node laid out before in the
    /// same parent rectangle and unchanged since (see SceneObject.LayoutChanged) is not laid out again, and
    /// a tree with nothing changed in it is skipped whole: laying it out again would change nothing.
    /// </summary>
    /// <param name="parentRect">The parent's rectangle, null when the parent has no rect transform.</param>
    private static void LayoutTree(SceneObject obj, Rect? parentRect, bool full)
    {
        if (!obj.ActiveSelf) return;
        var moved = obj.layoutParentRect != parentRect;
        if (!full && !moved && !obj.layoutDirty && !obj.layoutBelowDirty) return;
        var self = full || moved || obj.layoutDirty;
        // Cleared first: what laying this node out changes marks it again, for the next pass.
        obj.layoutDirty = false;
        obj.layoutBelowDirty = false;
        obj.layoutParentRect = parentRect;
        var rt = obj.UiRect;
        if (self)
        {
            rt?.SyncIn(parentRect);
            var group = obj.UiLayoutGroup;
            if (group != null && group.Enabled) group.Arrange();
        }
        var children = obj.Transform.ChildList;
        if (children.Count == 0) return;
        // Read after the group has fitted itself: the children follow the final rectangle.
        Rect? rect = rt?.RectOf(rt.SizeIn(parentRect?.Size ?? Vector2.Zero));
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i].SceneObject, rect, full);
    }

    /// <summary>Screen quad of an element of a canvas seen through a camera.</summary>
    public static ScreenQuad QuadOf(RectTransform rt, Camera cam) => QuadOf(rt.Rect, rt.Transform.LocalToWorld, cam.ScreenMapping());

    /// <summary>Screen quad of a local rectangle under a world matrix (what a pass down the tree already holds).</summary>
    internal static ScreenQuad QuadOf(Rect r, in Matrix4x4 world, in Camera.ScreenMap map) =>
        new(Project(r.X, r.Y, world, map), Project(r.X, r.YMax, world, map), Project(r.XMax, r.YMax, world, map), Project(r.XMax, r.Y, world, map));

    /// <summary>A point of a node's local plane in screen pixels.</summary>
    internal static Vector2 Project(float x, float y, in Matrix4x4 world, in Camera.ScreenMap map)
    {
        var s = map.Map(Vector3.Transform(new Vector3(x, y, 0), world));
        return new Vector2(s.X, s.Y);
    }

    private List<PickEntry> Picks()
    {
        var frame = world.Timing.FrameCount;
        if (pickFrame == frame) return picks;
        picks.Clear();
        foreach (var canvas in RootCanvases())
        {
            var cam = CameraOf(canvas);
            if (cam == null) continue;
            var map = cam.ScreenMapping();
            CollectPicks(canvas.SceneObject, map, null, canvas.Transform.LocalToWorld, canvas.GetComponent<RectTransform>()?.Size ?? Vector2.Zero);
        }
        pickFrame = frame;
        return picks;
    }

    /// <param name="world">The node's LocalToWorld.</param>
    /// <param name="size">The node's rectangle size (zero without a rect transform).</param>
    private void CollectPicks(SceneObject obj, in Camera.ScreenMap map, Rect? clip, Matrix4x4 world, Vector2 size)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) return;
        var rt = obj.UiRect;
        if (rt != null)
        {
            ScreenQuad? quad = null;
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not Graphic g || !g.Enabled || !g.RaycastTarget || c.IsDead) continue;
                quad ??= QuadOf(rt.RectOf(size), world, map);
                picks.Add(new PickEntry(g, quad.Value, clip));
            }
            if (obj.GetComponent<RectMask2D>() is { Enabled: true })
            {
                var bounds = (quad ?? QuadOf(rt.RectOf(size), world, map)).Bounds;
                clip = clip?.Intersect(bounds) ?? bounds;
            }
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childSize = child.SceneObject.UiRect?.SizeIn(size) ?? Vector2.Zero;
            CollectPicks(child.SceneObject, map, clip, child.LocalMatrix * world, childSize);
        }
    }

    /// <summary>The top-most raycast target under a screen point, or null.</summary>
    public SceneObject? RaycastUi(Vector2 screen)
    {
        var list = Picks();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Clip is Rect clip && !clip.Contains(screen)) continue;
            if (e.Quad.Contains(screen)) return e.Graphic.SceneObject;
        }
        return null;
    }

    /// <summary>Every raycast target under a screen point, top-most first.</summary>
    public List<SceneObject> RaycastAllUi(Vector2 screen)
    {
        var result = new List<SceneObject>();
        var list = Picks();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e.Clip is Rect clip && !clip.Contains(screen)) continue;
            if (e.Quad.Contains(screen) && !result.Contains(e.Graphic.SceneObject)) result.Add(e.Graphic.SceneObject);
        }
        return result;
    }

    /// <summary>True when the mouse pointer or any touch is over a UI element.</summary>
    public bool IsPointerOverUi()
    {
        var input = world.Service<InputState>();
        if (RaycastUi(input.PointerPosition) != null) return true;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (RaycastUi(touches[i].Position) != null) return true;
        return false;
    }

    /// <summary>True when the touch at this index is over a UI element (false when there is no such touch).</summary>
    public bool IsTouchOverUi(int index)
    {
        var touches = world.Service<InputState>().Touches;
        return index >= 0 && index < touches.Count && RaycastUi(touches[index].Position) != null;
    }

    public void Advance(FrameTiming timing)
    {
        Layout();
        Dispatch(world.Service<InputState>());
    }

    private void Dispatch(InputState input)
    {
        var pos = input.PointerPosition;
        pointer.Position = pos;
        pointer.Delta = input.PointerDelta;
        pointer.Wheel = input.Wheel;

        if (input.PointerPressed)
        {
            pressed = true;
            dragging = false;
            pressPosition = pos;
            pointer.PressPosition = pos;
            pressedObject = RaycastUi(pos);
            pointer.PressedObject = pressedObject;
            clickTarget = FindUp<IPointerClickHandler>(pressedObject);
            upTarget = FindUp<IPointerUpHandler>(pressedObject);
            dragTarget = FindUp<IDragHandler>(pressedObject);
            pressedCollider = null;
            if (pressedObject == null && Picking.ScreenRaycast(pos, out var hit)) pressedCollider = hit.Collider;
            var down = FindUp<IPointerDownHandler>(pressedObject);
            if (down != null) Call(() => down.OnPointerDown(pointer), "OnPointerDown");
        }

        if (pressed && input.PointerHeld)
        {
            if (!dragging && Vector2.Distance(pos, pressPosition) > DragThreshold)
            {
                dragging = true;
                var d = dragTarget;
                if (d != null) Call(() => d.OnBeginDrag(pointer), "OnBeginDrag");
            }
            else if (dragging && dragTarget is { } d && input.PointerDelta != Vector2.Zero)
            {
                Call(() => d.OnDrag(pointer), "OnDrag");
            }
        }

        if (pressed && input.PointerReleased)
        {
            pressed = false;
            var up = upTarget;
            if (up != null) Call(() => up.OnPointerUp(pointer), "OnPointerUp");
            if (dragging)
            {
                var d = dragTarget;
                if (d != null) Call(() => d.OnEndDrag(pointer), "OnEndDrag");
            }
            else
            {
                var now = RaycastUi(pos);
                var click = clickTarget;
                if (click != null && ReferenceEquals(FindUp<IPointerClickHandler>(now), click))
                    Call(() => click.OnPointerClick(pointer), "OnPointerClick");
                if (now == null && pressedCollider.IsAlive() && !IsPointerOverUi()
                    && Picking.ScreenRaycast(pos, out var hit) && hit.Collider == pressedCollider)
                    TapWorld(hit.Collider);
            }
            dragging = false;
            pressedObject = null;
            clickTarget = null;
            upTarget = null;
            dragTarget = null;
            pressedCollider = null;
        }

        if (input.Wheel != 0)
        {
            var scroll = FindUp<IScrollHandler>(RaycastUi(pos));
            if (scroll != null) Call(() => scroll.OnScroll(pointer), "OnScroll");
        }
    }

    private static void TapWorld(Collider collider)
    {
        foreach (var c in collider.SceneObject.Components.ToArray())
        {
            if (c is IWorldTapHandler h && c.IsActiveAndEnabled)
            {
                try { h.OnWorldTap(); }
                catch (Exception ex) { Log.Exception(ex, "World tap on '" + collider.Name + "' failed"); }
            }
        }
    }

    private static T? FindUp<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is T found && c.IsActiveAndEnabled) return found;
        }
        return null;
    }

    private static void Call(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "UI " + what + " failed"); }
    }

    /// <summary>Lays the UI out again after the animation phase, so what the frame changed is drawn in place.</summary>
    private sealed class LatePass(UiSystem ui) : IFrameSystem
    {
        public int Order => 900;
        public void Advance(FrameTiming timing) => ui.Layout();
    }
}

/// <summary>Shortcuts to the current world's UI.</summary>
public static class Ui
{
    /// <summary>True when the mouse pointer or any touch is over a UI element.</summary>
    public static bool IsPointerOverUi() => UiSystem.Current.IsPointerOverUi();
    public static bool IsTouchOverUi(int index) => UiSystem.Current.IsTouchOverUi(index);
}
