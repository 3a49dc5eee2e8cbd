using System.Numerics;

namespace Engine;

/// <summary>
/// Meshes that stand still, merged in world space into one draw each: the floor, walls, machine bodies,
/// parked vehicles. Game space like <see cref="Mesh"/>, drawn with the identity placement. A plain batch
/// holds members of any untextured materials, each one's uvs on its material's texel of the
/// <see cref="PlainPalette"/>; a textured batch holds the members of one material and is drawn with that
/// material as it is then (colour, texture, uv shift: a scrolling belt still scrolls). Blob shadow batches
/// carry softness in the red channel of their vertex colours and opacity in alpha.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>One draw's indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue;

    internal readonly List<StillThing> Members = new();
    internal bool Dirty;
    internal int SeenMembers;
    internal int LastDrawn = -1;

    internal StaticBatch(Material? material, bool shadows, PlainPalette? palette = null)
    {
        Material = material;
        IsShadows = shadows;
        Palette = palette;
    }

    /// <summary>The material whose members these are; null for shadows and plain batches.</summary>
    public Material? Material { get; }
    /// <summary>Where a plain batch's members take their colours; null for the others.</summary>
    internal PlainPalette? Palette { get; }
    /// <summary>Members of any untextured materials, coloured through the palette.</summary>
    public bool IsPlain => Palette != null;
    /// <summary>Blob shadows rather than lit meshes.</summary>
    public bool IsShadows { get; }

    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    /// <summary>Shadows only: softness in red, opacity in alpha; empty for lit batches.</summary>
    public Color[] Colors { get; private set; } = [];
    public ushort[] Indices { get; private set; } = [];
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int MemberCount => Members.Count;
    public Bounds Bounds { get; private set; }
    /// <summary>Goes up on every rebuild, so an upload knows it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's upload of this batch; the headless host never sets it.</summary>
    public object? BackendData { get; set; }

    /// <summary>Whether a member of this many vertices still fits.</summary>
    internal bool Fits(int vertices) => MemberVertices + vertices <= MaxVertices;

    internal int MemberVertices;

    /// <summary>Whether its buffers take this many vertices and indices without growing.</summary>
    internal bool Holds(int vertices, int indices) => Positions.Length >= vertices && Indices.Length >= indices;

    /// <summary>Takes the member in; a plain batch only once its material has a texel (<see cref="PlainPalette.TryTake"/>).</summary>
    internal void Add(StillThing t)
    {
        t.Batch = this;
        t.Index = Members.Count;
        Members.Add(t);
        MemberVertices += t.Mesh.VertexCount;
        Dirty = true;
    }

    internal void Remove(StillThing t)
    {
        var i = t.Index;
        var last = Members[^1];
        Members[i] = last;
        last.Index = i;
        Members.RemoveAt(Members.Count - 1);
        MemberVertices -= t.Mesh.VertexCount;
        t.Batch = null;
        t.Index = -1;
        if (t.Slot >= 0) Palette?.Release(t.Slot);
        t.Slot = -1;
        Dirty = true;
    }

    /// <summary>
    /// Bakes every member into world space again; buffers are reused while they are big enough. Given the
    /// view it is seen in, it leaves out the triangles that face away from an orthographic camera (the draw
    /// would cull them anyway, but software GL pays for every vertex before it gets that far) and draws
    /// members whose detail is too fine to see at its zoom by their plainer meshes.
    /// </summary>
    internal void Rebuild(BatchView? view = null)
    {
        Dirty = false;
        Version++;
        if (view is { Forward: var toward } && toward != Vector3.Zero) NearFirst(toward);
        int vertices = 0, indices = 0, largest = 0;
        foreach (var t in Members)
        {
            t.Baked = view is { } w ? t.Mesh.ForPixels(t.World, w.PixelsPerUnit) : t.Mesh;
            vertices += t.Baked.VertexCount;
            indices += t.Baked.Indices.Count;
            largest = Math.Max(largest, t.Baked.VertexCount);
        }
        Room(vertices, indices, keep: false);
        if (view != null && (scratch == null || scratch.Length < largest))
        {
            scratch = new Vector3[Math.Max(largest, 1024)];
            remap = new int[scratch.Length];
        }
        var scratchPositions = scratch!;
        var remapped = remap!;

        int v = 0, k = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in Members)
        {
            var mesh = t.Baked!;
            var m = t.World;
            var n = NormalMatrix(m);
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var uvs = mesh.Uvs;
            var src = mesh.Indices;
            // A plain member's every vertex samples its material's texel.
            Vector2? texel = Palette != null ? Palette.Uv(t.Slot) : null;
            if (view is not { Forward: var forward })
            {
                var first = v;
                for (int i = 0; i < positions.Count; i++, v++) Put(v, Vector3.Transform(positions[i], m), normals[i], texel ?? uvs[i], n, t.Color, ref min, ref max);
                for (int i = 0; i < src.Count; i++) Indices[k++] = (ushort)(first + src[i]);
                continue;
            }
            for (int i = 0; i < positions.Count; i++)
            {
                scratchPositions[i] = Vector3.Transform(positions[i], m);
                remapped[i] = -1;
            }
            for (int i = 0; i + 2 < src.Count; i += 3)
            {
                int a = src[i], b = src[i + 1], c = src[i + 2];
                // Game space winds its front faces so that this cross product points out of them.
                var face = Vector3.Cross(scratchPositions[b] - scratchPositions[a], scratchPositions[c] - scratchPositions[a]);
                if (Vector3.Dot(face, forward) > BackFacing * face.Length()) continue;
                Indices[k++] = Take(a);
                Indices[k++] = Take(b);
                Indices[k++] = Take(c);
            }

            ushort Take(int i)
            {
                if (remapped[i] < 0)
                {
                    remapped[i] = v;
                    Put(v++, scratchPositions[i], normals[i], texel ?? uvs[i], n, t.Color, ref min, ref max);
                }
                return (ushort)remapped[i];
            }
        }
        VertexCount = v;
        IndexCount = k;
        Bounds = v == 0 ? default : new Bounds(min, max);
    }

    /// <summary>Empties a stream for this frame's groups; the upload sees it as new.</summary>
    internal void Clear()
    {
        VertexCount = IndexCount = 0;
        Bounds = default;
        Version++;
    }

    /// <summary>Whether a stream takes a group of this many vertices more in the same draw.</summary>
    internal bool TakesMore(int vertices) => VertexCount + vertices <= MaxVertices;

    /// <summary>
    /// Adds a merged group to a stream as its parent places it this frame: positions and normals into world
    /// space, the palette's uvs as they are, and only the triangles that do not face away from an orthographic
    /// camera looking along <paramref name="forward"/> (software GL sets up every triangle it is given before
    /// it culls; the vertices stay, so each keeps its place). Buffers grow and are kept, so a steady stream
    /// allocates nothing.
    /// </summary>
    internal void Append(StaticBatch merged, in Matrix4x4 world, Vector3 forward)
    {
        int n = merged.VertexCount, k = merged.IndexCount, v = VertexCount, i0 = IndexCount;
        Room(v + n, i0 + k, keep: true);
        var nm = NormalMatrix(world);
        var from = merged.Positions;
        var normalsFrom = merged.Normals;
        var uvsFrom = merged.Uvs;
        var positions = Positions;
        for (int i = 0; i < n; i++)
        {
            positions[v + i] = Vector3.Transform(from[i], world);
            Normals[v + i] = WorldNormal(normalsFrom[i], nm);
            Uvs[v + i] = uvsFrom[i];
        }
        var indicesFrom = merged.Indices;
        var cull = forward != Vector3.Zero;
        var j = i0;
        for (int t = 0; t + 2 < k; t += 3)
        {
            int a = v + indicesFrom[t], b = v + indicesFrom[t + 1], c = v + indicesFrom[t + 2];
            if (cull)
            {
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                if (Vector3.Dot(face, forward) > BackFacing * face.Length()) continue;
            }
            Indices[j++] = (ushort)a;
            Indices[j++] = (ushort)b;
            Indices[j++] = (ushort)c;
        }
        VertexCount = v + n;
        IndexCount = j;
    }

    /// <summary>
    /// Orders the members near ones first, as the draws are: software GL shades every pixel the depth test
    /// does not spare, so a machine drawn before the floor around it saves shading the floor under it.
    /// </summary>
    private void NearFirst(Vector3 forward)
    {
        foreach (var t in Members) t.Depth = Vector3.Dot(t.Mesh.LocalBounds.Transformed(t.World).Center, forward);
        Members.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        for (int i = 0; i < Members.Count; i++) Members[i].Index = i;
    }

    /// <summary>How far past edge-on a triangle must turn away before it is left out (the cosine of its angle).</summary>
    private const float BackFacing = 1e-3f;

    // Shared by every batch built on a thread: a build needs them only while it runs.
    [ThreadStatic] private static Vector3[]? scratch;
    [ThreadStatic] private static int[]? remap;

    private void Put(int v, Vector3 p, Vector3 normal, Vector2 uv, in Matrix4x4 n, Color color, ref Vector3 min, ref Vector3 max)
    {
        Positions[v] = p;
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
        Normals[v] = WorldNormal(normal, n);
        Uvs[v] = uv;
        if (IsShadows) Colors[v] = color;
    }

    /// <summary>
    /// Room for this many vertices and indices, with some to spare, so a batch whose members join in waves
    /// (each after its own wait) or a stream that gains a group seldom grows twice. A stream keeps what it holds.
    /// </summary>
    private void Room(int vertices, int indices, bool keep)
    {
        if (Positions.Length < vertices)
        {
            var size = Math.Max(vertices + vertices / 2, Positions.Length * 2);
            Positions = Grown(Positions, size, keep);
            Normals = Grown(Normals, size, keep);
            Uvs = Grown(Uvs, size, keep);
            // Only shadows carry anything in their colours: lit batches take theirs from the material.
            if (IsShadows) Colors = Grown(Colors, size, keep);
        }
        if (Indices.Length < indices) Indices = Grown(Indices, Math.Max(indices + indices / 2, Indices.Length * 2), keep);
    }

    private static T[] Grown<T>(T[] old, int size, bool keep)
    {
        var grown = new T[size];
        if (keep) old.CopyTo(grown, 0);
        return grown;
    }

    /// <summary>Normals go by the inverse transpose, as a single draw's normal matrix does.</summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    private static Vector3 WorldNormal(Vector3 normal, in Matrix4x4 normalMatrix)
    {
        var q = Vector3.TransformNormal(normal, normalMatrix);
        var len = q.Length();
        return len > 0f ? q / len : q;
    }
}

