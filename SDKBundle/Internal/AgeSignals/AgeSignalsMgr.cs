/*
 * Fetches an age answer from the platform and keeps it for AdsHandler, which reads
 * ShouldRestrictAds when it starts. Init creates the dispatcher and the platform manager, then
 * RequestAgeSignals submits a numbered request with two listeners. The platform calls a listener,
 * the dispatcher carries the answer over, and OnSuccess or OnFailure checks its number before
 * state changes and events go out. RequestAgeSignalsCoroutine wraps this in a time limit, past
 * which ForceComplete closes the request.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Orvixa.Bundles.Internal.AgeSignals;

/// <summary>The service's user status codes.</summary>
public enum VerificationStatus
{
    /// <summary>
    /// GetVerificationStatus casts userStatus straight to these values, so the numbers must stay as
    /// they are.
    /// </summary>
    Verified = 0,
    Supervised = 1,
    SupervisedApprovalPending = 2,
    SupervisedApprovalDenied = 3,
    Unknown = 4,
    Declared = 5,
}

/// <summary>One answer of the age-signals service.</summary>
public sealed class AgeSignalsResult
{
    /// <summary>
    /// Null when no status could be read from the answer.
    /// </summary>
    public int? userStatus;
    public int? ageLower;
    public int? ageUpper;
    public string? installId;
    public DateTime? mostRecentApprovalDate;
    /// <summary>
    /// Milliseconds since the Unix epoch, taken when the answer was processed.
    /// </summary>
    public long timestamp;

    /// <summary>
    /// Null for a missing code and also for an unlisted one: 7 gives null here, while
    /// HasSharedStatus is still true.
    /// </summary>
    public VerificationStatus? GetVerificationStatus() =>
        userStatus is { } s && Enum.IsDefined(typeof(VerificationStatus), s) ? (VerificationStatus)s : null;

    public bool HasSharedStatus => userStatus.HasValue;
    public bool HasAgeBounds => ageLower.HasValue || ageUpper.HasValue;
    /// <summary>
    /// Comparing a null status gives false, so a missing one does not pass as a verified adult.
    /// </summary>
    public bool IsVerifiedAdult => userStatus == 0;
    public bool RequiresParentalApproval => userStatus is 2 or 3;
    public bool IsSupervised => userStatus is 1 or 2 or 3;
    public bool IsDeclared => userStatus == 5;
    public bool IsUnknown => userStatus == 4;

    /// <summary>
    /// Status 0 wins over the bounds. Otherwise 13 and 15 give "13-15", a lower bound of 13 alone
    /// "13+", an upper bound of 12 alone "0-12", and no bounds the status name or "N/A".
    /// </summary>
    public string GetAgeRangeDescription()
    {
        if (userStatus == 0) return "18+ (Verified)";
        if (ageLower is { } lo) return ageUpper is { } up ? string.Format(CultureInfo.InvariantCulture, "{0}-{1}", lo, up) : string.Format(CultureInfo.InvariantCulture, "{0}+", lo);
        if (ageUpper is { } u) return string.Format(CultureInfo.InvariantCulture, "0-{0}", u);
        return GetVerificationStatus()?.ToString() ?? "N/A";
    }

    public override string ToString()
    {
        // Falls back to the raw number, so an unlisted code 7 still shows in the log as 7.
        var status = GetVerificationStatus()?.ToString() ?? userStatus?.ToString(CultureInfo.InvariantCulture) ?? "null";
        return "AgeSignalsResult[Status=" + status + ", Age=" + Num(ageLower) + "-" + Num(ageUpper) + "]";
    }

    internal static string Num(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "null";
}

/// <summary>
/// Carries codes from two sources: those read from the platform's exception, and AgeSignalsMgr's
/// own, -100 to -103 and TIMEOUT_ERROR_CODE.
/// </summary>
public sealed class AgeSignalsError
{
    public const int SDK_VERSION_OUTDATED = -10;

    public int errorCode;
    public string errorMessage;

    public AgeSignalsError(int code, string message) { errorCode = code; errorMessage = message; }

    public bool IsSdkVersionOutdated => errorCode == SDK_VERSION_OUTDATED;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "AgeSignalsError[Code={0}, Message={1}]", errorCode, errorMessage);
}

/// <summary>The success listener the service calls on its own thread; it only hands the answer to the main thread.</summary>
public sealed class AgeSignalsSuccessListener : BridgeProxy
{
    /// <summary>
    /// The request's number at submission, which OnSuccess compares with the active one.
    /// </summary>
    internal readonly int _expectedSeq;
    private readonly MainThreadDispatcher dispatcher;

    /// <summary>
    /// The dispatcher is handed in at submission, so Invoke need not look it up on the platform's
    /// thread.
    /// </summary>
    internal AgeSignalsSuccessListener(int seq, MainThreadDispatcher dispatcher) : base("com.google.android.gms.tasks.OnSuccessListener")
    {
        _expectedSeq = seq;
        this.dispatcher = dispatcher;
    }

    public override void Invoke(string method, object? arg)
    {
        // Other method names are ignored, and an argument that is not a BridgeObject arrives as
        // null.
        if (method == "onSuccess") dispatcher.Enqueue(() => AgeSignalsMgr.Instance.OnSuccess(this, arg as BridgeObject));
    }
}

/// <summary>
/// Counterpart of the success listener: it queues the failure, so AgeSignalsMgr's state is changed
/// when the dispatcher runs the queue and not on the calling thread.
/// </summary>
public sealed class AgeSignalsFailureListener : BridgeProxy
{
    internal readonly int _expectedSeq;
    private readonly MainThreadDispatcher dispatcher;

    internal AgeSignalsFailureListener(int seq, MainThreadDispatcher dispatcher) : base("com.google.android.gms.tasks.OnFailureListener")
    {
        _expectedSeq = seq;
        this.dispatcher = dispatcher;
    }

    public override void Invoke(string method, object? arg)
    {
        if (method == "onFailure") dispatcher.Enqueue(() => AgeSignalsMgr.Instance.OnFailure(this, arg as BridgeObject));
    }
}

/// <summary>
/// Asks the app store's age-signals service about the user and turns the answer into one decision for the
/// ad layer. Answers come on platform threads and are carried to the main thread; a sequence number drops
/// answers to abandoned requests.
/// </summary>
public sealed class AgeSignalsMgr : Singleton<AgeSignalsMgr>
{
    public const string TAG = "AgeSignalsMgr";
    public const string AGE_SIGNALS_MANAGER_FACTORY = "com.google.android.play.agesignals.AgeSignalsManagerFactory";
    public const string AGE_SIGNALS_REQUEST = "com.google.android.play.agesignals.AgeSignalsRequest";
    public const int TIMEOUT_ERROR_CODE = -200;

    public event Action<AgeSignalsResult?>? OnAgeSignalsComplete;
    public event Action<AgeSignalsResult>? OnAgeSignalsSuccessEvent;
    public event Action<AgeSignalsError>? OnAgeSignalsErrorEvent;
    public event Action? AgeSignalsCallBackEvent;

    public AgeSignalsResult? CurrentResult { get; private set; }
    public AgeSignalsError? LastError { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsRequesting { get; private set; }
    /// <summary>
    /// True once the last request has ended by answer, error or timeout; a new request sets it back
    /// to false.
    /// </summary>
    public bool IsCompleted { get; private set; }
    /// <summary>
    /// Stays true after a later error, which lets an earlier good result survive; ClearCache resets
    /// it.
    /// </summary>
    public bool HasSuccessfulFetch { get; private set; }
    public bool LastFetchFailed { get; private set; }

    private BridgeObject? _ageSignalsManager;
    private BridgeObject? _currentActivity;
    /// <summary>
    /// _requestSeq hands out numbers and _activeRequestSeq is the one now accepted. If request 1
    /// times out, both move to 2, so its late answer, still numbered 1, is dropped, and the next
    /// request is 3.
    /// </summary>
    private int _requestSeq;
    private int _activeRequestSeq;

    private static void D(string text) => OrvixLog.Log(TAG, text);
    private static void W(string text) => OrvixLog.LogW(TAG, text);
    private static void E(string text) => OrvixLog.LogE(TAG, text);

    public void Init()
    {
        if (IsInitialized)
        {
            W("AgeSignalsMgr already initialized");
            return;
        }
        try
        {
            D("Initializing AgeSignalsMgr...");
            // Made here, on the main thread: the answers' first hand-over must not create a scene object.
            MainThreadDispatcher.Instance();
            InitAndroidManager();
            // Reached when the manager was created; after an exception the flag is false and Init
            // may be called again.
            IsInitialized = true;
            D("AgeSignalsMgr initialized successfully");
        }
        catch (Exception ex)
        {
            E("Failed to initialize AgeSignalsMgr: " + ex.Message);
            IsInitialized = false;
        }
    }

    private void InitAndroidManager()
    {
        try
        {
            var bridge = OutsideServices.Bridge;
            _currentActivity = bridge.Class(PlatformBridge.PlayerClass).GetStatic<BridgeObject>("currentActivity");
            // The manager is built on the application context, which outlives a single activity.
            var context = _currentActivity.Call<BridgeObject>("getApplicationContext");
            _ageSignalsManager = bridge.Class(AGE_SIGNALS_MANAGER_FACTORY).Call<BridgeObject>("create", context);
            D("Android AgeSignalsManager initialized");
        }
        catch (Exception ex)
        {
            E("Failed to init Android manager: " + ex.Message);
            // Passed on so that Init does not mark itself as ready.
            throw;
        }
    }

    public void RequestAgeSignals()
    {
        if (!IsInitialized)
        {
            E("AgeSignalsMgr not initialized");
            return;
        }
        if (IsRequesting)
        {
            W("Age signals request already in progress");
            return;
        }
        D("Requesting age signals...");
        // Set before the submission, because a failure there goes to HandleRequestError, which
        // puts both flags into the finished state.
        IsRequesting = true;
        IsCompleted = false;
        try
        {
            RequestAgeSignalsAndroid();
        }
        catch (Exception ex)
        {
            E("Failed to request age signals: " + ex.Message);
            HandleRequestError(-100, "Request failed: " + ex.Message);
        }
    }

    private void RequestAgeSignalsAndroid()
    {
        try
        {
            // Takes a new number before the listeners are made, so answers to earlier requests no
            // longer match.
            _requestSeq++;
            _activeRequestSeq = _requestSeq;
            var bridge = OutsideServices.Bridge;
            var request = bridge.Class(AGE_SIGNALS_REQUEST).Call<BridgeObject>("builder").Call<BridgeObject>("build");
            D("AgeSignalsRequest created successfully");
            var task = _ageSignalsManager!.Call<BridgeObject>("checkAgeSignals", request);
            D("checkAgeSignals called");
            var dispatcher = MainThreadDispatcher.Instance();
            task.Call<BridgeObject>("addOnSuccessListener", new AgeSignalsSuccessListener(_activeRequestSeq, dispatcher));
            D("Success listener added");
            task.Call<BridgeObject>("addOnFailureListener", new AgeSignalsFailureListener(_activeRequestSeq, dispatcher));
            D("Failure listener added - Age signals request submitted");
        }
        catch (Exception ex)
        {
            E("Failed to submit request: " + ex.Message + "\n" + ex.StackTrace);
            // Thrown on to RequestAgeSignals, which ends the request with error -100.
            throw;
        }
    }

    internal void OnSuccess(AgeSignalsSuccessListener proxy, BridgeObject? result)
    {
        try
        {
            // Checked before state is touched: ForceComplete has already reported an abandoned
            // request as ended, and a late answer would report it a second time.
            if (proxy._expectedSeq != _activeRequestSeq)
            {
                W(string.Format(CultureInfo.InvariantCulture, "Ignoring outdated success callback (seq {0} vs {1})", proxy._expectedSeq, _activeRequestSeq));
                return;
            }
            ProcessSuccessResult(result!);
        }
        catch (Exception ex)
        {
            E("Error in success callback: " + ex.Message + "\n" + ex.StackTrace);
            // The code tells where it went wrong: -100 at submission or for an exception without a
            // readable code, -101 and -102 in the two callbacks, -103 while handling the result.
            HandleRequestError(-101, "Success callback error: " + ex.Message);
        }
    }

    internal void OnFailure(AgeSignalsFailureListener proxy, BridgeObject? exception)
    {
        try
        {
            if (proxy._expectedSeq != _activeRequestSeq)
            {
                W(string.Format(CultureInfo.InvariantCulture, "Ignoring outdated failure callback (seq {0} vs {1})", proxy._expectedSeq, _activeRequestSeq));
                return;
            }
            // These stand when the exception cannot be read. A message already read is kept even
            // if a later step fails, and the code changes just for an AgeSignalsException.
            var code = -100;
            var text = "Unknown error";
            try
            {
                text = exception!.Call<string>("getMessage");
                D("Exception message: " + text);
                var name = exception.Call<BridgeObject>("getClass").Call<string>("getName");
                D("Exception class: " + name);
                // The class is recognised by its Java name, and getErrorCode is tried for that
                // class alone, since another exception may not have it.
                if (name.Contains("AgeSignalsException", StringComparison.Ordinal))
                {
                    try
                    {
                        code = exception.Call<int>("getErrorCode");
                        D(string.Format(CultureInfo.InvariantCulture, "Extracted error code: {0}", code));
                    }
                    catch (Exception ex)
                    {
                        E("Failed to get error code: " + ex.Message);
                    }
                }
            }
            catch (Exception ex)
            {
                E("Error parsing exception: " + ex.Message);
            }
            HandleRequestError(code, text);
        }
        catch (Exception ex)
        {
            E("Error in failure callback: " + ex.Message + "\n" + ex.StackTrace);
            HandleRequestError(-102, "Failure callback error: " + ex.Message);
        }
    }

    private void ProcessSuccessResult(BridgeObject result)
    {
        try
        {
            D("Processing success result...");
            int? userStatus;
            // Read in its own try, like the values below, so a getter that throws costs that one
            // value and not the whole result.
            try
            {
                userStatus = result.Call<int>("userStatus");
                D(string.Format(CultureInfo.InvariantCulture, "userStatus: {0}", userStatus));
            }
            catch (Exception ex)
            {
                W("Failed to get userStatus: " + ex.Message);
                userStatus = null;
            }
            var ageLower = TryGetNullableInt(result, "ageLower");
            D("ageLower: " + AgeSignalsResult.Num(ageLower));
            var ageUpper = TryGetNullableInt(result, "ageUpper");
            D("ageUpper: " + AgeSignalsResult.Num(ageUpper));
            string? installId;
            try
            {
                installId = result.Call<BridgeObject?>("installId")?.Call<string>("toString");
                // Goes to the log in development mode and is left out otherwise, unlike the other
                // values.
                if (SDKBundle.IsEnableDevMode()) D("installId: " + installId);
            }
            catch (Exception ex)
            {
                W("Failed to get installId: " + ex.Message);
                installId = null;
            }
            var approval = TryGetDate(result, "mostRecentApprovalDate");
            D("mostRecentApprovalDate: " + (approval?.ToString("o", CultureInfo.InvariantCulture) ?? "null"));
            CurrentResult = new AgeSignalsResult
            {
                userStatus = userStatus,
                ageLower = ageLower,
                ageUpper = ageUpper,
                installId = installId,
                mostRecentApprovalDate = approval,
                timestamp = new DateTimeOffset(Clock.UtcNow).ToUnixTimeMilliseconds(),
            };
            // Result and flags are set before the events go out, so a subscriber that reads them
            // or starts a new request finds this one finished.
            IsRequesting = false;
            IsCompleted = true;
            HasSuccessfulFetch = true;
            LastFetchFailed = false;
            D(string.Format(CultureInfo.InvariantCulture, "Age signals result: {0}", CurrentResult));
            OnAgeSignalsSuccessEvent?.Invoke(CurrentResult);
            OnAgeSignalsComplete?.Invoke(CurrentResult);
            AgeSignalsCallBackEvent?.Invoke();
        }
        catch (Exception ex)
        {
            E("Error processing success result: " + ex.Message + "\n" + ex.StackTrace);
            HandleRequestError(-103, "Result parsing error: " + ex.Message);
        }
    }

    /// <summary>
    /// Tries the value as a Java Integer object first, where a null object means no value. If that
    /// throws, the method is read again as a plain int, and a second exception gives null.
    /// </summary>
    private static int? TryGetNullableInt(BridgeObject result, string methodName)
    {
        try
        {
            return result.Call<BridgeObject?>(methodName)?.Call<int>("intValue");
        }
        catch (Exception)
        {
            try { return result.Call<int>(methodName); }
            catch (Exception) { return null; }
        }
    }

    private static DateTime? TryGetDate(BridgeObject result, string methodName)
    {
        try
        {
            var date = result.Call<BridgeObject?>(methodName);
            // getTime counts milliseconds from 1 January 1970 UTC, so 86400000 gives 2 January
            // 1970.
            return date == null ? null : DateTimeOffset.FromUnixTimeMilliseconds(date.Call<long>("getTime")).UtcDateTime;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private void HandleRequestError(int errorCode, string errorMessage)
    {
        LastError = new AgeSignalsError(errorCode, errorMessage);
        // An earlier good answer outlives a failed refresh, so ShouldRestrictAds goes on deciding
        // by it; without one the result is null and restricts nothing.
        if (HasSuccessfulFetch) D("Keeping previous successful result after error");
        else CurrentResult = null;
        LastFetchFailed = true;
        IsRequesting = false;
        IsCompleted = true;
        E(string.Format(CultureInfo.InvariantCulture, "Age signals error: {0}", LastError));
        // -10 and the range -8 to -1 get an extra log line; others, such as -9 or -100, get just
        // the general one. Nothing is retried here.
        if (errorCode == AgeSignalsError.SDK_VERSION_OUTDATED) E("SDK version is outdated, please upgrade age-signals dependency");
        else if (errorCode is >= -8 and <= -1) W(string.Format(CultureInfo.InvariantCulture, "Error {0} is retryable, consider implementing retry logic", errorCode));
        OnAgeSignalsErrorEvent?.Invoke(LastError);
        // Complete is raised on errors too, with the kept result or null, so code waiting for it
        // can go on either way.
        OnAgeSignalsComplete?.Invoke(CurrentResult);
        AgeSignalsCallBackEvent?.Invoke();
    }

    public void ForceComplete()
    {
        // Does nothing without an open request, so a call after the answer has come cannot undo
        // it.
        if (!IsRequesting || IsCompleted) return;
        D("Force completing request (timeout)");
        LastFetchFailed = true;
        IsRequesting = false;
        IsCompleted = true;
        // Moves the accepted number on, so a late answer fails the check in OnSuccess or
        // OnFailure.
        _requestSeq++;
        _activeRequestSeq = _requestSeq;
        if (HasSuccessfulFetch) D("Keeping previous successful result after timeout");
        else CurrentResult = null;
        LastError = new AgeSignalsError(TIMEOUT_ERROR_CODE, "Age signals request timed out");
        OnAgeSignalsErrorEvent?.Invoke(LastError);
        OnAgeSignalsComplete?.Invoke(CurrentResult);
        AgeSignalsCallBackEvent?.Invoke();
    }

    /// <summary>
    /// Ends at once when the manager is not initialised, since IsRequesting then stays false. With
    /// a request already running, it waits for that one and applies its own limit to it.
    /// </summary>
    public IEnumerator RequestAgeSignalsCoroutine(float timeout)
    {
        RequestAgeSignals();
        var elapsed = 0f;
        while (IsRequesting)
        {
            // Time is counted in half-second waits, so the limit is rounded up: a timeout of 1.2
            // ends at the check at 1.5. A timeout of 0 ends at the first check unless the request
            // is already finished.
            if (elapsed >= timeout)
            {
                W("Age signals request timed out");
                ForceComplete();
                yield break;
            }
            yield return Wait.Seconds(0.5f);
            elapsed += 0.5f;
        }
    }

    /// <summary>
    /// A missing or unlisted status does not restrict, and neither do Verified and Unknown. The
    /// three supervised ones do, whatever the age bounds say.
    /// </summary>
    public bool ShouldRestrictAds()
    {
        if (CurrentResult == null) return false;
        var status = CurrentResult.GetVerificationStatus();
        if (status == null) return false;
        if (status is VerificationStatus.Supervised or VerificationStatus.SupervisedApprovalPending or VerificationStatus.SupervisedApprovalDenied) return true;
        // A declared user is judged by the upper bound alone: 12 gives true, 13 gives false, and
        // so does a missing bound.
        return status == VerificationStatus.Declared && CurrentResult.ageUpper is { } up && up < 13;
    }

    /// <summary>
    /// Forgets the answer but leaves a running request its number and flags, so its result can
    /// still arrive. An error after this leaves CurrentResult null, as there is no good answer to
    /// keep.
    /// </summary>
    public void ClearCache()
    {
        CurrentResult = null;
        LastError = null;
        HasSuccessfulFetch = false;
        LastFetchFailed = false;
        D("Cache cleared");
    }

    /// <summary>Lets go of the platform objects.</summary>
    public void Release()
    {
        _ageSignalsManager = null;
        _currentActivity = null;
    }
}
