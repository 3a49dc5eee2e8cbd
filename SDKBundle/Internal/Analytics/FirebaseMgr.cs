/*
 * Wraps the app analytics service and steers the later part of the analytics start. Init loads the
 * saved ad revenue sums, requests the dependency check and subscribes to paid impressions. A good
 * check opens the service, replays the queued events and goes on to the A/B groups or directly to
 * product analytics; a failed one still starts product analytics but leaves isInit false, so
 * events here stay queued. Each paid impression is logged and added to every milestone's running
 * sum, which is saved in Prefs.
 */
using System.Globalization;
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>
/// The app analytics service's wrapper: queues events until its dependency check says it is available,
/// turns ad impressions into impression events and revenue milestones, and decides when the A/B groups
/// and product analytics start.
/// </summary>
public sealed class FirebaseMgr : Singleton<FirebaseMgr>
{
    public const string TAG = "[Firebase]";
    public const string PLATFORM = "AppLovin";

    /// <summary>One revenue milestone. Thresholds are doubles: as floats 0.05 and 0.1 sit just above themselves and an exact sum would never reach them.</summary>
    public sealed class AdRevenueThreshold(double threshold, string eventName, string prefsKey)
    {
        public double Threshold = threshold;
        public string EventName = eventName;
        public string PrefsKey = prefsKey;
        /// <summary>
        /// Revenue since this milestone last fired, not a lifetime total. It mirrors the float
        /// saved under PrefsKey.
        /// </summary>
        public float AccumulatedRevenue;
    }

    /// <summary>
    /// The sums are kept as floats (that is how they are saved), and each impression's rounding could leave
    /// a milestone the exact sum reaches a few billionths short; a millionth of a dollar absorbs that.
    /// </summary>
    public const double RoundingTolerance = 1e-6;

    /// <summary>
    /// Empty until Init runs, so walking it earlier finds no milestones.
    /// </summary>
    public AdRevenueThreshold[] m_adRevenueThresholds = Array.Empty<AdRevenueThreshold>();
    public bool isInit;
    public readonly List<string> storedEvent = new();
    public readonly List<(string Name, List<AnalyticsParameter> Parameters)> storedParameterEvent = new();
    public readonly List<(string Name, Dictionary<string, object?> Parameters)> storedComplexEvent = new();

    /// <summary>
    /// Meant to run once: each call subscribes OnPaidEvent again, and a second subscription would
    /// count every impression twice.
    /// </summary>
    public void Init()
    {
        // Sets the default culture for threads that have none of their own, throughout the
        // process, so 0.5 is written with a point and not a comma wherever code formats without
        // naming a culture.
        var culture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        // Loaded before the revenue handlers are attached, so that the first impression adds to
        // the saved sums.
        InitAdRevenueThresholds();
        OutsideServices.AppAnalytics.CheckAndFixDependencies(OnDependencies);
        var ads = OutsideServices.AdRevenue;
        ads.RewardedAdRevenuePaid += OnPaidEvent;
        ads.InterstitialAdRevenuePaid += OnPaidEvent;
        ads.BannerAdRevenuePaid += OnPaidEvent;
    }

    public void InitAdRevenueThresholds()
    {
        m_adRevenueThresholds = new[]
        {
            new AdRevenueThreshold(0.01, "Total_Ads_Revenue_001", "AD_REVENUE_001"),
            new AdRevenueThreshold(0.02, "Total_Ads_Revenue_002", "AD_REVENUE_002"),
            new AdRevenueThreshold(0.03, "Total_Ads_Revenue_003", "AD_REVENUE_003"),
            new AdRevenueThreshold(0.05, "Total_Ads_Revenue_005", "AD_REVENUE_005"),
            new AdRevenueThreshold(0.1, "Total_Ads_Revenue_01", "AD_REVENUE_01"),
        };
        // A key that was never saved starts at zero; otherwise counting continues from the
        // previous run.
        foreach (var t in m_adRevenueThresholds) t.AccumulatedRevenue = Prefs.Store.GetFloat(t.PrefsKey, 0f);
    }

