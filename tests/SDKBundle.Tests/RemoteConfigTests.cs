/*
 * Tests FirebaseRemoteConfigProvider on its own, with the outside service scripted to answer, fail
 * or stay silent. The world is never started, so the requests come only from the tests. A request
 * moves the provider to Fetching, frames stepped by Settle carry it to its end, and the waiting
 * callbacks then get their answers. Once a fetch has ended, later requests are answered inside the
 * call without a new one until the cache is cleared.
 */
using Engine;
using Orvixa.Bundles.Internal.Analytics;

namespace BundleTests;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly SdkWorld w = new();
    /// <summary>
    /// Field initialisers run in text order, so the world above already exists when the provider is
    /// made.
    /// </summary>
    private readonly FirebaseRemoteConfigProvider rc = new(FirebaseRemoteConfigProvider.DEFAULT_FETCH_TIMEOUT);

    public void Dispose() => w.Dispose();

    private const string RC = " OrvixSDKBundle/[OrvixRC]: ";

    /// <summary>
    /// Returns at once in any state but Fetching, even before a first request, so it belongs after
    /// a call that starts a fetch.
    /// </summary>
    private void Settle(int maxFrames = 6000) => w.RunUntil(() => rc.State != GlobalFetchState.Fetching, maxFrames, "the end of the fetch");

    private double Seconds => w.Host.World.Timing.ScaledTime;

    private int Fetches => w.Journal(AppAnalyticsStandIn.RemoteServiceName, "fetch").Count;

    [Fact]
    public void Keys_asked_while_fetching_share_one_fetch_and_each_gets_its_own_text_in_order_of_asking()
    {
        w.RemoteDocument("""{ "a": "text of a", "b": { "n": 1 } }""");
        var got = new List<string>();
        rc.FetchConfig("a", v => got.Add("a1 " + v));
        rc.FetchConfig("b", v => got.Add("b " + v));
        // This waiter throws on purpose: the error must be logged and "a2", waiting on the same
        // key, must still be answered.
        rc.FetchConfig("a", v => throw new InvalidOperationException("bad waiter"));
        rc.FetchConfig("a", v => got.Add("a2 " + v));
        rc.FetchAllConfigs(ok => got.Add("all " + ok));
        Assert.Empty(got);
        Settle();
        // The all-configs callback comes first although it was asked last. Keys follow by their
        // first request, with all waiters of one key together, so "a2" precedes "b". An object
        // value arrives as its raw JSON text.
        Assert.Equal(new[] { "all True", "a1 text of a", "a2 text of a", """b { "n": 1 }""" }, got);
        Assert.Equal(1, Fetches);
        Assert.Contains(RC + "[RC] Key 回调执行异常: bad waiter", w.Lines(LogLevel.Error));

        rc.FetchConfig("a", v => got.Add("later " + v));
        Assert.Equal("later text of a", got.Last());
        Assert.Equal(1, Fetches);
    }

    [Fact]
    public void A_key_only_in_the_defaults_answers_the_default_text_and_a_key_in_neither_answers_null()
    {
        Assert.Equal("NotFetched", rc.GetConfigSource(ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY));
        string? config = "unset", missing = "unset";
        rc.FetchConfig(ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY, v => config = v);
        rc.FetchConfig("nowhere", v => missing = v);
        // No remote document was written, so only the built-in defaults can supply a value.
        Settle();
        Assert.Equal(FirebaseRemoteConfigProvider.DefaultDocument, config);
        Assert.Null(missing);
        Assert.Equal(("DefaultValue", "StaticValue"), (rc.GetConfigSource(ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY), rc.GetConfigSource("nowhere")));
        Assert.True(rc.HasConfig(ABManager.DEFAULT_IOS_REMOTE_CONFIG_KEY));
    }

    /// <summary>
    /// One row fails the fetch itself, the other lets the fetch pass and fails the later
    /// activation; the scripted codes 3 and 8 must show up in the logged error.
    /// </summary>
    public static TheoryData<string, ScriptedAnswer, string> Failures => new()
    {
        { AppAnalyticsStandIn.FetchCall, ScriptedAnswer.Fail(3), RC + "[RC] FetchAsync 失败: AggregateException: One or more errors occurred. (remote-config.fetch failed) [Inner: ServiceException (ErrorCode: 3): remote-config.fetch failed]" },
        { AppAnalyticsStandIn.ActivateCall, ScriptedAnswer.Late(2, 8), RC + "[RC] ActivateAsync 失败: AggregateException: One or more errors occurred. (remote-config.activate failed) [Inner: ServiceException (ErrorCode: 8): remote-config.activate failed]" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_answers_every_waiter_with_nothing_and_later_requests_at_once_without_a_new_fetch(string call, ScriptedAnswer answer, string error)
    {
        OutsideServices.Script.Set(call, answer);
        var got = new List<string?>();
        rc.FetchConfig("a", got.Add);
        rc.FetchAllConfigs(ok => got.Add("all " + ok));
        Settle();
        Assert.Equal(new[] { "all False", null }, got);
        Assert.Equal(GlobalFetchState.Failed, rc.State);
        Assert.Contains(error, w.Lines(LogLevel.Error));

        rc.FetchConfig("a", got.Add);
        // Answered without running a frame: a failed fetch is final for later requests, which get
        // null and do not retry.
        Assert.Null(got.Last());
        Assert.Equal(3, got.Count);
        Assert.Equal(1, Fetches);
    }

    [Fact]
    public void An_empty_key_is_refused_at_once_whatever_the_state()
    {
        var got = "unset";
        rc.FetchConfig("", v => got = v!);
        Assert.Null(got);
        // The refusal comes before any fetch is started, so the state does not move.
        Assert.Equal(GlobalFetchState.NotFetched, rc.State);
        Assert.Contains(RC + "[RC] 配置key不能为空", w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// At 1/60 second per frame the 40 second polling limit ends the fetch. At 0.07 second per
    /// frame the polling limit is reached later than its nominal time, so the 45 second guard fires
    /// first.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 40.0, "[RC] FetchAsync 轮询超时 (40s)")]
    [InlineData(0.07f, 45.0, "[RC] 全局保护超时触发 (45s)")]
    public void A_fetch_that_never_answers_fails_by_its_polling_limit_or_on_slow_frames_by_the_guard(float step, double atAbout, string warning)
    {
        w.Host.Step = step;
        OutsideServices.Script.Set(AppAnalyticsStandIn.FetchCall, ScriptedAnswer.Never);
        string? got = "unset";
        rc.FetchConfig("a", v => got = v);
        var start = Seconds;
        Settle(20_000);
        Assert.Null(got);
        Assert.Equal(GlobalFetchState.Failed, rc.State);
        Assert.InRange(Seconds - start, atAbout, atAbout + 1.5);
        Assert.Contains(RC + warning, w.Lines(LogLevel.Warning));
        // Two more seconds let the polling that the guard cut short notice it and log. That
        // warning is expected only in the slow row, where 0.07 is above 0.05.
        w.Host.RunFor(2);
        var ended = w.Lines(LogLevel.Warning).Contains(RC + "[RC] Fetch 被外部取消或超时");
        Assert.Equal(step > 0.05f, ended);
    }

    [Fact]
    public void Settings_that_never_answer_cost_ten_seconds_and_the_fetch_goes_on_and_sends_them_again_next_time()
    {
        // Only the next settings call stays silent, so the second fetch further down can send its
        // settings normally.
        OutsideServices.Script.Next(AppAnalyticsStandIn.SettingsCall, ScriptedAnswer.Never);
        string? got = null;
        rc.FetchConfig(ABManager.DEFAULT_ANDROID_REMOTE_CONFIG_KEY, v => got = v);
        Settle();
        Assert.Equal(FirebaseRemoteConfigProvider.DefaultDocument, got);
        // Measured from the world's start: ten seconds lost on the settings, then the fetch
        // itself.
        Assert.InRange(Seconds, 9.9, 11.5);
        Assert.Equal(new[] { RC + "[RC] Task 轮询超时 (10s)", RC + "[RC] SDK 设置配置失败: " }, w.Lines(LogLevel.Warning));

        // Without clearing, the next request would be answered from the finished fetch and no
        // settings would be sent.
        rc.ClearAllCache();
        rc.FetchConfig("a", _ => { });
        Settle();
        Assert.Equal(2, w.Journal(AppAnalyticsStandIn.RemoteServiceName, "settings").Count);
    }

    /// <summary>
    /// The first document is cut off; the second is valid JSON but holds 2 &lt;&lt; 20 = 2,097,152
    /// characters, so it is refused for its size.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "[1, 2",
        // The real service caps its documents; a huge file would be logged and stored as a whole.
        "{ \"a\": \"" + new string('x', 2 << 20) + "\" }",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_remote_document_fails_the_fetch(string document)
    {
        w.RemoteDocument(document);
        string? got = "unset";
        rc.FetchConfig("a", v => got = v);
        Settle();
        Assert.Null(got);
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith(RC + "[RC] FetchAsync 失败: ", StringComparison.Ordinal) && l.Contains("(ErrorCode: 1)"));
    }
}
