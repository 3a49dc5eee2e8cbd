/*
 * Checks the path of design and progression events to product analytics. Before that service is
 * up, events are kept in AnalyticsManager.cachedGAEvents; bringing it up sends them in order and
 * empties the list, and later events go out directly. Tests about waiting use a full start or fill
 * the cache first, while those about names and caps call InstantiateGameAnalytics at once and skip
 * the rest of start-up. Product reads the result back from the journal.
 */
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class DispatcherTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Joins kind and name, such as "design A" or "progression Start:4", in journal order, so one
    /// list comparison checks content and order together.
    /// </summary>
    private List<string> Product() => w.Journal(ProductAnalyticsStandIn.ServiceName, "design", "progression")
        .Select(e => e.Kind + " " + e.Name).ToList();

    [Fact]
    public void Design_and_progression_events_wait_in_arrival_order_until_product_analytics_is_up_then_go_out_at_once()
    {
        w.Start();
        // One frame is too short for product analytics to come up, so the three events that follow
        // must be cached.
        w.Host.RunFrame();
        SDKBundle.TrackCustomEvent("CompleteCar", new object?[] { "1" });
        SDKBundle.OnGameStarted(4, "a", null, new Dictionary<string, object?> { ["f"] = 1 }, true);
        SDKBundle.GameFailed(7, null, null, null, false);
        // Start-up has already cached two design events of its own, the minutes events seen
        // further down, so the first two entries are passed over.
        Assert.Equal(new[] { AnalyticsManager.GAEventType.Design, AnalyticsManager.GAEventType.ProgressionStart, AnalyticsManager.GAEventType.ProgressionFail },
            AnalyticsManager.cachedGAEvents.Select(e => e.EventType).Where((_, i) => i >= 2));
        Assert.Contains(" OrvixSDKBundle/OrvixaAnalytics: GA未初始化，缓存 Fail 事件: 7", w.Lines());

        w.RunUntil(() => AnalyticsManager.isGAInitialized);
        // Both kinds share one queue, so design and progression events keep their order relative
        // to each other. A value array is appended to the name with a colon, giving
        // "CompleteCar:1".
        Assert.Equal(new[] { "design minutes_thousand:0", "design minutes:0", "design CompleteCar:1", "progression Start:4", "progression Fail:7" }, Product());
        Assert.Equal("a", w.Journal(ProductAnalyticsStandIn.ServiceName, "progression")[0].Properties!["progression02"]);
        Assert.Empty(AnalyticsManager.cachedGAEvents);

        SDKBundle.GameSuccess(2, null, null, null, false);
        Assert.Equal("progression Complete:2", Product().Last());
    }

    /// <summary>Product analytics whose design events fail for one id.</summary>
    private sealed class Picky(IProductAnalytics inner, string refused) : IProductAnalytics
    {
        public void Initialize() => inner.Initialize();
        public void NewDesignEvent(string eventId)
        {
            // Throws before the inner call, so the refused event never reaches the journal.
            if (eventId == refused) throw new InvalidOperationException("refused " + eventId);
            inner.NewDesignEvent(eventId);
        }
        public void NewDesignEvent(string eventId, float eventValue) => inner.NewDesignEvent(eventId, eventValue);
        public void NewProgressionEvent(ProgressionStatus status, string p1, string? p2, string? p3, IDictionary<string, object?>? fields, bool merge) =>
            inner.NewProgressionEvent(status, p1, p2, p3, fields, merge);
        public void ConfigureBuildAllPlatforms(string build) => inner.ConfigureBuildAllPlatforms(build);
    }

    [Fact]
    public void A_cached_record_that_fails_is_logged_and_the_rest_still_go_out()
    {
        w.Host.World.SetService<IProductAnalytics>(new Picky(new ProductAnalyticsStandIn(OutsideServices.Recorder), "B"));
        foreach (var id in new[] { "A", "B", "C" }) SDKBundle.TrackCustomEvent(id, Array.Empty<object?>());
        // Sends the cache within this call, so no frames are needed. Start was not called, so no
        // start-up events mix into the result.
        AnalyticsManager.InstantiateGameAnalytics();
        Assert.Equal(new[] { "design A", "design C" }, Product());
        Assert.Contains(" OrvixSDKBundle/OrvixaAnalytics: 上传缓存事件失败: refused B", w.Lines(LogLevel.Error));
        // The failed record is removed like the others and is not kept for another try.
        Assert.Empty(AnalyticsManager.cachedGAEvents);
    }

    [Fact]
    public void A_null_value_array_is_the_bare_name()
    {
        AnalyticsManager.InstantiateGameAnalytics();
        // The cast selects the overload that takes an array, as a map could be null here too.
        SDKBundle.TrackCustomEvent("Bare", (object?[]?)null);
        Assert.Equal(new[] { "design Bare" }, Product());
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Null and empty differ: a null map sends the bare name, while an empty one has no entries and
    /// sends nothing. Two entries give two events, each as name:key:value.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string[]> Maps => new()
    {
        { null, new[] { "design E" } },
        { new Dictionary<string, object?>(), Array.Empty<string>() },
        { new Dictionary<string, object?> { ["k"] = 1, ["j"] = "v" }, new[] { "design E:k:1", "design E:j:v" } },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_map_sends_one_design_event_per_entry(Dictionary<string, object?>? map, string[] sent)
    {
        AnalyticsManager.InstantiateGameAnalytics();
        SDKBundle.TrackCustomEvent("E", map);
        Assert.Equal(sent, Product());
    }

    /// <summary>
    /// The caps are inclusive and differ by kind: starts and successes pass up to level 3000,
    /// failures up to 300. The rows sit on both sides of each limit, so at 301 the start and the
    /// success go out but the failure does not.
    /// </summary>
    [Theory]
    [InlineData(300, true, true)]
    [InlineData(301, true, false)]
    [InlineData(3000, true, false)]
    [InlineData(3001, false, false)]
    public void Progression_events_above_their_caps_are_not_forwarded(int level, bool success, bool fail)
    {
        AnalyticsManager.InstantiateGameAnalytics();
        SDKBundle.OnGameStarted(level, null, null, null, false);
        SDKBundle.GameSuccess(level, null, null, null, false);
        SDKBundle.GameFailed(level, null, null, null, false);
        // Built in the order of the calls above, since the journal is compared as an ordered list.
        // Level 3001 expects it to be empty.
        var expected = new List<string>();
        if (success) expected.AddRange(new[] { "progression Start:" + level, "progression Complete:" + level });
        if (fail) expected.Add("progression Fail:" + level);
        Assert.Equal(expected, Product());
    }
}
