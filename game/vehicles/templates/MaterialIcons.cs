using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The material icons of the atlas "UI" ("Atlas/UI/Metal" and so on, by enum member name) and the film
/// icon of offer buttons, drawn in code at 96 px with soft edges.
/// </summary>
public static class MaterialIcons
{
    public const int Size = 96;
    public const string Film = "Film";

    private static readonly Color Steel = Color.FromRgb(0x9AA7B4);
    private static readonly Color SteelLight = Color.FromRgb(0xC9D3DC);
    private static readonly Color Outline = Color.FromRgb(0x3A4450);
    private static readonly Color GlassC = Color.FromRgb(0x7FD3E8);
    private static readonly Color GlassDeep = Color.FromRgb(0x3FA9D6);
    private static readonly Color White = Color.FromRgb(0xFFFFFF);

    public static void Register(ResourceCatalog resources)
    {
        foreach (EnumCurrencyType type in Enum.GetValues<EnumCurrencyType>())
        {
            if (type == EnumCurrencyType.None) continue;
            var t = type;
            resources.Register("Atlas/" + ResItem.Atlas + "/" + type, () => Draw(t.ToString(), c => Paint(c, t)));
        }
        resources.Register("Atlas/" + ResItem.Atlas + "/" + Film, () => Draw(Film, PaintFilm));
    }

    internal static Sprite Draw(string name, Action<Canvas> paint)
    {
        var c = new Canvas(Size, Size);
        paint(c);
        return new Sprite(name, Size, Size) { Pixels = c.Pixels };
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(EnumCurrencyType, Color), Sprite> boards = new();

    /// <summary>A material's icon on an opaque square of the board colour, for a sign that stands in the world.</summary>
    public static Sprite OnBoard(EnumCurrencyType type, Color board) => boards.GetOrAdd((type, board), k => Draw("Board" + k.Item1, c =>
    {
        c.Rect(k.Item2, 0, 0, Size, Size, 0);
        Paint(c, k.Item1);
    }));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int), Sprite> rounded = new();

    /// <summary>A white rounded rectangle of exactly this pixel size, for cards and buttons tinted by their image colour.</summary>
    public static Sprite Rounded(int width, int height, int radius) => rounded.GetOrAdd((width, height, radius), k =>
    {
        var c = new Canvas(k.Item1, k.Item2);
        c.Rect(White, 0, 0, k.Item1, k.Item2, k.Item3);
        return new Sprite($"Rounded{k.Item1}x{k.Item2}r{k.Item3}", k.Item1, k.Item2) { Pixels = c.Pixels };
    });

    private static void Paint(Canvas c, EnumCurrencyType type)
    {
        switch (type)
        {
            case EnumCurrencyType.Metal:
                // An ingot: a trapezoid with a light top face.
                c.Poly(Outline, (10, 70), (86, 70), (74, 26), (22, 26));
                c.Poly(Steel, (16, 65), (80, 65), (70, 31), (26, 31));
                c.Poly(SteelLight, (26, 31), (70, 31), (66, 42), (30, 42));
                break;
            case EnumCurrencyType.Glass:
                Pane(c, 16, 14, 64, 68, GlassC);
                break;
            case EnumCurrencyType.Glass3:
                Pane(c, 8, 44, 38, 40, GlassC);
                Pane(c, 50, 44, 38, 40, GlassC);
                Pane(c, 29, 8, 38, 40, GlassC);
                break;
            case EnumCurrencyType.Glass4:
                Pane(c, 8, 8, 38, 38, GlassDeep);
                Pane(c, 50, 8, 38, 38, GlassDeep);
                Pane(c, 8, 50, 38, 38, GlassDeep);
                Pane(c, 50, 50, 38, 38, GlassDeep);
                break;
            case EnumCurrencyType.MetalPiece:
                // A hex nut.
                c.Shape(Outline, (x, y) => Hex(x, y, 40));
                c.Shape(Steel, (x, y) => Hex(x, y, 34));
                c.Shape(SteelLight, (x, y) => Hex(x, y, 34) && y < 40);
                c.Circle(Outline, 48, 48, 15);
                c.Circle(Color.Clear, 48, 48, 10, erase: true);
                break;
            case EnumCurrencyType.MetalCurved:
                // A bent bar: a thick half ring.
                c.Shape(Outline, (x, y) => Ring(x, y, 42, 18) && y < 62);
                c.Shape(Steel, (x, y) => Ring(x, y, 37, 23) && y < 58);
                c.Shape(SteelLight, (x, y) => Ring(x, y, 37, 31) && y < 58);
                break;
            case EnumCurrencyType.MetalStrip:
                for (int i = 0; i < 3; i++)
                {
                    c.Rect(Outline, 8, 14 + i * 26, 80, 20, 6);
                    c.Rect(Steel, 12, 18 + i * 26, 72, 12, 4);
                    c.Rect(SteelLight, 12, 18 + i * 26, 72, 4, 2);
                }
                break;
            case EnumCurrencyType.Paint:
                // A paint drop.
                c.Shape(Outline, (x, y) => Drop(x, y, 1f));
                c.Shape(Color.FromRgb(0xE53935), (x, y) => Drop(x, y, 0.82f));
                c.Circle(Color.FromRgb(0xFF8A80), 38, 60, 7);
                break;
        }
    }

