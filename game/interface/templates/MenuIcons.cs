/*
 * Paints the build menus' icons and registers them with the resource catalogue under their atlas
 * paths. Register covers the facilities and the queue symbols itself and leaves the vehicle parts
 * to RegisterParts, which loops over models and parts. The registered lambdas call
 * MaterialIcons.Draw with a paint callback, and the part or facility number picks a case in a
 * switch. Shapes are layered in call order, mostly a dark outline first and a smaller coloured
 * shape on top, in pixels with y growing downwards. The bool helpers at the end decide whether a
 * point lies inside a curved shape.
 */
using System.Globalization;
using Engine;
using Canvas = FactoryFloor.MaterialIcons.Canvas;

namespace FactoryFloor;

/// <summary>
/// The icons of the build menus, drawn in code at 96 px: every facility ("Atlas/UI/M01" to "M10"), the
/// lock, plus and clock of the queue strips, the car parts ("Atlas/UI/CarPart1001" and on, one colour per
/// model) and the airplane parts of the atlas "AirPlane" ("Atlas/AirPlane/AirPart1001" and on).
/// </summary>
public static class MenuIcons
{
    public const string AirplaneAtlas = "AirPlane";
    public const string Lock = "Lock";
    public const string Plus = "Plus";
    public const string Clock = "Clock";
    /// <summary>Parts per vehicle the icons are drawn for; the tables have nine.</summary>
    public const int PartsPerModel = 10;

    private static readonly Color Outline = Color.FromRgb(0x3A4450);
    private static readonly Color White = Color.FromRgb(0xFFFFFF);
    private static readonly Color Steel = Color.FromRgb(0x9AA7B4);
    private static readonly Color GlassC = Color.FromRgb(0x7FD3E8);
    private static readonly Color Dark = Color.FromRgb(0x2B3440);
    private static readonly Color Amber = Color.FromRgb(0xFFBF4C);
    private static readonly Color Tyre = Color.FromRgb(0x2A2A2A);
    private static readonly Color Stripe = Color.FromRgb(0x3D7BD9);
    private static readonly Color PlaneBody = Color.FromRgb(0xF5F7FA);

    /// <summary>The body colour of each car model, as the scene paints it.</summary>
    private static readonly Color[] CarColours =
    {
        Color.FromRgb(0xE53935), Color.FromRgb(0x1E88E5), Color.FromRgb(0xFB8C00), Color.FromRgb(0x26A69A),
        Color.FromRgb(0xFDD835), Color.FromRgb(0x2E7D32), Color.FromRgb(0x8E24AA), Color.FromRgb(0xEC407A),
    };

    /// <summary>The facilities' tile colours by icon number 1 to 10.</summary>
    private static readonly Color[] FacilityTiles =
    {
        Color.FromRgb(0x78909C), Color.FromRgb(0x4FB3CC), Color.FromRgb(0xE57373), Color.FromRgb(0x64B5F6), Color.FromRgb(0x81C784),
        Color.FromRgb(0xFFB74D), Color.FromRgb(0xC8735A), Color.FromRgb(0xBA68C8), Color.FromRgb(0x4DB6AC), Color.FromRgb(0xF06292),
    };

    /// <summary>
    /// The number of facility icons follows FacilityTiles and that of car models follows
    /// CarColours, so the two tables decide which names exist: M01 to M10 and CarPart1001 to
    /// CarPart8010.
    /// </summary>
    public static void Register(ResourceCatalog resources)
    {
        var ui = "Atlas/" + ResItem.Atlas + "/";
        for (int n = 1; n <= FacilityTiles.Length; n++)
        {
            var name = "M" + n.ToString("00", CultureInfo.InvariantCulture);
            // The lambda needs its own copy, because a for loop has one shared n. A lambda run
            // after the loop would see 11 and index past the end of FacilityTiles.
            var k = n;
            resources.Register(ui + name, () => MaterialIcons.Draw(name, c => PaintFacility(c, k)));
        }
        resources.Register(ui + Lock, () => MaterialIcons.Draw(Lock, PaintLock));
        resources.Register(ui + Plus, () => MaterialIcons.Draw(Plus, PaintPlus));
        resources.Register(ui + Clock, () => MaterialIcons.Draw(Clock, PaintClock));
        // Models count from 1 and the colour table from 0, hence the minus one. The car painter
        // gets a colour, while PaintAirPart gets the model number and mixes its own.
        RegisterParts(resources, ui, "CarPart", CarColours.Length, (c, part, model) => PaintCarPart(c, part, CarColours[model - 1]));
        RegisterParts(resources, "Atlas/" + AirplaneAtlas + "/", "AirPart", AirplaneModels.Count, PaintAirPart);
    }

