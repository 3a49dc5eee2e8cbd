using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws a world through raylib: the 3D pass through the main camera, then world canvases, screen canvases
/// and the overlay. Reads the scene only; textures and fonts it needs are loaded here on first use.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Pixel height glyphs are rasterised at; text is scaled from it.</summary>
    public const int FontBaseSize = 64;

    private sealed class LoadedFont
    {
        public Font Font;
        public int Version = -1;
        public Dictionary<int, int> Index = new();
        /// <summary>The font file, read once: the face is rasterised again whenever a text needs a new character.</summary>
        public byte[]? FileBytes;
    }

    private readonly Dictionary<Sprite, Texture2D> textures = new();
    private readonly UiDrawList list = new();
    private readonly List<UiDrawCommand> overlayCommands = new();
    private readonly Stack<Rect> scissors = new();
    private LoadedFont? defaultFont;
    private readonly RaylibMeshPass meshPass;

    public RaylibRenderer() { meshPass = new RaylibMeshPass(this); }

    /// <summary>The renderer inside its Draw, for UI hooks that draw meshes (UiModelView).</summary>
    [ThreadStatic] internal static RaylibRenderer? Drawing;

    internal RaylibMeshPass MeshPass => meshPass;

    /// <summary>What the last frame's 3D pass drew.</summary>
    public RenderQueue Queue => meshPass.Queue;

    /// <summary>Draw calls of the last frame's 3D pass: meshes, batches, blob shadows and label texture runs.</summary>
    public int LastDrawCalls => meshPass.LastDrawCalls;

    public void Draw(World world)
    {
        Drawing = this;
        var main = Camera.Main;
        if (main == null) DrawBackdrop();
        else
        {
            var camera = ToRaylib(main);
            Rlgl.SetClipPlanes(main.NearClip, main.FarClip);
            var began = false;
            try
            {
                meshPass.Prepare(world, main);
                drawStill ??= DrawStillScene;
                var layered = stillLayer != null && stillLayer.BeginFrame(meshPass, camera, main.NearClip, main.FarClip, drawStill);
                if (stillLayer != null && !layered)
                {
                    Log.Warning("The driver gave no target with the window's depth format: the still scene is drawn every frame");
                    KeepsStillLayer = false;
                }
                if (!layered) DrawStillScene(camera);
                Raylib.BeginMode3D(camera);
                began = true;
                meshPass.DrawMoving(world, main);
            }
            catch (Exception ex) { Log.Exception(ex, "Drawing the 3D scene failed"); }
            if (began)
            {
                // Particles blend over the opaque scene, so they come last in the 3D pass.
                try { ParticleDrawing.Draw(camera); }
                catch (Exception ex) { Log.Exception(ex, "Drawing particles failed"); }
                Raylib.EndMode3D();
            }
        }

        var fonts = world.Service<FontSet>();
        list.Build(UiSystem.Get(world), fonts);
        Execute(list.Commands, fonts);

        var overlay = world.TryService<OverlayList>();
        if (overlay != null)
        {
            var labels = overlay.For(world.Timing.FrameCount);
            for (int l = 0; l < labels.Count; l++)
            {
                var label = labels[l];
                var layout = OverlayLayout(l, label, fonts);
                var cmds = overlayCommands;
                cmds.Clear();
                foreach (var g in layout.Glyphs)
                    cmds.Add(new UiDrawCommand
                    {
                        Kind = UiDrawKind.Glyph, P0 = label.Position + new Vector2(g.X, g.LineTop), Codepoint = g.Codepoint, Face = g.Face,
                        PixelSize = label.Size, Advance = g.Advance, Color = g.Color, Bold = label.Bold,
                        BaselineShift = (layout.LineHeight - label.Size) / 2f + (fonts.PrimaryAscentRatio - (g.Face >= 0 ? fonts.Faces[g.Face].AscentRatio : fonts.PrimaryAscentRatio)) * label.Size,
                    });
                Execute(cmds, fonts);
            }
        }
    }

    private StillLayer? stillLayer;
    private Action<Camera3D>? drawStill;

    /// <summary>
    /// Whether the backdrop and the still batches are kept drawn between frames (<see cref="StillLayer"/>):
    /// set by the window host when its window is not multisampled.
    /// </summary>
    public bool KeepsStillLayer
    {
        get => stillLayer != null;
        set
        {
            if (value == KeepsStillLayer) return;
            if (value) stillLayer = new StillLayer();
            else { stillLayer!.Dispose(); stillLayer = null; }
        }
    }

    /// <summary>Frames the still layer was drawn again.</summary>
    public int StillLayerRedraws => stillLayer?.Redraws ?? 0;

    private void DrawStillScene(Camera3D camera)
    {
        DrawBackdrop();
        Raylib.BeginMode3D(camera);
        try { meshPass.DrawStill(); }
        finally { Raylib.EndMode3D(); }
    }

    /// <summary>Where no backdrop is drawn (a window host's world without this renderer), and under the gradient.</summary>
    internal static readonly Raylib_cs.Color BackdropClear = new(118, 146, 170, 255);

    /// <summary>The backdrop behind the factory: a soft vertical gradient.</summary>
    private static void DrawBackdrop()
    {
        Raylib.ClearBackground(BackdropClear);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            new Raylib_cs.Color(150, 178, 200, 255), new Raylib_cs.Color(92, 112, 130, 255));
    }

    /// <summary>The overlay's labels as laid out last frame, by their place in the frame's list.</summary>
    private readonly List<(OverlayLabel Label, int Generation, TextLayoutResult Layout)> overlayLayouts = new();

    /// <summary>
    /// The overlay is asked for again every frame, mostly with the same labels in the same order: the label
    /// in the same place with the same text, size and colour keeps its layout.
    /// </summary>
    private TextLayoutResult OverlayLayout(int index, in OverlayLabel label, FontSet fonts)
    {
        TextLayoutResult? reuse = null;
        if (index < overlayLayouts.Count)
        {
            var (was, generation, kept) = overlayLayouts[index];
            if (generation == fonts.Generation && was.Size == label.Size && was.Color == label.Color && string.Equals(was.Text, label.Text, StringComparison.Ordinal))
                return kept;
            reuse = kept;
        }
        var layout = fonts.LayoutInto(reuse ?? new TextLayoutResult(), label.Text, label.Size, float.PositiveInfinity, TextAnchor.UpperLeft, false, true, label.Color, 1f);
        if (index < overlayLayouts.Count) overlayLayouts[index] = (label, fonts.Generation, layout);
        else overlayLayouts.Add((label, fonts.Generation, layout));
        return layout;
    }

    /// <summary>The raylib camera for an orthographic camera of the game's space.</summary>
    public static Camera3D ToRaylib(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D
        {
            Position = RaylibSpace.Position(pos),
            Target = RaylibSpace.Position(pos + t.Forward),
            Up = RaylibSpace.Position(t.Up),
            FovY = cam.OrthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
    }

    private void Execute(List<UiDrawCommand> commands, FontSet fonts)
    {
        if (commands.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in commands)
        {
            switch (cmd.Kind)
            {
                case UiDrawKind.Quad:
                case UiDrawKind.Triangle:
                    AddSpritePrim(cmd);
                    break;
                case UiDrawKind.Glyph:
                    AddGlyph(cmd, fonts);
                    break;
                case UiDrawKind.PushClip:
                    FlushPrims();
                    scissors.Push(cmd.Clip);
                    ApplyScissor();
                    break;
                case UiDrawKind.PopClip:
                    FlushPrims();
                    if (scissors.Count > 0) scissors.Pop();
                    ApplyScissor();
                    break;
                case UiDrawKind.Hook:
                    FlushPrims();
                    Rlgl.DrawRenderBatchActive();
                    try { cmd.Hook!.DrawUi(cmd.Camera!); }
                    catch (Exception ex) { Log.Exception(ex, "UI hook failed"); }
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableBackfaceCulling();
                    break;
            }
        }
        FlushPrims();
        if (scissors.Count > 0) { scissors.Clear(); ApplyScissor(); }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void AddSpritePrim(in UiDrawCommand c)
    {
        var spot = UiTexture(c.Sprite);
        // Tiling needs the sprite's own texture, which repeats.
        if (spot.Size != Vector2.Zero && (OutsideUnit(c.Uv0) || OutsideUnit(c.Uv1) || OutsideUnit(c.Uv2) || (c.Kind == UiDrawKind.Quad && OutsideUnit(c.Uv3))))
            spot = new AtlasSpot(TextureOf(c.Sprite), Vector2.Zero, Vector2.One);
        if (c.Kind == UiDrawKind.Quad)
            // raylib's own order: top-left, bottom-left, bottom-right, top-right.
            AddPrim(spot.Texture, c.P1, spot.Map(c.Uv1), c.P0, spot.Map(c.Uv0), c.P3, spot.Map(c.Uv3), c.P2, spot.Map(c.Uv2), c.Color);
        else
            // As a quad with its last corner twice, so it joins the quads' runs.
            AddPrim(spot.Texture, c.P0, spot.Map(c.Uv0), c.P1, spot.Map(c.Uv1), c.P2, spot.Map(c.Uv2), c.P2, spot.Map(c.Uv2), c.Color);
    }

    private static bool OutsideUnit(Vector2 uv) => uv.X < -1e-4f || uv.Y < -1e-4f || uv.X > 1.0001f || uv.Y > 1.0001f;

    /// <summary>A UI primitive waiting for its texture's run: four corners in drawing order.</summary>
    private struct Prim
    {
        public Vector2 P0, P1, P2, P3, Uv0, Uv1, Uv2, Uv3;
        public Raylib_cs.Color Color;
    }

    private readonly TextureRuns runs = new();
    private Prim[] prims = new Prim[256];
    private int primCount;

    private void AddPrim(uint texture, Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Vector2 p3, Vector2 uv3, Color color)
    {
        if (primCount == prims.Length) Array.Resize(ref prims, prims.Length * 2);
        prims[primCount++] = new Prim { P0 = p0, P1 = p1, P2 = p2, P3 = p3, Uv0 = uv0, Uv1 = uv1, Uv2 = uv2, Uv3 = uv3, Color = ToRl(color) };
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        // A pixel past the box: bilinear edges and the rasteriser's rounding.
        runs.Add(texture, min.X - 1f, min.Y - 1f, max.X + 1f, max.Y + 1f);
    }

    /// <summary>Draws the waiting primitives run by run: rlgl merges each run into one draw.</summary>
    private void FlushPrims()
    {
        for (int r = 0; r < runs.RunCount; r++)
        {
            var texture = runs.TextureOf(r);
            for (int i = runs.First(r); i >= 0; i = runs.After(i))
            {
                ref readonly var p = ref prims[i];
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                Rlgl.TexCoord2f(p.Uv0.X, p.Uv0.Y); Rlgl.Vertex2f(p.P0.X, p.P0.Y);
                Rlgl.TexCoord2f(p.Uv1.X, p.Uv1.Y); Rlgl.Vertex2f(p.P1.X, p.P1.Y);
                Rlgl.TexCoord2f(p.Uv2.X, p.Uv2.Y); Rlgl.Vertex2f(p.P2.X, p.P2.Y);
                Rlgl.TexCoord2f(p.Uv3.X, p.Uv3.Y); Rlgl.Vertex2f(p.P3.X, p.P3.Y);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        runs.Clear();
        primCount = 0;
    }

    private void ApplyScissor()
    {
        Rlgl.DrawRenderBatchActive();
        if (scissors.Count == 0) { Raylib.EndScissorMode(); return; }
        var r = scissors.Peek();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    // The palette's rounding, so a merged member looks exactly as it would drawn alone.
    internal static Raylib_cs.Color ToRl(Color c) => new(PlainPalette.Byte(c.R), PlainPalette.Byte(c.G), PlainPalette.Byte(c.B), PlainPalette.Byte(c.A));

    internal uint TextureOf(Sprite? sprite)
    {
        if (sprite == null) return Rlgl.GetTextureIdDefault();
        if (!textures.TryGetValue(sprite, out var tex))
        {
            tex = LoadTexture(sprite);
            textures[sprite] = tex;
        }
        return tex.Id == 0 ? Rlgl.GetTextureIdDefault() : tex.Id;
    }

    private static unsafe Texture2D LoadTexture(Sprite sprite)
    {
        Texture2D tex = default;
        if (sprite.Pixels != null && sprite.Pixels.Length >= sprite.Width * sprite.Height * 4)
        {
            fixed (byte* p = sprite.Pixels)
            {
                var id = Rlgl.LoadTexture(p, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                tex = new Texture2D { Id = id, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        else if (sprite.FilePath != null)
        {
            var path = Path.IsPathRooted(sprite.FilePath) ? sprite.FilePath : Path.Combine(AppContext.BaseDirectory, sprite.FilePath);
            if (File.Exists(path)) tex = Raylib.LoadTexture(path);
            else Log.Error("Sprite file missing: " + path);
        }
        if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>A glyph's textured rectangle in layout pixels (y down) and its place in the atlas.</summary>
    internal struct GlyphRect
    {
        public float X, Y, W, H, U0, V0, U1, V1;
        public uint Texture;
    }

    /// <summary>
    /// Where a glyph of a laid-out cell is drawn, with origin the cell's top-left (plus its baseline shift);
    /// false for characters with no ink.
    /// </summary>
    internal unsafe bool GlyphQuad(FontSet fonts, int face, int codepoint, float pixelSize, float advance, Vector2 origin, out GlyphRect q)
    {
        q = default;
        var lf = FontOf(face, fonts);
        if (!lf.Index.TryGetValue(codepoint, out var i))
        {
            if (face >= 0) return false;
            i = Raylib.GetGlyphIndex(lf.Font, codepoint);
        }
        var font = lf.Font;
        var rec = font.Recs[i];
        var info = font.Glyphs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return false;
        var scale = pixelSize / font.BaseSize;
        float pad = font.GlyphPadding;
        var x = origin.X + (info.OffsetX - pad) * scale;
        // The default font's metrics are approximate: centre each glyph in its cell.
        if (face < 0) x += (advance - Math.Max(info.AdvanceX, (int)rec.Width) * scale) / 2f;
        var y = origin.Y + (info.OffsetY - pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        q = new GlyphRect
        {
            X = x, Y = y, W = (rec.Width + 2 * pad) * scale, H = (rec.Height + 2 * pad) * scale,
            U0 = (rec.X - pad) / tw, V0 = (rec.Y - pad) / th, U1 = (rec.X + rec.Width + pad) / tw, V1 = (rec.Y + rec.Height + pad) / th,
            Texture = font.Texture.Id,
        };
        return true;
    }

    private void AddGlyph(in UiDrawCommand c, FontSet fonts)
    {
        if (!GlyphQuad(fonts, c.Face, c.Codepoint, c.PixelSize, c.Advance, new Vector2(c.P0.X, c.P0.Y + c.BaselineShift), out var g)) return;
        var shifts = c.Bold ? 2 : 1;
        for (int s = 0; s < shifts; s++)
        {
            var x = g.X + (s == 0 ? 0f : MathF.Max(1f, c.PixelSize / 24f));
            AddPrim(g.Texture, new(x, g.Y), new(g.U0, g.V0), new(x, g.Y + g.H), new(g.U0, g.V1),
                new(x + g.W, g.Y + g.H), new(g.U1, g.V1), new(x + g.W, g.Y), new(g.U1, g.V0), c.Color);
        }
    }

    private unsafe LoadedFont FontOf(int faceIndex, FontSet fonts)
    {
        if (faceIndex < 0)
        {
            if (defaultFont == null)
            {
                defaultFont = new LoadedFont { Font = Raylib.GetFontDefault() };
                for (int i = 0; i < defaultFont.Font.GlyphCount; i++) defaultFont.Index[defaultFont.Font.Glyphs[i].Value] = i;
            }
            return defaultFont;
        }
        var face = fonts.Faces[faceIndex];
        if (face.Broken) return FontOf(-1, fonts);
        var lf = face.BackendData as LoadedFont;
        if (lf != null && lf.Version == face.Version) return lf;
        if (lf != null) Raylib.UnloadFont(lf.Font);
        lf ??= new LoadedFont();
        var cps = face.Needed.ToArray();
        if (lf.FileBytes == null && File.Exists(face.Path)) lf.FileBytes = File.ReadAllBytes(face.Path);
        var font = lf.FileBytes == null ? null : LoadFace(lf.FileBytes, cps);
        if (font == null)
        {
            Log.Error("Could not load the font " + face.Path + "; its characters use the default font");
            face.Broken = true;
            fonts.Refresh();
            face.BackendData = null;
            return FontOf(-1, fonts);
        }
        var loaded = font.Value;
        lf.Font = loaded;
        lf.Version = face.Version;
        lf.Index.Clear();
        for (int i = 0; i < loaded.GlyphCount; i++) lf.Index[loaded.Glyphs[i].Value] = i;
        face.BackendData = lf;
        return lf;
    }

    /// <summary>
    /// Rasterises only the given characters. The atlas is packed by the glyphs' real sizes: raylib's own
    /// loader packs rows of the full font size into an atlas sized by glyph area, which overflows for a
    /// handful of small glyphs (Thai marks) and then fails. Null when the file cannot be read as a font.
    /// </summary>
    private static unsafe Font? LoadFace(byte[] bytes, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        const int padding = 4;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, FontBaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize, padding, 1);
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (texture.Id == 0) return null;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Font
            {
                BaseSize = FontBaseSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = padding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
    }

    public void Dispose()
    {
        KeepsStillLayer = false;
        meshPass.Dispose();
        foreach (var t in textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
        UnloadAtlas();
    }
}
