/*
 * Forwards app, ad and level events to the ad service. The named methods all lead to Track, which
 * sends at once or stores, depending on _isMaxInitialized. AdsHandler calls OnMaxSdkInitialized at
 * the end of its set-up; that sets the flag, flushes both lists and sends app_open.
 */
using System.Globalization;
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;

/// <summary>
/// Sends the SDK's custom events to the mediation service's event tracking, which takes events only once
/// it is initialised: earlier ones wait in memory and go out, each kind in its order, at the initialisation.
/// </summary>
public static class MaxEventTracker
{
    public const string TAG = "[MaxEventTracker]";
    public const string EVENT_APP_OPEN = "app_open";
    public const string EVENT_AD_VIEW = "ad_view";
    public const string EVENT_AD_CLICKED = "ad_clicked";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
    public const string EVENT_ENERGY_DEPLETED = "energy_depleted";
    public const string EVENT_USE_PROP = "use_prop";

    private sealed class State
    {
        public bool _isMaxInitialized;
        public readonly List<string> _storedSimpleEvents = new();
        public readonly List<(string Name, Dictionary<string, string> Data)> _storedDataEvents = new();
    }

    private static State S => WorldState.Of<State>();

    /// <summary>
    /// Missing settings count as off.
    /// </summary>
    public static bool IsEnabled => SDKBundle.SDKSettings is { enableMaxEventTracking: true };

    internal static int StoredCount => S._storedSimpleEvents.Count + S._storedDataEvents.Count;

    public static void TrackEvent(string eventName) => Track(eventName, null);

    public static void TrackEvent(string eventName, Dictionary<string, string> eventData) => Track(eventName, eventData);

    private static void Track(string eventName, Dictionary<string, string>? eventData)
    {
        // While tracking is off an event is dropped, not stored, so turning it on later does not
        // bring it back.
        if (!IsEnabled) return;
        var s = S;
        if (s._isMaxInitialized)
        {
            OutsideServices.AdMediation.TrackEvent(eventName, eventData);
            OrvixLog.Log(TAG, "发送事件: " + eventName);
            return;
        }
        // The order between the two lists is not kept: level_start followed by ad_view goes out as
        // ad_view, then level_start. The dictionary is stored by reference, so a change the caller
        // makes before the flush would be sent too.
        if (eventData == null) s._storedSimpleEvents.Add(eventName);
        else s._storedDataEvents.Add((eventName, eventData));
        OrvixLog.Log(TAG, "Max 未初始化，缓存事件: " + eventName);
    }

    public static void TrackAppOpen() => TrackEvent(EVENT_APP_OPEN);
    public static void TrackAdView() => TrackEvent(EVENT_AD_VIEW);
    public static void TrackAdClicked() => TrackEvent(EVENT_AD_CLICKED);
    public static void TrackLevelStart(int level) => TrackEvent(EVENT_LEVEL_START, Value(level));
    public static void TrackLevelComplete(int level) => TrackEvent(EVENT_LEVEL_COMPLETE, Value(level));
    public static void TrackTutorialComplete() => TrackEvent(EVENT_TUTORIAL_COMPLETE);
    public static void TrackEnergyDepleted() => TrackEvent(EVENT_ENERGY_DEPLETED);
    public static void TrackUseProp() => TrackEvent(EVENT_USE_PROP);

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device language: level 12 gives
    /// "12" under "value".
    /// </summary>
    private static Dictionary<string, string> Value(int level) => new() { ["value"] = level.ToString(CultureInfo.InvariantCulture) };

    public static void OnMaxSdkInitialized()
    {
        // Set before app_open is tracked, so that event is sent directly, behind the stored ones.
        S._isMaxInitialized = true;
        OrvixLog.Log(TAG, "Max SDK 已初始化，开始发送缓存事件");
        FlushStoredEvents();
        TrackEvent(EVENT_APP_OPEN);
    }

    /// <summary>
    /// Does not ask whether the service is initialised, so it must run after that point. The lists
    /// are emptied once sent, and a second call sends nothing.
    /// </summary>
    public static void FlushStoredEvents()
    {
        var s = S;
        var ads = OutsideServices.AdMediation;
        foreach (var name in s._storedSimpleEvents)
        {
            ads.TrackEvent(name, null);
            OrvixLog.Log(TAG, "发送缓存事件: " + name);
        }
        s._storedSimpleEvents.Clear();
        foreach (var (name, data) in s._storedDataEvents)
        {
            ads.TrackEvent(name, data);
            OrvixLog.Log(TAG, "发送缓存事件: " + name);
        }
        s._storedDataEvents.Clear();
    }
}