/// <summary>What a lit batch is built for: the direction an orthographic camera looks in and its pixels a world unit.</summary>
internal readonly record struct BatchView(Vector3 Forward, float PixelsPerUnit)
{
    /// <summary>A zoom in steps of a quarter octave, so small zooms do not rebuild.</summary>
    public static int ZoomStep(float pixelsPerUnit) => (int)MathF.Floor(MathF.Log2(Math.Max(pixelsPerUnit, 1e-3f)) * 4f);

    /// <summary>The pixels a unit at a step's closest end, where detail is judged, so it is never left out too soon.</summary>
    public static float PixelsAt(int zoomStep) => MathF.Pow(2f, (zoomStep + 1) / 4f);
}

/// <summary>What the batcher knows of one renderer or blob shadow: how it was last placed and how long it has stood.</summary>
internal sealed class StillThing
{
    public Mesh Mesh = null!;
    /// <summary>What its batch last baked of it: the mesh, or its plainer one at that zoom.</summary>
    public Mesh? Baked;
    public Matrix4x4 World;
    public Material? Material;
    public Sprite? Texture;
    public Color Color;
    public int StillFrames;
    /// <summary>Frames it must stand before it joins; doubles each time it leaves a batch.</summary>
    public int Wait = StaticBatcher.JoinAfter;
    public int Seen;
    /// <summary>How far along the view its middle lies, when its batch was last built for one.</summary>
    public float Depth;
    public StaticBatch? Batch;
    public int Index = -1;
    /// <summary>Its material's texel while it is in a plain batch.</summary>
    public int Slot = -1;

