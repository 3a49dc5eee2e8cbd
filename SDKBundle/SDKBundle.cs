/*
 * Passes the game's events to AnalyticsManager and MaxEventTracker, hands out settings values, and
 * decides which build group and version the app reports. The settings, two stored strings and the
 * event subscribers are kept in one State object from WorldState; the strings are also written to
 * the preference store. Three build modes, chosen by the settings, steer the later methods: in
 * auto the app version is the group, in remote ABManager names it, and in local the stored suffix
 * does. The mode also decides whether the two events are raised and whether a build number is
 * passed on.
 */
using System.Globalization;
using Engine;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.Analytics;

namespace Orvixa;

/// <summary>The SDK's static facade: what the game calls without knowing the SDK's inner classes.</summary>
public static class SDKBundle
{
    public const string Version = "1.8.3.3";
    public const string PREFS_KEY_BUILD_SUFFIX = "OrvixSDKBundle_BuildSuffix";
    public const string PREFS_KEY_APP_VERSION = "OrvixSDKBundle_AppVersion";

    /// <summary>Most values a design event should carry.</summary>
    public static int maxEventCount = 4;

    private sealed class State
    {
        /// <summary>
        /// Null means not read from the store yet. An empty string means the store was read and
        /// held no text, so it is not asked again.
        /// </summary>
        public string? buildSuffix;
        public string? firstVersion;
        public SDKBundleSettings? settings;
        public readonly SDKBundleSettings fallback = new();
        public Action? beforeGameAnalytics;
        public Action? remoteConfigUpdated;
    }

    private static State S => WorldState.Of<State>();

    public static event Action? OnBeforeGameAnalyticsInitialize
    {
        add => S.beforeGameAnalytics += value;
        remove => S.beforeGameAnalytics -= value;
    }

    public static event Action? OnRemoteConfigUpdated
    {
        add => S.remoteConfigUpdated += value;
        remove => S.remoteConfigUpdated -= value;
    }

    /// <summary>The settings asset, loaded on first read; null while the app has none.</summary>
    public static SDKBundleSettings? SDKSettings
    {
        get
        {
            var s = S;
            // Only a loaded asset is cached. While Load gives null, each read calls it again, so
            // an asset that turns up later is still picked up.
            return s.settings ??= SDKBundleSettings.Load();
        }
    }

    /// <summary>The asset, or the class defaults when it is missing, so no getter throws.</summary>
    private static SDKBundleSettings Settings => SDKSettings ?? S.fallback;

    public static string BuildSuffix
    {
        get => Read(ref S.buildSuffix, PREFS_KEY_BUILD_SUFFIX);
        set => Write(ref S.buildSuffix, PREFS_KEY_BUILD_SUFFIX, value);
    }

    public static string FirstAppVersion
    {
        get => Read(ref S.firstVersion, PREFS_KEY_APP_VERSION);
        set => Write(ref S.firstVersion, PREFS_KEY_APP_VERSION, value);
    }

    /// <summary>Read from the store once; later reads come from the cache.</summary>
    private static string Read(ref string? cache, string key) => cache ??= Prefs.Store.GetString(key, "");

    /// <summary>
    /// Saves at once, so the value does not wait for some later save. The cache is set too, so the
    /// next read returns the new value without going to the store.
    /// </summary>
    private static void Write(ref string? cache, string key, string value)
    {
        cache = value;
        Prefs.Store.SetString(key, value);
        Prefs.Store.Save();
    }

    public static string GetBuildSuffix() => BuildSuffix;
    public static string GetFirstAppVersion() => FirstAppVersion;

    private static string AppVersion => OutsideServices.Platform.AppVersion;

    /// <summary>One design event named eventName followed by ":value" for each value that is not null; no values is the bare name.</summary>
    public static void TrackCustomEvent(string eventName, object?[]? _objs)
    {
        _objs ??= Array.Empty<object?>();
        // Going over the limit only logs an error: the event below still goes out with all its
        // values. With the default limit, four values pass and five are reported.
        if (_objs.Length > maxEventCount)
            OrvixLog.LogE("Event Error", string.Format(CultureInfo.InvariantCulture, "More than  {0} events count, please use other methods!", maxEventCount));
        AnalyticsManager.TrackCustomEvent(eventName, _objs);
    }

    public static void TrackCustomEvent(string eventName, Dictionary<string, object?>? eventProperties) =>
        AnalyticsManager.TrackCustomEvent(eventName, eventProperties);

    /// <summary>The attribution event of a facility's first build.</summary>
    public static void LevelTotalEvent() => AnalyticsManager.TrackSingularCustomEvent("level_Total_Count", null);

