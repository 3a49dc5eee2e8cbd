using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The backdrop and the still batches drawn once into a target of their own, colour and depth, and copied
/// under every frame until the view or a batch in it changes; what moves is drawn over the copy, depth
/// tested against it. On a software rasteriser the still batches are most of a frame's fill, and an idle
/// factory's camera rarely moves. Not for a multisampled window: a copy into it is not allowed.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBit = 0x4000, DepthBit = 0x100;

    private RenderTexture2D still, frame;
    private int width, height;
    private bool valid;

    // What the layer was drawn for.
    private Camera3D camera;
    private float near, far;
    private int paletteVersion;
    private LightKey light;
    private readonly List<(StaticBatch Batch, int Version)> batches = new();

    /// <summary>Frames the layer was drawn again, for the benches.</summary>
    public int Redraws { get; private set; }

    private readonly record struct LightKey(Vector3 Direction, Color Color, float Intensity, Color Ambient, float AmbientStrength);

    /// <summary>
    /// Brings the layer up to date for this frame, drawing it again through <paramref name="drawStill"/> when
    /// anything it shows changed, then starts the frame's target with the layer copied in. False when the
    /// driver gives no targets: the frame is then drawn straight to the window.
    /// </summary>
    public bool BeginFrame(RaylibMeshPass pass, Camera3D rlCamera, float nearClip, float farClip, Action<Camera3D> drawStill)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w != width || h != height || still.Id == 0)
        {
            Unload();
            width = w;
            height = h;
            still = Raylib.LoadRenderTexture(w, h);
            frame = Raylib.LoadRenderTexture(w, h);
            valid = false;
            if (still.Id == 0 || frame.Id == 0)
            {
                Unload();
                return false;
            }
        }
        if (!Matches(pass, rlCamera, nearClip, farClip))
        {
            Remember(pass, rlCamera, nearClip, farClip);
            // Left invalid if the drawing fails, so the next frame tries again.
            valid = false;
            Raylib.BeginTextureMode(still);
            try { drawStill(rlCamera); }
            finally { Raylib.EndTextureMode(); }
            valid = true;
            Redraws++;
        }
        Copy(still.Id, frame.Id, ColorBit | DepthBit);
        Raylib.BeginTextureMode(frame);
        return true;
    }

    /// <summary>Ends the frame's target and copies it to the window.</summary>
    public void EndFrame()
    {
        Raylib.EndTextureMode();
        Copy(frame.Id, 0, ColorBit);
    }

    private void Copy(uint from, uint to, int what)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, what);
        Rlgl.DisableFramebuffer();
    }

    // The binding's own declaration of it takes no arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static LightKey KeyOf(SceneLighting? l) => l == null ? default : new(l.Direction, l.Color, l.Intensity, l.AmbientColor, l.AmbientStrength);

    private bool Matches(RaylibMeshPass pass, Camera3D c, float nearClip, float farClip)
    {
        if (!valid || c.Position != camera.Position || c.Target != camera.Target || c.Up != camera.Up || c.FovY != camera.FovY
            || c.Projection != camera.Projection || nearClip != near || farClip != far
            || pass.PaletteVersion != paletteVersion || KeyOf(pass.Light) != light) return false;
        var now = pass.StillBatches;
        if (now.Length != batches.Count) return false;
        for (int i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i], batches[i].Batch) || now[i].Version != batches[i].Version) return false;
        return true;
    }

    private void Remember(RaylibMeshPass pass, Camera3D c, float nearClip, float farClip)
    {
        camera = c;
        near = nearClip;
        far = farClip;
        paletteVersion = pass.PaletteVersion;
        light = KeyOf(pass.Light);
        batches.Clear();
        foreach (var b in pass.StillBatches) batches.Add((b, b.Version));
    }

    private void Unload()
    {
        if (still.Id != 0) Raylib.UnloadRenderTexture(still);
        if (frame.Id != 0) Raylib.UnloadRenderTexture(frame);
        still = frame = default;
        valid = false;
        batches.Clear();
    }

    public void Dispose() => Unload();
}
