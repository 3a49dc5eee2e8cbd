/*
 * Checks how GameHost.Start brings in the preferences store while the main thread prepares, and
 * how HeadStart hands a worker's outcome to the thread that takes it. xUnit builds a new instance
 * for each test, so each one has its own current world and its own temporary folder. The tests
 * read their evidence from that world's LogCapture and Prefs, and Dispose ends the world before it
 * removes the folder.
 */
using Engine;
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

/// <summary>The boot's head start: the store opened on a worker while the main thread prepares.</summary>
public sealed class BootOrderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-boot-order-" + Guid.NewGuid().ToString("N"));
    private readonly World world = new();

    public BootOrderTests()
    {
        world.MakeCurrent();
        Log.EchoToConsole = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        world.Dispose();
        // Pooled connections can keep the database file open, which would block the folder's
        // removal on some systems. A removal that still fails is swallowed, so clean-up cannot
        // fail a test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_damaged_store_opened_on_the_worker_reports_on_the_main_thread_before_the_setup_reads_it()
    {
        File.WriteAllText(Path.Combine(dir, GameHost.StoreFileName), "not a database, not at all, just text long enough to be read as a header");
        var steps = new List<string>();
        var game = new GameDescription
        {
            Title = "boot order",
            DataFolderName = "boot-order",
            Prepare = (w, data) =>
            {
                Assert.Equal(dir, data);
                // The expected list demands a null store here on each run, however fast the worker
                // was.
                steps.Add("prepare, store " + (w.Prefs == null ? "not yet" : "open"));
                Log.Info("prepared");
            },
            Setup = w =>
            {
                // The fallback -1 comes back because the damaged file was moved aside and the new
                // store has no "kept".
                steps.Add($"setup, kept {w.Prefs!.GetInt("kept", -1)}");
                w.Prefs.SetInt("kept", 7);
            },
        };
        Assert.Null(GameHost.Start(world, game, dir, null));

        Assert.Equal(new[] { "prepare, store not yet", "setup, kept -1" }, steps);
        // The worker's lines reach this world's capture, after the main thread's own.
        var lines = world.LogCapture.Select(l => l.Message).ToList();
        Assert.Equal("prepared", lines[0]);
        Assert.Contains(lines, l => l.Contains("could not be read") && l.Contains("moved to"));
        Assert.Single(Directory.GetFiles(dir, GameHost.StoreFileName + ".damaged-*"));
        world.Prefs!.Save();
        Assert.Equal(7, world.Prefs.GetInt("kept", -1));
    }

    [Fact]
    public void A_setup_that_throws_still_leaves_the_store_with_the_world()
    {
        var game = new GameDescription { Title = "t", DataFolderName = "t", Setup = _ => throw new InvalidOperationException("setup broke") };
        var ex = Assert.Throws<InvalidOperationException>(() => GameHost.Start(world, game, dir, null));
        Assert.Equal("setup broke", ex.Message);
        // Without this the open store would have no owner once Start has thrown.
        Assert.NotNull(world.Prefs);
    }

    [Fact]
    public void Work_started_ahead_hands_over_its_result_its_exception_and_its_log_lines_in_order()
    {
        var ran = new HeadStart<int>(() =>
        {
            Log.Warning("one");
            Log.Error("two");
            return 42;
        });
        Assert.Equal(42, ran.Take());
        Assert.Equal(new[] { new LogEntry(LogLevel.Warning, "one"), new LogEntry(LogLevel.Error, "two") }, world.LogCapture);

        // Assert.Throws accepts only the exact type, so Take must rethrow the worker's IOException
        // itself, not an AggregateException around it.
        var failed = new HeadStart<int>(() => throw new IOException("disk gone"));
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => failed.Take()).Message);
    }
}
