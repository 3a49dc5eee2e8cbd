/*
 * Paces interstitials and hands rewards to their callers on top of AdsHandler, which does the
 * loading and showing. Init restores the saved counters, picks the opening wait and subscribes to
 * the handler before starting it; from then on Update runs the clocks once per frame. A show call
 * asks the handler what is ready, starts it and sets the playing flags, and the handler's events
 * later clear them. The reward callbacks wait in fields between the show and its outcome, so one
 * rewarded ad is served at a time.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Orvixa.Bundles.Internal;

namespace Orvixa;

/// <summary>
/// The SDK's ad API: decides when interstitials may show (an opening cool-down, then an interval),
/// chooses between the rewarded ad and an interstitial in its place, delivers the reward 0.1 s after the
/// ad reports it, and counts shown ads with milestone events. Everything else goes through AdsHandler.
/// </summary>
public sealed class AdManager : SingletonMonoBehavior<AdManager>
{
    public const string TAG = "[AdManager]";
    public const string AD_IS_FIRST_OPEN = "AD_IS_FIRST_OPEN";

    /// <summary>
    /// Seconds gathered towards interIntervalTime. Update stops adding once isReadyInterTime is
    /// set, so restarting the interval means clearing both.
    /// </summary>
    private float curInterTime;
    public string? AdName { get; private set; }
    private bool isReadyInterTime;
    private Action? rewardDoneCallBack;
    private Action? rewardFailedCallBack;
    private readonly Wait delayRewardTime = Wait.Seconds(0.1f);
    private readonly List<int> adCountList = new() { 1, 5, 10, 15, 20 };
    private readonly string REWARD_AD_COUNT = "PLAYER_AD_COUNT";
    private int m_rewardAdCount;
    private readonly string INTERSTITIAL_AD_COUNT = "PLAYER_INTERSTITIAL_AD_COUNT";
    private int m_intertitialAdCount;
    private bool m_isFirstOpen;
    public bool IsPlayingAD { get; set; }
    private float interIntervalTime;
    /// <summary>
    /// Seconds left of the opening cool-down. Above zero it blocks plain interstitials, but not one
    /// that stands in for a rewarded ad.
    /// </summary>
    private float cutdownOpenTime;
    private bool waitToShowBanner;
    private float curWaitBannerTime;
    // A rewarded ad is on screen for a caller, from its show until its reward, failure or close.
    private bool rewardPlaying;

    internal bool IsReadyInterTime => isReadyInterTime;
    internal float CutdownOpenTime => cutdownOpenTime;
    internal bool WaitToShowBanner => waitToShowBanner;

    public int RewardAdCount
    {
        get => m_rewardAdCount;
        set
        {
            // The setter saves the count and may send a milestone; Init writes the field instead,
            // so restoring a count of 5 does not send its event again.
            m_rewardAdCount = value;
            LogAdCount("Reward", value);
            Prefs.Store.SetInt(REWARD_AD_COUNT, value);
        }
    }

    public int InterstitialAdCount
    {
        get => m_intertitialAdCount;
        set
        {
            m_intertitialAdCount = value;
            LogAdCount("Interstitial", value);
            Prefs.Store.SetInt(INTERSTITIAL_AD_COUNT, value);
        }
    }

    public bool IsFirstOpen
    {
        get => m_isFirstOpen;
        set
        {
            m_isFirstOpen = value;
            // Stored as 1 or -1, and Init reads a missing key as 1, so a fresh install counts as a
            // first open.
            Prefs.Store.SetInt(AD_IS_FIRST_OPEN, value ? 1 : -1);
        }
    }

    private static AdsHandler Handler => SingletonMonoBehavior<AdsHandler>.Instance;

    private static void Log(string text) => OrvixLog.Log(TAG, text);

    /// <summary>
    /// Call once: a second call would subscribe the handlers again, and one reward would then count
    /// twice.
    /// </summary>
    public void Init()
    {
        SceneObject.KeepAcrossLoads = true;
        var store = Prefs.Store;
        m_rewardAdCount = store.GetInt(REWARD_AD_COUNT, 0);
        m_intertitialAdCount = store.GetInt(INTERSTITIAL_AD_COUNT, 0);
        m_isFirstOpen = store.GetInt(AD_IS_FIRST_OPEN, 1) == 1;
        IsFirstOpen = m_isFirstOpen;
        if (SDKBundle.IsEnableOpenIntervalTime())
        {
            // With c = 30 and a normal interval of 60, the cool-down ends after 30 s and about 30
            // s more are needed, because curInterTime starts at 30. With a normal interval of 20
            // the interstitial is due in the same frame the cool-down ends.
            var c = m_isFirstOpen ? SDKBundle.GetFirstOpenInterIntervalTime() : SDKBundle.GetOpenInterIntervalTime();
            interIntervalTime = c;
            cutdownOpenTime = c;
            // Saved as -1 now, so the next launch takes the other opening wait.
            IsFirstOpen = false;
            store.Save();
        }
        else interIntervalTime = SDKBundle.GetInterIntervalTime();
        // Starts the interval full: without an opening wait, the first Update that gets this far
        // sets isReadyInterTime.
        curInterTime = interIntervalTime;
        var h = Handler;
        // Subscribed before h.Init, so an event raised while the ad service starts is not missed.
        h.OnInterCloseEvent += OnInterClose;
        h.OnRVCloseEvent += OnRVClose;
        h.OnRVRewardUserEvent += OnRVRewardUser;
        h.OnRVFailedToShowEvent += OnRVFailedToShow;
        h.OnInterFailedToShowEvent += OnInterFailedToShow;
        h.Init();
    }

    protected override void Update()
    {
        if (!Handler.IsInitSuccess) return;
        var dt = Engine.Time.DeltaTime;
        if (waitToShowBanner)
        {
            curWaitBannerTime += dt;
            // A banner asked for too early is tried again about once a second; ShowBannerAD clears
            // the flag when the handler has created it.
            if (curWaitBannerTime >= 1f)
            {
                curWaitBannerTime = 0;
                if (Handler.BannerInitialize) ShowBannerAD();
            }
        }
        if (isReadyInterTime) return;
        if (cutdownOpenTime > 0)
        {
            cutdownOpenTime -= dt;
            // curInterTime does not grow during the cool-down. On the frame it ends, the normal
            // interval replaces the opening one and the check below runs at once.
            if (cutdownOpenTime > 0) return;
            cutdownOpenTime = 0;
            interIntervalTime = SDKBundle.GetInterIntervalTime();
        }
        curInterTime += dt;
        if (interIntervalTime <= curInterTime)
        {
            isReadyInterTime = true;
            curInterTime = 0;
        }
    }

    public bool IsInterstitialCanShow() => cutdownOpenTime <= 0 && isReadyInterTime && Handler.IsInterstitialADReady();

    public void ShowInterstitialAD(string? adName)
    {
        if (cutdownOpenTime > 0)
        {
            Log("Skip Inter, CutDown Open Time");
            return;
        }
        if (!isReadyInterTime)
        {
            Log("Skip Inter, isReadyInterTime: " + isReadyInterTime);
            return;
        }
        var h = Handler;
        if (!h.IsInterstitialADReady()) return;
        // An empty name skips this event, but the ad still shows and counts.
        if (!string.IsNullOrEmpty(adName))
            SDKBundle.TrackCustomEvent("ad_aa_Total_Event", new object?[] { "ad_aa_Interstitial_Showed:ad_" + adName + "_Interstitial_Showed" });
        h.ShowInterstitialAD();
        // Counted when the show is asked for, not when the ad appears. OnInterClose zeroes the
        // clock again, so the next interval runs from the close.
        InterstitialAdCount = m_intertitialAdCount + 1;
        IsPlayingAD = true;
        isReadyInterTime = false;
        curInterTime = 0;
    }

    public bool IsInterstitialADReady() => Handler.IsInterstitialADReady();

    /// <summary>
    /// An interstitial is enough, since ShowRewardAD can play it in the rewarded ad's place.
    /// </summary>
    public bool IsRewardADReady() => Handler.IsRewardADReady() || Handler.IsInterstitialADReady();

    public void ShowRewardAD(string? adName, Action? doneCallBack, Action? failedCallBack)
    {
        if (rewardPlaying)
        {
            // The ad on screen belongs to the first caller; taking its callbacks would lose its reward.
            Log("ShowRewardAD -> Failed, a rewarded ad is playing");
            failedCallBack?.Invoke();
            return;
        }
        var h = Handler;
        var r = h.IsRewardADReady();
        var i = h.IsInterstitialADReady();
        AdName = adName;
        rewardDoneCallBack = doneCallBack;
        rewardFailedCallBack = failedCallBack;
        string line;
        // This choice needs both ads loaded, which gives AdsHandler a rewarded ad to fall back on
        // if the interstitial fails to display.
        if (r && i && ShouldUseInterForHighEcpm())
        {
            SendRewardShowed(adName);
            h.ShowInterstitialAsReward(RewardShowType.HighEcpm);
            line = "ShowRewardAD -> InterAsReward(HighEcpm)";
        }
        else if (r)
        {
            SendRewardShowed(adName);
            h.ShowRewardAD();
            line = "ShowRewardAD -> Reward";
        }
        else if (i)
        {
            SendRewardShowed(adName);
            h.ShowInterstitialAsReward(RewardShowType.NotReady);
            line = "ShowRewardAD -> InterAsReward(NotReady)";
        }
        else
        {
            // Copied and cleared before the call, so a callback that asks for a new ad does not
            // have its fresh callbacks wiped afterwards.
            var failed = rewardFailedCallBack;
            ClearReward();
            failed?.Invoke();
            Log("ShowRewardAD -> Failed, nothing ready");
            return;
        }
        IsPlayingAD = true;
        rewardPlaying = true;
        Log(line);
    }

    private static void SendRewardShowed(string? adName) =>
        SDKBundle.TrackCustomEvent("ad_aa_Total_Event", new object?[] { "ad_aa_Reward_Showed:ad_" + adName + "_Reward_Showed" });

    private void ClearReward()
    {
        rewardDoneCallBack = null;
        rewardFailedCallBack = null;
        AdName = null;
    }

    public bool ShouldUseInterForHighEcpm()
    {
        var h = Handler;
        // Without a known revenue on both sides the rewarded ad is kept, as it is on a tie: 0.02
        // against 0.015 picks the interstitial, 0.02 against 0.02 does not.
        if (!h.HasValidRewardRevenue() || !h.HasValidInterstitialRevenue()) return false;
        return h.GetInterstitialRevenue() > h.GetRewardRevenue();
    }

    private void OnRVRewardUser()
    {
        rewardPlaying = false;
        RewardAdCount = m_rewardAdCount + 1;
        AdName = null;
        var done = rewardDoneCallBack;
        rewardDoneCallBack = null;
        rewardFailedCallBack = null;
        // The callback travels as an argument, so a new ShowRewardAD during the delay cannot
        // replace it.
        StartRoutine(CoDeleyRewardDone(done));
    }

    private IEnumerator CoDeleyRewardDone(Action? done)
    {
        yield return delayRewardTime;
        done?.Invoke();
        // A delivered reward also restarts the interstitial interval, counted from after the
        // callback.
        isReadyInterTime = false;
        curInterTime = 0;
    }

    private void OnRVFailedToShow()
    {
        rewardPlaying = false;
        IsPlayingAD = false;
        var failed = rewardFailedCallBack;
        ClearReward();
        failed?.Invoke();
    }

    /// <summary>
    /// A failed display is treated as a close, so the next try waits a whole interval.
    /// </summary>
    private void OnInterFailedToShow() => OnInterClose();

    private void OnInterClose()
    {
        isReadyInterTime = false;
        curInterTime = 0;
        IsPlayingAD = false;
    }

    private void OnRVClose()
    {
        rewardPlaying = false;
        IsPlayingAD = false;
    }

    private void LogAdCount(string name, int count)
    {
        // Matches exact counts: the fifth reward sends ad_Reward_Count_5, while 6 or 25 sends
        // nothing.
        if (!adCountList.Contains(count)) return;
        var e = string.Format(CultureInfo.InvariantCulture, "ad_{0}_Count_{1}", name, count);
        SDKBundle.TrackFirebaseCustomEvent(e, null, null);
        SDKBundle.TrackSingularCustomEvent(e, null);
    }

    public void ShowBannerAD()
    {
        if (Handler.BannerInitialize)
        {
            waitToShowBanner = false;
            Handler.ShowBanner();
        }
        else waitToShowBanner = true;
    }

    /// <summary>
    /// Also withdraws a show still waiting for the banner to be created, or Update would bring it
    /// up after the hide.
    /// </summary>
    public void HideBannerAD()
    {
        waitToShowBanner = false;
        curWaitBannerTime = 0;
        Handler.HideBanner();
    }

    public void DestoryannerAD()
    {
        waitToShowBanner = false;
        curWaitBannerTime = 0;
        Handler.DestroyBanner();
    }

    public bool IsBannerADReady() => Handler.IsBannerLoad;

    public float GetBannerHeigh() => OutsideServices.AdMediation.GetAdaptiveBannerHeight(Screen.Width) + 10f;

    /// <summary>
    /// Makes the next interstitial wait a whole interval from now; a running opening cool-down is
    /// left as it is.
    /// </summary>
    public void ResetInterTime()
    {
        isReadyInterTime = false;
        curInterTime = 0;
    }
}
