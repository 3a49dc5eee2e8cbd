using Engine;
using Orvixa.Bundles.Internal.AgeSignals;

namespace BundleTests;

public sealed class AgeSignalsTests : IDisposable
{
    private readonly SdkWorld w = new();

    public void Dispose() => w.Dispose();

    private static AgeSignalsMgr Mgr => AgeSignalsMgr.Instance;

    private List<string> Lines(LogLevel? level = null) => w.Lines(level).Where(l => l.StartsWith(" OrvixSDKBundle/AgeSignalsMgr: ", StringComparison.Ordinal))
        .Select(l => l[" OrvixSDKBundle/AgeSignalsMgr: ".Length..]).ToList();

    /// <summary>
    /// The decision depends on the status as well as the ages: 13-15 restricts ads with status 1
    /// but not with status 5, where 0-12 does. A missing upper age gives an open range such as 16+.
    /// Without ages the description comes from the status alone.
    /// </summary>
    public static TheoryData<int?, int?, int?, string, bool> Results => new()
    {
        { 0, null, null, "18+ (Verified)", false },
        { 1, 13, 15, "13-15", true },
        { 5, 0, 12, "0-12", true },
        { 5, 13, 15, "13-15", false },
        { 5, 16, null, "16+", false },
        { null, 18, null, "18+", false },
        { 7, null, null, "N/A", false },
        { 4, null, null, "Unknown", false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_successful_answer_gives_its_description_and_the_ad_decision(int? status, int? lower, int? upper, string description, bool restrict)
    {
        OutsideServices.AgeSignals.Answer = new AgeSignalsAnswer(status, lower, upper, "install-42");
        w.Start();
        var r = Mgr.CurrentResult!;
        Assert.Equal(description, r.GetAgeRangeDescription());
        Assert.Equal(restrict, Mgr.ShouldRestrictAds());
        Assert.True(Mgr.HasSuccessfulFetch);
        // The install identifier from the answer must not reach the log.
        Assert.DoesNotContain(Lines(), l => l.Contains("install-42", StringComparison.Ordinal));
        if (status == 7) Assert.Equal("AgeSignalsResult[Status=7, Age=null-null]", r.ToString());
    }

    /// <summary>
    /// The service's own exceptions keep their code. Any other exception is reported as -100, so
    /// the scripted -3 in the last row is neither passed on nor logged as retryable.
    /// </summary>
    public static TheoryData<string, bool, int, int, string?> Failures => new()
    {
        // case, the service's own exception, scripted code, error code, extra line
        { "outdated library", true, -10, -10, "SDK version is outdated, please upgrade age-signals dependency" },
        { "retryable", true, -3, -3, "Error -3 is retryable, consider implementing retry logic" },
        { "another exception", false, -3, -100, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_answer_reports_its_code_and_the_start_goes_on(string what, bool serviceException, int code, int expected, string? extra)
    {
        OutsideServices.AgeSignals.ServiceException = serviceException;
        OutsideServices.Script.Next(AgeSignalsStandIn.CheckCall, ScriptedAnswer.Fail(code));
        w.Start();
        Assert.True(Mgr.LastFetchFailed, what);
        Assert.Equal(expected, Mgr.LastError!.errorCode);
        Assert.Null(Mgr.CurrentResult);
        Assert.Contains("Age signals error: " + Mgr.LastError, Lines(LogLevel.Error));
        if (extra != null) Assert.Contains(extra, Lines());
        // Even a retryable code leads to one check only; the manager logs the hint and does not
        // ask again.
        Assert.Equal(1, OutsideServices.AgeSignals.Checks);
    }

    [Fact]
    public void A_missing_service_refuses_the_request_without_an_event_and_the_watchdog_starts_the_sdk()
    {
        OutsideServices.AgeSignals.Installed = false;
        // Begin is used because the start stays undecided here until the watchdog ends it.
        var sdk = w.Begin();
        var raised = 0;
        Mgr.AgeSignalsCallBackEvent += () => raised++;
        // Ten seconds is longer than the five-second request timeout, so the zero below also shows
        // that a refused request raises no timeout event.
        w.Host.RunFor(10);
        Assert.False(Mgr.IsInitialized);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Failed to initialize AgeSignalsMgr: ClassNotFoundException: " + AgeSignalsStandIn.FactoryClass, StringComparison.Ordinal));
        Assert.Contains("AgeSignalsMgr not initialized", Lines(LogLevel.Error));
        Assert.Equal(0, raised);
        // Null means the start is still undecided, as distinct from true or false.
        Assert.Null(sdk.IsInitialized);
        // Brings the total to 61 seconds, by which time the watchdog has completed the start
        // without an age result.
        w.Host.RunFor(51);
        Assert.True(sdk.IsInitialized);
    }

    [Fact]
    public void No_answer_times_out_after_five_seconds_and_a_late_answer_is_ignored()
    {
        // The answer comes at eight seconds, three after the request has timed out.
        OutsideServices.Script.Next(AgeSignalsStandIn.CheckCall, ScriptedAnswer.Late(8));
        var sdk = w.Begin();
        w.Host.RunFor(4.9f);
        Assert.Null(sdk.IsInitialized);
        // Undecided at 4.9 seconds and started at 5.2, which brackets the five-second limit.
        w.Host.RunFor(0.3f);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(AgeSignalsMgr.TIMEOUT_ERROR_CODE, Mgr.LastError!.errorCode);
        Assert.Contains("Age signals request timed out", Lines(LogLevel.Warning));
        // The summary is logged without a result too, with the status as null and the age range as
        // N/A.
        Assert.Contains(w.Lines(), l => l.EndsWith("  - 验证状态: null", StringComparison.Ordinal));
        Assert.Contains(w.Lines(), l => l.EndsWith("  - 年龄范围: N/A", StringComparison.Ordinal));

        w.Host.RunFor(4);
        // The timeout moved the sequence on to 2, so the answer to request 1 no longer matches and
        // changes nothing.
        Assert.Contains("Ignoring outdated success callback (seq 1 vs 2)", Lines(LogLevel.Warning));
        Assert.Null(Mgr.CurrentResult);
        Assert.True(Mgr.LastFetchFailed);
    }

    [Fact]
    public void A_success_after_an_error_keeps_the_error_and_later_errors_keep_the_result()
    {
        OutsideServices.Script.Next(AgeSignalsStandIn.CheckCall, ScriptedAnswer.Fail(-3));
        w.Start();
        Mgr.RequestAgeSignals();
        w.Host.RunFrames(3);
        Assert.False(Mgr.LastFetchFailed);
        // A success clears the failed flag but not LastError, so a caller must read
        // LastFetchFailed to learn how the latest request ended.
        Assert.Equal(-3, Mgr.LastError!.errorCode);
        var kept = Mgr.CurrentResult;
        Assert.NotNull(kept);

        OutsideServices.Script.Next(AgeSignalsStandIn.CheckCall, ScriptedAnswer.Fail(-5));
        Mgr.RequestAgeSignals();
        w.Host.RunFrames(3);
        // The same instance survives the later error, so an earlier age decision is not lost when
        // a refresh fails.
        Assert.Same(kept, Mgr.CurrentResult);
        Assert.Contains("Keeping previous successful result after error", Lines());
    }

    /// <summary>Stands between the service and one of the SDK's listeners and notes the thread it is called on.</summary>
    private sealed class ThreadSpy(BridgeProxy inner, System.Collections.Concurrent.ConcurrentQueue<(string Method, int Thread)> calls) : BridgeProxy(inner.InterfaceName)
    {
        public override void Invoke(string method, object? arg)
        {
            // Noted before the call is passed on, so the entry is already queued when the result
            // reaches the main thread. The queue is concurrent because this runs on the service's
            // thread.
            calls.Enqueue((method, Environment.CurrentManagedThreadId));
            inner.Invoke(method, arg);
        }
    }

    /// <summary>Wraps the service's factory so every listener the SDK adds to a check is spied on.</summary>
    private static void SpyOnListeners(System.Collections.Concurrent.ConcurrentQueue<(string Method, int Thread)> calls)
    {
        var bridge = OutsideServices.Bridge;
        // Fetched before the replacement is registered under the same name; a later lookup would
        // find the wrapper and call itself.
        var factory = bridge.Class(AgeSignalsStandIn.FactoryClass);
        bridge.Register(new BridgeObject(AgeSignalsStandIn.FactoryClass).Method("create", args =>
        {
            var manager = factory.Call<BridgeObject>("create", args);
            return new BridgeObject(manager.ClassName).Method("checkAgeSignals", request =>
            {
                var task = manager.Call<BridgeObject>("checkAgeSignals", request);
                // Offers only the two listener methods wired below, so a call to any other method
                // of the task is not forwarded.
                var spied = new BridgeObject(task.ClassName);
                foreach (var add in new[] { "addOnSuccessListener", "addOnFailureListener" })
                    spied.Method(add, l =>
                    {
                        task.Call<BridgeObject>(add, new ThreadSpy((BridgeProxy)l[0]!, calls));
                        // Returns the wrapper and not the real task, so a listener added by
                        // chaining is spied on as well.
                        return spied;
                    });
                return spied;
            });
        }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_listener_answers_off_the_main_thread_and_the_result_arrives_on_it(bool succeeds)
    {
        var main = Environment.CurrentManagedThreadId;
        int? eventThread = null;
        var calls = new System.Collections.Concurrent.ConcurrentQueue<(string Method, int Thread)>();
        // Must come before Begin, since the SDK obtains its manager from the factory during the
        // start.
        SpyOnListeners(calls);
        if (!succeeds) OutsideServices.Script.Next(AgeSignalsStandIn.CheckCall, ScriptedAnswer.Fail(-3));
        w.Begin();
        Mgr.OnAgeSignalsComplete += _ => eventThread = Environment.CurrentManagedThreadId;
        w.RunUntil(() => eventThread != null, 60);
        // Exactly one listener call is expected, so a success must not also trigger the failure
        // listener, nor the reverse.
        var call = Assert.Single(calls);
        Assert.Equal(succeeds ? "onSuccess" : "onFailure", call.Method);
        Assert.NotEqual(main, call.Thread);
        // The listener ran on another thread, yet the event is raised on the main one, so
        // subscribers may use engine objects directly.
        Assert.Equal(main, eventThread);
        Assert.Equal(succeeds, Mgr.HasSuccessfulFetch);
    }
}
