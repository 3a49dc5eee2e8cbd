/*
 * Routes each tracking call to its back-end and holds product analytics events back until that
 * service is up. Progression and design calls end in Progression and SendDesign, which send at
 * once or append to a cache, depending on isGAInitialized. InstantiateGameAnalytics, reached from
 * FirebaseMgr after the dependency check, starts the service, sets the flag and flushes the cache.
 * Calls for the other back-ends go to their wrappers or straight to the social service and do not
 * touch that cache. The flag, the cache and the pending tracking answer share one State object
 * obtained from WorldState.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>
/// The SDK's analytics hub. Product analytics comes up late in the SDK's start, so its design and
/// progression events are kept in arrival order until it is up and then sent in that order; the other
/// back-ends are passed through.
/// </summary>
public static class AnalyticsManager
{
    public const string TAG = "OrvixaAnalytics";
    private const string ProductObjectName = "ProductAnalytics";

    public enum GAEventType
    {
        ProgressionStart = 0,
        ProgressionComplete = 1,
        ProgressionFail = 2,
        Design = 3,
        DesignWithValue = 4,
    }

    /// <summary>
    /// One held-back call. A progression event fills the status, the Progression fields and the
    /// custom fields; a design event fills EventName.
    /// </summary>
    public sealed class CachedGAEvent
    {
        public GAEventType EventType;
        public ProgressionStatus? ProgressionStatus;
        public string? Progression01;
        public string? Progression02;
        public string? Progression03;
        /// <summary>
        /// Holds the caller's own dictionary, not a copy, so a change made to it before the flush
        /// shows up in the event that is sent.
        /// </summary>
        public Dictionary<string, object?>? CustomFields;
        public bool MergeFields;
        public string EventName = "";
        public float? EventValue;
    }

    private sealed class State
    {
        /// <summary>
        /// Decides between sending and caching. It turns true only after the service's Initialize
        /// has returned.
        /// </summary>
        public bool isGAInitialized;
        public readonly List<CachedGAEvent> cachedGAEvents = new();
        /// <summary>
        /// True while a tracking answer has arrived but the social service was not yet up to take
        /// it; cleared when the answer is delivered.
        /// </summary>
        public bool waitSetFBTrack;
        public SceneObject? productObject;
    }

    private static State Current => WorldState.Of<State>();

    public static bool isGAInitialized => Current.isGAInitialized;

    /// <summary>
    /// This is the live list behind a read-only type, not a snapshot: it grows with each cached
    /// event and is emptied by the flush.
    /// </summary>
    public static IReadOnlyList<CachedGAEvent> cachedGAEvents => Current.cachedGAEvents;

    public static bool waitSetFBTrack => Current.waitSetFBTrack;

    /// <summary>Starts the back-ends in order; product analytics comes later, through the app analytics answer.</summary>
    public static void Initialize(SDKBundleSettings settings, bool consent)
    {
        FirebaseMgr.Instance.Init();
        OrvixLog.Log(OrvixLog.TAG, "Initializing FirebaseMgr");
        FBMgr.Instance.Init();
        OrvixLog.Log(OrvixLog.TAG, "Initializing Facebook");
        SingularMgr.Instance.Init();
        OrvixLog.Log(OrvixLog.TAG, "Initializing Singular");
    }

    public static void OnApplicationResume()
    {
        // isInit means the first start has been answered, so a resume during a pending start does
        // nothing. After the answer, Init either activates the app again or, if the start had
        // failed, asks the service to start once more.
        if (FBMgr.Instance.isInit) FBMgr.Instance.Init();
    }

    /// <summary>Brings product analytics up and sends what waited for it. Throws to the caller before the flag is set.</summary>
    public static void InstantiateGameAnalytics()
    {
        var state = Current;
        // A repeated call reuses the scene object while it is alive and only restores its name, so
        // no second object is created.
        if (!state.productObject.IsAlive()) state.productObject = new SceneObject(ProductObjectName);
        else state.productObject!.Name = ProductObjectName;
        SDKBundle.BeforeGameAnalyticsInitialize();
        OutsideServices.ProductAnalytics.Initialize();
        OrvixLog.Log(OrvixLog.TAG, "Initializing product analytics");
        // Set after Initialize, so that a throw there leaves later events going to the cache, and
        // before the flush, so that an event tracked from here on is sent directly and not added
        // to the list being walked.
        state.isGAInitialized = true;
        FlushCachedGAEvents();
    }

    /// <summary>
    /// Sends straight to the service without checking isGAInitialized, so the service must already
    /// be initialised. InstantiateGameAnalytics meets that by calling it last.
    /// </summary>
    public static void FlushCachedGAEvents()
    {
        var cache = Current.cachedGAEvents;
        if (cache.Count == 0) return;
        OrvixLog.Log(TAG, string.Format(CultureInfo.InvariantCulture, "开始上传 {0} 个缓存的 GA 事件", cache.Count));
        var product = OutsideServices.ProductAnalytics;
        foreach (var e in cache)
        {
            // Each event has its own try, so one that throws is logged and the ones after it are
            // still sent.
            try
            {
                switch (e.EventType)
                {
                    case GAEventType.ProgressionStart or GAEventType.ProgressionComplete or GAEventType.ProgressionFail:
                        // EventType only selects this call; ProgressionStatus is what tells the
                        // service start, complete or fail. Events cached by Progression carry both
                        // a status and a level, so the fallbacks matter only for an entry with
                        // those fields unset.
                        product.NewProgressionEvent(e.ProgressionStatus ?? ProgressionStatus.Undefined, e.Progression01 ?? "", e.Progression02, e.Progression03, e.CustomFields, e.MergeFields);
                        OrvixLog.Log(TAG, string.Format(CultureInfo.InvariantCulture, "上传缓存的 Progression 事件: {0} {1}", e.ProgressionStatus, e.Progression01));
                        break;
                    case GAEventType.Design:
                        product.NewDesignEvent(e.EventName);
                        OrvixLog.Log(TAG, "上传缓存的 Design 事件: " + e.EventName);
                        break;
                    case GAEventType.DesignWithValue:
                        product.NewDesignEvent(e.EventName, e.EventValue ?? 0);
                        OrvixLog.Log(TAG, string.Format(CultureInfo.InvariantCulture, "上传缓存的 Design 事件 (带值): {0} = {1}", e.EventName, e.EventValue));
                        break;
                }
            }
            catch (Exception ex)
            {
                OrvixLog.LogE(TAG, "上传缓存事件失败: " + ex.Message);
            }
        }
        // Clears failed events together with the sent ones: each cached event gets one attempt.
        cache.Clear();
        OrvixLog.Log(TAG, "所有缓存的 GA 事件已上传完成");
    }

    public static void SetGABuildNumber(string buildNumner)
    {
        OrvixLog.Log(OrvixLog.TAG, "SetGABuildNumber: " + buildNumner);
        // Forwarded at once whether or not product analytics is up; build numbers are not cached.
        OutsideServices.ProductAnalytics.ConfigureBuildAllPlatforms(buildNumner);
    }

    public static void TrackGameStarted(int level, string? progression02, string? progression03, Dictionary<string, object?>? customFields, bool mergeFields) =>
        Progression(ProgressionStatus.Start, GAEventType.ProgressionStart, level, progression02, progression03, customFields, mergeFields);

    /// <summary>
    /// The status and the cache type are picked from the same flag and must agree. Level 12 with
    /// levelComplete true gives Complete, ProgressionComplete and the first progression text "12".
    /// </summary>
    public static void TrackGameFinished(bool levelComplete, int level, string? progression02, string? progression03, Dictionary<string, object?>? customFields, bool mergeFields) =>
        Progression(levelComplete ? ProgressionStatus.Complete : ProgressionStatus.Fail, levelComplete ? GAEventType.ProgressionComplete : GAEventType.ProgressionFail,
            level, progression02, progression03, customFields, mergeFields);

    private static void Progression(ProgressionStatus status, GAEventType type, int level, string? p2, string? p3, Dictionary<string, object?>? fields, bool merge)
    {
        // Invariant formatting keeps the level text the same on every device culture, so one level
        // does not split into several names.
        var p1 = level.ToString(CultureInfo.InvariantCulture);
        var state = Current;
        if (state.isGAInitialized)
        {
            OutsideServices.ProductAnalytics.NewProgressionEvent(status, p1, p2, p3, fields, merge);
            OrvixLog.Log(TAG, string.Format(CultureInfo.InvariantCulture, "Progression {0} 事件: {1}", status, level));
            return;
        }
        // The arguments are kept as they would have been sent, so the flush can repeat the call
        // made in the branch above.
        state.cachedGAEvents.Add(new CachedGAEvent { EventType = type, ProgressionStatus = status, Progression01 = p1, Progression02 = p2, Progression03 = p3, CustomFields = fields, MergeFields = merge });
        OrvixLog.Log(TAG, status == ProgressionStatus.Start
            ? string.Format(CultureInfo.InvariantCulture, "GA未初始化，缓存 Start 事件: {0}", level)
            : string.Format(CultureInfo.InvariantCulture, "GA未初始化，缓存 {0} 事件: {1}", status, level));
    }

    /// <summary>One design event: the name, then ":" and the text of each value that is not null.</summary>
    public static void TrackCustomEvent(string eventName, object?[]? eventValue)
    {
        // For example "shop" with the values 3, null and 1.5 becomes "shop:3:1.5". Null values
        // leave no gap, while an empty text still adds its colon. A null or empty array sends the
        // bare name.
        var id = new StringBuilder(eventName);
        if (eventValue != null)
            foreach (var value in eventValue)
                if (value != null) id.Append(':').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        SendDesign(id.ToString());
    }

    /// <summary>One design event per entry, "name:key:value"; a null map sends the bare name, an empty one nothing.</summary>
    public static void TrackCustomEvent(string eventName, Dictionary<string, object?>? eventValue)
    {
        if (eventValue == null)
        {
            SendDesign(eventName);
            return;
        }
        // "shop" with item = sword and count = 2 gives two events, "shop:item:sword" and
        // "shop:count:2". A null value formats as empty text, leaving "shop:item:".
        foreach (var (key, value) in eventValue)
            SendDesign(string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", eventName, key, value));
    }

    public static void TrackFaceBookCustomEvent(string eventName, Dictionary<string, object?>? eventProperties)
    {
        // An empty map is treated like null and sent as a bare name, so FBMgr receives a
        // dictionary here only when it has entries.
        if (eventProperties is { Count: > 0 }) FBMgr.Instance.TrackEvent(eventName, eventProperties);
        else FBMgr.Instance.Log_Event(eventName, null, null);
    }

    public static void TrackFaceBookCustomEvent(string eventName, string? param, object? obj) =>
        FBMgr.Instance.Log_Event(eventName, param, obj);

    /// <summary>Dropped while the social network's service is not up.</summary>
    public static void TrackFaceBookPurchaseEvent(float amount, string currency, Dictionary<string, object?>? eventParam)
    {
        var social = OutsideServices.SocialAppEvents;
        if (social.IsInitialized) social.LogPurchase(amount, currency, eventParam);
    }

    public static void TrackFireBaseCustomEvent(string eventName, string? param, object? obj) =>
        FirebaseMgr.Instance.Log_Event(eventName, param, obj);

    public static void TrackSingularCustomEvent(string eventName, Dictionary<string, object?>? eventProperties)
    {
        // Only null selects the bare call; unlike the Facebook variant above, an empty map is
        // passed on as it is.
        if (eventProperties != null) SingularMgr.Instance.LogEvent(eventName, eventProperties);
        else SingularMgr.Instance.LogEvent(eventName);
    }

    /// <summary>Hands the tracking answer to the social network's service, or keeps it until that is up.</summary>
    public static void InitFBAdvertiserTracking(bool isATTCallback)
    {
        var social = OutsideServices.SocialAppEvents;
        var state = Current;
        // Delivery needs the service up and either a fresh answer or one noted earlier. Only the
        // fact that an answer is due is remembered; the value itself is read from Tracking at
        // delivery. A call with false and nothing noted does nothing.
        if (social.IsInitialized && (isATTCallback || state.waitSetFBTrack))
        {
            state.waitSetFBTrack = false;
            OrvixLog.Log(OrvixLog.TAG, "Initializing FBAdvertiserTracking");
            social.SetAdvertiserTrackingEnabled(Tracking.TryIsAdvertisingTracking());
        }
        else if (!social.IsInitialized && isATTCallback) state.waitSetFBTrack = true;
    }

    /// <summary>
    /// Shared end of both TrackCustomEvent overloads, taking the finished event id. One map may
    /// call it many times, and each id is sent or cached on its own.
    /// </summary>
    private static void SendDesign(string id)
    {
        var state = Current;
        if (!state.isGAInitialized)
        {
            state.cachedGAEvents.Add(new CachedGAEvent { EventType = GAEventType.Design, EventName = id });
            OrvixLog.Log(TAG, "GA未初始化，缓存 Design 事件: " + id);
            return;
        }
        OutsideServices.ProductAnalytics.NewDesignEvent(id);
        OrvixLog.Log(TAG, "Design event: " + id);
    }
}
