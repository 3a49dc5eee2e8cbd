using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Executes the frame's <see cref="RenderQueue"/> through raylib: meshes are uploaded on first draw and
/// drawn one call each with the lit shader (measured faster on software GL than instancing), merged groups
/// of moving parts a stream at a time, already placed in the world, batches of still things one call each
/// at the identity placement (written again when rebuilt; plain ones and the streams through the plain
/// shader, which reads the palette per vertex), blob shadows with their own small shader, labels as glyph
/// quads. Runs inside BeginMode3D.
/// </summary>
internal sealed partial class RaylibMeshPass : IDisposable
{
    /// <summary>A mesh's upload; meshes are shared by every window of the process, so it names the pass it belongs to.</summary>
    private sealed class Uploaded
    {
        public RaylibMeshPass? Owner;
        public Raylib_cs.Mesh Mesh;
        public bool Valid;
    }

    /// <summary>A batch's upload: written over in place when the batch changes and still fits, else made again.</summary>
    private sealed class BatchUpload
    {
        public RaylibMeshPass? Owner;
        /// <summary>Its vertex count is the buffers' room; its triangle count what the draw takes.</summary>
        public Raylib_cs.Mesh Mesh;
        public int IndexCapacity;
        public int Version = -1;
        public bool Valid;
        private MaterialLook look;
        private int lookFrames;

        /// <summary>Called once a frame: whether the material has looked the same for <see cref="SettleFrames"/> frames.</summary>
        public bool Settled(Material m)
        {
            var now = new MaterialLook(m);
            if (now != look) { look = now; lookFrames = 0; }
            else if (lookFrames < SettleFrames) lookFrames++;
            return lookFrames >= SettleFrames;
        }
    }

    /// <summary>What a textured batch's draw takes from its material.</summary>
    internal readonly record struct MaterialLook(Color Color, Sprite? Texture, Vector2 Offset, Vector2 Scale)
    {
        public MaterialLook(Material m) : this(m.Color, m.Texture, m.TextureOffset, m.TextureScale) { }
    }

    private readonly RaylibRenderer owner;
    private readonly List<Uploaded> uploads = new();
    private readonly List<BatchUpload> batchUploads = new();
    private bool ready;
    private Shader lit;
    private Shader plain;
    private Shader blob;
    private Shader blobBatch;
    private Raylib_cs.Material litMaterial;
    /// <summary>Draws plain batches and group streams, its texture the palette's.</summary>
    private Raylib_cs.Material plainMaterial;
    private Raylib_cs.Material blobMaterial;
    private Raylib_cs.Material blobBatchMaterial;
    private Uploaded? plane;
    private int locLightDir, locLightColor, locAmbient, locUv, locScreen, locBlobUv, locSoftness;
    private int locPlainLightDir, locPlainLightColor, locPlainAmbient, locPlainScreen;

    public RaylibMeshPass(RaylibRenderer owner) { this.owner = owner; }

    public readonly RenderQueue Queue = new();

    /// <summary>Draw calls of the last frame's pass: meshes, batches, shadows and label texture runs.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Shadow colour: a cool dark grey, so the floor under an object darkens rather than turns black.</summary>
    private static readonly Vector3 ShadowTint = new(0.10f, 0.12f, 0.18f);

    private unsafe void EnsureReady()
    {
        if (ready) return;
        ready = true;
        lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        plain = Raylib.LoadShaderFromMemory(LitShader.PlainVertex, LitShader.PlainFragment);
        blob = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.BlobFragment);
        blobBatch = Raylib.LoadShaderFromMemory(LitShader.BlobBatchVertex, LitShader.BlobBatchFragment);
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locUv = Raylib.GetShaderLocation(lit, "uvTransform");
        locScreen = Raylib.GetShaderLocation(lit, "screenSize");
        locPlainLightDir = Raylib.GetShaderLocation(plain, "lightDir");
        locPlainLightColor = Raylib.GetShaderLocation(plain, "lightColor");
        locPlainAmbient = Raylib.GetShaderLocation(plain, "ambient");
        locPlainScreen = Raylib.GetShaderLocation(plain, "screenSize");
        locBlobUv = Raylib.GetShaderLocation(blob, "uvTransform");
        locSoftness = Raylib.GetShaderLocation(blob, "softness");
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        plainMaterial = Raylib.LoadMaterialDefault();
        plainMaterial.Shader = plain;
        blobMaterial = Raylib.LoadMaterialDefault();
        blobMaterial.Shader = blob;
        blobBatchMaterial = Raylib.LoadMaterialDefault();
        blobBatchMaterial.Shader = blobBatch;
        blobBatchMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(new Color(ShadowTint.X, ShadowTint.Y, ShadowTint.Z));
        Raylib.SetShaderValue(blob, locBlobUv, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
    }

