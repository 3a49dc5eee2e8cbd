using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>One event as the stand-ins received it.</summary>
public sealed record AnalyticsEvent(DateTime UtcTime, string Service, string Kind, string Name, IReadOnlyDictionary<string, string?>? Properties);

/// <summary>
/// Where the analytics stand-ins put what they receive: an in-memory list for tests and one JSON line per
/// event appended to a file in the data folder. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FileName = "analytics.jsonl";

    private readonly World world;
    private bool writeFailed;

    public AnalyticsRecorder(World world) { this.world = world; }

    /// <summary>The newest events received, for tests (the file keeps them all); a long run keeps at most <see cref="MaxKept"/>.</summary>
    public List<AnalyticsEvent> Events { get; } = new();

    public const int MaxKept = 4096;

    /// <summary>The data folder; when unset, the folder of the preferences store (none for a store in memory).</summary>
    public string? Folder { get; set; }

    public string? FilePath
    {
        get
        {
            var folder = Folder ?? Path.GetDirectoryName(world.Prefs?.FilePath);
            return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        }
    }

    public void Record(string service, string kind, string name, IReadOnlyDictionary<string, object?>? properties = null)
    {
        var props = properties?.ToDictionary(p => p.Key, p => p.Value == null ? null : Convert.ToString(p.Value, CultureInfo.InvariantCulture));
        var e = new AnalyticsEvent(world.WallClock.UtcNow, service, kind, name, props);
        // The oldest quarter goes at once, so a full journal moves its entries once per thousand events.
        if (Events.Count >= MaxKept) Events.RemoveRange(0, MaxKept / 4);
        Events.Add(e);
        Append(e);
    }

    private void Append(AnalyticsEvent e)
    {
        var path = FilePath;
        if (path == null || writeFailed) return;
        var line = JsonLine(e);
        try
        {
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; say it once and keep the events in memory.
            writeFailed = true;
            Log.Warning($"Analytics events cannot be written to {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The event as one JSON object. Written by hand rather than through the serializer: its reflection took tens
    /// of milliseconds at the boot's first event. The writer escapes as the serializer's defaults do.
    /// </summary>
    internal static string JsonLine(AnalyticsEvent e)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.UtcTime.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("service", e.Service);
            w.WriteString("kind", e.Kind);
            w.WriteString("name", e.Name);
            if (e.Properties == null) w.WriteNull("properties");
            else
            {
                w.WriteStartObject("properties");
                foreach (var p in e.Properties) w.WriteString(p.Key, p.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>The product analytics service as the SDK calls it.</summary>
public interface IProductAnalytics
{
    void Initialize();
    void NewDesignEvent(string eventId);
    void NewDesignEvent(string eventId, float eventValue);
    void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02, string? progression03, IDictionary<string, object?>? customFields, bool mergeFields);
    void ConfigureBuildAllPlatforms(string build);
    /// <summary>An ad event: what happened to which kind of ad, from which ad service and placement.</summary>
    void NewAdEvent(AdEventAction action, AdEventType type, string sdkName, string placement) { }
}

public enum AdEventAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }

public enum AdEventType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>Product analytics stand-in: before Initialize it drops events, as the real service would.</summary>
public sealed class ProductAnalyticsStandIn(AnalyticsRecorder recorder) : IProductAnalytics
{
    public const string ServiceName = "product-analytics";

    public bool IsInitialized { get; private set; }
    public string? Build { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        recorder.Record(ServiceName, "initialize", "", Props("build", Build));
    }

    public void NewDesignEvent(string eventId) => recorder.Record(ServiceName, Kind("design"), eventId);

    public void NewDesignEvent(string eventId, float eventValue) =>
        recorder.Record(ServiceName, Kind("design"), eventId, Props("value", eventValue));

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02, string? progression03, IDictionary<string, object?>? customFields, bool mergeFields)
    {
        var props = new Dictionary<string, object?> { ["status"] = status.ToString(), ["progression01"] = progression01, ["progression02"] = progression02, ["progression03"] = progression03, ["merge"] = mergeFields };
        if (customFields != null)
            foreach (var f in customFields) props["field." + f.Key] = f.Value;
        recorder.Record(ServiceName, Kind("progression"), status + ":" + progression01, props);
    }

    public void ConfigureBuildAllPlatforms(string build)
    {
        Build = build;
        recorder.Record(ServiceName, "build", build);
    }

    public void NewAdEvent(AdEventAction action, AdEventType type, string sdkName, string placement) =>
        recorder.Record(ServiceName, Kind("ad"), action + ":" + type, new Dictionary<string, object?> { ["sdk"] = sdkName, ["placement"] = placement });

    private string Kind(string kind) => IsInitialized ? kind : "dropped-" + kind;

    internal static Dictionary<string, object?> Props(string key, object? value) => new() { [key] = value };
}

/// <summary>Where a remote-configuration value came from.</summary>
public enum ConfigValueSource { StaticValue = 0, RemoteValue = 1, DefaultValue = 2 }

public readonly record struct ConfigValue(string StringValue, ConfigValueSource Source);

/// <summary>The remote-configuration half of the app analytics service.</summary>
public interface IRemoteConfig
{
    ServiceTask SetConfigSettings(ulong fetchTimeoutMs, ulong minimumFetchIntervalMs);
    ServiceTask SetDefaults(IDictionary<string, object> defaults);
    ServiceTask Fetch();
    ServiceTask Activate();
    ConfigValue GetValue(string key);
}

/// <summary>The app analytics service's answer to its dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissingDependency = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>A parameter of the app analytics service: a name with a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double? Number)
{
    public AnalyticsParameter(string name, string text) : this(name, text, null) { }
    public AnalyticsParameter(string name, double number) : this(name, null, number) { }
    public object? Value => Number.HasValue ? Number.Value : Text;
}

/// <summary>The app analytics service as the SDK calls it.</summary>
public interface IAppAnalytics
{
    /// <summary>Answers once, on the main thread at a frame boundary.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> answer);
    void TouchDefaultInstance();
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    IRemoteConfig RemoteConfig { get; }
}

/// <summary>
/// App analytics and remote configuration stand-in. The remote document is the local file
/// "remote-config.json" in the data folder (absent by default): a JSON object whose members are the keys;
/// a string member is the key's text, any other member its JSON text.
/// </summary>
public sealed class AppAnalyticsStandIn : IAppAnalytics, IRemoteConfig
{
    public const string ServiceName = "app-analytics";
    public const string RemoteServiceName = "remote-config";
    public const string RemoteFileName = "remote-config.json";

    /// <summary>Like the real service, a document above this size is refused: it would be logged and stored whole.</summary>
    public const long MaxDocumentBytes = 1 << 20;
    public const string DependencyCall = "app-analytics.dependencies";
    public const string SettingsCall = "remote-config.settings";
    public const string DefaultsCall = "remote-config.defaults";
    public const string FetchCall = "remote-config.fetch";
    public const string ActivateCall = "remote-config.activate";

    private readonly AnalyticsRecorder recorder;
    private readonly StandInScript script;
    private readonly StandInAnswers answers;
    private readonly Dictionary<string, string> defaults = new();
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new();

    public AppAnalyticsStandIn(AnalyticsRecorder recorder, StandInScript script, StandInAnswers answers)
    {
        this.recorder = recorder;
        this.script = script;
        this.answers = answers;
    }

    public IRemoteConfig RemoteConfig => this;

    public void CheckAndFixDependencies(Action<DependencyStatus> answer)
    {
        recorder.Record(ServiceName, "dependencies", "");
        answers.Schedule(script.For(DependencyCall), a => answer(a.Succeeds ? DependencyStatus.Available : (DependencyStatus)a.Code));
    }

    public void TouchDefaultInstance() => recorder.Record(ServiceName, "instance", "");

    public void LogEvent(string name) => recorder.Record(ServiceName, "event", name);

    public void LogEvent(string name, string parameter, string value) =>
        recorder.Record(ServiceName, "event", name, ProductAnalyticsStandIn.Props(parameter, value));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var props = new Dictionary<string, object?>();
        foreach (var p in parameters) props[p.Name] = p.Value;
        recorder.Record(ServiceName, "event", name, props);
    }

    public ServiceTask SetConfigSettings(ulong fetchTimeoutMs, ulong minimumFetchIntervalMs)
    {
        recorder.Record(RemoteServiceName, "settings", "", new Dictionary<string, object?> { ["fetch_timeout_ms"] = fetchTimeoutMs, ["minimum_fetch_interval_ms"] = minimumFetchIntervalMs });
        return Task(SettingsCall, null);
    }

    public ServiceTask SetDefaults(IDictionary<string, object> values)
    {
        recorder.Record(RemoteServiceName, "defaults", string.Join(",", values.Keys));
        var copy = values.ToDictionary(v => v.Key, v => Convert.ToString(v.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        return Task(DefaultsCall, () =>
        {
            foreach (var v in copy) defaults[v.Key] = v.Value;
            return null;
        });
    }

    public ServiceTask Fetch()
    {
        recorder.Record(RemoteServiceName, "fetch", "");
        return Task(FetchCall, () =>
        {
            try
            {
                fetched = ReadDocument();
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                return new ServiceException("the remote document cannot be read: " + ex.Message, 1);
            }
        });
    }

    public ServiceTask Activate()
    {
        recorder.Record(RemoteServiceName, "activate", "");
        return Task(ActivateCall, () =>
        {
            if (fetched != null) active = fetched;
            return null;
        });
    }

    public ConfigValue GetValue(string key)
    {
        if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ConfigValueSource.RemoteValue);
        if (defaults.TryGetValue(key, out var value)) return new ConfigValue(value, ConfigValueSource.DefaultValue);
        return new ConfigValue("", ConfigValueSource.StaticValue);
    }

    /// <summary>The remote document's path: beside the analytics journal.</summary>
    public string? DocumentPath => recorder.FilePath is { } f ? Path.Combine(Path.GetDirectoryName(f)!, RemoteFileName) : null;

    private Dictionary<string, string> ReadDocument()
    {
        var result = new Dictionary<string, string>();
        var path = DocumentPath;
        if (path == null || !File.Exists(path)) return result;
        if (new FileInfo(path).Length > MaxDocumentBytes) throw new IOException("larger than " + MaxDocumentBytes + " bytes");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            throw new System.Text.Json.JsonException("the document is not a JSON object");
        foreach (var m in doc.RootElement.EnumerateObject())
            result[m.Name] = m.Value.ValueKind == System.Text.Json.JsonValueKind.String ? m.Value.GetString()! : m.Value.GetRawText();
        return result;
    }

    /// <summary>A task that completes by the script; on success the work runs first and may still fail it.</summary>
    private ServiceTask Task(string call, Func<Exception?>? work)
    {
        var task = new ServiceTask();
        answers.Schedule(script.For(call), a =>
        {
            if (a.Succeeds && work?.Invoke() is { } error) task.Fault(error);
            else task.Complete(a, call);
            recorder.Record(RemoteServiceName, "answer", call, ProductAnalyticsStandIn.Props("faulted", task.IsFaulted));
        });
        return task;
    }
}

/// <summary>The social network's app-events service as the SDK calls it.</summary>
public interface ISocialAppEvents
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete, Action<bool> onHideGame);
    void SetAutoLogAppEventsEnabled(bool enabled);
    void SetAdvertiserTrackingEnabled(bool enabled);
    void ActivateApp();
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters);
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object?>? parameters);
}

