/*
 * Answers whether ad tracking is allowed, and compares version strings. A request sets the state
 * to Completed and calls the subscribers before it returns. Failure and timeout reports share
 * Retry, which counts them, starts a waiting routine on OrvixCoDelegator and, at the third, sets a
 * final state and calls the subscribers. The state, counter, routine handle and subscribers sit in
 * one State object got from WorldState. CompareVersions and its helpers use none of it.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Orvixa.Bundles.Internal;

public enum ATTState
{
    NotInitialized = 0,
    Requesting = 1,
    Completed = 2,
    Failed = 3,
    Timeout = 4,
}

/// <summary>
/// Tells how the first version stands to the second: Lesser means versionA is the older one.
/// </summary>
public enum VersionComparisonResult
{
    Lesser = -1,
    Equal = 0,
    Greater = 1,
}

/// <summary>
/// The app-tracking authorisation gate. Only one mobile platform asks for it; here it answers at once:
/// tracking is never allowed and a request completes as not needed. The retry machinery is kept for a port.
/// </summary>
public static class Tracking
{
    public const string TAG = "ATT_Tracking";
    public const int MAX_RETRY_COUNT = 3;
    public const float ATT_TIMEOUT = 30.0f;
    public const float RETRY_DELAY = 2.0f;

    private sealed class State
    {
        public ATTState current = ATTState.NotInitialized;
        public RoutineHandle? coroutine;
        public bool processing;
        public int retryCount;
        public Action? callBack;
    }

    private static State S => WorldState.Of<State>();

    public static ATTState CurrentATTState => S.current;

    public static event Action? callBackEvent
    {
        add => S.callBack += value;
        remove => S.callBack -= value;
    }

    public static bool TryIsAdvertisingTracking() => false;

    public static bool isTrackingAllow() => false;

    public static void TryRequestTracking() => TryRequestTrackingSafe();

    /// <summary>
    /// The subscribers run inside this call, so a handler must be added to callBackEvent beforehand
    /// to hear of it.
    /// </summary>
    public static void TryRequestTrackingSafe()
    {
        if (S.processing)
        {
            Log.Warning("[ATT_Tracking] ATT请求正在进行中，忽略重复请求");
            return;
        }
        Log.Info("[ATT_Tracking] 非iOS平台，跳过ATT请求");
        S.current = ATTState.Completed;
        InvokeCallback();
    }

    public static void InvokeCallback()
    {
        // An exception from a handler is logged and does not reach the caller, but the handlers
        // after the one that threw are not run. Handlers stay subscribed and are called again at
        // the next completion.
        try
        {
            Log.Info("[ATT_Tracking] 调用ATT完成回调");
            S.callBack?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("[ATT_Tracking] ATT回调执行异常: " + ex.Message);
        }
    }

    public static void ForceCompleteATT()
    {
        var s = S;
        if (!s.processing) return;
        Log.Warning("[ATT_Tracking] 强制完成ATT流程");
        StopRetry(s);
        s.retryCount = 0;
        s.processing = false;
        s.current = ATTState.Completed;
        InvokeCallback();
    }

    public static void ResetATTState()
    {
        // Goes back to the starting state without calling the subscribers, and leaves them
        // subscribed.
        var s = S;
        Log.Info("[ATT_Tracking] 重置ATT状态");
        s.retryCount = 0;
        s.processing = false;
        s.current = ATTState.NotInitialized;
        StopRetry(s);
    }

    public static void HandleATTFailure() => Retry(timeout: false);

    public static void HandleATTTimeout() => Retry(timeout: true);

    private static void Retry(bool timeout)
    {
        var s = S;
        if (timeout) Log.Warning("[ATT_Tracking] ATT请求超时");
        else Log.Error("[ATT_Tracking] ATT请求失败");
        s.retryCount++;
        // With a limit of 3, reports 1 and 2 start a wait and report 3 gives up. Failures and
        // timeouts share the count, and the last report decides between Failed and Timeout. The
        // count then returns to 0, so a later report begins a new round.
        if (s.retryCount > MAX_RETRY_COUNT - 1)
        {
            Log.Error(timeout ? "[ATT_Tracking] ATT请求超时重试次数已达上限，标记为超时" : "[ATT_Tracking] ATT请求重试次数已达上限，标记为失败");
            s.retryCount = 0;
            s.processing = false;
            // Set before the callback, so a handler that reads CurrentATTState sees the outcome.
            s.current = timeout ? ATTState.Timeout : ATTState.Failed;
            InvokeCallback();
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, timeout ? "[{0}] 超时后准备重试ATT请求 ({1}/{2})" : "[{0}] 准备重试ATT请求 ({1}/{2})", TAG, s.retryCount, MAX_RETRY_COUNT));
        s.coroutine = OrvixCoDelegator.Coroutine(RetryATTRequest());
    }

    private static void StopRetry(State s)
    {
        if (s.coroutine == null) return;
        OrvixCoDelegator.StopCoroutineEx(s.coroutine);
        s.coroutine = null;
    }

    public static IEnumerator RetryATTRequest()
    {
        yield return Wait.Seconds(RETRY_DELAY);
        Log.Info("[ATT_Tracking] 开始重试ATT请求");
    }

    public static IEnumerator DelayedATTRequest()
    {
        yield return null;
        yield return Wait.Seconds(0.5f);
        Log.Info("[ATT_Tracking] 开始执行ATT请求");
    }

    public static IEnumerator MonitorATTResponse()
    {
        yield break;
    }

    public static void RequestAuthorizationAppTrackingTransparencyWithRetry() { }

    /// <summary>Compares dotted versions with an optional "-beta" number after them.</summary>
    public static VersionComparisonResult CompareVersions(string versionA, string versionB)
    {
        if (string.Equals(versionA, versionB, StringComparison.Ordinal)) return VersionComparisonResult.Equal;
        var (baseA, betaA, isBetaA) = SplitBeta(versionA);
        var (baseB, betaB, isBetaB) = SplitBeta(versionB);
        // With the same base the beta part decides: 1.2-beta3 is below 1.2-beta10, and 1.2-beta10
        // is below plain 1.2.
        if (string.Equals(baseA, baseB, StringComparison.Ordinal))
        {
            if (isBetaA && isBetaB)
            {
                if (betaA != betaB) return betaA < betaB ? VersionComparisonResult.Lesser : VersionComparisonResult.Greater;
            }
            else if (isBetaA) return VersionComparisonResult.Lesser;
            else if (isBetaB) return VersionComparisonResult.Greater;
        }
        var a = baseA.Split('.');
        var b = baseB.Split('.');
        // Parts compare as numbers and a missing one counts as 0: 1.10 is above 1.9, and 1.2
        // equals 1.2.0.
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? Number(a[i]) : 0;
            var y = i < b.Length ? Number(b[i]) : 0;
            if (x != y) return x < y ? VersionComparisonResult.Lesser : VersionComparisonResult.Greater;
        }
        return VersionComparisonResult.Equal;
    }

    private static (string Base, int Beta, bool IsBeta) SplitBeta(string v)
    {
        // 1.8-beta2 gives the base 1.8 and beta 2; a bare -beta at the end gives beta 0.
        var at = v.IndexOf("-beta", StringComparison.Ordinal);
        if (at < 0) return (v, 0, false);
        return (v[..at], Number(v[(at + 5)..]), true);
    }

    /// <summary>
    /// Text that is empty, not a number or too large for int counts as 0, so a malformed part does
    /// not make the comparison throw.
    /// </summary>
    private static int Number(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
