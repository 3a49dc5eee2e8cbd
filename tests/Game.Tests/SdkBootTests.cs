/*
 * Boots the whole game once and follows a custom event from the SDK call through the analytics
 * journal to the file in the game's data folder.
 */
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

public sealed class SdkBootTests
{
    [Fact]
    public void A_normal_boot_starts_analytics_from_the_shipped_settings_and_the_completion_events_reach_the_journal_file()
    {
        using var game = new GameBoot();
        Assert.NotNull(SDKBundle.SDKSettings);
        Assert.True(SDKBundle.IsRemoteBuildConfigEnabled());
        // The event name and its arguments are joined with colons, the enum by its member name,
        // giving CompleteFacility:MetalPoint:2.
        SDKBundle.TrackCustomEvent("CompleteFacility", new object[] { FactoryFloor.FacilityType.MetalPoint, 2 });
        Assert.Contains("CompleteFacility:MetalPoint:2", AnalyticsJournal.Delivered(game.Host));
        Assert.True(ABManager.Instance.IsInitialized());
        var file = File.ReadAllText(Path.Combine(game.Host.DataDir, AnalyticsRecorder.FileName));
        Assert.Contains("\"name\":\"CompleteFacility:MetalPoint:2\"", file);
        Assert.Empty(game.Errors);
    }
}
