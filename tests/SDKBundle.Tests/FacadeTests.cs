using System.Globalization;
using System.Text.Json;
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// Compared as a whole string, so the leading space and the double space before the 4 count.
    /// </summary>
    private const string TooMany = " OrvixSDKBundle/Event Error: More than  4 events count, please use other methods!";

    private enum Kind { MetalPoint, Glass3Device }

    private readonly HeadlessHost host;

    public FacadeTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read from the recorder again at each use, so one test can compare it before and after a
    /// step; names stay in recorded order.
    /// </summary>
    private List<string> Design => OutsideServices.Recorder.Events.Where(e => e.Service == ProductAnalyticsStandIn.ServiceName && e.Kind == "design").Select(e => e.Name).ToList();

    /// <summary>
    /// Each row is name, values and expected id. A null value is dropped without leaving an empty
    /// piece, so 1, null, "b" gives X:1:b, an enum value appears by its name, and no values leave
    /// the bare name without a colon.
    /// </summary>
    public static TheoryData<string, object?[], string> Ids => new()
    {
        { "CompleteCar", new object?[] { "3" }, "CompleteCar:3" },
        { "CompleteFacility", new object?[] { Kind.Glass3Device, 2 }, "CompleteFacility:Glass3Device:2" },
        { "X", new object?[] { 1, null, "b" }, "X:1:b" },
        { "Bare", Array.Empty<object?>(), "Bare" },
        { "F", new object?[] { 1.5f, 2.25 }, "F:1.5:2.25" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_design_event_is_the_name_and_each_value_after_a_colon(string name, object?[] values, string id)
    {
        var before = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as 1,5, so the "F" row fails if ids are ever built with the
        // current culture. The old culture goes back in the finally block because the thread may
        // run other tests afterwards.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            AnalyticsManager.InstantiateGameAnalytics();
            SDKBundle.TrackCustomEvent(name, values);
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal(new[] { id }, Design);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void More_than_four_values_log_one_error_and_the_event_still_goes_out_whole(int count, bool error)
    {
        AnalyticsManager.InstantiateGameAnalytics();
        var values = Enumerable.Range(1, count).Cast<object?>().ToArray();
        SDKBundle.TrackCustomEvent("E", values);
        var errors = host.Errors.Select(e => e.Message).ToList();
        Assert.Equal(error ? new[] { TooMany } : Array.Empty<string>(), errors);
        // The limit only logs: five values still give E:1:2:3:4:5, with nothing cut off.
        Assert.Equal(new[] { "E:" + string.Join(":", Enumerable.Range(1, count)) }, Design);
    }

    [Fact]
    public void Design_events_wait_in_order_until_product_analytics_is_up_then_go_out_directly()
    {
        SDKBundle.TrackCustomEvent("CompleteCar", new object?[] { "1" });
        SDKBundle.TrackCustomEvent("CompleteAirplane", new object?[] { "1" });
        Assert.Empty(Design);
        // The queue holds finished ids, with the values already joined to the name.
        Assert.Equal(new[] { "CompleteCar:1", "CompleteAirplane:1" }, AnalyticsManager.cachedGAEvents.Select(e => e.EventName));
        Assert.Contains(host.Log, e => e.Message == " OrvixSDKBundle/OrvixaAnalytics: GA未初始化，缓存 Design 事件: CompleteCar:1");

        // The queue is flushed inside this call, as no frame runs before the next check; events
        // leave in the order they were tracked and the queue ends empty.
        AnalyticsManager.InstantiateGameAnalytics();
        Assert.Equal(new[] { "CompleteCar:1", "CompleteAirplane:1" }, Design);
        Assert.Empty(AnalyticsManager.cachedGAEvents);
        Assert.Contains(host.Log, e => e.Message == " OrvixSDKBundle/OrvixaAnalytics: 开始上传 2 个缓存的 GA 事件");

        SDKBundle.TrackCustomEvent("CompleteCar", new object?[] { "2" });
        Assert.Equal(new[] { "CompleteCar:1", "CompleteAirplane:1", "CompleteCar:2" }, Design);
    }

    [Fact]
    public void Each_world_keeps_its_own_queue()
    {
        SDKBundle.TrackCustomEvent("A", Array.Empty<object?>());
        // Making another host switches the static state to the new world, so the event queued as
        // "A" must not be visible here.
        using (var other = new HeadlessHost())
        {
            Assert.Empty(AnalyticsManager.cachedGAEvents);
            Assert.False(AnalyticsManager.isGAInitialized);
        }
        // The first world has to be made current again before its own queue can be read.
        host.World.MakeCurrent();
        Assert.Single(AnalyticsManager.cachedGAEvents);
    }

    /// <summary>
    /// Levels 12 and 3001 stand on either side of a cut-off for progressions: the high level still
    /// reaches the ads tracking but sends no progression. A failed level sends only the
    /// progression. The level of 0 in the last three rows is not used by the calls.
    /// </summary>
    public static TheoryData<string, int, string[]> GameEvents => new()
    {
        // facade call, level, what reaches the ad mediation's event tracking and product analytics, in order
        { "started", 12, new[] { "ads level_start value=12", "product-analytics Start:12" } },
        { "started", 3001, new[] { "ads level_start value=3001" } },
        { "success", 12, new[] { "ads level_complete value=12", "product-analytics Complete:12" } },
        { "success", 3001, new[] { "ads level_complete value=3001" } },
        { "failed", 12, new[] { "product-analytics Fail:12" } },
        { "tutorial", 0, new[] { "ads tutorial_complete" } },
        { "energy", 0, new[] { "ads energy_depleted" } },
        { "prop", 0, new[] { "ads use_prop" } },
    };

    [Theory]
    [MemberData(nameof(GameEvents))]
    public void Game_events_reach_the_mediation_tracking_and_progressions_product_analytics(string call, int level, string[] sent)
    {
        // Mediation event tracking is a setting, so it is switched on here before the tracker is
        // told that the ads SDK is up.
        host.World.Resources.RegisterValue(SDKBundleSettings.SETTING_RESOURCES_PATH, new SDKBundleSettings { enableMaxEventTracking = true });
        MaxEventTracker.OnMaxSdkInitialized();
        AnalyticsManager.InstantiateGameAnalytics();
        switch (call)
        {
            case "started": SDKBundle.OnGameStarted(level, null, null, null, false); break;
            case "success": SDKBundle.GameSuccess(level, null, null, null, false); break;
            case "failed": SDKBundle.GameFailed(level, null, null, null, false); break;
            case "tutorial": SDKBundle.TutorialComplete(); break;
            case "energy": SDKBundle.EnergyDepleted(); break;
            case "prop": SDKBundle.UseProp(); break;
        }
        // The pattern's "or" binds tighter than &&, so the app-open exclusion applies to both
        // services. It drops the event that does not come from the call under test. Properties are
        // written only for ads, as in "ads level_start value=12".
        var journal = OutsideServices.Recorder.Events
            .Where(e => (e.Service, e.Kind) is (AdMediationStandIn.ServiceName, "event") or (ProductAnalyticsStandIn.ServiceName, "progression") && e.Name != MaxEventTracker.EVENT_APP_OPEN)
            .Select(e => e.Service + " " + e.Name + (e.Service == AdMediationStandIn.ServiceName && e.Properties != null ? " " + string.Join(",", e.Properties.Select(p => p.Key + "=" + p.Value)) : ""));
        Assert.Equal(sent, journal);
    }

    [Fact]
    public void The_level_total_event_is_an_attribution_event_without_properties_written_at_once()
    {
        SDKBundle.LevelTotalEvent();
        // Neither a frame nor InstantiateGameAnalytics has run, so this event depends on no
        // start-up step; Single also shows that nothing else was recorded.
        var e = Assert.Single(OutsideServices.Recorder.Events);
        Assert.Equal((AttributionStandIn.ServiceName, "level_Total_Count"), (e.Service, e.Name));
        Assert.Null(e.Properties);
    }

    [Fact]
    public void Events_are_appended_as_json_lines_beside_the_preferences_store()
    {
        SDKBundle.LevelTotalEvent();
        AnalyticsManager.InstantiateGameAnalytics();
        SDKBundle.TrackCustomEvent("CompleteCar", new object?[] { "3" });

        var path = Path.Combine(host.DataDir, AnalyticsRecorder.FileName);
        Assert.Equal(path, OutsideServices.Recorder.FilePath);
        // Each line is parsed as a document of its own. The kind filter leaves out other lines in
        // the file, so that index 0 is the attribution event.
        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).Where(l => l.GetProperty("kind").GetString() is "custom" or "design").ToList();
        Assert.Equal(new[] { "level_Total_Count", "CompleteCar:3" }, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal(new[] { "attribution", "product-analytics" }, lines.Select(l => l.GetProperty("service").GetString()));
        Assert.Equal(host.Clock.UtcNow, lines[0].GetProperty("time").GetDateTime().ToUniversalTime());
    }
}
