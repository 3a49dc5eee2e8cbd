/*
 * Runs the whole set of eight production lines inside a booted LineWorld and checks unlocking,
 * upgrading, claws, income, the timed cash bonus and what a restart restores. Two counters tie the
 * lines together: CurrentUnlockID counts the running lines and UnlockID is the allowance up to
 * which lines may be offered. A line goes from Lock to WaitUnlock to Unlock, and unlocking one
 * normally brings the next on offer. Most tests set up progress with UnlockUpTo, attach a BusLog,
 * act, and then compare state, gold and messages. Restart tests dispose one world and open a
 * second on the same directory.
 */
using FactoryFloor;

namespace Game.Tests;

public sealed class WorklineTests
{
    /// <summary>
    /// The messages a line action may send. Tests that expect silence or an exact order listen to
    /// this whole set, so an extra message from it fails them too.
    /// </summary>
    private static readonly SendType[] LineMessages =
    {
        SendType.GoldChange, SendType.WorklineCurrentIDChange, SendType.UnlockWorklineSuccess, SendType.ShowWaitUnlockWorkline,
        SendType.MissionValueAdd, SendType.WorklineLevelChange, SendType.WorkLineBoostChange, SendType.ShowWorklineTip,
    };

    [Fact]
    public void A_new_game_offers_line_1_only_and_earns_nothing()
    {
        using var w = new LineWorld();
        Assert.Equal(Enumerable.Range(1, 8), w.Mgr.worklienInfoDic.Keys);
        Assert.Equal(WorklineState.WaitUnlock, w[1].State);
        Assert.All(w.Mgr.worklienInfoDic.Values.Skip(1), l => Assert.Equal(WorklineState.Lock, l.State));
        Assert.All(w.Mgr.worklienInfoDic.Values, l => Assert.Equal((0, 1, 0.0), (l.Level, l.BoostLevel, l.Gain)));
        Assert.Equal((0, 0, 0.0), (w.Mgr.UnlockID, w.Mgr.CurrentUnlockID, w.Mgr.GetFactorysPerSecondIncome()));
        Assert.False(w.Mgr.IsAllUnlcok());
        // Line 1's offer is saved at once.
        Assert.Equal((int)WorklineState.WaitUnlock, LocalSave.GetInt(LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 1), -1));
        // A warning here would mean that the start-up repair took a new, empty save for a damaged
        // one.
        Assert.Empty(w.Warnings);
    }

    [Theory]
    [InlineData("RobotArmUnlock", 0xF5A623u, 1f)]
    [InlineData("RobotArmLock", 0xB0BEC5u, 0.6f)]
    public void The_arm_skins_load_by_path_and_are_the_ones_the_manager_holds(string name, uint rgb, float alpha)
    {
        using var w = new LineWorld();
        var material = LocalAssetMgr.Instance.Load_Asset<Engine.Material>("Material", name);
        Assert.NotNull(material);
        // Same compares references: loading by path has to return the very object the manager
        // holds, not an equal copy.
        Assert.Same(name == "RobotArmUnlock" ? w.Mgr.matArmUnlock : w.Mgr.matArmLock, material);
        Assert.Equal(Engine.Color.FromRgb(rgb, alpha), material.Color);
        // The locked skin is see-through, the working one is not.
        Assert.Equal(alpha < 1f, material.Transparent);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void Line_1_unlocks_for_free_with_no_gold_and_takes_nothing()
    {
        using var w = new LineWorld();
        w.CarDone();
        var bus = new BusLog(SendType.GoldChange);
        Assert.Equal(0, w.Gold);
        // The cost is 0, so the unlock passes with no gold and, as no payment takes place, sends
        // no GoldChange.
        Assert.True(w[1].TryUnlock());
        Assert.Equal((WorklineState.Unlock, 1, 0.0), (w[1].State, w[1].Level, w.Gold));
        Assert.Empty(bus.Messages);
        // The second try is refused because the line already runs; at a cost of 0, gold cannot be
        // the reason.
        Assert.False(w[1].TryUnlock());
    }

    [Fact]
    public void The_first_car_level_change_sets_the_allowance_once_capped_at_eight()
    {
        using var w = new LineWorld();
        var bus = new BusLog(SendType.ShowWorklineTip);
        // A car level of 12 exceeds the eight lines, so the allowance stops at 8 and is saved at
        // that value.
        CarMgr.Instance.CarLevelKey = 12;
        Assert.Equal(8, w.Mgr.UnlockID);
        Assert.Equal(8, LocalSave.GetInt(WorklineMgr.WORKLINE_UNLOCK_ID, -1));
        // The allowance is no longer 0, so neither a higher nor a lower car level moves it or
        // sends a second tip.
        CarMgr.Instance.CarLevelKey = 13;
        CarMgr.Instance.CarLevelKey = 2;
        Assert.Equal(8, w.Mgr.UnlockID);
        var tip = Assert.Single(bus.Messages);
        Assert.Empty(tip.Payload);
    }

    // With the allowance at the top from the start (12) or after the first unlock (8), the next lines must still come up.
    [Theory]
    [InlineData(12)]
    [InlineData(8)]
    public void Unlocking_a_line_offers_the_next_one_whatever_the_first_car_level_was(int firstCarLevel)
    {
        using var w = new LineWorld();
        CarMgr.Instance.CarLevelKey = firstCarLevel;
        var bus = new BusLog(SendType.ShowWaitUnlockWorkline);
        Assert.True(w[1].TryUnlock());
        Assert.Equal(WorklineState.WaitUnlock, w[2].State);
        Assert.Same(w[2], Assert.Single(bus.Messages).Payload[0]);
        Assert.Equal(8, w.Mgr.UnlockID);
        // Walking through the remaining lines shows that the offers keep coming up to the last one
        // and that the allowance never ends above 8.
        w.UnlockUpTo(8);
        Assert.True(w.Mgr.IsAllUnlcok());
        Assert.Equal(8, w.Mgr.UnlockID);
    }

    [Fact]
    public void An_unlock_before_the_first_car_allows_one_line_only_and_the_next_start_offers_the_second()
    {
        // Both worlds use this directory. The first is disposed at the end of its block, before
        // the second reads the save.
        using var dir = new DataDir();
        using (var w = new LineWorld(dir.Path))
        {
            Assert.True(w[1].TryUnlock());
            // The allowance rises by one, not to the line after the running ones.
            Assert.Equal((1, 1), (w.Mgr.UnlockID, w.Mgr.CurrentUnlockID));
            Assert.Equal(WorklineState.Lock, w[2].State);
            // The allowance is no longer 0, so the first car leaves it alone.
            w.CarDone();
            Assert.Equal(1, w.Mgr.UnlockID);
        }
        using var again = new LineWorld(dir.Path);
        Assert.Equal((2, WorklineState.WaitUnlock), (again.Mgr.UnlockID, again[2].State));
        Assert.Equal(2, again.Warnings.Count);
    }

    [Fact]
    public void An_unlock_announces_count_line_next_line_mission_and_level_in_that_order()
    {
        // Listening from before the boot, so this log hears 50 ahead of the manager, as it is sent.
        BusLog? bus = null;
        // The callback runs before the world boots, so the log registers ahead of the manager. A
        // later log would hear the messages the manager sends from inside its own handler before
        // the one that triggered them.
        using var w = new LineWorld(before: () => bus = new BusLog(LineMessages));
        w.UnlockUpTo(1);
        w.CarDone();
        w.Gold = 10_000;
        // A view registered after the manager finds the next line already on offer.
        WorklineState? nextSeenByView = null;
        Send.RegisterMsg(SendType.UnlockWorklineSuccess, _ => nextSeenByView = w[3].State);
        bus!.Clear();
        Assert.True(w[2].TryUnlock());
        Assert.Equal(new[]
        {
            SendType.GoldChange, SendType.WorklineCurrentIDChange, SendType.UnlockWorklineSuccess, SendType.ShowWaitUnlockWorkline,
            SendType.MissionValueAdd, SendType.WorklineLevelChange,
        }, bus.Types);
        var p = bus.Messages.Select(m => m.Payload).ToList();
        // The payload is the change followed by the new total: 10000 - 8000 = 2000.
        Assert.Equal(new object[] { -8000.0, 2000.0 }, p[0]);
        // This message carries the new number of running lines, which here happens to equal the id
        // of the line unlocked.
        Assert.Equal(new object[] { 2 }, p[1]);
        Assert.Same(w[2], p[2][0]);
        Assert.Same(w[3], p[3][0]);
        Assert.Equal(new object[] { MissionType.PowComplete, 1, FacilityType.None }, p[4]);
        Assert.Same(w[2], p[5][0]);
        // The manager handles UnlockWorklineSuccess before later listeners do, so a view can rely
        // on the next line's state when its own handler runs.
        Assert.Equal(WorklineState.WaitUnlock, nextSeenByView);
        Assert.Equal((2, 3), (w.Mgr.CurrentUnlockID, w.Mgr.UnlockID));
    }

    // The callers offer only a waiting line; the unlock itself refuses only a running one.
    [Fact]
    public void A_locked_line_is_not_refused_an_unlock()
    {
        using var w = new LineWorld();
        w.CarDone();
        w.Gold = 140_000;
        Assert.Equal(WorklineState.Lock, w[3].State);
        Assert.True(w[3].TryUnlock());
        // CurrentUnlockID becomes 1, not 3: it counts running lines and does not hold the highest
        // id.
        Assert.Equal((WorklineState.Unlock, 1, 0.0, 1), (w[3].State, w[3].Level, w.Gold, w.Mgr.CurrentUnlockID));
        Assert.False(w[3].TryUnlock());
    }

    [Fact]
    public void An_unlock_is_refused_without_the_gold_and_changes_nothing()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        w.CarDone();
        w.Gold = 7_999;
        var bus = new BusLog(LineMessages);
        Assert.False(w[2].CanUnlock());
        Assert.False(w[2].TryUnlock());
        // A refusal is silent: no gold, level or count message goes out, so listeners have nothing
        // to undo.
        Assert.Empty(bus.Messages);
        Assert.Equal((WorklineState.WaitUnlock, 0, 7_999.0), (w[2].State, w[2].Level, w.Gold));
    }

    [Fact]
    public void Upgrades_charge_the_level_cost_raise_the_gain_and_stop_at_25()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        var line = w[1];
        Assert.Equal(120, line.GetUpgradeCost());
        // One short of the 120 that the step from level 1 to 2 costs.
        w.Gold = 119;
        Assert.False(line.CanUpgrade());
        Assert.False(line.TryUpgrade());
        w.Gold = 1_000_000;
        var bus = new BusLog(LineMessages);
        Assert.True(line.TryUpgrade());
        // The payment is announced before the level, so a GoldChange listener runs ahead of a
        // WorklineLevelChange listener.
        Assert.Equal(new[] { SendType.GoldChange, SendType.WorklineLevelChange }, bus.Types);
        Assert.Equal((2, 1_000_000.0 - 120), (line.Level, w.Gold));
        Assert.Equal(26.180000121593466, line.Gain, 1e-10);
        Assert.Equal(2, LocalSave.GetInt(LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 1), -1));
        while (line.Level < 25) Assert.True(line.TryUpgrade());
        var gold = w.Gold;
        Assert.True(line.IsMax());
        Assert.False(line.CanUpgrade());
        Assert.False(line.TryUpgrade());
        Assert.Equal((25, gold, 5, 1f), (line.Level, w.Gold, line.GetShowStep(), line.GetStepProgress()));
        // A line that does not run cannot be upgraded.
        Assert.False(w[2].TryUpgrade());
    }

    [Fact]
    public void Every_robot_arm_job_pays_the_gain_and_counts_a_part_and_the_income_sums_the_lines()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(3);
        // The income is the sum of the gains divided by 10: (15.4 + 154 + 1540) / 10 = 170.94 for
        // three lines at level 1.
        Assert.Equal((15.400000071525568 + 154.00000071525568 + 1540.0000071525568) / 10.0, w.Mgr.GetFactorysPerSecondIncome(), 1e-9);
        var bus = new BusLog(SendType.GoldChange, SendType.MissionValueAdd);
        w.Gold = 0;
        // Setting Gold may itself be announced, so the log is emptied before the jobs are counted.
        bus.Clear();
        w[1].AddCoin();
        w[1].AddCoin();
        // Gold is kept in whole units.
        Assert.Equal(30, w.Gold);
        // Every job sends GoldChange and then MissionValueAdd, so index 1 is the first job's part
        // count and two jobs make the four messages checked next.
        Assert.Equal(new object[] { MissionType.ProductCar, 1, FacilityType.None }, bus.Messages[1].Payload);
        Assert.Equal(4, bus.Messages.Count);
    }

    [Fact]
    public void Claws_go_from_one_to_five_and_a_grant_at_five_gives_nothing()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        var line = w[1];
        var bus = new BusLog(LineMessages);
        // Claws start at 1, so four grants reach the maximum of 5.
        for (int i = 0; i < 4; i++) line.AddBoostLevel();
        Assert.Equal((5, true, "5/5", 1f), (line.BoostLevel, line.IsBoostMax(), line.GetBoostDes(), line.BoostProgress()));
        Assert.Equal(Enumerable.Repeat(new[] { SendType.WorkLineBoostChange, SendType.MissionValueAdd }, 4).SelectMany(x => x), bus.Types);
        Assert.Same(line, bus.Messages[0].Payload[0]);
        bus.Clear();
        // The second grant of a double tap while the offer window closes.
        line.AddBoostLevel();
        Assert.Equal(5, line.BoostLevel);
        Assert.Equal(5, LocalSave.GetInt(LineWorld.Key(WorklineInfo.WORKLINE_BOOST_LEVEL, 1), -1));
        // At the maximum neither the boost message nor the mission count goes out, so a surplus
        // grant cannot advance a mission.
        Assert.Empty(bus.Messages);
    }

    [Fact]
    public void The_cash_bonus_waits_for_a_running_line_then_comes_every_60_seconds_after_the_last_went_away()
    {
        using var w = new LineWorld();
        // The line model alone: with the HUD closed no bonus flies on screen, so nothing but the test ends one.
        WindowMgr.Instance.CloseWindow<MainWindow>();
        var bus = new BusLog(SendType.ShowFlyReward);
        // Twice the interval passes with no line running. That time must not count towards the
        // first bonus.
        w.Host.RunFor(120);
        Assert.Empty(bus.Messages);
        w.UnlockUpTo(1);
        // Stopping at 59.5 and then adding 1 second brackets the 60 second mark without relying on
        // the exact frame in which it falls.
        w.Host.RunFor(59.5f);
        Assert.Empty(bus.Messages);
        w.Host.RunFor(1);
        Assert.Empty(Assert.Single(bus.Messages).Payload);
        Assert.True(w.Mgr.IsShowFly);
        // Due and on screen: no second one.
        w.Host.RunFor(200);
        // The count stands still while IsShowFly is true, and only HideFlyReward clears the flag,
        // so 200 more seconds bring nothing new.
        Assert.Single(bus.Messages);
        Send.SendMsg(SendType.HideFlyReward, Send.Empty);
        Assert.False(w.Mgr.IsShowFly);
        // Without the restart, these 30 seconds plus the 59.5 below would pass 60 and send a bonus
        // too early.
        w.Host.RunFor(30);
        // A hide while none is due restarts the count too.
        Send.SendMsg(SendType.HideFlyReward, Send.Empty);
        w.Host.RunFor(59.5f);
        Assert.Single(bus.Messages);
        w.Host.RunFor(1);
        Assert.Equal(2, bus.Messages.Count);
    }

    [Theory]
    [InlineData(0.5f, 119.5f, 0)]
    [InlineData(0.5f, 120.5f, 1)]
    [InlineData(0f, 600f, 0)]
    public void The_cash_bonus_counts_game_time_not_real_time(float timeScale, float realSeconds, int bonuses)
    {
        using var w = new LineWorld();
        w.UnlockUpTo(1);
        var bus = new BusLog(SendType.ShowFlyReward);
        // Scaled time decides: 119.5 × 0.5 = 59.75 stays under 60 and 120.5 × 0.5 = 60.25 passes
        // it, while a scale of 0 never gets there.
        w.Host.World.Timing.TimeScale = timeScale;
        w.Host.RunFor(realSeconds);
        Assert.Equal(bonuses, bus.Messages.Count);
    }

    [Fact]
    public void The_eighth_unlock_leaves_every_line_running_and_the_allowance_at_eight()
    {
        using var w = new LineWorld();
        w.UnlockUpTo(7);
        Assert.False(w.Mgr.IsAllUnlcok());
        var bus = new BusLog(SendType.ShowWaitUnlockWorkline);
        w.UnlockUpTo(8);
        // There is no ninth line, so the last unlock must neither offer one nor push the allowance
        // to 9.
        Assert.Empty(bus.Messages);
        Assert.True(w.Mgr.IsAllUnlcok());
        Assert.Equal((8, 8), (w.Mgr.UnlockID, w.Mgr.CurrentUnlockID));
        Assert.All(w.Mgr.worklienInfoDic.Values, l => Assert.Equal((WorklineState.Unlock, 1), (l.State, l.Level)));
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void A_restart_restores_every_line_and_both_counters()
    {
        using var dir = new DataDir();
        List<string> before;
        using (var w = new LineWorld(dir.Path))
        {
            w.UnlockUpTo(3);
            w.Gold = 1e9;
            for (int i = 0; i < 4; i++) Assert.True(w[2].TryUpgrade());
            w[3].AddBoostLevel();
            w[3].AddBoostLevel();
            before = w.Snapshot();
        }
        using var again = new LineWorld(dir.Path);
        Assert.Equal(before, again.Snapshot());
        Assert.Contains("2 Unlock L5 B1", again.Snapshot()[1]);
        Assert.Contains("4 WaitUnlock L0 B1", again.Snapshot()[3]);
        Assert.Empty(again.Warnings);
    }

    [Fact]
    public void The_count_is_saved_before_it_is_announced_so_a_failing_listener_leaves_it_in_step_with_the_lines()
    {
        using var dir = new DataDir();
        using (var w = new LineWorld(dir.Path))
        {
            w.CarDone();
            // The exception passes through TryUnlock and cuts the unlock short at the count
            // message, which stands in for a crash at that point.
            Send.RegisterMsg(SendType.WorklineCurrentIDChange, _ => throw new InvalidOperationException("listener failed"));
            Assert.Throws<InvalidOperationException>(() => w[1].TryUnlock());
            Assert.Equal(1, LocalSave.GetInt(WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID, -1));
        }
        using var again = new LineWorld(dir.Path);
        Assert.Equal((WorklineState.Unlock, 1, 1), (again[1].State, again[1].Level, again.Mgr.CurrentUnlockID));
        Assert.DoesNotContain(again.Warnings, m => m.Contains(WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID));
        // The unlock never got as far as offering line 2; the start puts that right.
        Assert.Equal(WorklineState.WaitUnlock, again[2].State);
        Assert.Equal(2, again.Mgr.UnlockID);
    }

    public static TheoryData<string, (string Key, int Value)[], string[], int> DamagedSaves => new()
    {
        {
            "huge claw count", new[] { (LineWorld.Key(WorklineInfo.WORKLINE_BOOST_LEVEL, 3), 1_000_000) },
            new[] { "3 Lock L0 B5" }, 1
        },
        {
            "no claws", new[] { (LineWorld.Key(WorklineInfo.WORKLINE_BOOST_LEVEL, 1), 0) },
            new[] { "1 WaitUnlock L0 B1" }, 1
        },
        {
            "level above 25", new[]
            {
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 1), 2), (LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 1), 40),
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 2), 1), (WorklineMgr.WORKLINE_UNLOCK_ID, 2), (WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID, 1),
            },
            new[] { "1 Unlock L25 B1", "unlock 2 current 1" }, 1
        },
        {
            "level below 0", new[] { (LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 2), -3) },
            new[] { "2 Lock L0 B1" }, 1
        },
        {
            "unknown state of a line with a level", new[]
            {
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 1), 7), (LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 1), 3),
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 2), 1), (WorklineMgr.WORKLINE_UNLOCK_ID, 2), (WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID, 1),
            },
            new[] { "1 Unlock L3 B1", "unlock 2 current 1" }, 1
        },
        {
            "unknown state of a line never opened", new[] { (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 4), -1) },
            new[] { "4 Lock L0 B1" }, 1
        },
        {
            "running line without a level", new[]
            {
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 1), 2), (LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 1), -2),
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 2), 1), (WorklineMgr.WORKLINE_UNLOCK_ID, 2), (WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID, 1),
            },
            // Pulled to 0, then to the 1 a running line has.
            new[] { "1 Unlock L1 B1 15.4", "unlock 2 current 1" }, 2
        },
        {
            "level on a line never unlocked", new[] { (LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 1), 4) },
            new[] { "1 Unlock L4 B1", "2 WaitUnlock L0 B1", "unlock 2 current 1" }, 4
        },
        {
            "counters above 8", new[] { (WorklineMgr.WORKLINE_UNLOCK_ID, 12), (WorklineMgr.WORKLINE_CURRENT_UNLOCK_ID, 9) },
            // The count is pulled to 8, then to the none that run.
            new[] { "unlock 8 current 0" }, 3
        },
        {
            "count of 0 while line 1 runs", new[]
            {
                (LineWorld.Key(WorklineInfo.WORK_LINE_STATE, 1), 2), (LineWorld.Key(WorklineInfo.WORKLINE_LEVEL, 1), 2),
            },
            new[] { "1 Unlock L2 B1", "2 WaitUnlock L0 B1", "unlock 2 current 1" }, 3
        },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void Damaged_saves_are_pulled_into_range_and_the_counters_follow_the_lines(string what, (string Key, int Value)[] saved, string[] expected, int warnings)
    {
        using var dir = new DataDir();
        // The callback plants the values before the world boots, so the start reads them as if an
        // earlier run had saved them.
        using (var w = new LineWorld(dir.Path, () => { foreach (var (key, value) in saved) LocalSave.SetInt(key, value); }))
        {
            var snapshot = w.Snapshot();
            // Expected rows are prefixes, so a case names just the figures it cares about and may
            // leave out the gain at the end.
            foreach (var row in expected) Assert.Contains(snapshot, s => s.StartsWith(row, StringComparison.Ordinal));
            // A plain True with its own text lists the warnings on failure, where comparing two
            // counts would hide which repair was missing or extra.
            Assert.True(warnings == w.Warnings.Count, what + ": " + string.Join(" | ", w.Warnings));
        }
        // The repair is saved: the next start finds nothing to put right.
        using var again = new LineWorld(dir.Path);
        Assert.Empty(again.Warnings);
    }
}