    internal static void PaintFilm(Canvas c)
    {
        c.Rect(White, 14, 22, 68, 52, 8);
        c.Rect(Color.Clear, 30, 32, 36, 32, 4, erase: true);
        for (int i = 0; i < 4; i++)
        {
            c.Rect(Color.Clear, 18, 26 + i * 12, 7, 7, 1, erase: true);
            c.Rect(Color.Clear, 71, 26 + i * 12, 7, 7, 1, erase: true);
        }
    }

    private static void Pane(Canvas c, float x, float y, float w, float h, Color color)
    {
        c.Rect(Outline, x, y, w, h, 6);
        c.Rect(color, x + 4, y + 4, w - 8, h - 8, 4);
        // The shine: a white diagonal band.
        c.Shape(White.WithAlpha(0.8f), (px, py) => px > x + 4 && px < x + w - 4 && py > y + 4 && py < y + h - 4 && MathF.Abs(px - x - (py - y) * 0.6f - w * 0.25f) < w * 0.08f);
    }

    private static bool Hex(float x, float y, float r)
    {
        var dx = MathF.Abs(x - 48);
        var dy = MathF.Abs(y - 48);
        return dy <= r * 0.866f && dx * 0.866f + dy * 0.5f <= r * 0.866f;
    }

    private static bool Ring(float x, float y, float outer, float inner)
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(48, 62));
        return d <= outer && d >= inner;
    }

    private static bool Drop(float x, float y, float s)
    {
        var cx = 48f;
        var cy = 58f;
        var r = 26f * s;
        if (Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) <= r) return true;
        // The tip: a triangle up to (48, 10).
        var top = cy - 48f * s;
        if (y < top || y > cy) return false;
        var half = r * (y - top) / (cy - top);
        return MathF.Abs(x - cx) <= half;
    }

    /// <summary>An RGBA drawing surface, y down; shapes are sampled four times per pixel for soft edges.</summary>
    internal sealed class Canvas(int width, int height)
    {
        public readonly byte[] Pixels = new byte[width * height * 4];

        public void Shape(Color color, Func<float, float, bool> inside, bool erase = false) =>
            Shape(color, inside, erase, 0, 0, width, height, null);

        /// <summary>
        /// Samples only the pixels of the box (in canvas units; the shape is never inside beyond it). In each row the
        /// pixels from covered's first to its last lie wholly inside and are blended without sampling: drawing the
        /// large cards pixel by pixel took a third of the boot.
        /// </summary>
        private void Shape(Color color, Func<float, float, bool> inside, bool erase, float minX, float minY, float maxX, float maxY,
            Func<int, (int First, int Last)>? covered)
        {
            // A pixel's samples lie between px + 0.25 and px + 0.75: one pixel of margin keeps every pixel that may be hit.
            int x0 = Math.Max(0, (int)MathF.Floor(minX) - 1), x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX) + 1);
            int y0 = Math.Max(0, (int)MathF.Floor(minY) - 1), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY) + 1);
            for (int py = y0; py <= y1; py++)
            {
                var (first, last) = covered?.Invoke(py) ?? (int.MaxValue, int.MinValue);
                for (int px = x0; px <= x1; px++)
                {
                    if (px >= first && px <= last)
                    {
                        Fill(px, Math.Min(last, x1), py, color, erase);
                        px = Math.Min(last, x1);
                        continue;
                    }
                    var hits = 0;
                    for (int s = 0; s < 4; s++)
                        if (inside(px + 0.25f + 0.5f * (s & 1), py + 0.25f + 0.5f * (s >> 1))) hits++;
                    if (hits == 0) continue;
                    Blend(px, py, color, hits / 4f, erase);
                }
            }
        }

        /// <summary>Blends whole coverage over a run of one row; an opaque colour gives the same pixel whatever is under it.</summary>
        private void Fill(int from, int to, int py, Color color, bool erase)
        {
            if (erase || color.A < 1f)
            {
                for (int px = from; px <= to; px++) Blend(px, py, color, 1f, erase);
                return;
            }
            Blend(from, py, color, 1f, false);
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan((py * width + from) * 4, (to - from + 1) * 4));
            row[1..].Fill(row[0]);
        }

        /// <summary>The pixels whose two samples across lie within lo..hi: the least and the greatest.</summary>
        private static (int First, int Last) Span(float lo, float hi)
        {
            var first = (int)MathF.Floor(lo) - 2;
            while (first + 0.25f < lo) first++;
            var last = (int)MathF.Ceiling(hi) + 2;
            while (last + 0.75f > hi) last--;
            return (first, last);
        }

        public void Rect(Color color, float x, float y, float w, float h, float radius, bool erase = false) =>
            Shape(color, (px, py) =>
            {
                if (px < x || px > x + w || py < y || py > y + h) return false;
                var cx = Math.Clamp(px, x + radius, x + w - radius);
                var cy = Math.Clamp(py, y + radius, y + h - radius);
                return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius;
            }, erase, x, y, x + w, y + h, py =>
            {
                // Inside the rectangle less its corner squares, every sample is inside.
                if (py + 0.25f < y || py + 0.75f > y + h) return (int.MaxValue, int.MinValue);
                return py + 0.25f >= y + radius && py + 0.75f <= y + h - radius ? Span(x, x + w) : Span(x + radius, x + w - radius);
            });

        public void Circle(Color color, float cx, float cy, float r, bool erase = false) =>
            Shape(color, (px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r, erase, cx - r, cy - r, cx + r, cy + r, null);

        public void Poly(Color color, params (float X, float Y)[] points) => Shape(color, (px, py) => InPolygon(points, px, py), false,
            points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y), null);

        /// <summary>Even-odd rule: whether the point lies inside the closed polygon.</summary>
        internal static bool InPolygon((float X, float Y)[] points, float px, float py)
        {
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside;
        }

        private void Blend(int x, int y, Color color, float coverage, bool erase)
        {
            var i = (y * width + x) * 4;
            if (erase)
            {
                Pixels[i + 3] = (byte)(Pixels[i + 3] * (1f - coverage));
                return;
            }
            var a = color.A * coverage;
            var dstA = Pixels[i + 3] / 255f;
            var outA = a + dstA * (1f - a);
            if (outA <= 0f) return;
            Pixels[i] = Mix(Pixels[i], color.R, a, dstA, outA);
            Pixels[i + 1] = Mix(Pixels[i + 1], color.G, a, dstA, outA);
            Pixels[i + 2] = Mix(Pixels[i + 2], color.B, a, dstA, outA);
            Pixels[i + 3] = (byte)MathF.Round(outA * 255f);
        }

        private static byte Mix(byte dst, float src, float a, float dstA, float outA) =>
            (byte)Math.Clamp(MathF.Round((src * a + dst / 255f * dstA * (1f - a)) / outA * 255f), 0f, 255f);
    }
}