    private void OnDependencies(DependencyStatus status)
    {
        if (status == DependencyStatus.Available)
        {
            OutsideServices.AppAnalytics.TouchDefaultInstance();
            OrvixLog.Log(OrvixLog.TAG, "Initializing Firebase");
            // Must be set before the replay, because TrackEvent puts events back into the queues
            // while it is false.
            isInit = true;
            TrackStoredEvent();
            InitializeABAndGA();
            return;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        HandleFirebaseInitFailure();
    }

    public void InitializeABAndGA()
    {
        // The local setting wins when both are on. Each of the three branches ends in
        // InitializeGameAnalytics, so the choice affects what happens before product analytics
        // starts and not whether it starts.
        if (SDKBundle.IsLocalBuildConfigEnabled())
        {
            OrvixLog.Log(TAG, "LocalAB模式，版本号已设置，直接初始化GA");
            InitializeGameAnalytics();
        }
        else if (SDKBundle.IsRemoteBuildConfigEnabled())
        {
            OrvixLog.Log(TAG, "RemoteConfig已启用，开始初始化AB系统");
            InitializeABSystem();
        }
        else
        {
            OrvixLog.Log(TAG, "远程未启用，使用默认版本号初始化GA");
            InitializeGAWithDefaultVersion();
        }
    }

    public void InitializeABSystem()
    {
        var ab = ABManager.Instance;
        ab.Initialize(ab.currentConfigKey, ok =>
        {
            if (ok) OrvixLog.Log(TAG, "AB系统初始化成功 - 分组: " + ABManager.OneLine(ab.currentGroup));
            else OrvixLog.LogW(TAG, "AB系统初始化失败");
            // Runs after success and failure alike, so a failed group setup does not keep product
            // analytics from starting. Until this callback arrives, its events wait in
            // AnalyticsManager's cache.
            InitializeGameAnalytics();
        });
    }

    public void InitializeGAWithDefaultVersion()
    {
        try
        {
            // The version is configured before the start below. If reading or setting it throws,
            // that is logged and product analytics is started without it.
            var version = OutsideServices.Platform.AppVersion;
            OutsideServices.ProductAnalytics.ConfigureBuildAllPlatforms(version);
            OrvixLog.Log(TAG, "使用默认版本号: " + version);
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "默认版本号设置失败: " + ex.Message);
        }
        InitializeGameAnalytics();
    }

    public void InitializeGameAnalytics()
    {
        try
        {
            // A throw from the service's start ends here as a log line. AnalyticsManager's flag is
            // then still false, so its events go on being cached.
            AnalyticsManager.InstantiateGameAnalytics();
            OrvixLog.Log(TAG, "GA初始化完成");
        }
        catch (Exception ex)
        {
            OrvixLog.LogE(TAG, "GA初始化失败: " + ex.Message);
        }
    }

    public void HandleFirebaseInitFailure()
    {
        OrvixLog.LogW(TAG, "Firebase初始化失败，执行降级处理");
        // The remote branch is left out on purpose of this path: remote configuration is reached
        // through the app analytics service that has just failed, so a remote setup falls back to
        // the default version.
        if (SDKBundle.IsLocalBuildConfigEnabled())
        {
            OrvixLog.Log(TAG, "LocalAB模式降级处理：保留已设置的分组版本号，直接初始化GA");
            InitializeGameAnalytics();
        }
        else InitializeGAWithDefaultVersion();
    }

    public void Log_Event(string eventName, string? param, object? obj) =>
        TrackEvent(eventName, param != null && obj != null ? new Dictionary<string, object?> { [param] = obj } : null);

    public void Log_Event(string eventName, List<AnalyticsParameter>? eventProperties)
    {
        if (!isInit)
        {
            // An empty list counts as no parameters and is queued as a bare name, matching the
            // choice made below once the service is up.
            if (eventProperties is { Count: > 0 }) storedParameterEvent.Add((eventName, eventProperties));
            else storedEvent.Add(eventName);
            return;
        }
        if (eventProperties is { Count: > 0 }) OutsideServices.AppAnalytics.LogEvent(eventName, eventProperties);
        else TrackEvent(eventName, null);
    }

