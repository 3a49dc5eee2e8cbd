using System.Numerics;

namespace Engine;

/// <summary>A moving group of parts merged into one mesh, drawn at its parent's placement.</summary>
public struct GroupDraw
{
    public StaticBatch Merged;
    public Matrix4x4 World;
    public float Depth;
}

/// <summary>
/// Parts that move together, merged: a carried piece's plate and rim, a worker's sleeve and hand. Plain
/// opaque renderers under one parent are baked in the parent's space into one mesh, coloured through the
/// palette, and drawn in one call at the parent's placement for as long as their own placements under it
/// hold. The parent may move freely. A group whose parts keep changing is merged less and less, as the
/// still batches do; while it is not merged, its parts are drawn on their own.
/// </summary>
internal sealed class PartGroups
{
    /// <summary>Frames a group's parts must hold under their parent before they are merged: building one is cheap.</summary>
    public const int JoinAfter = 2;
    public const int LongestWait = 512;

    internal sealed class Group
    {
        public Transform Parent = null!;
        /// <summary>This frame's parts, in the render lists' order.</summary>
        public readonly List<MeshRenderer> Parts = new();
        /// <summary>What the merged mesh was baked from: each part's mesh, placement under the parent and material.</summary>
        public readonly List<(Mesh Mesh, Matrix4x4 Local, Material Material)> Built = new();
        /// <summary>The merged mesh while the group draws merged.</summary>
        public StaticBatch? Merged;
        /// <summary>The group's own mesh buffers, kept while it is unmerged so the next build reuses them.</summary>
        public StaticBatch? Own;
        public int BuiltZoom;
        public int StillFrames;
        public int Wait = JoinAfter;
        public int Seen;
    }

    private readonly PlainPalette palette;
    private readonly Dictionary<Transform, Group> groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> touched = new();
    private readonly Stack<Group> spareGroups = new();
    /// <summary>Meshes of forgotten groups, kept for new ones: each build takes the smallest that holds it.</summary>
    private readonly List<StaticBatch> spareBatches = new();
    private readonly Stack<StillThing> spareThings = new();
    private readonly List<Transform> forget = new();
    private int frame;

    public PartGroups(PlainPalette palette) { this.palette = palette; }

    public void BeginFrame()
    {
        frame++;
        touched.Clear();
    }

    /// <summary>Holds back a plain opaque part with a parent: its group decides in <see cref="EndFrame"/> how it is drawn.</summary>
    public void Add(MeshRenderer r, Transform parent)
    {
        if (!groups.TryGetValue(parent, out var g))
        {
            g = spareGroups.Count > 0 ? spareGroups.Pop() : new Group();
            g.Parent = parent;
            groups.Add(parent, g);
        }
        if (g.Seen != frame)
        {
            g.Seen = frame;
            g.Parts.Clear();
            touched.Add(g);
        }
        g.Parts.Add(r);
    }

    /// <summary>The groups met this frame: each one merged, or its parts handed back to be drawn alone.</summary>
    public IReadOnlyList<Group> Touched => touched;