    /// <summary>One icon per model and part, named by the part id (model * 1000 + part).</summary>
    private static void RegisterParts(ResourceCatalog resources, string atlas, string prefix, int models, Action<Canvas, int, int> paint)
    {
        for (int model = 1; model <= models; model++)
            for (int part = 1; part <= PartsPerModel; part++)
            {
                // Model 3, part 7 gives 3007. The numbers stay distinct as long as a model has
                // fewer than 1000 parts.
                var name = prefix + (model * 1000 + part).ToString(CultureInfo.InvariantCulture);
                // Copies for the lambda, for the same reason as in Register: the loop variables go
                // on changing after the lambda is made.
                var (m, p) = (model, part);
                // The callback takes the part before the model, the reverse of the loops. Both are
                // ints, so the compiler would not notice a swap.
                resources.Register(atlas + name, () => MaterialIcons.Draw(name, c => paint(c, p, m)));
            }
    }

    /// <summary>
    /// The shadow has the tile's size but lies 4 px lower, so only a strip along the bottom remains
    /// visible. It has to be painted first.
    /// </summary>
    private static void Tile(Canvas c, Color colour)
    {
        c.Rect(Outline.WithAlpha(0.35f), 4, 8, 88, 86, 20);
        c.Rect(colour, 4, 4, 88, 86, 20);
    }

    /// <summary>
    /// Expects icon from 1 to the length of FacilityTiles. The switch has no default, so a colour
    /// added to the table without a case here gives a plain tile.
    /// </summary>
    private static void PaintFacility(Canvas c, int icon)
    {
        Tile(c, FacilityTiles[icon - 1]);
        switch (icon)
        {
            case 1:
                // A pile of ingots.
                for (int i = 0; i < 3; i++) Ingot(c, 14 + i * 24, 58);
                // The upper ingots start at x 26 and 50, half an ingot's width off the lower row
                // at 14, 38 and 62, so each sits over a joint.
                Ingot(c, 26, 38);
                Ingot(c, 50, 38);
                break;
            case 2:
                // Each pane is drawn whole, 10 px further right and down, so it overlaps the one
                // before it and the last lies in front.
                for (int i = 0; i < 3; i++)
                {
                    c.Rect(Outline, 18 + i * 10, 18 + i * 10, 40, 46, 5);
                    c.Rect(GlassC, 21 + i * 10, 21 + i * 10, 34, 40, 4);
                }
                break;
            case 3:
                // A press head over its anvil.
                c.Rect(White, 42, 12, 12, 24, 3);
                c.Rect(White, 22, 34, 52, 16, 5);
                c.Rect(Outline, 18, 66, 60, 14, 5);
                c.Rect(Steel, 34, 54, 28, 12, 3);
                break;
            case 4:
                // A cutting wheel.
                c.Shape(White, (x, y) => Gear(x, y, 48, 48, 32, 24, 10));
                // The hub hole is painted in this icon's own tile colour, index 3 for icon 4, so
                // it looks cut out while the tile stays whole. Change the index if the icon number
                // changes.
                c.Circle(FacilityTiles[3], 48, 48, 10);
                break;
            case 5:
                for (int i = 0; i < 3; i++) c.Rect(White, 16, 20 + i * 20, 64, 12, 5);
                break;
            case 6:
                // The condition on y keeps the upper half of the ring, which makes an arch from y
                // 26 down to 64.
                c.Shape(White, (x, y) => Ring(x, y, 48, 64, 38, 24) && y < 64);
                break;
            case 7:
                // An office block with windows.
                c.Rect(White, 22, 18, 52, 62, 6);
                // The windows' last row ends at y 65, just above the door at y 68; another row
                // would run into it.
                for (int row = 0; row < 3; row++)
                    for (int col = 0; col < 2; col++) c.Rect(Dark, 30 + col * 22, 26 + row * 15, 14, 9, 2);
                c.Rect(Dark, 41, 68, 14, 12, 2);
                break;
            case 8:
                // A flame.
                c.Shape(White, (x, y) => Drop(x, y, 48, 58, 28));
                // The inner flame's tip is near y 39 and its base at y 78, inside the outer one's
                // 7.6 to 86.
                c.Shape(Amber, (x, y) => Drop(x, y, 48, 64, 14));
                break;
            case 9:
                // A flask.
                c.Rect(White, 40, 14, 16, 26, 3);
                c.Poly(White, (40, 36), (56, 36), (78, 80), (18, 80));
                c.Poly(GlassC, (30, 62), (66, 62), (74, 76), (22, 76));
                break;
            case 10:
                // A paint drop.
                c.Shape(White, (x, y) => Drop(x, y, 48, 58, 28));
                // A highlight in the tile colour of icon 10, index 9, so it reads as a gap in the
                // white drop.
                c.Circle(FacilityTiles[9], 40, 62, 6);
                break;
        }
    }

