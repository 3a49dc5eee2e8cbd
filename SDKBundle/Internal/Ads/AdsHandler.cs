/*
 * Runs the ad service from consent to retry. Init passes on the consent flags and starts the
 * service, whose initialised event leads to OnSdkInitialized, where the formats are subscribed to
 * and first loaded. After that the service's callbacks drive the code: a failed load schedules
 * another, and a hidden or failed ad leads to the next load. _currentRewardShowType is the shared
 * state that decides whether an interstitial callback is reported as an interstitial or a rewarded
 * event, so it is set before such a show and cleared before the outcome is reported. AdManager
 * listens to those events.
 */
using System.Globalization;
using Engine;
using Orvixa.Bundles.Internal.AgeSignals;
using Orvixa.Bundles.Internal.GDPR;

namespace Orvixa.Bundles.Internal;

/// <summary>Whom the current interstitial plays for.</summary>
public enum RewardShowType
{
    /// <summary>
    /// Marks a plain interstitial, whose callbacks go to the OnInter events.
    /// </summary>
    None = 0,
    Reward = 1,
    /// <summary>
    /// No rewarded ad could be shown: none was loaded, or its display failed.
    /// </summary>
    NotReady = 2,
    /// <summary>
    /// Both ads were loaded and the interstitial had the higher revenue.
    /// </summary>
    HighEcpm = 3,
}

/// <summary>
/// The one class that initialises the ad mediation service and loads and shows ads through it: one
/// interstitial and one rewarded ad kept loaded, failed loads retried with a growing delay, the banner at
/// the bottom, and every callback turned into an event of its own. An interstitial can stand in for a
/// rewarded ad, with fallbacks both ways when a display fails.
/// </summary>
public sealed class AdsHandler : SingletonMonoBehavior<AdsHandler>
{
    public const string TAG = "[AdsHandler]";
    public const string SDK_NAME = "MAX";
    public const string AD_TOTAL_EVENT = "ad_aa_Total_Event";

    private RewardShowType _currentRewardShowType;
    private bool _interAsRewardDisplayed;
    /// <summary>
    /// Taken when an ad loads, so revenues are compared before either ad is shown.
    /// </summary>
    private AdInfo? _lastRewardAdInfo;
    private AdInfo? _lastInterstitialAdInfo;

    public event Action? OnInterLoadEvent;
    public event Action? OnInterLoadFailEvent;
    public event Action? OnInterLoadSucceedEvent;
    public event Action? OnInterShownEvent;
    public event Action? OnInterFailedToShowEvent;
    public event Action? OnInterCloseEvent;
    public event Action? OnInterClickEventEvent;
#pragma warning disable CS0067 // declared by the ad layer's interface; nothing raises them
    public event Action? OnInterRewardUserEvent;
    public event Action? OnRVStartEvent;
    public event Action? OnRVEndEvent;
#pragma warning restore CS0067
    public event Action? OnRVLoadSucceedEvent;
    public event Action? OnRVLoadFailedEvent;
    public event Action? OnRVShownEvent;
    public event Action? OnRVCloseEvent;
    public event Action? OnRVRewardUserEvent;
    public event Action? OnRVFailedToShowEvent;
    public event Action? OnRVClickEevent;
    public event Action? OnBannerLoadEvent;
    public event Action? OnBannerLoadFailEvent;
    public event Action? OnBannerClickEvent;

    public bool IsBannerLoad { get; private set; }
    public bool IsSetBannerBG { get; private set; }
    /// <summary>
    /// Set as soon as InitializeSdk has been called, not by the service's initialised event, so the
    /// ready checks also ask the service itself.
    /// </summary>
    public bool IsInitSuccess { get; private set; }
    private bool _isAgeRestricted;
    /// <summary>
    /// Failed interstitial loads in a row; a successful load sets it back to 0.
    /// </summary>
    internal int retryAttempt;
    internal int retryRVAttempt;
    /// <summary>
    /// Stays true through a hide and falls with a destroy, unlike IsBannerShowing.
    /// </summary>
    public bool TryShowBanner { get; private set; }
    public bool BannerInitialize { get; private set; }
    /// <summary>The banner is on screen: shown and neither hidden nor destroyed since.</summary>
    public bool IsBannerShowing { get; private set; }

