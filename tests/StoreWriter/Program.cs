using Engine;

// Usage: StoreWriter DBFILE. Frame n sets "k{n}_{j}" = n for j < 5 and "last" = n, commits, then prints
// "committed n". It runs until killed.
// Usage: StoreWriter game HOST-OPTIONS... runs a small game through GameHost (see Player).
if (args.Length > 0 && args[0] == "game") return GameHost.Run(Player.Game, args[1..]);
// Usage: StoreWriter stuck HOST-OPTIONS... a game whose setup prints "stuck" and never returns, as a boot that hangs.
if (args.Length > 0 && args[0] == "stuck") return GameHost.Run(Player.Stuck, args[1..]);

Log.EchoToConsole = false;
using var world = new World(new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
world.MakeCurrent();
world.Prefs = PrefsStore.Open(args[0]);
for (var n = 1; ; n++)
{
    for (var j = 0; j < 5; j++) world.Prefs.SetInt($"k{n}_{j}", n);
    world.Prefs.SetString("last", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    world.RunFrame(1f / 60f);
    Console.Out.WriteLine($"committed {n}");
    Console.Out.Flush();
}

/// <summary>
/// The small game: prints the saved "kept" at its start, writes "frames" every frame and prints "frame n"
/// every 10th, and on quit writes "quits" (counted) and "quit_on_main" (1 when on the thread that ran the frames).
/// </summary>
internal sealed class Player : Component
{
    private int frames;
    private int mainThread;

    public static GameDescription Game => new()
    {
        Title = "store writer",
        DataFolderName = "store-writer",
        Setup = _ => new SceneObject("player").AddComponent<Player>(),
    };

    public static GameDescription Stuck => new()
    {
        Title = "stuck",
        DataFolderName = "store-writer",
        Setup = _ =>
        {
            Console.Out.WriteLine("stuck");
            Console.Out.Flush();
            while (true) Thread.Sleep(50);
        },
    };

    protected override void Start()
    {
        mainThread = Environment.CurrentManagedThreadId;
        Log.Info("kept=" + Prefs.Store.GetInt("kept", -1));
    }

    protected override void Update()
    {
        frames++;
        Prefs.Store.SetInt("frames", frames);
        if (frames % 10 == 0) Log.Info("frame " + frames);
    }

    protected override void OnApplicationQuit()
    {
        Prefs.Store.SetInt("quits", Prefs.Store.GetInt("quits") + 1);
        Prefs.Store.SetInt("quit_on_main", Environment.CurrentManagedThreadId == mainThread ? 1 : 0);
    }
}
