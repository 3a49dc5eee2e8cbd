/*
 * Builds three scene templates from primitive parts: two brick buildings and one root holding the
 * empty plots. Each building has its construction site under "Build1", made by FacilityKit.Site,
 * and its finished model under "Build2", with anchors and a production grid added to the root.
 * Both take their position from the fields that Places also uses, so a plot and the building that
 * replaces it share one spot. WaitBuildRoot turns each entry of Places into a plot tagged with its
 * facility type, and Dashes draws the outline.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The two brick buildings, the headquarters and the training centre, and the placeholders of the sites not yet started.</summary>
internal static class BuildingTemplates
{
    /// <summary>
    /// These two positions must stay above Places: static fields are initialised in textual order,
    /// and Places would otherwise copy zero vectors.
    /// </summary>
    public static readonly Vector3 HeadquartersPos = new(-23f, 0, -5f);
    public static readonly Vector3 TrainingPos = new(-32f, 0, -3f);

    /// <summary>Where each facility stands: the placeholders and the facility models share the places.</summary>
    public static readonly (FacilityType Type, Vector3 Position, Vector2 Size)[] Places =
    {
        (FacilityType.MetalPoint, PointTemplates.MetalPos, new Vector2(5, 5)),
        (FacilityType.GlassPoint, PointTemplates.GlassPos, new Vector2(5, 5)),
        (FacilityType.Researchers, TrainingPos, new Vector2(5, 5)),
        (FacilityType.ResearchUnits, HeadquartersPos, new Vector2(5, 5)),
        (FacilityType.MetalPieceDevice, new Vector3(-13f, 0, 9.8f), new Vector2(5, 4)),
        (FacilityType.MetalStripDevice, new Vector3(-29f, 0, 9.8f), new Vector2(5, 4)),
        (FacilityType.MetalCurvedDevice, new Vector3(-37f, 0, 9.8f), new Vector2(5, 4)),
        (FacilityType.Glass3Device, new Vector3(-5f, 0, 9.8f), new Vector2(5, 4)),
        (FacilityType.Glass4Device, new Vector3(-21f, 0, 9.8f), new Vector2(5, 4)),
        (FacilityType.Paint, new Vector3(-45f, 0, 9.8f), new Vector2(5, 4)),
    };

    [Template("Prefab/Facility/M07")]
    private static SceneObject Headquarters()
    {
        var root = SceneObject.CreateTemplate("M07");
        // The place is part of the template itself, so moving the building means changing the
        // shared field, which moves its plot too.
        root.Transform.Position = HeadquartersPos;
        FacilityKit.Site(root, 4.4f, 4.4f, 3.5f);
        var built = ModelKit.Group(root, "Build2", Vector3.Zero);
        ModelKit.Part(built, "Steps", Mesh.BevelBox(0.05f), new Vector3(0, 0.1f, -2.1f), new Vector3(1.8f, 0.2f, 0.8f), FacilityKit.Trim);
        // The body is 3.8 deep and centred at z 0.2, so its front face lies at -1.7. The door and
        // front windows, 0.04 thick at -1.71, stand out by 0.03; flush with the wall they would
        // flicker against it.
        ModelKit.Part(built, "Body", Mesh.BevelBox(0.1f), new Vector3(0, 1.6f, 0.2f), new Vector3(4.6f, 3.2f, 3.8f), FacilityKit.Brick);
        // Centred at 3.3 and 0.3 thick, the roof ends at 3.45, the height of the "Level" group
        // below. Change them together, or the roof units float or sink.
        ModelKit.Part(built, "Roof", Mesh.BevelBox(0.08f), new Vector3(0, 3.3f, 0.2f), new Vector3(5f, 0.3f, 4.2f), FacilityKit.Roof);
        ModelKit.Part(built, "Door", Mesh.Box, new Vector3(0, 0.8f, -1.71f), new Vector3(1f, 1.5f, 0.04f), FacilityKit.TrimDark);
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            ModelKit.Part(built, "WindowLow", Mesh.Box, new Vector3(x, 1.1f, -1.71f), new Vector3(0.9f, 0.7f, 0.04f), FacilityKit.GlassDeep);
            ModelKit.Part(built, "WindowHigh", Mesh.Box, new Vector3(x, 2.4f, -1.71f), new Vector3(0.9f, 0.7f, 0.04f), FacilityKit.GlassDeep);
        }
        ModelKit.Part(built, "WindowMid", Mesh.Box, new Vector3(0, 2.4f, -1.71f), new Vector3(0.9f, 0.7f, 0.04f), FacilityKit.GlassDeep);
        // The same overlap on the left side: the wall is at x = -4.6 / 2 = -2.3 and the window is
        // centred at -2.31.
        ModelKit.Part(built, "WindowSide", Mesh.Box, new Vector3(-2.31f, 2.1f, 0.2f), new Vector3(0.04f, 0.8f, 2.2f), FacilityKit.GlassDeep);
        // A flag on the roof marks the head office from afar.
        ModelKit.Part(built, "FlagPole", Mesh.Cylinder, new Vector3(1.9f, 4.6f, 1.8f), new Vector3(0.1f, 2.4f, 0.1f), FacilityKit.TrimDark);
        // The flag is 1 wide, so a centre at 2.45 puts its left edge at 1.95, against the pole at
        // 1.9.
        ModelKit.Part(built, "Flag", Mesh.Box, new Vector3(2.45f, 5.4f, 1.8f), new Vector3(1f, 0.6f, 0.04f), Color.FromRgb(0x3D7BD9));
        FacilityKit.UpgradeEffect(built, "Effect_Upgrade", new Vector3(0, 0.5f, 0), 2f);
        // Clear of the tutorial arrow just right of it at the rest view.
        FacilityKit.LevelSign(built, new Vector3(-3f, 0, -2.6f));
        ModelKit.Shadow(built, 1.1f, 0.45f);
        // One roof unit more per level from level 2 on, in two rows.
        var level = ModelKit.Group(ModelKit.Group(root, "M07", Vector3.Zero), "Level", new Vector3(0, 3.45f, 0.2f));
        // Units 0 to 6 form the front row and 7 to 13 the back one. The remainder by 7 sets the
        // column: unit 9 is in column 2, at x = -1.95 + 2 * 0.65 = -0.65. The units hang outside
        // "Build2", so switching that group does not switch them.
        for (int i = 0; i < 14; i++)
        {
            var unit = ModelKit.Group(level, "Unit" + i, new Vector3(-1.95f + (i % 7) * 0.65f, 0, i < 7 ? -0.9f : 1.1f));
            ModelKit.Part(unit, "Box", Mesh.BevelBox(0.05f), new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.4f, 0.7f), i % 2 == 0 ? FacilityKit.Trim : FacilityKit.SteelLight);
            ModelKit.Part(unit, "Fan", Mesh.Cylinder, new Vector3(0, 0.42f, 0), new Vector3(0.36f, 0.04f, 0.36f), FacilityKit.TrimDark);
        }
        // Over the timed offers at the lower left of the rest view.
        FacilityKit.Anchors(root, 6f, 6f);
        FacilityKit.Production(root, new Vector3(0, 0, -3f), 0.5f, 0.3f, 0, 4, 1, 16);
        return root;
    }

    [Template("Prefab/Facility/M09")]
    private static SceneObject Training()
    {
        var root = SceneObject.CreateTemplate("M09");
        root.Transform.Position = TrainingPos;
        FacilityKit.Site(root, 4.4f, 4.4f, 2.6f);
        var built = ModelKit.Group(root, "Build2", Vector3.Zero);
        // A running track in front of a low gym hall.
        ModelKit.Part(built, "Track", Mesh.Cylinder, new Vector3(0, 0.03f, -0.8f), new Vector3(5.2f, 0.06f, 3.2f), Color.FromRgb(0xD9704E));
        // Lies 0.02 higher than the track of the same thickness, so the two tops do not share a
        // plane and flicker.
        ModelKit.Part(built, "Field", Mesh.Cylinder, new Vector3(0, 0.05f, -0.8f), new Vector3(3.8f, 0.06f, 1.9f), Color.FromRgb(0x81C784));
        ModelKit.Part(built, "Hall", Mesh.BevelBox(0.1f), new Vector3(0, 1.1f, 1.6f), new Vector3(4.6f, 2.2f, 1.8f), FacilityKit.Brick);
        // Turned by 90 degrees about z, the cylinder lies along x. Its axis is at the hall's top,
        // 1.1 + 1.1 = 2.2, so the lower half is hidden in the hall and the upper half forms a
        // vault; 4.8 over a 4.6 hall leaves 0.1 of overhang at each end.
        ModelKit.Part(built, "Roof", Mesh.Cylinder, new Vector3(0, 2.2f, 1.6f), new Vector3(1.8f, 4.8f, 1.8f), FacilityKit.Roof, new Vector3(0, 0, 90));
        // The hall's front is at z = 1.6 - 0.9 = 0.7, so the door stands out by 0.03.
        ModelKit.Part(built, "Door", Mesh.Box, new Vector3(0, 0.7f, 0.69f), new Vector3(1.2f, 1.3f, 0.04f), FacilityKit.TrimDark);
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            // The legs are set apart along z and the bar runs along z, so each hurdle stands
            // across a lane that runs along x.
            var hurdle = ModelKit.Group(built, "Hurdle", new Vector3(x, 0, -1.9f));
            ModelKit.Part(hurdle, "LegL", Mesh.Box, new Vector3(0, 0.3f, -0.35f), new Vector3(0.06f, 0.6f, 0.06f), FacilityKit.Cream);
            ModelKit.Part(hurdle, "LegR", Mesh.Box, new Vector3(0, 0.3f, 0.35f), new Vector3(0.06f, 0.6f, 0.06f), FacilityKit.Cream);
            ModelKit.Part(hurdle, "Bar", Mesh.Box, new Vector3(0, 0.6f, 0), new Vector3(0.08f, 0.12f, 0.8f), Color.FromRgb(0xE53935));
        }
        FacilityKit.UpgradeEffect(built, "Effect_Upgrade", new Vector3(0, 0.5f, 0), 2f);
        ModelKit.Shadow(built, 1.05f, 0.35f);
        FacilityKit.Anchors(root);
        FacilityKit.Production(root, new Vector3(0, 0, -3f), 0.5f, 0.3f, 0, 4, 1, 16);
        return root;
    }

    /// <summary>
    /// The plots of the facilities not yet started: a dashed outline round a see-through ghost with a plus,
    /// each marked with the facility it stands for.
    /// </summary>
    [Template("Prefab/Env/WaitBuildRoot")]
    private static SceneObject WaitBuildRoot()
    {
        var root = SceneObject.CreateTemplate("WaitBuildRoot");
        foreach (var (type, position, size) in Places)
        {
            var plot = ModelKit.Group(root, type.ToString(), position);
            // The type on the component is what identifies the plot; the group's name is only its
            // text form.
            plot.AddComponent<FacilityProxy>().facilityType = type;
            // Leaves a margin of 0.2 on each side: a 5 by 4 place gives an outline of 4.6 by 3.6.
            var w = size.X - 0.4f;
            var d = size.Y - 0.4f;
            ModelKit.Part(plot, "Plot", Mesh.Plane, new Vector3(0, 0.065f, 0), new Vector3(w, 1f, d), FacilityKit.Ghost);
            Dashes(plot, w, d);
            ModelKit.Part(plot, "Ghost", Mesh.BevelBox(0.06f), new Vector3(0, 0.6f, 0), new Vector3(w * 0.6f, 1.2f, d * 0.6f), FacilityKit.Ghost);
            // The ghost ends at 1.2 and the plus starts at 1.25 - 0.04 = 1.21, so it lies just
            // clear of the top.
            ModelKit.Part(plot, "PlusH", Mesh.Box, new Vector3(0, 1.25f, 0), new Vector3(1.2f, 0.08f, 0.3f), FacilityKit.Cream);
            ModelKit.Part(plot, "PlusV", Mesh.Box, new Vector3(0, 1.25f, 0), new Vector3(0.3f, 0.08f, 1.2f), FacilityKit.Cream);
        }
        return root;
    }

    /// <summary>
    /// Lays dashes along the four edges at y 0.08, just above the plot plane at 0.065. The counter
    /// n runs on through both loops, so the names stay unique within the plot.
    /// </summary>
    private static void Dashes(SceneObject plot, float w, float d)
    {
        const float dash = 0.6f, gap = 0.4f, y = 0.08f, width = 0.12f;
        var n = 0;
        // For w = 4.6 the dashes start at -2.3, -1.3, -0.3, 0.7 and 1.7, and the last ends at 2.3,
        // exactly on the corner. The 0.01 keeps float rounding from dropping that last dash. A
        // side of 3.6 takes four dashes in the same way; a length that is not a whole number plus
        // 0.6 would leave a gap at the far corner.
        foreach (var sz in new[] { -1f, 1f })
            for (var x = -w / 2f; x + dash <= w / 2f + 0.01f; x += dash + gap)
                ModelKit.Part(plot, "Dash" + n++, Mesh.Plane, new Vector3(x + dash / 2f, y, sz * d / 2f), new Vector3(dash, 1f, width), FacilityKit.GhostLine);
        foreach (var sx in new[] { -1f, 1f })
            for (var z = -d / 2f; z + dash <= d / 2f + 0.01f; z += dash + gap)
                ModelKit.Part(plot, "Dash" + n++, Mesh.Plane, new Vector3(sx * w / 2f, y, z + dash / 2f), new Vector3(width, 1f, dash), FacilityKit.GhostLine);
    }
}
