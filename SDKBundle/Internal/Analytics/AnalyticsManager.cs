using System.Globalization;
using System.Text;
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>
/// The SDK's analytics hub. Product analytics comes up late in the SDK's start, so its design events are
/// kept in arrival order until it is up and then sent in that order; attribution events pass through.
/// </summary>
public static class AnalyticsManager
{
    public const string TAG = "OrvixaAnalytics";

    public enum GAEventType
    {
        ProgressionStart = 0,
        ProgressionComplete = 1,
        ProgressionFail = 2,
        Design = 3,
        DesignWithValue = 4,
    }

    public sealed class CachedGAEvent
    {
        public GAEventType EventType;
        public string EventName = "";
    }

    /// <summary>The dispatcher's state lives with the running world, one per run.</summary>
    private sealed class State
    {
        public bool isGAInitialized;
        public readonly List<CachedGAEvent> cachedGAEvents = new();
    }

    private static readonly State detached = new();

    private static State Current
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return detached;
            var state = world.TryService<State>();
            if (state == null) world.SetService(state = new State());
            return state;
        }
    }

    public static bool isGAInitialized => Current.isGAInitialized;

    public static IReadOnlyList<CachedGAEvent> cachedGAEvents => Current.cachedGAEvents;

    /// <summary>One design event: the name, then ":" and the text of each value that is not null.</summary>
    public static void TrackCustomEvent(string eventName, object?[]? eventValue)
    {
        var id = new StringBuilder(eventName);
        if (eventValue != null)
            foreach (var value in eventValue)
                if (value != null) id.Append(':').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        SendDesign(id.ToString());
    }

    public static void TrackSingularCustomEvent(string eventName, Dictionary<string, object?>? eventProperties)
    {
        if (eventProperties != null) SingularMgr.Instance.LogEvent(eventName, eventProperties);
        else SingularMgr.Instance.LogEvent(eventName);
    }

    /// <summary>Brings product analytics up and sends what waited for it.</summary>
    public static void InstantiateGameAnalytics()
    {
        OutsideServices.ProductAnalytics.Initialize();
        OrvixLog.Log(OrvixLog.TAG, "Initializing product analytics");
        Current.isGAInitialized = true;
        FlushCachedGAEvents();
    }

    public static void FlushCachedGAEvents()
    {
        var cache = Current.cachedGAEvents;
        if (cache.Count == 0) return;
        OrvixLog.Log(TAG, string.Format(CultureInfo.InvariantCulture, "开始上传 {0} 个缓存的 GA 事件", cache.Count));
        foreach (var e in cache)
        {
            try
            {
                if (e.EventType != GAEventType.Design) continue;
                OutsideServices.ProductAnalytics.NewDesignEvent(e.EventName);
                OrvixLog.Log(TAG, "上传缓存的 Design 事件: " + e.EventName);
            }
            catch (Exception ex)
            {
                OrvixLog.LogE(TAG, "上传缓存事件失败: " + ex.Message);
            }
        }
        cache.Clear();
        OrvixLog.Log(TAG, "所有缓存的 GA 事件已上传完成");
    }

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
