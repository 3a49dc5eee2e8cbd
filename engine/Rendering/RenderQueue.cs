using System.Numerics;

namespace Engine;

/// <summary>A mesh to draw: world placement (game space), material and depth along the camera's view.</summary>
public struct MeshDraw
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public float Depth;
}

/// <summary>A blob shadow to draw: the placement of a unit plane (1 x 1 in x-z) on the floor.</summary>
public struct ShadowDraw
{
    public BlobShadow Shadow;
    public Matrix4x4 World;
    public float Opacity;
    public float Softness;
}

/// <summary>A 3D label to draw at a placement (billboards already turned to the camera).</summary>
public struct TextDraw
{
    public WorldText Text;
    public Matrix4x4 World;
    public float Depth;
}

/// <summary>
/// What the 3D pass draws this frame, in order, built without a window: opaque meshes grouped by material
/// and mesh, moving parts merged with the others under their parent (<see cref="PartGroups"/>), the
/// batches of what stands still, blob shadows (single and batched), transparent meshes back
/// to front, then labels (particles follow, drawn by their own pass). Opaque meshes and shadows that have
/// stood unchanged for <see cref="StaticBatcher.JoinAfter"/> builds are drawn by their batch instead of on
/// their own. Things wholly outside the camera's view are left out. Its buffers are kept between frames,
/// so a steady scene builds it without allocating.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>Drawn for a renderer that has a mesh but no material.</summary>
    public static readonly Material Fallback = new("Fallback", new Color(0.9f, 0.9f, 0.9f));

    private MeshDraw[] opaque = new MeshDraw[256];
    private ulong[] opaqueKeys = new ulong[256];
    private int opaqueCount;
    private MeshDraw[] transparent = new MeshDraw[64];
    private ulong[] transparentKeys = new ulong[64];
    private int transparentCount;
    private ShadowDraw[] shadows = new ShadowDraw[256];
    private int shadowCount;
    private StaticBatch[] batches = new StaticBatch[64];
    private ulong[] batchKeys = new ulong[64];
    private int batchCount;
    private StaticBatch[] shadowBatches = new StaticBatch[32];
    private ulong[] shadowBatchKeys = new ulong[32];
    private int shadowBatchCount;
    private readonly StaticBatcher batcher;
    private TextDraw[] texts = new TextDraw[32];
    private ulong[] textKeys = new ulong[32];
    private int textCount;

    public RenderQueue() : this(PlainPalette.DefaultSide) { }

    /// <summary>A queue whose plain batches have this many texels a side for their colours.</summary>
    internal RenderQueue(int paletteSide)
    {
        batcher = new StaticBatcher(paletteSide);
        groups = new PartGroups(batcher.Palette);
    }

    private readonly PartGroups groups;
    private GroupDraw[] groupDraws = new GroupDraw[64];
    private ulong[] groupKeys = new ulong[64];
    private int groupCount;

    /// <summary>Moving groups of parts merged into one mesh each, near ones first.</summary>
    public ReadOnlySpan<GroupDraw> Groups => groupDraws.AsSpan(0, groupCount);

    private readonly List<StaticBatch> streams = new();
    private int streamCount;

    /// <summary>
    /// The groups in view placed in the world for this frame and laid end to end, near ones first, as few
    /// meshes as one draw's indices allow. Software GL pays more for a draw than for moving a small group's
    /// vertices on the CPU, so they are drawn a stream at a time rather than a group at a time.
    /// </summary>
    public ReadOnlySpan<StaticBatch> GroupStreams => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(streams)[..streamCount];

    /// <summary>The colours of the plain batches' members.</summary>
    internal PlainPalette Palette => batcher.Palette;

    public ReadOnlySpan<ShadowDraw> Shadows => shadows.AsSpan(0, shadowCount);
    public ReadOnlySpan<MeshDraw> Opaque => opaque.AsSpan(0, opaqueCount);
    public ReadOnlySpan<MeshDraw> Transparent => transparent.AsSpan(0, transparentCount);
    public ReadOnlySpan<TextDraw> Texts => texts.AsSpan(0, textCount);
    /// <summary>Batches of still opaque meshes in view, near ones first.</summary>
    public ReadOnlySpan<StaticBatch> Batches => batches.AsSpan(0, batchCount);
    /// <summary>Batches of still blob shadows in view.</summary>
    public ReadOnlySpan<StaticBatch> ShadowBatches => shadowBatches.AsSpan(0, shadowBatchCount);
    /// <summary>Every batch kept, in view or not, empty ones included.</summary>
    public IReadOnlyList<StaticBatch> AllBatches => batcher.All;
    /// <summary>Renderers, shadows and labels left out because they lie outside the view.</summary>
    public int Culled { get; private set; }

    /// <summary>Builds the queue for the camera, with the screen's aspect.</summary>
    public void Build(World world, Camera camera) => Build(world, camera, (float)Camera.ScreenWidth / Camera.ScreenHeight);

    public void Build(World world, Camera camera, float aspect)
    {
        opaqueCount = transparentCount = shadowCount = textCount = batchCount = shadowBatchCount = groupCount = streamCount = 0;
        Culled = 0;
        var lists = world.TryService<RenderLists>();
        if (lists == null) return;
        var view = new View(camera, aspect);
        batcher.BeginFrame();
        groups.BeginFrame();

        var renderers = lists.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var m = r.Transform.LocalToWorld;
            var material = r.SharedMaterial ?? Fallback;
            // A batch draws with its material as it is, so a change of colour or uv shift needs no rebuild.
            if (!material.Transparent && batcher.Report(r, mesh, material, m, Color.White, false)) continue;
            // A moving plain part waits for its group: merged with the parts beside it, or drawn alone below.
            if (!material.Transparent && material.Texture == null && r.Transform.Parent is { } parent) { groups.Add(r, parent); continue; }
            PushSingle(r, mesh, material, m, view);
        }
        var touched = groups.Touched;
        for (int i = 0; i < touched.Count; i++)
        {
            var g = touched[i];
            if (groups.Merge(g, view.PixelsPerUnit))
            {
                var placed = g.Parent.LocalToWorld;
                if (!view.Sees(g.Merged!.Bounds, placed, out var depth)) { Culled += g.Parts.Count; continue; }
                if (groupCount == groupDraws.Length)
                {
                    Array.Resize(ref groupDraws, groupCount * 2);
                    Array.Resize(ref groupKeys, groupCount * 2);
                }
                groupDraws[groupCount] = new GroupDraw { Merged = g.Merged, World = placed, Depth = depth };
                groupKeys[groupCount++] = NearFirst(depth);
                continue;
            }
            foreach (var r in g.Parts) PushSingle(r, r.Mesh!, r.SharedMaterial ?? Fallback, r.Transform.LocalToWorld, view);
        }
        groups.EndFrame();
        Array.Sort(groupKeys, groupDraws, 0, groupCount);
        FillStreams(camera.Transform.Forward);
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(transparentKeys, transparent, 0, transparentCount);

        var blobs = lists.Shadows;
        for (int i = 0; i < blobs.Count; i++)
        {
            var s = blobs[i];
            if (s.Opacity <= 0f) continue;
            var m = ShadowPlacement(s);
            var opacity = MathUtil.Clamp01(s.Opacity);
            var softness = MathUtil.Clamp01(s.Softness);
            if (batcher.Report(s, Mesh.Plane, StaticBatcher.ShadowLook, m, new Color(softness, 0f, 0f, opacity), true)) continue;
            if (!view.Sees(UnitPlane, m, out _)) { Culled++; continue; }
            if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadows.Length * 2);
            shadows[shadowCount++] = new ShadowDraw { Shadow = s, World = m, Opacity = opacity, Softness = softness };
        }

        batcher.EndFrame(camera.Transform.Forward, view.PixelsPerUnit);
        var kept = batcher.All;
        for (int i = 0; i < kept.Count; i++)
        {
            var b = kept[i];
            if (b.VertexCount == 0) continue;
            if (!view.Sees(b.Bounds, Matrix4x4.Identity, out var depth)) { Culled += b.MemberCount; continue; }
            if (b.IsShadows) Push(ref shadowBatches, ref shadowBatchKeys, ref shadowBatchCount, b, NearFirst(depth));
            else Push(ref batches, ref batchKeys, ref batchCount, b, NearFirst(depth));
        }
        Array.Sort(batchKeys, batches, 0, batchCount);

        var labels = lists.Texts;
        if (labels.Count > 0)
        {
            var fonts = world.Service<FontSet>();
            for (int i = 0; i < labels.Count; i++)
            {
                var t = labels[i];
                if (t.Text.Length == 0 || t.CharacterHeight <= 0f) continue;
                var layout = t.Layout(fonts);
                var m = t.DrawMatrix(camera);
                var a = t.LocalPoint(layout, Vector2.Zero);
                var b = t.LocalPoint(layout, new Vector2(layout.Width, layout.Height));
                var local = new Bounds(Vector3.Min(a, b), Vector3.Max(a, b));
                if (!view.Sees(local, m, out var depth)) { Culled++; continue; }
                Push(ref texts, ref textKeys, ref textCount, new TextDraw { Text = t, World = m, Depth = depth }, FarFirst(depth));
            }
            Array.Sort(textKeys, texts, 0, textCount);
        }
    }

    private void FillStreams(Vector3 forward)
    {
        streamCount = 0;
        StaticBatch? stream = null;
        for (int i = 0; i < groupCount; i++)
        {
            ref readonly var g = ref groupDraws[i];
            if (stream == null || !stream.TakesMore(g.Merged.VertexCount))
            {
                if (streamCount == streams.Count) streams.Add(new StaticBatch(null, false, batcher.Palette));
                stream = streams[streamCount++];
                stream.Clear();
            }
            stream.Append(g.Merged, g.World, forward);
        }
    }

    private void PushSingle(MeshRenderer r, Mesh mesh, Material material, in Matrix4x4 m, in View view)
    {
        if (!view.Sees(mesh.LocalBounds, m, out var depth)) { Culled++; return; }
        mesh = mesh.ForPixels(m, view.PixelsPerUnit);
        var item = new MeshDraw { Renderer = r, Mesh = mesh, Material = material, World = m, Depth = depth };
        if (material.Transparent)
        {
            Push(ref transparent, ref transparentKeys, ref transparentCount, item, FarFirst(depth));
        }
        else
        {
            // Grouped by material, then mesh, and near ones first inside a group, so the depth test spares the pixels behind.
            var group = ((ulong)((uint)material.SortId & 0xFFFFF) << 12) | ((uint)mesh.SortId & 0xFFF);
            Push(ref opaque, ref opaqueKeys, ref opaqueCount, item, (group << 32) | NearFirst(depth));
        }
    }

    private static readonly Bounds UnitPlane = new(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f));

    /// <summary>Height above the floor a blob lies at, so it wins the depth test against the floor it darkens.</summary>
    public const float ShadowLift = 0.02f;

    /// <summary>Where a blob shadow lies: under the object, turned with its heading, sized by its footprint and scale.</summary>
    public static Matrix4x4 ShadowPlacement(BlobShadow s)
    {
        var t = s.Transform;
        var scale = t.LossyScale;
        var forward = t.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(flat);
        var right = new Vector3(flat.Z, 0f, -flat.X);
        var pos = t.Position + right * (s.Offset.X * scale.X) + flat * (s.Offset.Y * scale.Z);
        pos.Y = (s.FloorHeight ?? pos.Y) + ShadowLift;
        var size = new Vector2(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Z));
        return new Matrix4x4(
            right.X * size.X, 0, right.Z * size.X, 0,
            0, 1, 0, 0,
            flat.X * size.Y, 0, flat.Z * size.Y, 0,
            pos.X, pos.Y, pos.Z, 1);
    }

    private static void Push<T>(ref T[] items, ref ulong[] keys, ref int count, in T item, ulong key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
        items[count] = item;
        keys[count] = key;
        count++;
    }

    /// <summary>A float's bits as an unsigned number in the float's own order.</summary>
    private static uint NearFirst(float depth)
    {
        var bits = BitConverter.SingleToUInt32Bits(depth);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    /// <summary>A sort key that puts greater depths first.</summary>
    private static ulong FarFirst(float depth) => uint.MaxValue - NearFirst(depth);

    /// <summary>The camera's view box: orthographic, so a box in view space tests against fixed limits.</summary>
    private readonly struct View
    {
        private readonly Matrix4x4 toView;
        private readonly float halfWidth, halfHeight, near, far;
        public readonly float PixelsPerUnit;

        public View(Camera camera, float aspect)
        {
            var t = camera.Transform;
            toView = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            halfHeight = camera.OrthographicSize;
            halfWidth = halfHeight * (aspect > 0 ? aspect : 1f);
            PixelsPerUnit = camera.PixelsPerUnit;
            near = camera.NearClip;
            far = camera.FarClip;
        }

        /// <summary>Whether a box in an object's space, placed by the matrix, reaches into the view.</summary>
        public bool Sees(in Bounds local, in Matrix4x4 placement, out float depth)
        {
            var b = local.Transformed(placement * toView);
            depth = b.Center.Z;
            return b.Max.X >= -halfWidth && b.Min.X <= halfWidth && b.Max.Y >= -halfHeight && b.Min.Y <= halfHeight
                && b.Max.Z >= near && b.Min.Z <= far;
        }
    }
}