    /// <summary>The delay of the last scheduled load retry, per format; for the log and tests.</summary>
    internal float LastInterRetryDelay { get; private set; }
    internal float LastRVRetryDelay { get; private set; }

    private static IAdMediation Max => OutsideServices.AdMediation;
    private static string InterUnit => SDKBundle.GetInterUnitID();
    private static string RewardUnit => SDKBundle.GetRewardUnitID();
    private static string BannerUnit => SDKBundle.GetBannerUnitID();

    private static void Log(string text) => OrvixLog.Log(TAG, text);

    public void Init()
    {
        SceneObject.KeepAcrossLoads = true;
        var age = AgeSignalsMgr.Instance;
        // Read once, here, so the age answer must have arrived before Init to count; without a
        // result ShouldRestrictAds gives false.
        _isAgeRestricted = age.ShouldRestrictAds();
        var result = age.CurrentResult;
        if (result == null || !result.HasSharedStatus) Log("No Age Signals data, using default ad settings");
        else Log(string.Format(CultureInfo.InvariantCulture, "Age Signals applied: status={0}, restricted={1}, age={2}", result.GetVerificationStatus(), _isAgeRestricted, result.GetAgeRangeDescription()));
        // Consent only where it was not needed or was given; a refusal, an error or a forced start gives none.
        var consent = !_isAgeRestricted && ConsentMgr.Instance.HasUserConsent;
        // Both flags go in before InitializeSdk, so the first loads already follow them. A
        // restricted user who gave consent still ends up with consent false and do-not-sell true.
        Max.SetHasUserConsent(consent);
        Max.SetDoNotSell(!consent);
        // Subscribed ahead of the start call, in case the event comes during it.
        Max.OnSdkInitializedEvent += OnSdkInitialized;
        Max.InitializeSdk();
        IsInitSuccess = true;
        Log("Ads Initialized");
    }

    private void OnSdkInitialized()
    {
        var max = Max;
        Log("InitializeInterstitialAds");
        var inter = max.Interstitial;
        // Handlers are attached before the load, or an early answer could be lost, and with it the
        // retry that follows a failure.
        inter.OnAdLoadedEvent += OnInterstitialLoaded;
        inter.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        inter.OnAdDisplayFailedEvent += OnInterstitialDisplayFailed;
        inter.OnAdHiddenEvent += OnInterstitialHidden;
        inter.OnAdClickedEvent += OnInterstitialClicked;
        inter.OnAdDisplayedEvent += OnInterstitialDisplayed;
        LoadInterstitial();

        Log("InitializeRewardedAds");
        var rv = max.Rewarded;
        rv.OnAdLoadedEvent += OnRewardedLoaded;
        rv.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        rv.OnAdDisplayFailedEvent += OnRewardedDisplayFailed;
        rv.OnAdDisplayedEvent += OnRewardedDisplayed;
        rv.OnAdClickedEvent += OnRewardedClicked;
        rv.OnAdHiddenEvent += OnRewardedHidden;
        rv.OnAdReceivedRewardEvent += OnRewardedReward;
        LoadRewardedAd();

        if (SDKBundle.IsEnableAndroidBannerAd())
        {
            Log("InitializeBannerAds");
            var banner = max.Banner;
            banner.OnAdLoadedEvent += OnBannerLoaded;
            banner.OnAdLoadFailedEvent += OnBannerLoadFailed;
            banner.OnAdClickedEvent += OnBannerClicked;
            OutsideServices.AdRevenue.BannerAdRevenuePaid += OnBannerRevenuePaid;
            max.CreateBanner(BannerUnit);
            // Set after CreateBanner, because AdManager polls this flag and shows the banner once
            // it is true.
            BannerInitialize = true;
        }
        if (SDKBundle.IsEnableDevMode())
        {
            max.ShowMediationDebugger();
            max.SetVerboseLogging(true);
        }
        // Lets the event tracker send what it has held back so far.
        MaxEventTracker.OnMaxSdkInitialized();
    }

    public bool IsInterstitialADReady() => IsInitSuccess && Max.IsInterstitialReady(InterUnit);
    public bool IsRewardADReady() => IsInitSuccess && Max.IsRewardedAdReady(RewardUnit);

    public void ShowInterstitialAD()
    {
        if (!IsInterstitialADReady()) return;
        Max.ShowInterstitial(InterUnit);
        Log("ShowInterAD");
    }

