/*
 * Checks how Launch starts the game, runs its frames and saves when the player leaves. The start
 * and tick lists are compared as whole sequences, while the leaving tests register their own
 * message handlers after the boot and then pause, unfocus or quit the host. Saved values are read
 * back through OnDisk, which opens the database file itself, so a value held only in memory does
 * not pass.
 */
using Engine;
using FactoryFloor;
using Microsoft.Data.Sqlite;

namespace Game.Tests;

public sealed class LaunchTests
{
    /// <summary>Reads a key straight from the database file, as a fresh process would after a crash.</summary>
    internal static string? OnDisk(string dataDir, string key)
    {
        // Read-only, so the check can neither create nor change the database; without pooling the
        // file handle is released on dispose.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, GameHost.StoreFileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // Gives null when the key has no row. Numbers come back as text, so a saved 1 is compared
        // with "1".
        return cmd.ExecuteScalar()?.ToString();
    }

    [Fact]
    public void Boot_logs_its_banner_and_keeps_its_object_with_the_routine_host()
    {
        using var game = new GameBoot();
        Assert.Contains(game.Host.Log, e => e.Message == " Launch Awake Begin......");
        Assert.Contains(game.Host.Log, e => e.Message == " OrvixFrameWork Version:0.1.9");
        Assert.NotNull(game.Launch!.GetComponent<CoDelegator>());
        Assert.True(game.Launch.SceneObject.KeepAcrossLoads);
        // The culture decides how numbers are written, such as the decimal point, so text checks
        // rely on it.
        Assert.Equal("en-US", System.Globalization.CultureInfo.CurrentCulture.Name);
    }

    /// <summary>The whole start-up order, as the boot runs it once every manager exists.</summary>
    private static readonly string[] InitOrder =
    {
        "LanguageMgr.Init()", "SettingsMgr.Init()", "TimeMgr.Init()", "ObjectPool.Init()", "ParticleMgr.Init()", "ShopMgr.Init()",
        "ShopSignInMgr.Init()", "BattleMgr.Init()", "CurrencyMgr.Init()", "TruckMgr.Init()", "FacilityMgr.Init()", "CarMgr.Init()",
        "AirPlaneMgr.Init()", "ADRewardMgr.Init()", "TeachMgr.Init()", "CameraMgr.Init()", "CarViewMgr.Init()", "AirPlaneViewMgr.Init()",
        "FacilityViewMgr.Init()", "WorkerMgr.Init()", "ParkViewMgr.Init()", "AirPlaneParkViewMgr.InitList()", "WorklineMgr.Init()",
        "WorklineViewMgr.Init()", "ProductMachineMgr.Init()", "MissionMgr.Init()", "MyAdManager.Init()",
        $"GameStateMgr.SwitchState({(int)GameState.Main})",
    };

    /// <summary>The whole per-frame order.</summary>
    private static readonly string[] TickOrder =
    {
        "FacilityMgr", "WorkerMgr", "FacilityViewMgr", "ADRewardMgr", "CarViewMgr", "AirPlaneViewMgr", "ProductMachineMgr",
        "WorklineViewMgr", "WorklineMgr", "TimeMgr", "TruckMgr", "ShopSignInMgr", "CarMgr", "AirPlaneMgr",
    };

    /// <summary>What each step really calls, read from its body: a right label over a wrong call fails here.</summary>
    [Fact]
    public void Managers_start_and_tick_in_the_whole_fixed_order_and_the_camera_moves_last()
    {
        // Sequence comparison: a missing, extra or swapped step fails. A new manager needs its
        // entry at the same place in InitOrder, and in TickOrder if it ticks.
        Assert.Equal(InitOrder, Launch.InitSteps.Select(s => CallProbe.Read(s.Init)));
        Assert.Equal(TickOrder.Select(m => m + ".OnUpdate()"), Launch.Ticks.Select(t => CallProbe.Read(t.Tick)));
        // The camera sits in a separate late list and must be alone there.
        Assert.Equal(new[] { "CameraMgr.OnLateUpdate()" }, Launch.LateTicks.Select(t => CallProbe.Read(t.Tick)));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus-lost")]
    [InlineData("quit")]
    public void Leaving_sends_TrySaveData_then_flushes_even_when_a_handler_fails(string how)
    {
        using var game = new GameBoot();
        var order = new List<string>();
        Send.RegisterMsg(SendType.TrySaveData, _ =>
        {
            // Records and writes before throwing, so the value exists and only the flush after the
            // failure is in question.
            order.Add("save");
            LocalSave.SetInt("WRITTEN_ON_SAVE", 1);
            throw new InvalidOperationException("a save handler failed");
        });
        switch (how)
        {
            case "pause": game.Host.Pause(true); break;
            case "focus-lost": game.Host.Focus(false); break;
            case "quit": game.Host.Quit(); break;
        }
        // On disk without another frame commit.
        Assert.Equal("1", OnDisk(game.Host.DataDir, "WRITTEN_ON_SAVE"));
        // One entry means the message went out once for this way of leaving.
        Assert.Equal(new[] { "save" }, order);
        // The exception ends up in the game's error list instead of reaching the caller.
        Assert.Contains(game.Errors, e => e.Contains("a save handler failed"));
    }

    [Fact]
    public void Resuming_sends_nothing_and_focus_return_sends_FocusOn()
    {
        using var game = new GameBoot();
        var seen = new List<SendType>();
        Send.RegisterMsg(SendType.TrySaveData, _ => seen.Add(SendType.TrySaveData));
        // The payload check comes before the Add, so an unexpected payload also leaves FocusOn out
        // of the list and fails the final comparison.
        Send.RegisterMsg(SendType.FocusOn, o => { Assert.Empty(o); seen.Add(SendType.FocusOn); });
        game.Host.Pause(false);
        game.Host.Focus(true);
        Assert.Equal(new[] { SendType.FocusOn }, seen);
    }

    [Fact]
    public void Pause_and_focus_loss_together_write_the_same_state_twice()
    {
        using var game = new GameBoot();
        var n = 0;
        // The counter grows with each save, so the number on disk tells which save was written
        // last.
        Send.RegisterMsg(SendType.TrySaveData, _ => LocalSave.SetInt("SAVES", ++n));
        game.Host.Pause(true);
        game.Host.Focus(false);
        Assert.Equal(2, n);
        // Reading 2 proves that the second flush reached the file too, not just the first.
        Assert.Equal("2", OnDisk(game.Host.DataDir, "SAVES"));
    }
}
