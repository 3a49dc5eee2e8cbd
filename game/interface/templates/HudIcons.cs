/*
 * Draws the HUD icons in code and makes them loadable by atlas path. Register walks the Icons
 * table, which pairs an icon name with its paint method, and hands the catalogue a lambda per path
 * that passes both to MaterialIcons.Draw. The paint methods layer shapes on the Canvas they
 * receive, later calls over earlier ones, in pixel coordinates with y growing downwards and (48,
 * 48) as the middle. Curved and slanted shapes come from bool helpers that answer whether a point
 * lies inside. Register must run before the catalogue can serve these paths.
 */
using System.Numerics;
using Engine;
using Canvas = FactoryFloor.MaterialIcons.Canvas;

namespace FactoryFloor;

/// <summary>
/// The icons of the HUD and the top bar in the atlas "UI" ("Atlas/UI/money5" and so on): the counters'
/// icons under the names payouts fly by, the settings and close buttons, the build buttons and their badge.
/// </summary>
public static class HudIcons
{
    /// <summary>
    /// The paint methods use fixed coordinates for a 96 by 96 square, so they do not follow a
    /// change of this size; in this class only PaintArrow reads it, to mirror its points.
    /// </summary>
    public const int Size = MaterialIcons.Size;

    /// <summary>
    /// For a name in the Icons table the value serves twice, as the name given to
    /// MaterialIcons.Draw and as the end of the path, so changing it moves the icon to another
    /// path.
    /// </summary>
    public const string Gold = "money5";
    public const string Diamond = "diamond_12";
    public const string Ticket = "Icon_RemoveAD";
    public const string Metal = "Iron";
    public const string Glass = "Glass_1";
    public const string Settings = "Icon_Setting";
    public const string Close = "Icon_Close";
    public const string Factory = "Icon_Factory";
    public const string Car = "Icon_Car";
    public const string Plane = "Icon_Plane";
    public const string AirPart = "Icon_AirPart";
    public const string Shop = "Icon_Shop";
    public const string Task = "Icon_Task";
    public const string Truck = "Icon_Truck";
    public const string Arrow = "Icon_Arrow";
    public const string ArrowUp = "Icon_ArrowUp";
    public const string New = "Icon_New";

    private static readonly Color Outline = Color.FromRgb(0x3A4450);
    private static readonly Color White = Color.FromRgb(0xFFFFFF);
    private static readonly Color GoldC = Color.FromRgb(0xFFC83D);
    private static readonly Color GoldDeep = Color.FromRgb(0xE09A1A);
    private static readonly Color GoldLight = Color.FromRgb(0xFFE58A);
    private static readonly Color Red = Color.FromRgb(0xE53935);
    private static readonly Color Blue = Color.FromRgb(0x3D7BD9);

    /// <summary>
    /// Metal and Glass have no row because Register forwards them to other sprites. The two arrows
    /// share one painter, and their lambdas fix the direction so that both fit
    /// Action&lt;Canvas&gt;. A new name constant gets no icon until it has a row here or its own
    /// line in Register.
    /// </summary>
    private static readonly (string Name, Action<Canvas> Paint)[] Icons =
    {
        (Gold, PaintGold), (Diamond, PaintDiamond), (Ticket, PaintTicket), (Settings, PaintGear), (Close, PaintClose),
        (Factory, PaintFactory), (Car, PaintCar), (Plane, PaintPlane), (AirPart, PaintAirPart), (Shop, PaintShop),
        (Task, PaintTask), (Truck, PaintTruck), (Arrow, c => PaintArrow(c, false)), (ArrowUp, c => PaintArrow(c, true)), (New, PaintNew),
    };

    public static void Register(ResourceCatalog resources)
    {
        // A foreach makes fresh variables in each turn, so each lambda keeps its own name and
        // painter even if it runs after the loop has ended.
        foreach (var (name, paint) in Icons) resources.Register(Path(name), () => MaterialIcons.Draw(name, paint));
        // The raw-material counters wear the materials' own icons.
        resources.Register(Path(Metal), () => resources.Load<Sprite>(Path(nameof(EnumCurrencyType.Metal))));
        // The load sits inside the lambda, so the material's sprite has to be registered by the
        // time the lambda runs, not necessarily before this line.
        resources.Register(Path(Glass), () => resources.Load<Sprite>(Path(nameof(EnumCurrencyType.Glass))));
    }

    private static string Path(string name) => "Atlas/" + ResItem.Atlas + "/" + name;

