/*
 * Turns a row of numbers into an airplane assembled from simple meshes. Fill picks the row for a
 * model, creates nine part groups and hangs each piece on the group of the part it belongs to, so
 * that a part can be found by its index; Wing, Prop and Gear make the repeated pieces. Build is
 * Fill under a new group, while Brace reads the same row to place the supports, so both need the
 * same model number. Heights count from the ground at 0, and no state is kept between calls.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The twelve propeller airplanes, built from primitives, nose along local +z: from a small trainer to a
/// four-engine airliner. White with a blue stripe, as every airplane of the game; they differ by shape.
/// </summary>
public static class AirplaneModels
{
    /// <summary>
    /// Must equal the length of Shapes, because Fill and Brace take the model number modulo this
    /// value. It also sets how many models are registered and how many parking bays are painted.
    /// </summary>
    public const int Count = 12;

    private static readonly Color Body = Color.FromRgb(0xF5F7FA);
    private static readonly Color Stripe = Color.FromRgb(0x3D7BD9);
    private static readonly Color Dark = Color.FromRgb(0x2B3440);
    private static readonly Color Metal = Color.FromRgb(0xB0BEC5);
    private static readonly Color Chock = Color.FromRgb(0xF2C230);

    private enum Engines { NoseProp, WingProps, PusherProps }

    /// <summary>
    /// Lengths are in scene units, Sweep is in degrees and moves the tips aft, and a larger WingZ
    /// sets the wing nearer the nose. EngineCount matters only for WingProps and PusherProps. Delta
    /// replaces the straight wing, and Sweep is then not read.
    /// </summary>
    private sealed record Shape(
        float Length, float Radius, float Span, float Chord, float Sweep, float WingZ, bool HighWing, Engines Engines,
        int EngineCount = 0, bool TTail = false, bool Biplane = false, bool Floats = false, bool Delta = false, bool TailDragger = false);

    /// <summary>
    /// The order is the model number: entry k is model k + 1, so the floatplane in sixth place is
    /// model 6. Moving a row changes which airplane a level shows.
    /// </summary>
    private static readonly Shape[] Shapes =
    {
        new(5.0f, 0.45f, 7.0f, 1.0f, 0f, 0.6f, true, Engines.NoseProp),
        new(5.2f, 0.45f, 6.6f, 1.1f, 0f, 0.8f, false, Engines.NoseProp, TailDragger: true),
        new(4.6f, 0.45f, 5.6f, 0.9f, 0f, 0.9f, false, Engines.NoseProp, Biplane: true, TailDragger: true),
        new(6.5f, 0.55f, 8.0f, 1.1f, 0f, 0.8f, true, Engines.WingProps, 2),
        new(6.8f, 0.6f, 8.0f, 1.2f, 0f, 0.6f, false, Engines.WingProps, 2),
        new(5.4f, 0.5f, 7.4f, 1.0f, 0f, 0.6f, true, Engines.NoseProp, Floats: true),
        new(6.4f, 0.55f, 6.4f, 1.1f, 8f, 0.2f, false, Engines.PusherProps, 2, TTail: true),
        new(7.4f, 0.62f, 7.8f, 1.3f, 0f, 0.8f, false, Engines.WingProps, 2),
        new(8.4f, 0.7f, 8.2f, 1.5f, 6f, 0.8f, false, Engines.WingProps, 2),
        new(9.4f, 0.8f, 8.4f, 1.7f, 0f, 0.9f, false, Engines.WingProps, 4),
        new(8.6f, 0.85f, 8.4f, 1.5f, 0f, 1.0f, true, Engines.WingProps, 4, TTail: true),
        new(7.2f, 0.5f, 5.2f, 3.6f, 0f, -1.0f, false, Engines.PusherProps, 1, Delta: true),
    };

    /// <summary>Where the parts sit: "Propeller plane/Parts", one child per part in table order.</summary>
    public const string PartsPath = "Propeller plane/Parts";

    /// <summary>The nine part groups, in the order of the airplane parts' Index.</summary>
    public static readonly string[] PartNames =
        { "Fuselage", "LandingGear", "Cockpit", "Wings", "Propeller", "TailFin", "Stabilizers", "CabinWindows", "Livery" };

    /// <summary>Builds airplane model (1 to 12) under the parent as a group named by its number.</summary>
    public static SceneObject Build(SceneObject parent, string name, int model, Vector3 position, Vector3 euler = default)
    {
        var root = ModelKit.Group(parent, name, position, euler);
        Fill(root, model);
        return root;
    }

    /// <summary>
    /// The airplane's pieces under root: group k of "Propeller plane/Parts" holds, under its first child,
    /// the pieces of the part with Index k.
    /// </summary>
    public static void Fill(SceneObject root, int model)
    {
        // Model 1 takes row 0, model 12 row 11, and model 13 wraps round to row 0. Model 0 would
        // give index -1 and throw, so numbers start at 1.
        var s = Shapes[(model - 1) % Count];
        var parts = ModelKit.Group(ModelKit.Group(root, "Propeller plane", Vector3.Zero), "Parts", Vector3.Zero);
        var g = new SceneObject[PartNames.Length];
        // Two levels per part: the outer group is found by index ("Part4"), the inner one by name.
        // The propeller animation looks up Part4 and turns the children of its first child, so
        // both levels must stay.
        for (int k = 0; k < g.Length; k++) g[k] = ModelKit.Group(ModelKit.Group(parts, "Part" + k, Vector3.Zero), PartNames[k], Vector3.Zero);
        // These indexes follow PartNames. Reordering the names means changing this line and the
        // "Part4" path of the propeller animation as well.
        SceneObject fuselage = g[0], gear = g[1], cockpit = g[2], wings = g[3], props = g[4], fin = g[5], stabs = g[6], windows = g[7], livery = g[8];
        // Height of the fuselage axis: the belly hangs 0.6 above the ground, or 1.4 on floats.
        // Model 1 gets 0.6 + 0.45 = 1.05, and model 6 gets 0.6 + 0.5 + 0.8 = 1.9.
        var y = 0.6f + s.Radius + (s.Floats ? 0.8f : 0f);
        var len = s.Length;
        // Fuselage along z, a rounded nose and a tapering tail cone.
        ModelKit.Part(fuselage, "Fuselage", Mesh.Cylinder, new(0, y, 0), new(s.Radius * 2, len * 0.7f, s.Radius * 2), Body, new(90, 0, 0));
        ModelKit.Part(fuselage, "Nose", Mesh.Sphere, new(0, y, len * 0.35f), new(s.Radius * 2, s.Radius * 2, s.Radius * 2.4f), Body);
        // The cylinder ends at -0.35 of the length and the cone is 0.28 long, so its centre lies
        // another 0.14 back and its base meets the cylinder's end.
        ModelKit.Part(fuselage, "Tail", Mesh.Cone, new(0, y + s.Radius * 0.2f, -len * 0.35f - len * 0.14f), new(s.Radius * 1.9f, len * 0.28f, s.Radius * 1.6f), Body, new(-90, 0, 0));
        // Slightly wider than the fuselage (2.04 against 2 radii) so that it shows through the
        // skin, and flattened to half a radius, which leaves a band along each side.
        ModelKit.Part(livery, "Stripe", Mesh.Cylinder, new(0, y, 0), new(s.Radius * 2.04f, len * 0.7f, s.Radius * 0.5f), Stripe, new(90, 0, 0));
        ModelKit.Part(cockpit, "Cockpit", Mesh.Box, new(0, y + s.Radius * 0.6f, len * 0.33f), new(s.Radius * 1.3f, s.Radius * 0.5f, s.Radius * 0.9f), Dark, new(-20, 0, 0));
        ModelKit.Part(cockpit, "Frame", Mesh.Box, new(0, y + s.Radius * 0.62f, len * 0.33f - s.Radius * 0.5f), new(s.Radius * 1.36f, s.Radius * 0.42f, 0.08f), Metal);
        // A row of cabin windows along each side, above the stripe.
        var rows = Math.Max(2, (int)(len * 0.7f / 1.1f));
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < rows; i++)
            {
                // Windows run aft from 0.2 of the length in equal steps. Model 1 has (int)(3.5 /
                // 1.1) = 3 per side, at z 1, 0 and -1.
                var z = len * 0.2f - i * (len * 0.6f / rows);
                ModelKit.Part(windows, "Window", Mesh.Box, new(side * s.Radius * 0.93f, y + s.Radius * 0.42f, z), new(0.1f, s.Radius * 0.3f, 0.34f), Dark);
            }

        // A high wing crosses near the top of the fuselage and a low one below its axis. Struts
        // and wing engines take their height from this value.
        var wingY = s.HighWing ? y + s.Radius * 0.85f : y - s.Radius * 0.6f;
        if (s.Delta)
        {
            // One triangle, apex forward, laid flat under the fuselage, with small canards ahead of it.
            var delta = Mesh.Extrude(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f) }, 1f);
            // The outline is drawn in x and y, so the quarter turn about x lays it flat: its y
            // scale becomes the chord along z, and its z scale the thickness.
            ModelKit.Part(wings, "Wing", delta, new(0, wingY, s.WingZ), new(s.Span, s.Chord, 0.12f), Body, new(90, 0, 0));
            ModelKit.Part(livery, "WingStripe", delta, new(0, wingY + 0.01f, s.WingZ - s.Chord * 0.3f), new(s.Span * 0.5f, s.Chord * 0.35f, 0.13f), Stripe, new(90, 0, 0));
            // The canards go into the stabilizer group, which would otherwise be empty on a delta,
            // since the usual tail plane is skipped below.
            Wing(stabs, livery, "Canard", new(0, y, len * 0.22f), s.Span * 0.4f, 0.5f, 0f);
        }
        else
        {
            Wing(wings, livery, "Wing", new(0, wingY, s.WingZ), s.Span, s.Chord, s.Sweep);
            if (s.Biplane)
            {
                // The upper wing sits 0.9 above the top of the fuselage. For model 3 that is 1.05
                // + 0.45 + 0.9 = 2.4, with the lower wing at 0.78, so each strut is 1.62 tall and
                // centred at 1.59.
                Wing(wings, livery, "UpperWing", new(0, y + s.Radius + 0.9f, s.WingZ + 0.2f), s.Span, s.Chord, 0f);
                for (int side = -1; side <= 1; side += 2)
                    ModelKit.Part(wings, "Strut", Mesh.Box, new(side * s.Span * 0.35f, (wingY + y + s.Radius + 0.9f) / 2, s.WingZ), new(0.08f, y + s.Radius + 0.9f - wingY, 0.08f), Metal);
            }
        }
        // Tail plane and fin; a T-tail sets the plane on top of the fin.
        var tailZ = -len * 0.5f;
        var finH = s.Radius * 2.2f;
        ModelKit.Part(fin, "Fin", Mesh.Box, new(0, y + s.Radius + finH / 2, tailZ + 0.2f), new(0.12f, finH, len * 0.14f), Body, new(-12, 0, 0));
        ModelKit.Part(livery, "FinStripe", Mesh.Box, new(0, y + s.Radius + finH * 0.7f, tailZ + 0.12f), new(0.14f, finH * 0.3f, len * 0.13f), Stripe, new(-12, 0, 0));
        // On a T-tail this is the fin's top edge: for model 7, 1.15 + 0.55 + 1.21 = 2.91.
        // Otherwise the plane sits a little above the fuselage axis.
        var stabY = s.TTail ? y + s.Radius + finH : y + s.Radius * 0.3f;
        if (!s.Delta) Wing(stabs, livery, "Stabiliser", new(0, stabY, tailZ + 0.1f), s.Span * 0.36f, s.Chord * 0.6f, s.Sweep);

        switch (s.Engines)
        {
            case Engines.NoseProp:
                // The nose sphere reaches 1.2 radii past its centre, so 1.25 puts the hub just
                // ahead of the tip.
                Prop(props, new(0, y, len * 0.35f + s.Radius * 1.25f), 1.9f);
                break;
            case Engines.WingProps:
                for (int i = 0; i < s.EngineCount; i++)
                {
                    // Engines alternate left and right: 0 and 1 are the inner pair at 0.22 of the
                    // span, 2 and 3 the outer pair at 0.38. A fifth engine would land on top of
                    // the third.
                    var side = i % 2 == 0 ? -1 : 1;
                    var x = side * s.Span * (i < 2 ? 0.22f : 0.38f);
                    // Places the engine near the leading edge and moves it aft with the sweep. On
                    // model 9, x is 1.8 and the sweep 6 degrees, so z is 0.8 + 0.675 - 0.19, about
                    // 1.29.
                    var z = s.WingZ + s.Chord * 0.45f - MathF.Abs(x) * MathF.Tan(s.Sweep * MathF.PI / 180f);
                    var ey = s.HighWing ? wingY - 0.05f : wingY - 0.25f;
                    ModelKit.Part(wings, "Engine" + i, Mesh.Cylinder, new(x, ey, z), new(0.5f, 1.2f, 0.5f), Body, new(90, 0, 0));
                    Prop(props, new(x, ey, z + 0.65f), 1.5f);
                }
                break;
            case Engines.PusherProps:
                // Pushers: the engines sit aft and the propellers spin behind them.
                if (s.EngineCount == 1)
                {
                    ModelKit.Part(fuselage, "Exhaust", Mesh.Cylinder, new(0, y, -len * 0.5f), new(s.Radius * 1.2f, 0.6f, s.Radius * 1.2f), Metal, new(90, 0, 0));
                    Prop(props, new(0, y, -len * 0.5f - 0.45f), 1.8f);
                    // Leaves the switch, so a single engine on the centre line never gets the side
                    // pair below.
                    break;
                }
                for (int side = -1; side <= 1; side += 2)
                {
                    // The pair hangs beside the fuselage, yet its nacelles go into the wing group
                    // and so belong to the wings part. The propellers still go into the propeller
                    // group, where the animation finds them.
                    var at = new Vector3(side * (s.Radius + 0.3f), y + s.Radius * 0.5f, -len * 0.3f);
                    ModelKit.Part(wings, "Engine", Mesh.Cylinder, at, new(0.5f, 1.3f, 0.5f), Body, new(90, 0, 0));
                    Prop(props, at - new Vector3(0, 0, 0.75f), 1.3f);
                }
                break;
        }

        if (s.Floats)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                ModelKit.Part(gear, "Float", Mesh.Capsule, new(side * 1.1f, 0.35f, 0.2f), new(0.5f, len * 0.36f, 0.5f), Body, new(90, 0, 0));
                // The strut spans from the float's axis at 0.35 up to the fuselage axis, and leans
                // by 20 degrees, mirrored for each side.
                ModelKit.Part(gear, "FloatStrut", Mesh.Box, new(side * 0.9f, (0.35f + y) / 2, 0.4f), new(0.08f, y - 0.35f, 0.08f), Metal, new(0, 0, side * 20f));
            }
        }
        else
        {
            // The third wheel: small and under the tail for a tail-dragger, larger and under the
            // nose otherwise. The two main wheels stand below the wing.
            Gear(gear, new(0, 0, s.TailDragger ? -len * 0.45f : len * 0.3f), y, s.TailDragger ? 0.25f : 0.4f);
            Gear(gear, new(-1.0f, 0, s.WingZ), y, 0.5f);
            Gear(gear, new(1.0f, 0, s.WingZ), y, 0.5f);
        }
        // The shadow hangs on the root and not on a part group, so it belongs to none of the nine
        // parts.
        ModelKit.Shadow(root, 1.1f, 0.4f);
    }

    /// <summary>Wheel chocks and a tail stand: what holds a standing airplane on the ground.</summary>
    public static SceneObject Brace(SceneObject root, int model)
    {
        var s = Shapes[(model - 1) % Count];
        var brace = ModelKit.Group(root, "Brace", Vector3.Zero);
        // The chocks share x = ±1 and WingZ with the main wheels in Fill and lie 0.45 ahead of
        // them. Move the wheels and the chocks must move too.
        for (int side = -1; side <= 1; side += 2)
            ModelKit.Part(brace, "Chock", Mesh.BevelBox(0.04f), new(side * 1.0f, 0.12f, s.WingZ + 0.45f), new(0.5f, 0.24f, 0.26f), Chock);
        ModelKit.Part(brace, "Stand", Mesh.Cylinder, new(0, 0.3f, -s.Length * 0.36f), new(0.16f, 0.6f, 0.16f), Chock);
        ModelKit.Part(brace, "Foot", Mesh.Cylinder, new(0, 0.04f, -s.Length * 0.36f), new(0.6f, 0.08f, 0.6f), Dark);
        return brace;
    }

    /// <summary>
    /// Builds two half-span boxes, left and right, each centred a quarter of the span out. With
    /// sweep, that centre moves aft: span 6.4 at 8 degrees gives tan(8°) * 1.6, about 0.22. The
    /// coloured tip goes to the livery group, so it belongs to that part and not to the wing.
    /// </summary>
    private static void Wing(SceneObject root, SceneObject livery, string name, Vector3 at, float span, float chord, float sweep)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var half = span / 2;
            var z = -MathF.Tan(sweep * MathF.PI / 180f) * half / 2;
            ModelKit.Part(root, name + (side < 0 ? "L" : "R"), Mesh.Box, at + new Vector3(side * half / 2, 0, z), new(half, 0.12f, chord), Body, new(0, side * sweep, 0));
        }
        ModelKit.Part(livery, name + "Tip", Mesh.Box, at + new Vector3(-span / 2 + 0.15f, 0.01f, -MathF.Tan(sweep * MathF.PI / 180f) * span / 2), new(0.3f, 0.13f, chord * 0.9f), Stripe, new(0, -sweep, 0));
    }

    /// <summary>
    /// Everything is centred on the hub, so turning the hub about z spins the propeller in place.
    /// The animation turns each child of the propeller group, so only hubs may be added there.
    /// </summary>
    private static void Prop(SceneObject root, Vector3 at, float size)
    {
        var hub = ModelKit.Group(root, "Propeller", at);
        ModelKit.Part(hub, "Spinner", Mesh.Sphere, Vector3.Zero, new(0.3f, 0.3f, 0.35f), Stripe);
        ModelKit.Part(hub, "BladeA", Mesh.Box, Vector3.Zero, new(size, 0.16f, 0.05f), Dark, new(0, 0, 20));
        ModelKit.Part(hub, "BladeB", Mesh.Box, Vector3.Zero, new(size, 0.16f, 0.05f), Dark, new(0, 0, 110));
    }

    /// <summary>
    /// The point given lies on the ground. With the axis at 1.05 and a 0.5 wheel, the leg runs from
    /// 0.4 to 0.95: it sinks 0.1 into the wheel and ends 0.1 below the axis.
    /// </summary>
    private static void Gear(SceneObject root, Vector3 at, float bodyY, float wheel)
    {
        ModelKit.Part(root, "Leg", Mesh.Box, at + new Vector3(0, (bodyY - 0.2f) / 2 + wheel / 2, 0), new(0.08f, bodyY - wheel, 0.08f), Metal);
        ModelKit.Part(root, "Wheel", Mesh.Cylinder, at + new Vector3(0, wheel / 2, 0), new(wheel, 0.18f, wheel), Dark, new(0, 0, 90));
    }
}