    /// <summary>One event per entry, each with the single text parameter key = value.</summary>
    public void TrackEvent(string eventName, Dictionary<string, object?>? eventParam)
    {
        if (!isInit)
        {
            // The dictionary is queued by reference and split into single events only when it is
            // replayed.
            if (eventParam != null) storedComplexEvent.Add((eventName, eventParam));
            else storedEvent.Add(eventName);
            return;
        }
        var app = OutsideServices.AppAnalytics;
        if (eventParam == null)
        {
            app.LogEvent(eventName);
            return;
        }
        // With a = 1 and b = 2 this logs the same event name twice, once per parameter. An empty
        // dictionary logs nothing, whereas null logged the bare name above.
        foreach (var (key, value) in eventParam)
            app.LogEvent(eventName, key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>Names first, then dictionary events, then parameter lists, each in arrival order.</summary>
    public void TrackStoredEvent()
    {
        // Each queue is walked over a copy, so the list itself may change during the replay, and
        // is cleared before the next one starts.
        foreach (var name in storedEvent.ToArray()) TrackEvent(name, null);
        storedEvent.Clear();
        foreach (var (name, dic) in storedComplexEvent.ToArray()) TrackEvent(name, dic);
        storedComplexEvent.Clear();
        foreach (var (name, list) in storedParameterEvent.ToArray()) OutsideServices.AppAnalytics.LogEvent(name, list);
        storedParameterEvent.Clear();
    }

    public void OnPaidEvent(string adUnitId, AdInfo impressionData)
    {
        // Impressions that arrive before the service is available are neither logged nor added to
        // the sums.
        if (!isInit) return;
        var r = impressionData.Revenue;
        var parameters = new List<AnalyticsParameter>
        {
            new("ad_platform", PLATFORM),
            new("ad_source", impressionData.NetworkName),
            new("ad_unit_name", impressionData.AdUnitIdentifier),
            new("ad_format", impressionData.AdFormat),
            new("value", r),
            new("currency", "USD"),
        };
        Log_Event("ad_impression", parameters);
        Log_Event("Ad_Impression_Revenue", parameters);
        var store = Prefs.Store;
        // Each milestone keeps its own sum, so one impression can fire several. Starting from
        // zero, revenue of 0.025 fires 0.01 and 0.02, and is stored as the running sum for 0.03,
        // 0.05 and 0.1.
        foreach (var t in m_adRevenueThresholds)
        {
            var s = r + t.AccumulatedRevenue;
            // The tolerance lowers the limit slightly: the 0.01 milestone fires from 0.009999.
            if (s >= t.Threshold - RoundingTolerance)
            {
                // Counting restarts at zero and the surplus is not carried over. With 0.03 stored
                // and 0.025 earned, the 0.05 milestone reports the whole 0.055 and begins again
                // from nothing. The reset is saved before the events are logged.
                t.AccumulatedRevenue = 0;
                store.SetFloat(t.PrefsKey, 0);
                LogRevenueEvent(t.EventName, s);
                LogTotalRevenue(s);
            }
            else
            {
                // Saved after each impression, so a restart resumes from the last one.
                t.AccumulatedRevenue = (float)s;
                store.SetFloat(t.PrefsKey, t.AccumulatedRevenue);
            }
        }
    }

    public void LogRevenueEvent(string eventName, double totalRevenue)
    {
        Log_Event(eventName, new List<AnalyticsParameter> { new("ad_platform", PLATFORM), new("value", totalRevenue), new("currency", "USD") });
        // The same sum also goes out through SDKBundle, narrowed to a float, while the app
        // analytics event keeps the double.
        SDKBundle.TrackFaceBookFakePurchaseEvent((float)totalRevenue, "USD", new Dictionary<string, object?> { ["ad_platform"] = PLATFORM });
    }

    public void LogTotalRevenue(double totalRevenue) =>
        Log_Event("Total_Revenue", new List<AnalyticsParameter> { new("value", totalRevenue), new("currency", "USD") });
}
