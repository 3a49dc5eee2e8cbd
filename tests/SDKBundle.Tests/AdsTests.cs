using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;

namespace BundleTests;

public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Null until a test needs it. Assigning it after the lazy property has already made a world
    /// would leave that first one undisposed.
    /// </summary>
    private SdkWorld? world;

    /// <summary>One world per test, made with the default settings unless the test made its own first.</summary>
    private SdkWorld w => world ??= new SdkWorld(settings: Settings());

    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// no world is carried from one case to the next.
    /// </summary>
    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Banner and event tracking are off unless asked for, so the journals of the other tests hold
    /// no entries from them.
    /// </summary>
    private static SDKBundleSettings Settings(bool banner = false, bool tracking = false) => new()
    {
        enableAutoBuildNumber = false,
        buildNumberConfigSource = BuildNumberConfigSource.Remote,
        androidInterstitialAdUnitID = "inter-unit",
        androidRewardAdUnitID = "reward-unit",
        androidBannerAdUnitID = "banner-unit",
        enableBanner = banner,
        enableMaxEventTracking = tracking,
    };

    private static AdManager Ads => AdManager.Instance;
    private static AdsHandler Handler => AdsHandler.Instance;
    private AdMediationStandIn Max => w.Host.World == World.Current ? OutsideServices.AdMediationStandIn : throw new InvalidOperationException();
    private StandInScript Script => w.Host.World == World.Current ? OutsideServices.Script : throw new InvalidOperationException();
    private float Now => (float)w.Host.World.Timing.ScaledTime;

    /// <summary>
    /// Removes the manager's log prefix and keeps the order, so the last entry is the latest
    /// decision.
    /// </summary>
    private List<string> AdLines() => w.Lines().Where(l => l.StartsWith(" OrvixSDKBundle/[AdManager]: ", StringComparison.Ordinal))
        .Select(l => l[" OrvixSDKBundle/[AdManager]: ".Length..]).ToList();

    /// <summary>Starts the SDK; with ready, runs until the loads the script lets through have landed.</summary>
    private float Up(bool inter = true, bool reward = true)
    {
        // Overwrites any length set earlier, so a test that needs a lasting ad must set AdLength
        // after calling this.
        Max.AdLength = 0;
        w.Start();
        // Taken before the waiting starts, so a cool-down measured from the returned value
        // includes the time the loads took.
        var started = Now;
        // Pass false for a kind whose load is scripted never to answer, otherwise this wait cannot
        // be satisfied.
        w.RunUntil(() => (!inter || Handler.IsInterstitialADReady()) && (!reward || Handler.IsRewardADReady()), 600, "the loads");
        return started;
    }

    [Theory]
    [InlineData(true, 180f)]
    [InlineData(false, 60f)]
    public void Interstitials_wait_out_the_opening_cool_down_then_ten_seconds_between_shows(bool firstLaunch, float coolDown)
    {
        // A stored -1 marks the first launch as past, which shortens the opening cool-down from
        // 180 to 60 seconds.
        if (!firstLaunch) w.Store.SetInt(AdManager.AD_IS_FIRST_OPEN, -1);
        var start = Up();
        Ads.ShowInterstitialAD("early");
        Assert.Contains("Skip Inter, CutDown Open Time", AdLines());
        w.RunUntil(() => Ads.IsInterstitialCanShow(), 20000, "the end of the cool-down");
        // For a first launch the accepted span is 179.9 to 180.05 seconds.
        Assert.InRange(Now - start, coolDown - 0.1f, coolDown + 0.05f);
        // A missing key would read as 1 here, so -1 on a first launch proves that the SDK stored
        // the mark itself.
        Assert.Equal(-1, w.Store.GetInt(AdManager.AD_IS_FIRST_OPEN, 1));

        Ads.ShowInterstitialAD("level");
        Assert.Equal(1, Ads.InterstitialAdCount);
        // The event counts whether it was journaled as sent or as dropped, so this check does not
        // depend on the state of product analytics.
        Assert.Contains("ad_aa_Total_Event:ad_aa_Interstitial_Showed:ad_level_Interstitial_Showed", w.Names(ProductAnalyticsStandIn.ServiceName, "design", "dropped-design"));
        var shown = Now;
        // The interval runs from the show and not from the reload, so the time spent reloading is
        // part of the ten seconds.
        w.RunUntil(() => Handler.IsInterstitialADReady(), 600, "the reload");
        w.RunUntil(() => Ads.IsInterstitialCanShow(), 2000, "the next interval");
        Assert.InRange(Now - shown, 10f, 10.2f);
    }

    /// <summary>
    /// With both ads loaded, the interstitial wins only on strictly higher revenue: 0.02 beats
    /// 0.01, while 0.01 against 0.01 stays with the rewarded ad. A revenue of -1 on either side
    /// also keeps the rewarded ad, even against 0.02. With one ad loaded, that one is used whatever
    /// the revenues.
    /// </summary>
    public static TheoryData<double, double, bool, bool, string> Choices => new()
    {
        // interstitial revenue, rewarded revenue, interstitial loaded, rewarded loaded, choice
        { 0.02, 0.01, true, true, "ShowRewardAD -> InterAsReward(HighEcpm)" },
        { 0.01, 0.01, true, true, "ShowRewardAD -> Reward" },
        { 0.01, 0.02, true, true, "ShowRewardAD -> Reward" },
        { -1, 0.01, true, true, "ShowRewardAD -> Reward" },
        { 0.02, -1, true, true, "ShowRewardAD -> Reward" },
        { 0.02, 0.01, false, true, "ShowRewardAD -> Reward" },
        { 0.02, 0.01, true, false, "ShowRewardAD -> InterAsReward(NotReady)" },
        { 0.02, 0.01, false, false, "ShowRewardAD -> Failed, nothing ready" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_rewarded_request_picks_the_ad_by_what_is_loaded_and_its_revenue(double inter, double reward, bool interLoaded, bool rewardLoaded, string choice)
    {
        Max.InterstitialRevenue = inter;
        Max.RewardedRevenue = reward;
        if (!interLoaded) Script.Set("ads.load.interstitial", ScriptedAnswer.Never);
        if (!rewardLoaded) Script.Set("ads.load.rewarded", ScriptedAnswer.Never);
        Up(interLoaded, rewardLoaded);
        var failed = 0;
        Ads.ShowRewardAD("box", null, () => failed++);
        Assert.Equal(choice, AdLines().Last());
        // No time has run since the request, so the failure callback must have been called inside
        // ShowRewardAD itself.
        Assert.Equal(interLoaded || rewardLoaded ? 0 : 1, failed);
        Assert.Equal(interLoaded || rewardLoaded, Ads.IsPlayingAD);
    }

    private static readonly AdStep[] Plays = { AdStep.Displayed, AdStep.Revenue, AdStep.Hidden };
    private static readonly AdStep[] Rewards = { AdStep.Displayed, AdStep.Revenue, AdStep.Reward, AdStep.Hidden };
    private static readonly AdStep[] ClosedUndisplayed = { AdStep.Hidden };
    private static readonly AdStep[] Fails = { AdStep.DisplayFailed };

    /// <summary>
    /// A substitute interstitial raises the rewarded events, and its reward depends on having been
    /// displayed. A failed HighEcpm substitute falls back to a loaded rewarded ad, whereas a failed
    /// NotReady one reports RVFailed even with a rewarded ad loaded. A failed rewarded ad turns to
    /// the interstitial, which is then recorded as NotReady.
    /// </summary>
    public static TheoryData<string, string, AdStep[], AdStep[], bool, string[], string[], string?> Substitutes => new()
    {
        // case, what is shown, interstitial steps, rewarded steps, rewarded loaded, handler events, ads shown, replacement value
        { "displayed then closed", "NotReady", Plays, Rewards, true, new[] { "RVShown", "RVReward", "RVClose" }, new[] { "interstitial" }, "NotReady" },
        { "displayed then closed", "HighEcpm", Plays, Rewards, true, new[] { "RVShown", "RVReward", "RVClose" }, new[] { "interstitial" }, "HighEcpm" },
        { "closed undisplayed", "NotReady", ClosedUndisplayed, Rewards, true, new[] { "RVClose" }, new[] { "interstitial" }, null },
        { "high eCPM fails, rewarded ready", "HighEcpm", Fails, Rewards, true, new[] { "RVShown", "RVReward", "RVClose" }, new[] { "interstitial", "rewarded" }, null },
        { "high eCPM fails, no rewarded", "HighEcpm", Fails, Rewards, false, new[] { "RVFailed" }, new[] { "interstitial" }, null },
        { "not-ready substitute fails", "NotReady", Fails, Rewards, true, new[] { "RVFailed" }, new[] { "interstitial" }, null },
        { "rewarded fails, interstitial ready", "Reward", Plays, Fails, true, new[] { "RVShown", "RVReward", "RVClose" }, new[] { "rewarded", "interstitial" }, "NotReady" },
    };

    [Theory]
    [MemberData(nameof(Substitutes))]
    public void An_interstitial_standing_in_for_a_rewarded_ad_rewards_only_once_displayed_and_falls_back_on_failure(
        string what, string show, AdStep[] interSteps, AdStep[] rewardSteps, bool rewardLoaded, string[] raised, string[] shown, string? replaced)
    {
        Max.InterstitialOrder = interSteps.ToList();
        Max.RewardedOrder = rewardSteps.ToList();
        if (!rewardLoaded) Script.Set("ads.load.rewarded", ScriptedAnswer.Never);
        Up(reward: rewardLoaded);
        // The replacement check below reads only accepted design events, so analytics has to be
        // ready before the ad is shown.
        w.RunUntil(() => Orvixa.Bundles.Internal.Analytics.AnalyticsManager.isGAInitialized, 600, "product analytics");
        var events = new List<string>();
        Handler.OnRVShownEvent += () => events.Add("RVShown");
        Handler.OnRVRewardUserEvent += () => events.Add("RVReward");
        Handler.OnRVCloseEvent += () => events.Add("RVClose");
        Handler.OnRVFailedToShowEvent += () => events.Add("RVFailed");
        // The interstitial events are recorded too, so one that leaks out of a substitute breaks
        // the exact comparison below.
        Handler.OnInterShownEvent += () => events.Add("InterShown");
        Handler.OnInterCloseEvent += () => events.Add("InterClose");
        Handler.OnInterFailedToShowEvent += () => events.Add("InterFailed");
        var shows = w.Journal(AdMediationStandIn.ServiceName, "show").Count;
        // Calls the handler directly, which leaves out the manager's choice by revenue and lets
        // the case fix what is shown first.
        if (show == "Reward") Handler.ShowRewardAD();
        else Handler.ShowInterstitialAsReward(Enum.Parse<RewardShowType>(show));
        w.Host.RunFor(1);
        Assert.Equal(raised, events);
        Assert.Equal(shown, w.Names(AdMediationStandIn.ServiceName, "show").Skip(shows));
        var replacements = w.Names(ProductAnalyticsStandIn.ServiceName, "design").Where(n => n.StartsWith("ad_aa_Total_Event:ad_Total_Replace_Rewarded_Showed", StringComparison.Ordinal));
        // A null value expects no replacement event at all, as when the ad closed undisplayed or
        // the rewarded ad played after all.
        Assert.Equal(replaced == null ? Array.Empty<string>() : new[] { "ad_aa_Total_Event:ad_Total_Replace_Rewarded_Showed:" + replaced }, replacements);

        // The substitute is over: the next interstitial is a plain one again.
        Max.InterstitialOrder = Plays.ToList();
        w.RunUntil(() => Handler.IsInterstitialADReady(), 600, what + ": the interstitial's reload");
        events.Clear();
        Handler.ShowInterstitialAD();
        w.Host.RunFor(1);
        // If the substitute state outlived its ad, this show would raise the rewarded events
        // instead.
        Assert.Equal(new[] { "InterShown", "InterClose" }, events);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_display_with_no_interstitial_loaded_reports_the_failure()
    {
        Max.RewardedOrder = Fails.ToList();
        Script.Set("ads.load.interstitial", ScriptedAnswer.Never);
        Up(inter: false);
        var failed = 0;
        Handler.OnRVFailedToShowEvent += () => failed++;
        Handler.ShowRewardAD();
        w.Host.RunFor(1);
        Assert.Equal(1, failed);
        // The failed rewarded ad is the only show: with no interstitial loaded, none is attempted.
        Assert.Equal(new[] { "rewarded" }, w.Names(AdMediationStandIn.ServiceName, "show"));
    }

    [Fact]
    public void The_reward_arrives_a_tenth_of_a_second_after_the_ad_grants_it_and_never_at_time_scale_zero()
    {
        Up();
        float? granted = null, done = null;
        Handler.OnRVRewardUserEvent += () => granted = Now;
        Ads.ShowRewardAD("box", () => done = Now, null);
        w.RunUntil(() => granted != null, 60, "the reward");
        // The handler has raised its reward event, but the caller's callback is still waiting out
        // the delay.
        Assert.Null(done);
        w.RunUntil(() => done != null, 60, "the callback");
        // The callback may come up to one frame late at 60 frames a second, and 1e-4 absorbs float
        // rounding, so about 0.0999 to 0.1168 seconds is accepted.
        Assert.InRange(done!.Value - granted!.Value, 0.1f - 1e-4f, 0.1f + 1f / 60f + 1e-4f);
        Assert.Equal(1, Ads.RewardAdCount);
        Assert.Contains("ad_Reward_Count_1", w.Names(AppAnalyticsStandIn.ServiceName, "event"));

        w.RunUntil(() => Handler.IsRewardADReady(), 600, "the reload");
        granted = null;
        var second = 0;
        Ads.ShowRewardAD("box", () => second++, null);
        w.RunUntil(() => granted != null, 60, "the second reward");
        // Time stops between the grant and the callback. Five seconds of running do not use up the
        // delay, and the reward is held rather than lost: it arrives once the scale is back at 1.
        Engine.Time.TimeScale = 0;
        w.Host.RunFor(5);
        Assert.Equal(0, second);
        Engine.Time.TimeScale = 1;
        w.Host.RunFor(0.2f);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_rewarded_request_while_one_plays_fails_at_once_and_the_first_caller_keeps_its_reward()
    {
        Up();
        // Set after Up, which resets the length to zero.
        Max.AdLength = 3;
        int first = 0, secondFailed = 0, secondDone = 0;
        Ads.ShowRewardAD("one", () => first++, null);
        w.Host.RunFor(1);
        Ads.ShowRewardAD("two", () => secondDone++, () => secondFailed++);
        Assert.Equal(1, secondFailed);
        // Four seconds have now passed since the first request, enough for the three-second ad and
        // the tenth of a second before its callback.
        w.Host.RunFor(3);
        Assert.Equal(1, first);
        Assert.Equal(0, secondDone);
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_and_32_seconds_and_after_a_success_from_2_again()
    {
        // Queues the answers in order: five failures, a success, then one more failure for the
        // reload that follows the show.
        for (int i = 0; i < 5; i++) Script.Next("ads.load.interstitial", ScriptedAnswer.Fail(204));
        Script.Next("ads.load.interstitial", ScriptedAnswer.Succeed);
        Script.Next("ads.load.interstitial", ScriptedAnswer.Fail(204));
        var loads = new List<float>();
        Max.AdLength = 0;
        w.Begin();
        w.RunUntil(() => Handler.IsInitSuccess, 60);
        // Raised when a load is requested, not when it succeeds, so failed attempts are counted as
        // well.
        Handler.OnInterLoadEvent += () => loads.Add(Now);
        w.RunUntil(() => loads.Count == 6, 6000, "six loads");
        w.RunUntil(() => Handler.IsInterstitialADReady(), 600, "the success");
        Ads.ResetInterTime();
        Handler.ShowInterstitialAD();
        w.RunUntil(() => loads.Count == 8, 600, "the reload and its retry");
        // Rounding to whole seconds hides the frame or so by which a retry can be late.
        var gaps = loads.Zip(loads.Skip(1), (a, b) => (int)Math.Round(b - a)).ToList();
        // Six requests give these five gaps. The sixth gap, from the success to the reload after
        // the show, depends on the test's own timing and is not checked; the last is the first
        // retry after a success.
        Assert.Equal(new[] { 2, 4, 8, 16, 32 }, gaps.Take(5));
        Assert.Equal(2, gaps[^1]);
    }

    [Fact]
    public void Events_before_the_mediation_start_wait_and_go_out_plain_ones_first_then_app_open()
    {
        var t = world = new SdkWorld(settings: Settings(tracking: true));
        // Tracked as level_start, ad_view, custom, but sent as ad_view, custom, level_start: the
        // event carrying a value follows the two without one, and app_open comes last.
        MaxEventTracker.TrackLevelStart(12);
        MaxEventTracker.TrackAdView();
        MaxEventTracker.TrackEvent("custom");
        Assert.Empty(t.Journal(AdMediationStandIn.ServiceName, "event"));
        t.Start();
        t.RunUntil(() => AdsHandler.Instance.IsInterstitialADReady(), 600);
        var sent = t.Journal(AdMediationStandIn.ServiceName, "event");
        Assert.Equal(new[] { "ad_view", "custom", "level_start", "app_open" }, sent.Select(e => e.Name));
        Assert.Equal("12", sent[2].Properties!["value"]);
    }

    [Fact]
    public void A_disabled_tracker_neither_sends_nor_queues()
    {
        // Creates the world, and with it the settings that switch tracking off, before the tracker
        // is first called.
        _ = w;
        MaxEventTracker.TrackAdView();
        Up();
        Assert.Empty(w.Journal(AdMediationStandIn.ServiceName, "event"));
        Assert.Equal(0, MaxEventTracker.StoredCount);
    }

    [Fact]
    public void Banner_revenue_counts_only_while_it_shows_and_a_destroyed_banner_is_never_shown_again()
    {
        var b = world = new SdkWorld(settings: Settings(banner: true));
        var loaded = 0;
        b.Start();
        AdsHandler.Instance.OnBannerLoadEvent += () => loaded++;
        var max = OutsideServices.AdMediationStandIn;
        // Collects banner impressions whether product analytics accepted or dropped them.
        List<AnalyticsEvent> Shows() => b.Journal(ProductAnalyticsStandIn.ServiceName, "ad", "dropped-ad").Where(e => e.Name == "Show:Banner").ToList();
        b.RunUntil(() => AdsHandler.Instance.IsBannerLoad, 600, "the banner");
        Assert.False(max.BannerShown);
        Assert.Empty(Shows());

        AdManager.Instance.ShowBannerAD();
        Assert.True(max.BannerShown);
        b.Host.RunFor(30.1f);
        Assert.Single(Shows());

        AdManager.Instance.HideBannerAD();
        b.Host.RunFor(30);
        Assert.Single(Shows());
        // Loading goes on while the banner is hidden: three loads by now, but only the one on
        // display was counted.
        Assert.Equal(3, loaded);

        AdManager.Instance.DestoryannerAD();
        AdManager.Instance.ShowBannerAD();
        b.Host.RunFor(40);
        Assert.False(max.BannerShown);
        Assert.False(AdsHandler.Instance.IsBannerLoad);
        // The single entry comes from the first ShowBannerAD; the call after the destruction never
        // reached the mediation service.
        Assert.Single(b.Journal(AdMediationStandIn.ServiceName, "banner-show"));
        Assert.Single(Shows());
    }
}
