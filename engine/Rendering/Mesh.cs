using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }

    public Bounds Encapsulate(Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box that holds this one after a transform (its eight corners moved).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // Arvo's method: the centre moves, the extents grow by the absolute rotation-scale.
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var x = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var y = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var z = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        var ext = new Vector3(x, y, z);
        return new Bounds(c - ext, c + ext);
    }
}

/// <summary>
/// Geometry on the CPU side, in the game's space (y up, left-handed). Every triangle (a, b, c) winds so that
/// (b - a) x (c - a) points out of the shape. Built once and shared; the window's renderer uploads it on
/// first draw and keeps the upload in <see cref="BackendData"/>. The primitives are unit sized and centred
/// at the origin; a transform's scale gives them their size.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("A mesh needs one normal and one uv per position.");
        if (indices.Length % 3 != 0) throw new ArgumentException("A mesh's indices come in triangles.");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} positions.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        LocalBounds = Bounds.Of(positions);
    }

    private static int nextId;
    internal int SortId { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; }
    public IReadOnlyList<Vector3> Positions { get; }
    public IReadOnlyList<Vector3> Normals { get; }
    public IReadOnlyList<Vector2> Uvs { get; }
    public IReadOnlyList<int> Indices { get; }
    public Bounds LocalBounds { get; }
    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>
    /// A plainer stand-in, drawn where it would stray from this mesh by under half a pixel: a bevel box's
    /// plain box, a round body's with fewer sides. A software rasteriser pays for every small triangle on
    /// the main thread.
    /// </summary>
    public Mesh? Coarse { get; private set; }
    /// <summary>How far <see cref="Coarse"/> strays from this mesh, in the mesh's own units.</summary>
    public float CoarseError { get; private set; }

    /// <summary>Farther than this many pixels from the mesh, the coarse one is not drawn.</summary>
    public const float CoarseErrorPixels = 0.5f;

    /// <summary>
    /// The mesh to draw under this placement at this many pixels a world unit. The error is scaled along
    /// the two axes the placement stretches most, which never understates it.
    /// </summary>
    public Mesh ForPixels(in Matrix4x4 world, float pixelsPerUnit)
    {
        if (Coarse == null) return this;
        var x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var stretch = MathF.Sqrt(x + y + z - MathF.Min(x, MathF.Min(y, z)));
        return CoarseError * stretch * pixelsPerUnit < CoarseErrorPixels ? Coarse : this;
    }

    private Mesh WithCoarse(Mesh coarse, float error)
    {
        Coarse = coarse;
        CoarseError = error;
        return this;
    }

    /// <summary>How far a round body of this many sides strays from a circle of diameter 1.</summary>
    private static float RoundError(int sides) => 0.5f * (1f - MathF.Cos(MathF.PI / sides));

    /// <summary>The renderer's upload of this mesh; the headless host never sets it.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;

    private static readonly Lazy<Mesh> box = new(() => MeshBuilder.BevelBox("Box", 0f));
    private static readonly Lazy<Mesh> plane = new(MeshBuilder.Plane);
    // Sides sized for the game's zoom, where 16 look as round as 24: a software rasteriser pays for every
    // vertex on the main thread, and these three make up most of a full factory's vertices.
    private static readonly Lazy<Mesh> sphere = new(() => MeshBuilder.Sphere("Sphere", 16, 10).WithCoarse(MeshBuilder.Sphere("Sphere(10)", 10, 6), RoundError(10)));
    private static readonly Lazy<Mesh> cylinder = new(() => MeshBuilder.Cylinder("Cylinder", 0.5f, 0.5f, 16).WithCoarse(MeshBuilder.Cylinder("Cylinder(10)", 0.5f, 0.5f, 10), RoundError(10)));
    private static readonly Lazy<Mesh> cone = new(() => MeshBuilder.Cylinder("Cone", 0.5f, 0f, 16).WithCoarse(MeshBuilder.Cylinder("Cone(10)", 0.5f, 0f, 10), RoundError(10)));
    private static readonly Lazy<Mesh> capsule = new(() => MeshBuilder.Capsule(24, 8));
    private static readonly ConcurrentDictionary<float, Mesh> bevelBoxes = new();

    /// <summary>1 x 1 x 1, flat faces.</summary>
    public static Mesh Box => box.Value;
    /// <summary>1 x 1 in x-z, facing +y.</summary>
    public static Mesh Plane => plane.Value;
    /// <summary>Diameter 1.</summary>
    public static Mesh Sphere => sphere.Value;
    /// <summary>Diameter 1, height 1, axis y.</summary>
    public static Mesh Cylinder => cylinder.Value;
    /// <summary>Base diameter 1 at y = -0.5, tip at y = 0.5.</summary>
    public static Mesh Cone => cone.Value;
    /// <summary>Diameter 1, height 2 (a cylinder of 1 with half-sphere ends), axis y, like the usual capsule.</summary>
    public static Mesh Capsule => capsule.Value;

    /// <summary>A unit box whose edges are cut by the given width (0 to 0.5); one mesh per width.</summary>
    public static Mesh BevelBox(float bevel)
    {
        bevel = Math.Clamp(bevel, 0f, 0.5f);
        if (bevel == 0f) return Box;
        // The plain box strays from the cut edge by less than half the cut's width.
        return bevelBoxes.GetOrAdd(bevel, static b => MeshBuilder.BevelBox($"BevelBox({b})", b).WithCoarse(Box, b / 2f));
    }

    /// <summary>
    /// A prism: the outline (a simple polygon in x-y, either winding) pushed along z from -depth/2 to
    /// depth/2, with flat caps. The outline is used as given: centre it yourself.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth) => MeshBuilder.Extrude(outline, depth);

    /// <summary>
    /// A round body: the profile (x = radius >= 0, y = height), from bottom to top, turned about the y axis.
    /// Points with radius 0 close the body there.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments) => MeshBuilder.Lathe(profile, segments);
}
