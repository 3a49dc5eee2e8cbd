namespace Engine;

/// <summary>
/// Runs the frame without drawing, on a manual clock with a fixed step. Tests drive it frame by frame;
/// it never loads the native graphics library.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;
    private readonly string? ownedDataDir;

    /// <param name="dataDir">Where the store lives; null makes a temporary folder that is removed on Dispose.</param>
    /// <param name="clock">The wall clock; null gives a manual clock at 2026-01-05 09:00 UTC.</param>
    public HeadlessHost(string? dataDir = null, IClock? clock = null, int seed = 0, bool openStore = true)
    {
        if (dataDir == null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "ff-headless-" + Guid.NewGuid().ToString("N"));
            ownedDataDir = dataDir;
        }
        DataDir = dataDir;
        Clock = clock ?? new ManualClock(new DateTime(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc));
        World = new World(Clock, seed);
        World.MakeCurrent();
        if (openStore) World.Prefs = PrefsStore.Open(Path.Combine(dataDir, GameHost.StoreFileName));
    }

    public World World { get; }
    public IClock Clock { get; }
    public ManualClock? ManualClock => Clock as ManualClock;
    public string DataDir { get; }
    public float Step { get; set; } = DefaultStep;

    /// <summary>When true, the wall clock moves along with frame time.</summary>
    public bool WallClockFollowsFrames { get; set; } = true;

    /// <summary>What the next frames read as input.</summary>
    public InjectedInput Input { get; } = new();

    public IReadOnlyList<LogEntry> Log => World.LogCapture;
    public IEnumerable<LogEntry> Errors => World.LogCapture.Where(e => e.Level == LogLevel.Error);

    public void RunFrame(float? delta = null)
    {
        var dt = delta ?? Step;
        if (WallClockFollowsFrames && ManualClock != null) ManualClock.Advance(TimeSpan.FromSeconds(dt));
        World.Service<InputState>().BeginFrame(Input);
        World.RunFrame(dt);
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Runs whole steps until at least the given seconds of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Step - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public void Pause(bool paused) => World.SendPause(paused);
    public void Focus(bool focused) => World.SendFocus(focused);
    public void Quit() => World.SendQuit();

    public void Dispose()
    {
        World.Dispose();
        if (ownedDataDir != null)
        {
            try { Directory.Delete(ownedDataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
