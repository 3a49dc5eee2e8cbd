/*
 * Fetches the A/B configuration texts from the app analytics service and answers callers by key.
 * FetchConfig parks callers under their key and starts one shared fetch; its coroutine delivers
 * settings and defaults, fetches, activates and ends in CompleteGlobalFetch, which sets Fetched or
 * Failed and answers whoever still waits. _globalFetchState ties the parts together: GetConfig
 * returns values only in Fetched, and the fetch and activation polls stop once it leaves Fetching.
 * A guard coroutine or CancelGlobalFetch can therefore end a fetch from outside.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Orvixa.Bundles.Internal.Analytics;

/// <summary>How the A/B groups obtain remote configuration texts.</summary>
public interface IRemoteConfigProvider
{
    bool IsInitialized { get; }
    void FetchConfig(string key, Action<string?>? onComplete);
    string? GetCachedConfig(string key);
    bool HasCachedConfig(string key);
    void ClearAllCache();
}

/// <summary>
/// Moves from NotFetched to Fetching and then to Fetched or Failed. ClearAllCache is the way back
/// to NotFetched.
/// </summary>
public enum GlobalFetchState
{
    NotFetched = 0,
    Fetching = 1,
    Fetched = 2,
    Failed = 3,
}

/// <summary>
/// Remote configuration over the app analytics service: at most one fetch per run, every wait on the
/// service polled with its own limit and the whole fetch guarded; a failed fetch is final for the run.
/// </summary>
public sealed class FirebaseRemoteConfigProvider : IRemoteConfigProvider
{
    public const string TAG = "[OrvixRC]";
    public const float DEFAULT_FETCH_TIMEOUT = 40.0f;
    public const long DEFAULT_CACHE_EXPIRATION_HOURS = 12;
    public const float SETTINGS_DEFAULTS_WAIT_TIME = 10.0f;
    public const float TIMEOUT_BUFFER = 5.0f;
    public const float POLL_INTERVAL = 0.1f;

    /// <summary>The defaults document: the experiment off, no parameters.</summary>
    public const string DefaultDocument = "{\r\n  \"default_config\": {\r\n    \"ab_version\": \"0.0.0\",\r\n    \"reassign_on_upgrade\": false,\r\n    \"ab_user_ratio\": 0\r\n  }\r\n}";

    private GlobalFetchState _globalFetchState = GlobalFetchState.NotFetched;
    /// <summary>
    /// Callers waiting for the fetch as a whole; they get only success or failure.
    /// </summary>
    private readonly List<Action<bool>> _globalFetchCallbacks = new();
    private RoutineHandle? _globalTimeoutCoroutine;
    /// <summary>
    /// Callers waiting for one key's text, grouped so that many requests for a key share one
    /// lookup. Entries may be null when a caller wanted the fetch but no answer.
    /// </summary>
    private readonly OrderedDictionary<string, List<Action<string?>?>> _pendingKeyRequests = new();
    private readonly bool _isInitialized;
    private float _fetchTimeout;
    private bool _defaultsSet;
    /// <summary>
    /// Set only after the service accepted the settings, so a failed delivery is not taken as done.
    /// SetFetchTimeout clears it because the timeout is part of those settings.
    /// </summary>
    private bool _settingsConfigured;

    public FirebaseRemoteConfigProvider(float fetchTimeout)
    {
        _fetchTimeout = fetchTimeout;
        _isInitialized = true;
    }

    public bool IsInitialized => _isInitialized;
    public GlobalFetchState State => _globalFetchState;

    private static void Log(string m) => OrvixLog.Log(TAG, m);
    private static void Warn(string m) => OrvixLog.LogW(TAG, m);
    private static void Error(string m) => OrvixLog.LogE(TAG, m);
    private static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public void FetchConfig(string key, Action<string?>? onComplete)
    {
        // An empty key is answered with null straight away and does not start a fetch.
        if (string.IsNullOrEmpty(key))
        {
            Error("[RC] 配置key不能为空");
            onComplete?.Invoke(null);
            return;
        }
        if (_globalFetchState == GlobalFetchState.Failed)
        {
            onComplete?.Invoke(null);
            return;
        }
        // After a finished fetch the answer comes synchronously, inside this call; before that it
        // comes later from CompleteGlobalFetch or CancelFetch. Callers must cope with both.
        if (_globalFetchState == GlobalFetchState.Fetched)
        {
            onComplete?.Invoke(GetConfig(key));
            return;
        }
        if (!_pendingKeyRequests.TryGetValue(key, out var list)) _pendingKeyRequests[key] = list = new List<Action<string?>?>();
        // Queued before the fetch is started, so even a fetch that ends at once finds this caller
        // waiting.
        list.Add(onComplete);
        if (_globalFetchState == GlobalFetchState.NotFetched) FetchAllConfigs(null);
    }

    public void FetchAllConfigs(Action<bool>? onComplete)
    {
        // Finished states answer immediately and a running fetch only gains a waiter, so just
        // NotFetched reaches the code below.
        switch (_globalFetchState)
        {
            case GlobalFetchState.Failed:
                Warn("[RC] 配置获取已失败");
                onComplete?.Invoke(false);
                return;
            case GlobalFetchState.Fetched:
                Log("[RC] 配置已获取，直接返回");
                onComplete?.Invoke(true);
                return;
            case GlobalFetchState.Fetching:
                Log("[RC] 配置正在获取中，加入等待队列");
                if (onComplete != null) _globalFetchCallbacks.Add(onComplete);
                return;
        }
        Log("[RC] 开始全局 Fetch Remote Config（轮询模式）");
        // Set before the coroutine starts: its polls give up in any other state, and a second
        // caller must see that a fetch is running.
        _globalFetchState = GlobalFetchState.Fetching;
        if (onComplete != null) _globalFetchCallbacks.Add(onComplete);
        OrvixCoDelegator.Coroutine(FetchCoroutineWithPolling());
    }

    public void PerformGlobalFetch() => OrvixCoDelegator.Coroutine(FetchCoroutineWithPolling());

    private IEnumerator FetchCoroutineWithPolling()
    {
        var remoteConfig = OutsideServices.AppAnalytics.RemoteConfig;

        var settingsCompleted = false;
        // The answer arrives through the captured local, set by a separate coroutine or directly
        // by SendOnce. Settings go before the fetch because they carry its timeout.
        ConfigureRemoteConfigSettings(remoteConfig, () => settingsCompleted = true);
        foreach (var step in Await(() => settingsCompleted, "[RC] 等待 SDK 设置超时 ({0}s)，继续 Fetch")) yield return step;

        // Defaults are delivered before the fetch, so that after activation a key missing from the
        // server can still resolve to the default document.
        var defaultsCompleted = false;
        SetDefaultConfigsAsync(remoteConfig, () => defaultsCompleted = true);
        foreach (var step in Await(() => defaultsCompleted, "[RC] 等待默认配置超时 ({0}s)，继续 Fetch")) yield return step;
        yield return null;

        // The guard starts only here, so the waits for settings and defaults do not use up its
        // time.
        StartGlobalTimeout();
        Log("[RC] 开始 FetchAsync（轮询模式）...");
        var ok = new StepResult();
        foreach (var step in Poll(remoteConfig.Fetch, "FetchAsync", _fetchTimeout, "[RC] Fetch 被外部取消或超时", "[RC] 全局 Fetch 已超时或取消", ok)) yield return step;
        // No completion call is needed on this exit: Poll has already failed the fetch, or
        // something else had ended it.
        if (!ok.Value) yield break;
        Log("[RC] FetchAsync 成功，开始 Activate...");
        yield return null;

        foreach (var step in Poll(remoteConfig.Activate, "ActivateAsync", SETTINGS_DEFAULTS_WAIT_TIME, "[RC] Activate 被外部取消", "[RC] 全局 Activate 已超时", ok)) yield return step;
        if (!ok.Value) yield break;
        Log("[RC] 全局 Remote Config 获取并激活成功（轮询模式）");
        CompleteGlobalFetch(true);
    }

    /// <summary>
    /// Carries Poll's result out, since an iterator method cannot have ref or out parameters. One
    /// instance serves both polls, and each resets it first.
    /// </summary>
    private sealed class StepResult { public bool Value; }

    /// <summary>Waits for a settings or defaults answer at most ten seconds; the fetch goes on either way.</summary>
    private static IEnumerable<object?> Await(Func<bool> completed, string expired)
    {
        var wait = Wait.Seconds(POLL_INTERVAL);
        // The time is counted in nominal steps of 0.1, about a hundred polls for the ten seconds,
        // so long frames make the real wait longer.
        for (float waited = 0; !completed() && waited < SETTINGS_DEFAULTS_WAIT_TIME; waited += POLL_INTERVAL) yield return wait;
        if (!completed()) Warn(F(expired, SETTINGS_DEFAULTS_WAIT_TIME));
    }

    /// <summary>
    /// Starts the fetch or the activation and polls it within its limit; anything but a clean success
    /// (unless the fetch was already ended from outside) fails the whole fetch.
    /// </summary>
    private IEnumerable<object?> Poll(Func<ServiceTask> start, string call, float limit, string cancelled, string ended, StepResult ok)
    {
        ok.Value = false;
        ServiceTask task;
        try
        {
            // The start itself may throw before there is a task to poll; that fails the fetch just
            // as a faulted task does.
            task = start();
        }
        catch (Exception ex)
        {
            Error("[RC] " + call + " 启动异常: " + ex.Message);
            CompleteGlobalFetch(false);
            yield break;
        }
        var wait = Wait.Seconds(POLL_INTERVAL);
        float elapsed = 0;
        while (!task.IsCompleted)
        {
            elapsed += POLL_INTERVAL;
            // Checked before the time limit, so a fetch already ended by the guard or a cancel is
            // not completed a second time.
            if (_globalFetchState != GlobalFetchState.Fetching)
            {
                Warn(cancelled);
                yield break;
            }
            if (elapsed >= limit)
            {
                Warn(F("[RC] " + call + " 轮询超时 ({0}s)", limit));
                CompleteGlobalFetch(false);
                yield break;
            }
            yield return wait;
        }
        // Gives up one more frame after completion. The state can change during it, which is why
        // it is checked again below.
        yield return null;
        if (_globalFetchState != GlobalFetchState.Fetching)
        {
            Warn(ended);
            yield break;
        }
        if (task.IsFaulted || task.Exception != null)
        {
            Error("[RC] " + call + " 失败: " + ExtractFirebaseException(task.Exception));
            CompleteGlobalFetch(false);
            yield break;
        }
        ok.Value = true;
    }

    /// <summary>
    /// Converts seconds and hours to milliseconds: a timeout of 40 becomes 40000, and 12 hours
    /// become 43200000.
    /// </summary>
    private void ConfigureRemoteConfigSettings(IRemoteConfig remoteConfig, Action onComplete) =>
        SendOnce(_settingsConfigured, () => remoteConfig.SetConfigSettings((ulong)(_fetchTimeout * 1000), (ulong)(DEFAULT_CACHE_EXPIRATION_HOURS * 3600 * 1000)),
            "[RC] SDK 设置配置失败: {0}", () => F("[RC] SDK 设置配置成功 (超时: {0}s, 缓存: {1}h)", _fetchTimeout, DEFAULT_CACHE_EXPIRATION_HOURS),
            "[RC] 配置 SDK 设置异常: ", () => _settingsConfigured = true, onComplete);

    /// <summary>
    /// Both platform keys receive the same document, so the defaults do not depend on which
    /// platform is running.
    /// </summary>
    private void SetDefaultConfigsAsync(IRemoteConfig remoteConfig, Action onComplete) =>
        SendOnce(_defaultsSet, () => remoteConfig.SetDefaults(new Dictionary<string, object>
        {
            [ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY] = DefaultDocument,
            [ABManager.DEFAULT_IOS_REMOTE_CONFIG_KEY] = DefaultDocument,
        }), "[RC] 默认配置设置失败: {0}", () => "[RC] 默认配置设置成功", "[RC] 设置默认配置异常: ", () => _defaultsSet = true, onComplete);

    /// <summary>Hands the service its settings or defaults once per successful delivery and waits up to ten seconds for the answer.</summary>
    private void SendOnce(bool done, Func<ServiceTask> send, string failed, Func<string> succeeded, string error, Action onSuccess, Action onComplete)
    {
        // Already delivered, so the caller is released at once and its wait ends without a poll.
        if (done)
        {
            onComplete();
            return;
        }
        try
        {
            var task = send();
            OrvixCoDelegator.Coroutine(WaitForTaskWithPolling(task, t =>
            {
                // The wait also reports tasks that ran out of time, so an unfinished task has to
                // be treated as a failure here. onSuccess is then skipped, and the flag stays
                // false.
                if (!t.IsCompleted || t.IsFaulted) Warn(F(failed, t.Exception?.ToString() ?? ""));
                else
                {
                    Log(succeeded());
                    onSuccess();
                }
                // Called after success and failure alike, because the fetch coroutine waits for
                // this signal and not for the outcome.
                onComplete();
            }, SETTINGS_DEFAULTS_WAIT_TIME));
        }
        catch (Exception ex)
        {
            Error(error + ex.Message);
            onComplete();
        }
    }

    private IEnumerator WaitForTaskWithPolling(ServiceTask task, Action<ServiceTask> onComplete, float timeout)
    {
        // Zero or a negative limit means the fetch timeout.
        if (timeout <= 0) timeout = _fetchTimeout;
        float elapsed = 0;
        var wait = Wait.Seconds(POLL_INTERVAL);
        while (!task.IsCompleted)
        {
            elapsed += POLL_INTERVAL;
            if (elapsed >= timeout)
            {
                Warn(F("[RC] Task 轮询超时 ({0}s)", timeout));
                // Leaves the loop but still falls through to the callback, which must check
                // IsCompleted for itself.
                break;
            }
            yield return wait;
        }
        yield return null;
        // A throwing callback is logged here and does not escape into the coroutine runner.
        try
        {
            onComplete(task);
        }
        catch (Exception ex)
        {
            Error("[RC] Task 回调异常: " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    /// <summary>
    /// Checks the task on each frame and adds up real frame times instead of nominal steps. It
    /// reports a timeout only through the task being incomplete, without a warning of its own.
    /// </summary>
    internal IEnumerator WaitForTaskEveryFrame(ServiceTask task, Action<ServiceTask> onComplete, float timeout)
    {
        if (timeout <= 0) timeout = _fetchTimeout;
        float elapsed = 0;
        while (!task.IsCompleted && elapsed < timeout)
        {
            yield return null;
            elapsed += Engine.Time.DeltaTime;
        }
        try
        {
            onComplete(task);
        }
        catch (Exception ex)
        {
            Error("[RC] Task 回调异常: " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    private void StartGlobalTimeout()
    {
        // Five seconds longer than the fetch's own limit, for example 45 for 40, so the poll
        // normally gives up first. The guard spans fetch and activation together: after a fetch of
        // 38 seconds, activation has about 7 left, not its full ten.
        var time = _fetchTimeout + TIMEOUT_BUFFER;
        _globalTimeoutCoroutine = OrvixCoDelegator.Coroutine(GlobalTimeoutCoroutine(time));
        Log(F("[RC] 启动全局超时保护: {0}s", time));
    }

    private void StopGlobalTimeout()
    {
        if (_globalTimeoutCoroutine == null) return;
        OrvixCoDelegator.StopCoroutineEx(_globalTimeoutCoroutine);
        _globalTimeoutCoroutine = null;
    }

    private IEnumerator GlobalTimeoutCoroutine(float timeout)
    {
        yield return Wait.Seconds(timeout);
        // A guard that wakes after the fetch has ended must not complete it again.
        if (_globalFetchState != GlobalFetchState.Fetching) yield break;
        Warn(F("[RC] 全局保护超时触发 ({0}s)", timeout));
        CompleteGlobalFetch(false);
    }

    /// <summary>
    /// The single exit for success, failure, timeout and cancel. Whole-fetch callbacks run first,
    /// then the waiters for each key.
    /// </summary>
    private void CompleteGlobalFetch(bool success)
    {
        StopGlobalTimeout();
        // Set before any callback runs, so one that calls FetchConfig or GetConfig sees the final
        // state and is answered directly.
        _globalFetchState = success ? GlobalFetchState.Fetched : GlobalFetchState.Failed;
        Log(F("[RC] 全局 Fetch 完成: {0}, 待回调数量: {1}", success ? "成功" : "失败", _globalFetchCallbacks.Count));
        var callbacks = _globalFetchCallbacks.ToArray();
        // Copied and cleared before the calls, so a callback can use this object without
        // disturbing the list being walked. The key requests below are handled the same way.
        _globalFetchCallbacks.Clear();
        foreach (var cb in callbacks)
        {
            try { cb(success); }
            catch (Exception ex) { Error("[RC] 全局回调执行异常: " + ex.Message); }
        }
        var pending = _pendingKeyRequests.ToArray();
        _pendingKeyRequests.Clear();
        foreach (var (key, waiters) in pending)
        {
            // Looked up once per key, so all its waiters get the same text. A failed fetch gives
            // null, not the defaults.
            var value = success ? GetConfig(key) : null;
            foreach (var w in waiters)
            {
                if (w == null) continue;
                try { w(value); }
                catch (Exception ex) { Error("[RC] Key 回调执行异常: " + ex.Message); }
            }
        }
    }

    /// <summary>The key's text from the fetch or the defaults; null before a successful fetch or when neither has it.</summary>
    public string? GetConfig(string key)
    {
        if (_globalFetchState != GlobalFetchState.Fetched)
        {
            Warn("[RC] 配置尚未 Fetch，无法获取 " + key);
            return null;
        }
        try
        {
            var v = OutsideServices.AppAnalytics.RemoteConfig.GetValue(key);
            // StaticValue marks a key that neither the server nor the defaults supplied; null
            // keeps that apart from a text that is really present.
            return v.Source == ConfigValueSource.StaticValue ? null : v.StringValue;
        }
        catch (Exception ex)
        {
            Error("[RC] 获取配置异常: " + key + ", " + ex.Message);
            return null;
        }
    }

    public string? GetCachedConfig(string key) => GetConfig(key);

    public bool HasConfig(string key)
    {
        // Before a finished fetch the answer is false even for keys that have a default document.
        if (_globalFetchState != GlobalFetchState.Fetched) return false;
        try { return OutsideServices.AppAnalytics.RemoteConfig.GetValue(key).Source != ConfigValueSource.StaticValue; }
        catch (Exception) { return false; }
    }

    public bool HasCachedConfig(string key) => HasConfig(key);

    /// <summary>
    /// Returns the service's source name for the key, or the texts "NotFetched" and "Error" when
    /// there is none to report, so it does not throw on a failed lookup.
    /// </summary>
    public string GetConfigSource(string key)
    {
        if (_globalFetchState != GlobalFetchState.Fetched) return "NotFetched";
        try { return OutsideServices.AppAnalytics.RemoteConfig.GetValue(key).Source.ToString(); }
        catch (Exception) { return "Error"; }
    }

    /// <summary>
    /// Keys without a text are left out of the result instead of being stored as null, so the
    /// result may be smaller than the input. A repeated key appears once.
    /// </summary>
    public Dictionary<string, string> GetConfigs(string[] keys)
    {
        var result = new Dictionary<string, string>();
        foreach (var key in keys)
            if (GetConfig(key) is { } v) result[key] = v;
        return result;
    }

    /// <summary>
    /// Releases one key's waiters with null. The shared fetch keeps running, and the key can still
    /// be read after it succeeds.
    /// </summary>
    public void CancelFetch(string key)
    {
        if (!_pendingKeyRequests.Remove(key, out var waiters)) return;
        foreach (var w in waiters)
        {
            if (w == null) continue;
            try { w(null); }
            catch (Exception ex) { Error("[RC] 取消回调执行异常: " + ex.Message); }
        }
        Log("[RC] 已取消配置获取: " + key);
    }

    public void CancelAllFetches()
    {
        // Walks a copy of the keys, because CancelFetch removes each one from the dictionary.
        foreach (var key in _pendingKeyRequests.Keys.ToArray()) CancelFetch(key);
    }

    public void CancelGlobalFetch()
    {
        // Acts only on a running fetch. The result is the same as a failure: waiters get false or
        // null, and the state becomes Failed.
        if (_globalFetchState != GlobalFetchState.Fetching) return;
        Log("[RC] 取消全局 Fetch");
        CompleteGlobalFetch(false);
    }

    public void ClearAllCache()
    {
        // From here the next FetchConfig or FetchAllConfigs starts a new fetch, which delivers
        // settings and defaults again because their flags are cleared too.
        _globalFetchState = GlobalFetchState.NotFetched;
        _globalFetchCallbacks.Clear();
        _pendingKeyRequests.Clear();
        _defaultsSet = false;
        _settingsConfigured = false;
        Log("[RC] 已清除所有状态");
    }

    public void SetFetchTimeout(float timeout)
    {
        _fetchTimeout = timeout;
        // The service holds the old timeout until the settings are delivered again, which happens
        // at the start of the next fetch.
        _settingsConfigured = false;
    }

    public static string ExtractFirebaseException(Exception? error)
    {
        if (error == null) return "Unknown error";
        // Several inner errors are joined with "; ". An aggregate holding just one goes to
        // ExtractSingleException, which prints the aggregate and then its inner error.
        if (error is AggregateException { InnerExceptions.Count: > 1 } agg)
            return string.Join("; ", agg.InnerExceptions.Select(ExtractSingleException));
        return ExtractSingleException(error);
    }

    public static string ExtractSingleException(Exception? error)
    {
        if (error == null) return "null exception";
        var type = error.GetType().Name;
        // Follows the inner chain recursively, giving texts such as "A: x [Inner: B: y]". A
        // service error's code is printed only when it has no inner exception, that is, at the end
        // of a chain.
        if (error.InnerException != null) return type + ": " + error.Message + " [Inner: " + ExtractSingleException(error.InnerException) + "]";
        if (error is ServiceException se) return F("{0} (ErrorCode: {1}): {2}", type, se.ErrorCode, error.Message);
        return type + ": " + error.Message;
    }
}
