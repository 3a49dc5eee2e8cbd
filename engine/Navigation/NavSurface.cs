using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>What SamplePosition found: the nearest point of the surface and how far it lies.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Area);

/// <summary>
/// The walkable surface: polygons on the floor (y = 0), each with an area name, with obstacles cut out.
/// Queries run on a grid of small cells rasterised from the polygons, so a search never has to clip polygons;
/// paths are smoothed back to straight legs afterwards.
/// </summary>
// The searches and rasters loop thousands of times in one call: compiled fully at once, since a loop that
// runs long at the first tier gets an optimised copy compiled on the spot, in the middle of a frame of play.
public sealed class NavSurface
{
    public const int NoArea = -1;

    private readonly List<(int Area, Vector2[] Polygon)> polygons = new();
    private readonly List<Vector2[]> obstacles = new();
    private readonly List<string> areaNames = new();

    private sbyte[] cells = Array.Empty<sbyte>();
    // The grid of the last build, kept by Clear: a rebuild of the same extent reuses its arrays (large
    // objects, whose garbage would count towards full collections).
    private sbyte[]? spareCells;
    private int width, height;
    private Vector2 origin;
    // The areas alone, before the obstacles are cut out, and the polygons they were drawn from: a rebuild
    // with the same floors (the usual one: a facility's model changed) copies them and cuts the obstacles again.
    private sbyte[] floorCells = Array.Empty<sbyte>();
    private readonly List<(int Area, Vector2[] Polygon)> floorPolygons = new();
    private Vector2 floorOrigin;
    private int floorWidth;

