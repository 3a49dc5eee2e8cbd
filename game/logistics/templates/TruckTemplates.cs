/*
 * Holds the truck's route as point lists and builds two templates from them: the road network and
 * the truck. The lists join end to end: EnterRoad, then the way into one depot's bay, the way out
 * of it, and OutRoad. TruckRoot stores the two long roads as splines and the bay legs as rows of
 * empty marker objects. The truck carries a SplineFollower but gets no path here, so it has to be
 * given one after it is created.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The delivery truck and its roads: in from the west along z -26, a bay per depot, out east along the lines.</summary>
internal static class TruckTemplates
{
    public static readonly Color Cab = Color.FromRgb(0xD84343);
    public static readonly Color Bed = Color.FromRgb(0x9E9E9E);

    /// <summary>
    /// Ends at (-34, -26) in x and z, where both MetalIn and GlassIn begin. Keep shared end points
    /// equal or the truck jumps between legs.
    /// </summary>
    public static readonly Vector3[] EnterRoad = { new(-100f, 0, -26f), new(-34f, 0, -26f) };
    /// <summary>
    /// Starts at (-6, -11), the last point of both MetalOut and GlassOut.
    /// </summary>
    public static readonly Vector3[] OutRoad = { new(-6f, 0, -11f), new(2f, 0, -11f), new(10f, 0, -19f), new(205f, 0, -19f) };
    /// <summary>
    /// The bay at (-26, -16) is 5 west of PointTemplates.MetalPos, and the glass bay likewise 5
    /// west of GlassPos. These are plain numbers, so moving a depot means editing its in and out
    /// lists by hand.
    /// </summary>
    public static readonly Vector3[] MetalIn = { new(-34f, 0, -26f), new(-26f, 0, -26f), new(-26f, 0, -16f) };
    public static readonly Vector3[] GlassIn = { new(-34f, 0, -26f), new(-16f, 0, -26f), new(-16f, 0, -16f) };
    public static readonly Vector3[] MetalOut = { new(-26f, 0, -16f), new(-26f, 0, -11f), new(-6f, 0, -11f) };
    public static readonly Vector3[] GlassOut = { new(-16f, 0, -16f), new(-16f, 0, -11f), new(-6f, 0, -11f) };

    [Template("Prefab/Env/TruckRoot")]
    private static SceneObject TruckRoot()
    {
        var root = SceneObject.CreateTemplate("TruckRoot");
        Road(root, "EnterPath", EnterRoad);
        Road(root, "OutPath", OutRoad);
        // The root is not moved here, so marker positions equal the listed coordinates while the
        // instance stays at the origin. The group names are plain text and not uniform
        // (GlassOutPoint, MetalOuterPoint), so lookups must match them exactly.
        Markers(root, "GlassEnterPoint", GlassIn);
        Markers(root, "GlassOutPoint", GlassOut);
        Markers(root, "MetalEnterPoint", MetalIn);
        Markers(root, "MetalOuterPoint", MetalOut);
        return root;
    }

    private static void Road(SceneObject root, string name, Vector3[] points) =>
        ModelKit.Group(root, name, Vector3.Zero).AddComponent<Spline>().Points.AddRange(points);

    private static void Markers(SceneObject root, string name, Vector3[] points)
    {
        var group = ModelKit.Group(root, name, Vector3.Zero);
        // The index in the name keeps the driving order: Point0 is where the leg starts.
        for (int i = 0; i < points.Length; i++) ModelKit.Group(group, "Point" + i, points[i]);
    }

    /// <summary>A red-cabbed flatbed about 6 long, nose along +z, with crates on its bed; "Pos" is where the load leaves it.</summary>
    [Template("Prefab/Env/Truck")]
    private static SceneObject Truck()
    {
        var root = SceneObject.CreateTemplate("Truck");
        root.AddComponent<SplineFollower>();
        var body = ModelKit.Group(root, "Body", Vector3.Zero);
        ModelKit.Part(body, "Chassis", Mesh.Box, new Vector3(0, 0.75f, 0), new Vector3(2.2f, 0.3f, 5.8f), FacilityKit.Dark);
        ModelKit.Part(body, "Cab", Mesh.BevelBox(0.12f), new Vector3(0, 1.75f, 2.05f), new Vector3(2.4f, 1.9f, 1.7f), Cab);
        // The cab's front is at z 2.05 + 0.85 = 2.9; the glass reaches 2.93, so it shows in front
        // of the paint. The side windows stand out from x 1.2 in the same way.
        ModelKit.Part(body, "Windscreen", Mesh.Box, new Vector3(0, 2.15f, 2.91f), new Vector3(2f, 0.75f, 0.04f), Color.FromRgb(0x2B3440));
        ModelKit.Part(body, "SideWindowL", Mesh.Box, new Vector3(-1.21f, 2.15f, 2.2f), new Vector3(0.04f, 0.65f, 0.9f), Color.FromRgb(0x2B3440));
        ModelKit.Part(body, "SideWindowR", Mesh.Box, new Vector3(1.21f, 2.15f, 2.2f), new Vector3(0.04f, 0.65f, 0.9f), Color.FromRgb(0x2B3440));
        ModelKit.Part(body, "Bumper", Mesh.Box, new Vector3(0, 0.8f, 2.95f), new Vector3(2.4f, 0.3f, 0.15f), Color.FromRgb(0xDADADA));
        ModelKit.Part(body, "Bed", Mesh.BevelBox(0.05f), new Vector3(0, 1.05f, -0.85f), new Vector3(2.4f, 0.3f, 3.9f), Bed);
        ModelKit.Part(body, "SideL", Mesh.Box, new Vector3(-1.15f, 1.45f, -0.85f), new Vector3(0.1f, 0.5f, 3.9f), Bed);
        ModelKit.Part(body, "SideR", Mesh.Box, new Vector3(1.15f, 1.45f, -0.85f), new Vector3(0.1f, 0.5f, 3.9f), Bed);
        ModelKit.Part(body, "Tail", Mesh.Box, new Vector3(0, 1.45f, -2.75f), new Vector3(2.4f, 0.5f, 0.1f), Bed);
        // Crates rest on the bed's top at 1.05 + 0.15 = 1.2, so a crate's centre is 1.2 plus half
        // its height: 1.6 for 0.8, 1.5 for 0.6.
        ModelKit.Part(body, "CrateA", Mesh.BevelBox(0.05f), new Vector3(-0.5f, 1.6f, -0.2f), new Vector3(0.9f, 0.8f, 0.9f), FacilityKit.Wood);
        ModelKit.Part(body, "CrateB", Mesh.BevelBox(0.05f), new Vector3(0.5f, 1.6f, -1.3f), new Vector3(0.9f, 0.8f, 0.9f), FacilityKit.Wood);
        ModelKit.Part(body, "CrateC", Mesh.BevelBox(0.05f), new Vector3(-0.45f, 1.5f, -1.9f), new Vector3(0.8f, 0.6f, 0.8f), Color.FromRgb(0xB5865A));
        // Three axles with two wheels each. The 90 degree roll lays the axle along x, and a centre
        // at 0.5 puts a wheel 1 across exactly on the ground. All six have the same name, so a
        // lookup by name cannot tell them apart.
        foreach (var z in new[] { 2f, -0.9f, -2.1f })
            foreach (var x in new[] { -1.1f, 1.1f })
                ModelKit.Part(body, "Wheel", Mesh.Cylinder, new Vector3(x, 0.5f, z), new Vector3(1f, 0.4f, 1f), FacilityKit.Dark, new Vector3(0, 0, 90));
        // A child of the root, not of Body, so moving Body alone leaves this point in place. It is
        // 0.2 above the highest crates, which end at 2.0.
        ModelKit.Group(root, "Pos", new Vector3(0, 2.2f, -1.2f));
        ModelKit.Shadow(root, 1.1f, 0.45f);
        return root;
    }
}
