using System.Numerics;

namespace Engine;

/// <summary>
/// Meshes that stand still, merged in world space into one draw each: the floor, walls, machine bodies,
/// parked vehicles. Game space like <see cref="Mesh"/>, drawn with the identity placement. A batch holds
/// the members of one material and is drawn with that material as it is then (colour, texture, uv shift:
/// a scrolling belt still scrolls). Blob shadow batches carry softness in the red channel of their
/// vertex colours and opacity in alpha.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>One draw's indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue;

    internal readonly List<StillThing> Members = new();
    internal bool Dirty;
    internal int SeenMembers;
    internal int LastDrawn = -1;

    internal StaticBatch(Material? material, bool shadows) { Material = material; IsShadows = shadows; }

    /// <summary>The material whose members these are; null for shadows.</summary>
    public Material? Material { get; }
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
        Dirty = true;
    }

    /// <summary>Bakes every member into world space again; buffers are reused while they are big enough.</summary>
    internal void Rebuild()
    {
        Dirty = false;
        Version++;
        int vertices = 0, indices = 0;
        foreach (var t in Members) { vertices += t.Mesh.VertexCount; indices += t.Mesh.Indices.Count; }
        if (Positions.Length < vertices)
        {
            // Members join in waves (each after its own wait): leave room, so a batch seldom grows twice.
            var size = Math.Max(vertices + vertices / 2, Positions.Length * 2);
            Positions = new Vector3[size];
            Normals = new Vector3[size];
            Uvs = new Vector2[size];
            // Only shadows carry anything in their colours: lit batches take theirs from the material.
            if (IsShadows) Colors = new Color[size];
        }
        if (Indices.Length < indices) Indices = new ushort[Math.Max(indices + indices / 2, Indices.Length * 2)];

        int v = 0, k = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in Members)
        {
            var mesh = t.Mesh;
            var m = t.World;
            // Normals go by the inverse transpose, as a single draw's normal matrix does.
            var n = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            var first = v;
            var positions = mesh.Positions;
            var normals = mesh.Normals;
            var uvs = mesh.Uvs;
            for (int i = 0; i < positions.Count; i++, v++)
            {
                var p = Vector3.Transform(positions[i], m);
                Positions[v] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var q = Vector3.TransformNormal(normals[i], n);
                var len = q.Length();
                Normals[v] = len > 0f ? q / len : q;
                Uvs[v] = uvs[i];
                if (IsShadows) Colors[v] = t.Color;
            }
            var src = mesh.Indices;
            for (int i = 0; i < src.Count; i++) Indices[k++] = (ushort)(first + src[i]);
        }
        VertexCount = v;
        IndexCount = k;
        Bounds = v == 0 ? default : new Bounds(min, max);
    }
}

/// <summary>What the batcher knows of one renderer or blob shadow: how it was last placed and how long it has stood.</summary>
internal sealed class StillThing
{
    public Mesh Mesh = null!;
    public Matrix4x4 World;
    public Material? Material;
    public Sprite? Texture;
    public Color Color;
    public int StillFrames;
    /// <summary>Frames it must stand before it joins; doubles each time it leaves a batch.</summary>
    public int Wait = StaticBatcher.JoinAfter;
    public int Seen;
    public StaticBatch? Batch;
    public int Index = -1;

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
/// batch) and by material (one draw takes one). Told every frame where each thing is; a thing that changes
/// leaves its batch, one no longer reported (disabled, destroyed, out of the lists) too.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames a thing must stand unchanged before it is merged.</summary>
    public const int JoinAfter = 30;
    /// <summary>The longest wait a thing that keeps moving is given.</summary>
    public const int LongestWait = JoinAfter << 6;
    /// <summary>Side of a batch's square of floor, in world units.</summary>
    public const float CellSize = 12f;

    private readonly record struct Key(int X, int Z, Material? Material, bool Shadows);

    /// <summary>Stands for every blob shadow's look, which is all in the vertices.</summary>
    internal static readonly Material ShadowLook = new("BlobShadows", Color.White);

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
        var key = new Key((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize),
            shadow ? ShadowLook : t.Material, shadow);
        if (!byKey.TryGetValue(key, out var chain)) byKey.Add(key, chain = new List<StaticBatch>());
        StaticBatch? batch = null;
        foreach (var b in chain)
            if (b.Fits(t.Mesh.VertexCount)) { batch = b; break; }
        if (batch == null)
        {
            batch = new StaticBatch(key.Material == ShadowLook ? null : key.Material, shadow);
            chain.Add(batch);
            all.Add(batch);
        }
        batch.Add(t);
    }

    /// <summary>Drops members that were not reported this frame and rebuilds the batches that changed.</summary>
    public void EndFrame()
    {
        foreach (var b in all)
        {
            if (b.SeenMembers != b.Members.Count)
                for (int i = b.Members.Count - 1; i >= 0; i--)
                    if (b.Members[i].Seen != frame) b.Remove(b.Members[i]);
            if (b.Dirty) b.Rebuild();
        }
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