    // A* scratch, reused between queries.
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] stamp = Array.Empty<int>();
    private int[] heapIndex = Array.Empty<int>();
    private int generation;
    private int targetX, targetZ;
    private readonly List<int> heap = new();
    private readonly List<int> cellPath = new();

    public NavSurface(float cellSize = 0.5f, float agentRadius = 0.3f)
    {
        CellSize = cellSize;
        AgentRadius = agentRadius;
    }

    public float CellSize { get; }
    /// <summary>Obstacles are grown by this much, so an agent's centre on the surface keeps its body off them.</summary>
    public float AgentRadius { get; }

    public int AreaIndex(string name) => areaNames.IndexOf(name);

    /// <summary>A walkable polygon on the floor, corners in x/z.</summary>
    public void AddPolygon(string area, IReadOnlyList<Vector2> corners)
    {
        var i = areaNames.IndexOf(area);
        if (i < 0)
        {
            areaNames.Add(area);
            i = areaNames.Count - 1;
        }
        polygons.Add((i, corners.ToArray()));
        cells = Array.Empty<sbyte>();
    }

    public void AddRect(string area, float x0, float z0, float x1, float z1) => AddPolygon(area, Rect(x0, z0, x1, z1));

    /// <summary>A footprint cut out of every area, corners in x/z.</summary>
    public void AddObstacle(IReadOnlyList<Vector2> corners)
    {
        obstacles.Add(corners.ToArray());
        cells = Array.Empty<sbyte>();
    }

    public void AddObstacleRect(float x0, float z0, float x1, float z1) => AddObstacle(Rect(x0, z0, x1, z1));

    private static Vector2[] Rect(float x0, float z0, float x1, float z1) =>
        new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) };

    public void Clear()
    {
        polygons.Clear();
        obstacles.Clear();
        areaNames.Clear();
        if (cells.Length > 0) spareCells = cells;
        cells = Array.Empty<sbyte>();
    }

    /// <summary>Rasterises the polygons and obstacles; queries build on first use when this was not called.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build()
    {
        if (polygons.Count == 0)
        {
            width = height = 0;
            cells = Array.Empty<sbyte>();
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (_, poly) in polygons)
            foreach (var p in poly)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        origin = min;
        width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        height = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        var n = width * height;
        cells = spareCells?.Length == n ? spareCells : new sbyte[n];
        spareCells = null;
        if (!SameFloors(n))
        {
            if (floorCells.Length != n) floorCells = new sbyte[n];
            Array.Fill(floorCells, (sbyte)NoArea);
            foreach (var (area, poly) in polygons) Fill(poly, 0f, c => floorCells[c] = (sbyte)area);
            floorPolygons.Clear();
            foreach (var (area, poly) in polygons) floorPolygons.Add((area, poly));
            floorOrigin = origin;
            floorWidth = width;
        }
        Array.Copy(floorCells, cells, n);
        foreach (var poly in obstacles) Fill(poly, AgentRadius, c => cells[c] = NoArea);
        if (g.Length != n)
        {
            g = new float[n];
            parent = new int[n];
            stamp = new int[n];
            heapIndex = new int[n];
            generation = 0;
        }
        // Otherwise the searches' stamps stay: each search counts on from the last generation.
    }

    // The floors drawn last time are these polygons, on a grid of this size at this origin.
    private bool SameFloors(int n)
    {
        if (floorCells.Length != n || floorPolygons.Count != polygons.Count || floorOrigin != origin || floorWidth != width) return false;
        for (int i = 0; i < polygons.Count; i++)
            if (floorPolygons[i].Area != polygons[i].Area || !floorPolygons[i].Polygon.AsSpan().SequenceEqual(polygons[i].Polygon)) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(Vector2[] poly, float grow, Action<int> set)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in poly)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min -= new Vector2(grow);
        max += new Vector2(grow);
        var (cx0, cz0) = CellOf(min);
        var (cx1, cz1) = CellOf(max);
        for (int z = Math.Max(0, cz0); z <= Math.Min(height - 1, cz1); z++)
            for (int x = Math.Max(0, cx0); x <= Math.Min(width - 1, cx1); x++)
            {
                var c = CellCenter(x, z);
                if (grow <= 0f ? Inside(poly, c) : Inside(poly, c) || DistanceToEdges(poly, c) < grow) set(z * width + x);
            }
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToEdges(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            var t = ab.LengthSquared() <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private void EnsureBuilt()
    {
        if (cells.Length == 0 && polygons.Count > 0) Build();
    }

    private (int X, int Z) CellOf(Vector2 p) => ((int)MathF.Floor((p.X - origin.X) / CellSize), (int)MathF.Floor((p.Y - origin.Y) / CellSize));

    private Vector2 CellCenter(int x, int z) => new(origin.X + (x + 0.5f) * CellSize, origin.Y + (z + 0.5f) * CellSize);

    private int AreaAt(int x, int z) => x < 0 || z < 0 || x >= width || z >= height ? NoArea : cells[z * width + x];

    private static bool AreaMatches(int cellArea, int area) => cellArea != NoArea && (area == NoArea || cellArea == area);

    /// <summary>The area at a floor point, or NoArea off the surface.</summary>
    public int AreaAt(Vector3 p)
    {
        EnsureBuilt();
        var (x, z) = CellOf(new Vector2(p.X, p.Z));
        return AreaAt(x, z);
    }

    public bool IsWalkable(Vector3 p, int area = NoArea) => AreaMatches(AreaAt(p), area);

    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, string area) =>
        SamplePosition(point, out hit, maxDistance, AreaIndex(area) is var i && i >= 0 ? i : int.MinValue);

    /// <summary>The nearest point of the surface (of that area, or any with NoArea) within maxDistance on the floor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SamplePosition(Vector3 point, out NavHit hit, float maxDistance, int area = NoArea)
    {
        EnsureBuilt();
        hit = default;
        if (area == int.MinValue || cells.Length == 0) return false;
        var p = new Vector2(point.X, point.Z);
        var (cx, cz) = CellOf(p);
        if (AreaMatches(AreaAt(cx, cz), area))
        {
            hit = new NavHit(new Vector3(point.X, 0f, point.Z), MathF.Abs(point.Y), cells[cz * width + cx]);
            return true;
        }
        var rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = float.MaxValue;
        Vector2 bestPoint = default;
        int bestArea = NoArea;
        for (int r = 1; r <= rings; r++)
        {
            // Once a hit is nearer than this ring can offer, no outer ring does better.
            if ((r - 1) * CellSize > best) break;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    var x = cx + dx;
                    var z = cz + dz;
                    var a = AreaAt(x, z);
                    if (!AreaMatches(a, area)) continue;
                    // The nearest point of that cell, kept a hair inside so it reads as walkable.
                    var lo = new Vector2(origin.X + x * CellSize, origin.Y + z * CellSize);
                    var inset = CellSize * 0.02f;
                    var q = Vector2.Clamp(p, lo + new Vector2(inset), lo + new Vector2(CellSize - inset));
                    var d = Vector2.Distance(p, q);
                    if (d < best)
                    {
                        best = d;
                        bestPoint = q;
                        bestArea = a;
                    }
                }
        }
        if (best > maxDistance) return false;
        hit = new NavHit(new Vector3(bestPoint.X, 0f, bestPoint.Y), best, bestArea);
        return true;
    }

    /// <summary>True when the straight floor line between two points stays on walkable cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineWalkable(Vector3 a, Vector3 b, int area = NoArea)
    {
        EnsureBuilt();
        var from = new Vector2(a.X, a.Z);
        var to = new Vector2(b.X, b.Z);
        var len = Vector2.Distance(from, to);
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            var (x, z) = CellOf(p);
            if (!AreaMatches(AreaAt(x, z), area)) return false;
        }
        return true;
    }

    /// <summary>
    /// A* from the cell of one point to the cell of the other, then the corners of the smoothed path into
    /// corners (from and to included, both on the floor). False when either end is off the surface or no way joins them.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, int area = NoArea)
    {
        EnsureBuilt();
        corners.Clear();
        var (sx, sz) = CellOf(new Vector2(from.X, from.Z));
        var (tx, tz) = CellOf(new Vector2(to.X, to.Z));
        if (!AreaMatches(AreaAt(sx, sz), area) || !AreaMatches(AreaAt(tx, tz), area)) return false;
        var start = sz * width + sx;
        var goal = tz * width + tx;
        var a0 = new Vector3(from.X, 0f, from.Z);
        var b0 = new Vector3(to.X, 0f, to.Z);
        if (start == goal || LineWalkable(a0, b0, area))
        {
            corners.Add(a0);
            corners.Add(b0);
            return true;
        }
        if (!Search(start, goal, tx, tz, area)) return false;
        // Cells from start to goal.
        cellPath.Clear();
        for (var c = goal; c != start; c = parent[c]) cellPath.Add(c);
        cellPath.Add(start);
        cellPath.Reverse();
        // String pulling: from each corner, the farthest cell still in straight sight becomes the next corner.
        corners.Add(a0);
        var current = a0;
        var i = 0;
        while (i < cellPath.Count - 1)
        {
            if (LineWalkable(current, b0, area)) break;
            var next = i + 1;
            for (int j = cellPath.Count - 1; j > i + 1; j--)
                if (LineWalkable(current, CellPoint(cellPath[j]), area))
                {
                    next = j;
                    break;
                }
            current = CellPoint(cellPath[next]);
            corners.Add(current);
            i = next;
        }
        corners.Add(b0);
        return true;
    }

    private Vector3 CellPoint(int c)
    {
        var p = CellCenter(c % width, c / width);
        return new Vector3(p.X, 0f, p.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Search(int start, int goal, int tx, int tz, int area)
    {
        targetX = tx;
        targetZ = tz;
        generation++;
        if (generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }
        heap.Clear();
        Open(start, 0f, -1);
        const float Diagonal = 1.41421356f;
        while (heap.Count > 0)
        {
            var c = Pop();
            if (c == goal) return true;
            heapIndex[c] = -2; // closed
            var cx = c % width;
            var cz = c / width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    var nx = cx + dx;
                    var nz = cz + dz;
                    if (!AreaMatches(AreaAt(nx, nz), area)) continue;
                    // No cutting a corner of an obstacle.
                    if (dx != 0 && dz != 0 && (!AreaMatches(AreaAt(cx + dx, cz), area) || !AreaMatches(AreaAt(cx, cz + dz), area))) continue;
                    var n = nz * width + nx;
                    var cost = g[c] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                    if (stamp[n] == generation)
                    {
                        if (heapIndex[n] == -2 || cost >= g[n]) continue;
                        g[n] = cost;
                        parent[n] = c;
                        Up(heapIndex[n]);
                    }
                    else
                    {
                        Open(n, cost, c);
                        Up(heap.Count - 1);
                    }
                }
        }
        return false;
    }

    private void Open(int c, float cost, int from)
    {
        stamp[c] = generation;
        g[c] = cost;
        parent[c] = from;
        heap.Add(c);
        heapIndex[c] = heap.Count - 1;
    }

    private float F(int c)
    {
        var dx = Math.Abs(c % width - targetX);
        var dz = Math.Abs(c / width - targetZ);
        // Octile distance: never overestimates on an eight-way grid.
        return g[c] + Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Up(int i)
    {
        while (i > 0)
        {
            var p = (i - 1) / 2;
            if (F(heap[p]) <= F(heap[i])) break;
            Swap(i, p);
            i = p;
        }
    }

    private int Pop()
    {
        var top = heap[0];
        var last = heap[^1];
        heap.RemoveAt(heap.Count - 1);
        if (heap.Count > 0)
        {
            heap[0] = last;
            heapIndex[last] = 0;
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                var r = l + 1;
                var m = i;
                if (l < heap.Count && F(heap[l]) < F(heap[m])) m = l;
                if (r < heap.Count && F(heap[r]) < F(heap[m])) m = r;
                if (m == i) break;
                Swap(i, m);
                i = m;
            }
        }
        return top;
    }

    private void Swap(int i, int j)
    {
        (heap[i], heap[j]) = (heap[j], heap[i]);
        heapIndex[heap[i]] = i;
        heapIndex[heap[j]] = j;
    }
}
