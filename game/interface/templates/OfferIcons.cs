/*
 * Paints the offer and dialog icons from plain shapes and files each one in the resource catalog.
 * Register walks the All table and hands the catalog a function per icon, which passes that icon's
 * painter to MaterialIcons.Draw. The painters keep no state: they only put shapes on the canvas
 * they are given, with x to the right and y downwards on a 96 px square. Later shapes cover
 * earlier ones, so the order of calls inside a painter is part of the picture.
 */
using Engine;

namespace FactoryFloor;

/// <summary>
/// The icons of the offer window and the small dialogs, in the atlas "UI" ("Atlas/UI/" + name), drawn in
/// code at 96 px like the material icons.
/// </summary>
public static class OfferIcons
{
    /// <summary>The ad-ticket icon an offer button wears while tickets are held.</summary>
    public const string Ticket = "Icon_RemoveAD0";
    /// <summary>The film icon an offer button wears otherwise.</summary>
    public const string AdFilm = "ads06";
    public const string Clock = "OfferClock";
    public const string Coin = "OfferCoin";
    public const string Worker = "OfferWorker";
    public const string Manager = "OfferManager";
    /// <summary>
    /// Mission icon aliases load Queue and Arm by these names, so both must stay registered.
    /// </summary>
    public const string Queue = "OfferQueue";
    public const string Arm = "OfferArm";
    public const string Claw = "OfferClaw";
    public const string Star = "OfferStar";
    public const string Music = "OfferMusic";
    public const string Vibrate = "OfferVibrate";
    public const string Globe = "OfferGlobe";
    public const string Pause = "OfferPause";

    private static readonly Color Outline = Color.FromRgb(0x3A4450);
    private static readonly Color White = Color.FromRgb(0xFFFFFF);
    private static readonly Color Gold = Color.FromRgb(0xFFC928);
    private static readonly Color GoldDeep = Color.FromRgb(0xE09A12);
    private static readonly Color Orange = Color.FromRgb(0xF28C28);
    private static readonly Color Helmet = Color.FromRgb(0xFFD54F);
    private static readonly Color Skin = Color.FromRgb(0xF1C6A8);
    private static readonly Color Navy = Color.FromRgb(0x2F4A7A);
    private static readonly Color Blue = Color.FromRgb(0x457BFF);
    private static readonly Color Grey = Color.FromRgb(0xB0BEC5);

    /// <summary>
    /// An icon exists in the catalog only if it has a row here; a new constant alone registers
    /// nothing. Worker and Manager share one painter and differ only in the colours passed.
    /// </summary>
    private static readonly (string Name, Action<MaterialIcons.Canvas> Paint)[] All =
    {
        (Ticket, PaintTicket), (AdFilm, PaintFilmBadge), (Clock, PaintClock), (Coin, PaintCoin),
        (Worker, c => PaintPerson(c, Orange, Helmet)), (Manager, c => PaintPerson(c, Navy, Navy)),
        (Queue, PaintQueue), (Arm, PaintArm), (Claw, PaintClaw), (Star, PaintStar), (Music, PaintMusic),
        (Vibrate, PaintVibrate), (Globe, PaintGlobe), (Pause, PaintPause),
    };

    public static void Register(ResourceCatalog resources)
    {
        // The loop variables are fresh on each pass, so each function keeps its own name and
        // painter.
        foreach (var (name, paint) in All) resources.Register("Atlas/" + ResItem.Atlas + "/" + name, () => MaterialIcons.Draw(name, paint));
    }

    private static void PaintTicket(MaterialIcons.Canvas c)
    {
        c.Rect(GoldDeep, 8, 24, 80, 48, 10);
        c.Rect(Gold, 12, 28, 72, 40, 8);
        // The notches are erased after both gold layers, so they cut through to transparency;
        // drawn earlier, the rectangles would fill them again.
        c.Circle(Color.Clear, 8, 48, 9, erase: true);
        c.Circle(Color.Clear, 88, 48, 9, erase: true);
        for (int i = 0; i < 4; i++) c.Rect(GoldDeep, 60, 31 + i * 10, 3, 6, 1);
        // A small play mark: the ticket stands in for an ad.
        c.Poly(White, (26, 36), (26, 60), (46, 48));
    }

    private static void PaintFilmBadge(MaterialIcons.Canvas c)
    {
        // The disc goes first because the shared film drawing is laid on top of it.
        c.Circle(Color.FromRgb(0x7A3FD9), 48, 48, 44);
        MaterialIcons.PaintFilm(c);
    }

    private static void PaintClock(MaterialIcons.Canvas c)
    {
        c.Circle(Outline, 48, 50, 40);
        c.Circle(White, 48, 50, 33);
        c.Rect(Outline, 45, 26, 6, 27, 3);
        // The short hand, pointing to about four o'clock; the rectangle above is the long hand at
        // twelve.
        c.Poly(Outline, (46, 48), (50, 52), (66, 62), (68, 58));
        c.Rect(Outline, 38, 4, 20, 8, 3);
        c.Rect(Color.FromRgb(0x43A047), 36, 1, 24, 6, 3);
    }

    private static void PaintCoin(MaterialIcons.Canvas c)
    {
        c.Circle(GoldDeep, 48, 48, 42);
        // The face sits 2 px higher than the rim disc, leaving 2 px of dark gold above (6 to 8)
        // and 6 px below (84 to 90), which reads as thickness.
        c.Circle(Gold, 48, 46, 38);
        c.Circle(GoldDeep, 48, 46, 27);
        c.Circle(Gold, 48, 46, 23);
        c.Rect(GoldDeep, 44, 30, 8, 32, 3);
    }

