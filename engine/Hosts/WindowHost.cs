using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Runs the frame in a real window through Raylib: resizable, at the display rate, focus and minimise mapped
/// to the app events, nothing drawn while minimised, and a slow pace while unfocused.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private const int UnfocusedFps = 10;
    private readonly World world;
    private bool focused = true;
    private bool minimised;
    private int displayFps = 60;
    private readonly RaylibInputSource input = new();

    /// <summary>"1"/"on" forces 4x multisampling, "0"/"off" turns it off; unset, the GL renderer decides.</summary>
    public const string MultisamplingVariable = "FACTORY_MSAA";

    /// <param name="uncapped">Draw as fast as possible: no vertical sync, no frame-rate cap, no slow-down when unfocused (benchmarks).</param>
    public WindowHost(World world, string title, int width, int height, bool uncapped = false)
    {
        this.world = world;
        this.uncapped = uncapped;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(title, width, height, ParseMultisampling(Environment.GetEnvironmentVariable(MultisamplingVariable)));
        Raylib.SetExitKey(KeyboardKey.Null);
        input.Attach();
        displayFps = FrameRateFor(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        // The frame cap is ours (WaitForNextFrame): raylib's own wait ends in a busy loop.
        Raylib.SetTargetFPS(0);
        world.SetService(new WindowSurface(this));
        if (world.Renderer == null)
        {
            ownRenderer = new RaylibRenderer();
            world.Renderer = ownRenderer;
        }
        // A multisampled window takes no copy of a target that is not.
        if (world.Renderer is RaylibRenderer r) r.KeepsStillLayer = !Multisampled;
        OpenAudio();
    }

    private readonly RaylibRenderer? ownRenderer;
    private readonly bool uncapped;
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double frameStart;
    private Task<RaylibAudioBackend?>? audioOpening;
    private static readonly TimeSpan AudioOpenWait = TimeSpan.FromSeconds(2);
    private bool disposed;

    /// <summary>The GL renderer's name, as the driver reports it ("llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public string GlRenderer { get; private set; } = "";

    /// <summary>Whether the window was made with 4x multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>
    /// Multisampling is a window-creation hint, and only the open window tells which GL draws. Unless forced,
    /// the window opens hidden without it: a software rasteriser shows that window as it is (4x samples about
    /// halve its frame rate); a hardware GL gets a new window with 4x samples.
    /// </summary>
    private void OpenWindow(string title, int width, int height, bool? multisample)
    {
        var flags = ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint);
        Raylib.SetConfigFlags(flags | (multisample == true ? ConfigFlags.Msaa4xHint : multisample == null ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(width, height, title);
        GlRenderer = ReadGlRenderer();
        Multisampled = multisample == true;
        if (multisample != null) return;
        if (IsSoftwareRenderer(GlRenderer))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return;
        }
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        GlRenderer = ReadGlRenderer();
        Multisampled = true;
    }

    /// <summary>True for "1", "on", "true"; false for "0", "off", "false"; null (let the renderer decide) otherwise.</summary>
    public static bool? ParseMultisampling(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "1" or "on" or "true" or "yes" => true,
        "0" or "off" or "false" or "no" => false,
        _ => null,
    };

    /// <summary>
    /// Mesa's software rasterisers (llvmpipe, softpipe, swrast) and a renderer that could not be read: no
    /// multisampling for them.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        string.IsNullOrWhiteSpace(renderer)
        || renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase);

    private const uint GlRendererName = 0x1F01;

    // The window library loads this very file, so with its context current the call reaches the open window's driver.
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GlGetString(uint name);

    private static string ReadGlRenderer()
    {
        try
        {
            var text = GlGetString(GlRendererName);
            return text == 0 ? "" : Marshal.PtrToStringUTF8(text) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private void OpenAudio()
    {
        // Opening the device can take a good part of a second, or fail after a while (a virtual display, CI):
        // it opens on a worker while the first frames run silent, and the frame that sees it done switches over.
        audioOpening = Task.Run(RaylibAudioBackend.TryOpen);
    }

    private void TakeAudio()
    {
        if (audioOpening is not { IsCompleted: true } opening) return;
        audioOpening = null;
        if (opening.IsCompletedSuccessfully && opening.Result is { } device) Audio.For(world).Use(device);
        else if (opening.Exception is { } ex) Log.Exception(ex.GetBaseException(), "Opening the audio device failed; sounds stay silent");
        else Log.Info("No audio device: sounds stay silent");
    }

    /// <summary>Draws the world as it stands, without running a frame, and optionally saves what was drawn.</summary>
    public void DrawOnce(string? screenshot = null)
    {
        world.MakeCurrent();
        Raylib.BeginDrawing();
        BeginScene();
        try { world.Renderer?.Draw(world); }
        catch (Exception ex) { Log.Exception(ex, "Drawing failed"); }
        Rlgl.DrawRenderBatchActive();
        if (screenshot != null) SaveScreenshot(screenshot);
        Raylib.EndDrawing();
    }

    /// <summary>A display that reports a refresh rate of 0 or less counts as 60.</summary>
    public static int FrameRateFor(int reportedRefresh) => reportedRefresh <= 0 ? 60 : reportedRefresh;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public int DisplayFps => displayFps;

    /// <summary>Runs until the window closes, a quit, or the given frames; false when the screenshot asked for could not be written.</summary>
    public bool Run(int frames, string? screenshot)
    {
        var n = 0;
        frameStart = pace.Elapsed.TotalSeconds;
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            PollAppEvents();
            TakeAudio();
            var dt = Raylib.GetFrameTime();
            input.Refresh();
            world.Service<InputState>().BeginFrame(input);
            Raylib.BeginDrawing();
            var draw = !minimised;
            if (draw) BeginScene();
            world.RunFrame(dt, draw);
            Raylib.EndDrawing();
            n++;
            if (frames > 0 && n >= frames)
            {
                return screenshot == null || SaveScreenshot(screenshot);
            }
            if (world.QuitRequested) break;
            WaitForNextFrame();
        }
        return true;
    }

    /// <summary>
    /// The frames a second the cap holds: the rate the game asked for (<see cref="Screen.TargetFrameRate"/>),
    /// else the display's; 10 while the window is not focused.
    /// </summary>
    public int TargetFps => !focused ? UnfocusedFps : world.Service<ScreenSettings>().TargetFrameRate is > 0 and var asked ? asked : displayFps;

    /// <summary>
    /// Sleeps out what is left of the frame's share of time, so an early frame costs no CPU until the next is
    /// due. A late frame starts the count again rather than letting the next ones rush to catch up.
    /// </summary>
    private void WaitForNextFrame()
    {
        if (uncapped) return;
        var next = frameStart + 1.0 / TargetFps;
        var now = pace.Elapsed.TotalSeconds;
        if (now >= next)
        {
            frameStart = now;
            return;
        }
        Thread.Sleep(TimeSpan.FromSeconds(next - now));
        frameStart = next;
    }

    // The renderer draws the backdrop; a clear for a world without one.
    private static void BeginScene() => Raylib.ClearBackground(RaylibRenderer.BackdropClear);

    private void PollAppEvents()
    {
        var nowFocused = Raylib.IsWindowFocused();
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            world.SendPause(minimised);
        }
        if (nowFocused != focused)
        {
            focused = nowFocused;
            world.SendFocus(focused);
        }
    }

    private static bool SaveScreenshot(string file)
    {
        // TakeScreenshot drops the folder part of its argument; read the screen back and export it ourselves.
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error("Could not write the screenshot " + full);
                return false;
            }
            Log.Info("Screenshot saved to " + full);
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (audioOpening != null)
        {
            // Closed before the device answered. The device is one per process, so let the opening end before
            // the next window may open it again; one that hangs is closed whenever it opens.
            var opening = audioOpening;
            audioOpening = null;
            try { opening.Wait(AudioOpenWait); }
            catch (AggregateException) { }
            if (opening.IsCompleted) { if (opening.IsCompletedSuccessfully) opening.Result?.Dispose(); }
            else opening.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
        }
        if (ownRenderer != null)
        {
            ownRenderer.Dispose();
            if (world.Renderer == ownRenderer) world.Renderer = null;
        }
        // Its targets belong to this window's context.
        else if (world.Renderer is RaylibRenderer given) given.KeepsStillLayer = false;
        Audio.For(world).Close();
        ParticleDrawing.Unload();
        world.SetService(new WindowSurface());
        input.Detach();
        Raylib.CloseWindow();
    }
}

/// <summary>The size of the surface the game draws on; present while a window is open.</summary>
public sealed class WindowSurface
{
    private readonly WindowHost? host;
    public WindowSurface() { }
    internal WindowSurface(WindowHost host) { this.host = host; }
    public int Width => host?.Width ?? 0;
    public int Height => host?.Height ?? 0;
    public int RefreshRate => host == null ? 0 : Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
    public bool HasWindow => host != null;
}
