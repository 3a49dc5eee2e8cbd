using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Intersect(Rect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Min(Max, o.Max);
        return FromMinMax(min, Vector2.Max(min, max));
    }
}

/// <summary>
/// Placement of a UI node inside its parent's rectangle. The transform's local position stays the truth (the
/// game moves UI nodes by world position); the anchored position is the local position measured from the
/// anchor reference point, and when the parent's rectangle changes the node follows its anchors.
/// </summary>
public class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    // The anchor reference point the local position was last measured from.
    private Vector2 syncedRef;

    public Vector2 AnchorMin { get => anchorMin; set => KeepAnchored(() => anchorMin = value); }
    public Vector2 AnchorMax { get => anchorMax; set => KeepAnchored(() => anchorMax = value); }
    public Vector2 Pivot { get => pivot; set => KeepAnchored(() => pivot = value); }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X - syncedRef.X, lp.Y - syncedRef.Y);
        }
        set
        {
            Sync();
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(syncedRef.X + value.X, syncedRef.Y + value.Y, lp.Z);
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            Changed();
        }
    }

    // The layout pass lays this node and its parent's group out again.
    private void Changed() => SceneObject?.LayoutChanged();

    /// <summary>The lower-left corner relative to the anchors (stretched elements are set by their offsets).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            Changed();
            AnchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            Changed();
            AnchoredPosition = min + sizeDelta * pivot;
        }
    }

    public RectTransform? ParentRect => SceneObject.Parent?.UiRect;

    /// <summary>Width and height in the node's own units.</summary>
    public Vector2 Size => SizeIn(ParentRect?.Size ?? Vector2.Zero);

    /// <summary>The size inside a parent of this size (zero when the parent has no rectangle); a pass down a tree hands it on.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => sizeDelta + (anchorMax - anchorMin) * parentSize;

    /// <summary>The rectangle in the node's local space (the pivot at the origin).</summary>
    public Rect Rect => RectOf(Size);

    internal Rect RectOf(Vector2 size) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Sets the size keeping the anchors (sizeDelta absorbs the anchors' stretch).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        sizeDelta = size - (anchorMax - anchorMin) * parentSize;
        Changed();
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    private Vector2 ComputeRef() => RefIn(ParentRect?.Rect);

    private Vector2 RefIn(Rect? parentRect)
    {
        if (parentRect is not { } pr) return Vector2.Zero;
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return pr.Min + a * pr.Size;
    }

    /// <summary>Follows the anchors when the parent's rectangle has changed since the last look.</summary>
    public void Sync() => SyncIn(ParentRect?.Rect);

    /// <summary>Sync for a parent rectangle already known (null when the parent has none): the layout pass hands it down.</summary>
    internal void SyncIn(Rect? parentRect)
    {
        var r = RefIn(parentRect);
        if (r == syncedRef) return;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X + r.X - syncedRef.X, lp.Y + r.Y - syncedRef.Y, lp.Z);
        syncedRef = r;
        Changed();
    }

    /// <summary>Called by the transform after a re-parent: a kept world placement is re-measured.</summary>
    internal void ParentChanged(bool keptWorld)
    {
        if (keptWorld) syncedRef = ComputeRef();
        Changed();
    }

    private void KeepAnchored(Action change)
    {
        var ap = AnchoredPosition;
        change();
        Changed();
        AnchoredPosition = ap;
    }
}

/// <summary>Something drawn by a canvas: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => SceneObject.UiRect;
}

/// <summary>A sprite or a plain colour, with an optional fill.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public float FillAmount { get => fillAmount; set => fillAmount = MathUtil.Clamp01(value); }
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 starts at the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    private float fillAmount = 1f;

    /// <summary>Resizes the element to its sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (rt == null || Sprite == null) return;
        rt.SetSize(Sprite.Size);
    }
}

/// <summary>A label drawn with the engine's fonts.</summary>
public class Text : Graphic
{
    public Text()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 28;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Reads colour tags such as &lt;color=#FF0000&gt;..&lt;/color&gt;.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Breaks lines that are wider than the element.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool Bold { get; set; }
    /// <summary>Draw with this language's faces instead of the current language's (a language list shows each name in its own script).</summary>
    public string? FontLanguage { get; set; }

    private (string Value, int Size, float W, float H, TextAnchor A, bool Wrap, bool Rich, Color C, float L, FontSet F, int Generation, string? Lang)? layoutKey;
    private TextLayoutResult? layoutCache;

    /// <summary>The laid-out glyphs for a box of this size; kept while nothing that shapes them changes.</summary>
    public TextLayoutResult LayoutWith(FontSet fonts, float width, float height)
    {
        var key = (Value ?? "", FontSize, width, height, Alignment, Wrap, RichText, Color, LineSpacing, fonts, fonts.Generation, FontLanguage);
        if (layoutCache != null && layoutKey == key) return layoutCache;
        layoutCache = fonts.LayoutInto(layoutCache ?? new TextLayoutResult(), Value ?? "", FontSize, width, Alignment, Wrap, RichText, Color, LineSpacing, height, FontLanguage);
        layoutKey = key;
        return layoutCache;
    }

    /// <summary>Width and height the text needs on one line per line break, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            return FontSet.Current.Measure(Value ?? "", FontSize, RichText, LineSpacing, FontLanguage);
        }
    }
}

/// <summary>Draws its graphic again, offset and in another colour, behind it.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
}

/// <summary>A shadow in four directions.</summary>
public class Outline : Shadow { }

/// <summary>Multiplies the alpha of everything below it and can make its subtree inert.</summary>
public class CanvasGroup : Component
{
    public float Alpha { get => alpha; set => alpha = MathUtil.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    private float alpha = 1f;
}

/// <summary>Clips its children to its rectangle, for drawing and for the pointer.</summary>
public class RectMask2D : Component { }

/// <summary>Click listeners in the order they were added.</summary>
public sealed class ClickEvent : ICopiedOnInstantiate
{
    private readonly List<Action> listeners = new();
    public int Count => listeners.Count;
    public object CopyForClone()
    {
        var copy = new ClickEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; a failing one is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "Button click failed"); }
        }
    }
}

/// <summary>A tappable element. While pressed its graphic is tinted darker.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public ClickEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Multiplied into the graphic's colour while the pointer holds the button.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>Set by the event system between press and release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) { if (IsInteractable()) IsPressed = true; }
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => IsPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}