    /// <summary>
    /// World and level are part of the name, as in level:2:15, so they do not count towards
    /// maxEventCount. The typed empty array is needed because a bare null would fit both overloads
    /// and not compile.
    /// </summary>
    public static void GameLevelEvent(int worldID, int level) =>
        TrackCustomEvent(string.Format(CultureInfo.InvariantCulture, "level:{0}:{1}", worldID, level), Array.Empty<object?>());

    public static void GameProductionEvent(int worldID, int index) =>
        TrackCustomEvent(string.Format(CultureInfo.InvariantCulture, "production:{0}:{1}", worldID, index), Array.Empty<object?>());

    public static void OnGameStarted(int level, string? progression02, string? progression03, Dictionary<string, object?>? customFields, bool mergeFields)
    {
        MaxEventTracker.TrackLevelStart(level);
        // Analytics hears of levels up to 3000, while the tracker above gets each one: level 3001
        // reaches the tracker alone.
        if (level <= 3000) AnalyticsManager.TrackGameStarted(level, progression02, progression03, customFields, mergeFields);
    }

    public static void GameSuccess(int level, string? progression02, string? progression03, Dictionary<string, object?>? customFields, bool mergeFields)
    {
        MaxEventTracker.TrackLevelComplete(level);
        if (level <= 3000) AnalyticsManager.TrackGameFinished(true, level, progression02, progression03, customFields, mergeFields);
    }

    public static void GameFailed(int level, string? progression02, string? progression03, Dictionary<string, object?>? customFields, bool mergeFields)
    {
        // Failures go to analytics alone and only up to level 300, so a failure at level 301 sends
        // nothing.
        if (level <= 300) AnalyticsManager.TrackGameFinished(false, level, progression02, progression03, customFields, mergeFields);
    }

    public static void TutorialComplete() => MaxEventTracker.TrackEvent(MaxEventTracker.EVENT_TUTORIAL_COMPLETE);
    public static void EnergyDepleted() => MaxEventTracker.TrackEvent(MaxEventTracker.EVENT_ENERGY_DEPLETED);
    public static void UseProp() => MaxEventTracker.TrackEvent(MaxEventTracker.EVENT_USE_PROP);

    public static void TrackFaceBookCustomEvent(string eventName, Dictionary<string, object?>? eventProperties) =>
        AnalyticsManager.TrackFaceBookCustomEvent(eventName, eventProperties);

    public static void TrackFaceBookCustomEvent(string eventName, string? param, object? obj) =>
        AnalyticsManager.TrackFaceBookCustomEvent(eventName, param, obj);

    public static void TrackFaceBookFakePurchaseEvent(float amount, string currency, Dictionary<string, object?>? eventParam) =>
        AnalyticsManager.TrackFaceBookPurchaseEvent(amount, currency, eventParam);

    public static void TrackFirebaseCustomEvent(string eventName, string? param, object? obj) =>
        AnalyticsManager.TrackFireBaseCustomEvent(eventName, param, obj);

    public static void TrackSingularCustomEvent(string eventName, Dictionary<string, object?>? eventProperties) =>
        AnalyticsManager.TrackSingularCustomEvent(eventName, eventProperties);

    /// <summary>
    /// Getters that go through Settings read it at each call; with no asset they return the field
    /// defaults of SDKBundleSettings, here 10.
    /// </summary>
    public static float GetInterIntervalTime() => Settings.interstitialIntervalTime;
    public static bool IsEnableDevMode() => Settings.enableDevMode;
    public static bool IsEnableAdReview() => false;
    public static bool IsEnableAndroidBannerAd() => Settings.enableBanner;
    public static bool IsEnableIOSBannerAd() => Settings.enableIOSBanner;
    public static string GetSDKKey() => Settings.maxSDKKey;
    public static bool IsEnableOpenIntervalTime() => Settings.enableOpenIntervalTime;
    public static float GetFirstOpenInterIntervalTime() => Settings.firstOpenInterstitialIntervalTime;
    public static float GetOpenInterIntervalTime() => Settings.OpenInterstitialIntervalTime;
    /// <summary>
    /// The three unit getters return the Android ids on whatever platform runs; the iOS ids are not
    /// read here.
    /// </summary>
    public static string GetRewardUnitID() => Settings.androidRewardAdUnitID;
    public static string GetInterUnitID() => Settings.androidInterstitialAdUnitID;
    public static string GetBannerUnitID() => Settings.androidBannerAdUnitID;
    public static SettingsColor GetBannerBGColor() => Settings.bannerBGColor;
    public static string GetFacebookID() => Settings.facebookAppId;
    public static string GetSingularAPIKey() => Settings.SingularAPIkey;
    public static string GetSingularSecretkey() => Settings.SingularSecretkey;
    public static bool EnableIronSourceAdQuality() => Settings.enableIronSourceAdQuality;
    public static string GetIronSourceAdQualityKey() => Settings.IronSourceAdQualityKey;

