/*
 * Assembles car models from boxes and cylinders whose sizes and places are worked out from one row
 * of proportions per car. Register hands the catalogue a factory per model. BuildSite, BuildParked
 * and BuildFinished share the same part builders (Chassis, Doors, Roof and so on), which add named
 * children to the group they are given, so a change to one builder shows in both site and finished
 * cars. BuildSite then depends on order: GroupPieces matches children by name, and only afterwards
 * are the pieces hidden, renamed and tagged. No state is kept between builds.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The eight cars, built from primitives: the build-site model "Car/Car{n}" (one child per car part, whose
/// children are the pieces that appear as units arrive, and "Part9", the see-through body that is always
/// shown) and the finished car "CarPark/carPark{n}" (painted body "Part9", wheels under "Part2").
/// Noses point along local -x; the site model stands at the car site turned 180 degrees.
/// </summary>
public static class CarModels
{
    /// <summary>
    /// Has to match the number of rows in Shapes: Register loops up to it and PaintOf wraps by it,
    /// so a ninth car needs both a new row and a higher count.
    /// </summary>
    public const int Count = 8;
    public const string BuildFolder = "Prefab/Car/";
    public const string ParkFolder = "Prefab/CarPark/";

    public static readonly Vector3 SitePos = new(-8.28f, 0f, 1.18f);
    /// <summary>
    /// Half a turn about y sends local -x to +x, so car 1, which is 3.8 long, has its nose at x =
    /// -8.28 + 1.9 = -6.38 in its parent's space.
    /// </summary>
    public static readonly Vector3 SiteEuler = new(0f, 180f, 0f);

    private static readonly Color Primer = Color.FromRgb(0xC5CBD3);
    private static readonly Color Ghost = Color.FromRgb(0xA9BCD0, 0.4f);
    private static readonly Color Glass = Color.FromRgb(0x2B3440);
    private static readonly Color Chrome = Color.FromRgb(0xDADADA);
    private static readonly Color Frame = Color.FromRgb(0x3A3F47);
    private static readonly Color Tyre = Color.FromRgb(0x2A2A2A);
    private static readonly Color Seat = Color.FromRgb(0x4E5B6B);
    private static readonly Color Engine = Color.FromRgb(0x8A949E);

    /// <summary>
    /// Picks the branch in Roof, but matters elsewhere too: Open gets a slightly shorter
    /// windscreen, and GhostBody adds its upper box only for Closed.
    /// </summary>
    private enum Cabin { Closed, Open, Cage }

    /// <summary>One car's proportions; x positions are measured along the car, nose at -Length/2.</summary>
    private sealed record Shape(
        Color Paint, float Length, float Width, float BodyH, float Clear, float WheelD, float WheelBase,
        float CabFront, float CabRear, float CabH, Cabin Cabin = Cabin.Closed, bool Bed = false, bool Spoiler = false,
        bool Spare = false, bool RoofRack = false, bool RearSeat = true);

    /// <summary>
    /// The index is the model number minus one. CabFront must be less than CabRear, and both must
    /// lie between -Length/2 and Length/2, because the hood, cabin and trunk lengths are
    /// differences of these values. For car 1 they are 1.3, 2.2 and 0.3, which add up to 3.8.
    /// </summary>
    private static readonly Shape[] Shapes =
    {
        // 1 a small hatchback, 2 a saloon, 3 a pickup, 4 a van, 5 a low sports car, 6 a tall estate, 7 a roadster, 8 an off-roader.
        new(Color.FromRgb(0xE53935), 3.8f, 1.8f, 0.7f, 0.3f, 0.62f, 2.4f, -0.6f, 1.6f, 0.75f),
        new(Color.FromRgb(0x1E88E5), 4.5f, 1.9f, 0.62f, 0.3f, 0.62f, 2.8f, -0.5f, 1.1f, 0.68f),
        new(Color.FromRgb(0xFB8C00), 4.6f, 2.0f, 0.75f, 0.45f, 0.82f, 3.0f, -0.9f, 0.4f, 0.8f, Bed: true, RearSeat: false),
        new(Color.FromRgb(0x26A69A), 4.4f, 2.0f, 0.8f, 0.3f, 0.62f, 2.9f, -1.3f, 2.1f, 1.15f),
        new(Color.FromRgb(0xFDD835), 4.4f, 1.95f, 0.48f, 0.2f, 0.62f, 2.7f, 0.0f, 1.2f, 0.5f, Spoiler: true, RearSeat: false),
        new(Color.FromRgb(0x2E7D32), 4.5f, 2.0f, 0.8f, 0.45f, 0.8f, 2.8f, -0.7f, 2.1f, 0.85f, RoofRack: true),
        new(Color.FromRgb(0x8E24AA), 4.1f, 1.85f, 0.58f, 0.25f, 0.6f, 2.6f, -0.2f, 0.9f, 0.45f, Cabin.Open, RearSeat: false),
        new(Color.FromRgb(0xEC407A), 3.9f, 1.95f, 0.72f, 0.55f, 0.9f, 2.5f, -0.5f, 1.6f, 0.8f, Cabin.Cage, Spare: true),
    };

    /// <summary>The body colour of a model (1 to 8).</summary>
    public static Color PaintOf(int model) => Shapes[(model - 1) % Count].Paint;

    /// <summary>Registers "Car/Car{n}" and "CarPark/carPark{n}" for the eight models.</summary>
    public static void Register(ResourceCatalog resources)
    {
        for (int n = 1; n <= Count; n++)
        {
            // A for loop has a single n that its lambdas share; without this copy the factories
            // would run with n = 9 after the loop and index past the end of Shapes.
            var model = n;
            resources.Register(BuildFolder + "Car" + n, () => BuildSite(model));
            resources.Register(ParkFolder + "carPark" + n, () => BuildParked(model));
        }
    }

    /// <summary>The build-site model: Part0 to Part8 in car-part order, then the ghost body "Part9".</summary>
    public static SceneObject BuildSite(int model)
    {
        // Does not wrap as PaintOf does: a model outside 1 to 8 throws here, before any object is
        // created.
        var s = Shapes[model - 1];
        var root = SceneObject.CreateTemplate("Car" + model);
        root.Transform.LocalPosition = SitePos;
        root.Transform.LocalEulerAngles = SiteEuler;
        Chassis(ModelKit.Group(root, "Part0", Vector3.Zero), s);
        Dashboard(ModelKit.Group(root, "Part1", Vector3.Zero), s);
        EngineBay(ModelKit.Group(root, "Part2", Vector3.Zero), s);
        Wheels(ModelKit.Group(root, "Part3", Vector3.Zero), s, false);
        Seats(ModelKit.Group(root, "Part4", Vector3.Zero), s);
        // Doors, hood and roof come in primer; the paint job covers each of their pieces with a painted twin.
        Doors(ModelKit.Group(root, "Part5", Vector3.Zero), s, Primer);
        Hood(ModelKit.Group(root, "Part6", Vector3.Zero), s, Primer);
        Roof(ModelKit.Group(root, "Part7", Vector3.Zero), s, Primer);
        var paint = ModelKit.Group(root, "Part8", Vector3.Zero);
        // Same builders and measurements as the primer parts, so the painted pieces land exactly
        // where the primer ones stand. Sharing one group, they end up as five pieces: Sides, Back,
        // Bonnet, Bumpers and Top.
        Doors(paint, s, s.Paint);
        Hood(paint, s, s.Paint);
        Roof(paint, s, s.Paint);
        GhostBody(ModelKit.Group(root, "Part9", Vector3.Zero), s);
        // Must run once the parts are filled and before the loops below. Those act on a part's
        // direct children, which have to be the groups by then, and the lookup here needs names
        // without a prefix. The result is 18 pieces for any car: one each in Part0, 1, 2, 4 and 7,
        // two each in Part5 and 6, four wheels and five in Part8.
        GroupPieces(root);
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == "Part9") continue;
            // Only the piece is switched off; its part and the small parts inside it keep their
            // own state, so pieces can be shown one at a time.
            foreach (var piece in child.Children) piece.SceneObject.SetActive(false);
        }
        // The production lines find a piece by its name and put the upper groups (hood, roof, paint) from above.
        for (int k = 6; k <= 8; k++)
            foreach (var piece in root.Transform.Find("Part" + k)!.Children)
                piece.SceneObject.Name = "0" + k + "_" + piece.SceneObject.Name;
        // Wheel centres sit at z = ±(Width/2 - 0.1), so the sign gives the side: Wheel0 and Wheel2
        // get "CarWheel", Wheel1 and Wheel3 "CarWheelR". The local position is tested, so the
        // root's half turn does not swap them.
        foreach (var wheel in root.Transform.Find("Part3")!.Children)
            wheel.SceneObject.Tag = wheel.LocalPosition.Z > 0 ? "CarWheel" : "CarWheelR";
        // Comes after the hiding loop, which walks the root's children, so that loop cannot hide
        // anything added here.
        ArmAnimators.AddMarkers(root, model);
        root.AddComponent<NavObstacle>();
        ModelKit.Shadow(root);
        return root;
    }

    /// <summary>
    /// Which small parts ride together as one piece, per car part (a row: the piece's name, then its parts).
    /// A line's claws carry one piece at a time, so a car of under twenty pieces keeps a line's pace.
    /// </summary>
    private static readonly string[][][] PieceGroups =
    {
        new[] { new[] { "Frame", "Floor", "RailL", "RailR", "AxleF", "AxleR" } },
        new[] { new[] { "Cockpit", "Dash", "Steering", "Windshield" } },
        new[] { new[] { "Motor", "Block", "Head", "Grille", "Exhaust" } },
        Array.Empty<string[]>(),
        new[] { new[] { "Seats", "SeatL", "SeatR", "Bench" } },
        DoorGroups,
        HoodGroups,
        RoofGroups,
        DoorGroups.Concat(HoodGroups).Concat(RoofGroups).ToArray(),
    };

    /// <summary>
    /// Being properties, these three can be read by PieceGroups above while static fields are still
    /// being set in textual order; fields declared at this place would be null at that moment.
    /// </summary>
    private static string[][] DoorGroups => new[] { new[] { "Sides", "SideL", "SideR" }, new[] { "Back", "Tail" } };
    private static string[][] HoodGroups => new[] { new[] { "Bonnet", "Hood", "Trunk", "Spoiler" }, new[] { "Bumpers", "BumperF", "BumperR" } };
    /// <summary>
    /// One row serves all cabin kinds, since names a car lacks are skipped: car 1 brings Roof,
    /// Pillars and Windows, car 8 Cage, Canopy and Spare.
    /// </summary>
    private static string[][] RoofGroups => new[] { new[] { "Top", "Roof", "Pillars", "Windows", "Rack", "Deck", "RollBar", "Cage", "Canopy", "BedFloor", "Spare" } };

    /// <summary>Moves each part's small pieces under one group per row of <see cref="PieceGroups"/>, centred on them, look unchanged.</summary>
    private static void GroupPieces(SceneObject root)
    {
        for (int k = 0; k < PieceGroups.Length; k++)
        {
            var rows = PieceGroups[k];
            // No rows means the children already are the pieces: the wheels in Part3 stay as
            // Wheels built them.
            if (rows.Length == 0) continue;
            var part = root.Transform.Find("Part" + k)!;
            // A copy, because new groups are added to this same part during the loop. It also
            // keeps track of what has not been placed yet.
            var loose = part.Children.ToList();
            foreach (var row in rows)
            {
                var members = new List<Transform>();
                foreach (var name in row.Skip(1))
                {
                    // Takes the first match and removes it below, so a second small part of the
                    // same name would stay unplaced and end in the exception.
                    var i = loose.FindIndex(t => t.SceneObject.Name == name);
                    if (i < 0) continue;
                    members.Add(loose[i]);
                    loose.RemoveAt(i);
                }
                // Avoids an empty piece, and keeps the division below from a zero count.
                if (members.Count == 0) continue;
                var centre = Vector3.Zero;
                foreach (var m in members) centre += m.LocalPosition;
                // The centre is the plain mean of local positions, not weighted by size. For car
                // 1, SideL at (0, 0.65, 0.85) and SideR at (0, 0.65, -0.85) put "Sides" at (0,
                // 0.65, 0).
                var group = ModelKit.Group(part.SceneObject, row[0], centre / members.Count);
                // Keeps the member where it stands; otherwise the group's own offset would be
                // added to its position.
                foreach (var m in members) m.SetParent(group.Transform, true);
            }
            // A new named part in a builder must also be entered in PieceGroups, or building the
            // site model stops here. Parts nested inside a group such as Spoiler or Cage need no
            // entry, because only direct children are checked.
            if (loose.Count > 0) throw new InvalidOperationException($"car part {k}: no group for " + string.Join(", ", loose.Select(t => t.SceneObject.Name)));
        }
    }

    /// <summary>The finished car: the painted body "Part9" and the four spinning wheels under "Part2".</summary>
    public static SceneObject BuildParked(int model)
    {
        var root = SceneObject.CreateTemplate("carPark" + model);
        var s = Shapes[model - 1];
        // Part numbers differ from the site model: here Part2 holds the wheels, not the engine,
        // and Part6 the bare body, not the hood.
        Finished(root, s, true);
        // The unpainted look of a car leaving a line for its paint booth: the body in primer, hidden until asked for.
        var bare = ModelKit.Group(root, "Part6", Vector3.Zero);
        // Repeats what Part9 contains, as those copies belong to the painted body. The wheels are
        // not repeated: Part2 is a group of its own and serves both looks.
        Chassis(bare, s);
        Dashboard(bare, s);
        EngineBay(bare, s);
        Seats(bare, s);
        Doors(ModelKit.Group(root, "Part7", Vector3.Zero), s, Primer);
        var top = ModelKit.Group(root, "Part8", Vector3.Zero);
        Hood(top, s, Primer);
        Roof(top, s, Primer);
        foreach (var k in new[] { "Part6", "Part7", "Part8" }) root.Transform.Find(k)!.SceneObject.SetActive(false);
        ModelKit.Shadow(root);
        return root;
    }

    /// <summary>A finished car under a parent (the reveal shows these), wheels standing still.</summary>
    public static SceneObject BuildFinished(SceneObject parent, string name, int model, Vector3 position)
    {
        var root = ModelKit.Group(parent, name, position);
        // Adds no shadow and no primer groups, unlike BuildParked; the model must be 1 to 8.
        Finished(root, Shapes[model - 1], false);
        return root;
    }

    private static void Finished(SceneObject root, Shape s, bool spinning)
    {
        var body = ModelKit.Group(root, "Part9", Vector3.Zero);
        Chassis(body, s);
        Dashboard(body, s);
        EngineBay(body, s);
        Seats(body, s);
        Doors(body, s, s.Paint);
        Hood(body, s, s.Paint);
        Roof(body, s, s.Paint);
        Wheels(ModelKit.Group(root, "Part2", Vector3.Zero), s, spinning);
    }

    /// <summary>
    /// Height of the body's upper edge, where the cabin begins: 0.3 + 0.7 = 1.0 for car 1. Seats,
    /// dashboard, hood and roof are all placed from it.
    /// </summary>
    private static float Top(Shape s) => s.Clear + s.BodyH;

    private static void Chassis(SceneObject g, Shape s)
    {
        ModelKit.Part(g, "Floor", Mesh.Box, new(0, s.Clear + 0.04f, 0), new(s.Length - 0.3f, 0.08f, s.Width - 0.3f), Frame);
        ModelKit.Part(g, "RailL", Mesh.Box, new(0, s.Clear - 0.02f, s.Width / 2 - 0.4f), new(s.Length - 0.2f, 0.12f, 0.14f), Frame);
        ModelKit.Part(g, "RailR", Mesh.Box, new(0, s.Clear - 0.02f, -s.Width / 2 + 0.4f), new(s.Length - 0.2f, 0.12f, 0.14f), Frame);
        // The cylinder stands along y, so a quarter turn about x lays it across the car. Its
        // height and x match the wheel centres in Wheels; change them together.
        ModelKit.Part(g, "AxleF", Mesh.Cylinder, new(-s.WheelBase / 2, s.WheelD / 2, 0), new(0.12f, s.Width - 0.2f, 0.12f), Frame, new(90, 0, 0));
        ModelKit.Part(g, "AxleR", Mesh.Cylinder, new(s.WheelBase / 2, s.WheelD / 2, 0), new(0.12f, s.Width - 0.2f, 0.12f), Frame, new(90, 0, 0));
    }

    private static void Dashboard(SceneObject g, Shape s)
    {
        var top = Top(s);
        ModelKit.Part(g, "Dash", Mesh.BevelBox(0.04f), new(s.CabFront + 0.2f, top + 0.08f, 0), new(0.35f, 0.3f, s.Width - 0.3f), Frame);
        // Width / 4 is also SeatL's offset, so the steering wheel stands straight ahead of that
        // seat, 0.45 further forward.
        ModelKit.Part(g, "Steering", Mesh.Cylinder, new(s.CabFront + 0.5f, top + 0.28f, s.Width / 4), new(0.34f, 0.05f, 0.34f), Tyre, new(0, 0, 70));
        var h = s.Cabin == Cabin.Open ? s.CabH : s.CabH + 0.05f;
        ModelKit.Part(g, "Windshield", Mesh.Box, new(s.CabFront + 0.12f, top + h / 2, 0), new(0.05f, h, s.Width - 0.22f), Glass, new(0, 0, -22));
    }

    private static void EngineBay(SceneObject g, Shape s)
    {
        // Midway between nose and cabin, which is also the middle of the hood panel: (-1.9 - 0.6)
        // / 2 = -1.25 for car 1.
        var hoodMid = (-s.Length / 2 + s.CabFront) / 2;
        var y = s.Clear + s.BodyH * 0.45f;
        ModelKit.Part(g, "Block", Mesh.BevelBox(0.05f), new(hoodMid, y, 0), new(0.7f, s.BodyH * 0.6f, 0.8f), Engine);
        ModelKit.Part(g, "Head", Mesh.Box, new(hoodMid, y + s.BodyH * 0.32f, 0), new(0.6f, 0.1f, 0.7f), Frame);
        ModelKit.Part(g, "Grille", Mesh.Box, new(-s.Length / 2 + 0.02f, s.Clear + s.BodyH * 0.55f, 0), new(0.06f, s.BodyH * 0.5f, s.Width * 0.6f), Chrome);
        ModelKit.Part(g, "Exhaust", Mesh.Cylinder, new(s.Length / 2 - 0.1f, s.Clear - 0.02f, s.Width / 2 - 0.5f), new(0.12f, 0.5f, 0.12f), Chrome, new(0, 0, 90));
    }

    private static void Wheels(SceneObject g, Shape s, bool spinning)
    {
        var d = s.WheelD;
        var z = s.Width / 2 - 0.1f;
        // Front pair first, +z before -z. A height of half the diameter makes the tyres touch y =
        // 0.
        var spots = new[] { new Vector3(-s.WheelBase / 2, d / 2, z), new Vector3(-s.WheelBase / 2, d / 2, -z), new Vector3(s.WheelBase / 2, d / 2, z), new Vector3(s.WheelBase / 2, d / 2, -z) };
        for (int i = 0; i < spots.Length; i++)
        {
            // The wheel's own x axis runs along the axle, so a spin about x rolls it.
            var wheel = ModelKit.Group(g, "Wheel" + i, spots[i], new(0, 90, 0));
            ModelKit.Part(wheel, "Tyre", Mesh.Cylinder, Vector3.Zero, new(d, 0.34f, d), Tyre, new(0, 0, 90));
            // Tyre, hub and spoke grow along the axle (0.34, 0.36, 0.38), so the inner ones show
            // outside the tyre. The flat spoke is what makes turning visible on an otherwise round
            // wheel.
            ModelKit.Part(wheel, "Hub", Mesh.Cylinder, Vector3.Zero, new(d * 0.5f, 0.36f, d * 0.5f), Chrome, new(0, 0, 90));
            ModelKit.Part(wheel, "Spoke", Mesh.Box, Vector3.Zero, new(0.38f, d * 0.42f, 0.08f), Frame);
            if (spinning) wheel.AddComponent<WheelProxy>();
        }
    }

    private static void Seats(SceneObject g, Shape s)
    {
        var top = Top(s);
        var x = s.CabFront + 0.95f;
        ModelKit.Part(g, "SeatL", Mesh.BevelBox(0.06f), new(x, top + 0.05f, s.Width / 4), new(0.5f, 0.55f, 0.55f), Seat);
        ModelKit.Part(g, "SeatR", Mesh.BevelBox(0.06f), new(x, top + 0.05f, -s.Width / 4), new(0.5f, 0.55f, 0.55f), Seat);
        // The bench is centred 0.85 behind the front seats and is 0.5 deep, so its rear edge lies
        // at x + 1.1, which the cabin has to exceed. Car 8 just has room (1.6 - 0.45 = 1.15); car
        // 2 does not (1.1 - 0.45 = 0.65).
        if (s.RearSeat && s.CabRear - x > 1.1f)
            ModelKit.Part(g, "Bench", Mesh.BevelBox(0.06f), new(x + 0.85f, top + 0.05f, 0), new(0.5f, 0.55f, s.Width - 0.5f), Seat);
    }

    private static void Doors(SceneObject g, Shape s, Color c)
    {
        var y = s.Clear + s.BodyH / 2;
        ModelKit.Part(g, "SideL", Mesh.Box, new(0, y, s.Width / 2 - 0.05f), new(s.Length, s.BodyH, 0.1f), c);
        ModelKit.Part(g, "SideR", Mesh.Box, new(0, y, -s.Width / 2 + 0.05f), new(s.Length, s.BodyH, 0.1f), c);
        // The 0.2 taken off the width is the thickness of the two side panels, so the tail fits
        // between them.
        ModelKit.Part(g, "Tail", Mesh.Box, new(s.Length / 2 - 0.05f, y, 0), new(0.1f, s.BodyH, s.Width - 0.2f), c);
    }

    private static void Hood(SceneObject g, Shape s, Color c)
    {
        var top = Top(s);
        // Distance from the nose at -Length/2 to the cabin front: -0.6 + 1.9 = 1.3 for car 1.
        var hoodLen = s.CabFront + s.Length / 2;
        ModelKit.Part(g, "Hood", Mesh.Box, new(-s.Length / 2 + hoodLen / 2, top - 0.05f, 0), new(hoodLen, 0.1f, s.Width - 0.02f), c);
        ModelKit.Part(g, "BumperF", Mesh.BevelBox(0.06f), new(-s.Length / 2 - 0.06f, s.Clear + 0.12f, 0), new(0.2f, 0.28f, s.Width + 0.04f), c);
        ModelKit.Part(g, "BumperR", Mesh.BevelBox(0.06f), new(s.Length / 2 + 0.06f, s.Clear + 0.12f, 0), new(0.2f, 0.28f, s.Width + 0.04f), c);
        var trunk = s.Length / 2 - s.CabRear;
        // A pickup keeps this space open for the BedFloor made in Roof. A gap of 0.2 or less gets
        // no panel: 0.1 on car 4, 0.15 on car 6.
        if (!s.Bed && trunk > 0.2f)
            ModelKit.Part(g, "Trunk", Mesh.Box, new(s.CabRear + trunk / 2, top - 0.05f, 0), new(trunk, 0.1f, s.Width - 0.02f), c);
        if (s.Spoiler)
        {
            // Grouped under the one name that HoodGroups lists, so wing and posts travel with the
            // Bonnet piece.
            var wing = ModelKit.Group(g, "Spoiler", new(s.Length / 2 - 0.25f, top, 0));
            ModelKit.Part(wing, "Wing", Mesh.Box, new(0, 0.3f, 0), new(0.35f, 0.06f, s.Width - 0.1f), c);
            ModelKit.Part(wing, "PostL", Mesh.Box, new(0, 0.15f, 0.6f), new(0.08f, 0.3f, 0.06f), Frame);
            ModelKit.Part(wing, "PostR", Mesh.Box, new(0, 0.15f, -0.6f), new(0.08f, 0.3f, 0.06f), Frame);
        }
    }

    private static void Roof(SceneObject g, Shape s, Color c)
    {
        var top = Top(s);
        var len = s.CabRear - s.CabFront;
        var mid = (s.CabFront + s.CabRear) / 2;
        switch (s.Cabin)
        {
            case Cabin.Closed:
                ModelKit.Part(g, "Roof", Mesh.BevelBox(0.04f), new(mid + 0.1f, top + s.CabH, 0), new(len - 0.2f, 0.1f, s.Width - 0.16f), c);
                var posts = ModelKit.Group(g, "Pillars", Vector3.Zero);
                // z is only a sign here. The posts' outer faces come to Width/2 - 0.06, just
                // outside the glass at Width/2 - 0.09, so they stay visible.
                foreach (var (x, z) in new[] { (s.CabFront + 0.25f, 1f), (s.CabFront + 0.25f, -1f), (s.CabRear - 0.06f, 1f), (s.CabRear - 0.06f, -1f) })
                    ModelKit.Part(posts, "Post", Mesh.Box, new(x, top + s.CabH / 2, z * (s.Width / 2 - 0.1f)), new(0.1f, s.CabH, 0.08f), c);
                ModelKit.Part(g, "Windows", Mesh.Box, new(mid + 0.1f, top + s.CabH * 0.5f, 0), new(len - 0.45f, s.CabH * 0.7f, s.Width - 0.18f), Glass);
                if (s.RoofRack)
                {
                    var rack = ModelKit.Group(g, "Rack", new(mid + 0.1f, top + s.CabH + 0.1f, 0));
                    ModelKit.Part(rack, "RailL", Mesh.Box, new(0, 0, 0.6f), new(len - 0.5f, 0.06f, 0.06f), Frame);
                    ModelKit.Part(rack, "RailR", Mesh.Box, new(0, 0, -0.6f), new(len - 0.5f, 0.06f, 0.06f), Frame);
                }
                break;
            case Cabin.Open:
                // Covers the stretch from the cabin to the tail, for car 7 2.05 - 0.9 = 1.15 long.
                // Hood lays a trunk panel there too; the deck reaches from 0.04 below the body's
                // edge to 0.08 above, so it covers that panel's upper face.
                ModelKit.Part(g, "Deck", Mesh.Box, new(s.CabRear + (s.Length / 2 - s.CabRear) / 2, top + 0.02f, 0), new(s.Length / 2 - s.CabRear, 0.12f, s.Width - 0.02f), c);
                var bar = ModelKit.Group(g, "RollBar", new(s.CabRear - 0.1f, top, 0));
                ModelKit.Part(bar, "Left", Mesh.Box, new(0, 0.3f, 0.6f), new(0.08f, 0.6f, 0.08f), Chrome);
                ModelKit.Part(bar, "Right", Mesh.Box, new(0, 0.3f, -0.6f), new(0.08f, 0.6f, 0.08f), Chrome);
                // 1.28 is twice 0.6 + 0.04, which ends the bar flush with the outer faces of the
                // posts.
                ModelKit.Part(bar, "Top", Mesh.Box, new(0, 0.6f, 0), new(0.08f, 0.08f, 1.28f), Chrome);
                break;
            case Cabin.Cage:
                var cage = ModelKit.Group(g, "Cage", Vector3.Zero);
                foreach (var (x, z) in new[] { (s.CabFront + 0.2f, 1f), (s.CabFront + 0.2f, -1f), (s.CabRear - 0.1f, 1f), (s.CabRear - 0.1f, -1f) })
                    ModelKit.Part(cage, "Post", Mesh.Box, new(x, top + s.CabH / 2, z * (s.Width / 2 - 0.12f)), new(0.09f, s.CabH, 0.09f), Frame);
                // Runs between the post centres: on car 8 these are at -0.3 and 1.5, giving length
                // 1.8 and middle 0.6. Moving the posts means changing the 0.05 and 0.3 here and in
                // TopR.
                ModelKit.Part(cage, "TopL", Mesh.Box, new(mid + 0.05f, top + s.CabH, s.Width / 2 - 0.12f), new(len - 0.3f, 0.09f, 0.09f), Frame);
                ModelKit.Part(cage, "TopR", Mesh.Box, new(mid + 0.05f, top + s.CabH, -s.Width / 2 + 0.12f), new(len - 0.3f, 0.09f, 0.09f), Frame);
                ModelKit.Part(g, "Canopy", Mesh.Box, new(mid + 0.3f, top + s.CabH + 0.06f, 0), new(len * 0.6f, 0.06f, s.Width - 0.2f), c);
                break;
        }
        if (s.Bed)
        {
            var bed = s.Length / 2 - s.CabRear;
            // Sunk 0.3 below the body's edge, so the side panels and tail stand up around it as
            // walls: 0.9 against 1.2 on car 3.
            ModelKit.Part(g, "BedFloor", Mesh.Box, new(s.CabRear + bed / 2, top - 0.3f, 0), new(bed - 0.1f, 0.06f, s.Width - 0.2f), c);
        }
        if (s.Spare)
        {
            var spare = ModelKit.Group(g, "Spare", new(s.Length / 2 + 0.18f, s.Clear + s.BodyH * 0.6f, 0), new(0, 0, 0));
            ModelKit.Part(spare, "Tyre", Mesh.Cylinder, Vector3.Zero, new(s.WheelD * 0.85f, 0.26f, s.WheelD * 0.85f), Tyre, new(0, 0, 90));
            // Thicker than the tyre and shifted 0.02 backwards, so the coloured face stands out at
            // the rear.
            ModelKit.Part(spare, "Cover", Mesh.Cylinder, new(0.02f, 0, 0), new(s.WheelD * 0.6f, 0.28f, s.WheelD * 0.6f), c, new(0, 0, 90));
        }
    }

    /// <summary>The see-through outline of the car to come; a little smaller than the panels, so finished pieces hide it.</summary>
    private static void GhostBody(SceneObject g, Shape s)
    {
        // Taking 0.25 off the width sets the ghost in by 0.125 on either side, deeper than the 0.1
        // of a side panel, so the two never share a face.
        ModelKit.Part(g, "Lower", Mesh.Box, new(0, s.Clear + s.BodyH / 2, 0), new(s.Length - 0.1f, s.BodyH - 0.1f, s.Width - 0.25f), Ghost);
        if (s.Cabin != Cabin.Closed) return;
        var len = s.CabRear - s.CabFront;
        // Reaches from the body's edge to 0.1 below CabH, which leaves it 0.05 under the roof
        // panel.
        ModelKit.Part(g, "Cabin", Mesh.Box, new((s.CabFront + s.CabRear) / 2 + 0.1f, Top(s) + s.CabH / 2 - 0.05f, 0), new(len - 0.5f, s.CabH - 0.1f, s.Width - 0.3f), Ghost);
    }
}

/// <summary>Marks a model that stands in the walkers' way; a car carried along a line switches it off.</summary>
public sealed class NavObstacle : Component
{
}