    /// <summary>Takes on what it was reported as, with its still count started again.</summary>
    public void Take(Mesh mesh, in Matrix4x4 world, Material material, Color color)
    {
        Mesh = mesh;
        World = world;
        Material = material;
        Texture = material.Texture;
        Color = color;
        StillFrames = 0;
    }
}

/// <summary>
/// Keeps still renderers and shadows in batches keyed by a square of the floor (so culling still works per
/// batch) and by look: every untextured material shares the plain batch, through the palette's texels; a
/// textured one has its own (one draw takes one texture). Told every frame where each thing is; a thing
/// that changes leaves its batch, one no longer reported (disabled, destroyed, out of the lists) too.
/// </summary>
internal sealed class StaticBatcher
{
    public StaticBatcher(int paletteSide = PlainPalette.DefaultSide) { Palette = new PlainPalette(paletteSide); }

    public PlainPalette Palette { get; }

    /// <summary>Frames a thing must stand unchanged before it is merged.</summary>
    public const int JoinAfter = 30;
    /// <summary>The longest wait a thing that keeps moving is given.</summary>
    public const int LongestWait = JoinAfter << 6;
    /// <summary>Side of a batch's square of floor, in world units.</summary>
    public const float CellSize = 12f;

    private readonly record struct Key(int X, int Z, Material? Material, bool Shadows);

    /// <summary>Stands for every blob shadow's look, which is all in the vertices.</summary>
    internal static readonly Material ShadowLook = new("BlobShadows", Color.White);
    /// <summary>Stands for every untextured material's look, which is in the palette.</summary>
    internal static readonly Material PlainLook = new("Plain", Color.White);

