/*
 * Forwards custom events and ad revenue to the attribution service. Init subscribes OnPaidEvent to
 * the rewarded, interstitial and banner revenue events, then configures and starts the service;
 * from then on revenue arrives through those events, while LogEvent is called directly. Exceptions
 * thrown by the reporting calls are caught and logged here, so a failed report does not reach the
 * caller or the ad event that raised it.
 */
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>The attribution service's wrapper. The service queues by itself, so events pass straight through.</summary>
public sealed class SingularMgr : Singleton<SingularMgr>
{
    public const string TAG = "[Singular]";
    public const string MEDIATION = "AppLovin";

    public SceneObject? SdkObject { get; private set; }

    public void Init()
    {
        SdkObject = new SceneObject("AttributionSDK");
        var ads = OutsideServices.AdRevenue;
        ads.RewardedAdRevenuePaid += OnPaidEvent;
        ads.InterstitialAdRevenuePaid += OnPaidEvent;
        ads.BannerAdRevenuePaid += OnPaidEvent;
        var attribution = OutsideServices.Attribution;
        // Set before Initialize, so the version property is already in place when the service
        // starts.
        attribution.SetGlobalProperty("app version", OutsideServices.Platform.AppVersion, true);
        attribution.Initialize(new AttributionConfig(SDKBundle.GetSingularAPIKey(), SDKBundle.GetSingularSecretkey(), SDKBundle.GetFacebookID(), 0.8));
        OrvixLog.Log(TAG, "Initializing Singular SDK");
    }

    public void LogEvent(string eventStr)
    {
        try
        {
            OutsideServices.Attribution.CustomEvent(eventStr);
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "LogEvent failed: " + eventStr + ", " + ex.Message);
        }
    }

    public void LogEvent(string eventStr, Dictionary<string, object?> args)
    {
        try
        {
            OutsideServices.Attribution.CustomEvent(eventStr, args);
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "LogEvent failed: " + eventStr + ", " + ex.Message);
        }
    }

    /// <summary>Every impression is reported; the service has no gate of ours.</summary>
    public void OnPaidEvent(string adUnitId, AdInfo adInfo)
    {
        try
        {
            // The revenue is passed on unconverted and labelled "USD", so adInfo.Revenue has to be
            // in dollars already.
            OutsideServices.Attribution.AdRevenue(new AttributionAdRevenue(MEDIATION, "USD", adInfo.Revenue, adInfo.AdUnitIdentifier, adInfo.NetworkName, adInfo.Placement));
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "AdRevenue failed: " + ex.Message);
        }
    }

    public void InitMsg() { }
    public void Clear() { }
    public void ClearMsg() { }
}
