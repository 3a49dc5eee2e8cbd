/*
 * Checks the order and timing of the SDK's start: consent, then age signals, then analytics and
 * ads, with a watchdog that forces the start when an answer stays away. Start steps frames until
 * the SDK is initialised, while Begin only makes the root object, so a test can step the time
 * itself. Scripted answers are set before either call. The evidence comes from the SDK's log
 * lines, which the helpers below filter, and from the recorder of the outside services.
 */
using Engine;
using Orvixa;
using Orvixa.Bundles.Internal;
using Orvixa.Bundles.Internal.AgeSignals;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class StartupTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Keeps only the root object's own lines and cuts their prefix, so tests can compare the bare
    /// message.
    /// </summary>
    private List<string> Sdk() => w.Lines().Where(l => l.StartsWith(" OrvixSDKBundle/OrvixSDKBundle: ", StringComparison.Ordinal))
        .Select(l => l[" OrvixSDKBundle/OrvixSDKBundle: ".Length..]).ToList();

    /// <summary>
    /// Keeps recorded order, so a comparison with the full list checks the sequence and that each
    /// back-end started just once.
    /// </summary>
    private List<string> Starts() => OutsideServices.Recorder.Events
        .Where(e => (e.Service, e.Kind) is (AppAnalyticsStandIn.ServiceName, "dependencies") or (SocialAppEventsStandIn.ServiceName, "init")
            or (AttributionStandIn.ServiceName, "initialize") or (AdMediationStandIn.ServiceName, "initialize"))
        .Select(e => e.Service + " " + e.Kind).ToList();

    private List<string> Waiting() => Sdk().Where(l => l.StartsWith("等待回调中", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_chain_runs_consent_then_age_signals_then_analytics_and_ads_once_without_errors()
    {
        w.Start();
        var lines = Sdk();
        // Gives the first position of a line and throws when it is missing; a plain -1 would pass
        // as "earlier" in the order checks.
        int At(string line) => lines.IndexOf(line) is var i and >= 0 ? i : throw new Xunit.Sdk.XunitException("missing: " + line);
        Assert.True(At("收到GDPR/UMP回调") < At("开始Age Signals流程"));
        Assert.True(At("开始Age Signals流程") < At("Age Signals检测完成"));
        Assert.True(At("Age Signals检测完成") < At("正在初始化Analytics..."));
        Assert.True(At("正在初始化Analytics...") < At("正在初始化Ads..."));
        Assert.True(AdsHandler.Instance.IsInitSuccess);
        Assert.False(w.Sdk!.IsWaitCallBack);

        // A second consent answer and a late call reach nothing; the SDK starts once per run.
        Orvixa.Bundles.Internal.GDPR.ConsentMgr.Instance.ConsentCallBack();
        w.Sdk.InitSDK();
        // Runs beyond the watchdog's 60 seconds, so one that was still counting would leave
        // waiting lines.
        w.Host.RunFor(70);
        Assert.Single(Sdk(), "=== 开始SDK核心初始化 ===");
        Assert.Equal(1, Sdk().Count(l => l == "收到GDPR/UMP回调"));
        Assert.Contains("SDK已初始化，避免重复初始化", Sdk());
        Assert.Empty(Waiting());
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Without_a_consent_answer_the_watchdog_logs_at_30_40_and_50_seconds_and_forces_the_start_at_60()
    {
        OutsideServices.Script.Set(Engine.ConsentStandIn.UpdateCall, ScriptedAnswer.Never);
        w.Begin();
        // Stops just short of the limit, so the three waiting lines are there but nothing has
        // started.
        w.Host.RunFor(59.9f);
        Assert.Null(w.Sdk!.IsInitialized);
        Assert.Empty(Starts());
        // Takes the digits between the last space and the next full stop, so a line ending in
        // "30.0" gives 30.
        Assert.Equal(new[] { 30, 40, 50 }, Waiting().Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..l.IndexOf('.', l.LastIndexOf(' '))], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.StartsWith("等待回调中... GDPR: False, ATT: False, AgeSignals: False, ATT状态: NotInitialized, 已等待: 30.0", Waiting()[0]);
        // 59.9 + 0.2 = 60.1 seconds, just past the limit.
        w.Host.RunFor(0.2f);
        Assert.True(w.Sdk.IsInitialized);
        Assert.Contains("等待回调超时(60秒)，执行强制初始化", Sdk());
        Assert.Contains("超时强制初始化SDK", Sdk());
        // The forced start really starts every back-end and the ads, once.
        Assert.Equal(new[] { "app-analytics dependencies", "social init", "attribution initialize", "ads initialize" }, Starts());
        Assert.True(AdsHandler.Instance.IsInitSuccess);
        w.RunUntil(() => AnalyticsManager.isGAInitialized, 600, "product analytics");
        w.Host.RunFor(60);
        // Still the three lines from before: the watchdog stops after the forced start.
        Assert.Equal(3, Waiting().Count);
    }

    [Fact]
    public void A_consent_answer_resets_the_watchdog_so_the_60_seconds_count_from_it()
    {
        OutsideServices.Script.Next(Engine.ConsentStandIn.UpdateCall, ScriptedAnswer.Late(20));
        OutsideServices.Script.Set(AgeSignalsStandIn.CheckCall, ScriptedAnswer.Never);
        var sdk = w.Begin();
        // Raised far above the watchdog's limit, so the age check's own timeout cannot end the
        // wait first.
        sdk.ageSignalsTimeout = 1000;
        w.Host.RunFor(20.2f);
        Assert.Contains("收到GDPR/UMP回调", Sdk());
        Assert.True(sdk.CurWaitCallBackTime < 0.5f);
        // About 79 seconds after Begin but only about 59 after the consent answer, so the SDK must
        // still be waiting; the next 1.2 seconds cross the 60.
        w.Host.RunFor(59);
        Assert.Null(sdk.IsInitialized);
        w.Host.RunFor(1.2f);
        Assert.True(sdk.IsInitialized);
        Assert.Contains("强制完成Age Signals流程", Sdk());
        Assert.Equal(-200, AgeSignalsMgr.Instance.LastError!.errorCode);
    }

    [Fact]
    public void The_dispatcher_is_made_on_the_main_thread_at_start_up_before_any_answer()
    {
        w.Begin();
        // No frame has run since Begin, so the dispatcher has to be made while the root object is
        // created. The later check shows that start-up adds no second one.
        Assert.NotNull(w.Host.World.FindFirstComponent<MainThreadDispatcher>());
        w.RunUntil(() => w.Sdk!.IsInitialized == true, 60);
        Assert.Single(w.Host.World.FindAllComponents<MainThreadDispatcher>());
    }

    [Fact]
    public void The_overlay_shows_only_where_the_settings_ask_for_it()
    {
        w.Start();
        w.Host.RunFrames(40);
        // The overlay is asked for the labels of the current frame, so frames have to run first.
        Assert.Empty(w.Host.World.Service<OverlayList>().For(w.Host.World.Timing.FrameCount));

        using var dev = new SdkWorld(settings: new SDKBundleSettings { enableDevMode = true, enableAutoBuildNumber = false, buildNumberConfigSource = BuildNumberConfigSource.Remote });
        // Set after the second world is made and before it starts, so its age check gets this
        // answer; the bounds 13 and 15 become the label "Age: 13-15".
        OutsideServices.AgeSignals.Answer = new AgeSignalsAnswer(5, 13, 15);
        dev.Start();
        dev.Host.RunFrames(40);
        var labels = dev.Host.World.Service<OverlayList>().For(dev.Host.World.Timing.FrameCount).Select(l => l.Text).ToList();
        Assert.Equal(new[] { "", "Dev Test", "Age: 13-15" }, labels);
    }

    [Fact]
    public void A_return_from_pause_activates_the_social_app_events_again()
    {
        w.Start();
        // Waits for the social back-end itself, so that its first activation is in the journal
        // before counting.
        w.RunUntil(() => OutsideServices.SocialAppEvents.IsInitialized, 60, "the social back-end");
        int Activations() => w.Journal(SocialAppEventsStandIn.ServiceName, "activate").Count;
        var before = Activations();
        Assert.Equal(1, before);
        w.Host.Pause(true);
        // Going into pause adds nothing; only the return does, and it does so inside the call,
        // without a frame.
        Assert.Equal(before, Activations());
        w.Host.Pause(false);
        Assert.Equal(before + 1, Activations());
        Assert.Contains("应用恢复前台，触发Analytics恢复事件", Sdk());
    }
}