    /// <summary>
    /// Whether the group draws merged this frame, rebuilt first if its parts changed. The camera's pixels a
    /// unit choose the parts' plainer meshes, judged at the closer end of a quarter-octave step and at the
    /// parent's scale (at least 1, so a piece that pops in from nothing is not rebuilt as it grows).
    /// </summary>
    public bool Merge(Group g, float pixelsPerUnit)
    {
        if (g.Parts.Count < 2) return Unmerge(g, changed: false);
        var s = Vector3.Abs(g.Parent.LossyScale);
        var scale = MathF.Max(1f, MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        var zoom = BatchView.ZoomStep(pixelsPerUnit * scale);
        var same = g.Built.Count == g.Parts.Count;
        for (int i = 0; same && i < g.Parts.Count; i++)
        {
            var p = g.Parts[i];
            var (mesh, local, material) = g.Built[i];
            same = p.Mesh == mesh && (p.SharedMaterial ?? RenderQueue.Fallback) == material && p.Transform.LocalMatrix == local;
        }
        if (!same)
        {
            Unmerge(g, changed: g.Merged != null);
            g.Built.Clear();
            foreach (var p in g.Parts) g.Built.Add((p.Mesh!, p.Transform.LocalMatrix, p.SharedMaterial ?? RenderQueue.Fallback));
            g.StillFrames = 0;
        }
        else if (zoom != g.BuiltZoom && g.Merged != null)
        {
            // The same parts at another zoom: other detail, built again at once; the parts did not move.
            Unmerge(g, changed: false);
            g.BuiltZoom = zoom;
            return Build(g, BatchView.PixelsAt(zoom));
        }
        g.BuiltZoom = zoom;
        if (g.Merged != null) return true;
        if (++g.StillFrames < g.Wait) return false;
        return Build(g, BatchView.PixelsAt(zoom));
    }

    private bool Build(Group g, float pixelsPerUnit)
    {
        int needVertices = 0, needIndices = 0;
        foreach (var (mesh, _, _) in g.Built)
        {
            needVertices += mesh.VertexCount;
            needIndices += mesh.Indices.Count;
        }
        if (g.Own != null && !g.Own.Holds(needVertices, needIndices))
        {
            spareBatches.Add(g.Own);
            g.Own = null;
        }
        var merged = g.Own ??= TakeSpare(needVertices, needIndices);
        var vertices = 0;
        foreach (var (mesh, local, material) in g.Built)
        {
            vertices += mesh.VertexCount;
            var t = spareThings.Count > 0 ? spareThings.Pop() : new StillThing();
            t.Take(mesh, local, material, Color.White);
            if (vertices > StaticBatch.MaxVertices || !palette.TryTake(material, out t.Slot))
            {
                Release(merged);
                g.Wait = LongestWait;
                return false;
            }
            merged.Add(t);
        }
        // Every face is kept: the parent turns as it likes.
        merged.Rebuild(new BatchView(Vector3.Zero, pixelsPerUnit));
        g.Merged = merged;
        return true;
    }

    /// <summary>
    /// The smallest spare mesh that holds a build, else the largest (it grows the least), else a new one.
    /// Groups come and go with their pieces: reused at random, small meshes would keep growing into big ones.
    /// </summary>
    private StaticBatch TakeSpare(int vertices, int indices)
    {
        int best = -1, largest = -1;
        for (int i = 0; i < spareBatches.Count; i++)
        {
            var b = spareBatches[i];
            if (b.Holds(vertices, indices) && (best < 0 || b.Positions.Length < spareBatches[best].Positions.Length)) best = i;
            if (largest < 0 || b.Positions.Length > spareBatches[largest].Positions.Length) largest = i;
        }
        var pick = best >= 0 ? best : largest;
        if (pick < 0) return new StaticBatch(null, false, palette);
        var taken = spareBatches[pick];
        spareBatches[pick] = spareBatches[^1];
        spareBatches.RemoveAt(spareBatches.Count - 1);
        return taken;
    }

    /// <summary>Not merged this frame; a group that changed after it was merged waits longer the next time.</summary>
    private bool Unmerge(Group g, bool changed)
    {
        if (g.Merged != null)
        {
            Release(g.Merged);
            g.Merged = null;
        }
        if (changed) g.Wait = Math.Min(g.Wait * 2, LongestWait);
        return false;
    }

    private void Release(StaticBatch b)
    {
        for (int i = b.Members.Count - 1; i >= 0; i--)
        {
            var t = b.Members[i];
            b.Remove(t);
            t.Material = null;
            spareThings.Push(t);
        }
    }

    /// <summary>Forgets groups gone for a while, so destroyed parents are not kept alive; their meshes are reused.</summary>
    public void EndFrame()
    {
        if ((frame & 255) != 0) return;
        forget.Clear();
        foreach (var (parent, g) in groups)
            if (frame - g.Seen > 256) forget.Add(parent);
        foreach (var parent in forget)
        {
            var g = groups[parent];
            groups.Remove(parent);
            Unmerge(g, changed: false);
            if (g.Own != null) spareBatches.Add(g.Own);
            g.Own = null;
            g.Parts.Clear();
            g.Built.Clear();
            g.Parent = null!;
            g.Wait = JoinAfter;
            g.StillFrames = 0;
            spareGroups.Push(g);
        }
    }
}