    public static void SetLight(Shader shader, SceneLighting light, int locDir, int locColor, int locAmbient)
    {
        var toLight = RaylibSpace.Position(-light.Direction);
        Raylib.SetShaderValue(shader, locDir, toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locColor, new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, new Vector3(light.AmbientColor.R, light.AmbientColor.G, light.AmbientColor.B) * light.AmbientStrength, ShaderUniformDataType.Vec3);
    }

    private StaticBatch[] still = new StaticBatch[64];
    private StaticBatch[] live = new StaticBatch[16];
    private int stillCount, liveCount;

    /// <summary>
    /// Batches drawn first and as one layer: the plain ones, and the textured ones whose material has stood
    /// as it is for <see cref="SettleFrames"/> frames. A scrolling belt changes every frame and stays out.
    /// </summary>
    public ReadOnlySpan<StaticBatch> StillBatches => still.AsSpan(0, stillCount);

    /// <summary>Frames a textured batch's material must stand unchanged before it joins the still layer.</summary>
    public const int SettleFrames = 30;

    /// <summary>Builds the frame's queue and brings the shaders' light, the palette and the batches' uploads up to date.</summary>
    public void Prepare(World world, Camera camera)
    {
        Queue.Build(world, camera);
        EnsureReady();
        LastDrawCalls = 0;
        var light = Light = world.Service<SceneLighting>();
        SetLight(lit, light, locLightDir, locLightColor, locAmbient);
        SetLight(plain, light, locPlainLightDir, locPlainLightColor, locPlainAmbient);
        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.SetShaderValue(lit, locScreen, screen, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(plain, locPlainScreen, screen, ShaderUniformDataType.Vec2);
        UploadPalette(Queue.Palette);
        stillCount = liveCount = 0;
        foreach (var b in Queue.Batches)
        {
            var up = Upload(b);
            if (!up.Valid) continue;
            if (b.IsPlain || up.Settled(b.Material!)) Add(ref still, ref stillCount, b);
            else Add(ref live, ref liveCount, b);
        }
    }

    /// <summary>The light of the frame being drawn.</summary>
    internal SceneLighting Light { get; private set; } = new();
    internal int PaletteVersion => paletteVersion;

    private static void Add(ref StaticBatch[] items, ref int count, StaticBatch b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = b;
    }

    /// <summary>The still batches, near ones first.</summary>
    public void DrawStill()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawBatches(StillBatches, litMaterial);
    }

    /// <summary>Draws opaque meshes, moving groups, the batches still changing, shadows, the registered immediate-mode drawables, transparent meshes and labels.</summary>
    public void DrawMoving(World world, Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawMeshes(Queue.Opaque);
        DrawStreams(Queue.GroupStreams);
        DrawBatches(live.AsSpan(0, liveCount), litMaterial);
        DrawShadows(Queue.Shadows);

        var drawables = world.TryService<WorldDrawables>();
        if (drawables != null)
        {
            for (int i = 0; i < drawables.Items.Count; i++)
            {
                var d = drawables.Items[i];
                try { d.Draw3D(camera); }
                catch (Exception ex) { Log.Exception(ex, "Drawing " + d.GetType().Name + " failed"); }
            }
            Rlgl.DrawRenderBatchActive();
        }

        if (Queue.Transparent.Length > 0)
        {
            Rlgl.DisableDepthMask();
            DrawMeshes(Queue.Transparent);
            Rlgl.EnableDepthMask();
        }
        if (Queue.Texts.Length > 0) DrawTexts(Queue.Texts, world.Service<FontSet>());
    }