    /// <summary>
    /// x and y are the upper left corner of a box 24 wide and 18 high; the steel face is inset by 2
    /// px.
    /// </summary>
    private static void Ingot(Canvas c, float x, float y)
    {
        c.Poly(Outline, (x, y + 18), (x + 24, y + 18), (x + 20, y), (x + 4, y));
        c.Poly(Steel, (x + 2, y + 16), (x + 22, y + 16), (x + 18, y + 2), (x + 6, y + 2));
    }

    private static void PaintLock(Canvas c)
    {
        // The shackle is cut at y 46, below the body's top edge at y 40, so the body painted next
        // hides the cut and no gap shows.
        c.Shape(Outline, (x, y) => Ring(x, y, 48, 42, 24, 15) && y < 46);
        c.Rect(Outline, 18, 40, 60, 46, 10);
        c.Rect(Amber, 22, 44, 52, 38, 8);
        c.Circle(Outline, 48, 58, 7);
        c.Rect(Outline, 45, 60, 6, 14, 2);
    }

    private static void PaintPlus(Canvas c)
    {
        c.Circle(Color.FromRgb(0x43A047), 48, 48, 40);
        c.Rect(White, 42, 22, 12, 52, 4);
        c.Rect(White, 22, 42, 52, 12, 4);
    }

    private static void PaintClock(Canvas c)
    {
        c.Circle(Outline, 48, 48, 40);
        c.Circle(White, 48, 48, 33);
        c.Rect(Outline, 45, 22, 6, 29, 3);
        c.Poly(Outline, (46, 45), (51, 50), (68, 62), (64, 66));
        // Drawn after the hands to cover the place where they meet.
        c.Circle(Outline, 48, 48, 5);
    }

