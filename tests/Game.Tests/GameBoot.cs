using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>Boots the real game on the headless host; tests step frames and read state.</summary>
public sealed class GameBoot : IDisposable
{
    /// <param name="ownsDataDir">Removes the given data folder on Dispose (a folder of the host's own always goes).</param>
    public GameBoot(string? dataDir = null, IClock? clock = null, bool boot = true, bool ownsDataDir = false)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(dataDir, clock);
        if (ownsDataDir) ownedDir = dataDir;
        if (boot) Start();
    }

    private readonly string? ownedDir;
    private bool disposed;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public Launch? Launch { get; private set; }

    /// <summary>Sets up resources and the start scene, then runs frames until the main state is entered.</summary>
    /// <param name="afterSetup">Runs between the setup and the first frame (to replace a resource, say).</param>
    /// <remarks>A boot that fails disposes the game: a caller that made it to return it never gets to.</remarks>
    public void Start(int maxFrames = 600, Action<World>? afterSetup = null)
    {
        try
        {
            Boot.Setup(World);
            afterSetup?.Invoke(World);
            Launch = World.FindFirstComponent<Launch>();
            Assert.True(Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Main, maxFrames), "the boot did not reach the main state");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Error lines of the game's own.</summary>
    public List<string> Errors => AllErrors;

    public List<string> AllErrors => Host.Errors.Select(e => e.Message).ToList();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.Dispose();
        if (ownedDir == null) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(ownedDir, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
