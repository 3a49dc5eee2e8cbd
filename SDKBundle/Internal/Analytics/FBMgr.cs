/*
 * Wraps the social network's app events and queues them while the service is not initialised. Init
 * starts the service, whose answer arrives in InitCallback; on success that activates the app and
 * replays the queues through TrackEvent. Bare names and events with parameters wait in separate
 * lists, and purchases are not queued.
 */
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>The social network's app-events wrapper: queues until its service says it is initialised.</summary>
public sealed class FBMgr : Singleton<FBMgr>
{
    public const string TAG = "[Facebook]";

    /// <summary>The service has answered its start once, successfully or not.</summary>
    public bool isInit;
    public readonly List<string> storedEvent = new();
    public readonly List<(string Name, Dictionary<string, object?> Parameters)> storedComplexEvent = new();

    public void Init()
    {
        // With the service already up this only activates the app again, which is the path a
        // resume takes after a good start.
        var social = OutsideServices.SocialAppEvents;
        if (social.IsInitialized)
        {
            social.SetAutoLogAppEventsEnabled(false);
            social.ActivateApp();
        }
        else social.Init(InitCallback, OnHideGame);
    }

    public void InitCallback()
    {
        // Set before the success check, so a failed start also counts as answered and
        // AnalyticsManager.OnApplicationResume may try again. The queues are kept for that
        // attempt.
        isInit = true;
        var social = OutsideServices.SocialAppEvents;
        if (!social.IsInitialized)
        {
            OrvixLog.LogE(TAG, "Failed to initialize the Facebook SDK");
            return;
        }
        social.SetAutoLogAppEventsEnabled(false);
        social.ActivateApp();
        TrackStoredEvent();
        OrvixLog.Log(TAG, "Initializing Facebook");
    }

    public void OnHideGame(bool isGameShown) => Engine.Time.TimeScale = isGameShown ? 1 : 0;

    public void TrackEvent(string eventName, Dictionary<string, object?>? eventParam)
    {
        var social = OutsideServices.SocialAppEvents;
        if (social.IsInitialized)
        {
            social.LogAppEvent(eventName, null, eventParam);
            return;
        }
        if (eventParam != null) storedComplexEvent.Add((eventName, eventParam));
        else storedEvent.Add(eventName);
    }

    public void TrackStoredEvent()
    {
        // Replay goes through TrackEvent, which would queue again if the service were down, so
        // InitCallback calls this only after checking that it is up. Names go first, then events
        // with parameters.
        foreach (var name in storedEvent.ToArray()) TrackEvent(name, null);
        storedEvent.Clear();
        foreach (var (name, dic) in storedComplexEvent.ToArray()) TrackEvent(name, dic);
        storedComplexEvent.Clear();
    }

    /// <summary>
    /// A parameter is attached only when both its name and its value are present; otherwise the
    /// bare event is tracked.
    /// </summary>
    public void Log_Event(string eventName, string? param, object? obj) =>
        TrackEvent(eventName, param != null && obj != null ? new Dictionary<string, object?> { [param] = obj } : null);

    public void Log_Event(string eventName, Dictionary<string, object?>? dic) => TrackEvent(eventName, dic);

    public void Log_Purchase(float amount, string currency, Dictionary<string, object?>? eventParam)
    {
        var social = OutsideServices.SocialAppEvents;
        if (social.IsInitialized) social.LogPurchase(amount, currency, eventParam);
    }
}
