using Engine;
using Orvixa.Bundles.Internal.Analytics;

namespace Orvixa.Bundles.Internal;

/// <summary>
/// Starts what the SDK's own start-up will start, in its order, until that start-up exists: the settings,
/// the first app version, the routine host and the play-time counter, then analytics (consent and age
/// signals have nothing to ask yet, and tracking authorisation is never needed here).
/// </summary>
public static class InterimStart
{
    public static void Run()
    {
        var settings = SDKBundleSettings.Load();
        if (settings == null)
        {
            OrvixLog.LogE(OrvixLog.TAG, "Can't find OrvixSDKBundle Settings file.");
            return;
        }
        if (string.IsNullOrEmpty(SDKBundle.GetFirstAppVersion())) SDKBundle.FirstAppVersion = OutsideServices.Platform.AppVersion;
        var host = new SceneObject("CoDelegator") { KeepAcrossLoads = true };
        host.AddComponent<OrvixCoDelegator>();
        _ = OrvixSDKTime.Instance;
        AnalyticsManager.Initialize(settings, true);
    }
}