    private void DrawMeshes(ReadOnlySpan<MeshDraw> items)
    {
        Material? current = null;
        foreach (ref readonly var item in items)
        {
            var up = Upload(item.Mesh);
            if (!up.Valid) continue;
            var m = item.Material;
            if (m != current)
            {
                current = m;
                UseMaterial(m);
            }
            Raylib.DrawMesh(up.Mesh, litMaterial, RaylibSpace.Matrix(item.World));
            LastDrawCalls++;
        }
    }

    /// <summary>The moving groups, already placed in the world: a draw a stream, each uploaded anew this frame into the buffers it had.</summary>
    private void DrawStreams(ReadOnlySpan<StaticBatch> streams)
    {
        if (streams.Length == 0) return;
        UsePalette();
        foreach (var b in streams)
        {
            var up = Upload(b, changesEveryFrame: true);
            if (!up.Valid) continue;
            Raylib.DrawMesh(up.Mesh, plainMaterial, Matrix4x4.Identity);
            LastDrawCalls++;
        }
    }

    private void DrawBatches(ReadOnlySpan<StaticBatch> items, Raylib_cs.Material material)
    {
        Material? current = null;
        foreach (var b in items)
        {
            var up = Upload(b);
            if (!up.Valid) continue;
            if (b.IsPlain)
            {
                if (current != StaticBatcher.PlainLook)
                {
                    current = StaticBatcher.PlainLook;
                    UsePalette();
                }
            }
            else if (b.Material is { } m)
            {
                if (m != current)
                {
                    current = m;
                    UseMaterial(m);
                }
            }
            Raylib.DrawMesh(up.Mesh, b.IsPlain ? plainMaterial : material, Matrix4x4.Identity);
            LastDrawCalls++;
        }
    }

    private Sprite? boundTexture;
    private bool anyBound;
    private Texture2D palette;
    private int paletteVersion = -1;