    private static void PaintPerson(MaterialIcons.Canvas c, Color body, Color hat)
    {
        c.Rect(body, 18, 58, 60, 36, 18);
        c.Circle(Skin, 48, 40, 20);
        // Equal colours select the suited figure, and the hat colour then goes unused. Giving the
        // worker a hat that matches his body would turn him into a manager.
        if (hat == body)
        {
            // A white collar and tie over the suit.
            c.Poly(White, (38, 58), (58, 58), (48, 72));
            c.Poly(Color.FromRgb(0xD84343), (45, 62), (51, 62), (48, 80));
            c.Rect(Outline, 28, 18, 40, 10, 5);
        }
        else
        {
            // The upper half of a disc of radius 24 centred on (48, 36); the brim drawn next
            // covers its flat edge.
            c.Shape(hat, (x, y) => y < 36 && (x - 48) * (x - 48) + (y - 36) * (y - 36) <= 24 * 24);
            c.Rect(hat, 20, 32, 56, 6, 3);
        }
        c.Circle(Outline, 41, 42, 3);
        c.Circle(Outline, 55, 42, 3);
    }

    private static void PaintQueue(MaterialIcons.Canvas c)
    {
        for (int i = 0; i < 3; i++)
        {
            // Rows start at y 12, 38 and 64, each 20 high with 6 between them; the last is gold
            // and partly covered by the green plus badge.
            c.Rect(Outline, 8, 12 + i * 26, 62, 20, 6);
            c.Rect(i == 2 ? Gold : Grey, 11, 15 + i * 26, 56, 14, 4);
        }
        c.Circle(Color.FromRgb(0x43A047), 76, 70, 18);
        c.Rect(White, 73, 58, 6, 24, 2);
        c.Rect(White, 64, 67, 24, 6, 2);
    }

    private static void PaintArm(MaterialIcons.Canvas c)
    {
        c.Rect(Outline, 14, 78, 44, 12, 4);
        c.Poly(Orange, (28, 80), (40, 80), (60, 38), (50, 32));
        c.Poly(Orange, (50, 30), (58, 40), (82, 22), (76, 14));
        // The joints come after both arm links to hide the seams where the polygons meet.
        c.Circle(Outline, 34, 78, 8);
        c.Circle(Outline, 54, 35, 8);
        c.Circle(Grey, 54, 35, 4);
        c.Rect(Outline, 78, 10, 8, 22, 3);
    }

    private static void PaintClaw(MaterialIcons.Canvas c)
    {
        c.Rect(Outline, 10, 6, 76, 10, 4);
        c.Rect(Grey, 44, 14, 8, 28, 2);
        c.Rect(Orange, 30, 40, 36, 14, 5);
        // The two fingers mirror each other about x = 48, so 22 pairs with 74 and 32 with 64;
        // change them together.
        c.Poly(Outline, (32, 52), (40, 52), (32, 84), (22, 78));
        c.Poly(Outline, (56, 52), (64, 52), (74, 78), (64, 84));
    }

    private static void PaintStar(MaterialIcons.Canvas c)
    {
        var points = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Even points are tips at radius 44 and odd ones are inner corners at 19, 36 degrees
            // apart, starting straight up at (48, 8). The centre is at y 52 because the lower tips
            // reach only to about 88.
            var r = i % 2 == 0 ? 44f : 19f;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = (48 + r * MathF.Cos(a), 52 + r * MathF.Sin(a));
        }
        c.Poly(Gold, points);
        c.Circle(Color.FromRgb(0xFFF1B0), 40, 40, 6);
    }

    private static void PaintMusic(MaterialIcons.Canvas c)
    {
        c.Circle(White, 30, 72, 14);
        c.Circle(White, 70, 64, 14);
        c.Rect(White, 38, 16, 7, 58, 2);
        c.Rect(White, 78, 10, 7, 56, 2);
        c.Poly(White, (38, 16), (85, 8), (85, 24), (38, 32));
    }

    private static void PaintVibrate(MaterialIcons.Canvas c)
    {
        c.Rect(White, 32, 12, 32, 72, 8);
        c.Rect(Blue, 36, 20, 24, 50, 3);
        for (int side = -1; side <= 1; side += 2)
        {
            // The bar centres fall at x 20 and 76; the shorter outer bars lie 10 px further out on
            // the same side.
            var x = 48 + side * 28;
            c.Rect(White, x - 3, 30, 6, 36, 3);
            c.Rect(White, x + side * 10 - 2, 38, 5, 20, 2);
        }
    }

    private static void PaintGlobe(MaterialIcons.Canvas c)
    {
        c.Circle(White, 48, 48, 40);
        c.Circle(Blue, 48, 48, 35);
        c.Shape(White, (x, y) =>
        {
            // Scaling by 14 and 35 turns the ellipse into a unit circle, so d is 1 on its edge.
            // Keeping 0.55 to 1 leaves a meridian ring, about 3.6 px wide at the equator and 9 px
            // at the poles.
            var dx = (x - 48) / 14f;
            var dy = (y - 48) / 35f;
            var d = dx * dx + dy * dy;
            return d <= 1f && d >= 0.55f;
        });
        c.Rect(White, 13, 46, 70, 5, 2);
        c.Rect(White, 45, 13, 5, 70, 2);
    }

    private static void PaintPause(MaterialIcons.Canvas c)
    {
        c.Circle(Outline, 48, 48, 42);
        // The bars span 32 to 44 and 52 to 64, even about the centre.
        c.Rect(White, 32, 28, 12, 40, 4);
        c.Rect(White, 52, 28, 12, 40, 4);
    }
}
