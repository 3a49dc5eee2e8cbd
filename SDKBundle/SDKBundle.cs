using System.Globalization;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.Analytics;

namespace Orvixa;

/// <summary>The SDK's static facade: what the game calls without knowing the SDK's inner classes.</summary>
public static class SDKBundle
{
    /// <summary>Most values a design event should carry.</summary>
    public static int maxEventCount = 4;

    /// <summary>One design event named eventName followed by ":value" for each value that is not null.</summary>
    public static void TrackCustomEvent(string eventName, object?[] _objs)
    {
        if (_objs.Length > maxEventCount)
            OrvixLog.LogE("Event Error", string.Format(CultureInfo.InvariantCulture, "More than  {0} events count, please use other methods!", maxEventCount));
        AnalyticsManager.TrackCustomEvent(eventName, _objs);
    }

    /// <summary>The attribution event of a facility's first build.</summary>
    public static void LevelTotalEvent() => AnalyticsManager.TrackSingularCustomEvent("level_Total_Count", null);
}
