using System.Numerics;

namespace Engine;

/// <summary>
/// A text label in the 3D scene ("txtCount" over a pile): laid out with the game's font set, so every
/// language shows, and drawn in the 3D pass. Its plane is the object's local x-y, read from the side its
/// forward points away from (the camera's side); with <see cref="Billboard"/> it turns to face the camera.
/// </summary>
public sealed class WorldText : Component, ISlotted
{
    /// <summary>Pixel size the text is laid out at; world units per layout pixel follow from the character height.</summary>
    public const float LayoutSize = 64f;

    private string text = "";
    private Color color = Color.White;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private string? fontLanguage;
    private TextLayoutResult? layout;
    /// <summary>The layout no longer shows the text as it is; it is laid out again into the same result.</summary>
    private bool stale = true;
    private int layoutGeneration = -1;
    private string? layoutLanguage;

    int ISlotted.Slot { get; set; } = -1;

    public string Text { get => text; set { if (text != value) { text = value ?? ""; stale = true; } } }
    /// <summary>Height of a line of text in world units.</summary>
    public float CharacterHeight { get; set; } = 0.5f;
    public Color Color { get => color; set { if (color != value) { color = value; stale = true; } } }
    /// <summary>Where the object's origin sits on the text block: MiddleCenter centres it.</summary>
    public TextAnchor Alignment { get => alignment; set { if (alignment != value) { alignment = value; stale = true; } } }
    /// <summary>Turns the label to face the camera every frame (keeps its own roll out of it).</summary>
    public bool Billboard { get; set; }
    /// <summary>Font language for this label only; null follows the game's language.</summary>
    public string? FontLanguage { get => fontLanguage; set { if (fontLanguage != value) { fontLanguage = value; stale = true; } } }
    /// <summary>Drawn twice, a hair apart, like the UI's bold text.</summary>
    public bool Bold { get; set; }

    /// <summary>World units per layout pixel.</summary>
    public float UnitsPerPixel => CharacterHeight / LayoutSize;

    /// <summary>
    /// The laid-out glyphs in layout pixels (y down) and the block's size; made again only when the text, its
    /// look or the font set changes, so a steady label costs nothing per frame.
    /// </summary>
    public TextLayoutResult Layout(FontSet fonts)
    {
        var lang = fontLanguage ?? fonts.Language;
        if (layout != null && !stale && layoutGeneration == fonts.Generation && layoutLanguage == lang) return layout;
        var size = fonts.Measure(text, LayoutSize, rich: true, 1f, fontLanguage);
        layout = fonts.LayoutInto(layout ?? new TextLayoutResult(), text, LayoutSize, size.X, alignment, false, true, color, 1f, size.Y, fontLanguage);
        stale = false;
        layoutGeneration = fonts.Generation;
        layoutLanguage = lang;
        return layout;
    }

    /// <summary>The layout pixel that sits at the object's origin.</summary>
    public Vector2 PivotPixel(TextLayoutResult l)
    {
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        return new Vector2(col * l.Width / 2f, row * l.Height / 2f);
    }

    /// <summary>A layout pixel as a point in the label's local space (x right, y up, on the z = 0 plane).</summary>
    public Vector3 LocalPoint(TextLayoutResult l, Vector2 pixel)
    {
        var pivot = PivotPixel(l);
        var k = UnitsPerPixel;
        return new Vector3((pixel.X - pivot.X) * k, -(pixel.Y - pivot.Y) * k, 0f);
    }

    /// <summary>The label's placement as drawn: its own, or turned to the camera when it is a billboard.</summary>
    public Matrix4x4 DrawMatrix(Camera? camera)
    {
        if (!Billboard || camera == null) return Transform.LocalToWorld;
        var s = Transform.LossyScale;
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
    }

    protected override void OnEnable() => RenderLists.For(this).Texts.Add(this);
    protected override void OnDisable() => SceneObject.World?.TryService<RenderLists>()?.Texts.Remove(this);
}