    /// <summary>
    /// Offsetting the discs gives the coin its thickness: the dark one ends at y 90 and the lighter
    /// one at y 84, which leaves a 6 px edge at the bottom and none at the top. Radii 27 and 23
    /// then leave a 4 px ring on the face.
    /// </summary>
    private static void PaintGold(Canvas c)
    {
        c.Circle(GoldDeep, 48, 50, 40);
        c.Circle(GoldC, 48, 46, 38);
        c.Circle(GoldDeep, 48, 46, 27);
        c.Circle(GoldC, 48, 46, 23);
        // A raised bar across the face and a shine at the upper left.
        c.Rect(GoldDeep, 42, 30, 12, 32, 4);
        c.Rect(GoldLight, 44, 31, 8, 28, 3);
        c.Circle(White.WithAlpha(0.7f), 30, 28, 6);
    }

    /// <summary>
    /// The pale left facet and the darker lower right one are laid over the mid-blue fill and meet
    /// at (40, 36), so the faces show without drawn edges.
    /// </summary>
    private static void PaintDiamond(Canvas c)
    {
        c.Poly(Color.FromRgb(0x1E5BB8), (10, 36), (28, 14), (68, 14), (86, 36), (48, 86));
        c.Poly(Color.FromRgb(0x56B4F5), (16, 36), (31, 19), (65, 19), (80, 36), (48, 78));
        c.Poly(Color.FromRgb(0xA8E0FF), (16, 36), (31, 19), (48, 19), (40, 36));
        c.Poly(Color.FromRgb(0x3A8FE0), (40, 36), (80, 36), (48, 78));
        c.Poly(White.WithAlpha(0.8f), (34, 24), (44, 24), (38, 32));
    }

    private static void PaintTicket(Canvas c)
    {
        var body = Color.FromRgb(0xF06292);
        c.Rect(Color.FromRgb(0xAD3A66), 6, 22, 84, 56, 10);
        c.Rect(body, 9, 25, 78, 50, 8);
        // The notches on both sides and a dashed tear line.
        c.Circle(Color.Clear, 6, 50, 10, erase: true);
        // The erasing circles are centred on the ticket's outer edges, x 6 and x 90, so half of
        // each bites 10 px into the body. They must follow the two body rectangles, which would
        // otherwise fill the bites again.
        c.Circle(Color.Clear, 90, 50, 10, erase: true);
        for (int i = 0; i < 4; i++) c.Rect(White.WithAlpha(0.85f), 62, 30 + i * 12, 4, 7, 1);
        c.Poly(White, (28, 36), (28, 64), (50, 50));
    }

    private static void PaintGear(Canvas c)
    {
        c.Shape(Outline, (x, y) => Gear(x, y, 1f));
        c.Shape(Color.FromRgb(0xECEFF1), (x, y) => Gear(x, y, 0.86f));
        c.Circle(Outline, 48, 48, 14);
        // Erasing comes last: the disc of radius 14 less the hole of 9 leaves a dark ring 5 px
        // wide round a transparent centre.
        c.Circle(Color.Clear, 48, 48, 9, erase: true);
    }

    /// <summary>
    /// Compares the point's distance from the centre with a limit that depends on its angle. With s
    /// at 1 the limits are 42 and 32, with 0.86 about 36 and 27.5. The 0.2 threshold is passed on
    /// about 44 percent of the turn, so teeth are a little narrower than gaps. Scaling keeps the
    /// tooth angles, so the dark rim shows on tips and valleys but not along the teeth's sides.
    /// </summary>
    private static bool Gear(float x, float y, float s)
    {
        var dx = x - 48;
        var dy = y - 48;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var a = MathF.Atan2(dy, dx);
        // Eight teeth: the outline swings between the body and the tips.
        var tooth = MathF.Cos(a * 8) > 0.2f ? 42f : 32f;
        return r <= tooth * s;
    }

    private static void PaintClose(Canvas c)
    {
        c.Circle(Color.FromRgb(0xB71C1C), 48, 50, 42);
        c.Circle(Red, 48, 47, 40);
        c.Shape(White, (x, y) => Bar(x, y, 1) || Bar(x, y, -1));
    }

    /// <summary>
    /// Tests one arm of the cross in axes turned by 45 degrees round (48, 47), the centre of the
    /// red disc. The limit on along is half the thickness and the limit on across half the length,
    /// so an arm is 11 by 44 px. For (60, 35) and sign 1, along is 0 and across about 17, which is
    /// inside; sign -1 swaps the two and rejects the point.
    /// </summary>
    private static bool Bar(float x, float y, int sign)
    {
        var dx = x - 48;
        var dy = y - 47;
        var along = (dx + sign * dy) / MathF.Sqrt(2);
        var across = (dx - sign * dy) / MathF.Sqrt(2);
        return MathF.Abs(along) <= 5.5f && MathF.Abs(across) <= 22f;
    }

