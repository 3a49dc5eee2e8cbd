using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>Boots the real game on the headless host; tests step frames and read state.</summary>
public sealed class GameBoot : IDisposable
{
    public GameBoot(string? dataDir = null, IClock? clock = null, bool boot = true)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(dataDir, clock);
        if (boot) Start();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Launch? Launch { get; private set; }

    /// <summary>Sets up resources and the start scene, then runs frames until the main state is entered.</summary>
    /// <param name="afterSetup">Runs between the setup and the first frame (to replace a resource, say).</param>
    public void Start(int maxFrames = 600, Action<World>? afterSetup = null)
    {
        Boot.Setup(World);
        afterSetup?.Invoke(World);
        Launch = World.FindFirstComponent<Launch>();
        Assert.True(Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, maxFrames), "the boot did not reach the main state");
    }

    /// <summary>Error lines of the game's own, less those of windows whose templates have not landed yet.</summary>
    public List<string> Errors => AllErrors.Where(e => !PendingWindowLines.Contains(e)).ToList();

    public List<string> AllErrors => Host.Errors.Select(e => e.Message).ToList();

    /// <summary>
    /// What opening the HUD windows logs while their templates do not exist (the smoke test allows the
    /// same lines). Remove a window's lines when its template lands.
    /// </summary>
    public static readonly string[] PendingWindowLines = Array.Empty<string>();

    /// <summary>A save folder of the test's own, removed with the run.</summary>
    public string? RemoveOnDispose { get; init; }

    public void Dispose()
    {
        Host.Dispose();
        if (RemoveOnDispose != null && Directory.Exists(RemoveOnDispose)) Directory.Delete(RemoveOnDispose, true);
    }
}
