using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The time away: measured from leaving to coming back, a popup from five minutes, capped at fifteen.</summary>
public sealed class OfflineTests
{
    private static long Now => TimeMgr.Instance.GetTimeStamp(true);

    private static AdsWindow? Popup => AdsWindow.Instance is { hasOpen: true, curRewardType: AdType.Offline } w ? w : null;

    public static TheoryData<string, int, long?> Absences => new()
    {
        // case, seconds away (negative: the clock was set back), seconds the popup shows (null: no popup)
        { "a few seconds", 5, null },
        { "just short", 299, null },
        { "five minutes", 300, 300 },
        { "two hours", 7200, 900 },
        { "clock set back", -600, null },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void A_return_after_five_minutes_opens_the_popup_with_the_time_away_capped(string _, int away, long? shown)
    {
        using var game = new GameBoot();
        game.Host.Focus(false);
        var left = Now;
        Assert.Equal(left.ToString(), LocalSave.GetString(OfflineMgr.OFFLINE_DATE_KEY, ""));
        game.Host.ManualClock!.Advance(TimeSpan.FromSeconds(away));
        game.Host.Focus(true);
        Assert.Equal(shown, Popup?.offlineTime);
        // The log keeps the sign of a clock set back; the stored moment is always the return.
        Assert.Contains(game.Host.Log, e => e.Message == "OffTime :" + Math.Min(away, 900));
        Assert.Equal(Now, OfflineMgr.Instance.OfflineDate);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_new_install_measures_nothing_and_stores_the_start_of_play()
    {
        using var game = new GameBoot();
        Assert.Null(Popup);
        Assert.Contains(game.Host.Log, e => e.Message == "OffTime :0");
        Assert.InRange(Now - OfflineMgr.Instance.OfflineDate, 0, 15);
        Assert.Equal(OfflineMgr.Instance.OfflineDate.ToString(), LocalSave.GetString(OfflineMgr.OFFLINE_DATE_KEY, ""));
    }

    [Fact]
    public void Focus_changes_before_play_starts_are_ignored_and_store_nothing()
    {
        using var game = new GameBoot(boot: false);
        OfflineMgr.Instance.OnPause(true);
        OfflineMgr.Instance.OnPause(false);
        Assert.False(LocalSave.HasKey(OfflineMgr.OFFLINE_DATE_KEY));
        Assert.Null(AdsWindow.Instance);
    }

    [Fact]
    public void A_quit_is_on_disk_at_once_and_the_next_cold_start_measures_from_it_over_the_HUD()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new ManualClock(new DateTime(2026, 3, 1, 8, 0, 0));
            long quit;
            using (var first = new GameBoot(dir, clock))
            {
                first.Host.Quit();
                quit = Now;
                // Read straight from the file: a process that ends now keeps the stamp.
                Assert.Equal(quit.ToString(), LaunchTests.OnDisk(dir, OfflineMgr.OFFLINE_DATE_KEY));
            }
            clock.Advance(TimeSpan.FromSeconds(600));
            using var second = new GameBoot(dir, clock);
            // Measured when play started, after the boot's own frames, not at the first frame.
            var popup = Popup;
            Assert.NotNull(popup);
            Assert.InRange(popup.offlineTime, 600, 615);
            Assert.Contains("MainWindow", WindowMgr.Instance.openList);
            Assert.Empty(second.Errors);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("1.5e9")]
    [InlineData("")]
    public void A_stored_moment_that_does_not_parse_counts_as_absent_and_is_written_again(string stored)
    {
        using var game = new GameBoot(boot: false);
        LocalSave.SetString(OfflineMgr.OFFLINE_DATE_KEY, stored);
        game.Start();
        Assert.Null(Popup);
        Assert.True(long.TryParse(LocalSave.GetString(OfflineMgr.OFFLINE_DATE_KEY, ""), out var written));
        Assert.InRange(Now - written, 0, 15);
        Assert.Empty(game.Errors);
    }
}