    private static void PaintFactory(Canvas c)
    {
        var wall = Color.FromRgb(0xE57373);
        var roof = Color.FromRgb(0x64B5F6);
        // The chimney is painted before the building so that the building's outline covers its
        // foot.
        c.Rect(Outline, 62, 10, 16, 44, 3);
        c.Rect(Color.FromRgb(0xB0BEC5), 65, 13, 10, 40, 2);
        c.Poly(Outline, (6, 86), (6, 40), (30, 52), (30, 40), (54, 52), (54, 40), (90, 56), (90, 86));
        c.Poly(wall, (11, 81), (11, 48), (30, 58), (30, 47), (54, 58), (54, 47), (85, 61), (85, 81));
        c.Poly(roof, (11, 48), (30, 58), (30, 47), (54, 58), (54, 47), (85, 61), (85, 65), (11, 53));
        for (int i = 0; i < 3; i++) c.Rect(Color.FromRgb(0xFFF59D), 18 + i * 22, 66, 12, 10, 2);
        c.Circle(Color.FromRgb(0xDADADA), 70, 8, 6);
    }

    private static void PaintCar(Canvas c)
    {
        var body = Color.FromRgb(0x64B5F6);
        c.Rect(Outline, 6, 42, 84, 30, 10);
        c.Poly(Outline, (22, 46), (32, 20), (66, 20), (78, 46));
        c.Rect(body, 10, 46, 76, 22, 8);
        c.Poly(body, (26, 48), (35, 24), (63, 24), (73, 48));
        c.Poly(Color.FromRgb(0x2B3440), (32, 44), (39, 28), (47, 28), (47, 44));
        c.Poly(Color.FromRgb(0x2B3440), (51, 44), (51, 28), (60, 28), (67, 44));
        c.Rect(Color.FromRgb(0xFFF59D), 78, 50, 8, 6, 2);
        // The wheels' centres lie on the body's lower edge at y 72, so they have to be painted
        // after the body to cover it.
        foreach (var wx in new[] { 26f, 70f })
        {
            c.Circle(Color.FromRgb(0x333333), wx, 72, 12);
            c.Circle(Color.FromRgb(0xDADADA), wx, 72, 5);
        }
    }

    private static void PaintPlane(Canvas c)
    {
        var hull = Color.FromRgb(0xF5F7FA);
        // Seen from above, nose up: fuselage, wings and tail.
        c.Poly(Outline, (4, 56), (40, 36), (40, 20), (48, 4), (56, 20), (56, 36), (92, 56), (92, 64), (56, 56), (54, 78), (70, 88), (70, 94), (26, 94), (26, 88), (42, 78), (40, 56), (4, 64));
        c.Poly(hull, (10, 58), (43, 40), (43, 21), (48, 10), (53, 21), (53, 40), (86, 58), (86, 60), (52, 52), (51, 80), (66, 89), (30, 89), (45, 80), (44, 52), (10, 60));
        c.Rect(Blue, 45, 20, 6, 62, 2);
        c.Poly(Blue, (14, 58), (43, 42), (43, 47), (14, 60));
        c.Poly(Blue, (82, 58), (53, 42), (53, 47), (82, 60));
    }

    private static void PaintAirPart(Canvas c)
    {
        // A propeller: three blades round a hub.
        for (int k = 0; k < 3; k++)
        {
            // The quarter turn subtracted here points the first blade straight up, to (48, 10);
            // the others follow at 120 degree steps, near (81, 67) and (15, 67).
            var a = k * MathF.PI * 2 / 3 - MathF.PI / 2;
            var tip = new Vector2(48 + 38 * MathF.Cos(a), 48 + 38 * MathF.Sin(a));
            c.Shape(Outline, (x, y) => Blade(x, y, tip, 12));
            c.Shape(Color.FromRgb(0xF5F7FA), (x, y) => Blade(x, y, tip, 8));
        }
        c.Circle(Outline, 48, 48, 13);
        c.Circle(Blue, 48, 48, 9);
    }

    /// <summary>
    /// Finds the nearest point on the line from hub to tip, with t running from 0 to 1, and accepts
    /// points within a width that swells in the middle. With half at 12 the width is 6 at both ends
    /// and 12 at t 0.5. The clamp rounds the ends. The tip must differ from the hub, or the
    /// division is by zero.
    /// </summary>
    private static bool Blade(float x, float y, Vector2 tip, float half)
    {
        var p = new Vector2(x, y);
        var hub = new Vector2(48, 48);
        var d = tip - hub;
        var t = Math.Clamp(Vector2.Dot(p - hub, d) / d.LengthSquared(), 0f, 1f);
        var w = half * (0.5f + t * (1f - t) * 2f);
        return Vector2.Distance(p, hub + d * t) <= w;
    }

