/*
 * Runs the simulated ad service inside a headless host and checks which events it raises, in which
 * order. A test calls Ads() to hook the callbacks to the shared list `seen`, then loads and shows
 * ads while the host steps game time, and compares the list or the view. xUnit builds a new
 * instance of the class for each test, so `seen` starts empty every time. The last test leaves ads
 * aside and checks class lookup on the bridge.
 */
using Engine;

namespace Engine.Tests;

public sealed class AdStandInTests : IDisposable
{
    private readonly HeadlessHost host;
    /// <summary>
    /// Names in order of arrival, with the error code added on failures, so one comparison checks
    /// order, count and codes together.
    /// </summary>
    private readonly List<string> seen = new();

    public AdStandInTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    private AdMediationStandIn Ads()
    {
        var ads = OutsideServices.AdMediationStandIn;
        var r = ads.Rewarded;
        r.OnAdLoadedEvent += (_, _) => seen.Add("loaded");
        r.OnAdLoadFailedEvent += (_, e) => seen.Add("load-failed " + e.Code);
        r.OnAdDisplayedEvent += (_, _) => seen.Add("displayed");
        r.OnAdDisplayFailedEvent += (_, e, _) => seen.Add("display-failed " + e.Code);
        r.OnAdClickedEvent += (_, _) => seen.Add("clicked");
        r.OnAdReceivedRewardEvent += (_, _) => seen.Add("reward");
        r.OnAdHiddenEvent += (_, _) => seen.Add("hidden");
        OutsideServices.AdRevenue.RewardedAdRevenuePaid += (_, _) => seen.Add("revenue");
        return ads;
    }

    [Fact]
    public void A_shown_ad_runs_its_scripted_order_and_ends_after_its_length_without_drawing_headless()
    {
        var ads = Ads();
        ads.RewardedOrder = new() { AdStep.Displayed, AdStep.Click, AdStep.Revenue, AdStep.Reward, AdStep.Hidden };
        ads.LoadRewardedAd("u");
        host.RunFor(1.1f);
        Assert.True(ads.IsRewardedAdReady("u"));
        ads.ShowRewardedAd("u");
        // Showing uses up the loaded ad at once, before a frame has run.
        Assert.False(ads.IsRewardedAdReady("u"));
        host.RunFrames(2);
        // Two frames cover the steps up to Revenue; Reward and Hidden wait for the ad's length,
        // which runs out within the next 5.1 s.
        Assert.Equal(new[] { "loaded", "displayed", "clicked", "revenue" }, seen);
        Assert.Null(ads.View);
        host.RunFor(5.1f);
        Assert.Equal(new[] { "loaded", "displayed", "clicked", "revenue", "reward", "hidden" }, seen);
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void A_show_without_a_loaded_ad_fails_to_display_and_an_empty_fill_fails_the_load()
    {
        var ads = Ads();
        ads.ShowRewardedAd("u");
        ads.FillRate = 0;
        ads.LoadRewardedAd("u");
        host.RunFor(1.1f);
        // The show came before any load, hence -24 first; a fill rate of 0 then makes the load
        // itself end in 204.
        Assert.Equal(new[] { "display-failed -24", "load-failed 204" }, seen);
    }

    [Theory]
    [InlineData("rewarded", "Reward in 5")]
    [InlineData("interstitial", "Close in 5")]
    public void On_screen_only_a_rewarded_ad_counts_down_to_a_reward(string format, string countdown)
    {
        var ads = Ads();
        ads.OnScreen = true;
        if (format == "rewarded") ads.LoadRewardedAd("u"); else ads.LoadInterstitial("u");
        host.RunFor(1.1f);
        if (format == "rewarded") ads.ShowRewardedAd("u"); else ads.ShowInterstitial("u");
        host.RunFrames(2);
        // A missing node gives null here, so the test fails on the comparison below and not on a
        // null reference.
        var text = host.World.Scene.Find("SimulatedAdRoot/SystemPanel/SimulatedAd/Card/Countdown")?.GetComponent<Text>();
        Assert.Equal(countdown, text?.Value);
        Assert.False(ads.View!.CanClose);
    }

    [Fact]
    public void The_bridge_throws_for_a_class_nobody_registered()
    {
        var ex = Assert.Throws<BridgeException>(() => OutsideServices.Bridge.Class("com.example.Missing"));
        Assert.Equal("ClassNotFoundException: com.example.Missing", ex.Message);
        Assert.NotNull(OutsideServices.Bridge.Class(AgeSignalsStandIn.FactoryClass));
    }
}
