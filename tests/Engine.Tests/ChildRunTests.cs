/*
 * Runs StoreWriter.dll in a child process and judges it from outside, by its exit status, its
 * output and the store file it leaves. Each test prepares a store or a path in its own temporary
 * folder, starts the child, may send it signals, and waits for its exit. Only after that is the
 * store opened in this process with PrefsStore, so the two processes do not work on it at the same
 * time.
 */
using Engine;
using Microsoft.Data.Sqlite;
using Tests.Shared;

namespace Engine.Tests;

/// <summary>The small game of StoreWriter run through GameHost in a child process, on damaged stores, signals and bad command lines.</summary>
public sealed class ChildRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-child-" + Guid.NewGuid().ToString("N"));
    private static readonly string Writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
    /// <summary>
    /// A folder below dir, so that tests can put other things, such as "plain-file" and "shots",
    /// beside the store's folder and not in it.
    /// </summary>
    private string DataDir => Path.Combine(dir, "data");
    private string DbPath => Path.Combine(DataDir, GameHost.StoreFileName);

    /// <summary>
    /// The refusal tests depend on these nulls: with a display in reach, the window run would go
    /// ahead instead of ending with status 1.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // The stores this class opens in-process log into a world of its own, not into a parallel test's.
    private readonly World world = new();

    public ChildRunTests()
    {
        world.MakeCurrent();
        Log.EchoToConsole = false;
        Directory.CreateDirectory(DataDir);
    }

    public void Dispose()
    {
        world.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The folder is a parameter because one damage case sends the game to a path that cannot be
    /// created.
    /// </summary>
    private ChildRun Game(string dataDir, params string[] args) => new(Writer, new[] { "game", "--data-dir", dataDir }.Concat(args), NoDisplay);

    /// <summary>A store file as an older or foreign writer might leave it: "kept" = 41 and the given extra rows.</summary>
    private void WriteStore(string extraRows)
    {
        // Without pooling, the connection really closes at the end of the method. Closing the last
        // connection also moves the write-ahead log into the main file, so the row is in the bytes
        // that MarkReadOnly and the later comparison work on.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The value column has no declared type, so SQLite stores a NULL, a number or a text just
        // as given. That is what lets the damaged rows be written at all. Kind 0 goes with int, as
        // the "wrong type" message shows.
        cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);" +
            "INSERT INTO prefs VALUES ('kept', 0, 41);" + extraRows;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Marks the file read-only the way SQLite itself reads it: a write version above 2 in the header. Root ignores permission bits; this it cannot.</summary>
    private void MarkReadOnly()
    {
        SqliteConnection.ClearAllPools();
        using var f = File.Open(DbPath, FileMode.Open, FileAccess.ReadWrite);
        // Offset 18 of the SQLite header holds the write version: 1 for a rollback journal, 2 for
        // WAL. The read version in the next byte is left alone, so the file can still be read and
        // "kept" still comes out as 41.
        f.Position = 18;
        f.WriteByte(3);
    }

    /// <summary>
    /// The number is 41 where the row from WriteStore can still be read, and -1 where there is no
    /// store file to read. The last line stops at the opening bracket because the reason after it
    /// is not part of the check.
    /// </summary>
    public static TheoryData<string, string, int> DamagedStores => new()
    {
        // case, what the one error line says, the "kept" the game reads
        { "null value", "under the key \"bad\" (its value is NULL); the game goes on without that key.", 41 },
        { "unknown kind", "under the key \"bad\" (it has an unknown kind 7)", 41 },
        { "wrong type", "under the key \"bad\" (its value is text, not int)", 41 },
        { "read-only file", "is read-only; this run keeps its saves in memory only.", 41 },
        { "folder in place of the file", "is a folder, not a file; nothing was moved; this run keeps its saves in memory only.", -1 },
        { "unusable folder", "of the preferences store cannot be used (", -1 },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_starts_keeps_what_it_can_says_so_once_and_ends_cleanly(string damage, string line, int kept)
    {
        var dataDir = DataDir;
        switch (damage)
        {
            case "null value": WriteStore("INSERT INTO prefs VALUES ('bad', 0, NULL);"); break;
            case "unknown kind": WriteStore("INSERT INTO prefs VALUES ('bad', 7, 1);"); break;
            case "wrong type": WriteStore("INSERT INTO prefs VALUES ('bad', 0, 'seven');"); break;
            case "read-only file": WriteStore(""); MarkReadOnly(); break;
            case "folder in place of the file": Directory.CreateDirectory(DbPath); break;
            case "unusable folder":
                File.WriteAllText(Path.Combine(dir, "plain-file"), "");
                // A path below a plain file cannot be created by any user, root included, so this
                // case does not depend on permissions.
                dataDir = Path.Combine(dir, "plain-file", "data");
                break;
        }
        // Null in both folder cases, since File.Exists is false for a folder. Only the read-only
        // case compares these bytes.
        var before = File.Exists(DbPath) ? File.ReadAllBytes(DbPath) : null;

        // The frame limit lets the game end by itself, so the quit save is tested here without a
        // signal.
        using var run = Game(dataDir, "--headless", "--frames", "30");
        Assert.Equal(0, run.WaitForExit());

        Assert.Empty(run.CrashLines());
        var error = Assert.Single(run.ErrorLines());
        Assert.Contains(line, error);
        Assert.DoesNotContain("moved to", error);
        Assert.Contains("kept=" + kept, run.Stdout);
        // A read-only store must come through the run without one changed byte, so it gets no quit
        // save to look for. The other cases with 41 must hold the save, and those with -1 have no
        // store file to open.
        if (damage == "read-only file")
        {
            SqliteConnection.ClearAllPools();
            Assert.Equal(before, File.ReadAllBytes(DbPath));
        }
        else if (kept >= 0)
        {
            // The rest of the store is still there and the quit save reached it.
            using var store = PrefsStore.Open(DbPath);
            Assert.Equal(41, store.GetInt("kept"));
            Assert.Equal(1, store.GetInt("quits"));
            Assert.Null(store.MovedAsidePath);
        }
    }

    [Theory]
    [InlineData(ChildRun.SIGTERM)]
    [InlineData(ChildRun.SIGHUP)]
    [InlineData(ChildRun.SIGINT)]
    public void A_quit_signal_in_the_middle_of_play_runs_the_quit_save_once_on_the_main_thread(int signal)
    {
        // No frame limit is given, so the signal is what ends this run.
        using var run = Game(DataDir, "--headless");
        // Waiting for frame 20 makes sure that the signal arrives during play and not during the
        // boot. It also gives the lower bound for the "frames" value checked at the end.
        Assert.True(run.WaitForLine("[INFO] frame 20"), "the game did not play: " + run.Output);
        run.Signal(signal);
        // Status 0 shows that the game handled the signal; a process killed by it would not report
        // success.
        Assert.Equal(0, run.WaitForExit());

        Assert.Empty(run.CrashLines());
        using var store = PrefsStore.Open(DbPath);
        // The value 1 rules out both a missing quit save and a second one.
        Assert.Equal(1, store.GetInt("quits"));
        Assert.Equal(1, store.GetInt("quit_on_main"));
        Assert.True(store.GetInt("frames") >= 20);
    }

    [Fact]
    public void A_signal_delivered_twice_at_once_still_quits_with_its_save()
    {
        // What a kill of the process group gives under `dotnet run`: the launcher forwards what the game already got.
        using var run = Game(DataDir, "--headless");
        Assert.True(run.WaitForLine("[INFO] frame 20"), "the game did not play: " + run.Output);
        run.Signal(ChildRun.SIGTERM);
        // Sent without a pause, so it falls within QuitSignals.Echo and counts as the same
        // request. The test of the stuck game sleeps past that time to get the opposite result.
        run.Signal(ChildRun.SIGTERM);
        Assert.Equal(0, run.WaitForExit());

        Assert.DoesNotContain(QuitSignals.AbandonLine, run.Stderr);
        using var store = PrefsStore.Open(DbPath);
        Assert.Equal(1, store.GetInt("quits"));
    }

    /// <summary>
    /// The status is 128 plus the number of the signal that ended the game: 143 for SIGTERM (15),
    /// 130 for SIGINT (2). The last row shows that the second signal decides: SIGTERM followed by
    /// SIGHUP (1) gives 129, not 143.
    /// </summary>
    [Theory]
    [InlineData(new[] { ChildRun.SIGTERM }, "still running", 128 + ChildRun.SIGTERM)]
    [InlineData(new[] { ChildRun.SIGINT, ChildRun.SIGINT }, "a second signal", 128 + ChildRun.SIGINT)]
    [InlineData(new[] { ChildRun.SIGTERM, ChildRun.SIGHUP }, "a second signal", 128 + ChildRun.SIGHUP)]
    public void A_game_stuck_in_its_boot_still_ends_on_a_signal_with_a_line_and_a_failing_status(int[] signals, string line, int status)
    {
        using var run = new ChildRun(Writer, ["stuck", "--headless", "--data-dir", DataDir], NoDisplay);
        Assert.True(run.WaitForLine("stuck"), "the game did not start: " + run.Output);
        var wall = new SystemClock();
        // Taken before the first signal, so the measured time includes the sleeps in the loop. The
        // rows with two signals therefore pass only while two sleeps of Echo plus 300 ms, and the
        // exit itself, take less than Grace.
        var start = wall.UtcNow;
        foreach (var signal in signals)
        {
            run.Signal(signal);
            // Past the time in which a repeat counts as the same request.
            Thread.Sleep(QuitSignals.Echo + TimeSpan.FromMilliseconds(300));
        }
        Assert.Equal(status, run.WaitForExit());

        Assert.Contains(QuitSignals.AbandonLine + ": " + line, run.Stderr);
        Assert.Empty(run.CrashLines());
        // One signal gives the main thread its grace time; a second one does not wait for it.
        var waited = wall.UtcNow - start;
        if (signals.Length == 1) Assert.True(waited >= QuitSignals.Grace, waited.ToString());
        else Assert.True(waited < QuitSignals.Grace, waited.ToString());
    }

    [Fact]
    public void A_window_run_refused_for_want_of_a_display_makes_no_screenshot_folder()
    {
        // Two levels that do not exist yet, so the check on "new" also catches a run that made
        // only the upper one.
        var shots = Path.Combine(dir, "new", "shots");
        using var run = Game(DataDir, "--screenshot", Path.Combine(shots, "shot.png"));
        Assert.Equal(1, run.WaitForExit());
        Assert.Equal(GameHost.NoDisplayLine, run.Stderr.Trim());
        Assert.False(Directory.Exists(Path.Combine(dir, "new")));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":4711", null)] // names a display that is not there
    [InlineData(null, "wayland-0")] // the graphics library speaks X11 only
    public void A_window_run_without_a_display_says_so_and_exits_1(string? display, string? wayland)
    {
        // Built directly, because Game would pass NoDisplay in place of this row's variables.
        using var run = new ChildRun(Writer, ["game", "--data-dir", DataDir, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(1, run.WaitForExit());
        Assert.Equal(GameHost.NoDisplayLine, run.Stderr.Trim());
        Assert.Empty(run.CrashLines());
    }

    [Theory]
    [InlineData("plain-file/sub/shot.png", "its folder cannot be made")]
    [InlineData("shots", "that is a folder, not a file")]
    [InlineData("/proc/shot.png", "the file cannot be written")]
    public void A_screenshot_path_that_cannot_be_written_is_refused_before_the_run(string shot, string line)
    {
        File.WriteAllText(Path.Combine(dir, "plain-file"), "");
        Directory.CreateDirectory(Path.Combine(dir, "shots"));
        // Path.Combine drops dir when the second part is rooted, so "/proc/shot.png" is used as it
        // stands; procfs takes no new files, even from root. There is no display here either, yet
        // the one line is about the screenshot, so the path must be checked before the display.
        using var run = Game(DataDir, "--screenshot", Path.Combine(dir, shot));
        Assert.Equal(1, run.WaitForExit());
        var said = run.Stderr.Trim();
        Assert.StartsWith("--screenshot ", said);
        Assert.Contains(line, said);
        Assert.DoesNotContain('\n', said);
        Assert.Empty(run.CrashLines());
    }
}
