using System.Globalization;
using Engine;

namespace Orvixa.Bundles.Internal.GDPR;

/// <summary>
/// Gathers the user's privacy consent before analytics and ads start. Whatever happens, the event is
/// raised, so the start-up always goes on. Its lines go straight to the engine's console.
/// </summary>
public sealed class ConsentMgr : Singleton<ConsentMgr>
{
    /// <summary>The day from which consent is asked for.</summary>
    public static readonly DateTime ShowFrom = new(2024, 1, 14, 0, 0, 0, DateTimeKind.Utc);

    private Action? consentCallBack;

    public event Action? ConsentCallBackEvent
    {
        add => consentCallBack += value;
        remove => consentCallBack -= value;
    }

    private static IConsentInformation Info => OutsideServices.Consent;

    public bool CanRequestAds => Info.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>
    /// Whether the ad layer may treat the user as consenting: consent not required, or obtained with the
    /// user's acceptance. A refusal, an error or no answer gives false.
    /// </summary>
    public bool HasUserConsent => Info.ConsentStatus == ConsentStatus.NotRequired || (Info.ConsentStatus == ConsentStatus.Obtained && Info.ConsentGiven);

    public void ConsentCallBack() => consentCallBack?.Invoke();

    public void Init()
    {
        if (SDKBundle.IsEnableDevMode()) Info.Reset();
        var ads = OutsideServices.MobileAds;
        ads.Initialize();
        ads.SetPauseAppWhileAdShown(true);
        ads.SetRaiseEventsOnMainThread(true);
        if (CanRequestAds) ConsentCallBack();
        InitializeGoogleMobileAdsConsent();
    }

    public void InitializeGoogleMobileAdsConsent()
    {
        if (IsShowTime())
        {
            Log.Info("Google Mobile Ads gathering consent.");
            GatherConsent();
        }
        else
        {
            Log.Info("Not Time Show Ads gathering consent.");
            ConsentCallBack();
        }
    }

    public bool IsShowTime()
    {
        if (SDKBundle.IsEnableDevMode()) return true;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        return Clock.UtcNow.Date >= ShowFrom;
    }

    public void GatherConsent()
    {
        Log.Info("Google Mobile Ads gathering consent.");
        var request = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        if (SDKBundle.IsEnableDevMode())
            request.ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                // Blank entries of a hand-edited settings file name no device.
                TestDeviceHashedIds = (SDKBundle.SDKSettings?.consentTestDeviceHashedIds ?? Array.Empty<string>()).Where(id => !string.IsNullOrWhiteSpace(id)).ToList(),
            };
        Info.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? updateError)
    {
        if (updateError != null)
        {
            OnConsentComplete(updateError.Message);
            return;
        }
        if (CanRequestAds)
        {
            OnConsentComplete(null);
            return;
        }
        Info.LoadAndShowConsentFormIfRequired(formError => OnConsentComplete(formError?.Message));
    }

    public void OnConsentComplete(string? error)
    {
        if (error != null) Log.Error("Failed to gather consent with error: " + error);
        else Log.Info("Google Mobile Ads consent updated: " + Info.ConsentStatus);
        ConsentCallBack();
    }
}
