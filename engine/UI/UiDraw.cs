using System.Numerics;

namespace Engine;

public enum UiDrawKind { Quad, Triangle, Glyph, PushClip, PopClip, Hook }

/// <summary>Something a canvas draws itself (a mesh shown inside the UI), called in its place in the canvas order.</summary>
public interface IUiDrawHook
{
    void DrawUi(Camera camera);
}

/// <summary>One drawing step in screen pixels (y down). Quads list their corners lower-left, upper-left, upper-right, lower-right.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Sprite? Sprite;
    public int Codepoint;
    public int Face;
    /// <summary>Glyph: the font size in pixels; P0 is the pen at the top of its line.</summary>
    public float PixelSize;
    /// <summary>Glyph: pixels from the line top to where the face's own ascent starts (baseline matching).</summary>
    public float BaselineShift;
    /// <summary>Glyph: the pen advance in pixels (the default font centres its glyphs in it).</summary>
    public float Advance;
    public bool Bold;
    public Rect Clip;
    public IUiDrawHook? Hook;
    public Camera? Camera;
    public SceneObject? Source;
}

/// <summary>
/// What the canvases draw this frame, in order: world canvases, then screen canvases, each tree in sibling
/// order. Built without any graphics, so tests and benchmarks read it headless.
/// </summary>
public sealed class UiDrawList
{
    public List<UiDrawCommand> Commands { get; } = new();
    private FontSet fonts = null!;
    private readonly Stack<Rect> clips = new();
    // The canvas's camera mapping, and the world matrix and rectangle of the node being drawn: each node's
    // come from its parent's, handed down the walk instead of walked up to the root per graphic.
    private Camera.ScreenMap map;
    private Matrix4x4 world;
    private Rect rect;

    public void Build(UiSystem ui, FontSet fontSet)
    {
        Commands.Clear();
        fonts = fontSet;
        foreach (var canvas in ui.RootCanvases())
        {
            var cam = ui.CameraOf(canvas);
            if (cam == null) continue;
            clips.Clear();
            map = cam.ScreenMapping();
            var t = canvas.Transform;
            var rt = canvas.GetComponent<RectTransform>();
            Visit(canvas.SceneObject, cam, 1f, t.LocalToWorld, rt?.Size ?? Vector2.Zero);
        }
    }