    private readonly Dictionary<object, StillThing> things = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, List<StaticBatch>> byKey = new();
    private readonly List<StaticBatch> all = new();
    private readonly Stack<StillThing> spare = new();
    private int frame;

    public IReadOnlyList<StaticBatch> All => all;

    public void BeginFrame()
    {
        frame++;
        foreach (var b in all) b.SeenMembers = 0;
    }

    /// <summary>
    /// Reports a thing as placed this frame; true when its batch draws it (then it is left out of the
    /// single draws). Only opaque things come here.
    /// </summary>
    public bool Report(object owner, Mesh mesh, Material material, in Matrix4x4 world, Color color, bool shadow)
    {
        if (!things.TryGetValue(owner, out var t))
        {
            // Pieces are made and destroyed all the time: their records are reused.
            t = spare.Count > 0 ? spare.Pop() : new StillThing();
            t.Take(mesh, world, material, color);
            t.Wait = JoinAfter;
            things.Add(owner, t);
        }
        t.Seen = frame;
        if (t.Mesh != mesh || t.World != world || t.Material != material || t.Texture != material.Texture || t.Color != color)
        {
            if (t.Batch != null)
            {
                t.Batch.Remove(t);
                t.Wait = Math.Min(t.Wait * 2, LongestWait);
            }
            t.Take(mesh, world, material, color);
            return false;
        }
        if (t.Batch != null)
        {
            t.Batch.SeenMembers++;
            return true;
        }
        if (++t.StillFrames < t.Wait || mesh.VertexCount > StaticBatch.MaxVertices || mesh.VertexCount == 0) return false;
        Join(t, shadow);
        t.Batch!.SeenMembers++;
        return true;
    }

    private void Join(StillThing t, bool shadow)
    {
        var centre = t.Mesh.LocalBounds.Transformed(t.World).Center;
        // Plain when its material has a texel; with every texel taken, it keeps a batch of its own material.
        var plain = !shadow && t.Texture == null && Palette.TryTake(t.Material!, out t.Slot);
        var key = new Key((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize),
            shadow ? ShadowLook : plain ? PlainLook : t.Material, shadow);
        if (!byKey.TryGetValue(key, out var chain)) byKey.Add(key, chain = new List<StaticBatch>());
        StaticBatch? batch = null;
        foreach (var b in chain)
            if (b.Fits(t.Mesh.VertexCount)) { batch = b; break; }
        if (batch == null)
        {
            batch = plain ? new StaticBatch(null, false, Palette) : new StaticBatch(key.Material == ShadowLook ? null : key.Material, shadow);
            chain.Add(batch);
            all.Add(batch);
        }
        batch.Add(t);
    }

    private Vector3 lastForward;
    private int lastZoom;
    private int viewFrames;
    /// <summary>The view the lit batches are built for; none (every face, full detail) while the camera turns.</summary>
    private BatchView? built;

    /// <summary>
    /// Drops members that were not reported this frame and rebuilds the batches that changed. The camera
    /// decides what is left out: once its direction and zoom have held for a while, every batch is built
    /// for them. The moment it turns they are all built whole again; a zoom keeps the detail of the last
    /// build until the new one holds.
    /// </summary>
    public void EndFrame(Vector3 forward, float pixelsPerUnit)
    {
        var zoom = BatchView.ZoomStep(pixelsPerUnit);
        // The first view counts as settled: nothing is built yet, so taking it costs no rebuild.
        viewFrames = forward == lastForward && zoom == lastZoom ? viewFrames + 1 : frame == 1 ? JoinAfter : 0;
        lastForward = forward;
        lastZoom = zoom;
        var wanted = built is { } b0 && b0.Forward != forward ? null : built;
        if (viewFrames >= JoinAfter) wanted = new BatchView(forward, BatchView.PixelsAt(zoom));
        var changed = wanted != built;
        built = wanted;
        foreach (var b in all)
        {
            if (b.SeenMembers != b.Members.Count)
                for (int i = b.Members.Count - 1; i >= 0; i--)
                    if (b.Members[i].Seen != frame) b.Remove(b.Members[i]);
            if (b.Dirty || (changed && !b.IsShadows)) b.Rebuild(b.IsShadows ? null : built);
        }
        Palette.Refresh();
        // Forget things gone for a while, so destroyed renderers are not kept alive.
        if ((frame & 255) == 0)
            foreach (var (owner, t) in things)
                if (frame - t.Seen > 256)
                {
                    things.Remove(owner);
                    t.Material = null;
                    t.Texture = null;
                    spare.Push(t);
                }
    }
}