    /// <summary>Brings the palette's texture up to date before any draw of this frame can sample it.</summary>
    private unsafe void UploadPalette(PlainPalette p)
    {
        if (p.Version == paletteVersion) return;
        paletteVersion = p.Version;
        fixed (byte* pixels = p.Pixels)
        {
            if (palette.Id == 0)
            {
                var image = new Raylib_cs.Image { Data = pixels, Width = p.Side, Height = p.Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                palette = Raylib.LoadTextureFromImage(image);
                // Each member samples the middle of one texel: no blending with its neighbours.
                Raylib.SetTextureFilter(palette, TextureFilter.Point);
            }
            else Raylib.UpdateTexture(palette, pixels);
        }
    }

    /// <summary>A plain batch: its colours are in the palette, so the material's colour is white and its uvs are the texels'.</summary>
    private unsafe void UsePalette()
    {
        plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(Color.White);
        plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = palette;
    }

    private unsafe void UseMaterial(Material m)
    {
        var c = m.Color;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(c);
        if (!anyBound || m.Texture != boundTexture)
        {
            anyBound = true;
            boundTexture = m.Texture;
            var id = owner.TextureOf(m.Texture);
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetShaderValue(lit, locUv, new Vector4(m.TextureOffset, m.TextureScale.X, m.TextureScale.Y), ShaderUniformDataType.Vec4);
    }

    private unsafe void DrawShadows(ReadOnlySpan<ShadowDraw> items)
    {
        if (items.Length == 0 && Queue.ShadowBatches.Length == 0) return;
        plane ??= Upload(Engine.Mesh.Plane);
        if (!plane.Valid) return;
        Rlgl.DisableDepthMask();
        DrawBatches(Queue.ShadowBatches, blobBatchMaterial);
        foreach (ref readonly var s in items)
        {
            blobMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(new Color(ShadowTint.X, ShadowTint.Y, ShadowTint.Z, s.Opacity));
            Raylib.SetShaderValue(blob, locSoftness, s.Softness, ShaderUniformDataType.Float);
            Raylib.DrawMesh(plane.Mesh, blobMaterial, RaylibSpace.Matrix(s.World));
            LastDrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawTexts(ReadOnlySpan<TextDraw> items, FontSet fonts)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        uint lastTexture = 0;
        foreach (ref readonly var item in items)
        {
            var t = item.Text;
            var layout = t.Layout(fonts);
            var size = layout.FontSize;
            var baseShift = (layout.LineHeight - size) / 2f;
            var m = item.World;
            foreach (var g in layout.Glyphs)
            {
                var shift = baseShift + (fonts.PrimaryAscentRatio - (g.Face >= 0 ? fonts.Faces[g.Face].AscentRatio : fonts.PrimaryAscentRatio)) * size;
                if (!owner.GlyphQuad(fonts, g.Face, g.Codepoint, size, g.Advance, new Vector2(g.X, g.LineTop + shift), out var quad)) continue;
                if (quad.Texture != lastTexture) { lastTexture = quad.Texture; LastDrawCalls++; }
                GlyphToWorld(t, layout, m, quad, g.Color, 0f);
                if (t.Bold) GlyphToWorld(t, layout, m, quad, g.Color, MathF.Max(1f, size / 24f));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void GlyphToWorld(WorldText t, TextLayoutResult layout, Matrix4x4 m, in RaylibRenderer.GlyphRect q, Color color, float dx)
    {
        Vector3 P(float x, float y) => RaylibSpace.Position(Vector3.Transform(t.LocalPoint(layout, new Vector2(x + dx, y)), m));
        var tl = P(q.X, q.Y);
        var bl = P(q.X, q.Y + q.H);
        var br = P(q.X + q.W, q.Y + q.H);
        var tr = P(q.X + q.W, q.Y);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(q.Texture);
        Rlgl.Begin(DrawMode.Quads);
        var c = RaylibRenderer.ToRl(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Uploaded Upload(Engine.Mesh mesh)
    {
        if (mesh.BackendData is Uploaded u && u.Owner == this) return u;
        u = new Uploaded { Owner = this, Mesh = ToRaylibMesh(mesh) };
        u.Valid = u.Mesh.VertexCount > 0;
        if (u.Valid) Raylib.UploadMesh(ref u.Mesh, false);
        else Log.Error($"The mesh {mesh.Name} has {mesh.VertexCount} vertices, more than one draw takes; it is not drawn");
        mesh.BackendData = u;
        uploads.Add(u);
        return u;
    }

    /// <summary>
    /// A batch's upload, brought up to date. While the batch still fits the buffers it was uploaded into,
    /// they are written over in place; otherwise they are freed and made again with room to grow, so memory
    /// stays flat however often it changes.
    /// </summary>
    private unsafe BatchUpload Upload(StaticBatch batch, bool changesEveryFrame = false)
    {
        if (batch.BackendData is not BatchUpload u || u.Owner != this)
        {
            u = new BatchUpload { Owner = this };
            batch.BackendData = u;
            batchUploads.Add(u);
        }
        if (u.Version == batch.Version) return u;
        u.Version = batch.Version;
        int n = batch.VertexCount, k = batch.IndexCount;
        if (n == 0) return u;
        if (u.Valid && n <= u.Mesh.VertexCount && k <= u.IndexCapacity)
        {
            Fill(u.Mesh, batch);
            Raylib.UpdateMeshBuffer(u.Mesh, PositionBuffer, u.Mesh.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(u.Mesh, UvBuffer, u.Mesh.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(u.Mesh, NormalBuffer, u.Mesh.Normals, n * 3 * sizeof(float), 0);
            if (u.Mesh.Colors != null) Raylib.UpdateMeshBuffer(u.Mesh, ColorBuffer, u.Mesh.Colors, n * 4, 0);
            Raylib.UpdateMeshBuffer(u.Mesh, IndexBuffer, u.Mesh.Indices, k * sizeof(ushort), 0);
            u.Mesh.TriangleCount = k / 3;
            return u;
        }
        if (u.Valid) Raylib.UnloadMesh(u.Mesh);
        // A little room, so a batch that gains a member or a stream that gains a group is written in place.
        var room = changesEveryFrame ? 2 : 1.25;
        u.Mesh = NewMesh(Math.Min((int)(n * room) + 16, StaticBatch.MaxVertices), (int)(k * room / 3 + 8) * 3, batch.IsShadows);
        u.IndexCapacity = u.Mesh.TriangleCount * 3;
        Fill(u.Mesh, batch);
        Raylib.UploadMesh(ref u.Mesh, changesEveryFrame);
        // The buffers keep their room; the draw takes this many triangles of them.
        u.Mesh.TriangleCount = k / 3;
        u.Valid = true;
        return u;
    }

    // Where raylib keeps each stream of a mesh among its buffers.
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    /// <summary>Buffers in raylib's layout for this many vertices and indices. Only shadow batches get a colour stream; lit batches draw their material's colour.</summary>
    private static unsafe Raylib_cs.Mesh NewMesh(int vertices, int indices, bool colours) => new()
    {
        VertexCount = vertices,
        TriangleCount = indices / 3,
        Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
        Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
        TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float))),
        Colors = colours ? (byte*)Raylib.MemAlloc((uint)(vertices * 4)) : null,
        Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort))),
    };

    /// <summary>A batch into raylib's buffers, as <see cref="ToRaylibMesh(Engine.Mesh)"/> does it: z negated, windings reversed.</summary>
    private static unsafe void Fill(Raylib_cs.Mesh r, StaticBatch b)
    {
        var n = b.VertexCount;
        CopyVertices(r, n, b.Positions, b.Normals, b.Uvs);
        if (r.Colors != null)
            for (int i = 0; i < n; i++)
            {
                var c = RaylibRenderer.ToRl(b.Colors[i]);
                r.Colors[i * 4] = c.R; r.Colors[i * 4 + 1] = c.G; r.Colors[i * 4 + 2] = c.B; r.Colors[i * 4 + 3] = c.A;
            }
        for (int t = 0; t < b.IndexCount; t += 3)
        {
            r.Indices[t] = b.Indices[t];
            r.Indices[t + 1] = b.Indices[t + 2];
            r.Indices[t + 2] = b.Indices[t + 1];
        }
    }

    /// <summary>Positions, normals and uvs into raylib's buffers, z negated.</summary>
    private static unsafe void CopyVertices(Raylib_cs.Mesh r, int n, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs)
    {
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            var q = normals[i];
            var uv = uvs[i];
            r.Vertices[i * 3] = p.X; r.Vertices[i * 3 + 1] = p.Y; r.Vertices[i * 3 + 2] = -p.Z;
            r.Normals[i * 3] = q.X; r.Normals[i * 3 + 1] = q.Y; r.Normals[i * 3 + 2] = -q.Z;
            r.TexCoords[i * 2] = uv.X; r.TexCoords[i * 2 + 1] = uv.Y;
        }
    }

    private static ReadOnlySpan<T> Span<T>(IReadOnlyList<T> list) => list is T[] array ? array : list.ToArray();

    /// <summary>Copies a mesh into raylib's layout: z negated and every triangle's winding reversed to match.</summary>
    public static unsafe Raylib_cs.Mesh ToRaylibMesh(Engine.Mesh mesh)
    {
        var r = new Raylib_cs.Mesh();
        var n = mesh.VertexCount;
        if (n == 0 || n > ushort.MaxValue) return r;
        r.VertexCount = n;
        r.TriangleCount = mesh.TriangleCount;
        r.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        r.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        r.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        r.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Count * sizeof(ushort)));
        CopyVertices(r, n, Span(mesh.Positions), Span(mesh.Normals), Span(mesh.Uvs));
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            r.Indices[t] = (ushort)mesh.Indices[t];
            r.Indices[t + 1] = (ushort)mesh.Indices[t + 2];
            r.Indices[t + 2] = (ushort)mesh.Indices[t + 1];
        }
        return r;
    }

    public void Dispose()
    {
        foreach (var u in uploads)
        {
            if (u.Valid) Raylib.UnloadMesh(u.Mesh);
            u.Owner = null;
        }
        uploads.Clear();
        foreach (var u in batchUploads)
        {
            if (u.Valid) Raylib.UnloadMesh(u.Mesh);
            u.Owner = null;
            u.Valid = false;
        }
        batchUploads.Clear();
        if (ready)
        {
            // The materials' textures belong to the renderer's cache: free only their map arrays.
            unsafe
            {
                Raylib.MemFree(litMaterial.Maps);
                Raylib.MemFree(plainMaterial.Maps);
                Raylib.MemFree(blobMaterial.Maps);
                Raylib.MemFree(blobBatchMaterial.Maps);
            }
            if (palette.Id != 0) Raylib.UnloadTexture(palette);
            palette = default;
            paletteVersion = -1;
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(plain);
            Raylib.UnloadShader(blob);
            Raylib.UnloadShader(blobBatch);
            ready = false;
        }
    }
}