    /// <param name="nodeWorld">The node's LocalToWorld.</param>
    /// <param name="nodeSize">The node's rectangle size (zero without a rect transform).</param>
    private void Visit(SceneObject obj, Camera cam, float alpha, Matrix4x4 nodeWorld, Vector2 nodeSize)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        var rt = obj.GetComponent<RectTransform>();
        var clipped = false;
        if (rt != null)
        {
            world = nodeWorld;
            rect = rt.RectOf(nodeSize);
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled || c.IsDead) continue;
                switch (c)
                {
                    case Image or Text: EmitGraphic((Graphic)c, alpha); break;
                    case IUiDrawHook hook: Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Hook, Hook = hook, Camera = cam, Source = obj }); break;
                }
            }
            if (obj.GetComponent<RectMask2D>() is { Enabled: true })
            {
                var bounds = UiSystem.QuadOf(rect, world, map).Bounds;
                if (clips.Count > 0) bounds = clips.Peek().Intersect(bounds);
                clips.Push(bounds);
                Commands.Add(new UiDrawCommand { Kind = UiDrawKind.PushClip, Clip = bounds, Source = obj });
                clipped = true;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childRt = child.SceneObject.GetComponent<RectTransform>();
            Visit(child.SceneObject, cam, alpha, child.LocalMatrix * nodeWorld, childRt?.SizeIn(nodeSize) ?? Vector2.Zero);
        }
        if (clipped)
        {
            clips.Pop();
            Commands.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip, Clip = clips.Count > 0 ? clips.Peek() : default, Source = obj });
        }
    }

    /// <summary>The graphic's shadows and outlines first (in their colour), then the graphic itself.</summary>
    private void EmitGraphic(Graphic g, float alpha)
    {
        var color = g.Color;
        if (g is Image && g.SceneObject.GetComponent<Button>() is { IsPressed: true } b && g.SceneObject.GetComponent<Image>() == g)
            color = new Color(color.R * b.PressedTint.R, color.G * b.PressedTint.G, color.B * b.PressedTint.B, color.A * b.PressedTint.A);
        color = color.WithAlpha(color.A * alpha);
        if (color.A <= 0f) return;
        var components = g.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shadow s || s.destroyed || !s.Enabled) continue;
            var sc = s.EffectColor.WithAlpha(s.EffectColor.A * color.A);
            var d = s.EffectDistance;
            if (s is Outline)
            {
                Emit(g, new Vector2(d.X, d.Y), sc, true, alpha);
                Emit(g, new Vector2(-d.X, d.Y), sc, true, alpha);
                Emit(g, new Vector2(d.X, -d.Y), sc, true, alpha);
                Emit(g, new Vector2(-d.X, -d.Y), sc, true, alpha);
            }
            else Emit(g, d, sc, true, alpha);
        }
        Emit(g, Vector2.Zero, color, false, alpha);
    }

    private void Emit(Graphic g, Vector2 offset, Color color, bool effect, float alpha)
    {
        if (g is Image img) EmitImage(img, color, offset);
        else EmitText((Text)g, color, offset, effect, alpha);
    }

    private Vector2 Project(float x, float y) => UiSystem.Project(x, y, world, map);

    private void EmitImage(Image img, Color color, Vector2 offset)
    {
        var r = rect;
        r = r with { X = r.X + offset.X, Y = r.Y + offset.Y };
        var f = img.FillAmount;
        if (img.FillMethod != FillMethod.None && f <= 0f) return;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // v from the bottom
        var x0 = r.X; var x1 = r.XMax; var y0 = r.Y; var y1 = r.YMax;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal when f < 1f:
                if (img.FillOrigin == 1) { x0 = x1 - r.Width * f; u0 = 1 - f; }
                else { x1 = x0 + r.Width * f; u1 = f; }
                break;
            case FillMethod.Vertical when f < 1f:
                if (img.FillOrigin == 1) { y0 = y1 - r.Height * f; v0 = 1 - f; }
                else { y1 = y0 + r.Height * f; v1 = f; }
                break;
            case FillMethod.Radial360 when f < 1f:
                EmitRadial(img, r, color);
                return;
        }
        Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad,
            P0 = Project(x0, y0), P1 = Project(x0, y1), P2 = Project(x1, y1), P3 = Project(x1, y0),
            Uv0 = new(u0, 1 - v0), Uv1 = new(u0, 1 - v1), Uv2 = new(u1, 1 - v1), Uv3 = new(u1, 1 - v0),
            Color = color, Sprite = img.Sprite, Source = img.SceneObject,
        });
    }

    private void EmitRadial(Image img, Rect r, Color color)
    {
        var c = r.Center;
        var sweep = img.FillAmount * 360f;
        var dir = img.FillClockwise ? 1f : -1f;
        var start = img.FillOrigin switch { 1 => 90f, 2 => 180f, 3 => 270f, _ => 0f };
        // Between two neighbouring stops the rectangle's edge is straight: stop at the start, each corner swept over, and the end.
        var corner = MathF.Atan2(r.Width, r.Height) * MathUtil.Rad2Deg;
        Span<float> stops = stackalloc float[6];
        stops[0] = 0f;
        stops[1] = sweep;
        var count = 2;
        for (int k = 0; k < 4; k++)
        {
            var ca = k switch { 0 => corner, 1 => 180f - corner, 2 => 180f + corner, _ => 360f - corner };
            var at = ((ca - start) * dir % 360f + 360f) % 360f;
            if (at > 0f && at < sweep) stops[count++] = at;
        }
        stops = stops[..count];
        stops.Sort();
        Vector2 Edge(float deg)
        {
            // Angle 0 points up; the point where that ray leaves the rectangle.
            var a = deg * MathUtil.Deg2Rad;
            var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var tx = MathF.Abs(d.X) > 1e-6f ? (r.Width / 2f) / MathF.Abs(d.X) : float.PositiveInfinity;
            var ty = MathF.Abs(d.Y) > 1e-6f ? (r.Height / 2f) / MathF.Abs(d.Y) : float.PositiveInfinity;
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => new((p.X - r.X) / r.Width, 1 - (p.Y - r.Y) / r.Height);
        var centre = Project(c.X, c.Y);
        for (int i = 1; i < stops.Length; i++)
        {
            var from = Edge(start + dir * stops[i - 1]);
            var to = Edge(start + dir * stops[i]);
            Commands.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Triangle,
                P0 = centre, P1 = Project(from.X, from.Y), P2 = Project(to.X, to.Y),
                Uv0 = Uv(c), Uv1 = Uv(from), Uv2 = Uv(to),
                Color = color, Sprite = img.Sprite, Source = img.SceneObject,
            });
        }
    }

    private void EmitText(Text txt, Color color, Vector2 offset, bool effect, float alpha)
    {
        if (string.IsNullOrEmpty(txt.Value)) return;
        var r = rect;
        var layout = txt.LayoutWith(fonts, r.Width, r.Height);
        var origin = Project(r.X + offset.X, r.YMax + offset.Y);
        var ex = Project(r.X + offset.X + 1, r.YMax + offset.Y) - origin;
        var ey = Project(r.X + offset.X, r.YMax + offset.Y - 1) - origin;
        var pixelsPerUnit = ey.Length();
        var size = layout.FontSize;
        var pad = (layout.LineHeight - size) / 2f;
        var primary = fonts.PrimaryAscentRatio;
        foreach (var g in layout.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            var faceAscent = g.Face >= 0 ? fonts.Faces[g.Face].AscentRatio : primary;
            // Colour tags colour the text itself; an effect pass draws in the effect's colour.
            var glyphColor = effect ? color : g.Color.WithAlpha(g.Color.A * alpha);
            Commands.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Glyph,
                P0 = origin + ex * g.X + ey * g.LineTop,
                Codepoint = g.Codepoint,
                Face = g.Face,
                PixelSize = size * pixelsPerUnit,
                Advance = g.Advance * pixelsPerUnit,
                BaselineShift = (pad + (primary - faceAscent) * size) * pixelsPerUnit,
                Bold = txt.Bold,
                Color = glyphColor,
                Source = txt.SceneObject,
            });
        }
    }
}