    /// <summary>
    /// For the two defined sources exactly one mode holds: enableAutoBuildNumber wins over the
    /// source, and only with it off does Remote or Local count. The class defaults give auto.
    /// </summary>
    public static bool IsRemoteBuildConfigEnabled() => !Settings.enableAutoBuildNumber && Settings.buildNumberConfigSource == BuildNumberConfigSource.Remote;
    public static bool IsLocalBuildConfigEnabled() => !Settings.enableAutoBuildNumber && Settings.buildNumberConfigSource == BuildNumberConfigSource.Local;
    private static bool IsAutoBuild => Settings.enableAutoBuildNumber;

    public static void SetGABuildNumber(string buildNumner)
    {
        if (!IsAutoBuild) AnalyticsManager.SetGABuildNumber(buildNumner);
    }

    /// <summary>
    /// Subscribers hear this only in the remote and local modes; in auto mode the call does
    /// nothing.
    /// </summary>
    public static void BeforeGameAnalyticsInitialize()
    {
        if (!IsAutoBuild) S.beforeGameAnalytics?.Invoke();
    }

    public static void RemoteConfigUpdated()
    {
        if (IsRemoteBuildConfigEnabled()) S.remoteConfigUpdated?.Invoke();
    }

    public static string GetCurrentABGroup()
    {
        if (IsRemoteBuildConfigEnabled()) return ABManager.Instance.GetCurrentGroup();
        if (IsAutoBuild) return AppVersion;
        // Local mode is what remains here. The word default is the one GetCurrentABGroupIndex
        // takes as no group.
        return string.IsNullOrEmpty(BuildSuffix) ? "default" : BuildSuffix;
    }

    public static int GetCurrentABGroupIndex(int defaultValue)
    {
        // A group named test_12 gives 12. In auto mode the group is the app version, so 1.4.7
        // gives 7. An empty group, default, or one that does not end in a digit gives
        // defaultValue.
        var group = GetCurrentABGroup();
        if (string.IsNullOrEmpty(group) || group == "default" || !TryParseABGroupIndex(group, out var index)) return defaultValue;
        return index;
    }

    /// <summary>The whole text as an integer, else its trailing run of ASCII digits.</summary>
    public static bool TryParseABGroupIndex(string group, out int index)
    {
        // Accepts a sign and surrounding spaces, so -2 gives -2; the digit run below takes
        // neither, so B-2 gives 2. The group must not be null, which GetCurrentABGroupIndex rules
        // out before calling.
        if (int.TryParse(group, NumberStyles.Integer, CultureInfo.InvariantCulture, out index)) return true;
        var start = group.Length;
        while (start > 0 && char.IsAsciiDigit(group[start - 1])) start--;
        // A run too large for int returns false with index 0, and GetCurrentABGroupIndex then uses
        // its default.
        if (start < group.Length) return int.TryParse(group.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out index);
        index = 0;
        return false;
    }

    public static bool IsABInitialized()
    {
        if (IsRemoteBuildConfigEnabled()) return ABManager.Instance.IsInitialized();
        // With a list of manual builds, local mode is ready only once a suffix is set. The suffix
        // comes from the store, so one set in an earlier run counts at once.
        if (IsLocalBuildConfigEnabled() && Settings.manualBuilds is { Length: > 0 }) return !string.IsNullOrEmpty(BuildSuffix);
        return true;
    }

    public static string GetFullBuildVersion()
    {
        if (IsRemoteBuildConfigEnabled())
        {
            var group = ABManager.Instance.GetCurrentGroup();
            return string.IsNullOrEmpty(group) || group == "default" ? AppVersion : group;
        }
        // The stored first version wins over the running one, so an app recorded as 1.2.0 still
        // gives 1.2.0 after an update. The suffix is joined without a separator: 1.2.0 and b3 give
        // 1.2.0b3.
        var first = string.IsNullOrEmpty(FirstAppVersion) ? AppVersion : FirstAppVersion;
        return string.IsNullOrEmpty(BuildSuffix) ? first : first + BuildSuffix;
    }

    public static string? GetRemoteConfigJson(string key) => ABManager.Instance.GetRemoteConfigJson(key);
    public static T? GetRemoteConfigJson<T>(string key) => ABManager.Instance.GetRemoteConfigJson<T>(key);
    public static T GetRemoteObject<T>(string key, T defaultValue) => ABManager.Instance.GetObject(key, defaultValue);
    public static T GetRemoteValue<T>(string key, T defaultValue) => ABManager.Instance.Get(key, defaultValue);

    /// <summary>
    /// Repeats the number in Version as plain text, so a new version has to be entered in both.
    /// </summary>
    public static string GetExportName() => "SDKBundle_Max_v1.8.3.3";
}
