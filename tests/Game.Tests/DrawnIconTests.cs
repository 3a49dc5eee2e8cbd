/*
 * Checks the canvas's direct shape routines against Shape, which is given a plain
 * inside-or-outside test for a point. AssertSame runs both versions on separate canvases of equal
 * size and compares their pixel bytes exactly, with no tolerance. The cases cover clear, painted
 * and erased backgrounds and shapes that cross the canvas edge.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The drawing surface's quick shapes give exactly the pixels of sampling every pixel of the canvas.</summary>
public sealed class DrawnIconTests
{
    private static readonly Color Fill = Color.FromRgb(0x43A047);
    /// <summary>
    /// Half transparent, so the resulting bytes depend on what was painted beforehand.
    /// </summary>
    private static readonly Color Half = Color.FromRgb(0xFFBF4C).WithAlpha(0.5f);

    /// <summary>
    /// The rows cover a full canvas, ends rounded by half the height (radius 56 of 112), fractional
    /// edges, square corners running off the left and bottom (30 + 90 is past 96), and an inset
    /// shape. The radius may not exceed half of either side, because Inside would then clamp with
    /// its minimum above its maximum and throw.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float> Rects => new()
    {
        // canvas width, height; rectangle x, y, w, h, radius
        { 640, 860, 0, 0, 640, 860, 40 },
        { 340, 112, 0, 0, 340, 112, 56 },
        { 96, 96, 10.5f, 7.25f, 60, 41, 12 },
        { 96, 96, -8, 30, 50, 90, 0 },
        { 40, 30, 3, 3, 34, 24, 12 },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rounded_rectangle_on_a_clear_and_on_a_painted_canvas(int width, int height, float x, float y, float w, float h, float radius)
    {
        // Clamps the point to the rectangle shrunk by the radius and accepts it within one radius
        // of that spot. In the third row, (11, 8) clamps to (22.5, 19.25); the squared distance is
        // about 259, above 144, so the corner point is outside.
        bool Inside(float px, float py)
        {
            if (px < x || px > x + w || py < y || py > y + h) return false;
            var cx = Math.Clamp(px, x + radius, x + w - radius);
            var cy = Math.Clamp(py, y + radius, y + h - radius);
            return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius;
        }
        foreach (var color in new[] { Fill, Half })
        {
            AssertSame(width, height, c => c.Rect(color, x, y, w, h, radius), c => c.Shape(color, Inside));
            // Over a half-covered canvas the blend reads what is under it.
            AssertSame(width, height, c => { c.Circle(Half, width / 2f, height / 2f, width / 3f); c.Rect(color, x, y, w, h, radius); },
                c => { c.Shape(Half, (px, py) => Sq(px - width / 2f) + Sq(py - height / 2f) <= Sq(width / 3f)); c.Shape(color, Inside); });
            // Erasing needs something to remove, so the canvas is first filled opaque. In the
            // full-canvas row only the rounded corners survive, which still satisfies the
            // non-blank check in AssertSame.
            AssertSame(width, height, c => { c.Rect(Fill, 0, 0, width, height, 0); c.Rect(color, x, y, w, h, radius, erase: true); },
                c => { c.Shape(Fill, (px, py) => px >= 0 && px <= width && py >= 0 && py <= height); c.Shape(color, Inside, erase: true); });
        }
    }

    [Fact]
    public void Circles_and_polygons_partly_off_the_canvas()
    {
        (float X, float Y)[] star = { (48, -10), (60, 40), (110, 48), (60, 56), (48, 100), (36, 56), (-12, 48), (36, 40) };
        // The circle reaches x = 110.5 and y = -10.5, so it is cut at the right and top edges.
        AssertSame(96, 96, c => c.Circle(Fill, 90, 10, 20.5f), c => c.Shape(Fill, (px, py) => Sq(px - 90) + Sq(py - 10) <= Sq(20.5f)));
        AssertSame(96, 96, c => c.Poly(Half, star), c => c.Shape(Half, (px, py) => MaterialIcons.Canvas.InPolygon(star, px, py)));
    }

    /// <summary>
    /// Each callback gets its own fresh canvas, so neither drawing can influence the other. On a
    /// mismatch the message gives the index of the first differing byte.
    /// </summary>
    private static void AssertSame(int width, int height, Action<MaterialIcons.Canvas> quick, Action<MaterialIcons.Canvas> sampled)
    {
        var a = new MaterialIcons.Canvas(width, height);
        var b = new MaterialIcons.Canvas(width, height);
        quick(a);
        sampled(b);
        Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"pixels differ at byte {a.Pixels.AsSpan().CommonPrefixLength(b.Pixels)}");
        // Two blank canvases would also be equal, so at least one byte must be non-zero.
        Assert.Contains(a.Pixels, v => v != 0);
    }

    private static float Sq(float v) => v * v;
}