    /// <summary>Nine car parts in the order of the part table; the model's body colour marks the car.</summary>
    private static void PaintCarPart(Canvas c, int part, Color body)
    {
        // The backdrop goes under the part, so it has to come before the switch.
        PartBackdrop(c);
        switch (part)
        {
            case 1:
                // The chassis: a frame on two axles.
                c.Rect(Outline, 10, 44, 76, 12, 4);
                c.Rect(body, 14, 46, 68, 8, 3);
                // The wheels follow the frame because they overlap it: with the default radius of
                // 14 they start at y 48, while the frame reaches y 56.
                Wheel(c, 26, 62);
                Wheel(c, 70, 62);
                break;
            case 2:
                // The dashboard with two dials.
                c.Rect(Outline, 10, 30, 76, 40, 10);
                c.Rect(body, 14, 34, 68, 32, 8);
                c.Circle(White, 34, 50, 10);
                c.Circle(White, 62, 50, 10);
                c.Rect(Outline, 33, 42, 3, 9, 1);
                c.Rect(Outline, 61, 42, 3, 9, 1);
                break;
            case 3:
                // An engine block.
                c.Rect(Outline, 16, 30, 64, 46, 6);
                c.Rect(Steel, 20, 34, 56, 38, 4);
                // The three coloured blocks reach y 34, past the engine's top edge at y 30, so
                // they are painted last to sit on it.
                for (int i = 0; i < 3; i++) c.Rect(body, 26 + i * 16, 20, 12, 14, 3);
                break;
            case 4:
                Wheel(c, 48, 48, 34);
                break;
            case 5:
                // A seat.
                c.Rect(Outline, 26, 12, 34, 56, 10);
                c.Rect(body, 30, 16, 26, 48, 8);
                // The cushion covers the foot of the backrest, which runs on to y 68, so the two
                // look joined.
                c.Rect(Outline, 22, 58, 56, 22, 8);
                c.Rect(body, 26, 62, 48, 14, 6);
                break;
            case 6:
                // A door with its window.
                c.Rect(Outline, 18, 14, 60, 68, 10);
                c.Rect(body, 22, 18, 52, 60, 8);
                c.Rect(Dark, 28, 24, 40, 22, 5);
                c.Rect(White, 52, 54, 14, 5, 2);
                break;
            case 7:
                // The hood: a trapezoid seen from above.
                c.Poly(Outline, (14, 78), (82, 78), (72, 18), (24, 18));
                c.Poly(body, (19, 74), (77, 74), (68, 22), (28, 22));
                c.Rect(White.WithAlpha(0.5f), 44, 26, 8, 44, 3);
                break;
            case 8:
                // The roof over its pillars.
                c.Poly(Outline, (14, 60), (82, 60), (68, 26), (28, 26));
                c.Poly(body, (19, 56), (77, 56), (65, 30), (31, 30));
                c.Rect(Dark, 36, 36, 24, 14, 3);
                c.Rect(Outline, 14, 60, 68, 10, 3);
                break;
            // Parts 9 and 10 both land here, since PartsPerModel is 10 and the cases above end at
            // 8.
            default:
                // The paint job: a brush stroke in the body colour.
                Brush(c, body, Amber);
                break;
        }
    }

    private static void PartBackdrop(Canvas c) => c.Rect(Outline.WithAlpha(0.15f), 4, 4, 88, 88, 20);

    /// <summary>A wavy stroke of paint with the brush that laid it.</summary>
    private static void Brush(Canvas c, Color paint, Color ferrule)
    {
        // The stroke is 24 px high round a centre line that swings between y 36 and 60. One wave
        // takes about 75 px, so the 72 px between the limits on x show nearly one full wave.
        c.Shape(paint, (x, y) => MathF.Abs(y - 48 - 12 * MathF.Sin(x / 12f)) < 12 && x > 12 && x < 84);
        c.Rect(Outline, 66, 14, 10, 30, 3);
        c.Rect(ferrule, 62, 40, 18, 12, 3);
    }

    /// <summary>
    /// The hub and rim scale with r, so the small wheels and the large tyre share proportions: a
    /// radius of 34 gives circles of 34, 18.7 and 6.8.
    /// </summary>
    private static void Wheel(Canvas c, float x, float y, float r = 14)
    {
        c.Circle(Tyre, x, y, r);
        c.Circle(Steel, x, y, r * 0.55f);
        c.Circle(Outline, x, y, r * 0.2f);
    }

