/*
 * Initialize compares the stored version with the running build, notes whether a group is cached,
 * and asks the config provider for the document. The reply goes through ParseConfig and
 * AllocateGroup, or through WithoutConfig when it is empty or unreadable; both routes lead to
 * CompleteInitialization, which sets the analytics build, raises the update event and calls the
 * caller back. The group and parameters live in fields, which the typed reads use, and in the
 * preferences store, which steers the next run. A custom provider must be set before Initialize to
 * serve that fetch.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>
/// Places the player in an A/B group described by one remote key, keeps the group and its parameters
/// across runs, gives product analytics its build number and answers typed reads of the parameters.
/// </summary>
public sealed class ABManager : Singleton<ABManager>
{
    public const string TAG = "[OrvixAB]";
    public const string KEY_AB_GROUP = "AB_GROUP";
    /// <summary>
    /// Holds the build in which allocation last passed its checks, or in which a first fallback
    /// happened, not simply the last build that ran. While it differs from the running version,
    /// each start counts as an upgrade.
    /// </summary>
    public const string KEY_AB_VERSION = "AB_VERSION";
    public const string KEY_AB_PARAMS_JSON = "AB_PARAMS_JSON";
    public const string KEY_AB_LOCKED = "AB_LOCKED";
    public const string KEY_CUSTOM_DEVICE_ID = "AB_CUSTOM_DEVICE_ID";
    public const string DEFAULT_ANDROID_REMOTE_CONFIG_KEY = "ab_config_android";
    public const string DEFAULT_IOS_REMOTE_CONFIG_KEY = "ab_config_iOS";
    private const string NoDeviceId = "00000000-0000-0000-0000-000000000000";

    public sealed class DefaultConfig
    {
        public string? ab_version;
        /// <summary>
        /// Compared with a bucket from 0 to 99: 30 admits buckets 0 to 29, 100 admits all of them,
        /// and 0 closes the test.
        /// </summary>
        public int ab_user_ratio;
        public bool reassign_on_upgrade;
        public Dictionary<string, object?>? @params;
    }

    public sealed class ABGroupConfig
    {
        /// <summary>
        /// A share relative to the sum of all the weights, not a percentage: two groups of 100 each
        /// get half.
        /// </summary>
        public int ab_weight = 100;
        public Dictionary<string, object?>? @params;
    }

    public sealed class ABConfig
    {
        public DefaultConfig? default_config;
        /// <summary>
        /// Document order matters: SelectABGroup adds up the weights in this order, so reordering
        /// the groups moves players who have no cached group.
        /// </summary>
        public OrderedDictionary<string, ABGroupConfig>? ab_groups;
    }

    private bool _isInitialized;
    private string _currentGroup = "default";
    private Dictionary<string, object?>? _params = new();
    private Action<bool>? _onInitCompleteCallback;
    private string _currentConfigKey = DEFAULT_ANDROID_REMOTE_CONFIG_KEY;
    private IRemoteConfigProvider? _configProvider;
    /// <summary>
    /// Raised at the start of CompleteInitialization. ProcessRemoteConfig compares it before and
    /// after, to tell a failed allocation from an exception thrown by the completion callback once
    /// the start had finished.
    /// </summary>
    private int _completions;

    public string currentGroup => _currentGroup;
    public string currentConfigKey => _currentConfigKey;
    public static string BuildVersion => OutsideServices.Platform.AppVersion;
    public IReadOnlyDictionary<string, object?>? Params => _params;

    private static PrefsStore Store => Prefs.Store;
    // The remote document and the names it carries reach these lines: each stays one line, so its level
    // prefix covers all of it.
    private static void Log(string m) => OrvixLog.Log(TAG, OneLine(m));
    private static void Warn(string m) => OrvixLog.LogW(TAG, OneLine(m));
    private static void Error(string m) => OrvixLog.LogE(TAG, OneLine(m));

    private static bool IsLineBreak(char c) => c is '\n' or '\r' or '\v' or '\f' or '\u0085' or '\u2028' or '\u2029';

    /// <summary>Each line break, with the blanks around it, becomes one space. One pass: the text may be a large untrusted document.</summary>
    internal static string OneLine(string text)
    {
        // Text without a line break is returned as it stands, with no copy made.
        var i = 0;
        while (i < text.Length && !IsLineBreak(text[i])) i++;
        if (i == text.Length) return text;
        var line = new StringBuilder(text.Length);
        line.Append(text, 0, i);
        while (i < text.Length)
        {
            // For "a \r\n  b", the blank already appended after "a" is cut, the break and the
            // blanks behind it are skipped, and one space is added, giving "a b". Each character
            // is appended and removed at most once, so the work grows linearly with the text.
            if (!IsLineBreak(text[i]))
            {
                line.Append(text[i++]);
                continue;
            }
            while (line.Length > 0 && char.IsWhiteSpace(line[^1])) line.Length--;
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            line.Append(' ');
        }
        return line.ToString();
    }

    public void Initialize(Action<bool>? onComplete) => Initialize(_currentConfigKey, onComplete);

    public void Initialize(string configKey, Action<bool>? onComplete)
    {
        // Only one callback is kept, so a second call before the first has finished replaces the
        // earlier caller's callback.
        _onInitCompleteCallback = onComplete;
        _currentConfigKey = configKey;
        EnsureConfigProvider();
        var store = Store;
        var version = BuildVersion;
        // Without a stored version this is false, so a first launch is not an upgrade. Any ordinal
        // difference counts, a downgrade included.
        var isAppUpgrade = store.HasKey(KEY_AB_VERSION) && !string.Equals(store.GetString(KEY_AB_VERSION), version, StringComparison.Ordinal);
        if (isAppUpgrade) Log("[AB] 检测到App更新: " + store.GetString(KEY_AB_VERSION) + " -> " + version);
        // Both keys are needed: a group without its parameters does not count as a cache.
        var hasLocalCache = store.HasKey(KEY_AB_GROUP) && store.HasKey(KEY_AB_PARAMS_JSON);
        var cachedGroup = hasLocalCache ? store.GetString(KEY_AB_GROUP) : null;
        FetchRemoteConfig(hasLocalCache, cachedGroup, isAppUpgrade);
    }

    public void SetConfigProvider(IRemoteConfigProvider provider)
    {
        _configProvider = provider;
        Log("[AB] 已设置自定义配置提供者: " + provider.GetType().Name);
    }

    public void SetConfigKey(string? configKey)
    {
        if (string.IsNullOrEmpty(configKey)) return;
        _currentConfigKey = configKey;
        Log("[AB] 已设置配置Key: " + configKey);
    }

    public string GetCurrentGroup() => _currentGroup;
    public bool IsInitialized() => _isInitialized;
    public string GetCurrentConfigKey() => _currentConfigKey;

    private IRemoteConfigProvider EnsureConfigProvider()
    {
        // Created on first need, so a provider given to SetConfigProvider beforehand prevents the
        // Firebase one from being made. The remote reads also come through here and therefore work
        // before Initialize.
        if (_configProvider == null)
        {
            _configProvider = new FirebaseRemoteConfigProvider(FirebaseRemoteConfigProvider.DEFAULT_FETCH_TIMEOUT);
            Log("[AB] 使用默认Firebase配置提供者");
        }
        return _configProvider;
    }

    private void FetchRemoteConfig(bool hasLocalCache, string? cachedGroup, bool isAppUpgrade)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "[AB] 开始获取RemoteConfig: {0}, 有本地缓存: {1}, 缓存分组: {2}, App更新: {3}", _currentConfigKey, hasLocalCache, cachedGroup, isAppUpgrade));
        // The cache and upgrade flags were read before the fetch and are carried into the reply,
        // so they describe the store as it was when Initialize ran.
        _configProvider!.FetchConfig(_currentConfigKey, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                WithoutConfig(isAppUpgrade, hasLocalCache, "[AB] App更新但远程获取失败，切回default", "App更新且获取配置失败", "获取配置失败", "[AB] 远程获取失败，使用本地缓存");
                return;
            }
            Log("[AB] 获取到RemoteConfig: " + text);
            ProcessRemoteConfig(text, hasLocalCache, cachedGroup, isAppUpgrade);
        });
    }

    private void ProcessRemoteConfig(string configJson, bool hasLocalCache, string? cachedGroup, bool isAppUpgrade)
    {
        // Whatever the untrusted document makes the reader or the allocation throw (a repeated name, a number
        // beyond double), the start must go on: an escaped error would leave product analytics down all run.
        var completions = _completions;
        // The exception filter lets an error through once _completions has moved. Otherwise a
        // throwing completion callback would be taken for a bad document, and the player would be
        // locked in "default" after a valid allocation.
        try
        {
            AllocateGroup(ParseConfig(configJson), cachedGroup, isAppUpgrade);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException && _completions == completions)
        {
            Error("[AB] 解析RemoteConfig失败: " + ex.Message);
            WithoutConfig(isAppUpgrade, hasLocalCache, "[AB] App更新但解析失败，切回default", "App更新且解析失败", "解析失败", "[AB] 解析失败，使用本地缓存");
        }
    }

    /// <summary>No usable document: an upgrade or a first launch falls back (and locks), otherwise the cache serves.</summary>
    private void WithoutConfig(bool isAppUpgrade, bool hasLocalCache, string upgradeLine, string upgradeReason, string reason, string cacheLine)
    {
        // The upgrade test comes first, so after an upgrade even an existing cache is not served:
        // its group was allotted under another version.
        if (isAppUpgrade)
        {
            Log(upgradeLine);
            FallbackToDefault(upgradeReason);
        }
        else if (!hasLocalCache) FallbackToDefault(reason);
        else
        {
            Log(cacheLine);
            LoadLocalConfig();
            CompleteInitialization(true);
        }
    }

    private void AllocateGroup(ABConfig config, string? cachedGroup, bool isAppUpgrade)
    {
        var defaults = ParseParams(config.default_config);
        var dc = config.default_config ?? new DefaultConfig();
        var store = Store;
        var version = BuildVersion;
        string reason;
        // The lock is checked before anything else in the document, so a locked player ignores a
        // new ratio, new groups and new default parameters, and keeps what the store holds. Only
        // an upgrade combined with reassign_on_upgrade lifts it.
        if (store.GetInt(KEY_AB_LOCKED, 0) == 1)
        {
            if (!(isAppUpgrade && dc.reassign_on_upgrade))
            {
                Log("[AB] 已锁定在default组，不再重新分组");
                LoadLocalConfig();
                CompleteInitialization(true);
                return;
            }
            Log("[AB] App更新且reassign_on_upgrade=true，解除锁定并重新分组");
            store.DeleteKey(KEY_AB_LOCKED);
        }
        // These cases end in "default" with the document's own default parameters and set no lock.
        // They also leave the stored version alone, so an upgrade refused here is seen as an
        // upgrade again on the next run. The version must match exactly: "1.2" does not match
        // "1.2.0".
        if (dc.ab_user_ratio == 0) reason = "[AB] AB已关闭 (ratio=0)";
        else if (!string.Equals(version, dc.ab_version, StringComparison.Ordinal)) reason = "[AB] 版本不匹配: Build=" + version + ", AB=" + dc.ab_version;
        else if (isAppUpgrade && !dc.reassign_on_upgrade) reason = "[AB] App更新，切回default";
        else
        {
            if (isAppUpgrade)
            {
                Log("[AB] App更新且reassign_on_upgrade=true，重新分组");
                // Must come before the version is written below, because it deletes that key too.
                // The cachedGroup argument was read before the clearing, so it has to be dropped
                // separately or the old group would be kept.
                ClearLocalData(false);
                cachedGroup = null;
            }
            store.SetString(KEY_AB_VERSION, version);
            int bucket;
            // Outside dev mode the same device id gives the same bucket on each run, so raising
            // the ratio from 30 to 50 keeps buckets 0 to 29 in and adds 30 to 49. In dev mode the
            // bucket is drawn anew at each allocation.
            if (SDKBundle.IsEnableDevMode())
            {
                bucket = Rng.Current.Range(0, 100);
                Log(string.Format(CultureInfo.InvariantCulture, "[AB] 测试模式：使用真随机分桶，bucket={0}", bucket));
            }
            else bucket = GetStableBucket(DeviceId, 100);
            // This is tested before the cached group is looked at, so a cached group alone does
            // not keep a player in: with bucket 20, lowering the ratio from 30 to 10 moves the
            // player to "default".
            if (bucket < dc.ab_user_ratio)
            {
                string? group;
                // A cached "default" is no lasting choice: a player stored there while the test
                // was closed, or while outside the ratio, gets a draw once admitted. A real group
                // is kept whatever its current weight, as long as the document still lists it.
                if (string.IsNullOrEmpty(cachedGroup) || cachedGroup == "default") group = SelectABGroup(config.ab_groups);
                else if (config.ab_groups != null && config.ab_groups.ContainsKey(cachedGroup))
                {
                    group = cachedGroup;
                    Log("[AB] 保持原分组: " + group + "，更新参数");
                }
                else
                {
                    Finish("[AB] 原分组 " + cachedGroup + " 已不存在（实验下线），切回default", defaults);
                    return;
                }
                if (group == null)
                {
                    Finish("[AB] AB组为空，fallback到default", defaults);
                    return;
                }
                // Group values override the defaults by key: defaults {a: 1, b: 2} with group {b:
                // 5} give {a: 1, b: 5}. Working on a copy leaves the parsed default map unchanged.
                var parameters = new Dictionary<string, object?>(defaults);
                foreach (var (k, v) in ParseParams(config.ab_groups![group])) parameters[k] = v;
                Log("[AB] 进入AB组: " + group);
                SaveAndFinish(group, parameters);
                return;
            }
            reason = string.Format(CultureInfo.InvariantCulture, "[AB] 未进入AB: bucket={0}, ratio={1}", bucket, dc.ab_user_ratio);
        }
        Finish(reason, defaults);
    }

    private void Finish(string reason, Dictionary<string, object?> defaults)
    {
        Log(reason);
        SaveAndFinish("default", defaults);
    }

    /// <summary>A record's parameters; a document without them gives an empty map rather than none.</summary>
    private static Dictionary<string, object?> ParseParams(object? configObj) => configObj switch
    {
        DefaultConfig d => d.@params ?? new Dictionary<string, object?>(),
        ABGroupConfig g => g.@params ?? new Dictionary<string, object?>(),
        _ => new Dictionary<string, object?>(),
    };

    /// <summary>Weights below 0 count as 0; with no positive weight no group is drawn.</summary>
    private string? SelectABGroup(OrderedDictionary<string, ABGroupConfig>? groups)
    {
        if (groups == null || groups.Count == 0) return null;
        long total = 0;
        foreach (var g in groups.Values) total += Math.Max(0, g.ab_weight);
        if (total <= 0) return null;
        // The sum is kept in a long so that large weights cannot overflow, then capped because the
        // draw works with an int.
        var clamped = (int)Math.Min(total, int.MaxValue);
        int r;
        // The "_group" suffix gives this draw a seed of its own. With the bare device id and
        // weights totalling 100, the draw would repeat the admission bucket: at ratio 10 only
        // values 0 to 9 would occur, and of two groups weighted 50 each the second would never be
        // chosen.
        if (SDKBundle.IsEnableDevMode())
        {
            r = Rng.Current.Range(0, clamped);
            Log(string.Format(CultureInfo.InvariantCulture, "[AB] 测试模式：使用真随机选组，randomValue={0}, totalWeight={1}", r, clamped));
        }
        else r = GetStableBucket(DeviceId + "_group", clamped);
        // The first group whose running sum exceeds the draw wins. With weights 50, 30 and 20 and
        // a draw of 75, the sums 50 and 80 pick the second group. The strict comparison means a
        // group of weight 0 is never picked here, even on a draw of 0.
        long sum = 0;
        foreach (var (name, g) in groups)
        {
            sum += Math.Max(0, g.ab_weight);
            if (sum > r) return name;
        }
        return groups.GetAt(0).Key;
    }

    public static int GetStableBucket(string seed, int bucketCount)
    {
        // The first four digest bytes are read as a little-endian number on any machine, so a seed
        // keeps its bucket across platforms. Bytes 01 02 00 00 give 513, which for 100 buckets is
        // 13. Changing the hash, the byte order or the seed would reshuffle the players;
        // bucketCount must be above zero.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(seed));
        var value = BitConverter.ToUInt32(digest, 0);
        if (!BitConverter.IsLittleEndian) value = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);
        return (int)(value % (uint)bucketCount);
    }

    public static string DeviceId
    {
        get
        {
            // The platform's id is preferred; when it is empty or equals NoDeviceId, a stored
            // generated id is used, and only then a new one. The new id is saved at once, since
            // losing it would give the player another bucket next run.
            var id = OutsideServices.Platform.DeviceUniqueIdentifier;
            if (!string.IsNullOrEmpty(id) && id != NoDeviceId) return id;
            var store = Store;
            if (store.HasKey(KEY_CUSTOM_DEVICE_ID) && store.GetString(KEY_CUSTOM_DEVICE_ID) is { Length: > 0 } cached)
            {
                Log("[AB] 使用缓存的自定义设备ID: " + cached);
                return cached;
            }
            var fresh = Guid.NewGuid().ToString("D");
            store.SetString(KEY_CUSTOM_DEVICE_ID, fresh);
            store.Save();
            Warn("[AB] 系统设备ID获取失败，已生成自定义ID: " + fresh);
            return fresh;
        }
    }

    private void SaveAndFinish(string group, Dictionary<string, object?> parameters)
    {
        // Serialized before any field or key changes, so an exception here leaves the previous
        // group and parameters in place.
        var text = JsonSerializer.Serialize(parameters);
        _currentGroup = group;
        _params = parameters;
        var store = Store;
        store.SetString(KEY_AB_GROUP, group);
        store.SetString(KEY_AB_PARAMS_JSON, text);
        store.Save();
        // Set before completion is announced, so event listeners and the callback already see
        // IsInitialized as true.
        _isInitialized = true;
        Log("[AB] 分配完成: Group=" + group + ", Params=" + text);
        CompleteInitialization(true);
    }

    /// <summary>
    /// Locks the player in "default". A first launch records the version, so a later upgrade that reassigns
    /// can lift the lock; an older version stays, so the upgrade is still seen on the next run.
    /// </summary>
    private void FallbackToDefault(string reason)
    {
        Warn("[AB] Fallback到Default: " + reason);
        var store = Store;
        store.SetInt(KEY_AB_LOCKED, 1);
        if (!store.HasKey(KEY_AB_VERSION)) store.SetString(KEY_AB_VERSION, BuildVersion);
        // The parameters are emptied in the cache as well, so typed reads return their callers'
        // defaults, not the document's.
        SaveAndFinish("default", new Dictionary<string, object?>());
    }

    private void LoadLocalConfig()
    {
        var store = Store;
        _currentGroup = store.HasKey(KEY_AB_GROUP) ? store.GetString(KEY_AB_GROUP) : "default";
        var text = store.HasKey(KEY_AB_PARAMS_JSON) ? store.GetString(KEY_AB_PARAMS_JSON) : "{}";
        _params = ParseParamsFromJson(text);
        Log("[AB] 加载本地配置: Group=" + _currentGroup + ", Params=" + text);
        _isInitialized = true;
    }

    private static Dictionary<string, object?> ParseParamsFromJson(string json)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject o ? ToMap(o) : new Dictionary<string, object?>();
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException)
        {
            // Damaged cached text counts as having no parameters, so a bad cache cannot stop the
            // start; the cached group name is still used.
            return new Dictionary<string, object?>();
        }
    }

    private void CompleteInitialization(bool success)
    {
        // Counted before anything that can throw. The analytics build is set ahead of the event
        // and the callback, so both run with it already configured. An exception from the event is
        // logged and the callback still runs, while one from the callback itself reaches the
        // caller.
        _completions++;
        var version = ResolveGABuildVersion();
        if (string.IsNullOrEmpty(version))
        {
            version = BuildVersion;
            Warn("[AB] 版本号为空，使用保底版本: " + version);
        }
        Log("[AB] 设置GA版本号: " + version + ", AB分组: " + _currentGroup);
        SetGAVersion(version);
        try
        {
            SDKBundle.RemoteConfigUpdated();
            Log("[AB] AB配置更新事件已触发");
        }
        catch (Exception ex)
        {
            Error("[AB] AB配置更新事件触发异常: " + ex.Message);
        }
        // Each call passes true, after a fallback too: it tells that the start is over, not that
        // the remote document was used.
        _onInitCompleteCallback?.Invoke(success);
    }

    public string ResolveGABuildVersion()
    {
        var version = BuildVersion;
        if (string.IsNullOrEmpty(_currentGroup) || _currentGroup == "default") return version;
        // With version "1.2.0", group "A" reports "1.2.0A", while a group already named "1.2.0A"
        // is reported unchanged rather than with the version twice.
        if (_currentGroup.StartsWith(version, StringComparison.Ordinal)) return _currentGroup;
        return version + _currentGroup;
    }

    private static void SetGAVersion(string version)
    {
        try
        {
            OutsideServices.ProductAnalytics.ConfigureBuildAllPlatforms(version);
            Log("[AB] GA版本号已设置: " + version);
        }
        catch (Exception ex)
        {
            Error("[AB] GA版本号设置失败: " + ex.Message);
            try
            {
                // If the combined name is refused, the plain build version is tried once. A second
                // failure is only logged, so analytics trouble does not hold up the rest of the
                // start.
                OutsideServices.ProductAnalytics.ConfigureBuildAllPlatforms(BuildVersion);
                Log("[AB] 使用保底版本号: " + BuildVersion);
            }
            catch (Exception again)
            {
                Error("[AB] 保底版本号设置失败: " + again.Message);
            }
        }
    }

    public T Get<T>(string key, T defaultValue)
    {
        if (_params == null || !_params.TryGetValue(key, out var value) || value == null) return defaultValue;
        try
        {
            if (typeof(T) == typeof(string)) return (T)(object)Text(value);
            // Nested objects and arrays become JSON text here, so asking for one as a number fails
            // to convert and yields the default. Plain values convert by Convert's rules: the
            // string "12" reads as the int 12, and 2.5 as the int 2.
            var raw = value is JsonNode node ? node.ToJsonString() : value;
            return (T)Convert.ChangeType(raw, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return defaultValue;
        }
    }

    public T GetObject<T>(string key, T defaultValue)
    {
        if (_params == null || !_params.TryGetValue(key, out var value) || value == null) return defaultValue;
        if (value is T t) return t;
        try
        {
            // A string parameter is taken as JSON text itself, so an object stored as an escaped
            // string can be read as a type; other values are turned into text first.
            return JsonSerializer.Deserialize<T>(value as string ?? Text(value))!;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Error("[AB] 获取参数失败: " + key + ", " + ex.Message);
            return defaultValue;
        }
    }

    public string? GetRemoteConfigJson(string key)
    {
        try
        {
            var provider = EnsureConfigProvider();
            // Reads the provider directly, not the allotted parameters, so the result does not
            // depend on the player's group.
            return provider is FirebaseRemoteConfigProvider rc ? rc.GetConfig(key) : provider.GetCachedConfig(key);
        }
        catch (Exception ex)
        {
            Error("[AB] 获取远程配置失败: " + key + ", " + ex.Message);
            return null;
        }
    }

    public T? GetRemoteConfigJson<T>(string key)
    {
        var text = GetRemoteConfigJson(key);
        if (string.IsNullOrEmpty(text))
        {
            Warn("[AB] 远程配置不存在: " + key);
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Error("[AB] 远程配置解析失败: " + key + ", " + ex.Message);
            return default;
        }
    }

    public bool HasRemoteConfig(string key)
    {
        try
        {
            var provider = EnsureConfigProvider();
            return provider is FirebaseRemoteConfigProvider rc ? rc.HasConfig(key) : provider.HasCachedConfig(key);
        }
        catch (Exception ex)
        {
            Error("[AB] 检查远程配置失败: " + key + ", " + ex.Message);
            return false;
        }
    }

    public void ClearLocalData(bool clearDeviceId)
    {
        // Only the store is cleared: the current group and parameters in memory stay until the
        // next allocation or load. Clearing the device id too gives a player who relies on a
        // generated one a new seed, and so possibly another bucket.
        var store = Store;
        store.DeleteKey(KEY_AB_GROUP);
        store.DeleteKey(KEY_AB_VERSION);
        store.DeleteKey(KEY_AB_PARAMS_JSON);
        store.DeleteKey(KEY_AB_LOCKED);
        if (clearDeviceId) store.DeleteKey(KEY_CUSTOM_DEVICE_ID);
        Log(clearDeviceId ? "[AB] 本地数据已清除（包括自定义设备ID）" : "[AB] 本地数据已清除（保留自定义设备ID）");
        store.Save();
    }

    /// <summary>
    /// Reads the untrusted document member by member: no type names are honoured, unknown members are
    /// ignored, and a member of the wrong kind makes the whole document unreadable.
    /// </summary>
    public static ABConfig ParseConfig(string json)
    {
        if (JsonNode.Parse(json) is not JsonObject root) throw new JsonException("the document is not a JSON object");
        var config = new ABConfig();
        if (root["default_config"] is JsonObject d)
        {
            config.default_config = new DefaultConfig
            {
                ab_version = d["ab_version"] is JsonNode v ? v.GetValue<string>() : null,
                ab_user_ratio = d["ab_user_ratio"] is JsonNode r ? r.GetValue<int>() : 0,
                reassign_on_upgrade = d["reassign_on_upgrade"] is JsonNode u && u.GetValue<bool>(),
                @params = d["params"] is JsonObject p ? ToMap(p) : null,
            };
        }
        else if (root["default_config"] != null) throw new JsonException("default_config is not an object");
        if (root["ab_groups"] is JsonObject groups)
        {
            config.ab_groups = new OrderedDictionary<string, ABGroupConfig>();
            foreach (var (name, node) in groups)
            {
                // A group given as JSON null is refused here as well, so later code can read each
                // listed group without a null check.
                if (node is not JsonObject g) throw new JsonException("group " + name + " is not an object");
                config.ab_groups[name] = new ABGroupConfig
                {
                    ab_weight = g["ab_weight"] is JsonNode w ? w.GetValue<int>() : 100,
                    @params = g["params"] is JsonObject p ? ToMap(p) : null,
                };
            }
        }
        else if (root["ab_groups"] != null) throw new JsonException("ab_groups is not an object");
        // The groups may be absent, which leads to "default", but without this record there is no
        // ratio or version to judge by, so the document is rejected.
        if (config.default_config == null) throw new JsonException("default_config is missing");
        return config;
    }

    private static Dictionary<string, object?> ToMap(JsonObject o)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (k, v) in o) map[k] = Plain(v);
        return map;
    }

    /// <summary>Whole numbers as long, other numbers as double, strings, booleans; objects and arrays stay nodes.</summary>
    private static object? Plain(JsonNode? v)
    {
        // The clone detaches a nested node from the parsed document. JSON null stays in the map as
        // null, which the typed reads treat like a missing key.
        if (v is not JsonValue value) return v?.DeepClone();
        // Relies on the node coming from JsonNode.Parse, whose values are backed by a JsonElement.
        var e = value.GetValue<JsonElement>();
        // A number too large for double is rejected because JsonSerializer cannot write infinity
        // by default, and SaveAndFinish would fail on it.
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble() is var d && double.IsFinite(d) ? d : throw new JsonException("a number beyond double"),
            _ => null,
        };
    }

    private static string Text(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        JsonNode n => n.ToJsonString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
