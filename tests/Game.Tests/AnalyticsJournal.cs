using Engine;
using Orvixa.Bundles.Internal.Analytics;

namespace Game.Tests;

/// <summary>The game's events in the analytics stand-ins' journal (the play-time counter's left out).</summary>
internal static class AnalyticsJournal
{
    public static List<string> Events() => OutsideServices.Recorder.Events
        .Where(e => e.Kind is "design" or "custom" && !e.Name.StartsWith("minutes", StringComparison.Ordinal))
        .Select(e => e.Service + " " + e.Name).ToList();

    /// <summary>The design ids product analytics received once the boot's analytics are up.</summary>
    public static List<string> Delivered(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => AnalyticsManager.isGAInitialized, 600), "product analytics did not come up");
        return OutsideServices.Recorder.Events
            .Where(e => e.Service == ProductAnalyticsStandIn.ServiceName && e.Kind == "design")
            .Select(e => e.Name).Where(n => !n.StartsWith("minutes", StringComparison.Ordinal)).ToList();
    }
}
