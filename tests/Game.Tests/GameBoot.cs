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
    public void Start(int maxFrames = 600)
    {
        Boot.Setup(World);
        Launch = World.FindFirstComponent<Launch>();
        Assert.True(Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, maxFrames), "the boot did not reach the main state");
    }

    public List<string> Errors => Host.Errors.Select(e => e.Message).ToList();

    public void Dispose() => Host.Dispose();
}