/// <summary>Social-network app events stand-in; its start answers by the script ("social.init").</summary>
public sealed class SocialAppEventsStandIn(AnalyticsRecorder recorder, StandInScript script, StandInAnswers answers) : ISocialAppEvents
{
    public const string ServiceName = "social";
    public const string InitCall = "social.init";

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        recorder.Record(ServiceName, "init", "");
        answers.Schedule(script.For(InitCall), a =>
        {
            if (a.Succeeds) IsInitialized = true;
            onInitComplete();
        });
    }

    public void SetAutoLogAppEventsEnabled(bool enabled) => recorder.Record(ServiceName, "auto-log", enabled ? "on" : "off");
    public void SetAdvertiserTrackingEnabled(bool enabled) => recorder.Record(ServiceName, "advertiser-tracking", enabled ? "on" : "off");
    public void ActivateApp() => recorder.Record(ServiceName, "activate", "");

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters) =>
        recorder.Record(ServiceName, "event", name, parameters);

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object?>? parameters)
    {
        var props = new Dictionary<string, object?> { ["amount"] = amount, ["currency"] = currency };
        if (parameters != null)
            foreach (var p in parameters) props[p.Key] = p.Value;
        recorder.Record(ServiceName, "purchase", currency, props);
    }
}

/// <summary>What the attribution service starts with. The key and secret never reach the journal.</summary>
public sealed record AttributionConfig(string ApiKey, string ApiSecret, string FacebookAppId, double PriceMultiplier);

