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
    /// <summary>
    /// What the setup needs that reads no saved value (files to parse, reads to start), given the data folder:
    /// run on the main thread before the setup, while the store opens on a worker. Setup must still work
    /// without it (tests call Setup alone).
    /// </summary>
    public Action<World, string>? Prepare { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
}

/// <summary>Runs a game from its command line under the window host or the headless host.</summary>
public static class GameHost
{
    public const string StoreFileName = "prefs.db";

    /// <summary>The start-up's JIT profile in the data folder: what the JIT compiled while the last run started.</summary>
    public const string StartupProfileFileName = "startup.jitprofile";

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
        // A refused run leaves nothing behind: the screenshot's folder is made only once the display is there.
        if (!options.Headless && options.Screenshot != null && ScreenshotPathProblem(options.Screenshot, create: false) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayLine);
            return 1;
        }
        if (!options.Headless && options.Screenshot != null && ScreenshotPathProblem(options.Screenshot, create: true) is { } late)
        {
            Console.Error.WriteLine(late);
            return 1;
        }
        var dataDir = DataFolder.Resolve(game.DataFolderName, options.DataDir);
        var world = new World(new SystemClock(), options.Seed ?? Environment.ProcessId);
        world.MakeCurrent();
        using var signals = new QuitSignals(world);
        try
        {
            if (options.Headless)
            {
                Start(world, game, dataDir, null);
                if (options.Screenshot != null) Log.Warning("--screenshot needs a window; ignored with --headless");
                RunHeadless(world, options.Frames);
            }
            else
            {
                using var host = Start(world, game, dataDir, () => new WindowHost(world, game.Title, game.WindowWidth, game.WindowHeight, options.Uncapped))!;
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
    /// The boot up to the first frame: the store opens on a worker (its first connection alone sets up SQLite
    /// for some 40 ms) while this thread runs the game's <see cref="GameDescription.Prepare"/> and opens the
    /// window, if any (raylib's start takes 150-200 ms); then the setup, which reads the store. The window host
    /// made, or null without one.
    /// </summary>
    public static WindowHost? Start(World world, GameDescription game, string dataDir, Func<WindowHost>? openWindow)
    {
        // A first run makes the folder with its store; its profile starts then.
        var profiling = StartJitProfile(dataDir);
        var store = new HeadStart<PrefsStore>(() => PrefsStore.Open(Path.Combine(dataDir, StoreFileName)));
        WindowHost? window = null;
        try
        {
            try
            {
                game.Prepare?.Invoke(world, dataDir);
                window = openWindow?.Invoke();
            }
            finally
            {
                // Taken even when this thread's part failed, so the world closes the file the worker opened.
                world.Prefs = store.Take();
            }
            if (!profiling) StartJitProfile(dataDir);
            game.Setup(world);
            return window;
        }
        catch
        {
            window?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Lets the runtime compile, on other cores and ahead of the main thread, the methods the last start-up
    /// compiled (generic code over the game's own types, which has no precompiled image), and records this
    /// start for the next one. False when the folder is not there yet.
    /// </summary>
    public static bool StartJitProfile(string dataDir)
    {
        if (!Directory.Exists(dataDir)) return false;
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileFileName);
        return true;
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

    /// <summary>
    /// Whether the screenshot can be written, so a path that cannot take it fails before the run, not after it.
    /// Without create nothing is made: a file on the folder's way is found, and a missing folder waits for the
    /// second call, which makes it and opens the file.
    /// </summary>
    private static string? ScreenshotPathProblem(string file, bool create)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
            if (Directory.Exists(full)) return $"--screenshot {file}: that is a folder, not a file";
            var dir = Path.GetDirectoryName(full);
            if (!create)
            {
                var existing = dir;
                while (!string.IsNullOrEmpty(existing) && !Directory.Exists(existing))
                {
                    if (File.Exists(existing)) return $"--screenshot {file}: its folder cannot be made ({existing} is a file)";
                    existing = Path.GetDirectoryName(existing);
                }
                if (existing != dir) return null;
            }
            else if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
/// to quit after its frame, so the quit handlers and the store's last save run there, once. A main thread that
/// is stuck (a boot that never returns) would make that wait endless, so when it has not finished within the
/// grace time, or when a second signal comes, the process ends at once with status 128 + the signal's number.
/// A signal that comes with the first is the same request delivered twice: a kill of the process group reaches
/// the game and its launcher (`dotnet run`), which forwards it again.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long the main thread has to quit after the first signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    /// <summary>Signals within this time of the first are one request, not a second.</summary>
    public static readonly TimeSpan Echo = TimeSpan.FromSeconds(1);

    /// <summary>The start of the line printed when the process ends without its quit save.</summary>
    public const string AbandonLine = "The game did not quit in time";

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly object gate = new();
    private int received;
    private long firstAt;
    private bool disposed;
    private Timer? watchdog;

    public QuitSignals(World world)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                var status = 128 + SignalNumber(context.Signal);
                if (Interlocked.Increment(ref received) == 1)
                {
                    Volatile.Write(ref firstAt, System.Diagnostics.Stopwatch.GetTimestamp());
                    world.RunOnMainThread(world.RequestQuit);
                    lock (gate)
                    {
                        if (!disposed)
                            watchdog = new Timer(_ => Abandon($"{AbandonLine}: still running {Grace.TotalSeconds:0} s after {context.Signal}; it ends now without its quit save.", status),
                                null, Grace, Timeout.InfiniteTimeSpan);
                    }
                }
                else if (System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref firstAt)) >= Echo)
                    Abandon($"{AbandonLine}: a second signal ({context.Signal}) came; it ends now without its quit save.", status);
            }));
        }
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    private void Abandon(string line, int status)
    {
        lock (gate)
        {
            // The main thread got through its quit after all; its own end decides the status.
            if (disposed) return;
            Console.Error.WriteLine(line);
            Console.Error.Flush();
            Environment.Exit(status);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            watchdog?.Dispose();
            watchdog = null;
        }
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