    /// <summary>
    /// Does not ask whether an ad is ready; AdManager and the fallback in
    /// OnInterstitialDisplayFailed check that before calling.
    /// </summary>
    public void ShowRewardAD()
    {
        if (!IsInitSuccess)
        {
            Log("Max not Initialize");
            return;
        }
        Max.ShowRewardedAd(RewardUnit);
    }

    public void ShowInterstitialAsReward(RewardShowType type)
    {
        if (!IsInitSuccess)
        {
            Log("Max not Initialize");
            return;
        }
        // The context is set before the show because the displayed, hidden and failed callbacks
        // read it. A type of None would make them report a plain interstitial, and the waiting
        // caller would get no reward.
        _interAsRewardDisplayed = false;
        _currentRewardShowType = type;
        Max.ShowInterstitial(InterUnit);
        Log("ShowInterstitialAsReward, type=" + type);
    }

    public void ClearInterAsRewardContext()
    {
        _interAsRewardDisplayed = false;
        _currentRewardShowType = RewardShowType.None;
    }

    /// <summary>
    /// A revenue of 0 counts as known; a negative one, or no ad loaded yet, does not.
    /// </summary>
    public bool HasValidRewardRevenue() => _lastRewardAdInfo != null && _lastRewardAdInfo.Revenue >= 0;
    public bool HasValidInterstitialRevenue() => _lastInterstitialAdInfo != null && _lastInterstitialAdInfo.Revenue >= 0;
    public double GetRewardRevenue() => _lastRewardAdInfo?.Revenue ?? -1;
    public double GetInterstitialRevenue() => _lastInterstitialAdInfo?.Revenue ?? -1;

    public void ShowBanner()
    {
        // A destroyed banner is gone: a later show has nothing to act on.
        if (!IsInitSuccess || !BannerInitialize) return;
        TryShowBanner = true;
        IsBannerShowing = true;
        Max.ShowBanner(BannerUnit);
    }

    public void HideBanner()
    {
        if (!IsInitSuccess || BannerUnit == null) return;
        IsBannerShowing = false;
        Max.HideBanner(BannerUnit);
    }

    public void DestroyBanner()
    {
        Max.DestroyBanner(BannerUnit);
        IsBannerShowing = false;
        TryShowBanner = false;
        IsBannerLoad = false;
        BannerInitialize = false;
    }

    public float GetBannerHeigh() => Max.GetAdaptiveBannerHeight(Screen.Width) + 10f;

    public void LoadInterstitial()
    {
        OnInterLoadEvent?.Invoke();
        Log("OnInterLoadEvent");
        Max.LoadInterstitial(InterUnit);
    }

    public void LoadRewardedAd()
    {
        Max.LoadRewardedAd(RewardUnit);
        Log("LoadRewardedAd");
    }

    /// <summary>The engine's delayed call by method name, on scaled time.</summary>
    private void Invoke(string method, float delay)
    {
        // Any name but LoadInterstitial leads to the rewarded load, so a further format would need
        // its own case here.
        Action call = method == nameof(LoadInterstitial) ? LoadInterstitial : LoadRewardedAd;
        StartRoutine(Delayed(call, delay));
    }

    private static System.Collections.IEnumerator Delayed(Action call, float delay)
    {
        yield return Wait.Seconds(delay);
        call();
    }

