/*
 * Runs the SDK's start-up as a chain of callbacks and draws the developer overlay. Awake prepares
 * the version data and helper objects, then starts the consent flow; its answer leads to tracking
 * authorisation, then age signals, then InitSDK, which starts analytics before ads. Each stage
 * sets a completion flag on an answer and on a caught exception, and the Try methods check those
 * flags before moving on. Update runs beside the chain, counting the wait and forcing the start at
 * the limit. The chain can run partly or wholly inside Awake when answers are immediate.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Orvixa.Bundles.Internal.AgeSignals;
using Orvixa.Bundles.Internal.Analytics;
using Orvixa.Bundles.Internal.GDPR;

namespace Orvixa.Bundles.Internal;

/// <summary>
/// Starts the SDK by itself from its root scene object: consent, tracking authorisation, age signals, then
/// analytics and ads, once per run, with a watchdog that forces the start when answers do not come. Also
/// measures frames per second, draws the developer overlay and reports a return from pause.
/// </summary>
public sealed class OrvixSDKBundleBehaviour : Component
{
    public const string TAG = "OrvixSDKBundle";
    public const string ObjectName = "OrvixSDKBundle";

    private sealed class Holder { public OrvixSDKBundleBehaviour? instance; }

    /// <summary>
    /// Kept in the current world's services rather than in a plain static, so a new world begins
    /// with no instance and the duplicate check in Awake does not see one from an earlier run.
    /// </summary>
    private static OrvixSDKBundleBehaviour? _instance
    {
        get => WorldState.Of<Holder>().instance;
        set => WorldState.Of<Holder>().instance = value;
    }

    private SDKBundleSettings? _Settings;
    public OrvixLogLevel OrvixLogLevel = OrvixLogLevel.DEBUG;
    /// <summary>
    /// Null until InitSDK first runs, false while it runs or after it failed, true once analytics
    /// and ads are both up. TryInitSDK and InitSDK test for null, so false turns a further call
    /// away just as true does.
    /// </summary>
    private bool? _isInitialized;
    private bool isWaitCallBack;
    /// <summary>
    /// Seconds waited in the current phase. It starts at zero with the consent flow and again when
    /// consent is answered, so tracking and age signals together get a full waitCallBackTime of
    /// their own.
    /// </summary>
    private float curWaitCallBackTime;
    private readonly float waitCallBackTime = 60f;
    /// <summary>
    /// This flag and the two below mean that a stage is over, not that the user agreed: errors and
    /// the timeout set them as well.
    /// </summary>
    private bool _attCompleted;
    private bool _consentCompleted;
    private bool _ageSignalsCompleted;
    private bool _sdkInitStarted;
    private readonly bool enableAgeSignals = true;
    public float ageSignalsTimeout = 5f;
    private float fps;
    private string? fpsText;
    private float frameMS;
    private (float Size, bool Bold, Color Color) gUIStyle;
    private float elapsedIntervalTime;
    private int intervalFrameCount;
    private readonly float updateInterval = 0.5f;
    private int _lastLogSec = -1;

    internal bool? IsInitialized => _isInitialized;
    internal bool IsWaitCallBack => isWaitCallBack;
    internal float CurWaitCallBackTime => curWaitCallBackTime;
    internal string? FpsText => fpsText;

    /// <summary>The SDK's root object, at the scene root; the SDK starts when it is made.</summary>
    public static OrvixSDKBundleBehaviour Create() => new SceneObject(ObjectName).AddComponent<OrvixSDKBundleBehaviour>();

    private static void D(string text) => OrvixLog.Log(TAG, text);
    private static void W(string text) => OrvixLog.LogW(TAG, text);
    private static void E(string text) => OrvixLog.LogE(TAG, text);

    /// <summary>
    /// The checks come first because the later steps need them: the settings are read by
    /// SetupManualBuildVersion and InitSDK, and a duplicate must leave before it touches stored
    /// versions or starts a second consent flow. An earlier instance that is no longer alive does
    /// not count, so this one takes its place.
    /// </summary>
    protected override void Awake()
    {
        if (SceneObject.Parent != null) throw new InvalidOperationException("OrvixSDKBundle prefab HAS to be at the ROOT level!");
        _Settings = SDKBundleSettings.Load() ?? throw new InvalidOperationException("Can't find OrvixSDKBundle Settings file.");
        if (_instance.IsAlive() && _instance!.SceneObject.IsAlive())
        {
            W("检测到重复的OrvixSDKBundle实例，销毁当前对象");
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        // Has to run before SetupManualBuildVersion, which compares the stored version with the
        // current one; on a first launch the two are then equal.
        SetFirstBuildVersion();
        SetupManualBuildVersion();
        InitializeBaseComponents();
        D("OrvixSDKBundle初始化开始");
    }

    private static string AppVersion => OutsideServices.Platform.AppVersion;

    private static void SetFirstBuildVersion()
    {
        if (string.IsNullOrEmpty(SDKBundle.GetFirstAppVersion())) SDKBundle.FirstAppVersion = AppVersion;
    }

    /// <summary>
    /// Gives this install a build suffix and reports version plus suffix to product analytics, so
    /// installs can be compared by group. The suffix is stored and reused while the version stays
    /// the same. With "1.2" stored, "1.3" running and a suffix already saved, a new suffix is drawn
    /// and "1.3" is stored, so the next launch of "1.3" keeps that suffix.
    /// </summary>
    private void SetupManualBuildVersion()
    {
        if (!SDKBundle.IsLocalBuildConfigEnabled())
        {
            D("跳过手动设置");
            return;
        }
        var version = AppVersion;
        var builds = _Settings!.manualBuilds;
        // Without entries there is nothing to draw from, so the bare version is reported and no
        // suffix is stored.
        if (builds == null || builds.Length == 0)
        {
            E("错误：manualBuilds 数组为空！使用默认版本号");
            OutsideServices.ProductAnalytics.ConfigureBuildAllPlatforms(version);
            return;
        }
        var suffix = SDKBundle.GetBuildSuffix();
        var first = SDKBundle.GetFirstAppVersion();
        string s, label;
        if (string.IsNullOrWhiteSpace(suffix))
        {
            s = ResolveManualBuildSuffix(Rng.Current.Range(0, builds.Length));
            SDKBundle.BuildSuffix = s;
            label = "首次启动，随机选择后缀: ";
        }
        else if (string.Equals(first, version, StringComparison.Ordinal))
        {
            s = suffix.Trim();
            label = "使用已保存的后缀: ";
        }
        else
        {
            D("检测到版本更新 (" + first + " -> " + version + ")，重新分配后缀");
            s = ResolveManualBuildSuffix(Rng.Current.Range(0, builds.Length));
            SDKBundle.BuildSuffix = s;
            // Moves the stored version forward, so from here on it names the version the suffix
            // was drawn for rather than the first one installed.
            SDKBundle.FirstAppVersion = version;
            label = "版本更新后的新后缀: ";
        }
        D(label + s);
        // Joined without a separator: "1.3.0" and "02" give "1.3.002".
        var build = version + s;
        D("Local AB分组: " + s + ", GA上报版本: " + build);
        try
        {
            OutsideServices.ProductAnalytics.ConfigureBuildAllPlatforms(build);
            D("已上报GA版本号: " + build);
        }
        catch (Exception ex)
        {
            E("上报失败: " + ex.Message);
        }
    }

    /// <summary>
    /// The index must lie inside manualBuilds. A blank entry falls back to its one-based position
    /// in two digits, so index 0 gives "01" and index 9 gives "10"; other entries are trimmed.
    /// </summary>
    internal string ResolveManualBuildSuffix(int index)
    {
        var entry = _Settings!.manualBuilds[index];
        return string.IsNullOrWhiteSpace(entry) ? (index + 1).ToString("00", CultureInfo.InvariantCulture) : entry.Trim();
    }

    /// <summary>
    /// StartGDPRFlow comes last because the chain may reach the age-signal stage within this call,
    /// and that stage runs its request on the OrvixCoDelegator made here. A failure is logged and
    /// rethrown, so it also ends Awake.
    /// </summary>
    private void InitializeBaseComponents()
    {
        try
        {
            var co = new SceneObject("CoDelegator");
            co.AddComponent<OrvixCoDelegator>();
            _ = SingletonMonoBehavior<OrvixSDKTime>.Instance;
            // Both objects must outlive scene loads: this one receives the callbacks and runs the
            // watchdog, the other hosts the age-signal request.
            SceneObject.KeepAcrossLoads = true;
            co.KeepAcrossLoads = true;
            // The age-signal answers reach the main thread through it; made here, on the main thread.
            MainThreadDispatcher.Instance();
            InitializeGUIStyle();
            OrvixLog.Initialize(OrvixLogLevel);
            D("基础组件初始化完成");
            // The desktop host has no editor: always the device path.
            StartGDPRFlow();
        }
        catch (Exception ex)
        {
            E("基础组件初始化失败: " + ex.Message);
            throw;
        }
    }

    private void InitializeGUIStyle() => gUIStyle = (40f, true, new Color(0, 1, 0, 1));

    private void StartGDPRFlow()
    {
        // The watchdog is armed before consent.Init, not after. If the whole chain completes
        // inside Init, InitSDK has already cleared isWaitCallBack, and setting it afterwards would
        // start a wait for nothing.
        curWaitCallBackTime = 0;
        isWaitCallBack = true;
        try
        {
            D("开始GDPR/UMP初始化流程");
            var consent = ConsentMgr.Instance;
            // Subscribed before Init because ConsentMgr can raise the event during Init, for
            // example when consent is already obtained or is not asked for yet.
            consent.ConsentCallBackEvent += OnConsentCallBack;
            consent.Init();
        }
        catch (Exception ex)
        {
            E("GDPR流程启动失败: " + ex.Message);
            _consentCompleted = true;
            TryStartAgeSignalsFlow();
        }
    }

    private void OnConsentCallBack()
    {
        try
        {
            D("收到GDPR/UMP回调");
            _consentCompleted = true;
            curWaitCallBackTime = 0;
            // ConsentMgr can raise its event twice in one start, once for a stored consent and
            // again after the update. Leaving after the first answer keeps the later stages from
            // being started twice.
            ConsentMgr.Instance.ConsentCallBackEvent -= OnConsentCallBack;
            if (Tracking.TryIsAdvertisingTracking())
            {
                D("需要ATT权限，开始ATT请求流程");
                StartATTFlow();
            }
            else
            {
                D("无需ATT请求，检查Age Signals");
                _attCompleted = true;
                TryStartAgeSignalsFlow();
            }
        }
        catch (Exception ex)
        {
            E("GDPR回调处理异常: " + ex.Message);
            _attCompleted = _consentCompleted = true;
            TryStartAgeSignalsFlow();
        }
    }

    private void StartATTFlow()
    {
        try
        {
            // Subscribed before the request, so an answer given during the call is still heard.
            Tracking.callBackEvent += OnTrackCallBack;
            Tracking.TryRequestTrackingSafe();
            D("ATT请求已发起");
        }
        catch (Exception ex)
        {
            E("ATT流程启动失败: " + ex.Message);
            _attCompleted = true;
            TryStartAgeSignalsFlow();
        }
    }

    private void OnTrackCallBack()
    {
        try
        {
            D(string.Format(CultureInfo.InvariantCulture, "收到ATT回调，当前ATT状态: {0}", Tracking.CurrentATTState));
            _attCompleted = true;
            Tracking.callBackEvent -= OnTrackCallBack;
            TryStartAgeSignalsFlow();
        }
        catch (Exception ex)
        {
            E("ATT回调处理异常: " + ex.Message);
            _attCompleted = true;
            TryStartAgeSignalsFlow();
        }
    }

    /// <summary>
    /// Reached from the consent and tracking handlers and from their error paths. It goes on only
    /// when both stages are over, so a call made too early just logs and leaves the start to a
    /// later call or the watchdog.
    /// </summary>
    private void TryStartAgeSignalsFlow()
    {
        if (!_consentCompleted || !_attCompleted)
        {
            D(string.Format(CultureInfo.InvariantCulture, "Age Signals流程启动条件未满足 - GDPR: {0}, ATT: {1}", _consentCompleted, _attCompleted));
            return;
        }
        if (_ageSignalsCompleted)
        {
            D("Age Signals流程已完成，跳过");
            return;
        }
        D("开始Age Signals流程");
        if (enableAgeSignals)
        {
            try
            {
                D("初始化Age Signals管理器...");
                var age = AgeSignalsMgr.Instance;
                age.Init();
                age.AgeSignalsCallBackEvent += OnAgeSignalsComplete;
                OrvixCoDelegator.Coroutine(age.RequestAgeSignalsCoroutine(ageSignalsTimeout));
                // The stage is still open here; OnAgeSignalsComplete closes it when the request
                // answers. An exception above falls through instead, which marks the stage as over
                // and goes on without an age result.
                return;
            }
            catch (Exception ex)
            {
                E("Age Signals初始化失败: " + ex.Message);
            }
        }
        else D("Age Signals已禁用，直接跳过");
        _ageSignalsCompleted = true;
        TryInitSDK();
    }

    /// <summary>
    /// A missing result is accepted: it is logged as "null" and "N/A", and the start goes on.
    /// </summary>
    private void OnAgeSignalsComplete()
    {
        try
        {
            var age = AgeSignalsMgr.Instance;
            age.AgeSignalsCallBackEvent -= OnAgeSignalsComplete;
            var result = age.CurrentResult;
            D("Age Signals检测完成");
            D("  - 验证状态: " + (result?.GetVerificationStatus()?.ToString() ?? "null"));
            D("  - 年龄范围: " + (result?.GetAgeRangeDescription() ?? "N/A"));
            D(string.Format(CultureInfo.InvariantCulture, "  - 需要限制: {0}", age.ShouldRestrictAds()));
            _ageSignalsCompleted = true;
            TryInitSDK();
        }
        catch (Exception ex)
        {
            E("Age Signals回调处理异常: " + ex.Message);
            _ageSignalsCompleted = true;
            TryInitSDK();
        }
    }

    /// <summary>
    /// The gate for the normal path. It logs the first condition that is not met and returns, so it
    /// may be called after any stage.
    /// </summary>
    private void TryInitSDK()
    {
        if (_isInitialized != null) { D("SDK已经初始化过，跳过重复初始化"); return; }
        if (_sdkInitStarted) { D("SDK初始化已经开始，跳过重复调用"); return; }
        if (!_consentCompleted) { D("GDPR/UMP未完成，延迟SDK初始化"); return; }
        if (!_attCompleted) { D("ATT流程未完成，延迟SDK初始化"); return; }
        if (!_ageSignalsCompleted) { D("Age Signals流程未完成，延迟SDK初始化"); return; }
        D("所有前置条件满足，开始初始化SDK");
        InitSDK();
    }

    /// <summary>
    /// Does not look at the stage flags, which is how HandleTimeout can force the start; the normal
    /// path comes through TryInitSDK.
    /// </summary>
    internal void InitSDK()
    {
        if (_isInitialized != null)
        {
            W("SDK已初始化，避免重复初始化");
            return;
        }
        // The state changes before the work begins, so a call that arrives during initialisation
        // is turned away and the watchdog stops counting.
        _sdkInitStarted = true;
        _isInitialized = false;
        isWaitCallBack = false;
        try
        {
            D("=== 开始SDK核心初始化 ===");
            D("正在初始化Analytics...");
            AnalyticsManager.Initialize(_Settings!, true);
            D("Analytics初始化完成");
            D("正在初始化Ads...");
            SingletonMonoBehavior<AdManager>.Instance.Init();
            D("Ads初始化完成");
            _isInitialized = true;
            D("=== SDK初始化完成 ===");
        }
        catch (Exception ex)
        {
            E("SDK初始化失败: " + ex.Message);
            _isInitialized = false;
            _sdkInitStarted = false;
            // The exception goes back to whichever callback led here. When that is
            // OnAgeSignalsComplete, its catch block calls TryInitSDK again, and the non-null
            // _isInitialized makes that call return at once.
            throw;
        }
    }

    protected override void Update()
    {
        HandleCallbackTimeout();
        UpdateFPS();
    }

    private void HandleCallbackTimeout()
    {
        if (!isWaitCallBack) return;
        curWaitCallBackTime += Engine.Time.DeltaTime;
        // The frame that reaches the limit forces the start instead of reporting progress.
        if (curWaitCallBackTime > 30 && curWaitCallBackTime < waitCallBackTime)
        {
            var s = (int)curWaitCallBackTime;
            // Logs once for each ten-second mark: at 30.02 the whole second is 30 and a line is
            // written, the other frames of that second match _lastLogSec and are skipped, and the
            // next lines come at 40 and 50.
            if (s % 10 == 0 && s != _lastLogSec)
            {
                _lastLogSec = s;
                D(string.Format(CultureInfo.InvariantCulture, "等待回调中... GDPR: {0}, ATT: {1}, ", _consentCompleted, _attCompleted)
                  + string.Format(CultureInfo.InvariantCulture, "AgeSignals: {0}, ", _ageSignalsCompleted)
                  + string.Format(CultureInfo.InvariantCulture, "ATT状态: {0}, 已等待: {1:F1}秒", Tracking.CurrentATTState, curWaitCallBackTime));
            }
        }
        if (curWaitCallBackTime >= waitCallBackTime)
        {
            W(string.Format(CultureInfo.InvariantCulture, "等待回调超时({0}秒)，执行强制初始化", waitCallBackTime));
            HandleTimeout();
        }
    }

    /// <summary>
    /// Closes the open stages and starts the SDK without their answers. If a forced completion
    /// raises its callback, the SDK may already have started by the time InitSDK is called below,
    /// which then only logs a warning. An exception before isWaitCallBack is cleared leaves the
    /// wait on, so the next frame tries again; one from InitSDK is logged and ends the wait.
    /// </summary>
    private void HandleTimeout()
    {
        try
        {
            if (!_attCompleted && Tracking.CurrentATTState == ATTState.Requesting)
            {
                W("强制完成ATT流程");
                Tracking.ForceCompleteATT();
            }
            if (!_ageSignalsCompleted)
            {
                W("强制完成Age Signals流程");
                AgeSignalsMgr.Instance.ForceComplete();
            }
            curWaitCallBackTime = 0;
            isWaitCallBack = false;
            _ageSignalsCompleted = _attCompleted = _consentCompleted = true;
            W("超时强制初始化SDK");
            InitSDK();
        }
        catch (Exception ex)
        {
            E("超时处理异常: " + ex.Message);
        }
    }

    /// <summary>
    /// Averages over at least updateInterval seconds instead of showing single frames, which would
    /// flicker. 30 frames in 0.5 s give 500 / 30 = 16.67 ms and 30 / 0.5 = 60 FPS. Both values must
    /// be computed before the counters are cleared, and the text after both.
    /// </summary>
    private void UpdateFPS()
    {
        if (_Settings is not { enableFPS: true }) return;
        intervalFrameCount++;
        elapsedIntervalTime += Engine.Time.UnscaledDeltaTime;
        if (elapsedIntervalTime < updateInterval) return;
        frameMS = (float)Math.Round(elapsedIntervalTime * 1000.0 / intervalFrameCount, 2, MidpointRounding.ToEven);
        fps = (float)Math.Round(intervalFrameCount / (double)elapsedIntervalTime, 2, MidpointRounding.ToEven);
        elapsedIntervalTime = 0;
        intervalFrameCount = 0;
        fpsText = GetFPSText();
    }

    /// <summary>The immediate-mode pass: drawn last, at the end of the frame.</summary>
    protected override void LateUpdate()
    {
        // Either setting shows the first two labels. With only enableDevMode on, UpdateFPS never
        // fills fpsText, so the first label stays empty.
        if (_Settings == null || !(_Settings.enableFPS || _Settings.enableDevMode)) return;
        Overlay.Label(new Vector2(40, 0), fpsText ?? "", gUIStyle.Size, gUIStyle.Color, gUIStyle.Bold);
        Overlay.Label(new Vector2(40, 60), "Dev Test", gUIStyle.Size, gUIStyle.Color, gUIStyle.Bold);
        if (_Settings.enableDevMode && AgeSignalsMgr.Instance.CurrentResult is { } r)
            Overlay.Label(new Vector2(40, 120), "Age: " + r.GetAgeRangeDescription(), gUIStyle.Size, gUIStyle.Color, gUIStyle.Bold);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only the return to the foreground matters here; going into pause is ignored.
        if (paused) return;
        D("应用恢复前台，触发Analytics恢复事件");
        AnalyticsManager.OnApplicationResume();
    }

    /// <summary>
    /// Reads the interval still being counted, unlike GetFPSText, which shows the last finished
    /// one. Before the first frame of an interval both counters are zero and the float division
    /// gives NaN; the same holds for GetIntervalFrameMS.
    /// </summary>
    public float GetIntervalFPS() => intervalFrameCount / elapsedIntervalTime;
    public float GetIntervalFrameMS() => elapsedIntervalTime * 1000f / intervalFrameCount;
    public string GetFPSText() => string.Format(CultureInfo.InvariantCulture, "FPS: {0:F2} ({1:F2} ms)", fps, frameMS);

    public static AgeSignalsResult? GetAgeSignalsResult() => AgeSignalsMgr.Instance.CurrentResult;

    /// <summary>
    /// Missing information counts as adult: false is returned only when a result exists, has a
    /// shared status and is not a verified adult. Before the age request has answered, the result
    /// is therefore true.
    /// </summary>
    public static bool IsUserAdult()
    {
        var r = AgeSignalsMgr.Instance.CurrentResult;
        return r == null || r.IsVerifiedAdult || !r.HasSharedStatus;
    }

    public static bool ShouldRestrictAds() => AgeSignalsMgr.Instance.ShouldRestrictAds();
}
