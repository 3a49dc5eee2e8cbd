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

    /// <param name="uncapped">Draw as fast as possible: no vertical sync, no frame-rate cap, no slow-down when unfocused (benchmarks).</param>
    public WindowHost(World world, string title, int width, int height, bool uncapped = false)
    {
        this.world = world;
        this.uncapped = uncapped;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | (uncapped ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        input.Attach();
        displayFps = FrameRateFor(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(uncapped ? 0 : displayFps);
        world.SetService(new WindowSurface(this));
        if (world.Renderer == null)
        {
            ownRenderer = new RaylibRenderer();
            world.Renderer = ownRenderer;
        }
        OpenAudio();
    }

    private readonly RaylibRenderer? ownRenderer;
    private readonly bool uncapped;

    private void OpenAudio()
    {
        // Without a device (a virtual display, CI) the silent backend stays in place.
        var device = RaylibAudioBackend.TryOpen();
        if (device != null) Audio.For(world).Use(device);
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
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            PollAppEvents();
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
        }
        return true;
    }

    private static void BeginScene()
    {
        // The backdrop behind the factory: a soft vertical gradient.
        Raylib.ClearBackground(new Raylib_cs.Color(118, 146, 170, 255));
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            new Raylib_cs.Color(150, 178, 200, 255), new Raylib_cs.Color(92, 112, 130, 255));
    }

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
            if (!uncapped) Raylib.SetTargetFPS(focused ? displayFps : UnfocusedFps);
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
        if (ownRenderer != null)
        {
            ownRenderer.Dispose();
            if (world.Renderer == ownRenderer) world.Renderer = null;
        }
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
