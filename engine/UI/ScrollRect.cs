using System.Numerics;

namespace Engine;

/// <summary>
/// A scroll view: its content moves inside its viewport when dragged or scrolled, keeps gliding after a
/// release (inertia) and stays within bounds. The content is a direct child of the viewport.
/// </summary>
public class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get; set; }

    private bool dragging;
    private Vector2 lastDragDelta;

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>How far the content reaches beyond the viewport, per axis (0 when it fits).</summary>
    private Vector2 Range()
    {
        var view = ViewRect;
        if (Content == null || view == null) return Vector2.Zero;
        var c = Content.Size;
        var v = view.Size;
        return new Vector2(MathF.Max(c.X - v.X, 0), MathF.Max(c.Y - v.Y, 0));
    }

    /// <summary>Content's top edge above the viewport's top edge, and its left edge left of the viewport's.</summary>
    private Vector2 Offset()
    {
        var view = ViewRect;
        if (Content == null || view == null) return Vector2.Zero;
        var vr = view.Rect;
        var cr = Content.Rect;
        var lp = Content.Transform.LocalPosition;
        var top = lp.Y + cr.YMax;
        var left = lp.X + cr.X;
        return new Vector2(vr.X - left, top - vr.YMax);
    }

    private void SetOffset(Vector2 offset)
    {
        if (Content == null) return;
        var now = Offset();
        var lp = Content.Transform.LocalPosition;
        Content.Transform.LocalPosition = new Vector3(lp.X - (offset.X - now.X), lp.Y + (offset.Y - now.Y), lp.Z);
    }

    /// <summary>1 at the top, 0 at the bottom; 1 when the content is not taller than the viewport.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = Range().Y;
            if (range <= 0) return 1f;
            return 1f - Offset().Y / range;
        }
        set
        {
            var range = Range().Y;
            var off = Offset();
            SetOffset(new Vector2(off.X, range <= 0 ? 0 : (1f - MathUtil.Clamp01(value)) * range));
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var range = Range().X;
            if (range <= 0) return 0f;
            return Offset().X / range;
        }
        set
        {
            var range = Range().X;
            var off = Offset();
            SetOffset(new Vector2(range <= 0 ? 0 : MathUtil.Clamp01(value) * range, off.Y));
        }
    }

    /// <summary>Moves the content by a pointer movement in screen pixels (y down), within bounds.</summary>
    private Vector2 MoveBy(Vector2 screenDelta)
    {
        var perUnit = PixelsPerUnit();
        var d = screenDelta / perUnit;
        var off = Offset();
        var range = Range();
        var next = off;
        if (Vertical) next.Y = Math.Clamp(off.Y - d.Y, 0, range.Y);
        if (Horizontal) next.X = Math.Clamp(off.X - d.X, 0, range.X);
        SetOffset(next);
        return next - off;
    }

    private float PixelsPerUnit()
    {
        var view = ViewRect;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (view == null || canvas == null) return 1f;
        var cam = UiSystem.Current.CameraOf(canvas);
        if (cam == null) return 1f;
        var q = UiSystem.QuadOf(view, cam);
        var size = view.Size;
        var h = Vector2.Distance(q.A, q.B);
        return size.Y > 0 && h > 0 ? h / size.Y : 1f;
    }

    void IDragHandler.OnBeginDrag(PointerEvent e)
    {
        dragging = true;
        Velocity = Vector2.Zero;
        // The movement past the threshold belongs to the drag too.
        MoveBy(e.Position - e.PressPosition);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var moved = MoveBy(e.Delta);
        var dt = Time.UnscaledDeltaTime;
        lastDragDelta = moved;
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, moved / dt, 0.5f);
    }

    void IDragHandler.OnEndDrag(PointerEvent e)
    {
        dragging = false;
        if (!Inertia || lastDragDelta == Vector2.Zero) Velocity = Vector2.Zero;
        lastDragDelta = Vector2.Zero;
    }

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        Velocity = Vector2.Zero;
        var off = Offset();
        var range = Range();
        if (Vertical) off.Y = Math.Clamp(off.Y - e.Wheel * ScrollSensitivity, 0, range.Y);
        else if (Horizontal) off.X = Math.Clamp(off.X - e.Wheel * ScrollSensitivity, 0, range.X);
        SetOffset(off);
    }

    protected override void LateUpdate()
    {
        if (dragging || Velocity == Vector2.Zero) return;
        var dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var off = Offset();
        var range = Range();
        var next = off + new Vector2(Velocity.X, Velocity.Y) * dt;
        var v = Velocity * MathF.Pow(DecelerationRate, dt);
        if (next.Y < 0 || next.Y > range.Y) { next.Y = Math.Clamp(next.Y, 0, range.Y); v.Y = 0; }
        if (next.X < 0 || next.X > range.X) { next.X = Math.Clamp(next.X, 0, range.X); v.X = 0; }
        if (!Vertical) { next.Y = off.Y; v.Y = 0; }
        if (!Horizontal) { next.X = off.X; v.X = 0; }
        SetOffset(next);
        Velocity = v.Length() < 1f ? Vector2.Zero : v;
    }
}
