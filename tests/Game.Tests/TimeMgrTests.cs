/*
 * Checks the day rollover, the midnight countdown and the time stamps of TimeMgr against a clock
 * that moves only when a test sets it. Each test builds a Fixture, which seeds the save with a
 * last date and a spent cap, listens for the countdown and rollover messages and then starts the
 * game if asked. Tests move the clock, run frames until the next tick, and compare the recorded
 * messages with what the save holds. The save and the TimeMgr instance are reached through static
 * members, so every fixture is disposed at the end of its test.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public class TimeMgrTests
{
    /// <summary>
    /// Witness for the daily reset: the fixture saves 15 here, and a rollover must leave 0.
    /// </summary>
    private const string CapKey = "Reward_Plus_CompleteBuild";

    /// <summary>A game on a frozen local clock (UTC+2), with one daily cap spent.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly ManualClock Clock;
        public readonly GameBoot Game;
        public readonly List<string> Countdowns = new();
        public int Rollovers;

        public Fixture(DateTime localNow, string? stored, bool boot = true)
        {
            Clock = new ManualClock(DateTime.UnixEpoch, TimeSpan.FromHours(2));
            Clock.SetLocal(localNow);
            Game = new GameBoot(clock: Clock, boot: false);
            // Frames must not move the clock, or the 1.1 seconds run in the first test would shift
            // the expected 15:00:00.
            Game.Host.WallClockFollowsFrames = false;
            if (stored != null) LocalSave.SetString(TimeMgr.LAST_DATE_TIME, stored);
            LocalSave.SetInt(CapKey, 15);
            // Both listeners are registered before Start, because the boot's own frame already
            // ticks and its messages would otherwise be missed.
            Send.RegisterMsg(SendType.RefreshRewardPlusTime, args => Countdowns.Add((string)args[0]));
            Send.RegisterMsg(SendType.RefreshDaily, _ => Rollovers++);
            if (boot) Game.Start();
        }

        public string Stored => LocalSave.GetString(TimeMgr.LAST_DATE_TIME, "");
        /// <summary>
        /// The default of -1 tells a missing key apart from a cap reset to 0.
        /// </summary>
        public int Cap => LocalSave.GetInt(CapKey, -1);
        public void Dispose() => Game.Dispose();
    }

    private static readonly DateTime Morning = new(2026, 1, 5, 9, 0, 0);

    /// <summary>
    /// No date, an unreadable one or an earlier day rolls over. A date in the future does not, but
    /// is pulled back to today. The U+202F row has a narrow no-break space before AM, must still be
    /// read as today and stays stored as it was.
    /// </summary>
    [Theory]
    [InlineData(null, "00:00:00", 1, "1/5/2026 12:00:00 AM")]
    [InlineData("garbage", "00:00:00", 1, "1/5/2026 12:00:00 AM")]
    [InlineData("1/5/2026 12:00:00 AM", "15:00:00", 0, "1/5/2026 12:00:00 AM")]
    [InlineData("1/5/2026 12:00:00\u202FAM", "15:00:00", 0, "1/5/2026 12:00:00\u202FAM")]
    [InlineData("1/2/2026 12:00:00 AM", "00:00:00", 1, "1/5/2026 12:00:00 AM")]
    [InlineData("1/7/2026 12:00:00 AM", "15:00:00", 0, "1/5/2026 12:00:00 AM")]
    public void The_first_tick_in_play_rolls_over_once_when_a_new_day_began(string? stored, string countdown, int rollovers, string storedAfter)
    {
        // The boot's own frame already ticks once in play.
        using var f = new Fixture(Morning, stored);

        Assert.Equal(new[] { countdown }, f.Countdowns);
        Assert.Equal(rollovers, f.Rollovers);
        Assert.Equal(0, TimeMgr.Instance.dayInterval);
        Assert.Equal(storedAfter, f.Stored);
        Assert.Equal(rollovers == 1 ? 0 : 15, f.Cap);

        // Long enough for one more tick: from 9:00 there are 15 hours left, and today's date is
        // now stored, so no second rollover follows.
        f.Game.Host.RunFor(1.1f);
        Assert.Equal(new[] { countdown, "15:00:00" }, f.Countdowns);
        Assert.Equal(rollovers, f.Rollovers);
        Assert.Empty(f.Game.Errors);
    }

    [Fact]
    public void After_the_clock_was_set_back_the_next_midnight_rolls_over_again()
    {
        // The first tick replaces January 7 with January 5. If the later date stayed, midnight of
        // January 6 would not count as a new day.
        using var f = new Fixture(Morning, "1/7/2026 12:00:00 AM");
        Assert.Equal(0, f.Rollovers);

        f.Clock.SetLocal(new DateTime(2026, 1, 6, 0, 0, 1));
        Assert.True(f.Game.Host.RunUntil(() => f.Rollovers > 0, 120));

        Assert.Equal(1, f.Rollovers);
        Assert.Equal(0, f.Cap);
        Assert.Equal("1/6/2026 12:00:00 AM", f.Stored);
    }

    [Fact]
    public void Crossing_midnight_in_play_counts_down_to_zero_and_rolls_over_once()
    {
        using var f = new Fixture(new DateTime(2026, 1, 5, 23, 59, 58), "1/5/2026 12:00:00 AM");
        foreach (var second in new[] { 59, 60, 61 })
        {
            // Offsets 59, 60 and 61 give 23:59:59, 00:00:00 and 00:00:01 of the next day, hence
            // countdowns of one second, zero and 23:59:59.
            f.Clock.SetLocal(new DateTime(2026, 1, 5, 23, 59, 0).AddSeconds(second));
            var before = f.Countdowns.Count;
            // Waits for a countdown at each clock setting, so no second is skipped before the
            // clock moves on.
            Assert.True(f.Game.Host.RunUntil(() => f.Countdowns.Count > before, 120));
        }

        Assert.Equal(new[] { "00:00:02", "00:00:01", "00:00:00", "23:59:59" }, f.Countdowns);
        Assert.Equal(1, f.Rollovers);
        Assert.Equal("1/6/2026 12:00:00 AM", f.Stored);
    }

    [Fact]
    public void Nothing_is_ticked_outside_play()
    {
        using var f = new Fixture(Morning, stored: null, boot: false);
        TimeMgr.Instance.Init();
        GameStateMgr.Instance.curState = GameState.Loading;
        for (int i = 0; i < 120; i++)
        {
            // Runs the host's frame and a direct OnUpdate, so neither way in may tick while the
            // state is Loading.
            f.Game.Host.RunFrame();
            TimeMgr.Instance.OnUpdate();
        }
        Assert.Empty(f.Countdowns);
        Assert.Equal(0, f.Rollovers);
        Assert.False(LocalSave.HasKey(TimeMgr.LAST_DATE_TIME));

        GameStateMgr.Instance.curState = GameState.Main;
        TimeMgr.Instance.OnUpdate();
        Assert.Equal(new[] { "00:00:00" }, f.Countdowns);
    }

    /// <summary>
    /// Exactly at midnight the time left is zero, not 24 hours; one second later it is 23:59:59.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 0, "15:00:00")]
    [InlineData(23, 59, 30, "00:00:30")]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(0, 0, 1, "23:59:59")]
    public void The_time_left_until_midnight(int hour, int minute, int second, string expected)
    {
        using var f = new Fixture(new DateTime(2026, 3, 1, hour, minute, second), "3/1/2026 12:00:00 AM", boot: false);
        Assert.Equal(expected, TimeMgr.Instance.GetNexDayInterval());
    }

    /// <summary>
    /// Ties go to the even neighbour: 0.5 gives 0 and 1.5 gives 2 in seconds, 12.5 gives 12 and
    /// 13.5 gives 14 in milliseconds.
    /// </summary>
    [Theory]
    [InlineData(0, 500_000, true, 0)]
    [InlineData(1, 500_000, true, 2)]
    [InlineData(2, 499_000, true, 2)]
    [InlineData(7, 0, true, 7)]
    [InlineData(0, 12_500, false, 12)]
    [InlineData(0, 13_500, false, 14)]
    [InlineData(3, 250_000, false, 3250)]
    public void Time_stamps_round_half_to_even(int second, int microsecond, bool inSeconds, long expectedOffset)
    {
        // 1 767 600 000 is an even number of seconds.
        const long baseSeconds = 1_767_600_000;
        // A tick is 100 nanoseconds, so a microsecond is 10 ticks.
        var utc = DateTime.UnixEpoch.AddSeconds(baseSeconds + second).AddTicks(microsecond * 10L);
        using var f = new Fixture(Morning, null, boot: false);
        f.Clock.UtcNow = utc;
        var expected = (inSeconds ? baseSeconds : baseSeconds * 1000) + expectedOffset;

        Assert.Equal(expected, TimeMgr.Instance.GetTimeStamp(inSeconds));
        // The same date and time marked as Local must give the same stamp, so the kind may not
        // shift it.
        Assert.Equal(expected, TimeMgr.Instance.GetTimeStamp(DateTime.SpecifyKind(utc, DateTimeKind.Local), inSeconds));
    }
}
