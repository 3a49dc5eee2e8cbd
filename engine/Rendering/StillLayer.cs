using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The backdrop and the still batches drawn once into a target of their own, colour and depth, and copied
/// into the window at the start of every frame until the view or a batch in it changes; what moves is then
/// drawn over the copy, depth tested against it. On a software rasteriser the still batches are most of a
/// frame's fill, and an idle factory's camera rarely moves. The target's depth takes the window's own format,
/// so its copy is a plain copy. Not for a multisampled window: a copy into it is not allowed.
/// </summary>
internal sealed unsafe class StillLayer : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    private const int ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private const int DepthOfWindow = 0x1801, StencilOfWindow = 0x1802, DepthSize = 0x8216, StencilSize = 0x8217;
    private const int Depth16 = 0x81A5, Depth24 = 0x81A6, Depth32 = 0x81A7, Depth24Stencil8 = 0x88F0;

    private uint target, colour, depth;
    private int width, height;
    private int copyMask;
    private bool valid;

    // What the layer was drawn for: the view, and each still batch at its version.
    private ViewKey view;
    private readonly List<(StaticBatch Batch, int Version)> batches = new();

    /// <summary>Frames the layer was drawn again, for the benches.</summary>
    public int Redraws { get; private set; }

    private readonly record struct ViewKey(Vector3 Position, Vector3 Target, Vector3 Up, float FovY, CameraProjection Projection, float Near, float Far,
        int Palette, Vector3 LightDirection, Color LightColor, float Intensity, Color Ambient, float AmbientStrength)
    {
        public ViewKey(RaylibMeshPass pass, Camera3D c, float near, float far) : this(c.Position, c.Target, c.Up, c.FovY, c.Projection, near, far,
            pass.PaletteVersion, pass.Light.Direction, pass.Light.Color, pass.Light.Intensity, pass.Light.AmbientColor, pass.Light.AmbientStrength)
        { }
    }

    /// <summary>
    /// Brings the layer up to date for this frame, drawing it again through <paramref name="drawStill"/> when
    /// anything it shows changed, then copies it into the window. False when the driver gives no target in
    /// the window's depth format: the frame is then drawn straight to the window.
    /// </summary>
    public bool BeginFrame(RaylibMeshPass pass, Camera3D rlCamera, float nearClip, float farClip, Action<Camera3D> drawStill)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w != width || h != height || target == 0)
        {
            Unload();
            if (!Load(w, h)) return false;
        }
        var now = new ViewKey(pass, rlCamera, nearClip, farClip);
        if (!valid || now != view || !SameBatches(pass.StillBatches))
        {
            view = now;
            batches.Clear();
            foreach (var b in pass.StillBatches) batches.Add((b, b.Version));
            // Left invalid if the drawing fails, so the next frame tries again.
            valid = false;
            Raylib.BeginTextureMode(new RenderTexture2D { Id = target, Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } });
            try { drawStill(rlCamera); }
            finally { Raylib.EndTextureMode(); }
            valid = true;
            Redraws++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, copyMask);
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>A colour texture and a depth buffer in the window's depth format; false, with nothing left made, when the driver has none.</summary>
    private bool Load(int w, int h)
    {
        var gl = Gl.Get();
        if (gl == null) return false;
        int depthBits = 0, stencilBits = 0;
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        gl.GetFramebufferAttachmentParameteriv(DrawFramebuffer, DepthOfWindow, DepthSize, &depthBits);
        gl.GetFramebufferAttachmentParameteriv(DrawFramebuffer, StencilOfWindow, StencilSize, &stencilBits);
        var format = (depthBits, stencilBits) switch
        {
            (24, 8) => Depth24Stencil8,
            (24, 0) => Depth24,
            (16, 0) => Depth16,
            (32, 0) => Depth32,
            _ => 0,
        };
        if (format == 0) return false;
        width = w;
        height = h;
        copyMask = ColorBit | DepthBit | (stencilBits > 0 ? StencilBit : 0);
        target = Rlgl.LoadFramebuffer();
        colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint rb = 0;
        gl.GenRenderbuffers(1, &rb);
        depth = rb;
        gl.BindRenderbuffer(Renderbuffer, depth);
        gl.RenderbufferStorage(Renderbuffer, format, w, h);
        gl.BindRenderbuffer(Renderbuffer, 0);
        Rlgl.FramebufferAttach(target, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (stencilBits > 0) Rlgl.FramebufferAttach(target, depth, FramebufferAttachType.Stencil, FramebufferAttachTextureType.Renderbuffer, 0);
        var complete = target != 0 && colour != 0 && depth != 0 && Rlgl.FramebufferComplete(target);
        Rlgl.DisableFramebuffer();
        if (!complete) Unload();
        return complete;
    }

    // The binding's own declaration of it takes no arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The GL entry points raylib does not reach: depth buffers in a format of our choice, and what the window's has.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<int, uint, void> BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
        public delegate* unmanaged<int, int, int, int*, void> GetFramebufferAttachmentParameteriv;

        private static Gl? loaded;
        private static bool tried;

        // The window library's context is current on this thread; its driver answers for the names.
        [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
        private static extern nint GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

        public static Gl? Get()
        {
            if (tried) return loaded;
            tried = true;
            try
            {
                var gl = new Gl
                {
                    GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenRenderbuffers"),
                    DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glDeleteRenderbuffers"),
                    BindRenderbuffer = (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindRenderbuffer"),
                    RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)GetProcAddress("glRenderbufferStorage"),
                    GetFramebufferAttachmentParameteriv = (delegate* unmanaged<int, int, int, int*, void>)GetProcAddress("glGetFramebufferAttachmentParameteriv"),
                };
                if (gl.GenRenderbuffers != null && gl.DeleteRenderbuffers != null && gl.BindRenderbuffer != null && gl.RenderbufferStorage != null && gl.GetFramebufferAttachmentParameteriv != null)
                    loaded = gl;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
            return loaded;
        }
    }

    private bool SameBatches(ReadOnlySpan<StaticBatch> now)
    {
        if (now.Length != batches.Count) return false;
        for (int i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i], batches[i].Batch) || now[i].Version != batches[i].Version) return false;
        return true;
    }

    private void Unload()
    {
        // Unloading the target frees the depth buffer attached to it.
        if (target != 0) Rlgl.UnloadFramebuffer(target);
        else if (depth != 0)
        {
            var rb = depth;
            Gl.Get()?.DeleteRenderbuffers(1, &rb);
        }
        if (colour != 0) Rlgl.UnloadTexture(colour);
        target = colour = depth = 0;
        width = height = 0;
        valid = false;
        batches.Clear();
    }

    public void Dispose() => Unload();
}
