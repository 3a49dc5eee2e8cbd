using Engine;
using Tests.Shared;

namespace Game.Tests;

/// <summary>The real game as a child process: how it ends when told to stop, and when it cannot open a window.</summary>
public sealed class ProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-process-" + Guid.NewGuid().ToString("N"));
    private static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "FactoryFloor.dll");
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SIGTERM_in_the_middle_of_play_runs_the_quit_save()
    {
        using var run = new ChildRun(GameDll, ["--headless", "--data-dir", dir], NoDisplay);
        Assert.True(run.WaitForLine("[INFO] RefDataMgr Init End!!!"), "the game did not start: " + run.Output);
        run.Signal(ChildRun.SIGTERM);
        Assert.Equal(0, run.WaitForExit());

        Assert.Empty(run.CrashLines());
        // The build queues are written on the save request of the quit path; nothing else writes them in a fresh game.
        using var store = PrefsStore.Open(Path.Combine(dir, GameHost.StoreFileName));
        Assert.Equal("{\"target\":[]}", store.GetString("CAR_RECORD_LIST", "missing"));
        Assert.Equal("{\"target\":[]}", store.GetString("AIRPLANE_RECORD_LIST", "missing"));
        Assert.Equal("{\"target\":[]}", store.GetString("FACILITY_RECORD_LIST", "missing"));
    }

    [Fact]
    public void A_first_start_records_its_jit_profile_in_the_new_data_folder_and_the_next_start_plays_from_it()
    {
        var profile = Path.Combine(dir, GameHost.StartupProfileFileName);
        for (int start = 0; start < 2; start++)
        {
            using var run = new ChildRun(GameDll, ["--headless", "--data-dir", dir, "--frames", "30"], NoDisplay);
            Assert.Equal(0, run.WaitForExit());
            Assert.Empty(run.CrashLines());
            Assert.True(File.Exists(profile), $"start {start} left no profile");
            Assert.True(new FileInfo(profile).Length > 0);
        }
    }

    [Fact]
    public void A_window_run_without_a_display_prints_one_line_and_exits_1()
    {
        using var run = new ChildRun(GameDll, ["--data-dir", dir, "--frames", "5"], NoDisplay);
        Assert.Equal(1, run.WaitForExit());
        Assert.Equal(GameHost.NoDisplayLine, run.Stderr.Trim());
        Assert.Empty(run.CrashLines());
    }
}

/// <summary>The real game in a window (under Xvfb in CI).</summary>
[Trait("Category", "Screenshot")]
public sealed class WindowProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-window-process-" + Guid.NewGuid().ToString("N"));
    private static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "FactoryFloor.dll");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [ScreenshotFact]
    public void A_screenshot_the_graphics_library_cannot_write_ends_the_run_with_status_1()
    {
        // The file opens, but the graphics library writes no picture of a kind it does not know.
        var shot = Path.Combine(dir, "shot.unknown-kind");
        using var run = new ChildRun(GameDll, ["--data-dir", Path.Combine(dir, "data"), "--frames", "3", "--screenshot", shot]);
        Assert.Equal(1, run.WaitForExit());
        Assert.Empty(run.CrashLines());
        Assert.Equal(["[ERROR] Could not write the screenshot " + shot], run.ErrorLines().Where(l => l.Contains("screenshot", StringComparison.Ordinal)));
    }
}