    /// <summary>Nine airplane parts: white with the blue stripe; the model number tints the stripe a little.</summary>
    private static void PaintAirPart(Canvas c, int part, int model)
    {
        // Model 1 keeps the plain stripe colour and model 12 is mixed 60 percent towards the dark
        // blue; model 5 gets about 22 percent. The 11f also keeps the division from being done in
        // whole numbers.
        var stripe = Color.Lerp(Stripe, Color.FromRgb(0x1A3F7A), (model - 1) / 11f * 0.6f);
        PartBackdrop(c);
        switch (part)
        {
            case 1:
                // The fuselage.
                c.Rect(Outline, 8, 36, 80, 26, 13);
                c.Rect(PlaneBody, 11, 39, 74, 20, 10);
                c.Rect(stripe, 14, 47, 68, 5, 2);
                break;
            case 2:
                // Landing gear: a strut on a wheel.
                c.Rect(Outline, 44, 14, 8, 46, 3);
                Wheel(c, 48, 66, 16);
                break;
            case 3:
                // The cockpit: the nose with its windows.
                c.Shape(Outline, (x, y) => (x - 30) * (x - 30) / 2500f + (y - 50) * (y - 50) / 900f <= 1 && x >= 30);
                // The divisors are squared half axes: 50 by 30 for the outline and 46 by 26 here,
                // which leaves a 4 px rim. The limit on x keeps the right half, so the nose points
                // right.
                c.Shape(PlaneBody, (x, y) => (x - 30) * (x - 30) / 2116f + (y - 50) * (y - 50) / 676f <= 1 && x >= 30);
                // Overlaps the flat cut of the nose at x 30 by 2 px and so closes it with a dark
                // edge.
                c.Rect(Outline, 12, 24, 20, 52, 4);
                c.Poly(Dark, (52, 38), (68, 40), (66, 48), (52, 48));
                break;
            case 4:
                // A wing.
                c.Poly(Outline, (10, 58), (86, 40), (86, 50), (14, 70));
                c.Poly(PlaneBody, (14, 60), (82, 44), (82, 48), (16, 66));
                c.Rect(stripe, 66, 40, 16, 6, 2);
                break;
            case 5:
                // A propeller.
                c.Shape(Outline, (x, y) => MathF.Abs(x - 48) < 7 && MathF.Abs(y - 48) < 40);
                c.Shape(Outline, (x, y) => MathF.Abs(y - 48) < 7 && MathF.Abs(x - 48) < 40);
                // Painted over the crossing of the two blades, each 14 px wide and 80 px long.
                c.Circle(stripe, 48, 48, 12);
                break;
            case 6:
                // The tail fin.
                c.Poly(Outline, (20, 80), (80, 80), (64, 12), (48, 12));
                c.Poly(PlaneBody, (26, 76), (76, 76), (62, 18), (52, 18));
                c.Poly(stripe, (52, 40), (68, 40), (70, 50), (48, 50));
                break;
            case 7:
                // Stabilisers.
                c.Poly(Outline, (8, 56), (88, 56), (72, 40), (24, 40));
                c.Poly(PlaneBody, (14, 53), (82, 53), (70, 43), (26, 43));
                c.Rect(stripe, 42, 30, 12, 30, 3);
                break;
            case 8:
                // Cabin windows.
                c.Rect(Outline, 8, 30, 80, 36, 12);
                c.Rect(PlaneBody, 11, 33, 74, 30, 10);
                for (int i = 0; i < 4; i++) c.Rect(Dark, 18 + i * 17, 40, 10, 14, 4);
                break;
            // Takes parts 9 and 10, as in PaintCarPart, with the tinted stripe as the paint.
            default:
                // The livery: the stripe painted by a brush.
                Brush(c, stripe, PlaneBody);
                break;
        }
    }

    /// <summary>
    /// Points within inner are solid and points beyond outer are empty; between them the angle
    /// decides. The early returns mean the angle is worked out only for the toothed band.
    /// </summary>
    private static bool Gear(float x, float y, float cx, float cy, float outer, float inner, int teeth)
    {
        var dx = x - cx;
        var dy = y - cy;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        if (d <= inner) return true;
        if (d > outer) return false;
        // Scales the angle so that half a turn is worth teeth units, and the first half of a unit
        // is a tooth. With teeth at 10 the whole turn has 20 units, hence 20 teeth, each 9 degrees
        // wide. Floor rounds down for negative angles too, so the pattern continues above the
        // centre.
        var a = MathF.Atan2(dy, dx) * teeth / MathF.PI;
        return a - MathF.Floor(a) < 0.5f;
    }

    private static bool Ring(float x, float y, float cx, float cy, float outer, float inner)
    {
        var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return d <= outer && d >= inner;
    }

    /// <summary>
    /// Joins a disc and a triangle standing on its widest line. The tip lies 1.8 r above the
    /// centre, and the half width grows evenly from 0 there to r at cy. With cy 58 and r 28 the tip
    /// is at y 7.6, and at y 32.8, halfway down, the half width is 14.
    /// </summary>
    private static bool Drop(float x, float y, float cx, float cy, float r)
    {
        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) return true;
        var top = cy - r * 1.8f;
        if (y < top || y > cy) return false;
        return MathF.Abs(x - cx) <= r * (y - top) / (cy - top);
    }
}
