/*
 * Turns a few shape descriptions into triangle meshes: flat polygons for the plane and the
 * bevelled box, a profile spun about y for round bodies, and an outline pushed along z for prisms.
 * Each shape method starts a fresh builder or hands its profile to Lathe, so calls share no state.
 * Vertices are appended first and triangles then refer to them by index; Triangle settles the
 * winding from an outward direction, and Build copies the lists into a Mesh. Vertices are shared
 * only where the shading should run smoothly, and repeated wherever a normal or uv must differ.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Builds the primitive meshes. Triangles are oriented by the outward direction they are given, so each
/// shape only has to say which way is out.
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// The three vertex lists grow together, one entry each per vertex, and indices holds positions
    /// in them, three to a triangle. Vertex is what keeps them in step; the Mesh constructor throws
    /// if their lengths differ.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, wound so that its face points along outward; degenerate ones are dropped.</summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // The cross product's length is twice the area, so triangles under about 5e-8 are left
        // out. Shapes lean on this where corners coincide, as at a lathe's axis or in a box cut by
        // the full 0.5. The vertices stay in the lists, unreferenced.
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, outward) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Adds a triangle whose outward side is given by its vertex normals.</summary>
    private void Triangle(int a, int b, int c) => Triangle(a, b, c, normals[a] + normals[b] + normals[c]);

    /// <summary>A flat convex polygon with one normal.</summary>
    private void Flat(ReadOnlySpan<Vector3> corners, Vector3 normal, Func<Vector3, Vector2> uv)
    {
        var first = positions.Count;
        foreach (var p in corners) Vertex(p, normal, uv(p));
        // Fans out from the first corner, which covers the polygon correctly only when it is
        // convex: four corners give (0, 1, 2) and (0, 2, 3).
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(first, first + i, first + i + 1, normal);
    }

    private Mesh Build(string name) => new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());

    public static Mesh Plane()
    {
        var b = new MeshBuilder();
        b.Flat([new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)], Vector3.UnitY,
            p => new Vector2(p.X + 0.5f, p.Z + 0.5f));
        return b.Build("Plane");
    }

    /// <summary>A unit box with its twelve edges cut by the bevel width: six faces, twelve strips, eight corners.</summary>
    public static Mesh BevelBox(string name, float bevel)
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // Distance from the centre at which a flat face ends: a bevel of 0.1 leaves faces reaching
        // from -0.4 to 0.4. At 0.5 this is 0, so faces and strips collapse and are dropped, and
        // the eight corner triangles form an octahedron.
        var i = h - bevel;
        // Each face: its normal axis and the two axes it spans (u, v).
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            // Maps by position on the whole unit face, with v running downwards, so a bevel trims
            // the texture rather than squeezing it: at 0.1 the face covers 0.1 to 0.9.
            Vector2 Uv(Vector3 p) => new(Vector3.Dot(p, u) + 0.5f, 0.5f - Vector3.Dot(p, v));
            b.Flat([c - u * i - v * i, c + u * i - v * i, c + u * i + v * i, c - u * i + v * i], n, Uv);
        }
        if (bevel <= 0f) return b.Build(name);

        // Edge strips: between the faces of two axes, running along the third.
        for (int axis = 0; axis < 3; axis++)
        {
            // The other two axes follow cyclically, so axis 0 runs along x between the y and z
            // faces. Three axes with four sign pairs give the twelve edges.
            var along = Axis(axis);
            var a1 = Axis((axis + 1) % 3);
            var a2 = Axis((axis + 2) % 3);
            foreach (var s1 in (ReadOnlySpan<float>)[1f, -1f])
                foreach (var s2 in (ReadOnlySpan<float>)[1f, -1f])
                {
                    var n = Vector3.Normalize(a1 * s1 + a2 * s2);
                    // p1 lies on the border of the a1 face and p2 on that of the a2 face, so the
                    // strip closes the gap exactly. A bevel of 0.1 makes it about 0.141 wide.
                    var p1 = a1 * s1 * h + a2 * s2 * i;
                    var p2 = a1 * s1 * i + a2 * s2 * h;
                    Vector2 Uv(Vector3 p) => new(Vector3.Dot(p, along) + 0.5f, 0.5f);
                    b.Flat([p1 - along * i, p1 + along * i, p2 + along * i, p2 - along * i], n, Uv);
                }
        }
        // Corner triangles.
        foreach (var sx in (ReadOnlySpan<float>)[1f, -1f])
            foreach (var sy in (ReadOnlySpan<float>)[1f, -1f])
                foreach (var sz in (ReadOnlySpan<float>)[1f, -1f])
                {
                    var n = Vector3.Normalize(new Vector3(sx, sy, sz));
                    b.Flat([new(sx * h, sy * i, sz * i), new(sx * i, sy * h, sz * i), new(sx * i, sy * i, sz * h)], n, _ => new Vector2(0.5f, 0.5f));
                }
        return b.Build(name);
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>
    /// The profile runs from the axis out along the bottom, up the side and back to the axis, so
    /// the caps come from the same lathe. With a top radius of 0 the last two points coincide and
    /// Lathe skips that band, which gives a cone.
    /// </summary>
    public static Mesh Cylinder(string name, float bottomRadius, float topRadius, int segments) =>
        Lathe(name, [new(0, -0.5f), new(bottomRadius, -0.5f), new(topRadius, 0.5f), new(0, 0.5f)], segments);

    public static Mesh Sphere(string name, int segments, int rings)
    {
        var profile = new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            var a = -MathF.PI / 2 + MathF.PI * k / rings;
            // The poles are set to 0 outright because the cosine of a rounded quarter turn can
            // come out slightly negative, and Lathe rejects negative radii. Bands turn by 180 /
            // rings degrees, so six rings (30) still shade smoothly while five (36) would show
            // creases.
            profile[k] = new Vector2(k == 0 || k == rings ? 0f : 0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a));
        }
        return Lathe(name, profile, segments);
    }

    public static Mesh Capsule(int segments, int capRings)
    {
        // Two quarter circles centred at y = -0.5 and 0.5. The cylinder wall has no step of its
        // own: it is the band between the last point of the lower arc and the first of the upper
        // one.
        var profile = new List<Vector2>();
        for (int k = 0; k <= capRings; k++)
        {
            var a = -MathF.PI / 2 + MathF.PI / 2 * k / capRings;
            profile.Add(new Vector2(k == 0 ? 0f : 0.5f * MathF.Cos(a), -0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int k = 0; k <= capRings; k++)
        {
            var a = MathF.PI / 2 * k / capRings;
            profile.Add(new Vector2(k == capRings ? 0f : 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        return Lathe("Capsule", profile, segments);
    }

    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments) => Lathe("Lathe", profile, segments);

    /// <summary>
    /// Turns the profile about y. Along the profile, neighbouring bands share a smooth normal where they
    /// meet at less than the crease angle; sharper corners (a cylinder's rim) stay sharp.
    /// </summary>
    private static Mesh Lathe(string name, IReadOnlyList<Vector2> profile, int segments)
    {
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.");
        foreach (var p in profile)
            if (p.X < 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("Lathe radii must be finite and not negative.");
        segments = Math.Max(3, segments);
        const float creaseCos = 0.82f; // about 35 degrees
        var count = profile.Count - 1;
        // Normal of each band in the (radius, height) plane.
        var bandNormal = new Vector2[count];
        var length = new float[profile.Count];
        for (int k = 0; k < count; k++)
        {
            var d = profile[k + 1] - profile[k];
            // The perpendicular to the right of the direction of travel: going up, (0, 1) gives
            // (1, 0), away from the axis. This is why the profile must run from bottom to top;
            // reversed, normals and winding would both point inward. A repeated point gets a zero
            // normal as a mark for EndNormal.
            bandNormal[k] = d.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(new Vector2(d.Y, -d.X));
            // Running length along the profile, so v follows distance travelled rather than point
            // count.
            length[k + 1] = length[k] + d.Length();
        }
        var total = Math.Max(length[count], 1e-6f);

        var b = new MeshBuilder();
        for (int k = 0; k < count; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            if ((p1 - p0).LengthSquared() < 1e-12f) continue;
            var n0 = EndNormal(bandNormal, k, k - 1);
            var n1 = EndNormal(bandNormal, k, k + 1);
            // Each band gets its own two rings, so neighbouring bands can hold different normals
            // at the same place. Lower and upper vertices alternate: the lower one of column s is
            // at ring0 + 2s, the upper one right after it.
            var ring0 = b.positions.Count;
            // One column more than there are segments: the last lies on the first but needs u = 1
            // instead of 0, or the texture would run backwards across the final segment.
            for (int s = 0; s <= segments; s++)
            {
                var t = (float)s / segments;
                var ang = t * MathF.Tau;
                var (sin, cos) = MathF.SinCos(ang);
                b.Vertex(new Vector3(p0.X * cos, p0.Y, p0.X * sin), Vector3.Normalize(new Vector3(n0.X * cos, n0.Y, n0.X * sin)), new Vector2(t, 1f - length[k] / total));
                b.Vertex(new Vector3(p1.X * cos, p1.Y, p1.X * sin), Vector3.Normalize(new Vector3(n1.X * cos, n1.Y, n1.X * sin)), new Vector2(t, 1f - length[k + 1] / total));
            }
            for (int s = 0; s < segments; s++)
            {
                var a0 = ring0 + s * 2;
                var a1 = a0 + 1;
                var c0 = a0 + 2;
                var c1 = a0 + 3;
                // Where a ring has radius 0 its vertices coincide, so one of these two triangles
                // has no area and is dropped, leaving a clean fan.
                b.Triangle(a0, c0, c1);
                b.Triangle(a0, c1, a1);
            }
        }
        return b.Build(name);

        // Normal of a band at the end it shares with another. Both bands form the same sum at a
        // smooth joint and so shade alike there. At an open end, beside a zero-length band or past
        // the crease limit the band keeps its own; a cylinder's rim has a dot product of 0 and
        // stays sharp.
        Vector2 EndNormal(Vector2[] bands, int own, int other)
        {
            var n = bands[own];
            if (other < 0 || other >= bands.Length || bands[other] == Vector2.Zero) return n;
            if (Vector2.Dot(n, bands[other]) < creaseCos) return n;
            var sum = n + bands[other];
            return sum.LengthSquared() < 1e-12f ? n : Vector2.Normalize(sum);
        }
    }

    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth)
    {
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("Outline points must be finite.");
            // Repeated neighbours are dropped, and below a last point that closes onto the first,
            // since an edge without length would have no direction to take a normal from.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-12f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) throw new ArgumentException("An outline needs at least three distinct points.");
        // Written as a negation so that NaN is refused too.
        if (!(depth > 0) || !float.IsFinite(depth)) throw new ArgumentException("Extrusion depth must be positive.");
        // Counter-clockwise order is needed by both the ear test in Triangulate and the side
        // normals below. The list is a local one, so the caller's outline keeps its order.
        if (SignedArea(pts) < 0) pts.Reverse();

        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // The floor keeps the uv division finite for an outline with no extent along one axis.
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        var z = depth / 2f;
        var b = new MeshBuilder();
        var cap = Triangulate(pts);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var n = new Vector3(0, 0, side);
            var first = b.positions.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p, side * z), n, (p - min) / span);
            // The triangulation numbers the outline's points, and cap vertices are added in that
            // same order, so adding first is enough. Triangle flips the winding for the cap facing
            // -z.
            for (int t = 0; t < cap.Count; t += 3) b.Triangle(first + cap[t], first + cap[t + 1], first + cap[t + 2], n);
        }
        float around = 0;
        var perimeter = 0f;
        for (int k = 0; k < pts.Count; k++) perimeter += Vector2.Distance(pts[k], pts[(k + 1) % pts.Count]);
        for (int k = 0; k < pts.Count; k++)
        {
            var p = pts[k];
            var q = pts[(k + 1) % pts.Count];
            var d = q - p;
            // The right-hand perpendicular points outward on a counter-clockwise outline: a bottom
            // edge running along +x gives (0, -1).
            var n = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
            // The texture wraps once around the sides by distance: on a unit square the edges
            // cover 0 to 0.25, 0.25 to 0.5 and so on.
            var u0 = around / perimeter;
            around += d.Length();
            var u1 = around / perimeter;
            var first = b.positions.Count;
            b.Vertex(new Vector3(p, -z), n, new Vector2(u0, 0));
            b.Vertex(new Vector3(q, -z), n, new Vector2(u1, 0));
            b.Vertex(new Vector3(q, z), n, new Vector2(u1, 1));
            b.Vertex(new Vector3(p, z), n, new Vector2(u0, 1));
            b.Triangle(first, first + 1, first + 2, n);
            b.Triangle(first, first + 2, first + 3, n);
        }
        return b.Build("Extrusion");
    }

    /// <summary>
    /// Shoelace formula, positive for counter-clockwise order: the unit square from (0, 0) through
    /// (1, 0) sums to 2 and returns 1.
    /// </summary>
    private static float SignedArea(List<Vector2> pts)
    {
        var a = 0f;
        for (int k = 0; k < pts.Count; k++)
        {
            var p = pts[k];
            var q = pts[(k + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    private static List<int> Triangulate(List<Vector2> pts)
    {
        var result = new List<int>();
        // Indices of the points not yet clipped, in outline order; neighbours in this list are the
        // corners of the polygon that remains.
        var left = Enumerable.Range(0, pts.Count).ToList();
        var guard = pts.Count * pts.Count + 8;
        while (left.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int ia = left[(k + left.Count - 1) % left.Count], ib = left[k], ic = left[(k + 1) % left.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                // A corner that turns right or runs straight on cannot be an ear of a
                // counter-clockwise polygon.
                if (Cross(b - a, c - b) <= 0) continue;
                var inside = false;
                foreach (var o in left)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (InTriangle(pts[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            // A self-touching outline has no ear left: fan the rest rather than loop.
            if (!clipped) break;
        }
        // Normally three points remain and this adds the last triangle, so n points yield n - 2:
        // an L of six gives three ears plus this one.
        for (int k = 1; k + 1 < left.Count; k++) { result.Add(left[0]); result.Add(left[k]); result.Add(left[k + 1]); }
        return result;
    }

    /// <summary>
    /// Positive when b turns left from a, zero when the two are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Expects a counter-clockwise triangle, which the ear test has established. Points on an edge
    /// count as inside, so a vertex that merely touches a candidate ear blocks it.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