/// <summary>One ad impression's revenue as the attribution service takes it.</summary>
public sealed record AttributionAdRevenue(string MediationPlatform, string Currency, double Revenue, string AdUnitId, string NetworkName, string Placement);

/// <summary>The attribution service as the SDK calls it.</summary>
public interface IAttribution
{
    void Initialize(AttributionConfig config);
    void SetGlobalProperty(string name, string value, bool overrideExisting);
    void CustomEvent(string name);
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> properties);
    void AdRevenue(AttributionAdRevenue revenue);
}

/// <summary>Attribution stand-in: the real service queues by itself, so every call is recorded at once.</summary>
public sealed class AttributionStandIn(AnalyticsRecorder recorder) : IAttribution
{
    public const string ServiceName = "attribution";

    public AttributionConfig? Config { get; private set; }

    public void Initialize(AttributionConfig config)
    {
        Config = config;
        recorder.Record(ServiceName, "initialize", "", new Dictionary<string, object?>
        {
            ["api_key_set"] = config.ApiKey.Length > 0,
            ["api_secret_set"] = config.ApiSecret.Length > 0,
            ["facebook_app_id"] = config.FacebookAppId,
            ["price_multiplier"] = config.PriceMultiplier,
        });
    }

    public void SetGlobalProperty(string name, string value, bool overrideExisting) =>
        recorder.Record(ServiceName, "global-property", name, new Dictionary<string, object?> { ["value"] = value, ["override"] = overrideExisting });