    private static void PaintShop(Canvas c)
    {
        // A shopping bag with two handles.
        c.Shape(Outline, (x, y) => Ring(x, y, 48, 34, 20, 13) && y < 40);
        // The bag starts at y 30 and so hides the lower ends of the handle, which is cut at y 40.
        c.Rect(Outline, 12, 30, 72, 60, 10);
        c.Rect(Color.FromRgb(0xFFB74D), 16, 34, 64, 52, 8);
        c.Rect(Color.FromRgb(0xFB8C00), 16, 34, 64, 10, 4);
        c.Circle(White, 48, 62, 10);
        c.Circle(Color.FromRgb(0xFFB74D), 48, 62, 6);
    }

    private static bool Ring(float x, float y, float cx, float cy, float outer, float inner)
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
        return d <= outer && d >= inner;
    }

    private static void PaintTask(Canvas c)
    {
        // A clipboard with a ticked line and two lines of text.
        c.Rect(Outline, 14, 10, 68, 82, 10);
        c.Rect(White, 19, 18, 58, 68, 6);
        c.Rect(Color.FromRgb(0x8D6E63), 32, 6, 32, 14, 5);
        c.Shape(Color.FromRgb(0x43A047), (x, y) => Tick(x, y));
        // This line starts at x 50 to clear the tick, which reaches x 49.5 with its stroke.
        c.Rect(Color.FromRgb(0xB0BEC5), 50, 34, 22, 6, 3);
        c.Rect(Color.FromRgb(0xB0BEC5), 28, 54, 44, 6, 3);
        c.Rect(Color.FromRgb(0xB0BEC5), 28, 70, 44, 6, 3);
    }

    /// <summary>
    /// Two strokes, each 7 px wide, share the corner (34, 43), so they join without a gap.
    /// </summary>
    private static bool Tick(float x, float y)
    {
        // Distance from p to the nearest point of the segment; the clamp keeps that point between
        // a and b, which rounds the stroke's ends. a and b must differ.
        static float Seg(Vector2 p, Vector2 a, Vector2 b)
        {
            var d = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + d * t);
        }
        var q = new Vector2(x, y);
        return Seg(q, new(27, 36), new(34, 43)) <= 3.5f || Seg(q, new(34, 43), new(46, 28)) <= 3.5f;
    }

    private static void PaintTruck(Canvas c)
    {
        c.Rect(Outline, 4, 24, 58, 46, 6);
        c.Rect(Color.FromRgb(0x9E9E9E), 8, 28, 50, 38, 4);
        c.Poly(Outline, (60, 36), (80, 36), (92, 52), (92, 70), (60, 70));
        c.Poly(Color.FromRgb(0xD84343), (63, 40), (78, 40), (88, 54), (88, 66), (63, 66));
        c.Poly(Color.FromRgb(0x2B3440), (68, 44), (77, 44), (84, 54), (68, 54));
        // Painted last, so the wheels cover the lower edges of both the load box and the cab.
        foreach (var wx in new[] { 22f, 74f })
        {
            c.Circle(Color.FromRgb(0x333333), wx, 72, 11);
            c.Circle(Color.FromRgb(0xDADADA), wx, 72, 4);
        }
    }

    private static void PaintArrow(Canvas c, bool up)
    {
        // A shaft and a head, yellow with a dark rim so it reads over any floor.
        (float, float) P(float x, float y) => (x, up ? Size - y : y);
        // The points describe an arrow pointing down, since y grows downwards. For the up arrow P
        // mirrors them: with a Size of 96 the tip (48, 92) moves to (48, 4).
        c.Poly(Outline, P(30, 4), P(66, 4), P(66, 46), P(88, 46), P(48, 92), P(8, 46), P(30, 46));
        c.Poly(Color.FromRgb(0xFFCC00), P(35, 9), P(61, 9), P(61, 51), P(77, 51), P(48, 85), P(19, 51), P(35, 51));
    }

    /// <summary>
    /// Passing y + 2 moves the dark burst 2 px up. With its radius of 44 it spans y 2 to 90 against
    /// 6 to 90 for the red one, so the rim is thickest at the top and vanishes at the lowest point.
    /// </summary>
    private static void PaintNew(Canvas c)
    {
        // A red star burst with a white exclamation mark: something can be built now.
        c.Shape(Color.FromRgb(0xB71C1C), (x, y) => Burst(x, y + 2, 44));
        c.Shape(Red, (x, y) => Burst(x, y, 42));
        c.Rect(White, 42, 20, 12, 38, 5);
        c.Circle(White, 48, 70, 7);
    }

    /// <summary>
    /// The limit swings twelve times a turn between 0.72 r and r, so a radius of 42 gives points at
    /// 42 and notches near 30.
    /// </summary>
    private static bool Burst(float x, float y, float r)
    {
        var dx = x - 48;
        var dy = y - 48;
        var a = MathF.Atan2(dy, dx);
        return MathF.Sqrt(dx * dx + dy * dy) <= r * (0.86f + 0.14f * MathF.Cos(a * 12));
    }
}
