/*
 * Shows a rewarded ad over a running game and compares the screen with stored pictures, once
 * during the countdown and once when the ad may be closed. ShowAd boots the game, waits for a
 * loaded ad and opens it; each test then disposes of the game it receives.
 */
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;

namespace Game.Tests;

/// <summary>A rewarded ad asked of the SDK covers the game; one window per test, so each draws with fresh fonts.</summary>
[Trait("Category", "Screenshot")]
public sealed class SimulatedAdScreenshotTests
{
    private static (GameBoot Game, AdMediationStandIn Ads, Func<int> Rewarded) ShowAd()
    {
        var game = new GameBoot();
        Assert.True(game.Host.RunUntil(() => AdsHandler.Instance.IsRewardADReady(), 600), "no rewarded ad loaded");
        var ads = OutsideServices.AdMediationStandIn;
        ads.OnScreen = true;
        // Both lambdas capture this one variable, so the returned function reads the count at the
        // time of the call.
        var rewarded = 0;
        AdManager.Instance.ShowRewardAD("screenshot", () => rewarded++, null);
        game.Host.RunFor(1.5f);
        Assert.NotNull(ads.View);
        return (game, ads, () => rewarded);
    }

    [ScreenshotFact]
    public void The_simulated_ad_counts_down_over_the_game_and_cannot_be_closed_yet()
    {
        var (game, ads, rewarded) = ShowAd();
        using var _ = game;
        var view = ads.View!;
        Assert.False(view.CanClose);
        ScreenshotTests.Compare(game.Host, "simulated_ad");
        // The tap lands before closing is allowed, so the ad must stay up and pay nothing.
        BuildWidgetTests.Tap(game.Host, view.CloseButton!.SceneObject);
        Assert.NotNull(ads.Showing);
        Assert.Equal(0, rewarded());
        Assert.Empty(game.Errors);
    }

    [ScreenshotFact]
    public void After_the_countdown_the_player_closes_the_ad_and_the_reward_comes()
    {
        var (game, ads, rewarded) = ShowAd();
        using var _ = game;
        var view = ads.View!;
        // With the 1.5 seconds already run in ShowAd, the ad has been up for about 5.5 seconds.
        game.Host.RunFor(4f);
        Assert.True(view.CanClose);
        ScreenshotTests.Compare(game.Host, "simulated_ad_closable");
        BuildWidgetTests.Tap(game.Host, view.CloseButton!.SceneObject);
        game.Host.RunFor(0.2f);
        Assert.Null(ads.Showing);
        Assert.Null(ads.View);
        Assert.Equal(1, rewarded());
        Assert.Empty(game.Errors);
    }
}