    public void CustomEvent(string name) => recorder.Record(ServiceName, "custom", name);

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> properties) =>
        recorder.Record(ServiceName, "custom", name, properties);

    public void AdRevenue(AttributionAdRevenue r) => recorder.Record(ServiceName, "ad-revenue", r.AdUnitId, new Dictionary<string, object?>
    {
        ["mediation"] = r.MediationPlatform,
        ["currency"] = r.Currency,
        ["revenue"] = r.Revenue,
        ["network"] = r.NetworkName,
        ["placement"] = r.Placement,
    });
}

/// <summary>What the platform tells about the app and the device.</summary>
public interface IPlatformInfo
{
    string AppVersion { get; }
    /// <summary>A stable identifier of this device, or null when the platform has none.</summary>
    string? DeviceUniqueIdentifier { get; }
}

/// <summary>
/// Desktop platform info: the app version is set by the game; the device identifier is derived from the
/// machine's id, hashed so the raw id never leaves the platform layer.
/// </summary>
public sealed class PlatformInfoStandIn : IPlatformInfo
{
    public string AppVersion { get; set; } = "1.0.0";

    public string? DeviceUniqueIdentifier { get; set; } = MachineId();

    private static string? MachineId()
    {
        try
        {
            var id = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
            if (id.Length == 0) return null;
            var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("factory-floor:" + id));
            return Convert.ToHexStringLower(hash, 0, 16);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>One ad impression as the ad mediation service reports its revenue.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);

/// <summary>The ad mediation service's revenue-paid callbacks, raised on the main thread.</summary>
public sealed class AdRevenueCallbacks
{
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
    public event Action<string, AdInfo>? InterstitialAdRevenuePaid;
    public event Action<string, AdInfo>? BannerAdRevenuePaid;

    public void RaiseRewarded(AdInfo info) => RewardedAdRevenuePaid?.Invoke(info.AdUnitIdentifier, info);
    public void RaiseInterstitial(AdInfo info) => InterstitialAdRevenuePaid?.Invoke(info.AdUnitIdentifier, info);
    public void RaiseBanner(AdInfo info) => BannerAdRevenuePaid?.Invoke(info.AdUnitIdentifier, info);
}

/// <summary>The outside services of the current world, made on first use.</summary>
public static class OutsideServices
{
    public static AnalyticsRecorder Recorder => Get(static w => new AnalyticsRecorder(w));
    public static StandInScript Script => Get(static _ => new StandInScript());

    public static StandInAnswers Answers => Get(static w =>
    {
        var a = new StandInAnswers(w);
        w.AddSystem(a);
        return a;
    });

    public static IProductAnalytics ProductAnalytics => Get<IProductAnalytics>(static _ => new ProductAnalyticsStandIn(Recorder));
    public static IAttribution Attribution => Get<IAttribution>(static _ => new AttributionStandIn(Recorder));
    public static IAppAnalytics AppAnalytics => Get<IAppAnalytics>(static _ => new AppAnalyticsStandIn(Recorder, Script, Answers));
    public static ISocialAppEvents SocialAppEvents => Get<ISocialAppEvents>(static _ => new SocialAppEventsStandIn(Recorder, Script, Answers));
    public static IPlatformInfo Platform => Get<IPlatformInfo>(static _ => new PlatformInfoStandIn());
    public static AdRevenueCallbacks AdRevenue => Get(static _ => new AdRevenueCallbacks());
    public static ConsentStandIn ConsentStandIn => Get(static _ => new ConsentStandIn(Recorder, Script, Answers));
    public static IConsentInformation Consent => Get<IConsentInformation>(static _ => ConsentStandIn);
    public static IMobileAds MobileAds => Get<IMobileAds>(static _ => ConsentStandIn);
    /// <summary>The bridge, with the age-signals service registered in it.</summary>
    public static PlatformBridge Bridge => Get(static w =>
    {
        var bridge = new PlatformBridge();
        w.SetService(new AgeSignalsStandIn(bridge, Recorder, Script, Answers));
        return bridge;
    });

    public static AgeSignalsStandIn AgeSignals
    {
        get
        {
            _ = Bridge;
            return World.Current.TryService<AgeSignalsStandIn>()!;
        }
    }
    public static AdMediationStandIn AdMediationStandIn => Get(static w => new AdMediationStandIn(w, Recorder, Script, Answers));
    public static IAdMediation AdMediation => Get<IAdMediation>(static _ => AdMediationStandIn);

    private static T Get<T>(Func<World, T> make) where T : class
    {
        var world = World.Current;
        var found = world.TryService<T>();
        if (found == null) world.SetService(found = make(world));
        return found;
    }
}
