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

    public static int Run(GameDescription game, string[] args)
    {
        var options = HostOptions.Parse(args);
        if (options.Problems.Count > 0)
        {
            foreach (var p in options.Problems) Console.Error.WriteLine(p);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        var dataDir = DataFolder.Resolve(game.DataFolderName, options.DataDir);
        var world = new World(new SystemClock(), options.Seed ?? Environment.ProcessId);
        world.MakeCurrent();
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
                host.Run(options.Frames, options.Screenshot);
            }
            return 0;
        }
        finally
        {
            world.SendQuit();
            world.Dispose();
        }
    }

    private static void RunHeadless(World world, int frames)
    {
        // Real time drives the frames, one fixed step at a time.
        var quit = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit = true; };
        var step = HeadlessHost.DefaultStep;
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 0; (frames == 0 || n < frames) && !quit && !world.QuitRequested; n++)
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
