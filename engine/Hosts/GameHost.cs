using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a game tells the host: its name, its data folder and how to set up a fresh world.</summary>
public sealed class GameDescription
{
    public required string Title { get; init; }
    /// <summary>Folder name under the user's data folder.</summary>
    public required string DataFolderName { get; init; }
    /// <summary>Registers resources and builds the start scene in the given (current) world.</summary>
    public required Action<World> Setup { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
}

/// <summary>Runs a game from its command line under the window host or the headless host.</summary>
public static class GameHost
{
    public const string StoreFileName = "prefs.db";

    /// <summary>What a window run without a display prints before it exits with status 1.</summary>
    public const string NoDisplayLine = "no display: run under a virtual screen, or with --headless";

    public static int Run(GameDescription game, string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Problems.Count > 0)
        {
            foreach (var p in options.Problems) Console.Error.WriteLine(p);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (!options.Headless && options.Screenshot != null && ScreenshotFolderProblem(options.Screenshot) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayLine);
            return 1;
        }
        var dataDir = DataFolder.Resolve(game.DataFolderName, options.DataDir);
        var world = new World(new SystemClock(), options.Seed ?? Environment.ProcessId);
        world.MakeCurrent();
        using var signals = new QuitSignals(world);
        try
        {
            world.Prefs = PrefsStore.Open(Path.Combine(dataDir, StoreFileName));
            game.Setup(world);
            if (options.Headless)
            {
                if (options.Screenshot != null) Log.Warning("--screenshot needs a window; ignored with --headless");
                RunHeadless(world, options.Frames);
            }
            else
            {
                using var host = new WindowHost(world, game.Title, game.WindowWidth, game.WindowHeight, options.Uncapped);
                // A run asked for a picture fails without one: scripts read the status, not the log.
                if (!host.Run(options.Frames, options.Screenshot)) return 1;
            }
            return 0;
        }
        finally
        {
            world.SendQuit();
            world.Dispose();
        }
    }

    /// <summary>
    /// Whether an X display opens: the graphics library speaks X11 only (under Wayland through XWayland's
    /// DISPLAY), and when it cannot open one it crashes inside its own start-up.
    /// </summary>
    public static bool HasDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Makes the screenshot's folder and opens the file now, so a path that cannot take it fails before the run, not after it.</summary>
    private static string? ScreenshotFolderProblem(string file)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return $"--screenshot {file}: that is a folder, not a file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--screenshot {file}: its folder cannot be made ({ex.Message})";
        }
        try
        {
            // A folder that exists may still refuse the file (/proc, no write permission).
            var existed = File.Exists(full);
            using (File.Open(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {file}: the file cannot be written ({ex.Message})";
        }
    }

    private static void RunHeadless(World world, int frames)
    {
        // Real time drives the frames, one fixed step at a time.
        var step = HeadlessHost.DefaultStep;
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 0; (frames == 0 || n < frames) && !world.QuitRequested; n++)
        {
            world.RunFrame(step);
            if (frames == 0)
            {
                var ahead = TimeSpan.FromSeconds((n + 1) * step) - started.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
        }
    }
}

/// <summary>
/// SIGINT, SIGTERM and SIGHUP end the run the way closing the window does: the first one asks the main thread
/// to quit after its frame, so the quit handlers and the store's last save run there, once. Later ones are
/// ignored while that happens.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    public QuitSignals(World world)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (Interlocked.Exchange(ref received, 1) == 0) world.RunOnMainThread(world.RequestQuit);
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
