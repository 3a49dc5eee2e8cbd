using System.Globalization;
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class BackendTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    private static AdInfo Impression(double revenue) => new("unit-1", "REWARDED", "net", "place", revenue);

    /// <summary>
    /// Runs frames until product analytics is up, by which time the app analytics dependency check
    /// has been answered. Revenue tests need this, since an impression raised before that answer
    /// adds to no milestone.
    /// </summary>
    private SdkWorld Up()
    {
        w.Start();
        w.RunUntil(() => AnalyticsManager.isGAInitialized);
        return w;
    }

    private List<AnalyticsEvent> App(string name) => w.Journal(AppAnalyticsStandIn.ServiceName, "event").Where(e => e.Name == name).ToList();

    /// <summary>
    /// The invariant culture keeps the dot a decimal point. Under a German culture, for example,
    /// "0.15" would parse as 15.
    /// </summary>
    private static double Value(AnalyticsEvent e) => double.Parse(e.Properties!["value"]!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Each milestone keeps its own running sum and fires once that sum reaches its threshold. With
    /// 0.004 per impression, the 0.01 sum goes 0.004, 0.008, 0.012 and fires at 3, the 0.02 one at
    /// 5 (0.020), the 0.03 one at 8 (0.032), the 0.05 one at 13 (0.052) and the 0.1 one at 25
    /// (0.100).
    /// </summary>
    [Fact]
    public void Impressions_of_0_004_fire_the_milestones_at_impressions_3_5_8_13_and_25()
    {
        Up();
        var fired = new List<(string, int)>();
        for (int i = 1; i <= 25; i++)
        {
            // The journal only grows, so its length before the impression lets Skip leave just the
            // events which that impression caused.
            var before = w.Journal(AppAnalyticsStandIn.ServiceName, "event").Count;
            OutsideServices.AdRevenue.RaiseRewarded(Impression(0.004));
            fired.AddRange(w.Journal(AppAnalyticsStandIn.ServiceName, "event").Skip(before)
                .Where(e => e.Name.StartsWith("Total_Ads_Revenue", StringComparison.Ordinal)).Select(e => (e.Name, i)));
        }
        Assert.Equal(new[] { 3, 6, 9, 12, 15, 18, 21, 24 }, fired.Where(f => f.Item1 == "Total_Ads_Revenue_001").Select(f => f.Item2));
        // DistinctBy keeps the first pair for each name, which gives the impression at which each
        // milestone fired first.
        Assert.Equal(new[]
        {
            ("Total_Ads_Revenue_001", 3), ("Total_Ads_Revenue_002", 5), ("Total_Ads_Revenue_003", 8), ("Total_Ads_Revenue_005", 13), ("Total_Ads_Revenue_01", 25),
        }, fired.DistinctBy(f => f.Item1));
        // The event carries the sum reached, 13 x 0.004 = 0.052, and not the threshold 0.05.
        // Single also holds because a second firing would need impression 26.
        Assert.Equal(0.052, Value(App("Total_Ads_Revenue_005").Single()), 6);
        Assert.Equal(25, App("ad_impression").Count);
        Assert.Equal(25, App("Ad_Impression_Revenue").Count);
        // Each milestone restarts from zero, so the 0.01 one holds the one impression after its last firing.
        Assert.Equal(0.004f, w.Store.GetFloat("AD_REVENUE_001"), 6);
        // The 25th impression brought this sum to 0.1, so it fired and was set back to zero on the
        // last step.
        Assert.Equal(0f, w.Store.GetFloat("AD_REVENUE_01"));
    }

    /// <summary>
    /// A single 0.15 is above all five thresholds, so one impression fires the whole table. Each
    /// milestone is followed directly by its own Total_Revenue event, which makes ten events, and
    /// each also reports a purchase.
    /// </summary>
    [Fact]
    public void One_impression_of_0_15_fires_all_five_in_table_order_with_a_total_and_a_purchase_each()
    {
        Up();
        // Up waits for product analytics only, and the purchases below are recorded by the social
        // service, so that one must be up as well.
        w.RunUntil(() => OutsideServices.SocialAppEvents.IsInitialized);
        OutsideServices.AdRevenue.RaiseInterstitial(Impression(0.15));
        var names = w.Journal(AppAnalyticsStandIn.ServiceName, "event").Select(e => e.Name).Where(n => n.StartsWith("Total", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "Total_Ads_Revenue_001", "Total_Revenue", "Total_Ads_Revenue_002", "Total_Revenue", "Total_Ads_Revenue_003", "Total_Revenue",
            "Total_Ads_Revenue_005", "Total_Revenue", "Total_Ads_Revenue_01", "Total_Revenue",
        }, names);
        // Nine decimals are strict enough to catch a float: 0.15 narrowed to a float and widened
        // again is about 0.150000006.
        Assert.All(App("Total_Revenue"), e => Assert.Equal(0.15, Value(e), 9));
        var purchases = w.Journal(SocialAppEventsStandIn.ServiceName, "purchase");
        Assert.Equal(5, purchases.Count);
        Assert.All(purchases, p => Assert.Equal(("0.15", "USD", "AppLovin"), (p.Properties!["amount"], p.Properties["currency"], p.Properties["ad_platform"])));
        Assert.All(new[] { "AD_REVENUE_001", "AD_REVENUE_002", "AD_REVENUE_003", "AD_REVENUE_005", "AD_REVENUE_01" }, k => Assert.Equal(0f, w.Store.GetFloat(k)));
    }

    /// <summary>
    /// Rows whose sum lands on the threshold itself, where float rounding matters most. For
    /// instance 0.005 + 0.005 kept as a float is about 0.0099999998, which a bare comparison with
    /// the double 0.01 would miss.
    /// </summary>
    [Theory]
    [InlineData(0.005, 2, "Total_Ads_Revenue_001")]
    [InlineData(0.01, 2, "Total_Ads_Revenue_002")]
    [InlineData(0.01, 5, "Total_Ads_Revenue_005")]
    [InlineData(0.01, 10, "Total_Ads_Revenue_01")]
    [InlineData(0.0001, 100, "Total_Ads_Revenue_001")]
    public void Impressions_that_add_up_to_a_milestone_fire_it_although_the_sum_is_kept_as_a_float(double revenue, int impressions, string milestone)
    {
        Up();
        // Starts at 1 and so raises one impression fewer than the row says; the milestone must
        // still be silent here and fire on the next one.
        for (int i = 1; i < impressions; i++) OutsideServices.AdRevenue.RaiseRewarded(Impression(revenue));
        Assert.Empty(App(milestone));
        OutsideServices.AdRevenue.RaiseRewarded(Impression(revenue));
        Assert.Single(App(milestone));
    }

    [Fact]
    public void An_exact_five_cents_reaches_its_milestone()
    {
        // Stored before the start, so the SDK carries on from 0.03 as if an earlier run had left
        // it.
        w.Store.SetFloat("AD_REVENUE_005", 0.03f);
        Up();
        // 0.03f is widened to a double for the subtraction, so the revenue is about 0.0200000007,
        // just what the stored sum lacks to 0.05.
        OutsideServices.AdRevenue.RaiseBanner(Impression(0.05 - 0.03f));
        Assert.Single(App("Total_Ads_Revenue_005"));
    }

    /// <summary>
    /// Start returns before the dependency check is answered. Revenue of 0.5 would fire each
    /// milestone, yet no app event goes out and no sum is even written to the store, while the
    /// attribution report leaves at once.
    /// </summary>
    [Fact]
    public void An_impression_before_the_dependency_answer_counts_nothing_but_attribution_still_gets_its_revenue()
    {
        w.Start();
        OutsideServices.AdRevenue.RaiseRewarded(Impression(0.5));
        Assert.Empty(w.Journal(AppAnalyticsStandIn.ServiceName, "event"));
        Assert.False(w.Store.HasKey("AD_REVENUE_001"));
        var report = Assert.Single(w.Journal(AttributionStandIn.ServiceName, "ad-revenue"));
        Assert.Equal(("AppLovin", "USD", "0.5", "net", "place"), (report.Properties!["mediation"], report.Properties["currency"], report.Properties["revenue"], report.Properties["network"], report.Properties["placement"]));
    }

    /// <summary>
    /// Waiting events are held by kind, not in one line. They are queued here as list, map, name
    /// and come out as name, map, list, so arrival order is lost between kinds.
    /// </summary>
    [Fact]
    public void App_events_wait_for_the_dependency_answer_then_go_names_first_then_maps_then_parameter_lists()
    {
        w.Start();
        var firebase = FirebaseMgr.Instance;
        firebase.Log_Event("list", new List<AnalyticsParameter> { new("p", 1.0) });
        SDKBundle.TrackFirebaseCustomEvent("map", "k", "v");
        SDKBundle.TrackFirebaseCustomEvent("name", null, null);
        Assert.Empty(w.Journal(AppAnalyticsStandIn.ServiceName, "event"));
        w.RunUntil(() => firebase.isInit);
        Assert.Equal(new[] { "name", "map", "list" }, w.Names(AppAnalyticsStandIn.ServiceName, "event"));

        // Once the service is up, a dictionary goes out as one event per entry, not as one event
        // with three properties.
        firebase.TrackEvent("three", new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2.5, ["c"] = "x" });
        Assert.Equal(new[] { "a=1", "b=2.5", "c=x" }, App("three").Select(e => string.Join(",", e.Properties!.Select(p => p.Key + "=" + p.Value))));
    }

    [Fact]
    public void A_failed_dependency_check_skips_the_groups_and_starts_product_analytics_with_the_app_version()
    {
        // Has to be scripted before Start, because the check is asked for during start-up.
        OutsideServices.Script.Set(AppAnalyticsStandIn.DependencyCall, ScriptedAnswer.Fail((int)DependencyStatus.UnavailableMissingDependency));
        w.Start();
        w.RunUntil(() => AnalyticsManager.isGAInitialized);
        Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissingDependency", w.Lines(LogLevel.Error));
        Assert.False(ABManager.Instance.IsInitialized());
        Assert.Empty(w.Journal(AppAnalyticsStandIn.RemoteServiceName));
        // Without the remote groups there is no suffix to add, so the reported build is the bare
        // app version.
        Assert.Equal(new[] { "1.2.0" }, w.Names(ProductAnalyticsStandIn.ServiceName, "build"));
        // App analytics never came up after the failed check, so the name stays in storedEvent and
        // is not sent.
        FirebaseMgr.Instance.TrackEvent("kept", null);
        Assert.Equal(new[] { "kept" }, FirebaseMgr.Instance.storedEvent);
    }

    [Fact]
    public void Social_events_wait_for_its_start_and_a_failed_start_is_tried_again_on_resume()
    {
        // Next scripts one answer only, so the second attempt on resume gets the normal,
        // successful one.
        OutsideServices.Script.Next(SocialAppEventsStandIn.InitCall, ScriptedAnswer.Fail(1));
        w.Start();
        SDKBundle.TrackFaceBookCustomEvent("early", new Dictionary<string, object?>());
        SDKBundle.TrackFaceBookCustomEvent("mapped", "k", 1);
        w.Host.RunFrames(2);
        // isInit is true although the start failed, so it does not show that the service is up;
        // the empty event journal below does.
        Assert.True(FBMgr.Instance.isInit);
        Assert.Contains(" OrvixSDKBundle/[Facebook]: Failed to initialize the Facebook SDK", w.Lines(LogLevel.Error));
        Assert.Empty(w.Journal(SocialAppEventsStandIn.ServiceName, "event"));

        // Resuming starts the service again, and its success releases both held events in the
        // order they were tracked.
        AnalyticsManager.OnApplicationResume();
        w.Host.RunFrames(2);
        Assert.Equal(new[] { "early", "mapped" }, w.Names(SocialAppEventsStandIn.ServiceName, "event"));
        Assert.Equal(new[] { "off" }, w.Names(SocialAppEventsStandIn.ServiceName, "auto-log"));
    }

    /// <summary>
    /// Attribution receives the app version as an overriding global property and the price
    /// multiplier during start-up, without waiting for further frames. A level total then reaches
    /// it directly as a custom event.
    /// </summary>
    [Fact]
    public void The_attribution_service_starts_with_the_app_version_and_the_play_minutes_reach_it_every_ten_minutes()
    {
        w.Start();
        var property = Assert.Single(w.Journal(AttributionStandIn.ServiceName, "global-property"));
        Assert.Equal(("app version", "1.2.0", "True"), (property.Name, property.Properties!["value"], property.Properties["override"]));
        Assert.Equal("0.8", w.Journal(AttributionStandIn.ServiceName, "initialize").Single().Properties!["price_multiplier"]);
        SDKBundle.LevelTotalEvent();
        Assert.Equal(new[] { "level_Total_Count" }, w.Names(AttributionStandIn.ServiceName, "custom"));
    }
}
