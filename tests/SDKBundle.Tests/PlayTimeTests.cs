/*
 * Checks how play time is counted in whole minutes, kept in the preferences store and reported to
 * product analytics and attribution. The test owns the data directory, which outlives each world,
 * so a second Run on it goes on from the stored counts. Run can seed the store before the SDK
 * starts, Play advances the game time, and Sent waits for product analytics before it reads the
 * recorder, since design events are queued until then.
 */
using Engine;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class PlayTimeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ff-time-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTime Day1 = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

    public PlayTimeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still in use must not fail the test, so an IOException is dropped; other
        // exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private SdkWorld Run(DateTime utc, Action<PrefsStore>? before = null)
    {
        var w = new SdkWorld(dir, utc: utc) { Host = { Step = 0.1f } };
        // Seeding has to come before Start, so that the SDK finds these values when it comes up.
        before?.Invoke(w.Store);
        w.Start();
        w.Host.RunFrame();
        return w;
    }

    /// <summary>
    /// The extra half second carries the run past the last minute mark, so summed float steps
    /// cannot leave that minute uncounted: 1 minute runs for 60.5 seconds.
    /// </summary>
    private static void Play(SdkWorld w, float minutes) => w.Host.RunFor(minutes * 60 + 0.5f);

    /// <summary>Play-time events in order: design ids as product analytics gets them, attribution names as "@name".</summary>
    private static List<string> Sent(SdkWorld w)
    {
        w.RunUntil(() => AnalyticsManager.isGAInitialized);
        return OutsideServices.Recorder.Events
            .Where(e => (e.Kind == "design" && e.Service == ProductAnalyticsStandIn.ServiceName) || (e.Kind == "custom" && e.Service == AttributionStandIn.ServiceName))
            .Select(e => e.Service == AttributionStandIn.ServiceName ? "@" + e.Name : e.Name).ToList();
    }

    [Fact]
    public void The_first_launch_reports_minute_0_and_stores_the_first_day()
    {
        using var w = Run(Day1);
        Assert.Equal(new[] { "minutes_thousand:0", "minutes:0" }, Sent(w));
        // The first day is stored as midnight of the date, without the 9:00 start time.
        Assert.Equal((0, 0, "1/5/2026 12:00:00 AM"), (w.Store.GetInt(OrvixSDKTime.COUNT_MINUTE_KEY), w.Store.GetInt(OrvixSDKTime.COUNT_DAY_KEY), w.Store.GetString(OrvixSDKTime.FIRST_ORVIXSDK_TIME_KEY)));
    }

    [Fact]
    public void Minutes_add_up_across_runs_a_partial_minute_is_lost_and_the_next_day_ends_the_early_player_events()
    {
        using (var first = Run(Day1))
        {
            Play(first, 25.5f);
            Assert.Equal(25, first.Store.GetInt(OrvixSDKTime.COUNT_MINUTE_KEY));
            Assert.Equal(2, first.Store.GetInt(OrvixSDKTime.COUNT_TEN_MINUTE_KEY) + 1);
            var sent = Sent(first);
            // Minutes 0 to 25 send two design events each, which makes 52, and the ten-minute
            // marks at 10 and 20 add one each, for 54.
            Assert.Equal(26 * 2 + 2, sent.Count);
            // At a ten-minute mark the attribution event goes out before the design events of that
            // minute.
            Assert.Equal(new[] { "minutes_thousand:9", "minutes:9", "@minutes_10", "minutes_thousand:10", "minutes:10" }, sent.SkipWhile(s => s != "minutes_thousand:9").Take(5));
        }
        using var next = Run(Day1.AddDays(1));
        Assert.Equal(1, next.Store.GetInt(OrvixSDKTime.COUNT_DAY_KEY));
        Play(next, 1);
        // The count continues from the stored 25, and with the day count at 1 the "minutes" event
        // is gone while "minutes_thousand" goes on.
        Assert.Equal(new[] { "minutes_thousand:26" }, Sent(next));
    }

    /// <summary>
    /// From 298, three minutes pass 299, 300 and 301: 299 still sends minutes_thousand, 300 only
    /// the ten-minute event, 301 nothing. From 308, only 310 sends anything.
    /// </summary>
    [Theory]
    [InlineData(298, 3, new[] { "minutes_thousand:299", "@minutes_10" })]
    [InlineData(308, 2, new[] { "@minutes_10" })]
    public void From_minute_300_only_the_ten_minute_events_go_on(int stored, int minutes, string[] sent)
    {
        using var w = Run(Day1, s =>
        {
            s.SetInt(OrvixSDKTime.COUNT_MINUTE_KEY, stored);
            s.SetInt(OrvixSDKTime.COUNT_DAY_KEY, 3);
            s.SetString(OrvixSDKTime.FIRST_ORVIXSDK_TIME_KEY, "1/2/2026 12:00:00 AM");
        });
        Play(w, minutes);
        Assert.Equal(sent, Sent(w));
        Assert.Equal(stored + minutes, w.Store.GetInt(OrvixSDKTime.COUNT_MINUTE_KEY));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("2026-01-03T00:00:00")]
    public void An_unreadable_first_day_counts_as_today(string text)
    {
        using var w = Run(Day1, s =>
        {
            s.SetInt(OrvixSDKTime.COUNT_MINUTE_KEY, 5);
            s.SetString(OrvixSDKTime.FIRST_ORVIXSDK_TIME_KEY, text);
        });
        Play(w, 1);
        // The ISO text can be read, so it stays as stored and gives 5 - 3 = 2 days. The other two
        // are replaced by today's date with day 0. The minute count survives in all three cases, 5
        // becoming 6.
        var expected = text.StartsWith("2026", StringComparison.Ordinal) ? (2, "2026-01-03T00:00:00") : (0, "1/5/2026 12:00:00 AM");
        Assert.Equal(expected, (w.Store.GetInt(OrvixSDKTime.COUNT_DAY_KEY), w.Store.GetString(OrvixSDKTime.FIRST_ORVIXSDK_TIME_KEY)));
        Assert.Equal(6, w.Store.GetInt(OrvixSDKTime.COUNT_MINUTE_KEY));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void Stopped_game_time_counts_no_minute()
    {
        using var w = Run(Day1);
        // Frames keep running at scale 0, so the two minutes pass only in unscaled time and must
        // not be counted.
        Engine.Time.TimeScale = 0;
        Play(w, 2);
        Assert.Equal(0, w.Store.GetInt(OrvixSDKTime.COUNT_MINUTE_KEY));
    }
}
