/*
 * Covers the local replacements for outside services: scripted answers, the analytics recorder and
 * the remote config document. Tests reach them through the static OutsideServices after the
 * constructor has made a headless host, then run frames, because answers are delivered at frame
 * boundaries and not inside the call that asks for them. The recorder's journal is checked both in
 * memory and in its file.
 */
using Engine;

namespace Engine.Tests;

public sealed class StandInTests : IDisposable
{
    private readonly HeadlessHost host;

    public StandInTests()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An immediate answer still waits for the next frame, hence 1. A delay of 0.5 seconds at 60
    /// frames per second lands on frame 30. Frame 0 with a null status stands for no answer at all.
    /// </summary>
    public static TheoryData<ScriptedAnswer, int, DependencyStatus?> Answers => new()
    {
        // script, the frame the answer comes in (0: none within two seconds), the answer
        { ScriptedAnswer.Succeed, 1, DependencyStatus.Available },
        { ScriptedAnswer.Fail(4), 1, DependencyStatus.UnavailablePermission },
        { ScriptedAnswer.Late(0.5f), 30, DependencyStatus.Available },
        { ScriptedAnswer.Late(0.5f, 7), 30, DependencyStatus.UnavailableOther },
        { ScriptedAnswer.Never, 0, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_scripted_answer_comes_on_the_main_thread_at_a_frame_boundary_after_its_delay(ScriptedAnswer script, int frame, DependencyStatus? status)
    {
        OutsideServices.Script.Next(AppAnalyticsStandIn.DependencyCall, script);
        var thread = Environment.CurrentManagedThreadId;
        (int Frame, DependencyStatus Status, int Thread)? got = null;
        OutsideServices.AppAnalytics.CheckAndFixDependencies(s => got = (Time.FrameCount, s, Environment.CurrentManagedThreadId));
        // Nothing may arrive inside the call itself, even for an answer without delay.
        Assert.Null(got);
        host.RunFor(2);
        // Compares frame, status and thread together; for the Never script got must still be null
        // after two seconds.
        Assert.Equal(frame == 0 ? null : (frame, status!.Value, thread), got);
        // The request is recorded once whether or not an answer ever comes.
        Assert.Equal(new[] { "dependencies" }, OutsideServices.Recorder.Events.Select(e => e.Kind));
    }

    [Fact]
    public void The_in_memory_journal_keeps_the_newest_events_and_the_file_keeps_them_all()
    {
        var recorder = OutsideServices.Recorder;
        // More than twice the limit, so old events have to be dropped repeatedly and not just
        // once.
        var total = AnalyticsRecorder.MaxKept * 2 + 7;
        for (int i = 0; i < total; i++) recorder.Record("svc", "design", "e" + i);
        // The lower bound of three quarters leaves the recorder room to drop old events in
        // batches, so don't expect exactly MaxKept here.
        Assert.InRange(recorder.Events.Count, AnalyticsRecorder.MaxKept * 3 / 4, AnalyticsRecorder.MaxKept);
        // The newest, in order, up to the last one.
        var names = recorder.Events.Select(e => int.Parse(e.Name[1..])).ToList();
        // With n events kept, their numbers must run without a gap from total - n to total - 1.
        Assert.Equal(Enumerable.Range(total - names.Count, names.Count), names);
        Assert.Equal(total, File.ReadLines(recorder.FilePath!).Count());
    }

    [Fact]
    public void A_queued_answer_is_used_once_before_the_standing_one()
    {
        var script = OutsideServices.Script;
        script.Set("call", ScriptedAnswer.Fail(2));
        script.Next("call", ScriptedAnswer.Never);
        // The queued Never is used up by the first request, then the standing Fail answers the
        // next two. A call nobody scripted succeeds.
        Assert.Equal(new[] { AnswerKind.Never, AnswerKind.Fail, AnswerKind.Fail }, new[] { script.For("call"), script.For("call"), script.For("call") }.Select(a => a.Kind));
        Assert.Equal(AnswerKind.Succeed, script.For("other").Kind);
    }

    [Fact]
    public void The_remote_document_is_activated_only_after_a_fetch_and_answers_its_keys_over_the_defaults()
    {
        File.WriteAllText(Path.Combine(host.DataDir, AppAnalyticsStandIn.RemoteFileName), """{ "k": "remote", "o": [1, 2] }""");
        var rc = OutsideServices.AppAnalytics.RemoteConfig;
        var defaults = rc.SetDefaults(new Dictionary<string, object> { ["k"] = "default", ["d"] = "only default" });
        host.RunFrame();
        Assert.True(defaults.IsCompleted && !defaults.IsFaulted);
        Assert.Equal(new ConfigValue("default", ConfigValueSource.DefaultValue), rc.GetValue("k"));
        // Fetching alone must not change what GetValue returns; the default stays visible until
        // Activate has run and a frame has passed.
        rc.Fetch();
        host.RunFrame();
        Assert.Equal(ConfigValueSource.DefaultValue, rc.GetValue("k").Source);
        rc.Activate();
        host.RunFrame();
        // The four keys cover the order of lookup: k is in both places and the remote value wins,
        // o comes back as its raw JSON text, d exists only as a default, and none is known nowhere
        // and so reports StaticValue.
        Assert.Equal(new[] { ("remote", ConfigValueSource.RemoteValue), ("[1, 2]", ConfigValueSource.RemoteValue), ("only default", ConfigValueSource.DefaultValue), ("", ConfigValueSource.StaticValue) },
            new[] { "k", "o", "d", "none" }.Select(k => (rc.GetValue(k).StringValue, rc.GetValue(k).Source)));
    }
}
