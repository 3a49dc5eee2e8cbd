/*
 * Builds the scene templates of the material machines, each reached by the path in its Template
 * attribute. A machine method supplies only what differs: a name, a place in the row, a site
 * height, an animator controller and a callback that adds the model's parts. Machine makes the
 * shared frame, runs that callback once on the AnimRoot group, then adds the belt, the animator
 * and the attachments around the model. Parts that must move together hang under a named group
 * whose origin is their pivot, so a change to a group's name or origin has to be checked against
 * its controller in FacilityAnimators.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The six material machines, each a silhouette of its own: a press, a glass cutter, a strip mill, a bending
/// machine, a tempering oven and a paint mixer. Their moving parts hang under "Root/AnimRoot", whose
/// controller poses them from the production timer; "Root/AnimRoot/skin" is the feed belt that wears the
/// sped-up material.
/// </summary>
internal static class MachineTemplates
{
    /// <summary>
    /// The mill, bender, oven and mixer shades also tint what those machines make in
    /// ProductTemplates, so changing one here recolours the product as well.
    /// </summary>
    public static readonly Color PressColor = Color.FromRgb(0xE57373);
    public static readonly Color CutterColor = Color.FromRgb(0x64B5F6);
    public static readonly Color MillColor = Color.FromRgb(0x81C784);
    public static readonly Color BenderColor = Color.FromRgb(0xFFB74D);
    public static readonly Color OvenColor = Color.FromRgb(0xBA68C8);
    public static readonly Color MixerColor = Color.FromRgb(0x4DB6AC);

    /// <summary>
    /// Footprint of a machine: 5 along x and 4 along z. Machine and SpeedMark derive the base,
    /// belt, sign, pile and chevrons from it, but the part positions in the callbacks are plain
    /// numbers and will not follow a change.
    /// </summary>
    private const float W = 5f, D = 4f;

    /// <summary>
    /// The machines share the line z 9.8 and stand 8 apart, from x -45 (M10) to x -5 (M04). With a
    /// footprint 5 wide that leaves 3 between neighbours.
    /// </summary>
    [Template("Prefab/Facility/M03")]
    private static SceneObject Press() => Machine("M03", new Vector3(-13f, 0, 9.8f), 4.2f, FacilityAnimators.Press, anim =>
    {
        ModelKit.Part(anim, "Bed", Mesh.BevelBox(0.05f), new Vector3(0, 0.95f, 0), new Vector3(2.4f, 0.3f, 2.2f), FacilityKit.TrimDark);
        ModelKit.Part(anim, "ColumnL", Mesh.BevelBox(0.1f), new Vector3(-1.5f, 2.1f, 0), new Vector3(0.6f, 3.6f, 1.6f), PressColor);
        ModelKit.Part(anim, "ColumnR", Mesh.BevelBox(0.1f), new Vector3(1.5f, 2.1f, 0), new Vector3(0.6f, 3.6f, 1.6f), PressColor);
        ModelKit.Part(anim, "Crown", Mesh.BevelBox(0.1f), new Vector3(0, 4.1f, 0), new Vector3(3.8f, 0.8f, 1.9f), PressColor);
        ModelKit.Part(anim, "Motor", Mesh.Cylinder, new Vector3(0, 4.75f, 0.2f), new Vector3(1f, 0.5f, 1f), FacilityKit.TrimDark);
        // Ram and die share this group, so moving it carries both. The die's underside rests at
        // 3.0 - 0.2 = 2.8 and the bed's top is at 1.1, which leaves a stroke of at most 1.7 before
        // they meet.
        var head = ModelKit.Group(anim, "Head", new Vector3(0, 3.0f, 0));
        // The ram's top is at 3.0 + 0.55 + 0.55 = 4.1, inside the crown that starts at 3.7, so the
        // head can drop 0.4 before a gap shows between them.
        ModelKit.Part(head, "Ram", Mesh.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.5f, 1.1f, 0.5f), FacilityKit.SteelLight);
        ModelKit.Part(head, "Die", Mesh.BevelBox(0.05f), Vector3.Zero, new Vector3(2.2f, 0.4f, 1.8f), FacilityKit.Steel);
    });

    [Template("Prefab/Facility/M04")]
    private static SceneObject Cutter() => Machine("M04", new Vector3(-5f, 0, 9.8f), 3.2f, FacilityAnimators.Cutter, anim =>
    {
        ModelKit.Part(anim, "Table", Mesh.BevelBox(0.05f), new Vector3(0, 0.95f, 0), new Vector3(4.2f, 0.3f, 2.8f), CutterColor);
        // Lies exactly on the table: the table's top is 0.95 + 0.15 = 1.1 and the sheet reaches
        // from 1.10 to 1.16.
        ModelKit.Part(anim, "Sheet", Mesh.Box, new Vector3(0, 1.13f, 0), new Vector3(3.4f, 0.06f, 2.2f), FacilityKit.Glass);
        var gantry = ModelKit.Group(anim, "Gantry", Vector3.Zero);
        ModelKit.Part(gantry, "LegN", Mesh.BevelBox(0.05f), new Vector3(0, 1.7f, 1.55f), new Vector3(0.35f, 2.2f, 0.35f), FacilityKit.TrimDark);
        ModelKit.Part(gantry, "LegS", Mesh.BevelBox(0.05f), new Vector3(0, 1.7f, -1.55f), new Vector3(0.35f, 2.2f, 0.35f), FacilityKit.TrimDark);
        ModelKit.Part(gantry, "Beam", Mesh.BevelBox(0.05f), new Vector3(0, 2.9f, 0), new Vector3(0.6f, 0.45f, 3.6f), CutterColor);
        ModelKit.Part(gantry, "Spindle", Mesh.Cylinder, new Vector3(0, 2.2f, 0), new Vector3(0.3f, 1f, 0.3f), FacilityKit.Steel);
        // Nested in the gantry, so the blade travels with it while keeping a transform of its own
        // to spin. At 1.55 with a radius of 0.45 its lowest point is 1.10, just through the sheet.
        var blade = ModelKit.Group(gantry, "Blade", new Vector3(0, 1.55f, 0));
        // A cylinder stands along y; the 90 degree pitch lays its axis along z, so the disc stands
        // upright.
        ModelKit.Part(blade, "Disc", Mesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 0.06f, 0.9f), FacilityKit.SteelLight, new Vector3(90, 0, 0));
        // A plain disc looks the same at every angle, so this bar makes the spin visible. It is
        // 0.1 thick against the disc's 0.06 and therefore shows on both faces.
        ModelKit.Part(blade, "Notch", Mesh.Box, new Vector3(0, 0.3f, 0), new Vector3(0.08f, 0.3f, 0.1f), FacilityKit.Dark);
    });

    [Template("Prefab/Facility/M05")]
    private static SceneObject Mill() => Machine("M05", new Vector3(-29f, 0, 9.8f), 3f, FacilityAnimators.Mill, anim =>
    {
        // Two identical roll stands, Stand0 at x -1 and Stand1 at x 1. The index is part of the
        // group name, so the controller can tell them apart.
        for (int s = 0; s < 2; s++)
        {
            var x = s == 0 ? -1f : 1f;
            var stand = ModelKit.Group(anim, "Stand" + s, new Vector3(x, 0, 0));
            ModelKit.Part(stand, "SideN", Mesh.BevelBox(0.08f), new Vector3(0, 1.7f, 1.35f), new Vector3(1.3f, 2.6f, 0.4f), MillColor);
            ModelKit.Part(stand, "SideS", Mesh.BevelBox(0.08f), new Vector3(0, 1.7f, -1.35f), new Vector3(1.3f, 2.6f, 0.4f), MillColor);
            ModelKit.Part(stand, "Cap", Mesh.BevelBox(0.08f), new Vector3(0, 3.15f, 0), new Vector3(1.4f, 0.35f, 3.1f), MillColor);
            // The roll centres are 2.1 - 1.15 = 0.95 apart and each roll is 0.9 across, which
            // leaves a gap of 0.05 for the strip. Moving either group or widening a roll changes
            // that gap directly.
            var upper = ModelKit.Group(stand, "Upper", new Vector3(0, 2.1f, 0));
            ModelKit.Part(upper, "Roll", Mesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 2.3f, 0.9f), FacilityKit.SteelLight, new Vector3(90, 0, 0));
            // Shows the roll turning. Its outer face is 0.47 from the axis, 0.02 proud of the
            // roll, and even if both marks meet in the middle 0.47 + 0.47 = 0.94 still passes
            // within the 0.95 between the centres.
            ModelKit.Part(upper, "Mark", Mesh.Box, new Vector3(0, 0.44f, 0), new Vector3(0.12f, 0.06f, 2.32f), FacilityKit.TrimDark);
            var lower = ModelKit.Group(stand, "Lower", new Vector3(0, 1.15f, 0));
            ModelKit.Part(lower, "Roll", Mesh.Cylinder, Vector3.Zero, new Vector3(0.9f, 2.3f, 0.9f), FacilityKit.Steel, new Vector3(90, 0, 0));
            ModelKit.Part(lower, "Mark", Mesh.Box, new Vector3(0, -0.44f, 0), new Vector3(0.12f, 0.06f, 2.32f), FacilityKit.TrimDark);
        }
        // The rolled strip coils up at the exit.
        var coil = ModelKit.Group(anim, "Coil", new Vector3(2.1f, 1.2f, 0));
        ModelKit.Part(coil, "Wound", Mesh.Cylinder, Vector3.Zero, new Vector3(1.2f, 1.6f, 1.2f), FacilityKit.SteelLight, new Vector3(90, 0, 0));
        // Longer than the wound strip by 0.05 at each end (1.7 against 1.6), otherwise the core
        // would be hidden inside it.
        ModelKit.Part(coil, "Core", Mesh.Cylinder, Vector3.Zero, new Vector3(0.4f, 1.7f, 0.4f), FacilityKit.Dark, new Vector3(90, 0, 0));
    });

    [Template("Prefab/Facility/M06")]
    private static SceneObject Bender() => Machine("M06", new Vector3(-37f, 0, 9.8f), 3.4f, FacilityAnimators.Bender, anim =>
    {
        ModelKit.Part(anim, "Housing", Mesh.BevelBox(0.1f), new Vector3(-0.6f, 1.6f, 0), new Vector3(2.6f, 2.4f, 2.8f), BenderColor);
        // The housing's front face is at z -1.4; centred at -1.41 and 0.04 thick, the window
        // stands 0.03 in front of it, so the two faces do not flicker.
        ModelKit.Part(anim, "Window", Mesh.Box, new Vector3(-0.6f, 1.9f, -1.41f), new Vector3(1.4f, 0.8f, 0.04f), FacilityKit.Dark);
        var drum = ModelKit.Group(anim, "Drum", new Vector3(1.3f, 1.7f, 0));
        ModelKit.Part(drum, "Wheel", Mesh.Cylinder, Vector3.Zero, new Vector3(1.9f, 2.2f, 1.9f), FacilityKit.Steel, new Vector3(90, 0, 0));
        ModelKit.Part(drum, "Hub", Mesh.Cylinder, Vector3.Zero, new Vector3(0.6f, 2.4f, 0.6f), FacilityKit.TrimDark, new Vector3(90, 0, 0));
        // Reaches 0.05 beyond the wheel at both ends (2.3 against 2.2), so the bar is seen on the
        // end faces and the drum's turning can be read.
        ModelKit.Part(drum, "Spoke", Mesh.Box, Vector3.Zero, new Vector3(1.7f, 0.2f, 2.3f), FacilityKit.SteelLight);
        // The origin is over the middle of the housing and the beam reaches from it towards +x, so
        // turning this group about z raises or lowers the shoe over the drum.
        var arm = ModelKit.Group(anim, "Arm", new Vector3(-0.6f, 3f, 0));
        ModelKit.Part(arm, "Beam", Mesh.BevelBox(0.05f), new Vector3(1.1f, 0, 0), new Vector3(2.4f, 0.35f, 0.5f), FacilityKit.TrimDark);
        ModelKit.Part(arm, "Shoe", Mesh.Cylinder, new Vector3(2.2f, -0.25f, 0), new Vector3(0.5f, 0.7f, 0.5f), BenderColor, new Vector3(90, 0, 0));
    });

    [Template("Prefab/Facility/M08")]
    private static SceneObject Oven() => Machine("M08", new Vector3(-21f, 0, 9.8f), 3.4f, FacilityAnimators.Oven, anim =>
    {
        ModelKit.Part(anim, "Body", Mesh.BevelBox(0.12f), new Vector3(0, 1.9f, 0.2f), new Vector3(3.6f, 3f, 2.8f), OvenColor);
        ModelKit.Part(anim, "Dome", Mesh.Cylinder, new Vector3(0, 3.45f, 0.2f), new Vector3(3.2f, 0.25f, 2.4f), FacilityKit.Trim);
        ModelKit.Part(anim, "Chimney", Mesh.Cylinder, new Vector3(1.1f, 4.3f, 0.8f), new Vector3(0.6f, 1.7f, 0.6f), FacilityKit.TrimDark);
        ModelKit.Part(anim, "ChimneyCap", Mesh.Cylinder, new Vector3(1.1f, 5.2f, 0.8f), new Vector3(0.8f, 0.15f, 0.8f), FacilityKit.Dark);
        ModelKit.Part(anim, "Mouth", Mesh.Box, new Vector3(0, 1.6f, -1.21f), new Vector3(2f, 1.4f, 0.04f), FacilityKit.Glow);
        // The panel is 2.3 by 1.6 and the glowing mouth behind it 2 by 1.4, both centred at the
        // same height, so at rest the door covers the glow and moving it uncovers it.
        var door = ModelKit.Group(anim, "Door", new Vector3(0, 1.6f, -1.28f));
        ModelKit.Part(door, "Panel", Mesh.BevelBox(0.05f), Vector3.Zero, new Vector3(2.3f, 1.6f, 0.12f), FacilityKit.TrimDark);
        ModelKit.Part(door, "Handle", Mesh.Box, new Vector3(0, -0.5f, -0.1f), new Vector3(1.2f, 0.12f, 0.1f), FacilityKit.SteelLight);
        // Starts at the chimney's x and z, just over the cap, whose top is at 5.275. Move the
        // chimney and this origin has to move too.
        var smoke = ModelKit.Group(anim, "Smoke", new Vector3(1.1f, 5.6f, 0.8f));
        ModelKit.Part(smoke, "Puff", Mesh.Sphere, Vector3.Zero, new Vector3(0.9f, 0.8f, 0.9f), Color.FromRgb(0xE3E6EA));
    });

    [Template("Prefab/Facility/M10")]
    private static SceneObject Mixer() => Machine("M10", new Vector3(-45f, 0, 9.8f), 3.6f, FacilityAnimators.Mixer, anim =>
    {
        ModelKit.Part(anim, "Tank", Mesh.Cylinder, new Vector3(-0.5f, 1.9f, 0.2f), new Vector3(2.6f, 2.8f, 2.6f), MixerColor);
        ModelKit.Part(anim, "TankTop", Mesh.Sphere, new Vector3(-0.5f, 3.3f, 0.2f), new Vector3(2.6f, 1f, 2.6f), MixerColor);
        ModelKit.Part(anim, "Band", Mesh.Cylinder, new Vector3(-0.5f, 1.4f, 0.2f), new Vector3(2.7f, 0.3f, 2.7f), FacilityKit.Trim);
        ModelKit.Part(anim, "Small", Mesh.Cylinder, new Vector3(1.5f, 1.3f, 0.7f), new Vector3(1.1f, 1.6f, 1.1f), Color.FromRgb(0xF06292));
        ModelKit.Part(anim, "Pipe", Mesh.Cylinder, new Vector3(0.6f, 2.3f, 0.5f), new Vector3(0.25f, 1.3f, 0.25f), FacilityKit.TrimDark, new Vector3(0, 0, 60));
        ModelKit.Part(anim, "Motor", Mesh.BevelBox(0.05f), new Vector3(-0.5f, 4.0f, 0.2f), new Vector3(0.8f, 0.5f, 0.8f), FacilityKit.TrimDark);
        // Shares the x and z of the tank and motor, so a turn about y keeps the blade centred. The
        // shaft starts at 4.15, inside the motor that ends at 4.25, which hides the joint.
        var paddle = ModelKit.Group(anim, "Paddle", new Vector3(-0.5f, 4.4f, 0.2f));
        ModelKit.Part(paddle, "Shaft", Mesh.Cylinder, Vector3.Zero, new Vector3(0.15f, 0.5f, 0.15f), FacilityKit.SteelLight);
        ModelKit.Part(paddle, "Blade", Mesh.Box, new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.12f, 0.3f), Color.FromRgb(0xF06292));
        ModelKit.Part(anim, "Bucket", Mesh.Cylinder, new Vector3(1.6f, 0.45f, -1.1f), new Vector3(0.6f, 0.7f, 0.6f), FacilityKit.SteelLight);
    });

    /// <summary>
    /// The common frame of a machine: a site while it is not built; the built model on a base with its feed
    /// belt, level sign and speed mark; the widget anchors and the output pile in front (south).
    /// </summary>
    private static SceneObject Machine(string name, Vector3 position, float height, AnimatorController controller, Action<SceneObject> build)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Transform.Position = position;
        // The height argument goes only here. The finished model gets its height from the parts in
        // the callback, and the anchors below use fixed numbers.
        FacilityKit.Site(root, W - 0.6f, D - 0.6f, height);
        var built = ModelKit.Group(root, "Build2", Vector3.Zero);
        ModelKit.Part(built, "Base", Mesh.BevelBox(0.05f), new Vector3(0, 0.2f, 0.1f), new Vector3(W - 0.4f, 0.4f, D - 0.6f), FacilityKit.Trim);
        ModelKit.Part(built, "Footing", Mesh.Box, new Vector3(0, 0.03f, 0.1f), new Vector3(W - 0.2f, 0.06f, D - 0.4f), FacilityKit.TrimDark);
        // Both groups sit at the origin, so a callback's coordinates are the machine's own: y 0 is
        // the floor and the top of the base is at 0.4.
        var animRoot = ModelKit.Group(ModelKit.Group(built, "Root", Vector3.Zero), "AnimRoot", Vector3.Zero);
        build(animRoot);
        // The feed belt across the base: it wears the sped-up material and shows the machine is boosted.
        ModelKit.Part(animRoot, "skin", Mesh.Box, new Vector3(0, 0.44f, -1.2f), new Vector3(W - 0.6f, 0.08f, 0.7f), FacilityKit.Dark);
        // The animator sits on AnimRoot itself, so the site, base, sign and pile stay outside the
        // group it poses.
        animRoot.AddComponent<Animator>().Controller = controller;
        FacilityKit.UpgradeEffect(built, "Effect_Upgrade", new Vector3(0, 0.5f, 0), 1.6f);
        FacilityKit.LevelSign(built, new Vector3(-W / 2f + 0.2f, 0, -D / 2f - 0.2f));
        ModelKit.Shadow(built, 1.15f, 0.4f);
        // The machines stand at the top of the rest view: a higher upgrade widget would go under the top bar.
        FacilityKit.Anchors(root, 4.5f, 4.5f);
        // The pile in front of the machine: four across, rows stacking up.
        FacilityKit.Production(root, new Vector3(0.2f, 0.2f, -D / 2f - 0.9f), 0.55f, 0.28f, 0f, 4, 1, 24);
        // Hung on the root beside Build2, not inside it, so hiding or scaling the built model does
        // not touch the mark.
        SpeedMark(root);
        return root;
    }

    /// <summary>Two green chevrons on the base: the machine runs sped up.</summary>
    private static void SpeedMark(SceneObject root)
    {
        var mark = ModelKit.Group(root, "Effect_AddSpeed", new Vector3(W / 2f - 0.7f, 0.45f, -D / 2f + 0.25f));
        for (int i = 0; i < 2; i++)
        {
            var chevron = ModelKit.Group(mark, "Chevron" + i, new Vector3(i * 0.35f, 0, 0));
            // Two bars with mirrored yaw, 0.12 either side of the middle, meet in a V. Changing
            // one angle without the other breaks the shape.
            ModelKit.Part(chevron, "Up", Mesh.Box, new Vector3(0, 0.02f, 0.12f), new Vector3(0.1f, 0.04f, 0.34f), FacilityKit.Speed, new Vector3(0, 40, 0));
            ModelKit.Part(chevron, "Down", Mesh.Box, new Vector3(0, 0.02f, -0.12f), new Vector3(0.1f, 0.04f, 0.34f), FacilityKit.Speed, new Vector3(0, -40, 0));
        }
    }
}