    /// <summary>
    /// Seconds to wait, doubling with the failures in a row up to the sixth: attempt 1 gives 2,
    /// attempt 3 gives 8, attempt 6 and later give 64. The callers count the failure first, so the
    /// shortest wait is 2.
    /// </summary>
    private static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));

    private void OnInterstitialLoaded(string unit, AdInfo info)
    {
        // Kept for AdManager.ShouldUseInterForHighEcpm, which compares the two formats by revenue.
        _lastInterstitialAdInfo = info;
        OnInterLoadSucceedEvent?.Invoke();
        Log("OnInterLoadSucceedEvent");
        retryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string unit, AdErrorInfo error)
    {
        OnInterLoadFailEvent?.Invoke();
        Log(string.Format(CultureInfo.InvariantCulture, "OnInterstitiaLoadlFailedEvent:{0}_{1}", error.Message, error.Code));
        retryAttempt++;
        LastInterRetryDelay = RetryDelay(retryAttempt);
        Invoke(nameof(LoadInterstitial), LastInterRetryDelay);
    }

    private void OnRewardedLoaded(string unit, AdInfo info)
    {
        _lastRewardAdInfo = info;
        OnRVLoadSucceedEvent?.Invoke();
        Log("OnRewardedAdLoadedEvent");
        retryRVAttempt = 0;
    }

    /// <summary>
    /// Has its own counter, so failing rewarded loads do not lengthen the wait for interstitial
    /// ones.
    /// </summary>
    private void OnRewardedLoadFailed(string unit, AdErrorInfo error)
    {
        OnRVLoadFailedEvent?.Invoke();
        Log(string.Format(CultureInfo.InvariantCulture, "OnRewardedAdFailedEvent:{0}_{1}", error.Message, error.Code));
        retryRVAttempt++;
        LastRVRetryDelay = RetryDelay(retryRVAttempt);
        Invoke(nameof(LoadRewardedAd), LastRVRetryDelay);
    }

    private bool StandingIn => _currentRewardShowType != RewardShowType.None;

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        // A plain interstitial reports as itself; past this branch the same callback speaks for a
        // rewarded ad.
        if (!StandingIn)
        {
            OnInterShownEvent?.Invoke();
            SendShown("ad_Total_Interstitial_Showed", AdEventType.Interstitial);
            MaxEventTracker.TrackAdView();
            Log("OnInterSucceedShownEvent");
            return;
        }
        var type = _currentRewardShowType;
        // Remembered for OnInterstitialHidden, which decides on the reward by it.
        _interAsRewardDisplayed = true;
        OnRVShownEvent?.Invoke();
        SendShown("ad_Total_Reward_Showed", AdEventType.RewardedVideo);
        // The second value gives the reason for the swap; a type other than NotReady is sent as
        // HighEcpm.
        SDKBundle.TrackCustomEvent(AD_TOTAL_EVENT, new object?[] { "ad_Total_Replace_Rewarded_Showed", type == RewardShowType.NotReady ? "NotReady" : "HighEcpm" });
        MaxEventTracker.TrackAdView();
        Log("InterAsReward DisplayedEvent, type=" + type);
    }

    private void OnInterstitialHidden(string unit, AdInfo info)
    {
        if (!StandingIn)
        {
            OnInterCloseEvent?.Invoke();
            Log("OnInterstitialHideEvent");
            LoadInterstitial();
            return;
        }
        var type = _currentRewardShowType;
        if (_interAsRewardDisplayed)
        {
            Log("InterAsReward HideEvent -> RewardUser, type=" + type);
            ClearInterAsRewardContext();
            OnRVRewardUserEvent?.Invoke();
        }
        else
        {
            Log("InterAsReward HideEvent but not displayed, type=" + type);
            ClearInterAsRewardContext();
        }
        OnRVCloseEvent?.Invoke();
        Log("OnInterstitialHideEvent");
        LoadInterstitial();
    }

    /// <summary>
    /// Ends in a failure event or a fallback. The longest chain is: a HighEcpm interstitial fails,
    /// the rewarded ad fails, another interstitial shown as NotReady fails, and
    /// OnRVFailedToShowEvent goes out. NotReady has no fallback of its own, which keeps the two
    /// formats from calling each other without end.
    /// </summary>
    private void OnInterstitialDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        if (!StandingIn)
        {
            OnInterFailedToShowEvent?.Invoke();
            LoadInterstitial();
            return;
        }
        // Copied first, since the clearing below sets the field back to None and the fallback test
        // needs the old value.
        var type = _currentRewardShowType;
        Log("InterAsReward FailedToDisplay, type=" + type);
        ClearInterAsRewardContext();
        if (type == RewardShowType.HighEcpm && IsRewardADReady())
        {
            Log("InterAsReward HighEcpm failed, fallback to Reward");
            // No failure event goes out here: AdManager still holds its callbacks, so the rewarded
            // ad now starting can pay the same caller.
            ShowRewardAD();
            LoadInterstitial();
            return;
        }
        OnRVFailedToShowEvent?.Invoke();
        LoadInterstitial();
    }

    private void OnInterstitialClicked(string unit, AdInfo info)
    {
        // The event follows the role the ad plays, while the tracker counts the click in both
        // cases.
        if (!StandingIn)
        {
            OnInterClickEventEvent?.Invoke();
            Log("OnInterClickEventEvent");
        }
        else
        {
            OnRVClickEevent?.Invoke();
            Log("InterAsReward ClickedEvent -> RVClick");
        }
        MaxEventTracker.TrackAdClicked();
    }

    private void OnRewardedDisplayed(string unit, AdInfo info)
    {
        OnRVShownEvent?.Invoke();
        SendShown("ad_Total_Reward_Showed", AdEventType.RewardedVideo);
        MaxEventTracker.TrackAdView();
        Log("OnRewardedAdDisplayedEvent");
    }

    private void OnRewardedReward(string unit, AdInfo info)
    {
        // A real rewarded ad reports its reward and its close as separate callbacks; AdManager
        // pays on this one.
        OnRVRewardUserEvent?.Invoke();
        Log("OnRewardedAdReceivedRewardEvent");
    }

    private void OnRewardedHidden(string unit, AdInfo info)
    {
        OnRVCloseEvent?.Invoke();
        Log("OnRewardedAdHideEvent");
        // One load per shown ad: the close is the point where the next rewarded ad is fetched.
        LoadRewardedAd();
    }

    private void OnRewardedDisplayFailed(string unit, AdErrorInfo error, AdInfo info)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "OnRewardedAdFailedToDisplayEvent:{0}_{1}", error.Message, error.Code));
        // A loaded interstitial takes over for the same caller, who hears of a failure from here
        // just when there is none.
        if (IsInterstitialADReady())
        {
            Log("Reward FailedToDisplay, fallback to InterAsReward(NotReady)");
            ShowInterstitialAsReward(RewardShowType.NotReady);
        }
        else OnRVFailedToShowEvent?.Invoke();
        LoadRewardedAd();
    }

    private void OnRewardedClicked(string unit, AdInfo info)
    {
        OnRVClickEevent?.Invoke();
        MaxEventTracker.TrackAdClicked();
        Log("OnRewardedAdClickedEvent");
    }

    private void OnBannerLoaded(string unit, AdInfo info)
    {
        IsBannerLoad = true;
        OnBannerLoadEvent?.Invoke();
        Log("OnBannerAdLoadedEvent");
        // The background colour is set at the first load, and this flag skips it at later ones.
        if (IsSetBannerBG) return;
        var c = SDKBundle.GetBannerBGColor();
        Max.SetBannerBackgroundColor(BannerUnit, new Color(c.r, c.g, c.b, c.a));
        IsSetBannerBG = true;
    }

    private void OnBannerLoadFailed(string unit, AdErrorInfo error)
    {
        // IsBannerLoad follows the latest load answer, and AdManager.IsBannerADReady passes it on.
        IsBannerLoad = false;
        OnBannerLoadFailEvent?.Invoke();
        Log(string.Format(CultureInfo.InvariantCulture, "OnBannerAdLoadFailedEvent:{0}_{1}", error.Message, error.Code));
    }

    private void OnBannerClicked(string unit, AdInfo info)
    {
        OnBannerClickEvent?.Invoke();
        Log("OnBannerAdClickedEvent");
    }

    private void OnBannerRevenuePaid(string unit, AdInfo info)
    {
        // A hidden banner is not seen: only revenue while it shows counts as a shown banner.
        if (IsBannerShowing) OutsideServices.ProductAnalytics.NewAdEvent(AdEventAction.Show, AdEventType.Banner, SDK_NAME, "ad_Total_Banner_Showed");
    }

    /// <summary>
    /// Reports one shown ad to four receivers. The custom event carries the name as a value under
    /// AD_TOTAL_EVENT, product analytics gets it together with the ad type, and Firebase and
    /// Singular take it as the event's own name.
    /// </summary>
    private static void SendShown(string name, AdEventType type)
    {
        SDKBundle.TrackCustomEvent(AD_TOTAL_EVENT, new object?[] { name });
        OutsideServices.ProductAnalytics.NewAdEvent(AdEventAction.Show, type, SDK_NAME, name);
        SDKBundle.TrackFirebaseCustomEvent(name, null, null);
        SDKBundle.TrackSingularCustomEvent(name, null);
    }
}
